/*
 * Checks how a HuntEvent spawner becomes an Animal, and how that animal flees, is caught by the
 * player or is bitten by her pet. Field enters a Forest scene that contains the spawner and waits
 * until the animal is awake; AnimalAt then finds it by name, and Put moves the player and steps
 * the world. Catches need an order of calls: hold the field, put her beside the animal, release,
 * step. Results are read from the animal's flags, the item count, the audio events and the logged
 * ui lines.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Field;

public class HuntTests
{
    private static string Spawner(string name, string at, string item = "rabitMeat") =>
        $"{{\"name\": \"{name}\", \"position\": \"{at}\", \"components\": [{{\"type\": \"HuntEvent\", \"animalNum\": \"1\", \"itemID\": \"{item}\"}}]}}";

    /// <summary>
    /// The start position goes in before Enter, so she is in place when the animal wakes. A start
    /// within three units of the spawner could set off a reaction during the wait.
    /// </summary>
    private static EntryWorld Field(string extra, Vector3 her)
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra: extra) });
        w.Ds.iniStartPos = $"{her.X},{her.Y},{her.Z}";
        w.Enter("Forest");
        w.World.StepFor(1.2f); // the animal wakes after a second
        return w;
    }

    /// <summary>
    /// The name is the spawn point's x and z times ten, one after the other: (5, 5) gives
    /// animal_5050, (5, 0) gives animal_500. Nothing separates the numbers, so two places can share
    /// a name.
    /// </summary>
    private static Animal AnimalAt(EntryWorld w, int x10, int z10) => w.World.Find($"animal_{x10}{z10}")!.GetComponent<Animal>()!;

    private static void Put(EntryWorld w, Vector3 at)
    {
        w.Avatar.agent!.Warp(at);
        w.World.StepFrames();
    }

    [Fact]
    public void A_spawner_places_its_animal_once_and_goes()
    {
        var w = Field(Spawner("hunt", "5,0,5"), new Vector3(-5, 0, -5));
        Assert.Null(w.World.Find("hunt"));
        var animal = AnimalAt(w, 50, 50);
        Assert.Equal(("Animal", "rabitMeat", true), (animal.Obj.Tag, animal.itemID, animal.setting));
        var capsule = animal.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.3f, 1f), (capsule.radius, capsule.height));
        Assert.True(animal.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(animal.GetComponent<Rigidbody>()!.useGravity);
        Assert.Equal(2.5f, animal.agent!.speed);
        var legacy = animal.GetComponent<LegacyAnimation>()!;
        Assert.True(legacy.IsPlaying("run"));
        Assert.Equal(1.4f, legacy["run"]!.speed);
        // More than a second has passed since entering, so a spawner that kept placing animals
        // would show here.
        Assert.Single(w.World.Roots, o => o.Name.StartsWith("animal_", StringComparison.Ordinal));
    }

    [Fact]
    public void Coming_within_three_it_starts_runs_two_units_away_turns_to_her_and_later_goes_home()
    {
        var w = Field(Spawner("hunt", "5,0,0"), new Vector3(0, 0, 0));
        var animal = AnimalAt(w, 50, 0);
        // She stands 2.5 units west of the animal at x = 5, inside the three, so it runs east: 5 +
        // 2 = 7.
        Put(w, new Vector3(2.5f, 0, 0));
        Assert.True(animal.running);
        Assert.Contains("animal_500 shows Surprised", w.Lines("ui"));
        Assert.Equal(new Vector3(7, 0, 0), animal.agent!.destination);

        Assert.True(w.World.StepUntil(() => !animal.running, 3f));
        Assert.Equal(new Vector3(7, 0, 0), animal.Obj.Position);
        Assert.Equal(270f, animal.Obj.EulerAngles.Y, 1); // facing her, to the west
        // chased again: two more units, four from home now
        Put(w, new Vector3(4.5f, 0, 0));
        Assert.True(w.World.StepUntil(() => !animal.running, 3f));
        Assert.Equal(new Vector3(9, 0, 0), animal.Obj.Position);
        Assert.Single(w.Lines("ui"), l => l.EndsWith("Surprised", StringComparison.Ordinal)); // once in three seconds
        Put(w, new Vector3(-3, 0, 0));
        // With her 12 units off, it turns back after about two seconds. Home is the spawn point at
        // x = 5, not x = 7, where the last flight began.
        w.World.StepFor(2.1f);
        Assert.True(animal.reseting);
        Assert.Equal(new Vector3(5, 0, 0), animal.agent.destination);
        Assert.True(w.World.StepUntil(() => !animal.reseting, 3f));
        Assert.Equal(new Vector3(5, 0, 0), animal.Obj.Position);
    }

    [Fact]
    public void Caught_on_foot_she_strikes_it_falls_half_a_second_later_and_its_item_pops_up_a_second_after()
    {
        var w = Field(Spawner("hunt", "5,0,0"), new Vector3(0, 0, 0));
        var animal = AnimalAt(w, 50, 0);
        w.Events.HoldField(true); // no flight while she walks up to it
        Put(w, new Vector3(4.5f, 0, 0));
        w.Events.HoldField(false);
        int meat = w.Ds.CountItem("rabitMeat");
        // The first frame after the release begins the catch: the dying flag and her strike come
        // at once, but the item is counted only when the animal falls.
        w.World.StepFrames();
        Assert.True(animal.dying);
        Assert.Equal("attack_1", w.Ds.nowAnimationName);
        Assert.Equal(90f, w.Player.EulerAngles.Y, 1);
        Assert.Equal(meat, w.Ds.CountItem("rabitMeat"));

        w.World.StepFor(0.5f);
        Assert.Equal(meat + 1, w.Ds.CountItem("rabitMeat"));
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "lightPunch");
        Assert.True(animal.GetComponent<LegacyAnimation>()!.IsPlaying("lose"));
        Assert.False(animal.GetComponent<CapsuleCollider>()!.Enabled);
        // Now 0.9 seconds into the catch: the cry has sounded, the pop-up is still to come. The
        // next 0.6 lead to 1.5, half a second to the fall plus one to the pop-up.
        w.World.StepFor(0.4f);
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "rabbitCry");
        Assert.DoesNotContain(w.Lines("ui"), l => l.StartsWith("item pop-up", StringComparison.Ordinal));
        w.World.StepFor(0.6f);
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "getSound_1");
        Assert.Contains("item pop-up rabitMeat over animal_500", w.Lines("ui"));
        Assert.False(animal.Enabled);
    }

    [Fact]
    public void Caught_from_a_mount_it_falls_at_once()
    {
        var w = Field(Spawner("hunt", "5,0,0"), new Vector3(0, 0, 0));
        // A mount without a bite (the demo's gray wolf bites what comes near).
        w.Ds.nowAnimalName = "turtle-swim-pat";
        w.Avatar.SetAnimal();
        var animal = AnimalAt(w, 50, 0);
        int meat = w.Ds.CountItem("rabitMeat");
        w.Events.HoldField(true);
        Put(w, new Vector3(4.5f, 0, 0));
        w.Events.HoldField(false);
        w.World.StepFrames();
        // One frame after the release the meat is already counted; on foot the number would still
        // be the old one.
        Assert.Equal(meat + 1, w.Ds.CountItem("rabitMeat"));
        Assert.NotEqual("attack_1", w.Ds.nowAnimationName);
    }

    [Fact]
    public void While_an_event_runs_or_after_a_lost_battle_animals_neither_flee_nor_fall()
    {
        var w = Field(Spawner("hunt", "5,0,0"), new Vector3(0, 0, 0));
        var animal = AnimalAt(w, 50, 0);
        w.Events.HoldField(true);
        Put(w, new Vector3(4.5f, 0, 0));
        w.World.StepFor(0.5f);
        Assert.False(animal.running || animal.dying);
        w.Events.HoldField(false);
        // Set before another frame runs: with the hold gone and her half a unit away, a step in
        // between would start the catch. From here the lost battle alone keeps the animal still.
        w.Ds.lose = true;
        w.World.StepFor(0.5f);
        Assert.False(animal.running || animal.dying);
    }

    [Fact]
    public void Of_two_animals_with_one_name_catching_one_leaves_the_other()
    {
        // (5.5, 0) and (0.5, 5) both read "animal_550"
        var w = Field(Spawner("huntA", "5.5,0,0") + "," + Spawner("huntB", "0.5,0,5"), new Vector3(-4, 0, -4));
        // Gathered from the roots because a search by name could not tell the two apart.
        var both = w.World.Roots.Where(o => o.Name == "animal_550").Select(o => o.GetComponent<Animal>()!).ToList();
        Assert.Equal(2, both.Count);
        var near = both.Single(a => a.Obj.Position.Z == 0f);
        var far = both.Single(a => a != near);
        w.Events.HoldField(true);
        // Half a unit from the near animal and about 6.7 from the far one, so just one is in
        // reach.
        Put(w, new Vector3(5f, 0, 0));
        w.Events.HoldField(false);
        // Covers the whole catch of 1.5 seconds, so a late step that picked its animal by name
        // could be seen on the far one.
        w.World.StepFor(1.6f);
        Assert.True(near.dying);
        Assert.False(far.dying || far.running);
        Assert.True(far.Enabled);
    }

    [Fact]
    public void A_hunting_pets_bite_fells_an_animal_without_its_item_once_a_second_and_never_during_events()
    {
        const string Biter = """
            {"name": "biter", "components": [{"type": "LegacyAnimation", "clips": ["Enemy/Anim/idle", "Enemy/Anim/attack"]}],
             "children": [{"name": "mouth", "components": [{"type": "BoxCollider", "isTrigger": true, "size": "1,1,1", "center": "0,0.5,0"},
                                                             {"type": "Beast", "master": ""}]}]}
            """;
        // The resource is named biter-pat like the nowAnimalName set below, from which SetAnimal
        // makes the pet. The player stays over 12 units from the animal, so she cannot be the one
        // who fells it.
        var w = Create(new[] { new SceneSpec("Forest", Extra: Spawner("hunt", "5,0,0")) }, "", 720, ("resources/Enemy/biter-pat.template.json", Biter));
        w.Ds.iniStartPos = "-6,0,-6";
        w.Enter("Forest");
        w.World.StepFor(1.2f);
        var animal = AnimalAt(w, 50, 0);
        w.Ds.nowAnimalName = "biter-pat";
        w.Avatar.SetAnimal();
        var pet = w.Avatar.patObj!;
        var mouth = pet.Find("mouth")!.GetComponent<Beast>()!;
        // The pet exists only after SetAnimal, so its mouth gets its master here, before the next
        // frame runs.
        mouth.master = pet;
        int meat = w.Ds.CountItem("rabitMeat");

        w.Events.HoldField(true);
        w.World.StepFrames();
        Assert.False(pet.Find("mouth")!.GetComponent<BoxCollider>()!.Enabled);
        w.Events.HoldField(false);
        // The mouth's box reaches half a unit each way, so from z = 0.5 its edge comes to z = 0,
        // inside the animal's capsule of radius 0.3.
        pet.GetComponent<NavMeshAgent>()!.Warp(new Vector3(5, 0, 0.5f));
        w.World.StepFrames(2);
        Assert.True(mouth.bite);
        Assert.True(animal.dying);
        Assert.True(pet.GetComponent<LegacyAnimation>()!.IsPlaying("attack"));
        Assert.False(animal.GetComponent<CapsuleCollider>()!.Enabled);
        w.World.StepFor(0.5f);
        Assert.Equal(meat, w.Ds.CountItem("rabitMeat"));
        Assert.True(animal.GetComponent<LegacyAnimation>()!.IsPlaying("lose"));
        Assert.Equal(0f, animal.agent!.speed);
        Assert.True(animal.Enabled);
        // About 1.1 seconds after the bite, past the second for which the flag stays up.
        w.World.StepFor(0.6f);
        Assert.False(mouth.bite);
    }

    [Theory]
    [InlineData(false, 1, true)]   // the catch's own meat completes what the pot lesson needs
    [InlineData(true, 1, false)]   // the lesson was had
    [InlineData(false, 0, false)]  // one leaf short
    public void A_catch_that_completes_the_first_recipe_brings_the_pot_lesson(bool learnt, int leaves, bool lesson)
    {
        var w = Field(Spawner("hunt", "5,0,0"), new Vector3(0, 0, 0));
        // The leaves argument is no count but picks the entry: 1 gives RuaLeaf+2, 0 gives plain
        // RuaLeaf. The list holds no meat, so that has to come from the catch.
        w.Ds.myItemList = new List<string> { leaves == 1 ? "RuaLeaf+2" : "RuaLeaf" };
        w.Ds.switchList[11] = learnt;
        w.Events.HoldField(true);
        Put(w, new Vector3(4.5f, 0, 0));
        w.Events.HoldField(false);
        w.World.StepFor(1.6f);
        Assert.Equal(lesson, w.World.Find("tuto1(Clone)") != null);
    }

    [Fact]
    public void A_sea_animal_is_tagged_for_the_sea()
    {
        // Written out because Spawner cannot set swim, the field tested here; the animal made
        // without it is tagged Animal.
        var w = Field("""{"name": "hunt", "position": "5,0,5", "components": [{"type": "HuntEvent", "animalNum": "2", "itemID": "boarMeat", "swim": true}]}""",
            new Vector3(-5, 0, -5));
        Assert.Equal("SeaAnimal", AnimalAt(w, 50, 50).Obj.Tag);
    }
}
