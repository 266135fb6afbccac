using Vezi.Game.Events;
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

    /// <summary>The version label the title scene shows.</summary>
    public string verstionName = "";
    /// <summary>The manager's own audio source: sound effects as one-shots and the looping music.</summary>
    public AudioSource? audioSource;
    internal AudioSource? specialAudioSource;
    /// <summary>The audio source of the child "tickSound": the talk window's typing tick.</summary>
    public AudioSource? tickAudioSource;
    /// <summary>Configured true only on the title scene's copy, which replaces a running manager.</summary>
    public bool titleMode;
    /// <summary>The story part reached; the story hooks that end a part set it.</summary>
    [InRange(Least = 0, Most = 4, Breaks = "the center menu shows no chapter caption")]
    public int storyLine;
    /// <summary>"kr", "en" or "cn".</summary>
    public string language = "";
    /// <summary>The story switches by number; the configured length holds every number the game names.</summary>
    public bool[] switchList = Array.Empty<bool>();
    /// <summary>Her maximum HP.</summary>
    public float maxHp;
    /// <summary>Her HP now.</summary>
    [InRange(MostOf = nameof(maxHp), Breaks = "the bars and the status show more HP than her maximum, and field recovery calls her HP full")]
    public float hp;
    /// <summary>Her maximum MP.</summary>
    public float maxMp;
    /// <summary>Her MP now.</summary>
    [InRange(MostOf = nameof(maxMp), Breaks = "the bars and the status show more MP than her maximum")]
    public float mp;
    /// <summary>Spirit: feeds the magic slots' power and the battle.</summary>
    public float sp;
    /// <summary>Strength: the power of her strikes.</summary>
    public float str;
    /// <summary>Defence.</summary>
    public float def;
    /// <summary>Agility: how fast her battle turns come (0: never).</summary>
    public float agt;
    /// <summary>Fame, changed by the story hook PlusFame.</summary>
    public float bless;
    /// <summary>The defence bonus her pet gives.</summary>
    public float animalDef;
    /// <summary>Her walking speed while riding.</summary>
    public float animalSpeed;
    /// <summary>The inventory, newest first: an item id, or the id, "+" and a count of two or more ("boarMeat2+4").</summary>
    public List<string> myItemList = new();
    /// <summary>The quick-use strip: up to 5 plain item ids.</summary>
    public List<string> fastItemList = new();
    /// <summary>The known recipes: item ids and magic ids ("m#...").</summary>
    public List<string> makingList = new();
    /// <summary>The power of each of the three magic slots.</summary>
    public List<float> magicPower = new();
    /// <summary>Each slot's power before the slot multiplier; left empty, it is filled from magicPower at the set-up.</summary>
    public float[] oriMagicPower = Array.Empty<float>();
    /// <summary>Each slot's element: 0 ice, 1 fire, 2 thunder, 3 none, 4 recoverHP, 5 emptied.</summary>
    public List<int> magicProp = new();
    /// <summary>The MP cost of each slot.</summary>
    public List<int> needMPforMagic = new();
    /// <summary>Per slot: 1 strikes every enemy, 0 one enemy; three 0 when left empty.</summary>
    public List<int> magicTargetRange = new();
    /// <summary>The three magic slots: inner, middle and outer circle joined by ",", each a made magic or empty (",," an empty slot).</summary>
    public List<string> magicSlot = new();
    /// <summary>The made magic copies: magic id, "+" and a serial ("m#innc5f+3").</summary>
    public List<string> magicList = new();
    /// <summary>She is in the home scene; every scene entry clears it.</summary>
    public bool nowHome;
    /// <summary>The pets she owns, by name.</summary>
    public List<string> animalList = new();
    /// <summary>The pet that follows her, "" for none.</summary>
    public string nowAnimalName = "";
    /// <summary>She rides her pet.</summary>
    public bool ridingMode;
    /// <summary>Her walking speed on foot.</summary>
    public float walkSpeed = 3.5f;
    /// <summary>She can swim.</summary>
    public bool swimOK;
    /// <summary>She swims now.</summary>
    public bool swimmingMode;
    /// <summary>An event point is being touched.</summary>
    public bool eventTouching;
    /// <summary>That event point.</summary>
    public SceneObject? eventTouchingObj;
    /// <summary>The home scene's name, where home magic takes her.</summary>
    public string nowHomeLocation = "";
    /// <summary>The opened treasure boxes: the scene's name followed by the box's name.</summary>
    public List<string> tresureBoxList = new();
    /// <summary>The warp destinations, by scene name.</summary>
    public List<string> warpList = new();
    /// <summary>The time of day: 0 is morning; 270 or more makes night at the next scene entry.</summary>
    public float worldTime;
    /// <summary>It is night.</summary>
    public bool nightMode;
    /// <summary>The tips, newest first: tip type, "," and an info text number ("talk,239").</summary>
    public List<string> tipList = new();
    /// <summary>The encyclopedia: ids of the enemies met.</summary>
    public List<string> enemyListForInfo = new();
    /// <summary>Her money.</summary>
    public int gold;
    /// <summary>Finished event points that return: the point's script, floor(100 × its x), "+" and the historyTime of its return.</summary>
    public List<string> regenList = new();
    /// <summary>The coarse story clock event points return by: +1 at every scene entry, +5 at a gate, +25 for a night at home, +5 for an event that ends with "End".</summary>
    public int historyTime;
    /// <summary>Seconds played; 0 at the manager's set-up. Kept in double precision: a float stops growing by a frame's time after about 145 hours.</summary>
    public double playTime;
    /// <summary>The position text of a loaded record; empty means she came home through the door.</summary>
    public string savedPosition = "";
    /// <summary>Her yaw on the next arrival in degrees, as text; "" faces 180.</summary>
    public string iniStartAngle = "";
    /// <summary>Extra strikes of her attack combo, given by the weapon.</summary>
    public int addedAttackTime;
    /// <summary>The weapon id: her weapon model is Character/weapon/ + this.</summary>
    [Takes(FieldKind.Template, Prefix = "Character/weapon/")]
    public string weapon = "original";
    /// <summary>The weapon's strength multiplier.</summary>
    public float weaponStrEffect = 1f;
    /// <summary>The weapon's strength-from-spirit factor.</summary>
    public float weaponStrBySPEffect = 1f;
    /// <summary>The weapon's spirit multiplier.</summary>
    public float weaponSpEffect = 1f;
    /// <summary>The weapon's MP-cost multiplier.</summary>
    public float weaponMpEffect = 1f;
    /// <summary>The weapon's MP-cost multiplier at night.</summary>
    public float weaponNightMpEffect;
    /// <summary>Her template under Character/, made at every scene entry.</summary>
    [Takes(FieldKind.Template, Prefix = "Character/")]
    public string playerObjName = "vezi_0";
    /// <summary>Set while the center-menu tutorial greys the menu's buttons.</summary>
    public bool noPlayUI;
    /// <summary>Going home is refused.</summary>
    public bool blockToHome;
    /// <summary>Saves to the continue slot are refused.</summary>
    public bool blockSave;
    /// <summary>The battle's stat growth after a victory is doubled (the item "ruminaid" or the pet "gremy-pat").</summary>
    public bool ruminaid;
    /// <summary>The magic books already read, by item id.</summary>
    public List<string> magicBookList = new();
    /// <summary>The agility factor her pet gives.</summary>
    public float agtEffectByAnimal = 1f;
    /// <summary>She rests in the tent: a save goes ahead without her object.</summary>
    public bool tenting;
    /// <summary>The agility factor in water her pet gives.</summary>
    public float waterAgtEffect;
    /// <summary>Weapon mode read by the battle.</summary>
    public bool growingSword;
    /// <summary>The HP cost of the blade weapon, read by the battle.</summary>
    public float bladeHPMinus;
    /// <summary>Weapon mode read by the battle.</summary>
    public bool bladeMode;
    /// <summary>The battle charges moon power 1.5 times as fast.</summary>
    public bool fastMoonCharge;
    /// <summary>The scene allows the pet "blackJoe" (from the scene settings).</summary>
    public bool blackJoeOk;
    /// <summary>Where the next scene entry places her: "" for "startPoint", an object's name, or "x,y,z".</summary>
    public string iniStartPos = "";
    /// <summary>The enemy name table, read at the set-up.</summary>
    public List<enemyNameStat> enemyNameStat = new();
    /// <summary>The enemy table, read at the set-up.</summary>
    public List<enemyStat> enemyStats = new();
    /// <summary>The magic table, read at the set-up.</summary>
    public List<magicStat> magicStats = new();
    /// <summary>The magic name table, read at the set-up.</summary>
    public List<magicNameStat> magicNameStats = new();
    /// <summary>The item table, read at the set-up.</summary>
    public List<itemStat> itemInfo = new();
    /// <summary>The item name table, read at the set-up.</summary>
    public List<itemNameStat> itemNameInfo = new();
    /// <summary>The player's animation controller, set by the player; footsteps read its state.</summary>
    public Animator? playerAnimator;
    /// <summary>The next scene entry is an arrival by home magic.</summary>
    public bool afterHomeMagic;
    /// <summary>Her object "playerObj" in the current scene.</summary>
    public SceneObject? playerObj;
    /// <summary>Her weapon object.</summary>
    public SceneObject? stickObj;
    /// <summary>What the crafting result window grants.</summary>
    public string nowMakingTarget = "";
    /// <summary>How many of it.</summary>
    public int nowMakingCount;
    // A crafting or a gift has handed nowMakingTarget over and no result window has granted it yet: only then may a
    // script's "MakePanel" open the result window (the pot's event), which would otherwise grant the last one again.
    internal bool makingHandedOver;
    /// <summary>She slept at home: the next scene entry turns night into morning.</summary>
    public bool afterSleepAtHome;
    /// <summary>The next house arrival is her wake-up after the ending: a safe point, stored as the continue record.</summary>
    internal bool wakeAfterEnding;
    /// <summary>The next scene entry starts her at "startPoint".</summary>
    public bool homeEvent;
    /// <summary>Toggled by the script; the talk window's skip button reads it.</summary>
    public bool destroySkipButton;
    internal float bgmFadeTime;
    internal float bgmFadeTimeProgress;
    internal SoundClip? footSound;
    internal SoundClip? footSound2;
    internal SoundClip? footSound3;
    internal SoundClip? tickSound;
    /// <summary>A special step sound replaces her footsteps.</summary>
    public bool specificFootSoundMode;
    /// <summary>That step sound.</summary>
    public SoundClip? specificFootSound;
    internal float specificFootSoundTiming;
    internal bool footSoundOn;
    internal float footTime;
    /// <summary>The last battle was lost: windows do not open and talk does not advance.</summary>
    public bool lose;
    /// <summary>Her current animation's name; cleared at scene entry.</summary>
    public string nowAnimationName = "";
    /// <summary>The home scene skips its talk after a warp.</summary>
    public bool noAfterWarpTalk;
    internal SceneObject? tipButton;
    /// <summary>Tips waiting for the delayed notice, joined by "&amp;".</summary>
    public string instString = "";
    internal bool constantFootSound;
    /// <summary>The music playing; "" once a fade-out was asked for.</summary>
    public string nowBGMname = "";
    internal bool addTipInvoking;
    /// <summary>An event chose its own music: the scene music does not start.</summary>
    public bool eventBGM;
    /// <summary>The home scene's controller.</summary>
    public Component? homeEventComponent;
    /// <summary>While true, field input and room touches wait; only ever cleared (at scene entry and 0.2 s later).</summary>
    public bool setting;
    /// <summary>She is going home by home magic; cleared at scene entry.</summary>
    public bool homing;
    /// <summary>The road into another scene under way ("" none): a second road is refused until it loads or gives up.</summary>
    internal string roadUnderWay = "";
    /// <summary>What the road under way changed before its load, with what undoes each change (<see cref="SceneRoads"/>).</summary>
    internal readonly List<(string what, Action undo)> roadRecord = new();
    /// <summary>The power multiplier of magic slots 0, 1 and 2.</summary>
    public float[] slotPowerEffect = { 1.3f, 1.1f, 1.0f };
    /// <summary>The MP multiplier of magic slots 0, 1 and 2.</summary>
    public float[] slotMPeffect = { 1.0f, 0.9f, 0.8f };
    /// <summary>The screen height in pixels, read at wake-up.</summary>
    public int screenHeight;
    /// <summary>Sound effects are on.</summary>
    public bool soundEffectOption;
    /// <summary>Music is on.</summary>
    public bool bgmOption;
    /// <summary>The next scene entry shows info text 232.</summary>
    public bool infoMessageHPMP;
    /// <summary>The title of the next diary save.</summary>
    public string instDiaryTitle = "";
    internal string tipString = "";

    /// <summary>
    /// The wake-up rule. Every copy reads the language and the sound options; then one manager survives: a copy
    /// meeting a running manager removes itself, unless it is the title scene's copy, which removes the running
    /// one instead. Renaming comes before removal so that lookups in this frame find only the one that stays.
    /// </summary>
    protected override void Awake()
    {
        var store = World.Settings;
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
            // The game left for the title keeps the continue record it could not store: it is stored before it goes,
            // or the title's manager takes it on, so the title's Continue resumes it rather than an older one.
            if (other.GetComponent<DataSet>() is { } left)
            {
                left.SavePending();
                left.HandPendingTo(this);
            }
            other.Name = "trash";
            Destroy(other);
        }
        Obj.Name = ManagerName;
        playTime = 0;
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

        World.Settings.SetString("language", language);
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
        // The name tables follow the state's language, which the set-up has just stored: a store that refused the
        // write still holds an older one, or none.
        enemyStats = EnemyIO.Read(World);
        enemyNameStat = EnemyNameIO.Read(World, language: language);
        magicStats = MagicIO.Read(World);
        magicNameStats = MagicNameIO.Read(World, language: language);
        itemInfo = ItemIO.Read(World);
        itemNameInfo = ItemNameIO.Read(World, language: language);
        World.Log.Info("tables", $"tables loaded in \"{language}\": " +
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
