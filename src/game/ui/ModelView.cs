using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// Lets the player turn a model shown in a window by dragging anywhere on the screen: horizontal drags turn
/// <see cref="RotationX"/> about its own vertical axis, vertical drags turn <see cref="RotationY"/> about its own
/// horizontal axis, <see cref="rotSpeed"/> degrees per pixel.
/// </summary>
public class UIObjRotation : Component
{
    /// <summary>The object vertical drags turn about its own x axis; none for no vertical turning.</summary>
    public SceneObject? RotationY;
    /// <summary>The object horizontal drags turn about its own y axis; none for no horizontal turning.</summary>
    public SceneObject? RotationX;
    /// <summary>Degrees per screen pixel of drag.</summary>
    public float rotSpeed = 1f;
    /// <summary>0 turns turning off, 1 on; any other value keeps <see cref="CanRotationSoldier"/> as set.</summary>
    public int rotType;
    /// <summary>The touch position in this frame.</summary>
    public Vector2 mousePos;
    /// <summary>The touch position in the previous frame.</summary>
    public Vector2 regMousePos;
    /// <summary>The drag of this frame, mousePos − regMousePos.</summary>
    public Vector2 direction;
    /// <summary>Turning is on.</summary>
    public bool CanRotationSoldier;

    protected override void Start()
    {
        if (rotType == 0) CanRotationSoldier = false;
        else if (rotType == 1) CanRotationSoldier = true;
    }

    protected override void Update() => RotateCharacter();

    /// <summary>The drag step of one frame.</summary>
    public void RotateCharacter()
    {
        var input = World.Input;
        if (!input.TouchHeld) return;
        if (input.TouchDownThisFrame) regMousePos = input.TouchPosition;
        mousePos = input.TouchPosition;
        direction = mousePos - regMousePos;
        regMousePos = input.TouchPosition;
        if (!CanRotationSoldier) return;
        RotationX?.Rotate(new Vector3(0f, -direction.X * rotSpeed, 0f));
        RotationY?.Rotate(new Vector3(-direction.Y * rotSpeed, 0f, 0f));
    }
}
