/*
 * Runs a timed notice as a state machine: Start looks up the parts, then LateUpdate runs the case
 * of the current step once a frame until that case raises the step. Steps without a case are
 * waits, ended by NextStep, which comes either from a delayed Invoke or from the OK button through
 * OkAndNextStep. The fade, flash and button helpers raise the step themselves when their target is
 * reached. If a needed part is missing, Start goes straight to End, which also closes the normal
 * run.
 */
using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The intro notice over the title scene: six pages with fades, three closed by the OK button and three shown by
/// themselves on a bright flash. At its end it asks for the title music, tells the title menu to show its sign-in
/// hint, stores that the notice has ended and removes itself.
/// </summary>
public class StartPanel : Component
{
    public const string EndedKey = "StartPanel";

    /// <summary>The page text "_sub/mainText".</summary>
    public Text? mainText;
    /// <summary>The group of the whole notice panel (its own object).</summary>
    public CanvasGroup? cg;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The flash image "_sub/Image".</summary>
    public Image? backGround;
    /// <summary>The OK button "_sub/button_c1" (a button with a transparency group and a child "Text").</summary>
    public SceneObject? button1;
    /// <summary>The sequence state: its steps in order, then 100 once it is done.</summary>
    [InRange(Least = 0, Most = 100)]
    public int step;

    /// <summary>
    /// Both are looked up on button1 in Start. ButtonFadeIn uses them without null checks, because
    /// Start ends the notice when either is missing.
    /// </summary>
    private Button? _button;
    private CanvasGroup? _buttonGroup;

    protected override void Start()
    {
        var manager = Manager.Object(World);
        ui = manager?.GetComponent<UIOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        // This only warns: without a UIOperator the pages and captions come out empty, and without
        // a DataSet there is no sound or music, but the steps still run.
        if (ui == null || dataSet == null) World.Log.Warn($"intro notice '{Obj.Path}': no \"{DataSet.ManagerName}\" with a UIOperator and a DataSet");
        cg = GetComponent<CanvasGroup>();
        mainText = WindowParts.Part<Text>(Obj, "_sub/mainText");
        backGround = WindowParts.Part<Image>(Obj, "_sub/Image");
        button1 = WindowParts.Part(Obj, "_sub/button_c1");
        _button = button1?.GetComponent<Button>();
        _buttonGroup = button1?.GetComponent<CanvasGroup>();
        if (button1 != null && (_button == null || _buttonGroup == null))
            World.Log.Warn($"intro notice '{Obj.Path}': its OK button needs a Button and a CanvasGroup");
        // The button starts hidden and dead, so no press can raise the step before ButtonFadeIn
        // enables it.
        if (_button != null) _button.interactable = false;
        if (_buttonGroup != null) _buttonGroup.alpha = 0f;
        if (cg == null || mainText == null || backGround == null || _button == null || _buttonGroup == null)
        {
            World.Log.Warn($"intro notice '{Obj.Path}' lacks its parts; it ends at once");
            End();
        }
    }

    /// <summary>The OK button.</summary>
    public void OkAndNextStep()
    {
        dataSet?.PlaySound("moonPowerCharged");
        NextStep();
    }

    /// <summary>
    /// Ends a waiting step. The button is disabled first, so a second press cannot skip the step
    /// that follows.
    /// </summary>
    public void NextStep()
    {
        if (_button != null) _button.interactable = false;
        step++;
    }

    protected override void LateUpdate()
    {
        if (step == 100 || mainText == null || backGround == null || _buttonGroup == null || cg == null) return;
        float dt = World.Time.deltaTime;
        // One page's round: 3 fades the button in, 4 waits for the press, 5 fades the page out, 6
        // flashes, 7 waits 1.5 seconds, 8 clears the flash. The numbers missing here (2, 4, 7, 11,
        // 13, 16, 19, 21, 24) are the waits.
        switch (step)
        {
            case 0:
                Page(443);
                mainText.color = new Color(1, 1, 1, 0);
                step++;
                break;
            case 1:
                if (mainText.color.A < 1f) AddText(1, 1, 1, 2, dt);
                else
                {
                    OkCaption(446);
                    step++;
                    // The step must be raised in the same frame as the Invoke; otherwise each
                    // later frame would schedule another NextStep and steps would be skipped.
                    Invoke(nameof(NextStep), 0.5f);
                }
                break;
            case 3: case 12: case 20: ButtonFadeIn(dt); break;
            case 5: PageFadeOut(449, dt); break;
            case 14: PageFadeOut(450, dt); break;
            case 22: PageFadeOut(451, dt); break;
            case 6: case 15: FlashUp(1.5f, dt); break;
            case 23: FlashUp(2.5f, dt); break;
            case 8:
                if (backGround.color.R > 0f) AddBack(-2, -2, -2, -2, dt);
                else
                {
                    // The text is made transparent before the new page is set, so the page does
                    // not flash up at full strength. Step 9 then raises all four channels
                    // together, from clear black to opaque white in about half a second.
                    mainText.color = new Color(0, 0, 0, 0);
                    Page(444);
                    step++;
                }
                break;
            case 9:
                if (mainText.color.A < 1f) AddText(2, 2, 2, 2, dt);
                else step++;
                break;
            case 10:
                Invoke(nameof(NextStep), 1f);
                OkCaption(447);
                step++;
                break;
            case 17:
                if (backGround.color.R > 0f)
                {
                    AddBack(-1, -1, -1, -1, dt);
                    // While the flash fades over about a second, the black text turns white and
                    // transparent: (0,0,0,1) moves towards (1,1,1,0).
                    AddText(1, 1, 1, -1, dt);
                }
                else
                {
                    mainText.color = new Color(0, 0, 0, 0);
                    Page(445);
                    step++;
                }
                break;
            case 18:
                if (mainText.color.A < 1f) AddText(1, 1, 1, 1, dt);
                else
                {
                    OkCaption(448);
                    Invoke(nameof(NextStep), 1f);
                    step++;
                }
                break;
            case 25:
                if (backGround.color.R > 0f)
                {
                    AddBack(-2, -2, -2, -2, dt);
                    var c = mainText.color;
                    mainText.color = c with { A = c.A - 1f };
                }
                else
                {
                    step++;
                    dataSet?.PlayBGM("BGM_title", 0f);
                }
                break;
            case 26:
                if (cg.alpha > 0f) cg.alpha -= dt;
                else End();
                break;
        }
    }

    /// <summary>
    /// Reached from step 26 or directly from Start. Step 100 makes LateUpdate return at once,
    /// should it still be called after the removal.
    /// </summary>
    private void End()
    {
        var title = World.Find("TitleManager");
        if (title != null) title.SendMessage("CheckLogin");
        else World.Log.Warn("the intro notice ended but the scene has no \"TitleManager\" to tell");
        World.Settings.SetInt(EndedKey, 1);
        step = 100;
        World.Log.Show("title", "intro notice ended");
        WindowParts.Remove(Obj);
    }

    private void Page(int num)
    {
        if (mainText == null) return;
        mainText.text = ui?.GetInfoText(num) ?? "";
        World.Log.Show("title", "intro page: " + mainText.text.Replace("\n", " / ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The caption is set before its width is read, so the button is sized to the new text.
    /// </summary>
    private void OkCaption(int num)
    {
        var label = button1?.Find("Text")?.GetComponent<Text>();
        if (label == null)
        {
            World.Log.Warn($"intro notice '{Obj.Path}': its OK button has no \"Text\" with a Text");
            return;
        }
        label.text = ui?.GetInfoText(num) ?? "";
        var rect = button1!.GetComponent<RectTransform>();
        if (rect != null) rect.sizeDelta = new Vector2(label.preferredWidth, 70f);
    }

    private void ButtonFadeIn(float dt)
    {
        if (_buttonGroup!.alpha < 1f)
        {
            _buttonGroup.alpha += 2f * dt;
            return;
        }
        // The last addition can overshoot, for example 0.99 + 2 * 0.02 = 1.03, so the alpha is set
        // back to exactly 1.
        _buttonGroup.alpha = 1f;
        _button!.interactable = true;
        World.Log.Show("title", "intro OK button: " + (button1?.Find("Text")?.GetComponent<Text>()?.text ?? ""));
        step++;
    }

    /// <summary>
    /// The button's alpha decides when the fade is over; the text falls at the same rate, 2 per
    /// second. The next page is set only then, while the text is faded, and FlashUp makes it
    /// visible.
    /// </summary>
    private void PageFadeOut(int next, float dt)
    {
        if (_buttonGroup!.alpha > 0f)
        {
            _buttonGroup.alpha -= 2f * dt;
            AddText(-2, -2, -2, -2, dt);
            return;
        }
        Page(next);
        step++;
    }

    /// <summary>
    /// Red stands for all four channels, which rise together: from 0 the flash takes about half a
    /// second, then holds for the given seconds. The text is opaque black from the first frame.
    /// </summary>
    private void FlashUp(float seconds, float dt)
    {
        if (backGround!.color.R < 1f)
        {
            AddBack(2, 2, 2, 2, dt);
            mainText!.color = new Color(0, 0, 0, 1);
            return;
        }
        Invoke(nameof(NextStep), seconds);
        step++;
    }

    /// <summary>
    /// The amounts are changes per second, scaled by the frame time: -1 for alpha with dt 0.02
    /// takes 1 to 0.98. Nothing is clamped here, so callers compare with &lt; or &gt; rather than
    /// equality.
    /// </summary>
    private void AddText(float r, float g, float b, float a, float dt)
    {
        var c = mainText!.color;
        mainText.color = new Color(c.R + r * dt, c.G + g * dt, c.B + b * dt, c.A + a * dt);
    }

    private void AddBack(float r, float g, float b, float a, float dt)
    {
        var c = backGround!.color;
        backGround.color = new Color(c.R + r * dt, c.G + g * dt, c.B + b * dt, c.A + a * dt);
    }
}
