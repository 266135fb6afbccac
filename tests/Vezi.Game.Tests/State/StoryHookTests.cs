/*
 * Sends story hooks by name to the manager object, the way a script reaches them, and checks the
 * state they leave behind. Field builds a fresh world standing in the Forest scene, Send delivers
 * the hook with or without text, and Pops reads back the info windows it raised. Tests overwrite
 * the DataSet fields they depend on before sending, since the entry has already filled the state.
 * Hooks that change scene take effect only once the world is stepped.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.State;

namespace Vezi.Game.Tests.State;

public class StoryHookTests
{
    private static EntryWorld Field()
    {
        // The cave is included because SetAfterEnding moves the game there, and that test needs
        // the scene to exist.
        var w = Create(new[] { new SceneSpec("Forest"), new SceneSpec("VeziHouse_cave") });
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        return w;
    }

    /// <summary>A hook as a script sends it: by name to the manager object, with its text if any.</summary>
    private static void Send(EntryWorld w, string hook, string? text = null)
    {
        // A hook without a parameter is sent through the overload without one, so null means "no
        // argument" here, not an empty text.
        if (text == null) w.Ds.Obj.SendMessage(hook);
        else w.Ds.Obj.SendMessage(hook, text);
    }

    /// <summary>
    /// Keeps only the lines of this one window and cuts off their prefix, so that tests compare the
    /// bare message and an empty list means no window was raised.
    /// </summary>
    private static List<string> Pops(EntryWorld w) =>
        w.Lines("window").Where(l => l.StartsWith("show panel_infoTextWindow2: ", StringComparison.Ordinal))
            .Select(l => l["show panel_infoTextWindow2: ".Length..]).ToList();

    /// <summary>
    /// Fame starts at 10, so "-3" gives 7 and "5" gives 15. Zero takes the wording of a loss, and
    /// "+05" parses as 5 while the message keeps its text.
    /// </summary>
    [Theory]
    [InlineData("-3", 7f, "Fame fell by 3.")]
    [InlineData("0", 10f, "Fame fell by 0.")]
    [InlineData("5", 15f, "Fame rose by 5.")]
    [InlineData("+05", 15f, "Fame rose by +05.")] // a gain shows the text as the script wrote it
    public void Fame_moves_by_the_whole_number_and_tells_of_the_gain_or_the_loss(string n, float bless, string message)
    {
        var w = Field();
        w.Ds.bless = 10;
        Send(w, "PlusFame", n);
        Assert.Equal(bless, w.Ds.bless);
        Assert.Equal(new[] { message }, Pops(w));
    }

    /// <summary>
    /// "2.5" is refused for fame because it takes whole numbers only, whereas AddWorldTime accepts
    /// fractions such as "20.5" and is therefore tried with a word.
    /// </summary>
    [Theory]
    [InlineData("PlusFame", "lots")]
    [InlineData("PlusFame", "2.5")]
    [InlineData("AddWorldTime", "noon")]
    public void A_hook_argument_that_does_not_parse_warns_and_changes_nothing(string hook, string text)
    {
        var w = Field();
        (w.Ds.bless, w.Ds.worldTime) = (10, 100);
        Send(w, hook, text);
        Assert.Equal((10f, 100f), (w.Ds.bless, w.Ds.worldTime));
        Assert.Contains(w.Warnings, m => m.StartsWith(hook + ": '" + text + "'", StringComparison.Ordinal));
        Assert.Empty(Pops(w));
    }

    [Fact]
    public void The_story_parts_move_the_story_line_and_what_comes_with_them()
    {
        var w = Field();
        var ds = w.Ds;
        // Only the entry that is exactly "runningLeaf" goes. "runningLeaf+2" is a different entry,
        // so repeating the hook removes nothing more.
        ds.myItemList = new List<string> { "runningLeaf+2", "runningLeaf", "herb" };
        Send(w, "EndPart2");
        Assert.Equal(2, ds.storyLine);
        Assert.Equal(new[] { "runningLeaf+2", "herb" }, ds.myItemList);
        Send(w, "EndPart2");
        Assert.Equal(new[] { "runningLeaf+2", "herb" }, ds.myItemList); // an entry with a count stays

        Send(w, "EndPart3");
        Assert.Equal(3, ds.storyLine);

        // With switch 222 on the story line still moves to 4 but "blackJoe" is not added. Sending
        // the hook again with the switch off adds it.
        ds.switchList[222] = true;
        Send(w, "EndPart4");
        Assert.Equal((4, false), (ds.storyLine, ds.animalList.Contains("blackJoe")));
        ds.switchList[222] = false;
        Send(w, "EndPart4");
        Assert.Equal(new[] { "blackJoe" }, ds.animalList);
    }

    [Fact]
    public void The_first_part_ends_with_the_ice_house_as_home_its_recipes_and_a_continue_save_once_for_all_its_ends()
    {
        var w = Field();
        var ds = w.Ds;
        (ds.makingList, ds.magicList, ds.warpList) = (new List<string> { "herb" }, new List<string>(), new List<string> { "VeziHouse_cave" });
        // Removed first, so that finding the key afterwards proves the hook itself saved.
        w.World.Store.DeleteKey("diary_1000");
        Send(w, "EndPart1");
        Assert.Equal((1, "VeziHouse_ice"), (ds.storyLine, ds.nowHomeLocation));
        Assert.Equal(new[] { "VeziHouse_cave", "VeziHouse_ice" }, ds.warpList);
        Assert.Equal(new[] { "m#innc3i" }, ds.magicList);
        Assert.Equal(new[] { "herb", "moonWand3", "m#innc4i", "m#innc5i", "m#innc6i", "snowRat2", "boarMeat2", "defIce", "spIce" }, ds.makingList);
        Assert.True(w.World.Store.HasKey("diary_1000"));

        // The part ends again (the grove's hook gallery, then the moon tree): nothing is learnt or given twice.
        Send(w, "EndPart1");
        Assert.Equal(new[] { "VeziHouse_cave", "VeziHouse_ice" }, ds.warpList);
        Assert.Equal(new[] { "m#innc3i" }, ds.magicList);
        // One recipe was there from the start and the part teaches eight, so 9 means the second
        // run added no duplicate.
        Assert.Equal(9, ds.makingList.Count);
    }

    [Fact]
    public void The_last_part_marks_the_ending_and_the_after_ending_wakes_her_at_home()
    {
        var w = Field();
        Send(w, "EndPart5");
        Assert.Equal("BGM_battleBoss", w.World.Find("Canvas")!.GetComponent<CanvasStarter>()!.BGM2?.name);
        Assert.True(w.Ds.switchList[224]);
        Assert.Equal(1, w.World.Store.GetInt("endingOK"));

        // Turned off again so that the next check shows SetAfterEnding sets the switch by itself,
        // not that EndPart5 left it on.
        w.Ds.switchList[224] = false;
        Send(w, "SetAfterEnding");
        Assert.True(w.Ds.switchList[224]);
        w.World.StepFrames();
        Assert.Equal("VeziHouse_cave", w.World.Scenes.CurrentName);
    }

    [Fact]
    public void After_the_ending_every_place_is_open_and_talk_waits_for_touches_again()
    {
        var w = Field();
        var ds = w.Ds;
        (ds.warpList, ds.myItemList) = (new List<string> { "Village" }, new List<string> { "herb" });
        ds.switchList[135] = true;
        w.Ui.autoTalkSkip = true;
        Send(w, "StartAfterEnding");
        // "Village" is missing from the expected list: the warp list is replaced, while the item
        // list below keeps "herb" and gains two entries.
        Assert.Equal(new[] { "VeziHouse_cave", "VeziHouse_ice", "Castle_aramute_new", "Castle_arua_new", "Castle_eliycion_new",
            "Castle_aimhard_new", "Castle_durok_new", "ZaredavuRoom" }, ds.warpList);
        Assert.Equal(new[] { "herb", "vezi_0", "vezi_6" }, ds.myItemList);
        Assert.Equal((false, false), (ds.switchList[135], w.Ui.autoTalkSkip));
    }

    [Fact]
    public void A_released_save_block_lets_the_next_continue_save_through()
    {
        var w = Field();
        var store = w.World.Store;
        Send(w, "BlockSaveAndHome");
        Assert.Equal((true, true), (w.Ds.blockSave, w.Ds.blockToHome));
        // The key is deleted while the block holds, so its absence after Save shows the block at
        // work and its return shows the release.
        store.DeleteKey("diary_1000");
        w.Ds.Save(1000);
        Assert.False(store.HasKey("diary_1000"));
        Send(w, "ReleaseSave");
        w.Ds.Save(1000);
        Assert.True(store.HasKey("diary_1000"));
        Assert.True(w.Ds.blockToHome);

        // The two blocks are independent: each is set and released here without moving the other,
        // and the joint release then clears both.
        Send(w, "ReleaseHome");
        Send(w, "BlockSave");
        Assert.Equal((true, false), (w.Ds.blockSave, w.Ds.blockToHome));
        Send(w, "BlockHome");
        Send(w, "ReleaseSaveAndHome");
        Assert.Equal((false, false), (w.Ds.blockSave, w.Ds.blockToHome));
    }

    [Fact]
    public void Time_recovery_and_the_spirit_question()
    {
        var w = Field();
        var ds = w.Ds;
        (ds.worldTime, ds.hp, ds.maxHp, ds.mp, ds.maxMp, ds.sp) = (100, 3, 80, 1, 30, 12);
        Send(w, "AddWorldTime", "20.5");
        Send(w, "RecoverHPMP");
        Send(w, "GetSP");
        Assert.Equal((120.5f, 80f, 30f, 12f), (ds.worldTime, ds.hp, ds.mp, ds.sp));
    }

    /// <summary>
    /// The limit is exclusive: 33 keeps the room shut and 33.5 opens it. The hook is sent twice,
    /// and the single expected entry shows that a repeat adds nothing.
    /// </summary>
    [Theory]
    [InlineData(33f, false)]
    [InlineData(33.5f, true)]
    public void The_aramute_room_opens_once_to_a_heroine_of_fame_above_33(float bless, bool opens)
    {
        var w = Field();
        (w.Ds.bless, w.Ds.warpList) = (bless, new List<string>());
        Send(w, "AddAramuteRoom");
        Send(w, "AddAramuteRoom");
        Assert.Equal(opens ? new[] { "Castle_aramute_room" } : Array.Empty<string>(), w.Ds.warpList);
        Assert.Equal(opens, w.Ds.switchList[253]);
    }

    [Fact]
    public void A_new_self_waits_for_the_next_scene_entry()
    {
        var w = Field();
        var her = w.Player;
        Send(w, "SetPlayerObj", "vezi_2");
        Assert.Equal("vezi_2", w.Ds.playerObjName);
        // Only the stored name changes at once. The object in the scene must remain the same
        // instance, which is why Assert.Same is used.
        Assert.Same(her, w.World.Find("playerObj")); // the message's namesake on the interpreter takes no text
    }
}
