/*
 * Checks how water changes the player's swimming flag, agent speed, animation, bubbles and
 * footstep state. Most tests build a fresh world with Field, warp an agent into or out of a
 * trigger box, step the world so that the overlap is noticed, and then read the shared state in
 * w.Ds and on the agent. The boxes span x from 4 to 8 and from -8 to -4, so x = 0 is dry shore.
 * The FootSound test differs: it calls the animation state callbacks by hand.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Field;

public class SeaTests
{
    // The sea east of the origin, a bubble pool west of it, and a fish in the sea.
    private const string Water = """
        {"name": "seaArea", "position": "6,0,0",
         "components": [{"type": "BoxCollider", "isTrigger": true, "size": "4,2,8", "center": "0,1,0"}, {"type": "SeaArea"}]},
        {"name": "pool", "position": "-6,0,0",
         "components": [{"type": "BoxCollider", "isTrigger": true, "size": "4,2,8", "center": "0,1,0"}, {"type": "ChangeFootSound"}]},
        {"name": "fish", "tag": "SeaAnimal", "position": "6,0,6",
         "components": [{"type": "CapsuleCollider", "radius": 0.3, "height": 1}, {"type": "NavMeshAgent", "speed": 2}]}
        """;

    private static EntryWorld Field()
    {
        // The fish starts at z = 6, outside the sea box, whose z runs from -4 to 4.
        var w = Create(new[] { new SceneSpec("Forest", Extra: Water) });
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        return w;
    }

    /// <summary>
    /// SetAnimal takes no id, so the name has to be in Ds before the call.
    /// </summary>
    private static void Summon(EntryWorld w, string id)
    {
        w.Ds.nowAnimalName = id;
        w.Avatar.SetAnimal();
    }

    /// <summary>
    /// Warping skips the walk, and the two frames after it let the triggers act before a test reads
    /// the result.
    /// </summary>
    private static void Put(EntryWorld w, float x)
    {
        w.Avatar.agent!.Warp(new Vector3(x, 0, 0));
        w.World.StepFrames(2);
    }

    [Theory]
    [InlineData("", 1f, 3.5f)]
    [InlineData("grayWolf-pat", 4f, 5f)]
    public void In_the_sea_she_swims_slowly_and_a_mount_swims_faster_and_on_the_shore_she_runs_again(string mount, float inSea, float ashore)
    {
        var w = Field();
        if (mount.Length > 0) Summon(w, mount);
        Put(w, 6);
        Assert.True(w.Ds.swimmingMode);
        Assert.Equal(inSea, w.Avatar.agent!.speed);
        if (mount.Length > 0)
        {
            w.Avatar.Animate("swim", 0.2f); // a mount that cannot swim runs or stands on the water
            Assert.Equal("idle_riding", w.Avatar.anim!.GetNextStateInfo().name);
        }

        Put(w, 0);
        Assert.False(w.Ds.swimmingMode);
        Assert.Equal(ashore, w.Avatar.agent.speed);
        Assert.Equal(mount.Length > 0 ? "run_riding" : "run_1", w.Avatar.anim!.GetNextStateInfo().name);
    }

    [Fact]
    public void A_swimming_mount_summoned_in_the_sea_gets_the_sea_speed_at_the_next_stay()
    {
        var w = Field();
        Put(w, 6);
        Summon(w, "turtle-swim-pat");
        Assert.True(w.Ds.swimOK);
        // Summoning alone leaves the turtle at 1.5. She is already inside the box, so no new entry
        // happens; two more frames of staying there raise the speed to 4.
        Assert.Equal(1.5f, w.Avatar.agent!.speed);
        w.World.StepFrames(2);
        Assert.Equal(4f, w.Avatar.agent.speed);
        w.Avatar.Animate("swim", 0.2f);
        Assert.True(w.Avatar.patObj!.GetComponent<LegacyAnimation>()!.IsPlaying("swim"));
    }

    [Fact]
    public void A_sea_animal_speeds_up_in_the_sea_and_slows_on_the_shore_without_touching_her_swimming()
    {
        var w = Field();
        var fish = w.World.Find("fish")!;
        // z = 2 is inside the sea box, and (0, 0, 6) further down is outside it. Only the fish is
        // moved, so her swimming flag has to stay false.
        fish.GetComponent<NavMeshAgent>()!.Warp(new Vector3(6, 0, 2));
        w.World.StepFrames(2);
        Assert.Equal(7f, fish.GetComponent<NavMeshAgent>()!.speed);
        fish.GetComponent<NavMeshAgent>()!.Warp(new Vector3(0, 0, 6));
        w.World.StepFrames(2);
        Assert.Equal(0.5f, fish.GetComponent<NavMeshAgent>()!.speed);
        Assert.False(w.Ds.swimmingMode);
    }

    [Theory]
    [InlineData(3.5f, 0.2f)]
    [InlineData(2f, 1f)]
    public void Running_through_shallow_water_leaves_bubbles_faster_the_faster_she_runs(float speed, float every)
    {
        var w = Field();
        Put(w, -7);
        var agent = w.Avatar.agent!;
        agent.speed = speed;
        w.Avatar.Animate("run_1", 0f);
        // The path from (-7, 0) to (-5, 3.5) is about 4 units long and stays inside the pool, so
        // she is still running in water at each count: 2 m/s for about 1.05 s covers only 2.1
        // units.
        agent.destination = new Vector3(-5, 0, 3.5f);
        int Bubbles() => w.Player.Children.Count(c => c.Name == "waterBubble(Clone)");
        w.World.StepFrames(2);
        Assert.Equal(1, Bubbles());
        // The second bubble is pinned to within about 0.05 s either side of the interval: for 0.2
        // there is still one after 0.15 s, and two after 0.25 s.
        w.World.StepFor(every - 0.05f);
        Assert.Equal(1, Bubbles());
        w.World.StepFor(0.1f);
        Assert.Equal(2, Bubbles());
    }

    [Fact]
    public void Standing_in_shallow_water_leaves_no_bubbles()
    {
        var w = Field();
        Put(w, -6);
        // The run animation plays without a destination, so the animation alone must not make
        // bubbles.
        w.Avatar.Animate("run_1", 0f);
        w.World.StepFor(0.5f);
        Assert.DoesNotContain(w.Player.Children, c => c.Name == "waterBubble(Clone)");
    }

    [Theory]
    [InlineData("run_1", false, "run_2")]
    [InlineData("run_1", true, "run_1")]
    [InlineData("swim", false, "run_1")]
    public void Running_with_the_weapon_put_away_swaps_to_the_run_without_it(string state, bool weaponShown, string after)
    {
        var w = Field();
        var anim = w.Avatar.anim!;
        // The animator plays run_1 in all three rows, so the "swim" row shows that the swap
        // depends on animationName and not on the playing state.
        anim.Play("run_1");
        if (weaponShown) w.Avatar.ShowStick(); else w.Avatar.HideStick();
        var steps = new FootSound { animationName = state };
        steps.OnStateEnter(anim, anim.GetCurrentStateInfo(), 0);
        Assert.Equal(after, anim.GetCurrentStateInfo().name);
        steps.OnStateUpdate(anim, anim.GetCurrentStateInfo(), 0);
        Assert.True(w.Ds.footSoundOn);
    }
}
