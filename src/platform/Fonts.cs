using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vezi.Platform;

/// <summary>
/// A font as far as layout needs it: the advance width of each character at a reference size. Widths of texts
/// come only from these numbers, so every machine measures a text the same way.
/// </summary>
/// <remarks>
/// Read from "PATH.font.json" (or a "font" entry of an "assets.json"):
/// <code>
/// {
///   "referenceSize": 100,          // the font size the numbers below are given at (required, above 0)
///   "lineHeight": 120,             // distance between lines; default 1.2 × referenceSize
///   "defaultAdvance": 50,          // characters the table lacks; default 0.5 × referenceSize
///   "wideAdvance": 100,            // Hangul, Han, kana, CJK punctuation and full-width forms the table lacks;
///                                  // default referenceSize (one em)
///   "advances": { "abcdeghnopqu": 56, "il": 22, " ": 28 }   // each key: characters sharing one advance
/// }
/// </code>
/// Control characters (line feed, tab, carriage return and the rest below U+0020) and zero-width marks have no
/// width. A character outside the basic plane (a surrogate pair) counts once, with the default advance.
/// </remarks>
public sealed class Font
{
    /// <summary>The metric used by a text with no font: half an em, wide characters a full em.</summary>
    public static readonly Font Builtin = new("builtin", 1f, 1.2f, 0.5f, 1f, new Dictionary<char, float>());

    private readonly float[] _low = new float[256];   // NaN where the table has no entry
    private readonly Dictionary<char, float> _high = new();

    private Font(string name, float referenceSize, float lineHeight, float defaultAdvance, float wideAdvance, Dictionary<char, float> advances)
    {
        this.name = name;
        this.referenceSize = referenceSize;
        this.lineHeight = lineHeight;
        this.defaultAdvance = defaultAdvance;
        this.wideAdvance = wideAdvance;
        Array.Fill(_low, float.NaN);
        foreach (var (c, a) in advances)
        {
            if (c < 256) _low[c] = a;
            else _high[c] = a;
        }
    }

    public string name { get; }
    public float referenceSize { get; }
    public float lineHeight { get; }
    public float defaultAdvance { get; }
    public float wideAdvance { get; }

    /// <summary>
    /// Raised when the glyph texture of the font is rebuilt. Headless there is no glyph texture, so it never
    /// fires; code may subscribe and unsubscribe as it would with a drawn font.
    /// </summary>
    public event Action<Font>? textureRebuilt
    {
        add { }
        remove { }
    }

    /// <summary>Whether the font's own table gives this character an advance.</summary>
    public bool HasCharacter(char c) => c < 256 ? !float.IsNaN(_low[c]) : _high.ContainsKey(c);

    /// <summary>The advance of a character at the reference size.</summary>
    public float Advance(char c)
    {
        if (c < 256)
        {
            float a = _low[c];
            if (!float.IsNaN(a)) return a;
            return c < 0x20 || c == 0x7F ? 0f : defaultAdvance;
        }
        if (_high.TryGetValue(c, out float v)) return v;
        if (IsZeroWidth(c) || char.IsLowSurrogate(c)) return 0f;
        return IsWide(c) ? wideAdvance : defaultAdvance;
    }

    /// <summary>East Asian wide and full-width characters: Hangul, Han, kana, CJK punctuation and full-width forms.</summary>
    public static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u115F')      // Hangul initial jamo
            or (>= '\u2E80' and <= '\u303E')    // CJK radicals, symbols and punctuation
            or (>= '\u3041' and <= '\u33FF')    // kana, Hangul compatibility jamo, CJK letters
            or (>= '\u3400' and <= '\u4DBF')    // Han extension A
            or (>= '\u4E00' and <= '\u9FFF')    // Han
            or (>= '\uA960' and <= '\uA97F')    // Hangul jamo extension A
            or (>= '\uAC00' and <= '\uD7A3')    // Hangul syllables
            or (>= '\uF900' and <= '\uFAFF')    // Han compatibility
            or (>= '\uFE30' and <= '\uFE4F')    // CJK compatibility forms
            or (>= '\uFF00' and <= '\uFF60')    // full-width forms
            or (>= '\uFFE0' and <= '\uFFE6');

    private static bool IsZeroWidth(char c) => c is (>= '\u200B' and <= '\u200F') or '\uFEFF' or (>= '\u0300' and <= '\u036F');

    /// <summary>Reads a font from its JSON description; throws <see cref="FormatException"/> with the reason on a bad one.</summary>
    public static Font Parse(string path, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a font is a JSON object");
        float? refSize = null, lineHeight = null, defaultAdvance = null, wideAdvance = null;
        var advances = new Dictionary<char, float>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "referenceSize": refSize = Number(p); break;
                case "lineHeight": lineHeight = Number(p); break;
                case "defaultAdvance": defaultAdvance = Number(p); break;
                case "wideAdvance": wideAdvance = Number(p); break;
                case "advances":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"advances\" is an object of characters and widths");
                    foreach (var a in p.Value.EnumerateObject())
                    {
                        if (a.Value.ValueKind != JsonValueKind.Number || !a.Value.TryGetSingle(out float w) || w < 0 || !float.IsFinite(w))
                            throw new FormatException($"advance of \"{a.Name}\" must be a number of 0 or more");
                        if (a.Name.Length == 0) throw new FormatException("an advance needs at least one character");
                        foreach (char c in a.Name)
                        {
                            if (char.IsSurrogate(c)) throw new FormatException($"\"{a.Name}\": only characters of the basic plane take advances");
                            if (!advances.TryAdd(c, w))
                                throw new FormatException($"character '{c}' (U+{((int)c).ToString("X4", CultureInfo.InvariantCulture)}) has two advances");
                        }
                    }
                    break;
                default: throw new FormatException($"unknown font property '{p.Name}'");
            }
        }
        if (refSize is not float size || size <= 0) throw new FormatException("a font needs \"referenceSize\" above 0");
        return new Font(Resources.LastPart(path), size, lineHeight ?? 1.2f * size, defaultAdvance ?? 0.5f * size, wideAdvance ?? size, advances);
    }

    private static float Number(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float v) && float.IsFinite(v) && v >= 0) return v;
        throw new FormatException($"\"{p.Name}\" must be a number of 0 or more");
    }

    public override string ToString() => name;
}

/// <summary>One piece of a text in one colour, markup removed.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Measuring and breaking texts with a font. Rich text: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> or a
/// colour name, closed by <c>&lt;/color&gt;</c>, colours a span and takes no width. An opening tag counts as markup
/// only when a closing tag matches it later in the text and a closing tag only when it closes one; anything else
/// is shown as written (a half-typed span shows its tag until the closing tag arrives).
/// </summary>
internal static class TextLayout
{
    private const string Close = "</color>";
    private const string Open = "<color=";

    /// <summary>The widest line (lines end at line feeds) at <paramref name="scale"/> × the reference advances.</summary>
    public static float WidestLine(string text, Font font, float scale, bool rich)
    {
        var s = new LineScanner(text, font, scale, rich, wrap: false, limit: 0);
        float widest = 0;
        while (s.Next(out _, out _, out float w, out _)) widest = MathF.Max(widest, w);
        return widest;
    }

    /// <summary>Lays the text out in lines and returns their number and the widest.</summary>
    public static int CountLines(string text, Font font, float scale, bool rich, bool wrap, float limit, out float widest)
    {
        var s = new LineScanner(text, font, scale, rich, wrap, limit);
        int n = 0;
        widest = 0;
        while (s.Next(out _, out _, out float w, out _)) { n++; widest = MathF.Max(widest, w); }
        return n;
    }

    /// <summary>The visible text of each line, markup removed.</summary>
    public static void Lines(string text, Font font, float scale, bool rich, bool wrap, float limit, List<string> into)
    {
        var s = new LineScanner(text, font, scale, rich, wrap, limit);
        var sb = new StringBuilder();
        while (s.Next(out int start, out int end, out _, out int depth))
        {
            sb.Clear();
            for (int i = start; i < end;)
            {
                int t = rich ? TagLength(text, i, ref depth) : 0;
                if (t > 0) { i += t; continue; }
                sb.Append(text[i++]);
            }
            into.Add(sb.ToString());
        }
    }

    /// <summary>The colour runs of the text with markup removed; line feeds stay in the runs.</summary>
    public static void Runs(string text, bool rich, Color baseColor, List<TextRun> into)
    {
        var stack = new List<Color> { baseColor };
        var sb = new StringBuilder();
        int depth = 0;
        for (int i = 0; i < text.Length;)
        {
            int before = depth;
            int t = rich ? TagLength(text, i, ref depth) : 0;
            if (t == 0) { sb.Append(text[i++]); continue; }
            if (sb.Length > 0) { into.Add(new TextRun(sb.ToString(), stack[^1])); sb.Clear(); }
            if (depth > before) stack.Add(ParseColor(text.AsSpan(i + Open.Length, t - Open.Length - 1)) ?? baseColor);
            else stack.RemoveAt(stack.Count - 1);
            i += t;
        }
        if (sb.Length > 0) into.Add(new TextRun(sb.ToString(), stack[^1]));
    }

    /// <summary>The length of a markup tag at <paramref name="i"/> (0 when none), updating the open-span depth.</summary>
    public static int TagLength(string s, int i, ref int depth)
    {
        if (s[i] != '<') return 0;
        if (depth > 0 && string.CompareOrdinal(s, i, Close, 0, Close.Length) == 0)
        {
            depth--;
            return Close.Length;
        }
        int len = OpenLength(s, i);
        if (len > 0 && HasMatchingClose(s, i + len))
        {
            depth++;
            return len;
        }
        return 0;
    }

    /// <summary>The length of a well-formed opening colour tag at i, or 0.</summary>
    private static int OpenLength(string s, int i)
    {
        if (string.CompareOrdinal(s, i, Open, 0, Open.Length) != 0) return 0;
        int from = i + Open.Length;
        int end = s.IndexOf('>', from);
        if (end < 0 || end - from > 24) return 0;
        return ParseColor(s.AsSpan(from, end - from)) is null ? 0 : end + 1 - i;
    }

    private static bool HasMatchingClose(string s, int from)
    {
        int d = 1;
        for (int j = from; j < s.Length;)
        {
            if (s[j] != '<') { j++; continue; }
            if (string.CompareOrdinal(s, j, Close, 0, Close.Length) == 0)
            {
                if (--d == 0) return true;
                j += Close.Length;
                continue;
            }
            int len = OpenLength(s, j);
            if (len > 0) { d++; j += len; }
            else j++;
        }
        return false;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static Color? ParseColor(ReadOnlySpan<char> v)
    {
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint n)) return null;
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            return new Color(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
        }
        return v switch
        {
            "black" => new Color(0, 0, 0),
            "white" => new Color(1, 1, 1),
            "red" => new Color(1, 0, 0),
            "green" => new Color(0, 128 / 255f, 0),
            "blue" => new Color(0, 0, 1),
            "yellow" => new Color(1, 1, 0),
            "cyan" or "aqua" => new Color(0, 1, 1),
            "magenta" or "fuchsia" => new Color(1, 0, 1),
            "grey" or "gray" => new Color(128 / 255f, 128 / 255f, 128 / 255f),
            "orange" => new Color(1, 165 / 255f, 0),
            "purple" => new Color(128 / 255f, 0, 128 / 255f),
            "brown" => new Color(165 / 255f, 42 / 255f, 42 / 255f),
            "lime" => new Color(0, 1, 0),
            "navy" => new Color(0, 0, 128 / 255f),
            "silver" => new Color(192 / 255f, 192 / 255f, 192 / 255f),
            _ => null,
        };
    }

    /// <summary>Han, kana and CJK punctuation may break between any two characters; Hangul breaks at spaces like Latin.</summary>
    private static bool BreaksAnywhere(char c) =>
        c is (>= '\u2E80' and <= '\u303E') or (>= '\u3041' and <= '\u30FF') or (>= '\u3400' and <= '\u4DBF')
            or (>= '\u4E00' and <= '\u9FFF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFF60');

    /// <summary>
    /// Walks the lines of a text without allocating. A line ends at a line feed, or, when wrapping, before the
    /// character that would pass the limit: at the last space (which is dropped), else at the last place beside a
    /// Han or kana character, else before that character (a word longer than the line is cut). Every line keeps
    /// at least one character, so a limit narrower than one character still ends.
    /// </summary>
    private struct LineScanner(string text, Font font, float scale, bool rich, bool wrap, float limit)
    {
        private int _pos;
        private int _depth;
        private bool _done;

        /// <summary>The next line: [start, end) of the text, its width, and the open-span depth at its start.</summary>
        public bool Next(out int start, out int end, out float width, out int startDepth)
        {
            start = _pos; end = _pos; width = 0; startDepth = _depth;
            if (_done) return false;
            int depth = _depth;
            int breakEnd = -1, breakNext = 0, breakDepth = 0;
            float breakWidth = 0;
            bool any = false;
            char prev = '\0';
            for (int i = _pos; ; )
            {
                if (i >= text.Length)
                {
                    end = text.Length; _done = true; _depth = depth;
                    return true;
                }
                char c = text[i];
                if (rich && c == '<')
                {
                    int t = TagLength(text, i, ref depth);
                    if (t > 0) { i += t; continue; }
                }
                if (c == '\n')
                {
                    end = i; _pos = i + 1; _depth = depth;
                    return true;
                }
                if (wrap && any && (BreaksAnywhere(c) || BreaksAnywhere(prev)))
                {
                    breakEnd = i; breakNext = i; breakWidth = width; breakDepth = depth;
                }
                float adv = font.Advance(c) * scale;
                if (wrap && any && width + adv > limit + 1e-4f)
                {
                    if (c == ' ') { end = i; _pos = i + 1; _depth = depth; return true; }
                    if (breakEnd >= 0) { end = breakEnd; width = breakWidth; _pos = breakNext; _depth = breakDepth; return true; }
                    end = i; _pos = i; _depth = depth;
                    return true;
                }
                width += adv;
                any = true;
                if (c == ' ') { breakEnd = i; breakNext = i + 1; breakWidth = width - adv; breakDepth = depth; }
                prev = c;
                i++;
            }
        }
    }
}
