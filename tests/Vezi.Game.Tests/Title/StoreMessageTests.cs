/*
 * Checks the words the player reads when the save store was damaged, moved, full or refusing
 * writes, and when Continue cannot go on. The tests put records in an in-memory store, open the
 * title or a scene on it, let time pass, and read the messages back from the window channel of the
 * world's log. The outcome of opening the store is handed in as a ready-made StoreRenewal, so no
 * real file is broken; the keys it claims to have kept must therefore agree with the records put
 * in the store.
 */
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>The player is told what happened to the store, each time in words true to it, counts read right in every language.</summary>
public class StoreMessageTests
{
    /// <summary>
    /// Keeps log order and cuts the prefix, leaving the bare message. The colon belongs to the
    /// prefix, so messages of other panels, such as panel_infoTextWindow without the 2, are left
    /// out.
    /// </summary>
    private static List<string> Pops(World world) =>
        world.Log.Entries.Where(e => e.Channel == "window" && e.Text.StartsWith("show panel_infoTextWindow2: ", StringComparison.Ordinal))
            .Select(e => e.Text["show panel_infoTextWindow2: ".Length..]).ToList();

    /// <summary>The title opened on a store holding <paramref name="pages"/> diary pages (and the continue record), after a start that found <paramref name="renewal"/>.</summary>
    private static List<string> Told(StoreRenewal renewal, int pages, bool continueRecord, string language = "en")
    {
        var store = new MemoryStore();
        store.SetString("languageOption", language);
        // Pages fill slots 0 to pages - 1, each with a play time of 60, so a different time in a
        // message cannot have come from them.
        for (int n = 0; n < pages; n++) Slot(store, n, Record(playTime: "60"));
        // 3725.9 seconds is 1 hour, 2 minutes and 5.9 seconds; the lost-journal message shows it
        // as 01:02:05, with the fraction dropped.
        if (continueRecord) Slot(store, DataSet.ContinueSlot, Record(playTime: "3725.9"));
        var world = TestHost.Start(TestHost.DemoPack(), Hosts.Options with { Store = store, StoreRenewal = renewal }).World;
        world.Enter("Title");
        // The messages are read after a second of play, so one that appears some frames after the
        // title opens is still caught.
        world.StepFor(1f);
        return Pops(world);
    }

    /// <summary>
    /// Gives the keys that match what Told puts in the store for the same arguments. Kept(1, true)
    /// holds slot 0, the continue slot and the language option, yet the message must say 1 diary
    /// page: neither of the other two keys counts as a page.
    /// </summary>
    private static IReadOnlyList<string> Kept(int pages, bool continueRecord) =>
        [.. Enumerable.Range(0, pages).Select(DataSet.SlotKey), .. continueRecord ? new[] { DataSet.SlotKey(DataSet.ContinueSlot) } : [], "languageOption"];

    // What opening the store found, what it kept, and what the player reads.
    public static TheoryData<string, StoreRenewal, int, bool, string, string[]> Cases => new()
    {
        { "damaged, moved aside, its one page and the continue record kept", new StoreRenewal { Warning = "w", HadFile = true, MovedAside = true, Damaged = true, KeptKeys = Kept(1, true) }, 1, true, "en",
            ["The save file was damaged and moved aside. Kept: 1 diary page and the continue record."] },
        { "damaged, moved aside, the continue record lost", new StoreRenewal { Warning = "w", HadFile = true, MovedAside = true, Damaged = true, KeptKeys = Kept(3, false) }, 3, false, "en",
            ["The save file was damaged and moved aside. Kept: 3 diary pages, but no continue record."] },
        { "a read-only file moved aside", new StoreRenewal { Warning = "w", HadFile = true, MovedAside = true, KeptKeys = Kept(0, true) }, 0, true, "en",
            ["The save file could not be used and was moved aside. Kept: 0 diary pages and the continue record."] },
        { "a folder at the store's place", new StoreRenewal { Warning = "w", MovedAside = true }, 0, false, "en",
            ["The save file could not be used and was moved aside. "] },
        // Nothing was damaged: the folder only refuses writes, and the rows are there for the session.
        { "a folder that cannot be written", new StoreRenewal { Warning = "w", HadFile = true, InMemory = true, KeptKeys = Kept(1, true) }, 1, true, "en",
            ["The save folder cannot be written: saves last until you quit."] },
        // A damaged store whose fresh copy found no room: the folder is full, not closed to writes.
        { "a damaged store in a folder too full for a fresh one", new StoreRenewal { Warning = "w", HadFile = true, InMemory = true, Full = true, Damaged = true, KeptKeys = Kept(1, true) }, 1, true, "en",
            ["The save file is damaged. Kept: 1 diary page and the continue record.", "The save folder is full: saves last until you quit."] },
        { "a journal that lost its last saves", new StoreRenewal { Warning = "w", HadFile = true, JournalLost = true, KeptKeys = Kept(2, true) }, 2, true, "en",
            ["The save journal was damaged: saves after 01:02:05 of play were lost."] },
        { "a journal that lost its last saves and the continue record", new StoreRenewal { Warning = "w", HadFile = true, JournalLost = true, KeptKeys = Kept(2, false) }, 2, false, "en",
            ["The save journal was damaged: the latest saves were lost."] },
        { "one page in Korean", new StoreRenewal { Warning = "w", HadFile = true, MovedAside = true, Damaged = true, KeptKeys = Kept(1, true) }, 1, true, "kr",
            ["저장 파일이 손상되어 따로 옮겨 두었습니다. 일기 1쪽과 이어하기 기록을 되살렸습니다."] },
        { "pages in Chinese", new StoreRenewal { Warning = "w", HadFile = true, MovedAside = true, Damaged = true, KeptKeys = Kept(4, false) }, 4, false, "cn",
            ["存档文件已损坏并已移至别处。保留了4页日记，但没有继续记录。"] },
    };

    /// <summary>
    /// Each case names its circumstances, the renewal, the store's contents, the language and the
    /// exact messages. Singular and plural are both covered, and so is zero, which reads "0 diary
    /// pages".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void What_the_store_went_through_is_told_as_it_happened(string what, StoreRenewal renewal, int pages, bool continueRecord, string language, string[] told)
    {
        // The sequence must match in number and order: the damaged store in a full folder gives
        // two messages, damage first. The failure text is built even when the case passes, so Told
        // runs twice, each time on a new store and world.
        Assert.True(told.SequenceEqual(Told(renewal, pages, continueRecord, language)), what + ": " + string.Join(" / ", Told(renewal, pages, continueRecord, language)));
    }

    [Fact]
    public void A_continue_save_the_store_refuses_is_told_once_on_the_screen()
    {
        var faulty = new FaultyStore(new MemoryStore());
        // The language is written to the inner store directly, and the refusals armed below name
        // the continue slot's key alone.
        faulty.Inner.SetString("languageOption", "en");
        var world = TestHost.Start(TestHost.DemoPack(), Hosts.Options with { Store = faulty }).World;
        // More than one refusal is armed, so a retry during the seconds played can fail too, and
        // still only one message may appear.
        faulty.FailWrites(DataSet.SlotKey(DataSet.ContinueSlot), 3);
        world.Enter("PrologueScene_forest");
        world.StepFor(1f);
        StateOf(world).Save(DataSet.ContinueSlot);
        world.StepFor(1f);
        Assert.Equal(["The game could not be saved for Continue; it tries again as you play, until you quit."], Pops(world));
        // The refused record must still be waiting, as the message promises another try.
        Assert.True(StateOf(world).ContinuePending);
    }

    // A continue record that is there but does not read is damage, not "no record".
    [Theory]
    [InlineData(null, "There is no record to continue.")]
    [InlineData("0|PrologueScene_forest|12", "The continue record is damaged: it cannot be opened.")]
    [InlineData("field 41", "The continue record is damaged: it cannot be opened.")]
    [InlineData("PrologueScene_gone", "The continue record cannot be opened here.")]
    public void Continue_says_why_it_cannot_go_on(string? stored, string told)
    {
        var store = new MemoryStore();
        if (stored != null)
        {
            // The two named cases are built from a sound record. "field 41" overwrites the field
            // at zero-based index 41 with three NUL characters and leaves the rest intact, so one
            // bad field is enough to count as damage. "PrologueScene_gone" reads well but names a
            // scene that cannot be opened, which earns a different message. Other values are
            // stored as they stand, and null leaves the slot unwritten.
            var text = stored switch
            {
                "field 41" => string.Join('|', Record().Split('|').Select((f, i) => i == 41 ? "\0\0\0" : f)),
                "PrologueScene_gone" => Record(place: "PrologueScene_gone"),
                _ => stored,
            };
            Slot(store, DataSet.ContinueSlot, text);
        }
        var (world, title) = OpenTitle(store);
        title.Continue();
        world.StepFor(0.5f);
        // The log text also carries the name of the window, so the message is looked for inside
        // it.
        Assert.Contains(world.Log.Entries, e => e.Channel == "window" && e.Text.Contains(told, StringComparison.Ordinal));
    }
}
