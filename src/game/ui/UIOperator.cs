using System.Numerics;
using System.Text;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// The window and text service on the manager object: the window stack, message windows and pop-ups, the talk
/// window and the text tables. Its operations live in the partial files beside this one, by concern.
/// </summary>
[AimsButtons("UI/infoWindow", "UI/panel_talkWindow", OwnButtons = false)]
public partial class UIOperator : Component
{
    /// <summary>The language in use, a copy of DataSet.language.</summary>
    public string language = "";
    /// <summary>The font "basicFont_" + language.</summary>
    public Font? basicFont;
    /// <summary>A second font slot; no step sets or reads it.</summary>
    public Font? basicFont2;
    /// <summary>The interpreter on the manager object, taken at set-up.</summary>
    public EventOperator? eventOperator;
    /// <summary>The game state on the manager object, taken at set-up.</summary>
    public DataSet? dataSet;
    /// <summary>The item table, the same list as DataSet.itemInfo once the text tables are loaded; read by the crafting and item windows.</summary>
    public List<itemStat> itemInfo = new();
    /// <summary>The item name table, the same list as DataSet.itemNameInfo; read by the crafting window.</summary>
    public List<itemNameStat> itemNameInfo = new();
    /// <summary>The transform of the scene object "Canvas"; every window hangs under it.</summary>
    public SceneObject? canvasTransform;
    /// <summary>The world position of "Canvas"; every window is created there.</summary>
    public Vector3 canvasPosition;
    /// <summary>The UI scale ratio: screen height / 800, or screen width / 1280 on a screen narrower than 16:10.</summary>
    public float multiRatio;
    /// <summary>The window that the last open or close left on top of the window stack; read only: an opener fills the window its open returned, and a close names its window.</summary>
    public SceneObject? nowPanel { get; private set; }
    /// <summary>The talk window template, loaded once.</summary>
    public Template? talkPanelPref;
    /// <summary>The talk window is open.</summary>
    public bool nowTalking;
    /// <summary>Portrait key of the line on show.</summary>
    public string nowTalkName = "";
    /// <summary>Emotion of the previous talk line.</summary>
    public string pastTalkEmotion = "";
    /// <summary>Portrait side of the previous talk line.</summary>
    public string pastTalkIllustPosition = "0";
    /// <summary>The manager object's audio source, taken at set-up; no step of the service plays through it.</summary>
    public AudioSource? audioSource;
    /// <summary>Typing position in the talk line.</summary>
    public int talkCharacterStep;
    /// <summary>The talk line being typed.</summary>
    public string nowTalkCharacters = "";
    /// <summary>The talk window's text.</summary>
    public Text? talkText;
    /// <summary>Typing runs.</summary>
    public bool talkTextAnimation;
    /// <summary>The camera of the scene object "mainCamera"; the field and home HUDs take it from here, and world-anchored pop-ups use it.</summary>
    public Camera? mainCamera;
    /// <summary>The name list as loaded.</summary>
    public TextAsset? textAsset;
    /// <summary>The narration template, loaded once.</summary>
    public Template? nPanelSample;
    /// <summary>Talk lines, parallel to talkList_id.</summary>
    public List<string> talkList_text = new();
    /// <summary>Talk ids, parallel to talkList_text.</summary>
    public List<string> talkList_id = new();
    /// <summary>The lines of the name list.</summary>
    public string[] nameList = Array.Empty<string>();
    /// <summary>Info texts, parallel to infoTextIdList.</summary>
    public List<string> infoTextList = new();
    /// <summary>Info text numbers as decimal text.</summary>
    public List<string> infoTextIdList = new();
    /// <summary>The window stack, in opening order.</summary>
    public List<SceneObject> panelList = new();
    /// <summary>The event point whose script runs; written by the event points at an event's start and end; no step of the service reads it.</summary>
    public SceneObject? nowEventPoint;
    /// <summary>The current message pop-up closes at the next touch-down.</summary>
    public bool infoTextTouchClose;
    /// <summary>The last message pop-up; the battle tutorial removes it.</summary>
    public SceneObject? infoTextWindow;
    /// <summary>The "_sub" objects of windows whose open or close clip runs.</summary>
    public List<SceneObject> nowAnimatingPanel = new();
    /// <summary>Touches do not advance the talk line.</summary>
    public bool dontCloseTalkWindowByTouch;
    /// <summary>The text tables are loaded.</summary>
    public bool settingXML;
    /// <summary>The transform of "BackgroundUI", parent of world-anchored pop-ups.</summary>
    public SceneObject? backUI;
    /// <summary>A talk skip is pending.</summary>
    public bool checkingSkipTalk;
    /// <summary>The talk window closes by a skip.</summary>
    public bool closingTalkingBySkip;
    /// <summary>The window close lock.</summary>
    public bool closing;
    /// <summary>How many instant info pop-ups are stacked on screen.</summary>
    public int popCount;
    /// <summary>The last pointer sign.</summary>
    public SceneObject? nowSignObj;
    /// <summary>The target of the last world pointer sign.</summary>
    public SceneObject? signTargetObj;
    /// <summary>The next window opens without the sound "windowOpen".</summary>
    public bool noPopSound;
    /// <summary>The field HUD's controller of the current scene; none in scenes without the field HUD.</summary>
    public PlayControl? playUI;
    /// <summary>The next release of the close lock enables the current event point's trigger volume again.</summary>
    public bool checkClosingReset;
    /// <summary>The typed part of the talk line.</summary>
    public StringBuilder talkString = new();
    /// <summary>The script line a talk skip jumps to.</summary>
    public int nextEventNum;
    /// <summary>A talk advance is pending.</summary>
    public bool touchNextOnTalkWindow;
    /// <summary>The talk line shows a portrait.</summary>
    public bool illustOn;
    /// <summary>The current message pop-up of ShowInfoText or ShowInfoText2, removed by the next one.</summary>
    public SceneObject? infoPopWindowObj;
    /// <summary>The fade panel of the scene entry.</summary>
    public SceneObject? blackFadeScreenPanel;
    /// <summary>The last picture pop-up.</summary>
    public SceneObject? spriteMiniPopObj;
    /// <summary>Talk lines advance by themselves.</summary>
    public bool autoTalkSkip;
    /// <summary>The last instant window or hint box.</summary>
    public SceneObject? instPanel;
    /// <summary>The last black text bubble.</summary>
    public SceneObject? miniBlackBox;
    /// <summary>The speaker name on show.</summary>
    public string nowName = "";
    /// <summary>The talk window's name text.</summary>
    public Text? nameText;
    /// <summary>The talk text's rectangle.</summary>
    public RectTransform? talkTextRect;
    /// <summary>Talk id of the test bubble.</summary>
    public string testStringID = "";

    /// <summary>The service's per-frame step: the talk's frame; while a message pop-up closes on a touch, a touch going down closes it.</summary>
    protected override void Update()
    {
        if (nowTalking) TalkingCheck();
        if (World.Input.TouchDownThisFrame) TouchDownOnPop();
        BackKeyCheck();
        if (World.Settings.Untold || World.StoreRenewal is { Told: false } || State is { ContinueRefusalUntold: true }) TellAboutTheStore();
    }
}
