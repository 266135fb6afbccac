using System.Globalization;

namespace Vezi.Runner;

/// <summary>One input action of a script or the terminal.</summary>
internal abstract record PlayerAction
{
    public sealed record Wait(float Seconds) : PlayerAction;
    public sealed record Tap(float X, float Y) : PlayerAction
    {
        /// <summary>The button look listed at this point, which the tap means to press (the random player's taps); none for a plain tap.</summary>
        public string? On { get; init; }
    }
    public sealed record TapObject(string Name) : PlayerAction;
    public sealed record Hold(float X, float Y, float Seconds) : PlayerAction;
    public sealed record Drag(float X1, float Y1, float X2, float Y2, float Seconds) : PlayerAction;
    /// <summary>Holds keys (one, or several joined by "+") for a stretch of game time, then releases them.</summary>
    public sealed record KeyHold(string Names, Vezi.Platform.Key[] Keys, float Seconds) : PlayerAction;
    public sealed record Press(string Path) : PlayerAction;
    public sealed record Type(string Path, string Text) : PlayerAction;
    public sealed record Back : PlayerAction;
    public sealed record Quit : PlayerAction;
    /// <summary>Prints what the player sees now.</summary>
    public sealed record Look : PlayerAction;
    /// <summary>Writes a stored number, as a saved option would be.</summary>
    public sealed record Store(string Key, int Value) : PlayerAction
    {
        /// <summary>The numbers the game keeps as options and marks; no other key (a diary page above all) is written.</summary>
        public static readonly string[] Keys =
        [
            "noSoundEffect", "noBGM", "joystickMode", "trainingSpeed", "patAttack", "StartPanel", "informationPanel", "endingOK",
            "robin", "mishel", "alfredo", "kiss", "tip_info", "tip_quest", "tip_talk", "tip_QuestSuccess", "patOffSign", "FirstLogin",
        ];
    }
    /// <summary>Another device of the account commits the cloud diary with this many seconds of played time (the stand-in only).</summary>
    public sealed record CloudCopy(float Seconds) : PlayerAction;
    /// <summary>The next writes to keys with a prefix fail as on a full disk.</summary>
    public sealed record FailWrites(string Prefix, int Count) : PlayerAction;
    /// <summary>The game-service stand-in adds this many seconds to every answer from now on.</summary>
    public sealed record ServicesDelay(float Seconds) : PlayerAction;
    /// <summary>The next requests of a kind to the game-service stand-in fail.</summary>
    public sealed record ServicesFail(Vezi.Platform.ServiceRequest Kind, int Count) : PlayerAction;
    /// <summary>Loads of these scenes are refused from now on, as if the build lacked them (in place of those a script refused before).</summary>
    public sealed record RefuseLoad(string[] Names) : PlayerAction;
    /// <summary>Goes to a scene of the build list, as a scene change in play would.</summary>
    public sealed record Scene(string Name) : PlayerAction;

    /// <summary>Parses one line; null for a blank line or a comment ("#").</summary>
    public static PlayerAction? Parse(string line)
    {
        var t = line.Trim();
        if (t.Length == 0 || t.StartsWith('#')) return null;
        int space = t.IndexOf(' ');
        string verb = space < 0 ? t : t[..space];
        string rest = space < 0 ? "" : t[(space + 1)..].Trim();
        var nums = verb is "press" or "tap-object" or "type" or "store" or "scene" or "fail-writes" or "services-fail" or "refuse-load" ? Array.Empty<string>()
            : verb == "key" ? rest.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToArray()
            : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float N(int i) => i < nums.Length && float.TryParse(nums[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw new FormatException($"'{verb}' needs {Arity(verb)} number(s): '{line}'");
        void Count(int n) { if (nums.Length != n) throw new FormatException($"'{verb}' needs {n} number(s): '{line}'"); }
        // Game time a single action may take is bounded like the --seconds option.
        float Seconds(int i) => N(i) is var s && s >= 0 && s <= Options.MaxSeconds
            ? s : throw new FormatException($"'{verb}' takes a number of seconds from 0 to {Options.MaxSeconds.ToString(CultureInfo.InvariantCulture)} (24 hours), not '{nums[i]}': '{line}'");
        switch (verb)
        {
            case "wait": Count(1); return new Wait(Seconds(0));
            case "tap": Count(2); return new Tap(N(0), N(1));
            case "hold": Count(3); return new Hold(N(0), N(1), Seconds(2));
            case "drag": Count(5); return new Drag(N(0), N(1), N(2), N(3), Seconds(4));
            case "key":
            {
                var names = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (names.Length != 2) throw new FormatException($"'key' needs a key name (or names joined by '+') and 1 number: '{line}'");
                var keys = names[0].Split('+').Select(k => Enum.TryParse<Vezi.Platform.Key>(k, ignoreCase: true, out var key) && Enum.IsDefined(key)
                    ? key : throw new FormatException($"'key' knows the keys {string.Join(", ", Enum.GetNames<Vezi.Platform.Key>())}, not '{k}': '{line}'")).ToArray();
                return new KeyHold(names[0], keys, Seconds(0));
            }
            case "tap-object": return rest.Length > 0 ? new TapObject(rest) : throw new FormatException($"'tap-object' needs an object name: '{line}'");
            case "press": return rest.Length > 0 ? new Press(rest) : throw new FormatException($"'press' needs a button path: '{line}'");
            case "type":
            {
                if (rest.Length == 0) throw new FormatException($"'type' needs a text field's path and the text: '{line}'");
                int gap = rest.IndexOf(' ');
                return gap < 0 ? new Type(rest, "") : new Type(rest[..gap], rest[(gap + 1)..]);
            }
            case "cloud-copy": Count(1); return new CloudCopy(Seconds(0));
            case "back": return new Back();
            case "quit": return new Quit();
            case "look": return new Look();
            case "scene": return rest.Length > 0 ? new Scene(rest) : throw new FormatException($"'scene' needs a scene name: '{line}'");
            case "fail-writes":
            {
                try { var (prefix, n) = Options.ParseFailWrites("'fail-writes'", rest); return new FailWrites(prefix, n); }
                catch (UsageException e) { throw new FormatException($"{e.Message}: '{line}'"); }
            }
            case "services-fail":
            {
                try { var (kind, n) = Options.ParseServicesFail("'services-fail'", rest); return new ServicesFail(kind, n); }
                catch (UsageException e) { throw new FormatException($"{e.Message}: '{line}'"); }
            }
            case "refuse-load":
            {
                var names = rest.Split(',', StringSplitOptions.TrimEntries);
                return names.All(n => n.Length > 0) ? new RefuseLoad(names) : throw new FormatException($"'refuse-load' needs scene names joined by ',': '{line}'");
            }
            case "services-delay": Count(1); return new ServicesDelay(Seconds(0));
            case "store":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                    throw new FormatException($"'store' needs a key and a whole number: '{line}'");
                if (Array.IndexOf(Store.Keys, parts[0]) < 0)
                    throw new FormatException($"'store' writes only the numbers the game stores as options ({string.Join(", ", Store.Keys)}), not '{parts[0]}': '{line}'");
                return new Store(parts[0], value);
            }
            default: throw new FormatException($"unknown action '{verb}'");
        }
    }

    /// <summary>Refuses a <c>scene</c> or <c>refuse-load</c> action that names a scene outside the build list, as the options do.</summary>
    public void CheckScenes(IReadOnlyList<string> buildList)
    {
        var (verb, names) = this switch { Scene s => ("scene", new[] { s.Name }), RefuseLoad r => ("refuse-load", r.Names), _ => ("", Array.Empty<string>()) };
        foreach (var name in names)
            if (Options.NotInBuild(name, buildList) is { } why) throw new FormatException($"'{verb}': {why}");
    }

    /// <summary>The game time the action takes.</summary>
    public float GameSeconds => this switch { Wait w => w.Seconds, Hold h => h.Seconds, Drag d => d.Seconds, KeyHold k => k.Seconds, _ => 0f };

    private static int Arity(string verb) => verb switch { "wait" => 1, "tap" => 2, "hold" => 3, "drag" => 5, "key" => 1, "cloud-copy" => 1, "services-delay" => 1, _ => 0 };
}
