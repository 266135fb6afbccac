using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>What the keyboard walker is doing; it sets only the first three.</summary>
public enum PlayerState
{
    Idle,
    Walk,
    Run,
    Attack,
    Dead,
}

/// <summary>
/// A self-contained keyboard walker for a character with a legacy clip player: W, A, S and D walk it, a held
/// shift runs, it turns toward where it goes by at most 10 degrees a frame and cross-fades its clips.
/// </summary>
public class Player_Ctrl : Component
{
    public const float TurnPerFrame = 10f, ClipFade = 0.2f;

    /// <summary>The walker's state: Idle, Walk or Run.</summary>
    public PlayerState PS;
    /// <summary>The direction it turns toward.</summary>
    public Vector3 lookDirection;
    /// <summary>Its speed now.</summary>
    public float Speed;
    /// <summary>Its speed while W, A, S or D is held.</summary>
    public float WalkSpeed = 3f;
    /// <summary>Its speed while a shift key is held too.</summary>
    public float RunSpeed = 6f;
    /// <summary>Its own legacy clip player, found at the first frame.</summary>
    public LegacyAnimation? animation;
    /// <summary>The clips it cross-fades to by its state, named like the clips of its legacy clip player: standing, walking, running.</summary>
    public AnimationClip? Idle_Ani, Walk_Ani, Run_Ani;

    protected override void Start() => animation = GetComponent<LegacyAnimation>();

    protected override void Update()
    {
        var input = World.Input;
        var was = PS;
        float v = input.GetAxisRaw("Vertical"), h = input.GetAxisRaw("Horizontal");
        if (input.GetKey(Key.A) || input.GetKey(Key.D) || input.GetKey(Key.W) || input.GetKey(Key.S))
        {
            lookDirection = Vector3.UnitZ * v + Vector3.UnitX * h;
            PS = PlayerState.Walk;
            Speed = WalkSpeed;
            if (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift))
            {
                PS = PlayerState.Run;
                Speed = RunSpeed;
            }
        }
        if (v == 0f && h == 0f && PS != PlayerState.Idle)
        {
            Speed = 0f;
            PS = PlayerState.Idle;
        }

        if (PS != was) World.Log.Info("field", $"{Obj.Name} {(PS == PlayerState.Walk ? "walks" : PS == PlayerState.Run ? "runs" : "stands")} at {Num.Text(MathF.Round(Obj.Position.X, 1))}, {Num.Text(MathF.Round(Obj.Position.Z, 1))}");

        Obj.Rotation = Rotations.RotateTowards(Obj.Rotation, Rotations.LookRotation(lookDirection), TurnPerFrame);
        Obj.Position += Obj.Forward * (Speed * World.Time.deltaTime);

        var clip = PS switch
        {
            PlayerState.Walk => Walk_Ani,
            PlayerState.Run => Run_Ani,
            _ => Idle_Ani,
        };
        if (clip != null) animation?.CrossFade(clip.name, ClipFade);
    }
}
