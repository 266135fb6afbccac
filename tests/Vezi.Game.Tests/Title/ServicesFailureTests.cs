/*
 * Checks that the game-services window gives the title back when a request is slow, fails or is
 * left behind, and that a cloud save copes with absurd played times. Title opens a signed-in title
 * over a store with one usable page, and the tests slow the service with AddedDelay or make a
 * request fail. They then press the real buttons, step game time and look for a leftover loading
 * panel or an extra message. The played-time test opens its own title, because it needs its own
 * pages and account.
 */
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>The game-services window when the service is slow or fails: it always gives the title back.</summary>
public class ServicesFailureTests
{
    private const string Sub = "Canvas/googlePlayPanel/googlePlayPanel_sub/";

    private static LocalGameServices Services(World world) => (LocalGameServices)world.GameServices;

    /// <summary>The title signed in, with diary pages enough for a cloud save and a friend met.</summary>
    private static World Title(IKeyValueStore? store = null)
    {
        store ??= new MemoryStore();
        Slot(store, 0, Record(on: [StorySwitches.FriendRobin]));
        var (world, _) = OpenTitle(store);
        world.StepFor(1f);
        return world;
    }

    /// <summary>
    /// The request to start, and whether the back key (true) or a direct CloseWindow call (false)
    /// closes the window.
    /// </summary>
    public static TheoryData<string, bool> Requests => new()
    {
        { "sign-in", true }, { "sign-in", false }, { "re-check", true }, { "cloud save", true }, { "cloud save", false }, { "cloud load", true },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_window_closed_while_its_request_runs_takes_its_loading_panel_and_the_late_answer_shows_nothing(string request, bool backKey)
    {
        var world = Title();
        Services(world).AddedDelay = 5f;
        // Only the sign-in case signs out: the window asks for a sign-in when it opens signed out,
        // while the other requests need a signed-in player.
        if (request == "sign-in") Services(world).SignOut();
        Press(world, "Canvas/button_gpgs");
        world.StepFor(0.5f);
        switch (request)
        {
            case "re-check": Press(world, Sub + "button_check"); break;
            case "cloud save" or "cloud load":
                Press(world, Sub + "button_cloud");
                world.StepFor(0.4f);
                Press(world, "Canvas/cloudPanel/cloudPanel_sub/" + (request == "cloud save" ? "button_save" : "button_load"));
                world.StepFor(0.4f);
                if (request == "cloud load") Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
                break;
        }
        world.StepFor(1.5f);
        Assert.NotNull(world.Find("loadingPanel"));
        int shown = Messages(world).Count;
        // A cloud load keeps the cloud panel open over the window: it closes first.
        for (int close = request == "cloud load" ? 2 : 1; close > 0; close--)
        {
            if (backKey) world.Input.QueueBackKey();
            else UiOf(world).CloseWindow(UiOf(world).nowPanel);
            world.StepFor(0.6f);
        }
        Assert.Null(world.Find("googlePlayPanel"));
        Assert.Null(world.Find("loadingPanel"));
        // Well past the 5 s delay, so the late answer has come by the time the panel and the
        // message count are checked again.
        world.StepFor(20f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(shown, Messages(world).Count);
        // Proves that nothing invisible is left over the title: its option button can still be
        // pressed and opens its panel.
        Press(world, "Canvas/button_option");
        Assert.NotNull(world.Find("optionPanel"));
    }

    [Fact]
    public void A_slow_or_failing_request_with_the_window_open_still_answers_and_takes_the_loading_panel_away()
    {
        var world = Title();
        Services(world).AddedDelay = 3f;
        // Only the commit fails, and only once, so the save gets through its open first. Each step
        // waits about 3 s: at 3.5 s the open has answered and the commit is running, and 4 s later
        // the commit has failed too.
        Services(world).FailRequests(ServiceRequest.Commit, 1);
        Press(world, "Canvas/button_gpgs");
        world.StepFor(0.5f);
        Press(world, Sub + "button_cloud");
        world.StepFor(0.4f);
        Press(world, "Canvas/cloudPanel/cloudPanel_sub/button_save");
        world.StepFor(3.5f);
        Assert.NotNull(world.Find("loadingPanel"));
        world.StepFor(4f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, 399), Messages(world)[^1]);
    }

    [Fact]
    public void Pages_whose_played_times_sum_past_a_time_span_go_to_the_cloud_with_the_longest_one()
    {
        var store = new MemoryStore();
        // Each time fits a float, whose largest value is about 3.4E+38, but three together do not,
        // and a single one is already far beyond the roughly 9.2E+11 seconds that a TimeSpan can
        // hold.
        for (int k = 1; k < 4; k++) Slot(store, k, Record(playTime: "3E+38"));
        // Tuple elements are evaluated left to right, so Bundle has set played before the second
        // element reads it. The bundle text is compared with nothing but itself.
        Assert.Equal(TimeSpan.MaxValue, (GPGSManager.Bundle(store, out var played), played).played);
        var account = GameServiceAccount.InMemory();
        var (world, _) = OpenTitle(store, account: account);
        world.StepFor(1f);
        var gs = world.Find(DataSet.ManagerName)!.GetComponent<GPGSManager>()!;
        // The second save meets a cloud copy that already carries the longest time, and it must
        // succeed as the first did.
        for (int save = 0; save < 2; save++)
        {
            Press(world, "Canvas/button_gpgs");
            world.StepFor(0.5f);
            Press(world, Sub + "button_cloud");
            world.StepFor(0.4f);
            Press(world, "Canvas/cloudPanel/cloudPanel_sub/button_save");
            world.StepFor(1f);
            Assert.Null(world.Find("loadingPanel"));
            Assert.Equal(Info(world, 400), Messages(world)[^1]);
            // The cloud panel, then the services window: the title's button is under them until both have gone.
            world.Input.QueueBackKey();
            world.StepFor(0.6f);
            world.Input.QueueBackKey();
            world.StepFor(0.6f);
        }
        // The account gives the time back in whole seconds, so the expected value is rounded down:
        // 922337203685.
        Assert.Equal(Math.Floor(TimeSpan.MaxValue.TotalSeconds), account.SavedPlayedTime(GPGSManager.SavedGameName)!.Value.TotalSeconds, 0);
        Assert.Empty(Warnings(world));
    }
}
