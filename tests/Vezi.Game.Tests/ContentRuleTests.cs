/*
 * Runs ContentCheck over hand-built packs of scenes, templates, tables and scripts, and asserts
 * which faults come back, where they are placed and whether they are warnings. Two data tables,
 * one for faults within a single file and one for faults between files, feed two theories that
 * share the Warned list to tell a warning from an error. The other tests build a pack around one
 * situation and compare the faults found with what that situation should give. Small string
 * builders supply the ground, the switch list or the table around the text under test, so the
 * expected columns count from their fixed heads and move when a builder's text changes. The second
 * class applies the same method to the return keys of event points.
 */
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>The rules the game adds to the content check, each shown by a small pack with one fault.</summary>
public class ContentRuleTests
{
    /// <summary>
    /// A controller with a single state of length 0.3. Packs hold it as
    /// resources/UI/window.controller.json, while a template names it "UI/window", without the
    /// resources folder and the ending. Because it is present in the packs of the first theory, the
    /// row about an Animator with no controller shows a fault of the template and not of a missing
    /// file.
    /// </summary>
    private const string Window = """{"states":[{"name":"panel_normalOpen","length":0.3}]}""";

    /// <summary>
    /// A row holds a file's path, its text, the place the fault must be told at and the start of
    /// its message. Lines and columns count from 1. In the first row the head takes 12 characters,
    /// the SystemManager object 24 and a comma 1, so the Canvas object opens at column 38. In the
    /// loadLevelbutton row the fault is one of a field, and column 80 is where its value 7 stands.
    /// Any edit of a row's text before that place moves the expected column.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"SystemManager"},{"name":"Canvas","layer":5}]}""",
            "scenes/Boot.scene.json:1:38: Canvas", "\"Canvas\" has no Canvas component"
        },
        {
            "resources/UI/box.template.json", """{"name":"box","children":[{"name":"box_sub","components":[{"type":"PanelAnimationBasic"}]}]}""",
            "resources/UI/box.template.json:1:27: box/box_sub", "window body has no Animator"
        },
        {
            "resources/UI/box.template.json", """{"name":"box","children":[{"name":"box_sub","components":[{"type":"Animator"}]}]}""",
            "resources/UI/box.template.json:1:27: box/box_sub", "window body's Animator has no controller"
        },
        {
            "resources/UI/box.template.json", """{"name":"box","children":[{"name":"body","components":[{"type":"PanelAnimationBasic"}]}]}""",
            "resources/UI/box.template.json:1:1: box", "window template has no body \"box_sub\""
        },
        {
            "resources/UI/areaNamePanel.template.json", """{"name":"areaNamePanel","children":[{"name":"x","components":[{"type":"CanvasStarter"}]}]}""",
            "resources/UI/areaNamePanel.template.json:1:37: areaNamePanel/x", "a template carries the scene-level component CanvasStarter"
        },
        {
            "resources/Enemy/boss.template.json", """{"name":"boss","components":[{"type":"DataSet"},{"type":"UIOperator"}]}""",
            "resources/Enemy/boss.template.json:1:1: boss", "a template carries the scene-level component UIOperator"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"Canvas","components":[{"type":"Canvas"},{"type":"CanvasStarter"}]},{"name":"Canvas","components":[{"type":"Canvas"},{"type":"CanvasStarter"}]}]}""",
            "scenes/Boot.scene.json:1:89: Canvas", "a second CanvasStarter: the scene has 2, and it is entered once per load, by the first ('Canvas')"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"Boot","components":[{"type":"loadLevelbutton","loadLevel":7}]}]}""",
            "scenes/Boot.scene.json:1:80: Boot", "loadLevelbutton.loadLevel: no scene at build index 7"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"nobody","weapon":""}]}]}""",
            "scenes/Boot.scene.json:1:85: SystemManager", "DataSet.playerObjName: no template 'Character/nobody'"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"nope"}]}]}""",
            "scenes/Boot.scene.json:1:97: SystemManager", "DataSet.weapon: no template 'Character/weapon/nope'"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"UI","children":[{"name":"Canvas"}]}]}""",
            "scenes/Boot.scene.json:1:38: UI/Canvas", "\"Canvas\" has no Canvas component"
        },
        {
            "resources/Character/vezi_9.template.json", """{"name":"vezi_9","components":[{"type":"Player","attackEffect":"missingEffect"}]}""",
            "resources/Character/vezi_9.template.json:1:64: vezi_9", "Player.attackEffect: no template 'Effect/missingEffect'"
        },
        {
            "resources/Enemy/boss.template.json", """{"name":"boss","components":[{"type":"EnemyBattle","enemyID":"crown"}]}""",
            "resources/Enemy/boss.template.json:1:1: boss", "boss template has no NavMeshAgent"
        },
        {
            "resources/Enemy/cat.template.json", """{"name":"cat","components":[{"type":"SubPlayer","enemyID":"whiteCat"}]}""",
            "resources/Enemy/cat.template.json:1:1: cat", "companion template has no NavMeshAgent"
        },
        {
            "resources/Character/vezi_9.template.json", """{"name":"vezi_9","components":[{"type":"Player"}]}""",
            "resources/Character/vezi_9.template.json:1:1: vezi_9", "player template has no NavMeshAgent"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"friend","components":[{"type":"SubPlayer","enemyID":"justice"}]}]}""",
            "scenes/Boot.scene.json:1:13: friend", "companion 'justice' has no NavMeshAgent"
        },
        {
            "resources/UI/box.template.json",
            """{"name":"box","components":[{"type":"CreditPanel"}],"children":[{"name":"button_close","components":[{"type":"ButtonBasic","functionName":"CloseWindow"}]}]}""",
            "resources/UI/box.template.json:1:65: box/button_close", "button sends 'CloseWindow' to no target"
        },
        {
            "scenes/Boot.scene.json",
            """{"objects":[{"name":"box","components":[{"type":"CreditPanel"}]},{"name":"b","components":[{"type":"ButtonBasic","functionName":"CloseWindow","targetObjString":""}]}]}""",
            "scenes/Boot.scene.json:1:66: b", "button sends 'CloseWindow' to no target"
        },
        {
            "resources/UI/view.template.json",
            """{"name":"view","children":[{"name":"view_sub","children":[{"name":"button_close","components":[{"type":"ButtonBasic","functionName":"CloseNowWindow"}]}]}]}""",
            "resources/UI/view.template.json:1:59: view/view_sub/button_close", "button sends 'CloseNowWindow' to no target: nothing in its window aims buttons and no component is known to aim 'UI/view'"
        },
        {
            "resources/XML/enemyInfoXML.xml", Enemy("hp=\"0\" att=\"5\""),
            "resources/XML/enemyInfoXML.xml:1:12", "enemy 'ghost': hp '0' is below 1; the battle counts it as defeated before it acts"
        },
        {
            "resources/XML/enemyInfoXML.xml", Enemy("hp=\"3000000000\" att=\"5\""),
            "resources/XML/enemyInfoXML.xml:1:12", "enemy 'ghost': hp '3000000000' is beyond the largest whole number 2147483647"
        },
        {
            "resources/XML/enemyInfoXML.xml", Enemy("hp=\"40\" att=\"40.5\""),
            "resources/XML/enemyInfoXML.xml:1:12", "enemy 'ghost': att '40.5' is no whole number; the game would read it as 0"
        },
        {
            "resources/XML/enemyInfoXML.xml", Enemy("hp=\"2222x\" att=\"5\""),
            "resources/XML/enemyInfoXML.xml:1:12", "enemy 'ghost': hp '2222x' is no number after its code \"2222\""
        },
        {
            "resources/XML/enemyInfoXML.xml", Enemy("hp=\"40\" att=\"5\""),
            "resources/XML/enemyInfoXML.xml:1:12", "enemy 'ghost' has no icon 'Enemy/sprite_ghost'"
        },
        {
            "resources/Enemy/wolf.template.json", """{"name":"wolf","components":[{"type":"Obj_basic","attackStopDistance":1}]}""",
            "resources/Enemy/wolf.template.json:1:1: wolf", "enemy template has no collider on its root object; a tap in a battle of two or more enemies can never choose it"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"point","position":"0,0,45","components":[{"type":"EventLoader"}]}"""),
            "scenes/Boot.scene.json:1:152: point", "event point stands 30 from the walkable ground (more than 5); she can never come to it"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint","position":"0,12,0"}"""),
            "scenes/Boot.scene.json:1:152: startPoint", "arrival object (\"startPoint\") stands 12 from the walkable ground (more than 5)"
        },
        {
            "resources/XML/itemInfoXML.xml", Item("herb", "magicBook", ""),
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb' has no picture 'ItemImages/herb'"
        },
        // Story switches that scene settings name lie inside the scene's switch list: a "once" event would repeat.
        {
            "scenes/Boot.scene.json", Switches("""{"name":"point","components":[{"type":"EventLoader","switchOnAfterEvent":"1,5"}]}"""),
            "scenes/Boot.scene.json:1:209: point", "EventLoader.switchOnAfterEvent: switch 5 is outside the switch list of 3 switches (SystemManager in scenes/Boot.scene.json); it never changes"
        },
        {
            "scenes/Boot.scene.json", Switches("""{"name":"point","components":[{"type":"EventLoader","startSwitchsIfAllOn":[1,3]}]}"""),
            "scenes/Boot.scene.json:1:210: point", "EventLoader.startSwitchsIfAllOn: switch 3 is outside the switch list of 3 switches"
        },
        {
            "scenes/Boot.scene.json", Switches("""{"name":"rock","components":[{"type":"DestroyEvent","destroySingleSwitchIfOn":-1}]}"""),
            "scenes/Boot.scene.json:1:214: rock", "DestroyEvent.destroySingleSwitchIfOn: switch -1 is outside the switch list of 3 switches"
        },
        {
            "scenes/Boot.scene.json", Switches("""{"name":"Canvas","components":[{"type":"Canvas"},{"type":"CanvasStarter","BGM2switch":40}]}"""),
            "scenes/Boot.scene.json:1:222: Canvas", "CanvasStarter.BGM2switch: switch 40 is outside the switch list of 3 switches"
        },
        // A point on walkable ground with no trigger volume that nothing starts by name (a warning: it may be meant so).
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"point","position":"0,0,1","components":[{"type":"EventLoader"}]}"""),
            "scenes/Boot.scene.json:1:152: point", "EventLoader.meetingRange: 0 and no box collider: walking in starts nothing, and no script hands the event to this point by name"
        },
        // Table columns hold their declared range, and a table's key is each record's own.
        {
            "resources/XML/itemInfoXML.xml", "<StatList><Stat id=\"herb\" area=\"\" type=\"\" power=\"0\" needItem=\"\" cost=\"-5\" spriteName=\"herb\" /></StatList>",
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb': cost '-5' is below 0; buying it would pay her"
        },
        {
            "resources/XML/enemyInfoXML.xml", Enemy("hp=\"40\" att=\"5\"").Replace("</StatList>", "\n<Stat enemyID=\"ghost\" hp=\"9\" att=\"1\" sp=\"1\" agt=\"5\" aDef=\"0\" mDef=\"0\" actPattern=\"normal\" /></StatList>"),
            "resources/XML/enemyInfoXML.xml:2:2", "enemy 'ghost' is written again (first at line 1); lookups find the first, so this record is never read"
        },
        // Script fields hold their range; a battle line without an enemy says so.
        {
            "resources/EventFiles/event_1.txt", "0|TargetMovement:playerObj:0:x:0:0|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:34", "script line 1: \"TargetMovement\" field 5 (speed) '0' is not above 0; the mover never arrives and the event waits for good"
        },
        {
            "resources/EventFiles/event_1.txt", "0|GetItem:herb:0|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:16", "script line 1: \"GetItem\" field 2 (count) '0' is below 1; the gift is shown and never given"
        },
        {
            "resources/EventFiles/event_1.txt", "0|Battle:self|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:10", "script line 1: \"Battle\" names no enemy: its fields come in groups of 3 from field 1 (participant, enemy id, unread); the line has 1 field"
        },
        // The story: a switch jump on a switch nothing turns on, a hook whose fixed places the pack lacks, chapter captions.
        {
            "resources/EventFiles/event_1.txt", "0|SwitchJump:277:1:2|EndEvent:End|EndEvent:Reset",
            "resources/EventFiles/event_1.txt:1:14", "script line 1: \"SwitchJump\" tests story switch 277, which nothing in the pack turns on"
        },
        {
            "resources/EventFiles/event_1.txt", "0|SendMessageToTarget:SystemManager:AddMirrorRoom|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:37", "script line 1: the hook 'AddMirrorRoom' writes into her save the place 'Castle_eliycion_new2'"
        },
        {
            "resources/XML/infoTextXML.xml", "<ItemList><Item infoTextID=\"165\" infoText=\"제2장#달빛\" /></ItemList>",
            "resources/XML/infoTextXML.xml:1:12", "chapter caption 165 '제2장#달빛' has no \"n\", which Korean splits it at between number and title (\"#\" is the separator of the other languages)"
        },
        {
            "resources/XML/infoTextXML_en.xml", "<ItemList><Item infoTextID=\"164\" infoText=\"Chapter 1 The Forest\" /></ItemList>",
            "resources/XML/infoTextXML_en.xml:1:12", "chapter caption 164 'Chapter 1 The Forest' has no \"#\""
        },
        // Places: a trigger she must walk into lies within reach of the walkable ground.
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"ring","position":"0,0,40","components":[{"type":"BoxCollider","isTrigger":true},{"type":"EventReloader"}]}"""),
            "scenes/Boot.scene.json:1:152: ring", "step volume lies 24.1 past the walkable ground: her body (radius 0.4) standing at the ground's edge never touches it; she can never walk into it: a script that waits for her step there waits for good"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"gate","position":"0,0,40","components":[{"type":"BoxCollider","isTrigger":true,"size":"4,2,2"},{"type":"MapGate","MapName":"Boot2"}]}"""),
            "scenes/Boot.scene.json:1:152: gate", "gate volume lies 23.6 past the walkable ground: her body (radius 0.4) standing at the ground's edge never touches it; she can never walk into it: the scene it loads is out of reach on foot"
        },
        // Where she can walk: her body, not a snap distance, judges a trigger, so a gate 4 past the ground's edge and a
        // step volume 5 past it are never walked into; nor a trigger by ground she is never put on.
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"gate","position":"0,0,19.5","components":[{"type":"BoxCollider","isTrigger":true},{"type":"MapGate","MapName":"Boot2"}]}"""),
            "scenes/Boot.scene.json:1:174: gate", "gate volume lies 3.6 past the walkable ground: her body (radius 0.4) standing at the ground's edge never touches it"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"ring","position":"0,0,20.5","components":[{"type":"BoxCollider","isTrigger":true},{"type":"EventReloader"}]}"""),
            "scenes/Boot.scene.json:1:174: ring", "step volume lies 4.6 past the walkable ground"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"point","position":"0,0,17","components":[{"type":"EventLoader","meetingRange":1.5}]}"""),
            "scenes/Boot.scene.json:1:174: point", "event point's volume lies 0.1 past the walkable ground"
        },
        {
            "scenes/Boot.scene.json", Islanded("""{"name":"startPoint"},{"name":"gate","position":"35,0,0","components":[{"type":"BoxCollider","isTrigger":true},{"type":"MapGate","MapName":"Boot2"}]}"""),
            "scenes/Boot.scene.json:1:307: gate", "gate volume lies only by ground she can never reach (the ground of polygon 0 of 'island'), apart from every place she is put (\"startPoint\"); she can never walk into it: the scene it loads is out of reach on foot"
        },
        {
            "scenes/Boot.scene.json", Islanded("""{"name":"startPoint"},{"name":"shop","position":"35,0,0","components":[{"type":"EventLoader","meetingRange":1},{"type":"Merchant","itemList":["herb"]}]}"""),
            "scenes/Boot.scene.json:1:307: shop", "merchant point's volume lies only by ground she can never reach (the ground of polygon 0 of 'island')"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"ledge","position":"5,3,5"},{"name":"ring","position":"0,0,5","components":[{"type":"BoxCollider","isTrigger":true},{"type":"InstantWarp","target":"ledge"}]}"""),
            "scenes/Boot.scene.json:1:329: ring", "InstantWarp.target: 'ledge' stands 3 from the walkable ground (more than 1, within which her agent is put on it); she would be put off the ground and stand there"
        },
        // Where a trigger sends her: no place she is put lies inside a trigger that moves her on at once.
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint","position":"0,0,3"},{"name":"gate","position":"0,0,3","components":[{"type":"BoxCollider","isTrigger":true,"size":"4,2,4"},{"type":"MapGate","MapName":"Boot2"}]}"""),
            "scenes/Boot.scene.json:1:152: startPoint", "\"startPoint\" lies inside the gate volume of 'gate': she is carried on into 'Boot2' at once, as she arrives"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"spot","position":"5,0,5"},{"name":"ring","position":"5,0,5","components":[{"type":"BoxCollider","isTrigger":true,"size":"3,2,3"},{"type":"InstantWarp","target":"spot"}]}"""),
            "scenes/Boot.scene.json:1:209: ring", "InstantWarp.target 'spot' lies inside the warp's own volume: she is put back where she stands in it"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"point","position":"0,0,1","components":[{"type":"EventLoader","meetingRange":100}]}"""),
            "scenes/Boot.scene.json:1:260: point", "EventLoader.meetingRange: 100 asks for the point's own box collider, which it does not have"
        },
        // Values: the closed set of an item's effect tags is the item box's own; numbers the game reads have a range.
        {
            "resources/XML/itemInfoXML.xml", Item("herb", "potion_hp", ""),
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb': type 'potion_hp' is none of \"portion_hp\", \"portion_mp\""
        },
        {
            "resources/XML/itemInfoXML.xml", Item("herb", "portion_mp", "").Replace("power=\"0\"", "power=\"-20\""),
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb': power '-20' is below 0; a potion would take away what it gives, with no floor"
        },
        {
            "resources/XML/enemyInfoXML.xml", Enemy("hp=\"40\" att=\"5\"").Replace("agt=\"5\"", "agt=\"2147483647\""),
            "resources/XML/enemyInfoXML.xml:1:12", "enemy 'ghost': agt '2147483647' is above 1000; past that the enemy takes every turn before she can act"
        },
        {
            "resources/EventFiles/event_1.txt", "0|Wait:1000|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:8", "script line 1: \"Wait\" field 1 (seconds) '1000' is above 60; the field stays held that long"
        },
        {
            "resources/EventFiles/event_1.txt", "0|GetItem:herb+-2|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:11", "script line 1: \"GetItem\" field 1 (gift) 'herb+-2' has the entry 'herb+-2', whose count after \"+\" is no whole number above 0"
        },
        // Names the code looks objects up by, and names with a space at either end.
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"shop","components":[{"type":"Merchant","itemList":["herb"]}]}]}""",
            "scenes/Boot.scene.json:1:13: shop", "Merchant stands on 'shop', but the buy window reads the stock from the object named \"merchantPoint\" only"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"merchantPoint","components":[{"type":"Merchant","itemList":["herb"]}]},{"name":"merchantPoint","components":[{"type":"Merchant","itemList":["herb"]}]}]}""",
            "scenes/Boot.scene.json:1:93: merchantPoint", "Merchant: a second object named \"merchantPoint\" in the scene"
        },
        {
            "scenes/Boot.scene.json", Grounded("""{"name":"tree"}"""),
            "scenes/Boot.scene.json", "the scene has walkable ground but no object \"startPoint\"; she starts at the origin"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"gate","components":[{"type":"MapGate","MapName":"Boot","warpPoint":"startPoint "}]}]}""",
            "scenes/Boot.scene.json:1:89: gate", "MapGate.warpPoint: 'startPoint ' begins or ends with a space; the game looks it up as written"
        },
        {
            "resources/EventFiles/event_1.txt", "0|SetIniStartPos:startPoint |ChangeScene:Boot|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:18", "script line 1: \"SetIniStartPos\" field 1 (arrival) 'startPoint ' begins or ends with a space"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"startPoint "}]}""",
            "scenes/Boot.scene.json:1:13: startPoint ", "the object's name 'startPoint ' begins or ends with a space"
        },
        {
            "resources/XML/itemInfoXML.xml", Item("herb ", "", ""),
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb ': id 'herb ' begins or ends with a space; scripts and fields that write the id find no record of it"
        },
        // The story's ends: a removal switch that nothing turns on never removes.
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"rock","components":[{"type":"DestroyEvent","destroySingleSwitchIfOn":7}]}]}""",
            "scenes/Boot.scene.json:1:91: rock", "DestroyEvent.destroySingleSwitchIfOn: story switch 7 is waited on, but nothing in the pack turns it on (no script line, no point's end, no scene that starts with it); nothing removes the object by it"
        },
        // Messages: a template that includes itself says so.
        {
            "resources/UI/box.template.json", """{"name":"box","children":[{"name":"inner","template":"UI/box"}]}""",
            "resources/UI/box.template.json:1:54: inner", "template 'UI/box' includes itself (UI/box > UI/box)"
        },
        // The roads a script can take: a point that can never start, questions that ask nothing.
        {
            "scenes/Boot.scene.json", Switches("""{"name":"quest","components":[{"type":"EventLoader","meetingRange":1,"startSwitch":2,"destroySingleSwitchIfOn":2}]}"""),
            "scenes/Boot.scene.json:1:219: quest", "EventLoader.startSwitch: switch 2, which the point needs on to start, is also its removal switch (EventLoader.destroySingleSwitchIfOn): at every entry where the switch lets it start the point is removed, so it never starts"
        },
        {
            "scenes/Boot.scene.json", Switches("""{"name":"quest","components":[{"type":"EventLoader","meetingRange":1,"noStartSwitchNum":1,"destroySwitchsIfOneOff":[2,1]}]}"""),
            "scenes/Boot.scene.json:1:224: quest", "EventLoader.noStartSwitchNum: switch 1, which the point needs off to start, is also its removal switch (EventLoader.destroySwitchsIfOneOff)"
        },
        {
            "resources/EventFiles/event_1.txt", "0|QuestionWindow_long:37:38:2:39:2|GetItem:herb|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:34", "script line 1: \"QuestionWindow_long\": every answer goes on at line 3; what she answers changes nothing"
        },
        {
            "resources/EventFiles/event_1.txt", "0|QuestionWindow:900:QuestionYes:eventOperator:2:QuestionNo:eventOperator:2|SwitchOn:1|GetItem:herb|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:75", "script line 1: \"QuestionWindow\": every answer goes on at line 3; what she answers changes nothing"
        },
        {
            "resources/EventFiles/event_1.txt", "0|QuestionWindow_long:37:38:1:39:3|EndEvent:End|SetTime:0|SwitchJump:1:0:0",
            "resources/EventFiles/event_1.txt:1:34", "script line 1: \"QuestionWindow_long\": the answer of field 5 leads straight back to the question, so she can leave it only by the other answer"
        },
        // Layout: what lies off the screen, and two buttons of one window that overlap.
        {
            // A window stretched to the screen, 800 UI units high and 1333 to 1734 wide, with a button 700 units right of its centre.
            "resources/UI/box.template.json",
            """{"name":"box","components":[{"type":"RectTransform","anchorMin":"0,0","anchorMax":"1,1","sizeDelta":"0,0"}],"children":[{"name":"button_far","components":[{"type":"RectTransform","sizeDelta":"100,100","anchoredPosition":"700,0"},{"type":"Button"}]}]}""",
            "resources/UI/box.template.json:1:121: box/button_far",
            "button lies off the screen: 35 px past the right edge at 1280x720; 53 px past the right edge at 1920x1080; 50 px past the right edge at 800x480"
        },
        {
            "scenes/Boot.scene.json",
            """{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[{"name":"a","components":[{"type":"RectTransform","sizeDelta":"200,100"},{"type":"Button"}]},{"name":"b","components":[{"type":"RectTransform","sizeDelta":"200,100","anchoredPosition":"150,0"},{"type":"Button"}]}]}]}""",
            "scenes/Boot.scene.json:1:168: Canvas/b", "button overlaps the button 'a' of its window at every size"
        },
        // What the tables make of each other: a recipe of itself, a value above its maximum, a declared range.
        {
            "resources/XML/itemInfoXML.xml", Item("herb", "", "herb+1"),
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb' is made of itself (its needItem names 'herb'); the pot takes what it gives"
        },
        {
            "resources/XML/itemInfoXML.xml", Item("tea", "", "herb+1,acorn,herb+2"),
            "resources/XML/itemInfoXML.xml:1:12", "item 'tea' names the ingredient 'herb' in two entries of its needItem; the pot counts what she holds for each entry alone"
        },
        {
            "resources/XML/itemInfoXML.xml", Item("stew", "", "a,b,c,d,e"),
            "resources/XML/itemInfoXML.xml:1:12", "item 'stew' has 5 ingredients; the pot shows and counts only the first 4, and takes the others unseen"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"","maxHp":100,"hp":1000}]}]}""",
            "scenes/Boot.scene.json:1:117: SystemManager", "DataSet.hp: 1000 is above DataSet.maxHp 100; the bars and the status show more HP than her maximum"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"","mp":80,"maxMp":50}]}]}""",
            "scenes/Boot.scene.json:1:105: SystemManager", "DataSet.mp: 80 is above DataSet.maxMp 50"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"music","components":[{"type":"AudioSource","volume":3}]}]}""",
            "scenes/Boot.scene.json:1:74: music", "AudioSource.volume: 3 is above 1; it plays at the nearest of them"
        },
        {
            "resources/UI/gauge.template.json", """{"name":"gauge","components":[{"type":"Slider","value":-0.5}]}""",
            "resources/UI/gauge.template.json:1:56: gauge", "Slider.value: -0.5 is below 0"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"merchantPoint","components":[{"type":"Merchant","itemList":["herb","meat","herb"]}]}]}""",
            "scenes/Boot.scene.json:1:96: merchantPoint", "Merchant.itemList[2]: 'herb' is in the stock already (entry 0); the buy list shows it twice"
        },
        // A switch turned on that nothing reads: most often a wrong number.
        {
            "resources/EventFiles/event_1.txt", "0|SwitchOn:277|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:12", "script line 1: \"SwitchOn\" turns on story switch 277, but nothing reads it"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"point","components":[{"type":"EventLoader","meetingRange":1,"switchOnAfterEvent":"277"}]}]}""",
            "scenes/Boot.scene.json:1:103: point", "EventLoader.switchOnAfterEvent: story switch 277 is turned on, but nothing reads it"
        },
        // Line breaks as each language writes them.
        {
            "resources/XML/infoTextXML.xml", "<ItemList><Item infoTextID=\"7\" infoText=\"첫째 줄nn-둘째 줄\" /></ItemList>",
            "resources/XML/infoTextXML.xml:1:12", "'7': infoText writes a line break \"nn-\" as English does"
        },
        {
            "resources/XML/talkListXML_en.xml", "<ItemList><Talk talkID=\"t1\" talkText=\"Hello there.nnSee you.\" /></ItemList>",
            "resources/XML/talkListXML_en.xml:1:12", "'t1': talkText writes a line break \"nn\" as Korean and Chinese do"
        },
        // A start no visit waits for: a delay longer than she stays, a return past any play.
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"point","components":[{"type":"EventLoader","meetingRange":1,"delayTime":600}]}]}""",
            "scenes/Boot.scene.json:1:94: point", "EventLoader.delayTime: 600 s is above 60 s; at each entry the point starts nothing for that long"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"point","components":[{"type":"EventLoader","meetingRange":1,"regenTime":50000}]}]}""",
            "scenes/Boot.scene.json:1:94: point", "EventLoader.regenTime: 50000 history steps is above 1000"
        },
        // What a player reads as written: an escape in a text, one info text for two places of a window.
        {
            "resources/XML/talkListXML_en.xml", "<ItemList><Talk talkID=\"t1\" talkText=\"Hello there.\\nSee you.\" /></ItemList>",
            "resources/XML/talkListXML_en.xml:1:12", "'t1': talkText holds \"\\n\", which a player reads as written; a line break is written \"nn-\" in \"en\""
        },
        {
            "resources/XML/itemNameXML_kr.xml", "<ItemList><Item id=\"herb\" name=\"약초\\t\" explain=\"\" /></ItemList>",
            "resources/XML/itemNameXML_kr.xml:1:12", "'herb': name holds \"\\t\", which a player reads as written"
        },
        {
            "resources/EventFiles/event_1.txt", "0|QuestionWindow_long:601:602:3:602:4|EndEvent:End|EndEvent:End",
            "resources/EventFiles/event_1.txt:1:33", "script line 1: \"QuestionWindow_long\" shows info text 602 as both its yes caption and its no caption"
        },
        // What every button sends is answered by its target.
        {
            "resources/UI/playUI.template.json", """{"name":"playUI","components":[{"type":"PlayControl"}],"children":[{"name":"button_stat","components":[{"type":"ButtonBasic","functionName":"ShowStats"}]}]}""",
            "resources/UI/playUI.template.json:1:141: playUI/button_stat", "ButtonBasic.functionName: no component of its target as it is aimed (PlayControl) answers 'ShowStats' without an argument (did you mean 'ShowStat'?)"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"box","components":[{"type":"CreditPanel"}]},{"name":"b","components":[{"type":"ButtonBasic","functionName":"CloseWindw","targetObj":"box"}]}]}""",
            "scenes/Boot.scene.json:1:129: b", "ButtonBasic.functionName: no component of its target 'box' (CreditPanel) answers 'CloseWindw' without an argument (did you mean 'CloseWindow'?)"
        },
        // A method a button reaches says what a press does, or look and the transcript cannot tell the button.
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"friend","components":[{"type":"SubPlayer"}]},{"name":"b","components":[{"type":"ButtonBasic","functionName":"SetStart","targetObj":"friend"}]}]}""",
            "scenes/Boot.scene.json:1:130: b", "ButtonBasic.functionName: SubPlayer.SetStart, which answers 'SetStart', declares no words for what a press does ([Does(\"...\")] beside it), so the player's transcript cannot tell the button"
        },
        {
            "resources/UI/infoWindow.template.json", """{"name":"infoWindow","children":[{"name":"button_ok","components":[{"type":"ButtonBasic","functionName":"SetStart"}]}]}""",
            "resources/UI/infoWindow.template.json:1:105: infoWindow/button_ok", "ButtonBasic.functionName: no method of the game that answers 'SetStart' declares words for what a press does ([Does(\"...\")] beside it), so the player's transcript cannot tell the button"
        },
        // A house's room object that a tap never reaches, or that walks her nowhere.
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"potpanel","tag":"RoomObject","components":[{"type":"BoxCollider"}]},{"name":"potPoint"}]}""",
            "scenes/Boot.scene.json:1:13: potpanel", "is tagged RoomObject, but the house knows no room object \"potpanel\" (centerPoint, potPanel, itemBoxPanel, bedPanel, magicPanel, doorPanel); a tap on it does nothing (did you mean 'potPanel'?)"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"potPanel","tag":"RoomObject"},{"name":"potPoint"}]}""",
            "scenes/Boot.scene.json:1:13: potPanel", "room object \"potPanel\" has no collider; no tap reaches it"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"bedPanel","tag":"RoomObject","components":[{"type":"BoxCollider"}]},{"name":"bedPiont"}]}""",
            "scenes/Boot.scene.json:1:13: bedPanel", "room object \"bedPanel\": the scene has no \"bedPoint\" for her to walk to; a tap on it does nothing"
        },
        {
            "scenes/Boot.scene.json", """{"objects":[{"name":"doorPanel","tag":"Roomobject","components":[{"type":"BoxCollider"}]},{"name":"doorPoint"},{"name":"homeEvent","components":[{"type":"HomeEvent"}]}]}""",
            "scenes/Boot.scene.json:1:13: doorPanel", "room object \"doorPanel\" is tagged \"Roomobject\", not RoomObject; no tap reaches it"
        },
    };

    // What the content may mean so is a warning; every other fault is an error.
    private static readonly string[] Warned = ["no box collider", "is above 60", "a held touch carries her", "of this scene too", "changes nothing",
        "straight back to the question", "again at every visit", "starts again at once", "in the stock already", "costs 0 in the item table", "but nothing reads it", "history steps is above", "which keeps the point"];

    /// <summary>
    /// Puts objects after a manager whose switch list has three entries, so 0, 1 and 2 are the
    /// switch numbers in range and 3, 5, 40 and -1 are outside. The fixed head is 135 characters
    /// long, so the first object added opens at column 136, and the rows count their columns from
    /// there. Several objects may be passed in one string when commas join them. The empty player
    /// and weapon names keep the manager from naming templates the pack lacks.
    /// </summary>
    private static string Switches(string more) =>
        """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"","switchList":[false,false,false]}]},""" + more + "]}";

    /// <summary>
    /// Builds an enemy table of one record, with hp and att left to the caller so that a row can
    /// write them badly. The expected place is 1:12 because "&lt;StatList&gt;" takes 10 characters,
    /// the opening bracket of Stat is the eleventh and its name begins at the twelfth. Rows that
    /// need another agt or a second record change the finished text with Replace, so they depend on
    /// the exact wording of agt="5" and of the closing tag.
    /// </summary>
    private static string Enemy(string stats) =>
        $"<StatList><Stat enemyID=\"ghost\" {stats} sp=\"1\" agt=\"5\" aDef=\"0\" mDef=\"0\" actPattern=\"normal\" /></StatList>";

    /// <summary>
    /// Builds an item table of one record. The id serves as the picture name too, which is why the
    /// row for 'herb' expects a missing 'ItemImages/herb'. The cost of 5 and the power of 0 are
    /// within range, so rows that test those fields replace them or write the record out in full.
    /// The start-item test cuts the StatList tags off by their lengths, 10 and 11 characters, so
    /// the wrapper can't change without that test.
    /// </summary>
    private static string Item(string id, string type, string needItem) =>
        $"<StatList><Stat id=\"{id}\" area=\"\" type=\"{type}\" power=\"0\" needItem=\"{needItem}\" cost=\"5\" spriteName=\"{id}\" /></StatList>";

    // A scene whose walkable ground is the square from -15 to 15, and one more object.
    private static string Grounded(string obj) =>
        $$"""{"objects":[{"name":"ground","components":[{"type":"NavMeshSurface","vertices":["-15,0,-15","15,0,-15","15,0,15","-15,0,15"],"polygons":[[0,1,2,3]]}]},{{obj}}]}""";

    // The same square and an island from 30 to 40 that no polygon joins to it.
    private static string Islanded(string obj) =>
        Grounded("""{"name":"island","components":[{"type":"NavMeshSurface","vertices":["30,0,-5","40,0,-5","40,0,5","30,0,5"],"polygons":[[0,1,2,3]]}]},""" + obj);

    /// <summary>
    /// Takes each row through one run of the check and then asks three things of the result: that
    /// the message occurs once, that it stands at the expected place, and that its severity is
    /// right. The severity isn't a column of the row. It is worked out from the message text, so a
    /// row for a warning must quote its message far enough to include the fragment listed in
    /// Warned, such as "is above 60" in the row for Wait:1000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_reports_the_fault_where_it_is_written(string file, string text, string at, string message)
    {
        // The faulty file goes in beside three fixed ones: the window controller, a weapon
        // template and an effect template. A row can therefore write only its own file. It must
        // not use one of these three paths itself, or the pack would be given that path twice.
        var pack = TestHost.Pack((file, text), ("resources/UI/window.controller.json", Window),
            ("resources/Character/weapon/original.template.json", """{"name":"original"}"""),
            ("resources/Effect/attackNormalEffect.template.json", """{"name":"attackNormalEffect"}"""));
        // UIOperator serves only to name the game's assembly, which is handed to the check along
        // with the pack; another type of that assembly would give the same argument.
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly });
        // Fails when no message begins this way and also when two do, so a rule that tells one
        // fault twice is caught. Other faults of the pack are left out of the count: an enemy row
        // about hp may also lack its icon, for example. Comparing the start alone lets a row quote
        // the telling part of a long message and leave off the rest, and the ordinal comparison
        // keeps the Korean rows independent of the machine's culture.
        var e = Assert.Single(errors, e => e.Message.StartsWith(message, StringComparison.Ordinal));
        // The colon and space close the expected place. Without them an expected column of 12
        // would also accept 120, and an object path 'box' would accept 'box/box_sub'. A row whose
        // place is the bare file name, such as the one for a scene without "startPoint", thereby
        // demands a fault told with no line or column at all.
        Assert.StartsWith(at + ": ", e.ToString());
        // Only what content may mean so is a warning.
        Assert.Equal(Warned.Any(w => message.Contains(w, StringComparison.Ordinal)), e.Warning);
    }

    // Faults that need two files of a pack: a scene and the script, template or scene it names.
    public static TheoryData<string[], string, string> PackFaults => new()
    {
        {
            [
                "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"point","position":"0,3,0","components":[{"type":"EventLoader","meetingRange":1,"enemyObjID":"wolf","enemyID":"wolf"}]}"""),
                "resources/Enemy/wolf.template.json", """{"name":"wolf","components":[{"type":"Obj_basic","attackStopDistance":1},{"type":"CapsuleCollider"}]}""",
            ],
            "scenes/Boot.scene.json:1:275: point", "EventLoader.enemyObjID: the enemy 'Enemy/wolf' stands at the point, 3 from the walkable ground, beyond its Obj_basic.attackStopDistance 1"
        },
        {
            [
                "pack.json", """{"scenes":["Boot","Meadow"]}""",
                "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"gate","position":"0,0,10","components":[{"type":"BoxCollider","isTrigger":true},{"type":"MapGate","MapName":"Meadow","warpPoint":"arrival","warpAngle":"0"}]}"""),
                "scenes/Meadow.scene.json", Grounded("""{"name":"startPoint"},{"name":"arrival","position":"0,0,0"},{"name":"gate","position":"0,0,5","components":[{"type":"BoxCollider","isTrigger":true},{"type":"MapGate","MapName":"Boot","warpPoint":"startPoint"}]}"""),
            ],
            "scenes/Boot.scene.json:1:334: gate", "MapGate.warpAngle: she arrives in 'Meadow' at 'arrival' facing 0, toward its gate 'gate' back into 'Boot' 5 ahead; a held touch carries her straight back"
        },
        {
            [
                "scenes/Boot.scene.json", """{"objects":[{"name":"point","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1,"switchOnAfterEvent":"2","destroySingleSwitchIfOn":2}]}]}""",
                "resources/EventFiles/event_1.txt", "0|QuestionWindow:900:2:3|EndEvent:End|EndEvent:Reset",
            ],
            "scenes/Boot.scene.json:1:136: point", "EventLoader.switchOnAfterEvent: switch 2 is also the point's removal switch (EventLoader.destroySingleSwitchIfOn), and its script ends as \"Reset\" at line 3"
        },
        {
            [
                "scenes/Boot.scene.json", """{"objects":[{"name":"chest","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1}]},{"name":"chest2","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1}]}]}""",
                "resources/EventFiles/event_1.txt", "0|GetItem:herb|EndEvent:End",
            ],
            "scenes/Boot.scene.json:1:183: chest2", "EventLoader.eventName: 'EventFiles/event_1' is run by 'chest' of this scene too"
        },
        // Where a trigger sends her: a gate's arrival inside another gate, a start inside a step volume that changes the scene.
        {
            [
                "pack.json", """{"scenes":["Boot","Meadow"]}""",
                "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"gate","position":"0,0,10","components":[{"type":"BoxCollider","isTrigger":true},{"type":"MapGate","MapName":"Meadow","warpPoint":"arrival","warpAngle":"180"}]}"""),
                "scenes/Meadow.scene.json", Grounded("""{"name":"startPoint","position":"8,0,8"},{"name":"arrival","position":"0,0,0"},{"name":"back","position":"0,0,1","components":[{"type":"BoxCollider","isTrigger":true,"size":"4,2,2"},{"type":"MapGate","MapName":"Boot","warpPoint":"startPoint"}]}"""),
            ],
            "scenes/Boot.scene.json:1:174: gate", "the arrival 'arrival' of gate 'gate' of scene 'Boot' lies inside the gate volume of 'back': she is carried on into 'Boot' at once, as she arrives"
        },
        {
            [
                "scenes/Boot.scene.json", Grounded("""{"name":"startPoint"},{"name":"ring","components":[{"type":"BoxCollider","isTrigger":true,"size":"2,2,2"},{"type":"EventReloader"}]},{"name":"p","position":"5,0,5","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1}]}"""),
                "resources/EventFiles/event_1.txt", "0|NextEventAndWaitCommandFromOutside|CharacterTalk:vezi:normal:t1:0|ChangeScene:Boot",
            ],
            "scenes/Boot.scene.json:1:152: startPoint", "\"startPoint\" lies inside the step volume of 'ring': she is moved on by the script that waits for her step there, which then changes the scene, at once"
        },
        // A point that gives a gift at every visit.
        {
            [
                "scenes/Boot.scene.json", """{"objects":[{"name":"herbs","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1}]}]}""",
                "resources/EventFiles/event_1.txt", "0|GetItem:herb|EndEvent:End",
            ],
            "scenes/Boot.scene.json:1:77: herbs", "EventLoader.eventName: 'EventFiles/event_1' gives a gift at line 1, and nothing removes the point or stops its start (no removal switch, no regenTime, no start switch anything turns against it): it gives it again at every visit"
        },
        // A merchant who gives an item away, and a talk line that one language leaves empty.
        {
            [
                "scenes/Boot.scene.json", """{"objects":[{"name":"merchantPoint","components":[{"type":"Merchant","itemList":["herb","meat"]}]}]}""",
                "resources/XML/itemInfoXML.xml", "<StatList><Stat id=\"herb\" cost=\"5\" /><Stat id=\"meat\" cost=\"0\" /></StatList>",
            ],
            "scenes/Boot.scene.json:1:89: merchantPoint", "Merchant.itemList[1]: 'meat' costs 0 in the item table; the merchant gives it away"
        },
        {
            [
                "resources/XML/talkListXML.xml", "<ItemList><Talk talkID=\"t1\" talkText=\"안녕\" /></ItemList>",
                "resources/XML/talkListXML_en.xml", "<ItemList><Talk talkID=\"t1\" talkText=\"Hello\" /></ItemList>",
                "resources/XML/talkListXML_cn.xml", "<ItemList>\n<Talk talkID=\"t1\" talkText=\" \" /></ItemList>",
            ],
            "resources/XML/talkListXML_cn.xml:2:2", "'t1': talkText is empty in \"cn\", but \"kr\", \"en\" have words for it; a player of \"cn\" reads nothing there"
        },
    };

    /// <summary>
    /// Does for several files what the first theory does for one. The pack holds just what the row
    /// lists, without the fixed window, weapon and effect files, so a row must bring along each
    /// template or scene that its fault depends on. Rows with more than one scene write their own
    /// pack.json with the build list.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackFaults))]
    public void The_check_reports_a_fault_between_files_where_it_is_written(string[] files, string at, string message)
    {
        // The rows keep their files as a flat array, path and text by turns, and this list turns
        // them into the pairs that the pack is built from.
        var written = new List<(string, string)>();
        // Moves on by two, reading a path at the even index and its text at the next one. A row
        // must hold an even number of strings; with an odd number, the read of files[i + 1] would
        // run past the end and throw.
        for (int i = 0; i < files.Length; i += 2) written.Add((files[i], files[i + 1]));
        // The order of the files is that of the row. The place a fault is expected at names the
        // file that must be changed: the arrival inside another gate's volume is told at the gate
        // in Boot that sends her there, although the arrival object itself is written in Meadow.
        var errors = ContentCheck.Run(TestHost.Pack(written.ToArray()), new[] { typeof(UIOperator).Assembly });
        // One match is required even where a fault could be seen from two sides. For the two
        // points that run the same script, only 'chest2' may carry the message that names 'chest',
        // not each of them the other in the same words.
        var e = Assert.Single(errors, e => e.Message.StartsWith(message, StringComparison.Ordinal));
        Assert.StartsWith(at + ": ", e.ToString());
        // Both directions are checked: a message with a fragment from Warned must be a warning,
        // and a message without one must be an error. A new warning therefore needs its fragment
        // added to Warned, and the fragment must not occur in the expected text of an error row,
        // or that row would fail.
        Assert.Equal(Warned.Any(w => message.Contains(w, StringComparison.Ordinal)), e.Warning);
    }

    // An island with a gate: refused only when no place she is put, and no warp or move that puts her, reaches it.
    [Theory]
    [InlineData("", true)]
    [InlineData(""",{"name":"ring","position":"10,0,0","components":[{"type":"BoxCollider","isTrigger":true},{"type":"InstantWarp","target":"shore"}]},{"name":"shore","position":"32,0,0"}""", false)]
    [InlineData(""",{"name":"ring","position":"35,0,3","components":[{"type":"BoxCollider","isTrigger":true},{"type":"InstantWarp","target":"shore"}]},{"name":"shore","position":"32,0,0"}""", true)]
    [InlineData(""",{"name":"ferry","position":"10,0,0","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1}]},{"name":"shore","position":"32,0,0"}""", false)]
    public void A_trigger_by_ground_she_is_put_on_passes(string more, bool refused)
    {
        // She starts at the origin on the square from -15 to 15, while the gate stands at x 38 on
        // the island from 30 to 40. The added text begins with a comma because it follows the gate
        // in the list of objects. The warp at x 10 can be walked into and leads to 'shore' at x
        // 32, so the gate passes. The warp at x 35 leads to the same place but stands on the
        // island itself, so it brings her nowhere new and the gate is refused.
        var scene = Islanded("""{"name":"startPoint"},{"name":"gate","position":"38,0,0","components":[{"type":"BoxCollider","isTrigger":true},{"type":"MapGate","MapName":"Boot"}]}""" + more);
        // The script that moves her to 'shore' is in the pack for each row, but only the row with
        // 'ferry' has a point that runs it. The other rows thus also show that a script nothing
        // starts doesn't count as a way onto the island.
        var pack = TestHost.Pack(("scenes/Boot.scene.json", scene), ("resources/EventFiles/event_1.txt", "0|TargetMovement:playerObj:0:shore:2:1|EndEvent:End"));
        // The whole result is kept, since the rows differ only in whether one certain fault is
        // among the others.
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly });
        // The object path matters here. In the row where the warp stands on the island, that warp
        // is beyond her reach too and may be told in the same words, so the message alone wouldn't
        // show that the gate was judged.
        Assert.Equal(refused, errors.Any(e => e.ObjectPath == "gate" && e.Message.Contains("ground she can never reach", StringComparison.Ordinal)));
    }

    // A point that gives a herb: told unless something keeps it from starting again at a later visit.
    [Theory]
    [InlineData("", "0|GetItem:herb|EndEvent:End", true)]
    [InlineData(",\"startSwitch\":1", "0|GetItem:herb|EndEvent:End", true)]
    [InlineData(",\"startSwitch\":1", "0|GetItem:herb|SwitchOff:1|EndEvent:End", false)]
    [InlineData(",\"noStartSwitchNum\":2,\"switchOnAfterEvent\":\"2\"", "0|GetItem:herb|EndEvent:End", false)]
    [InlineData(",\"noStartSwitchNum\":2},{\"type\":\"ColliderSwitch\",\"OnSwitchsIfTouch\":[2]", "0|GetItem:herb|EndEvent:End", false)]
    [InlineData(",\"destroySingleSwitchIfOn\":2", "0|GetItem:herb|SwitchOn:2|EndEvent:End", false)]
    [InlineData(",\"regenTime\":30", "0|GetItem:herb|EndEvent:End", false)]
    [InlineData("", "0|SetTime:0|EndEvent:End", false)]
    [InlineData("", "0|SwitchJump:2:3:next|GetItem:herb|SwitchOn:2|EndEvent:End", false)]
    [InlineData("", "0|SwitchJump:2:3:next|GetItem:herb|EndEvent:End", true)]
    [InlineData("},{\"type\":\"ColliderSwitch\",\"OffSwitchsIfTouch\":[2]", "0|SwitchJump:2:3:next|GetItem:herb|SwitchOn:2|EndEvent:End", true)]
    public void A_gift_at_every_visit_is_told_unless_the_point_is_stopped(string fields, string script, bool told)
    {
        // The fields are spliced in right after meetingRange, inside the EventLoader. Rows that
        // need a second component close the EventLoader themselves and open a ColliderSwitch,
        // which the brace that follows the splice then closes. Switches gives the scene three
        // switches, so the numbers 1 and 2 used by the rows are in range.
        var pack = TestHost.Pack(("scenes/Boot.scene.json", Switches($$"""{"name":"herbs","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1{{fields}}}]}""")),
            ("resources/EventFiles/event_1.txt", script));
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly });
        // Only the fact that the point is told matters here; that the message is a warning is
        // checked by the row for 'herbs' in the table of faults between files.
        Assert.Equal(told, errors.Any(e => e.ObjectPath == "herbs" && e.Message.Contains("again at every visit", StringComparison.Ordinal)));
    }

    // Two points of one script that gives "custom": only the one with an item of its own gives, whichever comes first.
    [Theory]
    [InlineData("herb", "none", "first")]
    [InlineData("none", "herb", "second")]
    [InlineData("herb", "herb", "first,second")]
    public void A_custom_gift_is_judged_by_each_point_s_own_item(string firstItem, string secondItem, string told)
    {
        // Both points run the same script and differ in name and itemID. This sets up the case
        // where a judgement made once for the script would be wrong, since the script's gift
        // "custom" is decided by the point that runs it.
        string Point(string name, string item) => $$"""{"name":"{{name}}","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1,"itemID":"{{item}}"}]}""";
        // The points are written in the order first, second, and the rows give the item to either
        // one or to both. A check that remembered the answer of the first point it met would fail
        // in one of the first two rows.
        var pack = TestHost.Pack(("scenes/Boot.scene.json", Switches(Point("first", firstItem) + "," + Point("second", secondItem))),
            ("resources/EventFiles/event_1.txt", "0|GetItem:custom|EndEvent:End"));
        // Two points on one script draw a warning of their own about sharing it, so the results
        // are narrowed to the message about repeated gifts before the names are taken.
        var warned = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly })
            .Where(e => e.Message.Contains("again at every visit", StringComparison.Ordinal)).Select(e => e.ObjectPath);
        // Joining the names compares the set, the number and the order at once: "first,second"
        // demands one message for each point, in the order in which the scene writes them. A point
        // told twice would show up as a repeated name.
        Assert.Equal(told, string.Join(",", warned));
    }

    // A switch the game's own code sets: content reads it, and turns off only one the game arms for a point.
    [Theory]
    [InlineData("0|SwitchOn:8|EndEvent:End", "", "script line 1: \"SwitchOn\" turns on story switch 8")]
    [InlineData("0|SwitchOff:14|EndEvent:End", "", "script line 1: \"SwitchOff\" turns off story switch 14")]
    [InlineData("0|SwitchOn:1~9|EndEvent:End", "", "script line 1: \"SwitchOn\" turns on story switches 5, 6, 8, which")]
    [InlineData("0|EndEvent:End", ",\"switchOnAfterEvent\":\"6\"", "EventLoader.switchOnAfterEvent: turns on story switch 6")]
    [InlineData("0|SwitchOff:8|SwitchJump:8:next:next|EndEvent:End", "", null)]
    public void A_switch_the_game_sets_is_read_but_never_written(string script, string fields, string? told)
    {
        // The scene has no SystemManager and so no switch list. With the three-entry list of
        // Switches, the numbers 5, 6, 8 and 14 used here would lie outside it and be a different
        // fault. The added fields go inside the EventLoader, which lets one row turn a switch on
        // from the point's own setting instead of from its script.
        var pack = TestHost.Pack(("scenes/Boot.scene.json", $$"""{"objects":[{"name":"door","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1{{fields}}}]}]}"""),
            ("resources/EventFiles/event_1.txt", script));
        // The phrase in the filter is common to the messages about scripts and those about fields,
        // so the same query serves both kinds of row. The result is made a list because it is
        // looked at in two ways below.
        var owned = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }).Where(e => e.Message.Contains("which the game's own code sets", StringComparison.Ordinal)).ToList();
        // A single message is wanted even when a line covers several of these switches.
        // "SwitchOn:1~9" is a range from 1 to 9, of which 5, 6 and 8 are named together in one
        // message. The row with null shows what stays allowed: switch 8 may be turned off and
        // tested, whereas turning off switch 14 is told.
        if (told == null) Assert.Empty(owned);
        else Assert.StartsWith(told, Assert.Single(owned).Message);
    }

    // A road that turns off the switch keeping another point away brings that point, and its gift, back.
    [Theory]
    [InlineData("eventPoint_battle", "0|Battle:self:ghost:|SwitchOff:2|EndEvent:End", true)]
    [InlineData("eventPoint_battle", "0|Battle:self:ghost:|EndEvent:End", false)]
    [InlineData("quest", "0|GetItem:herb|SwitchOff:2|EndEvent:End", false)]
    public void A_switch_one_road_turns_off_against_another_point_is_told(string runs, string script, bool told)
    {
        // Shadows nothing in the class: the points of this test need a script name and extra
        // fields as arguments, so the builder is local. The extra text must begin with a comma,
        // because it follows meetingRange.
        string Point(string name, string eventName, string more) => $$"""{"name":"{{name}}","components":[{"type":"EventLoader","eventName":"{{eventName}}","meetingRange":1{{more}}}]}""";
        // The quest turns switch 2 on when it ends and is removed while switch 2 is on, so it
        // gives its herb once. That is the state a foreign "SwitchOff:2" would undo. In the row
        // where the quest runs event_2, both points share that script, and the check is expected
        // to stay silent.
        var quest = Point("quest", runs == "quest" ? "EventFiles/event_2" : "EventFiles/event_1", ",\"destroySingleSwitchIfOn\":2,\"switchOnAfterEvent\":\"2\"");
        // The second point runs event_2, whose text comes from the row, and event_1 stays the
        // plain gift. In the first two rows the scripts differ only in "SwitchOff:2", so the
        // message must come from that line and not from the battle.
        var pack = TestHost.Pack(("scenes/Boot.scene.json", Switches(quest + "," + Point("eventPoint_battle", "EventFiles/event_2", ""))),
            ("resources/EventFiles/event_1.txt", "0|GetItem:herb|EndEvent:End"), ("resources/EventFiles/event_2.txt", script));
        // The fragment is part of the one in Warned, "which keeps the point", so what is found
        // here belongs to the faults that count as warnings.
        var back = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }).Where(e => e.Message.Contains("keeps the point", StringComparison.Ordinal)).ToList();
        Assert.Equal(told, back.Count == 1);
        // The fault must be told in the script that turns the switch off, not in the scene that
        // holds the point it brings back, because the script line is what would have to change.
        if (told) Assert.Equal(("resources/EventFiles/event_2.txt", true), (back[0].File, back[0].Warning));
    }

    // A point that waits for an item: refused while nothing in the pack gives it.
    [Theory]
    [InlineData("", "0|EndEvent:End", "", true)]
    [InlineData("", "0|GetItem:key+2|EndEvent:End", "", false)]
    [InlineData(",{\"name\":\"shop\",\"components\":[{\"type\":\"Merchant\",\"itemList\":[\"herb\",\"key\"]}]}", "0|EndEvent:End", "", false)]
    [InlineData(",{\"name\":\"rabbit\",\"components\":[{\"type\":\"Animal\",\"itemID\":\"key\"}]}", "0|EndEvent:End", "", false)]
    [InlineData(",{\"name\":\"chest\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"EventFiles/event_1\",\"itemID\":\"herb,key+1\"}]}", "0|GetItem:custom|EndEvent:End", "", false)]
    [InlineData("", "0|EndEvent:End", "herb+1", false)]
    public void A_start_item_is_one_the_pack_gives(string more, string script, string recipe, bool refused)
    {
        // The door waits for 'key', and each passing row supplies it by another way: a script
        // gift, a merchant's stock, an animal's item, a chest whose own itemID fills in a "custom"
        // gift, or a recipe in the item table. The item table is joined from two one-record
        // tables. The range [10..^11] cuts "<StatList>" and "</StatList>" off each, so that both
        // records stand inside a single outer list.
        var pack = TestHost.Pack(
            ("scenes/Boot.scene.json", Switches($$"""{"name":"door","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1,"startItem":"key"}]}{{more}}""")),
            ("resources/EventFiles/event_1.txt", script),
            ("resources/XML/itemInfoXML.xml", $"""<StatList>{Item("herb", "", "")[10..^11]}{Item("key", "", recipe)[10..^11]}</StatList>"""));
        // The recipe row gives the key a needItem of "herb+1" and has no gift of it anywhere, so
        // an item that can be made counts as one the pack gives.
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly });
        // The test asks only about the door's startItem. The records have no pictures in this
        // pack, and faults of that kind must not decide the outcome.
        Assert.Equal(refused, errors.Any(e => e.ObjectPath == "door" && e.Message.StartsWith("EventLoader.startItem: nothing in the pack gives her 'key'", StringComparison.Ordinal)));
    }

    // Each script road played to its end from the demo's meadow quest: the yes road, the no road, each told where it waits.
    [Theory]
    [InlineData("", null)]
    [InlineData("|NextEventAndWaitCommandFromOutside|CharacterTalk:vezi:normal:journeyEnd_1:0|EndEvent:Reset", "script line 6: \"CharacterTalk\": played from 'eventPoint_quest' of scene 'Meadow_forestEdge' ('button_no' of 'questionPanel_long2' at line 1), the road stands still here")]
    [InlineData("|Wait:1|EndEvent:Reset", null)]
    // Told by the script's own rule already: the road that stands still there is the same mistake.
    [InlineData("|TimeScale:0|Wait:1|EndEvent:Reset", null)]
    public void Every_road_of_a_script_is_played_to_its_end(string noRoad, string? told)
    {
        var quest = "a quest|QuestionWindow_long:37:38:1:39:4|GetItem:herb+1|SwitchOn:283|EndEvent:End" + (noRoad.Length > 0 ? noRoad : "|EndEvent:Reset");
        // The meadow, and the title and the house its lost battles lead to.
        string[] scenes = ["Title", "VeziHouse_cave", "Meadow_forestEdge"];
        // The demo's own event_323 is taken out before the replacement is added, so that its path
        // occurs only once. The three scenes are read from the demo as they are, and pack.json
        // limits the build list to them.
        var files = TestHost.DemoResources().Where(f => f.path != "resources/EventFiles/event_323.txt")
            .Concat(scenes.Select(n => ($"scenes/{n}.scene.json", TestHost.DemoText($"scenes/{n}.scene.json"))))
            .Append(("pack.json", $$"""{"scenes":["{{string.Join("\",\"", scenes)}}"]}""")).Append(("resources/EventFiles/event_323.txt", quest));
        // This is a pack of real content and not a minimal one: the quest is started by the point
        // 'eventPoint_quest' that the meadow scene holds, so a rename there would change the
        // expected message as well.
        var pack = TestHost.Pack(files);
        // The roads that were played are recognised by "played from", the phrase with which such a
        // message names the point, the scene and the answers that led to the standstill.
        var roads = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }).Where(e => e.Message.Contains("played from", StringComparison.Ordinal)).ToList();
        // Besides the quest, the demo's other scripts are played too, and none of them may be
        // told. A standstill put into the demo's scripts for these scenes would fail this test in
        // each of its rows.
        Assert.All(roads, e => Assert.Equal("resources/EventFiles/event_323.txt", e.File));
        // With no expected message, both roads must reach an end. Otherwise one message is
        // allowed, which shows that the yes road, unchanged in the rows, isn't told along with the
        // no road.
        if (told == null) Assert.Empty(roads);
        else Assert.StartsWith(told, Assert.Single(roads).Message);
    }

    /// <summary>
    /// Guards against a broken table being buried under faults that follow from it. The fault must
    /// come before the others, carry the position where the XML stops being readable, and not be
    /// repeated by the scenes.
    /// </summary>
    [Fact]
    public void A_table_that_does_not_parse_is_told_first_and_once_at_its_own_place()
    {
        // Both scenes have a manager with a UIOperator, so a fault met while a scene is examined
        // could come up once for each of them. A bare "&" followed by a space isn't allowed in
        // XML, which makes the English talk table unreadable on its second line.
        var pack = TestHost.Pack(("pack.json", """{"scenes":["Boot","Title"]}"""),
            ("scenes/Boot.scene.json", """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":""},{"type":"UIOperator"}]}]}"""),
            ("scenes/Title.scene.json", """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":""},{"type":"UIOperator"}]}]}"""),
            ("resources/XML/talkListXML_en.xml", "<ItemList>\n<Talk talkID=\"t1\" talkText=\"Tom & Jerry\" />\n</ItemList>"));
        // The list is used in the order in which the check returns it, because the next assertion
        // is about its first entry.
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly });
        // The "&" is the 33rd character of its line: 28 characters lead up to the text and "Tom "
        // takes four more. Column 34 is the space after it, the first character that can't
        // continue an entity name.
        Assert.Equal(("resources/XML/talkListXML_en.xml", 2, 34), (errors[0].File, errors[0].Line, errors[0].Column));
        // The resource name in quotes, without folder and ending, is how a message about using the
        // table would write it. None may appear, as the position above already says what is wrong.
        Assert.DoesNotContain(errors, e => e.Message.Contains("'XML/talkListXML_en'", StringComparison.Ordinal));
    }

    // A window template's labels in a pack of one or two languages: which are reported as written into it.
    [Theory]
    [InlineData(true, """{"type":"Text","text":"No pet yet."}""", true)]
    [InlineData(false, """{"type":"Text","text":"No pet yet."}""", false)] // one language: it is that language's text
    [InlineData(true, """{"type":"Text","text":"No pet yet."},{"type":"SimpleUIText","infoTextNum":3335}""", false)]
    [InlineData(true, """{"type":"Text","text":"Roast rabbit"},{"type":"SimpleUIText"}""", false)] // blanked for code to fill
    [InlineData(true, """{"type":"Text","text":"Skip"},{"type":"SimpleUIText","noRefresh":true}""", true)]
    [InlineData(true, """{"type":"Text","text":"X"}""", false)]
    public void A_window_text_written_into_a_template_of_a_pack_of_several_languages_is_reported(bool twoLanguages, string components, bool reported)
    {
        // The languages of this pack are set by its name lists: English is there at the start and
        // Korean only when the row asks for it. The child 'text_kr' holds a Korean label in each
        // row, yet the expected count is never above one, so this label must not be told. The
        // row's components go into the child 'info', and a row may pass two of them with a comma
        // between.
        var files = new List<(string, string)>
        {
            ("resources/UI/window.controller.json", Window), ("resources/XML/nameList_en.txt", "vezi:Vezi\n"),
            ("resources/UI/petList.template.json", $$$"""{"name":"petList","children":[{"name":"info","components":[{{{components}}}]},{"name":"text_kr","components":[{"type":"Text","text":"한국어"}]}]}"""),
        };
        // The second language is what makes a fixed label a fault. The same "No pet yet." is
        // expected to pass while the pack has English alone.
        if (twoLanguages) files.Add(("resources/XML/nameList_kr.txt", "vezi:베지\n"));
        // Only the messages about window text are counted; the template has no body and other
        // rules may have their own say about it.
        var errors = ContentCheck.Run(TestHost.Pack(files.ToArray()), new[] { typeof(UIOperator).Assembly })
            .Where(e => e.Message.StartsWith("window text", StringComparison.Ordinal)).ToList();
        // Comparing the number and not just the presence makes sure that a label is told once. The
        // pair of SimpleUIText rows shows the line drawn: a label that is blanked for code passes,
        // while noRefresh leaves the written text standing, so it is told.
        Assert.Equal(reported ? 1 : 0, errors.Count);
        // The expected start ends after the line number. The file and line are checked here, and
        // the column is left open.
        if (reported) Assert.StartsWith("resources/UI/petList.template.json:1:", errors[0].ToString());
    }

    /// <summary>
    /// Two number lists with one entry for each of the three slots. The rows about other faults
    /// share them so that a missing list isn't found as well; the last row passes its own text
    /// without needMPforMagic to bring out just that fault.
    /// </summary>
    private const string SlotNumbers = "\"magicPower\":[0,0,0],\"needMPforMagic\":[0,0,0]";

    /// <summary>
    /// A row gives the slots, the list of made magic, the elements, the expected message or null,
    /// and the number lists. A slot is a text of parts with commas between them, the first being
    /// the inner magic, whose element must equal the slot's magicProp: 1 for fire, 0 for ice, 5 for
    /// an empty slot. A made copy includes its "+" number, so "m#fire" doesn't match "m#fire+0".
    /// Where magicProp has two entries, the third slot is read as -1.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> MagicSlots => new()
    {
        { "[\"m#fire+0,,\", \",,\", \",,\"]", "[\"m#fire+0\"]", "[1, 5, 5]", null, SlotNumbers },
        { "[\"m#fire,,\", \",,\", \",,\"]", "[]", "[1, 5, 5]", "DataSet.magicSlot[0]: 'm#fire' is not a made copy in magicList", SlotNumbers },
        { "[\",,\", \"m#ice+2,m#ice+0,\", \",,\"]", "[\"m#ice+2\"]", "[5, 0, 5]", "DataSet.magicSlot[1]: 'm#ice+0' is not a made copy in magicList", SlotNumbers },
        { "[\"m#fire+0,,\", \",,\", \",,\"]", "[\"m#fire+0\"]", "[5, 5, 5]", "DataSet.magicProp[0] is 5, but slot 0's inner magic 'm#fire+0' has the element 1", SlotNumbers },
        { "[\",,\", \",,\", \"m#ice+1,,\"]", "[\"m#ice+1\"]", "[5, 5]", "DataSet.magicProp[2] is -1, but slot 2's inner magic 'm#ice+1' has the element 0", SlotNumbers },
        // a typo in a circle, in the slot and its copy alike: the slot would be worked out as empty, power 0
        { "[\"m#fyre+0,,\", \",,\", \",,\"]", "[\"m#fyre+0\"]", "[1, 5, 5]", "DataSet.magicSlot[0]: 'm#fyre+0' names no magic of the magic table", SlotNumbers },
        { "[\"m#fire+0,m#mdl+1,\", \",,\", \",,\"]", "[\"m#fire+0\", \"m#mdl+1\"]", "[1, 5, 5]", "DataSet.magicSlot[0]: 'm#mdl+1' names no magic of the magic table", SlotNumbers },
        // two slots where the game has three, and slots without their numbers
        { "[\"m#fire+0,,\", \",,\"]", "[\"m#fire+0\"]", "[1, 5]", "DataSet.magicSlot holds 2 slots, but the game has 3", SlotNumbers },
        { "[\"m#fire+0,,\", \",,\", \",,\"]", "[\"m#fire+0\"]", "[1, 5, 5]", "DataSet.needMPforMagic holds 0 entries", "\"magicPower\":[0,0,0]" },
    };

    /// <summary>
    /// Stricter than the theories above: a row must have no scene fault except the expected one.
    /// Each row is therefore right in all other respects, such as the matching list entry for
    /// 'm#fyre+0', which leaves the unknown name as the only thing to tell.
    /// </summary>
    [Theory]
    [MemberData(nameof(MagicSlots))]
    public void A_managers_magic_slots_hold_made_copies_of_their_list_with_the_inner_magics_element(string slots, string list, string props, string? message, string numbers)
    {
        // The magic table knows just two magics, fire and ice. This is what makes 'm#fyre' and
        // 'm#mdl' unknown names, and it supplies the elements that magicProp is compared with.
        var pack = TestHost.Pack(
            ("resources/XML/magicInfoXML.xml", """<StatList><Stat ID="m#fire" prop="fire" /><Stat ID="m#ice" prop="ice" /></StatList>"""),
            ("scenes/Boot.scene.json", $$"""{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"","magicSlot":{{slots}},"magicList":{{list}},"magicProp":{{props}},{{numbers}}}]}]}"""));
        // Faults are limited to the scene files, because the short magic table and the tables this
        // pack lacks may have faults that say nothing about the slots.
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }).Where(e => e.File.StartsWith("scenes/", StringComparison.Ordinal)).ToList();
        // With null the scene must be free of warnings as well as errors. Otherwise Single has no
        // condition, so a second fault in the scene fails the row even when the expected one is
        // there.
        if (message == null) Assert.Empty(errors);
        else Assert.StartsWith(message, Assert.Single(errors).Message);
    }

    /// <summary>
    /// The counterpart of the rows that expect "to no target". There a button of the window 'view'
    /// is refused because nothing is known to aim it; here the same kind of button passes in three
    /// windows.
    /// </summary>
    [Fact]
    public void A_button_that_its_window_or_its_opener_aims_passes()
    {
        // The button names a function and no target of its own, so whether it passes depends on
        // the window it is placed in.
        const string Close = """{"name":"button_close","components":[{"type":"ButtonBasic","functionName":"CloseNowWindow"}]}""";
        // The three windows show three ways to a target. 'infoWindow' has no component that could
        // aim the button, so it passes by what opens the window. 'tipPanel' carries a TipPanel on
        // its root, and the button in 'plain' names SystemManager itself.
        var pack = TestHost.Pack(
            ("resources/UI/infoWindow.template.json", $$"""{"name":"infoWindow","children":[{"name":"infoWindow_sub","children":[{{Close}}]}]}"""),
            ("resources/UI/tipPanel.template.json", $$"""{"name":"tipPanel","components":[{"type":"TipPanel"}],"children":[{{Close}}]}"""),
            ("resources/UI/plain.template.json", $$"""{"name":"plain","children":[{"name":"b","components":[{"type":"ButtonBasic","functionName":"CloseNowWindow","targetObjString":"SystemManager"}]}]}"""));
        // Only the missing target is ruled out. The windows are cut down to their buttons and may
        // break other rules, such as the one about the body of a window.
        Assert.DoesNotContain(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }), e => e.Message.Contains("no target", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs once for an XML table and once for a plain text list. Both get the same bytes, so the
    /// same line and column are expected whichever reader handles the file.
    /// </summary>
    [Theory]
    [InlineData("resources/XML/infoTextXML_en.xml")]
    [InlineData("resources/XML/nameList_en.txt")]
    public void A_byte_that_is_not_UTF8_in_a_text_table_is_reported_once_at_its_place(string file)
    {
        // The pack is made from bytes here because a string encoded as UTF-8 can't contain the
        // stray byte 0xFF. Since this goes straight to ContentPack.FromMemory, the build list and
        // an empty Boot scene are written out as well. The bytes come from the table tests, so a
        // change of TableWithBadByte moves the position expected below.
        var files = new Dictionary<string, byte[]>
        {
            ["pack.json"] = System.Text.Encoding.UTF8.GetBytes("{\"scenes\":[\"Boot\"]}"),
            ["scenes/Boot.scene.json"] = System.Text.Encoding.UTF8.GetBytes("{\"objects\":[]}"),
            [file] = Tests.State.TableTests.TableWithBadByte(),
        };
        // Both files go through the same entry point as the other packs, so the bad byte has to
        // come back as a reported fault and not as an exception that ends the check.
        var errors = ContentCheck.Run(ContentPack.FromMemory(files), new[] { typeof(UIOperator).Assembly });
        // The table's other languages are missing as well; that fault is its own.
        var e = Assert.Single(errors, e => !e.Message.Contains("version", StringComparison.Ordinal));
        Assert.StartsWith(file + ":3:35: the byte 0xFF is not UTF-8", e.ToString());
    }

    /// <summary>
    /// The guard against rules that are too eager: each file here resembles a faulty one in the
    /// first table but has what that one lacks.
    /// </summary>
    [Fact]
    public void A_sound_window_template_and_scene_pass()
    {
        // The window 'box' has its body 'box_sub' with an Animator, a controller that exists and
        // the panel animation. 'spark' is an effect whose child ends in "_sub" without an
        // Animator, and 'banner' is a UI template with no body and no panel animation. These two
        // must not be held to the rules for windows. The manager's empty names stand for no player
        // and no weapon.
        var pack = TestHost.Pack(
            ("scenes/Boot.scene.json", """{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]},{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":""}]}]}"""),
            ("resources/Effect/spark.template.json", """{"name":"spark","children":[{"name":"spark_sub"}]}"""),
            ("resources/UI/window.controller.json", Window),
            ("resources/UI/box.template.json", """{"name":"box","children":[{"name":"box_sub","components":[{"type":"Animator","controller":"UI/window"},{"type":"PanelAnimationBasic"}]}]}"""),
            ("resources/UI/banner.template.json", """{"name":"banner","children":[{"name":"text"}]}"""));
        // Empty covers warnings too, so a new warning that fires on this plain content fails here.
        Assert.Empty(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }));
    }

    /// <summary>
    /// Template faults belong to the template's file. Without this rule a template used in many
    /// places would fill the report with copies of one mistake.
    /// </summary>
    [Fact]
    public void A_template_placed_three_times_has_its_faults_told_once()
    {
        // The instance has no name or fields of its own, so what is told can come only from the
        // template's text.
        var instance = """{"template":"T/t"}""";
        var pack = TestHost.Pack(("scenes/Boot.scene.json", $$"""{"objects":[{{instance}},{{instance}},{{instance}}]}"""),
            ("resources/T/t.template.json", """{"name":"t","components":[{"type":"EventLoader","meetingRange":"x"}]}"""));
        // There is no condition on the message: the three placements and the template file itself
        // may together yield a single fault, and the scene must add none.
        var e = Assert.Single(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }));
        // The place is that of the value "x" in the template, column 64, and the path 't' is the
        // one inside the template. Neither the scene nor the number of the placement appears.
        Assert.StartsWith("resources/T/t.template.json:1:64: t: EventLoader.meetingRange: expected a number", e.ToString());
    }

    /// <summary>
    /// One misspelt name touches three files, and each gets its own message with the part of the
    /// story that can be seen from there.
    /// </summary>
    [Fact]
    public void A_build_list_name_with_a_typo_is_told_at_its_line_and_a_gate_naming_the_real_scene_is_told_the_list_leaves_it_out()
    {
        var pack = TestHost.Pack(("pack.json", "{\"scenes\": [\"Boot\",\n  \"Medow\"]}"), ("scenes/Meadow.scene.json", """{"objects":[]}"""),
            ("scenes/Boot.scene.json", """{"objects":[{"name":"gate","components":[{"type":"MapGate","MapName":"Meadow"}]}]}"""));
        // The faults are turned into their printed form so that place, object path and message are
        // compared together.
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }).Select(e => e.ToString()).ToList();
        // Equal fixes the complete list and its order: the build list first, then the scene it
        // leaves out, then the gate that names that scene. Any further fault in this pack, or a
        // change in the wording of these three, fails the test.
        Assert.Equal(new[]
        {
            "pack.json:2:3: the build list names the scene 'Medow', which has no file scenes/Medow.scene.json; every load of it is refused (did you mean 'Meadow'?)",
            "scenes/Meadow.scene.json: the scene 'Meadow' is not in the build list of pack.json; nothing can load it (the list names 'Medow', which has no file)",
            "scenes/Boot.scene.json:1:70: gate: MapGate.MapName: scene 'Meadow' is not in the build list of pack.json (its file scenes/Meadow.scene.json is there: the build list leaves it out)",
        }, errors);
    }

    /// <summary>
    /// A missing template leaves the scene's object without the components it should have had. The
    /// test makes sure that this isn't told again as faults of the object or of the script that
    /// uses it.
    /// </summary>
    [Fact]
    public void A_template_path_with_a_typo_is_told_once_at_its_line()
    {
        // 'wolfy' is meant to come from "Enemy/wolf", but its template is written "Enemy/wolv".
        // The point 'p' starts a script whose battle names 'wolfy', so the script depends on an
        // object that couldn't be built in full.
        var pack = TestHost.Pack(("resources/Enemy/wolf.template.json", """{"name":"wolf"}"""),
            ("resources/EventFiles/event_1.txt", "0|Battle:wolfy:wolf:x|EndEvent:End"),
            ("scenes/Boot.scene.json", """{"objects":[{"name":"wolfy","template":"Enemy/wolv"},{"name":"p","components":[{"type":"EventLoader","meetingRange":1,"eventName":"EventFiles/event_1"}]}]}"""));
        // Only one fault is allowed in the whole pack, so the script's use of 'wolfy' must not be
        // held against it while the template is missing.
        var e = Assert.Single(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }));
        // Column 40 is where the path "Enemy/wolv" stands in the scene. The suggestion names a
        // template that does exist in this pack, one letter away from the one written.
        Assert.Equal("scenes/Boot.scene.json:1:40: wolfy: missing template 'Enemy/wolv' (did you mean 'Enemy/wolf'?)", e.ToString());
    }

    // A pile of buttons is one fault for each, not one for every pair: a window of thousands of parts is laid in
    // moments and its faults fit in memory.
    [Fact]
    public void A_pile_of_overlapping_buttons_is_told_once_for_each_button()
    {
        // The 300 buttons have the same size and no offset, so they lie exactly on each other.
        // Told by pairs this would be 300 × 299 / 2 = 44850 faults; told by button it is 299,
        // because the first one has none before it to overlap.
        var buttons = string.Join(",", Enumerable.Range(0, 300).Select(i => $$"""{"name":"b{{i}}","components":[{"type":"RectTransform","sizeDelta":"100,100"},{"type":"Button"}]}"""));
        var pack = TestHost.Pack(("resources/UI/pile.template.json", $$"""{"name":"pile","components":[{"type":"RectTransform"}],"children":[{{buttons}}]}"""));
        // The result is narrowed to the template so that its first and last entries can be read by
        // position.
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }).Where(e => e.File == "resources/UI/pile.template.json").ToList();
        // The overlap is told against 'b0', the earliest button, and not against a list of all the
        // buttons in the pile.
        Assert.Equal("button overlaps the button 'b0' of its window at every size", errors[0].Message);
        // The last entry stands for what was cut off. Its number starts from 299, so it is also
        // the proof that faults are counted by button; counted by pairs it would be far larger.
        // The test needs MaxErrorsPerFile to stay below 299.
        Assert.Equal($"{299 - ContentCheck.MaxErrorsPerFile} more errors in this file are not listed", errors[^1].Message);
    }

    /// <summary>
    /// The limit on listed faults holds for each file by itself, which keeps one bad file from
    /// hiding the faults of another.
    /// </summary>
    [Fact]
    public void A_file_with_many_faults_lists_the_first_and_counts_the_rest()
    {
        // Each of the 80 objects has a component of an unknown type and so yields one fault. The
        // number must stay above MaxErrorsPerFile, or there would be nothing left to count in the
        // closing line.
        var objects = string.Join(",", Enumerable.Range(0, 80).Select(i => $$"""{"name":"o{{i}}","components":[{"type":"Nope"}]}"""));
        var pack = TestHost.Pack(("scenes/Boot.scene.json", $$"""{"objects":[{{objects}}]}"""),
            ("resources/T/bad.template.json", """{"name":"t","components":[{"type":"Nope"}]}"""));
        var errors = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly });
        var scene = errors.Where(e => e.File == "scenes/Boot.scene.json").ToList();
        // The closing line comes on top of the limit: a full list has MaxErrorsPerFile faults and
        // one entry more that gives the rest.
        Assert.Equal(ContentCheck.MaxErrorsPerFile + 1, scene.Count);
        // The faults kept are the first of the file in the order of its objects, so the list
        // begins with 'o0'.
        Assert.Equal("o0", scene[0].ObjectPath);
        // The number left over and the number listed must add up to 80, which shows that the
        // faults beyond the limit are still counted.
        Assert.Equal($"{80 - ContentCheck.MaxErrorsPerFile} more errors in this file are not listed", scene[^1].Message);
        // The template has the same fault once and must still be told, although the scene used up
        // its own limit.
        Assert.Single(errors, e => e.File == "resources/T/bad.template.json");
    }
}

/// <summary>
/// Tests the key under which an event point is kept in the return list. The expected keys are the
/// script's path followed by the point's x times 100, rounded down. Two different points can arrive
/// at the same text, and these tests fix when that is an error and when it isn't.
/// </summary>
public class EventPointRuleTests
{
    /// <summary>
    /// The x is passed as text so that a row can write it with as many decimals as it needs. The
    /// points differ only in name, x and script; y and z are 0. An empty script name makes a point
    /// that runs nothing.
    /// </summary>
    private static string Point(string name, string x, string script) =>
        $$"""{"name":"{{name}}","position":"{{x}},0,0","components":[{"type":"EventLoader","eventName":"{{script}}"}]}""";

    /// <summary>
    /// Gives the smallest script that ends, under the path a point's eventName stands for, so that
    /// the points here don't have the further fault of a missing script.
    /// </summary>
    private static (string, string) Script(string name) => ("resources/" + name + ".txt", "0|EndEvent:End");

    /// <summary>
    /// The first row collides by joining: "event_1" with 20 from 0.2 and "event_12" with 0 both
    /// read "event_120". The second collides by rounding, as 3.151 and 3.159 both give 315. The
    /// third shows the direction for negative numbers: -3.149 goes down to -315, as does -3.15. In
    /// the last two rows both points use one script, so its path is given to the pack twice with
    /// the same text.
    /// </summary>
    [Theory]
    [InlineData("0.2", "EventFiles/event_1", "0", "EventFiles/event_12", "EventFiles/event_120")]
    [InlineData("3.151", "EventFiles/event_5", "3.159", "EventFiles/event_5", "EventFiles/event_5315")]
    [InlineData("-3.15", "EventFiles/event_2", "-3.149", "EventFiles/event_2", "EventFiles/event_2-315")]
    public void Two_points_whose_return_keys_collide_are_reported(string x1, string s1, string x2, string s2, string key)
    {
        // The second point starts inactive: it still has its key.
        var pack = TestHost.Pack(("scenes/Boot.scene.json", $$"""{"objects":[{{Point("a", x1, s1)}},{"name":"group","active":false,"children":[{{Point("b", x2, s2)}}]}]}"""),
            Script(s1), Script(s2));
        // Two points on one script are a warning of their own; the shared key is the error.
        var e = Assert.Single(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }), e => !e.Warning);
        // The later point is the one told, with the path through its inactive parent; the message
        // names the earlier one.
        Assert.Equal("group/b", e.ObjectPath);
        // The key is compared in full, as it is the one visible sign of how the script path and
        // the position were joined and rounded.
        Assert.Equal($"event point shares the return-list key '{key}' with 'a'", e.Message);
    }

    /// <summary>
    /// Keeps the collision rule from firing on points that share only half of a key, or that have
    /// no script at all.
    /// </summary>
    [Fact]
    public void Points_with_distinct_keys_pass()
    {
        // 'a' and 'b' share a script but end in 20 and 30; 'a' and 'c' share a position but not a
        // script. 'd' and 'e' stand at the same x with empty script names, and they must not be
        // told as sharing a key although nothing sets them apart.
        var pack = TestHost.Pack(("scenes/Boot.scene.json",
            $$"""{"objects":[{{Point("a", "0.2", "EventFiles/event_1")}},{{Point("b", "0.3", "EventFiles/event_1")}},{{Point("c", "0.2", "EventFiles/event_2")}},{{Point("d", "0", "")}},{{Point("e", "0", "")}}]}"""),
            Script("EventFiles/event_1"), Script("EventFiles/event_2"));
        // Warnings are allowed, because 'a' and 'b' run one script and that has a warning of its
        // own; only an error would mean a collision.
        Assert.DoesNotContain(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }), e => !e.Warning);
    }
}
