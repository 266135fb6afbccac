using Vezi.Platform;

namespace Vezi.Game.State;

// The three battle magic slots: each slot's power, MP cost and range, worked out from the magic on its rings,
// the player's spirit, HP and MP, and the slot's own multipliers.
public partial class DataSet
{
    /// <summary>The number of battle magic slots.</summary>
    public const int MagicSlotCount = 3;

    /// <summary>
    /// Recomputes slot <paramref name="targetSlotNum"/>: its base power, final power, MP cost and range. The slot
    /// text holds the inner, middle and outer magic joined by ","; the inner one gives the base numbers, the
    /// middle one multiplies power and cost, the outer one the cost again. All in 32-bit floats, in this order,
    /// so that the numbers match the battle's and the editor's.
    /// </summary>
    public void SetMagicSlotStats(int targetSlotNum)
    {
        if (!SlotListsHold(targetSlotNum)) return;
        var parts = magicSlot[targetSlotNum].Split(',');
        string innerId = MagicId(parts[0]);
        int i = GetMagicNum(innerId);
        if (i == -1)
        {
            if (innerId.Length > 0) World.Log.Warn($"magic slot {targetSlotNum}: the inner magic '{innerId}' is not in the magic table; the slot is empty");
            oriMagicPower[targetSlotNum] = 0f;
            magicPower[targetSlotNum] = 0f;
            needMPforMagic[targetSlotNum] = 0;
            return;
        }
        var inner = magicStats[i];
        var power = inner.power.Split(',');
        float spFactor = 0f;
        if (power.Length < 2) World.Log.Warn($"magic '{inner.ID}': power '{inner.power}' has no spirit factor after ','; it counts as 0");
        else spFactor = Number(power[1], inner.ID, "the spirit factor of power", 0f);

        magicTargetRange[targetSlotNum] = innerId.Contains('6') || innerId.Contains('7') ? 1 : 0;

        float powerMul = 1f, costMul = 1f, outerMul = 1f;
        if (parts.Length > 1 && parts[1].Length > 0 && Ring(parts[1], targetSlotNum, "middle") is { } middle)
        {
            powerMul = Number(middle.power, middle.ID, "power", 1f);
            costMul = Number(middle.needMp, middle.ID, "needMp", 1f);
        }
        if (parts.Length > 2 && parts[2].Length > 0 && Ring(parts[2], targetSlotNum, "outer") is { } outer)
            outerMul = Number(outer.power, outer.ID, "power", 1f);

        float basePower;
        if (power[0] != "?") basePower = MathF.Ceiling(Number(power[0], inner.ID, "power", 0f) + MathF.Ceiling(spFactor * sp));
        // The "?" magic grows with what she has left, so its power follows every recomputation.
        else basePower = MathF.Ceiling(12f * sp) + 3f * hp + 4f * mp;
        oriMagicPower[targetSlotNum] = MathF.Floor(basePower);
        magicPower[targetSlotNum] = MathF.Ceiling(powerMul * oriMagicPower[targetSlotNum] * slotPowerEffect[targetSlotNum]);

        if (inner.needMp != "?")
        {
            float needMp = Number(inner.needMp, inner.ID, "needMp", 0f);
            needMPforMagic[targetSlotNum] = (int)MathF.Floor(outerMul * (costMul * needMp) * slotMPeffect[targetSlotNum]);
        }
        else needMPforMagic[targetSlotNum] = (int)MathF.Floor(maxMp);
    }

    /// <summary>Every list the slot is written to holds the slot; a new game configures three entries each.</summary>
    private bool SlotListsHold(int slot)
    {
        if (slot >= 0 && slot < magicSlot.Count && slot < oriMagicPower.Length && slot < magicPower.Count
            && slot < needMPforMagic.Count && slot < magicTargetRange.Count && slot < slotPowerEffect.Length
            && slot < slotMPeffect.Length)
            return true;
        World.Log.Warn($"magic slot {slot}: the slot lists on '{Obj.Path}' do not hold it (magicSlot {magicSlot.Count}, " +
            $"oriMagicPower {oriMagicPower.Length}, magicPower {magicPower.Count}, needMPforMagic {needMPforMagic.Count}, " +
            $"magicTargetRange {magicTargetRange.Count}); the slot is not recomputed");
        return false;
    }

    /// <summary>A copy of a magic is its id, then "+" and its serial.</summary>
    private static string MagicId(string part)
    {
        int plus = part.IndexOf('+');
        return plus < 0 ? part : part[..plus];
    }

    private magicStat? Ring(string part, int slot, string ring)
    {
        var id = MagicId(part);
        int n = GetMagicNum(id);
        if (n >= 0) return magicStats[n];
        World.Log.Warn($"magic slot {slot}: the {ring} magic '{id}' is not in the magic table; it multiplies by 1");
        return null;
    }

    private float Number(string text, string magicId, string what, float fallback)
    {
        if (Num.TryParse(text, out float v)) return v;
        World.Log.Warn($"magic '{magicId}': {what} '{text}' is not a number; it counts as {Num.Text(fallback)}");
        return fallback;
    }
}
