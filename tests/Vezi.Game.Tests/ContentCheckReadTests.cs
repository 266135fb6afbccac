using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>What the check reads of a pack: near the limits a scene file is 16 MB, so each read and parse counts.</summary>
public class ContentCheckReadTests
{
    // The pack's files as a folder gives them, each read of a file's bytes counted.
    private sealed class CountingSource(PackSource inner) : PackSource
    {
        public Dictionary<string, int> Reads { get; } = new(StringComparer.Ordinal);
        public override string Name => inner.Name;
        public override byte[]? Read(string path)
        {
            Reads[path] = Reads.GetValueOrDefault(path) + 1;
            return inner.Read(path);
        }
        public override bool Exists(string path) => inner.Exists(path);
        public override IEnumerable<string> Files(string folder, Action<string, string>? refused) => inner.Files(folder, refused);
    }

    [Fact]
    public void A_pack_opened_for_the_check_reads_and_parses_each_scene_file_once_for_the_open_and_the_check()
    {
        var source = new CountingSource(new FolderSource(TestHost.DemoFolder));
        var pack = ContentPack.Open(source, keepScenes: true);
        // The rules add no read of a scene of their own; the builds and the open are what is counted.
        ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }, keep: _ => false);
        var scenes = source.Reads.Where(r => r.Key.StartsWith("scenes/", StringComparison.Ordinal)).ToList();
        Assert.Equal(pack.BuildList.Distinct().Count(), scenes.Count);
        Assert.All(scenes, r => Assert.Equal(1, r.Value));
    }
}
