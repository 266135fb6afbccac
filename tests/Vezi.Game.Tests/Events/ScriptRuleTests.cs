using Vezi.Game.Events;
using Vezi.Game.Home;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

/// <summary>The script rules of the content check, each shown by a one-script pack with one kind of bad line.</summary>
public class ScriptRuleTests
{
    private const string File = "resources/EventFiles/event_1.txt";

    public static TheoryData<string, string, string> BadLines => new()
    {
        // script text, where the error is (line:column), what it says
        { "t|Wat:1|EndEvent:End", "1:3", "script line 1: \"Wat\" is no event command" },
        { "t|SetTime:5|EndEvnt:End", "1:13", "script line 2: \"EndEvnt\" is no event command (did you mean 'EndEvent'?)" },
        { "t|\nWait:1|EndEvent:End", "1:3", "script line 1: \"\\nWait\" is no event command: a space or line break stands next to \"Wait\"" },
        { "t||EndEvent:End", "1:3", "script line 1: \"\" is no event command" },
        { "t|InfoMessage|EndEvent:End", "1:3", "script line 1: \"InfoMessage\" needs field 1 (info text); the line has 0" },
        { "t|CharacterTalk:vezi:normal:10|EndEvent:End", "1:29", "script line 1: \"CharacterTalk\" needs field 4 (side)" },
        { "t|Wait:soon|EndEvent:End", "1:8", "script line 1: \"Wait\" field 1 (seconds) 'soon' is no number" },
        { "t|SwitchOn:9~3|EndEvent:End", "1:12", "script line 1: \"SwitchOn\" field 1 (switches) '9~3' is no switch number or range a~b" },
        { "t|CheckItem:a1:1:1|EndEvent:End", "1:13", "script line 1: \"CheckItem\" field 1 (items) 'a1' has the entry 'a1'" },
        { "t|CheckHPMP:HP,percent,0.5,3|EndEvent:End", "1:13", "script line 1: \"CheckHPMP\" field 1 (test) 'HP,percent,0.5,3' is not five parts" },
        { "t|SwitchJump:5:next:9|EndEvent:End", "1:21", "script line 1: \"SwitchJump\" jump '9' goes on at line 10, outside the script's lines 1 to 2" },
        { "t|CheckStat:str:1:next:1|EndEvent:End", "1:19", "script line 1: \"CheckStat\" jump 'next' is none of a line number" },
        { "t|ItemCheck:a:1:soon:next|EndEvent:End", "1:17", "script line 1: \"ItemCheck\" jump 'soon' is none of a line number, \"next\"" },
        { "t|QuestionWindow:1:QuestionYes:eventOperator:7:QuestionNo:eventOperator:1|EndEvent:End|EndEvent:End", "1:46", "script line 1: \"QuestionWindow\" jump '7' goes on at line 8" },
        // Loops: a jump back over lines that all go on at once, and a line that jumps to itself.
        { "t|SoundEffect:a|SwitchJump:5:0:2|EndEvent:End", "1:30", "script line 2: \"SwitchJump\" jump '0' can only loop (back to line 1)" },
        { "t|SwitchJump:5:+0:next|EndEvent:End", "1:16", "script line 1: \"SwitchJump\" jump '+0' can only loop (back to line 1)" },
        { "t|SoundEffect:a|CheckItem:a+1:0:2|EndEvent:End", "1:31", "script line 2: \"CheckItem\" jump '0' can only loop" },
        { "t|TimeScale:0|SoundEffect:a|Wait:1|EndEvent:End", "1:13", "script line 1: \"TimeScale:0\" stops game time, so the \"Wait\" on line 3, which waits on game time, never ends" },
        { "t|EndEvent:Done", "1:12", "script line 1: \"EndEvent\" field 1 (ending) 'Done' is none of \"End\", \"Reset\", \"DestroyEnd\"" },
        // A question's answer that its object does not answer, or that neither jumps nor ends.
        { "t|QuestionWindow:1:CloseNowWindow:eventOperator:1:QuestionNo:eventOperator:1|EndEvent:End", "1:20", "script line 1: \"QuestionWindow\" answer 'CloseNowWindow' is no method of 'eventOperator'" },
        { "t|QuestionWindow:1:QuestionYes:eventOperator:1:QuestionNO:eventOperator:1|EndEvent:End", "1:48", "script line 1: \"QuestionWindow\" answer 'QuestionNO' is no method of 'eventOperator' (did you mean 'QuestionNo'?)" },
        { "t|QuestionWindow:1:QuestionYes:eventOperator:1:DoNextEvent:SystemManager:1|EndEvent:End", "1:48", "script line 1: \"QuestionWindow\" answer 'DoNextEvent' neither jumps nor ends the event" },
        { "t|QuestionWindow:1:QuestionYes:eventOperator:1:Close:noPanel:1|EndEvent:End", "1:48", "script line 1: \"QuestionWindow\" answer 'Close' goes to 'noPanel', which answers none that jumps or ends the event" },
        // A way that runs past the last line.
        { "t|SwitchJump:5:2:next|EndEvent:End|SoundEffect:a", "1:36", "script line 3: a way through the script runs past its last line after this \"SoundEffect\"" },
        { "t|Wait:1", "1:3", "script line 1: a way through the script runs past its last line after this \"Wait\"" },
        // A wait right after a line whose fade asks for one more line later.
        { "t|Illustration:close|Wait:1|EndEvent:End", "1:22", "script line 2: \"Wait\" waits right after \"Illustration:close\", whose fade asks for one more line when it ends: a request that comes during a countdown is dropped with the line it reaches" },
        { "t|Illustration:close|CharacterTalk:vezi:none:t1:0|EndEvent:End", "1:22", "script line 2: \"CharacterTalk\" waits right after \"Illustration:close\", whose fade asks for one more line when it ends: that request would move the script on" },
        // A camera glide that never comes back before the end, or before a battle of two.
        { "t|CameraView:a:b|EndEvent:End", "1:16", "script line 1: \"CameraView\" takes the field camera from her and the \"EndEvent\" on line 2 comes before it glides back" },
        { "t|CameraView:a:b|Battle:a:e1::b:e2:|CameraView:a:iniCameraPoint|EndEvent:End", "1:16", "script line 1: \"CameraView\" takes the field camera from her and the \"Battle\" on line 2 comes before it glides back" },
        // Hooks: a method the manager does not answer, an argument left out or in the wrong form, a template that is not there.
        { "t|SendMessageToTarget:SystemManager:RecoverHP|EndEvent:End", "1:37", "script line 1: \"SendMessageToTarget\" sends 'RecoverHP' to 'SystemManager', which answers no such hook (did you mean 'RecoverHPMP'?)" },
        { "t|SendMessageToTarget:SystemManager:PlusFame|EndEvent:End", "1:37", "script line 1: \"SendMessageToTarget\" sends 'PlusFame' without its argument (a whole number)" },
        { "t|SendMessageToTarget:SystemManager:PlusFame:lots|EndEvent:End", "1:46", "script line 1: \"SendMessageToTarget\" 'PlusFame' argument 'lots' is no whole number" },
        { "t|SendMessageToTarget:SystemManager:AddMakingList:herbTea|EndEvent:End", "1:51", "script line 1: \"SendMessageToTarget\" 'AddMakingList' argument 'herbTea' is not an item or magic id, \",\" and an info text number" },
        { "t|SendMessageToTarget:SystemManager:SetPlayerObj:nobody|EndEvent:End", "1:50", "script line 1: \"SendMessageToTarget\" 'SetPlayerObj' argument 'nobody' names no character template 'Character/nobody'" },
        { "t|SendMessageToTarget:playUI:WarpHome|EndEvent:End", "1:30", "script line 1: \"SendMessageToTarget\" sends 'WarpHome' to 'playUI', which answers no such hook (did you mean 'WarpToHome'?)" },
        // A loop whose only change is a message the check cannot follow.
        { "t|SendMessageToTarget:yardCar:MovingStart|SwitchJump:5:0:2|EndEvent:End", "1:56", "script line 2: \"SwitchJump\" jump '0' can only loop (back to line 1) without a line that waits or ends the event, unless line 1's message 'MovingStart' to 'yardCar'" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_fails_the_check_at_its_file_line_and_column(string script, string at, string message)
    {
        // The sound "a" stands in for a line that goes on at once.
        var errors = ContentCheck.Run(TestHost.Pack((File, script), ("resources/Sounds/assets.json", """{"sound":{"a":1}}""")), new[] { typeof(UIOperator).Assembly });
        var e = Assert.Single(errors);
        Assert.StartsWith($"{File}:{at}: {message}", e.ToString());
    }

    [Theory]
    // Any line that waits on game time, also past a jump and a question's answer.
    [InlineData("t|TimeScale:0|CharacterTalk:vezi:normal:t1:0|EndEvent:End", "CharacterTalk", 2)]
    [InlineData("t|TimeScale:0|SwitchJump:5:3:3|EndEvent:End|Animation:playerObj:0:idle:0.1:1|EndEvent:End", "Animation", 4)]
    // A window opens with a clip on game time, and the event's release waits on it too.
    [InlineData("t|TimeScale:0|QuestionWindow:1:QuestionYes:eventOperator:3:QuestionNo:eventOperator:3|EndEvent:End|CameraMovement:p:1:0|EndEvent:End", "QuestionWindow", 2)]
    [InlineData("t|TimeScale:0|SetTime:5|GetItem:herb|EndEvent:End", "GetItem", 3)]
    [InlineData("t|TimeScale:0|MakePanel:w|EndEvent:End", "MakePanel", 2)]
    [InlineData("t|TimeScale:0|QuestionWindow_long:1:2:2:3:2|EndEvent:End", "QuestionWindow_long", 2)]
    [InlineData("t|TimeScale:0|EndEvent:End", "EndEvent", 2)]
    [InlineData("t|TimeScale:0|ChangeScene:Boot", "ChangeScene", 2)]
    [InlineData("t|TimeScale:0|SetTime:5|TargetMovement:p:0:q:0:1|EndEvent:End", "TargetMovement", 3)]
    public void A_line_that_waits_on_game_time_after_a_time_stop_fails_at_the_stop(string script, string command, int line)
    {
        var errors = ContentCheck.Run(TestHost.Pack((File, script)), new[] { typeof(UIOperator).Assembly });
        Assert.Contains(errors, e => e.ToString().StartsWith($"{File}:1:13: script line 1: \"TimeScale:0\" stops game time, so the \"{command}\" on line {line}, which waits on game time, never ends", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("loops that wait", "t|Wait:1|SwitchJump:5:0:next|EndEvent:End")]
    [InlineData("every jump form in its place", "t|SwitchJump:5:+2:next|ItemCheck:a:1:next:3|CheckHPMP:HP,percent,0.5,3,3|EndEvent:End")]
    [InlineData("a time stop that is lifted before the wait", "t|TimeScale:0|TimeScale:1|Wait:1|EndEvent:End")]
    [InlineData("a time stop that a battle lifts", "t|TimeScale:0|SetTime:5|Battle:self:custom:|Wait:1|EndEvent:End")]
    [InlineData("a time stop lifted before the end", "t|TimeScale:0|SetTime:5|TimeScale:1|EndEvent:End")]
    [InlineData("a question answered by the interpreter", "t|QuestionWindow:1:QuestionYes:eventOperator:1:QuestionNo:SystemManager:2|EndEvent:End|EndEvent:Reset")]
    [InlineData("a camera glide that comes back", "t|CameraView:a:b|SetTime:5|CameraView:a:iniCameraPoint|Battle:a:e1::b:e2:|EndEvent:End")]
    [InlineData("a fade's close followed by a line that goes on", "t|Illustration:close|SetTime:5|Wait:1|EndEvent:End")]
    [InlineData("hooks with their arguments", "t|SendMessageToTarget:SystemManager:PlusFame:-3|SendMessageToTarget:SystemManager:RecoverHPMP|SendMessageToTarget:SystemManager:AddWorldTime:2.5|SendMessageToTarget:homeEvent:SetCamera:iniPos|SendMessageToTarget:yardCar:AnyMethod|EndEvent:End")]
    [InlineData("a hand-over as the last line", "t|SetTime:5|AddComponentAndSendMessageToTarget:other:StartEventDirectly::")]
    [InlineData("loops that change what their jumps test", "t|SwitchJump:50:3:next|SwitchOn:50|SwitchJump:50:0:0|SetTime:5|EndEvent:Reset")]
    [InlineData("every ending", "t|SwitchJump:5:2:next|EndEvent:End|SwitchJump:5:4:next|EndEvent:Reset|EndEvent:DestroyEnd")]
    [InlineData("optional fields left out", "t|SetIniStartPos:p|GetItem:a|SendMessageToTarget:o:m|MakeObject:t:p:0:n|EndEvent:End")]
    [InlineData("a header line that is free text", "title: anything goes: yes|EndEvent:End")]
    [InlineData("a line end after the last line", "t|EndEvent:End\n")]
    [InlineData("a CRLF after the last line", "t|ChangeScene:Boot\r\n")]
    public void Sound_scripts_pass(string what, string script)
    {
        var errors = ContentCheck.Run(TestHost.Pack((File, script)), new[] { typeof(UIOperator).Assembly });
        Assert.True(errors.Count == 0, what + ":\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_home_scene_script_that_gives_a_gift_fails_at_its_point()
    {
        const string scene = """
            {"objects":[{"name":"homeEvent","components":[{"type":"HomeEvent"}]},
             {"name":"bedPoint","components":[{"type":"EventLoader","eventName":"EventFiles/event_1"}]}]}
            """;
        var errors = ContentCheck.Run(TestHost.Pack(("scenes/Boot.scene.json", scene), (File, "t|GetItem:gold+10|EndEvent:End")),
            new[] { typeof(UIOperator).Assembly });
        var e = Assert.Single(errors);
        Assert.StartsWith("scenes/Boot.scene.json:2:2: bedPoint: script 'EventFiles/event_1' line 1 gives a gift with \"GetItem\" in a home scene", e.ToString());
    }

    [Fact]
    public void The_command_table_is_closed() => Assert.Equal(48, EventOperator.CommandTable.Length);
}

/// <summary>The check of the windows scripts open with "MakePanel", each on a one-script pack with one window template.</summary>
public class ScriptWindowRuleTests
{
    private const string File = "resources/EventFiles/event_1.txt";

    /// <summary>A window "w": <paramref name="body"/> more fields of its body's PanelAnimationBasic, <paramref name="more"/> more components of the body.</summary>
    private static string Window(string buttons = "", string body = "", string more = "") =>
        $$"""{"name":"w","children":[{"name":"w_sub","components":[{"type":"Animator","controller":"UI/window"},{"type":"PanelAnimationBasic"{{body}}}{{more}}],"children":[{{buttons}}]}]}""";

    private static string Button(string name, string method, string more = "") =>
        $$"""{"name":"{{name}}","components":[{"type":"Button"},{"type":"ButtonBasic","functionName":"{{method}}"{{more}}}]}""";

    private static readonly string Close = Button("button_close", "CloseWindow");

    public static TheoryData<string, string, string?> Windows => new()
    {
        // what the case is, the template ("": none at all), what the check says of the line (null: it passes)
        { "a close button that nothing aims", Window(Close), null },
        { "a body that closes itself", Window(body: ",\"closeTime\":3"), null },
        { "a component that closes it", Window(more: ",{\"type\":\"LevelCheck\"}"), null },
        { "a button its own component aims", Window(Close + "," + Button("button_info", "SetInfo"), more: ",{\"type\":\"TipPanel\"}"), null },
        { "a button with its target written", Window(Close + "," + Button("button_yes", "Go", ",\"targetObjString\":\"SystemManager\"")), null },
        { "no close", Window(), "script line 1: \"MakePanel\" window 'w' cannot be closed" },
        { "a button only its opener aims", Window(Close + "," + Button("button_yes", "BuyThis")),
            "script line 1: \"MakePanel\" window 'w' has buttons that only its usual opener aims, which send to no target when a script opens it: 'w/w_sub/button_yes' sends 'BuyThis'" },
        { "no template", "", "script line 1: \"MakePanel\" window 'w' has no template 'UI/w'" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_a_script_opens_must_close_and_have_its_buttons_aimed(string what, string template, string? message)
    {
        var files = new List<(string, string)> { (File, "t|MakePanel:w|EndEvent:End"), ("resources/UI/window.controller.json", """{"states":[{"name":"panel_normalOpen","length":0.3}]}""") };
        if (template.Length > 0) files.Add(("resources/UI/w.template.json", template));
        var errors = ContentCheck.Run(TestHost.Pack(files.ToArray()), new[] { typeof(UIOperator).Assembly })
            .Where(e => e.Message.Contains("MakePanel", StringComparison.Ordinal)).ToList();
        if (message == null) Assert.True(errors.Count == 0, what + ":\n" + string.Join("\n", errors));
        else Assert.StartsWith($"{File}:1:13: {message}", Assert.Single(errors).ToString());
    }
}
