/*
 * Checks the interface that entering a scene builds (the screen ratio, the field HUD, the fade
 * panel and the area name) and the later calls to PutBlackFadeScreen and PlaySound. A test makes
 * an EntryWorld with Create, sets state on w.Ds where it matters and then calls Enter, which acts
 * on that state, so the order matters. After that StepFor moves the clock and objects are looked
 * up by name. A test that looks for a blackFadePanel of its own waits 1.5 seconds first, because
 * the entry leaves a panel of the same name. The last test reaches the title through DemoTitle
 * instead of Enter.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Field;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Entry;

public class SceneUiTests
{
    /// <summary>
    /// The expected ratio is the smaller of width / 1280 and height / 800. At 1920 by 1080 these
    /// are 1.5 and 1.35, so the height decides; at 1024 by 768 they are 0.8 and 0.96, so the width
    /// does; at 1280 by 1024 the width holds the ratio at 1 although the height would allow 1.28.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.35f)]
    [InlineData(1280, 800, 1f)]
    [InlineData(1280, 720, 0.9f)]
    [InlineData(1920, 810, 1.0125f)]
    // Narrower than 16:10, the height's ratio would lay a window 1280 wide past the screen's sides: the width's.
    [InlineData(1024, 768, 0.8f)]
    [InlineData(2048, 1536, 1.6f)]
    [InlineData(1280, 1024, 1f)]
    public void The_ui_scale_ratio_matches_the_narrower_side_of_a_1280_by_800_screen_and_scales_what_the_entry_makes(int width, int height, float ratio)
    {
        var w = Create(new[] { new SceneSpec("Forest") }, width, height);
        w.Enter("Forest");

        Assert.Equal(ratio, w.Ui.multiRatio, 1e-5f);
        var canvas = w.World.Find("Canvas")!;
        // The ratio sits on the local scale of these children of the canvas, with no offset, so a
        // new panel added under the canvas needs the same scale to match them in size.
        foreach (var name in new[] { "playUI", "blackFadePanel", "areaNamePanel" })
        {
            var o = w.World.Find(name)!;
            Assert.Same(canvas, o.Parent);
            Assert.Equal(new Vector3(ratio), o.LocalScale);
            Assert.Equal(Vector3.Zero, o.LocalPosition);
        }
        Assert.Same(canvas, w.Ui.canvasTransform);
        // This stored position is where a fade of no seconds later puts its box, so it must agree
        // with the canvas of the scene just entered.
        Assert.Equal(canvas.Position, w.Ui.canvasPosition);
        Assert.Same(w.World.Find("BackgroundUI"), w.Ui.backUI);
        Assert.Same(w.Camera, w.Ui.mainCamera);
        Assert.Same(w.Ds.audioSource, w.Ui.audioSource);
        Assert.Same(w.Events, w.Ui.eventOperator);
    }

    /// <summary>
    /// An ordinary scene gets the HUD whatever the switch says, and a title gets none. Among the
    /// houses the switch matters by name: with 224 on, Village_babellia_veziHouse has a HUD and
    /// VeziHouse_cave still has none.
    /// </summary>
    [Theory]
    [InlineData("Forest", false, true)]
    [InlineData("Village_babellia_veziHouse", true, true)]
    [InlineData("Village_babellia_veziHouse", false, false)]
    [InlineData("VeziHouse_cave", true, false)]
    [InlineData("GardenTitle", false, false)]
    public void The_field_hud_is_made_outside_houses_and_titles_and_in_the_village_house_once_switch_224_is_on(string scene, bool switch224, bool hud)
    {
        var w = Create(scene);
        // The switch has to be set before Enter, since the entry itself decides whether to make
        // the HUD.
        w.Ds.switchList[224] = switch224;
        w.Enter(scene);

        var made = w.World.Find("playUI")?.GetComponent<PlayControl>();
        Assert.Equal(hud, made != null);
        // In the rows without a HUD both sides are null, so this also proves that the service
        // holds no reference to one.
        Assert.Same(made, w.Ui.playUI);
        // The continue slot is stored by the HUD's set-up only.
        Assert.Equal(hud, w.World.Store.HasKey("diary_1000"));
        if (made == null) return;
        Assert.Same(w.Avatar, made.player);
        Assert.Same(made, w.Avatar.play);
        Assert.Same(w.Ds, made.dataSet);
        Assert.False(made.playStart);
        // The HUD starts 0.3 seconds after the entry: still off at 0.28, on at 0.32. The two steps
        // bracket that moment without landing on it, so rounding in the frame sum cannot tip the
        // result.
        w.World.StepFor(0.28f);
        Assert.False(made.playStart);
        w.World.StepFor(0.04f);
        Assert.True(made.playStart);
    }

    [Fact]
    public void A_hud_left_from_the_last_scene_is_not_kept_in_a_house()
    {
        var w = Create("Forest", "VeziHouse_cave");
        w.Enter("Forest");
        // Without this check the test would also pass if the first scene had never made a HUD.
        Assert.NotNull(w.Ui.playUI);
        w.Enter("VeziHouse_cave");
        Assert.Null(w.Ui.playUI);
    }

    /// <summary>
    /// The banner depends on both flags. A loss alone is dropped by the entry and the name is
    /// shown; a loss with home magic hides it, and so does home magic without a loss. The fade
    /// panel is expected in all four rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    // A lost battle travels only with home magic's arrival: an entry that does not carry it drops it.
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void The_entry_fades_in_and_shows_the_area_name_unless_a_battle_was_lost_or_she_came_home_by_magic(bool lose, bool homeMagic, bool banner)
    {
        var w = Create("Forest");
        (w.Ds.lose, w.Ds.afterHomeMagic) = (lose, homeMagic);
        w.Enter("Forest");

        var fade = w.World.Find("blackFadePanel");
        Assert.NotNull(fade);
        Assert.Same(fade, w.Ui.blackFadeScreenPanel);
        var area = w.World.Find("areaNamePanel");
        Assert.Equal(banner, area != null);
        // The log must agree with the object: the line with an empty name appears exactly when the
        // panel was made.
        Assert.Equal(banner, w.Lines("ui").Contains("area name \"\""));
        // A scene that the name list lacks shows an empty name.
        if (area != null) Assert.Equal("", area.Find("areaNamePanel_sub/Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_fade_in_swallows_touches_for_its_first_three_tenths_of_a_second_and_its_clips_remove_both_panels()
    {
        var w = Create("Forest");
        w.Enter("Forest");
        var group = w.World.Find("blackFadePanel")!.Find("blackFadePanel_sub")!.GetComponent<CanvasGroup>()!;
        var centre = new Vector2(w.World.Screen.width / 2f, w.World.Screen.height / 2f);
        Assert.Equal((true, true), (group.interactable, group.blocksRaycasts));
        // A ray through the middle of the screen meets the fade panel first, which is how a touch
        // is swallowed while blocksRaycasts is on.
        Assert.Equal("blackFadePanel_sub", w.World.Ui.Raycast(centre)?.Name);

        // Blocking ends at 0.3 seconds, well before the panel goes: it still holds at 0.28 and has
        // ended at 0.32, while the fade may still be visible.
        w.World.StepFor(0.28f);
        Assert.True(group.blocksRaycasts);
        w.World.StepFor(0.04f);
        Assert.Equal((false, false), (group.interactable, group.blocksRaycasts));
        Assert.Null(w.World.Ui.Raycast(centre));

        // The clock now stands at 1.32 seconds, when the fade has removed itself and the area name
        // is still up; two more seconds bring it to 3.32 and the name has gone too.
        w.World.StepFor(1f);
        Assert.Null(w.World.Find("blackFadePanel"));
        Assert.NotNull(w.World.Find("areaNamePanel"));
        w.World.StepFor(2f);
        Assert.Null(w.World.Find("areaNamePanel"));
    }

    [Fact]
    public void A_fade_to_a_colour_stays_until_a_fade_away_plays_on_it_and_a_second_fade_away_finds_nothing()
    {
        var w = Create("Forest");
        w.Enter("Forest");
        w.World.StepFor(1.5f); // the entry's own fade has gone

        // The second argument is a length in seconds and becomes the animator's speed as one
        // divided by it: "2" plays the clip at 0.5 and "1" at 1. The panel begins with alpha 0,
        // and its clip brings the colour in.
        w.Ui.PutBlackFadeScreen("0,0,0,1", "2");
        var panel = w.World.Find("blackFadePanel")!;
        var sub = panel.Find("blackFadePanel_sub")!;
        var animator = sub.GetComponent<Animator>()!;
        Assert.Same(w.World.Find("Canvas"), panel.Parent);
        Assert.Equal(new Color(0, 0, 0, 1), sub.GetComponent<Image>()!.color);
        Assert.Equal(0f, sub.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(("blackScreenFadeIn", 0.5f), (animator.GetCurrentStateInfo().name, animator.speed));
        // Five seconds is far beyond the two of the fade, so the panel is held and not removed by
        // its clip, unlike the one the entry makes.
        w.World.StepFor(5f);
        Assert.False(panel.IsRemoved);

        // The fade away takes over the panel already there, recolours it and plays the other clip
        // on it. The 0 in the fourth field does not reach the image, whose alpha stays 1, since
        // the clip does the fading.
        w.Ui.PutBlackFadeScreen("0.2,0.4,0.6,0", "1");
        // The new name frees blackFadePanel, so a further fade away finds no panel under it and a
        // later fade can make a fresh one while this one is still running out.
        Assert.Equal("fadeOutPanel", panel.Name);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), sub.GetComponent<Image>()!.color);
        Assert.Equal(("blackScreenFadeOut", 1f), (animator.GetCurrentStateInfo().name, animator.speed));
        // Nothing carries the name any more, so this call neither restarts the running clip, nor
        // makes a panel, nor warns.
        w.Ui.PutBlackFadeScreen("0,0,0,0", "1");
        Assert.Equal(("blackScreenFadeOut", 1f), (animator.GetCurrentStateInfo().name, animator.speed));
        Assert.Null(w.World.Find("blackFadePanel"));

        w.World.StepFor(1.1f);
        Assert.True(panel.IsRemoved);
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void A_fade_away_reads_only_three_colour_fields()
    {
        var w = Create("Forest");
        w.Enter("Forest");
        w.World.StepFor(1.5f);
        w.Ui.PutBlackFadeScreen("0,0,0,1", "1");
        var panel = w.World.Find("blackFadePanel")!;
        var sub = panel.Find("blackFadePanel_sub")!;

        // A colour without a fourth field is accepted here because a panel is waiting to be faded
        // away. With no panel up, a short colour such as "0,1" is refused with a warning.
        w.Ui.PutBlackFadeScreen("0.2,0.4,0.6", "2");
        Assert.Equal("fadeOutPanel", panel.Name);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), sub.GetComponent<Image>()!.color);
        var animator = sub.GetComponent<Animator>()!;
        Assert.Equal(("blackScreenFadeOut", 0.5f), (animator.GetCurrentStateInfo().name, animator.speed));
        Assert.Empty(w.Warnings);
    }

    /// <summary>
    /// Zero seconds cannot become a speed, so this case takes its own way: the box is opaque black
    /// whatever colour is asked for, red and half-clear black included.
    /// </summary>
    [Theory]
    [InlineData("1,0,0,1")]
    [InlineData("0,0,0,0.5")]
    public void A_fade_of_no_seconds_leaves_a_black_box_at_the_canvas_outside_it(string colour)
    {
        var w = Create(new[] { new SceneSpec("Forest") }, height: 1080);
        w.Enter("Forest");
        w.Ui.PutBlackFadeScreen(colour, "0");

        var box = w.World.Find("blackBox")!;
        // The box has no parent, so it takes its place from canvasPosition and keeps a scale of
        // one instead of the ratio.
        Assert.Null(box.Parent);
        Assert.Equal(w.Ui.canvasPosition, box.Position);
        Assert.Equal(Vector3.One, box.LocalScale);
        Assert.Equal(new Color(0, 0, 0, 1), box.Find("blackFadePanel_sub")!.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// The rows spoil one thing at a time: too few fields, a colour field that is no number, a
    /// fourth field that is no number, a time that is no number and a negative time.
    /// </summary>
    [Theory]
    [InlineData("0,1", "1")]
    [InlineData("0,0,x,1", "1")]
    [InlineData("0,0,0,x", "1")]
    [InlineData("0,0,0,1", "soon")]
    [InlineData("0,0,0,1", "-1")]
    public void A_fade_with_bad_numbers_is_refused_with_a_warning(string colour, string times)
    {
        var w = Create("Forest");
        w.Enter("Forest");
        w.World.StepFor(1.5f);
        w.Ui.PutBlackFadeScreen(colour, times);
        Assert.Null(w.World.Find("blackFadePanel"));
        // Exactly one warning, so a refused call must not report each bad field apart or add a
        // second message further on.
        Assert.Single(w.Warnings);
    }

    [Fact]
    public void A_plain_fade_panel_is_only_made_and_a_sound_message_to_the_manager_plays_once()
    {
        var w = Create("Forest");
        w.Enter("Forest");
        w.World.StepFor(1.5f);
        w.Ui.PutBlackFadeScreen();
        var panel = w.World.Find("blackFadePanel")!;
        Assert.Equal(new Vector3(w.Ui.multiRatio), panel.LocalScale);

        var clip = w.World.Resources.Load<SoundClip>("Sounds/tip")!;
        w.Ds.Obj.SendMessage("PlaySound", clip);
        // The message goes to the manager's object by method name, and a count of one shows that a
        // single component there answered it. The direct call then brings the count to two.
        Assert.Equal(1, w.World.Audio.Events.Count(e => e.Started && e.Clip == "tip"));
        w.Ui.PlaySound(clip);
        Assert.Equal(2, w.World.Audio.Events.Count(e => e.Started && e.Clip == "tip"));
    }

    [Fact]
    public void The_title_sets_up_the_window_service_without_a_hud()
    {
        var (world, ds) = DemoTitle();
        var ui = ds.GetComponent<UIOperator>()!;
        Assert.Null(world.Find("playUI"));
        Assert.Same(world.Find("Canvas"), ui.canvasTransform);
        // 0.9 is the same ratio as the 1280 by 720 row of the first test, so the title goes
        // through the same calculation as a field scene.
        Assert.Equal(0.9f, ui.multiRatio, 1e-5f);
        Assert.Empty(Warnings(world));
    }
}
