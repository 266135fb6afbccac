using System.Reflection;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

public class TableLayoutTests
{
    // Each table's record written by hand with every attribute holding its own name: a field read from its
    // neighbour's attribute shows, which a write-and-read-back through the same layout would not. The second
    // record has its attributes the other way round, with one the table does not know among them.
    public static TheoryData<string, string, string, Type> Tables => new()
    {
        { "XML/itemInfoXML", "StatList", "Stat", typeof(itemStat) },
        { "XML/itemNameXML_en", "StatList", "Stat", typeof(itemNameStat) },
        { "XML/magicInfoXML", "StatList", "Stat", typeof(magicStat) },
        { "XML/magicNameXML_en", "StatList", "Stat", typeof(magicNameStat) },
        { "XML/enemyInfoXML", "StatList", "Stat", typeof(enemyStat) },
        { "XML/enemyNameXML_en", "StatList", "Stat", typeof(enemyNameStat) },
        { "XML/infoTextXML_en", "ItemList", "Item", typeof(InfoXMLField) },
        { "XML/talkListXML_en", "ItemList", "Talk", typeof(RecTalk) },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_field_reads_from_the_attribute_of_its_own_name(string resource, string root, string element, Type record)
    {
        var fields = record.GetFields(BindingFlags.Public | BindingFlags.Instance);
        var attributes = fields.Select(f => $"{f.Name}=\"{f.Name}\"").ToList();
        var backwards = Enumerable.Reverse(attributes).ToList();
        backwards.Insert(1, "unknown=\"x\"");
        var xml = $"<{root}><{element} {string.Join(" ", attributes)} /><{element} {string.Join(" ", backwards)} /></{root}>";
        var world = Hosts.World(TestHost.Pack(("resources/" + resource + ".xml", xml)));
        world.Store.SetString("language", "en");
        world.Store.SetString("languageOption", "en");

        IReadOnlyList<object> read = record.Name switch
        {
            nameof(itemStat) => ItemIO.Read(world),
            nameof(itemNameStat) => ItemNameIO.Read(world),
            nameof(magicStat) => MagicIO.Read(world),
            nameof(magicNameStat) => MagicNameIO.Read(world),
            nameof(enemyStat) => EnemyIO.Read(world),
            nameof(enemyNameStat) => EnemyNameIO.Read(world),
            nameof(InfoXMLField) => InfoXML.Read(world),
            _ => TalkIO.Read(world),
        };

        Assert.Equal(2, read.Count);
        foreach (var rec in read) Assert.All(fields, f => Assert.Equal(f.Name, f.GetValue(rec)));
        Assert.Empty(world.Log.Warnings);
    }
}
