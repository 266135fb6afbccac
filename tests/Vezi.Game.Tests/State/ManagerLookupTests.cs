/*
 * Checks that Manager.Object and Manager.Get agree with a fresh lookup by name, whatever has
 * happened to the manager object since they last answered. Each case enters the field scene, asks
 * once, applies one change and asks again, with world.Find as the measure. Two further tests cover
 * the cost of repeated calls and the warning for a component that the manager lacks.
 */
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

public class ManagerLookupTests
{
    /// <summary>
    /// Title and Field each bring a manager copy of their own, while Empty holds just a ground
    /// object, so a case can load a scene that offers no second manager.
    /// </summary>
    private static World TitleAndField()
    {
        var pack = StateWorlds.Pack(
            ("Title", StateWorlds.ManagerObject("\"titleMode\":true,\"gold\":1,\"switchList\":" + StateWorlds.Switches(306))),
            ("Field", StateWorlds.ManagerObject("\"gold\":2,\"switchList\":" + StateWorlds.Switches(306))),
            ("Empty", "{\"name\":\"ground\"}"));
        return Hosts.World(pack);
    }

    /// <summary>
    /// Evaluated on access, so Cases, declared further down, is already filled when its keys are
    /// read. The theory receives names alone and the test looks up the delegates itself.
    /// </summary>
    public static TheoryData<string> Changes => new(Cases.Keys);

    // Each case runs after the field scene is entered and the accessor has answered once; "running" is the
    // manager it answered then, "none" no manager, "another" a manager object other than the running one.
    private static readonly Dictionary<string, (Action<World, SceneObject> change, string answer)> Cases = new()
    {
        ["a field scene's copy gives way to the running manager"] = ((w, _) => w.Enter("Field"), "running"),
        ["the title scene's copy replaces the running manager"] = ((w, _) => w.Enter("Title"), "another"),
        ["a scene load without a copy keeps the running manager"] = ((w, _) => w.Enter("Empty"), "running"),
        ["renamed"] = ((_, m) => m.Name = "trash", "none"),
        ["removed"] = ((w, m) => { w.Destroy(m); w.StepFrames(); }, "none"),
        ["deactivated"] = ((_, m) => m.SetActive(false), "none"),
        ["deactivated and reactivated"] = ((w, m) => { m.SetActive(false); _ = Manager.Object(w); m.SetActive(true); }, "running"),
        ["another copy made while the running one is off"] = ((w, m) =>
        {
            // Asking while the manager is off makes the accessor answer "none" once, so the object
            // created next must be found in spite of that earlier answer.
            m.SetActive(false);
            _ = Manager.Object(w);
            w.CreateObject(DataSet.ManagerName);
        }, "another"),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_manager_is_looked_up_again_after_every_change_a_lookup_by_name_sees(string change)
    {
        var (act, answer) = Cases[change];
        var world = TitleAndField();
        world.Enter("Field");
        // The call matters as much as its result: it gives the accessor an earlier answer, which
        // the change may then make stale.
        var running = Manager.Object(world)!;
        Assert.Same(world.Find(DataSet.ManagerName), running);

        act(world, running);

        var found = Manager.Object(world);
        // Holds for the "none" cases too, where both sides must be null.
        Assert.Same(world.Find(DataSet.ManagerName), found);
        Assert.Same(found?.GetComponent<DataSet>(), Manager.Get<DataSet>(world));
        switch (answer)
        {
            case "running": Assert.Same(running, found); break;
            case "none": Assert.Null(found); break;
            default: Assert.True(found != null && found != running); break;
        }
    }

    [Fact]
    public void Asking_again_and_again_in_a_steady_world_allocates_nothing()
    {
        var world = TitleAndField();
        world.Enter("Field");
        // One call before the measurement, so that work done on first use is not counted.
        _ = Manager.Get<DataSet>(world, "probe");

        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 1000; i++) _ = Manager.Get<DataSet>(world, "probe");
        }));
    }

    [Fact]
    public void A_missing_service_warns_with_the_askers_name()
    {
        var world = TitleAndField();
        world.Enter("Field");

        // The manager is there but carries no Text, so the answer is null and the warning must
        // name both the asker and the missing type.
        Assert.Null(Manager.Get<Text>(world, "probe 'x'"));
        Assert.Contains("probe 'x': no \"SystemManager\" with a Text", StateWorlds.Warnings(world));
    }
}
