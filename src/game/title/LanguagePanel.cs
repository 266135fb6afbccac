using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>The first-run language choice: stores the chosen code, fades out and goes on to the title.</summary>
public class LanguagePanel : Component
{
    /// <summary>A language was chosen; the panel fades out.</summary>
    public bool starting;
    /// <summary>The panel's transparency group.</summary>
    public CanvasGroup? cg;
    private bool _loading;

    /// <summary>A language button, with the code ("kr", "en" or "cn") as its text.</summary>
    [Does("picks this language")]
    public void SetLanguage(string s)
    {
        World.Settings.SetString("languageOption", s);
        cg = GetComponent<CanvasGroup>();
        starting = true;
        World.Log.Show("title", $"language \"{s}\" chosen", (s switch { "kr" => "Korean", "en" => "English", "cn" => "Chinese", _ => "a language" }) + " chosen");
    }

    protected override void Update()
    {
        if (!starting || _loading) return;
        if (cg != null && cg.alpha > 0f)
        {
            cg.alpha -= World.Time.deltaTime;
            return;
        }
        _loading = true;
        if (SceneRoads.Load(World, "language choice", "Title", "the choice is offered again")) return;
        // The stored choice stays; the window comes back so that the player is not left before a blank screen.
        starting = false;
        _loading = false;
        if (cg != null) cg.alpha = 1f;
    }
}
