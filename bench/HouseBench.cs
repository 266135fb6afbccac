using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>A steady frame of the demo house with its HUD while the camera glides between the pot view and back.</summary>
[MemoryDiagnoser]
public class HouseBench
{
    private World _world = null!;
    private HomeEvent _home = null!;
    private bool _toPot;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryStore();
        store.SetString("languageOption", "en");
        _world = new World(new WorldOptions
        {
            Pack = ContentPack.Open(DemoPack()),
            ComponentAssemblies = new[] { typeof(DataSet).Assembly },
            Store = store,
            Seed = 1,
            SystemLanguage = "English",
        });
        _world.Log.Keep = false;
        _world.Audio.KeepEvents = false;
        _world.Scenes.Load("VeziHouse_cave");
        for (int i = 0; i < 180; i++) _world.Step(1f / 60f);
        _home = _world.Find("homeEvent")?.GetComponent<HomeEvent>() ?? throw new InvalidOperationException("the house has no controller");
        if (_world.Find("homeUI") == null) throw new InvalidOperationException("the house has no home HUD");
    }

    [Benchmark]
    public void HouseFrame()
    {
        // A new glide every two seconds, so that the camera is always on its way.
        if (_frame++ % 120 == 0)
        {
            _toPot = !_toPot;
            if (_toPot) _home.SetCamera("potEyePoint");
            else _home.CameraToIniPos();
        }
        _world.Step(1f / 60f);
    }

    private static string DemoPack()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = start; dir != null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "Vezi.slnx"))) return Path.Combine(dir, "content", "demo");
        throw new InvalidOperationException("the repository with content/demo was not found");
    }
}
