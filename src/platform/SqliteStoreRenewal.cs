using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vezi.Platform;

/// <summary>
/// What opening the store at start found wrong and did about it: the one warning, the values read back from the
/// old file, and whether the session plays on a store in memory. The game tells the player once.
/// </summary>
public sealed class StoreRenewal
{
    /// <summary>The warning: what was found, where it went and what the game plays on.</summary>
    public required string Warning { get; init; }
    /// <summary>Whether the old store was a file whose values were looked for (a folder, a link or a pipe holds none).</summary>
    public bool HadFile { get; init; }
    /// <summary>The keys whose values were read from the old file into the store the game plays on.</summary>
    public IReadOnlyList<string> KeptKeys { get; init; } = [];
    /// <summary>Nothing could be moved or made on disk: the store lives in memory for this session only.</summary>
    public bool InMemory { get; init; }
    /// <summary>The old store was moved aside (its rows read back into the store the game plays on).</summary>
    public bool MovedAside { get; init; }
    /// <summary>The old store was found damaged (its file or its journal), not only of a kind or in a place it cannot be used in.</summary>
    public bool Damaged { get; init; }
    /// <summary>Its journal stopped reading before its end: the writes after the damage are lost (the rest is kept).</summary>
    public bool JournalLost { get; init; }
    /// <summary>The session plays in memory because the disk has no room for a fresh store, not because the folder refuses writes.</summary>
    public bool Full { get; init; }

    private bool _told;
    /// <summary>Called once when the player has been told: the store forgets what it kept to tell.</summary>
    internal Action? OnTold;

    /// <summary>
    /// The player has been told (once a session). Until then the renewed store keeps what it found, so a game
    /// killed before the message tells it at the next start.
    /// </summary>
    public bool Told
    {
        get => _told;
        set
        {
            _told = value;
            if (!value || OnTold is not { } forget) return;
            OnTold = null;
            forget();
        }
    }
}

public sealed partial class SqliteStore
{
    /// <summary>One row of the table, as a damaged file still gives it.</summary>
    private readonly record struct Row(string Key, string? S, long? I);

    /// <summary>
    /// Opens the store in <paramref name="filePath"/> for play. Whatever is there that is not a readable, writable
    /// store (a folder, a link to nothing, a pipe, a folder for its journal, a read-only file, a damaged file, a header
    /// this build refuses) is moved aside, never written over, to the first free "NAME.unreadable-N" (its journal
    /// beside it as "NAME.unreadable-N-wal"); every row that still reads in it is copied into a fresh store, built
    /// under another name and put in its place only when complete, so a stop at any moment loses no row. A journal
    /// that stops reading at a damaged frame before its end is copied aside with its store, as they were. Where
    /// nothing can be moved or made, the game plays on a store in memory holding those rows, for this session.
    /// The folder is held through the whole look, copy and move, and then by the store (one runner at a time).
    /// <paramref name="renewal"/> says what was done, for the one warning and for the player; null when the file
    /// opened as it was. Only a folder or a file in use by another store throws.
    /// </summary>
    public static IKeyValueStore OpenForPlay(string filePath, out StoreRenewal? renewal) => OpenForPlay(filePath, out renewal, null);

    /// <summary>
    /// As <see cref="OpenForPlay(string, out StoreRenewal?)"/>, telling <paramref name="step"/> each step of a renewal
    /// once it is done ("rows read", "copy begun", "copy built", "moved aside", "journal moved aside", "in place"):
    /// a throw from it stops the renewal there, as a kill would, for the tests of each step.
    /// </summary>
    public static IKeyValueStore OpenForPlay(string filePath, out StoreRenewal? renewal, Action<string>? step) =>
        Renew(filePath, inMemoryWhenStuck: true, out renewal, step);

    private static IKeyValueStore Renew(string filePath, bool inMemoryWhenStuck, out StoreRenewal? renewal, Action<string>? step)
    {
        var hold = HoldFolder(filePath);
        try
        {
            var store = RenewHeld(filePath, inMemoryWhenStuck, out renewal, step ?? (static _ => { }));
            if (store is SqliteStore kept)
            {
                kept._folderHold = hold;
                hold = null;
            }
            return store;
        }
        finally { hold?.Dispose(); }
    }

    /// <summary>The mark beside the store that one runner holds the folder: taken before the store is looked at.</summary>
    private const string HoldName = ".lock";
    /// <summary>The fresh store is built under this name beside the old one, and renamed into its place once whole.</summary>
    private const string CopyName = ".renewing";

    /// <summary>
    /// Holds the store's folder for this process: another that holds it is refused as a store in use is. Null where no
    /// mark can be made (a folder nothing may change: no one can change the store there either).
    /// </summary>
    private static FileStream? HoldFolder(string filePath)
    {
        var path = filePath + HoldName;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return null;
            // An exclusive share is an advisory lock on the file, held until it is closed or the process ends.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (FileKinds.Of(path, out _) == FileKind.Regular) { throw InUse(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static IOException InUse(string filePath) => new($"the store '{filePath}' is open in another program or store; it can be open in one at a time");

    private static IKeyValueStore RenewHeld(string filePath, bool inMemoryWhenStuck, out StoreRenewal? renewal, Action<string> step)
    {
        renewal = null;
        var finished = FinishCutShort(filePath);
        ForgetFirstMaking(filePath);
        bool journalBefore = FileKinds.Of(filePath + "-wal", out _) != FileKind.Missing;
        var why = Oddity(filePath);
        // A journal is damaged when its header is, or when it stands without its store: the engine would drop it
        // whole, and every write it holds with it.
        bool damaged = false;
        if (why == null && JournalOddity(filePath) is { } journalFault)
        {
            why = journalFault;
            damaged = true;
        }
        if (why == null)
        {
            try { return Opened(new SqliteStore(filePath), filePath, finished, out renewal); }
            // A full disk is no fault of the file: it stays where it is (the game stops, as it cannot save).
            catch (Exception e) when (IsDamage(e) || (CannotOpen(e) && !IsFull(e)))
            {
                // Once more before the move: a file another store took meanwhile is in use, not damaged, and stays.
                try { return Opened(new SqliteStore(filePath), filePath, finished, out renewal); }
                catch (Exception again) when (IsDamage(again) || (CannotOpen(again) && !IsFull(again))) { }
                why = e.Message.TrimEnd('.');
                damaged = IsDamage(e);
            }
            // The look at a damaged file in write-ahead mode makes an empty journal beside it: it is ours, not the file's.
            if (!journalBefore && FileKinds.Of(filePath + "-wal", out long size) == FileKind.Regular && size == 0)
                try { File.Delete(filePath + "-wal"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        bool hadFile = FileKinds.Of(filePath, out _) switch { FileKind.Regular => true, FileKind.Link => LinkToFile(filePath), _ => false }
            || FileKinds.Of(filePath + "-wal", out _) == FileKind.Regular;
        var kept = hadFile ? ReadWhatReads(filePath) : new List<Row>();
        step("rows read");
        bool nothingThere = Array.TrueForAll(Parts, p => FileKinds.Of(filePath + p, out _) == FileKind.Missing);
        var keys = kept.Select(r => r.Key).ToList();
        string keptText = hadFile ? $"; {Count(kept.Count, "value")} of it read back" : "";
        // What the fresh store keeps to tell until the player is told, written with its rows: the name the file
        // is moved to is the first free one, as the move takes it.
        StoreRenewal Renewed(string to) => new()
        {
            Warning = $"the store '{filePath}' could not be read ({why}); it was moved aside to '{to}', kept as it was, and a fresh store is used{keptText}",
            HadFile = hadFile, KeptKeys = keys, MovedAside = true, Damaged = damaged,
        };
        string aside = nothingThere ? "" : FreeAside(filePath), foreseen = aside;
        var told = Renewed(aside);
        string? stuck = null;
        bool full = false;
        SqliteStore? fresh = null;
        if (nothingThere)
        {
            try { fresh = new SqliteStore(filePath); fresh.Take(kept, told); }
            catch (Exception e) when (inMemoryWhenStuck && CannotOpen(e))
            {
                fresh?.Dispose();
                fresh = null;
                full = IsFull(e);
                stuck = $"no fresh store could be made in its place ({e.Message.TrimEnd('.')})";
            }
        }
        else
        {
            var copy = filePath + CopyName;
            try { BuildCopy(copy, kept, told, step); }
            catch (Exception e) when (inMemoryWhenStuck && CannotOpen(e))
            {
                DeleteParts(copy);
                full = IsFull(e);
                stuck = $"no fresh store could be made in its place ({e.Message.TrimEnd('.')})";
            }
            if (stuck == null)
            {
                try { aside = MoveAside(filePath, why, step); }
                catch (IOException e) when (inMemoryWhenStuck)
                {
                    aside = "";
                    stuck = $"could not be moved aside ({Inner(e)})";
                    DeleteParts(copy);
                }
            }
            if (stuck == null)
            {
                // The rename replaces nothing: the old file has just left the name.
                File.Move(copy, filePath, overwrite: false);
                // The folder's entries on the disk before the store is used, so a power cut cannot undo the renames.
                SyncFolder(filePath);
                step("in place");
                fresh = new SqliteStore(filePath);
                if (aside != foreseen)
                {
                    told = Renewed(aside);
                    try { fresh.KeepUntold(told); } catch (SqliteException) { }
                }
            }
        }
        if (fresh == null)
        {
            var memory = new MemoryStore();
            foreach (var r in kept) memory.Put(r.Key, r.S, r.I);
            string moved = aside.Length > 0 ? $", was moved aside to '{aside}', kept as it was," : "";
            renewal = new StoreRenewal
            {
                Warning = $"the store '{filePath}' could not be used ({why}){moved} and {stuck}; the game plays on a store held in memory{keptText}, and nothing saved is kept after this session",
                HadFile = hadFile, KeptKeys = keys, InMemory = true, MovedAside = aside.Length > 0, Damaged = damaged, Full = full,
            };
            return memory;
        }
        told.OnTold = fresh.ForgetUntold;
        renewal = told;
        return fresh;
    }

    /// <summary>
    /// The store opened as it was. What an earlier run left unfinished is told: a copy it had built and put in place
    /// now (<paramref name="finished"/>), a renewal whose player was not told before the game stopped; and a store
    /// with no row at all beside a moved-aside file (a stop came between the move and the copy, in a build that
    /// copied into the fresh store itself) takes that file's rows now.
    /// </summary>
    private static SqliteStore Opened(SqliteStore store, string filePath, string? finished, out StoreRenewal? renewal)
    {
        renewal = null;
        string? unread = null;
        if (store.IsEmpty() && NewestAside(filePath) is { } aside)
        {
            var rows = ReadWhatReads(aside);
            if (rows.Count > 0)
            {
                store.Take(rows);
                unread = $"the store '{filePath}' held nothing beside '{aside}', whose rows it had not taken: {Count(rows.Count, "value")} of it read back";
            }
        }
        var untold = store.Untold();
        var told = new[] { finished, untold?.Warning, unread }.Where(t => t != null).ToList();
        if (told.Count == 0) return store;
        // A renewal an earlier run did not finish was of a damaged store: the player hears of it now.
        bool renewed = finished != null || unread != null;
        renewal = new StoreRenewal
        {
            Warning = string.Join("; ", told), HadFile = untold?.HadFile ?? true, KeptKeys = store.Keys(),
            MovedAside = renewed || untold?.MovedAside == true, Damaged = (renewed && untold == null) || untold?.Damaged == true,
            JournalLost = untold?.JournalLost == true,
        };
        if (untold != null) renewal.OnTold = store.ForgetUntold;
        return store;
    }

    /// <summary>A renewal's account, kept in the fresh store until the player is told: its warning and what it found.</summary>
    private const string UntoldTable = "CREATE TABLE IF NOT EXISTS untold (warning TEXT NOT NULL, found INTEGER NOT NULL);";

    /// <summary>Keeps <paramref name="renewal"/> to tell, in place of any kept before (inside a transaction when one is open).</summary>
    private void KeepUntold(StoreRenewal renewal)
    {
        Exec(UntoldTable + " DELETE FROM untold;");
        using var insert = Prepare("INSERT INTO untold (warning, found) VALUES (?1, ?2);");
        BindText(insert, 1, renewal.Warning, ref _utf8);
        Check(raw.sqlite3_bind_int64(insert, 2, (renewal.HadFile ? 1 : 0) | (renewal.MovedAside ? 2 : 0) | (renewal.Damaged ? 4 : 0) | (renewal.JournalLost ? 8 : 0)));
        Run(insert);
    }

    /// <summary>The renewal kept to tell; null when there is none.</summary>
    private StoreRenewal? Untold()
    {
        bool kept = false;
        Rows("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'untold';", _ => kept = true);
        if (!kept) return null;
        StoreRenewal? found = null;
        Rows("SELECT warning, found FROM untold LIMIT 1;", r =>
        {
            long f = raw.sqlite3_column_int64(r, 1);
            found = new StoreRenewal
            {
                Warning = raw.sqlite3_column_text(r, 0).utf8_to_string(),
                HadFile = (f & 1) != 0, MovedAside = (f & 2) != 0, Damaged = (f & 4) != 0, JournalLost = (f & 8) != 0,
            };
        });
        return found;
    }

    /// <summary>The player was told: what the store kept to tell goes (a refused write tells it once more at the next start).</summary>
    private void ForgetUntold()
    {
        try { Exec("DELETE FROM untold;"); }
        catch (SqliteException) { }
    }

    /// <summary>
    /// Builds the fresh store at <paramref name="copy"/> with <paramref name="rows"/> and the renewal to tell, whole
    /// and closed (its journal folded in) before it returns.
    /// </summary>
    private static void BuildCopy(string copy, List<Row> rows, StoreRenewal untold, Action<string> step)
    {
        // A copy a stop cut short is of no use: the old file it was made from is still in place and is read again.
        DeleteParts(copy);
        using (var store = new SqliteStore(copy))
        {
            step("copy begun");
            store.Take(rows, untold);
        }
        step("copy built");
    }

    /// <summary>
    /// Finishes what a stop left of a renewal. A copy beside the old file was cut short before the move: it goes, and
    /// the file is read again. With the old file moved aside, its journal left behind follows it, and a copy that
    /// was built goes in its place. Answers what was finished, for the warning.
    /// </summary>
    private static string? FinishCutShort(string filePath)
    {
        var copy = filePath + CopyName;
        bool copied = FileKinds.Of(copy, out _) == FileKind.Regular;
        if (FileKinds.Of(filePath, out _) != FileKind.Missing)
        {
            if (copied || FileKinds.Of(copy + "-wal", out _) != FileKind.Missing) DeleteParts(copy);
            return null;
        }
        var aside = NewestAside(filePath);
        // No renewal of ours was under way (it builds its copy before it moves anything): what stands there is
        // looked at as it is, a journal without its store too.
        if (!copied) return null;
        // A journal of the old file must never meet the fresh store: SQLite would play its frames into it.
        foreach (var part in new[] { "-wal", "-shm" })
        {
            if (FileKinds.Of(filePath + part, out _) == FileKind.Missing) continue;
            var to = aside != null && FileKinds.Of(aside + part, out _) == FileKind.Missing ? aside + part : FreeAside(filePath) + part;
            try { MovePart(filePath + part, to); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        try { File.Move(copy, filePath, overwrite: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        SyncFolder(filePath);
        return $"the renewal of the store '{filePath}' was stopped before its copy of '{aside}' was put in place; it is in place now";
    }

    /// <summary>The moved-aside file with the highest number, when it is a file; null when there is none.</summary>
    private static string? NewestAside(string filePath)
    {
        string? newest = null;
        for (int n = 1; n < 1000; n++)
        {
            var aside = AsideName(filePath, n);
            if (IsFree(aside)) break;
            newest = aside;
        }
        return newest != null && FileKinds.Of(newest, out _) == FileKind.Regular ? newest : null;
    }

    /// <summary>The first "NAME.unreadable-N" none of whose parts is taken.</summary>
    private static string FreeAside(string filePath)
    {
        for (int n = 1; ; n++)
            if (AsideName(filePath, n) is var aside && IsFree(aside)) return aside;
    }

    /// <summary>The <paramref name="n"/>-th name a store that cannot be read is moved aside to.</summary>
    private static string AsideName(string filePath, int n) => $"{filePath}.unreadable-{n}";

    /// <summary>Whether no part of <paramref name="aside"/> (the file, its journal, its shared memory) stands there.</summary>
    private static bool IsFree(string aside) => Parts.All(p => FileKinds.Of(aside + p, out _) == FileKind.Missing);

    private static void DeleteParts(string path)
    {
        foreach (var part in Parts)
            try { if (FileKinds.Of(path + part, out _) == FileKind.Regular) File.Delete(path + part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Where the engine stops reading a write-ahead journal while a commit that reads lies after it: that frame
    /// (from 1) and the frames the journal holds; null when none does (a last commit cut short by a kill was never
    /// committed; frames of an older generation after the last good one are a journal's leftovers, not damage).
    /// The engine would drop every commit from there on with the journal: the renewal reads them.
    /// </summary>
    private static (int frame, int frames)? JournalDamage(byte[] wal) =>
        JournalHeaderReads(wal) && ReadJournal(wal, 0, pastDamage: true) is { Damaged: > 0 } j ? (j.Damaged, j.Frames) : null;

    private static uint Be(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    /// <summary>The journal's running check over <paramref name="n"/> bytes, in 32-bit words of the order its magic names.</summary>
    private static (uint, uint) Sums(byte[] b, int at, int n, uint s0, uint s1, bool big)
    {
        for (int i = at; i < at + n; i += 8)
        {
            uint x0 = big ? Be(b, i) : BitConverter.ToUInt32(b, i), x1 = big ? Be(b, i + 4) : BitConverter.ToUInt32(b, i + 4);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
        return (s0, s1);
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private static string Inner(IOException e)
    {
        // The move's own message repeats the file and why it is moved; the reason is the part in the last brackets.
        var m = e.Message;
        int open = m.IndexOf(" could not be moved aside (", StringComparison.Ordinal);
        if (open < 0) return m.TrimEnd('.');
        var rest = m[(open + " could not be moved aside (".Length)..];
        int close = rest.LastIndexOf(')');
        return close < 0 ? rest : rest[..close];
    }

    /// <summary>Errors of a file the store cannot open or write at all (a device that refuses, a folder it cannot write in).</summary>
    private static bool CannotOpen(Exception e) =>
        e is UnauthorizedAccessException
        || e is SqliteException { SqliteErrorCode: raw.SQLITE_CANTOPEN or raw.SQLITE_IOERR or raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_FULL };

    /// <summary>Whether the link at <paramref name="path"/> ends at a regular file.</summary>
    private static bool LinkToFile(string path)
    {
        try { return File.ResolveLinkTarget(path, returnFinalTarget: true) is { } end && FileKinds.Of(end.FullName, out _) == FileKind.Regular; }
        catch (IOException) { return false; }
    }

    private static bool IsFull(Exception e) => e is SqliteException { SqliteErrorCode: raw.SQLITE_FULL };

    /// <summary>
    /// Why the store's journal is damaged: it holds frames but its header does not read (the engine would take it
    /// for empty and write over it), it stands where its store is gone or beside an empty store file (a fresh store
    /// would be made beside it and the journal dropped), or a frame before a later commit does not read (the engine
    /// would stop there and drop the commits after it). Null when it is whole or there is none.
    /// </summary>
    private static string? JournalOddity(string filePath)
    {
        var wal = filePath + "-wal";
        if (FileKinds.Of(wal, out long size) != FileKind.Regular || size == 0) return null;
        if (FileKinds.Of(filePath, out long storeSize) == FileKind.Missing) return "its journal stands without it";
        if (size <= 32) return null;
        var journal = ReadWhole(wal);
        if (journal == null) return null;
        if (!JournalHeaderReads(journal)) return "its journal's header is damaged";
        if (storeSize == 0) return "its journal stands beside an empty store file";
        return JournalDamage(journal) is var (frame, frames) ? $"its journal's frame {frame} of {frames} does not read" : null;
    }

    /// <summary>
    /// The very first store's making, stopped by a kill: an empty store file beside a journal that holds no row. It
    /// is a fresh start, not damage: its parts go, and the store is made again.
    /// </summary>
    private static void ForgetFirstMaking(string filePath)
    {
        if (FileKinds.Of(filePath, out long size) != FileKind.Regular || size != 0 || FileKinds.Of(filePath + "-wal", out _) != FileKind.Regular) return;
        if (ReadWhatReads(filePath).Count == 0) DeleteParts(filePath);
    }

    /// <summary>
    /// Puts the store's folder entries on the disk (a rename is on it only once its folder is synced), where the
    /// system can: a folder is no file .NET can open, so through the runtime's own calls.
    /// </summary>
    private static void SyncFolder(string filePath)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            nint fd = OpenFolder(dir, 0, 0);
            if (fd < 0) return;
            try { FSync(fd); }
            finally { CloseFolder(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Open")]
    private static extern nint OpenFolder([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync")]
    private static extern int FSync(nint fd);

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Close")]
    private static extern int CloseFolder(nint fd);

    /// <summary>Why what is at the store's path (or at its journal's) is no store to open; null for a regular file or nothing.</summary>
    private static string? Oddity(string filePath)
    {
        foreach (var (path, what) in new[] { (filePath, "it"), (filePath + "-wal", "its journal"), (filePath + "-shm", "its shared-memory file") })
        {
            switch (FileKinds.Of(path, out _))
            {
                case FileKind.Folder: return $"{what} is a folder";
                case FileKind.Other: return $"{what} is a pipe or a device, not a regular file";
                case FileKind.Link when !LinkToFile(path):
                    string target = new FileInfo(path).LinkTarget ?? "";
                    return Directory.Exists(path) ? $"{what} is a link to the folder '{target}'" : $"{what} is a link to '{target}', which is no file there";
                case FileKind.Regular when path == filePath && !OperatingSystem.IsWindows()
                    && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0:
                    // Even where the system would let the game write it, a file made read-only is not written over.
                    return "it is read-only";
                case FileKind.Regular when path == filePath && OperatingSystem.IsWindows()
                    && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly):
                    return "it is read-only";
            }
        }
        return null;
    }

    /// <summary>
    /// Every row of the table "kv" that still reads in the store at <paramref name="filePath"/> and its journal, read
    /// from a mended image of the two so the files themselves are left exactly as they were: first through the
    /// table's b-tree, where a damaged page costs the rows on it and the reading goes on past it; then page by page,
    /// for the rows of pages the b-tree no longer leads to (a damaged page above them, a journal without its store).
    /// </summary>
    private static List<Row> ReadWhatReads(string filePath)
    {
        var image = Image(filePath);
        if (image == null) return new List<Row>();
        image = MendImage(image, out int size);
        var rows = new SortedDictionary<string, Row>(StringComparer.Ordinal);
        bool ours = true;
        var dir = Path.Combine(Path.GetTempPath(), "vezi-store-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var copy = Path.Combine(dir, "store.db");
            File.WriteAllBytes(copy, image);
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            c.Open();
            var reader = new RowReader(c);
            foreach (var row in reader.All()) rows[row.Key] = row;
            ours = !reader.Foreign;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException) { }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // A table of another program's is none of ours to read by its pages either.
        if (ours)
            foreach (var (key, row) in new PageReader(image, size).Rows()) rows.TryAdd(key, row);
        return rows.Values.ToList();
    }

    /// <summary>
    /// Reads the rows of a table whose pages may be damaged. A scan in key order stops at a page that fails; a seek
    /// to a key past it lands on the next page that reads, from where a scan goes on, and a scan back from there
    /// picks up the rows between. Keys past the damage are found by raising the last key read, a character at a time.
    /// </summary>
    private sealed class RowReader(SqliteConnection connection)
    {
        private readonly SortedDictionary<string, Row> _rows = new(StringComparer.Ordinal);
        private int _seeks;
        private const int MaxSeeks = 20_000;
        /// <summary>The table's rows carry check values (a table of the last build's has none).</summary>
        private bool _checked;
        private string Columns => _checked ? "key, s, i, c" : "key, s, i, NULL";

        /// <summary>The file's table "kv" has other columns than ours: it was made by something else.</summary>
        public bool Foreign { get; private set; }

        public List<Row> All()
        {
            if (!ShapeIsOurs()) return new List<Row>();
            string? from = null;
            while (_seeks++ < MaxSeeks)
            {
                if (Scan(from, out var last)) break;
                var past = Past(last ?? from ?? "");
                if (past == null) break;
                ScanBack(past);
                from = past;
            }
            return _rows.Values.ToList();
        }

        private bool ShapeIsOurs()
        {
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT name, type FROM pragma_table_info('kv');";
                using var r = cmd.ExecuteReader();
                var columns = new List<string>();
                while (r.Read()) columns.Add(r.GetString(0) + " " + r.GetString(1).ToUpperInvariant());
                string[] last = ["key TEXT", "s TEXT", "i INTEGER"];
                _checked = columns.SequenceEqual([.. last, "c INTEGER"]);
                bool ours = _checked || columns.SequenceEqual(last);
                Foreign = !ours && columns.Count > 0;
                return ours;
            }
            catch (SqliteException) { return false; }
        }

        /// <summary>Rows from <paramref name="from"/> on (all when null) in key order; true when the scan reached the end.</summary>
        private bool Scan(string? from, out string? last)
        {
            last = null;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = from == null ? $"SELECT {Columns} FROM kv ORDER BY key;" : $"SELECT {Columns} FROM kv WHERE key >= $k ORDER BY key;";
                if (from != null) cmd.Parameters.AddWithValue("$k", from);
                using var r = cmd.ExecuteReader();
                while (r.Read()) if (Take(r) is { } key) last = key;
                return true;
            }
            catch (SqliteException) { return false; }
        }

        /// <summary>Rows before <paramref name="before"/>, backwards, until a page fails or a row already read.</summary>
        private void ScanBack(string before)
        {
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = $"SELECT {Columns} FROM kv WHERE key < $k ORDER BY key DESC;";
                cmd.Parameters.AddWithValue("$k", before);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    if (r.GetValue(0) is string k && _rows.ContainsKey(k)) return;
                    else Take(r);
            }
            catch (SqliteException) { }
        }

        /// <summary>The first key above <paramref name="after"/>, among those tried, whose page reads; null when none does.</summary>
        private string? Past(string after)
        {
            foreach (var probe in Probes(after))
            {
                if (_seeks++ >= MaxSeeks) return null;
                try
                {
                    using var cmd = connection.CreateCommand();
                    cmd.CommandText = "SELECT key FROM kv WHERE key >= $k ORDER BY key LIMIT 1;";
                    cmd.Parameters.AddWithValue("$k", probe);
                    using var r = cmd.ExecuteReader();
                    r.Read();
                    return probe;
                }
                catch (SqliteException) { }
            }
            return null;
        }

        // Ever larger keys: the last one with its last character raised, then with a shorter prefix raised, then
        // single characters over the whole range of the ones keys are written in.
        private static IEnumerable<string> Probes(string after)
        {
            for (int k = after.Length; k >= 1; k--)
                if (after[k - 1] < '\uFFFF') yield return after[..(k - 1)] + (char)(after[k - 1] + 1);
            char first = after.Length > 0 ? after[0] : '\0';
            for (char c = (char)(first + 2); c <= '~'; c++) yield return c.ToString();
            foreach (var c in "\u00FF\u0400\u3000\u4E00\uAC00\uFFFF")
                if (c > first) yield return c.ToString();
        }

        private string? Take(SqliteDataReader r)
        {
            if (r.GetValue(0) is not string key) return null;
            object s = r.GetValue(1), i = r.GetValue(2), c = r.GetValue(3);
            if (s is not (string or DBNull) || i is not (long or DBNull) || c is not (long or DBNull)) return key;
            // The texts as the file holds them: a byte sequence that is no UTF-8 reads back otherwise, and fails.
            var text = s as string;
            long? number = i is long n ? n : null;
            if (!RowReads(Encoding.UTF8.GetBytes(key), text != null, Encoding.UTF8.GetBytes(text ?? ""), number, c as long?)
                || (c is DBNull && (key.Contains('\uFFFD') || text?.Contains('\uFFFD') == true)))
                return key;
            _rows[key] = new Row(key, text, number);
            return key;
        }
    }

    /// <summary>The keys the store holds.</summary>
    private List<string> Keys()
    {
        var keys = new List<string>();
        Rows("SELECT key FROM kv ORDER BY key;", r => keys.Add(raw.sqlite3_column_text(r, 0).utf8_to_string()));
        return keys;
    }

    private bool IsEmpty()
    {
        bool any = false;
        Rows("SELECT 1 FROM kv LIMIT 1;", _ => any = true);
        return !any;
    }

    /// <summary>Stores rows read from an old file, and the renewal to tell when there is one, in one transaction.</summary>
    private void Take(List<Row> rows, StoreRenewal? untold = null)
    {
        if (rows.Count == 0 && untold == null) return;
        Batch(() =>
        {
            foreach (var row in rows) Put(row.Key, row.S, row.I);
            if (untold != null) KeepUntold(untold);
        });
        foreach (var row in rows) _copy[row.Key] = new Value(true, row.S, row.I);
    }
}
