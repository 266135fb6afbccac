/*
 * Checks the life of the manager object that carries DataSet: its set-up from scene content and
 * stored options, what happens when a scene brings a second copy, and the warnings when parts of
 * it are missing. Many of the tests build a small pack from JSON text, enter a scene in a test
 * world and read the state through the Manager helper. A ManagerProbe placed in a scene records
 * which manager other objects see at wake and at start. The rule behind the copy tests is that a
 * single manager is left: the running one when a field scene loads, the new copy when the title
 * loads.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.State;

public class ManagerTests
{
    /// <summary>
    /// Ends with an open switchList key, so a user of it must append the array, as in TitleFields +
    /// Switches(306, 17).
    /// </summary>
    private const string TitleFields = "\"titleMode\":true,\"gold\":100,\"magicPower\":[10,20,30],\"switchList\":";

    private static ContentPack TitleAndField(string fieldObjects) => Pack(
        ("Title", ManagerObject(TitleFields + Switches(306, 17)) + ",{\"name\":\"titleProbe\",\"components\":[{\"type\":\"ManagerProbe\"}]}"),
        ("Field", fieldObjects));

    /// <summary>
    /// Gold, play time and items differ from what the tests give the running manager, so a value
    /// taken over from the copy would show.
    /// </summary>
    private static string FieldCopy(int gold = 999) =>
        ManagerObject("\"gold\":" + gold + ",\"playTime\":500,\"myItemList\":[\"copyItem\"],\"switchList\":" + Switches(306)) +
        ",{\"name\":\"fieldProbe\",\"components\":[{\"type\":\"ManagerProbe\"}]}";

    [Theory]
    [InlineData(null, "", "Korean", "kr")]
    [InlineData(null, "", "English", "en")]
    [InlineData(null, "", "Chinese", "en")]
    [InlineData(null, "cn", "Korean", "cn")]
    [InlineData("cn", "en", "English", "cn")]
    [InlineData("en", "kr", "Korean", "en")]
    [InlineData("", "en", "Korean", "kr")] // a stored empty choice is no choice: the system decides
    public void The_language_comes_from_the_stored_choice_else_the_configuration_else_the_system(
        string? languageOption, string configured, string system, string expected)
    {
        var pack = Pack(("Title", ManagerObject("\"language\":\"" + configured + "\",\"switchList\":" + Switches(306))));
        var store = new MemoryStore();
        // A null leaves the key out of the store, which is a separate case from a stored empty
        // text.
        if (languageOption != null) store.SetString("languageOption", languageOption);
        var world = Hosts.World(pack, store, system);
        world.Enter("Title");

        Assert.Equal(expected, Manager(world).language);
        // The language settled on is also stored, under "language", a different key from the
        // player's own choice in "languageOption".
        Assert.Equal(expected, store.GetString("language"));
    }

    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(2, 0, true, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(0, 1, true, false)]
    public void Only_a_stored_1_turns_sound_effects_or_music_off(int? noSoundEffect, int? noBGM, bool effects, bool music)
    {
        var store = new MemoryStore();
        // A null leaves the key unset, and that must count as "on", just as 0 and 2 do.
        if (noSoundEffect is int s) store.SetInt("noSoundEffect", s);
        if (noBGM is int b) store.SetInt("noBGM", b);
        var (_, ds) = DemoTitle(store);

        Assert.Equal(effects, ds.soundEffectOption);
        Assert.Equal(music, ds.bgmOption);
    }

    [Fact]
    public void A_field_scene_bringing_its_own_copy_keeps_the_running_manager_and_its_state()
    {
        var pack = TitleAndField(FieldCopy());
        var world = Hosts.World(pack);
        world.Enter("Title");
        var running = Manager(world);
        running.titleMode = false; // play has started
        // Lets the running manager's own timed check of switch 17 go by before the switch is set
        // below. Otherwise that check would clear it, and the test could not tell whether the
        // copy's check had run.
        world.StepFor(1f);
        running.playTime = 42f;
        running.gold = 7;
        running.AddItem("herb", 3);
        running.switchList[5] = true;
        running.switchList[17] = true;

        world.Enter("Field");
        var probe = world.Find("fieldProbe")!.GetComponent<ManagerProbe>()!;
        // The scene's objects must see the running manager from the moment they wake, not just
        // once the copy has been cleared away.
        Assert.Same(running, probe.seenAtWake);
        Assert.Same(running, probe.seenAtStart);
        Assert.Same(running, Manager(world));
        Assert.Equal(new[] { running }, AllManagers(world));
        Assert.Null(world.Find("trash"));

        world.StepFor(1f); // past the copy's would-be switch check
        Assert.Equal(42f, running.playTime);
        Assert.Equal(7, running.gold);
        Assert.Equal(new[] { "herb+3" }, running.myItemList);
        Assert.True(running.switchList[5]);
        Assert.True(running.switchList[17]);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void Entering_the_title_replaces_the_running_manager_with_the_title_copy()
    {
        var pack = TitleAndField(FieldCopy(gold: 55));
        var world = Hosts.World(pack);
        world.Enter("Field"); // a scene started with no running manager keeps its own copy
        var old = Manager(world);
        var oldObj = old.Obj;
        // The copy brings a play time of 500, yet a manager that has been set up starts at 0,
        // while its gold of 55 is kept as it came.
        Assert.Equal(0f, old.playTime);
        Assert.Equal(55, old.gold);
        world.StepFor(2f);
        old.playTime = 120f;
        // Half a second is still to run when the title loads, so the music is pending on a manager
        // that is about to be removed.
        old.PlayBGMDelay("BGM_title", 0.5f);

        world.Enter("Title");
        Assert.Equal("trash", oldObj.Name);
        Assert.True(oldObj.IsRemoved);
        var title = Manager(world);
        Assert.NotSame(old, title);
        Assert.Equal(new[] { title }, AllManagers(world));
        Assert.Same(title, world.Find("titleProbe")!.GetComponent<ManagerProbe>()!.seenAtWake);
        Assert.True(title.titleMode);
        Assert.Equal(0f, title.playTime);
        // 100 is the title copy's own gold, so nothing of the old manager's 55 was carried over.
        Assert.Equal(100, title.gold);
        Assert.Contains(world.Log.Entries, e => e.Channel == "ui" && e.Text == "window service set up for Title");

        world.StepFor(1f); // the removed manager's delayed music never starts
        Assert.DoesNotContain(world.Audio.Events, e => e.Started && e.Clip == "BGM_title");
    }

    [Fact]
    public void A_copy_that_finds_its_own_object_first_still_gives_way_to_another_manager()
    {
        // The inactive copy is indexed first; once activated, a plain lookup by name returns its own object.
        var pack = Pack(("Field",
            ManagerObject("\"gold\":1,\"switchList\":" + Switches(306), active: false) + "," +
            ManagerObject("\"gold\":2,\"switchList\":" + Switches(306))));
        var world = Hosts.World(pack);
        world.Enter("Field");
        var dormant = world.Roots.First(r => !r.ActiveSelf);
        // The lookup passes over the inactive object, so the copy with gold 2 is the running
        // manager although it stands second in the scene.
        Assert.Equal(2, Manager(world).gold);

        dormant.SetActive(true);
        // The new name is there as soon as SetActive returns, whereas the removal is checked after
        // frames have run.
        Assert.Equal("trash", dormant.Name);
        world.StepFrames();

        Assert.True(dormant.IsRemoved);
        var left = Assert.Single(AllManagers(world));
        Assert.Equal(2, left.gold);
    }

    [Fact]
    public void The_set_up_takes_sources_clips_and_tables_and_fills_the_slot_lists()
    {
        var (world, ds) = DemoTitle();

        // The main source sits on the manager itself, while the special and tick sources come from
        // its named children.
        Assert.Same(ds.Obj.GetComponent<AudioSource>(), ds.audioSource);
        Assert.Same(ds.Obj.Find("subSound")!.GetComponent<AudioSource>(), ds.specialAudioSource);
        Assert.Same(ds.Obj.Find("tickSound")!.GetComponent<AudioSource>(), ds.tickAudioSource);
        Assert.Equal(new[] { "step_1", "water_1", "punch_1", "tick_2" },
            new[] { ds.footSound, ds.footSound2, ds.footSound3, ds.tickSound }.Select(c => c?.name));
        Assert.Equal(new[] { 0f, 0f, 0f }, ds.oriMagicPower);
        Assert.Equal(new[] { 0, 0, 0 }, ds.magicTargetRange);
        Assert.Equal((22, 22, 12, 12, 19, 19), (ds.itemInfo.Count, ds.itemNameInfo.Count, ds.magicStats.Count,
            ds.magicNameStats.Count, ds.enemyStats.Count, ds.enemyNameStat.Count));
        Assert.Contains(world.Log.Entries, e => e.Channel == "tables" && e.Text.Contains("\"en\": 22 items", StringComparison.Ordinal));
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// In the first row no base powers are given, so they are copied from magicPower, and the
    /// ranges become three zeros. In the second row both lists are given and stay: [1,2,3] is not
    /// overwritten by [10,20,30].
    /// </summary>
    [Theory]
    [InlineData("\"magicPower\":[10,20,30]", new[] { 10f, 20f, 30f }, new[] { 0, 0, 0 })]
    [InlineData("\"magicPower\":[10,20,30],\"oriMagicPower\":[1,2,3],\"magicTargetRange\":[1,0,1]", new[] { 1f, 2f, 3f }, new[] { 1, 0, 1 })]
    public void Empty_base_powers_and_target_ranges_are_filled_at_set_up(string fields, float[] basePower, int[] range)
    {
        var pack = Pack(("Title", ManagerObject(fields + ",\"switchList\":" + Switches(306))));
        var world = Hosts.World(pack);
        world.Enter("Title");
        var ds = Manager(world);

        Assert.Equal(basePower, ds.oriMagicPower);
        Assert.Equal(range, ds.magicTargetRange);
    }

    [Fact]
    public void Story_switch_17_goes_off_three_tenths_of_a_second_after_set_up()
    {
        var pack = Pack(("Title", ManagerObject(TitleFields + Switches(306, 17))));
        var world = Hosts.World(pack);
        // Loads without Enter, so that the test steps the frames itself and knows in which one the
        // set-up runs.
        world.Scenes.Load("Title");
        const float step = 0.05f; // the set-up runs in the first frame, at 0.05 s
        world.Step(step);
        var ds = Manager(world);
        for (int i = 0; i < 5; i++) world.Step(step); // 0.30 s: 0.25 s after set-up
        Assert.True(ds.switchList[17]);
        // Now at 0.40 s, which is 0.35 s after set-up. The switch is checked at 0.25 s and 0.35 s
        // but not at 0.3 s itself, where summed float steps could fall on either side.
        world.Step(step); world.Step(step);
        Assert.False(ds.switchList[17]);
    }

    [Fact]
    public void A_title_copy_without_its_window_service_warns()
    {
        var pack = Pack(("Title",
            "{\"name\":\"SystemManager\",\"components\":[{\"type\":\"AudioSource\"},{\"type\":\"DataSet\",\"titleMode\":true,\"switchList\":" + Switches(306) + "}]}"));
        var world = Hosts.World(pack);
        world.Enter("Title");

        // The object has an AudioSource and a DataSet in title mode but no UIOperator, and the
        // warning must name that type.
        Assert.Contains(Warnings(world), w => w.Contains("UIOperator", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manager_without_its_sound_children_warns_and_stays_silent()
    {
        var pack = Pack(("Title",
            "{\"name\":\"SystemManager\",\"components\":[{\"type\":\"AudioSource\"},{\"type\":\"UIOperator\"},{\"type\":\"DataSet\",\"switchList\":" + Switches(306) + "}]}"));
        var world = Hosts.World(pack);
        world.Enter("Title");
        var ds = Manager(world);
        // Both calls must return without throwing, although the children that would hold their
        // sources do not exist.
        ds.PlaySpecialSound("tip");
        ds.PlayTickSound();

        Assert.Contains(Warnings(world), w => w.Contains("'subSound'", StringComparison.Ordinal));
        Assert.Contains(Warnings(world), w => w.Contains("'tickSound'", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Audio.Events, e => e.Started);
    }
}
