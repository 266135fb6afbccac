using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>The boot notice of the first scene: shown once per device, until its confirm button is pressed.</summary>
public class InformationPanel : Component
{
    public const string NextScene = "StartScene";
    public const string SeenKey = "informationPanel";

    /// <summary>The notice, inactive in the scene until shown.</summary>
    public SceneObject? informationPanel;

    protected override void Start()
    {
        if (World.Settings.GetInt(SeenKey) != 0)
        {
            SceneRoads.Load(World, "boot notice", NextScene, "the notice stays");
            return;
        }
        if (informationPanel == null)
        {
            World.Log.Warn($"boot notice '{Obj.Path}' names no notice object; the game goes on to {NextScene}");
            SceneRoads.Load(World, "boot notice", NextScene, "the notice stays");
            return;
        }
        informationPanel.SetActive(true);
        World.Log.Show("title", "boot notice shown: " + NoticeText(informationPanel));
    }

    // What the notice says: its texts, without the labels of its buttons.
    private static string NoticeText(SceneObject notice)
    {
        var texts = new List<Text>();
        notice.GetComponentsInChildren(texts);
        var said = new List<string>();
        foreach (var t in texts)
            if (t.IsActiveAndEnabled && t.text.Trim().Length > 0 && t.Obj.GetComponentInParent<Button>() == null)
                said.Add(t.shownText.Trim().Replace("\n", " / ", StringComparison.Ordinal));
        return string.Join(" / ", said);
    }

    /// <summary>The notice's confirm button.</summary>
    public void StartGame()
    {
        World.Settings.SetInt(SeenKey, 1);
        World.Log.Show("title", "boot notice confirmed");
        SceneRoads.Load(World, "boot notice", NextScene, "the notice stays");
    }
}
