/*
 * Plays friend-pet.txt in the grove through the runner with a fixed seed and checks, by the order
 * of the transcript's lines, that gremy-pat stays with the player after mishel leaves and follows
 * her into the forest scene.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Story;

public class FriendPetScriptTests
{
    [Fact]
    public void The_pet_walks_with_her_still_when_the_story_friend_leaves_and_comes_along_into_the_next_scene()
    {
        var run = RunnerProcess.Run("--seed", "7", "--scene", "Grove_storyGallery", "--memory-store", "--script", RunnerProcess.Script("friend-pet.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines,
            "field: gremy-pat follows her", "player: mishel walks with her", "player: mishel leaves her side; gremy-pat walks with her again",
            "look: object gremy-pat", "scene: loaded PrologueScene_forest", "field: gremy-pat follows her", "look: object gremy-pat");
    }
}
