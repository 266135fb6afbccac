using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;

namespace Vezi.Game.Tests.Field;

public class TentTests
{
    private static EntryWorld Field(float worldTime, bool night)
    {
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
        w.World.StepFor(5.05f);
        return w.Ui.nowPanel!.GetComponent<DiaryPanel>()!;
    }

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
        Assert.Equal((43f, 43f, 23f, 23f), (ds.maxHp, ds.hp, ds.maxMp, ds.mp));
        Assert.Equal(("2.5,0,3.25", "45"), (ds.iniStartPos, ds.iniStartAngle));

        diary.CloseWindow();
        Assert.Equal("Forest", w.World.Scenes.CurrentName);
        w.World.StepFor(1.1f);
        Assert.Equal((after, nightAfter), (ds.worldTime, ds.nightMode));
        Assert.Equal(new Vector3(2.5f, 0, 3.25f), w.Player.Position);
        Assert.Equal(45f, w.Player.EulerAngles.Y, 3);
        Assert.Null(w.World.Find(PlayControl.TentName));
        Assert.False(ds.tenting);
    }

    [Fact]
    public void She_sleeps_in_the_tent_while_the_field_stays_locked_and_a_diary_save_takes_the_tent_for_her_place()
    {
        var w = Field(100f, false);
        var hud = Hud(w);
        Assert.True(w.World.Audio.IsSounding("BGM_forest"));
        hud.ShowCenter();
        hud.SetTent();
        Assert.False(hud.openedCenter);
        Assert.Null(w.World.Find("playerObj"));
        var tent = w.World.Find(PlayControl.TentName)!;
        Assert.Equal(134f, tent.EulerAngles.Y, 3);
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "cloth_1");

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
        w.Ds.Save(3);
        Assert.StartsWith("0|Forest|", w.World.Store.GetString("diary_3"));
    }
}
