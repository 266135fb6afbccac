/*
 * Checks what entering a scene does to the player, the camera, the time of day, the music, the
 * warp list and the flags for going home and saving. Most tests build a world with Create, write
 * the wanted state into w.Ds, call Enter and then read the state, the scene objects, the logged
 * lines and the warnings. The state has to be written before Enter, because the entry reads it and
 * clears some of it. Effects that come later, such as the music, need StepFor after the entry.
 * EntryProbe sits in a scene as a component and records whether the player exists when it wakes
 * and when it starts.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Entry;

public class SceneEntryTests
{
    /// <summary>
    /// A negative wrapped angle gets a full turn added, so -90 reads as 270 and -180 as 180. This
    /// lets the tests write yaws from 0 to 360.
    /// </summary>
    private static float Yaw(SceneObject o) => Rotations.Wrap(o.EulerAngles.Y) is var y && y < 0 ? y + 360f : y;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void An_arrival_object_and_yaw_place_her_there_and_both_texts_are_consumed()
    {
        var w = Create("Forest");
        (w.Ds.iniStartPos, w.Ds.iniStartAngle) = ("warpCircle", "150");
        w.Enter("Forest");

        Near(WarpCircle, w.Player.Position);
        Assert.Equal(150f, Yaw(w.Player), 0.01f);
        // Both texts are emptied once used, so a later entry does not send her to the same place
        // again.
        Assert.Equal(("", ""), (w.Ds.iniStartPos, w.Ds.iniStartAngle));
        Assert.Same(w.Player, w.Ds.playerObj);
        Assert.True(w.Warnings.Count == 0, string.Join("\n", w.Warnings));
    }

    /// <summary>
    /// The rules apply in order. A home event wins and leaves the text for later, while waking at
    /// home also uses the start point but clears it. VeziHouse_cave ignores a written position and
    /// keeps it, yet accepts an object name. Otherwise a position is moved to the nearest mesh
    /// point within 5 units: x = 14 is 4 past the edge and becomes 10, while x = 30 is 20 past it
    /// and stays.
    /// </summary>
    [Theory]
    // scene, homeEvent, afterSleepAtHome, iniStartPos -> where she starts, what iniStartPos holds afterwards
    [InlineData("Forest", false, false, "", "start", "")]
    [InlineData("Forest", false, false, "3,0,2", "3,0,2", "")]
    [InlineData("Forest", true, false, "3,0,2", "start", "3,0,2")]
    [InlineData("Forest", false, true, "warpPoint", "start", "")]
    [InlineData("VeziHouse_cave", false, false, "3,0,2", "start", "3,0,2")]
    [InlineData("VeziHouse_cave", false, false, "warpCircle", "warp", "")]
    [InlineData("unaHouse_room", false, false, "3,0,2", "3,0,2", "")] // no scene of the game is named so: nothing special
    [InlineData("Forest", false, false, "2,3,1", "2,0,1", "")] // snapped down onto the mesh
    [InlineData("Forest", false, false, "14,0,0", "10,0,0", "")] // 4 off the mesh: its edge
    [InlineData("Forest", false, false, "30,0,0", "30,0,0", "")] // farther than 5: used as it is
    public void The_arrival_follows_the_first_rule_that_applies(string scene, bool homeEvent, bool afterSleep, string pos, string expected, string left)
    {
        var w = Create(scene);
        (w.Ds.homeEvent, w.Ds.afterSleepAtHome, w.Ds.iniStartPos) = (homeEvent, afterSleep, pos);
        w.Enter(scene);

        // Two words stand for known points and other text is read as a position. A row with a
        // typing error throws instead of comparing with a wrong point.
        var at = expected switch
        {
            "start" => StartPoint,
            "warp" => WarpCircle,
            _ => TextValues.TryParseVector3(expected, out var p) ? p : throw new ArgumentException(expected),
        };
        Near(at, w.Player.Position);
        // No row gives an angle, so she faces the default of 180 degrees.
        Assert.Equal(180f, Yaw(w.Player), 0.01f);
        Assert.Equal(left, w.Ds.iniStartPos);
        // The entry reads these two flags but leaves them as they were.
        Assert.Equal((homeEvent, afterSleep), (w.Ds.homeEvent, w.Ds.afterSleepAtHome));
    }

    [Theory]
    [InlineData("nowhere", "")]
    [InlineData("3,zero,2", "")]
    public void A_missing_arrival_object_or_a_bad_position_starts_her_at_the_start_point_with_a_warning(string pos, string left)
    {
        // The angle "east" is not a number, so each row tests a bad place and a bad angle at once.
        var w = Create("Forest");
        (w.Ds.iniStartPos, w.Ds.iniStartAngle) = (pos, "east");
        w.Enter("Forest");

        Near(StartPoint, w.Player.Position);
        Assert.Equal(180f, Yaw(w.Player), 0.01f);
        // Unusable texts are cleared as well, so the same warning does not come back at the next
        // entry.
        Assert.Equal((left, ""), (w.Ds.iniStartPos, w.Ds.iniStartAngle));
        Assert.Contains(w.Warnings, m => m.Contains("'" + pos + "'", StringComparison.Ordinal));
        Assert.Contains(w.Warnings, m => m.Contains("'east'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_listing_its_canvas_before_its_own_manager_enters_with_that_manager()
    {
        // The demo forest with "Canvas" moved to the front of the file, entered with no manager running.
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "PrologueScene_forest.scene.json")))!;
        var objects = scene["objects"]!.AsArray();
        var canvas = objects.Single(o => (string?)o!["name"] == "Canvas")!;
        // The node must leave the array before it is inserted again, since a JSON node can have
        // only one parent and Insert would throw.
        objects.Remove(canvas);
        objects.Insert(0, canvas);
        var host = TestHost.Start(TestHost.DemoPack(("scenes/PrologueScene_forest.scene.json", scene.ToJsonString())));
        host.Enter("PrologueScene_forest");

        Assert.NotNull(host.World.Find("playerObj"));
        Assert.Contains("area name \"Misty Forest\"", host.Lines("ui"));
        Assert.Equal("Chapter 1", host.World.Find("playUI")!.Find("Center/numText")!.GetComponent<Text>()!.text);
        // Joining the warnings into the failure message shows their text, which a bare count would
        // not.
        Assert.True(host.Warnings.Count == 0, string.Join("\n", host.Warnings));
    }

    // A copied canvas would set the scene up again (a HUD over the HUD, her placed twice): each load is entered once,
    // by the first starter, and the second is told once per load.
    [Fact]
    public void A_scene_with_a_second_canvas_starter_is_entered_once_per_load()
    {
        const string second = "{\"name\":\"Canvas\",\"layer\":5,\"components\":[{\"type\":\"Canvas\"},{\"type\":\"CanvasStarter\"}]}";
        var w = Create(new[] { new SceneSpec("Forest", Extra: second) });
        // Each entry adds one to this counter. After load 2 it must stand at the old value plus 2;
        // a scene entered twice per load would give plus 4.
        int history = w.Ds.historyTime;
        for (int load = 1; load <= 2; load++)
        {
            w.Enter("Forest");
            Assert.Equal(history + load, w.Ds.historyTime);
            var huds = new List<SceneObject>();
            w.World.FindAll("playUI", huds);
            Assert.Single(huds);
            // The warnings pile up over both loads, so the expected total equals the number of
            // loads so far.
            Assert.Equal(load, w.Warnings.Count(m => m.Contains("has a second CanvasStarter", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void The_entry_builds_her_and_links_everything_before_the_scene_takes_its_first_frame()
    {
        // The probe belongs to the scene file, so it wakes together with the other objects and can
        // tell what existed at that moment.
        var w = Create(new[] { new SceneSpec("Forest", Extra: "{\"name\":\"probe\",\"components\":[{\"type\":\"EntryProbe\"}]}") });
        int history = w.Ds.historyTime;
        w.Ds.nowHome = true;
        // Set to true, as is nowHome above, so that finding them false afterwards proves that the
        // entry cleared them.
        w.Ds.homing = true;
        w.Enter("Forest");
        Assert.False(w.Ds.homing);

        // The entry waits until every object of the scene has woken; she is there for their first frame.
        var probe = w.World.Find("probe")!.GetComponent<EntryProbe>()!;
        // Null here and the player in the next check fix the order: the scene's objects wake, the
        // entry builds her, then they start.
        Assert.Null(probe.playerAtWake);
        Assert.Same(w.Player, probe.playerAtStart);
        Assert.Equal((history + 1, false), (w.Ds.historyTime, w.Ds.nowHome));

        // Her parts: the weapon she holds, her animator on idle, the walking smoke stopped at her feet.
        var avatar = w.Avatar;
        Assert.True(avatar.setting);
        Assert.Equal("stick", avatar.stick!.Name);
        Assert.Same(avatar.stick, w.Ds.stickObj);
        Assert.Same(avatar.anim, w.Ds.playerAnimator);
        Assert.Equal("idle_standing", avatar.anim!.GetCurrentStateInfo().name);
        var smog = w.Player.Find("walkingSmog")!;
        Assert.Same(smog.GetComponent<ParticleSystem>(), avatar.smog);
        Assert.False(avatar.smog!.isPlaying);
        Assert.Equal(new Vector3(0.4f), smog.LocalScale);
        Near(w.Player.Position + new Vector3(0, 0.1f, 0), smog.Position);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(-90f, 0f, 0f), smog.Rotation)) > 0.9999f);

        // The camera left her: it kept the view of a player facing 180 and remembers its offset.
        var camera = w.CameraObj;
        Assert.Null(camera.Parent);
        Assert.True(w.Camera.Enabled);
        Near(new Vector3(0f, 9f, 11f), w.Events.rCameraPositionWithPlayerObj);
        Assert.Equal(9f, w.Events.cameraYposition, 0.001f);
        // The camera has no parent any more, so its world position must equal her start point plus
        // the remembered offset.
        Near(StartPoint + new Vector3(0f, 9f, 11f), camera.Position);
        Assert.Same(w.Player, w.Events.playerObj);
        Assert.Same(w.Player.GetComponent<NavMeshAgent>(), w.Events.playerNav);

        // The battle is linked to the scene.
        var battle = w.Ds.GetComponent<BattleSystem>()!;
        Assert.Same(w.Ds.enemyStats, battle.enemyStats);
        Assert.Same(w.Ds.magicStats, battle.magicStats);
        Assert.Same(w.World.Find("BackgroundUI"), battle.backUI);
        Assert.Same(camera, battle.cameraObj);
        Assert.Equal((0.35f, 0.1f, 0.1f, 7, 9, 5), (battle.iceUnit, battle.fireUnit, battle.thunderUnit, battle.maxIceTime, battle.maxFireTime, battle.maxThunderTime));
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void The_setting_flag_clears_the_music_starts_half_a_second_later_and_she_swims_on_in_the_sea()
    {
        var w = Create(new[] { new SceneSpec("Forest", "\"BGM\":\"Sounds/BGM_forest\"") });
        w.Ds.setting = true;
        w.Ds.swimmingMode = true;
        w.Enter("Forest");
        Assert.False(w.Ds.setting);
        w.Ds.setting = true; // set again meanwhile: cleared once more 0.2 s after the entry

        // Past the second clearing at 0.2 s but before the start at 0.3 s, so the flag is down
        // while music and swimming have not begun.
        w.World.StepFor(0.25f);
        Assert.False(w.Ds.setting);
        Assert.False(w.Ds.audioSource!.isPlaying);
        Assert.Equal("idle_standing", w.Avatar.anim!.GetCurrentStateInfo().name);
        // Now past 0.3 s, where the sea state turns her idle pose into a swim.
        w.World.StepFor(0.1f);
        Assert.Equal("swim", w.Avatar.anim!.GetNextStateInfo().name);
        Assert.Equal("swim", w.Ds.nowAnimationName);
        w.World.StepFor(0.125f);                 // 0.48 s: the start at 0.3 s asks for the music 0.2 s later
        Assert.False(w.Ds.audioSource.isPlaying);
        w.World.StepFor(0.0625f);                // 0.55 s
        Assert.Equal("BGM_forest", w.Ds.audioSource.clip?.name);
        Assert.True(w.Ds.audioSource.isPlaying);
    }

    [Fact]
    public void An_arrival_by_home_magic_plays_its_effect_and_animation()
    {
        var w = Create("Forest");
        w.Ds.afterHomeMagic = true;
        w.Enter("Forest");

        // The animation is already the current state, not the next one, so it starts without a
        // fade.
        Assert.Equal("afterHomeMagic", w.Avatar.anim!.GetCurrentStateInfo().name);
        var effect = w.World.Find("homeMagicAfter(Clone)");
        Assert.NotNull(effect);
        Near(w.Player.Position, effect!.Position);
        Assert.False(w.Ds.afterHomeMagic); // played once: a later entry does not play it again
    }

    /// <summary>
    /// Night begins at 270. A later time is set back to 270, and message 244 appears only if it was
    /// not night before. Waking from a night's sleep at 270 or later gives day, time 0 and message
    /// 245. Below 270 it is day and the time stays, even if the night flag was set: 100 remains 100
    /// and 269.5 remains 269.5.
    /// </summary>
    [Theory]
    // worldTime, nightMode, afterSleepAtHome, infoMessageHPMP -> night, worldTime after, messages
    [InlineData(300f, false, false, false, true, 270f, "244")]
    [InlineData(300f, false, false, true, true, 270f, "244")] // the night's message hides the HP/MP one
    [InlineData(280f, true, true, false, false, 0f, "245")]
    [InlineData(280f, true, true, true, false, 0f, "245,232")]
    [InlineData(290f, true, false, false, true, 270f, "")]
    [InlineData(100f, true, false, true, false, 100f, "232")]
    [InlineData(269.5f, false, true, false, false, 269.5f, "")]
    [InlineData(270f, false, false, false, true, 270f, "244")] // the night begins at 270 itself
    [InlineData(270f, true, false, false, true, 270f, "")]
    [InlineData(270f, true, true, false, false, 0f, "245")]
    [InlineData(100f, true, true, false, false, 100f, "")] // a sleep by day wakes to the same day
    public void Day_or_night_is_settled_by_the_world_time(float time, bool night, bool afterSleep, bool hpmp, bool isNight, float timeAfter, string messages)
    {
        var w = Create("Forest");
        // Turned on in each row, so that the rows which must clear it can be told from those which
        // must leave it.
        w.Ds.switchList[54] = true;
        (w.Ds.worldTime, w.Ds.nightMode, w.Ds.afterSleepAtHome, w.Ds.infoMessageHPMP) = (time, night, afterSleep, hpmp);
        w.Enter("Forest");

        Assert.Equal((isNight, timeAfter), (w.Ds.nightMode, w.Ds.worldTime));
        // The first eight characters are the word "message" and its space. Cutting them leaves the
        // numbers in the order they were shown, as in "245,232".
        Assert.Equal(messages, string.Join(",", w.Lines("entry").Where(l => l.StartsWith("message ", StringComparison.Ordinal)).Select(l => l[8..])));
        // The request for the HP/MP message is used up even when the night's message took its
        // place.
        Assert.False(w.Ds.infoMessageHPMP);
        // The switch goes off only when a night was slept through. At 280 with both flags it is
        // cleared; at 100 with both flags it stays on.
        Assert.Equal(!(afterSleep && night && time >= 270f), w.Ds.switchList[54]);
        // The night lens is on and detached at night; by day the moonlight leaves her.
        var lens = w.World.Find("blueNight")!;
        Assert.Equal(isNight, lens.GetComponent<Projector>()!.Enabled);
        Assert.Equal(isNight, lens.Parent == null);
        // The moonlight is checked only after a frame has run, unlike the lens, which is already
        // settled when Enter returns.
        w.World.StepFrames();
        Assert.Equal(isNight, w.Player.Find("robe/moonLight") != null);
        Assert.True(w.Warnings.Count == 0, string.Join("\n", w.Warnings)); // the demo tables hold every message shown
    }

    [Theory]
    [InlineData("Castle_aramute")]
    [InlineData("Castle_prison")]
    public void The_two_castle_scenes_always_start_by_day(string scene)
    {
        // In another scene a time of 300 would be set back to 270 and stay night. Here it becomes
        // day at time 0 without a sleep.
        var w = Create(scene);
        (w.Ds.worldTime, w.Ds.nightMode) = (300f, true);
        w.Enter(scene);

        Assert.Equal((false, 0f), (w.Ds.nightMode, w.Ds.worldTime));
        Assert.DoesNotContain(w.Lines("entry"), l => l.StartsWith("message", StringComparison.Ordinal));
        Assert.False(w.World.Find("blueNight")!.GetComponent<Projector>()!.Enabled);
    }

    /// <summary>
    /// The first two skies differ only in green, 0.7 against 0.4, and only the first is replaced.
    /// Red and blue alone therefore do not make a sky bright. The last row shows that the bright
    /// sky is kept by day.
    /// </summary>
    [Theory]
    [InlineData("0.6,0.7,0.8,1", true, 0.1f, 0.2f, 0.3f)]
    [InlineData("0.6,0.4,0.8,1", true, 0.6f, 0.4f, 0.8f)]
    [InlineData("0.6,0.7,0.8,1", false, 0.6f, 0.7f, 0.8f)]
    public void At_night_a_bright_sky_turns_dark_blue(string sky, bool night, float r, float g, float b)
    {
        var w = Create(new[] { new SceneSpec("Forest", "\"skyColor\":\"" + sky + "\"") });
        // 300 lies past the start of night at 270, so the entry itself switches to night; the flag
        // need not be set.
        w.Ds.worldTime = night ? 300f : 0f;
        w.Enter("Forest");

        Assert.Equal(new Color(r, g, b, 1f), w.Camera.backgroundColor);
    }

    /// <summary>
    /// With the switch on, the first mention of the room stays and later ones go, while other
    /// places keep their order: four entries become two. With the switch off, the repeats stay.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Castle_aramute_room", "Village_a", "Castle_aramute_room", "Castle_aramute_room" }, new[] { "Castle_aramute_room", "Village_a" })]
    [InlineData(false, new[] { "Castle_aramute_room", "Village_a", "Castle_aramute_room", "Castle_aramute_room" }, new[] { "Castle_aramute_room", "Village_a", "Castle_aramute_room", "Castle_aramute_room" })]
    [InlineData(true, new[] { "Village_a", "Castle_aramute_room" }, new[] { "Village_a", "Castle_aramute_room" })]
    public void With_switch_224_the_aramute_room_stays_once_in_the_warp_list(bool on, string[] warps, string[] left)
    {
        var w = Create("Forest");
        w.Ds.switchList[224] = on;
        w.Ds.warpList = warps.ToList();
        w.Enter("Forest");
        Assert.Equal(left, w.Ds.warpList);
    }

    /// <summary>
    /// When both switches are on, the first track wins. A switch number of 0 means that the track
    /// has none: in the last row switch 0 is on, yet the second track does not play.
    /// </summary>
    [Theory]
    // BGM1switch, BGM2switch, switches on -> the track that plays
    [InlineData(31, 30, new[] { 30, 31 }, "BGM_forest")]
    [InlineData(31, 30, new[] { 30 }, "BGM_home")]
    [InlineData(0, 30, new[] { 30 }, "BGM_home")]
    [InlineData(0, 30, new int[0], "BGM_forest")]
    [InlineData(0, 0, new[] { 0 }, "BGM_forest")]
    public void The_second_track_plays_when_its_switch_is_on_and_the_first_track_switch_is_not(int first, int second, int[] on, string track)
    {
        var w = Create(new[] { new SceneSpec("Forest",
            $"\"BGM\":\"Sounds/BGM_forest\",\"BGM2\":\"Sounds/BGM_home\",\"BGM1switch\":{first},\"BGM2switch\":{second}") });
        foreach (var n in on) w.Ds.switchList[n] = true;
        w.Enter("Forest");
        // The music starts about half a second after the entry, so the audio source has its clip
        // only now.
        w.World.StepFor(0.6f);

        // The choice is stored in the starter's own BGM field, so the field and the audio source
        // must agree.
        Assert.Equal(track, w.World.Find("Canvas")!.GetComponent<CanvasStarter>()!.BGM!.name);
        Assert.Equal(track, w.Ds.audioSource!.clip?.name);
    }

    /// <summary>
    /// The block on going home is only ever raised here: Forest does not ask for it, yet it remains
    /// after Mine. The other two flags are set anew by each scene and fall back to false.
    /// </summary>
    [Fact]
    public void Going_home_stays_blocked_after_a_scene_that_blocks_it_and_saving_follows_each_scene()
    {
        var w = Create(new[]
        {
            new SceneSpec("Mine", "\"noHome\":true,\"noSave\":true,\"blackJoeOk\":true"),
            new SceneSpec("Forest"),
        });
        w.Enter("Mine");
        Assert.Equal((true, true, true), (w.Ds.blockToHome, w.Ds.blockSave, w.Ds.blackJoeOk));
        // With saving blocked the entry writes no continue slot at all. The key appears once
        // Forest has been entered.
        Assert.False(w.World.Store.HasKey("diary_1000"));
        Assert.Contains("saving is blocked here; the continue slot is not stored", w.Lines("field"));

        w.Enter("Forest");
        Assert.Equal((true, false, false), (w.Ds.blockToHome, w.Ds.blockSave, w.Ds.blackJoeOk));
        Assert.StartsWith("0|Forest|", w.World.Store.GetString("diary_1000"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_entry_in_the_same_scene_moves_the_player_she_has()
    {
        var w = Create("Forest");
        w.Enter("Forest");
        var first = w.Player;
        w.Ds.iniStartPos = "warpCircle";
        // Runs the entry again without loading the scene, so the player from the first entry is
        // still there and must be reused.
        w.Ds.SetSystemManager(new Color(0.1f, 0.1f, 0.1f, 1f));
        w.World.StepFrames();

        Assert.Same(first, w.Player);
        Near(WarpCircle, first.Position);
        // She must still be able to walk after being moved.
        Assert.True(first.GetComponent<NavMeshAgent>()!.Enabled);
    }

    [Fact]
    public void A_second_entry_stops_the_walk_she_was_on()
    {
        var w = Create("Forest");
        w.Enter("Forest");
        var agent = w.Player.GetComponent<NavMeshAgent>()!;
        agent.SetDestination(new Vector3(-8f, 0f, 8f));
        // Long enough for her to be under way when the second entry comes.
        w.World.StepFor(0.25f);
        w.Ds.iniStartPos = "warpCircle";
        w.Ds.SetSystemManager(new Color(0.1f, 0.1f, 0.1f, 1f));
        // If the old destination survived, she would walk away from the circle during this second.
        w.World.StepFor(1f);

        Near(WarpCircle, w.Player.Position);
    }

    [Fact]
    public void The_walking_smoke_is_stopped_at_entry_even_when_its_template_plays_at_once()
    {
        // The template starts the smoke by itself, so a stopped particle system can only be the
        // work of the entry.
        var w = Create(new[] { new SceneSpec("Forest") }, files:
            ("resources/Effect/walkingSmog.template.json", "{\"name\":\"walkingSmog\",\"components\":[{\"type\":\"ParticleSystem\",\"playOnAwake\":true}]}"));
        w.Enter("Forest");
        Assert.False(w.Player.Find("walkingSmog")!.GetComponent<ParticleSystem>()!.isPlaying);
    }

    [Fact]
    public void A_character_other_than_the_heroine_is_only_set_up_and_a_missing_template_gets_a_stand_in()
    {
        // This template has its own Player, Animator and camera, but the weapon is not put into
        // her hand: stick stays null while the chosen weapon name is kept.
        var w = Create(new[] { new SceneSpec("Forest") }, files:
            ("resources/Character/mishel_0.template.json", "{\"name\":\"mishel_0\",\"components\":[{\"type\":\"Player\"},{\"type\":\"Animator\",\"controller\":\"Character/vezi_0\"}],\"children\":[{\"name\":\"mainCamera\",\"components\":[{\"type\":\"Camera\"}]}]}"));
        w.Ds.SetPlayerObj("mishel_0");
        w.Ds.weapon = "iceHammer";
        w.Enter("Forest");
        Assert.True(w.Avatar.setting);
        Assert.Null(w.Avatar.stick);
        Assert.Equal(("iceHammer", 1f), (w.Ds.weapon, w.Ds.weaponStrEffect));

        // No template has this name. The entry warns, then still places a player at the start
        // point and stores the continue slot.
        w.Ds.SetPlayerObj("nobody");
        w.Enter("Forest");
        Assert.Contains(w.Warnings, m => m.Contains("\"Character/nobody\"", StringComparison.Ordinal));
        Near(StartPoint, w.Player.Position);
        Assert.StartsWith("0|Forest|", w.World.Store.GetString("diary_1000"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_field_scene_starts_play_without_the_title()
    {
        var world = Hosts.World(TestHost.DemoPack());
        // The scene is loaded directly, with no title scene before it, so the manager has to come
        // from this scene.
        world.Scenes.Load("PrologueScene_forest");
        world.StepFrames();
        // One second covers the delayed start of the music.
        world.StepFor(1f);

        var ds = Manager(world);
        var player = world.Find("playerObj")!;
        Near(world.Find("startPoint")!.Position, player.Position);
        Assert.NotNull(world.Find("playUI")?.GetComponent<PlayControl>());
        Assert.StartsWith("0|PrologueScene_forest|", world.Store.GetString("diary_1000"), StringComparison.Ordinal);
        Assert.Equal("BGM_forest", ds.audioSource!.clip?.name);
        Assert.Empty(Warnings(world));
    }
}

/// <summary>Records, at wake-up, the player that the scene entry made.</summary>
public class EntryProbe : Component
{
    /// <summary>
    /// Stays null if the player was not there yet when this object woke.
    /// </summary>
    public SceneObject? playerAtWake;

    public SceneObject? playerAtStart;

    protected override void Awake() => playerAtWake = World.Find("playerObj");

    /// <summary>
    /// Start runs after the scene's objects have woken, so by then the lookup by name finds the
    /// player the entry has built.
    /// </summary>
    protected override void Start() => playerAtStart = World.Find("playerObj");
}
