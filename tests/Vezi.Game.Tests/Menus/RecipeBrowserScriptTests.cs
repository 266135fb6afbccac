/*
 * Plays a fixed script through the runner from the forest scene and reads its printed lines to
 * check the recipe book opened from the pot.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Menus;

public class RecipeBrowserScriptTests
{
    [Fact]
    public void Away_from_home_the_pot_is_a_recipe_book_without_count_or_make_and_gives_the_field_back()
    {
        var run = RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("recipe-browser.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // Order carries the proof: the rabbit meat recipe comes first, the fire choice then leaves
        // one recipe, and the walk after "center menu closed" shows that the field takes input
        // again.
        Transcript.InOrder(run.Lines, "field: center menu opened", "window: open potPanel", "menus: pot recipe: rabitMeat2",
            "look: window potPanel: \"Recipes\"", "window: open itemInfoPanel_small", "\"Rabbit meat\"", "window: close itemInfoPanel_small",
            "menus: pot fire: 1 recipe(s): m#innc3f", "menus: pot recipe: m#innc3f", "\"Fire III\", \"Sparks a small flame. Base power 30.\"",
            "window: close potPanel", "field: center menu closed", "field: walk to", "field: arrived at");
        // A browser has neither Make nor the count buttons.
        Assert.DoesNotContain(run.Lines, l => l.Contains("button_make", StringComparison.Ordinal) || l.Contains("button_count", StringComparison.Ordinal));
    }
}
