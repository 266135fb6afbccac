using System.Globalization;
using System.Numerics;
using System.Text;
using Vezi.Game.Battle;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// Texts built from the game's tables rather than read from one entry: the full explanation of a magic slot and
// the act panel that names what a companion does in a battle.
public partial class UIOperator
{
    /// <summary>
    /// The rich text that explains magic slot <paramref name="slotNum"/> whose inner, middle and outer circles hold
    /// the magic instances <paramref name="id0"/>, <paramref name="id1"/> and <paramref name="id2"/> (the last two
    /// may name no magic). Changes nothing.
    /// </summary>
    public string GetMagicExplain_full(int slotNum, string id0, string id1, string id2)
    {
        var ds = State;
        if (ds == null)
        {
            World.Log.Warn($"magic explanation of slot {slotNum}: '{Obj.Path}' has no DataSet; the text is empty");
            return "";
        }
        string m0 = MagicId(id0), m1 = MagicId(id1), m2 = MagicId(id2);
        int i0 = -1, i1 = -1, i2 = -1;
        for (int i = 0; i < ds.magicStats.Count; i++)
        {
            var id = ds.magicStats[i].ID;
            if (id == m0) i0 = i;
            if (id == m1) i1 = i;
            if (id == m2) i2 = i;
        }

        var sb = new StringBuilder();
        sb.Append("[ ").Append(MagicName(ds, i0, id0)?.name ?? "").Append(" ]\n");
        if (i1 >= 0) sb.Append('+').Append(MagicName(ds, i1, id1)?.name ?? "").Append('(').Append(Num.Text((Power(ds, i1) - 1f) * 100f)).Append("%)\n");
        if (i2 >= 0) sb.Append('+').Append(MagicName(ds, i2, id2)?.name ?? "").Append('(').Append(Num.Text((1f - Power(ds, i2)) * 100f)).Append("%)\n");
        // Filled as the crafting window fills it: a bare "#power" in the slot view tells the player nothing.
        sb.Append('\n').Append(MagicName(ds, i0, id0) != null ? ds.GetMagicExplain(i0) : "").Append("\n\n");

        float power = SlotValue(ds.magicPower, slotNum), before = (uint)slotNum < (uint)ds.oriMagicPower.Length ? ds.oriMagicPower[slotNum] : 0f;
        int mp = (uint)slotNum < (uint)ds.needMPforMagic.Count ? ds.needMPforMagic[slotNum] : 0;
        sb.Append(GetInfoText(InfoTexts.Power)).Append(':').Append(Num.Text(power))
            .Append(GetInfoText(InfoTexts.ColourTag).Replace("cccc", "ffe63c", StringComparison.Ordinal))
            .Append("(+").Append(Num.Text(power - before)).Append(GetInfoText(127)).Append(")</color>\n")
            .Append(GetInfoText(InfoTexts.MpCost)).Append(':').Append(Num.Text(mp)).Append('\n')
            .Append(GetInfoText(InfoTexts.Element)).Append(':').Append(PropertyText(i0 >= 0 ? ds.magicStats[i0].prop : ""));
        return sb.ToString();
    }

    /// <summary>The magic id of an instance: the part before its first "+".</summary>
    private static string MagicId(string instance)
    {
        int plus = instance.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? instance : instance[..plus];
    }

    private magicNameStat? MagicName(DataSet ds, int index, string instance)
    {
        if (index < 0) return null;
        if (index < ds.magicNameStats.Count) return ds.magicNameStats[index];
        World.Log.Warn($"magic '{instance}' has no name record at position {index} of the magic name table; its name is empty");
        return null;
    }

    private float Power(DataSet ds, int index)
    {
        var text = ds.magicStats[index].power;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float p)) return p;
        World.Log.Warn($"magic '{ds.magicStats[index].ID}': power '{text}' is no decimal number; it counts as 1");
        return 1f;
    }

    private float SlotValue(List<float> values, int slot) => (uint)slot < (uint)values.Count ? values[slot] : 0f;

    /// <summary>An element's name in the shown language; "" for one the game does not know.</summary>
    internal string PropertyText(string prop) => prop switch
    {
        MagicProps.Fire => GetInfoText(InfoTexts.Fire),
        MagicProps.Ice => GetInfoText(InfoTexts.Ice),
        MagicProps.Thunder => GetInfoText(InfoTexts.Thunder),
        MagicProps.RecoverHp => GetInfoText(InfoTexts.Recovery),
        MagicProps.None => GetInfoText(InfoTexts.NoElement),
        MagicProps.PowerUp => GetInfoText(InfoTexts.PowerUp),
        MagicProps.SaveMp => GetInfoText(InfoTexts.MpSaving),
        _ => "",
    };

    /// <summary>The distance the act panel stands below its template's place.</summary>
    public const float ActPanelDrop = 135f;

    /// <summary>
    /// Shows the act panel of the companion whose enemy id is <paramref name="id"/> with the act's caption
    /// <paramref name="actName"/> (or ""): its picture, its name and the caption, off the window stack.
    /// </summary>
    public void MakeSubPlayerActPanel(string id, string actName)
    {
        State?.PlaySound("wind_1");
        instPanel = null;
        CreateInstantWindow("patActPanel");
        var panel = instPanel;
        if (panel == null) return;

        var key = SubPlayer.BannerKey(id);
        var name = GetName(key);
        if (name.Length == 0 && State is { } ds)
        {
            foreach (var record in ds.enemyNameStat)
            {
                if (!record.id.Contains(key, StringComparison.Ordinal)) continue;
                name = record.name;
                key = record.id;
                break;
            }
        }
        if (actName.Length > 0) actName = " - " + actName;

        var sub = Sub(panel);
        var image = sub?.Find("Image")?.GetComponent<Image>();
        var text = sub?.Find("Text")?.GetComponent<Text>();
        if (image == null || text == null) World.Log.Warn("act panel 'patActPanel' lacks \"_sub/Image\" with an Image or \"_sub/Text\" with a Text; it shows what it can");
        var spritePath = "Enemy/sprite_" + key;
        if (image != null) image.sprite = World.Resources.Exists<Sprite>(spritePath) ? World.Resources.Load<Sprite>(spritePath) : null;
        if (text != null) text.text = name + actName;
        if (panel.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition -= new Vector2(0f, ActPanelDrop);
        World.Log.Show("window", $"act panel: {name + actName}");
    }
}
