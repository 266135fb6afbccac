using Vezi.Game.State;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

/// <summary>
/// An event's end stores the continue record twice in one frame. A game killed between the two (the first written,
/// nothing after) resumes at Continue with everything the end changed: its switches, its time, the magic slots it
/// worked out again.
/// </summary>
public class EventEndKillTests
{
    /// <summary>A store that dies after a given continue write: every write after it is lost, as in a killed game.</summary>
    private sealed class DyingStore(int continueWrites) : IKeyValueStore
    {
        public readonly MemoryStore Inner = new();
        public readonly List<(int frame, string record)> Continue = new();
        public Func<int> Frame = () => 0;
        private bool dead;

        public bool HasKey(string key) => Inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Live(); Inner.SetInt(key, value); }
        public void DeleteKey(string key) { Live(); Inner.DeleteKey(key); }

        public void SetString(string key, string value)
        {
            Live();
            Inner.SetString(key, value);
            if (key != DataSet.SlotKey(DataSet.ContinueSlot)) return;
            Continue.Add((Frame(), value));
            dead = Continue.Count == continueWrites;
        }

        public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
        {
            Live();
            Inner.SetStrings(values);
        }

        private void Live()
        {
            if (dead) throw new IOException("the game was killed");
        }
    }

    /// <summary>Plays <paramref name="script"/> from <paramref name="scene"/> over <paramref name="store"/>, to its end; the frame of the first event end.</summary>
    private static int Play(string scene, string script, DyingStore store)
    {
        var world = TestHost.Start(TestHost.DemoPack(), new HostOptions { Store = store, Seed = 7 }).World;
        store.Frame = () => world.Time.FrameCount;
        var session = new Session(new Options { Scene = scene, MemoryStore = true, Seed = 7 }, TextWriter.Null, world);
        session.Boot();
        int? end = null;
        var sink = world.Log.Sink;
        world.Log.Sink = e =>
        {
            if (e.Channel == "event" && e.Text.StartsWith("end", StringComparison.Ordinal)) end ??= e.Frame;
            sink?.Invoke(e);
        };
        Run(session, File.ReadLines(RunnerProcess.Script(script)));
        return end ?? throw new InvalidOperationException(script + " ends no event");
    }

    private static void Run(Session session, IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (PlayerAction.Parse(line) is not { } action) continue;
            session.Apply(action);
            if (session.Quit) break;
        }
        session.End("done");
    }

    // The fields Continue takes from the record: the story, her stats and things, the magic slots, the time.
    private static readonly int[] Resumed = [0, 4, 5, 6, 7, 8, 16, 19, 20, 21, 22, 23, 24, 27, 35, 37, 38, 41, 42, 43];

    private static string Of(string record) => string.Join("|", Resumed.Select(f => record.Split('|')[f]));

    [Theory(Timeout = 120_000)]
    // The first event end of a visit works out the magic slots: the merchant's question answered "no" (a "Reset"
    // end), and the old stump's "End" in the forest's periphery.
    [InlineData("PrologueScene_forest", "merchant-save.txt")]
    [InlineData("PrologueScene_forest", "forest-story.txt")]
    public async Task A_game_killed_between_an_event_ends_two_saves_continues_from_the_whole_end(string scene, string script)
    {
        await Task.Run(() =>
        {
            var whole = new DyingStore(int.MaxValue);
            int frame = Play(scene, script, whole);
            var ending = whole.Continue.Where(w => w.frame == frame).Select(w => w.record).ToList();
            Assert.Equal(2, ending.Count);
            int first = whole.Continue.FindIndex(w => w.frame == frame);
            var end = ending[1];

            var killed = new DyingStore(first + 1);
            Play(scene, script, killed);
            Assert.Equal(Of(end), Of(killed.Inner.GetString(DataSet.SlotKey(DataSet.ContinueSlot))));

            // Continue from the title, on what the killed game left.
            var world = TestHost.Start(TestHost.DemoPack(), new HostOptions { Store = killed.Inner, Seed = 7 }).World;
            var session = new Session(new Options { MemoryStore = true, Seed = 7 }, TextWriter.Null, world);
            session.Boot();
            Run(session, File.ReadLines(RunnerProcess.Script("merchant-continue.txt")).TakeWhile(l => l != "look"));
            var ds = Manager.Get<DataSet>(world)!;
            Assert.Equal(scene, world.Scenes.CurrentName);
            var fields = end.Split('|');
            Assert.Equal((fields[19], fields[22]), (ListText(ds.magicPower), ListText(ds.needMPforMagic)));
            Assert.All(ds.magicPower, p => Assert.True(p > 0f, "Continue's magic slots have no power"));
        });
    }

    private static string ListText<T>(List<T> list) where T : IFormattable =>
        string.Join("$", list.Select(v => v.ToString(null, System.Globalization.CultureInfo.InvariantCulture)));
}
