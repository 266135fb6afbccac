/*
 * Checks what becomes of a sign-in, a cloud save or a cloud load when the window that asked has
 * closed, or when the answer comes too late. Title builds a signed-in title over a memory store
 * and an in-memory account that already holds a good cloud copy, and PressCloud and CloseAll work
 * the windows through button presses and the back key. The tests set AddedDelay before the press,
 * so the request is still running while they close windows or change pages, then step game time
 * past the answer. What they compare is the store, the account's copy, the message count and the
 * "services" log lines.
 */
using System.Text;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>
/// Each service request remembers the window that asked: an answer that comes after that window closed writes
/// nothing and shows nothing, and a request that never answers fails after its time limit.
/// </summary>
public class ServicesAskerTests
{
    private const string Sub = "Canvas/googlePlayPanel/googlePlayPanel_sub/";
    private const string CloudSub = "Canvas/cloudPanel/cloudPanel_sub/";

    private static LocalGameServices Services(World world) => (LocalGameServices)world.GameServices;

    private static string Page(IKeyValueStore store, int n) => store.GetString(DataSet.SlotKey(n));

    /// <summary>The title signed in over a diary of pages 0 and 1, and a cloud copy that holds <paramref name="cloudPage1"/> as page 1.</summary>
    private static (World world, IKeyValueStore store, GameServiceAccount account) Title(string cloudPage1)
    {
        var store = new MemoryStore();
        Slot(store, 0, Record(place: "PrologueScene_forest,Zero"));
        Slot(store, 1, Record(place: "PrologueScene_forest,Local"));
        var account = GameServiceAccount.InMemory();
        // The bundle holds 30 pages, each ended by "}": page 0, page 1, then 28 bare separators
        // for the empty pages 2 to 29. The cloud's page 1 differs from the local one, so a load
        // that wrote anything would show in the store.
        var bundle = Record(place: "PrologueScene_forest,Zero") + "}" + cloudPage1 + "}" + new string('}', 28);
        account.CommitFromAnotherDevice(GPGSManager.SavedGameName, Encoding.UTF8.GetBytes(bundle), "good", TimeSpan.FromSeconds(24));
        var (world, _) = OpenTitle(store, account: account);
        // This second lets the title's own sign-in finish before a test adds any delay.
        world.StepFor(1f);
        return (world, store, account);
    }

    /// <summary>
    /// Opens the services window, then its cloud panel, and presses the given button, stepping
    /// between presses so that each window is ready. A load asks a yes/no question first, so only
    /// that path presses yes. The closing assert proves that the request is really running; without
    /// it the late-answer tests could pass with nothing asked.
    /// </summary>
    private static void PressCloud(World world, string button)
    {
        Press(world, "Canvas/button_gpgs");
        world.StepFor(0.5f);
        Press(world, Sub + "button_cloud");
        world.StepFor(0.4f);
        Press(world, CloudSub + button);
        world.StepFor(0.4f);
        if (button == "button_load") Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        world.StepFor(0.2f);
        Assert.NotNull(world.Find("loadingPanel"));
    }

    /// <summary>
    /// Sends one back key for each open window and waits 0.6 s for it to close. Three rounds are
    /// the ceiling, so a window that refuses to close fails the assert below instead of looping
    /// forever.
    /// </summary>
    private static void CloseAll(World world)
    {
        for (int i = 0; i < 3 && UiOf(world).nowPanel != null; i++)
        {
            world.Input.QueueBackKey();
            world.StepFor(0.6f);
        }
        Assert.Null(world.Find("googlePlayPanel"));
    }

    private static List<string> Infos(World world) =>
        world.Log.Entries.Where(e => e.Kind == LogKind.Info && e.Channel == "services").Select(e => e.Text).ToList();

    [Fact]
    public void A_cloud_load_whose_window_closed_restores_nothing_and_the_newer_page_saved_meanwhile_stays()
    {
        var (world, store, account) = Title(Record(place: "PrologueScene_forest,Cloud"));
        // Six seconds outlast CloseAll, which takes at most 3 × 0.6 = 1.8 s, so the windows are
        // gone before the first answer.
        Services(world).AddedDelay = 6f;
        PressCloud(world, "button_load");
        CloseAll(world);
        // She goes on and saves a newer page 1 while the load is still on its way.
        string fresh = Record(place: "PrologueScene_forest,Fresh", playTime: "40");
        Slot(store, 1, fresh);
        // Counted after the windows closed and before the answer is due, so one more message by
        // the end can only come from the late load.
        int shown = Messages(world).Count;
        world.StepFor(20f);
        Assert.Equal(fresh, Page(store, 1));
        Assert.Equal(shown, Messages(world).Count);
        Assert.Null(world.Find("loadingPanel"));
        // Dropped at the open's answer: no read was asked for.
        Assert.Single(Infos(world), s => s.Contains("the rest of the cloud load is dropped", StringComparison.Ordinal));
        Assert.DoesNotContain(Infos(world), s => s.StartsWith("read ", StringComparison.Ordinal));
        Assert.Empty(Warnings(world));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cloud_save_sends_the_diary_of_the_press_and_never_commits_for_a_closed_window(bool closeWindow)
    {
        var (world, store, account) = Title(Record(place: "PrologueScene_forest,Cloud"));
        var good = account.SavedData(GPGSManager.SavedGameName)!;
        // Taken before the press and before the pages are cleared: this is the text that an open
        // window's save must still deliver after its delay.
        string pressed = GPGSManager.Bundle(store, out _);
        Services(world).AddedDelay = 6f;
        PressCloud(world, "button_save");
        if (closeWindow) CloseAll(world);
        // She clears the pages meanwhile: an emptied diary must not reach the cloud.
        Slot(store, 0, "none");
        Slot(store, 1, "none");
        world.StepFor(20f);
        var cloud = Encoding.UTF8.GetString(account.SavedData(GPGSManager.SavedGameName)!);
        // With the window closed, the account must keep the earlier copy and no commit may be
        // logged. With it open, the save goes through, but with the pages as they were at the
        // press, although both are "none" by now.
        if (closeWindow)
        {
            Assert.Equal(Encoding.UTF8.GetString(good), cloud);
            Assert.DoesNotContain(Infos(world), s => s.StartsWith("commit ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(pressed, cloud);
            Assert.Equal(Info(world, 400), Messages(world)[^1]);
        }
        Assert.Null(world.Find("loadingPanel"));
    }

    [Fact]
    public void A_sign_in_answer_for_a_closed_window_never_reaches_the_window_opened_after_it()
    {
        var (world, _, _) = Title(Record());
        Services(world).SignOut();
        // The requests overlap: the first is asked at 0 s and answers soon after 4 s. With one 0.6
        // s close, the second window opens at about 2.6 s and answers after 6.6 s. The checks at
        // about 5.8 s and 7.8 s fall on either side of that second answer.
        Services(world).AddedDelay = 4f;
        Press(world, "Canvas/button_gpgs");
        world.StepFor(1f);
        CloseAll(world);
        world.StepFor(1f);
        Press(world, "Canvas/button_gpgs");
        world.StepFor(0.2f);
        var second = world.Find("googlePlayPanel")!;
        int shown = Messages(world).Count;
        // The first window's sign-in answers now; the second window's own is still on its way.
        world.StepFor(3f);
        // The first answer must leave the second window, its loading panel and the message list as
        // they were.
        Assert.Same(second, world.Find("googlePlayPanel"));
        Assert.NotNull(world.Find("loadingPanel"));
        Assert.Equal(shown, Messages(world).Count);
        world.StepFor(2f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, 397), Messages(world)[^1]);
    }

    /// <summary>
    /// Request name, its time limit, and the number of the message that its failure shows. Sign-in
    /// has a limit of its own; both cloud requests share CloudLimit.
    /// </summary>
    public static TheoryData<string, float, int> Unanswered => new()
    {
        { "sign-in", GPGSManager.SignInLimit, 434 },
        { "cloud save", GPGSManager.CloudLimit, 399 },
        { "cloud load", GPGSManager.CloudLimit, 401 },
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void A_request_that_never_answers_fails_after_its_time_limit_and_its_late_answer_changes_nothing(string request, float limit, int failure)
    {
        var (world, store, account) = Title(Record(place: "PrologueScene_forest,Cloud"));
        var good = account.SavedData(GPGSManager.SavedGameName)!;
        string page1 = Page(store, 1);
        // Far longer than the limits, so the time limit ends the request first and the real answer
        // still arrives within the 1010 s stepped at the end.
        Services(world).AddedDelay = 1000f;
        if (request == "sign-in")
        {
            Services(world).SignOut();
            Press(world, "Canvas/button_gpgs");
            world.StepFor(0.2f);
        }
        else PressCloud(world, request == "cloud save" ? "button_save" : "button_load");
        Assert.NotNull(world.Find("loadingPanel"));
        // Brackets the limit: the helper has already used a fraction of a second, so this stops
        // just short of it, and the next 1.5 s go just past it.
        world.StepFor(limit - 1f);
        Assert.NotNull(world.Find("loadingPanel"));
        world.StepFor(1.5f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, failure), Messages(world)[^1]);
        // Failing on time takes away the loading panel only; the window that asked stays open.
        Assert.NotNull(world.Find("googlePlayPanel"));
        int shown = Messages(world).Count;
        world.StepFor(1010f);
        Assert.Equal(shown, Messages(world).Count);
        Assert.Equal(page1, Page(store, 1));
        Assert.Equal(good, account.SavedData(GPGSManager.SavedGameName));
        Assert.Contains(Infos(world), s => s.Contains("had no answer in time", StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_field_a_cloud_load_that_never_answers_takes_its_loading_panel_away_and_its_windows_close()
    {
        var (world, store, _) = Title(Record(place: "PrologueScene_forest,Cloud"));
        string page1 = Page(store, 1);
        // Leaves title mode and enters a field scene, where the services window is reached through
        // the center menu and the options instead of the title's button.
        StateOf(world).titleMode = false;
        world.Enter("PrologueScene_forest");
        world.StepFor(1f);
        Services(world).AddedDelay = 1000f;
        Press(world, "Canvas/playUI/BottomCenter/panel/button_centerUI");
        world.StepFor(0.5f);
        Press(world, "Canvas/playUI/Center/button_option");
        world.StepFor(0.5f);
        Press(world, "Canvas/optionPanel/optionPanel_sub/button_gpgs");
        world.StepFor(0.5f);
        Press(world, Sub + "button_cloud");
        world.StepFor(0.4f);
        Press(world, CloudSub + "button_load");
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        world.StepFor(0.2f);
        Assert.NotNull(world.Find("loadingPanel"));
        // The 0.2 s already stepped since the yes carries this just past the limit.
        world.StepFor(GPGSManager.CloudLimit);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, 401), Messages(world)[^1]);
        // Each window closes again by its close button (the back key is the center menu's while it holds the field).
        for (int i = 0; i < 6 && UiOf(world).nowPanel is { Name: not "optionPanel" } top; i++)
        {
            world.Ui.Press("Canvas/" + top.Name + "/" + top.Name + "_sub/button_close");
            world.StepFor(0.6f);
        }
        Assert.Equal("optionPanel", UiOf(world).nowPanel?.Name);
        Assert.Equal(page1, Page(store, 1));
    }
}
