using Vezi.Game.Events;

namespace Vezi.Game.State;

// One record per element of the data tables. Every value stays text; whoever uses a field parses it there. Each
// column the game reads declares what it holds ([Takes]); the content check holds every record of a table to it.

/// <summary>An item of the item table.</summary>
public class itemStat
{
    [Takes(FieldKind.Text, Key = true)]
    public string id = "";
    [Takes(FieldKind.Text)]
    public string area = "";
    [Takes(FieldKind.Text, WordsOf = typeof(Menus.ItemEffects), Joined = true, Breaks = "the item box knows no such effect, and using the item does nothing")]
    public string type = "";
    [Takes(FieldKind.Number, Least = 0, Breaks = "a potion would take away what it gives, with no floor")]
    public string power = "";
    [Takes(FieldKind.ItemCounts)]
    public string needItem = "";
    [Takes(FieldKind.WholeNumber, Least = 0, Breaks = "buying it would pay her")]
    public string cost = "";
    [Takes(FieldKind.Text)]
    public string spriteName = "";
}

/// <summary>The name and explanation of an item, in the language of the table.</summary>
public class itemNameStat
{
    [Takes(FieldKind.Text)]
    public string id = "";
    [Takes(FieldKind.Text)]
    public string name = "";
    [Takes(FieldKind.Text)]
    public string explain = "";
}

/// <summary>A magic of the magic table.</summary>
public class magicStat
{
    [Takes(FieldKind.Text, Key = true)]
    public string ID = "";
    [Takes(FieldKind.Number, Words = ["?"])]
    public string power = "";
    [Takes(FieldKind.Number, Words = ["?"])]
    public string needMp = "";
    [Takes(FieldKind.ItemCounts)]
    public string needItem = "";
    [Takes(FieldKind.Text, WordsOf = typeof(MagicProps), Breaks = "its slot and its explanation know no such element")]
    public string prop = "";
    [Takes(FieldKind.Text)]
    public string circleSound = "";
    [Takes(FieldKind.Number)]
    public string shakePower = "";
    [Takes(FieldKind.Number)]
    public string shakeTime = "";
    [Takes(FieldKind.Number)]
    public string shakeTiming = "";
}

/// <summary>The name and explanation of a magic.</summary>
public class magicNameStat
{
    [Takes(FieldKind.Text)]
    public string id = "";
    [Takes(FieldKind.Text)]
    public string name = "";
    [Takes(FieldKind.Text)]
    public string explain = "";
}

/// <summary>An enemy of the enemy table.</summary>
public class enemyStat
{
    [Takes(FieldKind.Text, Key = true)]
    public string enemyID = "";
    [Takes(FieldKind.WholeNumber, Least = 1, Codes = ["2222", "3333", "4444"], Breaks = "the battle counts it as defeated before it acts")]
    public string hp = "";
    [Takes(FieldKind.WholeNumber, Least = 0, Codes = ["4444"], Breaks = "a battle needs 0 or more")]
    public string att = "";
    [Takes(FieldKind.Number, Least = 0, Most = 100_000, Breaks = "its spell's damage would be past any HP, or heal her")]
    public string sp = "";
    [Takes(FieldKind.Number, Least = 0, Most = 1000, Breaks = "past that the enemy takes every turn before she can act (0 counts as 4)")]
    public string agt = "";
    [Takes(FieldKind.WholeNumber, Least = 0, Breaks = "a battle needs 0 or more")]
    public string aDef = "";
    [Takes(FieldKind.WholeNumber, Least = 0, Breaks = "a battle needs 0 or more")]
    public string mDef = "";
    [Takes(FieldKind.Text)]
    public string actPattern = "";
}

/// <summary>The name and explanation of an enemy.</summary>
public class enemyNameStat
{
    [Takes(FieldKind.Text)]
    public string id = "";
    [Takes(FieldKind.Text)]
    public string name = "";
    [Takes(FieldKind.Text)]
    public string explain = "";
}

/// <summary>One numbered info text.</summary>
public class InfoXMLField
{
    [Takes(FieldKind.WholeNumber)]
    public string infoTextID = "";
    [Takes(FieldKind.Text)]
    public string infoText = "";
}

/// <summary>
/// The elements a magic's <c>prop</c> takes: the explanation and the magic book switch over these constants and the
/// magic table's column declares them, so the check's words and the code's agree.
/// </summary>
public static class MagicProps
{
    public const string Ice = "ice";
    public const string Fire = "fire";
    public const string Thunder = "thunder";
    public const string None = "none";
    public const string RecoverHp = "recoverHP";
    public const string PowerUp = "powerUp";
    public const string SaveMp = "saveMP";
}
