/*
 * Checks the turn-order panel and the moon gauge through the values they show. The panel tests
 * write agtList directly, call SetBar and run 1.1 s so that the icons finish sliding before their
 * positions are read. The gauge test charges, drains and charges again, reading the fill amount of
 * the Image in between.
 */
using Vezi.Game.Battle;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class GaugeTests
{
    private static float X(SceneObject icon) => icon.GetComponent<RectTransform>()!.anchoredPosition.X;
    private static float Alpha(SceneObject icon) => icon.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void With_two_participants_the_waiting_icon_stands_in_proportion_and_the_spare_icons_are_hidden()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        var bar = w.World.Find("agtPanel")!.GetComponent<AgtPanel>()!;
        var bs = w.Bs;
        bs.Turn.StartActing();
        (bs.agtList[0], bs.agtList[1]) = (30f, 12f);
        bar.SetBar();
        // maxAGT is the index of the leader, not its value: 30 against 12 gives 0.
        Assert.Equal(0, bar.maxAGT);
        w.Run(1.1f);
        Assert.Equal(bar.maxX, X(bar.imageList[0]), 3);
        // The waiting icon stands at 12 / 30 = 0.4 of the line, counted from minX, while the
        // leader stands at maxX.
        Assert.Equal(bar.minX + bar.lineLength * 12f / 30f, X(bar.imageList[1]), 1);
        // The panel has six icons. The two in use are opaque and the four without a participant
        // have alpha 0.
        Assert.Equal(new[] { 1f, 1f, 0f, 0f, 0f, 0f }, bar.imageList.Select(Alpha));

        // Equal leaders: the lower index leads.
        (bs.agtList[0], bs.agtList[1]) = (20f, 20f);
        bar.SetBar();
        Assert.Equal(0, bar.maxAGT);
    }

    [Fact]
    public void A_dead_icon_is_hidden_and_a_line_of_equals_stands_with_the_leader()
    {
        using var w = BattleWorld.Forest();
        w.StartStoryBattle();
        var bar = w.World.Find("agtPanel")!.GetComponent<AgtPanel>()!;
        var bs = w.Bs;
        bs.Turn.StartActing();
        bs.agtList[1] = BattleSystem.Dead;
        (bs.agtList[0], bs.agtList[2], bs.agtList[3]) = (10f, 10f, 10f);
        bar.minObjNum = -1;
        bar.SetBar();
        w.Run(1.1f);
        Assert.Equal(0f, Alpha(bar.imageList[1]));
        foreach (int i in new[] { 2, 3 })
        {
            // With the living all at 10 there is no spread between highest and lowest, a place
            // where a division could give NaN. They are expected at the leader's end, minX +
            // lineLength.
            Assert.False(float.IsNaN(X(bar.imageList[i])));
            Assert.Equal(bar.minX + bar.lineLength, X(bar.imageList[i]), 1);
        }
    }

    [Fact]
    public void The_moon_gauge_is_full_at_one_more_than_the_threshold_and_refills_after_a_drain()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        var gauge = w.Bs.moonBar!.GetComponent<MoonBar>()!;
        var fill = gauge.GetComponent<Image>()!;
        Assert.Equal(0f, fill.fillAmount);
        // A charge of 5 fills the gauge, so the later 2.5 must show as 2.5 / 5 = 0.5.
        gauge.UpGage(5f);
        w.Run(1.1f);
        Assert.Equal(1f, fill.fillAmount);
        gauge.ResetGage();
        w.Run(0.5f);
        // Halfway through the drain the fill lies strictly between empty and full, so the next
        // charge arrives while the drain is still running.
        Assert.True(fill.fillAmount is > 0f and < 1f);
        gauge.UpGage(2.5f);
        w.Run(1.1f);
        // What was left of the old fill must not be added to the new charge, or this would be
        // above 0.5.
        Assert.Equal(0.5f, fill.fillAmount, 4);
        // Both flags have to be down once the movement is over.
        Assert.False(gauge.reseting || gauge.gageOn);
    }
}
