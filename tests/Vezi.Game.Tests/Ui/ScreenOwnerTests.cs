/*
 * Runs demo worlds through the window service and checks which object a touch reaches and which
 * windows a step leaves open. The touch tests open windows over each other, sweep the screen with
 * ScreenPoints and use Inside to tell whether a hit belongs to the top window. The closing tests
 * take their cases from Steps: each case opens its windows from the bottom up, then hands back a
 * step that the test runs under the topmost one. Windows are held as object references, because
 * two open messages share one name. Time is stepped after each opening, before the next check
 * relies on the window.
 */
using System.Numerics;
using System.Text.Json;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.Ui;

/// <summary>The screen has one owner: a window takes every touch on the screen, and a step closes the window it means.</summary>
public class ScreenOwnerTests
{
    /// <summary>The demo's window templates: those with an animated body, "NAME_sub".</summary>
    public static TheoryData<string> WindowTemplates()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the cases in the same sequence whatever order the file system lists
        // them in. "itemBoxPanel.template.json" is cut to "itemBoxPanel", which counts when a
        // direct child is called "itemBoxPanel_sub".
        foreach (var file in Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "resources", "UI"), "*.template.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^".template.json".Length];
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // TryGetProperty lets a template without children, or with an unnamed child, be passed
            // over instead of throwing.
            if (doc.RootElement.TryGetProperty("children", out var children)
                && children.EnumerateArray().Any(c => c.TryGetProperty("name", out var n) && n.GetString() == name + "_sub"))
                data.Add(name);
        }
        return data;
    }

    // Every point of a grid over the whole screen, its edges and corners included.
    private static IEnumerable<Vector2> ScreenPoints(World world)
    {
        float w = world.Screen.width, h = world.Screen.height;
        // At 1280 by 720 this gives 65 columns and 37 rows, 2405 points, because both ends are
        // included.
        for (float x = 0; x <= w; x += 20)
            for (float y = 0; y <= h; y += 20)
                yield return new Vector2(x, y);
        // The edges are walked again in steps of 5, on the border and one unit inside it, so a
        // narrow strip that the 20 unit grid steps over is still touched. Corners come up more
        // than once, which only repeats a check.
        foreach (var x in new[] { 0f, 1f, w - 1, w })
            for (float y = 0; y <= h; y += 5) yield return new Vector2(x, y);
        foreach (var y in new[] { 0f, 1f, h - 1, h })
            for (float x = 0; x <= w; x += 5) yield return new Vector2(x, y);
    }

    private static bool Inside(SceneObject o, SceneObject window)
    {
        // The walk starts at the object itself, so a hit on the window's own root counts as
        // inside. Running past the topmost parent without meeting the window means outside.
        for (var at = o; at != null; at = at.Parent)
            if (at == window) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(WindowTemplates))]
    public void No_button_outside_the_top_window_answers_a_touch_anywhere_on_the_screen(string template)
    {
        // The field HUD along the screen's edges and the item box with its grid lie under the window.
        var world = Start();
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var ui = UiOf(world);
        // The box has to be opened before the tested window, so that its buttons are among those
        // the window must cover.
        var box = ui.CreateWindow("itemBoxPanel")!;
        world.StepFor(0.5f);
        var window = ui.CreateWindow(template);
        Assert.NotNull(window);
        world.StepFor(0.4f);
        // Without this exit there would be no top window to be inside of, and each hit on the box
        // or the HUD would be counted against the template.
        if (window.IsRemoved || !ui.panelList.Contains(window)) return;   // a window that closes itself at once
        var answering = new List<string>();
        // A point where nothing answers is fine; only a hit whose parents do not lead to the
        // window is noted. Hits are gathered instead of asserted one by one, so a failure can show
        // up to eight places at once.
        foreach (var p in ScreenPoints(world))
            if (world.Ui.HitTest(p) is { } hit && !Inside(hit, window)) answering.Add($"{Vezi.Platform.Ui.PathOf(hit)} at {p.X} {p.Y}");
        Assert.True(answering.Count == 0, $"under '{template}': " + string.Join("; ", answering.Distinct().Take(8)));
        // The box must still be open, otherwise its silence would prove nothing about the window
        // covering it.
        Assert.Contains(box, ui.panelList);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 480)]
    public void Whatever_the_screen_and_its_UI_scale_the_options_cover_the_title_and_a_message_the_options_to_the_edges(int width, int height)
    {
        // The title's own buttons (the album, the options) sit near its edges.
        var world = Start(width: width, height: height);
        world.Enter("Title");
        world.StepFor(1f);
        var ui = UiOf(world);
        var options = ui.CreateWindow("optionPanel")!;
        world.StepFor(0.4f);
        foreach (var p in ScreenPoints(world))
            if (world.Ui.HitTest(p) is { } hit) Assert.True(Inside(hit, options), $"{Vezi.Platform.Ui.PathOf(hit)} answers at {p.X} {p.Y} under the options");
        // From here the options are the covered window: their own buttons, accepted in the first
        // sweep, now count as outside.
        var message = ui.ShowInfoWindow(1)!;
        world.StepFor(0.4f);
        foreach (var p in ScreenPoints(world))
            if (world.Ui.HitTest(p) is { } hit) Assert.True(Inside(hit, message), $"{Vezi.Platform.Ui.PathOf(hit)} answers at {p.X} {p.Y} under the message");
        Assert.Contains(options, ui.panelList);
    }

    [Fact]
    public void The_talk_window_lets_touches_through_to_the_window_under_it_and_a_covered_button_is_a_finding()
    {
        var world = Start();
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var ui = UiOf(world);
        var box = ui.CreateWindow("itemBoxPanel")!;
        world.StepFor(0.5f);
        var close = box.Find("itemBoxPanel_sub/button_close")!.GetComponent<Button>()!;
        // The point is taken once and used for each hit test below, so only the windows over it
        // differ between the checks.
        var centre = close.rectTransform.screenRect.center;
        // This shows the button can be reached before anything covers it; without it the later
        // checks could not tell covering from a bad point.
        Assert.Same(close.Obj, world.Ui.HitTest(centre));
        ui.CreateCharacterTalkWindow("vezi", "none", "t1", "0");
        world.StepFor(0.3f);
        Assert.Same(close.Obj, world.Ui.HitTest(centre));
        // The talk window was opened later, yet the box remains the window that owns touches.
        Assert.Same(box, ui.TouchWindow);
        // A button under a covering window that answers anyway (pressed past the touch) says so, as the monkey reads it.
        ui.ShowInfoWindow(1);
        world.StepFor(0.4f);
        Assert.Null(world.Ui.HitTest(centre));
        // DoAction runs the button directly and skips the hit test, which has just returned
        // nothing at this point. The press is therefore expected to leave a warning whose path
        // starts in the item box.
        close.GetComponent<ButtonBasic>()!.DoAction();
        Assert.Contains(world.Log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("a window under another took a touch: 'Canvas/itemBoxPanel/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_close_button_closes_the_window_it_sits_in_and_a_close_that_names_no_window_closes_none()
    {
        var world = Field();
        var ui = UiOf(world);
        var under = Message(world, 1);
        var over = Message(world, 2);
        // The older message's OK, answered past the window over it: its own window closes, the top stays.
        under.Find("infoWindow_sub/button_close")!.GetComponent<ButtonBasic>()!.DoAction();
        Assert.DoesNotContain(under, ui.panelList);
        Assert.Same(over, ui.nowPanel);
        // "Close the top window" from a step that is no button's press closes nothing, and says so.
        ui.CloseNowWindow();
        Assert.Same(over, ui.nowPanel);
        Assert.Contains(world.Log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("\"CloseNowWindow\" came from no window's button", StringComparison.Ordinal));
        world.StepFor(0.4f);
        // This press goes by path, so it comes after the older message, which had the same path,
        // is out of the list.
        Press(world, "Canvas/infoWindow/infoWindow_sub/button_close");
        Assert.Empty(ui.panelList);
    }

    // ---- a step under a message or a help window closes the window it means ----

    /// <summary>A case: the windows it opens, the step, and which of them must stay open after it.</summary>
    public sealed record StepCase(string Name, string Scene, Func<World, Case> Arrange)
    {
        /// <summary>
        /// The test runner shows this text for the case; a record's own ToString would print the
        /// scene and the delegate as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>The windows in play, the one laid over them, the step and the windows the step means.</summary>
    public sealed record Case(SceneObject Over, Action Step, SceneObject[] Meant, SceneObject[] Kept);

    /// <summary>
    /// The state change is applied after the scene is entered and before the half second runs, so
    /// the scene's steps already see it.
    /// </summary>
    private static World Field(Action<DataSet>? set = null, string scene = "PrologueScene_forest")
    {
        var world = Start();
        world.Enter(scene);
        set?.Invoke(StateOf(world));
        world.StepFor(0.5f);
        return world;
    }

    /// <summary>
    /// The 0.4 s wait is longer than the 0.3 s open clip, so the caller gets a window that has
    /// finished opening.
    /// </summary>
    private static SceneObject Open(World world, string template)
    {
        var window = UiOf(world).CreateWindow(template)!;
        world.StepFor(0.4f);
        return window;
    }

    private static SceneObject Message(World world, int text = 1)
    {
        var window = UiOf(world).ShowInfoWindow(text)!;
        world.StepFor(0.4f);
        return window;
    }

    private const string ForestScene = "PrologueScene_forest", HouseScene = "VeziHouse_cave";

    /// <summary>
    /// Arrange is a function because the cases are built before any world exists. Within a case, a
    /// window known only as nowPanel must be read before the next one opens, as nowPanel then moves
    /// on.
    /// </summary>
    public static TheoryData<StepCase> Steps() => new()
    {
        new("the tent used under a message: the item's info window and the box close", ForestScene, world =>
        {
            StateOf(world).myItemList = new List<string> { "tent" };
            var boxWindow = Open(world, "itemBoxPanel");
            var box = boxWindow.GetComponent<ItemBoxPanel>()!;
            box.ShowItemInfo("tent");
            world.StepFor(0.4f);
            var info = box.nowInfoPanel!;
            var over = Message(world);
            // UseItem is handed over uncalled; the test runs it once it has checked that the
            // message is on top.
            return new(over, box.UseItem, new[] { info, boxWindow }, new[] { over });
        }),
        new("a magic book read under a message: its info window closes", ForestScene, world =>
        {
            var ds = StateOf(world);
            // The book is found by its type, so the case depends on no particular id, but First
            // throws if the item data has no magic book.
            var book = ds.itemInfo.First(i => i.type == "magicBook").id;
            ds.myItemList = new List<string> { book };
            var boxWindow = Open(world, "itemBoxPanel");
            var box = boxWindow.GetComponent<ItemBoxPanel>()!;
            box.ShowItemInfo(book);
            world.StepFor(0.4f);
            var info = box.nowInfoPanel!;
            var over = Message(world);
            // Unlike the tent, a book must leave the item box open, so the box is listed among the
            // kept windows.
            return new(over, box.UseItem, new[] { info }, new[] { over, boxWindow });
        }),
        new("Set in the magic book with its help window over the info window: the info window closes", HouseScene, world =>
        {
            StateOf(world).magicList = new List<string> { "m#innc3f+1" };
            var bookWindow = Open(world, "magicPanel");
            var book = bookWindow.GetComponent<MagicPanel>()!;
            book.ShowMagicInfoPanel("m#innc3f+1");
            world.StepFor(0.4f);
            // At this moment the info window is on top. Reading it after ShowInfoWindow would give
            // the help window instead.
            var info = UiOf(world).nowPanel!;
            book.ShowInfoWindow();
            world.StepFor(0.4f);
            var help = UiOf(world).nowPanel!;
            return new(help, () => book.SetMagic("m#innc3f+1"), new[] { info }, new[] { help, bookWindow });
        }),
        new("Take out in the magic book with its help window over the info window: the info window closes", HouseScene, world =>
        {
            var ds = StateOf(world);
            ds.magicList = new List<string> { "m#innc3f+1" };
            // Slot 0 is filled with the same id that magicList holds, followed by two commas, so
            // SetMagicOff has an entry to take out.
            ds.magicSlot[0] = "m#innc3f+1,,";
            var bookWindow = Open(world, "magicPanel");
            var book = bookWindow.GetComponent<MagicPanel>()!;
            book.ShowMagicInfoPanel("m#innc3f+1");
            world.StepFor(0.4f);
            var info = UiOf(world).nowPanel!;
            book.ShowInfoWindow();
            world.StepFor(0.4f);
            var help = UiOf(world).nowPanel!;
            return new(help, () => book.SetMagicOff("m#innc3f+1"), new[] { info }, new[] { help, bookWindow });
        }),
        new("a pet chosen: its detail and the roster close, the window under them stays", ForestScene, world =>
        {
            StateOf(world).animalList = new List<string> { "gremy-pat", "grayWolf-pat" };
            var under = Open(world, "statPanel");
            world.Find("playUI")!.SendMessage("ShowPatPanel");
            world.StepFor(0.4f);
            var roster = UiOf(world).nowPanel!;
            roster.GetComponent<PatListPanel>()!.ShowInfo("grayWolf-pat");
            world.StepFor(0.4f);
            var detail = UiOf(world).nowPanel!;
            var over = Message(world);
            // The step has to close two windows and stop there: the stat window lies directly
            // under the roster and would be lost if one more were closed.
            return new(over, detail.GetComponent<PatInfoPanel>()!.SelectAnimal, new[] { detail, roster }, new[] { under, over });
        }),
        new("the pot's X under a message: the pot and its ingredient window close", HouseScene, world =>
        {
            var potWindow = Open(world, "potPanel");
            var pot = potWindow.GetComponent<MakingPanel>()!;
            // Any item will do as the ingredient, so the first in the item data is taken.
            var ingredient = StateOf(world).itemInfo[0].id;
            pot.ShowSubItemInfo(ingredient);
            world.StepFor(0.4f);
            var info = UiOf(world).nowPanel!;
            var over = Message(world);
            return new(over, pot.CloseWindow, new[] { info, potWindow }, new[] { over });
        }),
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_under_a_message_or_a_help_window_closes_the_window_it_means(StepCase c)
    {
        var world = Field(scene: c.Scene);
        var ui = UiOf(world);
        var arranged = c.Arrange(world);
        // If the covering window were not on top, the step would not be running under anything and
        // the case would pass without testing it.
        Assert.Same(arranged.Over, ui.nowPanel);
        arranged.Step();
        foreach (var w in arranged.Meant) Assert.False(ui.panelList.Contains(w), $"{w.Name} is still open");
        foreach (var w in arranged.Kept) Assert.True(ui.panelList.Contains(w), $"{w.Name} was closed");
        Assert.Same(arranged.Over, ui.nowPanel);
        // CloseNowWindow logs a warning when no window's button called it, so a clean log shows
        // the step named its windows rather than asking for the top one to close.
        Assert.DoesNotContain(world.Log.Entries, e => e.Kind == LogKind.Warning && e.Text.Contains("CloseNowWindow", StringComparison.Ordinal));
    }
}
