using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The whole game state on the manager object "SystemManager": story, stats, every list the player builds up,
/// the data tables, the sound sources and the values handed from one scene to the next. Every part of the
/// game reads and writes these fields directly. The title scene's configured copy is the state of a new game.
/// </summary>
/// <remarks>
/// Split by concern: this file holds the fields, the wake-up rule and the set-up; the list operations, the
/// diary record and the sounds live beside it. Fields declared internal are never configured by content.
/// </remarks>
public partial class DataSet : Component
{
    public const string ManagerName = "SystemManager";

    public string verstionName = "";
    public AudioSource? audioSource;
    internal AudioSource? specialAudioSource;
    public AudioSource? tickAudioSource;
    /// <summary>Configured true only on the title scene's copy, which replaces a running manager.</summary>
    public bool titleMode;
    public int storyLine;
    /// <summary>"kr", "en" or "cn".</summary>
    public string language = "";
    /// <summary>The story switches by number; the configured length holds every number the game names.</summary>
    public bool[] switchList = Array.Empty<bool>();
    public float maxHp;
    public float hp;
    public float maxMp;
    public float mp;
    public float sp;
    public float str;
    public float def;
    public float agt;
    public float bless;
    public float animalDef;
    public float animalSpeed;
    public List<string> myItemList = new();
    public List<string> fastItemList = new();
    public List<string> makingList = new();
    public List<float> magicPower = new();
    public float[] oriMagicPower = Array.Empty<float>();
    public List<int> magicProp = new();
    public List<int> needMPforMagic = new();
    public List<int> magicTargetRange = new();
    public List<string> magicSlot = new();
    public List<string> magicList = new();
    public bool nowHome;
    public List<string> animalList = new();
    public string nowAnimalName = "";
    public bool ridingMode;
    public float walkSpeed = 3.5f;
    public bool swimOK;
    public bool swimmingMode;
    public bool eventTouching;
    public SceneObject? eventTouchingObj;
    public string nowHomeLocation = "";
    public List<string> tresureBoxList = new();
    public List<string> warpList = new();
    public float worldTime;
    public bool nightMode;
    public List<string> tipList = new();
    public List<string> enemyListForInfo = new();
    public int gold;
    public List<string> regenList = new();
    public int historyTime;
    public float playTime;
    public string savedPosition = "";
    public string iniStartAngle = "";
    public int addedAttackTime;
    public string weapon = "original";
    public float weaponStrEffect = 1f;
    public float weaponStrBySPEffect = 1f;
    public float weaponSpEffect = 1f;
    public float weaponMpEffect = 1f;
    public float weaponNightMpEffect;
    public string playerObjName = "vezi_0";
    public bool noPlayUI;
    public bool blockToHome;
    public bool blockSave;
    public bool ruminaid;
    public List<string> magicBookList = new();
    public float agtEffectByAnimal = 1f;
    public bool tenting;
    public float waterAgtEffect;
    public bool growingSword;
    public float bladeHPMinus;
    public bool bladeMode;
    public bool fastMoonCharge;
    public bool blackJoeOk;
    public string iniStartPos = "";
    public List<enemyNameStat> enemyNameStat = new();
    public List<enemyStat> enemyStats = new();
    public List<magicStat> magicStats = new();
    public List<magicNameStat> magicNameStats = new();
    public List<itemStat> itemInfo = new();
    public List<itemNameStat> itemNameInfo = new();
    /// <summary>The player's animation controller, set by the player; footsteps read its state.</summary>
    public Animator? playerAnimator;
    public bool afterHomeMagic;
    public SceneObject? playerObj;
    public SceneObject? stickObj;
    public string nowMakingTarget = "";
    public int nowMakingCount;
    public bool afterSleepAtHome;
    public bool homeEvent;
    public bool destroySkipButton;
    internal float bgmFadeTime;
    internal float bgmFadeTimeProgress;
    internal SoundClip? footSound;
    internal SoundClip? footSound2;
    internal SoundClip? footSound3;
    internal SoundClip? tickSound;
    public bool specificFootSoundMode;
    public SoundClip? specificFootSound;
    internal float specificFootSoundTiming;
    internal bool footSoundOn;
    internal float footTime;
    public bool lose;
    public string nowAnimationName = "";
    public bool noAfterWarpTalk;
    internal SceneObject? tipButton;
    public string instString = "";
    internal bool constantFootSound;
    public string nowBGMname = "";
    internal bool addTipInvoking;
    public bool eventBGM;
    public Component? homeEventComponent;
    public bool setting;
    public bool homing;
    public float[] slotPowerEffect = { 1.3f, 1.1f, 1.0f };
    public float[] slotMPeffect = { 1.0f, 0.9f, 0.8f };
    public int screenHeight;
    public bool soundEffectOption;
    public bool bgmOption;
    public bool infoMessageHPMP;
    public string instDiaryTitle = "";
    internal string tipString = "";

    /// <summary>
    /// The wake-up rule. Every copy reads the language and the sound options; then one manager survives: a copy
    /// meeting a running manager removes itself, unless it is the title scene's copy, which removes the running
    /// one instead. Renaming comes before removal so that lookups in this frame find only the one that stays.
    /// </summary>
    protected override void Awake()
    {
        var store = World.Store;
        if (store.HasKey("languageOption")) language = store.GetString("languageOption");
        if (string.IsNullOrEmpty(language)) language = World.System.Language == "Korean" ? "kr" : "en";
        screenHeight = World.Screen.height;
        soundEffectOption = store.GetInt("noSoundEffect") != 1;
        bgmOption = store.GetInt("noBGM") != 1;

        var other = Manager.OtherThan(Obj);
        if (other != null)
        {
            if (!titleMode)
            {
                Obj.Name = "trash";
                Destroy(Obj);
                return;
            }
            other.Name = "trash";
            Destroy(other);
        }
        Obj.Name = ManagerName;
        playTime = 0f;
        SetUp();
    }

    private void SetUp()
    {
        var res = World.Resources;
        footSound = res.Load<SoundClip>("Sounds/step_1");
        footSound2 = res.Load<SoundClip>("Sounds/water_1");
        footSound3 = res.Load<SoundClip>("Sounds/punch_1");
        tickSound = res.Load<SoundClip>("Sounds/tick_2");

        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) World.Log.Warn($"manager object '{Obj.Path}' has no AudioSource; sounds and music stay silent");
        specialAudioSource = ChildSource("subSound");
        tickAudioSource = ChildSource("tickSound");

        World.Store.SetString("language", language);
        SetXMLFiles();
        if (magicTargetRange.Count == 0)
        {
            magicTargetRange.Add(0);
            magicTargetRange.Add(0);
            magicTargetRange.Add(0);
        }
        Invoke(nameof(IniSwitchCheck), 0.3f);
    }

    private AudioSource? ChildSource(string name)
    {
        var source = Obj.Find(name)?.GetComponent<AudioSource>();
        if (source == null) World.Log.Warn($"manager object '{Obj.Path}' has no child '{name}' with an AudioSource; its sounds stay silent");
        return source;
    }

    /// <summary>Loads the data tables: the item, magic and enemy tables and their names in the stored language.</summary>
    public void SetXMLFiles()
    {
        if (oriMagicPower.Length == 0)
        {
            if (magicPower.Count < MagicSlotCount)
                World.Log.Warn($"manager object '{Obj.Path}': magicPower has {magicPower.Count} of its 3 slot powers; the missing base powers are 0");
            var basePower = new float[MagicSlotCount];
            for (int i = 0; i < MagicSlotCount && i < magicPower.Count; i++) basePower[i] = magicPower[i];
            oriMagicPower = basePower;
        }
        enemyStats = EnemyIO.Read(World);
        enemyNameStat = EnemyNameIO.Read(World);
        magicStats = MagicIO.Read(World);
        magicNameStats = MagicNameIO.Read(World);
        itemInfo = ItemIO.Read(World);
        itemNameInfo = ItemNameIO.Read(World);
        World.Log.Info("tables", $"tables loaded in \"{World.Store.GetString("language")}\": " +
            $"{itemInfo.Count} items, {itemNameInfo.Count} item names, {magicStats.Count} magic, {magicNameStats.Count} magic names, " +
            $"{enemyStats.Count} enemies, {enemyNameStat.Count} enemy names");
    }

    /// <summary>The title scene has no scene entry, so its manager sets up the window service itself.</summary>
    protected override void Start()
    {
        if (!titleMode) return;
        var ui = GetComponent<UIOperator>();
        if (ui != null) ui.SetUI();
        else World.Log.Warn($"title manager object '{Obj.Path}' has no UIOperator; the title has no window service");
    }

    /// <summary>Story switch 17 goes off shortly after a manager's set-up.</summary>
    public void IniSwitchCheck() => SetSwitch(StorySwitches.ClearedAfterSetUp, false);

    public void ResolutionCheck() => screenHeight = World.Screen.height;

    /// <summary>The walking speed that applies now: the mount's while riding, else on foot. Changes nothing.</summary>
    public float SetWalkSpeed() => ridingMode ? animalSpeed : walkSpeed;

    /// <summary>Story switch <paramref name="number"/> off; the house turns some off.</summary>
    internal void SetSwitchOff(int number) => SetSwitch(number, false);

    private void SetSwitch(int number, bool on)
    {
        if ((uint)number < (uint)switchList.Length) switchList[number] = on;
        else World.Log.Warn($"story switch {number} is outside the switch list of {switchList.Length} flags on '{Obj.Path}'");
    }
}
