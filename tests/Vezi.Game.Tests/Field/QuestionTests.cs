/*
 * Drives the question windows of the field and the house and checks their size, text, button aims
 * and sounds, and when they open at all. Tests enter a fresh scene, open a question through
 * UIOperator or the back key, then read the parts of whatever window is in nowPanel. Battle and
 * merchant questions also depend on the running event, so Point has to put one in place before the
 * window opens. Time passes only when the host is stepped, so a test steps it wherever the result
 * takes time, such as a drag or a collider coming back.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Field.Forest;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Menus;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Field;

public class QuestionTests
{
    /// <summary>
    /// Width and height of the question body when it is small. The tests compare it exactly, so a
    /// change to the small layout has to be made here too.
    /// </summary>
    private static readonly Vector2 SmallBody = new(750, 250);

    /// <summary>The demo pack with two more info texts: 990 of 29 characters and 991 of 30.</summary>
    private static ContentPack WithLengths()
    {
        // The rows go in just before the closing tag, so the demo's own texts stay usable beside
        // them. Their lengths lie on both sides of the limit: 29 characters still count as short,
        // 30 no longer do.
        var path = Path.Combine(TestHost.DemoFolder, "resources", "XML", "infoTextXML_en.xml");
        var table = File.ReadAllText(path).Replace("</ItemList>",
            "  <Item infoTextID=\"990\" infoText=\"" + new string('a', 29) + "\" />\n" +
            "  <Item infoTextID=\"991\" infoText=\"" + new string('a', 30) + "\" />\n</ItemList>", StringComparison.Ordinal);
        return TestHost.DemoPack(("resources/XML/infoTextXML_en.xml", table));
    }

    /// <summary>
    /// Looks below the "_sub" child that carries the panel's own name, for instance
    /// questionPanel_Y_sub/button_yes. nowPanel is read anew at each call, so the result belongs to
    /// the window open at that moment, and a wrong path shows up only as a null failure at the
    /// caller.
    /// </summary>
    private static SceneObject Part(Forest f, string path) => f.Ui.nowPanel!.Find(f.Ui.nowPanel.Name + "_sub/" + path)!;

    private static Vector2 Body(Forest f) => f.Ui.nowPanel!.Find(f.Ui.nowPanel.Name + "_sub")!.GetComponent<RectTransform>()!.sizeDelta;

    /// <summary>A running event point for the fight "badRabit".</summary>
    private static SceneObject Point(Forest f, string name)
    {
        // The object's name matters as well as its enemy: the merchant's name changes what the
        // long question does. The collider starts disabled, so a test can tell when closing the
        // window switches it on again. Setting nowEventPoint last is what makes this the running
        // event.
        var point = f.World.CreateObject(name);
        point.AddComponent<EventLoader>().enemyID = "badRabit";
        var sphere = point.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.Enabled = false;
        f.Eo.nowEventPoint = point;
        return point;
    }

    /// <summary>
    /// The yes/no variant measures the text, so 990 is small and 991 is not. The diary variant
    /// stays large even for the short text, and the battle variant is small even for the long one.
    /// </summary>
    [Theory]
    [InlineData("yes/no", 990, true)]
    [InlineData("yes/no", 991, false)]
    [InlineData("diary", 990, false)]
    [InlineData("battle", 991, true)]
    public void Short_questions_get_the_small_body_in_the_yes_no_variant_and_always_in_the_battle_variant(string variant, int text, bool small)
    {
        var f = Enter(pack: WithLengths());
        // Two different targets, so that swapped answers would fail the checks below.
        var (yes, no) = (f.Hud.Obj, f.Ds.Obj);
        // Entering the scene may have sounded already. The count taken here lets the later check
        // skip those lines and see only what the question played.
        int sounds = f.Host.Lines("sound").Count;
        switch (variant)
        {
            case "yes/no": f.Ui.ShowQuestionWindowYN(text, yes, "ShowCenter", no, "ShowWarpList"); break;
            case "diary": f.Ui.ShowQuestionWindowYN_diary(text, yes, "ShowCenter", no, "ShowWarpList"); break;
            default:
                // The battle question takes its enemy from the running event, so the point must
                // exist before the call.
                Point(f, "eventPoint_rabbit");
                f.Ui.ShowQuestionWindow_battle(text, yes, "ShowCenter", no, "ShowWarpList");
                break;
        }

        Assert.Equal((yes, "ShowCenter"), (Part(f, "button_yes").GetComponent<ButtonBasic>()!.targetObj, Part(f, "button_yes").GetComponent<ButtonBasic>()!.functionName));
        Assert.Equal((no, "ShowWarpList"), (Part(f, "button_no").GetComponent<ButtonBasic>()!.targetObj, Part(f, "button_no").GetComponent<ButtonBasic>()!.functionName));
        // A question opens with its own sound, not the window's.
        Assert.Equal(new[] { "play questionSound" }, f.Host.Lines("sound").Skip(sounds).Distinct());

        // Comparing two booleans tests both directions: a small case needs exactly 750 by 250, a
        // large case needs any other size. The text box has to follow the same choice as the body.
        Assert.Equal(small, Body(f) == SmallBody);
        Assert.Equal(small, Part(f, "infoText").GetComponent<RectTransform>()!.sizeDelta == new Vector2(750, 100));
        Assert.Equal(text == 990 ? 29 : 30, Part(f, "infoText").GetComponent<Text>()!.text.Length);
    }

    /// <summary>
    /// A null yes object is what selects the one-answer template. The function names passed along
    /// with it are dropped, and both buttons keep the template's own aim, CloseNowWindow on the
    /// manager object.
    /// </summary>
    [Fact]
    public void A_question_without_a_yes_object_opens_the_one_answer_template_and_keeps_its_aims()
    {
        var f = Enter();
        f.Ui.ShowQuestionWindowYN(441, null, "Ignored", null, "AlsoIgnored");
        f.Host.Step();

        Assert.Equal("questionPanel_Y", f.Ui.nowPanel!.Name);
        foreach (var button in new[] { "button_yes", "button_no" })
        {
            var basic = Part(f, button).GetComponent<ButtonBasic>()!;
            Assert.Equal(("CloseNowWindow", f.Ds.Obj), (basic.functionName, basic.targetObj));
        }
        Assert.Contains("question: Quit the game?", f.Windows);
    }

    [Fact]
    public void The_battle_question_shows_the_enemy_the_running_event_fights()
    {
        var f = Enter();
        Point(f, "eventPoint_rabbit");
        // Unlike the yes/no variant, a null target here does not switch to the one-answer
        // template: the function names given are still written to the buttons.
        f.Ui.ShowQuestionWindow_battle(441, null, "Fight", null, "Flee");

        Assert.Equal("Bad rabbit", Part(f, "enemyInfoPanel/text_enemyName").GetComponent<Text>()!.text);
        Assert.Equal("A grumpy rabbit of the forest.", Part(f, "enemyInfoPanel/Scroll View/Viewport/Content/infoText").GetComponent<Text>()!.text);
        Assert.Equal("HP:40   ATK:6   SP:2\nAGT:12    DEF:2    MDEF:1", Part(f, "enemyInfoPanel/statInfoText").GetComponent<Text>()!.text);
        // Showing the enemy in the question also enters its ID in the list of enemies with info.
        Assert.Contains("badRabit", f.Ds.enemyListForInfo);
        // Aimed as given, also at no object.
        Assert.Equal(("Fight", null), (Part(f, "button_yes").GetComponent<ButtonBasic>()!.functionName, Part(f, "button_yes").GetComponent<ButtonBasic>()!.targetObj));
    }

    /// <summary>The demo pack with the bad rabbit's explanation some ten lines long.</summary>
    private static ContentPack WithLongExplanation()
    {
        // The explanation is swapped by matching its whole attribute. Should the demo text change,
        // Replace would find nothing and leave the short text, which the height check in the long
        // cases would then catch.
        var path = Path.Combine(TestHost.DemoFolder, "resources", "XML", "enemyNameXML_en.xml");
        var table = File.ReadAllText(path).Replace("explain=\"A grumpy rabbit of the forest.\"",
            "explain=\"" + string.Concat(Enumerable.Repeat("A grumpy rabbit of the forest that kicks at anyone who comes near its burrow. ", 6)) + "\"", StringComparison.Ordinal);
        return TestHost.DemoPack(("resources/XML/enemyNameXML_en.xml", table));
    }

    /// <summary>
    /// Two windows show the same kind of enemy panel, each with a text that overflows its view and
    /// one that fits. Both must behave alike, so the checks after the setup are shared.
    /// </summary>
    [Theory]
    [InlineData("the battle question", true)]
    [InlineData("the battle question", false)]
    [InlineData("the enemy detail", true)]
    [InlineData("the enemy detail", false)]
    public void An_enemy_explanation_longer_than_its_view_starts_at_its_first_line_and_scrolls_by_drag_and_a_short_one_stays(string window, bool longText)
    {
        var f = Enter(pack: longText ? WithLongExplanation() : null);
        SceneObject panel;
        // The detail window is opened by name and filled through SetInfo, while the battle
        // question fills its own panel from the running event. Either way the panel holds the same
        // "Scroll View" subtree.
        if (window == "the enemy detail")
        {
            var detail = f.Ui.CreateWindow("enemyInfoPanel")!;
            detail.GetComponent<EnemyInfoPanel>()!.SetInfo("badRabit");
            panel = detail.Find("enemyInfoPanel_sub")!;
        }
        else
        {
            Point(f, "eventPoint_rabbit");
            f.Ui.ShowQuestionWindow_battle(441, null, "Fight", null, "Flee");
            panel = Part(f, "enemyInfoPanel");
        }
        f.Host.StepFor(0.6f);
        var view = panel.Find("Scroll View")!.GetComponent<RectTransform>()!.screenRect;
        var text = panel.Find("Scroll View/Viewport/Content/infoText")!.GetComponent<Text>()!;
        // Guards the setup: the long text must really be taller than the viewport and the short
        // one must not, or the scroll checks would prove nothing.
        Assert.Equal(longText, text.preferredHeight > panel.Find("Scroll View/Viewport")!.GetComponent<RectTransform>()!.rect.height);
        // Screen y grows upwards, so yMax is the top edge. Text and view must share it within one
        // pixel, which puts the first line in sight.
        Assert.Equal(view.yMax, text.rectTransform.screenRect.yMax, 1f);

        // Dragged up by 200 px, then as far again: a long text moves and stops with its last line at the view's foot.
        var from = view.center;
        // Both drags start at the view's centre, so the finger travels 400 px in total and the
        // second drag can push against the end of the text.
        for (int i = 0; i < 2; i++)
        {
            f.World.Input.QueueTouchDown(from);
            // Six moves of about 33 px each: 33, 67, 100 and so on up to 200, where the finger is
            // lifted.
            for (int s = 1; s <= 6; s++) f.World.Input.QueueTouchMove(from + new Vector2(0, 200f * s / 6));
            f.World.Input.QueueTouchUp(from + new Vector2(0, 200f));
            f.Host.Step(10);
        }
        var after = text.rectTransform.screenRect;
        if (longText)
        {
            // The top must have left the view by more than 10 px, and the bottom must rest on the
            // view's foot. The second check fails both for a scroll that stops early and for one
            // that runs past the end.
            Assert.True(after.yMax > view.yMax + 10f, $"the explanation's top stays at {after.yMax}, the view's at {view.yMax}");
            Assert.Equal(view.yMin, after.yMin, 1f);
        }
        else Assert.Equal(view.yMax, after.yMax, 1f);
    }

    [Fact]
    public void After_a_lost_battle_no_question_opens_and_nothing_sounds()
    {
        var f = Enter();
        f.Ds.lose = true;
        int sounds = f.Host.Lines("sound").Count;
        // Both targets are real objects, so only the lose flag can be what keeps the window shut.
        f.Ui.ShowQuestionWindowYN(441, f.Ds.Obj, "QuitGame", f.Ds.Obj, "CloseNowWindow");
        f.Ui.ShowQuestionWindow_long(441, 903, 904);

        Assert.Empty(f.Ui.panelList);
        Assert.Equal(sounds, f.Host.Lines("sound").Count);
        // A question turned away must not leave this flag set behind it.
        Assert.False(f.Ui.noPopSound);
    }

    [Fact]
    public void The_long_question_labels_its_answers_and_at_the_merchant_its_close_button_ends_the_event_with_a_reset()
    {
        var f = Enter();
        // The point bears the merchant's name, which is what gives the long question its close
        // button and sets checkClosingReset.
        var merchant = Point(f, UIOperator.MerchantPointName);
        f.Ui.ShowQuestionWindow_long(441, 903, 904);

        Assert.Equal("Yes", Part(f, "button_yes/Text").GetComponent<Text>()!.text);
        Assert.Equal("No", Part(f, "button_no/Text").GetComponent<Text>()!.text);
        Assert.Equal("QuestionYes2", Part(f, "button_yes").GetComponent<ButtonBasic>()!.functionName);
        Assert.Equal("QuestionNo2", Part(f, "button_no").GetComponent<ButtonBasic>()!.functionName);
        var close = Part(f, "button_close").GetComponent<ButtonBasic>()!;
        Assert.Equal(("CloseMerchantPanel", f.Ds.Obj), (close.functionName, close.targetObj));
        Assert.True(f.Ui.checkClosingReset);

        f.Host.StepFor(0.4f);
        close.DoAction();
        // The window leaves the list at once, but the collider comes back later: still off after
        // 0.15 s, on after 0.25 s. The reset therefore falls between these two moments.
        Assert.Empty(f.Ui.panelList);
        f.Host.StepFor(0.15f);
        Assert.False(merchant.GetComponent<SphereCollider>()!.Enabled);
        f.Host.StepFor(0.1f);
        Assert.True(merchant.GetComponent<SphereCollider>()!.Enabled);

        // The counterpart in a fresh field: with an event point of another name, the same call
        // yields no close button and no reset.
        var elsewhere = Enter();
        Point(elsewhere, "eventPoint_other");
        elsewhere.Ui.ShowQuestionWindow_long(441, 903, 904);
        elsewhere.Host.Step();
        Assert.Null(elsewhere.Ui.nowPanel!.Find("questionPanel_long2_sub/button_close"));
        Assert.False(elsewhere.Ui.checkClosingReset);
    }

    /// <summary>
    /// This overload takes one target for both answers and a function name for each. The close
    /// button does not follow that target, even though the no answer here also calls a function
    /// named CloseNowWindow.
    /// </summary>
    [Fact]
    public void The_six_field_long_question_aims_both_answers_at_its_target_and_its_close_button_at_the_manager()
    {
        var f = Enter();
        var hud = f.Hud.Obj;
        f.Ui.ShowQuestionWindow_long(hud, 441, 903, "ShowCenter", 904, "CloseNowWindow");

        Assert.Equal((hud, "ShowCenter"), (Part(f, "button_yes").GetComponent<ButtonBasic>()!.targetObj, Part(f, "button_yes").GetComponent<ButtonBasic>()!.functionName));
        Assert.Equal((hud, "CloseNowWindow"), (Part(f, "button_no").GetComponent<ButtonBasic>()!.targetObj, Part(f, "button_no").GetComponent<ButtonBasic>()!.functionName));
        Assert.Same(f.Ds.Obj, Part(f, "button_close").GetComponent<ButtonBasic>()!.targetObj);
        Assert.Equal("Yes", Part(f, "button_yes/Text").GetComponent<Text>()!.text);
        Assert.Equal("No", Part(f, "button_no/Text").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// One row for each situation, with whether the question may appear. Only "standing" allows it;
    /// each other row breaks a single condition.
    /// </summary>
    public static TheoryData<string, bool> BackKeyCases => new()
    {
        { "standing", true },
        { "walking", false },
        { "homing", false },
        { "no intro seen", false },
        { "event", false },
        { "window open", false },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void The_back_key_asks_the_quit_question_only_when_the_field_is_free_and_she_stands(string situation, bool asks)
    {
        var store = new MemoryStore();
        // The store is filled before the scene is entered with it. Without this entry the field
        // counts the intro as unseen, and the back key asks nothing.
        if (situation != "no intro seen") store.SetInt("StartPanel", 1);
        var f = Enter(store: store);
        // "standing" and "no intro seen" need no setup here, since the store alone tells them
        // apart.
        switch (situation)
        {
            case "walking":
                f.Tap(Clearing);
                f.Host.StepFor(0.2f);
                break;
            case "homing": f.Hud.homing = true; break;
            case "event": f.Eo.HoldField(true); break;
            case "window open":
                f.Ui.CreateWindow("statPanel");
                f.Host.StepFor(0.4f);
                break;
        }
        f.World.Input.QueueBackKey();
        f.Host.Step();

        Assert.Equal(asks, f.Windows.Contains("question: Quit the game?"));
        // With a window open the back key is spent on closing that window instead of asking.
        if (situation == "window open") Assert.Empty(f.Ui.panelList);
    }

    [Fact]
    public void At_home_the_back_key_asks_at_once_and_no_closes_the_question_while_yes_ends_the_game()
    {
        var store = new MemoryStore();
        store.SetInt("StartPanel", 1);
        var host = TestHost.Demo("VeziHouse_cave", new HostOptions { Store = store });
        host.StepFor(0.5f);
        var ui = host.World.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;
        var player = host.World.Find("playerObj")!;
        // A destination one unit away sets her walking. In the field that would hold the question
        // back; in the house it must not.
        player.GetComponent<NavMeshAgent>()!.destination = player.Position + new Vector3(1f, 0f, 0f);
        host.Step();
        host.World.Input.QueueBackKey();
        host.Step();
        Assert.Contains("question: Quit the game?", host.Lines("window"));

        host.StepFor(0.4f);
        // The no answer must do both: empty the window list and leave the quit request unset. The
        // key is then pressed again to reach the yes answer from a freshly opened question.
        ui.nowPanel!.Find("questionPanel_YN_sub/button_no")!.GetComponent<ButtonBasic>()!.DoAction();
        Assert.Empty(ui.panelList);
        Assert.False(host.World.System.QuitRequested);

        host.StepFor(0.5f);
        host.World.Input.QueueBackKey();
        host.Step(1);
        host.StepFor(0.4f);
        ui.nowPanel!.Find("questionPanel_YN_sub/button_yes")!.GetComponent<ButtonBasic>()!.DoAction();
        Assert.True(host.World.System.QuitRequested);
    }
}
