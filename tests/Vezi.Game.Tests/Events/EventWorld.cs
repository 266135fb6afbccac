using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Tests.Entry;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// A field scene "Forest" of the entry test layout (demo resources, the heroine at the start point) with one event
/// point "point" at (5, 0, 5), radius 1, running the script given as text; the scene is entered and the point set up.
/// </summary>
internal sealed class EventWorld : IDisposable
{
    public static readonly Vector3 PointAt = new(5f, 0f, 5f);
    public const string Script = "EventFiles/event_9";
    /// <summary>A talk list in English for the talk tests: "t3" "abc", "t4" "abcd", "t0" empty, "long" 7 characters.</summary>
    public const string TalkList = "<ItemList>" +
        "<Talk talkID=\"t3\" talkText=\"abc\" /><Talk talkID=\"t4\" talkText=\"abcd\" />" +
        "<Talk talkID=\"t0\" talkText=\"\" /><Talk talkID=\"long\" talkText=\"abcdefg\" />" +
        "<Talk talkID=\"w21\" talkText=\"abcdefghijklmnopqrstu\" />" +
        "<Talk talkID=\"n1\" talkText=\"#blackThe ground shook.\" /><Talk talkID=\"n2\" talkText=\"#bFontQuiet.\" />" +
        "</ItemList>";

    public EntryWorld W { get; }

    private EventWorld(EntryWorld w) => W = w;

    /// <summary>
    /// The scene with the point's <see cref="EventLoader"/> fields as JSON members, more scene objects as JSON, and
    /// more files; <paramref name="before"/> runs on the state before the scene is entered.
    /// </summary>
    public static EventWorld Create(string script, string point = "", string extra = "", string scriptName = Script,
        Action<DataSet>? before = null, IKeyValueStore? store = null, params (string path, string text)[] files)
    {
        // A member the caller gives replaces the default of that name (a JSON object names a member once).
        var members = new List<string>();
        if (!point.Contains("\"eventName\":", StringComparison.Ordinal)) members.Add("\"eventName\":\"" + scriptName + "\"");
        if (!point.Contains("\"meetingRange\":", StringComparison.Ordinal)) members.Add("\"meetingRange\":1");
        if (point.Length > 0) members.Add(point);
        var pointJson = "{\"name\":\"point\",\"position\":\"5,0,5\",\"components\":[{\"type\":\"EventLoader\"," +
            string.Join(",", members) + "}]}";
        var all = new List<(string, string)>
        {
            ("resources/" + scriptName + ".txt", script),
            ("resources/XML/talkListXML_en.xml", TalkList),
        };
        all.AddRange(files);
        var w = EntryWorld.Create(store, new[] { new EntryWorld.SceneSpec("Forest", Extra: pointJson + (extra.Length > 0 ? "," + extra : "")) }, files: all.ToArray());
        w.World.Store.SetString("languageOption", "en");
        w.Ds.language = "en";
        before?.Invoke(w.Ds);
        w.Enter("Forest");
        return new EventWorld(w);
    }

    public World World => W.World;
    public DataSet Ds => W.Ds;
    public EventOperator Eo => W.Events;
    public UIOperator Ui => W.Ui;
    public SceneObject Point => World.Find("point") ?? throw new InvalidOperationException("no point");
    public EventLoader Loader => Point.GetComponent<EventLoader>()!;
    public List<string> Warnings => W.Warnings;
    public List<string> Lines(string channel) => W.Lines(channel);

    public void Step(float dt = 0.25f, int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>The heroine steps into the point's volume; the frame that notices it runs.</summary>
    public void WalkIn(float dt = 0.25f)
    {
        W.Player.Position = PointAt;
        Step(dt);
    }

    public void WalkOut(float dt = 0.25f)
    {
        W.Player.Position = EntryWorld.StartPoint;
        Step(dt);
    }

    /// <summary>A tap somewhere away from every button: down in the next frame, released in the one after.</summary>
    public void Tap(float dt = 0.25f)
    {
        World.Input.QueueTap(new Vector2(40f, 40f));
        Step(dt, 2);
    }

    /// <summary>Frames until <paramref name="done"/> holds (0 when it holds already); fails after <paramref name="limit"/>.</summary>
    public int FramesUntil(Func<bool> done, float dt = 0.25f, int limit = 400)
    {
        for (int n = 0; n <= limit; n++)
        {
            if (done()) return n;
            World.Step(dt);
        }
        throw new InvalidOperationException("the condition never held; warnings: " + string.Join("\n", Warnings));
    }

    public void Dispose() { }
}
