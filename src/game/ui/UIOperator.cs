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
    public string language = "";
    public Font? basicFont;
    public Font? basicFont2;
    public EventOperator? eventOperator;
    public DataSet? dataSet;
    public List<itemStat> itemInfo = new();
    public List<itemNameStat> itemNameInfo = new();
    public SceneObject? canvasTransform;
    public Vector3 canvasPosition;
    public float multiRatio;
    public SceneObject? nowPanel;
    public Template? talkPanelPref;
    public bool nowTalking;
    public string nowTalkName = "";
    public string pastTalkEmotion = "";
    public string pastTalkIllustPosition = "0";
    public AudioSource? audioSource;
    public int talkCharacterStep;
    public string nowTalkCharacters = "";
    public Text? talkText;
    public bool talkTextAnimation;
    public Camera? mainCamera;
    public TextAsset? textAsset;
    public Template? nPanelSample;
    public List<string> talkList_text = new();
    public List<string> talkList_id = new();
    public string[] nameList = Array.Empty<string>();
    public List<string> infoTextList = new();
    public List<string> infoTextIdList = new();
    public List<SceneObject> panelList = new();
    public SceneObject? nowEventPoint;
    public bool infoTextTouchClose;
    public SceneObject? infoTextWindow;
    public List<SceneObject> nowAnimatingPanel = new();
    public bool dontCloseTalkWindowByTouch;
    public bool settingXML;
    public SceneObject? backUI;
    public bool checkingSkipTalk;
    public bool closingTalkingBySkip;
    public bool closing;
    public int popCount;
    public SceneObject? nowSignObj;
    public SceneObject? signTargetObj;
    public bool noPopSound;
    public PlayControl? playUI;
    public bool checkClosingReset;
    public StringBuilder talkString = new();
    public int nextEventNum;
    public bool touchNextOnTalkWindow;
    public bool illustOn;
    public SceneObject? infoPopWindowObj;
    public SceneObject? blackFadeScreenPanel;
    public SceneObject? spriteMiniPopObj;
    public bool autoTalkSkip;
    public SceneObject? instPanel;
    public SceneObject? miniBlackBox;
    public string nowName = "";
    public Text? nameText;
    public RectTransform? talkTextRect;
    public string testStringID = "";

    /// <summary>The service's per-frame step: while a message pop-up closes on a touch, a touch going down closes it.</summary>
    protected override void Update()
    {
        if (nowTalking) TalkingCheck();
        if (infoTextTouchClose && World.Input.TouchDownThisFrame) InfoWindowTouchCheck();
        BackKeyCheck();
    }
}
