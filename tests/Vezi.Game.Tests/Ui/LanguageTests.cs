/*
 * Checks the demo's translated texts in two ways. The first theory plays the title, a talk and the
 * encyclopedia in a chosen language and compares the labels on screen with expected words. The
 * other tests start no world: they read the enemy tables, name lists and credits template straight
 * from the demo folder and check the raw text.
 */
using System.Text.RegularExpressions;
using Vezi.Game.State;
using Vezi.Game.Tests.TitleSide;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Ui;

/// <summary>The title, a talk and the encyclopedia played in each language of the demo: every text they show is that language's.</summary>
public class LanguageTests
{
    /// <summary>
    /// The test reads the words by position: 0 to 3 follow the order of its button array, 4 is read
    /// from the talk window and 5 from the enemy list.
    /// </summary>
    public static TheoryData<string, string[]> Languages => new()
    {
        // the title's Album, Options, Play and Credits; the talk window's Skip; the encyclopedia's empty page
        { "en", ["Album", "Options", "Play", "Credits", "Skip", "No enemy met yet."] },
        { "kr", ["앨범", "설정", "플레이", "만든 사람들", "건너뛰기", "아직 만난 적이 없어요."] },
        { "cn", ["相册", "设置", "游戏", "制作人员", "跳过", "还没有遇到敌人。"] },
    };

    /// <summary>
    /// The part before the first slash is looked up in the world and the rest below that object, so
    /// the path needs at least one slash: "a/b/c" finds "a", then "b/c" under it.
    /// </summary>
    private static string TextOf(World world, string path) => world.Find(path.Split('/')[0])!.Find(path[(path.IndexOf('/') + 1)..])!.GetComponent<Text>()!.text;

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_title_a_talk_and_the_encyclopedia_show_their_texts_in_the_language(string language, string[] expected)
    {
        var (title, _) = TitleWorlds.OpenTitle(language: language);
        title.StepFor(0.5f);
        string[] buttons = ["button_illust", "button_option", "button_gpgs", "button_info"];
        Assert.Equal(expected[..4], buttons.Select(b => title.Find(b)!.Find("Text")!.GetComponent<Text>()!.text));

        var world = TitleWorlds.Start(language: language);
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var ui = TitleWorlds.UiOf(world);
        ui.CreateCharacterTalkWindow("vezi", "normal", "prologue_1", "0");
        world.StepFor(0.5f);
        Assert.Equal(expected[4], world.Find("talkWindow")!.Find("button_skip/Text")!.GetComponent<Text>()!.text);
        // The talk is closed and given a second to go before the next window opens.
        ui.CloseTalkWindow();
        world.StepFor(1f);
        ui.CreateWindow("enemyListPanel");
        world.StepFor(1f);
        Assert.Equal(expected[5], TextOf(world, "enemyListPanel/enemyListPanel_sub/infoText_1"));
    }

    // Every enemy's explanation is written in each table's own language, and the heroine's Chinese name is one.
    [Theory]
    [InlineData("kr", "[\\uAC00-\\uD7A3]")]
    [InlineData("cn", "[\\u4E00-\\u9FFF]")]
    public void Each_enemy_table_explains_every_enemy_in_its_own_language(string language, string script)
    {
        var file = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", "XML", "enemyNameXML_" + language + ".xml"));
        // The pattern reads raw text, so it sees only rows with id as the first attribute and
        // explain later in the same tag. An empty explain still matches and then fails the script
        // check below.
        var rows = Regex.Matches(file, "<Stat id=\"([^\"]+)\"[^>]* explain=\"([^\"]*)\"").Select(m => (id: m.Groups[1].Value, explain: m.Groups[2].Value)).ToList();
        Assert.NotEmpty(rows);
        // One character of the script is enough for a row to pass; a failure lists the ids of the
        // rows without any.
        Assert.Empty(rows.Where(r => !Regex.IsMatch(r.explain, script)).Select(r => r.id));
        if (language == "cn")
            foreach (var table in Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "resources", "XML"), "*_cn.*"))
                Assert.DoesNotContain("维姬", File.ReadAllText(table));
    }

    // Her houses are named after her in every language, by the same name the talks give her.
    [Theory]
    [InlineData("kr")]
    [InlineData("en")]
    [InlineData("cn")]
    public void Every_house_of_hers_carries_her_name_in_the_language(string language)
    {
        var lines = File.ReadAllLines(Path.Combine(TestHost.DemoFolder, "resources", "XML", "nameList_" + language + ".txt"));
        // The colon belongs to the prefix, so "vezi" cannot match a longer key. Single makes a
        // missing or doubled key throw.
        string Name(string key) => lines.Single(l => l.StartsWith(key + ":", StringComparison.Ordinal))[(key.Length + 1)..];
        var houses = lines.Where(l => l.StartsWith("VeziHouse_", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]).ToList();
        Assert.NotEmpty(houses);
        Assert.All(houses, house => Assert.Contains(Name("vezi"), Name(house)));
    }

    // A credits line is shown as written: no line starts or ends with a blank.
    [Fact]
    public void No_line_of_the_credits_starts_or_ends_with_a_blank()
    {
        var credits = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", "UI", "creditPanel.template.json")));
        var texts = new List<string>();
        // Goes down the template's object tree and collects the text of components on objects
        // named infoText_ and something; objects without children end the descent.
        void Walk(System.Text.Json.JsonElement o)
        {
            if (o.TryGetProperty("name", out var name) && name.GetString()!.StartsWith("infoText_", StringComparison.Ordinal))
                foreach (var c in o.GetProperty("components").EnumerateArray())
                    if (c.TryGetProperty("text", out var text)) texts.Add(text.GetString()!);
            if (o.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Walk(child);
        }
        Walk(credits.RootElement);
        // The fixed count keeps the next check from passing on an empty list if the objects are
        // renamed. Adding a credits text means changing it.
        Assert.Equal(3, texts.Count);
        // Each text is split at its line breaks first, so blanks around an inner break are caught
        // too. An empty line passes.
        Assert.All(texts.SelectMany(t => t.Split('\n')), line => Assert.Equal(line.Trim(), line));
    }
}
