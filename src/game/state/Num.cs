using System.Globalization;
using System.Text;

namespace Vezi.Game.State;

/// <summary>
/// How the game writes and reads numbers in records, lists and on screen: decimals in general form with at
/// most seven significant digits, trailing zeros dropped, "." as the decimal point and never an exponent;
/// whole numbers in decimal; flags "True" and "False". Every part of the game goes through here so that a
/// record written on one machine reads the same on any other.
/// </summary>
public static class Num
{
    private const int MaxChars = 64;

    public static string Text(float value)
    {
        Span<char> buf = stackalloc char[MaxChars];
        int n = Write(value, buf);
        return new string(buf[..n]);
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Text(bool value) => value ? "True" : "False";

    public static void Append(StringBuilder sb, float value)
    {
        Span<char> buf = stackalloc char[MaxChars];
        int n = Write(value, buf);
        sb.Append(buf[..n]);
    }

    public static void Append(StringBuilder sb, int value)
    {
        Span<char> buf = stackalloc char[16];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    public static void Append(StringBuilder sb, bool value) => sb.Append(value ? "True" : "False");

    public static bool TryParse(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryParse(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A count or an amount of gold: a whole number kept within the range a whole number holds, never wrapping.</summary>
    public static int Clamped(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>"True" or "False" (any letter case, as the runtime writes and reads them).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out bool value) => bool.TryParse(text, out value);

    /// <summary>Writes the decimal form of <paramref name="value"/> into <paramref name="dst"/>; returns the length.</summary>
    private static int Write(float value, Span<char> dst)
    {
        if (float.IsNaN(value)) return Copy("NaN", dst);
        if (float.IsPositiveInfinity(value)) return Copy("Infinity", dst);
        if (float.IsNegativeInfinity(value)) return Copy("-Infinity", dst);
        if (value == 0f) return Copy("0", dst);
        // Whole numbers below ten million have at most seven digits: written as they are, no rounding to do.
        if (value > -1e7f && value < 1e7f && value == MathF.Truncate(value))
        {
            ((int)value).TryFormat(dst, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }

        // Scientific form with seven significant digits does the rounding: "-d.ddddddE+ddd".
        Span<char> e = stackalloc char[24];
        value.TryFormat(e, out int len, "E6", CultureInfo.InvariantCulture);
        int i = 0;
        bool negative = e[0] == '-';
        if (negative) i = 1;
        Span<char> digits = stackalloc char[7];
        digits[0] = e[i];
        for (int k = 0; k < 6; k++) digits[k + 1] = e[i + 2 + k];
        int ePos = i + 8; // the 'E'
        int exp = 0;
        bool expNegative = e[ePos + 1] == '-';
        for (int k = ePos + 2; k < len; k++) exp = exp * 10 + (e[k] - '0');
        if (expNegative) exp = -exp;

        int count = 7;
        while (count > 1 && digits[count - 1] == '0') count--;

        int w = 0;
        if (negative) dst[w++] = '-';
        if (exp >= 0)
        {
            int whole = exp + 1;
            for (int k = 0; k < whole; k++) dst[w++] = k < count ? digits[k] : '0';
            if (count > whole)
            {
                dst[w++] = '.';
                for (int k = whole; k < count; k++) dst[w++] = digits[k];
            }
        }
        else
        {
            dst[w++] = '0';
            dst[w++] = '.';
            for (int k = 0; k < -exp - 1; k++) dst[w++] = '0';
            for (int k = 0; k < count; k++) dst[w++] = digits[k];
        }
        return w;
    }

    private static int Copy(string s, Span<char> dst)
    {
        s.AsSpan().CopyTo(dst);
        return s.Length;
    }
}
