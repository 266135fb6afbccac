using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.Field;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Field;

public class TravelTests
{
    // A gate to the village at the forest's east edge, and a warp pair: stepping on "warpIn" puts her at "warpOut".
    private const string ForestExtra = """
        {"name": "gate_village", "position": "8,0,0",
         "components": [{"type": "BoxCollider", "isTrigger": true, "size": "2,2,2", "center": "0,1,0"},
                        {"type": "MapGate", "MapName": "Village", "warpPoint": "warpCircle", "warpAngle": "", "visualAngle": "90", "noPatAfterWarp": true}]},
        {"name": "warpIn", "position": "-8,0,0",
         "components": [{"type": "SphereCollider", "isTrigger": true, "radius": 1, "center": "0,1,0"}, {"type": "InstantWarp", "target": "warpOut"}]},
        {"name": "warpOut", "position": "-6,0,7"}
        """;

    private static EntryWorld Field(string managerFields = "")
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra: ForestExtra), new SceneSpec("Village"), new SceneSpec("VeziHouse_cave"), new SceneSpec("Title") },
            managerFields);
        w.Ds.nowHomeLocation = "VeziHouse_cave";
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        return w;
    }

    private static PlayControl Hud(EntryWorld w) => w.World.Find("playUI")!.GetComponent<PlayControl>()!;

    private static bool Said(EntryWorld w, string line) => w.Lines("ui").Contains("vezi_0(Clone) says \"" + line + "\"") || w.Lines("ui").Any(l => l.EndsWith("says \"" + line + "\"", StringComparison.Ordinal));

    /// <summary>Runs frames until <paramref name="seconds"/> after <paramref name="start"/> (game time).</summary>
    private static void Until(EntryWorld w, float start, float seconds)
    {
        while (w.World.Time.time < start + seconds) w.World.StepFrames();
    }

    [Fact]
    public void Home_magic_from_the_open_center_menu_talks_vanishes_fades_and_arrives_home_at_six_and_a_half_seconds()
    {
        var w = Field();
        var hud = Hud(w);
        hud.ShowCenter();
        float t0 = w.World.Time.time;
        hud.ToHome();
        Assert.False(hud.openedCenter);
        Assert.Equal("field: bottom bar hidden", "field: " + w.Lines("field").Last(l => l.StartsWith("bottom bar", StringComparison.Ordinal)));
        Assert.Equal(150f, w.Player.EulerAngles.Y, 3);
        Assert.True(w.Ds.homing && hud.homing && w.Events.eventOperating);
        Assert.Equal("homeMagic", w.Avatar.anim!.GetNextStateInfo().name);
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "magic_1");
        var light = w.World.Roots.Single(o => o.Name == "homeMagic(Clone)");
        Assert.Equal(w.Player.Position + new Vector3(0.3f, 0, -0.3f), light.Position);

        Until(w, t0, 0.5f); // the menu's release does not open the field while the magic runs
        Assert.True(w.Events.eventOperating);
        Until(w, t0, 2.95f);
        Assert.False(Said(w, "Let's go home!"));
        Until(w, t0, 3.05f);
        Assert.True(Said(w, "Let's go home!"));
        // the bubble stays where she spoke
        Assert.False(w.World.Find("miniTalkBox")!.Find("Image")!.GetComponent<itemMiniPopSprite>()!.Enabled);
        Until(w, t0, 3.45f);
        Assert.False(w.Player.IsRemoving);
        Until(w, t0, 3.55f);
        Assert.Null(w.World.Find("playerObj"));
        Until(w, t0, 4.45f);
        Assert.DoesNotContain(w.Lines("ui"), l => l.StartsWith("fade to", StringComparison.Ordinal));
        Until(w, t0, 4.55f);
        Assert.Contains("fade to 0,0,0,1 over 2 s", w.Lines("ui"));
        Until(w, t0, 6.45f);
        Assert.Equal("Forest", w.World.Scenes.CurrentName);
        Until(w, t0, 6.55f);
        w.World.StepFrames();
        Assert.Equal("VeziHouse_cave", w.World.Scenes.CurrentName);
        Assert.Equal(StartPoint, w.Player.Position);
        Assert.Contains("arrive in VeziHouse_cave", w.Lines("field"));
        Assert.Empty(w.Ui.panelList);
    }

    [Theory]
    [InlineData("vezi_2", false, "VeziHouse_cave")]
    [InlineData("vezi_0", true, "")]  // no home stored: the cave house
    public void Home_magic_talks_only_for_her_own_self_and_finds_a_home_without_one(string objName, bool talks, string home)
    {
        var w = Field();
        w.Ds.playerObjName = objName;
        w.Ds.nowHomeLocation = home;
        float t0 = w.World.Time.time;
        Hud(w).ToHome();
        Hud(w).ToHome(); // ignored
        Until(w, t0, 3.2f);
        Assert.Equal(talks, Said(w, "Let's go home!"));
        Until(w, t0, 3.6f);
        Assert.Equal("VeziHouse_cave", w.Ds.nowHomeLocation);
        Until(w, t0, 6.6f);
        w.World.StepFrames();
        Assert.Equal("VeziHouse_cave", w.World.Scenes.CurrentName);
        Assert.Single(w.Lines("field"), l => l == "home magic");
        Assert.Single(w.World.Log.Entries, e => e.Text == "scene: loaded VeziHouse_cave" || e.Text == "loaded VeziHouse_cave");
    }

    [Theory]
    [InlineData("VeziHouse_ice", "VeziHouse_cave")]          // a home the pack lacks: the cave house
    [InlineData("Forest,warpCircle", "VeziHouse_cave")]      // a script warp to a scene the pack lacks
    public void Home_magic_to_a_place_the_pack_lacks_goes_to_the_cave_house_instead_of_leaving_her_gone(string where, string arrives)
    {
        var w = Field();
        var hud = Hud(w);
        float t0 = w.World.Time.time;
        if (where.Contains(',', StringComparison.Ordinal)) hud.Warp(where.Replace("Forest", "Castle_nowhere", StringComparison.Ordinal));
        else
        {
            w.Ds.nowHomeLocation = where;
            hud.ToHome();
        }
        Until(w, t0, 6.6f);
        w.World.StepFrames();
        Assert.Equal(arrives, w.World.Scenes.CurrentName);
        Assert.NotNull(w.World.Find("playerObj"));
        Assert.Contains(w.World.Log.Entries, e => e.Text.Contains("is no scene of the pack; she goes to VeziHouse_cave instead", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_lost_battle_she_is_not_turned_and_says_nothing()
    {
        var w = Field();
        w.Player.Rotation = Quaternion.Identity;
        w.Ds.lose = true;
        float t0 = w.World.Time.time;
        Hud(w).ToHome();
        Assert.Equal(0f, w.Player.EulerAngles.Y, 3);
        Until(w, t0, 3.2f);
        Assert.False(Said(w, "Let's go home!"));
    }

    [Fact]
    public void A_script_warp_lands_at_the_named_object_of_the_named_scene_without_the_talk()
    {
        var w = Field();
        w.Ds.homing = false;
        w.Ds.specificFootSoundMode = true;
        w.Avatar.agent!.destination = new Vector3(-5, 0, -5);
        float t0 = w.World.Time.time;
        Hud(w).Warp("Village,warpCircle");
        Hud(w).Warp("Forest,startPoint"); // ignored
        Assert.True(w.Ds.noAfterWarpTalk);
        Assert.False(w.Ds.homing);
        Assert.True(Hud(w).homing && w.Events.eventOperating);
        Assert.False(w.Ds.specificFootSoundMode);
        Assert.Equal(w.Player.Position, w.Avatar.agent.destination); // she stops
        Until(w, t0, 6.6f);
        w.World.StepFrames();
        Assert.False(Said(w, "Let's go home!"));
        Assert.Equal("Village", w.World.Scenes.CurrentName);
        Assert.Equal(WarpCircle, w.Player.Position);
        Assert.Equal("", Hud(w).customWarp);
    }

    [Fact]
    public void A_script_warp_without_its_arrival_warns_and_she_stays()
    {
        var w = Field();
        Hud(w).Warp("Village");
        Assert.False(Hud(w).homing);
        Assert.Contains(w.Warnings, m => m.StartsWith("Warp 'Village'", StringComparison.Ordinal));
        w.World.StepFor(7f);
        Assert.Equal("Forest", w.World.Scenes.CurrentName);
    }

    [Fact]
    public void A_gate_fires_once_for_her_alone_and_outside_events_and_the_journey_takes_its_time()
    {
        var w = Field();
        var ds = w.Ds;
        ds.nowAnimalName = "gremy-pat";
        w.Avatar.SetAnimal();
        (ds.worldTime, ds.historyTime) = (260, 10);
        var gate = w.World.Find("gate_village")!;
        var sign = gate.Find("enterSign_Village")!;
        Assert.Equal(90f, sign.EulerAngles.Y, 3); // the sign's own angle; she arrives facing 0
        var stranger = w.World.CreateObject("stranger");
        stranger.AddComponent<CapsuleCollider>();
        stranger.Position = gate.Position;
        w.World.StepFrames(2);
        Assert.False(gate.GetComponent<MapGate>()!.warping);

        w.Events.HoldField(true);
        w.Player.Position = gate.Position;
        w.World.StepFrames(2);
        Assert.False(gate.GetComponent<MapGate>()!.warping);
        w.Player.Position = Vector3.Zero;
        w.World.StepFrames(2);

        w.Events.HoldField(false);
        w.Player.Position = gate.Position;
        w.World.StepFrames(2);
        Assert.True(gate.GetComponent<MapGate>()!.warping);
        Assert.Contains("fade to 0,0,0,1 over 0.5 s", w.Lines("ui"));
        w.World.StepFor(0.45f);
        Assert.Equal((260f, 10), (ds.worldTime, ds.historyTime));
        w.World.StepFor(0.1f);
        Assert.Equal("Village", w.World.Scenes.CurrentName);
        // 275 at the entry, which makes it night (and counts its own visit)
        Assert.Equal((270f, 16, true), (ds.worldTime, ds.historyTime, ds.nightMode));
        Assert.Equal(WarpCircle, w.Player.Position);
        Assert.Equal(0f, w.Player.EulerAngles.Y, 3); // the empty arrival angle is 0
        Assert.Equal("", ds.nowAnimalName); // this gate leaves the pet behind
        Assert.Single(w.Lines("field"), l => l == "gate to Village");
    }

    [Fact]
    public void A_gate_to_a_scene_outside_the_build_list_fades_back_and_gives_the_field_back()
    {
        // "Village" is left out of the build list; the forest's gate still names it.
        var w = Create(new[] { new SceneSpec("Forest", Extra: ForestExtra), new SceneSpec("VeziHouse_cave"), new SceneSpec("Title") });
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        var ds = w.Ds;
        (ds.worldTime, ds.historyTime) = (100, 10);
        var gate = w.World.Find("gate_village")!;
        w.Player.Position = gate.Position;
        w.World.StepFrames(2);
        w.World.StepFor(0.6f);
        Assert.Equal("Forest", w.World.Scenes.CurrentName);
        Assert.Contains(w.Warnings, t => t.StartsWith("gate 'gate_village': scene 'Village' is not in the build list", StringComparison.Ordinal));
        Assert.Equal((100f, 10, false), (ds.worldTime, ds.historyTime, gate.GetComponent<MapGate>()!.warping));
        // The black goes away and nothing holds the field.
        Assert.True(w.World.StepUntil(() => w.World.Find("blackFadePanel") == null && w.World.Find("fadeOutPanel") == null, 2f));
        Assert.False(w.Events.eventOperating);
        w.Player.Position = Vector3.Zero;
        w.World.StepFrames(2);
        w.Player.Position = gate.Position;
        w.World.StepFrames(2);
        Assert.True(gate.GetComponent<MapGate>()!.warping); // it may be tried again, and is refused again
    }

    [Fact]
    public void An_instant_warp_moves_her_and_nothing_else()
    {
        var w = Field();
        var ds = w.Ds;
        ds.nowAnimalName = "gremy-pat";
        w.Avatar.SetAnimal();
        (ds.worldTime, ds.historyTime) = (100, 10);
        w.Player.Position = w.World.Find("warpIn")!.Position;
        w.World.StepFrames(2);
        Assert.Equal(w.World.Find("warpOut")!.Position, w.Player.Position);
        w.World.StepFor(0.5f);
        Assert.Equal(w.World.Find("warpOut")!.Position, w.Player.Position); // she does not walk back
        Assert.Equal((100f, 10, "gremy-pat"), (ds.worldTime, ds.historyTime, ds.nowAnimalName));
    }

    [Fact]
    public void The_return_to_the_title_asks_first_and_holds_the_field_until_the_title_loads()
    {
        var w = Field();
        var hud = Hud(w);
        hud.ToTitle();
        Assert.Single(w.Lines("window"), l => l.StartsWith("question: ", StringComparison.Ordinal));
        hud.ToTitleStart();
        Assert.True(w.Events.eventOperating);
        Assert.Contains("fade to 0,0,0,1 over 2 s", w.Lines("ui"));
        Assert.Contains("close questionPanel_YN", w.Lines("window"));
        w.World.StepFor(1.9f);
        Assert.Equal("Forest", w.World.Scenes.CurrentName);
        Assert.True(w.Events.eventOperating);
        w.World.StepFor(0.2f);
        Assert.Equal("Title", w.World.Scenes.CurrentName);
    }

    [Fact]
    public void A_script_returns_to_the_title_at_once()
    {
        var w = Field();
        Hud(w).ToTitleDirectly();
        w.World.StepFrames();
        Assert.Equal("Title", w.World.Scenes.CurrentName);
    }

    [Fact]
    public void Home_magic_during_the_center_menu_tutorial_ends_the_tutorial()
    {
        var w = Field();
        var hud = Hud(w);
        hud.tutoring = true;
        w.Ui.SetUISign(w.World.Find("playUI")!);
        hud.ToHome();
        Assert.False(hud.tutoring);
        w.World.StepFrames();
        Assert.Null(w.World.Find("signObj"));
    }
}
