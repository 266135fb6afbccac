using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// One run of a script as long as one may be (its header and last line besides, 9,998 lines) whose lines each
/// continue at once, on an event point whose script is loaded: the interpreter's loop, the point's stepping and the
/// table dispatch, per line.
/// </summary>
[MemoryDiagnoser]
public class EventBench
{
    private const int Lines = ContentLimits.ScriptLines - 2;
    private BenchPack _pack = null!;
    private World _world = null!;
    private EventOperator _eo = null!;
    private EventLoader _point = null!;
    private EventLoader _conditions = null!;

    [GlobalSetup]
    public void Setup()
    {
        var script = "bench|" + string.Concat(Enumerable.Repeat("HomeEventBool|", Lines)) + "Wait:1000";
        var manager = "{\"name\":\"SystemManager\",\"components\":[{\"type\":\"AudioSource\"},{\"type\":\"UIOperator\"},{\"type\":\"EventOperator\"}," +
            "{\"type\":\"DataSet\",\"magicPower\":[0,0,0],\"switchList\":" + JsonSerializer.Serialize(new bool[306]) + "}]," +
            "\"children\":[{\"name\":\"subSound\",\"components\":[{\"type\":\"AudioSource\"}]},{\"name\":\"tickSound\",\"components\":[{\"type\":\"AudioSource\"}]}]}";
        var point = "{\"name\":\"point\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"EventFiles/event_1\",\"meetingRange\":1}]}";
        // Switches on and off, and jumps on them that each go on to the next line.
        var branching = "bench|" + string.Concat(Enumerable.Repeat("SwitchOn:30~31|SwitchJump:30:next:0|SwitchOff:31|SwitchJump:31:0:+1|ItemCheck:herb:0:next:next|", Lines / 5)) + "Wait:1000";
        var conditions = "{\"name\":\"conditions\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"EventFiles/event_2\",\"meetingRange\":1}]}";
        _pack = BenchPack.Create(
            ("scenes/Boot.scene.json", "{\"objects\":[" + manager + "," + point + "," + conditions + "]}"),
            ("resources/EventFiles/event_1.txt", script),
            ("resources/EventFiles/event_2.txt", branching));
        _world = _pack.NewWorld();
        _world.Scenes.Load("Boot");
        _world.Step(1f / 60f);
        _eo = _world.Find("SystemManager")!.GetComponent<EventOperator>()!;
        var pointObj = _world.Find("point")!;
        _point = pointObj.GetComponent<EventLoader>()!;
        RunAll();
        if (_point.eventStep != Lines + 1) throw new InvalidOperationException($"the run stopped at line {_point.eventStep}");
        _conditions = _world.Find("conditions")!.GetComponent<EventLoader>()!;
        RunConditions();
        if (_conditions.eventStep != Lines + 1) throw new InvalidOperationException($"the branching run stopped at line {_conditions.eventStep}");
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void RunConditions()
    {
        _eo.waitBegin = false;
        _eo.nowEventPoint = _conditions.Obj;
        _conditions.eventStep = 0;
        _conditions.DoFirstEvent();
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void RunAll()
    {
        _eo.waitBegin = false;
        _eo.nowEventPoint = _point.Obj;
        _point.eventStep = 0;
        _point.DoFirstEvent();
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();
}
