/*
 * Runs the demo pack's window templates through the real window operations of UIOperator.
 * WindowTemplateNames scans the template files on disk, and its list feeds both the check for the
 * message windows and the theory that opens and closes each window found. A last theory calls the
 * message operations in three languages and relies on the warning log staying empty to show that
 * the parts they fill exist. A new window template is thus covered without being listed here,
 * provided it has the "_sub" body the scan looks for.
 */
using System.Text.Json;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Ui.UiWorlds;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Ui;

/// <summary>The demo pack's own window templates, opened and closed the way the game does it.</summary>
public class DemoWindowTests
{
    /// <summary>
    /// Every template under "UI/" of the demo pack that is a window: its root has a "_sub" body carrying
    /// PanelAnimationBasic.
    /// </summary>
    public static TheoryData<string> WindowTemplates() => new(WindowTemplateNames());

    /// <summary>
    /// Reads the files in ordinal order, so the theory's cases come in the same order on any
    /// system. Only direct children of the root are looked at, and a template without children is
    /// passed over.
    /// </summary>
    private static List<string> WindowTemplateNames()
    {
        var data = new List<string>();
        var folder = Path.Combine(TestHost.DemoFolder, "resources", "UI");
        foreach (var file in Directory.GetFiles(folder, "*.template.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (!doc.RootElement.TryGetProperty("children", out var children)) continue;
            foreach (var child in children.EnumerateArray())
            {
                // Name and components are optional on an object and are probed first; a component
                // without a type would make GetProperty throw. The JsonDocument is disposed at the
                // end of each turn, so its elements must be read within the loop.
                bool body = child.TryGetProperty("name", out var n) && n.GetString()!.EndsWith("_sub", StringComparison.Ordinal)
                    && child.TryGetProperty("components", out var comps)
                    && comps.EnumerateArray().Any(c => c.GetProperty("type").GetString() == nameof(PanelAnimationBasic));
                // Cuts the double extension, so "infoWindow.template.json" gives "infoWindow", the
                // name CreateWindow takes. The break keeps a template with two such bodies from
                // being listed twice.
                if (body) { data.Add(Path.GetFileName(file)[..^".template.json".Length]); break; }
            }
        }
        return data;
    }

    [Fact]
    public void The_demo_pack_has_the_windows_the_message_service_opens()
    {
        // Assert.Subset takes the larger set first: the names listed here must all be among those
        // found, while further windows are allowed.
        Assert.Subset(WindowTemplateNames().ToHashSet(), new HashSet<string>
        {
            "infoWindow", "panel_infoTextWindow", "panel_infoTextWindow2", "panel_infoTextWindow3", "tutoPanel_diary",
            "blackInfoWindow_rightDown", "blackInfoWindow_leftDown", "blackInfoWindow_rightDown2",
        });
    }

    [Theory]
    [MemberData(nameof(WindowTemplates))]
    public void Every_window_template_opens_and_closes_on_the_window_stack(string name)
    {
        var (world, ui) = Demo();
        ui.CreateWindow(name);
        var window = ui.nowPanel!;
        Assert.Equal(name, window.Name);
        Assert.Same(ui.canvasTransform, window.Parent);
        // The opening has to be over before the state and the close are checked; the window must
        // still be the top one afterwards.
        PastOpening(world);
        Assert.Equal("panel_normalOpen", StateOf(window));
        Assert.Same(window, ui.nowPanel);

        ui.CloseWindow(ui.nowPanel);
        Assert.Equal(UIOperator.CloseState, StateOf(window));
        world.StepFor(0.25f);
        Assert.True(window.IsRemoved);
        Assert.Empty(ui.panelList);
        Assert.Null(ui.nowPanel);
        // The list of animating panels is cleared out by this call, so it is checked only after
        // it, once the closed window is gone.
        ui.ResetNowAnimatingPanelList();
        Assert.Empty(ui.nowAnimatingPanel);
        // The buy window belongs beside a merchant; away from one it says so.
        Assert.DoesNotContain(Warnings(world), w => !(name == "merchantBuyPanel" && w.Contains("\"merchantPoint\"", StringComparison.Ordinal)));
        // The log must hold one opening and one closing of this window, in that order; lines that
        // begin with "show" are left out of the comparison.
        Assert.Equal(new[] { "open " + name, "close " + name }, Shown(world).Where(s => !s.StartsWith("show", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("en", "Not enough MP.")]
    [InlineData("kr", "MP가 부족합니다.")]
    [InlineData("cn", "MP不足。")]
    public void The_message_operations_find_every_part_they_fill_in_the_demo_templates(string language, string text13)
    {
        // The language is stored before the world is built on that store, so the world starts in
        // it.
        var store = new MemoryStore();
        store.SetString("languageOption", language);
        var (world, ui) = Demo(store);
        // A plain object under the canvas, for the operations that take an object besides the
        // text.
        var tip = world.CreateObject("button_tip", ui.canvasTransform);
        ui.ShowInfoWindow(13);
        ui.ShowInfoWindow_event(13, tip, "Hit");
        ui.ShowInfoText(13, true);
        ui.ShowInfoText2(13, false);
        ui.ShowHideInfoText(13);
        ui.ShowInstantInfoWindow(13, "none", "");
        ui.BlackInfoWindow_rightDown(text13, tip);
        ui.BlackInfoWindow_leftDown(text13, tip);
        ui.BlackInfoWindow_rightDown2(text13, tip);
        // Created last on purpose: nowPanel then is the diary window, whose two texts are read
        // below.
        ui.CreateWindow("tutoPanel_diary");
        world.StepFor(0.5f);
        Assert.Empty(Warnings(world));
        Assert.Equal(ui.GetInfoText(237), ui.nowPanel!.Find("tutoPanel_diary_sub/Text")!.GetComponent<Text>()!.text);
        Assert.Equal(ui.GetInfoText(2), ui.nowPanel.Find("tutoPanel_diary_sub/button_close/Text")!.GetComponent<Text>()!.text);
        // Message 13 was asked for by number in some calls and passed as text in others; the
        // logged lines must end with the same words in the chosen language either way.
        Assert.All(Shown(world).Where(s => s.StartsWith("show", StringComparison.Ordinal) || s.StartsWith("open infoWindow", StringComparison.Ordinal)),
            s => Assert.EndsWith(": " + text13, s));
    }
}
