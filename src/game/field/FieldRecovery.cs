using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A magic slot cast on the field, outside a battle: only a recovery slot acts, and only when the MP suffices and
/// HP is below its maximum; any other choice only says why.
/// </summary>
internal static class FieldRecovery
{
    /// <summary>The field recovery's holder of the field, kept while the window it was cast from stays open.</summary>
    public const string Holder = "field magic";

    /// <summary>Casts slot <paramref name="slot"/> for <paramref name="window"/>, which owns the hold it takes.</summary>
    public static void Cast(Component window, DataSet ds, UIOperator ui, EventOperator? eo, int slot)
    {
        string text = MagicSlotText.Of(ds, slot);
        int need = MagicSlotText.Need(ds, slot);
        if (!text.Contains('r')) ui.ShowInfoText(64, true);
        else if (ds.mp < need) ui.ShowInfoText(InfoTexts.NotEnoughMp, true);
        else if (ds.hp >= ds.maxHp) ui.ShowInfoText(InfoTexts.HpAlreadyFull, true);
        else
        {
            float power = MagicSlotText.Power(ds, slot);
            ds.mp -= need;
            // Held as long as the window is open (the center menu it was opened from holds the field as well).
            eo?.Holds.Take(window, Holder);
            ds.PlaySound("magicCircle_1");
            // The message names what was restored: at the cap that is less than the spell's power.
            float before = ds.hp;
            ds.hp = MathF.Min(ds.hp + power, ds.maxHp);
            var restored = Num.Text(ds.hp - before);
            ui.playUI?.SetHpBar();
            ui.ShowInstantInfoWindow(InfoTexts.HpRecovered, "#power", restored);
            window.World.Log.Show("field", "vezi heals " + restored + " by magic");
        }
    }
}
