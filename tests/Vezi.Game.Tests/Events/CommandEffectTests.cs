/*
 * Runs single script lines through an EventWorld and checks what they leave behind: the branch
 * taken, messages to objects, added components, windows, removed objects, a gift, a straight move
 * and an answered question. WalkIn starts the event, and a SetTime line placed after the line
 * under test shows by worldTime that the script went on. State the line depends on is set before
 * WalkIn, either through the before callback or directly on w.Ds. Further objects come in as JSON
 * through extra, point or files.
 */
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class CommandEffectTests
{
    private const string Tail = "|SetTime:2|Wait:100|SetTime:4|Wait:100|SetTime:6|Wait:100|SetTime:8|Wait:100";

    [Theory]
    [InlineData("CheckStat:maxHP:200:5:7", 6)]
    [InlineData("CheckStat:maxHP:201:5:7", 8)]
    [InlineData("CheckStat:maxMP:30:5:7", 6)]
    [InlineData("CheckStat:sp:11:5:7", 8)]
    [InlineData("CheckStat:agt:10:5:7", 6)]
    [InlineData("CheckStat:def:5:5:7", 6)]
    [InlineData("CheckStat:def:6:5:7", 8)]
    [InlineData("SwitchJump:13:5:+3", 4)]
    [InlineData("CheckHPMP:MP,percent,0.5,5,7", 8)]
    [InlineData("CheckHPMP:HP,value,99", 2)]
    public void Stats_and_switches_pick_the_branch(string line, int time)
    {
        using var w = EventWorld.Create("h|" + line + Tail, before: ds =>
            (ds.maxHp, ds.hp, ds.maxMp, ds.mp, ds.sp, ds.agt, ds.def) = (200f, 99f, 30f, 14f, 10f, 10f, 5f));
        w.WalkIn();
        Assert.Equal(time, (int)w.Ds.worldTime);
    }

    /// <summary>
    /// The rows vary where the text is missing: an empty last field, a text, a single space, and
    /// the longer command with a closing colon or two. In each case the script must reach the
    /// marker, whether or not the hook had a text to work with.
    /// </summary>
    [Theory]
    // a message line -> what the manager's hooks changed
    [InlineData("SendMessageToTarget:SystemManager:BlockSave:", "blockSave")]
    [InlineData("SendMessageToTarget:SystemManager:AddPat:wolf", "wolf")]
    [InlineData("SendMessageToTarget:SystemManager:AddPat: ", "blockSave-")]
    [InlineData("AddComponentAndSendMessageToTarget:SystemManager:AddPat:bear:", "bear")]
    [InlineData("AddComponentAndSendMessageToTarget:SystemManager:BlockSave::", "blockSave")]
    public void Messages_reach_the_hooks_with_or_without_their_text(string line, string effect)
    {
        using var w = EventWorld.Create("h|" + line + "|SetTime:5|Wait:100");
        // Cleared first, so that a true value afterwards can come from the message and the row
        // with the blank text has a known value to keep.
        w.Ds.blockSave = false;
        w.WalkIn();
        Assert.Equal(5f, w.Ds.worldTime);
        if (effect == "blockSave") Assert.True(w.Ds.blockSave);
        else if (effect == "blockSave-") Assert.False(w.Ds.blockSave);
        else Assert.Contains(effect, w.Ds.animalList);
    }

    /// <summary>
    /// The method and text fields are left empty, so the line does nothing but add the component
    /// named in its last field. The name goes through a table of components a script may add, and
    /// one that is not listed would show up as the warning checked at the end.
    /// </summary>
    [Theory]
    [InlineData("SubAction", typeof(SubAction))]
    [InlineData("Guest", typeof(Guest))]
    [InlineData("GoAhead", typeof(GoAhead))]
    [InlineData("ZaredavuAndJusticeFighting", typeof(ZaredavuAndJusticeFighting))]
    [InlineData("BabyZaredavuRunning", typeof(BabyZaredavuRunning))]
    public void A_line_adds_each_scripted_actor_of_the_table_to_its_target(string name, Type type)
    {
        using var w = EventWorld.Create("h|AddComponentAndSendMessageToTarget:goal:::" + name + "|SetTime:5|Wait:100",
            extra: "{\"name\":\"goal\",\"position\":\"3,0,-3\"}");
        w.WalkIn();
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.NotNull(w.World.Find("goal")!.GetComponent(type));
        Assert.DoesNotContain(w.World.Log.Warnings, e => e.Text.Contains("no component a script may add", StringComparison.Ordinal));
    }

    [Fact]
    public void Windows_messages_and_signs_from_lines()
    {
        using var w = EventWorld.Create("h|MakePanel:infoWindow|InfoMessage:13|SignObj:goal|SignObj:uiSign#Canvas|SetTime:5|Wait:100",
            extra: "{\"name\":\"goal\",\"position\":\"3,0,-3\"}");
        w.WalkIn();
        // None of these lines holds the script up: the windows may still be open when the marker
        // is reached.
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.Contains(w.World.Find("infoWindow")!, w.Ui.panelList);
        Assert.Contains(w.Lines("window"), l => l.StartsWith("show panel_infoTextWindow", StringComparison.Ordinal));
        Assert.NotNull(w.Ui.nowSignObj);
    }

    [Fact]
    public void Destroy_takes_the_points_item_object_and_enemy()
    {
        var slime = ("resources/Enemy/slime.template.json", "{\"name\":\"slime\"}");
        using var w = EventWorld.Create("h|Destroy:itemObj|Destroy:enemyObj|Wait:100", scriptName: EventLoader.ItemScript,
            point: "\"itemID\":\"herb\",\"enemyObjID\":\"slime\",\"enemyID\":\"slime_1\"", files: slime);
        // The reference is taken before the event runs, because the loader's field may no longer
        // lead to the enemy once it has been destroyed.
        var enemy = w.Loader.enemyObj!;
        Assert.NotNull(w.Point.Find("itemObj"));
        w.WalkIn();
        Assert.True(enemy.IsRemoved || enemy.IsRemoving);
        // An object on its way out can still be found by name, so the pattern turns one that is
        // already being removed into null and fails just for an item that stays.
        Assert.Null(w.Point.Find("itemObj") is { IsRemoving: false } i ? i : null);
    }

    [Fact]
    public void A_gift_whose_window_cannot_open_warns_and_goes_on()
    {
        using var w = EventWorld.Create("h|GetItem:herb|SetTime:5|Wait:100");
        // A lost battle keeps the result window from opening. A script that waited for that window
        // to close would hang here, so the line has to warn and move on.
        w.Ds.lose = true;
        w.WalkIn();
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.Contains(w.Warnings, m => m.Contains("the result window did not open", StringComparison.Ordinal));
    }

    /// <summary>
    /// The goal lies straight along +X from the stone, which is a heading of 90 degrees; the stone
    /// starts at 180, so the two modes cannot be confused.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("3", false)]
    public void A_straight_move_turns_to_its_goal_only_in_mode_1(string mode, bool turns)
    {
        using var w = EventWorld.Create($"h|TargetMovement:stone:0:goal:{mode}:2::lose|SetTime:5|Wait:100",
            extra: "{\"name\":\"stone\",\"position\":\"-3,0,-3\",\"rotation\":\"0,180,0\",\"components\":[{\"type\":\"NavMeshAgent\"}]}," +
                   "{\"name\":\"goal\",\"position\":\"3,0,-3\"}");
        var stone = w.World.Find("stone")!;
        w.WalkIn(0.05f);
        // The agent is off while the line moves the stone itself, so that the two do not both
        // steer it, and it must be on again after arrival.
        Assert.False(stone.GetComponent<NavMeshAgent>()!.Enabled);
        // Adding 360 before the remainder brings an angle given as -180 to 180, so both ways of
        // writing the same heading compare equal.
        Assert.Equal(turns ? 90f : 180f, (stone.EulerAngles.Y + 360f) % 360f, 0.01f);
        w.Step(0.05f, 3);
        // A few frames in, the stone is between start and goal, which rules out a jump straight to
        // the end.
        Assert.True(stone.Position.X > -3f && stone.Position.X < 3f);
        w.FramesUntil(() => w.Ds.worldTime == 5f, 0.05f);
        Assert.True(stone.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, -3f), stone.Position) <= 0.1f);
    }

    [Fact]
    public void An_answer_closes_its_question()
    {
        using var w = EventWorld.Create("h|QuestionWindow:13:QuestionYes:eventOperator:1:QuestionNo:eventOperator:1|Wait:100");
        w.WalkIn();
        // The window needs frames to open before an answer can close it, and again frames to go
        // after the answer.
        w.Step(frames: 2);
        w.Eo.QuestionYes();
        w.Step(frames: 2);
        Assert.Empty(w.Ui.panelList);
        Assert.Equal(2, w.Loader.eventStep);
    }
}
