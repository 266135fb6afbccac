/*
 * Follows the start of the game from the boot notice through the logo to the title. Tests start a
 * world on a store, enter Boot or StartScene, step time and check which scene comes next. What one
 * run leaves to the next lives in the store: the number under InformationPanel.SeenKey and the
 * languageOption string. Scene files altered through TestHost.DemoPack cover other build flags and
 * a missing object.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.TitleSide;

public class BootRoadTests
{
    /// <summary>
    /// Confirming stores 1 under SeenKey. The second world shares nothing but the store with the
    /// first, so its jump to StartScene within 0.1 s comes from that number.
    /// </summary>
    [Fact]
    public void The_boot_notice_shows_until_confirmed_and_is_skipped_afterwards()
    {
        var store = new MemoryStore();
        var world = Start(store: store, language: null);
        world.Enter("Boot");
        Assert.True(world.Find("informationPanel")!.ActiveSelf);
        world.StepFor(1f);
        Assert.Equal("Boot", world.Scenes.CurrentName);

        Press(world, "Canvas/informationPanel/button_ok");
        Assert.Equal(1, store.GetInt(InformationPanel.SeenKey));
        Assert.Equal("StartScene", NextScene(world));

        var again = Start(store: store, language: null);
        again.Enter("Boot");
        Assert.Equal("StartScene", NextScene(again, 0.1f));
    }

    // Confirmed on an earlier run, the notice is skipped; a build that refuses the logo scene would leave the boot
    // scene blank for good, so the notice shows after all and its button tries again.
    [Fact]
    public void A_refused_skip_of_the_confirmed_notice_shows_the_notice_whose_button_tries_again()
    {
        var store = new MemoryStore();
        store.SetInt(InformationPanel.SeenKey, 1);
        var world = Start(store: store, language: "en");
        // The predicate picks the scenes whose load is refused. Setting it to null further down
        // lets the same button succeed.
        world.Scenes.RefuseLoads = name => name == InformationPanel.NextScene;
        world.Enter("Boot");
        world.StepFor(1f);
        Assert.Equal("Boot", world.Scenes.CurrentName);
        Assert.True(world.Find("informationPanel")!.ActiveSelf);
        Assert.Contains(Warnings(world), w => w.StartsWith("boot notice: scene 'StartScene'", StringComparison.Ordinal) && w.EndsWith("the notice is shown, its button to try again", StringComparison.Ordinal));

        world.Scenes.RefuseLoads = null;
        Press(world, "Canvas/informationPanel/button_ok");
        Assert.Equal("StartScene", NextScene(world));
    }

    // The notice comes before the language choice: it is read in the stored choice, else in the system's language.
    [Theory]
    [InlineData("Korean", null, "kr")]
    [InlineData("Chinese", null, "cn")]
    [InlineData("English", null, "en")]
    [InlineData("French", null, "en")]
    [InlineData("English", "kr", "kr")]
    [InlineData("Korean", "cn", "cn")]
    public void The_boot_notice_is_shown_in_her_language(string system, string? choice, string shown)
    {
        var store = new MemoryStore();
        // With no choice stored the system language decides, and French, which has no notice text
        // in these rows, falls back to en. A stored choice wins over the system language.
        if (choice != null) store.SetString("languageOption", choice);
        var world = TestHost.Start(TestHost.DemoPack(), Hosts.Options with { Store = store, SystemLanguage = system }).World;
        world.Enter("Boot");
        var notice = world.Find("informationPanel")!;
        Assert.True(notice.ActiveSelf);
        // Exactly one noticeText_ child may be active, and the log line has to repeat that child's
        // text.
        var visible = notice.Children.Where(c => c.Name.StartsWith("noticeText_", StringComparison.Ordinal) && c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(["noticeText_" + shown], visible);
        var line = Assert.Single(world.Log.Entries, e => e.Text.StartsWith("boot notice shown: ", StringComparison.Ordinal)).Text;
        Assert.Equal("boot notice shown: " + notice.Find("noticeText_" + shown)!.GetComponent<Text>()!.text, line);
    }

    /// <summary>
    /// A width above 1920 is cut to 1920 and the height keeps the ratio: 3000 x 1400 gives 1400 *
    /// 1920 / 3000 = 896. A smaller screen is not scaled up.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(3000, 1400, 1920, 896)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1280, 720)]
    public void The_logo_caps_the_screen_at_1920_pixels_wide(int width, int height, int w, int h)
    {
        var world = Start(width: width, height: height);
        world.Enter("StartScene");
        Assert.Equal((w, h, true), (world.Screen.width, world.Screen.height, world.Screen.fullScreen));
        Assert.True(world.Find("logoPanel")!.GetComponent<RogoAnimation>()!.setting);
    }

    /// <summary>
    /// Times count from the world's start: step is still 0 at 0.6 s, reaches 2 at about 3 s and 100
    /// at about 4.7 s, when companyName is gone and the language window stands on the canvas.
    /// </summary>
    [Fact]
    public void The_logo_reveals_holds_covers_and_fades_then_offers_the_language_once()
    {
        var store = new MemoryStore();
        var world = Start(store: store, language: null);
        world.Enter("StartScene");
        var logo = world.Find("logoPanel")!.GetComponent<RogoAnimation>()!;
        world.StepFor(0.6f);
        Assert.Equal(0, logo.step);
        Assert.True(world.StepUntil(() => logo.step == 2, 2.6f));
        Assert.InRange(world.Time.time, 2.9f, 3.1f);
        Assert.True(world.StepUntil(() => logo.step == 100, 2f));
        Assert.InRange(world.Time.time, 4.55f, 4.8f);
        Assert.Null(world.Find("companyName"));

        var panel = world.Find("languagePanel")!;
        Assert.Same(world.Find("Canvas"), panel.Parent);
        Assert.Equal(720f / 800f, panel.LocalScale.X, 4);
        world.StepFor(0.1f);
        Press(world, "Canvas/languagePanel/button_cn");
        Assert.Equal("cn", store.GetString("languageOption"));
        // The choice is stored at once, but the scene changes later: half a second after the press
        // StartScene is still current.
        world.StepFor(0.5f);
        Assert.Equal("StartScene", world.Scenes.CurrentName);
        Assert.Equal("Title", NextScene(world));
        Assert.Equal("cn", StateOf(world).language);
    }

    /// <summary>
    /// Rewrites the two flags in the text of the demo scene. Replace changes nothing when the text
    /// is not found, so the searched strings must match the scene file down to the space after the
    /// colon.
    /// </summary>
    private static ContentPack LogoPack(bool multiLanguage, bool chinese) => TestHost.DemoPack(("scenes/StartScene.scene.json",
        File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "StartScene.scene.json"))
            .Replace("\"multiLanguage\": true", $"\"multiLanguage\": {(multiLanguage ? "true" : "false")}")
            .Replace("\"chinese\": false", $"\"chinese\": {(chinese ? "true" : "false")}")));

    /// <summary>
    /// With both flags on, the stored kr is overwritten by cn; with multiLanguage alone it stays.
    /// With multiLanguage off nothing is stored, whatever the chinese flag says. No row opens the
    /// language window.
    /// </summary>
    [Theory]
    [InlineData(true, true, "kr", "cn")]
    [InlineData(true, false, "kr", "kr")]
    [InlineData(false, false, null, null)]
    [InlineData(false, true, null, null)]
    public void After_the_logo_the_build_flags_fix_the_language_or_leave_it(bool multiLanguage, bool chinese, string? before, string? after)
    {
        var store = new MemoryStore();
        var world = Start(LogoPack(multiLanguage, chinese), store, language: before);
        world.Enter("StartScene");
        Assert.Equal("Title", NextScene(world, 6f));
        Assert.Equal(after, store.HasKey("languageOption") ? store.GetString("languageOption") : null);
        Assert.Null(world.Find("languagePanel"));
    }

    [Fact]
    public void A_logo_panel_without_its_cover_warns_and_goes_on_to_the_title()
    {
        // Renaming the object makes the lookup of Panel/blackImage fail. The title must then
        // follow within 0.2 s, without the logo's usual seconds.
        var scene = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "StartScene.scene.json")).Replace("\"blackImage\"", "\"cover\"");
        var world = Start(TestHost.DemoPack(("scenes/StartScene.scene.json", scene)), language: "en");
        world.Enter("StartScene");
        Assert.Equal("Title", NextScene(world, 0.2f));
        Assert.Contains(Warnings(world), w => w.Contains("Panel/blackImage", StringComparison.Ordinal));
    }
}
