namespace Vezi.Game.Tests;

/// <summary>
/// A copy of the demo with one mistake of each kind the road play and the switch, start and text rules find, planted
/// as a new author makes them: `--check` names each at its file and element, with one message.
/// </summary>
public class RunnerRoadsCheckTests
{
    // The file, the text it holds, the text planted in its place, and where the check tells it with what it says.
    public static readonly (string file, string from, string to, string at, string said)[] Planted =
    [
        // The moon tree's talk after the outside-command mark, where no step volume moves it on.
        ("resources/EventFiles/event_325.txt", "|CharacterTalk:vezi:normal:journeyEnd_1:0|", "|NextEventAndWaitCommandFromOutside|CharacterTalk:vezi:normal:journeyEnd_1:0|",
            "resources/EventFiles/event_325.txt", "script line 2: \"CharacterTalk\": played from 'eventPoint_journeyEnd' of scene 'Grove_storyGallery' (its first road), the road stands still here"),
        // The acorn's script turning on "she is going out".
        ("resources/EventFiles/event_8.txt", "Destroy:itemObj|GetItem:custom", "Destroy:itemObj|SwitchOn:8|GetItem:custom",
            "resources/EventFiles/event_8.txt", "script line 2: \"SwitchOn\" turns on story switch 8, which the game's own code sets"),
        // The once-only battle turning off the quest's switch.
        ("resources/EventFiles/event_322.txt", "Battle:onceRabbit:badRabit:|EndEvent:End", "Battle:onceRabbit:badRabit:|SwitchOff:283|EndEvent:End",
            "resources/EventFiles/event_322.txt", "warning: script line 2: \"SwitchOff\" turns off story switch 283, which keeps the point 'eventPoint_quest' of scene 'Meadow_forestEdge' away"),
        // The quest's two captions one info text.
        ("resources/EventFiles/event_323.txt", "QuestionWindow_long:37:38:1:39:4", "QuestionWindow_long:37:38:1:38:4",
            "resources/EventFiles/event_323.txt", "script line 1: \"QuestionWindow_long\" shows info text 38 as both its yes caption and its no caption"),
        // A line break written as an escape.
        ("resources/XML/talkListXML_en.xml", "talkText=\"The forest has stopped whispering. It is so quiet here.\"", "talkText=\"The forest has stopped whispering.\\nIt is so quiet here.\"",
            "resources/XML/talkListXML_en.xml", "'journeyEnd_1': talkText holds \"\\n\", which a player reads as written"),
        // A start delay in milliseconds.
        ("scenes/Meadow_forestEdge.scene.json", "\"eventName\": \"EventFiles/event_322\", \"meetingRange\": 1,", "\"eventName\": \"EventFiles/event_322\", \"meetingRange\": 1, \"delayTime\": 600,",
            "scenes/Meadow_forestEdge.scene.json", "eventPoint_once: warning: EventLoader.delayTime: 600 s is above 60 s"),
        // A key the branch gallery waits for, which the pack names but nothing gives.
        ("scenes/Grove_storyGallery.scene.json", "\"eventName\": \"EventFiles/event_311\", \"meetingRange\": 1,", "\"eventName\": \"EventFiles/event_311\", \"meetingRange\": 1, \"startItem\": \"goldKey\",",
            "scenes/Grove_storyGallery.scene.json", "eventPoint_branches: EventLoader.startItem: nothing in the pack gives her 'goldKey'"),
        ("resources/XML/itemInfoXML.xml", "  <Stat id=\"pebble\" area=\"forest\" type=\"\" power=\"0\" needItem=\"\" cost=\"1\" spriteName=\"pebble\" />",
            "  <Stat id=\"pebble\" area=\"forest\" type=\"\" power=\"0\" needItem=\"\" cost=\"1\" spriteName=\"pebble\" />\n  <Stat id=\"goldKey\" area=\"forest\" type=\"\" power=\"0\" needItem=\"\" cost=\"1\" spriteName=\"pebble\" />", "", ""),
        ("resources/XML/itemNameXML_en.xml", "  <Stat id=\"pebble\" name=\"Pebble\" explain=\"A smooth pebble.\" />",
            "  <Stat id=\"pebble\" name=\"Pebble\" explain=\"A smooth pebble.\" />\n  <Stat id=\"goldKey\" name=\"Gold key\" explain=\"It opens the old gate.\" />", "", ""),
        ("resources/XML/itemNameXML_kr.xml", "  <Stat id=\"pebble\" name=\"조약돌\" explain=\"반들반들한 조약돌.\" />",
            "  <Stat id=\"pebble\" name=\"조약돌\" explain=\"반들반들한 조약돌.\" />\n  <Stat id=\"goldKey\" name=\"금 열쇠\" explain=\"오래된 문을 연다.\" />", "", ""),
        ("resources/XML/itemNameXML_cn.xml", "  <Stat id=\"pebble\" name=\"鹅卵石\" explain=\"光滑的鹅卵石。\" />",
            "  <Stat id=\"pebble\" name=\"鹅卵石\" explain=\"光滑的鹅卵石。\" />\n  <Stat id=\"goldKey\" name=\"金钥匙\" explain=\"能打开旧门。\" />", "", ""),
    ];

    [Fact]
    public void The_check_names_each_planted_road_switch_start_and_text_mistake_once_at_its_place() =>
        PlantedDemo.CheckNamesEachOnce(Planted, "vezi-roads-check-");
}
