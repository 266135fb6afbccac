using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// Home magic, written once for every road that casts it (the field HUD's, the home HUD's and the warp list's): the
/// cast (her spell, its sound and light, her turn to the camera), her word at 3 s, her vanish at 3.5 s, the fade at
/// 4.5 s and the load at 6.5 s, with the road's record of what the spell changes, so that a refused load gives it
/// all back. The caster has begun the road and holds the field; it says what differs (<see cref="Way"/>): where she
/// stands, whether she turns and speaks, and its own load with the arrival. The steps wait on the caster's own object,
/// so they go with it as the caster's own would (the warp list's removal finishes its load itself).
/// </summary>
internal sealed class HomeMagicRoad : Component
{
    /// <summary>The yaw she turns to as she casts; her word comes only when she did.</summary>
    public const float FacingYaw = 150f;

    /// <summary>What differs between the casters.</summary>
    internal sealed class Way
    {
        /// <summary>Her body as it stands now (null once it is going).</summary>
        public required Func<SceneObject?> Body { get; init; }
        /// <summary>Her animation.</summary>
        public required Func<Player?> Player { get; init; }
        public required DataSet? State { get; init; }
        public required UIOperator? Ui { get; init; }
        public required EventOperator? Events { get; init; }
        /// <summary>She turns to <see cref="FacingYaw"/> as she casts (her facing recorded), unless a battle was just lost.</summary>
        public bool Turns { get; init; }
        /// <summary>Her word at 3 s, when she was turned.</summary>
        public bool Talks { get; init; }
        /// <summary>With no home yet, her vanish makes the first house hers (through the road's record).</summary>
        public bool TakesHome { get; init; }
        /// <summary>The caster's load at the end, with its arrival; refused, the road's record gives everything back.</summary>
        public required Action Load { get; init; }
    }

    private Way? _way;

    /// <summary>
    /// Casts home magic for <paramref name="caster"/>, whose road is under way and whose hold has been taken: the
    /// steps run on the caster's object from now on.
    /// </summary>
    public static void Cast(Component caster, Way way)
    {
        var road = caster.GetComponent<HomeMagicRoad>() ?? caster.Obj.AddComponent<HomeMagicRoad>();
        road.Begin(way);
    }

    /// <summary>
    /// Home magic toward her home is refused before she casts when the build cannot load it (once she has vanished
    /// there is no way back): one warning names the road and the scene, and the player reads on the screen that the
    /// spell cannot be used now. True when refused.
    /// </summary>
    public static bool HomeRefused(World world, DataSet? ds)
    {
        var home = ds?.nowHomeLocation ?? "";
        if (SceneRoads.HomeScene(world, home, "home magic", warn: true).Length > 0) return false;
        Refuse(world, ds, home.Length > 0 ? home : SceneRoads.DefaultHome);
        return true;
    }

    /// <summary>Home magic toward <paramref name="scene"/> is refused before she casts: the warning, and the player told on the screen.</summary>
    public static void Refuse(World world, DataSet? ds, string scene)
    {
        SceneRoads.Refuse(world, "home magic", scene, "she stays");
        ds?.GetComponent<UIOperator>()?.ShowInfoText(InfoTexts.CannotUseNow, true);
        ds?.GetComponent<EventOperator>()?.RoadRefusedInRun();
    }

    private void Begin(Way way)
    {
        _way = way;
        var ds = way.State;
        var body = way.Body();
        SceneRoads.Keep(World, "home magic's steps", CancelInvoke);
        if (way.Turns && body != null)
        {
            var turn = body.Rotation;
            SceneRoads.Keep(World, "her facing", () =>
            {
                if (body.IsRemoving) return;
                body.Rotation = turn;
                way.Player()?.Animate("idle_standing", 0.2f);
            });
        }
        way.Player()?.Animate("homeMagic", 0.2f);
        ds?.PlaySound("magic_1");
        Invoke(nameof(HideCharacter), 3.5f);
        if (way.Turns && body != null && ds is not { lose: true }) body.Rotation = Rotations.Euler(new Vector3(0f, FacingYaw, 0f));
        var effect = World.Resources.Load<Template>("Effect/homeMagic");
        if (effect != null && body != null) World.Instantiate(effect, body.Position + new Vector3(0.3f, 0f, -0.3f), Quaternion.Identity);
        if (ds != null) SceneRoads.Change(World, "specificFootSoundMode", () => ds.specificFootSoundMode, v => ds.specificFootSoundMode = v, false);
        if (way.Talks) Invoke(nameof(WarpTalk), 3f);
    }

    /// <summary>Her word where she stands, when the spell turned her; the bubble stays where she spoke, for she is about to vanish.</summary>
    public void WarpTalk()
    {
        if (_way is not { Ui: { } ui } way || way.Body() is not { } body) return;
        if (MathF.Abs(Rotations.Wrap(body.EulerAngles.Y - FacingYaw)) > 0.01f) return;
        ui.MiniTalkWindow(body, "288");
        var follower = World.Find("miniTalkBox")?.Find("Image")?.GetComponent<itemMiniPopSprite>();
        if (follower != null) follower.Enabled = false;
    }

    /// <summary>
    /// She vanishes: hidden, not removed, so that a refused load gives her back where she stood; with no home yet,
    /// the first house becomes hers through the road's record, which a refused load undoes.
    /// </summary>
    public void HideCharacter()
    {
        if (_way is not { } way) return;
        var ds = way.State;
        if (way.Body() is { } body)
        {
            if (ds != null) ds.HideHeroine(body, null);
            else UIOperator.Discard(body);
            World.Log.Show("field", "she vanishes in the light of home magic");
        }
        if (way.TakesHome && ds is { nowHomeLocation.Length: 0 })
            SceneRoads.Change(World, "nowHomeLocation", () => ds.nowHomeLocation, v => ds.nowHomeLocation = v, SceneRoads.DefaultHome);
        Invoke(nameof(HomeWarp), 1f);
    }

    /// <summary>The screen fades to black over 2 s.</summary>
    public void HomeWarp()
    {
        _way?.Events?.ScreenColorEffect("0,0,0,1", "2");
        Invoke(nameof(ChangeScene), 2f);
    }

    /// <summary>The caster's load.</summary>
    public void ChangeScene() => _way?.Load();
}
