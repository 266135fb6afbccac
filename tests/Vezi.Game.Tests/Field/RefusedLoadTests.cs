/*
 * Starts roads out of the field and the house by calling the game's methods directly, with the
 * target scene refused, and checks that she keeps control. Each test enters a scene first and
 * closes the road afterwards, because the refusal applies to every load from then on. A road is
 * judged by its warning, by the scene and player that remain, and by what it must not leave
 * behind: the field lock, a homing or tenting flag, a black panel or a road still under way. Two
 * fallbacks are covered too: a missing home replaced by the cave house, and another warp row used
 * after a refused one.
 */
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>Roads out of the field and the house into a scene the build refuses: nothing strands her.</summary>
public class RefusedLoadTests
{
    /// <summary>
    /// Installs a test by scene name that the world asks on a load; scenes not listed still load. A
    /// second call replaces the first list and does not add to it.
    /// </summary>
    private static void Refuse(World world, params string[] scenes) => world.Scenes.RefuseLoads = scenes.Contains;

    /// <summary>
    /// Counts finished loads in the log. Taken before and after a road, equal counts show that
    /// nothing was loaded, not even the same scene again.
    /// </summary>
    private static int Loads(World world) => world.Log.Entries.Count(e => e.Channel == "scene" && e.Text.StartsWith("loaded ", StringComparison.Ordinal));

    /// <summary>The field as a road that never began leaves it: she stands, nothing holds it, no black over it.</summary>
    private static void FieldIsHers(Forest f)
    {
        Assert.NotNull(f.World.Find("playerObj"));
        Assert.False(f.Eo.eventOperating, "the field lock is held");
        Assert.False(f.Hud.homing || f.Ds.homing || f.Ds.tenting);
        // A fade may still be running out when this is called, so the panel gets up to a second to
        // vanish.
        Assert.True(f.Host.StepUntil(() => f.World.Find("blackFadePanel") == null, 1f), "the black stays");
        Assert.Equal("", SceneRoads.UnderWay(f.World));
    }

    /// <summary>
    /// Each row holds the road, the scenes to refuse and how the warning must begin. Home magic
    /// falls back to the cave house when its target is missing, so the ice house and script warp
    /// rows refuse the cave as well. The warning still names the scene first asked for.
    /// </summary>
    public static TheoryData<string, string[], string> FieldRoads => new()
    {
        { "home", new[] { "VeziHouse_cave" }, "home magic: scene 'VeziHouse_cave'" },
        { "home from the ice house", new[] { "VeziHouse_ice", "VeziHouse_cave" }, "home magic: scene 'VeziHouse_ice'" },
        { "script warp", new[] { "Meadow_forestEdge", "VeziHouse_cave" }, "home magic: scene 'Meadow_forestEdge'" },
        { "script warp home", new[] { "VeziHouse_cave" }, "home magic: scene 'VeziHouse_cave'" },
        { "to the title", new[] { "Title" }, "return to the title: scene 'Title'" },
        { "to the title from a script", new[] { "Title" }, "return to the title: scene 'Title'" },
        { "to the title from the options", new[] { "Title" }, "return to the title: scene 'Title'" },
    };

    [Theory]
    [MemberData(nameof(FieldRoads))]
    public void A_field_road_to_a_refused_scene_is_refused_before_it_takes_anything(string road, string[] refused, string warning)
    {
        // The field is entered before anything is refused, and the loads are counted after that,
        // so the entry itself does not count.
        var f = Forest.Enter();
        Refuse(f.World, refused);
        int loads = Loads(f.World);
        var hud = f.Hud;
        switch (road)
        {
            case "home": hud.ToHome(); break;
            case "home from the ice house": f.Ds.nowHomeLocation = "VeziHouse_ice"; hud.ToHome(); break;
            // The argument joins the scene and the place to arrive at with a comma. The warning
            // names only the scene.
            case "script warp": hud.Warp("Meadow_forestEdge,startPoint"); break;
            case "script warp home": hud.WarpToHome(); break;
            // From the HUD this road takes two calls with a window's opening time between them; a
            // script reaches the title in one.
            case "to the title":
                hud.ToTitle();
                f.Host.StepFor(0.4f);
                hud.ToTitleStart();
                break;
            case "to the title from a script": hud.ToTitleDirectly(); break;
            // The longest way: center menu, options window, the question, then its final answer.
            // Each step gets 0.4 s before the next builds on it.
            case "to the title from the options":
                hud.ShowCenter();
                f.Host.StepFor(0.4f);
                f.Ui.CreateWindow("optionPanel");
                f.Host.StepFor(0.4f);
                var options = f.World.Find("optionPanel")!.GetComponent<OptionPanel>()!;
                options.ToTitle();
                f.Host.StepFor(0.4f);
                options.ToTitleFinal();
                break;
        }
        Assert.Contains(f.Host.Warnings, w => w.StartsWith(warning, StringComparison.Ordinal) && w.Contains("refused", StringComparison.Ordinal));
        // Home magic refused before the cast tells the player on the screen too, not only in the warning.
        if (warning.StartsWith("home magic", StringComparison.Ordinal))
            Assert.Contains("show panel_infoTextWindow: You cannot use that now.", f.Windows);
        // Long enough for a load that was merely delayed to show up in the count and the scene
        // name.
        f.Host.StepFor(8f);
        Assert.Equal(loads, Loads(f.World));
        Assert.Equal(Forest.Scene, f.World.Scenes.CurrentName);
        if (road == "to the title from the options")
        {
            // The options window stays as it was; closing it gives the field back through the center menu's release.
            Assert.NotNull(f.World.Find("optionPanel"));
            return;
        }
        FieldIsHers(f);
    }

    [Fact]
    public void Home_magic_from_the_house_with_a_home_the_build_lacks_goes_to_the_cave_house_as_from_the_field()
    {
        // The home is set before the house is entered, so the whole visit runs with the ice house
        // as her home. Only that house is refused, which leaves the cave free as the substitute.
        var h = House.Enter(before: h => h.Ds.nowHomeLocation = "VeziHouse_ice");
        h.Host.StepFor(3f);
        Refuse(h.World, "VeziHouse_ice");
        h.Ds.iniStartPos = "";
        h.Hud.ToHome();
        Assert.Contains(h.Host.Warnings, w => w == "home magic: 'VeziHouse_ice' is no scene of the pack; she goes to VeziHouse_cave instead");
        Assert.True(h.Host.StepUntil(() => h.Host.Lines("scene").Contains("loaded VeziHouse_cave") && h.World.Find("playerObj") != null, 8f));
        Assert.Equal("VeziHouse_cave", h.World.Scenes.CurrentName);
    }

    [Fact]
    public void Home_magic_from_the_house_with_no_house_to_go_to_is_refused_and_the_house_stays_hers()
    {
        var h = House.Enter();
        h.Host.StepFor(3f);
        Refuse(h.World, "VeziHouse_cave");
        // The lock is remembered rather than assumed to be free, and the final check asks for the
        // same state again.
        bool held = h.Eo.eventOperating;
        h.Hud.ToHome();
        h.Host.StepFor(8f);
        Assert.Contains(h.Host.Warnings, w => w.StartsWith("home magic: scene 'VeziHouse_cave'", StringComparison.Ordinal));
        Assert.NotNull(h.World.Find("playerObj"));
        Assert.Equal((held, false, ""), (h.Eo.eventOperating, h.Hud.homing, SceneRoads.UnderWay(h.World)));
        Assert.Null(h.World.Find("blackFadePanel"));
    }

    [Fact]
    public void The_home_huds_return_to_the_title_without_a_title_gives_the_house_back()
    {
        // Same road as from the field's options, but through the house's HUD. The refusal must
        // come before the bottom bar is hidden, and the options window stays open.
        var h = House.Enter();
        h.Host.StepFor(3f);
        Refuse(h.World, "Title");
        h.Ui.CreateWindow("optionPanel");
        h.Host.StepFor(0.4f);
        var options = h.World.Find("optionPanel")!.GetComponent<OptionPanel>()!;
        options.ToTitle();
        h.Host.StepFor(0.4f);
        options.ToTitleFinal();
        h.Host.StepFor(3f);
        Assert.Contains(h.Host.Warnings, w => w.StartsWith("return to the title: scene 'Title'", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Host.Lines("home"), l => l == "bottom bar hidden");
        Assert.False(h.Eo.eventOperating);
        Assert.Null(h.World.Find("blackFadePanel"));
        Assert.NotNull(h.World.Find("optionPanel"));
    }

    [Fact]
    public void A_warp_list_row_for_a_scene_the_build_lacks_is_refused_and_the_list_stays_open()
    {
        var h = House.Enter();
        h.Host.StepFor(1f);
        // No refusal is installed here: the build list itself lacks this scene. The row has to be
        // in the list before the window is built from it.
        h.Ds.warpList.Add("Castle_aramute");
        h.Ui.ShowWarpList();
        h.Host.Step();
        var panel = h.Ui.nowPanel!.GetComponent<WarpListPanel>()!;
        panel.Warp("Castle_aramute");
        Assert.Contains(h.Host.Warnings, w => w.StartsWith("warp list: scene 'Castle_aramute' is not in the build list", StringComparison.Ordinal));
        h.Host.StepFor(12f);
        Assert.Equal("VeziHouse_cave", h.World.Scenes.CurrentName);
        Assert.NotNull(h.World.Find("playerObj"));
        Assert.False(h.Eo.eventOperating);
        // The chosen map is cleared after a refusal, so the panel is ready to take another row.
        Assert.Equal("", panel.warpMapName);
        // Another row still warps.
        panel.Warp("PrologueScene_forest");
        Assert.True(h.Host.StepUntil(() => h.World.Scenes.CurrentName == "PrologueScene_forest", 12f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the item box's tent, from the center menu: the rest keeps the menu's hold and button
    public void A_tent_rest_whose_reload_is_refused_gives_the_field_back_without_a_black_screen(bool fromCenterMenu)
    {
        var f = Forest.Enter();
        if (fromCenterMenu)
        {
            // The menu is opened and closed again before the tent is set, as on the way from the
            // item box. The button check further down shows that the rest gives back this path's
            // hold too.
            f.Hud.ShowCenter();
            f.Host.StepFor(0.4f);
            f.Hud.CloseCenter();
        }
        var pitched = f.Player.Position;
        f.Hud.SetTent();
        Assert.True(f.Ds.tenting);
        // The refusal must come after SetTent, which would otherwise turn the rest down before it
        // began. Set here, it hits only the reload at the end.
        Refuse(f.World, Forest.Scene);
        // The diary opens at 5 s; closing it ends the rest and asks for the reload a second later.
        Assert.True(f.Host.StepUntil(() => f.World.Find("diaryPanel") != null, 6f));
        f.Host.StepFor(0.5f);
        f.World.Find("diaryPanel")!.GetComponent<DiaryPanel>()!.CloseWindow();
        f.Host.StepFor(1.5f);
        Assert.Contains(f.Host.Warnings, w => w.StartsWith("tent rest: scene 'PrologueScene_forest'", StringComparison.Ordinal));
        Assert.False(f.Eo.eventOperating || f.Ds.tenting);
        Assert.True(f.Host.StepUntil(() => f.World.Find("blackFadePanel") == null, 1f));
        Assert.Equal("", SceneRoads.UnderWay(f.World));
        // The lock is checked again after another half second, so a late step of the rest that
        // took it back would be caught.
        f.Host.StepFor(0.5f);
        Assert.False(f.Eo.eventOperating);
        Assert.True(f.Button("BottomCenter/panel/button_centerUI").interactable);
        // She stands where the tent stood, the tent gone; the forest's music plays; the notice of her restored HP
        // and MP shows now rather than at some later entry.
        Assert.NotNull(f.World.Find("playerObj"));
        // The manager must point at the very object that now stands in the scene, not at one from
        // before the rest.
        Assert.Same(f.World.Find("playerObj"), f.Ds.playerObj);
        Forest.Near(pitched, f.Player.Position);
        Assert.Null(f.World.Find(PlayControl.TentName));
        Assert.Equal("BGM_forest", f.Ds.nowBGMname);
        Assert.True(f.Ds.GetComponent<Vezi.Platform.AudioSource>()!.isPlaying);
        Assert.Contains(f.Host.Lines("window"), l => l.EndsWith(": " + f.Ui.GetInfoText(232), StringComparison.Ordinal));
        // The pending flag is cleared once the notice has shown, so the notice is not due a second
        // time.
        Assert.False(f.Ds.infoMessageHPMP);
        // The notice closes at a tap, which walks her nowhere; the next tap on open ground walks her there.
        f.Host.StepFor(0.5f);
        // The same spot is tapped twice. The first tap is used up by the notice, so half a second
        // later she must still be where the tent stood.
        f.Tap(Forest.Clearing);
        f.Host.StepFor(0.5f);
        Forest.Near(pitched, f.Player.Position);
        f.Tap(Forest.Clearing);
        Assert.True(f.Host.StepUntil(() => System.Numerics.Vector3.Distance(f.Player.Position, pitched) > 0.5f, 3f), "she does not move");
    }

    /// <summary>
    /// Here the scene is refused before the rest starts. TentRefused reports this and says it is
    /// not silent, and SetTent called directly leaves her untouched as well.
    /// </summary>
    [Fact]
    public void A_tent_rest_in_a_scene_that_cannot_load_again_is_refused_before_she_pitches_it()
    {
        var f = Forest.Enter();
        Refuse(f.World, Forest.Scene);
        Assert.True(f.Hud.TentRefused(out bool silent));
        Assert.False(silent);
        f.Hud.SetTent();
        Assert.False(f.Ds.tenting);
        FieldIsHers(f);
    }
}
