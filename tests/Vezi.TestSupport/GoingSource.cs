using Vezi.Platform;

namespace Vezi.TestSupport;

/// <summary>
/// Pack files in memory whose files can go after the pack has opened, as a file deleted or damaged on disk while
/// the game runs: the pack's up-front check saw them whole, a later read finds them gone.
/// </summary>
public sealed class GoingSource(IEnumerable<KeyValuePair<string, byte[]>> files) : PackSource
{
    private readonly MemorySource _files = new(files);
    private readonly HashSet<string> _gone = new(StringComparer.Ordinal);

    /// <summary>The demo pack on such a source.</summary>
    public static (ContentPack pack, GoingSource source) Demo()
    {
        var source = new GoingSource(TestHost.DemoFiles.Value);
        return (ContentPack.Open(source), source);
    }

    /// <summary>From now on the file at <paramref name="path"/> reads as missing.</summary>
    public void Remove(string path) => _gone.Add(path);

    /// <summary>The scene file of <paramref name="scene"/> reads as missing from now on.</summary>
    public void RemoveScene(string scene) => Remove("scenes/" + scene + ".scene.json");

    /// <summary>The file at <paramref name="path"/> reads again.</summary>
    public void Restore(string path) => _gone.Remove(path);

    /// <summary>The scene file of <paramref name="scene"/> reads again.</summary>
    public void RestoreScene(string scene) => Restore("scenes/" + scene + ".scene.json");

    public override string Name => "memory";
    public override byte[]? Read(string path) => _gone.Contains(path) ? null : _files.Read(path);
    public override IEnumerable<string> Files(string folder, Action<string, string>? refused) =>
        _files.Files(folder, refused).Where(f => !_gone.Contains(f));
}
