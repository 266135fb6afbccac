/*
 * Checks how the XML tables of a content pack are read into records and written back. Typically a
 * test builds a small pack, opens a world over it, stores a language choice and compares what the
 * static readers return with the expected records and with the warnings in the world's log. Two
 * store keys matter: the name readers go by language, the info texts and the talk list by
 * languageOption, so a test must set the one its tables need before it reads. A damaged or absent
 * table is expected to end in a warning and an empty list, not in an exception.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Events;
using Vezi.Game.State;

namespace Vezi.Game.Tests.State;

public class TableTests
{
    /// <summary>
    /// The name goes into the attribute unescaped, so it must not hold a quote, an ampersand or an
    /// opening angle bracket. The id is the same in each table, which leaves the name to tell which
    /// one was read.
    /// </summary>
    private static string Names(string name) =>
        "<StatList><Stat id=\"herb\" name=\"" + name + "\" explain=\"x\" /></StatList>";

    /// <summary>
    /// The Korean item names carry the suffix _kr while the Korean info texts carry none, and both
    /// rules are tested against this pack. Magic and enemy names exist in English only.
    /// </summary>
    private static ContentPack LanguagePack() => TestHost.Pack(
        ("resources/XML/itemNameXML_kr.xml", Names("약초")),
        ("resources/XML/itemNameXML_en.xml", Names("Herb")),
        ("resources/XML/itemNameXML_cn.xml", Names("草药")),
        ("resources/XML/magicNameXML_en.xml", Names("Fire")),
        ("resources/XML/enemyNameXML_en.xml", Names("Wolf")),
        ("resources/XML/infoTextXML.xml", "<ItemList><Item infoTextID=\"1\" infoText=\"한\" /></ItemList>"),
        ("resources/XML/infoTextXML_en.xml", "<ItemList><Item infoTextID=\"1\" infoText=\"en\" /></ItemList>"),
        ("resources/XML/infoTextXML_cn.xml", "<ItemList><Item infoTextID=\"1\" infoText=\"中\" /></ItemList>"));

    [Theory]
    [InlineData("kr", "약초")]
    [InlineData("en", "Herb")]
    [InlineData("cn", "草药")]
    public void Name_tables_follow_the_stored_language_with_its_suffix(string language, string expected)
    {
        var pack = LanguagePack();
        var world = Hosts.World(pack);
        world.Store.SetString("language", language);

        // The second argument names no table in the pack, so the read succeeds only if the stored
        // language wins over it.
        Assert.Equal(expected, Assert.Single(ItemNameIO.Read(world, "ignored")).name);
    }

    [Fact]
    public void Magic_and_enemy_names_read_their_own_tables()
    {
        var pack = LanguagePack();
        var world = Hosts.World(pack);
        // The pack holds these two tables with the suffix _en alone; another language would give
        // an empty list and a warning.
        world.Store.SetString("language", "en");

        Assert.Equal("Fire", Assert.Single(MagicNameIO.Read(world)).name);
        Assert.Equal("Wolf", Assert.Single(EnemyNameIO.Read(world)).name);
    }

    [Theory]
    [InlineData("kr", "XML/infoTextXML", "한")]
    [InlineData("en", "XML/infoTextXML_en", "en")]
    [InlineData("cn", "XML/infoTextXML_cn", "中")]
    public void Info_texts_follow_the_stored_language_choice_without_suffix_for_kr(string choice, string resource, string text)
    {
        var pack = LanguagePack();
        var world = Hosts.World(pack);
        world.Store.SetString("languageOption", choice);

        Assert.Equal(resource, InfoXML.ResourceName(world));
        // The record has the id 1 in all three tables, so the text is what proves that the file
        // behind the resource name was opened.
        var field = Assert.Single(InfoXML.Read(world));
        Assert.Equal(("1", text), (field.infoTextID, field.infoText));
    }

    /// <summary>
    /// A null choice leaves the key unset and an empty one stores an empty string; both fall back
    /// to the language in use. In the last row the stored en beats the kr in use.
    /// </summary>
    [Theory]
    [InlineData(null, "en", "XML/infoTextXML_en")]
    [InlineData(null, "kr", "XML/infoTextXML")]
    [InlineData("", "cn", "XML/infoTextXML_cn")]
    [InlineData("en", "kr", "XML/infoTextXML_en")]
    public void Without_a_stored_choice_the_info_texts_follow_the_language_in_use(string? choice, string inUse, string resource)
    {
        var pack = LanguagePack();
        var world = Hosts.World(pack);
        if (choice != null) world.Store.SetString("languageOption", choice);

        Assert.Equal(resource, InfoXML.ResourceName(world, inUse));
    }

    [Fact]
    public void Text_between_records_warns_and_the_records_around_it_still_read()
    {
        // Three nodes here are no records: the text "stray", the CDATA section and the text
        // "tail". Each one costs a warning of its own, hence the count of 3 below, and the reader
        // goes on to the next element.
        var pack = TestHost.Pack(("resources/XML/enemyInfoXML.xml",
            "<StatList><Stat enemyID=\"a\" />stray<![CDATA[x]]><Stat enemyID=\"b\" />tail</StatList>"));
        var world = Hosts.World(pack);

        Assert.Equal(new[] { "a", "b" }, EnemyIO.Read(world).Select(e => e.enemyID));
        Assert.Equal(3, world.Log.Warnings.Count(w => w.Text.Contains("where a record element belongs", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_attribute_reads_as_empty_and_any_element_name_is_a_record()
    {
        // The XML declaration, the white space between elements, the comment and the nested note
        // element must all pass without a warning, unlike loose text. The second record is an Item
        // where the first is a Stat, and both are read.
        var pack = TestHost.Pack(("resources/XML/itemInfoXML.xml",
            "<?xml version=\"1.0\"?>\n<StatList>\n  <!-- food -->\n  <Stat id=\"herb\" power=\"5\" />\n  <Item id=\"tent\" cost=\"200\"><note /></Item>\n</StatList>"));
        var world = Hosts.World(pack);
        var items = ItemIO.Read(world);

        Assert.Equal(2, items.Count);
        // An absent attribute gives an empty string, not null: herb has no cost and no area, tent
        // no spriteName.
        Assert.Equal(("herb", "5", "", ""), (items[0].id, items[0].power, items[0].cost, items[0].area));
        Assert.Equal(("tent", "200", ""), (items[1].id, items[1].cost, items[1].spriteName));
        Assert.Empty(world.Log.Warnings);
    }

    /// <summary>
    /// The first row leaves a Stat unclosed, and the second has a sound structure under the wrong
    /// root. The third would be well-formed XML with its entity expanded, but a table that declares
    /// a document type has to be turned down like a broken one.
    /// </summary>
    [Theory]
    [InlineData("<StatList><Stat id=\"a\"></StatList>", "not well-formed")]
    [InlineData("<ItemList><Stat id=\"a\" /></ItemList>", "root element is 'ItemList'")]
    [InlineData("<!DOCTYPE StatList [<!ENTITY x \"boom\">]><StatList><Stat id=\"&x;\" /></StatList>", "not well-formed")]
    public void A_broken_table_warns_and_reads_empty(string xml, string warning)
    {
        var pack = TestHost.Pack(("resources/XML/enemyInfoXML.xml", xml));
        var world = Hosts.World(pack);

        Assert.Empty(EnemyIO.Read(world));
        // Both pieces must stand in the same warning, so that the log names the table together
        // with its reason.
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("XML/enemyInfoXML", StringComparison.Ordinal) && w.Text.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_table_warns_and_reads_empty()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);

        Assert.Empty(MagicIO.Read(world));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("XML/magicInfoXML", StringComparison.Ordinal));
    }

    [Fact]
    public void Written_tables_read_back_the_same()
    {
        // The .keep entry makes the folder resources/XML exist before the tables are written into
        // it by plain file path.
        using var pack = new PackFolder(("resources/XML/.keep", ""));
        var xml = Path.Combine(pack.Root, "resources", "XML");
        var items = new List<itemStat> { new() { id = "herb", area = "forest,cave", type = "portion_hp", power = "0.5", needItem = "a+2,b", cost = "5", spriteName = "herb" } };
        var magic = new List<magicStat> { new() { ID = "m#innc3f", power = "30,1.5", needMp = "8", needItem = "herb", prop = "fire", circleSound = "c", shakePower = "0.3", shakeTime = "0.5", shakeTiming = "0.8" } };
        var enemies = new List<enemyStat> { new() { enemyID = "wolf", hp = "90", att = "12", sp = "4", agt = "15", aDef = "5", mDef = "3", actPattern = "normal" } };
        // The ampersand, the angle brackets and the quotes would break an attribute if written
        // raw, so this record checks the escaping on the way out and the decoding on the way in.
        var names = new List<itemNameStat> { new() { id = "herb", name = "Herb & <more>", explain = "\"#power\"" } };
        var info = new List<InfoXMLField> { new() { infoTextID = "12", infoText = "Eat." } };
        ItemIO.Write(items, Path.Combine(xml, "itemInfoXML.xml"));
        MagicIO.Write(magic, Path.Combine(xml, "magicInfoXML.xml"));
        EnemyIO.Write(enemies, Path.Combine(xml, "enemyInfoXML.xml"));
        ItemNameIO.Write(names, Path.Combine(xml, "itemNameXML_en.xml"));
        InfoXML.Write(info, Path.Combine(xml, "infoTextXML_en.xml"));
        // The pack is opened after all five files are written, so they are there whether files are
        // looked up on opening or on reading.
        var world = Hosts.World(pack.Open());
        // Both keys are needed: language selects itemNameXML_en and languageOption selects
        // infoTextXML_en.
        world.Store.SetString("language", "en");
        world.Store.SetString("languageOption", "en");

        // Equivalent compares the records member by member, since the ones read are other objects
        // than the ones written. A field that a writer or reader drops shows up as a difference.
        Assert.Equivalent(items, ItemIO.Read(world), strict: true);
        Assert.Equivalent(magic, MagicIO.Read(world), strict: true);
        Assert.Equivalent(enemies, EnemyIO.Read(world), strict: true);
        Assert.Equivalent(names, ItemNameIO.Read(world), strict: true);
        Assert.Equivalent(info, InfoXML.Read(world), strict: true);
    }

    [Fact]
    public void A_table_that_is_a_link_is_not_followed_and_reads_empty()
    {
        using var pack = new PackFolder(("resources/XML/.keep", ""));
        // The target lies beside the pack folder, not in it, and borrows that folder's name so
        // that runs side by side do not share a file.
        var outside = Path.Combine(pack.Root, "..", Path.GetFileName(pack.Root) + "-outside.xml");
        File.WriteAllText(outside, "<StatList><Stat id=\"secret\" /></StatList>");
        try
        {
            // The first path is the link and the second its target. Were the link followed, the
            // record with the id "secret" would turn up in the list.
            File.CreateSymbolicLink(Path.Combine(pack.Root, "resources", "XML", "itemInfoXML.xml"), outside);
            var world = Hosts.World(pack.Open());
            Assert.Empty(ItemIO.Read(world));
            Assert.Contains(world.Log.Warnings, w => w.Text.Contains("link", StringComparison.Ordinal));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void The_talk_list_writes_and_reads_back_in_both_forms()
    {
        using var pack = new PackFolder(("resources/XML/.keep", ""));
        // The second line sets nothing but its talkID, so fields left at their default must
        // survive both forms as well.
        var talk = new List<RecTalk>
        {
            new() { motherEventName = "EventFiles/event_1", talkID = "prologue_1", name = "vezi", emotion = "normal", talkText = "Where <am> I?nn-Here & there.", eventNum = "1" },
            new() { talkID = "bare" },
        };
        var attributes = Path.Combine(pack.Root, "resources", "XML", "talkListXML_en.xml");
        // The element form is read by path and without a world, so its file can lie outside the
        // resources.
        var elements = Path.Combine(pack.Root, "talkValues.xml");
        TalkIO.Write(talk, attributes);
        TalkIO.WriteValue(talk, elements);
        var world = Hosts.World(pack.Open());
        world.Store.SetString("languageOption", "en");

        Assert.Equivalent(talk, TalkIO.Read(world), strict: true);
        Assert.Equivalent(talk, TalkIO.ReadValue(elements), strict: true);
        // Reading back alone would not show how the text is stored; this pins the escaped
        // characters in the file itself.
        Assert.Contains("<talkText>Where &lt;am&gt; I?nn-Here &amp; there.</talkText>", File.ReadAllText(elements), StringComparison.Ordinal);
        // A file of the attribute form read as the element form gives lines with no fields.
        Assert.All(TalkIO.ReadValue(attributes), t => Assert.Equal("", t.talkID));
    }

    [Theory]
    [InlineData("kr")]
    [InlineData("en")]
    [InlineData("cn")]
    public void The_demo_name_tables_run_parallel_to_their_stat_tables(string language)
    {
        // Only languageOption is stored, and before the title opens, so the tables held by the
        // data set must come up in that language from this one choice.
        var store = new MemoryStore();
        store.SetString("languageOption", language);
        var (world, ds) = DemoTitle(store);

        // The sequences are compared in order, so a name table needs the same ids, in the same
        // places and in the same number, as its stat table. A record added to one side alone fails
        // here.
        Assert.Equal(ds.itemInfo.Select(i => i.id), ds.itemNameInfo.Select(n => n.id));
        Assert.Equal(ds.magicStats.Select(m => m.ID), ds.magicNameStats.Select(n => n.id));
        Assert.Equal(ds.enemyStats.Select(e => e.enemyID), ds.enemyNameStat.Select(n => n.id));
        // The three record types share no base with a name, hence the list of objects and the
        // switch. A type the switch does not know gives an empty string and so fails.
        Assert.All(ds.itemNameInfo.Concat<object>(ds.magicNameStats).Concat(ds.enemyNameStat), n => Assert.NotEqual("", n switch
        {
            itemNameStat i => i.name,
            magicNameStat m => m.name,
            enemyNameStat e => e.name,
            _ => "",
        }));
        // Text 173 has to keep the marker #num in each of the three languages.
        Assert.Contains(InfoXML.Read(world), f => f.infoTextID == "173" && f.infoText.Contains("#num", StringComparison.Ordinal));
        Assert.Empty(world.Log.Warnings);
    }

    // Three records, the second with a byte that is not UTF-8 (0xFF) in its text, at line 3, column 35.
    internal static byte[] TableWithBadByte()
    {
        // The capital X occurs once in this text, which lets the next line find the place by
        // searching. A change to the second record moves the column that the warning test expects.
        var text = System.Text.Encoding.UTF8.GetBytes("<ItemList>\n  <Item infoTextID=\"1\" infoText=\"one\" />\n  <Item infoTextID=\"2\" infoText=\"tXo\" />\n  <Item infoTextID=\"3\" infoText=\"three\" />\n</ItemList>");
        text[Array.IndexOf(text, (byte)'X')] = 0xFF;
        return text;
    }

    [Fact]
    public void A_byte_that_is_not_UTF8_costs_one_character_and_one_warning_not_the_table()
    {
        // The pack is built from raw bytes because a string could not carry the lone 0xFF into the
        // file.
        var pack = ContentPack.FromMemory(new Dictionary<string, byte[]>
        {
            ["pack.json"] = System.Text.Encoding.UTF8.GetBytes("{\"scenes\":[\"Boot\"]}"),
            ["scenes/Boot.scene.json"] = System.Text.Encoding.UTF8.GetBytes("{\"objects\":[]}"),
            ["resources/XML/infoTextXML_en.xml"] = TableWithBadByte(),
        });
        var world = Hosts.World(pack);
        world.Store.SetString("languageOption", "en");

        // The bad byte becomes one U+FFFD, and the letters on both sides of it and the records
        // around it stay whole.
        Assert.Equal(new[] { "one", "t\uFFFDo", "three" }, InfoXML.Read(world).Select(f => f.infoText));
        Assert.Equal(3, InfoXML.Read(world).Count);
        // The table has been read twice by now, so a single warning also shows that a repeated
        // read does not repeat it.
        var warning = Assert.Single(world.Log.Warnings);
        Assert.StartsWith("resources/XML/infoTextXML_en.xml:3:35: the byte 0xFF is not UTF-8", warning.Text);
    }
}
