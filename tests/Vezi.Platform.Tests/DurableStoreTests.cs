/*
 * Runs SqliteStore against real database files in the temp folder and checks what it answers, what
 * it throws and which bytes it leaves on disk. MemoryStore serves as the model of right answers
 * for ordinary reads and writes. Other tests lock, damage or rewrite the file through a plain
 * SQLite connection or raw bytes, then open it with the constructor, which throws, or with
 * OpenOrRenew, which moves a damaged file aside and reports that through its out value. Stores are
 * disposed before their file is rewritten or opened again, because an open store holds its file
 * alone.
 */
using System.Reflection;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Vezi.Platform;

namespace Vezi.Platform.Tests;

/// <summary>The durable store answers reads from what it has read or written, holds its file alone and never answers a value the file lacks.</summary>
public sealed class DurableStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a path of its own. Nothing
    /// exists there until a store, a connection or a file write creates it.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "vezi-store-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose()
    {
        // Pooled connections keep their file handles after they are closed, and on Windows an open
        // handle blocks the delete. So the pools are emptied first.
        SqliteConnection.ClearAllPools();
        // The trailing wildcard also takes the journals, the ".unreadable-N" files and the
        // ".crashed" copy. GetFiles lists no folders, so a test that makes a folder has to remove
        // it itself.
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_file) + "*")) File.Delete(f);
    }

    /// <summary>
    /// 6 letters repeated 6000 times make 36,000 letters but 66,000 UTF-8 bytes (11 a round), so a
    /// length counted in letters where bytes are meant would show.
    /// </summary>
    private static readonly string Long = string.Concat(Enumerable.Repeat("일기|$é,", 6000)); // past the store's first text buffer

    // Each step, then every key read as the game reads them.
    private static readonly (string what, Action<IKeyValueStore> step)[] Steps =
    {
        ("a read of keys never written", _ => { }),
        ("a text", s => s.SetString("diary_3", "Title|1|kr")),
        ("a number over the text", s => s.SetInt("diary_3", 4)),
        ("a text over the number", s => s.SetString("diary_3", "none")),
        ("an empty text", s => s.SetString("empty", "")),
        ("a number", s => s.SetInt("noBGM", 1)),
        ("a delete", s => s.DeleteKey("noBGM")),
        ("a delete of a key never written", s => s.DeleteKey("never")),
        ("a write after a delete", s => s.SetInt("noBGM", 0)),
        ("a long text of many bytes a letter", s => s.SetString("일기", Long)),
        ("a short text over the long one", s => s.SetString("일기", "짧다")),
        ("a batch of texts over a number, a text and nothing", s => s.SetStrings([new("noBGM", "a"), new("일기", Long), new("never", "c")])),
    };

    /// <summary>
    /// Every key that a step touches has to be listed here, or a wrong answer for it goes unseen.
    /// </summary>
    private static readonly string[] Keys = { "diary_3", "empty", "noBGM", "never", "일기" };

    /// <summary>
    /// The defaults "-" and -1 are values no step writes, so a missing key ("never: False '-' -1")
    /// can't be mistaken for an empty text or a stored 0.
    /// </summary>
    private static string Answers(IKeyValueStore s) =>
        string.Join("; ", Keys.Select(k => $"{k}: {s.HasKey(k)} '{s.GetString(k, "-")}' {s.GetInt(k, -1)}"));

    [Fact]
    public void Reads_answer_as_the_file_does_after_every_kind_of_write_and_after_reopening()
    {
        // One model lives through the whole loop while the file is opened twice a step, so both
        // gather the same history and each step starts from what the earlier ones left.
        var memory = new MemoryStore();
        foreach (var (what, step) in Steps)
        {
            step(memory);
            using (var durable = new SqliteStore(_file))
            {
                // The answers are dropped. The call makes the store read each key, so a write that
                // left a remembered value standing would show in the comparison after the step.
                Answers(durable); // every key read before the step
                step(durable);
                Assert.True(Answers(memory) == Answers(durable), $"after {what}:\n{Answers(memory)}\n{Answers(durable)}");
            }
            // A new instance has read nothing yet, so these answers come from the file and show
            // that the step was saved, not just remembered.
            using (var reopened = new SqliteStore(_file))
                Assert.True(Answers(memory) == Answers(reopened), $"after {what}, reopened:\n{Answers(memory)}\n{Answers(reopened)}");
        }
    }

    [Fact]
    public void A_second_open_of_the_file_is_refused_while_the_first_is_open()
    {
        using (var first = new SqliteStore(_file))
        {
            first.SetString("diary_0", "kept");
            var e = Assert.Throws<IOException>(() => new SqliteStore(_file));
            Assert.Contains($"the store '{_file}' is open in another program or store", e.Message);
            // Opening a plain connection takes no lock on the file, so Open succeeds and it is the
            // UPDATE that meets the first store's hold.
            using (var other = new SqliteConnection($"Data Source={_file};Pooling=False"))
            {
                other.Open();
                using var c = other.CreateCommand();
                c.CommandText = "UPDATE kv SET s = 'changed behind its back';";
                // The provider retries a locked database until the command times out, 30 seconds
                // by default. One second keeps the expected failure quick.
                c.CommandTimeout = 1;
                Assert.Throws<SqliteException>(() => c.ExecuteNonQuery());
            }
            Assert.Equal("kept", first.GetString("diary_0"));
        }
        // The first store is disposed by now, so this open also shows that closing releases the
        // file.
        using var again = new SqliteStore(_file);
        Assert.Equal("kept", again.GetString("diary_0"));
    }

    [Fact]
    public void A_file_that_is_no_store_is_refused_when_it_opens_and_left_free()
    {
        File.WriteAllText(_file, "these are notes, not a database; ".PadRight(8192, '.'));
        // Its header is no store's: refused as damaged before the engine reads it.
        Assert.Throws<InvalidDataException>(() => new SqliteStore(_file));
        File.Delete(_file);

        // This is a valid database whose kv table has other columns. It gets past a look at the
        // header and has to be refused for its table. With pooling off, closing the connection
        // lets the file go at once.
        using (var c = new SqliteConnection($"Data Source={_file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY, value BLOB);";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidDataException>(() => new SqliteStore(_file));
        // The refused store let the file go: it can be mended and opened at once.
        using (var c = new SqliteConnection($"Data Source={_file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE kv;";
            // Dropping the table needs the write lock. If the refused store still held the file,
            // this would fail after a second.
            cmd.CommandTimeout = 1;
            cmd.ExecuteNonQuery();
        }
        // With kv dropped, the file is a database without the table, which the store accepts and
        // can write to.
        using var mended = new SqliteStore(_file);
        mended.SetString("diary_0", "x");
        Assert.Equal("x", mended.GetString("diary_0"));
    }

    /// <summary>Ways a store file is found damaged: each writes it from a sound store of 40 long pages.</summary>
    public static TheoryData<string> Damages => new() { "cut in half", "cut inside its header", "random bytes", "a kv table of other columns", "a page overwritten" };

    /// <summary>
    /// Turns a sound store at _file into one of the cases in Damages. A name without a case of its
    /// own falls to the default, the table of other columns, so a new kind of damage needs its own
    /// case here.
    /// </summary>
    private void Damage(string how)
    {
        // The letter follows from n (0 gives 'a', 25 'z', 26 'a' again), so a test can work out
        // each row's text again without keeping it.
        using (var sound = new SqliteStore(_file))
            for (int n = 0; n < 40; n++) sound.SetString("diary_" + n, new string((char)('a' + n % 26), 3000));
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(_file);
        switch (how)
        {
            case "cut in half": File.WriteAllBytes(_file, bytes[..(bytes.Length / 2)]); break;
            // An SQLite header is 100 bytes long, so 60 bytes end inside it.
            case "cut inside its header": File.WriteAllBytes(_file, bytes[..60]); break;
            // The fixed seed makes the damage the same on every run, and the length of the file
            // stays as it was.
            case "random bytes": new Random(3).NextBytes(bytes); File.WriteAllBytes(_file, bytes); break;
            case "a page overwritten":
                // The first page is whole, so the file opens; a page of the table's tree is not.
                new Random(5).NextBytes(bytes.AsSpan(4096 * 3, 4096));
                File.WriteAllBytes(_file, bytes);
                break;
            default:
                File.Delete(_file);
                using (var c = new SqliteConnection($"Data Source={_file};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY, value BLOB); INSERT INTO kv VALUES ('diary_0', x'00');";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_as_it_was_and_a_fresh_store_opens_in_its_place(string how)
    {
        Damage(how);
        // Taken before the open, to show later that the file moved aside is the same byte for
        // byte.
        var damaged = File.ReadAllBytes(_file);
        using (var fresh = SqliteStore.OpenOrRenew(_file, out var movedAside))
        {
            Assert.NotNull(movedAside);
            Assert.StartsWith($"the store '{_file}' could not be read (", movedAside, StringComparison.Ordinal);
            Assert.Contains($"); it was moved aside to '{_file}.unreadable-1', kept as it was, and a fresh store is used; ", movedAside, StringComparison.Ordinal);
            Assert.Equal(damaged, File.ReadAllBytes(_file + ".unreadable-1"));
            Assert.False(File.Exists(_file + ".unreadable-1-wal"), "the look at the file leaves no journal beside it");
            // What still reads is read back as it was written, and nothing else: no row of a stranger's table.
            for (int n = 0; n < 40; n++)
                if (fresh.HasKey("diary_" + n)) Assert.Equal(new string((char)('a' + n % 26), 3000), fresh.GetString("diary_" + n));
            // In these two cases no row may come back: the random bytes replaced all of the old
            // content, and the other table's own 'diary_0' must not be taken for one of the
            // store's.
            if (how is "random bytes" or "a kv table of other columns") Assert.False(fresh.HasKey("diary_0"));
            fresh.SetString("diary_0", "new");
        }
        // Damaged again: the next free name, the first one kept.
        File.WriteAllBytes(_file, damaged);
        using (var again = SqliteStore.OpenOrRenew(_file, out var second))
            Assert.Contains($"'{_file}.unreadable-2'", second, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(_file + ".unreadable-1"));
        // The third open finds the sound store the second one made, so nothing is moved and the
        // message is null.
        using var reopened = SqliteStore.OpenOrRenew(_file, out var none);
        Assert.Null(none);
    }

    [Fact]
    public void A_damaged_file_takes_its_journal_along_and_passes_over_every_name_a_part_of_which_is_taken()
    {
        var junk = new byte[9000];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(_file, junk);
        var journal = junk[..4000];
        // The journal is cut from the same noise but is shorter, so a mix-up of the two files
        // would show in the comparisons below.
        File.WriteAllBytes(_file + "-wal", journal);
        // A stray journal of an earlier file, and a folder of that name: neither is written over.
        File.WriteAllText(_file + ".unreadable-1-wal", "stray");
        Directory.CreateDirectory(_file + ".unreadable-2");
        try
        {
            using (var fresh = SqliteStore.OpenOrRenew(_file, out var movedAside))
            {
                Assert.Contains($"'{_file}.unreadable-3'", movedAside, StringComparison.Ordinal);
                Assert.Equal(junk, File.ReadAllBytes(_file + ".unreadable-3"));
                Assert.Equal(journal, File.ReadAllBytes(_file + ".unreadable-3-wal"));
                Assert.Equal("stray", File.ReadAllText(_file + ".unreadable-1-wal"));
                fresh.SetString("diary_0", "new");
            }
            using var again = SqliteStore.OpenOrRenew(_file, out var none);
            Assert.Equal((null, "new"), (none, again.GetString("diary_0")));
        }
        finally { Directory.Delete(_file + ".unreadable-2"); }
    }

    [Fact]
    public void A_damaged_file_a_crash_left_with_its_journal_is_moved_aside_with_the_journal_neither_changed()
    {
        // The name begins with _file, so the wildcard in Dispose cleans up the copy and all that
        // is moved aside from it.
        var crashed = _file + ".crashed";
        // This store is closed before the next one opens, so its 40 rows are in the main file. The
        // ten writes of the second store are then what the journal holds.
        using (var s = new SqliteStore(_file))
            for (int n = 0; n < 40; n++) s.SetString("diary_" + n, new string('a', 3000));
        using (var s = new SqliteStore(_file))
        {
            for (int n = 0; n < 10; n++) s.SetString("diary_" + n, new string('b', 3000));
            // What the disk holds if the game stops here: the file and the journal of the writes since it opened.
            File.Copy(_file, crashed);
            // Copied while the store is still open, since closing the last connection merges the
            // journal into the file and removes it.
            File.Copy(_file + "-wal", crashed + "-wal");
        }
        var bytes = File.ReadAllBytes(crashed);
        // Overwrites 4096 bytes starting 12,288 before the end. The start of the file stays whole,
        // so the damage lies in a later page and not in the header.
        new Random(5).NextBytes(bytes.AsSpan(bytes.Length - 4096 * 3, 4096));
        File.WriteAllBytes(crashed, bytes);
        var journal = File.ReadAllBytes(crashed + "-wal");
        // An empty journal would make the last comparison pass without showing anything.
        Assert.NotEmpty(journal);
        using (SqliteStore.OpenOrRenew(crashed, out var movedAside))
            Assert.Contains($"'{crashed}.unreadable-1'", movedAside, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(crashed + ".unreadable-1"));
        Assert.Equal(journal, File.ReadAllBytes(crashed + ".unreadable-1-wal"));
    }

    [Fact]
    public void The_file_is_kept_in_write_ahead_journal_mode()
    {
        using (var store = new SqliteStore(_file)) store.SetString("diary_0", "x");
        SqliteConnection.ClearAllPools();
        // Bytes 18 and 19 of the header, the read and write versions: 2 in write-ahead mode.
        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(_file)[18..20]);
    }

    [Fact]
    public void A_sound_file_and_one_in_use_are_never_moved_aside()
    {
        using (var first = SqliteStore.OpenOrRenew(_file, out var movedAside))
        {
            Assert.Null(movedAside);
            first.SetString("diary_0", "kept");
            // A file in use throws even from OpenOrRenew. Only damage leads to a move, or a second
            // program would take the file away from the first.
            Assert.Throws<IOException>(() => SqliteStore.OpenOrRenew(_file, out _));
            Assert.Equal("kept", first.GetString("diary_0"));
        }
        using var again = SqliteStore.OpenOrRenew(_file, out var none);
        Assert.Equal((null, "kept"), (none, again.GetString("diary_0")));
        Assert.False(File.Exists(_file + ".unreadable-1"));
    }

    [Fact]
    public void A_write_the_file_refuses_leaves_the_old_value_in_what_reads_answer()
    {
        // A file that refuses every change to one key, as a full disk or a failing device would refuse it.
        using (var c = new SqliteConnection($"Data Source={_file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The row goes in before the triggers exist, as no_insert would refuse it too. There
            // is no trigger on UPDATE, so the test relies on the store changing a row by an INSERT
            // or a DELETE.
            cmd.CommandText = """
                CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;
                INSERT INTO kv VALUES ('diary_1000', 'old', NULL);
                CREATE TRIGGER no_insert BEFORE INSERT ON kv WHEN NEW.key = 'diary_1000' BEGIN SELECT RAISE(ABORT, 'refused'); END;
                CREATE TRIGGER no_delete BEFORE DELETE ON kv WHEN OLD.key = 'diary_1000' BEGIN SELECT RAISE(ABORT, 'refused'); END;
                """;
            cmd.ExecuteNonQuery();
        }
        using (var s = new SqliteStore(_file))
        {
            // Read once before the refused writes, so that the store has already answered the old
            // value when they fail.
            Assert.Equal("old", s.GetString("diary_1000"));
            foreach (var write in new Action[] { () => s.SetString("diary_1000", "new"), () => s.SetInt("diary_1000", 1), () => s.DeleteKey("diary_1000") })
            {
                Assert.Contains("refused", Assert.Throws<SqliteException>(write).Message);
                // The 0 is GetInt's default: the key still holds a text, so the refused SetInt
                // left no number behind.
                Assert.Equal(("old", 0, true), (s.GetString("diary_1000"), s.GetInt("diary_1000"), s.HasKey("diary_1000")));
            }
            // A batch holding the refused key takes none of its values, in what reads answer and in the file.
            Assert.Throws<SqliteException>(() => s.SetStrings([new("diary_0", "batch"), new("diary_1000", "new"), new("diary_2", "batch")]));
            Assert.Equal((false, "old", false), (s.HasKey("diary_0"), s.GetString("diary_1000"), s.HasKey("diary_2")));
            // A failed batch that left its transaction open would make these writes fail or be
            // lost. The reopened store below shows that they reached the file.
            s.SetString("diary_1", "other keys still write");
            s.SetStrings([new("diary_3", "a later batch"), new("diary_4", "writes")]);
        }
        using var reopened = new SqliteStore(_file);
        Assert.Equal(("old", "other keys still write"), (reopened.GetString("diary_1000"), reopened.GetString("diary_1")));
        Assert.Equal((false, false, "a later batch", "writes"), (reopened.HasKey("diary_0"), reopened.HasKey("diary_2"), reopened.GetString("diary_3"), reopened.GetString("diary_4")));
    }
    /// <summary>A header field changed while the field it is checked beside is whole: each is refused by its own name.</summary>
    public static TheoryData<int, byte, string> PartnerFields => new()
    {
        { 18, 3, "file format version" }, { 19, 3, "file format version" },
        { 22, 33, "payload fraction" }, { 23, 33, "payload fraction" },
        { 55, 1, "vacuum setting" }, { 67, 1, "vacuum setting" },
    };

    [Theory]
    [MemberData(nameof(PartnerFields))]
    public void A_header_field_changed_beside_its_whole_partner_is_refused_by_its_name(int at, byte value, string field)
    {
        using (var s = new SqliteStore(_file)) s.SetString("diary_0", "x");
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(_file);
        // One byte changes and its partner keeps its value: with 3 at offset 18, offset 19 still
        // holds 2. Offsets 55 and 67 are the low bytes of four-byte fields, so those fields become
        // 1.
        bytes[at] = value;
        File.WriteAllBytes(_file, bytes);
        var e = Assert.Throws<InvalidDataException>(() => new SqliteStore(_file));
        Assert.Equal($"the store '{_file}' is damaged: its header's {field} is not what the store writes", e.Message);
    }

    [Fact]
    public void A_commit_the_disk_refuses_changes_no_value_in_what_reads_answer_or_in_the_file()
    {
        using (var s = new SqliteStore(_file))
        {
            s.SetString("diary_1000", "old");
            // Every commit refused, as a disk that fails at the commit refuses it.
            var db = (sqlite3)typeof(SqliteStore).GetField("_db", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(s)!;
            // A non-zero answer from the hook makes SQLite roll the commit back, so the statements
            // run and only the last step fails.
            raw.sqlite3_commit_hook(db, _ => 1, null);
            foreach (var write in new Action[] { () => s.SetString("diary_1000", "new"), () => s.SetInt("diary_1000", 1), () => s.DeleteKey("diary_1000"),
                         () => s.SetStrings([new("diary_0", "new"), new("diary_1000", "new")]) })
            {
                Assert.Throws<SqliteException>(write);
                Assert.Equal(("old", false), (s.GetString("diary_1000"), s.HasKey("diary_0")));
            }
            // Removed before the store is disposed, so that closing runs without the hook.
            raw.sqlite3_commit_hook(db, null, null);
        }
        using var reopened = new SqliteStore(_file);
        Assert.Equal(("old", false), (reopened.GetString("diary_1000"), reopened.HasKey("diary_0")));
    }

    [Fact]
    public void A_store_the_last_build_saved_keeps_every_row_and_each_takes_its_check_at_that_opening()
    {
        // The last build's table, without the check column.
        using (var c = new SqliteConnection($"Data Source={_file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // 3000 letters are 500 whole rounds of the six-letter pattern. It has no single quote,
            // so it can stand inside the SQL text as it is.
            cmd.CommandText = $"""
                CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;
                INSERT INTO kv VALUES ('diary_0', '{Long[..3000]}', NULL), ('noBGM', NULL, 1), ('languageOption', 'en', NULL);
                """;
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        // Opening the older table has to keep the text and number rows readable, and it is also
        // what gives each row its check. The damage below is found only because this opening came
        // first.
        using (var s = new SqliteStore(_file))
            Assert.Equal((Long[..3000], 1, "en"), (s.GetString("diary_0"), s.GetInt("noBGM"), s.GetString("languageOption")));
        SqliteConnection.ClearAllPools();
        // From then on a changed letter in a row's text is found at the opening.
        var bytes = File.ReadAllBytes(_file);
        // The pattern begins at the first bar after "일기". If it were not found, the index would be
        // -1 and the next line would throw, so the test can't pass on an undamaged file.
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("|$é,일기|$é,"));
        // One ASCII byte replaces another, so the text is still valid UTF-8 of the same length and
        // the row still parses. Only a check on its content can tell.
        bytes[at] = (byte)'!';
        File.WriteAllBytes(_file, bytes);
        var e = Assert.Throws<InvalidDataException>(() => new SqliteStore(_file));
        Assert.EndsWith("is damaged: the row 'diary_0' does not read as it was written", e.Message, StringComparison.Ordinal);
    }
}
