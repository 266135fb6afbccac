/*
 * Checks that story steps started from a window still happen once that window has closed, and that
 * window components do not leave such steps to timers that close with them. Meal opens the item
 * box and Eaten eats the roast; a test then closes windows or leaves the scene while the follow-up
 * is pending, and FollowUpStarted reads the outcome from the log. The last test instead finds the
 * component classes named in the window templates, walks their IL for delayed calls and fails on
 * any that LookOnly lacks. Step lengths matter: a test must act within the follow-up's two seconds
 * and look after them.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Tests.Field;
using Vezi.Game.Title;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.Menus;

/// <summary>Steps a window starts that must happen: they outlive the window, and close the windows they mean by reference.</summary>
public class LateStepTests
{
    private const string InfoSub = ItemBoxTests.InfoSub;

    /// <summary>
    /// The list order decides the button order: the herb takes button 0 and the roast button 1, the
    /// one Eaten presses. There is a single roast, so one use empties the entry.
    /// </summary>
    private static (World world, ItemBoxPanel box) Meal() => ItemBoxTests.Open(set: ds =>
    {
        ds.myItemList = new List<string> { "herb+3", "rabitMeat2+1" };
        ds.switchList[StorySwitches.FirstRoastMade] = true;
        ds.hp = 10;
    });

    /// <summary>The last roast eaten from its info window.</summary>
    private static World Eaten()
    {
        var (world, box) = Meal();
        world.Ui.Press(box.makingListButton[1]);
        // The info window has to be up before its use button can be pressed.
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_use");
        // Checked here so that a test which later looks for the follow-up knows the meal itself
        // counted.
        Assert.True(StateOf(world).switchList[StorySwitches.FirstMealEaten]);
        return world;
    }

    /// <summary>
    /// Reads the log, not the scene: the event's object can stand in a scene without having
    /// started, so finding it proves nothing.
    /// </summary>
    private static bool FollowUpStarted(World world) =>
        world.Log.Entries.Any(e => e.Channel == "event" && e.Text.Contains("tutorialEvent_afterEat starts", StringComparison.Ordinal));

    /// <summary>
    /// The road is taken about 0.8 s after the meal (0.5 + 0.3), while the follow-up is still due,
    /// so its time falls during the road or after it. Both outcomes at the far end are covered: a
    /// scene that has the follow-up's point and one that lacks it.
    /// </summary>
    [Theory]
    [InlineData("tent rest", "PrologueScene_forest")]
    [InlineData("home magic", "VeziHouse_cave")]
    [InlineData("warp to the meadow", "Meadow_forestEdge")]
    [InlineData("return to the title", "Title")]
    public void The_first_meal_s_follow_up_never_starts_inside_a_road_and_comes_at_the_entry_the_road_leads_to(string road, string leadsTo)
    {
        var world = Eaten();
        world.StepFor(0.5f);
        // Loops over a copy, because closing a window takes it off panelList.
        foreach (var window in UiOf(world).panelList.ToList()) UiOf(world).CloseWindow(window);
        world.StepFor(0.3f);
        var hud = world.Find("playUI")!.GetComponent<Vezi.Game.Field.PlayControl>()!;
        switch (road)
        {
            case "tent rest": hud.SetTent(); break;
            case "home magic": hud.ToHome(); break;
            case "warp to the meadow": hud.Warp("Meadow_forestEdge,startPoint"); break;
            default: Assert.True(hud.StartToTitle()); break;
        }
        // Counts scene entries rather than comparing names: the tent rest reloads the forest, so
        // the name alone would not show that a load took place.
        int loads = world.Log.Entries.Count(e => e.Channel == "scene");
        // Runs frame by frame until one more scene entry is logged. The 12 s cap only keeps a road
        // that never loads from looping forever; the scene name is checked afterwards.
        for (float t = 0f; t < 12f && world.Log.Entries.Count(e => e.Channel == "scene") == loads; t += TestHost.FrameTime)
        {
            world.StepFrames(1);
            // Asked after each frame, so a start is caught in the frame it happens and cannot be
            // hidden by the load that follows.
            Assert.False(FollowUpStarted(world), $"the follow-up started inside the {road}");
            // The tent's diary closes unsaved, and the rest reloads the forest.
            if (world.Find("diaryPanel")?.GetComponent<DiaryPanel>() is { } diary && !diary.Obj.IsRemoving) diary.CloseWindow();
        }
        Assert.Equal(leadsTo, world.Scenes.CurrentName);
        world.StepFor(2f);
        // Taken from the loaded scene instead of the test data: where the object exists the
        // follow-up must have started within these 2 s, and where it does not, it must not have.
        bool hasPoint = world.Find("tutorialEvent_afterEat") != null;
        Assert.Equal(hasPoint, FollowUpStarted(world));
        // A scene without the point gives the follow-up up, and the next first meal brings it again (the title's
        // own state replaces hers).
        if (!hasPoint && leadsTo != "Title") Assert.False(StateOf(world).switchList[StorySwitches.FirstMealEaten]);
    }

    /// <summary>
    /// The windows close 0.3 s after the meal and are gone by 0.9 s, well before the follow-up is
    /// due. The last look comes at 2.4 s (0.3 + 0.6 + 1.5), just past it, so only a timer that
    /// outlives the item box can pass.
    /// </summary>
    [Fact]
    public void The_first_meal_s_follow_up_comes_even_when_the_item_windows_are_closed_within_its_two_seconds()
    {
        var world = Eaten();
        world.StepFor(0.3f);
        // The player leaves the box before the follow-up's time, as a close from outside it would.
        foreach (var window in UiOf(world).panelList.ToList()) UiOf(world).CloseWindow(window);
        world.StepFor(0.6f);
        Assert.Null(world.Find("itemBoxPanel"));
        world.StepFor(1.5f);
        Assert.True(FollowUpStarted(world));
    }

    /// <summary>
    /// The follow-up closes the item box and the info window by reference. If it closed whatever is
    /// on top instead, the message opened here would go and an item window would stay.
    /// </summary>
    [Fact]
    public void Use_tapped_again_after_the_last_roast_leaves_its_message_and_the_meal_closes_its_own_windows()
    {
        var world = Eaten();
        world.StepFor(0.5f);
        // The roast is gone: Use again says so, in a message over the item windows.
        Press(world, InfoSub + "button_use");
        // Kept by reference, since nowPanel names another window once the stack changes.
        var message = UiOf(world).nowPanel!;
        Assert.NotEqual("itemInfoPanel", message.Name);
        world.StepFor(2f);
        Assert.True(FollowUpStarted(world));
        // Passes both when the window is gone and when it is still on its way out; only one that
        // is staying fails.
        Assert.Null(world.Find("itemBoxPanel") is { IsRemoving: false } b ? b : null);
        Assert.Null(world.Find("itemInfoPanel") is { IsRemoving: false } i ? i : null);
        Assert.Contains(message, UiOf(world).panelList);
    }

    /// <summary>
    /// The info window open at the meal is closed by hand and another opened from the box, so the
    /// follow-up holds no reference to the second one. It has to go because the box it came from
    /// goes; left behind, its buttons would call a panel that no longer exists.
    /// </summary>
    [Fact]
    public void An_item_window_opened_from_the_box_after_the_meal_closes_with_the_box_and_no_button_is_left_aiming_at_nothing()
    {
        var world = Eaten();
        world.StepFor(0.5f);
        Press(world, InfoSub + "button_close");
        world.StepFor(0.3f);
        var box = world.Find("itemBoxPanel")!.GetComponent<ItemBoxPanel>()!;
        Assert.True(world.Ui.Press(box.makingListButton[0]));
        world.StepFor(0.3f);
        var second = world.Find("itemInfoPanel")!;
        world.StepFor(1.5f);
        Assert.True(FollowUpStarted(world));
        // The removal may be at any stage by now, so being marked, being finished or being off the
        // panel list each count.
        Assert.True(second.IsRemoving || second.IsRemoved || !UiOf(world).panelList.Contains(second));
        Assert.DoesNotContain(UiOf(world).panelList, w => w.Name is "itemBoxPanel" or "itemInfoPanel");
    }

    /// <summary>
    /// Asks for the title with neither HUD to carry the request, then closes the options window 0.3
    /// s later. The load must still come, so it cannot depend on a timer of the window.
    /// </summary>
    [Fact]
    public void The_options_return_to_the_title_without_a_hud_loads_the_title_after_the_options_window_closed()
    {
        var f = Forest.Enter();
        f.Ui.CreateWindow("optionPanel");
        f.Host.StepFor(0.4f);
        var options = f.World.Find("optionPanel")!.GetComponent<OptionPanel>()!;
        // Both references are cleared, leaving ToTitleFinal no HUD to hand the road to.
        options.playUI = null;
        options.homeUI = null;
        options.ToTitleFinal();
        f.Host.StepFor(0.3f);
        f.Ui.CloseWindow(options.Obj);
        f.Host.StepFor(0.6f);
        Assert.True(options.Obj.IsRemoved);
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.CurrentName == "Title", 3f), "the title never loaded");
    }

    /// <summary>
    /// The delayed calls window components ask for themselves, which a close takes away with the window: each only
    /// changes the window's own look, or belongs to a window the player cannot close. A step that must happen (a
    /// story step, a switch, a save, a hand-back, a hold's release, a scene road) waits on the manager instead
    /// (<see cref="DataSet.Later(float, string, Action)"/>).
    /// </summary>
    private static readonly Dictionary<string, string> LookOnly = new()
    {
        ["TipPanel.SetAllList"] = "rebuilds the journal's rows after a filter",
        ["StatPanel.Hide"] = "the mini status form fades itself out",
        ["GooglePlayPanel.CheckLogOut"] = "the sign-out watch: the window's state line and a message",
        ["GooglePlayPanel.RobinLoading"] = "the re-check's progress text",
        ["GooglePlayPanel.CheckAchievementStepByStep"] = "the re-check's next post; a closed window's re-check stops, as a re-check is the window's own",
        ["CreditPanel.CheckVersion"] = "the version label",
        ["PanelAnimationBasic.Close"] = "the window's own timed close",
        ["PanelAnimationBasic.Close2"] = "the window's own timed close",
        ["SimpleUIText.SetAgain"] = "a text set again after its first frame",
        ["StartPanel.NextStep"] = "the intro notice's pages; nothing closes the notice but its own end",
        ["NarrationPanel.Close"] = "the overlay's fade-out; the player cannot close an overlay, and its request for the next line carries its run",
        ["LevelCheck.Go"] = "the ending's grade panel counts up; the player cannot close it",
        ["LevelCheck.ShowLevel"] = "the grade panel's grade; the player cannot close it",
        ["LevelCheck.NextEvent"] = "the grade panel closes itself and goes on; the player cannot close it",
        ["AgtPanel.StopAgting"] = "the battle's turn bar ends its slide",
        ["MagicSelectionBattleWindow.SettingOK"] = "the battle's spell window takes touches once laid out",
        ["WorldMap.SetList"] = "the world map's place list",
        // Once a row is chosen the warp list refuses every close, and its removal gives the field back or
        // finishes the load (its OnDestroy), so its chain cannot be lost.
        ["WarpListPanel.StopMoving"] = "the warp's walk to the circle",
        ["WarpListPanel.WarpCircleStart"] = "the warp circle's glow",
        ["WarpListPanel.ToHome"] = "the warp's magic, whose home-magic road waits on the same window",
    };

    /// <summary>
    /// A new delayed call on a window component fails here until it is either moved to
    /// DataSet.Later or, if losing it with the window does no harm, listed in LookOnly with its
    /// reason.
    /// </summary>
    [Fact]
    public void Window_components_schedule_only_delayed_calls_that_change_their_own_look()
    {
        var windowTypes = WindowComponentTypes();
        // Guards against a scan that finds nothing: with no types the loop below would pass
        // without checking anything.
        Assert.Contains(typeof(ItemBoxPanel), windowTypes);
        var found = new List<string>();
        foreach (var type in windowTypes)
            foreach (var (method, invoked) in DelayedCalls(type))
            {
                // The key holds the scheduled method, not the one that schedules it, so one entry
                // covers that target wherever the class asks for it.
                var key = type.Name + "." + invoked;
                if (LookOnly.ContainsKey(key)) continue;
                found.Add($"{type.Name}.{method} schedules {invoked}");
            }
        Assert.True(found.Count == 0, "delayed calls on window components that are not only the window's look:\n" + string.Join("\n", found));
    }

    /// <summary>The component classes of the demo's window templates ("UI/..."), the field and home HUDs left out: they stay for the scene.</summary>
    private static List<Type> WindowComponentTypes()
    {
        var pack = TestHost.DemoPack();
        var names = new HashSet<string>();
        foreach (var (path, ending, file) in pack.ResourceFiles())
        {
            // Only templates under "UI/" are read.
            if (ending != ".template.json" || !path.StartsWith("UI/", StringComparison.Ordinal) || path is "UI/playUI" or "UI/homeUI") continue;
            var bytes = pack.Source.Read(file);
            var text = bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
            if (text == null) continue;
            // Collects each "type" value in the template's text, so components on child objects
            // count as well as those on the window's root.
            foreach (Match m in Regex.Matches(text, "\"type\"\\s*:\\s*\"(\\w+)\"")) names.Add(m.Groups[1].Value);
        }
        // Matches by simple class name within the game's assembly; a template type defined
        // elsewhere, or one that is no Component, drops out here.
        return typeof(DataSet).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && names.Contains(t.Name)).ToList();
    }

    /// <summary>
    /// Looks up an opcode by its numeric value, which DelayedCalls needs to know how long each
    /// instruction is.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every call to <see cref="Component.Invoke"/> or <see cref="Component.InvokeRepeating"/> in the type's own code (its lambdas included), with the method name it passes.</summary>
    private static IEnumerable<(string method, string invoked)> DelayedCalls(Type type)
    {
        // DeclaredOnly leaves inherited methods out, so a base class's delayed call is not
        // reported again under each class derived from it.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var types = new List<Type> { type };
        // Lambdas that capture variables are compiled into nested classes, so their bodies are
        // found only by looking there too.
        types.AddRange(type.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public));
        foreach (var t in types)
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                // Abstract and external methods have no body and are skipped.
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                string? lastString = null;
                for (int i = 0; i < il.Length;)
                {
                    // Two-byte opcodes start with 0xFE, and their OpCode.Value is both bytes
                    // together: FE 01 becomes the short 0xFE01. Any other byte is a whole opcode.
                    short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                    var op = OpCodesByValue[value];
                    int at = i + op.Size;
                    // The operand's length must be exact, or the next read would take operand
                    // bytes for an opcode. A switch holds a 4-byte count and then 4 bytes per
                    // target, so three targets take 4 + 4 * 3 = 16 bytes.
                    int operand = op.OperandType switch
                    {
                        OperandType.InlineNone => 0,
                        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                        OperandType.InlineVar => 2,
                        OperandType.InlineI8 or OperandType.InlineR => 8,
                        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                        _ => 4,
                    };
                    // The method name is pushed before the delay, so the string loaded last before
                    // the call is taken as the name. With no string loaded so far the result is
                    // "?", which LookOnly does not hold, so the call is reported.
                    if (op == OpCodes.Ldstr) lastString = m.Module.ResolveString(BitConverter.ToInt32(il, at));
                    else if ((op == OpCodes.Call || op == OpCodes.Callvirt) && Resolve(m, BitConverter.ToInt32(il, at)) is { } callee
                        && callee.DeclaringType == typeof(Component) && callee.Name is "Invoke" or "InvokeRepeating")
                        yield return (m.Name, lastString ?? "?");
                    i = at + operand;
                }
            }
    }

    /// <summary>
    /// Turns a call's metadata token into its method, or null where the token cannot be resolved,
    /// which makes the caller pass over that call.
    /// </summary>
    private static MethodBase? Resolve(MethodBase m, int token)
    {
        // Tokens inside generic code resolve only with the type's and method's generic arguments.
        // The IsGenericMethod test is needed because constructors throw when asked for theirs.
        try { return m.Module.ResolveMethod(token, m.DeclaringType?.GetGenericArguments(), m.IsGenericMethod ? m.GetGenericArguments() : null); }
        catch (ArgumentException) { return null; }
    }
}
