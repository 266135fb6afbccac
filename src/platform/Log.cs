namespace Vezi.Platform;

public enum LogKind
{
    /// <summary>Something the player sees or hears (a window, a text, music, a sound, a scene).</summary>
    Show,
    /// <summary>Engine and game notices for the reader of a transcript (loads, saves).</summary>
    Info,
    /// <summary>A content error or refused request; the game goes on with the documented fallback.</summary>
    Warning,
}

/// <summary>
/// One line of the transcript. <see cref="Said"/> is the line in the player's own words, for a transcript of only what
/// the player sees and hears: null when <see cref="Text"/> already is, "" when the player sees nothing of it (a
/// script's path, a pointer's target by its inner name). <see cref="About"/> is the object the line tells of, where
/// one reader needs it (the window that opens or closes, so a transcript can read its words).
/// </summary>
public readonly record struct LogEntry(int Frame, float Time, LogKind Kind, string Channel, string Text, string? Said = null, SceneObject? About = null)
{
    /// <summary>What the player sees and hears of the line: its words, or "" for nothing.</summary>
    public string PlayerText => Said ?? Text;
}

/// <summary>
/// The world's transcript: what a player would see and hear, and the warnings content errors raise.
/// Entries are kept for tests and forwarded to an optional sink (the runner prints them).
/// </summary>
public sealed class Log
{
    private readonly World _world;
    private readonly List<LogEntry> _entries = new();

    internal Log(World world) => _world = world;

    /// <summary>Called for every entry as it is written.</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>When false, entries go to the sink only (long runs).</summary>
    public bool Keep { get; set; } = true;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Show(string channel, string text) => Write(LogKind.Show, channel, text, null);

    /// <summary>A line whose words for the player (<paramref name="said"/>; "" for none) differ from its text, which names things by their ids.</summary>
    public void Show(string channel, string text, string said) => Write(LogKind.Show, channel, text, said);

    /// <summary>A line that tells of <paramref name="about"/> (a window that opens or closes), with the player's words as above.</summary>
    public void Show(string channel, string text, string said, SceneObject about) => Write(LogKind.Show, channel, text, said, about);
    public void Info(string channel, string text) => Write(LogKind.Info, channel, text, null);
    public void Warn(string text) => Write(LogKind.Warning, "warning", text, null);

    public IEnumerable<LogEntry> Warnings => _entries.Where(e => e.Kind == LogKind.Warning);

    /// <summary>
    /// An inner name in words, for a line in the player's terms where no table names the thing: "forestRabbit" is
    /// "forest rabbit", "fireOut1" "fire out" (a number that tells copies apart is not seen); an acronym is kept.
    /// </summary>
    public static string InWords(string name)
    {
        var words = new List<string>();
        var word = new System.Text.StringBuilder();
        void Flush()
        {
            if (word.Length > 0 && !char.IsDigit(word[0]))
            {
                var w = word.ToString();
                words.Add(w.Length > 1 && w.All(char.IsUpper) ? w : w.ToLowerInvariant());
            }
            word.Clear();
        }
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (!char.IsLetterOrDigit(c)) { Flush(); continue; }
            if (i > 0 && (char.IsUpper(c) && char.IsLower(name[i - 1]) || char.IsDigit(c) != char.IsDigit(name[i - 1]))) Flush();
            word.Append(c);
        }
        Flush();
        return string.Join(' ', words);
    }

    public void Clear() => _entries.Clear();

    private void Write(LogKind kind, string channel, string text, string? said, SceneObject? about = null)
    {
        var e = new LogEntry(_world.Time.FrameCount, _world.Time.time, kind, channel, text, said, about);
        if (Keep) _entries.Add(e);
        Sink?.Invoke(e);
    }
}
