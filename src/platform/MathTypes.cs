using System.Globalization;
using System.Numerics;

namespace Vezi.Platform;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{R},{G},{B},{A}");
}

/// <summary>
/// Rotation helpers in the engine's convention: +Z forward, +Y up, +X right; Euler angles in degrees
/// applied roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public static class Rotations
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms needed for the Y-X-Z decomposition.
        float m12 = 2f * (q.Y * q.Z - q.W * q.X); // -sin(pitch)
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            float m20 = 2f * (q.X * q.Z - q.W * q.Y);
            float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    /// <summary>The rotation that looks along <paramref name="direction"/> with no roll.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        direction = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    /// <summary>The yaw in degrees [0, 360) of a direction on the ground plane.</summary>
    public static float Yaw(Vector3 direction) => Wrap(MathF.Atan2(direction.X, direction.Z) / Deg);

    public static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to))), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) / Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}

/// <summary>Invariant-culture parsing of the text forms content and records use.</summary>
public static class TextValues
{
    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses "x,y,z" (extra parts are an error).</summary>
    public static bool TryParseVector3(string text, out Vector3 value)
    {
        Span<float> v = stackalloc float[3];
        bool ok = Numbers(text, v, 3) == 3;
        value = ok ? new Vector3(v[0], v[1], v[2]) : default;
        return ok;
    }

    public static bool TryParseVector2(string text, out Vector2 value)
    {
        Span<float> v = stackalloc float[2];
        bool ok = Numbers(text, v, 2) == 2;
        value = ok ? new Vector2(v[0], v[1]) : default;
        return ok;
    }

    /// <summary>Parses "r,g,b" or "r,g,b,a".</summary>
    public static bool TryParseColor(string text, out Color value)
    {
        Span<float> c = stackalloc float[4];
        c[3] = 1;
        bool ok = Numbers(text, c, 3) is 3 or 4;
        value = ok ? new Color(c[0], c[1], c[2], c[3]) : default;
        return ok;
    }

    // The comma-separated numbers of a text, read in place (content writes hundreds of thousands of them): how many
    // there are when each of at most into.Length reads as a number, else -1. None is read for fewer than `least`.
    private static int Numbers(string text, Span<float> into, int least)
    {
        var rest = text.AsSpan();
        int parts = rest.Count(',') + 1;
        if (parts < least || parts > into.Length) return -1;
        for (int i = 0; i < parts; i++)
        {
            int comma = rest.IndexOf(',');
            var part = comma < 0 ? rest : rest[..comma];
            if (!float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out into[i])) return -1;
            rest = comma < 0 ? default : rest[(comma + 1)..];
        }
        return parts;
    }
}
