using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// The two full-screen overlays of event scripts: the narration panel with a talk line as the narrator's text,
// and the illustration panel of up to six layered pictures.
public partial class UIOperator
{
    public const string NarrationPanelName = "narrationPanel";
    public const string IllustrationPanelName = "illustrationPanel";
    /// <summary>The base picture and the overlays 1 to 5.</summary>
    public const int IllustrationLayers = 6;

    /// <summary>
    /// A narration panel with talk line <paramref name="talkID"/> held <paramref name="times"/> seconds; the
    /// script goes on when it has faded out. False when no panel could be made (the script must go on itself).
    /// </summary>
    public bool Narration(string talkID, string times)
    {
        nPanelSample ??= World.Resources.Load<Template>("UI/narrationPanel");
        if (nPanelSample == null) return false;
        if (!Num.TryParse(times, out float seconds) || !float.IsFinite(seconds) || seconds < 0f)
        {
            World.Log.Warn($"{(eventOperator != null ? eventOperator.Where() + ": " : "")}narration time '{times}' is no number of seconds; it is held 0 s");
            seconds = 0f;
        }
        var panel = World.Instantiate(nPanelSample, canvasPosition, Quaternion.Identity);
        panel.Name = NarrationPanelName;
        var narration = panel.GetComponent<NarrationPanel>();
        if (narration == null)
        {
            World.Log.Warn("template \"UI/narrationPanel\" has no NarrationPanel; the narration is not shown");
            Discard(panel);
            return false;
        }
        narration.times = seconds;
        narration.contentText = GetTalk(talkID);
        narration.eo = eventOperator ??= GetComponent<EventOperator>();
        if (narration.eo != null) narration.run = narration.eo.RunNumber;
        if (canvasTransform != null && !canvasTransform.IsRemoved) panel.SetParent(canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(panel, multiRatio);
        return true;
    }

    /// <summary>Shows the picture list <paramref name="iName"/> ("," between layers), reusing an open illustration panel.</summary>
    public void ShowIllustration(string iName)
    {
        var ds = State;
        if (iName.Contains("playerObjName", StringComparison.Ordinal))
        {
            var model = ds?.playerObjName is "vezi_0" or "vezi_2" ? ds.playerObjName : "vezi_0";
            iName = iName.Replace("playerObjName", model, StringComparison.Ordinal);
        }
        var layers = iName.Split(',');
        if (layers.Length > IllustrationLayers)
        {
            World.Log.Warn($"illustration '{iName}' lists {layers.Length} pictures; the panel has {IllustrationLayers} layers and the rest are dropped");
            Array.Resize(ref layers, IllustrationLayers);
        }
        var panel = World.Find(IllustrationPanelName);
        if (panel == null)
        {
            var template = World.Resources.Load<Template>("UI/illustrationPanel");
            if (template == null) return;
            panel = World.Instantiate(template, canvasPosition, Quaternion.Identity);
            panel.Name = IllustrationPanelName;
            if (canvasTransform != null && !canvasTransform.IsRemoved) panel.SetParent(canvasTransform, keepWorldPlacement: true);
            ScreenLayout.Scale(panel, multiRatio);
            var fader = panel.GetComponent<NarrationPanel>();
            if (fader != null) fader.eo = eventOperator ??= GetComponent<EventOperator>();
            else World.Log.Warn("template \"UI/illustrationPanel\" has no NarrationPanel; it never fades");
        }
        for (int k = 0; k < IllustrationLayers; k++)
        {
            var overlay = panel.Find("Panel/Image_" + k)?.GetComponent<Image>();
            if (overlay != null) overlay.color = new Color(1f, 1f, 1f, 0f);
        }
        for (int k = 1; k < layers.Length; k++)
        {
            var overlay = panel.Find("Panel/Image_" + k)?.GetComponent<Image>();
            if (overlay == null) continue;
            overlay.sprite = World.Resources.Load<Sprite>("IllustImages/" + layers[k]);
            overlay.color = new Color(1f, 1f, 1f, 1f);
        }
        var image = panel.Find("Panel/Image")?.GetComponent<Image>();
        if (image != null) image.sprite = World.Resources.Load<Sprite>("IllustImages/" + layers[0]);
        else World.Log.Warn("the illustration panel has no \"Panel/Image\" for its base picture");
        World.Log.Show("illustration", string.Join(", ", layers), "shown");
    }
}

/// <summary>
/// The fades of a narration or illustration panel: the panel fades in, then its text; it holds, fades out and
/// asks the interpreter for the next script line. A picture panel without text waits for "Close".
/// </summary>
public class NarrationPanel : Component
{
    /// <summary>Seconds the text stays once it has faded in.</summary>
    public float times;
    /// <summary>The panel's transparency group.</summary>
    public CanvasGroup? cg;
    /// <summary>Not used.</summary>
    public float panelAlpha;
    /// <summary>Current opacity of the text, from 0.</summary>
    public float textAlpha;
    /// <summary>The narration text, with its markers.</summary>
    public string contentText = "";
    /// <summary>The text object "Panel/Text".</summary>
    public Text? textObj;
    /// <summary>The panel has faded in; the text is fading in.</summary>
    public bool starting;
    /// <summary>Fading out.</summary>
    public bool closing;
    /// <summary>Fully shown; waiting for the close.</summary>
    public bool startOK;
    /// <summary>The interpreter whose next line runs at the end.</summary>
    public EventOperator? eo;
    /// <summary>A picture panel without text.</summary>
    public bool noText;
    /// <summary>Fade-in rate per second; 1 by default, 0.4 for panels without text.</summary>
    public float onSpeed = 1f;
    /// <summary>Grey level of the text colour: 1 (white) by default, 0 (black) with the marker "#bFont".</summary>
    public float fontColor = 1f;

    [FillsText("UI/narrationPanel", "Panel/Text", LayoutTexts.Source.TalkLines)]
    protected override void Start()
    {
        var black = Obj.Find("Panel/black");
        if (!contentText.Contains("#black", StringComparison.Ordinal) && black != null) UIOperator.Discard(black);
        cg = GetComponent<CanvasGroup>() ?? Obj.AddComponent<CanvasGroup>();
        cg.alpha = 0f;
        if (contentText.Contains("#bFont", StringComparison.Ordinal)) fontColor = 0f;
        if (noText)
        {
            onSpeed = 0.4f;
            return;
        }
        textObj = Obj.Find("Panel/Text")?.GetComponent<Text>();
        var shown = contentText.Replace("#black", "", StringComparison.Ordinal).Replace("#bFont", "", StringComparison.Ordinal);
        if (textObj != null)
        {
            textObj.text = shown;
            textObj.color = new Color(fontColor, fontColor, fontColor, 0f);
        }
        else World.Log.Warn($"narration panel '{Obj.Path}' has no \"Panel/Text\" with a Text");
        World.Log.Show("narration", "\"" + shown.Replace("\n", " / ", StringComparison.Ordinal) + "\"");
    }

    protected override void Update()
    {
        var group = cg;
        if (group == null) return;
        float dt = World.Time.deltaTime;
        if (closing)
        {
            if (group.alpha > 0f)
            {
                group.alpha = MathF.Max(0f, group.alpha - dt);
                if (!noText)
                {
                    ShowText();
                    textAlpha -= dt * onSpeed;
                }
            }
            if (group.alpha <= 0f)
            {
                closing = false;
                World.Log.Show(noText ? "illustration" : "narration", "ends");
                UIOperator.Discard(Obj);
                if (eo != null) eo.DoNextEventOfRun(run, noText ? "the illustration's fade-out" : "the narration's fade-out");
                else World.Log.Warn($"overlay '{Obj.Path}' has no interpreter to go on with");
                return;
            }
        }
        if (startOK) return;
        if (!starting)
        {
            if (group.alpha < 1f) group.alpha = MathF.Min(1f, group.alpha + dt * onSpeed);
            if (group.alpha >= 1f) starting = true;
            return;
        }
        if (!noText && textAlpha < 1f)
        {
            textAlpha = MathF.Min(1f, textAlpha + dt * onSpeed);
            ShowText();
            return;
        }
        startOK = true;
        if (!noText) Invoke(nameof(Close), times);
    }

    private void ShowText()
    {
        if (textObj != null && !textObj.Obj.IsRemoved) textObj.color = new Color(fontColor, fontColor, fontColor, textAlpha);
    }

    // The run whose line this fade goes on with: the narration's own line, or the illustration's "close".
    internal int run;

    /// <summary>Starts the fade-out; an illustration's goes on with the run that closed it.</summary>
    public void Close()
    {
        if (noText && eo != null) run = eo.RunNumber;
        closing = true;
    }
}
