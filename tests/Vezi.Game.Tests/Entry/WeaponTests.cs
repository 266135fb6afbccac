/*
 * Checks what Player.SetWeapon does for a weapon id: it writes a row of numbers and flags to the
 * DataSet and the Player, and swaps the model in her hand. Table holds the expected rows as
 * changes to Plain, and Read gathers the same values from both objects into a Values record, so
 * one comparison covers the row. Field enters a scene whose resources have one more model, branch,
 * which the weapon table does not know. The other tests cover the equipping done by the scene's
 * entry, a home, where the model is hidden, and an id that has no model.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Field;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Entry;

public class WeaponTests
{
    /// <summary>Every value a weapon writes, in one comparable record.</summary>
    public sealed record Values(
        float Str, float StrBySp, float Sp, float Mp, float NightMp, bool Blade, bool Growing, float HpCost, bool FastMoon,
        string Sound, string Effect, bool FireHits, bool FireBlast, bool IceHits, bool IceBlast, bool MoonBlast);

    /// <summary>
    /// The values of a weapon without a row of its own, and the base from which the other rows are
    /// built, so a change here moves the expectations of all the rows that do not name that value.
    /// </summary>
    private static readonly Values Plain = new(1f, 0f, 1f, 1f, 1f, false, false, 0f, false, "punch_1", "attackNormalEffect", false, false, false, false, false);

    /// <summary>
    /// A row names just what differs from Plain. For moonWand2 that is 1.1, 1.1 and 0.9, and the
    /// comparison still demands punch_1, attackNormalEffect and every flag off.
    /// </summary>
    public static TheoryData<string, Values> Table() => new()
    {
        { "original", Plain },
        { "moonWand2", Plain with { Str = 1.1f, Sp = 1.1f, Mp = 0.9f } },
        { "moonWand3", Plain with { Str = 1.1f, Sp = 1.2f, Mp = 0.9f, MoonBlast = true } },
        { "moonWand4", Plain with { Str = 1.4f, Sp = 1.4f, FastMoon = true, Sound = "explosion_3", Effect = "moonBlastAttack2", MoonBlast = true } },
        { "aruaWand", Plain with { Str = 0.5f, Sp = 1.4f, Mp = 1.2f } },
        { "fireHeart", Plain with { Str = 1.4f, Sp = 0.8f, Blade = true, Sound = "fireHeartSwing", Effect = "attackFireEffect", FireHits = true, FireBlast = true } },
        { "riviaWeapon", Plain with { Str = 1.3f, Sp = 1.3f, Blade = true, Growing = true, Sound = "fireout1", Effect = "darkAttack" } },
        { "justiceSword", Plain with { Str = 1.25f, Sp = 0.8f, Blade = true, Growing = true, Sound = "swording_2" } },
        { "nightmareSword", Plain with { Str = 3.6f, Sp = 0.8f, Blade = true, HpCost = 0.05f, Sound = "fireout1", Effect = "darkAttack" } },
        { "durokGlove", Plain with { Str = 2f, StrBySp = 1f, Sp = 1.3f, Sound = "explosion_3", Effect = "meteoExplosion" } },
        { "iceHammer", Plain with { Str = 1.3f, Sp = 0.9f, Blade = true, Sound = "explosion_3", Effect = "attackIceEffect", IceHits = true, IceBlast = true } },
        { "branch", Plain }, // a model without a row of the table
    };

    /// <summary>
    /// The arguments are positional and must keep the record's order. Many neighbours share a type,
    /// so two swapped floats or bools would compile and compare the wrong values.
    /// </summary>
    private static Values Read(DataSet d, Player p) => new(
        d.weaponStrEffect, d.weaponStrBySPEffect, d.weaponSpEffect, d.weaponMpEffect, d.weaponNightMpEffect, d.bladeMode, d.growingSword,
        d.bladeHPMinus, d.fastMoonCharge, p.attackSound, p.attackEffect, p.fireAttack, p.finalAttackBlast, p.iceAttack, p.iceAttackBlast, p.moonAttackBlast);

    private static EntryWorld Field()
    {
        // The branch template has a renderer and no material, enough for SetWeapon to find a model
        // while its id has no row. That is why the material check below leaves it out.
        var w = Create(new[] { new SceneSpec("Forest") }, "", 720,
            ("resources/Character/weapon/branch.template.json", "{\"name\":\"branch\",\"components\":[{\"type\":\"MeshRenderer\"}]}"));
        w.Enter("Forest");
        return w;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_weapon_puts_its_model_in_her_hand_and_writes_its_row(string id, Values expected)
    {
        var w = Field();
        var p = w.Avatar;
        // Start from the values of another row, so that every plain value must be written back.
        p.SetWeapon(id switch { "nightmareSword" => "fireHeart", "iceHammer" => "moonWand4", _ => "nightmareSword" });
        // Removal is completed by a frame step, so the model the entry put in her hand is cleared
        // here and does not mix with the swap under test.
        w.World.StepFrames();
        var old = p.stick!;
        var hand = old.Parent!;

        p.SetWeapon(id);
        Assert.Equal(expected, Read(w.Ds, p));
        Assert.Equal(id, w.Ds.weapon);
        var model = p.stick!;
        Assert.NotSame(old, model);
        // The old model is renamed at once because it stays in the hand until the next frame. Were
        // both called "stick", a lookup by name could return the one about to go.
        Assert.Equal(("stick", "trash"), (model.Name, old.Name));
        Assert.Same(hand, model.Parent);
        Assert.Equal(old.Position, model.Position);
        // Both the player and the state refer to the model, and both must change together or one
        // would point at a removed object.
        Assert.Same(model, w.Ds.stickObj);
        Assert.True(model.GetComponent<MeshRenderer>()!.Enabled);
        if (id != "branch") Assert.Equal(id, model.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        w.World.StepFrames();
        Assert.True(old.IsRemoved);
        Assert.Same(model, hand.Find("stick"));
    }

    [Fact]
    public void The_scene_entry_equips_the_weapon_of_the_state()
    {
        var w = Create("Forest");
        // The id is set before Enter, since the entry equips what the state names at that moment.
        w.Ds.weapon = "iceHammer";
        w.Enter("Forest");
        Assert.Equal(Table().Single(r => (string)r[0] == "iceHammer")[1], Read(w.Ds, w.Avatar));
        Assert.Equal("iceHammer", w.Avatar.stick!.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        Assert.Same(w.Avatar.stick, w.Ds.stickObj);
    }

    [Fact]
    public void At_home_the_new_model_is_hidden_at_once()
    {
        var w = Field();
        w.Ds.nowHome = true;
        w.Avatar.SetWeapon("moonWand2");
        Assert.False(w.Avatar.stick!.GetComponent<MeshRenderer>()!.Enabled);
        // At home the model exists but the state keeps no reference to it, unlike in the field.
        // The weapon's numbers are written all the same, as the 1.1 below shows.
        Assert.Null(w.Ds.stickObj);
        Assert.Equal(1.1f, w.Ds.weaponStrEffect);
    }

    [Fact]
    public void A_weapon_without_a_model_keeps_the_one_in_her_hand_and_takes_the_plain_values()
    {
        var w = Field();
        // Starting from moonWand4 makes the plain values mean something: its 1.4, its fast charge
        // and its moon blast all have to be written back.
        w.Avatar.SetWeapon("moonWand4");
        var model = w.Avatar.stick;
        w.Avatar.SetWeapon("ghostBlade");
        Assert.Same(model, w.Avatar.stick);
        Assert.Equal(Plain, Read(w.Ds, w.Avatar));
        // The id is stored even though nothing could be loaded, so the state's weapon and the
        // visible model can differ after this call.
        Assert.Equal("ghostBlade", w.Ds.weapon);
        Assert.Contains(w.Warnings, m => m.Contains("Character/weapon/ghostBlade", StringComparison.Ordinal));
    }
}
