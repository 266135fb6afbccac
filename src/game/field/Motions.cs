using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Components that move, turn or size their object by a fixed rule every frame.

/// <summary>Moves its object along its own forward axis.</summary>
public class ObjMoveFront : Component
{
    /// <summary>Units a second it moves along its own forward axis.</summary>
    public float MoveSpeed = 2f;

    protected override void Update() => Obj.Position += Obj.Forward * (MoveSpeed * World.Time.deltaTime);
}

/// <summary>Turns its object about its own z axis by <see cref="speed"/> degrees a second.</summary>
public class Rotate : Component
{
    /// <summary>Degrees a second it turns about its own z axis.</summary>
    public float speed;

    protected override void Update() => Obj.Rotate(new Vector3(0f, 0f, speed * World.Time.deltaTime));
}

/// <summary>Turns its object by the Euler angles <see cref="Axis"/> × <see cref="Speed"/> a second, in world space.</summary>
public class RotateObject : Component
{
    /// <summary>The Euler angles a second it turns by, in world space, times Speed.</summary>
    public Vector3 Axis = new(0f, 1f, 0f);
    /// <summary>The factor on Axis.</summary>
    public float Speed = 1f;

    protected override void Update() =>
        Obj.Rotation = Quaternion.Normalize(Rotations.Euler(Axis * (World.Time.deltaTime * Speed)) * Obj.Rotation);
}

/// <summary>Keeps its object's local scale at the scale it started with times <see cref="sizing"/>.</summary>
public class Scaler : Component
{
    /// <summary>Its scale as a multiple of its scale at the start, every late step; 0 makes it vanish.</summary>
    public float sizing;
    private Vector3 _start;

    protected override void Start() => _start = Obj.LocalScale;

    protected override void LateUpdate() => Obj.LocalScale = _start * sizing;
}

/// <summary>Turns its object to face the camera's side: forward along the camera's backward direction, up as the camera's.</summary>
public class Billboard : Component
{
    /// <summary>The camera it keeps facing.</summary>
    public Camera? camera;

    private static readonly Quaternion HalfTurn = Rotations.Euler(0f, 180f, 0f);

    protected override void Update()
    {
        if (camera == null || camera.Obj.IsRemoved) return;
        Obj.Rotation = camera.Obj.Rotation * HalfTurn;
    }
}
