using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

/// <summary>
/// A world in the demo forest (or in a pack written by the test) with its battle services at hand: starts a battle
/// as the event interpreter would hand it a "Battle" line, and plays the player's side by pressing the command
/// window's buttons and tapping enemies.
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    /// <summary>The frame length every step of this world uses (the host's unless a test asks for another).</summary>
    public float Frame { get; }
    public const string AttackButton = "panel_battleWindow/panel_battleWindow_sub/button_attack";
    public const string EscapeButton = "panel_battleWindow/panel_battleWindow_sub/button_escape";

    public World World { get; }

    private BattleWorld(TestHost host, string scene, float frame)
    {
        World = host.World;
        Frame = frame;
        World.Scenes.Load(scene);
        World.Step(Frame);
        Run(0.5f);
    }

    /// <summary>The demo forest as shipped.</summary>
    public static BattleWorld Forest(int seed = 7, float frame = TestHost.FrameTime) =>
        new(TestHost.Start(TestHost.DemoPack(), new HostOptions { Seed = seed }), "PrologueScene_forest", frame);

    /// <summary>The demo forest on <paramref name="pack"/>.</summary>
    public static BattleWorld Forest(ContentPack pack) =>
        new(TestHost.Start(pack, new HostOptions { Seed = 7 }), "PrologueScene_forest", TestHost.FrameTime);

    /// <summary>The demo pack with extra or replaced files, entered at <paramref name="scene"/>.</summary>
    public static BattleWorld Copy(string scene, params (string path, string text)[] files) =>
        new(TestHost.Start(TestHost.DemoPack(files), new HostOptions { Seed = 7 }), scene, TestHost.FrameTime);

    public SceneObject Manager => World.Find(DataSet.ManagerName)!;
    public BattleSystem Bs => Manager.GetComponent<BattleSystem>()!;
    public DataSet Ds => Manager.GetComponent<DataSet>()!;
    public UIOperator Ui => Manager.GetComponent<UIOperator>()!;
    public EventOperator Events => Manager.GetComponent<EventOperator>()!;
    public SceneObject Player => World.Find("playerObj")!;

    /// <summary>Hands the battle a "Battle" line for the event point <paramref name="point"/>, as the interpreter does.</summary>
    public void Start(string point, string line)
    {
        var p = World.Find(point)!;
        var loader = p.GetComponent<EventLoader>()!;
        // She stands in the point's trigger volume, as after walking in.
        Player.GetComponent<NavMeshAgent>()!.Warp(p.Position);
        Events.nowEventPoint = p;
        Events.HoldField(true);
        Bs.SetBattle(line.Replace("custom", loader.enemyID, StringComparison.Ordinal).Split(':'));
    }

    /// <summary>The ordinary encounter of a point: its own enemy.</summary>
    public void StartEncounter(string point) => Start(point, "Battle:self:custom:");

    public void StartStoryBattle() => Start("eventPoint_storyBattle", "Battle:storyWolf:grayWolf::storyRabbit:badRabit::storyBat:ballbat:");

    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame - 1e-3f);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Frames until <paramref name="done"/> holds; false when it does not within <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 60f)
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            if (done()) return true;
            World.Step(Frame);
        }
        return done();
    }

    public bool CommandWindowOpen => World.Find(BattleSystem.CommandWindow) is { } w && !w.IsRemoving && Ui.nowAnimatingPanel.Count == 0 && Ui.panelList.Contains(w);

    /// <summary>
    /// Plays the battle to its end: at every command window the player attacks the first living enemy (by a touch
    /// when more than one is left). False when the battle neither ends nor asks within the time.
    /// </summary>
    public bool FightToTheEnd(float seconds = 600f)
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            if (!Bs.battleStart && !Bs.endBattleCameraMoving) return true;
            if (CommandWindowOpen) AttackFirstLiving();
            else World.Step(Frame);
        }
        return false;
    }

    public void AttackFirstLiving()
    {
        Press(AttackButton);
        if (!RunUntil(() => Bs.playerReadyToAttackDash || Bs.playerAttackActing, 2f)) return;
        if (!Bs.playerReadyToAttackDash) return;
        RunUntil(() => !Bs.cameraToTargetForTurn, 5f);
        int first = Bs.hpList.FindIndex(h => h > 0);
        Tap(Bs.enemyObj[first].Name);
    }

    public void Press(string path)
    {
        Assert.True(World.Ui.Press(path), "press " + path);
        World.Step(Frame);
    }

    public void Tap(string objectName)
    {
        Assert.True(World.Input.QueueTapOnObject(objectName), "tap " + objectName);
        while (World.Input.QueuedActions > 0) World.Step(Frame);
        World.Step(Frame);
    }

    /// <summary>A tap at the screen point of a place in the world, seen through the battle camera.</summary>
    public void TapAt(System.Numerics.Vector3 place)
    {
        var p = World.Find("mainCamera")!.GetComponent<Camera>()!.WorldToScreenPoint(place);
        World.Input.QueueTap(new System.Numerics.Vector2(p.X, p.Y));
        while (World.Input.QueuedActions > 0) World.Step(Frame);
        World.Step(Frame);
    }

    public List<string> Lines(string channel) => World.Log.Entries.Where(e => e.Channel == channel).Select(e => e.Text).ToList();

    public List<string> Warnings => World.Log.Warnings.Select(e => e.Text).ToList();

    public string Transcript => string.Join("\n", World.Log.Entries.Select(e => $"{e.Frame} {e.Channel}: {e.Text}"));

    public void Dispose() { }
}
