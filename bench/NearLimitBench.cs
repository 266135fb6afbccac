using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The content check of the demo with one of its files grown to just under a stated limit, as a careless or hostile
/// pack grows it: the ending scene's objects copied until the file is 16 MB (thousands of copies of its managers,
/// canvas and event point), and the English talk list copied to a hundred thousand lines. The limit: the same files
/// read and parsed plainly.
/// </summary>
[MemoryDiagnoser]
public class NearLimitBench : DemoCopyCheckBench
{

    [Params("scene of 16 MB", "table of 100,000 lines")]
    public string Grown = "";

    [GlobalSetup]
    public void Setup()
    {
        Root = BenchPack.CopyOfDemo();
        if (Grown == "scene of 16 MB") GrowScene(Path.Combine(Root, "scenes", "EndingScene.scene.json"), ContentLimits.FileBytes - 4096);
        else GrowTable(Path.Combine(Root, "resources", "XML", "talkListXML_en.xml"), ContentLimits.TableRecords);
    }

    // The scene's objects repeated in order until the file holds about that many bytes.
    private static void GrowScene(string file, int bytes)
    {
        var scene = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var objects = scene["objects"]!.AsArray().Select(o => o!.ToJsonString()).ToList();
        int each = objects.Sum(o => o.Length + 1) / objects.Count, n = bytes / each;
        File.WriteAllText(file, "{\"objects\":[" + string.Join(",", Enumerable.Range(0, n).Select(i => objects[i % objects.Count])) + "]}");
    }

    // The table's lines repeated, each copy under an id of its own, until it holds that many.
    private static void GrowTable(string file, int records)
    {
        var text = File.ReadAllText(file);
        var lines = Regex.Matches(text, "<Talk [^\n]*/>").Select(m => m.Value).ToList();
        int end = text.LastIndexOf("</", StringComparison.Ordinal);
        var more = Enumerable.Range(0, records - lines.Count).Select(i => lines[i % lines.Count].Replace("talkID=\"", $"talkID=\"copy{i}_", StringComparison.Ordinal));
        File.WriteAllText(file, text[..end] + string.Join("\n", more) + "\n" + text[end..]);
    }

}
