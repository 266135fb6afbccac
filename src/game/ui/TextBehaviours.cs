using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// A label set up once by the window service: the language's font, an info text by number, or a text that code
/// gave it right after creation, set again shortly after.
/// </summary>
public class SimpleUIText : Component
{
    /// <summary>When not 0, the label shows this info text.</summary>
    public int infoTextNum;
    /// <summary>The label has been set up.</summary>
    public bool setting;
    /// <summary>The window service, taken at set-up.</summary>
    public UIOperator? ui;
    /// <summary>The label's own text element.</summary>
    public Text? me;
    /// <summary>When not empty, the label's text becomes this (and one blank) shortly after set-up.</summary>
    public string settingString = "";
    /// <summary>Keep the template's text at wake-up.</summary>
    public bool noRefresh;
    /// <summary>Keep the template's font.</summary>
    public bool noChangeFont;

    protected override void Awake()
    {
        me = GetComponent<Text>();
        if (me == null) World.Log.Warn($"'{Obj.Path}' carries SimpleUIText but no Text");
        else if (!noRefresh) me.text = " ";
    }

    protected override void LateUpdate()
    {
        if (setting) return;
        setting = true;
        ui = Manager.Get<UIOperator>(World, "label '" + Obj.Path + "'");
        if (me == null || ui == null) return;
        if (!noChangeFont) me.font = ui.basicFont;
        if (infoTextNum != 0) me.text = ui.GetInfoText(infoTextNum);
        me.FontTextureChanged();
        if (settingString.Length > 0) Invoke(nameof(SetAgain), 0.01f);
    }

    public void SetAgain()
    {
        if (me != null) me.text = settingString + " ";
    }
}

/// <summary>A label's font by the chosen language: the font at the position of the stored "languageOption" in the list.</summary>
public class SetFont : Component
{
    /// <summary>Language codes; the one equal to the stored language choice picks the font.</summary>
    public string[] languageList = Array.Empty<string>();
    /// <summary>The font for each entry of languageList, in the same order.</summary>
    public Font[] fontList = Array.Empty<Font>();
    /// <summary>The label has been set up.</summary>
    public bool setting;

    /// <summary>Applied once, in the label's first late step.</summary>
    protected override void LateUpdate() => lateUpdate();

    public void lateUpdate()
    {
        if (setting) return;
        var label = GetComponent<Text>();
        var choice = World.Settings.GetString("languageOption");
        for (int i = 0; i < languageList.Length; i++)
        {
            if (languageList[i] != choice) continue;
            if (i >= fontList.Length) World.Log.Warn($"SetFont on '{Obj.Path}': no font at position {i} for \"{choice}\"");
            else if (label != null) label.font = fontList[i];
        }
        setting = true;
    }
}
