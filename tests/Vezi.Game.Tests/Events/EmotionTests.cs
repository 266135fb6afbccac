/*
 * Checks the icons that EmotionBox puts over scene objects: how many appear, how often the sound
 * plays and how fast the sprites change. Icons gathers the live icons by walking the whole object
 * tree, and the tests step the world and read them from there.
 */
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class EmotionTests
{
    private const string Actors = "{\"name\":\"bird_1\",\"position\":\"1,0,1\"},{\"name\":\"bird_2\",\"position\":\"2,0,1\"}";

    /// <summary>
    /// Icons already marked for removal are left out, so the count covers just those still
    /// standing.
    /// </summary>
    private static List<EmotionSprite> Icons(EventWorld w) =>
        w.World.Roots.SelectMany(Walk).Select(o => o.GetComponent<EmotionSprite>()).OfType<EmotionSprite>().Where(e => !e.Obj.IsRemoving).ToList();

    private static IEnumerable<SceneObject> Walk(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Walk));

    [Fact]
    public void EmotionBox_over_a_family_shows_one_icon_a_member_with_one_sound()
    {
        using var w = EventWorld.Create("h|EmotionBox:bird_1~2:Surprised|EmotionBox:nobody:Surprised|Wait:100", extra: Actors);
        w.WalkIn();
        Assert.Equal(2, Icons(w).Count);
        // The sound belongs to the script line and not to the icon: two birds share one, and the
        // line for "nobody" plays the other.
        Assert.Equal(2, w.Lines("sound").Count(l => l == "play emotion_1"));
        Assert.Equal(3, w.Loader.eventStep);
    }

    [Theory]
    // emotion -> frames of 1/20 s each sprite stands for
    [InlineData("Surprised", 3)]
    [InlineData("Silent", 11)]
    public void The_frames_turn_every_tenth_of_a_second_or_half_a_second_for_silence(string emotion, int frames)

    {
        using var w = EventWorld.Create($"h|EmotionBox:bird_1:{emotion}|Wait:100", extra: Actors);
        w.WalkIn(0.05f);
        w.Step(0.05f);
        var icon = Icons(w).Single();
        var image = icon.Obj.GetComponent<Image>()!;
        var shown = new List<string>();
        // Samples two full stands plus one frame, 7 or 23 in all, which is enough to catch two
        // changes.
        for (int i = 0; i < frames * 2 + 1; i++)
        {
            shown.Add(image.sprite!.name);
            w.Step(0.05f);
        }
        // Each sprite stands for the icon's speed plus one frame; the frames come in the sheet's order.
        var changes = Enumerable.Range(1, shown.Count - 1).Where(i => shown[i] != shown[i - 1]).ToList();
        Assert.True(changes.Count >= 2, string.Join(",", shown));
        // The first stand may have begun before sampling, so the distance between two changes is
        // measured: 0.1 s is 2 frames plus one, 0.5 s is 10 plus one.
        Assert.Equal(frames, changes[1] - changes[0]);
        Assert.Equal(emotion + "_2", shown[changes[1]]);
    }
}
