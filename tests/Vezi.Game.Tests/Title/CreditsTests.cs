/*
 * Checks the title's credits window, its version label and the buttons that leave it. Tests open
 * the title with OpenTitle, show the credits with ShowInfoPanel and step the world so that the
 * window is ready before it is read or pressed.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.TitleSide;

public class CreditsTests
{
    [Theory]
    [InlineData("cn")]
    [InlineData("kr")]
    [InlineData("en")]
    public void The_credits_enable_only_the_text_of_the_players_language(string language)
    {
        var (world, title) = OpenTitle(language: language);
        title.ShowInfoPanel();
        world.StepFrames();
        // All three texts exist in the window; the language decides which one is enabled.
        foreach (var code in new[] { "kr", "en", "cn" })
            Assert.Equal(code == language, world.Find("infoText_" + code)!.GetComponent<Text>()!.Enabled);
    }

    [Fact]
    public void The_version_label_shows_the_configured_version_0_2_s_after_it_starts()
    {
        var (world, _) = OpenTitle();
        var label = world.Find("versionText")!.GetComponent<Text>()!;
        // Empty at first: the label is filled only after a delay, which the next step covers.
        Assert.Equal("", label.text);
        world.StepFor(0.2f);
        Assert.Equal(StateOf(world).verstionName, label.text);
    }

    [Fact]
    public void The_homepage_button_opens_the_configured_link_and_a_scene_button_loads_by_build_index()
    {
        var (world, title) = OpenTitle();
        title.ShowInfoPanel();
        world.StepFor(0.4f);
        Press(world, "Canvas/creditPanel/creditPanel_sub/button_homepage");
        Assert.Equal(new[] { "open " + world.Options.Homepage }, Shown(world, "link"));

        var button = world.CreateObject("levelButton").AddComponent<loadLevelbutton>();
        // The number is an index into BuildList, so index 3 loads the fourth scene.
        button.loadLevel = 3;
        button.LoadLevel();
        Assert.Equal(world.Scenes.BuildList[3], NextScene(world, 0.1f));
    }
}
