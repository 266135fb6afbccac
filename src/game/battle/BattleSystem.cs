using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The battle controller on the manager object. It holds the state of the running battle in public fields that
/// the battle steps read by name; the turn's own state (whose turn, what is under way, which companion has had its
/// turn) is <see cref="Turn"/>, which only the scheduler's named steps change. Its operations live in the files
/// beside this one, by concern (set-up, turns, camera, attack, damage, endings, enemy turn, command window).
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
    /// <summary>The game state; set by SetUI.</summary>
    public DataSet? dataSet;
    /// <summary>The window and text service; set by SetUI.</summary>
    public UIOperator? ui;
    /// <summary>The event interpreter; set by SetUI.</summary>
    public EventOperator? eventOperator;
    /// <summary>After <see cref="SetUI"/> the very list of the data set (shared, not copied).</summary>
    public List<enemyStat> enemyStats = new();
    /// <summary>The magic table, the very list of DataSet.magicStats once set up.</summary>
    public List<magicStat> magicStats = new();
    /// <summary>The pop-up layer "BackgroundUI": parent of the enemy bars and damage texts.</summary>
    public SceneObject? backUI;
    /// <summary>The scene camera "mainCamera" that the battle moves.</summary>
    public SceneObject? cameraObj;
    /// <summary>The player, copied from DataSet.playerObj at battle start.</summary>
    public SceneObject? playerObj;
    /// <summary>The player's navigation agent, taken at battle start.</summary>
    public NavMeshAgent? agent;
    /// <summary>A marker at the mean position of the enemies: the camera's view of all of them.</summary>
    public SceneObject? emptyObject;
    /// <summary>Her battle info window "panel_playerBattleInfoWindow" (HP, MP, moon gauge).</summary>
    public SceneObject? playerBattleInfoBar;
    /// <summary>The moon gauge inside that window ("_sub/moonBar").</summary>
    public SceneObject? moonBar;
    /// <summary>The turn-order bar "agtPanel"; removed when the battle ends.</summary>
    public SceneObject? agtPanel;
    /// <summary>The turn circle under the actor, made from "UI/turnCircle" at battle start and removed at the end.</summary>
    public SceneObject? turnCircle;

    // ---- participant lists ----
    /// <summary>The enemy ids of the "Battle" line, one per named enemy (before the table lookup).</summary>
    public List<string> enemyIDs = new();
    /// <summary>The enemy objects, one per named enemy.</summary>
    public List<SceneObject> enemyObj = new();
    /// <summary>The enemy HP bars.</summary>
    public List<SceneObject?> hpBar = new();
    /// <summary>Each participant's current HP.</summary>
    public List<int> hpList = new();
    /// <summary>Each participant's maximum HP.</summary>
    public List<int> maxHpList = new();
    /// <summary>Attack power of the enemy's hits on the player.</summary>
    public List<int> attList = new();
    /// <summary>Each participant's physical defence.</summary>
    public List<int> aDefList = new();
    /// <summary>Each participant's magic defence.</summary>
    public List<int> mDefList = new();
    /// <summary>The turn accumulators; the dead marker -10000 marks a dead enemy.</summary>
    public List<float> agtList = new();
    /// <summary>Base agility: what each accumulator grows by per step.</summary>
    public List<float> oriAgtList = new();
    /// <summary>Agility modifier, 0 = none, negative while slowed by ice; the scheduler uses (1 + modifier).</summary>
    public List<float> bufAgtList = new();
    /// <summary>Defence modifier, 0 = none, negative while weakened by thunder.</summary>
    public List<float> bufDefList = new();
    /// <summary>Burn stacks, 0 = none.</summary>
    public List<float> bufFireDamageList = new();

    // ---- turn state ----
    /// <summary>The turn, written only by the scheduler's steps (<see cref="BattleTurn"/>); the fields below read it.</summary>
    public BattleTurn Turn { get; } = new();
    /// <inheritdoc cref="BattleTurn.nowTurnNum"/>
    public int nowTurnNum => Turn.nowTurnNum;
    /// <inheritdoc cref="BattleTurn.enemyTurn"/>
    public bool enemyTurn => Turn.enemyTurn;
    /// <inheritdoc cref="BattleTurn.turnActing"/>
    public bool turnActing => Turn.turnActing;
    /// <inheritdoc cref="BattleTurn.playerActed"/>
    public bool playerActed => Turn.playerActed;
    /// <inheritdoc cref="BattleTurn.nowTurnTargetObj"/>
    public SceneObject? nowTurnTargetObj => Turn.nowTurnTargetObj;
    /// <inheritdoc cref="BattleTurn.subPlayerActed"/>
    public bool subPlayerActed => Turn.subPlayerActed;
    /// <inheritdoc cref="BattleTurn.friendPlayerActed"/>
    public bool friendPlayerActed => Turn.friendPlayerActed;
    /// <inheritdoc cref="BattleTurn.subPlayerBeforeActed"/>
    public bool subPlayerBeforeActed => Turn.subPlayerBeforeActed;
    /// <inheritdoc cref="BattleTurn.friendPlayerBeforeActed"/>
    public bool friendPlayerBeforeActed => Turn.friendPlayerBeforeActed;
    /// <inheritdoc cref="BattleTurn.afterSubPlayerTurn"/>
    public bool afterSubPlayerTurn => Turn.afterSubPlayerTurn;
    /// <inheritdoc cref="BattleTurn.afterFriendPlayerTurn"/>
    public bool afterFriendPlayerTurn => Turn.afterFriendPlayerTurn;
    /// <inheritdoc cref="BattleTurn.subActing"/>
    public bool subActing => Turn.subActing;
    /// <inheritdoc cref="BattleTurn.cancelActing"/>
    public bool cancelActing => Turn.cancelActing;
    /// <inheritdoc cref="BattleTurn.magicEffecting"/>
    public bool magicEffecting => Turn.magicEffecting;
    /// <summary>The player's participant index (= number of enemies).</summary>
    public int playerNum;
    /// <summary>Living participants at the last count (player included); 0 once the battle ends; plays the turn-circle sound only while it is above 0.</summary>
    public int nowEnemyCount;
    /// <summary>The camera travels to the next actor; its arrival dispatches the turn.</summary>
    public bool cameraToTargetForTurn;
    /// <summary>A battle is running: the per-frame battle steps run only while it is set; the item effects and the magic window read it.</summary>
    public bool battleStart;
    /// <summary>1 at battle start, +1 each time the command window opens for a new player turn, 0 at battle end; every 4th value can bring the dwarf missile.</summary>
    public int turnTimes;
    /// <summary>The pet companion slot (the pet's object; set and cleared by the player's pet handling, and by SubPlayer).</summary>
    public SceneObject? subPlayer;
    /// <summary>The story-friend companion slot (set by SubPlayer; cleared at battle end and on defeat).</summary>
    public SceneObject? friendPlayer;

    // ---- camera and shake ----
    /// <summary>The object the camera frames; also set by the event shake.</summary>
    public SceneObject? cameraTargetObj;
    // The enemy the player's spell plan was put over: the spell's target, whatever the camera looks at meanwhile.
    private SceneObject? magicTargetObj;
    // Her agent's speed before the dash, given back when she is back at her place.
    private float dashBaseSpeed;
    /// <summary>Camera offset from its target, copied from EventOperator at battle start and by the event shake.</summary>
    public Vector3 rCameraPositionWithPlayerObj;
    /// <summary>Where the camera is heading.</summary>
    public Vector3 cameraDestination;
    /// <summary>The camera follows the acting enemy every frame.</summary>
    public bool cameraTraceForNowEnemy;
    /// <summary>The camera sits on its target every late step (companion actions).</summary>
    public bool cameraTraceToNowTarget;
    /// <summary>The closing camera move to the player runs.</summary>
    public bool endBattleCameraMoving;

    // ---- player attack, enemy dash and targets ----
    /// <summary>The player's dash attack is under way.</summary>
    public bool playerAttackActing;
    /// <summary>The enemy the player attacks; read by the player's strike combo.</summary>
    public SceneObject? attackDashTarget;
    /// <summary>Distance at which a dash stops, from the target's Obj_basic.attackStopDistance.</summary>
    public float dashStopDistance;
    /// <summary>Her dash is prepared and waits to start.</summary>
    public bool playerReadyToAttackDash;
    /// <summary>An enemy's dash is running.</summary>
    public bool enemyReadyToAttackDash;
    /// <summary>Step of the running dash attack; the player's strike combo sets 3 at its end.</summary>
    public int attackStep;
    /// <summary>Where the dashing actor started, to return to.</summary>
    public Vector3 iniBattlePos;
    /// <summary>The dashing actor's yaw at the start, to return to.</summary>
    public float iniRotationY;
    /// <summary>Hits of the player's current strike combo.</summary>
    public int attackCount;

    // ---- magic ----
    /// <summary>The player is choosing a magic target.</summary>
    public bool magicTargetting;
    /// <summary>The magic slot being cast.</summary>
    public int slotNum;
    /// <summary>Row of the cast's inner magic in magicStats.</summary>
    public int nowMagicNum;
    /// <summary>The cast magic is a recovery magic.</summary>
    public bool recovering;
    /// <summary>The power factor of the current cast (the weapon's spirit factor, lower when the MP ran short).</summary>
    public float instWeaponSpEffect;
    /// <summary>MP paid for the current magic (moon charge).</summary>
    public float spentMP;
    /// <summary>Damage of the player's last magic; 0 when a command window opens; read by companions.</summary>
    public int recentMagicDamage;
    /// <summary>Power of the magic echo that the player's next strikes release, shrinking each time; 0 at battle start.</summary>
    public float recycleMagicPower;
    /// <summary>The hit the player is taking is a magic hit.</summary>
    public bool enemyMagic;
    /// <summary>The element last applied ("ice", "fire", "thunder").</summary>
    public string nowMagicType = "";

    // ---- damage, status and moon power ----
    /// <summary>The step of the ice slow.</summary>
    public float iceUnit;
    /// <summary>The burn factor.</summary>
    public float fireUnit;
    /// <summary>The step of the thunder weakening.</summary>
    public float thunderUnit;
    /// <summary>Turns the ice status lasts.</summary>
    public int maxIceTime;
    /// <summary>Turns the burn lasts.</summary>
    public int maxFireTime;
    /// <summary>Turns the thunder status lasts.</summary>
    public int maxThunderTime;
    /// <summary>The limit of the ice modifier.</summary>
    public float maxIceEffect = -0.5f;
    /// <summary>The limit of the burn stacks.</summary>
    public float maxFireEffect = 6f;
    /// <summary>The limit of the thunder modifier.</summary>
    public float maxThunderEffect = -0.6f;
    /// <summary>The moon gauge; 0 at battle start.</summary>
    public float moonPower;
    /// <summary>Gauge size; the moon is charged above it; the gauge display reads it.</summary>
    public float maxMoonPower = 4f;
    /// <summary>This player turn is a charged moon turn; false at battle start.</summary>
    public bool moonChargedMode;
    /// <summary>The moon effect object held by the player while the moon is charged.</summary>
    public SceneObject? moonBlade;
    /// <summary>The blade is being put away.</summary>
    public bool stopMoonBlade;
    /// <summary>Her attack effect, kept while the moon blast replaces it.</summary>
    public string oriPlayerAttackEffect = "";
    /// <summary>Her attack sound, kept while the moon blast replaces it.</summary>
    public string oriPlayerAttackSound = "";
    /// <summary>Strength factor of the growing sword; 1 at battle start.</summary>
    public float swordGrowing = 1f;
    /// <summary>The damage being dealt is burn damage.</summary>
    public bool fireAttacking;
    /// <summary>The companion's shield against the next enemy hit; 0 at battle start and end.</summary>
    public float shield;
    /// <summary>The shield's effect object.</summary>
    public SceneObject? shieldObj;
    /// <summary>The last pain line shown, so it is not repeated.</summary>
    public string damageTalkID = "";
    /// <summary>Extra height for the next damage text.</summary>
    public float damageTextUp;

    // ---- award counters ----
    /// <summary>Player attacks started in this battle, dwarf missiles included.</summary>
    public int attackTimes;
    /// <summary>Player magics cast in this battle.</summary>
    public int magicTimes;
    /// <summary>Hits the player took in this battle.</summary>
    public int damageTimes;

    // ---- flags other subsystems read or write ----
    /// <summary>An ordinary encounter was lost; read and cleared by the home scene; EndTurn does nothing but refresh the turn-order bar while it is set.</summary>
    public bool lose;
    /// <summary>The battle ended by escape; read by EventOperator.EndBattle (no taming); cleared at the end of the battle teardown.</summary>
    public bool escaped;
    /// <summary>Keep the current music at the next battle start; set by NoChangeBattleBGM, read by EventOperator.BattleStart, cleared by SetBattle.</summary>
    public bool noChangeBattleBGM;
    /// <summary>The event point's EventLoader.enemyObjID; read by EventOperator.EndBattle (taming) and by the event command "SetAnimal".</summary>
    public string nowEnemyObjID = "";
    /// <summary>The pet is walking to its battle or after-battle place.</summary>
    public bool patBattleReayMoving;
    /// <summary>Where the pet walks to its battle or after-battle place.</summary>
    public Vector3 patMovingDestination;
    /// <summary>How close to it counts as arrived.</summary>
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
        if (View.eventShaking) ShakeEffect();
        if (patBattleReayMoving) PatArrivalCheck();
    }

    protected override void LateUpdate()
    {
        if (battleStart)
        {
            if (View.shaking && View.shakeTime > 0f && View.iniCameraObjPos != Vector3.Zero && cameraObj != null) cameraObj.Position = View.iniCameraObjPos + View.shakePos;
            SetHpBarPosition();
        }
        if (View.eventShaking && View.shaking && View.shakeTime > 0f && View.iniCameraObjPos != Vector3.Zero && cameraObj != null) cameraObj.Position = View.iniCameraObjPos + View.shakePos;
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

    /// <summary>
    /// Participant <paramref name="i"/> as the player reads it, for the transcript: her name from the name list, an
    /// enemy's from the enemy name table, numbered in the battle's order when two of the battle share it.
    /// </summary>
    internal string Called(int i)
    {
        if (i == playerNum) return HerName();
        if ((uint)i >= (uint)enemyObj.Count) return "an enemy";
        var name = EnemyName(i);
        int same = 0, mine = 0;
        for (int k = 0; k < enemyObj.Count; k++)
            if (EnemyName(k) == name)
            {
                same++;
                if (k <= i) mine++;
            }
        return same > 1 ? name + " " + Num.Text(mine) : name;
    }

    /// <summary>The enemy <paramref name="enemy"/> as the player reads it (see <see cref="Called(int)"/>).</summary>
    internal string Called(SceneObject? enemy) => enemy != null && enemy == playerObj ? HerName() : EnemyIndex(enemy) is var i and >= 0 ? Called(i) : "an enemy";

    /// <summary>Her name as the talks show it.</summary>
    internal string HerName() => ui?.GetName("vezi") is { Length: > 0 } n ? n : "Vezi";

    private string EnemyName(int i)
    {
        if ((uint)i < (uint)enemyIDs.Count && dataSet != null)
            foreach (var r in dataSet.enemyNameStat)
                if (r.id == enemyIDs[i] && r.name.Length > 0) return r.name;
        return "an enemy";
    }
}
