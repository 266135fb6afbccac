using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The warp list window "panel_warpPanel": opening it registers the current scene; each other registered scene is a
/// button; a choice runs her onto the warp circle, makes it glow and loads the chosen scene at its warp circle.
/// </summary>
[AimsButtons("UI/button_warpList")]
public class WarpListPanel : Component
{
    internal DataSet? dataSet;
    internal UIOperator? ui;
    internal EventOperator? eo;
    internal Vector3 iniPos;
    internal float animationPanelRatio;
    internal NavMeshAgent? agent;
    internal Material? mat;
    /// <summary>0 until the glow, 3 while the circle glows, 4 once the home magic started.</summary>
    internal int warpStep;
    internal string warpMapName = "";
    /// <summary>This window's warp holds the field lock; only its own end or its removal gives it back.</summary>
    private bool _holdsLock;

    private static readonly Color GlowStep = new(0.05f, 0.05f, 0.05f, 1f);

    private SceneObject? Body => Obj.Find(Obj.Name + "_sub");

    protected override void Start()
    {
        var body = Body;
        if (body == null)
        {
            World.Log.Warn($"warp list '{Obj.Path}' has no body \"{Obj.Name}_sub\"; it lists nothing");
            return;
        }
        animationPanelRatio = body.LocalScale.X;
        iniPos = body.Find("startPos")?.Position ?? body.Position;
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        eo = manager?.GetComponent<EventOperator>();
        var back = body.Find("button_no");
        if (back?.GetComponent<ButtonBasic>() is { } backButton) backButton.targetObj = Obj;
        var ds = dataSet;
        if (ds == null || ui == null) return;

        var scene = World.Scenes.CurrentName;
        var rows = new List<string>();
        bool registered = false;
        foreach (var entry in ds.warpList)
        {
            if (entry == scene) registered = true;
            else rows.Add(entry);
        }
        if (!registered) ds.warpList.Add(scene);

        float pitch = ui.multiRatio * 50f * animationPanelRatio;
        int n = rows.Count;
        if (n >= 2 && body.GetComponent<RectTransform>() is { } bodyRect) bodyRect.sizeDelta = new Vector2(600f, 270f + pitch * (n - 1));
        var sample = World.Resources.Load<Template>("UI/button_warpList");
        Vector2 first = Vector2.Zero, last = Vector2.Zero;
        for (int i = 0; i < n && sample != null; i++)
        {
            var row = World.Instantiate(sample, iniPos, Quaternion.Identity);
            // Moved before it is parented, so the pitch is in screen units whatever the body's scale.
            var rect = row.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition += new Vector2(0f, pitch * (n - 1) / 2f - pitch * i);
            row.SetParent(body, keepWorldPlacement: true);
            if (rect != null)
            {
                if (i == 0) first = rect.anchoredPosition;
                last = rect.anchoredPosition;
            }
            if (row.GetComponent<ButtonBasic>() is { } b)
            {
                b.targetObj = Obj;
                b.stringMessage = rows[i];
            }
            row.LocalScale *= ui.multiRatio * animationPanelRatio;
            if (row.Find("Text")?.GetComponent<Text>() is { } label) label.text = ui.GetName(rows[i]);
        }
        if (back?.GetComponent<RectTransform>() is { } backRect) backRect.anchoredPosition = new Vector2(0f, last.Y - 65f);
        if (body.Find("infoText")?.GetComponent<RectTransform>() is { } info) info.anchoredPosition = first + new Vector2(0f, 65f);
        // With no row the caption's question would be left with nothing to answer it: it says so instead.
        if (n == 0 && body.Find("infoText")?.GetComponent<SimpleUIText>() is { } caption) caption.infoTextNum = InfoTexts.NowhereToWarp;
        World.Log.Show("warp", "warp list: " + (n == 0 ? "(nowhere else)" : string.Join(", ", rows.Select(ui.GetName))));
    }

    /// <summary>A choice: she runs onto the warp circle and the warp to <paramref name="s"/> begins.</summary>
    [Does("warps to this place")]
    public void Warp(string s)
    {
        var ds = dataSet;
        if (ds == null) return;
        if (warpMapName.Length > 0)
        {
            World.Log.Info("warp", $"{s} refused: the warp to {warpMapName} is under way");
            return;
        }
        if (!SceneRoads.CanLoad(World, s))
        {
            // Nothing is taken yet: the list stays open for another row.
            SceneRoads.Refuse(World, "warp list", s, "the list stays open");
            return;
        }
        if (!SceneRoads.Begin(World, "warp to " + s)) return;
        Body?.GetComponent<Animator>()?.Play("panel_normalClose_sub");
        // Gone from the screen, its rows and its back button take no touch; they refuse one by themselves as well.
        UIOperator.Leaving(Obj, true);
        var point = eo?.nowEventPoint;
        var obstacle = point != null && !point.IsRemoved ? point.GetComponent<NavMeshObstacle>() : null;
        bool obstacleOn = obstacle?.Enabled ?? false;
        if (obstacle != null) obstacle.Enabled = false;
        var circle = ds.nowHome ? World.Find("warpCircleEvent") : point;
        mat = circle?.Find("warpCircle")?.GetComponent<MeshRenderer>()?.material;
        var glow = mat?.GetColor("_TintColor");
        var player = ds.playerObj;
        var (place, turn) = player != null ? (player.Position, player.Rotation) : default;
        // Refused, the list is back on the screen and live, the circle dark, she where she chose.
        SceneRoads.Keep(World, "the warp", () =>
        {
            CancelInvoke();
            warpStep = 0;
            warpMapName = "";
            Release();
            if (obstacle is { Obj.IsRemoved: false }) obstacle.Enabled = obstacleOn;
            if (mat != null && glow is { } c) mat.SetColor("_TintColor", c);
            if (player is { IsRemoving: false })
            {
                if (agent is { IsActiveAndEnabled: true }) agent.Warp(place);
                else player.Position = place;
                player.Rotation = turn;
                player.GetComponent<Player>()?.Animate("idle_standing", 0.1f);
            }
            Body?.GetComponent<Animator>()?.Play("panel_normalOpen");
            UIOperator.Leaving(Obj, false);
        });
        agent = player?.GetComponent<NavMeshAgent>();
        if (agent != null && circle != null) agent.destination = circle.Position;
        Lock();
        player?.GetComponent<Player>()?.Animate("run_1", 0.1f);
        warpMapName = s;
        Invoke(nameof(StopMoving), 0.5f);
        World.Log.Show("warp", "warp to " + s, "warp to " + (ui?.SceneName(s) ?? Log.InWords(s)));
        // The chain's steps have no words of their own: each is told as it shows.
        World.Log.Show("warp", "she runs to the circle");
    }

    [Does("closes the window")]
    public void CloseWindow()
    {
        // After a choice the window has left the screen and the warp runs to its end.
        if (warpMapName.Length > 0) return;
        if (dataSet is { nowHome: true }) World.Find("homeEvent")?.SendMessage("SetCenterPointColliderOff");
        ui?.CloseOpenWindow(Obj);
    }

    public void StopMoving()
    {
        var player = dataSet?.playerObj;
        player?.GetComponent<Player>()?.Animate("idle_standing", 0.1f);
        if (player != null && !player.IsRemoved) player.Rotation = Rotations.Euler(0f, 150f, 0f);
        Invoke(nameof(WarpCircleStart), 1f);
    }

    public void WarpCircleStart()
    {
        dataSet?.PlaySound("magicCircle_2");
        warpStep = 3;
        World.Log.Show("warp", "the circle glows");
        Invoke(nameof(ToHome), 2.5f);
    }

    /// <summary>The circle glows a step every frame, not by the frame time.</summary>
    protected override void Update()
    {
        if (warpStep != 3 || mat == null) return;
        var c = mat.GetColor("_TintColor");
        mat.SetColor("_TintColor", new Color(c.R + GlowStep.R, c.G + GlowStep.G, c.B + GlowStep.B, c.A + GlowStep.A));
    }

    [Does("casts home magic")]
    public void ToHome()
    {
        warpStep = 4;
        HomeWarp();
    }

    /// <summary>Home magic from the circle she stands on (she faces the camera already), to the chosen scene's warp circle.</summary>
    public void HomeWarp()
    {
        var ds = dataSet;
        Lock();
        World.Log.Show("warp", "home magic");
        HomeMagicRoad.Cast(this, new HomeMagicRoad.Way
        {
            Body = () => ds?.playerObj is { IsRemoving: false } p ? p : null, Player = () => ds?.playerObj?.GetComponent<Player>(),
            State = ds, Ui = ui, Events = eo, Load = ChangeScene,
        });
    }

    /// <summary>The chosen scene loaded at its warp circle; also the end of a warp whose window was removed after she vanished.</summary>
    private void ChangeScene()
    {
        var ds = dataSet;
        if (ds == null) return;
        // The window stack, the arrival and the hold change only once the scene is read: refused, the road's record
        // gives the list back on the screen.
        SceneRoads.Load(World, "warp list", warpMapName, "the list is given back", () =>
        {
            ui?.panelList.Clear();
            ds.iniStartPos = "warpCircle";
            ds.iniStartAngle = "150";
            Release();
            if (warpMapName.Contains("VeziHouse", StringComparison.Ordinal)) ds.afterHomeMagic = true;
        });
    }

    /// <summary>The warp list's holder of the field, from the warp's start to its load.</summary>
    public const string Holder = "warp list";

    private void Lock()
    {
        if (eo == null) return;
        eo.Holds.Take(this, Holder);
        _holdsLock = true;
    }

    private void Release()
    {
        eo?.Holds.Release(this, Holder);
        _holdsLock = false;
    }

    /// <summary>
    /// Removed with its warp under way (its chain is gone with it): the field is given back, and once she has
    /// vanished the chosen scene is loaded as the chain's end would.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_holdsLock) return;
        bool vanished = dataSet?.playerObj is not { IsRemoved: false, ActiveSelf: true };
        if (vanished && World.Scenes.PendingLoad == null) ChangeScene();
        else
        {
            Release();
            if (World.Scenes.PendingLoad == null) SceneRoads.End(World);
        }
    }
}
