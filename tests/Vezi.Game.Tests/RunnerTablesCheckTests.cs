namespace Vezi.Game.Tests;

/// <summary>
/// A copy of the demo with one mistake of each kind the table, language and button rules find, planted as a new
/// author makes them: `--check` names each at its file and element, with one message.
/// </summary>
public class RunnerTablesCheckTests
{
    // The file, the text it holds, the text planted in its place, and where the check tells it (a file, its line and
    // column left out, since the demo changes) with what it says there.
    public static readonly (string file, string from, string to, string at, string said)[] Planted =
    [
        // Herb tea brewed from herb tea.
        ("resources/XML/itemInfoXML.xml", "id=\"herbTea\" area=\"forest\" type=\"portion_mp\" power=\"20\" needItem=\"herb+2\"",
            "id=\"herbTea\" area=\"forest\" type=\"portion_mp\" power=\"20\" needItem=\"herb+2,herbTea\"",
            "resources/XML/itemInfoXML.xml", "item 'herbTea' is made of itself"),
        // The grove's heroine with ten times her maximum HP, and a sound three times its loudest.
        ("scenes/Grove_storyGallery.scene.json", "\"maxHp\": 100, \"hp\": 100", "\"maxHp\": 100, \"hp\": 1000",
            "scenes/Grove_storyGallery.scene.json", "SystemManager: DataSet.hp: 1000 is above DataSet.maxHp 100"),
        ("scenes/Grove_storyGallery.scene.json", "{\"name\": \"SystemManager\", \"components\": [{\"type\": \"AudioSource\"}", "{\"name\": \"SystemManager\", \"components\": [{\"type\": \"AudioSource\", \"volume\": 3}",
            "scenes/Grove_storyGallery.scene.json", "SystemManager: AudioSource.volume: 3 is above 1"),
        // The merchant's stock with the herb tea twice.
        ("scenes/PrologueScene_forest.scene.json", "\"itemList\": [\"herbTea\", \"redPotion\",", "\"itemList\": [\"herbTea\", \"redPotion\", \"herbTea\",",
            "scenes/PrologueScene_forest.scene.json", "merchantPoint: warning: Merchant.itemList[2]: 'herbTea' is in the stock already (entry 0)"),
        // The meadow switch turning a mistyped switch on as well.
        ("scenes/PrologueScene_forest.scene.json", "\"OnSwitchsIfTouch\": [280]", "\"OnSwitchsIfTouch\": [280, 189]",
            "scenes/PrologueScene_forest.scene.json", "sceneDecor/meadowSwitch: warning: ColliderSwitch.OnSwitchsIfTouch: story switch 189 is turned on, but nothing reads it"),
        // A Chinese talk line left empty, and a Korean one broken as English breaks it.
        ("resources/XML/talkListXML_cn.xml", "talkText=\"先回家吧。\"", "talkText=\"\"",
            "resources/XML/talkListXML_cn.xml", "'prologue_2': talkText is empty in \"cn\", but \"kr\", \"en\" have words for it"),
        ("resources/XML/talkListXML.xml", "talkText=\"여기가 어디지?nn안개", "talkText=\"여기가 어디지?nn-안개",
            "resources/XML/talkListXML.xml", "'prologue_1': talkText writes a line break \"nn-\" as English does"),
        // The field HUD's status button with a typo in its message.
        ("resources/UI/playUI.template.json", "\"functionName\": \"ShowStat\"", "\"functionName\": \"ShowStats\"",
            "resources/UI/playUI.template.json", "playUI/Center/button_stat: ButtonBasic.functionName: no component of its target as it is aimed (PlayControl) answers 'ShowStats' without an argument (did you mean 'ShowStat'?)"),
    ];

    [Fact]
    public void The_check_names_each_planted_table_language_and_button_mistake_once_at_its_place() =>
        PlantedDemo.CheckNamesEachOnce(Planted, "vezi-tables-check-");
}
