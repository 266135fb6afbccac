/*
 * Checks two parts of the demo's README against their sources. For the switch section, Markdown
 * rebuilds the text from the constants of StorySwitches, their XML documentation and the switches
 * found in the demo's scripts, scenes and templates, and the result must equal the written section
 * character for character. For the scene recipe, the JSON block in the guide is parsed and its
 * switch list compared with that of the forest scene. Both tests read the list length or flags
 * through ManagerSwitches, so the manager's place in a scene file matters to each.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vezi.Game.State;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

/// <summary>
/// The guide's list of story switches is written from the code's named switches and the demo's own uses, so that
/// it cannot drift; the scene recipe's switch list is the demo's own.
/// </summary>
public partial class SwitchGuideTests
{
    /// <summary>
    /// Both markers are searched for in the README and also written by Markdown, so a change here
    /// has to be made in the README too.
    /// </summary>
    private const string Begin = "<!-- story switches: written from the code and the demo -->";
    private const string End = "<!-- end of story switches -->";

    /// <summary>
    /// Lets the demo's JSON and the recipe carry comments and trailing commas, which the default
    /// options reject.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads the file on each access, so a test takes one copy and works on that. Line ends are
    /// reduced to \n because Markdown writes only those and the comparison is exact.
    /// </summary>
    private static string Readme => File.ReadAllText(Path.Combine(TestHost.DemoFolder, "README.md")).Replace("\r\n", "\n", StringComparison.Ordinal);

    [Fact]
    public void The_guide_lists_the_story_switches_as_the_code_and_the_demo_use_them()
    {
        var readme = Readme;
        int begin = readme.IndexOf(Begin, StringComparison.Ordinal);
        int end = readme.IndexOf(End, StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, "content/demo/README.md has no switch list between its markers");
        // The extra 1 takes in the newline after the end marker, since the generated text ends
        // with one as well. The marker must therefore be followed by a line break in the README.
        var written = readme[begin..(end + End.Length + 1)];
        var expected = Markdown();
        var file = Path.Combine(Path.GetTempPath(), "vezi-switch-guide.md");
        // Written before the assertion, so that after a failure the expected section is ready to
        // be copied into the README.
        if (written != expected) File.WriteAllText(file, expected);
        Assert.True(written == expected, "the guide's switch list differs from the code and the demo; the list as it is was written to " + file);
    }

    [Fact]
    public void The_scene_recipe_carries_the_demo_switch_list_whole()
    {
        var readme = Readme;
        int recipe = readme.IndexOf("## A new field scene", StringComparison.Ordinal);
        // Takes the first json fence after the heading, so the block holding the manager has to
        // stay ahead of any other json block in that section.
        int open = readme.IndexOf("```json\n", recipe, StringComparison.Ordinal) + "```json\n".Length;
        int close = readme.IndexOf("```", open, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(readme[open..close], Lenient);
        // A field scene's copy: a direct start there has the guided first battle behind her (switch 1 on).
        Assert.Equal(SceneSwitchList("PrologueScene_forest"), ManagerSwitches(doc.RootElement));
    }

    /// <summary>The switch list section: every named switch of the code, the demo's own, and a free range.</summary>
    private static string Markdown()
    {
        var named = Named();
        var demo = DemoUses();
        int length = SceneSwitchList("Title").Count;
        // Named switches count as taken even if the demo never uses them, because the game's code
        // acts on them.
        var taken = named.Select(n => n.number).Concat(demo).ToHashSet();
        // The longest run of switches nothing takes; switch 0 is "none" in the scene settings.
        int bestStart = 0, bestLength = 0;
        // For example, with 1, 2 and 5 taken and a length of 10, the run from 3 to 4 is found
        // first with length 2, then the run from 6 to 9 with length 4, which wins. The stop is
        // exclusive, hence the "- 1" when the range is printed.
        for (int start = 1; start < length;)
        {
            if (taken.Contains(start)) { start++; continue; }
            int stop = start;
            while (stop < length && !taken.Contains(stop)) stop++;
            // The strict comparison keeps the earliest of several equally long runs, so the
            // generated text stays the same from run to run.
            if (stop - start > bestLength) (bestStart, bestLength) = (start, stop - start);
            start = stop;
        }
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append("| switch | name in the code | what the game does with it |\n|---|---|---|\n");
        foreach (var (number, name, about) in named)
            sb.Append("| ").Append(number).Append(" | `").Append(name).Append("` | ").Append(about.Replace("|", "\\|", StringComparison.Ordinal)).Append(" |\n");
        // Switches that already have a row in the table are left out here, so a number is not
        // listed twice.
        var own = demo.Where(n => !named.Any(x => x.number == n)).Order().ToList();
        sb.Append('\n');
        sb.Append("The demo's scripts and scene settings use these switches of their own: ").AppendJoin(", ", own).Append(".\n");
        sb.Append("A new pack's or scene's story may take any switch from ").Append(bestStart).Append(" to ").Append(bestStart + bestLength - 1)
            .Append(": the code names none of them and the demo uses none. The demo's switch lists hold ").Append(length)
            .Append(" flags (0 to ").Append(length - 1).Append("); 0 stands for \"none\" in the scene settings.\n");
        sb.Append(End).Append('\n');
        return sb.ToString();
    }

    /// <summary>The constants of <see cref="StorySwitches"/> with their summaries, by number.</summary>
    private static List<(int number, string name, string about)> Named()
    {
        var type = typeof(StorySwitches);
        // Reads the documentation file next to the assembly, under the same name with .xml. The
        // build of the game project has to produce it, or loading fails here.
        var docs = XDocument.Load(Path.ChangeExtension(type.Assembly.Location, ".xml"));
        var summaries = docs.Descendants("member")
            .Where(m => m.Element("summary") != null)
            .ToDictionary(m => (string)m.Attribute("name")!, m => Flat(m.Element("summary")!), StringComparer.Ordinal);
        // IsLiteral admits constants and leaves out static readonly fields. The lookup key follows
        // the documentation's id format, with "F:" for a field and then the full name. A constant
        // without a summary still gets its row, with only the text from Sets.
        return type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(f => ((int)f.GetRawConstantValue()!, f.Name, summaries.GetValueOrDefault("F:" + type.FullName + "." + f.Name, "") + Sets(f)))
            .OrderBy(x => x.Item1).ThenBy(x => x.Name, StringComparer.Ordinal)
            .ToList();
    }

    // What content may do with a switch the game's code sets (the check refuses the rest).
    private static string Sets(FieldInfo f) => f.GetCustomAttribute<GameSetsAttribute>() switch
    {
        null => "",
        { PackTurnsOff: true } => " The game turns it on: content reads it, and only the point it arms turns it off.",
        _ => " The game sets it: content only reads it.",
    };

    /// <summary>
    /// Turns a summary into one line fit for a table cell. A reference contributes the part of its
    /// cref after the last dot, so "F:Some.Type.Name" becomes "Name", and other elements contribute
    /// their inner text.
    /// </summary>
    private static string Flat(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            if (node is XText text) sb.Append(text.Value);
            else if (node is XElement e && e.Attribute("cref") is { } cref) sb.Append(cref.Value[(cref.Value.LastIndexOf('.') + 1)..]);
            else if (node is XElement other) sb.Append(other.Value);
        }
        // Splitting on a null separator breaks at any white space, so wrapped and indented summary
        // lines are joined by single spaces.
        return string.Join(' ', sb.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Every switch the demo's scripts turn or test, and every switch its scenes and templates name in a setting.</summary>
    private static SortedSet<int> DemoUses()
    {
        var uses = new SortedSet<int>();
        foreach (var path in Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "resources", "EventFiles"), "*.txt"))
            foreach (Match m in ScriptSwitch().Matches(File.ReadAllText(path)))
            {
                int a = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                int b = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : a;
                // A range may be written either way round: "9~7" and "7~9" both add 7, 8 and 9.
                // Without a second number b equals a and one switch is added.
                for (int n = Math.Min(a, b); n <= Math.Max(a, b); n++) uses.Add(n);
            }
        // Scenes are taken from their folder alone, templates from the resources folder at any
        // depth.
        var files = Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "scenes"), "*.scene.json")
            .Concat(Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "resources"), "*.template.json", SearchOption.AllDirectories));
        foreach (var path in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), Lenient);
            foreach (var (field, value) in ComponentFields(doc.RootElement))
            {
                // Settings are recognised by "switch" anywhere in the property name, in any case,
                // so a new component field with such a name is picked up without a change here.
                // The two exceptions are matched exactly.
                if (!field.Contains("switch", StringComparison.OrdinalIgnoreCase) || field is "switchList" or "switchOnOff") continue;
                // Zero is dropped because it means "none" in a setting, and because Numbers also
                // returns it for text that is no number.
                foreach (var n in Numbers(value)) if (n != 0) uses.Add(n);
            }
        }
        return uses;
    }

    /// <summary>
    /// Accepts a number, a list or comma-separated text, nested lists included: "5, 12, x" gives 5,
    /// 12 and 0. Flags, objects and null give nothing, and a JSON number must be a whole one or
    /// GetInt32 throws.
    /// </summary>
    private static IEnumerable<int> Numbers(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => [value.GetInt32()],
        JsonValueKind.Array => value.EnumerateArray().SelectMany(Numbers).ToList(),
        JsonValueKind.String => value.GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0).ToList(),
        _ => [],
    };

    /// <summary>The switch list of a demo scene's manager copy (the title's is the state of a new game).</summary>
    private static List<bool> SceneSwitchList(string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(TestHost.DemoFolder, "scenes", scene + ".scene.json")), Lenient);
        // The flags are copied into a list before the document is disposed, as its elements cannot
        // be read afterwards.
        return ManagerSwitches(doc.RootElement);
    }

    private static List<bool> ManagerSwitches(JsonElement scene)
    {
        // Looks at the top-level objects only, not at children, and returns the first switch list
        // found on an object with the manager's name. An entry that is not true or false fails the
        // test instead of being read as off.
        foreach (var o in scene.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("name", out var name) || name.GetString() != DataSet.ManagerName) continue;
            foreach (var c in o.GetProperty("components").EnumerateArray())
                if (c.GetProperty("type").GetString() == nameof(DataSet) && c.TryGetProperty("switchList", out var list))
                    return list.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.True ? true : e.ValueKind == JsonValueKind.False ? false
                        : throw new Xunit.Sdk.XunitException($"the switch list holds {e.GetRawText()}, not a flag")).ToList();
        }
        throw new Xunit.Sdk.XunitException("no \"SystemManager\" with a DataSet switch list");
    }

    /// <summary>Each component property (name, value) of a scene's objects or a template's object, children included.</summary>
    private static IEnumerable<(string field, JsonElement value)> ComponentFields(JsonElement root)
    {
        // A scene has an "objects" list, while a template is itself the one object, so its root is
        // pushed directly. The values belong to the caller's document and are produced lazily, so
        // they must be consumed before it is disposed. The stack does not keep file order, which
        // is harmless because DemoUses gathers into a sorted set.
        var stack = new Stack<JsonElement>();
        if (root.TryGetProperty("objects", out var objects)) foreach (var o in objects.EnumerateArray()) stack.Push(o);
        else stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.ValueKind != JsonValueKind.Object) continue;
            if (o.TryGetProperty("components", out var components))
                foreach (var c in components.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object)
                        foreach (var p in c.EnumerateObject()) yield return (p.Name, p.Value);
            if (o.TryGetProperty("children", out var children)) foreach (var child in children.EnumerateArray()) stack.Push(child);
        }
    }

    /// <summary>
    /// A command counts only at the start of the text or straight after a "|". "|SwitchOn:7~9"
    /// yields 7 and 9 in the two groups, and "|SwitchOff:4" leaves the second group unmatched.
    /// </summary>
    [GeneratedRegex(@"(?:^|\|)Switch(?:On|Off|Jump):(\d+)(?:~(\d+))?")]
    private static partial Regex ScriptSwitch();
}
