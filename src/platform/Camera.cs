using System.Numerics;

namespace Vezi.Platform;

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z), with its object's up as screen up.
/// Screen points are pixels of the current <see cref="World.Screen"/>, x from the left edge and y from the bottom.
/// </summary>
public sealed class Camera : Component
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>The vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Distance of the near plane, where rays through screen points start.</summary>
    public float nearClipPlane = 0.3f;
    /// <summary>The colour behind everything it sees (the sky).</summary>
    public Color backgroundColor = Color.Black;

    /// <summary>
    /// The narrowest screen shape (width ÷ height) whose whole width the camera keeps in sight: on a narrower
    /// screen its vertical view widens beyond <see cref="fieldOfView"/> so that the sides it would show on that
    /// shape stay on the screen. 0 (the default) keeps the vertical field of view on every screen.
    /// </summary>
    public float keepWidthOf { get; set; }

    /// <summary>
    /// The screen point of a world position: x and y in pixels, z the depth in world units along the view direction
    /// (negative behind the camera, where x and y are mirrored).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var o = Obj;
        var local = Vector3.Transform(position - o.Position, Quaternion.Conjugate(o.Rotation));
        Frustum(out float w, out float h, out float tanY, out float tanX);
        float z = local.Z;
        // A point in the camera's own plane has no screen point; keep the numbers finite.
        float zz = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
        float nx = local.X / (zz * tanX);
        float ny = local.Y / (zz * tanY);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, z);
    }

    /// <summary>The ray from the near plane through a screen point, its direction a unit vector.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var o = Obj;
        Frustum(out float w, out float h, out float tanY, out float tanX);
        float nx = screenPoint.X / w * 2f - 1f;
        float ny = screenPoint.Y / h * 2f - 1f;
        var local = new Vector3(nx * tanX, ny * tanY, 1f);
        var rotation = o.Rotation;
        var through = Vector3.Transform(local, rotation);
        return new Ray(o.Position + through * nearClipPlane, through);
    }

    /// <summary>As <see cref="ScreenPointToRay(Vector2)"/>; the z of the point is not used.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    private void Frustum(out float width, out float height, out float tanY, out float tanX)
    {
        width = Math.Max(1, World.Screen.width);
        height = Math.Max(1, World.Screen.height);
        float fov = Math.Clamp(fieldOfView, 1e-3f, 179f);
        tanY = MathF.Tan(fov * 0.5f * Deg);
        float shape = width / height;
        if (keepWidthOf > shape && float.IsFinite(keepWidthOf)) tanY *= keepWidthOf / shape;
        tanX = tanY * shape;
    }

    /// <summary>
    /// The camera that renders the view: the first switched-on camera on an active object tagged "MainCamera",
    /// else the first switched-on camera on an active object, in creation order; null when there is none.
    /// It walks the whole world, so keep the result rather than asking every frame.
    /// </summary>
    public static Camera? FindMain(World world)
    {
        Camera? first = null;
        foreach (var o in world.Objects.All)
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Camera>();
            if (c == null || !c.Enabled) continue;
            if (o.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }
}
