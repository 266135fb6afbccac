/*
 * Checks how the window service and its helpers turn the language files into the texts, names and
 * fonts a player sees. Most tests replace files of the demo pack with small ones, open the title
 * scene through UiWorlds, which also loads the tables, and then read single entries. The language
 * comes from the stored "languageOption" or, failing that, from the language in use, so a test
 * that wants a given table set must store the option before the world is opened. Fallbacks are
 * checked together with the warnings they log or do not log. The last tests step frames, because
 * labels and font tables do their work there.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Ui.UiWorlds;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Ui;

public class TextTableTests
{
    [Theory]
    [InlineData("kr", "English", "kr", "MP가 부족합니다.", "여기가 어디지?\n안개 낀 숲 속인가 봐.", "베지")]
    [InlineData("cn", "Korean", "cn", "MP不足。", "这是哪里？\n好像是雾蒙蒙的森林。", "维兹")]
    [InlineData("en", "Korean", "en", "Not enough MP.", "Where am I?\nA misty forest, it seems.", "Vezi")]
    [InlineData(null, "Korean", "kr", "MP가 부족합니다.", "여기가 어디지?\n안개 낀 숲 속인가 봐.", "베지")]
    [InlineData(null, "English", "en", "Not enough MP.", "Where am I?\nA misty forest, it seems.", "Vezi")]
    [InlineData("", "English", "en", "Not enough MP.", "Where am I?\nA misty forest, it seems.", "Vezi")]
    public void Texts_come_in_the_chosen_language_or_else_the_language_in_use(
        string? languageOption, string system, string language, string info13, string talk, string name)
    {
        var store = new MemoryStore();
        // The option goes into the store before Demo, which loads the tables at once. With "cn"
        // stored on a Korean system the result is "cn"; with null or an empty option, Korean gives
        // "kr" and English gives "en".
        if (languageOption != null) store.SetString("languageOption", languageOption);
        var (world, ui) = Demo(store, system);

        Assert.Equal(language, ui.language);
        Assert.Same(world.Resources.Load<Font>("basicFont_" + language), ui.basicFont);
        Assert.Equal(info13, ui.GetInfoText(13));
        // The two talk lists run in parallel: the index of an id is also the index of its text.
        Assert.Equal(talk, ui.talkList_text[ui.talkList_id.IndexOf("prologue_1")]);
        Assert.Equal(name, ui.GetName("vezi"));
        // The service must share the data set's item tables, not hold copies, hence the check for
        // the same object.
        Assert.Same(ui.dataSet!.itemInfo, ui.itemInfo);
        Assert.Same(ui.dataSet.itemNameInfo, ui.itemNameInfo);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void Info_texts_fall_back_to_the_second_entry_and_the_first_of_two_equal_numbers_wins()
    {
        // Number 7 occurs twice and the earlier row wins. 8 and -7 match no row, so they get
        // "Second.", the row in second place, although its own number is 900.
        var pack = DemoWithEnglishInfo(new[] { ("7", "First."), ("900", "Second."), ("7", "Again."), ("441", "Last.") });
        var (world, ui) = Open(pack);
        Assert.Equal("First.", ui.GetInfoText(7));
        Assert.Equal("Last.", ui.GetInfoText(441));
        Assert.Equal("Second.", ui.GetInfoText(8));
        Assert.Equal("Second.", ui.GetInfoText(-7));
        // The space after the 8 keeps a warning about a number such as 80 from matching.
        Assert.Contains(Warnings(world), w => w.Contains("info text 8 ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_info_text_asked_for_before_the_scene_set_up_loads_the_tables_first()
    {
        // Only the manager object, out of title mode: nothing sets the window service up.
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "Title.scene.json")))!;
        // A JSON node can have only one parent, so the manager is cloned before it is put into the
        // new scene's array.
        var manager = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == DataSet.ManagerName)!.DeepClone();
        foreach (var c in manager["components"]!.AsArray())
            if ((string?)c!["type"] == "DataSet") c["titleMode"] = false;
        var pack = TestHost.DemoPack(("scenes/Title.scene.json", new System.Text.Json.Nodes.JsonObject { ["objects"] = new System.Text.Json.Nodes.JsonArray(manager) }.ToJsonString()));
        // The world is built directly, because UiWorlds.Open throws when the scene has no "Canvas"
        // and would also load the tables itself.
        var world = Hosts.World(pack, new MemoryStore(), "English");
        world.Enter("Title");
        var ui = world.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;
        // Checked before and after the request, the flag shows that GetInfoText itself brought
        // about the loading.
        Assert.False(ui.settingXML);
        Assert.Equal("Not enough MP.", ui.GetInfoText(13));
        Assert.True(ui.settingXML);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void A_table_without_a_second_text_gives_an_empty_text_with_a_warning()
    {
        // With a single row there is no second entry to fall back on, so asking for 8 ends in an
        // empty text.
        var pack = DemoWithEnglishInfo(new[] { ("7", "Only.") });
        var (world, ui) = Open(pack);
        Assert.Equal("", ui.GetInfoText(8));
        Assert.Contains(Warnings(world), w => w.Contains("info text 8", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("vezi", "Vezi")]
    [InlineData("boss", "Boar King")]
    [InlineData("crlf", "Windows")]
    [InlineData("empty", "")]
    [InlineData("nobody", "")]
    [InlineData("Vezi", "")]
    public void Names_are_the_text_between_the_first_and_second_colon_or_empty(string key, string expected)
    {
        // The five line breaks make six entries, counting the empty line and the piece after the
        // last break. "boss:Boar King:boss" yields "Boar King", the carriage return is not part of
        // "Windows", and the key "Vezi" finds nothing because case matters and it is only a value
        // here.
        var pack = TestHost.DemoPack(("resources/XML/nameList_en.txt", "vezi:Vezi\nboss:Boar King:boss\n\ncrlf:Windows\r\nempty:\n"));
        var (world, ui) = Open(pack);
        Assert.Equal(expected, ui.GetName(key));
        Assert.Equal(6, ui.nameList.Length);    // empty lines and the final piece stay entries
        // An unknown key is no cause for a warning, unlike a line that matches but has no colon.
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void A_matching_name_line_without_a_colon_gives_an_empty_name_with_a_warning()
    {
        var pack = TestHost.DemoPack(("resources/XML/nameList_en.txt", "vezi\n"));
        var (world, ui) = Open(pack);
        Assert.Equal("", ui.GetName("vezi"));
        Assert.Contains(Warnings(world), w => w.Contains("'vezi'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en", "One.nn-Two.", "One.\nTwo.")]
    [InlineData("en", "Anna runs the inn.", "Anna runs the inn.")]
    [InlineData("kr", "하나nn둘", "하나\n둘")]
    [InlineData("kr", "a.nn-b", "a.\n-b")]
    [InlineData("cn", "一nn二nn-三", "一\n二\n-三")]
    public void Line_breaks_are_nn_and_in_English_nn_with_a_hyphen(string language, string raw, string expected)
    {
        // The Korean tables carry no suffix in their file names; the other languages add "_en" or
        // "_cn".
        var suffix = language == "kr" ? "" : "_" + language;
        // The same raw text goes into both tables, so one case covers info texts and talk lines.
        // In English only "nn-" breaks the line, which leaves "Anna" and "inn" whole; in Korean
        // and Chinese a bare "nn" breaks it and a hyphen after it stays, so "a.nn-b" becomes "a.",
        // a break and "-b".
        var pack = TestHost.DemoPack(
            ($"resources/XML/infoTextXML{suffix}.xml", InfoTable(("1", raw), ("2", "x"))),
            ($"resources/XML/talkListXML{suffix}.xml", $"<ItemList><Talk talkID=\"t\" talkText=\"{raw}\" /></ItemList>"));
        var store = new MemoryStore();
        store.SetString("languageOption", language);
        var (_, ui) = Open(pack, store);
        Assert.Equal(expected, ui.GetInfoText(1));
        Assert.Equal(new[] { expected }, ui.talkList_text);
        Assert.Equal(new[] { "t" }, ui.talkList_id);
    }

    [Fact]
    public void The_tables_load_once_per_manager()
    {
        var store = new MemoryStore();
        var (world, ui) = Demo(store);
        Assert.Equal("Not enough MP.", ui.GetInfoText(13));
        store.SetString("languageOption", "kr");
        // Demo has already loaded the tables once. Both places that hold the language are changed
        // before the second call, so an unchanged English text can only come from the tables being
        // kept.
        ui.dataSet!.language = "kr";
        ui.SetXMLFiles();
        Assert.Equal(("en", "Not enough MP."), (ui.language, ui.GetInfoText(13)));
        Assert.Single(world.Log.Entries, e => e.Text.StartsWith("text tables loaded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("kr", "", "XML/talkListXML")]
    [InlineData("cn", "kr", "XML/talkListXML_cn")]
    [InlineData(null, "kr", "XML/talkListXML")]
    [InlineData(null, "en", "XML/talkListXML_en")]
    public void The_talk_list_follows_the_chosen_language_and_keeps_every_attribute(string? languageOption, string inUse, string resource)
    {
        var (world, _) = Demo();
        // Setting the option after the world is open is early enough here, because TalkIO looks at
        // the store when it is called. A stored "cn" beats "kr" in use, and without an option the
        // language in use decides.
        if (languageOption != null) world.Store.SetString("languageOption", languageOption);
        Assert.Equal(resource, TalkIO.ResourceName(world, inUse));
        // The path argument has no influence: the lines still come from the resource checked
        // above.
        var lines = TalkIO.Read(world, "ignored/path", inUse);
        var first = lines[0];
        Assert.Equal(("EventFiles/event_1", "prologue_1", "vezi", "normal", "1"), (first.motherEventName, first.talkID, first.name, first.emotion, first.eventNum));
        // every line of the file, however many the demo holds
        var file = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", resource + ".xml"));
        // Splitting at each "<Talk " gives one piece more than there are lines, hence the minus
        // one.
        Assert.Equal(file.Split("<Talk ").Length - 1, lines.Count);
    }

    [Fact]
    public void A_talk_line_without_an_attribute_reads_it_as_empty()
    {
        // The elements are called Line instead of Talk and a comment stands between them, so the
        // reader must accept other element names and skip what is no element.
        var pack = TestHost.DemoPack(("resources/XML/talkListXML_en.xml",
            "<ItemList><Line talkID=\"a\" talkText=\"Hi.\" /><!-- note --><Line talkID=\"b\" /></ItemList>"));
        var world = Hosts.World(pack);
        world.Store.SetString("languageOption", "en");
        var lines = TalkIO.Read(world);
        Assert.Equal(new[] { ("a", "Hi.", ""), ("b", "", "") }, lines.Select(l => (l.talkID, l.talkText, l.eventNum)));
    }

    [Theory]
    [InlineData(false, 0, "", false, " ", " ")]
    [InlineData(true, 0, "", false, "Template", "Template")]
    [InlineData(false, 13, "", false, "Not enough MP.", "Not enough MP.")]
    [InlineData(false, 0, "Given", false, "Given", "Given ")]
    [InlineData(false, 0, "", true, " ", " ")]
    public void Labels_set_themselves_up_once_in_their_first_late_step(
        bool noRefresh, int infoTextNum, string settingString, bool noChangeFont, string afterFirstFrame, string afterSecondFrame)
    {
        // The template starts with the Korean font in an English world, so a changed font can be
        // told from an untouched one. Values are written into the JSON here, before the label
        // exists.
        var template = "{\"name\":\"label\",\"components\":[{\"type\":\"RectTransform\"}," +
            "{\"type\":\"Text\",\"font\":\"basicFont_kr\",\"text\":\"Template\"}," +
            $"{{\"type\":\"SimpleUIText\",\"noRefresh\":{Json(noRefresh)},\"infoTextNum\":{infoTextNum},\"noChangeFont\":{Json(noChangeFont)}}}]}}";
        var pack = TestHost.DemoPack(("resources/UI/label.template.json", template));
        var (world, ui) = Open(pack);
        var label = world.Instantiate(world.Resources.Load<Template>("UI/label")!, ui.canvasTransform).GetComponent<Text>()!;
        if (settingString.Length > 0)
        {
            label.text = settingString;
            // The setting is given before the first frame, since the label sets itself up only
            // once. "Given" shows unchanged after that frame and gains a trailing space in the
            // next, while a label with no text and no number shows a single space.
            label.Obj.GetComponent<SimpleUIText>()!.settingString = settingString;
        }
        world.StepFrames();
        Assert.Equal(afterFirstFrame, label.text);
        // Only noChangeFont keeps the template's font; the noRefresh case keeps its text but still
        // gets the service's font.
        Assert.Same(noChangeFont ? world.Resources.Load<Font>("basicFont_kr") : ui.basicFont, label.font);
        world.StepFrames();
        Assert.Equal(afterSecondFrame, label.text);
    }

    /// <summary>
    /// C# would write a bool as "True" or "False", which JSON does not accept.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";

    [Theory]
    [InlineData("cn", "basicFont_cn")]
    [InlineData("kr", "basicFont_kr")]
    [InlineData(null, "basicFont_en")]
    public void A_font_table_picks_the_font_of_the_chosen_language_once(string? languageOption, string font)
    {
        var (world, ui) = Demo();
        if (languageOption != null) world.Store.SetString("languageOption", languageOption);
        var label = world.CreateObject("label", ui.canvasTransform).AddComponent<Text>();
        // The starting font belongs to neither list entry, so it can remain only if no language
        // matched.
        label.font = world.Resources.Load<Font>("basicFont_en");
        var setFont = label.Obj.AddComponent<SetFont>();
        setFont.languageList = new[] { "kr", "cn" };
        // The lists are paired by index: "cn" is at 1 and picks the font at 1. Without a stored
        // option nothing is picked, yet the component still counts as set.
        setFont.fontList = new[] { world.Resources.Load<Font>("basicFont_kr")!, world.Resources.Load<Font>("basicFont_cn")! };
        world.StepFrames();
        Assert.Same(world.Resources.Load<Font>(font), label.font);
        Assert.True(setFont.setting);
        // Clearing the font shows whether the component acts again; it must stay null after
        // another frame.
        label.font = null;
        world.StepFrames();
        Assert.Null(label.font);
    }
}
