using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>What takes a touch at a point of the screen.</summary>
public enum TouchTaker
{
    /// <summary>Nothing takes it now; the answer says why.</summary>
    None,
    /// <summary>A button (or another control) of the UI under the point.</summary>
    Button,
    /// <summary>The field: a walk, a talking object, a point's restart.</summary>
    Field,
    /// <summary>The house: a room object she walks to.</summary>
    House,
    /// <summary>A battle's target choice: an enemy, or the choice's cancel.</summary>
    Target,
    /// <summary>The talk window, which the touch moves on.</summary>
    Talk,
    /// <summary>A window over what lies under it: one newer than the talk, or a message pop-up a touch closes.</summary>
    Window,
}

/// <summary>
/// The gate's answer for one point: taken (by what, acting on which object) or not now (and why). <see cref="Says"/>
/// reads after "taken: " or "not now: "; a refusal by the holders of the field names them, and a control's answer its
/// path, only when it is read, so an answer made every frame of a held touch allocates nothing. <see cref="Greyed"/>:
/// the control drawn there took the touch and does nothing with it.
/// </summary>
public readonly record struct TouchAnswer(TouchTaker Taker, SceneObject? Target, string Why, RaycastHit Hit = default, Holds? HeldBy = null,
    HoldKind Kind = HoldKind.Field, bool Greyed = false)
{
    public bool Taken => Taker != TouchTaker.None;

    /// <summary>What the answer says, the holders' names included.</summary>
    public string Says => Taker == TouchTaker.Button && Target != null
        ? (Greyed ? "the greyed or locked button " + Vezi.Platform.Ui.PathOf(Target) + ", which does nothing" : "the button " + Vezi.Platform.Ui.PathOf(Target))
        : HeldBy != null ? Why + HeldBy.Names(Kind) : Why;

    public static TouchAnswer No(string why) => new(TouchTaker.None, null, why);

    public static TouchAnswer Held(Holds holds, string why, HoldKind kind = HoldKind.Field) => new(TouchTaker.None, null, why, default, holds, kind);

    public override string ToString() => (Taken ? "taken: " : "not now: ") + Says;
}

/// <summary>
/// The one gate that says whether the field, the house, a battle's target choice or the talk takes a touch: for each
/// point of the screen, taken (by what) or not now (and why). The field's input, the room's taps, the battle's target
/// touch, the talk and the runner's look all ask it, so what look lists is what a touch takes. The touch released in a frame is
/// answered once, by the first that asks; a tap nothing takes says why in the transcript.
/// </summary>
/// <remarks>It lives on the interpreter, as the holds do, and keeps only the answer of the frame's tap.</remarks>
public sealed class TouchGate
{
    private readonly EventOperator _eo;
    private int _tapFrame = -1;
    private TouchAnswer _tap;
    // What acted on the frame's released touch, and in which frame.
    private int _actedFrame = -1;
    private TouchTaker _acted;

    /// <summary>The start of the warning when what acted on a released touch is not what the gate gave it to.</summary>
    public const string TwoTakers = "one tap, two takers";

    internal TouchGate(EventOperator eo) => _eo = eo;

    private World World => _eo.World;

    /// <summary>
    /// The touch released this frame, answered once for the frame: every taker asks and the first answer holds, so
    /// two takers never both act on one tap. A tap that nothing takes says why (once), on the "input" channel.
    /// </summary>
    public TouchAnswer Tap()
    {
        var w = World;
        if (_tapFrame == w.Time.FrameCount) return _tap;
        _tapFrame = w.Time.FrameCount;
        var input = w.Input;
        // The control the touch went down on as the UI found it, the one its release clicks (a window made in that
        // frame has its rows by then); a button its own press greys or closes still had the touch.
        _tap = w.Ui.DownOn is { } pressed ? Answer(input.TouchPosition, pressed, thisTouch: true) : Answer(input.TouchPosition, w.Ui.DrawnDownOn, thisTouch: true, greyed: true);
        if (!_tap.Taken && Playing())
            w.Log.Info("input", "tap at " + Point(input.TouchPosition) + " not taken: " + _tap.Says + (_tap.Hit.collider != null ? " (" + _tap.Hit.obj.Name + ")" : ""));
        // The UI clicks before any taker asks: a button this release clicked acted on it.
        if (w.Ui.ClickFrame == _tapFrame) Acted(TouchTaker.Button);
        return _tap;
    }

    /// <summary>
    /// A taker acted on the touch released this frame. One that is not the taker the gate gave it to, or a second
    /// one, is a fault of the game's (one tap acted on twice): a warning says which.
    /// </summary>
    public void Acted(TouchTaker taker)
    {
        int frame = World.Time.FrameCount;
        if (_tapFrame != frame) Tap();
        bool second = _actedFrame == frame && _acted != taker;
        if (taker != _tap.Taker || second)
            World.Log.Warn(TwoTakers + ": the tap at " + Point(World.Input.TouchPosition) + " was " + (_tap.Taken ? "given to " : "taken by nothing (") + _tap.Says
                + (_tap.Taken ? "" : ")") + ", and " + Word(taker) + " acted on it" + (second ? " after " + Word(_acted) : ""));
        _actedFrame = frame;
        _acted = taker;
    }

    /// <summary>The last released touch the gate answered: its frame, the answer, and what acted on it (None: nothing did).</summary>
    public (int Frame, TouchAnswer Answer, TouchTaker Acted) LastTap => (_tapFrame, _tap, _actedFrame == _tapFrame ? _acted : TouchTaker.None);

    private static string Word(TouchTaker taker) => taker switch
    {
        TouchTaker.Button => "a button",
        TouchTaker.Field => "the field",
        TouchTaker.House => "the house",
        TouchTaker.Target => "the target choice",
        TouchTaker.Talk => "the talk",
        TouchTaker.Window => "a window",
        _ => "nothing",
    };

    /// <summary>The field's answer to a touch whose ray meets no ground it walks on.</summary>
    public const string NoGround = "no ground lies there";

    /// <summary>What a touch at <paramref name="point"/> would do now (a held touch's renewal, the runner's look).</summary>
    public TouchAnswer At(Vector2 point)
    {
        var control = World.Ui.ControlAt(point, out var answers);
        return Answer(point, control, World.Input.TouchHeld, greyed: !answers);
    }

    /// <summary>What a touch at <paramref name="point"/> would do now if no button of the UI lay there.</summary>
    public TouchAnswer Under(Vector2 point) => Answer(point, null, thisTouch: false);

    // The field, the house or a battle is on: a tap there that nothing takes is worth a word.
    private bool Playing() =>
        Battle() != null || House() != null || FieldHud() != null;

    // thisTouch: the answer is for the touch held now or released this frame, not for one that might come.
    // greyed: the control is drawn there and does not answer.
    private TouchAnswer Answer(Vector2 point, SceneObject? control, bool thisTouch, bool greyed = false)
    {
        var ui = _eo.UI;
        var battle = Battle();
        bool choosing = Choosing(battle);
        // A message pop-up that a touch closes closes as the touch goes down; a control outside its box then takes
        // the touch as it would with no pop-up up, and elsewhere (its box, the ground, the room, the talk) the whole
        // touch is the pop-up's. The target choice's own hint ("Touch the enemy") asks for that touch, so there the
        // touch goes on to the choice.
        if (ui != null && !choosing)
        {
            // The touch under way is the pop-up's only when the pop-up was there as it went down: one that its own
            // press opened, or that opened while it was held, waits for the next touch.
            if (thisTouch && ui.PopOfThisTouch is { } closed) return new TouchAnswer(TouchTaker.Window, closed, "the message pop-up, which the touch closed");
            if (!thisTouch && ui.TouchClosedPop is { } pop && (control == null || UIOperator.PopCovers(pop, control, point)))
                return new TouchAnswer(TouchTaker.Window, pop, control == null ? "the message pop-up, which a touch closes" : "the message pop-up's box drawn over it, which a touch closes");
        }
        // What the UI takes reaches nothing under it; a greyed or locked control takes the touch too, and does nothing.
        if (control != null)
            return greyed ? new TouchAnswer(TouchTaker.Button, control, "a greyed or locked button, which does nothing", Greyed: true)
                : new TouchAnswer(TouchTaker.Button, control, "a button");
        if (choosing) return TargetAt(battle!, point);
        // The talk over the field takes every touch that no control and no window over it takes, wherever it lands.
        if (ui?.TouchedTalk is { } talk) return TalkAt(ui, talk, thisTouch);
        if (battle != null) return TouchAnswer.No("a battle holds it, and no target is asked for now");
        if (House() is { } home) return HouseAt(home, point);
        if (FieldHud() is { } hud) return FieldAt(hud, point);
        return TouchAnswer.No("no field, house or battle takes a touch here");
    }

    /// <summary>Whether a battle's target choice waits for a touch now.</summary>
    public bool TargetChoice => Choosing(Battle());

    private static bool Choosing(BattleSystem? battle) => battle != null && (battle.magicTargetting || battle.playerReadyToAttackDash);

    private BattleSystem? Battle() => _eo.GetComponent<BattleSystem>() is { battleStart: true } b ? b : null;

    private HomeEvent? House() =>
        World.Find("homeEvent")?.GetComponent<HomeEvent>() is { Enabled: true, setting: true } h && !h.Obj.IsRemoving ? h : null;

    private PlayControl? FieldHud() => _eo.UI?.playUI is { } hud && !hud.Obj.IsRemoved && !hud.Obj.IsRemoving ? hud : null;

    // ---- the talk ----

    private static TouchAnswer TalkAt(UIOperator ui, SceneObject talk, bool thisTouch)
    {
        // A window opened over the talk covers it: the touch is that window's.
        if (ui.TouchWindow is { } cover && ui.panelList.IndexOf(cover) > ui.panelList.IndexOf(talk))
            return new TouchAnswer(TouchTaker.Window, cover, "the window over the talk");
        if (ui.TouchRefusal() is { } why) return TouchAnswer.No(why);
        // A touch that went down before the line showed was aimed at something else; the next touch is the talk's.
        if (thisTouch && ui.TouchBeganBeforeLine) return TouchAnswer.No("the touch began before the talk line showed");
        return new TouchAnswer(TouchTaker.Talk, talk, "the talk window, which it moves on");
    }

    // ---- a battle's target choice ----

    private TouchAnswer TargetAt(BattleSystem battle, Vector2 point)
    {
        var cam = battle.TouchCamera;
        if (cam == null) return TouchAnswer.No("the battle has no camera to aim through");
        bool spell = battle.magicTargetting;
        // The ray goes past her own body: she stands between the camera and the enemies when she came in from their
        // far side, and the enemy marked over her must still take the touch.
        var ray = cam.ScreenPointToRay(point);
        RaycastHit hit;
        if (!(_eo.playerObj is { } she ? World.Physics.Raycast(ray, 100f, Physics.AllLayers, she, out hit) : World.Physics.Raycast(ray, 100f, Physics.AllLayers, out hit)))
            return TouchAnswer.No("the target choice waits for a touch on an enemy, and nothing lies there");
        if (hit.obj.Layer == PhysicsLayers.Enemy)
            return new TouchAnswer(TouchTaker.Target, hit.obj, (spell ? "the spell's target " : "the attack's target ") + hit.obj.Name, hit);
        // Past the spell lesson a touch on anything else gives the choice up; before it, only an enemy answers.
        if (_eo.dataSet is not { } ds || !ds.Switch(StorySwitches.SpellLessonOver))
            return TouchAnswer.No("the target choice waits for a touch on an enemy");
        return new TouchAnswer(TouchTaker.Target, null, "the target choice, which " + hit.obj.Name + " cancels", hit);
    }

    // ---- the house ----

    private TouchAnswer HouseAt(HomeEvent home, Vector2 point)
    {
        var ds = home.dataSet;
        var ui = home.ui;
        if (ds == null || home.playerObj == null || home.playerObj.IsRemoved || home.anim == null) return TouchAnswer.No("she is not in the house");
        if (!home.anim.GetCurrentStateInfo().IsName("Vezi.idle_standing")) return TouchAnswer.No("she is not standing idle yet");
        if (home.blockRoomObjTouch) return TouchAnswer.No("a window has just closed");
        if (!home.homeReadyOK) return TouchAnswer.No("the house is not ready for taps yet");
        if (ds.setting) return TouchAnswer.No("the scene is still being set up");
        if (ds.Switch(StorySwitches.GoingOut)) return TouchAnswer.No("she is going out");
        if (home.lookingAtPlayer) return TouchAnswer.No("the camera is gliding to a view");
        if (home.panelMoving) return TouchAnswer.No("she is on her way to " + home.registeredPanel);
        if (home.agent == null || home.agent.velocity != Vector3.Zero) return TouchAnswer.No("she is walking");
        if (ui != null && ui.panelList.Count > 0) return TouchAnswer.No("a window holds it");
        if (_eo.eventOperating) return TouchAnswer.Held(_eo.Holds, "it is held by: ");
        if (!ds.nowHome) return TouchAnswer.No("she is not at home");
        if (ui != null && ui.nowAnimatingPanel.Exists(static o => o != null && !o.IsRemoved)) return TouchAnswer.No("a window is still opening or closing");
        if (home.mainCamera == null) return TouchAnswer.No("the house has no camera");
        if (!World.Physics.Raycast(home.mainCamera.ScreenPointToRay(point), 100f, Physics.DefaultRaycastLayers, out var hit)) return TouchAnswer.No("no room object lies there");
        // A tap on her is a tap on the room object she stands on (the warp circle after an arrival).
        if (hit.obj.Tag != "RoomObject" && IsOf(hit.obj, home.playerObj)
            && World.Physics.Raycast(new Ray(home.playerObj.Position + Vector3.UnitY, -Vector3.UnitY), 2f, Physics.DefaultRaycastLayers, home.playerObj, out var under))
            hit = under;
        if (hit.obj.Tag != "RoomObject") return TouchAnswer.No("no room object lies there");
        var target = hit.obj;
        if (ui != null && ui.signTargetObj != null && ui.nowSignObj != null && !ui.nowSignObj.IsRemoved && ui.signTargetObj != target)
            return TouchAnswer.No("the pointer shows " + ui.signTargetObj.Name + "; only it answers");
        if (!HomeEvent.IsRoomObject(target.Name)) return TouchAnswer.No(target.Name + " answers no tap");
        if (target.Name == "magicPanel" && !ds.Switch(StorySwitches.MagicBookOpen)) return TouchAnswer.No("the magic book does not answer yet");
        return new TouchAnswer(TouchTaker.House, target, "the room object " + target.Name, hit);
    }

    private static bool IsOf(SceneObject o, SceneObject body)
    {
        for (var up = o; up != null; up = up.Parent)
            if (up == body) return true;
        return false;
    }

    // ---- the field ----

    private TouchAnswer FieldAt(PlayControl hud, Vector2 point)
    {
        var ds = hud.dataSet;
        var ui = hud.ui;
        if (!hud.playStart) return TouchAnswer.No("the field does not take taps yet");
        if (hud.joystickMode) return TouchAnswer.No("the joystick moves her (joystick mode)");
        if (ui != null && ui.panelList.Count > 0) return TouchAnswer.No("a window holds it");
        if (_eo.eventOperating) return TouchAnswer.Held(_eo.Holds, "it is held by: ");
        if (hud.movingChecking)
            return _eo.Holds.Moves ? TouchAnswer.Held(_eo.Holds, "her moves are held by: ", HoldKind.Moves) : TouchAnswer.No("her moves wait a moment after the last");
        if (hud.attackMotion) return TouchAnswer.No("she is striking");
        if (ds == null || ds.setting) return TouchAnswer.No("the scene is still being set up");
        if (hud.tutoring) return TouchAnswer.No("the center-menu lesson runs");
        if (hud.homing) return TouchAnswer.No("home magic is under way");
        if (ui == null) return TouchAnswer.No("the scene has no windows");
        if (ui.nowAnimatingPanel.Count > 0) return TouchAnswer.No("a window is still opening or closing");
        if (ui.closing) return TouchAnswer.No("a window is closing");
        if (hud.playerObj is not { IsRemoved: false, IsRemoving: false } she || !she.ActiveInHierarchy) return TouchAnswer.No("she is not on the field");
        if (hud.mainCamera == null) return TouchAnswer.No("the field has no camera");
        if (!World.Physics.Raycast(hud.mainCamera.ScreenPointToRay(point), PlayControl.TouchRayLength, hud.l1 | hud.l2 | hud.l4, out var hit))
            return TouchAnswer.No(NoGround);
        var o = hit.obj;
        // Fixed words: a held touch asks every frame. The object is the answer's target or its hit.
        if (o.Tag == "TouchEvent") return new TouchAnswer(TouchTaker.Field, o, "a talking object", hit);
        if (o.Tag == "Sea" && ds.ridingMode && !ds.swimOK) return new TouchAnswer(TouchTaker.Field, o, "the sea, which her mount refuses", hit);
        if (hud.RestartsResetEvent(hit.point) is { } point2) return new TouchAnswer(TouchTaker.Field, point2, "an event point, which starts again", hit);
        if (o.Layer is PhysicsLayers.Ground or PhysicsLayers.OtherGround) return new TouchAnswer(TouchTaker.Field, null, "the ground, where she walks", hit);
        return new TouchAnswer(TouchTaker.None, null, "something there blocks the way", hit);
    }

    private static string Point(Vector2 p) => Num.Text(MathF.Round(p.X)) + " " + Num.Text(MathF.Round(p.Y));
}
