/*
 * Plays the title's opening notice in a simulated world, stepping time until its OK button can be
 * pressed and then pressing it by its UI path. One test follows the whole run through logged texts
 * and a stored key, another measures how long the stages take, and the rest cover a repeated press
 * and a notice without its parts. CheckLoginProbe sits on the TitleManager object and counts the
 * calls that reach it by the time the notice has gone.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.TitleSide;

public class IntroTests
{
    private const string Ok = "Canvas/startPanel/_sub/button_c1";

    /// <summary>A phase's length: each of its fades may end a frame or two after the exact time.</summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.02f, expected + 0.12f);

    /// <summary>
    /// A missing object, a missing Button and a disabled one read alike as false, so this can be
    /// polled before the button exists.
    /// </summary>
    private static bool Clickable(World world) => world.Find("button_c1")?.GetComponent<Button>()?.interactable == true;

    [Fact]
    public void The_intro_pages_run_in_order_with_three_ok_presses_and_end_the_notice()
    {
        var store = new MemoryStore();
        var (world, _) = OpenTitle(store);
        // The game knows nothing of this test type, so the call has to find CheckLogin by its
        // name.
        world.Find("TitleManager")!.AddComponent<CheckLoginProbe>();
        for (int press = 0; press < 3; press++)
        {
            Assert.True(world.StepUntil(() => Clickable(world), 7f));
            Press(world, Ok);
        }
        Assert.True(world.StepUntil(() => world.Find("startPanel") == null, 6f));
        var pages = Shown(world, "title").Where(s => s.StartsWith("intro page: ", StringComparison.Ordinal)).Select(s => s["intro page: ".Length..]);
        // Three presses go with six texts: 443 to 445 alternate with 449 to 451, and the order
        // matters.
        Assert.Equal(new[] { 443, 449, 444, 450, 445, 451 }.Select(n => Info(world, n)), pages);
        Assert.Equal(new[] { 446, 447, 448 }.Select(n => "intro OK button: " + Info(world, n)),
            Shown(world, "title").Where(s => s.StartsWith("intro OK", StringComparison.Ordinal)));
        Assert.Equal(1, store.GetInt(StartPanel.EndedKey));
        Assert.Equal(1, world.Find("TitleManager")!.GetComponent<CheckLoginProbe>()!.calls);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void Each_page_takes_its_fades_and_waits_before_the_next_ok()
    {
        var (world, _) = OpenTitle();
        var panel = world.Find("startPanel")!.GetComponent<StartPanel>()!;
        var text = world.Find("mainText")!.GetComponent<Text>()!;
        float Until(Func<bool> done, float limit)
        {
            // Time is measured from this call, so a figure below covers only the stretch since the
            // previous press or check.
            float from = world.Time.time;
            Assert.True(world.StepUntil(done, limit));
            return world.Time.time - from;
        }
        // Page 1 fades in (0.5 s), its caption waits 0.5 s, the button fades in (0.5 s).
        Near(1.5f, Until(() => Clickable(world), 3f));
        Press(world, Ok);
        // Out 0.5 s, flash 0.5 s, 1.5 s, flash down 0.5 s, page 2 in 0.5 s, 1 s, button 0.5 s.
        Near(5.0f, Until(() => Clickable(world), 7f));
        Press(world, Ok);
        Assert.True(world.StepUntil(() => panel.step == 17, 3f));
        world.StepFor(0.5f);
        // The flash down takes 1 s at half speed, so 0.5 s into it the value is 1 - 0.5 = 0.5,
        // compared to one decimal.
        Assert.Equal(0.5f, text.color.R, 1);
        Assert.Equal(0.5f, text.color.A, 1);
        // The rest of the half-speed flash down (0.5 s), page 3 in at half speed (1 s), 1 s, the button (0.5 s).
        Near(3.0f, Until(() => Clickable(world), 5f));
        Press(world, Ok);
        Assert.True(world.StepUntil(() => panel.step == 25, 4f));
        world.StepFrames();
        Assert.True(text.color.A <= 0f);
        Near(1.5f, Until(() => world.Find("startPanel") == null, 3f));
        Assert.Equal("BGM_title", StateOf(world).nowBGMname);
    }

    [Fact]
    public void A_double_ok_advances_once_and_the_button_takes_its_caption_width_at_height_70()
    {
        var (world, _) = OpenTitle();
        var panel = world.Find("startPanel")!.GetComponent<StartPanel>()!;
        Assert.True(world.StepUntil(() => Clickable(world), 3f));
        var button = world.Find("button_c1")!;
        var caption = button.Find("Text")!.GetComponent<Text>()!;
        Assert.Equal(Info(world, 446), caption.text);
        Assert.Equal(new System.Numerics.Vector2(caption.preferredWidth, 70f), button.GetComponent<RectTransform>()!.sizeDelta);
        Assert.True(caption.preferredWidth > 0f);

        Assert.Equal(4, panel.step);
        Press(world, Ok);
        // The first press has already moved the step from 4 to 5, so the second must be turned
        // away with no frame in between.
        Assert.False(world.Ui.Press(Ok));
        Assert.Equal(5, panel.step);
    }

    [Fact]
    public void Without_its_parts_the_notice_warns_and_ends_at_once()
    {
        var (world, _) = OpenTitle();
        var bare = world.CreateObject("brokenNotice");
        // The object holds nothing but this component, so the panel finds none of its children and
        // must remove its own object within two frames.
        bare.AddComponent<StartPanel>();
        world.StepFrames(2);
        Assert.Null(world.Find("brokenNotice"));
        Assert.Contains(Warnings(world), w => w.Contains("brokenNotice", StringComparison.Ordinal));
    }
}

/// <summary>Counts the title menu's sign-in hint requests.</summary>
public class CheckLoginProbe : Component
{
    public int calls;
    public void CheckLogin() => calls++;
}
