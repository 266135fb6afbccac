using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Tests.Events;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

/// <summary>
/// Every record the store takes for the continue slot, or for a page of one tent rest, is a whole safe point: a
/// moment the player could have stopped at and resumed from. A store beneath the full-disk seam keeps each value
/// written; each road of the table plays as the player would and judges every value written during it.
/// </summary>
public class SafePointTableTests
{
    /// <summary>
    /// A store that keeps every record written to it, in order, with the frame it was written in; it dies after
    /// <paramref name="continueWrites"/> continue records, as a killed game writes nothing more.
    /// </summary>
    private sealed class KeptRecords(IKeyValueStore inner, int continueWrites = int.MaxValue) : IKeyValueStore
    {
        public readonly List<(string key, string value, int frame)> Written = new();
        public Func<int> Frame = () => 0;
        private int continues;

        public List<string> Continue => Written.Where(w => w.key == DataSet.SlotKey(DataSet.ContinueSlot)).Select(w => w.value).ToList();

        public bool HasKey(string key) => inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Live(); inner.SetInt(key, value); }
        public void DeleteKey(string key) { Live(); inner.DeleteKey(key); }

        public void SetString(string key, string value)
        {
            Live();
            inner.SetString(key, value);
            Keep(key, value);
        }

        public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
        {
            Live();
            inner.SetStrings(values);
            foreach (var (key, value) in values) Keep(key, value);
        }

        private void Keep(string key, string value)
        {
            if (!key.StartsWith("diary_", StringComparison.Ordinal)) return;
            Written.Add((key, value, Frame()));
            if (key == DataSet.SlotKey(DataSet.ContinueSlot)) continues++;
        }

        private void Live()
        {
            if (continues >= continueWrites) throw new IOException("the game was killed");
        }
    }

    private static string[] Fields(string record) => record.Split('|');

    // The fields a resumed game carries over from the record it resumed: the story, her stats and things, the time.
    private static readonly int[] Resumed = [0, 4, 5, 6, 7, 8, 16, 27, 35, 37, 38, 41, 42];

    private static string Of(string record, int[] fields) => string.Join("|", fields.Select(f => Fields(record)[f]));

    /// <summary>The demo played from <paramref name="scene"/> (the boot without one) by the runner's own session, over a store that keeps its records.</summary>
    private static (Session session, World world, KeptRecords kept) Play(string? scene, KeptRecords? store = null)
    {
        var kept = store ?? new KeptRecords(new MemoryStore());
        var world = TestHost.Start(TestHost.DemoPack(), new HostOptions { Store = new FaultyStore(kept), Seed = 7 }).World;
        kept.Frame = () => world.Time.FrameCount;
        var session = new Session(new Options { Scene = scene, MemoryStore = true, Seed = 7 }, TextWriter.Null, world);
        session.Boot();
        return (session, world, kept);
    }

    private static IEnumerable<string> ScriptLines(string name) => File.ReadLines(RunnerProcess.Script(name));

    /// <summary>Plays the lines; <paramref name="before"/> sees each line before it runs. Stops at "quit" and ends the game as the runner does.</summary>
    private static void Run(Session session, IEnumerable<string> lines, Action<string>? before = null)
    {
        foreach (var line in lines)
        {
            before?.Invoke(line.Trim());
            if (PlayerAction.Parse(line) is not { } action) continue;
            session.Apply(action);
            if (session.Quit) break;
        }
        session.End("done");
    }

    private static DataSet Ds(World world) => Manager.Get<DataSet>(world)!;

    // ---- the roads ----

    /// <summary>An event point's ending in a small field: every continue record of its end holds the whole end.</summary>
    /// <param name="whole">Whether a record holds the whole end, given the history and world time before it.</param>
    private static void PointEnding(string ending, string script, string point, Func<string, int, float, bool> whole)
    {
        var kept = new KeptRecords(new MemoryStore());
        var w = EventWorld.Create("h|EndEvent:" + ending, point: point, scriptName: script, store: kept);
        kept.Written.Clear();
        var (history, time) = (w.Ds.historyTime, w.Ds.worldTime);
        w.WalkIn();
        w.Step(0.25f, 4);
        var written = kept.Continue;
        Assert.Equal(2, written.Count);
        Assert.All(written, r => Assert.True(whole(r, history, time), $"the {ending} ending stored a record short of its end: world time {Fields(r)[37]}, history time {Fields(r)[43]}"));
        Assert.Single(written.Distinct());
    }

    /// <summary>A script that ends the story's first part (a hook that asks for a continue save) before its own end.</summary>
    private static void HookEnding(string script, int records)
    {
        var kept = new KeptRecords(new MemoryStore());
        var w = EventWorld.Create("h|SendMessageToTarget:SystemManager:EndPart1|EndEvent:End", point: "\"switchOnAfterEvent\":\"50\"", scriptName: script, store: kept);
        kept.Written.Clear();
        w.WalkIn();
        w.Step(0.25f, 4);
        var written = kept.Continue;
        Assert.Equal(records, written.Count);
        Assert.All(written, r => Assert.True(Fields(r)[0] == "1" && SwitchOn(r, 50), $"a record short of the end: story line {Fields(r)[0]}, switch 50 {SwitchOn(r, 50)}"));
    }

    private static bool SwitchOn(string record, int n) => Fields(record)[4].Split('$')[n] == "True";

    public static TheoryData<string> Roads => new()
    {
        "an event's End with after-event switches",
        "an event's Reset with after-event switches",
        "an encounter's End with its time bonus",
        "a sea encounter's Reset",
        "the forest path's End in the demo",
        "a quit inside the meadow quest after a refused write",
        "the title return and Continue with a waiting record",
        "Continue after a lost battle with a waiting record",
        "two tent pages by day",
        "two tent pages by night",
        "a story hook's save inside an event",
        "a story hook's save inside an event that keeps no record",
    };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Roads))]
    public async Task Every_record_written_on_the_road_is_a_whole_safe_point(string road)
    {
        await Task.Run(() => Road(road));
    }

    private static void Road(string road)
    {
        switch (road)
        {
            case "an event's End with after-event switches":
                PointEnding("End", EventWorld.Script, "\"switchOnAfterEvent\":\"50\",\"switchOffAfterEvent\":\"51\"",
                    (r, h, _) => SwitchOn(r, 50) && !SwitchOn(r, 51) && Fields(r)[43] == Num.Text(h + 5));
                break;
            case "an event's Reset with after-event switches":
                PointEnding("Reset", EventWorld.Script, "\"switchOnAfterEvent\":\"50\"", (r, _, _) => SwitchOn(r, 50));
                break;
            case "an encounter's End with its time bonus":
                // Five for the end and seven for the encounter; nine of world time and ten more.
                PointEnding("End", "EventFiles/event_14", "", (r, h, t) => Fields(r)[43] == Num.Text(h + 12) && Fields(r)[37] == Num.Text(t + 19f));
                break;
            case "a sea encounter's Reset":
                // The sea event is over for both records: the interpreter's end lets it go after the point's ending.
                PointEnding("Reset", "EventFiles/event_14", "\"enemyID\":\"sea_1\"", (r, _, _) => !SwitchOn(r, StorySwitches.SeaEvent));
                break;
            case "the forest path's End in the demo":
            {
                var (session, _, kept) = Play("PrologueScene_forest");
                Run(session, ScriptLines("forest-event.txt"));
                var written = kept.Continue.Skip(2).ToList(); // the entry's two
                Assert.Equal(2, written.Count);
                Assert.All(written, r => Assert.True(SwitchOn(r, 40), "the forest path's end stored a record without its switch 40"));
                Assert.Single(written.Distinct());
                break;
            }
            case "a quit inside the meadow quest after a refused write":
            {
                var (session, world, kept) = Play("Meadow_forestEdge");
                string? waiting = null;
                Run(session, ScriptLines("quest-quit-refused.txt"), line =>
                {
                    if (line.EndsWith("button_yes", StringComparison.Ordinal)) waiting = Ds(world).PendingContinueRecord;
                });
                Assert.NotNull(waiting);
                Assert.False(SwitchOn(waiting, 283));
                // The quit stores the record of the "Not now" end, whole, and nothing of the moment it was quit at.
                Assert.Equal(waiting, kept.Continue.Last());
                Assert.Equal(3, kept.Continue.Count);
                break;
            }
            case "the title return and Continue with a waiting record":
            {
                var (session, world, kept) = Play("PrologueScene_forest");
                string? waiting = null;
                // The forest path's two end saves and the title's try are refused; the title then takes the record on.
                var lines = ScriptLines("forest-event.txt").TakeWhile(l => !l.StartsWith("# walk away", StringComparison.Ordinal))
                    .Select(l => l.Contains("makingResultPanel", StringComparison.Ordinal) ? "fail-writes diary_1000:3\n" + l : l)
                    .SelectMany(l => l.Split('\n'))
                    .Concat(TitleAndContinue);
                Run(session, lines, line =>
                {
                    if (line.StartsWith("press Canvas/playUI/BottomCenter", StringComparison.Ordinal) && waiting == null) waiting = Ds(world).PendingContinueRecord;
                });
                Assert.NotNull(waiting);
                Assert.True(SwitchOn(waiting, 40));
                var resumed = kept.Continue.Skip(2).ToList();
                Assert.NotEmpty(resumed);
                Assert.All(resumed, r => Assert.Equal(Of(waiting, Resumed), Of(r, Resumed)));
                break;
            }
            case "Continue after a lost battle with a waiting record":
            {
                var (session, world, kept) = Play("PrologueScene_forest");
                string? waiting = null;
                // The fled wolf's "Reset" end is refused both saves: the story battle is lost and Continue resumes that end.
                bool failed = false;
                var lines = ScriptLines("battle.txt").SelectMany(l =>
                {
                    if (failed || !l.Contains("button_escape", StringComparison.Ordinal)) return new[] { l };
                    failed = true;
                    return new[] { "fail-writes diary_1000:2", l };
                });
                Run(session, lines, line =>
                {
                    if (line.StartsWith("tap-object storyWolf", StringComparison.Ordinal) && waiting == null) waiting = Ds(world).PendingContinueRecord;
                });
                Assert.NotNull(waiting);
                var resumed = kept.Continue.Skip(4).ToList(); // the entry's two, the rabbit's end's two
                Assert.NotEmpty(resumed);
                Assert.All(resumed, r => Assert.Equal(Of(waiting, Resumed), Of(r, Resumed)));
                break;
            }
            case "a story hook's save inside an event":
                HookEnding(EventWorld.Script, 2);
                break;
            case "a story hook's save inside an event that keeps no record":
                // The script keeps no record of its own end, but the hook's is stored at that end, whole.
                HookEnding(EventLoader.NoSaveScript, 1);
                break;
            case "two tent pages by day":
            case "two tent pages by night":
            {
                var (session, world, kept) = Play("PrologueScene_forest");
                bool night = road.EndsWith("night", StringComparison.Ordinal);
                var ds = Ds(world);
                if (night) (ds.worldTime, ds.nightMode) = (290f, true);
                float yaw = 0f;
                Run(session, ScriptLines("tent-pages.txt"), line =>
                {
                    if (line.EndsWith("button_use", StringComparison.Ordinal)) yaw = ds.playerObj!.EulerAngles.Y;
                });
                var pages = kept.Written.Where(w => w.key is "diary_0" or "diary_1").Select(w => Fields(w.value)).ToList();
                Assert.Equal(2, pages.Count);
                var (time, dark) = night ? (0f, false) : (50f, false);
                foreach (var page in pages)
                {
                    Assert.Equal((Num.Text(time), Num.Text(dark)), (page[37], page[38]));
                    Assert.Equal(Num.Text(yaw), page[45]);
                    Assert.Equal(page[5], page[6]); // HP full
                }
                // One moment in both, but for the seconds played between the two saves.
                Assert.Equal(pages[0].Where((_, i) => i != 2), pages[1].Where((_, i) => i != 2));
                // She is given back to the reload, never the tent in her place.
                Assert.Equal("playerObj", ds.playerObj?.Name);
                break;
            }
            default: throw new ArgumentException(road);
        }
    }

    // The fields Continue takes from a record besides those above: the magic slots' powers, costs and ranges.
    private static readonly int[] MagicSlots = [19, 20, 21, 22, 23];

    /// <summary>
    /// An event's end stores the continue record twice in one frame. A game killed between the two (the first written,
    /// nothing after) continues with everything the end changed, the magic slots it worked out again too.
    /// </summary>
    [Theory(Timeout = 120_000)]
    // The first event end of a visit works out the magic slots: the merchant's question answered "no" (a "Reset"
    // end), and the old stump's "End" in the forest's periphery.
    [InlineData("merchant-save.txt")]
    [InlineData("forest-story.txt")]
    public async Task A_game_killed_between_an_event_ends_two_saves_continues_from_the_whole_end(string script)
    {
        await Task.Run(() =>
        {
            var (session, world, whole) = Play("PrologueScene_forest");
            int? endFrame = null;
            var sink = world.Log.Sink;
            world.Log.Sink = e =>
            {
                if (e.Channel == "event" && e.Text.StartsWith("end", StringComparison.Ordinal)) endFrame ??= e.Frame;
                sink?.Invoke(e);
            };
            Run(session, ScriptLines(script));
            var continues = whole.Written.Where(w => w.key == DataSet.SlotKey(DataSet.ContinueSlot)).ToList();
            int first = continues.FindIndex(w => w.frame == endFrame);
            Assert.True(first >= 0 && continues.Count(w => w.frame == endFrame) == 2, script + ": no event end with two saves");
            var end = continues[first + 1].value;

            var left = new MemoryStore();
            var (killed, _, _) = Play("PrologueScene_forest", new KeptRecords(left, first + 1));
            Run(killed, ScriptLines(script));
            var stored = left.GetString(DataSet.SlotKey(DataSet.ContinueSlot));
            Assert.Equal(Of(end, [.. Resumed, .. MagicSlots]), Of(stored, [.. Resumed, .. MagicSlots]));

            // Continue from the title, on what the killed game left.
            var (again, resumed, _) = Play(null, new KeptRecords(left));
            Run(again, ScriptLines("merchant-continue.txt").TakeWhile(l => l != "look"));
            var ds = Ds(resumed);
            Assert.Equal("PrologueScene_forest", resumed.Scenes.CurrentName);
            Assert.Equal(Fields(end)[19], string.Join("$", ds.magicPower.Select(p => Num.Text(p))));
            Assert.All(ds.magicPower, p => Assert.True(p > 0f, "Continue's magic slots have no power"));
        });
    }

    // From the field, the options' return to the title, the intro, and Continue.
    private static readonly string[] TitleAndContinue =
    [
        "wait 1",
        "press Canvas/playUI/BottomCenter/panel/button_centerUI", "wait 0.5",
        "press Canvas/playUI/Center/button_option", "wait 0.5",
        "press Canvas/optionPanel/optionPanel_sub/button_toTitle", "wait 0.5",
        "press Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes", "wait 4.5",
        "press Canvas/startPanel/_sub/button_c1", "wait 5.3",
        "press Canvas/startPanel/_sub/button_c1", "wait 6.3",
        "press Canvas/startPanel/_sub/button_c1", "wait 6",
        "press Canvas/button_continue", "wait 3",
    ];
}
