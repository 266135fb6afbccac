/*
 * Checks what the status window shows for a given game state, and the small window that appears
 * when a stat rises. Forest enters the forest scene and sets the state, Open then brings up the
 * window through the HUD, and Label and Bar read its texts and sliders by path. Values a test
 * wants on screen are therefore set before Open. Expected wording comes from the game's own info
 * table, so the tests hold the layout and arithmetic, not the text itself.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Field;
using Vezi.Game.Menus;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Menus;

public class StatusWindowTests
{
    private const string Sub = "Canvas/statPanel/statPanel_sub/";

    /// <summary>
    /// The setter runs once the scene is entered, so entering cannot overwrite its values, and
    /// before the half second of play that precedes any window.
    /// </summary>
    private static World Forest(Action<DataSet>? set = null)
    {
        var world = Start();
        world.Enter("PrologueScene_forest");
        set?.Invoke(StateOf(world));
        world.StepFor(0.5f);
        return world;
    }

    /// <summary>
    /// ShowStat must set nowPanel within the message itself, as it is read before any time passes;
    /// the 0.4 s afterwards lets the window finish opening.
    /// </summary>
    private static StatPanel Open(World world)
    {
        world.Find("playUI")!.SendMessage("ShowStat");
        var panel = UiOf(world).nowPanel!.GetComponent<StatPanel>()!;
        world.StepFor(0.4f);
        return panel;
    }

    private static string Label(World world, string path) => world.Ui.FindPath(Sub + path)!.GetComponent<Text>()!.text;

    private static float Bar(World world, int n) => world.Ui.FindPath(Sub + "statBar_" + n)!.GetComponent<Slider>()!.value;

    [Fact]
    public void The_full_form_shows_seven_stat_lines_with_their_bars_the_weapon_and_the_pet()
    {
        var world = Forest(ds => (ds.maxHp, ds.maxMp, ds.sp, ds.str, ds.agt, ds.def, ds.bless) = (450, 90, 25, 50, 20, 30, 10));
        Open(world);
        string L(int info) => Info(world, info) + " : ";
        Assert.Equal(new[] { L(94) + "450", L(95) + "90", L(96) + "25", L(97) + "50", L(98) + "20", L(99) + "30", L(297) + "10" },
            Enumerable.Range(0, 7).Select(n => Label(world, "infoText_" + n)));
        // The expected fills imply a full scale per line: 900 for the first two, 500 for the next
        // two, then 100, 300 and 40. For example, 450 / 900 = 0.5 and 10 / 40 = 0.25. Rounding to
        // four places hides float noise.
        Assert.Equal(new[] { 0.5f, 0.1f, 0.05f, 0.1f, 0.2f, 0.1f, 0.25f }, Enumerable.Range(0, 7).Select(n => MathF.Round(Bar(world, n), 4)));
        Assert.Equal("itemSprite_original", world.Ui.FindPath(Sub + "button_weapon/weaponImage")!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal("sprite_gremy-pat", world.Ui.FindPath(Sub + "button_pat/patImage")!.GetComponent<Image>()!.sprite!.name);
        Assert.Null(world.Ui.FindPath(Sub + "Illust")!.GetComponent<Image>()!.sprite);
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 4 extra strikes show a plain 5, while 5 extra show
    /// 6 with the Max mark.
    /// </summary>
    [Theory]
    [InlineData(4, "5")]
    [InlineData(5, "6(Max)")]
    [InlineData(0, "1")]
    public void The_strike_count_is_one_more_than_the_extra_strikes_with_max_from_5(int added, string shown)
    {
        var world = Forest(ds => ds.addedAttackTime = added);
        Open(world);
        Assert.Equal(shown, Label(world, "button_attackCount/attackCountText"));
    }

    /// <summary>
    /// The factor multiplies agility, and the text shows the difference as a whole number while the
    /// bar keeps the fraction. With 41 and 0.5 the pet takes 20.5, so the text says 41-20 but the
    /// bar holds 20.5 / 100 = 0.205. With 30 and 2 it adds 30, giving 60 / 100. A factor of 1 or 0
    /// adds nothing to the text.
    /// </summary>
    [Theory]
    [InlineData(41f, 0.5f, "41-20", 0.205f)]
    [InlineData(30f, 2f, "30+30", 0.6f)]
    [InlineData(30f, 1f, "30", 0.3f)]
    [InlineData(30f, 0f, "30", 0f)]
    public void The_pet_changes_the_agility_line_by_what_it_takes_or_adds(float agt, float f, string value, float bar)
    {
        var world = Forest(ds => (ds.agt, ds.agtEffectByAnimal) = (agt, f));
        Open(world);
        Assert.Equal(Info(world, 98) + " : " + value, Label(world, "infoText_4"));
        Assert.Equal(bar, Bar(world, 4), 4);
    }

    /// <summary>
    /// The bar fills with the sum against 300, so 5 + 2.5 gives 7.5 / 300 = 0.025.
    /// </summary>
    [Theory]
    [InlineData(0f, "5", 5f / 300f)]
    [InlineData(2.5f, "5+2.5", 7.5f / 300f)]
    public void The_pet_defence_adds_to_the_defence_line_only_when_above_0(float animalDef, string value, float bar)
    {
        var world = Forest(ds => (ds.def, ds.animalDef) = (5, animalDef));
        Open(world);
        Assert.Equal(Info(world, 99) + " : " + value, Label(world, "infoText_5"));
        Assert.Equal(bar, Bar(world, 5), 4);
    }

    [Fact]
    public void Abilities_light_up_by_their_switches_and_the_night_and_explain_themselves()
    {
        // Only switch 163 is set, so the cannon stays unlit and serves as the contrast to the lit
        // icon. The player object's name picks the illustration, which is empty in the full form
        // test.
        var world = Forest(ds => { ds.switchList[163] = true; ds.playerObjName = "vezi_2"; });
        StateOf(world).nightMode = true;
        var panel = Open(world);
        Color Icon(string b) => world.Ui.FindPath(Sub + b + "/Image")!.GetComponent<Image>()!.color;
        Assert.Equal(Color.White, Icon("button_pandaKum"));
        Assert.NotEqual(Color.White, Icon("button_cannon"));
        Assert.Equal(Color.White, Icon("button_moonPower"));
        Assert.Equal("freeIllust_2", world.Ui.FindPath(Sub + "Illust")!.GetComponent<Image>()!.sprite!.name);

        panel.ShowPandaKum();
        panel.ShowCannon();
        panel.ShowMoonPower();
        panel.ShowAttackTime();
        Assert.Equal(new[]
        {
            Info(world, 409), Info(world, 411) + " / " + Info(world, 410), Info(world, 412) + " / " + Info(world, 413),
            Info(world, 407).Replace("#num", Num.Text(StateOf(world).addedAttackTime + 1)),
        }, Messages(world).TakeLast(4));
    }

    [Fact]
    public void The_weapon_and_pet_buttons_explain_their_records_and_a_missing_pet_says_408()
    {
        var world = Forest();
        var panel = Open(world);
        var ds = StateOf(world);
        // Taking the first record of the table keeps the test free of any particular item name.
        var weapon = ds.itemNameInfo[0];
        ds.weapon = weapon.id;
        var pet = ds.enemyNameStat.FirstOrDefault(r => r.id == ds.nowAnimalName);
        Press(world, Sub + "button_weapon");
        Assert.Equal("< " + weapon.name + " > / " + weapon.explain, Messages(world)[^1]);
        panel.ShowPat();
        // Either outcome is accepted here, since the demo's starting pet may or may not have a
        // record.
        Assert.Equal(pet == null ? Info(world, 408) : "< " + pet.name + " > / " + pet.explain, Messages(world)[^1]);
        ds.nowAnimalName = "";
        panel.ShowPat();
        Assert.Equal(Info(world, 408), Messages(world)[^1]);
        // A weapon id without a record must add no message at all. The count is compared because
        // the last message alone would look the same if nothing, or the same text again, were
        // said.
        int shown = Messages(world).Count;
        ds.weapon = "noSuchWeapon";
        panel.ShowWeapon();
        Assert.Equal(shown, Messages(world).Count);
        Press(world, Sub + "button_stat_2");
        Assert.Equal(Info(world, 96), Messages(world)[^1]);
    }

    [Fact]
    public void Two_gains_a_second_apart_make_one_mini_window_gone_2_5_s_after_the_first()
    {
        var world = Forest();
        var player = world.Find("playerObj")!.GetComponent<Player>()!;
        float first = world.Time.time;
        player.UpSP_percent("0.05");
        var mini = world.Find(Player.MiniStatWindow)!;
        var sp = mini.Find("miniStatPanel_sub/infoText_2")!.GetComponent<Text>()!.text;
        Assert.Null(mini.Find("miniStatPanel_sub/infoText_6"));
        world.StepFor(1f);
        player.UpSP_percent("0.05");
        Assert.Single(world.Find("Canvas")!.Children, c => c.Name == Player.MiniStatWindow);
        Assert.Equal(sp, mini.Find("miniStatPanel_sub/infoText_2")!.GetComponent<Text>()!.text);
        // One second has already passed, so a window timed from the first gain goes about 1.5 s
        // from here. Had the second gain restarted the timer, it would last until 3.5 s and
        // outlive this 2 s limit. The 0.06 s of slack below allows for whole frames.
        Assert.True(world.StepUntil(() => mini.IsRemoved, 2f));
        Assert.InRange(world.Time.time - first, 2.5f, 2.56f);
    }
}
