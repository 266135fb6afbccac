using System.Text;

namespace Vezi.Platform;

// What a damaged store still holds, read from its bytes: the store as its last committed write left it (the file
// with its journal's committed frames laid over it, whatever the journal's header says), its header put right, and
// the rows of every page of its table, wherever the path to them broke.
public sealed partial class SqliteStore
{
    /// <summary>The largest store or journal read back whole; far beyond a real one (a few hundred kilobytes).</summary>
    private const long MaxImage = 64L * 1024 * 1024;

    /// <summary>
    /// The store at <paramref name="filePath"/> as its last committed write left it: the file's pages, with the
    /// committed frames of its journal that read (<see cref="ReadJournal"/>) laid over them. Null when neither the
    /// file nor its journal holds anything to read.
    /// </summary>
    private static byte[]? Image(string filePath)
    {
        byte[] file = ReadWhole(filePath) ?? [];
        byte[]? wal = ReadWhole(filePath + "-wal");
        var journal = wal == null ? null : ReadJournal(wal, file.Length >= 100 ? ShownPageSize(file) : 0, pastDamage: true);
        if (journal == null || journal.Committed.Count == 0) return file.Length > 0 ? file : null;
        int size = journal.Size;
        long length = Math.Max(file.Length, (long)journal.Pages * size);
        foreach (var page in journal.Committed.Keys) length = Math.Max(length, (long)page * size);
        if (length > MaxImage) return file.Length > 0 ? file : null;
        var image = new byte[length];
        file.CopyTo(image, 0);
        foreach (var (page, at) in journal.Committed) Array.Copy(wal!, at, image, (long)(page - 1) * size, size);
        return image;
    }

    /// <summary>What a journal holds: where each page's last committed frame lies, and how its frames read.</summary>
    private sealed class Journal
    {
        /// <summary>The page size of its frames.</summary>
        public int Size { get; init; }
        /// <summary>Where the page of each page's last committed frame that reads lies, by page number.</summary>
        public Dictionary<uint, int> Committed { get; } = new();
        /// <summary>The store's page count at the last commit taken.</summary>
        public uint Pages { get; set; }
        /// <summary>The frames the journal has room for.</summary>
        public int Frames { get; init; }
        /// <summary>The frame (from 1) the engine stops at, when a commit that reads lies at or after it; 0 when none does.</summary>
        public int Damaged { get; set; }
    }

    /// <summary>
    /// Reads a write-ahead journal without trusting its header or any one frame. Its page size and byte order are
    /// the ones at which its first frames' checks hold (the header's, then the store's, then the common ones); each
    /// frame's check is followed from the one stored before it, so a frame damaged in its page costs only itself:
    /// the next one reads from the value stored before it. A frame after a lost one whose check cannot be followed
    /// (the lost one's stored value was damaged too) is taken when the frame after it reads from its stored value,
    /// or it is its generation's last (one damage is one place). A commit with a frame that does not read is left
    /// out whole; so are the frames after the last commit and those of another generation (a journal's leftovers).
    /// With <paramref name="pastDamage"/> false it stops where the engine does: at the first frame whose check does
    /// not follow from the one before it as computed.
    /// Null when it holds no frame that reads.
    /// </summary>
    private static Journal? ReadJournal(byte[] wal, int storeSize, bool pastDamage)
    {
        if (wal.Length <= 32) return null;
        uint magic = Be(wal, 0);
        bool headerReads = JournalHeaderReads(wal);
        uint salt1 = headerReads ? Be(wal, 16) : Be(wal, 40), salt2 = headerReads ? Be(wal, 20) : Be(wal, 44);
        var seed = (Be(wal, 24), Be(wal, 28));
        var sizes = new List<int> { (int)Be(wal, 8), storeSize, 4096, 512, 1024, 2048, 8192, 16384, 32768, 65536 };
        bool[] orders = magic is 0x377f0682 or 0x377f0683 ? [(magic & 1) == 1] : [false, true];
        foreach (int size in sizes.Where(IsPageSize).Distinct())
            foreach (bool big in orders)
            {
                if (wal.Length < 32 + 24 + size) continue;
                var computed = Sums(wal, 0, 24, 0, 0, big);
                // The first frame reads from the header's check, or a later one from the one stored before it: a
                // damaged header or first frame does not hide the size.
                bool Reads(int i, (uint, uint) from) => FrameReads(wal, 32 + i * (24 + size), size, big, salt1, salt2, from);
                bool fits = Reads(0, seed) || Reads(0, computed);
                for (int i = 1; !fits && i < 4 && 32 + (i + 1) * (24 + size) <= wal.Length; i++)
                    fits = Reads(i, (Be(wal, 32 + (i - 1) * (24 + size) + 16), Be(wal, 32 + (i - 1) * (24 + size) + 20)));
                if (fits) return ReadFrames(wal, size, big, salt1, salt2, seed, computed, pastDamage);
            }
        return null;
    }

    private static Journal ReadFrames(byte[] wal, int size, bool big, uint salt1, uint salt2, (uint, uint) stored, (uint, uint) computed, bool pastDamage)
    {
        int frames = (wal.Length - 32) / (24 + size);
        var journal = new Journal { Size = size, Frames = frames };
        var pending = new Dictionary<uint, int>();
        bool lostBefore = false, poisoned = false;
        // Where the engine stops: its check runs on from the header's as read, and the first frame it fails ends it.
        var strict = computed;
        int engineStop = -1;
        int At(int i) => 32 + i * (24 + size);
        bool Reads(int i, (uint, uint) from) => i < frames && FrameReads(wal, At(i), size, big, salt1, salt2, from);
        bool Salted(int i) => Be(wal, At(i) + 8) == salt1 && Be(wal, At(i) + 12) == salt2;
        for (int i = 0; i < frames; i++)
        {
            int at = At(i);
            var own = (Be(wal, at + 16), Be(wal, at + 20));
            var fromStored = FrameSums(wal, at, size, big, stored);
            bool salted = Salted(i);
            if (engineStop < 0)
            {
                strict = FrameSums(wal, at, size, big, strict);
                if (!salted || strict != own) engineStop = i;
            }
            if (!pastDamage && engineStop >= 0) break;
            // The first frame follows the header's check as stored or, when that was damaged, as read.
            bool reads = salted && (fromStored == own || (i == 0 && FrameSums(wal, at, size, big, computed) == own));
            // The frame before was lost with its check: this one is taken when the one after reads from it, or when
            // it is its generation's last.
            if (!reads && salted && lostBefore && (i + 1 == frames || !Salted(i + 1) || Reads(i + 1, own))) reads = true;
            stored = own;
            lostBefore = !reads;
            uint page = Be(wal, at), commit = Be(wal, at + 4);
            if (!reads)
            {
                poisoned = true;
                // A lost frame that names a commit, or whose header is no frame's, ends its transaction (lost whole).
                if (commit != 0 || page == 0 || !salted)
                {
                    pending.Clear();
                    poisoned = false;
                }
                continue;
            }
            pending[page] = at + 24;
            if (commit == 0) continue;
            if (!poisoned)
            {
                foreach (var (p, frame) in pending) journal.Committed[p] = frame;
                journal.Pages = commit;
                // A commit past where the engine stops: it would drop it, and every one after.
                if (engineStop >= 0 && journal.Damaged == 0) journal.Damaged = engineStop + 1;
            }
            pending.Clear();
            poisoned = false;
        }
        return journal;
    }

    /// <summary>The journal's running check after the frame at <paramref name="at"/> (its first 8 bytes and its page), from <paramref name="from"/>.</summary>
    private static (uint, uint) FrameSums(byte[] wal, int at, int size, bool big, (uint s0, uint s1) from)
    {
        var (s0, s1) = Sums(wal, at, 8, from.s0, from.s1, big);
        return Sums(wal, at + 24, size, s0, s1, big);
    }

    private static bool FrameReads(byte[] wal, int at, int size, bool big, uint salt1, uint salt2, (uint, uint) from) =>
        at + 24 + size <= wal.Length && Be(wal, at + 8) == salt1 && Be(wal, at + 12) == salt2
        && FrameSums(wal, at, size, big, from) == (Be(wal, at + 16), Be(wal, at + 20));

    private static byte[]? ReadWhole(string path)
    {
        try
        {
            if (FileKinds.Of(path, out long size) != FileKind.Regular || size > MaxImage) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool IsPageSize(int size) => size >= 512 && size <= 65536 && (size & (size - 1)) == 0;

    /// <summary>The page size a store's header gives (1 stands for 65536); 0 when it is none.</summary>
    private static int PageSizeOf(ReadOnlySpan<byte> header)
    {
        int size = (header[16] << 8) | header[17];
        if (size == 1) size = 65536;
        return IsPageSize(size) ? size : 0;
    }

    /// <summary>Whether a journal's header is whole: its magic, its page size and its own checksum.</summary>
    private static bool JournalHeaderReads(byte[] wal)
    {
        if (wal.Length < 32) return false;
        uint magic = Be(wal, 0);
        if (magic is not (0x377f0682 or 0x377f0683) || !IsPageSize((int)Be(wal, 8))) return false;
        var (s0, s1) = Sums(wal, 0, 24, 0, 0, (magic & 1) == 1);
        return s0 == Be(wal, 24) && s1 == Be(wal, 28);
    }

    /// <summary>
    /// Puts right, in an image to be read, every field of the header this store always writes the same way (its
    /// text, page size, versions, reserved bytes, payload fractions, schema format, vacuum fields, text encoding and
    /// the zeroed tail), marks it as a store without a journal (its frames are laid in already) with a page count
    /// that covers every page it has, and pads an image cut short to the page count its header gave. Answers the
    /// image to read and its page size.
    /// </summary>
    private static byte[] MendImage(byte[] image, out int size)
    {
        size = ShownPageSize(image);
        long pages = (image.Length + size - 1) / size;
        if (image.Length >= 100)
        {
            // A page count the header keeps current (its change counter matches the one it was written at), unless
            // it is no count this store could have: a file cut short is padded to it.
            uint told = Be(image, 24) == Be(image, 92) ? Be(image, 28) : 0;
            if (told > pages && told <= pages * 2 + 64) pages = told;
        }
        pages = Math.Max(pages, 1);
        if (image.Length != pages * size) Array.Resize(ref image, (int)(pages * size));
        var h = image.AsSpan(0, 100);
        "SQLite format 3\0"u8.CopyTo(h);
        (h[16], h[17]) = size == 65536 ? ((byte)0, (byte)1) : ((byte)(size >> 8), (byte)(size & 0xFF));
        (h[18], h[19], h[20]) = (1, 1, 0);
        (h[21], h[22], h[23]) = (64, 32, 32);
        PutBe(h, 28, (uint)pages);
        h.Slice(24, 4).CopyTo(h.Slice(92, 4));
        PutBe(h, 44, 4);
        PutBe(h, 48, 0);
        PutBe(h, 52, 0);
        PutBe(h, 56, 1);
        PutBe(h, 64, 0);
        h[72..92].Clear();
        return image;
    }

    private static void PutBe(Span<byte> b, int at, uint v) => (b[at], b[at + 1], b[at + 2], b[at + 3]) = ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    /// <summary>
    /// The page size a store's bytes show: the one at which the most of its pages after the first begin with a
    /// b-tree page's header that fits the page (its cells' pointers and their content inside it); the header's
    /// when none shows more (a store of one page, or one whose pages hold long texts). A page size changed in the
    /// header to another power of two reads no page of the table, and no row.
    /// </summary>
    internal static int ShownPageSize(ReadOnlySpan<byte> image)
    {
        int told = image.Length >= 100 ? PageSizeOf(image) : 0;
        int best = told, most = told != 0 ? TreePages(image, told) : 0;
        foreach (int size in (ReadOnlySpan<int>)[4096, 512, 1024, 2048, 8192, 16384, 32768, 65536])
            if (size != told && TreePages(image, size) is var n && n > most) (best, most) = (size, n);
        return best != 0 ? best : 4096;
    }

    /// <summary>How many pages after the first, at <paramref name="size"/>, begin with a b-tree page header that fits the page.</summary>
    private static int TreePages(ReadOnlySpan<byte> image, int size)
    {
        int n = 0;
        for (long at = size; at + size <= image.Length; at += size)
        {
            var page = image.Slice((int)at, size);
            if (page[0] is not (0x02 or 0x05 or 0x0A or 0x0D)) continue;
            int head = page[0] is 0x02 or 0x05 ? 12 : 8;
            int cells = (page[3] << 8) | page[4], content = (page[5] << 8) | page[6], free = (page[1] << 8) | page[2];
            if (content == 0) content = 65536;
            if (cells == 0 || head + cells * 2 > content || content > size || free >= size) continue;
            bool fits = true;
            for (int c = 0; c < cells && fits; c++)
            {
                int cell = (page[head + c * 2] << 8) | page[head + c * 2 + 1];
                fits = cell >= content && cell < size;
            }
            if (fits) n++;
        }
        return n;
    }

    /// <summary>
    /// The rows of the table "kv" read page by page from a mended image, without its b-tree: a table without row
    /// ids is an index b-tree, whose every page (leaf or interior) holds whole rows in its cells, so each page of
    /// the table that reads gives its rows however the path to it broke, each long row's overflow followed through
    /// the pages it names. A row whose bytes do not read as the table's three columns, or whose text is no UTF-8 or
    /// holds a NUL (a page the damage reached), is left out; so are the pages of the free list, which hold rows
    /// deleted or written over.
    /// </summary>
    private sealed class PageReader(byte[] image, int size)
    {
        private readonly int _pages = image.Length / size;
        private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

        public Dictionary<string, Row> Rows()
        {
            var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
            var free = FreePages();
            for (int page = 2; page <= _pages; page++)
            {
                if (free.Contains(page)) continue;
                int at = (page - 1) * size;
                byte kind = image[at];
                if (kind is not (0x0A or 0x02)) continue;
                int head = kind == 0x02 ? 12 : 8;
                int cells = (image[at + 3] << 8) | image[at + 4];
                if (head + cells * 2 > size) continue;
                for (int c = 0; c < cells; c++)
                {
                    int cell = (image[at + head + c * 2] << 8) | image[at + head + c * 2 + 1];
                    if (cell < head || cell >= size) continue;
                    if (Cell(at, cell + (kind == 0x02 ? 4 : 0)) is { } row) rows.TryAdd(row.Key, row);
                }
            }
            return rows;
        }

        /// <summary>The pages of the free list, when the header's list reads as one; none when it does not (no page is passed over then).</summary>
        private HashSet<int> FreePages()
        {
            var free = new HashSet<int>();
            uint trunk = Be(image, 32);
            for (int n = 0; trunk != 0 && n < _pages; n++)
            {
                if (trunk > _pages) return new HashSet<int>();
                int at = (int)(trunk - 1) * size;
                uint next = Be(image, at), count = Be(image, at + 4);
                if (count > size / 4 - 2) return new HashSet<int>();
                free.Add((int)trunk);
                for (int i = 0; i < count; i++)
                {
                    uint leaf = Be(image, at + 8 + i * 4);
                    if (leaf == 0 || leaf > _pages) return new HashSet<int>();
                    free.Add((int)leaf);
                }
                trunk = next;
            }
            return free;
        }

        /// <summary>The row of the cell at <paramref name="cell"/> of the page at <paramref name="at"/>; null when it does not read as one of the table.</summary>
        private Row? Cell(int at, int cell)
        {
            int end = at + size;
            int p = at + cell;
            if (!Varint(image, ref p, end, out long payload) || payload <= 0 || payload > MaxImage) return null;
            // How much of the payload the page keeps, by the file format's rule for index pages.
            int usable = size;
            int most = (usable - 12) * 64 / 255 - 23, least = (usable - 12) * 32 / 255 - 23;
            int local = (int)payload;
            if (payload > most)
            {
                int k = least + (int)((payload - least) % (usable - 4));
                local = k <= most ? k : least;
            }
            if (p + local > end) return null;
            var bytes = new byte[payload];
            Array.Copy(image, p, bytes, 0, local);
            if (local < payload)
            {
                if (p + local + 4 > end) return null;
                uint next = Be(image, p + local);
                int filled = local;
                for (int hops = 0; filled < payload; hops++)
                {
                    if (next == 0 || next > _pages || hops > _pages) return null;
                    int o = (int)(next - 1) * size;
                    int take = (int)Math.Min(usable - 4, payload - filled);
                    Array.Copy(image, o + 4, bytes, filled, take);
                    filled += take;
                    next = Be(image, o);
                }
            }
            return Record(bytes);
        }

        /// <summary>
        /// A record of the table's columns: the key a text, then a text or nothing, then a whole number or nothing, then
        /// the check value of the row (absent or nothing in a row of the last build's); null when it does not read as
        /// one, or not as it was written.
        /// </summary>
        private static Row? Record(byte[] r)
        {
            int p = 0;
            if (!Varint(r, ref p, r.Length, out long headerSize) || headerSize < 4 || headerSize > r.Length) return null;
            var types = new List<long>(4);
            while (p < headerSize)
            {
                if (!Varint(r, ref p, (int)headerSize, out long t) || types.Count == 4) return null;
                types.Add(t);
            }
            if (types.Count < 3) return null;
            int body = (int)headerSize;
            bool Text(long type, out int at, out int n)
            {
                at = body;
                n = (int)((type - 13) / 2);
                if (type < 13 || type % 2 == 0 || body + n > r.Length) return false;
                body += n;
                return true;
            }
            bool Number(long type, out long? number)
            {
                number = null;
                if (type is 8 or 9) number = type - 8;
                else if (type is >= 1 and <= 6)
                {
                    int n = type switch { 5 => 6, 6 => 8, _ => (int)type };
                    if (body + n > r.Length) return false;
                    long v = (sbyte)r[body];
                    for (int i = 1; i < n; i++) v = (v << 8) | r[body + i];
                    number = v;
                    body += n;
                }
                else if (type != 0) return false;
                return true;
            }
            if (!Text(types[0], out int keyAt, out int keyLength)) return null;
            int textAt = 0, textLength = 0;
            bool hasText = types[1] != 0;
            if (hasText && !Text(types[1], out textAt, out textLength)) return null;
            if (!Number(types[2], out long? number)) return null;
            long? check = null;
            if (types.Count == 4 && !Number(types[3], out check)) return null;
            if (body != r.Length) return null;
            var key = r.AsSpan(keyAt, keyLength);
            var text = r.AsSpan(textAt, textLength);
            if (!RowReads(key, hasText, text, number, check)) return null;
            return new Row(Strict.GetString(key), hasText ? Strict.GetString(text) : null, number);
        }

        /// <summary>A variable-length whole number of the file format (one to nine bytes, big-endian, seven bits each but the ninth).</summary>
        private static bool Varint(byte[] b, ref int p, int end, out long value)
        {
            value = 0;
            for (int i = 0; i < 9; i++)
            {
                if (p >= end) return false;
                byte x = b[p++];
                if (i == 8) { value = (value << 8) | x; return true; }
                value = (value << 7) | (uint)(x & 0x7F);
                if ((x & 0x80) == 0) return true;
            }
            return true;
        }
    }
}
