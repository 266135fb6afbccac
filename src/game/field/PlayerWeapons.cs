/*
 * Swaps the weapon model in the heroine's hand and spreads the weapon's effects over two places:
 * multipliers and blade values go into the game state, while sound, effect and strike flags go
 * into this component. SetWeapon does both in one call, and the halves are independent: an id
 * without a model leaves the old one in her hand, yet its effects still apply. The combo reads the
 * strike flags at each hit, so a change of weapon during a combo alters the hits still to come.
 */
using Vezi.Platform;

namespace Vezi.Game.Field;

// The weapon table: each weapon is a fixed row of effects that the battle and the strike combo read. An id
// without a row equips its model with the plain values.
public partial class Player
{
    public const string PlainAttackSound = "punch_1";
    public const string PlainAttackEffect = "attackNormalEffect";

    /// <summary>
    /// A column left out of a row means no such effect; a null Sound or Effect makes SetWeapon fall
    /// back to the plain constants.
    /// </summary>
    private sealed record WeaponRow(
        string Id, float Str, float Sp, float Mp,
        bool Blade = false, bool Growing = false, bool FastMoonCharge = false, float HpCost = 0f, float StrBySp = 0f,
        string? Sound = null, string? Effect = null,
        bool FireHits = false, bool FireBlast = false, bool IceHits = false, bool IceBlast = false, bool MoonBlast = false);

    /// <summary>
    /// Attack6 tests the blasts in the order ice, fire, moon, so a row with two of them would show
    /// only the first.
    /// </summary>
    private static readonly WeaponRow[] Weapons =
    {
        new("moonWand2", 1.1f, 1.1f, 0.9f),
        new("moonWand3", 1.1f, 1.2f, 0.9f, MoonBlast: true),
        new("moonWand4", 1.4f, 1.4f, 1f, FastMoonCharge: true, Sound: "explosion_3", Effect: "moonBlastAttack2", MoonBlast: true),
        new("aruaWand", 0.5f, 1.4f, 1.2f),
        new("fireHeart", 1.4f, 0.8f, 1f, Blade: true, Sound: "fireHeartSwing", Effect: "attackFireEffect", FireHits: true, FireBlast: true),
        new("riviaWeapon", 1.3f, 1.3f, 1f, Blade: true, Growing: true, Sound: "fireout1", Effect: "darkAttack"),
        new("justiceSword", 1.25f, 0.8f, 1f, Blade: true, Growing: true, Sound: "swording_2"),
        new("nightmareSword", 3.6f, 0.8f, 1f, Blade: true, HpCost: 0.05f, Sound: "fireout1", Effect: "darkAttack"),
        new("durokGlove", 2f, 1.3f, 1f, StrBySp: 1f, Sound: "explosion_3", Effect: "meteoExplosion"),
        new("iceHammer", 1.3f, 0.9f, 1f, Blade: true, Sound: "explosion_3", Effect: "attackIceEffect", IceHits: true, IceBlast: true),
    };

    /// <summary>
    /// Equips weapon <paramref name="s"/>: its model "Character/weapon/" + id takes the place of the one in her
    /// hand (hidden at home), and its row of effects is written into the game state and this component.
    /// </summary>
    public void SetWeapon(string s)
    {
        SetStart();
        var ds = dataSet;
        var template = World.Resources.Load<Template>("Character/weapon/" + s);
        if (template == null) World.Log.Warn($"weapon '{s}' has no model; the one in her hand stays");
        else
        {
            // A model already being removed counts as none, so the new one does not take its
            // placement or parent from it.
            var old = stick != null && !stick.IsRemoving ? stick : null;
            if (old == null) World.Log.Warn($"player '{Obj.Path}' holds no weapon model (\"stick\"); weapon '{s}' hangs at her root");
            var model = World.Instantiate(template, old?.Position ?? Obj.Position, old?.Rotation ?? Obj.Rotation, old?.Parent ?? Obj);
            model.Name = "stick";
            if (old != null)
            {
                // The new model already bears the name "stick", so the old one gives it up before
                // it goes.
                old.Name = "trash";
                Destroy(old);
            }
            stick = model;
            if (ds != null)
            {
                ds.stickObj = model;
                if (ds.nowHome) HideStick();
            }
        }

        var row = FindWeapon(s);
        // Each value is written even without a row, so nothing lingers: from nightmareSword to an
        // unknown id, weaponStrEffect falls from 3.6 to 1 and bladeHPMinus from 0.05 to 0.
        if (ds != null)
        {
            ds.weapon = s;
            ds.weaponStrEffect = row?.Str ?? 1f;
            ds.weaponStrBySPEffect = row?.StrBySp ?? 0f;
            ds.weaponSpEffect = row?.Sp ?? 1f;
            ds.weaponMpEffect = row?.Mp ?? 1f;
            ds.weaponNightMpEffect = 1f;
            ds.bladeMode = row?.Blade ?? false;
            ds.growingSword = row?.Growing ?? false;
            ds.bladeHPMinus = row?.HpCost ?? 0f;
            ds.fastMoonCharge = row?.FastMoonCharge ?? false;
        }
        attackSound = row?.Sound ?? PlainAttackSound;
        attackEffect = row?.Effect ?? PlainAttackEffect;
        fireAttack = row?.FireHits ?? false;
        iceAttack = row?.IceHits ?? false;
        finalAttackBlast = row?.FireBlast ?? false;
        iceAttackBlast = row?.IceBlast ?? false;
        moonAttackBlast = row?.MoonBlast ?? false;
        World.Log.Info("player", $"weapon {s}");
    }

    /// <summary>
    /// The match is exact and case-sensitive: "IceHammer" finds no row and gets null.
    /// </summary>
    private static WeaponRow? FindWeapon(string id)
    {
        foreach (var w in Weapons)
            if (w.Id == id) return w;
        return null;
    }
}
