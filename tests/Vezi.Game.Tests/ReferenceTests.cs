/*
 * Holds the content reference stored in the demo folder to what the code and the demo content say.
 * One test has the runner write a fresh reference into a temporary folder and compares it with the
 * stored one, names first and then text. The other two build the component list in process through
 * ContentReference.Components and examine the description of each field. DemoSetFields feeds the
 * last of them by walking the demo's scene and template JSON, so a missing description matters
 * there only for a field the demo sets.
 */
using System.Text.Json;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

public class ReferenceTests
{
    private static string Folder => Path.Combine(TestHost.DemoFolder, "reference");

    [Fact]
    public void The_reference_and_schemas_in_the_repository_are_what_the_code_generates()
    {
        var fresh = Path.Combine(Path.GetTempPath(), "vezi-reference-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Code and error output are compared as one pair, so a line on the error output fails
            // the test even when the run exits with 0.
            var (code, _, errors) = RunnerProcess.Run("--reference", fresh);
            Assert.Equal((0, ""), (code, errors));
            // GetFiles promises no order, hence the ordinal sort on both sides. Comparing the
            // names first catches a file too many or too few, and lets the loop open each name in
            // both folders.
            var written = Directory.GetFiles(fresh).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal), written);
            foreach (var name in written)
                Assert.True(File.ReadAllText(Path.Combine(Folder, name!)) == File.ReadAllText(Path.Combine(fresh, name!)),
                    $"content/demo/reference/{name} is stale: run `dotnet run --project src/runner -- --reference content/demo/reference`");
        }
        finally { if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true); }
    }

    // A range the reference states comes from the field's declaration, which building content holds too; one
    // written only in a field's words ("0 to 1") would be shown to authors and held by nothing.
    [Fact]
    public void Every_range_the_reference_states_is_a_declared_one()
    {
        var world = new World(new WorldOptions { Pack = TestHost.Pack(), ComponentAssemblies = new[] { typeof(Vezi.Game.Ui.UIOperator).Assembly }, Seed = 1, SystemLanguage = "English" });
        // Needs digits on both sides of " to ": "0 to 1" and "0.5 to 2" match, "up to 5" does not.
        var range = new System.Text.RegularExpressions.Regex(@"\b\d+(\.\d+)? to \d+");
        var stated = ContentReference.Components(world).SelectMany(c => c.Fields.Where(f => range.IsMatch(f.About)).Select(f => $"{c.Name}.{f.Name}: {f.About}")).ToList();
        Assert.Empty(stated);
    }

    [Fact]
    public void Every_field_the_demo_sets_is_described_in_the_reference()
    {
        var host = TestHost.Start(TestHost.Pack());
        // Keys have the form "Type.field", the same as DemoSetFields yields. ToDictionary throws
        // on a repeated key, so two rows for one field also fail the test.
        var about = ContentReference.Components(host.World)
            .SelectMany(c => c.Fields.Select(f => (key: c.Name + "." + f.Name, f.About)))
            .ToDictionary(p => p.key, p => p.About, StringComparer.Ordinal);
        // A field the reference does not know is the content check's to report; here only the silent rows count.
        var silent = DemoSetFields()
            .Where(s => about.TryGetValue(s.field, out var text) && text.Length == 0)
            .GroupBy(s => s.field, StringComparer.Ordinal)
            .Select(g => $"{g.Key} (set in {g.First().file})")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(silent.Count == 0, "fields the demo sets have no description in the reference; give each a `/// <summary>` "
            + "and regenerate it: " + string.Join(", ", silent));
    }

    /// <summary>Every component field ("Type.field") the demo's scenes and templates write, with the file that writes it.</summary>
    private static IEnumerable<(string field, string file)> DemoSetFields()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // Scenes are taken from the top of their folder only, templates from every depth. The sort
        // makes the file named in a failure the same on each run, since the first one found is
        // reported.
        var files = Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "scenes"), "*.scene.json")
            .Concat(Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "resources"), "*.template.json", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal);
        foreach (var path in files)
        {
            var file = Path.GetRelativePath(TestHost.DemoFolder, path).Replace('\\', '/');
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), options);
            var root = doc.RootElement;
            // A file with an "objects" list is walked object by object; one without it is itself a
            // single object, so its root is walked.
            var objects = root.TryGetProperty("objects", out var list) ? list.EnumerateArray().ToList() : [root];
            var found = new List<string>();
            foreach (var o in objects) Walk(o, found);
            foreach (var field in found) yield return (field, file);
        }

        static void Walk(JsonElement o, List<string> found)
        {
            // TryGetProperty throws on anything but an object, so other values are dropped before
            // the lookups.
            if (o.ValueKind != JsonValueKind.Object) return;
            if (o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                foreach (var c in components.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) continue;
                    // The two names left out belong to the component entry itself:
                    // {"type":"MapGate","enabled":true,"MapName":"Meadow"} adds just
                    // "MapGate.MapName".
                    foreach (var p in c.EnumerateObject())
                        if (p.Name is not ("type" or "enabled")) found.Add(type.GetString() + "." + p.Name);
                }
            if (o.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var child in children.EnumerateArray()) Walk(child, found);
        }
    }
}
