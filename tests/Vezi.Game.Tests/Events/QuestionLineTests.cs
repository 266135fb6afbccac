namespace Vezi.Game.Tests.Events;

public class QuestionLineTests
{
    [Theory]
    [InlineData("QuestionWindow:13:QuestionYes:eventOperator:4:QuestionNo:eventOperator:6", "questionPanel_YN", "button_yes", 5)]
    [InlineData("QuestionWindow:13:QuestionYes:eventOperator:4:QuestionNo:eventOperator:6", "questionPanel_YN", "button_no", 7)]
    [InlineData("QuestionWindow:58:QuestionYes:eventOperator:4:QuestionNo:eventOperator:6", "questionPanel_battle", "button_yes", 5)]
    [InlineData("QuestionWindow:58:QuestionYes:eventOperator:4:QuestionNo:eventOperator:6", "questionPanel_battle", "button_no", 7)]
    [InlineData("QuestionWindow_long:13:2:4:3:8", "questionPanel_long2", "button_yes", 5)]
    [InlineData("QuestionWindow_long:13:2:4:3:8", "questionPanel_long2", "button_no", 9)]
    public void An_answer_goes_on_after_the_line_it_names(string line, string window, string button, int time)
    {
        // Lines 2 to 9: SetTime n and Wait in turn, so line n runs SetTime n for the even ones.
        var script = "h|" + line + "|Wait:100|SetTime:3|Wait:100|SetTime:5|Wait:100|SetTime:7|Wait:100|SetTime:9|Wait:100";
        using var w = EventWorld.Create(script);
        w.WalkIn();
        Assert.Contains(w.World.Find(window)!, w.Ui.panelList);
        w.Step(frames: 2);
        Assert.True(w.World.Ui.Press($"Canvas/{window}/{window}_sub/{button}"), string.Join("\n", w.Warnings));
        w.Step(frames: 2);
        Assert.Equal(time, (int)w.Ds.worldTime);
    }

    [Fact]
    public void A_yes_object_that_no_scene_object_bears_opens_the_one_answer_form()
    {
        using var w = EventWorld.Create("h|QuestionWindow:13:Hi:nobody::QuestionNo:eventOperator:3|Wait:100");
        w.WalkIn();
        Assert.NotNull(w.World.Find("questionPanel_Y"));
    }
}
