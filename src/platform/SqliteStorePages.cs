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
    /// committed frames of its journal laid over them. The journal's header is not trusted: when it is damaged, its
    /// page size is the store's (or the one its frames fit) and its generation that of its first frame. Null when
    /// neither the file nor its journal holds anything to read.
    /// </summary>
    private static byte[]? Image(string filePath)
    {
        byte[] file = ReadWhole(filePath) ?? [];
        byte[]? wal = ReadWhole(filePath + "-wal");
        if (file.Length == 0 && (wal == null || wal.Length <= 32)) return file.Length == 0 ? null : file;
        if (wal == null || wal.Length <= 32) return file;
        int fileSize = file.Length >= 100 ? PageSizeOf(file) : 0;
        int walSize = (int)Be(wal, 8);
        int size = IsPageSize(walSize) && (fileSize == 0 || walSize == fileSize) ? walSize : fileSize != 0 ? fileSize : FramesFit(wal);
        if (size == 0) return file.Length > 0 ? file : null;
        var committed = CommittedFrames(wal, size, out uint pages);
        if (committed.Count == 0) return file.Length > 0 ? file : null;
        long length = Math.Max(file.Length, (long)pages * size);
        foreach (var page in committed.Keys) length = Math.Max(length, (long)page * size);
        if (length > MaxImage) return file.Length > 0 ? file : null;
        var image = new byte[length];
        file.CopyTo(image, 0);
        foreach (var (page, at) in committed) Array.Copy(wal, at, image, (long)(page - 1) * size, size);
        return image;
    }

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

    /// <summary>The page size at which a journal's first two frames are of one generation, trying the common size first; 0 when none fits.</summary>
    private static int FramesFit(byte[] wal)
    {
        foreach (int size in new[] { 4096, 512, 1024, 2048, 8192, 16384, 32768, 65536 })
        {
            int second = 32 + 24 + size;
            if (wal.Length < second + 24 + size) continue;
            if (Be(wal, 40) == Be(wal, second + 8) && Be(wal, 44) == Be(wal, second + 12) && Be(wal, 32) != 0) return size;
        }
        return 0;
    }

    /// <summary>
    /// Where each page's last committed frame of the journal's generation lies (the frame's page, by page number),
    /// and the store's page count at the last commit. The generation is the header's when the header reads, else
    /// the first frame's; frames after the last commit were never committed and are left out, as are the older
    /// generation's frames after the current one's.
    /// </summary>
    private static Dictionary<uint, int> CommittedFrames(byte[] wal, int size, out uint pages)
    {
        pages = 0;
        var committed = new Dictionary<uint, int>();
        var pending = new Dictionary<uint, int>();
        bool headerReads = JournalHeaderReads(wal);
        uint salt1 = headerReads ? Be(wal, 16) : Be(wal, 40), salt2 = headerReads ? Be(wal, 20) : Be(wal, 44);
        for (int at = 32; at + 24 + size <= wal.Length; at += 24 + size)
        {
            uint page = Be(wal, at);
            if (page == 0 || Be(wal, at + 8) != salt1 || Be(wal, at + 12) != salt2) break;
            pending[page] = at + 24;
            uint after = Be(wal, at + 4);
            if (after == 0) continue;
            foreach (var (p, frame) in pending) committed[p] = frame;
            pending.Clear();
            pages = after;
        }
        return committed;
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
        size = image.Length >= 100 ? PageSizeOf(image) : 0;
        if (size == 0) size = GuessPageSize(image);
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

    /// <summary>The page size at which the image's second page starts a b-tree page (the first always does), trying the common size first.</summary>
    private static int GuessPageSize(byte[] image)
    {
        foreach (int size in new[] { 4096, 512, 1024, 2048, 8192, 16384, 32768, 65536 })
            if (image.Length > size && image[size] is 0x02 or 0x05 or 0x0A or 0x0D) return size;
        return 4096;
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

        /// <summary>A record of the table's three columns: the key a text, then a text or nothing, then a whole number or nothing.</summary>
        private static Row? Record(byte[] r)
        {
            int p = 0;
            if (!Varint(r, ref p, r.Length, out long headerSize) || headerSize < 4 || headerSize > r.Length) return null;
            var types = new List<long>(3);
            while (p < headerSize)
            {
                if (!Varint(r, ref p, (int)headerSize, out long t) || types.Count == 3) return null;
                types.Add(t);
            }
            if (types.Count != 3) return null;
            int body = (int)headerSize;
            string? Text(long type)
            {
                if (type < 13 || type % 2 == 0) return null;
                int n = (int)((type - 13) / 2);
                if (body + n > r.Length) return null;
                string s;
                try { s = Strict.GetString(r, body, n); }
                catch (DecoderFallbackException) { return null; }
                body += n;
                return s.Contains('\0') ? null : s;
            }
            var key = Text(types[0]);
            if (key == null) return null;
            string? text = null;
            if (types[1] != 0 && (text = Text(types[1])) == null) return null;
            long? number = null;
            long it = types[2];
            if (it is 8 or 9) number = it - 8;
            else if (it is >= 1 and <= 6)
            {
                int n = it switch { 5 => 6, 6 => 8, _ => (int)it };
                if (body + n > r.Length) return null;
                long v = (sbyte)r[body];
                for (int i = 1; i < n; i++) v = (v << 8) | r[body + i];
                number = v;
                body += n;
            }
            else if (it != 0) return null;
            return body == r.Length ? new Row(key, text, number) : null;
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
