/*
 * Follows an event point from its set-up to its start: whether it exists, whether it is live, who
 * can trigger it and what it places in the scene. Each test passes the point's JSON members to
 * EventWorld, uses the before hook for state that must be there when the scene is entered, and
 * then walks the player in. A start is seen in nowEventPoint, and eventStep tells which line is
 * being run. The later classes cover the moment of the start and the objects placed around the
 * point.
 */
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class EventPointTests
{
    /// <summary>
    /// One long wait keeps the event running, so its state can be examined after the start.
    /// </summary>
    private const string Idle = "h|Wait:100";
    /// <summary>
    /// The agent's radius is deliberately small: the set-up is expected to bring it up to 0.1.
    /// </summary>
    private static readonly (string, string) Slime = ("resources/Enemy/slime.template.json",
        "{\"name\":\"slime\",\"components\":[{\"type\":\"NavMeshAgent\",\"radius\":0.05}]}");

    /// <summary>
    /// Both halves are needed: a finished event can leave nowEventPoint set, and eventOperating
    /// alone does not tell which point is running.
    /// </summary>
    private static bool Started(EventWorld w) => w.Eo.nowEventPoint == w.Point && w.Eo.eventOperating;

    [Fact]
    public void Walking_in_starts_the_event_freezes_the_field_and_turns_her_to_the_point()
    {
        using var w = EventWorld.Create(Idle);
        // She stands 0.8 in front of the point and looks away from it, so the yaw of 0 expected
        // below can only come from being turned.
        w.W.Player.Position = EventWorld.PointAt + new Vector3(0f, 0f, -0.8f);
        w.W.Player.Rotation = Rotations.Euler(0f, 180f, 0f);
        w.Step();

        Assert.True(Started(w));
        Assert.Same(w.Point, w.Ui.nowEventPoint);
        Assert.True(w.Ds.eventTouching);
        Assert.False(w.Point.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(0f, Rotations.Wrap(w.W.Player.EulerAngles.Y), 0.01f);
        Assert.Equal((PhysicsLayers.EventPoint, 1), (w.Point.Layer, w.Loader.eventStep));
    }

    [Theory]
    // who walks in, what holds the start back -> starts
    [InlineData("player", "", true)]
    [InlineData("stranger", "", false)]
    [InlineData("player", "window", false)]
    [InlineData("player", "event", false)]
    [InlineData("player", "switch", false)]
    public void Only_the_player_starts_a_point_and_only_while_no_window_is_open_and_no_event_runs(string who, string block, bool starts)
    {
        // The stranger has a collider of its own, so it does enter the volume and is turned down
        // for who it is. Switch 12 is set before entry because the point reads its start switch
        // there.
        using var w = EventWorld.Create(Idle, point: "\"startSwitch\":12",
            extra: "{\"name\":\"stranger\",\"position\":\"-5,0,-5\",\"components\":[{\"type\":\"CapsuleCollider\",\"radius\":0.4,\"height\":1.6}]}",
            before: ds => ds.switchList[12] = block != "switch");
        if (block == "window") w.Ui.CreateWindow("infoWindow");
        // Holds the field as a running event would, without giving the world a second point.
        if (block == "event") w.Eo.HoldField(true);
        if (who == "player") w.WalkIn();
        else
        {
            w.World.Find("stranger")!.Position = EventWorld.PointAt;
            w.Step();
        }
        // Compares the point alone, since in the "event" case the field is held although this
        // point has not started.
        Assert.Equal(starts, w.Eo.nowEventPoint == w.Point);
    }

    [Fact]
    public void A_waiting_point_is_inert_and_shows_how_much_of_its_wait_has_passed()
    {
        using var w = EventWorld.Create(Idle, point: "\"regenTime\":30,\"enemyID\":\"slime_1\"", before: ds =>
        {
            // Entering makes this 127. The wait of 30 is due at 130 and so began at 100; 27 of 30
            // units have passed, which is the 90% looked for below.
            ds.historyTime = 126;
            ds.regenList.Add(DataSet.RegenKey(EventWorld.Script, 5f) + "+130");
        });
        Assert.Equal(127, w.Ds.historyTime);
        Assert.False(w.Loader.IsLive);
        // A waiting point has no volume at all, so walking in has nothing to trigger.
        Assert.Null(w.Point.GetComponent<SphereCollider>());
        Assert.Contains(w.World.Log.Entries, e => e.Text.Contains("90%", StringComparison.Ordinal)
            || w.World.Find("regenSign") != null);
        w.WalkIn();
        Assert.Null(w.Eo.nowEventPoint);
        // The entry stays in the list, as its time has not come.
        Assert.Single(w.Ds.regenList);
    }

    [Theory]
    [InlineData(1000f)]
    [InlineData(45f)]
    public void The_enemy_stands_at_the_point_named_by_its_id_turned_by_the_set_angle_or_a_seeded_whole_degree(float angle)
    {
        // Builds a fresh world on each call, so that calling it twice compares two separate runs.
        float Yaw()
        {
            using var w = EventWorld.Create(Idle, point: $"\"enemyObjID\":\"slime\",\"enemyID\":\"slime_1\",\"iniAngle\":{angle}", files: Slime);
            var enemy = w.World.Find("slime_1")!;
            Assert.Same(enemy, w.Loader.enemyObj);
            Assert.Equal(0.1f, enemy.GetComponent<NavMeshAgent>()!.radius);
            // Brings the enemy's yaw into 0 to 360, the range of iniAngle, before comparing.
            Assert.Equal(w.Loader.iniAngle, (Rotations.Wrap(enemy.EulerAngles.Y) + 360f) % 360f, 0.01f);
            Assert.NotNull(w.World.Find("eventRange(Clone)"));
            return w.Loader.iniAngle;
        }
        float first = Yaw();
        // 1000 asks for a drawn angle: it must be a whole degree from 0 to 359, and the same in a
        // second world.
        if (angle == 1000f)
        {
            Assert.InRange(first, 0f, 359f);
            Assert.Equal(MathF.Floor(first), first);
            Assert.Equal(first, Yaw());
        }
        else Assert.Equal(angle, first);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_sea_encounter_marks_the_sea_unless_she_rides(bool riding, bool on)
    {
        using var w = EventWorld.Create(Idle, point: "\"enemyID\":\"seaSnake\"");
        w.Ds.ridingMode = riding;
        w.WalkIn();
        Assert.True(Started(w));
        // Switch 22 marks the sea; it is decided at the start, which is why riding is set before
        // she walks in.
        Assert.Equal(on, w.Ds.switchList[22]);
    }

    [Fact]
    public void A_point_that_starts_while_she_stays_in_it_waits_after_its_reset_until_she_has_left_it()
    {
        using var w = EventWorld.Create("h|EndEvent:Reset", point: "\"triggerStay\":true");
        w.WalkIn(0.05f);
        var starts = new List<float>();
        // Collects start times as the log is written, which lets the test see how many starts fall
        // into the steps that follow.
        w.World.Log.Sink = e => { if (e.Text == "point starts " + EventWorld.Script) starts.Add(e.Time); };
        // Reset around her, it would start again each time its 0.2 s block ended, for as long as she stood there.
        w.Step(0.05f, 12);
        // Twelve steps of 0.05 s cover 0.6 s, three times the 0.2 s block, so a point that kept
        // restarting would show more than one.
        Assert.Single(starts);
        w.WalkOut(0.05f);
        w.WalkIn(0.05f);
        w.Step(0.05f, 2);
        Assert.Equal(2, starts.Count);
    }

    /// <summary>
    /// Some rows mark the edges. Number 0 in noStartSwitchNum sets no condition, and a startSwitch
    /// that is on is enough though the list beside it is off. An animal that does not fit removes
    /// the point, but with "#noDestroy" it stays and is merely inert.
    /// </summary>
    [Theory]
    // the point's switch rules (JSON members), the switches on at entry -> removed, live
    [InlineData("\"destroySingleSwitchIfOn\":30", new[] { 30 }, true, false)]
    [InlineData("\"destroySingleSwitchIfOff\":30", new int[0], true, false)]
    [InlineData("\"destroySwitchsIfAllOn\":[30,31]", new[] { 30 }, false, true)]
    [InlineData("\"destroySwitchsIfOneOff\":[30,31]", new[] { 30 }, true, false)]
    [InlineData("\"startSwitch\":12,\"startSwitchsIfAllOn\":[13]", new[] { 12 }, false, true)]
    [InlineData("\"noStartSwitchNum\":0", new[] { 0 }, false, true)]
    [InlineData("\"noStartSwitchNum\":13", new[] { 13 }, false, false)]
    [InlineData("\"destroyAfterEnding\":true", new[] { 224 }, true, false)]
    [InlineData("\"nightEvent\":true", new int[0], true, false)]
    [InlineData("\"onlyDay\":true", new int[0], false, true)]
    [InlineData("\"destroySwitchsIfOneOn\":[30,31]", new[] { 31 }, true, false)]
    [InlineData("\"destroySwitchsIfOneOn\":[30,31]", new int[0], false, true)]
    [InlineData("\"destroySwitchsIfAllOff\":[30,31]", new[] { 31 }, false, true)]
    [InlineData("\"destroySwitchsIfAllOff\":[30,31]", new int[0], true, false)]
    [InlineData("\"startSwitchsIfAllOn\":[12,13]", new[] { 12 }, false, false)]
    [InlineData("\"startSwitchsIfOneOn\":[12,13]", new[] { 13 }, false, true)]
    [InlineData("\"startSwitchsIfOneOn\":[12,13]", new int[0], false, false)]
    [InlineData("\"startPat\":\"wolf\"", new int[0], false, true)]
    [InlineData("\"startPat\":\"bear\"", new int[0], true, false)]
    [InlineData("\"startPat\":\"bear#noDestroy\"", new int[0], false, false)]
    [InlineData("\"startPat\":\"wolf#noDestroy\"", new int[0], false, true)]
    [InlineData("\"noStartPat\":\"wolf\"", new int[0], true, false)]
    [InlineData("\"noStartPat\":\"wolf#noDestroy\"", new int[0], false, false)]
    [InlineData("\"noStartPat\":\"bear#noDestroy\"", new int[0], false, true)]
    [InlineData("\"startItem\":\"herb\"", new int[0], false, true)]
    [InlineData("\"startItem\":\"moonStone\"", new int[0], false, false)]
    public void Existence_and_start_switches_decide_the_visit(string rules, int[] on, bool removed, bool live)
    {
        // All of this must be in place before the scene is entered, because the point is judged
        // then. The default visit is by day, so nightEvent removes the point and onlyDay keeps it.
        using var w = EventWorld.Create(Idle, point: rules, before: ds =>
        {
            foreach (var n in on) ds.switchList[n] = true;
            ds.nowAnimalName = "wolf";
            // The stored entry carries its count, yet a startItem of "herb" is met by it.
            ds.myItemList = new List<string> { "herb+3" };
        });
        var point = w.World.Find("point");
        Assert.Equal(removed, point == null);
        // A removed point can't be started, so there is nothing left to check in those rows.
        if (removed) return;
        w.WalkIn();
        Assert.Equal(live, w.Eo.nowEventPoint == point);
    }

    [Fact]
    public void An_opened_treasure_box_stays_inert_from_its_start_on()
    {
        const string box = "{\"name\":\"treasureBox_1\",\"position\":\"-5,0,5\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"EventFiles/event_9\",\"meetingRange\":1}," +
            "{\"type\":\"LegacyAnimation\",\"clips\":[\"close\"]}]}";
        using var w = EventWorld.Create("h|EndEvent:Reset", extra: box, files: ("resources/close.clip.json", "{\"length\":0.5}"));
        w.W.Player.Position = new Vector3(-5f, 0f, 5f);
        w.Step();
        // The entry joins scene name and object name, so boxes of the same name in different
        // scenes stay apart.
        Assert.Equal(new[] { "ForesttreasureBox_1" }, w.Ds.tresureBoxList);
        w.Step(frames: 2);
        // Entering the scene again builds a new box object, which must learn from the list that it
        // was opened. The Reset in the script would otherwise have left it live.
        w.W.Enter("Forest");
        var again = w.World.Find("treasureBox_1")!;
        Assert.False(again.GetComponent<EventLoader>()!.IsLive);
        Assert.True(again.GetComponent<LegacyAnimation>()!.IsPlaying("close"));
    }
}

/// <summary>
/// Looks at the moment of the start itself: stopping a walk, skipping the conditions, and waking a
/// point that was asleep.
/// </summary>
public class EventPointStartTests
{
    [Fact]
    public void A_start_while_she_walks_stops_her_at_the_nearest_mesh_point_standing()
    {
        using var w = EventWorld.Create("h|Wait:100");
        var agent = w.W.Player.GetComponent<NavMeshAgent>()!;
        w.W.Player.Position = EventWorld.PointAt + new Vector3(0f, 0f, -3f);
        w.Step(0.05f);
        // The goal lies 3 units beyond the point and she starts 3 before it, so her way leads
        // through the volume.
        agent.SetDestination(EventWorld.PointAt + new Vector3(0f, 0f, 3f));
        w.FramesUntil(() => w.Eo.eventOperating, 0.05f);
        // Read after the start: the far goal must have been replaced by a place close to her.
        var stopAt = agent.destination;
        Assert.True(Vector3.Distance(stopAt, w.W.Player.Position) < 0.5f, $"stops at {stopAt}, she is at {w.W.Player.Position}");
        // The animator may still be blending, in which case standing is the next state and not yet
        // the current one.
        Assert.True(w.W.Player.GetComponent<Animator>()!.GetNextStateInfo().IsName("idle_standing")
            || w.W.Player.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("idle_standing"));
    }

    [Fact]
    public void A_direct_start_runs_line_one_without_conditions_and_does_not_turn_her()
    {
        // Everything here would hold back or shift an ordinary start: switch 12 is off, a window
        // is opened below, and eventStep begins at 3.
        using var w = EventWorld.Create("h|SetTime:5|Wait:100", point: "\"startSwitch\":12,\"eventStep\":3");
        w.W.Player.Rotation = Rotations.Euler(0f, 90f, 0f);
        w.Ui.CreateWindow("infoWindow");
        w.Point.SendMessage("StartEventDirectly");
        // No step lies between the message and this check, so line one ran within the call. Step 2
        // shows that it began at line one and not at 3.
        Assert.Equal((5f, 2), (w.Ds.worldTime, w.Loader.eventStep));
        Assert.Same(w.Point, w.Eo.nowEventPoint);
        Assert.Equal(90f, w.W.Player.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_point_whose_switches_were_off_at_entry_sleeps_until_its_volume_is_switched_on()
    {
        using var w = EventWorld.Create("h|Wait:100", point: "\"startSwitch\":12");
        // Too late to matter: the switch was read at entry, and turning it on afterwards does not
        // wake the point.
        w.Ds.switchList[12] = true;
        w.WalkIn();
        Assert.Null(w.Eo.nowEventPoint);
        // She leaves first, so that once the volume is on her walking in counts as a new entry.
        w.WalkOut();
        w.Point.SendMessage("SetColliderOn");
        w.WalkIn();
        Assert.Same(w.Point, w.Eo.nowEventPoint);
    }
}

/// <summary>
/// Covers the objects set up around a point and how its volume and obstacle change over time.
/// </summary>
public class EventPointPlacingTests
{
    [Fact]
    public void The_set_up_places_the_decoration_the_ring_and_the_item_object()
    {
        var deco = ("resources/MapPrefs/stump.template.json", "{\"name\":\"stump\"}");
        var slime = ("resources/Enemy/slime.template.json", "{\"name\":\"slime\"}");
        using var w = EventWorld.Create("h|Wait:100", scriptName: EventLoader.ItemScript,
            point: "\"basicObject\":\"MapPrefs/stump\",\"basicObjectName\":\"oldStump\",\"iniAngle\":30,\"itemID\":\"herb\",\"enemyObjID\":\"slime\",\"enemyID\":\"slime_1\",\"meetingRange\":2",
            files: new[] { deco, slime });
        var stump = w.World.Find("oldStump")!;
        Assert.Equal(EventWorld.PointAt, stump.Position);
        Assert.Equal(30f, stump.EulerAngles.Y, 0.01f);
        var item = w.Point.Find("itemObj")!;
        Assert.True(w.Loader.itemObj);
        Assert.Equal(EventWorld.PointAt, item.Position);
        var ring = w.World.Find("eventRange(Clone)")!;
        Assert.Equal(EventWorld.PointAt + new Vector3(0f, 0.5f, 0f), ring.Position);
        // The ring grows with meetingRange, here 2, which is also the radius of the volume and of
        // the obstacle.
        Assert.Equal(2f * EventLoader.RingScale, ring.LocalScale.X, 0.001f);
        Assert.Equal(2f, w.Point.GetComponent<SphereCollider>()!.radius);
        var obstacle = w.Point.GetComponent<NavMeshObstacle>()!;
        // The obstacle is ready with carving set but switched off, so it does not bar her way to
        // the point before the event.
        Assert.Equal((2f, false, true), (obstacle.radius, obstacle.Enabled, obstacle.carving));

        w.WalkIn();
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void A_delayed_point_starts_only_once_its_delay_is_over()
    {
        using var w = EventWorld.Create("h|Wait:100", point: "\"delayTime\":1");
        w.WalkIn();
        Assert.Null(w.Eo.nowEventPoint);
        w.WalkOut();
        // These steps let the delay of 1 run out while she is outside, so the next entry finds the
        // point live.
        w.Step(frames: 4);
        w.WalkIn();
        Assert.Same(w.Point, w.Eo.nowEventPoint);
    }

    [Fact]
    public void After_a_Reset_her_next_stay_in_the_volume_stops_her_and_closes_the_point_to_walking()
    {
        using var w = EventWorld.Create("h|EndEvent:Reset");
        w.WalkIn();
        var agent = w.W.Player.GetComponent<NavMeshAgent>()!;
        // Right after the Reset she has her normal speed; it drops to 0 only in the following
        // steps, as she is still inside the volume.
        Assert.Equal(3.5f, agent.speed);
        w.Step(frames: 2);
        Assert.Equal(0f, agent.speed);
        Assert.True(w.Point.GetComponent<NavMeshObstacle>()!.Enabled);
        w.WalkOut();
        // Leaving opens the point to walking again, which she needs in order to come back and
        // restart it.
        Assert.False(w.Point.GetComponent<NavMeshObstacle>()!.Enabled);
    }
}
