using Vezi.Game.Events;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.Menus;

/// <summary>
/// The house on a later visit: the points the pot's Make and its result window arm start once, when armed, and
/// never because their start switch is still on; a point whose reset leaves her inside waits until she has left.
/// </summary>
public class HouseVisitTableTests
{
    private const string House = "VeziHouse_cave";

    private static void StandAt(World w, string point)
    {
        var agent = w.Find("playerObj")!.GetComponent<NavMeshAgent>()!;
        agent.Warp(w.Find(point)!.Position);
        agent.destination = agent.Obj.Position;
    }

    private static void StepOff(World w)
    {
        // Off every point of the room first, so that a step onto one is an entry into its volume.
        StandAt(w, "startPoint");
        w.StepFor(0.5f);
    }

    /// <summary>
    /// She makes <paramref name="recipe"/> standing at the pot, and closes the result and the pot it gives back, or
    /// with <paramref name="close"/> false leaves the result window up.
    /// </summary>
    private static void Make(World w, string recipe, string? category = null, bool close = true)
    {
        StandAt(w, "potPoint");
        w.StepFor(0.3f);
        var pot = UiOf(w).CreateWindow("potPanel")!.GetComponent<MakingPanel>()!;
        w.StepFor(0.4f);
        if (category != null)
        {
            pot.SetMagicList(category);
            w.StepFor(0.3f);
        }
        pot.ShowItemInfo(recipe);
        pot.Make();
        Assert.True(w.StepUntil(() => w.Find("makingResultPanel") is { IsRemoving: false }, 3f), "no result window");
        w.StepFor(0.5f);
        if (!close) return;
        w.Find("makingResultPanel")!.GetComponent<MakingResultPanel>()!.CloseWindow();
        // The lesson it arms runs to its end; a make with no lesson gives the pot back, closed here.
        w.StepFor(4f);
        if (UiOf(w).panelList.FirstOrDefault(p => p is { IsRemoving: false } && p.GetComponent<MakingPanel>() != null) is { } again)
            UiOf(w).CloseWindow(again);
        w.StepFor(1f);
    }

    /// <summary>The cave house entered, with the meat and herbs of a roast and a spell in hand.</summary>
    private static (World, DataSet) HouseWithIngredients()
    {
        var w = Start(seed: 7);
        w.Enter(House);
        w.StepFor(2f);
        var ds = StateOf(w);
        ds.myItemList.Add("rabitMeat+3");
        ds.myItemList.Add("herb+4");
        return (w, ds);
    }

    private static int Starts(World w, string point) =>
        w.Log.Entries.Count(e => e.Channel == "event" && e.Text.StartsWith(point + " starts ", StringComparison.Ordinal));

    [Theory]
    [InlineData("potPoint")]
    [InlineData("tutorialEvent_letEat")]
    [InlineData("tutorialEvent_magicMakingOK")]
    public void An_armed_point_starts_no_more_once_she_has_left_the_house_and_come_back(string point)
    {
        var (w, ds) = HouseWithIngredients();
        Make(w, "rabitMeat2");
        // The first roast's lesson turns the fire spell lesson on; its talk is had here.
        Assert.True(ds.Switch(StorySwitches.MagicCraftingTutorial));
        ds.SetSwitchOn(StorySwitches.MagicTalkStarted);
        Make(w, MakingResultPanel.SpellLessonMagic, "fire");
        // Each lesson ran once, where its make armed it.
        Assert.Equal(1, Starts(w, MakingResultPanel.MealLessonPoint));
        Assert.Equal(1, Starts(w, MakingResultPanel.SpellLessonPoint));
        Assert.True(ds.Switch(StorySwitches.PotEventArmed) && ds.Switch(StorySwitches.FirstRoastMade) && ds.Switch(StorySwitches.FirstMagicMade));
        int before = Starts(w, point);

        w.Enter("PrologueScene_forest");
        w.StepFor(2f);
        w.Enter(House);
        w.StepFor(2f);
        float hp = ds.hp;
        StepOff(w);
        StandAt(w, point);
        w.StepFor(3f);

        Assert.Equal(before, Starts(w, point));
        Assert.Equal(hp, ds.hp);
        Assert.False(w.Find(point)!.GetComponent<SphereCollider>()!.Enabled, $"{point}'s volume is live on the second visit");
        Assert.True(Warnings(w).Count == 0, string.Join("\n", Warnings(w)));
    }

    [Fact]
    public void A_point_whose_reset_leaves_her_inside_starts_again_only_after_she_has_left_it()
    {
        var w = Start(seed: 7);
        w.Enter(House);
        w.StepFor(2f);
        StandAt(w, "potPoint");
        w.StepFor(0.5f);
        // The pot armed with nothing handed over: its script's window is refused and the event resets around her.
        StateOf(w).SetSwitchOn(StorySwitches.PotEventArmed);
        w.Find("potPoint")!.GetComponent<EventLoader>()!.SetColliderOn();
        w.StepFor(3f);
        Assert.True(1 == Starts(w, "potPoint"), string.Join("\n", w.Log.Entries.Select(e => e.Channel + ": " + e.Text).TakeLast(40)));
        Assert.False(StateOf(w).GetComponent<EventOperator>()!.eventOperating, "the field stays held");

        StepOff(w);
        StandAt(w, "potPoint");
        w.StepFor(1f);
        Assert.Equal(2, Starts(w, "potPoint"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_make_stored_while_its_result_window_was_up_still_brings_its_lesson_after_continue(bool spell)
    {
        var (w, ds) = HouseWithIngredients();
        if (spell)
        {
            Make(w, "rabitMeat2");
            ds.SetSwitchOn(StorySwitches.MagicTalkStarted);
        }
        var point = spell ? MakingResultPanel.SpellLessonPoint : MakingResultPanel.MealLessonPoint;
        int before = Starts(w, point);
        // The pot's event ends, and stores the continue record, while the result window is up; the game is quit there.
        Make(w, spell ? MakingResultPanel.SpellLessonMagic : "rabitMeat2", spell ? "fire" : null, close: false);
        Assert.StartsWith(House, ds.SetLoadedFile(DataSet.ContinueSlot), StringComparison.Ordinal);
        w.Enter(House);
        w.StepFor(2f);
        StepOff(w);
        StandAt(w, point);
        w.StepFor(4f);

        Assert.Equal(before + 1, Starts(w, point));
        Assert.True(ds.Switch(spell ? StorySwitches.MagicBookOpen : StorySwitches.CraftingTutorialOver), $"{point} did not run to its end");
        // Run once, it is not armed at the next entry.
        w.Enter(House);
        w.StepFor(2f);
        Assert.False(w.Find(point)!.GetComponent<SphereCollider>()!.Enabled, $"{point}'s volume is live after it ran");
    }
}
