using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The logo sequence of "StartScene": caps the resolution, reveals the logo under a black cover, holds it, covers
/// it, fades the panel out and then fixes the language, offers the language choice or goes on to the title.
/// </summary>
public class RogoAnimation : Component
{
    public const int MaxWidth = 1920;

    /// <summary>The group of the whole logo panel (on the component's own object).</summary>
    public CanvasGroup? cg;
    /// <summary>The group of the black cover "Panel/blackImage".</summary>
    public CanvasGroup? black;
    /// <summary>The sequence state: 0, 2, 3, then 100 when done.</summary>
    public int step;
    /// <summary>The first late step's set-up has run.</summary>
    public bool setting;
    /// <summary>Seconds the revealed logo is held.</summary>
    public float waitTimes = 2.3f;
    /// <summary>The build offers a language choice.</summary>
    public bool multiLanguage;
    /// <summary>The build is fixed to Chinese.</summary>
    public bool chinese;

    protected override void LateUpdate()
    {
        if (step == 100) return;
        if (!setting) SetUp();
        if (cg == null || black == null)
        {
            // Without its fades the logo cannot play; the game still goes on.
            step = 100;
            Finish();
            return;
        }
        float dt = World.Time.deltaTime;
        switch (step)
        {
            case 0:
                if (black.alpha > 0f) black.alpha -= 1.5f * dt;
                else if (waitTimes > 0f) waitTimes -= dt;
                else step = 2;
                break;
            case 2:
                if (black.alpha < 1f) black.alpha += 1.5f * dt;
                else
                {
                    foreach (var path in new[] { "Panel/zorbiImage", "Panel/companyName", "Panel/Image" })
                        WindowParts.Remove(Obj.Find(path));
                    step = 3;
                }
                break;
            case 3:
                if (cg.alpha > 0f) cg.alpha -= dt;
                else
                {
                    step = 100;
                    Finish();
                }
                break;
        }
    }

    private void SetUp()
    {
        cg = GetComponent<CanvasGroup>();
        black = WindowParts.Part<CanvasGroup>(Obj, "Panel/blackImage");
        if (cg == null) World.Log.Warn($"logo panel '{Obj.Path}' has no CanvasGroup; the logo is skipped");
        var screen = World.Screen;
        if (screen.width > MaxWidth)
            screen.SetResolution(MaxWidth, (int)MathF.Floor(screen.height * (float)MaxWidth / screen.width), true);
        setting = true;
        World.Log.Show("title", "logo");
    }

    private void Finish()
    {
        var store = World.Settings;
        if (multiLanguage && chinese)
        {
            store.SetString("languageOption", "cn");
            ToTitle();
            return;
        }
        if (multiLanguage && !store.HasKey("languageOption") && OfferChoice()) return;
        ToTitle();
    }

    // A refused title would leave the faded logo, a blank screen, for good: the language window gives the player
    // something to press, and its choice tries the title again, as it does after its own refused load.
    private void ToTitle()
    {
        if (SceneRoads.Load(World, "logo", "Title", "the language choice is offered")) return;
        if (!multiLanguage || !OfferChoice()) World.Log.Warn("the logo scene has no language choice to offer; it stays blank");
    }

    /// <summary>The language window over the logo scene's canvas; false when the scene has no canvas for it.</summary>
    private bool OfferChoice()
    {
        var canvas = World.Find("Canvas");
        if (canvas == null) World.Log.Warn("the logo scene has no \"Canvas\" for the language choice; it goes on to the title");
        var panel = canvas == null ? null : WindowParts.Create(World, "UI/languagePanel", canvas.Position);
        if (panel == null) return false;
        panel.SetParent(canvas, keepWorldPlacement: true);
        ScreenLayout.Scale(panel, ScreenLayout.Ratio(World.Screen.width, World.Screen.height));
        panel.Name = "languagePanel";
        World.Log.Show("title", "language choice");
        return true;
    }
}
