using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.Ui;

/// <summary>What the player sees lies on the screen: every window and HUD of the demo, opened in play at each phone size and in each language.</summary>
public class ScreenLayoutTests
{
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (_, w, h) in LandscapeShapes.All)
            foreach (var language in new[] { "kr", "en", "cn" })
                data.Add(w, h, language);
        return data;
    }

    private static string Told(IEnumerable<LayoutFault> faults) =>
        string.Join("\n", faults.Select(f => $"{f.At.Path}: {f.What}{(f.Detail.Length > 0 ? ": " + f.Detail : "")}"));

    // Measured with the texts the game has put in: each shown label holds what it shows.
    private static List<LayoutFault> Measured(World world, SceneObject window)
    {
        var faults = ScreenLayout.Measure(window, world.Screen.width, world.Screen.height);
        var labels = new List<Text>();
        window.GetComponentsInChildren(labels);
        foreach (var label in labels)
            if (label.text.Trim().Length > 0 && !label.Fits(label.text)
                && !(label.horizontalOverflow == HorizontalWrapMode.Overflow && label.lineCount == 1 && Inside(label, world)))
                faults.Add(new LayoutFault(label.Obj, $"text \"{label.text}\" does not fit its box {label.rectTransform.rect.size}: it takes {label.SizeOf(label.text)}", ""));
        return faults;
    }

    // A one-line label may run past its box as long as what it shows stays on the screen.
    private static bool Inside(Text label, World world)
    {
        var need = label.SizeOf(label.text);
        var r = label.rectTransform.screenRect;
        float drawn = need.X * r.width / Math.Max(1e-3f, label.rectTransform.rect.width);
        return r.center.X - drawn / 2 >= 0 && r.center.X + drawn / 2 <= world.Screen.width;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_window_of_the_demo_opened_over_the_field_lies_on_the_screen_and_holds_its_texts(int width, int height, string language)
    {
        var store = new MemoryStore();
        store.SetInt("joystickMode", 1);
        var world = Start(store: store, language: language, width: width, height: height);
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var ui = UiOf(world);
        var found = new List<string>();
        var hud = world.Find("playUI")!;
        found.AddRange(Measured(world, hud).Select(f => $"playUI: {Told([f])}"));
        foreach (var row in ScreenOwnerTests.WindowTemplates())
        {
            var template = row;
            var window = ui.CreateWindow(template);
            if (window == null) { found.Add($"{template}: does not open"); continue; }
            world.StepFor(0.4f);
            if (!window.IsRemoved) found.AddRange(Measured(world, window).Select(f => $"{template}: {Told([f])}"));
            if (!window.IsRemoved) ui.CloseWindow(window);
            world.StepFor(0.4f);
            foreach (var o in world.Roots.Concat(world.Find("Canvas")!.Children).ToList())
                if (o.Name == template && !o.IsRemoved) UIOperator.Discard(o);
            world.StepFrames();
        }
        Assert.True(found.Count == 0, $"{width}x{height} in \"{language}\":\n" + string.Join("\n", found.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_talk_window_with_and_without_a_portrait_lies_on_the_screen_with_its_text_inside_its_box_beside_the_portrait(int width, int height, string language)
    {
        var world = Start(language: language, width: width, height: height);
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var ui = UiOf(world);
        foreach (var (emotion, side) in new[] { ("normal", "0"), ("smile", "1"), ("none", "0") })
        {
            ui.CreateCharacterTalkWindow("vezi", emotion, "prologue_1", side);
            world.StepFor(1f);
            var window = world.Find("talkWindow")!;
            Assert.Equal(emotion != "none", ui.illustOn);
            var faults = Measured(world, window);
            Assert.True(faults.Count == 0, Told(faults));
            var box = window.Find("textArea")!.GetComponent<RectTransform>()!.screenRect;
            foreach (var part in new[] { "textArea/talkText", "textArea/nameText" })
            {
                var text = window.Find(part)!.GetComponent<RectTransform>()!.screenRect;
                Assert.True(text.xMin >= box.xMin && text.xMax <= box.xMax && text.yMin >= box.yMin && text.yMax <= box.yMax, $"{part} {text} lies outside its box {box}");
                if (emotion == "none") continue;
                var portrait = window.Find("illustImage_" + side)!.GetComponent<RectTransform>()!.screenRect;
                Assert.False(ScreenLayout.Overlap(text, portrait), $"{part} {text} is drawn over the portrait on side {side} {portrait} at {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1920, 886)]
    [InlineData(1024, 768)]
    [InlineData(1920, 810)]
    public void A_window_backdrop_and_the_huds_stretched_to_the_canvas_cover_exactly_the_screen(int width, int height)
    {
        var world = Start(width: width, height: height);
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var box = UiOf(world).CreateWindow("itemBoxPanel")!;
        foreach (var o in new[] { box, world.Find("playUI")! })
        {
            var r = o.GetComponent<RectTransform>()!.screenRect;
            Assert.Equal((0f, 0f, (float)width, (float)height), (MathF.Round(r.xMin, 1), MathF.Round(r.yMin, 1), MathF.Round(r.xMax, 1), MathF.Round(r.yMax, 1)));
        }
        // The tip button's holder sits at the screen's lower-right corner, 30 and 170 UI units from its edges.
        float ratio = ScreenLayout.Ratio(width, height);
        var tip = world.Find("playUI")!.Find("BottomRight/Panel")!.GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(width - 30 * ratio, tip.xMax, 0.01f);
        Assert.Equal(170 * ratio, tip.yMin, 0.01f);
        world.Enter("VeziHouse_cave");
        world.StepFor(1.5f);
        var home = world.Find("homeUI")!;
        var faults = Measured(world, home);
        Assert.True(faults.Count == 0, Told(faults));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_center_menu_lesson_s_pointers_and_black_boxes_lie_on_the_screen(int width, int height, string language)
    {
        var world = Start(language: language, width: width, height: height);
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var hud = world.Find("playUI")!.GetComponent<Vezi.Game.Field.PlayControl>()!;
        var found = new List<string>();
        void Measure(string step)
        {
            foreach (var name in new[] { "signObj", "miniBlackBox" })
                if (world.Find(name) is { } pop)
                    found.AddRange(ScreenLayout.Measure(pop, width, height).Select(f => $"{step}: {name}: {Told([f])}"));
                else found.Add($"{step}: no {name}");
            // The box's lines lie inside its picture.
            if (world.Find("miniBlackBox") is { } box && box.Find("Image") is { } image && image.Find("Text")?.GetComponent<Text>() is { } label)
            {
                var lines = label.linesRect;
                var back = image.GetComponent<RectTransform>()!.screenRect;
                if (lines.xMin < back.xMin - 0.5f || lines.xMax > back.xMax + 0.5f || lines.yMin < back.yMin - 0.5f || lines.yMax > back.yMax + 0.5f)
                    found.Add($"{step}: the black box's lines {lines} run past its picture {back}");
            }
        }
        // "Tap here to open the menu." at the center button in the screen's lower-right corner.
        hud.ShowCenterUiTuto();
        world.StepFor(1f);
        Measure("the center button");
        // "Go home with home magic." at the menu's home button.
        hud.ShowCenter();
        world.StepFor(1f);
        hud.Tuto1();
        world.StepFor(1f);
        Measure("the home button");
        Assert.True(found.Count == 0, $"{width}x{height} in \"{language}\":\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(800, 480, "en")]
    [InlineData(800, 480, "kr")]
    [InlineData(1920, 886, "cn")]
    public void A_pop_up_with_the_longest_info_text_keeps_its_text_and_box_on_the_screen(int width, int height, string language)
    {
        var world = Start(language: language, width: width, height: height);
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var ui = UiOf(world);
        // The longest text of the table in every language: the battle's guide to its four commands.
        const int longest = 531;
        ui.ShowInfoText(longest, true);
        world.StepFor(0.1f);
        var box = ui.infoTextWindow!.Find("panel_infoTextWindow_sub/box")!.GetComponent<RectTransform>()!;
        var label = ui.infoTextWindow!.Find("panel_infoTextWindow_sub/Text")!.GetComponent<Text>()!;
        // The box is as wide as the text wraps to, not as its one unwrapped line: 35 + 0.7 x the label's width.
        Assert.Equal(35f + 0.7f * label.rectTransform.rect.width, box.sizeDelta.X, 0.01f);
        Assert.True(label.preferredWidth > label.rectTransform.rect.width);
        var faults = Measured(world, ui.infoTextWindow!);
        Assert.True(faults.Count == 0, "message pop-up: " + Told(faults));
        UIOperator.Discard(ui.infoTextWindow!);
        world.StepFrames();
        ui.ShowHideInfoText(longest);
        world.StepFor(0.1f);
        var faults3 = Measured(world, ui.infoTextWindow!);
        Assert.True(faults3.Count == 0, "event pop-up: " + Told(faults3));
        // The instant pop-up, drawn larger, shows the game's short notices; its box stays on the screen all the same.
        ui.ShowInstantInfoWindow(longest, "#num", "");
        world.StepFor(0.1f);
        var faults2 = ScreenLayout.Measure(ui.infoTextWindow!, width, height);
        Assert.True(faults2.Count == 0, "instant pop-up: " + Told(faults2));
    }

    // ---- the check ----

    private static JsonNode Template(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", "UI", name + ".template.json")))!;

    private static JsonObject Rect(JsonNode node, string path)
    {
        foreach (var part in path.Split('/'))
            node = node["children"]!.AsArray().First(c => (string?)c!["name"] == part)!;
        return node["components"]!.AsArray().First(c => (string?)c!["type"] == "RectTransform")!.AsObject();
    }

    private static List<ContentError> Check(params (string name, JsonNode template)[] changed) =>
        ContentCheck.Run(TestHost.DemoPack(changed.Select(c => ("resources/UI/" + c.name + ".template.json", c.template.ToJsonString())).ToArray()),
            [typeof(UIOperator).Assembly]);

    [Fact]
    public void The_check_names_what_the_old_item_box_and_talk_window_put_off_the_screen()
    {
        // The item box as it was: 900 units high on a screen 800 high, its title and buttons at its top edge.
        var box = Template("itemBoxPanel");
        Rect(box, "itemBoxPanel_sub")["sizeDelta"] = "900,900";
        Rect(box, "itemBoxPanel_sub/titleText")["anchoredPosition"] = "0,400";
        Rect(box, "itemBoxPanel_sub/button_close")["anchoredPosition"] = "380,400";
        // The talk window as it was: a box wider than the screen, and its name at a fixed place inside it.
        var talk = Template("panel_talkWindow");
        var area = Rect(talk, "textArea");
        area["anchorMin"] = "0.5,0.5"; area["anchorMax"] = "0.5,0.5"; area["pivot"] = "0.5,0.5";
        area["sizeDelta"] = "1640,340"; area["anchoredPosition"] = "0,-260";
        var name = Rect(talk, "textArea/nameText");
        name["anchorMin"] = "0.5,0.5"; name["anchorMax"] = "0.5,0.5"; name["pivot"] = "0.5,0.5"; name["anchoredPosition"] = "-560,130";

        var errors = Check(("itemBoxPanel", box), ("panel_talkWindow", talk)).Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.Contains("resources/UI/itemBoxPanel.template.json:", StringComparison.Ordinal)
            && e.Contains("itemBoxPanel/itemBoxPanel_sub: picture lies off the screen: 45 px past the top edge, 45 px past the bottom edge at 1280x720", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("itemBoxPanel/itemBoxPanel_sub/button_close: button lies off the screen: 41 px past the top edge at 1280x720", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("itemBoxPanel/itemBoxPanel_sub/titleText: text lies off the screen", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("resources/UI/panel_talkWindow.template.json:", StringComparison.Ordinal)
            && e.Contains("panel_talkWindow/textArea: picture lies off the screen: 98 px past the left edge, 98 px past the right edge", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("panel_talkWindow/textArea/nameText: text lies off the screen", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Matches("itemBoxPanel|panel_talkWindow", e));
    }

    [Fact]
    public void The_check_names_two_buttons_of_a_window_that_overlap_and_a_text_too_long_for_its_box_in_a_language()
    {
        // The tip journal's close as it was, over the last filter.
        var tips = Template("tipPanel");
        Rect(tips, "tipPanel_sub/button_close")["anchoredPosition"] = "400,280";
        Rect(tips, "tipPanel_sub/button_QuestSuccess")["anchoredPosition"] = "300,220";
        // The options' "Change Language" in a box that holds it only in the English font.
        var options = Template("optionPanel");
        Rect(options, "optionPanel_sub/button_toTitle/Text")["sizeDelta"] = "240,70";

        var errors = Check(("tipPanel", tips), ("optionPanel", options)).Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.Contains("tipPanel/tipPanel_sub/button_close: button overlaps the button 'tipPanel_sub/button_QuestSuccess' of its window at every size", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("optionPanel/optionPanel_sub/button_toTitle/Text: text cannot hold its longest text in \"kr\": \"Change Language\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("in \"cn\": \"Change Language\"", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("in \"en\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_names_a_window_laid_for_a_screen_wider_than_4_to_3_at_1024_by_768_only()
    {
        // The magic list as it was, 1320 units wide: wider than the 1280 every screen holds.
        var magic = Template("panel_battleMagicWindow");
        Rect(magic, "panel_battleMagicWindow_sub")["sizeDelta"] = "1320,520";
        var errors = Check(("panel_battleMagicWindow", magic)).Select(e => e.ToString()).ToList();
        var e = Assert.Single(errors);
        Assert.Contains("panel_battleMagicWindow/panel_battleMagicWindow_sub: picture lies off the screen: 16 px past the left edge, 16 px past the right edge at 1024x768", e);
    }

    [Fact]
    public void The_check_lays_the_boot_notice_hidden_in_its_scene_as_the_game_shows_it()
    {
        var file = Path.Combine(TestHost.DemoFolder, "scenes", "Boot.scene.json");
        var scene = File.ReadAllText(file);
        Assert.Empty(ContentCheck.Run(TestHost.DemoPack(("scenes/Boot.scene.json", scene)), [typeof(UIOperator).Assembly]));
        // The notice as it was: shown as it lies in the canvas's pixels (nothing names it to be laid as a window).
        var old = scene.Replace("\"informationPanel\": \"Canvas/informationPanel\"", "\"informationPanel\": null", StringComparison.Ordinal);
        Assert.NotEqual(scene, old);
        var errors = ContentCheck.Run(TestHost.DemoPack(("scenes/Boot.scene.json", old)), [typeof(UIOperator).Assembly]).Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.Contains("scenes/Boot.scene.json:", StringComparison.Ordinal)
            && e.Contains("Canvas/informationPanel/noticeText_en: text lies off the screen: 80 px past the left edge, 80 px past the right edge at 800x480", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Canvas/informationPanel/button_ok: button lies off the screen: 20 px past the bottom edge at 800x480", StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_measures_a_question_caption_a_script_gives_and_a_text_drawn_over_a_picture_of_its_window()
    {
        // The ice house door's "out into the forest" caption, as long in Chinese as its box is wide.
        var file = Path.Combine(TestHost.DemoFolder, "resources", "XML", "infoTextXML_cn.xml");
        var cn = File.ReadAllText(file).Replace("infoText=\"出去到森林\"", "infoText=\"从冰屋的门出去到外面的森林里\"", StringComparison.Ordinal);
        // The status window's illustration moved partly under its title, drawn before it.
        var status = Template("statPanel");
        var sub = status["children"]!.AsArray().First(c => (string?)c!["name"] == "statPanel_sub")!;
        var children = sub["children"]!.AsArray();
        var illust = children.First(c => (string?)c!["name"] == "Illust")!;
        children.Remove(illust);
        children.Insert(0, illust);
        Rect(status, "statPanel_sub/Illust")["anchoredPosition"] = "150,150";
        var pack = TestHost.DemoPack(("resources/XML/infoTextXML_cn.xml", cn), ("resources/UI/statPanel.template.json", status.ToJsonString()));
        var errors = ContentCheck.Run(pack, [typeof(UIOperator).Assembly]).Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.Contains("questionPanel_long2/questionPanel_long2_sub/button_yes/Text: text cannot hold its longest text in \"cn\": \"从冰屋的门出去到外面的森林里\"", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("button_yes/Text: text cannot hold its longest text in \"en\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("statPanel/statPanel_sub/titleText: text is drawn over the picture 'statPanel_sub/Illust' of its window at every size", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_drawn_over_several_pictures_is_told_once_with_the_first_it_is_drawn_over()
    {
        // The status window's illustration moved under its title, drawn before it, and a copy of it under that.
        var status = Template("statPanel");
        var children = status["children"]!.AsArray().First(c => (string?)c!["name"] == "statPanel_sub")!["children"]!.AsArray();
        var illust = children.First(c => (string?)c!["name"] == "Illust")!;
        children.Remove(illust);
        children.Insert(0, illust);
        Rect(status, "statPanel_sub/Illust")["anchoredPosition"] = "150,150";
        var second = illust.DeepClone();
        second["name"] = "Illust2";
        children.Insert(1, second);

        var over = Check(("statPanel", status)).Select(e => e.ToString()).Where(e => e.Contains("titleText: text is drawn over", StringComparison.Ordinal));
        Assert.Contains("the picture 'statPanel_sub/Illust' of its window at every size", Assert.Single(over));
    }

    // A scene's canvas is looked through once and measured at every size (the check lays thousands of them so): what
    // it tells at each size is what a fresh look at that size tells, though its stretched labels hold their words
    // in more lines on a narrow screen than on a wide one.
    [Fact]
    public void A_canvas_looked_through_once_is_measured_at_each_size_as_a_fresh_look_at_that_size()
    {
        var (world, _) = UiWorlds.Demo();
        var canvas = world.CreateObject("canvas");
        var rect = canvas.AddComponent<RectTransform>();
        Text Label(string name, float height, int words)
        {
            var o = world.CreateObject(name, canvas);
            var r = o.AddComponent<RectTransform>();
            (r.anchorMin, r.anchorMax, r.sizeDelta) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, height));
            var label = o.AddComponent<Text>();
            label.horizontalOverflow = HorizontalWrapMode.Wrap;
            label.text = string.Join(" ", Enumerable.Repeat("a long word", words));
            return label;
        }
        // One runs past the screen's edges in more lines than a narrow screen holds; one is too low for its lines there.
        Label("tall", 3000, 1000);
        Label("low", 150, 120);
        var texts = LayoutTexts.Read(world);
        var layout = new ScreenLayout.WindowLayout(canvas, texts);
        string Told(IEnumerable<LayoutFault> faults) => string.Join("\n", faults.Select(f => $"{f.At.Name}: {f.What}: {f.Detail}"));
        var told = new List<string>();
        foreach (var (w, h) in new[] { (800, 480), (1920, 1080), (800, 480) })
        {
            rect.sizeDelta = new Vector2(w, h);
            canvas.Position = new Vector3(w / 2f, h / 2f, 0);
            var once = new List<LayoutFault>();
            layout.Measure(w, h, once);
            Assert.Equal(Told(ScreenLayout.Measure(canvas, w, h, texts)), Told(once));
            told.Add(Told(once));
        }
        Assert.Contains("tall: text lies off the screen", told[0]);
        Assert.Contains("low: text cannot hold its longest text in \"every language\"", told[0]);
        Assert.Equal("", told[1]);
        Assert.Equal(told[0], told[2]);
    }

    // The widest text a pop-up's label is given is kept for the labels drawn alike: one of another width is given
    // what a fresh look finds for it, not what the last label was given.
    [Fact]
    public void A_label_sized_by_its_text_is_given_the_widest_text_for_its_own_width()
    {
        var (world, _) = UiWorlds.Demo();
        Text Label(float width)
        {
            var o = world.CreateObject("label", world.Find("Canvas")!);
            o.AddComponent<RectTransform>().sizeDelta = new Vector2(width, 40);
            return o.AddComponent<Text>();
        }
        string Widest(LayoutTexts texts, Text label) => texts.ShowWidest(label, LayoutTexts.Source.InfoTexts) ? label.text : "";
        var shared = LayoutTexts.Read(world);
        var narrow = Widest(shared, Label(60));
        Assert.Equal(narrow, Widest(shared, Label(60)));
        var wide = Widest(shared, Label(4000));
        Assert.NotEqual(narrow, wide);
        Assert.Equal(Widest(LayoutTexts.Read(world), Label(4000)), wide);
    }

    // However many pictures a window holds (a few are each held against the text, many are sorted into squares of
    // the screen first, a large one is near every text), the text is told with the first drawn of those under it.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    [InlineData(8, 5)]
    [InlineData(40, 33)]
    public void A_text_over_pictures_of_a_window_is_told_with_the_first_drawn_however_many_it_holds(int pictures, int under)
    {
        var (world, _) = UiWorlds.Demo();
        var window = world.CreateObject("window", world.Find("Canvas")!);
        window.AddComponent<RectTransform>().sizeDelta = new Vector2(1280, 720);
        SceneObject Add(string name, Vector2 at, Vector2 size)
        {
            var o = world.CreateObject(name, window);
            o.AddComponent<RectTransform>().sizeDelta = size;
            o.LocalPosition = new Vector3(at, 0);
            return o;
        }
        // Small pictures eight to a row, apart from one another, and a large one drawn after them.
        Vector2 Place(int i) => new(-525 + 150 * (i % 8), 200 - 100 * (i / 8));
        for (int i = 0; i < pictures; i++) Add("picture_" + i, Place(i), new Vector2(40, 40)).AddComponent<Image>();
        Add("backdrop", Place(under) - new Vector2(500, 0), new Vector2(1000, 400)).AddComponent<Image>();
        var label = Add("label", Place(under), new Vector2(160, 30)).AddComponent<Text>();
        label.text = "Hello there";

        var over = ScreenLayout.Measure(window, world.Screen.width, world.Screen.height).Where(f => f.What.StartsWith("text is drawn over", StringComparison.Ordinal));
        Assert.Equal($"text is drawn over the picture 'picture_{under}' of its window", Assert.Single(over).What);
    }

    [Fact]
    public void The_check_names_a_scene_whose_display_name_the_area_banner_and_the_center_menu_cannot_hold()
    {
        var file = Path.Combine(TestHost.DemoFolder, "resources", "XML", "nameList_en.txt");
        var names = File.ReadAllText(file).Replace("PrologueScene_forest:Misty Forest", "PrologueScene_forest:The Misty Forest Where the Old Stump Sleeps", StringComparison.Ordinal);
        var errors = ContentCheck.Run(TestHost.DemoPack(("resources/XML/nameList_en.txt", names)), [typeof(UIOperator).Assembly]).Select(e => e.ToString()).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("areaNamePanel/areaNamePanel_sub/Text: text cannot hold its longest text in \"en\": \"The Misty Forest Where the Old Stump Sleeps\"", StringComparison.Ordinal));
        // The center menu's caption: "Area: " and the name.
        Assert.Contains(errors, e => e.Contains("playUI/Center/mapNameText: text cannot hold its longest text in \"en\": \"Area: The Misty Forest Where the Old Stump", StringComparison.Ordinal));
    }
}
