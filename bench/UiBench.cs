/*
 * Builds a canvas of overlapping windows once, then measures whole frames and two of their parts.
 * Frame steps the world and then calls HitTests and TextWidths, which are also benchmarks of their
 * own and then run without a step between calls. The labels gathered during setup and the frame
 * counter are shared, so every call of TextWidths moves the texts on for the next one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// 500 UI elements (50 windows of a picture, three labels, three pictures and three buttons, scaled by a UI
/// ratio) in one frame: the frame step, hit tests at four points and width queries of 150 labels whose texts
/// change every frame. Steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const int Windows = 50;
    private BenchPack _pack = null!;
    private World _world = null!;
    private readonly List<Text> _texts = new();
    private readonly Vector2[] _points = { new(640, 360), new(100, 650), new(1200, 80), new(700, 420) };
    private readonly string[] _variants =
    {
        "Saved game at <color=#ffe63c>12:30</color>", "HP : 120 / 120",
        "체력이 회복되었습니다. 다음 마을로 가 볼까요?", "魔法的力量增加了。",
    };
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // Each key lists characters sharing one advance. Lowercase f, m, r, s and t, and the
        // Korean and Chinese characters in the variants, have no entry here.
        _pack = BenchPack.Create(("resources/basicFont_en.font.json",
            "{\"referenceSize\": 100, \"advances\": {\"abcdeghnopqu0123456789\": 56, \"ijl\": 22, \" .,:/\": 28, \"ABCDEFGHIJKLMNOPQRSTUVWXYZ\": 67}}"));
        _world = _pack.NewWorld();
        var font = _world.Resources.Load<Font>("basicFont_en")!;

        var canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int w = 0; w < Windows; w++)
        {
            // Windows step diagonally from (-500, -250) to (480, 240), far less per step than
            // their size, so neighbours overlap and a hit test can meet several at one point.
            var window = Element("window" + w, canvas, new Vector2(-500 + 20 * w, -250 + 10 * w), new Vector2(400, 300));
            window.AddComponent<Image>();
            // Windows 0, 5, 10 and so on are not interactable, 10 of the 50.
            window.AddComponent<CanvasGroup>().interactable = w % 5 != 0;
            window.LocalScale = new Vector3(0.9f, 0.9f, 1);
            for (int i = 0; i < 3; i++)
            {
                var label = Element("text" + i, window, new Vector2(0, 100 - 40 * i), new Vector2(300, 36)).AddComponent<Text>();
                label.font = font;
                label.fontSize = 28;
                label.text = _variants[i];
                _texts.Add(label);
                Element("image" + i, window, new Vector2(-150 + 60 * i, -60), new Vector2(50, 50)).AddComponent<Image>().fillAmount = 0.5f;
                var button = Element("button" + i, window, new Vector2(-120 + 120 * i, -120), new Vector2(100, 50));
                button.AddComponent<Image>();
                button.AddComponent<Button>();
            }
        }
        _world.Step(1f / 60f);
        // Runs each measured path once before timing and leaves the counter at 1.
        Frame();
    }

    private SceneObject Element(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var o = _world.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    [Benchmark]
    public float Frame()
    {
        _world.Step(1f / 60f);
        return HitTests() + TextWidths();
    }

    [Benchmark]
    public float HitTests()
    {
        float found = 0;
        for (int i = 0; i < _points.Length; i++)
            if (_world.Ui.HitTest(_points[i]) != null) found++;
        return found;
    }

    [Benchmark]
    public float TextWidths()
    {
        _frame++;
        float total = 0;
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            // The counter shifts each label to the next of the four variants, so its text differs
            // from the previous call: label 5 takes index 3 at frame 2 and index 0 at frame 3.
            t.text = _variants[(i + _frame) % _variants.Length];
            total += t.preferredWidth + t.lineCount;
        }
        // Returning the sum keeps the width and line queries from being optimised away.
        return total;
    }
}
