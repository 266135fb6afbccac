using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>The boot notice of the first scene: shown once per device, until its confirm button is pressed.</summary>
public class InformationPanel : Component
{
    public const string NextScene = "StartScene";
    public const string SeenKey = "informationPanel";

    /// <summary>The notice, inactive in the scene until shown; laid in UI units, scaled to the screen as every window is.</summary>
    [LaidAsWindow]
    public SceneObject? informationPanel;

    protected override void Start()
    {
        if (World.Settings.GetInt(SeenKey) != 0)
        {
            // A refused load would leave a blank screen for good: the notice gives the player something to press,
            // and its confirm tries the load again, as the logo's language choice does after its own refused load.
            if (SceneRoads.Load(World, "boot notice", NextScene, "the notice is shown, its button to try again")) return;
            if (informationPanel == null)
            {
                World.Log.Warn("the boot scene has no notice to offer; it stays blank");
                return;
            }
        }
        else if (informationPanel == null)
        {
            World.Log.Warn($"boot notice '{Obj.Path}' names no notice object; the game goes on to {NextScene}");
            SceneRoads.Load(World, "boot notice", NextScene, "the notice stays");
            return;
        }
        ShowLanguage(informationPanel);
        ScreenLayout.Scale(informationPanel, ScreenLayout.Ratio(World.Screen.width, World.Screen.height));
        informationPanel.SetActive(true);
        World.Log.Show("title", "boot notice shown: " + NoticeText(informationPanel));
    }

    // The language code the notice is read in: the stored choice, else the system's language.
    private string NoticeLanguage()
    {
        var choice = World.Settings.GetString("languageOption");
        if (choice is "kr" or "en" or "cn") return choice;
        return World.System.Language switch { "Korean" => "kr", "Chinese" => "cn", _ => "en" };
    }

    // The notice comes before the language choice, so it carries a text per language in children whose names end in
    // "_kr", "_en" and "_cn": the one of her language shows, the others hide. A notice without them shows as it is.
    private void ShowLanguage(SceneObject notice)
    {
        var code = NoticeLanguage();
        if (!notice.Children.Any(child => LanguageOf(child.Name) == code)) return;
        foreach (var child in notice.Children)
            if (LanguageOf(child.Name) is { } language) child.SetActive(language == code);
    }

    private static string? LanguageOf(string name) =>
        name.EndsWith("_kr", StringComparison.Ordinal) ? "kr" : name.EndsWith("_en", StringComparison.Ordinal) ? "en"
        : name.EndsWith("_cn", StringComparison.Ordinal) ? "cn" : null;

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
