/*
 * Plays the narration and illustration overlays frame by frame and checks their pictures, texts,
 * fades and the moment they let the script go on. SetTime lines behind a command mark that moment,
 * since the world time changes only when the script gets there. Frames last 0.25 s unless a test
 * needs finer steps, and the expected frame counts depend on that length. A panel that is being
 * removed can still be found by name, so the checks treat IsRemoving as already gone.
 */
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class OverlayTests
{
    private const float Dt = 0.25f;
    private static readonly (string, string) Pictures = ("resources/IllustImages/assets.json",
        "{\"sprite\":{\"a\":\"10,10\",\"b\":\"10,10\",\"c\":\"10,10\",\"d\":\"10,10\",\"e\":\"10,10\",\"f\":\"10,10\",\"g\":\"10,10\",\"vezi_2\":\"10,10\",\"vezi_0\":\"10,10\"}}");

    private static SceneObject Panel(EventWorld w, string name) => w.World.Find(name)!;

    [Theory]
    // talk id -> the backdrop stays, the text's grey level, the text shown
    [InlineData("n1", true, 1f, "The ground shook.")]
    [InlineData("n2", false, 0f, "Quiet.")]
    public void A_narration_keeps_its_backdrop_only_for_black_and_writes_black_for_bFont(string talk, bool backdrop, float grey, string text)
    {
        using var w = EventWorld.Create($"h|Narration:::{talk}:1|SetTime:5|Wait:100");
        w.WalkIn(Dt);
        w.Step(Dt);
        var panel = Panel(w, UIOperator.NarrationPanelName);
        Assert.Equal(backdrop, panel.Find("Panel/black") is { IsRemoving: false });
        var label = panel.Find("Panel/Text")!.GetComponent<Text>()!;
        // Black or white text differs in the red channel as in the others, so reading R alone is
        // enough.
        Assert.Equal((text, grey), (label.text, label.color.R));
    }

    [Theory]
    // hold seconds -> frames of 0.25 s from the line to the next line
    [InlineData("0", 13)]
    [InlineData("1", 17)]
    [InlineData("soon", 13)]
    public void A_narration_fades_in_shows_its_text_holds_fades_out_and_then_the_script_goes_on(string hold, int frames)
    {
        using var w = EventWorld.Create($"h|Narration:::n1:{hold}|SetTime:5|Wait:100");
        w.WalkIn(Dt);
        // With no hold the fades and the text take 13 frames, or 3.25 s. A hold of 1 s adds four
        // frames, giving 17. "soon" is no number, so it counts as 0 and leaves a warning.
        Assert.Equal(frames, w.FramesUntil(() => w.Ds.worldTime == 5f, Dt));
        Assert.Null(w.World.Find(UIOperator.NarrationPanelName) is { IsRemoving: false } p ? p : null);
        Assert.Equal(hold == "soon", w.Warnings.Any(m => m.Contains("'soon'", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_illustration_fills_its_layers_changes_in_place_and_goes_on_once_more_after_its_close()
    {
        using var w = EventWorld.Create("h|Illustration:a,b,c,d,e,f,g|Wait:1|Illustration:playerObjName|Wait:1|Illustration:close|SetTime:5|CharacterTalk:anna:none:t3:0|SetTime:9|Wait:100",
            files: Pictures);
        // A sped-up game is set on purpose: opening the illustration must bring the time scale
        // back to 1.
        w.World.Time.timeScale = 4f;
        w.WalkIn(Dt);
        Assert.Equal(1f, w.World.Time.timeScale);
        var panel = Panel(w, UIOperator.IllustrationPanelName);
        Image Layer(string path) => panel.Find("Panel/" + path)!.GetComponent<Image>()!;
        Assert.Equal("a", Layer("Image").sprite!.name);
        Assert.Equal(0f, Layer("Image_0").color.A);
        // Picture k goes to Image_k, so b is in Image_1 and f in Image_5. The seventh, g, has no
        // layer and only causes the warning.
        for (int k = 1; k <= 5; k++) Assert.Equal(((char)('a' + k)).ToString(), Layer("Image_" + k).sprite!.name);
        Assert.Contains(w.Warnings, m => m.Contains("lists 7 pictures", StringComparison.Ordinal));

        w.FramesUntil(() => w.Loader.eventStep == 4, Dt);
        // The second Illustration line reuses the open panel. It lists one picture, so the layers
        // filled by the first line must become transparent again.
        Assert.Same(panel, Panel(w, UIOperator.IllustrationPanelName));
        Assert.Equal("vezi_0", Layer("Image").sprite!.name);
        for (int k = 0; k <= 5; k++) Assert.Equal(0f, Layer("Image_" + k).color.A);

        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt);
        Assert.Equal(7, w.Loader.eventStep);
        Assert.True(w.Ui.nowTalking);
        // Nobody touches the talk here. The script gets past it because the close asks for a line
        // a second time when its fade ends.
        w.FramesUntil(() => w.Ds.worldTime == 9f, Dt);
        Assert.True(panel.IsRemoved || panel.IsRemoving);
    }

    [Fact]
    public void A_close_during_the_fade_in_fades_the_picture_out_at_six_tenths_a_second()
    {
        using var w = EventWorld.Create("h|Illustration:a|Wait:100", files: Pictures);
        w.WalkIn(Dt);
        w.Step(Dt, 2);
        var panel = Panel(w, UIOperator.IllustrationPanelName);
        var group = panel.GetComponent<CanvasGroup>()!;
        // Two frames of 0.25 s have raised the alpha to 0.2, so the fade in is still under way
        // when the close arrives.
        Assert.Equal(0.2f, group.alpha, 0.001f);
        panel.SendMessage("Close");
        // Shorter frames make the rate visible: 0.6 a second takes 0.03 per 0.05 s, so 0.2 becomes
        // 0.17 and then 0.14. A fade in that kept running would spoil these values.
        w.Step(0.05f);
        Assert.Equal(0.17f, group.alpha, 0.001f);
        w.Step(0.05f);
        Assert.Equal(0.14f, group.alpha, 0.001f);
    }
}
