using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// Opening the demo pack: "pack.json" read and every scene file of its build list read and parsed, so that a scene
/// whose file cannot be read is refused before any road into it begins. The limit is the plain way of the same work:
/// the same files read and each parsed once by <see cref="JsonDocument"/>.
/// </summary>
[MemoryDiagnoser]
public class PackOpenBench
{
    private string _root = "";
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchPack.DemoFolder();
        _files = ContentPack.Open(_root).BuildList.Select(s => Path.Combine(_root, "scenes", s + ".scene.json")).Prepend(Path.Combine(_root, "pack.json")).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int ReadAndParseTheFiles()
    {
        int n = 0;
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        foreach (var file in _files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), options);
            n += doc.RootElement.GetPropertyCount();
        }
        return n;
    }

    [Benchmark]
    public int OpenThePack() => ContentPack.Open(_root).Unreadable.Count;
}
