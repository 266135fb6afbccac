using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Ui;

public class MagicExplanationTests
{
    private static (TestHost host, DataSet ds, UIOperator ui) Forest(string language)
    {
        var store = new MemoryStore();
        store.SetString("languageOption", language);
        var host = TestHost.Demo("PrologueScene_forest", new HostOptions { Store = store });
        var ds = host.World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
        // Slot 1's figures as the slot editor computed them: a bonus of 15 on a base of 45.
        ds.magicPower[1] = 60f;
        ds.oriMagicPower[1] = 45f;
        ds.needMPforMagic[1] = 16;
        return (host, ds, ds.GetComponent<UIOperator>()!);
    }

    // The magic table's column declares the words of MagicProps; the explanation names each, so the check's closed
    // set and the code that reads it agree (a word the explanation did not know would show no element).
    [Fact]
    public void Every_declared_magic_element_is_one_the_explanation_names()
    {
        var declared = typeof(magicStat).GetField(nameof(magicStat.prop))!.GetCustomAttributes(typeof(Vezi.Game.Events.TakesAttribute), false)
            .Cast<Vezi.Game.Events.TakesAttribute>().Single().OneOf;
        Assert.Equal(Vezi.Game.Events.ClosedWords.Of(typeof(MagicProps)), declared);
        var (_, _, ui) = Forest("en");
        foreach (var prop in declared) Assert.True(ui.PropertyText(prop).Length > 0, prop);
        Assert.Equal("", ui.PropertyText("fier"));
    }

    [Theory]
    [InlineData("en", "[ Fire III ]\n+Amplify circle(20%)\n+Spread circle(20%)\n\nSparks a small flame. Base power 30.\n\n" +
        "Power:60<color=#ffe63c>(+15 bonus)</color>\nMP cost:16\nElement:Fire")]
    [InlineData("kr", "[ 불꽃 3식 ]\n+증폭의 원(20%)\n+확산의 원(20%)\n\n작은 불꽃을 일으킨다. 기본 위력 30.\n\n" +
        "위력:60<color=#ffe63c>(+15 보너스)</color>\n소모 MP:16\n속성:불")]
    public void A_slot_of_three_magics_is_explained_in_the_chosen_language(string language, string expected)
    {
        var (_, _, ui) = Forest(language);
        Assert.Equal(expected, ui.GetMagicExplain_full(1, "m#innc3f+4", "m#midc4k+0", "m#outc4k+1"));
    }

    [Theory]
    [InlineData("m#innc3i+0", "Ice")]
    [InlineData("m#innc3t", "Thunder")]
    [InlineData("m#innc2r+2", "Recovery")]
    [InlineData("m#midc4k+0", "Power up")]
    [InlineData("m#outc4k+3", "MP saving")]
    public void A_single_magic_has_no_ring_lines_and_its_property_text(string inner, string property)
    {
        var (_, _, ui) = Forest("en");
        var text = ui.GetMagicExplain_full(1, inner, "", "nothing+1");
        Assert.DoesNotContain("\n+", text);
        Assert.EndsWith("\nElement:" + property, text);
        Assert.Contains(" ]\n\n", text);
    }

    [Theory]
    [InlineData("grayWolf-pat", "Bite", "Gray wolf - Bite", "sprite_grayWolf-pat")]
    [InlineData("Boar", "", "Boss boar", "sprite_bossBoar")]
    [InlineData("Wolf", "", "Gray wolf", "sprite_grayWolf")] // the first enemy name record that holds the id
    [InlineData("nobody", "Wait", " - Wait", null)]
    public void The_act_panel_names_the_companion_and_its_act_off_the_window_stack(string id, string act, string shown, string? sprite)
    {
        var (host, _, ui) = Forest("en");
        int warned = host.Warnings.Count;
        ui.MakeSubPlayerActPanel(id, act);
        Assert.Equal(warned, host.Warnings.Count); // a companion without a picture is no content error
        var panel = host.World.Find("patActPanel")!;
        Assert.Same(panel, ui.instPanel);
        Assert.Equal(shown, panel.Find("patActPanel_sub")!.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Equal(sprite, panel.Find("patActPanel_sub")!.Find("Image")!.GetComponent<Image>()!.sprite?.name);
        Assert.Equal(new Vector2(0f, -135f), panel.GetComponent<RectTransform>()!.anchoredPosition); // windows open at the canvas centre
        Assert.Empty(ui.panelList);
        host.Step();
        Assert.Contains("play wind_1", host.Lines("sound"));
        Assert.DoesNotContain("play windowOpen", host.Lines("sound"));

        ui.MakeSubPlayerActPanel(id, act); // a second panel leaves the first
        host.Step();
        Assert.Equal(2, host.World.Roots.Concat(host.World.Roots.SelectMany(r => r.Children)).Count(o => o.Name == "patActPanel" && !o.IsRemoved));
        host.StepFor(1.6f);
        Assert.Null(host.World.Find("patActPanel"));
    }
}
