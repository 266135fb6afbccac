/*
 * Checks three scene components in a small event world: DestroyEvent, which removes its object by
 * story state or time of day, EventReloader, which moves a waiting script on when the player
 * stands in its volume, and TalkWithNPC, which makes a bystander speak on approach. Each test
 * builds its own EventWorld from an event script and one extra object written as JSON, places the
 * player by setting her position and steps the clock by hand. Results are read from the object,
 * the script's step or the ui lines, so the number and length of the steps are part of what is
 * tested.
 */
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Tests.Entry;
using Vezi.Game.Tests.Events;
using Vezi.Platform;

namespace Vezi.Game.Tests.Story;

public class SceneRuleTests
{
    /// <summary>
    /// A quarter second is exact in binary, so twelve steps add up to exactly 3 s, the limit the
    /// bystander test counts to.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>
    /// The comma is written only before a field, so empty fields still give valid JSON: a
    /// DestroyEvent without a rule.
    /// </summary>
    private static string Ruled(string fields) =>
        "{\"name\":\"ruled\",\"position\":\"-6,0,-6\",\"components\":[{\"type\":\"DestroyEvent\"" + (fields.Length > 0 ? "," + fields : "") + "}]}";

    /// <summary>
    /// True both for an object no longer found and for one still found but already marked for
    /// removal.
    /// </summary>
    private static bool Gone(EventWorld w) => w.World.Find("ruled") is not { IsRemoving: false };

    // The state before the entry: "items=a+2,b", "on=5,6", "pets=x".
    private static void Prepare(DataSet ds, string state)
    {
        foreach (var part in state.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, values) = (part[..part.IndexOf('=')], part[(part.IndexOf('=') + 1)..].Split(','));
            // "items" and "pets" replace the whole list, while "on" only adds switches to those
            // already on. An unknown key is passed over silently, so a misspelt one would test the
            // unchanged state.
            switch (key)
            {
                case "items": ds.myItemList = values.ToList(); break;
                case "on": foreach (var v in values) ds.switchList[int.Parse(v)] = true; break;
                case "pets": ds.animalList = values.ToList(); break;
            }
        }
    }

    /// <summary>
    /// An item matches by its whole name before the "+": herb finds herb+3 but neither herbal+1 nor
    /// herbs. The OneOff rule holds with both switches off as well as with one.
    /// </summary>
    [Theory]
    [InlineData("\"destroyItem\":\"herb\"", "items=rabitMeat2,herb+3", true)]
    [InlineData("\"destroyItem\":\"herb\"", "items=herbal+1,herbs", false)]
    [InlineData("\"destroyAfterEnding\":true", "on=224", true)]
    [InlineData("\"destroyAfterEnding\":true", "", false)]
    [InlineData("\"destroySingleSwitchIfOn\":7", "on=7", true)]
    [InlineData("\"destroySingleSwitchIfOff\":7", "", true)]
    [InlineData("\"destroySingleSwitchIfOff\":7", "on=7", false)]
    [InlineData("\"destroySwitchsIfAllOn\":[5,6]", "on=5", false)]
    [InlineData("\"destroySwitchsIfAllOn\":[5,6]", "on=5,6", true)]
    [InlineData("\"destroySwitchsIfOneOn\":[5,6]", "on=6", true)]
    [InlineData("\"destroySwitchsIfOneOn\":[5,6]", "", false)]
    [InlineData("\"destroySwitchsIfAllOff\":[5,6]", "", true)]
    [InlineData("\"destroySwitchsIfAllOff\":[5,6]", "on=6", false)]
    [InlineData("\"destroySwitchsIfOneOff\":[5,6]", "on=5", true)]
    [InlineData("\"destroySwitchsIfOneOff\":[5,6]", "", true)]
    [InlineData("\"destroySwitchsIfOneOff\":[5,6]", "on=5,6", false)]
    [InlineData("\"destroyPat\":\"gremy-pat\"", "pets=gremy-pat", true)]
    [InlineData("\"destroyPat\":\"gremy-pat\"", "pets=gremy", false)]
    [InlineData("\"destroySingleSwitchIfOn\":7,\"destroySwitchsIfAllOff\":[5,6]", "on=7", true)]
    [InlineData("", "on=5,6,7,224", false)]
    public void An_existence_rule_removes_its_object_at_the_entry_exactly_when_the_story_state_holds_it(string fields, string state, bool removed)
    {
        // No step follows, so the rule must have acted by the time Create returns.
        using var w = EventWorld.Create("h|Wait:100", extra: Ruled(fields), before: ds => Prepare(ds, state));
        Assert.Equal(removed, Gone(w));
    }

    [Theory]
    // flag, night at the entry -> removed 0.1 s after the start
    [InlineData("onlyNight", false, true)]
    [InlineData("onlyNight", true, false)]
    [InlineData("onlyDay", true, true)]
    [InlineData("onlyDay", false, false)]
    public void A_time_of_day_rule_is_tested_a_tenth_of_a_second_after_the_start(string flag, bool night, bool removed)
    {
        using var w = EventWorld.Create("h|Wait:100", extra: Ruled($"\"{flag}\":true"));
        // The state the entry settled is the one the delayed test reads.
        w.Ds.nightMode = night;
        Assert.False(Gone(w));
        w.Step(0.05f);
        Assert.False(Gone(w));
        // 0.05 + 0.06 = 0.11 s, just past the tenth; the short step after it adds one more frame
        // before the check.
        w.Step(0.06f);
        w.Step(0.01f);
        Assert.Equal(removed, Gone(w));
    }

    private const string Reloader =
        "{\"name\":\"stepVolume\",\"position\":\"-6,0,-6\",\"components\":[{\"type\":\"BoxCollider\",\"isTrigger\":true,\"size\":\"2,2,2\"},{\"type\":\"EventReloader\"}]}";

    [Fact]
    public void A_step_trigger_waits_for_a_current_event_then_advances_it_once_and_removes_itself()
    {
        using var w = EventWorld.Create("h|NextEventAndWaitCommandFromOutside|CharacterTalk:anna:none:t3:0|SetTime:7|Wait:100", extra: Reloader);
        var volume = w.World.Find("stepVolume")!;
        // No event yet: she stands in it and it stays armed.
        w.W.Player.Position = new Vector3(-6f, 0f, -6f);
        w.Step(Dt, 2);
        Assert.False(volume.IsRemoving);
        w.WalkOut(Dt);

        w.WalkIn(Dt);
        // Counting "h" as 0, the mark is step 1 and the talk 2: the script passes the mark by
        // itself and then waits at the talk, here for a whole second while she is outside the
        // volume.
        Assert.Equal(2, w.Loader.eventStep);
        w.Step(Dt, 4);
        Assert.Equal(2, w.Loader.eventStep);

        w.W.Player.Position = new Vector3(-6f, 0f, -6f);
        w.Step(Dt, 2);
        Assert.Equal(7f, w.Ds.worldTime);
        // The talk at 2 was moved on, SetTime at 3 ran, and the script now rests in the long wait
        // at 4.
        Assert.Equal(4, w.Loader.eventStep);
        Assert.True(volume.IsRemoving || volume.IsRemoved);
    }

    [Fact]
    public void A_step_trigger_leaves_a_script_that_waits_on_no_outside_command_alone_and_stays_armed_for_the_one_that_does()
    {
        // A plain talk (she was carried into the volume by another script, a flee from a battle) is not its to move on.
        using var w = EventWorld.Create("h|CharacterTalk:anna:none:t3:0|SetTime:7|NextEventAndWaitCommandFromOutside|CharacterTalk:anna:none:t3:0|SetTime:9|Wait:100", extra: Reloader);
        var volume = w.World.Find("stepVolume")!;
        w.WalkIn(Dt);
        w.W.Player.Position = new Vector3(-6f, 0f, -6f);
        w.Step(Dt, 4);
        Assert.Equal(1, w.Loader.eventStep);
        Assert.False(volume.IsRemoving);

        // Touched on, the script reaches the talk after the mark, which the volume she stands in moves on.
        w.WalkOut(Dt);
        // She is outside the volume, so the touch alone ends the plain talk at step 1; SetTime:7
        // and the mark at 3 then run through to the second talk at 4.
        w.Ui.NextByTouch();
        w.Step(Dt, 2);
        Assert.Equal(7f, w.Ds.worldTime);
        Assert.Equal(4, w.Loader.eventStep);
        w.W.Player.Position = new Vector3(-6f, 0f, -6f);
        w.Step(Dt, 2);
        Assert.Equal(9f, w.Ds.worldTime);
        Assert.True(volume.IsRemoving || volume.IsRemoved);
    }

    /// <summary>
    /// The "#" holds the place of an optional further field and must be replaced before use, if
    /// only by nothing, or the JSON is broken.
    /// </summary>
    private const string Npc =
        "{\"name\":\"npc\",\"position\":\"-6,0,0\",\"rotation\":\"0,90,0\",\"components\":[{\"type\":\"TalkWithNPC\",\"talkNum\":\"t3\"#}]}";

    private static void Near(EventWorld w) => w.W.Player.Position = new Vector3(-6f, 0f, -0.7f);

    private static void Away(EventWorld w) => w.W.Player.Position = EntryWorld.StartPoint;

    /// <summary>
    /// She stands on the npc's negative z side, so turning to her means yaw 180; with noLookAt it
    /// keeps its own 90, yet the quiet time applies all the same.
    /// </summary>
    [Theory]
    [InlineData(false, 180f)]
    [InlineData(true, 90f)]
    public void A_bystander_talks_on_approach_stays_quiet_while_turned_and_turns_back_after_three_seconds(bool noLookAt, float turnedYaw)
    {
        using var w = EventWorld.Create("h|Wait:100", extra: Npc.Replace("#", noLookAt ? ",\"noLookAt\":true" : ""));
        var npc = w.World.Find("npc")!;
        int Said() => w.Lines("ui").Count(l => l == "npc says \"abc\"");
        w.Step(Dt);
        Assert.Equal(0, Said());

        Near(w);
        w.Step(Dt);
        Assert.Equal(1, Said());
        Assert.Equal(turnedYaw, Rotations.Wrap(npc.EulerAngles.Y), 0.01f);

        // Out and in again while turned: nothing.
        Away(w);
        w.Step(Dt);
        Near(w);
        w.Step(Dt);
        Assert.Equal(1, Said());

        // Three seconds from the talk, its own frame included, it faces its own way again.
        w.Step(Dt, 8);
        // The talk's step, two for out and in and these eight make 11 × 0.25 = 2.75 s, still short
        // of three; the next step reaches 3 s.
        Assert.Equal(turnedYaw, Rotations.Wrap(npc.EulerAngles.Y), 0.01f);
        w.Step(Dt);
        Assert.Equal(90f, Rotations.Wrap(npc.EulerAngles.Y), 0.01f);

        Away(w);
        w.Step(Dt);
        Near(w);
        w.Step(Dt);
        Assert.Equal(2, Said());
    }

    [Fact]
    public void A_bystander_talks_also_while_an_event_runs()
    {
        using var w = EventWorld.Create("h|Wait:100", extra: Npc.Replace("#", ""));
        w.WalkIn(Dt);
        // Makes sure the event really runs, since otherwise the talk below would prove nothing
        // about this case.
        Assert.True(w.Eo.eventOperating);
        Near(w);
        w.Step(Dt);
        Assert.True(w.Lines("ui").Contains("npc says \"abc\""), string.Join("\n", w.Lines("ui").Concat(w.Warnings)));
    }
}
