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

    // A template's file read only once every world asking for it has asked: each would read it again if its parse
    // were not shared.
    private sealed class GatedSource(PackSource inner, string gated, CountdownEvent asked) : PackSource
    {
        public int Reads;
        public override string Name => inner.Name;
        public override byte[]? Read(string path)
        {
            if (path == gated)
            {
                Interlocked.Increment(ref Reads);
                asked.Wait(TimeSpan.FromSeconds(30));
            }
            return inner.Read(path);
        }
        public override bool Exists(string path) => inner.Exists(path);
        public override IEnumerable<string> Files(string folder, Action<string, string>? refused) => inner.Files(folder, refused);
    }

    // The check's roads play worlds on several threads at once: a template they all load at their entry (a refused
    // one of tens of megabytes, say) is read and parsed once for the pack, and each world has it.
    [Fact(Timeout = 120_000)]
    public async Task A_template_asked_for_by_worlds_on_several_threads_at_once_is_read_once()
    {
        const int worlds = 6;
        using var asked = new CountdownEvent(worlds);
        var source = new GatedSource(new FolderSource(TestHost.DemoFolder), "resources/UI/playUI.template.json", asked);
        var pack = ContentPack.Open(source);
        var hosts = Enumerable.Range(0, worlds).Select(_ => TestHost.Start(pack)).ToList();
        var loads = hosts.Select(h => Task.Run(() =>
        {
            asked.Signal();
            return h.World.Resources.Load<Template>("UI/playUI");
        })).ToList();
        var made = await Task.WhenAll(loads);
        Assert.Equal(1, source.Reads);
        Assert.All(made, t => Assert.Same(made[0], t));
    }

    // The pack's files as a folder gives them, the bytes taken from each stream a reader opens counted.
    private sealed class StreamedSource(PackSource inner) : PackSource
    {
        public long Taken;
        public override string Name => inner.Name;
        public override byte[]? Read(string path) => inner.Read(path);
        public override Stream? OpenRead(string path) => inner.Read(path) is { } bytes ? new Counted(bytes, this) : null;
        public override bool Exists(string path) => inner.Exists(path);
        public override IEnumerable<string> Files(string folder, Action<string, string>? refused) => inner.Files(folder, refused);

        private sealed class Counted(byte[] bytes, StreamedSource source) : MemoryStream(bytes, writable: false)
        {
            private long _seen;
            public override int Read(byte[] buffer, int offset, int count) => Took(base.Read(buffer, offset, count));
            public override int Read(Span<byte> buffer) => Took(base.Read(buffer));
            // One read may be made of another: what is counted is how far the stream was read.
            private int Took(int n)
            {
                Interlocked.Add(ref source.Taken, Position - _seen);
                _seen = Position;
                return n;
            }
        }
    }

    // Every world the check plays reads the pack's tables: a table of a hundred thousand records is read once for
    // the pack, and each world has records of its own to change.
    [Fact]
    public void A_table_is_read_once_for_every_world_on_the_pack_and_each_world_has_its_own_records()
    {
        var source = new StreamedSource(new FolderSource(TestHost.DemoFolder));
        var pack = ContentPack.Open(source);
        var first = Vezi.Game.State.ItemIO.Read(TestHost.Start(pack).World);
        long once = source.Taken;
        var second = Vezi.Game.State.ItemIO.Read(TestHost.Start(pack).World);
        Assert.Equal(once, source.Taken);
        Assert.Equal(new FileInfo(Path.Combine(TestHost.DemoFolder, "resources/XML/itemInfoXML.xml")).Length, once);
        Assert.Equal(first.Select(r => (r.id, r.cost)), second.Select(r => (r.id, r.cost)));
        var cost = second[0].cost;
        first[0].cost = "999";
        Assert.Equal(cost, second[0].cost);
    }
    // The check reads the pack's tables once for all its rules; what reading a table warns is still told where each
    // rule that reads it is, as when each read it for itself.
    [Fact(Timeout = 300_000)]
    public async Task A_table_read_once_for_the_check_is_told_broken_at_each_file_whose_rules_read_it()
    {
        await Task.Yield();
        const string File = "resources/XML/talkListXML_en.xml";
        var text = TestHost.DemoText(File).Replace("<ItemList>", "<TalkList>", StringComparison.Ordinal).Replace("</ItemList>", "</TalkList>", StringComparison.Ordinal);
        var told = ContentCheck.Run(TestHost.DemoPack((File, text)), new[] { typeof(UIOperator).Assembly })
            .Where(e => e.Message == "table 'XML/talkListXML_en': the root element is 'TalkList', not 'ItemList'; the table is empty").Select(e => e.File);
        Assert.Equal(new[] { "scenes/Boot.scene.json", "scenes/Title.scene.json", "pack.json" }, told);
    }
}
