using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

// Using an item from the info window: its effect tags change the game state, then the place decides what follows
// (at home, in a running battle, where it takes the turn, or on the field).
public partial class ItemBoxPanel
{
    private static readonly Dictionary<string, string[]> BookRecipes = new()
    {
        ["magicBook1"] = new[] { "m#innc3t", "m#innc4t", "m#innc5t", "m#innc6t" },
        ["magicBook2"] = new[] { "m#innc4f", "m#innc5f", "m#innc6f" },
        ["magicBook3"] = new[] { "m#innc2r", "m#midc4k", "m#outc4k", "m#outc5k" },
        ["magicBook4"] = new[] { "wing2", "cenlights", "tang3" },
        ["magicBook5"] = new[] { "purding", "rainbowPudding", "turtleTang", "superPudding" },
        ["magicBook6"] = new[] { "moonWand4", "m#innc7i" },
        ["oldMagicBook"] = new[] { "jirconiaJunior-pat", "bigDarkStone", "pureSpiritStone", "m#innc7f", "m#innc7t", "m#midc6k" },
        ["oldMagicBook2"] = new[] { "m#innc7n" },
        ["clearBook"] = new[] { "pureSpellStone", "justiceSword", "nightmareSword" },
    };

    /// <summary>The recipes each magic book teaches, by the book's item id.</summary>
    internal static IReadOnlyDictionary<string, string[]> Books => BookRecipes;

    private static readonly Dictionary<string, int> BookTexts = new()
    {
        ["magicBook1"] = 234, ["magicBook2"] = 233, ["magicBook3"] = 298, ["magicBook4"] = 236, ["magicBook5"] = 237,
        ["magicBook6"] = 378, ["oldMagicBook"] = 314, ["oldMagicBook2"] = 488, ["clearBook"] = 376,
    };

    private bool InBattle => bs != null && bs.battleStart;

    [Does("uses an item")]
    public void UseItem()
    {
        if (dataSet == null || ui == null) return;
        var ds = dataSet;
        var record = ds.itemInfo.Find(r => r.id == nowTargetID);
        var tags = record == null || record.type.Length == 0 ? Array.Empty<string>() : record.type.Split(',');
        float p = record != null && Num.TryParse(record.power, out float power) ? power : 0f;
        bool applied = false, messageShown = false, kept = false;
        if (ds.CountItem(nowTargetID) < 1) ui.ShowInfoWindow(117);
        else
        {
            foreach (var tag in tags)
                Apply(tag, p, ref applied, ref messageShown, ref kept);
        }
        var how = applied ? kept ? "applied, kept" : "applied" : "nothing applied";
        World.Log.Show("menus", $"use {nowTargetID}: " + how, $"use {dataSet.Words(nowTargetID)}: " + how);
        // The same refusal wherever the item is used: a general "nothing happened" unless an effect said why.
        if (!applied)
        {
            if (!messageShown) ui.ShowInfoText(119, true);
            SubEventCheck(nowTargetID);
            return;
        }

        if (ds.nowHome)
        {
            if (!kept)
            {
                int remaining = Consume();
                if (remaining <= 0) Lock(nowInfoPanel?.Find(nowInfoPanel.Name + "_sub/button_use") ?? World.Find("button_use"));
            }
        }
        else if (InBattle)
        {
            bs!.SetPlayerBar();
            ui.playUI?.SetHpBar();
            if (!kept) Consume();
            bs.ItemUsed(Obj);
        }
        else
        {
            ui.playUI?.SetHpBar();
            if (!kept) Consume();
        }
        ds.SetMagicSlotStats(0);
        ds.SetMagicSlotStats(1);
        ds.SetMagicSlotStats(2);
        if (statItem) SetStatPanel();
        SubEventCheck(nowTargetID);
    }

    /// <summary>Takes one copy and shows the count left on the name line.</summary>
    private int Consume()
    {
        int remaining = Math.Max(0, dataSet!.RemoveItem(nowTargetID, 1));
        if (nameText != null) nameText.text = nameInfoText.Replace("#num", Num.Text(remaining), StringComparison.Ordinal);
        World.Log.Show("menus", $"{nowTargetID} left: {Num.Text(remaining)}", $"{dataSet.Words(nowTargetID)} left: {Num.Text(remaining)}");
        return remaining;
    }

    private void Apply(string tag, float p, ref bool applied, ref bool messageShown, ref bool kept)
    {
        var ds = dataSet!;
        var u = ui!;
        switch (tag)
        {
            case ItemEffects.PortionHp: if (Refill(ref ds.hp, ds.maxHp, p, InfoTexts.HpAlreadyFull, "hpPanel/statBar_0", InfoTexts.HpRecovered, ref messageShown)) applied = true; return;
            case ItemEffects.PortionMp: if (Refill(ref ds.mp, ds.maxMp, p, 116, "hpPanel/statBar_1", 114, ref messageShown)) applied = true; return;
            case ItemEffects.StatUpHp: Raise(ref ds.maxHp, ref ds.hp, p, "statPanel/statBar_0", 84); applied = true; return;
            case ItemEffects.StatUpMp: Raise(ref ds.maxMp, ref ds.mp, p, "statPanel/statBar_1", 86); applied = true; return;
            case ItemEffects.StatUpSp: ds.sp += Amount(p, ds.sp, out var sp); Shown("statPanel/statBar_2", 85, sp); applied = true; return;
            case ItemEffects.StatUpStr: ds.str += Amount(p, ds.str, out var str); Shown("statPanel/statBar_3", 87, str); applied = true; return;
            case ItemEffects.StatUpAgt: ds.agt += Amount(p, ds.agt, out var agt); Shown("statPanel/statBar_4", 89, agt); applied = true; return;
            case ItemEffects.StatUpDef: ds.def += Amount(p, ds.def, out var def); Shown("statPanel/statBar_5", 88, def); applied = true; return;
            case ItemEffects.StatDownHp:
            case ItemEffects.StatDownMp:
            {
                float d = p < 1f ? -MathF.Floor(p * ds.maxHp) : p;
                ds.maxHp += d;
                // HP never goes below 0, however little of it is left.
                ds.hp = MathF.Max(0f, ds.hp + d);
                Shown("statPanel/statBar_0", tag == ItemEffects.StatDownHp ? 456 : 457, Num.Text(d));
                applied = true;
                return;
            }
            case ItemEffects.Ruminaid:
                ds.ruminaid = true;
                u.ShowInfoText(253, true);
                applied = true;
                return;
            case ItemEffects.MagicBook:
                if (InBattle) return;
                kept = true;
                if (ds.magicBookList.Contains(nowTargetID)) { u.ShowInfoText(254, true); messageShown = true; return; }
                ReadBook();
                messageShown = true;
                applied = true;
                return;
            case ItemEffects.Dress:
                kept = true;
                if (InBattle) { u.ShowInfoText(InfoTexts.CannotUseNow, true); messageShown = true; return; }
                if (ds.playerObjName == nowTargetID) { u.ShowInfoText(487, true); messageShown = true; applied = false; return; }
                PutOn();
                applied = true;
                return;
            case ItemEffects.Weapon:
                kept = true;
                if (ds.weapon == nowTargetID) { u.ShowInfoText(251, true); messageShown = true; applied = false; return; }
                u.ShowInfoText2(203, true);
                player ??= World.Find("playerObj")?.GetComponent<Player>();
                if (player != null) player.SetWeapon(nowTargetID);
                else World.Log.Warn("item box: no \"playerObj\" with a Player to hold the weapon");
                applied = true;
                return;
            case ItemEffects.Tent:
                var hud = World.Find("playUI")?.GetComponent<PlayControl>();
                if (hud == null)
                {
                    if (!ds.nowHome) World.Log.Warn("item box: no \"playUI\" to start the tent rest");
                    return;
                }
                if (hud.TentRefused(out bool silent))
                {
                    if (silent) return;
                    u.ShowInfoText(InfoTexts.CannotUseNow, true); messageShown = true; kept = true; return;
                }
                ds.tenting = true;
                hud.SetTent();
                // The item's info window and the box, by reference: a message over them is not one of them.
                u.CloseOpenWindow(nowInfoPanel);
                u.CloseOpenWindow(Obj);
                applied = true;
                return;
        }
    }

    /// <summary>
    /// A potion: <paramref name="value"/> goes up by its amount, to at most <paramref name="max"/>; a value already
    /// at its most refuses with the info text <paramref name="full"/>. False when refused.
    /// </summary>
    private bool Refill(ref float value, float max, float p, int full, string bar, int message, ref bool messageShown)
    {
        if (value >= max)
        {
            ui!.ShowInfoText(full, true);
            messageShown = true;
            return false;
        }
        // The message names what was restored: at the cap that is less than the potion's amount.
        float before = value;
        value = MathF.Min(value + Amount(p, max, out _), max);
        Shown(bar, message, Num.Text(value - before));
        return true;
    }

    /// <summary>A stat-up of HP or MP: the most and the current value both go up by its amount.</summary>
    private void Raise(ref float max, ref float value, float p, string bar, int message)
    {
        float v = Amount(p, max, out var amount);
        max += v;
        value += v;
        Shown(bar, message, amount);
    }

    /// <summary>The amount of a stat or potion: a power below 1 is a fraction of the base, else the amount itself.</summary>
    private static float Amount(float p, float baseStat, out string text)
    {
        float v = p < 1f ? MathF.Floor(p * baseStat) : p;
        text = Num.Text(v);
        return v;
    }

    private void Shown(string bar, int message, string amount)
    {
        dataSet!.PlaySound("pop_0");
        MakeWhiteBox(bar);
        ui!.ShowInstantInfoWindow(message, "#power", amount);
    }

    private void ReadBook()
    {
        var ds = dataSet!;
        // The book's info window, by reference: a message over it is not that window.
        ui!.CloseOpenWindow(nowInfoPanel);
        ds.magicBookList.Add(nowTargetID);
        if (BookTexts.TryGetValue(nowTargetID, out int text)) ui.ShowInfoText2(text, true);
        if (BookRecipes.TryGetValue(nowTargetID, out var recipes)) ds.makingList.AddRange(recipes);
        World.Log.Show("menus", $"read {nowTargetID}: " + (recipes == null ? "no recipes" : string.Join(", ", recipes)),
            $"read {ds.Words(nowTargetID)}: " + (recipes == null ? "no recipes" : string.Join(", ", recipes.Select(e => ds.Words(e)))));
    }

    private void PutOn()
    {
        var ds = dataSet!;
        ui!.ShowInfoText2(486, true);
        foreach (int n in new[] { StorySwitches.WearsVezi4Or5, StorySwitches.WearsVezi7Or8, StorySwitches.WearsVezi0Or6 })
            if ((uint)n < (uint)ds.switchList.Length) ds.switchList[n] = false;
        int on = nowTargetID switch
        {
            "vezi_4" or "vezi_5" => StorySwitches.WearsVezi4Or5,
            "vezi_7" or "vezi_8" => StorySwitches.WearsVezi7Or8,
            "vezi_0" or "vezi_6" => StorySwitches.WearsVezi0Or6,
            _ => -1,
        };
        if ((uint)on < (uint)ds.switchList.Length) ds.switchList[on] = true;
        ds.playerObjName = nowTargetID;
        // Another road under way loads a scene anyway: the new outfit shows at its entry.
        if (!SceneRoads.Begin(World, "outfit")) return;
        var eo = Manager.Get<EventOperator>(World);
        if (eo != null)
        {
            eo.ScreenColorEffect("0,0,0,1", "2");
            // The hold is the manager's, as the reload step is: it outlives the box.
            eo.Holds.Take(ds, OutfitHolder);
        }
        if (World.Find("playerObj") == null) World.Log.Warn("item box: no \"playerObj\" to keep the place of; the scene's own arrival point is used");
        World.Log.Show("menus", "outfit " + nowTargetID + ", the scene reloads in 2 s", "outfit " + dataSet.Words(nowTargetID) + ", the scene reloads in 2 s");
        _reloading = true;
        // The reload waits on the manager: the box may go meanwhile, and the fade and the field lock must still end.
        var world = World;
        var box = this;
        ds.Later(2f, "the outfit's reload", () => ResetScene(world, box));
    }

    // An outfit change waits to reload the scene.
    private bool _reloading;

    /// <summary>The outfit's reload holds the field from the change to the load.</summary>
    public const string OutfitHolder = "outfit";

    public void ResetScene() => ResetScene(World, this);

    private static void ResetScene(World world, ItemBoxPanel box)
    {
        box._reloading = false;
        // Refused, she keeps the body she has and the new outfit shows at the next scene entry; the reload lets go
        // only its own holder, so the open center menu keeps the field. Her place is the reload's arrival only
        // once the scene is read, so a refused reload leaves no arrival for a later entry.
        if (SceneRoads.Load(world, "outfit", world.Scenes.CurrentName, "the item box is given back", () =>
            {
                if (Manager.Get<DataSet>(world) is { } ds && world.Find("playerObj") is { } body)
                {
                    var at = body.Position;
                    ds.iniStartPos = Num.Text(at.X) + "," + Num.Text(at.Y) + "," + Num.Text(at.Z);
                    ds.iniStartAngle = Num.Text(body.EulerAngles.Y);
                }
                Manager.Get<UIOperator>(world)?.panelList.Clear();
            })) { }
        else if (Manager.Get<DataSet>(world) is { } ds) Manager.Get<EventOperator>(world)?.Holds.Release(ds, OutfitHolder);
    }

    /// <summary>A short white flash over a bar of the info window.</summary>
    public void MakeWhiteBox(string path)
    {
        var target = nowInfoPanel?.Find(path) ?? (nowInfoPanel == null ? null : UIOperator.Sub(nowInfoPanel)?.Find(path));
        if (target == null || ui == null) return;
        var box = WindowParts.Create(World, "UI/whiteBox", target.Position);
        if (box == null) return;
        if (ui.canvasTransform != null) box.SetParent(ui.canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(box, ui.multiRatio);
        box.SetParent(target, keepWorldPlacement: true);
    }
}

/// <summary>
/// The effect tags an item's <c>type</c> may carry (joined by ","): the item box switches over these constants and
/// the item table's column declares them, so a tag the box does not know ("potion_hp") is told by the check.
/// </summary>
public static class ItemEffects
{
    public const string PortionHp = "portion_hp";
    public const string PortionMp = "portion_mp";
    public const string StatUpHp = "statUp_hp";
    public const string StatUpMp = "statUp_mp";
    public const string StatUpSp = "statUp_sp";
    public const string StatUpStr = "statUp_str";
    public const string StatUpAgt = "statUp_agt";
    public const string StatUpDef = "statUp_def";
    public const string StatDownHp = "statDown_hp";
    public const string StatDownMp = "statDown_mp";
    public const string Ruminaid = "ruminaid";
    public const string MagicBook = "magicBook";
    public const string Dress = "dress";
    public const string Weapon = "weapon";
    public const string Tent = "tent";
}
