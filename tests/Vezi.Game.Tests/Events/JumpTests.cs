using Vezi.Game.State;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.Events;

public class JumpTests
{
    // The branch sits on line 3, so "+k" (line 3 + k), a line number N (line N + 1) and "next" (line 4) all land on
    // different lines. Lines 4, 6, 8 and 10 set the world time to their own number and wait; a wrong jump back to
    // the head waits there too, so no jump can spin the script within one frame.
    private const string Head = "h|SetTime:1|Wait:0.1|";
    private const string Tail = "|SetTime:4|Wait:100|SetTime:6|Wait:100|SetTime:8|Wait:100|SetTime:10|Wait:100";

    private static EventWorld Run(string line, Action<DataSet>? state = null)
    {
        var w = EventWorld.Create(Head + line + Tail, before: ds =>
        {
            ds.switchList[12] = true;
            ds.myItemList = new List<string> { "herb+3" };
            (ds.maxHp, ds.hp, ds.maxMp, ds.mp) = (200f, 100f, 30f, 15f);
            (ds.str, ds.sp, ds.agt, ds.def) = (10f, 11f, 12f, 13f);
            state?.Invoke(ds);
        });
        w.WalkIn();
        w.Step(frames: 2);
        return w;
    }

    [Theory]
    // switch 12 is on, 13 off
    [InlineData("SwitchJump:12:+1:+5", 4)]
    [InlineData("SwitchJump:12:+3:+5", 6)]
    [InlineData("SwitchJump:13:+3:+5", 8)]
    [InlineData("SwitchJump:12:5:7", 6)]
    [InlineData("SwitchJump:13:5:7", 8)]
    [InlineData("SwitchJump:12:7:+3", 8)]
    [InlineData("SwitchJump:13:7:+3", 6)]
    [InlineData("SwitchJump:12:next:7", 4)]
    [InlineData("SwitchJump:13:7:next", 4)]
    // the inventory holds 3 herbs
    [InlineData("ItemCheck:herb:3:5:7", 6)]
    [InlineData("ItemCheck:herb:4:5:7", 8)]
    [InlineData("ItemCheck:herb:3:next:7", 4)]
    [InlineData("ItemCheck:herb:4:5:next", 4)]
    [InlineData("CheckItem:herb+3:5:7", 6)]
    [InlineData("CheckItem:herb+4:5:7", 8)]
    [InlineData("CheckStat:str:10:5:7", 6)]
    [InlineData("CheckHPMP:HP,value,100,5,7", 6)]
    [InlineData("CheckHPMP:HP,value,101,5,7", 8)]
    public void Each_jump_form_lands_on_its_own_line(string line, int time)
    {
        using var w = Run(line);
        Assert.Equal(time, (int)w.Ds.worldTime);
        Assert.Equal(time, w.Loader.eventStep - 1);
        Assert.Empty(w.Warnings);
    }

    [Theory]
    // maxHP 200, maxMP 30, str 10, sp 11, agt 12, def 13: each name reads its own stat, at the value and just above it
    [InlineData("maxHP", 200f)]
    [InlineData("maxMP", 30f)]
    [InlineData("str", 10f)]
    [InlineData("sp", 11f)]
    [InlineData("agt", 12f)]
    [InlineData("def", 13f)]
    public void A_stat_check_reads_the_stat_it_names(string stat, float value)
    {
        using (var at = Run($"CheckStat:{stat}:{value}:5:7")) Assert.Equal(6, (int)at.Ds.worldTime);
        using (var above = Run($"CheckStat:{stat}:{value + 0.5f}:5:7")) Assert.Equal(8, (int)above.Ds.worldTime);
    }

    [Theory]
    // HP 100 of 200, MP 15 of 30
    [InlineData("HP,percent,0.5", 6)]
    [InlineData("HP,percent,0.5025", 6)] // floor(100.5) = 100
    [InlineData("HP,percent,0.51", 8)]
    [InlineData("MP,percent,0.5", 6)] // 15 of 30, not of the 200 HP
    [InlineData("MP,percent,0.55", 8)]
    [InlineData("MP,value,15", 6)]
    [InlineData("MP,value,16", 8)]
    public void The_hp_and_mp_check_takes_its_threshold_from_its_own_maximum(string test, int time)
    {
        using var w = Run($"CheckHPMP:{test},5,7");
        Assert.Equal(time, (int)w.Ds.worldTime);
    }

    [Fact]
    public void Every_milestone_and_achievement_switch_records_its_own_and_no_other()
    {
        using var w = EventWorld.Create("h|SwitchOn:50~230|Wait:100");
        w.Ds.Obj.AddComponent<GPGSManager>();
        w.WalkIn();

        var reported = w.Lines("services").Where(l => l.EndsWith("progress 100", StringComparison.Ordinal)).ToList();
        var expected = new[] { 56, 72, 88, 90, 96, 106, 136, 138, 140, 151, 156, 163, 193, 200 }
            .Select(n => $"achievement \"achievement_switch_{n}\" progress 100");
        Assert.Equal(expected, reported);
        var milestones = new[] { "robin", "mishel", "alfredo", "kiss" }.Select(k => (k, w.World.Store.GetInt(k)));
        Assert.Equal(new[] { ("robin", 1), ("mishel", 1), ("alfredo", 1), ("kiss", 1) }, milestones);
    }

    [Fact]
    public void A_tip_without_delay_is_added_before_the_next_line_queues_another()
    {
        using var w = EventWorld.Create("h|AddTip:info:13:0|AddTip:talk:14:5|Wait:100");
        w.WalkIn();
        Assert.Equal("talk,14", w.Ds.instString);
        Assert.Equal(new[] { "info,13" }, w.Ds.tipList);
    }
}
