/*
 * Checks the game-services window itself: its buttons, its sign-in and sign-out, the achievement
 * re-check, and the cloud save and load with their messages. Window is the usual way in: it opens
 * the title, lets the client's own sign-in succeed or be refused, then creates the window and
 * returns its GooglePlayPanel. The tests call the panel's methods or press its buttons, then step
 * game time by amounts chosen to land just before or after an expected answer. Results are read
 * from the loading panel, the last message, the account and the store.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.TitleSide;

public class ServicesWindowTests
{
    private static LocalGameServices Services(World world) => (LocalGameServices)world.GameServices;

    /// <summary>The title with its client signed in (or refused), then the game-services window opened.</summary>
    private static (World world, GooglePlayPanel panel) Window(IKeyValueStore? store = null, bool refuse = false, GameServiceAccount? account = null)
    {
        var (world, _) = OpenTitle(store, account: account);
        // Set before the first step, so that the title's own sign-in is already refused and the
        // window opens signed out.
        Services(world).RefuseSignIn = refuse;
        world.StepFor(1f);
        UiOf(world).CreateWindow("googlePlayPanel");
        var panel = UiOf(world).nowPanel!.GetComponent<GooglePlayPanel>()!;
        world.StepFor(0.4f);
        return (world, panel);
    }

    /// <summary>
    /// Gives null when no loading panel is shown, so a comparison with an expected text then fails
    /// plainly instead of throwing.
    /// </summary>
    private static string? Loading(World world) => world.Find("loadingPanel")?.Find("Text")?.GetComponent<Text>()?.text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opened_from_the_title_its_buttons_answer_and_its_close_or_the_back_key_gives_the_menu_back(bool backKey)
    {
        var (world, _) = OpenTitle();
        world.StepFor(1f);
        Press(world, "Canvas/button_gpgs");
        world.StepFor(0.5f);
        const string sub = "Canvas/googlePlayPanel/googlePlayPanel_sub/";
        var window = world.Find("googlePlayPanel")!;
        foreach (var b in new[] { "button_login", "button_cloud", "button_achievement", "button_check", "button_close" })
            Assert.Same(window, world.Ui.FindPath(sub + b)!.GetComponent<ButtonBasic>()!.targetObj);
        Press(world, sub + "button_cloud");
        Assert.NotNull(world.Find("cloudPanel"));
        Press(world, "Canvas/cloudPanel/cloudPanel_sub/button_close");
        world.StepFor(0.5f);
        Assert.Null(world.Find("cloudPanel"));
        if (backKey) world.Input.QueueBackKey();
        else Press(world, sub + "button_close");
        world.StepFor(0.6f);
        Assert.Null(world.Find("googlePlayPanel"));
        // Finding no panel by name is not enough: nowPanel must be empty too, and the option
        // button below must answer, before the menu counts as given back.
        Assert.Null(UiOf(world).nowPanel);
        Press(world, "Canvas/button_option");
        Assert.NotNull(world.Find("optionPanel"));
    }

    [Fact]
    public void Opened_signed_out_the_window_signs_in_behind_its_loading_panel_and_a_refusal_says_434()
    {
        var (world, panel) = Window(refuse: true);
        // The window opened 0.4 s ago and its own sign-in is still running. The refusal arrives
        // within the next 0.3 s and takes this panel away.
        Assert.NotNull(panel.loadingPanel);
        Assert.Equal(Info(world, 391), panel.loginText!.text);
        Assert.Equal((Info(world, 442), new Color(1f, 0.9f, 0.3f, 1f)), (panel.statText!.text, panel.statText.color));
        var loading = panel.loadingPanel!;
        Assert.Same(world.Find("Canvas"), loading.Parent);
        // The panel hangs directly under the Canvas, so its overall scale must match multiRatio to
        // four decimals.
        Assert.Equal(UiOf(world).multiRatio, loading.LossyScale.X, 4);
        world.StepFor(0.3f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, 434), Messages(world)[^1]);
        Assert.True(UiOf(world).infoTextTouchClose);
    }

    [Fact]
    public void Signed_in_the_window_shows_its_state_without_a_request_and_signs_out_on_its_toggle()
    {
        var (world, panel) = Window();
        // Already signed in, the window asks for nothing, so no loading panel may appear until the
        // toggle is used.
        Assert.Null(panel.loadingPanel);
        Assert.Equal((Info(world, 392), "", new Color(0.55f, 0.95f, 1f, 1f)), (panel.loginText!.text, panel.statText!.text, panel.statText.color));
        panel.CheckLogin();
        Assert.NotNull(world.Find("loadingPanel"));
        // Just past the first sign-out check, which comes half a second after the toggle.
        world.StepFor(0.55f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, 393), Messages(world)[^1]);
        Assert.True(UiOf(world).infoTextTouchClose);
        Assert.Equal(Info(world, 391), panel.loginText.text);
    }

    /// <summary>
    /// The sign-out takes effect after this many checks. The panel gives up at the 21st, so 5 is
    /// seen in time and ends with message 393, while 40 is too late and ends with 394.
    /// </summary>
    [Theory]
    [InlineData(5, 393)]
    [InlineData(40, 394)]
    public void A_sign_out_that_takes_effect_late_is_seen_by_the_watch_or_given_up_on(int checks, int message)
    {
        var (world, panel) = Window();
        Services(world).SignOutAfterChecks = checks;
        panel.CheckLogin();
        world.StepFor(0.55f);
        Assert.NotNull(world.Find("loadingPanel"));
        world.StepFor(10.5f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, message), Messages(world)[^1]);
        Assert.InRange(panel.outTimes, 0.5f, 10f);
        // Works for both rows: signed out with the sign-in label restored must be true exactly
        // when the message is 393, and false when the panel gave up.
        Assert.Equal(message == 393, !panel.gs!.Checking() && panel.loginText!.text == Info(world, 391));
    }

    [Fact]
    public void A_sign_out_that_does_not_take_effect_gives_up_after_the_21st_check()
    {
        var (world, panel) = Window();
        Services(world).SignOutSticks = true;
        panel.CheckLogin();
        // Checks come every 0.5 s, so the 21st falls at 21 × 0.5 = 10.5 s. The loading panel must
        // still be there at 10.4 s and be gone at 10.55 s.
        world.StepFor(10.4f);
        Assert.NotNull(world.Find("loadingPanel"));
        world.StepFor(0.15f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, 394), Messages(world)[^1]);
        Assert.True(UiOf(world).infoTextTouchClose);
        // Exact equality is fine here, because a float holds steps of 0.5 without rounding.
        Assert.Equal(10f, panel.outTimes);
    }

    [Theory]
    [InlineData("ShowCloudPanel")]
    [InlineData("ShowAchievement")]
    [InlineData("CheckAchievement")]
    public void Signed_out_every_service_action_asks_398_and_yes_signs_in(string action)
    {
        var (world, panel) = Window(refuse: true);
        // Lets the window's own refused sign-in end, so that the loading panel seen later belongs
        // to the sign-in started by yes.
        world.StepFor(0.5f);
        Services(world).RefuseSignIn = false;
        // The action goes by name through the window's object, as a message, so a renamed method
        // would break this test without a compile error.
        panel.Obj.SendMessage(action);
        var question = world.Find("questionPanel_YN")!;
        Assert.Equal(Info(world, 398), question.Find("questionPanel_YN_sub/infoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        Assert.NotNull(world.Find("loadingPanel"));
        world.StepFor(0.6f);
        Assert.True(Services(world).IsSignedIn);
        Assert.Equal(Info(world, 397), Messages(world)[^1]);
        Assert.Equal(Info(world, 392), panel.loginText!.text);
    }

    [Fact]
    public void The_re_check_posts_robin_at_once_justice_8_s_later_and_ends_8_s_after_that()
    {
        var account = GameServiceAccount.InMemory();
        var store = new MemoryStore();
        Slot(store, 0, Record(on: new[] { 106 }));
        Slot(store, 1, Record(on: new[] { 193 }));
        var (world, panel) = Window(store, account: account);
        float start = world.Time.time;
        panel.CheckAchievement();
        // Both friends are found at once, from switches on two different pages, but only the first
        // is marked as posted (robin0); justice0 waits for its turn.
        Assert.True(panel.robin && panel.justice && panel.robin0 && !panel.justice0);
        world.StepFor(0.2f);
        Assert.Equal(Info(world, 533), Loading(world));
        Assert.Equal(100, account.AchievementProgress(MirelightAchievement.achievement_lunas_new_friend_robin));
        Assert.Equal(0, account.AchievementProgress(MirelightAchievement.achievement_lunas_new_friend_justice));
        world.StepFor(0.85f);
        Assert.Equal(Info(world, 419) + "\n< 1 / 15 >", Loading(world));
        // About 1 s has gone by already, so the 8 s here are only an upper bound. The next line
        // does the measuring: the second post comes 8.0 s after the start, to one decimal.
        Assert.True(world.StepUntil(() => panel.justice0, 8f));
        Assert.Equal(8f, world.Time.time - start, 1);
        Assert.Equal(Info(world, 419) + "\n< 14 / 15 >", Loading(world));
        // The check does not end with its last post: another 8 s pass, which makes 16 s in all for
        // two friends.
        Assert.True(world.StepUntil(() => world.Find("loadingPanel") == null, 8.1f));
        Assert.Equal(16f, world.Time.time - start, 1);
        Assert.Equal(Info(world, 477), Messages(world)[^1]);
    }

    [Theory]
    [InlineData("robin")]
    [InlineData("alfredo")]
    [InlineData("mishel")]
    public void A_milestone_number_finds_its_friend_in_the_re_check_with_a_usable_slot(string milestone)
    {
        var account = GameServiceAccount.InMemory();
        var store = new MemoryStore();
        // The friend is known only from this number in the store; the page below has no switch on
        // and serves just as the usable slot the re-check needs.
        store.SetInt(milestone, 1);
        Slot(store, 0, Record());
        var (world, panel) = Window(store, account: account);
        panel.CheckAchievement();
        world.StepFor(0.3f);
        var id = milestone switch
        {
            "robin" => MirelightAchievement.achievement_lunas_new_friend_robin,
            "alfredo" => MirelightAchievement.achievement_lunas_new_friend_alfredo,
            _ => MirelightAchievement.achievement_lunas_new_friend_michelle,
        };
        Assert.Equal(100, account.AchievementProgress(id));
    }

    [Fact]
    public void With_no_usable_slot_the_re_check_ends_at_once_even_with_a_milestone()
    {
        var store = new MemoryStore();
        store.SetInt("mishel", 1);
        Slot(store, 0, "none");
        var (world, panel) = Window(store);
        panel.CheckAchievement();
        Assert.False(panel.mishel);
        // Checked without stepping time: with nothing to post, the re-check shows its closing
        // message in the same call.
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, 477), Messages(world)[^1]);
    }

    [Theory]
    [InlineData(true, 427)]
    [InlineData(false, 400)]
    public void A_cloud_save_needs_pages_a_load_would_restore(bool allCleared, int message)
    {
        var account = GameServiceAccount.InMemory();
        var store = new MemoryStore();
        for (int n = 0; n < 30; n++) Slot(store, n, "none");
        // One usable page among thirty is enough, and it is not the first, so the save has to look
        // beyond page 0.
        if (!allCleared) Slot(store, 9, Record());
        var (world, panel) = Window(store, account: account);
        panel.ShowCloudPanel();
        world.StepFor(0.4f);
        Press(world, "Canvas/cloudPanel/cloudPanel_sub/button_save");
        // A refused save must not even start, so the loading panel is checked right after the
        // press, before any time passes.
        Assert.Equal(!allCleared, world.Find("loadingPanel") != null);
        world.StepFor(0.5f);
        Assert.Equal(Info(world, message), Messages(world)[^1]);
        Assert.Equal(!allCleared, account.SavedData(GPGSManager.SavedGameName) != null);
        Assert.Null(world.Find("loadingPanel"));
        // A successful save closes the cloud panel, while a refused one leaves it open.
        Assert.Equal(allCleared, world.Find("cloudPanel") != null);
    }

    /// <summary>A record of 53 fields whose place is padded so that the whole text is <paramref name="length"/> characters.</summary>
    private static string ShortRecord(int length)
    {
        var f = Enumerable.Repeat("", DataSet.OldRecordFields).ToArray();
        // 53 fields are joined by 52 separators, and the other fields are empty, so the place
        // fills the rest: for 100 characters it is 48 letters long. A length under 52 would make
        // the count negative and throw.
        f[1] = new string('a', length - (DataSet.OldRecordFields - 1));
        return string.Join('|', f);
    }

    /// <summary>
    /// The limit counts the page together with its separator: 99 + 1 = 100 is not more than 100 and
    /// is refused, while 100 + 1 = 101 is saved.
    /// </summary>
    [Theory]
    [InlineData(99, 427)]
    [InlineData(100, 400)]
    public void The_cloud_save_needs_more_than_100_characters_of_pages_with_their_separators(int length, int message)
    {
        var store = new MemoryStore();
        Slot(store, 4, ShortRecord(length));
        var (world, panel) = Window(store);
        panel.ShowCloudPanel();
        world.StepFor(0.4f);
        panel.CloudSave();
        world.StepFor(0.5f);
        Assert.Equal(Info(world, message), Messages(world)[^1]);
    }

    [Fact]
    public void The_cloud_panel_loads_after_its_question_and_the_answer_takes_the_loading_panel_away()
    {
        var account = GameServiceAccount.InMemory();
        // The leading "}" ends an empty page 0, so the record after it is page 1 and must land in
        // "diary_1".
        account.AddPendingCopy(GPGSManager.SavedGameName, System.Text.Encoding.UTF8.GetBytes("}" + Record()), "", TimeSpan.FromSeconds(3));
        var store = new MemoryStore();
        var (world, panel) = Window(store, account: account);
        panel.ShowCloudPanel();
        world.StepFor(0.4f);
        Press(world, "Canvas/cloudPanel/cloudPanel_sub/button_load");
        Assert.Equal(Info(world, 429), world.Find("questionPanel_YN")!.Find("questionPanel_YN_sub/infoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        Assert.NotNull(world.Find("loadingPanel"));
        world.StepFor(0.5f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Record(), store.GetString("diary_1"));
        // Unlike a successful save, a load leaves the cloud panel open.
        Assert.NotNull(world.Find("cloudPanel"));
    }

    /// <summary>
    /// Save or load, then which step fails. With both flags false it is the open that fails, which
    /// is how FailOpen is worked out below; the message depends only on save or load.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 399)]
    [InlineData(true, false, true, 399)]
    [InlineData(false, false, false, 401)]
    [InlineData(false, true, false, 401)]
    public void A_failed_cloud_request_says_so_and_takes_the_loading_panel_away(bool save, bool failRead, bool failCommit, int message)
    {
        var store = new MemoryStore();
        Slot(store, 0, Record());
        var (world, panel) = Window(store);
        var services = Services(world);
        services.FailOpen = !failRead && !failCommit;
        services.FailRead = failRead;
        services.FailCommit = failCommit;
        panel.ShowCloudPanel();
        world.StepFor(0.4f);
        if (save) panel.CloudSave();
        else panel.CloudLoadFinal();
        Assert.NotNull(world.Find("loadingPanel"));
        world.StepFor(0.5f);
        Assert.Null(world.Find("loadingPanel"));
        Assert.Equal(Info(world, message), Messages(world)[^1]);
        // A failed request, a load included, must leave the local page untouched.
        Assert.Equal(Record(), store.GetString("diary_0"));
    }

    [Fact]
    public void A_new_loading_panel_takes_the_place_of_one_still_shown()
    {
        // The refused sign-in is still running at this point, so its loading panel is there to be
        // replaced.
        var (world, panel) = Window(refuse: true);
        var first = panel.loadingPanel!;
        panel.MakeLoadingPanel();
        world.StepFrames();
        Assert.True(first.IsRemoved);
        Assert.Single(world.Find("Canvas")!.Children, c => c.Name == "loadingPanel");
    }
}
