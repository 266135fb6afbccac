using System.Text.Json.Nodes;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Ui;

/// <summary>
/// Every label the code declares it fills is measured by the layout check with the texts of its source: with each
/// such label's font made far too large for its box, the check names each one as unable to hold its longest text.
/// </summary>
public class FilledTextTests
{
    [Fact]
    public void The_layout_check_measures_every_label_the_code_declares_it_fills()
    {
        Assert.NotEmpty(LayoutTexts.Filled);
        var files = new List<(string, string)>();
        foreach (var byTemplate in LayoutTexts.Filled.GroupBy(f => f.Template))
        {
            var path = "resources/" + byTemplate.Key + ".template.json";
            var root = JsonNode.Parse(TestHost.DemoText(path))!;
            foreach (var f in byTemplate)
            {
                var text = Part(root, f.Part)?["components"]?.AsArray().FirstOrDefault(c => (string?)c!["type"] == "Text");
                Assert.True(text != null, $"{f.Template} has no Text at \"{f.Part}\", which the code declares it fills");
                text!["fontSize"] = 300;
                text["resizeTextForBestFit"] = false;
            }
            files.Add((path, root.ToJsonString()));
        }
        var told = ContentCheck.Run(TestHost.DemoPack(files.ToArray()), [typeof(UIOperator).Assembly])
            .Where(e => e.Message.Contains("cannot hold its longest text", StringComparison.Ordinal)).Select(e => e.ToString()).ToList();
        var unmeasured = LayoutTexts.Filled.Where(f => !told.Exists(e => e.Contains($".template.json", StringComparison.Ordinal)
            && e.Contains(f.Template[3..] + "/" + f.Part + ":", StringComparison.Ordinal))).Select(f => f.Template + " " + f.Part).ToList();
        Assert.True(unmeasured.Count == 0, "not measured: " + string.Join(", ", unmeasured) + "\n" + string.Join("\n", told));
    }

    // The object at a path of names below a template's root.
    private static JsonNode? Part(JsonNode root, string path)
    {
        var at = root;
        foreach (var name in path.Split('/'))
            at = at?["children"]?.AsArray().FirstOrDefault(c => (string?)c!["name"] == name);
        return at;
    }
}
