/*
 * Checks what using an item does: the change to the player's state, the message shown and whether
 * a copy is consumed. Item gives the herb row of the world's item table the tags and power a test
 * asks for, while tests of real items start from Open or a battle world. The usual path is to open
 * the info window, press its use button and compare state, log and count. Messages holds the
 * refusals and notices, Instant the texts with stat amounts. Outfits and battles also need time to
 * pass before their outcome shows.
 */
using Vezi.Game.Tests.Battle;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Menus.ItemBoxTests;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Menus;

public class ItemEffectTests
{
    /// <summary>
    /// Keeps the log's order and cuts the prefix off, so the last element is the text shown most
    /// recently.
    /// </summary>
    private static List<string> Instant(World world) => Shown(world, "window")
        .Where(l => l.StartsWith("show panel_infoTextWindow2: ", StringComparison.Ordinal))
        .Select(l => l["show panel_infoTextWindow2: ".Length..]).ToList();

    /// <summary>The forest's item box with one item of the given tags and power, its info window open.</summary>
    private static (World world, ItemBoxPanel box) Item(string type, string power, Action<DataSet> set, string scene = "PrologueScene_forest", string entry = "herb+3")
    {
        // The herb row is edited before the box exists, and set runs last so that a test can
        // override what is prepared here. The default herb+3 means three copies, so one use leaves
        // 2.
        var (world, box) = Open(scene, ds =>
        {
            var herb = ds.itemInfo.First(r => r.id == "herb");
            (herb.type, herb.power) = (type, power);
            ds.myItemList = new List<string> { entry };
            set(ds);
        });
        box.ShowItemInfo(entry);
        world.StepFor(0.4f);
        return (world, box);
    }

    /// <summary>
    /// A power below 1 is a share of the maximum, from 1 up it is an amount. With portion_hp 0.3 at
    /// 90 of 100 the share is 30, but only 10 fits under the cap. In the statDown rows a share is
    /// taken from both HP and maximum, 205 × 0.1 = 20.5 counting as 20, while an amount is added to
    /// both: 30 turns 10 of 100 into 40 of 130.
    /// </summary>
    [Theory]
    // tags, power, (hp, maxHp) before → after, the message and the amount it shows
    // at the cap the message names what was restored, not the potion's amount
    [InlineData("portion_hp", "0.3", 90f, 100f, 100f, 100f, 113, "10")]
    [InlineData("portion_hp", "50", 20f, 100f, 70f, 100f, 113, "50")]
    // a power of exactly 1 is already an amount, not the whole base stat
    [InlineData("portion_hp", "1", 20f, 100f, 21f, 100f, 113, "1")]
    [InlineData("statDown_hp", "1", 100f, 100f, 101f, 101f, 456, "1")]
    [InlineData("statDown_hp", "0.1", 205f, 205f, 185f, 185f, 456, "-20")]
    [InlineData("statDown_hp", "5", 100f, 100f, 105f, 105f, 456, "5")]
    [InlineData("statDown_mp", "0.1", 205f, 205f, 185f, 185f, 457, "-20")]
    [InlineData("statUp_hp", "0.1", 50f, 100f, 60f, 110f, 84, "10")]
    // a stat-down larger than the HP left: HP stays at 0
    [InlineData("statDown_hp", "30", 10f, 100f, 40f, 130f, 456, "30")]
    [InlineData("statDown_hp", "0.5", 10f, 100f, 0f, 50f, 456, "-50")]
    public void Stat_and_potion_tags_change_hp_and_show_the_amount(string type, string power, float hp, float maxHp, float hpAfter, float maxAfter, int message, string amount)
    {
        var (world, box) = Item(type, power, ds => (ds.hp, ds.maxHp, ds.mp) = (hp, maxHp, 7));
        var ds = StateOf(world);
        Press(world, InfoSub + "button_use");
        Assert.Equal((hpAfter, maxAfter, 7f), (ds.hp, ds.maxHp, ds.mp));
        Assert.Equal(Info(world, message).Replace("#power", amount), Instant(world)[^1]);
        Assert.Equal(2, ds.CountItem("herb"));
    }

    [Fact]
    public void Two_potion_tags_at_full_hp_refuse_the_first_heal_the_mp_and_are_consumed()
    {
        // HP is full and MP has room, so the first tag is refused and the second goes through: 10
        // + 20 = 30. One tag that works is enough to consume the item, and the use costs one copy,
        // not one per tag.
        var (world, _) = Item("portion_hp,portion_mp", "20", ds => (ds.hp, ds.maxHp, ds.mp, ds.maxMp) = (100, 100, 10, 50));
        var ds = StateOf(world);
        Press(world, InfoSub + "button_use");
        Assert.Contains(Info(world, 115), Messages(world));
        Assert.Equal((100f, 30f, 2), (ds.hp, ds.mp, ds.CountItem("herb")));
        // The open info window shows the healed MP at once.
        Assert.Equal("MP : 30/50", world.Ui.FindPath("Canvas/itemInfoPanel/hpPanel/mpText")!.GetComponent<Text>()!.text);
        Assert.Equal(Info(world, 48).Replace("#num", "2"), NameLine(world).Split('\n')[1]);
    }

    [Theory]
    [InlineData("VeziHouse_cave", false)]
    [InlineData("PrologueScene_forest", true)]
    public void The_last_copy_disables_use_at_home_and_on_the_field_a_second_press_finds_none(string scene, bool usableAfter)
    {
        var (world, _) = Item("portion_hp", "10", ds => (ds.hp, ds.maxHp) = (10, 100), scene, "herb");
        var ds = StateOf(world);
        Press(world, InfoSub + "button_use");
        Assert.Equal(0, ds.CountItem("herb"));
        Assert.EndsWith(Info(world, 48).Replace("#num", "0"), NameLine(world));
        var use = world.Ui.FindPath(InfoSub + "button_use")!.GetComponent<Button>()!;
        Assert.Equal(usableAfter, use.interactable);
        // At home the disabled button ends the matter. In the forest it stays live, so the second
        // press has to be turned down by the count, and HP stays at 10 + 10 = 20.
        if (!usableAfter) return;
        Press(world, InfoSub + "button_use");
        Assert.Equal(new[] { Info(world, 117), Info(world, 119) }, Messages(world).TakeLast(2));
        Assert.Equal(20f, ds.hp);
    }

    // The item table's column declares the words of ItemEffects; each one is a case the item box acts on, so the
    // check's closed set and the code that reads it agree (a word the box did not know would do nothing).
    public static TheoryData<string> DeclaredTags()
    {
        var tags = new TheoryData<string>();
        // Reads the allowed words from the attribute on the type field. Single throws if the
        // attribute is missing or present twice, and like the comparison below it fails while the
        // cases are being built, before one of them runs.
        var declared = typeof(itemStat).GetField(nameof(itemStat.type))!.GetCustomAttributes(typeof(Vezi.Game.Events.TakesAttribute), false).Cast<Vezi.Game.Events.TakesAttribute>().Single().OneOf;
        Assert.Equal(Vezi.Game.Events.ClosedWords.Of(typeof(ItemEffects)), declared);
        foreach (var t in declared) tags.Add(t);
        return tags;
    }

    [Theory]
    [MemberData(nameof(DeclaredTags))]
    public void Every_declared_effect_tag_is_one_the_item_box_acts_on(string tag)
    {
        // HP and MP both start below their maximum, so a potion tag is not refused for being full.
        var (world, _) = Item(tag, "1", ds => (ds.hp, ds.maxHp, ds.mp, ds.maxMp) = (50, 100, 10, 30));
        Press(world, InfoSub + "button_use");
        world.StepFor(0.2f);
        // A tag counts as acted on if the log says it was applied, or if the last message is not
        // 119, the text that unknown tags get. A refusal with a message of its own therefore
        // passes.
        bool applied = Shown(world, "menus").Any(l => l.StartsWith("use herb: applied", StringComparison.Ordinal));
        Assert.True(applied || Messages(world).LastOrDefault() != Info(world, 119), $"'{tag}' did nothing: " + string.Join(" | ", Shown(world, "menus")));
    }

    [Fact]
    public void Refusals_show_their_message_and_keep_the_item()
    {
        // Each of the first four rows sets the condition that makes its tag refuse: full MP,
        // outfit already worn, weapon already held, saving blocked. The last two carry no tag the
        // box knows and end in 119. Every row gets a fresh world with three copies.
        foreach (var (type, set, message) in new (string, Action<DataSet>, int)[]
        {
            ("portion_mp", ds => (ds.mp, ds.maxMp) = (50, 50), 116),
            ("dress", ds => ds.playerObjName = "herb", 487),
            ("weapon", ds => ds.weapon = "herb", 251),
            ("tent", ds => ds.blockSave = true, 222),
            ("", _ => { }, 119),
            ("notATag", _ => { }, 119),
        })
        {
            var (world, _) = Item(type, "0", set);
            Press(world, InfoSub + "button_use");
            Assert.Equal(Info(world, message), Messages(world)[^1]);
            Assert.Equal(3, StateOf(world).CountItem("herb"));
        }
    }

    [Fact]
    public void A_magic_book_teaches_its_recipes_once_and_stays()
    {
        var (world, box) = Open(set: ds => ds.myItemList = new List<string> { "magicBook2" });
        var ds = StateOf(world);
        int recipes = ds.makingList.Count;
        box.ShowItemInfo("magicBook2");
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_use");
        Assert.Equal(Info(world, 233), Messages(world)[^1]);
        Assert.Equal(new[] { "m#innc4f", "m#innc5f", "m#innc6f" }, ds.makingList.Skip(recipes));
        Assert.Equal(("magicBook2", 1), (string.Join(",", ds.magicBookList), ds.CountItem("magicBook2")));
        // A successful reading closes the info window, so the second attempt has to open it again.
        Assert.DoesNotContain(UiOf(world).panelList, p => p.Name == "itemInfoPanel");

        world.StepFor(0.4f);
        box.ShowItemInfo("magicBook2");
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_use");
        Assert.Equal(Info(world, 254), Messages(world)[^1]);
        Assert.Equal(recipes + 3, ds.makingList.Count);
    }

    [Fact]
    public void An_outfit_sets_its_switch_fades_and_reloads_the_scene_with_her_in_place_and_the_box_stays_meanwhile()
    {
        // Two other switches are on beforehand, because putting on vezi_7 must clear 248 and 250
        // as well as set 249.
        var (world, box) = Open(set: ds => { ds.myItemList = new List<string> { "vezi_7" }; ds.switchList[248] = ds.switchList[250] = true; });
        var ds = StateOf(world);
        // Taken before the use; after the reload the player object is looked up again and must
        // stand within 0.01 of this place.
        var place = world.Find("playerObj")!.Position;
        box.ShowItemInfo("vezi_7");
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_use");
        Assert.Equal((false, true, false), (ds.switchList[248], ds.switchList[249], ds.switchList[250]));
        Assert.Equal(Info(world, 486), Messages(world)[^1]);

        // Closing now would leave the screen black with no reload to follow.
        world.StepFor(0.5f);
        Press(world, InfoSub + "button_close");
        box.CloseWindow();
        world.StepFor(0.5f);
        // Neither close request took effect: one second after the use, both panels are still
        // listed.
        Assert.Equal(2, UiOf(world).panelList.Count);

        Assert.Equal("PrologueScene_forest", NextScene(world, 2f));
        world.StepFor(0.2f);
        var her = world.Find("playerObj")!;
        Assert.Equal("vezi_7", StateOf(world).playerObjName);
        Assert.True((her.Position - place).Length() < 0.01f, $"she stands at {her.Position}, not {place}");
        Assert.Equal(1, StateOf(world).CountItem("vezi_7"));
    }

    [Fact]
    public void An_outfit_whose_reload_is_refused_leaves_no_arrival_for_a_later_entry_and_no_road_under_way()
    {
        var (world, box) = Open(set: ds => ds.myItemList = new List<string> { "vezi_7" });
        var ds = StateOf(world);
        box.ShowItemInfo("vezi_7");
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_use");
        // Set after the press but before the reload is due, so the outfit has already been changed
        // and only the scene load fails. The three seconds give that load time to be tried.
        world.Scenes.RefuseLoads = s => s == "PrologueScene_forest";
        world.StepFor(3f);
        Assert.Contains(Warnings(world), t => t.StartsWith("outfit: scene 'PrologueScene_forest'", StringComparison.Ordinal));
        // The next entry, whatever it is, places her by its own arrival, not by where she stood for the outfit.
        Assert.Equal(("", ""), (ds.iniStartPos, ds.iniStartAngle));
        Assert.Equal("", SceneRoads.UnderWay(world));
        Assert.Equal("vezi_7", ds.playerObjName);
    }

    [Fact]
    public void In_a_battle_a_potion_takes_her_turn_and_a_book_does_nothing()
    {
        using var w = BattleWorld.Forest();
        w.Ds.myItemList = new List<string> { "rabitMeat2+2", "magicBook2" };
        w.StartEncounter("eventPoint_rabbit");
        w.Bs.hpList[0] = 100000;
        // An item is used on her turn, so the test waits for the command window. HP is lowered
        // only afterwards, so hits taken during the wait cannot disturb the expected 10 + 30 = 40.
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        w.Ds.hp = 10;
        w.Ui.CreateWindow("itemBoxPanel");
        var box = w.Ui.nowPanel!.GetComponent<ItemBoxPanel>()!;
        w.Run(0.4f);
        box.ShowItemInfo("magicBook2");
        w.Run(0.4f);
        Press(w.World, InfoSub + "button_use");
        Assert.Equal(Info(w.World, 119), Messages(w.World)[^1]);
        Assert.Empty(w.Ds.magicBookList);
        Press(w.World, InfoSub + "button_close");
        w.Run(0.4f);

        box.ShowItemInfo("rabitMeat2+2");
        w.Run(0.4f);
        Press(w.World, InfoSub + "button_use");
        Assert.Equal((40f, 1), (w.Ds.hp, w.Ds.CountItem("rabitMeat2")));
        w.Run(0.3f);
        // The potion spends the turn: the windows close without a press, and the command window
        // returns with her next turn.
        Assert.Empty(w.Ui.panelList);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f), "her next turn comes");
    }

    [Fact]
    public void Other_effects_change_their_state_and_only_the_weapon_is_kept()
    {
        // Both tags take effect in one use, which gives SP 10 + 2 = 12 and costs a single copy.
        var (world, _) = Item("ruminaid,statUp_sp", "2", ds => ds.sp = 10);
        var ds = StateOf(world);
        Press(world, InfoSub + "button_use");
        Assert.Equal((true, 12f, 2), (ds.ruminaid, ds.sp, ds.CountItem("herb")));
        Assert.Contains(Info(world, 253), Messages(world));
        Assert.Equal(Info(world, 85).Replace("#power", "2"), Instant(world)[^1]);

        var (field, box) = Open(set: d => d.myItemList = new List<string> { "moonWand3", "tent" });
        box.ShowItemInfo("moonWand3");
        field.StepFor(0.4f);
        Press(field, InfoSub + "button_use");
        Assert.Equal(("moonWand3", 1), (StateOf(field).weapon, StateOf(field).CountItem("moonWand3")));
        Assert.Equal(Info(field, 203), Messages(field)[^1]);
        // Equipping the wand leaves its info window open, so it is closed before the tent's is
        // shown. Using the tent closes all the windows itself.
        Press(field, InfoSub + "button_close");
        field.StepFor(0.4f);
        box.ShowItemInfo("tent");
        field.StepFor(0.4f);
        Press(field, InfoSub + "button_use");
        Assert.True(StateOf(field).tenting);
        Assert.Equal(0, StateOf(field).CountItem("tent"));
        field.StepFor(0.4f);
        Assert.Empty(UiOf(field).panelList);
    }
}

