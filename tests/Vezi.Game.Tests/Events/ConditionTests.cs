/*
 * Checks how script lines that test a condition choose where the run continues, and how the
 * switch, tip and item lines behave beside that. Most tests start an event with WalkIn and read
 * the outcome from worldTime, eventStep or the DataSet. The before callback sets the items,
 * switches and stats the condition looks at, ahead of the event. The last test calls CheckItem
 * directly on an idle event operator, where it must answer without moving a script.
 */
namespace Vezi.Game.Tests.Events;

public class ConditionTests
{
    // Lines 2, 4, 6 and 8 set the world time to their own number and wait: the time says where the run went.
    private const string Tail = "|SetTime:2|Wait:100|SetTime:4|Wait:100|SetTime:6|Wait:100|SetTime:8|Wait:100";

    [Theory]
    // the switch-jump line (switch 12 is on) -> the world time the run stops at
    [InlineData("SwitchJump:12:+1:5", 2)]
    [InlineData("SwitchJump:12:+3:5", 4)]
    [InlineData("SwitchJump:12:next:5", 2)]
    [InlineData("SwitchJump:12:3:5", 4)]
    [InlineData("SwitchJump:13:3:5", 6)]
    [InlineData("SwitchJump:12:far:5", 2)]
    [InlineData("ItemCheck:herb:3:5:7", 6)]
    [InlineData("ItemCheck:herb:4:5:next", 2)]
    [InlineData("CheckItem:herb+3,rabitMeat2+2:5:7", 6)]
    [InlineData("CheckItem:herb+3,rabitMeat2+3:5:7", 8)]
    [InlineData("CheckItem:herb:5:7", 6)]
    [InlineData("CheckStat:str:10:5:7", 6)]
    [InlineData("CheckStat:str:10.5:5:7", 8)]
    [InlineData("CheckStat:luck:0:5:7", 8)]
    [InlineData("CheckHPMP:HP,percent,0.5,5,7", 8)]
    [InlineData("CheckHPMP:MP,value,30,5,7", 6)]
    public void A_branch_goes_on_after_the_line_its_jump_names(string line, int time)
    {
        using var w = EventWorld.Create("h|" + line + Tail, before: ds =>
        {
            ds.switchList[12] = true;
            ds.myItemList = new List<string> { "herb+3", "rabitMeat2+2" };
            (ds.str, ds.hp, ds.maxHp, ds.mp, ds.maxMp) = (10f, 99f, 200f, 30f, 30f);
        });
        w.WalkIn();
        Assert.Equal(time, (int)w.Ds.worldTime);
    }

    /// <summary>
    /// Half of 200 is the limit, and 100 counts as enough. The speed rises to 2 when that check
    /// passes with trainingSpeed set; passing without the option, or failing, leaves it at 1.
    /// </summary>
    [Theory]
    [InlineData(99f, false, 1f)]
    [InlineData(100f, false, 1f)]
    [InlineData(100f, true, 2f)]
    public void Enough_HP_speeds_the_game_up_only_with_the_training_option(float hp, bool training, float scale)
    {
        using var w = EventWorld.Create("h|CheckHPMP:HP,percent,0.5,5,7" + Tail, before: ds => (ds.hp, ds.maxHp) = (hp, 200f));
        if (training) w.World.Store.SetInt("trainingSpeed", 1);
        w.WalkIn();
        Assert.Equal(hp >= 100f ? 6 : 8, (int)w.Ds.worldTime);
        Assert.Equal(scale, w.World.Time.timeScale);
    }

    [Fact]
    public void A_switch_range_turns_each_on_and_keeps_the_milestones_outside_every_save()
    {
        // The range includes both ends, so 106 is first switched on with its neighbours and then
        // off again by the next line.
        using var w = EventWorld.Create("h|SwitchOn:105~107|SwitchOff:106|SwitchOn:400|Wait:100");
        w.WalkIn();
        Assert.Equal((true, false, true), (w.Ds.switchList[105], w.Ds.switchList[106], w.Ds.switchList[107]));
        // These values live in the Store and not in switchList, and switching 106 off again does
        // not clear either of the two that are set.
        Assert.Equal((1, 1, 0), (w.World.Store.GetInt("robin"), w.World.Store.GetInt("mishel"), w.World.Store.GetInt("alfredo")));
        Assert.Equal(306, w.Ds.switchList.Length);
        Assert.Contains(w.Warnings, m => m.Contains("story switch 400 is outside", StringComparison.Ordinal));
        Assert.Equal(4, w.Loader.eventStep);
    }

    [Fact]
    public void Tips_wait_in_the_queue_and_the_first_delayed_call_adds_them_all()
    {
        using var w = EventWorld.Create("h|AddTip:info:13:1|AddTip:talk:14:2|Wait:100");
        w.WalkIn();
        // Before a delayed call runs, the tips sit in one string, with a comma between the parts
        // of a tip and "&" between tips.
        Assert.Equal("info,13&talk,14", w.Ds.instString);
        w.Step(frames: 4);
        Assert.Equal("", w.Ds.instString);
        Assert.Equal(2, w.Ds.tipList.Count);
        // The second tip's own call still comes, finds the queue empty and must not add anything
        // twice.
        w.Step(frames: 4);
        Assert.Equal(2, w.Ds.tipList.Count);
    }

    [Fact]
    public void A_plain_item_check_moves_no_script()
    {
        using var w = EventWorld.Create("h|EndEvent:Reset", before: ds => ds.myItemList = new List<string> { "RuaLeaf+2", "rabitMeat" });
        w.WalkIn();
        // An entry without a count, "rabitMeat", stands for one piece and so meets a need of +1.
        Assert.True(w.Eo.CheckItem("RuaLeaf+2,rabitMeat+1"));
        Assert.False(w.Eo.CheckItem("RuaLeaf+3"));
        // The script has ended and reset before these calls, so a step other than 0 would mean
        // that the check had moved it as the CheckItem line does.
        Assert.Equal(0, w.Loader.eventStep);
        Assert.False(w.Eo.eventOperating);
    }
}
