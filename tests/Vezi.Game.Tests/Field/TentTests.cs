/*
 * Checks the tent rest from SetTent to the reloaded scene: the field locks, she sleeps, the screen
 * fades, the diary opens, and closing it reloads the field with the clock moved on. Her place,
 * strength and the time pass through the shared Ds, which outlives the reload. The first tests
 * drive the HUD directly in a small scene, the next begins a rest right after an event, and the
 * last ones press the forest's own tent button, including when the rest is refused or its diary
 * cannot open.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.Field;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.Field;

public class TentTests
{
    private static EntryWorld Field(float worldTime, bool night)
    {
        // The clock and the night flag are set before Enter, so the scene starts with them.
        var w = Create(new[] { new SceneSpec("Forest", "\"BGM\":\"Sounds/BGM_forest\"") });
        (w.Ds.worldTime, w.Ds.nightMode) = (worldTime, night);
        w.Enter("Forest");
        w.World.StepFor(0.7f); // past the start of the music
        return w;
    }

    private static PlayControl Hud(EntryWorld w) => w.World.Find("playUI")!.GetComponent<PlayControl>()!;

    /// <summary>The rest up to the diary: pitched, asleep, faded; returns the diary window.</summary>
    private static DiaryPanel Rest(EntryWorld w)
    {
        Hud(w).SetTent();
        // The words of sleep come about 1.5 s in and the 2 s fade has begun by 3.05 s, so the
        // diary is up by 5.05 s.
        w.World.StepFor(5.05f);
        return w.Ui.nowPanel!.GetComponent<DiaryPanel>()!;
    }

    /// <summary>
    /// A rest adds 50, so 100 becomes 150, while 250 would reach 300 and is set to 270 with night
    /// on. In the last two rows the night flag has to flip along with the clock.
    /// </summary>
    [Theory]
    [InlineData(100f, false, 150f, false)]  // still day
    [InlineData(250f, false, 270f, true)]   // 300 becomes the fall of night
    [InlineData(290f, true, 0f, false)]     // a night's rest ends in the morning
    public void The_rest_moves_the_day_on_and_the_scene_reloads_with_her_at_the_tent(float before, bool night, float after, bool nightAfter)
    {
        var w = Field(before, night);
        var ds = w.Ds;
        (ds.maxHp, ds.hp, ds.maxMp, ds.mp) = (40, 12, 20, 3);
        w.Player.Position = new Vector3(2.5f, 0, 3.25f);
        w.Player.Rotation = Rotations.Euler(new Vector3(0, 45, 0));
        var diary = Rest(w);
        Assert.Equal((false, true), (diary.opening, diary.tenting));
        // Both maxima grow by 3 and the current values are filled up to them, so 12 of 40 becomes
        // 43 of 43 and 3 of 20 becomes 23 of 23. This is done before the diary closes.
        Assert.Equal((43f, 43f, 23f, 23f), (ds.maxHp, ds.hp, ds.maxMp, ds.mp));
        // Place and heading are kept in Ds as text, ready for the reload to put her back.
        Assert.Equal(("2.5,0,3.25", "45"), (ds.iniStartPos, ds.iniStartAngle));

        diary.CloseWindow();
        // The name is the same before and after the reload, so it proves little by itself; the
        // moved clock and the vanished tent below show that the rest has ended.
        Assert.Equal("Forest", w.World.Scenes.CurrentName);
        w.World.StepFor(1.1f);
        Assert.Equal((after, nightAfter), (ds.worldTime, ds.nightMode));
        Assert.Equal(new Vector3(2.5f, 0, 3.25f), w.Player.Position);
        Assert.Equal(45f, w.Player.EulerAngles.Y, 3);
        Assert.Null(w.World.Find(PlayControl.TentName));
        Assert.False(ds.tenting);
        Assert.False(w.Events.eventOperating);
    }

    [Theory]
    [InlineData(100f, false, 150f, false)]
    [InlineData(250f, false, 270f, true)]
    [InlineData(290f, true, 0f, false)]
    public void A_page_written_during_the_rest_loads_as_the_rest_ends(float before, bool night, float after, bool nightAfter)
    {
        var w = Field(before, night);
        w.Player.Rotation = Rotations.Euler(new Vector3(0, 45, 0));
        var diary = Rest(w);
        // The page is written before the window closes, yet it has to hold the time after the
        // rest.
        w.Ds.Save(3);
        diary.CloseWindow();
        w.World.StepFor(1.1f);
        (w.Ds.worldTime, w.Ds.nightMode) = (123f, !nightAfter);

        // The live clock and flag have just been spoiled with 123 and the opposite night value, so
        // the values checked below can only come from page 3. SetLoadedFile comes before Enter, so
        // that the scene starts from the loaded page.
        Assert.Equal("Forest", w.Ds.SetLoadedFile(3));
        w.Enter("Forest");
        w.World.StepFrames();
        Assert.Equal((after, nightAfter), (w.Ds.worldTime, w.Ds.nightMode));
        Assert.Equal(45f, w.Player.EulerAngles.Y, 3);
    }

    [Fact]
    public void She_sleeps_in_the_tent_while_the_field_stays_locked_and_a_diary_save_takes_the_tent_for_her_place()
    {
        var w = Field(100f, false);
        var hud = Hud(w);
        Assert.True(w.World.Audio.IsSounding("BGM_forest"));
        // The center menu is opened first, so that the rest has to close it and still keep the
        // field locked afterwards.
        hud.ShowCenter();
        hud.SetTent();
        Assert.False(hud.openedCenter);
        Assert.Null(w.World.Find("playerObj"));
        var tent = w.World.Find(PlayControl.TentName)!;
        Assert.Equal(134f, tent.EulerAngles.Y, 3);
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "cloth_1");

        // The sleep is bracketed in time: nothing is said at 1.45 s, and the words and the sound
        // are there at 1.55 s.
        w.World.StepFor(1.45f);
        Assert.DoesNotContain(w.Lines("ui"), l => l.Contains("says", StringComparison.Ordinal));
        Assert.False(w.World.Audio.IsSounding("BGM_forest")); // faded out over a second
        w.World.StepFor(0.1f);
        Assert.Contains(w.Lines("ui"), l => l.StartsWith(PlayControl.TentName + " says", StringComparison.Ordinal));
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "sleep");
        w.World.StepFor(1.5f);
        Assert.Contains("fade to 0,0,0,1 over 2 s", w.Lines("ui"));
        Assert.True(w.Ds.infoMessageHPMP);
        Assert.True(w.Events.eventOperating); // the center menu's release does not open the field

        w.World.StepFor(2.1f);
        // By now 5.15 s have passed, a little more than Rest waits, so the page is written while
        // the rest is still going on.
        w.Ds.Save(3);
        Assert.StartsWith("0|Forest|", w.World.Store.GetString("diary_3"));
    }
}

public class TentAfterEventTests
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.9f)]
    public void A_rest_begun_just_after_an_event_ends_keeps_the_music_off_while_she_sleeps(float after)
    {
        // The event starts when she is within 1 of (5, 0, 5), waits half a second and ends.
        var point = """{"name":"point","position":"5,0,5","components":[{"type":"EventLoader","eventName":"EventFiles/event_9","meetingRange":1}]}""";
        var w = Create(new[] { new SceneSpec("Forest", "\"BGM\":\"Sounds/BGM_forest\"", Extra: point) },
            files: ("resources/EventFiles/event_9.txt", "h|Wait:0.5|EndEvent:Reset"));
        w.Enter("Forest");
        w.World.StepFor(0.7f);
        w.Player.Position = new Vector3(5f, 0f, 5f);
        // The start is awaited before the end, because eventOperating is also false before the
        // event begins and the second wait would then succeed at once.
        Assert.True(w.World.StepUntil(() => w.Events.eventOperating, 1f));
        Assert.True(w.World.StepUntil(() => !w.Events.eventOperating, 3f));
        w.World.StepFor(after);
        w.World.Find("playUI")!.GetComponent<PlayControl>()!.SetTent();
        // Four seconds end before the diary is due at about 5 s, so she is still asleep when the
        // music is checked.
        w.World.StepFor(4f);
        Assert.False(w.World.Audio.IsSounding("BGM_forest"));
        Assert.Equal("", w.Ds.nowBGMname);
    }
}

/// <summary>The forest's own tent button, which asks the field HUD for a rest without the item box.</summary>
public class TentButtonTests
{
    private const string TentButton = "tentSpot";

    /// <summary>
    /// The message is looked up by its number and matched at the end of the log entry, so its
    /// wording can change without breaking the tests.
    /// </summary>
    private static bool ShowedInfo(Forest f, int num) =>
        f.World.Log.Entries.Any(e => e.Channel == "window" && e.Text.EndsWith(": " + f.Ui.GetInfoText(num), StringComparison.Ordinal));

    /// <summary>The rabbit's event started directly and carried to its battle, or left at its first talk.</summary>
    private static void StartRabbit(Forest f, bool toBattle)
    {
        f.World.Find("eventPoint_rabbit")!.SendMessage("StartEventDirectly");
        Assert.True(f.Host.StepUntil(() => f.Ui.nowPanel?.Name == "talkWindow", 2f));
        if (!toBattle) return;
        f.Host.StepFor(1f);
        f.World.Input.QueueTap(new System.Numerics.Vector2(640f, 360f));
        // A battle that does not come within 8 s fails here, before the caller presses the button.
        Assert.True(f.Host.StepUntil(() => f.World.Find("panel_battleWindow") != null, 8f));
        f.Host.StepFor(0.5f);
    }

    /// <summary>
    /// Each name picks a case in the switch below. "swimming" has none and falls to the default, so
    /// a name added here without its own case would test swimming again.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "battle", "event", "saving blocked", "swimming" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_tent_button_is_refused_with_222_and_changes_nothing(string when)
    {
        var f = Forest.Enter();
        switch (when)
        {
            case "battle": StartRabbit(f, toBattle: true); break;
            case "event": StartRabbit(f, toBattle: false); break;
            case "saving blocked": f.Ds.blockSave = true; break;
            default: f.Ds.swimmingMode = true; break;
        }
        // The lock is read before the press because a running event already holds it; a refusal
        // must neither take nor release it.
        bool locked = f.Eo.eventOperating;
        float maxHp = f.Ds.maxHp, time = f.Ds.worldTime;
        // The press itself succeeds even when the rest is refused; the refusal shows only as
        // message 222.
        Assert.True(f.World.Ui.Press(TentButton));
        f.Host.StepFor(0.2f);
        Assert.True(ShowedInfo(f, 222));
        Assert.NotNull(f.World.Find("playerObj"));
        Assert.Null(f.World.Find(PlayControl.TentName));
        Assert.Equal((maxHp, time, locked, false), (f.Ds.maxHp, f.Ds.worldTime, f.Eo.eventOperating, f.Ds.tenting));
    }

    [Fact]
    public void A_second_press_during_a_rest_neither_grows_her_again_nor_opens_a_second_diary()
    {
        var f = Forest.Enter();
        float maxHp = f.Ds.maxHp, time = f.Ds.worldTime;
        Assert.True(f.World.Ui.Press(TentButton));
        f.Host.StepFor(0.5f);
        Assert.True(f.World.Ui.Press(TentButton));
        f.Host.StepFor(6f);
        // The total of 6.5 s runs past the opening of the diary, and a second growth would give 6
        // instead of 3. The clock has already moved on by 50 although nobody closed the diary.
        Assert.Equal((maxHp + 3f, time + 50f), (f.Ds.maxHp, f.Ds.worldTime));
        Assert.Single(f.Windows, l => l == "open diaryPanel");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rest_whose_diary_cannot_open_ends_as_a_closed_diary_would_and_reloads_the_field(bool refused)
    {
        // Refused: a lost battle's flag refuses every window as the diary's turn comes. Otherwise the window
        // opens from a template without its DiaryPanel, so nothing would close it during the rest.
        var pack = refused ? null : TestHost.DemoPack(("resources/UI/diaryPanel.template.json",
            """{"name":"diaryPanel","children":[{"name":"diaryPanel_sub","components":[{"type":"Animator","controller":"UI/window"}]}]}"""));
        var f = Forest.Enter(pack: pack);
        Assert.True(f.World.Ui.Press(TentButton));
        f.Host.StepFor(4f);
        // In the refused row the flag is up from 4 s to 5.2 s, which covers the moment at about 5
        // s when the diary would open. It is lowered again before the wait for the field. In the
        // other row it stays false.
        f.Ds.lose = refused;
        f.Host.StepFor(1.2f);
        f.Ds.lose = false;
        Assert.True(f.Host.StepUntil(() => f.World.Find("playerObj") != null && f.World.Find(PlayControl.TentName) == null, 4f));
        f.Host.StepFor(0.5f);
        Assert.False(f.Ds.tenting);
        Assert.False(f.Eo.eventOperating);
        // Both rows must give this warning, which sets the forced end apart from a diary closed by
        // hand.
        Assert.Contains(f.Host.Warnings, w => w.Contains("rest ends without a save", StringComparison.Ordinal));
    }
}
