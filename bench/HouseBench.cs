using BenchmarkDotNet.Attributes;
using Vezi.Game.Field;
using Vezi.Game.Home;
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
        _world = BenchPack.DemoWorld("VeziHouse_cave", 180, 1f / 60f);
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
}
