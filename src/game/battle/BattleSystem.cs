using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The battle controller on the manager object. It holds the whole state of the running battle in public fields
/// that every battle step reads and writes by name; its operations live in the files beside this one, by concern
/// (set-up, turns, camera, attack, damage, endings, enemy turn, command window).
/// </summary>
/// <remarks>
/// Participants: the enemies of the "Battle" line in line order (indices 0 to n − 1), then the player at
/// <see cref="playerNum"/>. Per-enemy lists have n entries, per-participant lists n + 1. An enemy is dead when its
/// turn accumulator holds exactly <see cref="Dead"/>.
/// </remarks>
public partial class BattleSystem : Component
{
    /// <summary>The turn accumulator of a dead enemy.</summary>
    public const float Dead = -10000f;
    public const string Channel = "battle";

    // ---- links to services and scene objects ----
    public DataSet? dataSet;
    public UIOperator? ui;
    public EventOperator? eventOperator;
    /// <summary>After <see cref="SetUI"/> the very list of the data set (shared, not copied).</summary>
    public List<enemyStat> enemyStats = new();
    public List<magicStat> magicStats = new();
    /// <summary>The pop-up layer "BackgroundUI": parent of the enemy bars and damage texts.</summary>
    public SceneObject? backUI;
    /// <summary>The scene camera "mainCamera" that the battle moves.</summary>
    public SceneObject? cameraObj;
    public SceneObject? playerObj;
    public NavMeshAgent? agent;
    /// <summary>A marker at the mean position of the enemies: the camera's view of all of them.</summary>
    public SceneObject? emptyObject;
    public SceneObject? playerBattleInfoBar;
    public SceneObject? moonBar;
    public SceneObject? agtPanel;
    public SceneObject? turnCircle;

    // ---- participant lists ----
    public List<string> enemyIDs = new();
    public List<SceneObject> enemyObj = new();
    public List<SceneObject?> hpBar = new();
    public List<int> hpList = new();
    public List<int> maxHpList = new();
    public List<int> attList = new();
    public List<int> aDefList = new();
    public List<int> mDefList = new();
    public List<float> agtList = new();
    public List<float> oriAgtList = new();
    public List<float> bufAgtList = new();
    public List<float> bufDefList = new();
    public List<float> bufFireDamageList = new();

    // ---- turn state ----
    public int nowTurnNum = -1;
    public int playerNum;
    public bool enemyTurn;
    public int nowEnemyCount;
    public bool turnActing;
    public bool cameraToTargetForTurn;
    public bool battleStart;
    public int turnTimes;
    public bool playerActed;
    public SceneObject? nowTurnTargetObj;
    public SceneObject? subPlayer;
    public SceneObject? friendPlayer;
    public bool subPlayerActed;
    public bool friendPlayerActed;
    public bool subPlayerBeforeActed;
    public bool friendPlayerBeforeActed;
    public bool afterSubPlayerTurn;
    public bool afterFriendPlayerTurn;
    public bool subActing;
    public bool cancelActing;

    // ---- camera and shake ----
    public SceneObject? cameraTargetObj;
    public Vector3 rCameraPositionWithPlayerObj;
    public Vector3 cameraDestination;
    public bool cameraTraceForNowEnemy;
    public bool cameraTraceToNowTarget;
    public bool endBattleCameraMoving;
    public bool wideCameraMode;
    public bool noWideCameraMode;
    public bool absoluteWiding;
    public float basicSight = 17f;
    public float wideFloat = 13f;
    public bool shaking;
    public float shakePower;
    public float shakeTime;
    public Vector3 shakePos;
    public Vector3 iniCameraObjPos;
    public bool eventShaking;

    // ---- player attack, enemy dash and targets ----
    public bool playerAttackActing;
    public SceneObject? attackDashTarget;
    public float dashStopDistance;
    public bool playerReadyToAttackDash;
    public bool enemyReadyToAttackDash;
    public int attackStep;
    public Vector3 iniBattlePos;
    public float iniRotationY;
    public int attackCount;

    // ---- magic ----
    public bool magicTargetting;
    public int slotNum;
    public bool magicEffecting;
    public int nowMagicNum;
    public bool recovering;
    public float instWeaponSpEffect;
    public float spentMP;
    public int recentMagicDamage;
    public float recycleMagicPower;
    public bool enemyMagic;
    public string nowMagicType = "";

    // ---- damage, status and moon power ----
    public float iceUnit;
    public float fireUnit;
    public float thunderUnit;
    public int maxIceTime;
    public int maxFireTime;
    public int maxThunderTime;
    public float maxIceEffect = -0.5f;
    public float maxFireEffect = 6f;
    public float maxThunderEffect = -0.6f;
    public float moonPower;
    public float maxMoonPower = 4f;
    public bool moonChargedMode;
    public SceneObject? moonBlade;
    public bool stopMoonBlade;
    public string oriPlayerAttackEffect = "";
    public string oriPlayerAttackSound = "";
    public float swordGrowing = 1f;
    public bool fireAttacking;
    public float shield;
    public SceneObject? shieldObj;
    public string damageTalkID = "";
    public float damageTextUp;

    // ---- award counters ----
    public int attackTimes;
    public int magicTimes;
    public int damageTimes;

    // ---- flags other subsystems read or write ----
    public bool lose;
    public bool escaped;
    public bool noChangeBattleBGM;
    public string nowEnemyObjID = "";
    public bool patBattleReayMoving;
    public Vector3 patMovingDestination;
    public float patMovingStopDistance;

    /// <summary>Links the battle to the scene just entered; runs once per scene entry, before any battle there.</summary>
    public void SetUI()
    {
        dataSet = GetComponent<DataSet>();
        ui = GetComponent<UIOperator>();
        eventOperator = GetComponent<EventOperator>();
        if (dataSet != null)
        {
            enemyStats = dataSet.enemyStats;
            magicStats = dataSet.magicStats;
        }
        else World.Log.Warn($"manager object '{Obj.Path}' has no DataSet; the battle has no enemy or magic table");
        backUI = World.Find("BackgroundUI");
        cameraObj = World.Find("mainCamera");
        iceUnit = 0.35f;
        fireUnit = 0.1f;
        thunderUnit = 0.1f;
        maxIceTime = 7;
        maxFireTime = 9;
        maxThunderTime = 5;
    }

    /// <summary>The per-frame step: the battle's own steps while it runs, then the moves that outlive it.</summary>
    protected override void Update()
    {
        if (battleStart)
        {
            CameraMovingForTurn();
            CameraTraceNowEnemy();
            PlayerAttackAct();
            MagicTargetCheck();
            EnemyAttackAct();
            ShakeEffect();
        }
        if (endBattleCameraMoving) CameraMoving();
        if (eventShaking) ShakeEffect();
        if (patBattleReayMoving) PatArrivalCheck();
    }

    protected override void LateUpdate()
    {
        if (battleStart)
        {
            if (shaking && shakeTime > 0f && iniCameraObjPos != Vector3.Zero && cameraObj != null) cameraObj.Position = iniCameraObjPos + shakePos;
            SetHpBarPosition();
        }
        if (eventShaking && shaking && shakeTime > 0f && iniCameraObjPos != Vector3.Zero && cameraObj != null) cameraObj.Position = iniCameraObjPos + shakePos;
        if (cameraTraceToNowTarget && cameraTargetObj != null && cameraObj != null)
        {
            SetCameraDestination(cameraTargetObj);
            cameraObj.Position = cameraDestination;
        }
    }

    // ---- small shared helpers ----

    private bool Alive(SceneObject? o) => o != null && !o.IsRemoved;

    /// <summary>The story switch, off when the state is missing.</summary>
    private bool Switch(int n) => dataSet != null && dataSet.Switch(n);

    private void SetSwitchOn(int n)
    {
        if (dataSet == null) return;
        if ((uint)n < (uint)dataSet.switchList.Length) dataSet.switchList[n] = true;
        else World.Log.Warn($"story switch {n} is outside the switch list of {dataSet.switchList.Length} flags; it stays off");
    }

    private void PlaySound(string name) => dataSet?.PlaySound(name);

    /// <summary>A template made at a place with no rotation; a missing template warns and makes nothing.</summary>
    private SceneObject? Make(string path, Vector3 position)
    {
        var t = World.Resources.Load<Template>(path);
        if (t == null) return null;
        return World.Instantiate(t, position, Quaternion.Identity);
    }

    private void Remove(SceneObject? o)
    {
        if (o == null || o.IsRemoved || o.IsRemoving) return;
        World.Destroy(o);
    }

    /// <summary>The player's stat gains and avatar, when she has one.</summary>
    private Player? Avatar => Alive(playerObj) ? playerObj!.GetComponent<Player>() : null;

    /// <summary>The last index of <paramref name="target"/> among the enemies; −1 when it is not one.</summary>
    private int EnemyIndex(SceneObject? target)
    {
        if (target == null) return -1;
        for (int i = enemyObj.Count - 1; i >= 0; i--)
            if (enemyObj[i] == target) return i;
        return -1;
    }

    /// <summary>The enemy at <paramref name="i"/>, or none when the index is outside the list.</summary>
    private SceneObject? EnemyAt(int i) => (uint)i < (uint)enemyObj.Count ? enemyObj[i] : null;

    /// <summary>
    /// How many characters of the battle live, her included; <paramref name="last"/> is the last living one that is
    /// not her, −1 when there is none. With two living, that one is the target without asking.
    /// </summary>
    private int Living(out int last)
    {
        int living = 0;
        last = -1;
        for (int i = 0; i < agtList.Count; i++)
        {
            if (agtList[i] <= Dead) continue;
            living++;
            if (i != playerNum) last = i;
        }
        return living;
    }

    private string Who(int i) => i == playerNum ? "vezi" : (uint)i < (uint)enemyObj.Count ? enemyObj[i].Name : "?" + Num.Text(i);
}
