using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A bystander: when the heroine walks up, the character turns to her and says one talk line in a speech bubble,
/// then stays turned for <see cref="times"/> seconds, during which it does not talk again. It runs outside any
/// event and ignores the event state.
/// </summary>
public class TalkWithNPC : Component
{
    /// <summary>The talk id of the line the bystander says in its speech bubble.</summary>
    [Takes(FieldKind.TalkId)]
    public string talkNum = "";
    /// <summary>The character keeps its facing.</summary>
    public bool noLookAt;

    private const float times = 3f;
    private const float TalkRadius = 0.6f;
    private float rTimes;
    private float iniAngle;
    private UIOperator? ui;
    private bool setting;

    /// <summary>Seconds left of the current turn; 0 when idle.</summary>
    public float TurnLeft => rTimes;

    protected override void LateUpdate()
    {
        if (!setting)
        {
            setting = true;
            iniAngle = Obj.EulerAngles.Y;
            ui = Manager.Get<UIOperator>(World);
            var sphere = Obj.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            // 0.6 units in the world at uniform scale.
            float sx = Obj.LocalScale.X;
            sphere.radius = sx != 0f ? TalkRadius / sx : TalkRadius;
            return;
        }
        if (rTimes <= 0f) return;
        rTimes -= World.Time.deltaTime;
        if (rTimes > 0f) return;
        if (!noLookAt) SetYaw(iniAngle);
        rTimes = 0f;
    }

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Obj.Name != "playerObj" || rTimes != 0f) return;
        if (!noLookAt)
        {
            var d = other.Obj.Position - Obj.Position;
            if (d.X != 0f || d.Z != 0f) SetYaw(Rotations.Yaw(d));
        }
        rTimes = times;
        if (ui != null) ui.MiniTalkWindow(Obj, talkNum);
        else World.Log.Warn($"bystander '{Obj.Path}' has no window service to talk with");
    }

    private void SetYaw(float yaw)
    {
        var e = Obj.EulerAngles;
        Obj.Rotation = Rotations.Euler(e.X, yaw, e.Z);
    }
}
