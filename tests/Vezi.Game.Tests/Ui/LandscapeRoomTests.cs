/*
 * Taps through the room objects of three houses on each screen in LandscapeShapes.All and checks
 * what each tap brings up. Rooms crosses shapes with houses, and the theory starts a fresh world
 * for each pair. Within a case the objects share that world, so the loop brings the room back to
 * rest before the next tap. Problems are gathered in a list and asserted once at the end, so a
 * single run reports all of them.
 */
using Vezi.Game.Home;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.Ui;

/// <summary>Every house's room within reach on every landscape shape: each room object a tap reaches, and its name label on the screen.</summary>
public class LandscapeRoomTests
{
    public static TheoryData<string, int, int, string> Rooms()
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var (shape, w, h) in LandscapeShapes.All)
            foreach (var house in new[] { "VeziHouse_cave", "VeziHouse_ice", "VeziHouse_late" })
                data.Add(shape, w, h, house);
        return data;
    }

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Rooms))]
    public async Task Every_room_object_answers_a_tap_where_it_is_drawn_and_its_name_label_lies_on_the_screen(string shape, int width, int height, string house)
    {
        await Task.Yield();
        var world = Start(width: width, height: height);
        world.Enter(house);
        var home = world.Find("homeEvent")!.GetComponent<HomeEvent>()!;
        Assert.True(world.StepUntil(() => home.AtRest && !UiOf(world).panelList.Exists(p => p is { IsRemoved: false }), 20f), $"{house} never comes to rest");
        var room = new List<SceneObject>();
        world.FindWithTag("RoomObject", room);
        Assert.NotEmpty(room);
        var found = new List<string>();
        // ToList fixes the set before the first tap, so an object that a tap shows or hides does
        // not change what is walked.
        foreach (var o in room.Where(o => o.ActiveInHierarchy).ToList())
        {
            if (Looking.PointOn(world, o) is not { } at)
            {
                found.Add($"{o.Name}: no tap on the screen reaches it");
                continue;
            }
            world.Input.QueueTap(at);
            world.StepFor(0.1f);
            var label = world.Find("roomObjectNamePanel");
            if (label != null)
                found.AddRange(ScreenLayout.Measure(label, width, height).Select(f => $"{o.Name}'s name label: {f.At.Name} {f.What}: {f.Detail}"));
            // Back to the room at rest for the next: what the tap opened closes.
            for (int i = 0; i < 20 && !(home.AtRest && !UiOf(world).panelList.Exists(p => p is { IsRemoved: false })); i++)
            {
                // Time runs first, then the last panel still open is closed, for at most 20 rounds
                // of half a second, so a room that never settles cannot hang the test.
                world.StepFor(0.5f);
                if (UiOf(world).panelList.LastOrDefault(p => p is { IsRemoved: false }) is { } window) UiOf(world).CloseWindow(window);
            }
            // A label left over would be found by the next object's Find and measured as its own.
            if (label != null && !label.IsRemoved) UIOperator.Discard(label);
            world.StepFor(0.5f);
        }
        Assert.True(found.Count == 0, $"{house} at {shape} ({width}x{height}):\n" + string.Join("\n", found));
    }
}
