namespace Vezi.Game.Tests;

/// <summary>
/// A copy of the demo with one mistake of each kind the walking and road rules find, planted as a new author makes
/// them: `--check` names each at its file and element, with one message.
/// </summary>
public class RunnerWalkCheckTests
{
    // The file, the text it holds, the text planted in its place, and where the check tells it (a file, its line and
    // column left out, since the demo changes) with what it says there.
    public static readonly (string file, string from, string to, string at, string said)[] Planted =
    [
        // A gate 4 past the ground's edge (the grove's ground ends at 20).
        ("scenes/Grove_storyGallery.scene.json", "{\"name\": \"gate_forest\", \"position\": \"0,0,19\"", "{\"name\": \"gate_forest\", \"position\": \"0,0,25\"",
            "scenes/Grove_storyGallery.scene.json", "gate_forest: gate volume lies 3.6 past the walkable ground"),
        // A point on an island that no ground she is put on joins.
        ("scenes/Grove_storyGallery.scene.json", "{\"name\": \"eventPoint_gallery\", \"layer\": 14, \"position\": \"3,0,12\"",
            "{\"name\": \"island\", \"components\": [{\"type\": \"NavMeshSurface\", \"vertices\": [\"40,0,-5\", \"50,0,-5\", \"50,0,5\", \"40,0,5\"], \"polygons\": [[0, 1, 2, 3]]}]},\n    {\"name\": \"eventPoint_gallery\", \"layer\": 14, \"position\": \"45,0,0\"",
            "scenes/Grove_storyGallery.scene.json", "eventPoint_gallery: event point's volume lies only by ground she can never reach (the ground of polygon 0 of 'island')"),
        // The grove gate's arrival in the forest moved into the forest's gate to the boss gallery.
        ("scenes/PrologueScene_forest.scene.json", "{\"name\": \"gateArrival_grove\", \"position\": \"16,0,6\"", "{\"name\": \"gateArrival_grove\", \"position\": \"18.5,0,0\"",
            "scenes/Grove_storyGallery.scene.json", "gate_forest: the arrival 'gateArrival_grove' of gate 'gate_forest' of scene 'Grove_storyGallery' lies inside the gate volume of 'gate_bossGallery'"),
        // The standing stone's ring whose target stands in the ring.
        ("scenes/Meadow_forestEdge.scene.json", "\"name\": \"warp_stoneOut\",\n      \"position\": \"12,0,-12\"", "\"name\": \"warp_stoneOut\",\n      \"position\": \"8,0,8\"",
            "scenes/Meadow_forestEdge.scene.json", "warp_stoneIn: InstantWarp.target 'warp_stoneOut' lies inside the warp's own volume"),
        // The quest that starts on the switch that removes it.
        ("scenes/Meadow_forestEdge.scene.json", "\"meetingRange\": 1, \"destroySingleSwitchIfOn\": 283}", "\"meetingRange\": 1, \"startSwitch\": 283, \"destroySingleSwitchIfOn\": 283}",
            "scenes/Meadow_forestEdge.scene.json", "eventPoint_quest: EventLoader.startSwitch: switch 283, which the point needs on to start, is also its removal switch"),
        // Its question's two answers made one.
        ("resources/EventFiles/event_323.txt", "QuestionWindow_long:37:38:1:39:4", "QuestionWindow_long:37:38:1:39:1",
            "resources/EventFiles/event_323.txt", "warning: script line 1: \"QuestionWindow_long\": every answer goes on at line 2"),
        // The acorn on the ground without its once-only switch.
        ("scenes/Grove_storyGallery.scene.json", "\"itemID\": \"acorn\", \"switchOnAfterEvent\": \"287\", \"destroySingleSwitchIfOn\": 287}", "\"itemID\": \"acorn\"}",
            "scenes/Grove_storyGallery.scene.json", "eventPoint_acorn: warning: EventLoader.eventName: 'EventFiles/event_8' gives a gift at line 2"),
        // The check's play pass: a gate whose collider is no trigger, one scaled to 0, two points on one spot.
        ("scenes/PrologueScene_forest.scene.json", "{\"name\": \"gate_bossGallery\", \"position\": \"18.5,0,0\", \"components\": [{\"type\": \"BoxCollider\", \"isTrigger\": true,",
            "{\"name\": \"gate_bossGallery\", \"position\": \"18.5,0,0\", \"components\": [{\"type\": \"BoxCollider\", \"isTrigger\": false,",
            "scenes/PrologueScene_forest.scene.json", "gate_bossGallery: gate volume: she walks into it (walked from \"startPoint\") and it never asks for its scene 'Forest_bossGallery'"),
        ("scenes/PrologueScene_forest.scene.json", "\"name\": \"gate_meadow\",\n      \"position\": \"0,0,19.5\",", "\"name\": \"gate_meadow\",\n      \"position\": \"0,0,19.5\",\n      \"scale\": \"0,0,0\",",
            "scenes/PrologueScene_forest.scene.json", "gate_meadow: gate is scaled to 0,0,0"),
        ("scenes/PrologueScene_forest.scene.json", "{\"name\": \"eventPoint_yard\", \"layer\": 14, \"position\": \"-9,0,1.5\",", "{\"name\": \"eventPoint_yard\", \"layer\": 14, \"position\": \"-5.5,0,9.5\",",
            "scenes/PrologueScene_forest.scene.json", "eventPoint_yard: event point's volume: walking into it (walked from \"startPoint\") starts 'eventPoint_stump' instead"),
        // The grove's ground on a layer the field's touch ray passes through: taps do not walk her.
        ("scenes/Grove_storyGallery.scene.json", "{\"name\": \"ground\", \"layer\": 8,", "{\"name\": \"ground\", \"layer\": 0,",
            "scenes/Grove_storyGallery.scene.json", "ground: a tap on the ground reaches 'ground' (layer 0), where the field never walks her"),
        // The pot behind the house camera, the item box behind the pot, the door window's Yes renamed.
        ("scenes/VeziHouse_cave.scene.json", "{\"name\": \"potPanel\", \"tag\": \"RoomObject\", \"position\": \"-3,0.5,-2\"", "{\"name\": \"potPanel\", \"tag\": \"RoomObject\", \"position\": \"-3,0.5,10\"",
            "scenes/VeziHouse_cave.scene.json", "potPanel: room object \"potPanel\": a tap where it is drawn is nowhere"),
        ("scenes/VeziHouse_ice.scene.json", "{\"name\": \"itemBoxPanel\", \"tag\": \"RoomObject\", \"position\": \"3,0.5,-2\"", "{\"name\": \"itemBoxPanel\", \"tag\": \"RoomObject\", \"position\": \"-3.1,0.4,-2.6\"",
            "scenes/VeziHouse_ice.scene.json", "itemBoxPanel: room object \"itemBoxPanel\": a tap where it is drawn reaches \"potPanel\""),
        ("resources/UI/doorPanel.template.json", "\"name\": \"button_yes\"", "\"name\": \"button_ok\"",
            "resources/UI/doorPanel.template.json", "doorPanel/doorPanel_sub/button_ok: button: a tap where it is drawn (in the window 'doorPanel' that room object \"doorPanel\" opens) sends 'GoOut' to no target"),
        // The grove's ground split in two at z 14, an arrival on each part; an enemy of the gallery scaled to 0.
        ("scenes/Grove_storyGallery.scene.json", "\"-20,0,0\", \"0,0,0\", \"20,0,0\", \"-20,0,20\", \"0,0,20\", \"20,0,20\"], \"polygons\": [[0, 1, 4, 3], [1, 2, 5, 4], [3, 4, 7, 6], [4, 5, 8, 7]]",
            "\"-20,0,14\", \"0,0,14\", \"20,0,14\", \"-20,0,20\", \"0,0,20\", \"20,0,20\", \"-20,0,14.5\", \"0,0,14.5\", \"20,0,14.5\"], \"polygons\": [[0, 1, 4, 3], [1, 2, 5, 4], [9, 10, 7, 6], [10, 11, 8, 7]]",
            "scenes/Grove_storyGallery.scene.json", "ground: warning: the ground falls into parts no road joins"),
        ("scenes/Forest_magicGallery.scene.json", "\"name\": \"bossTemar\",\n      \"template\": \"Enemy/temar\",", "\"name\": \"bossTemar\",\n      \"template\": \"Enemy/temar\",\n      \"scale\": \"0,0,0\",",
            "scenes/Forest_magicGallery.scene.json", "bossTemar: enemy is scaled to 0,0,0"),
    ];

    [Fact]
    public void The_check_names_each_planted_walking_and_road_mistake_once_at_its_place() =>
        PlantedDemo.CheckNamesEachOnce(Planted, "vezi-walk-check-");
}
