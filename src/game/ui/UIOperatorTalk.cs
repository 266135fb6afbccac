using System.Numerics;
using System.Text;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// The talk window of event scripts: one talk line a page, typed three characters a frame with a tick, the
// speaker's name and portrait; a touch once typed advances the script, the skip button jumps over the talks
// that follow, the automatic mode advances by itself.
public partial class UIOperator
{
    public const string TalkWindowName = "talkWindow";
    /// <summary>Characters typed per frame.</summary>
    public const int TypedPerFrame = 3;
    public const float NameDelay = 0.1f;
    public const float TouchAdvanceDelay = 0.1f;
    public const float SkipDelay = 0.2f;
    public const float AutoAdvanceDelay = 2.5f;

    // The automatic advance came while the line was typing; it is made when the typing ends.
    private bool autoAdvanceWhenTyped;
    private string nowPortrait = "";
    private string nowTalkID = "";
    // The open talk window. A button of a window under the talk can open another window over it, so the refill,
    // the advance and the close act on this window rather than on the top one; let go at the close or the scene's end.
    private SceneObject? talkWindow;

    // The frame the talk's line showed: a touch that went down before it (a hold that walked her into the point)
    // was not aimed at it, and its release does not move it on.
    private int lineFrame = -1;

    /// <summary>Whether the touch held now (or released this frame) went down before the talk's line showed.</summary>
    internal bool TouchBeganBeforeLine => World.Input.TouchDownFrame <= lineFrame;

    private SceneObject? OpenTalk => talkWindow is { IsRemoved: false, IsRemoving: false } ? talkWindow : null;

    /// <summary>The talk window while it is open, whether or not a touch moves it on now (<see cref="TouchRefusal"/>).</summary>
    internal SceneObject? TouchedTalk => nowTalking ? OpenTalk : null;

    /// <summary>Whether the window is the talk window, which a touch on the talk moves on rather than a button.</summary>
    internal bool IsTalk(SceneObject window) => window == talkWindow;

    /// <summary>
    /// Why a touch does not move the open talk on now, or null when it does: the one touch gate reads it, so what the
    /// gate says is what the talk does.
    /// </summary>
    internal string? TouchRefusal()
    {
        if (autoTalkSkip) return "the talk goes on by itself (automatic mode)";
        return AdvanceRefusal() ?? (talkTextAnimation ? "the talk line is still typing" : null);
    }

    // What refuses an advance, a touch's or the automatic mode's; a line still typing is the caller's to weigh.
    private string? AdvanceRefusal()
    {
        if (eventOperator?.nowEventPoint == null) return "the talk window is closed by what opened it, not by a touch";
        if (dontCloseTalkWindowByTouch) return "the talk waits for a step from outside, not a touch";
        if (State is { lose: true }) return "after a lost battle a touch does not move the talk on";
        if (closingTalkingBySkip) return "the talk is being skipped";
        if (touchNextOnTalkWindow) return "the talk is already moving on";
        return null;
    }

    /// <summary>The talk line of talk id <paramref name="tID"/>; an id the table lacks gives an empty line, with a warning.</summary>
    public string GetTalk(string tID)
    {
        for (int i = 0; i < talkList_id.Count && i < talkList_text.Count; i++)
            if (talkList_id[i] == tID) return talkList_text[i];
        var where = eventOperator?.nowEventPoint != null ? eventOperator.Where() + ": " : "";
        World.Log.Warn($"{where}talk id '{tID}' is not in the talk list; the line is empty");
        return "";
    }

    /// <summary>Shows talk line <paramref name="cTalk"/> of <paramref name="cName"/>, opening the talk window or refilling the open one.</summary>
    [FillsText("UI/panel_talkWindow", "textArea/talkText", LayoutTexts.Source.TalkLines)]
    [FillsText("UI/panel_talkWindow", "textArea/nameText", LayoutTexts.Source.SpeakerNames)]
    public void CreateCharacterTalkWindow(string cName, string cEmotion, string cTalk, string illustPosition)
    {
        var ds = State;
        var speaker = SpeakerName(cName, ds);
        talkCharacterStep = 0;
        nowTalkID = cTalk;
        nowTalkCharacters = GetTalk(cTalk);
        closingTalkingBySkip = false;
        autoAdvanceWhenTyped = false;
        lineFrame = World.Time.FrameCount;

        SceneObject? window;
        if (nowTalking && OpenTalk is { } open)
        {
            window = open;
            Play(window, "textArea", "talkWindowPop_reload");
        }
        else
        {
            window = OpenTalkWindow();
            if (window == null)
            {
                World.Log.Warn("the talk window template \"UI/panel_talkWindow\" is missing; the talk goes on without a window");
                return;
            }
            SetImageEnabled(window, illustPosition == "0" ? "illustImage_1" : "illustImage_0", false);
            if (cEmotion == "none")
            {
                SetImageEnabled(window, "illustImage_0", false);
                SetImageEnabled(window, "illustImage_1", false);
            }
        }

        var skip = window.Find("button_skip");
        if (skip != null)
        {
            var button = skip.GetComponent<Button>();
            if (button != null) button.interactable = true;
            var basic = skip.GetComponent<ButtonBasic>();
            if (basic != null) basic.targetObj = Obj;
        }

        nowName = GetName(speaker.Contains("vezi", StringComparison.Ordinal) ? "vezi" : speaker);
        nameText = window.Find("textArea/nameText")?.GetComponent<Text>();
        if (nameText != null && nameText.text != nowName)
        {
            nameText.text = "";
            Invoke(nameof(SetNameText), NameDelay);
        }

        talkText = window.Find("textArea/talkText")?.GetComponent<Text>();
        talkTextRect = talkText?.rectTransform;
        if (talkText != null)
        {
            talkText.text = "";
            talkText.font = basicFont;
        }
        else World.Log.Warn("the talk window has no \"textArea/talkText\" with a Text; the line is not shown");
        talkString = new StringBuilder(nowTalkCharacters.Length);
        illustOn = false;
        talkTextAnimation = true;

        ShowPortrait(window, speaker, cEmotion, illustPosition);
        if (talkTextRect != null) PlaceTalkText(window, talkTextRect, illustOn ? illustPosition : null);

        if ((ds is { destroySkipButton: true } || autoTalkSkip) && skip != null)
        {
            Discard(skip);
            skip = null;
        }
        ds?.PlayTickSound();
        nowTalking = true;
        nowTalkName = speaker + "_" + cEmotion;
        pastTalkEmotion = cEmotion;
        pastTalkIllustPosition = illustPosition;

        var next = CurrentLoader()?.LineAfterCurrent();
        if (skip != null && (next == null || !next.Contains("CharacterTalk", StringComparison.Ordinal)))
        {
            var button = skip.GetComponent<Button>();
            if (button != null) button.interactable = false;
        }
        // Each line's own advance: one still pending for an earlier line would move this one on unread.
        CancelInvoke(nameof(NextByTouch));
        if (autoTalkSkip) Invoke(nameof(NextByTouch), AutoAdvanceDelay);
    }

    /// <summary>The speaker whose name and portrait a script name stands for, by the player's model and the story.</summary>
    internal static string SpeakerName(string cName, DataSet? ds)
    {
        var model = ds?.playerObjName ?? "";
        bool Switch(int n) => ds != null && (uint)n < (uint)ds.switchList.Length && ds.switchList[n];
        switch (cName)
        {
            case "zaredavu" when Switch(StorySwitches.ZaredavuChanged): return "zaredavu2";
            case "vezi" when model.Contains("vezi", StringComparison.Ordinal):
                return model switch { "vezi_2" => "veziIce", "vezi_3" => "veziBaby", "vezi_0" => "vezi", _ => model };
            case "robin" when model == "vezi_3": return "robinBaby";
            case "robin" when !Switch(StorySwitches.RobinNotWarrior): return "robinWarrior";
            default: return cName;
        }
    }

    /// <summary>How far the talk text keeps from the edges of the talk box and from the portrait, in UI units.</summary>
    public const float TalkTextMargin = 20f;

    /// <summary>
    /// Lays the talk text and the speaker's name of a line inside the talk box, beside the portrait on side
    /// <paramref name="portraitSide"/> ("0" the left, "1" the right; null: none) rather than over it: the part of
    /// the box the portrait covers is left to the portrait, at every screen shape. The rectangles are worked out
    /// in the window's units from where the box and the portrait are drawn.
    /// </summary>
    public static void PlaceTalkText(SceneObject window, RectTransform text, string? portraitSide)
    {
        if (text.Obj.Parent is not { } boxObj || boxObj == window || boxObj.GetComponent<RectTransform>() is not { } box) return;
        var area = InWindow(window, box);
        float x0 = area.xMin + TalkTextMargin, x1 = area.xMax - TalkTextMargin;
        if (portraitSide != null && window.Find("illustImage_" + portraitSide)?.GetComponent<RectTransform>() is { } portrait)
        {
            var p = InWindow(window, portrait);
            if (p.yMax > area.yMin && p.yMin < area.yMax)
            {
                if (p.center.X < area.center.X) x0 = MathF.Max(x0, p.xMax + TalkTextMargin);
                else x1 = MathF.Min(x1, p.xMin - TalkTextMargin);
            }
        }
        x1 = MathF.Max(x0, x1);
        var name = boxObj.Find("nameText")?.GetComponent<RectTransform>();
        float top = area.yMax - TalkTextMargin;
        if (name != null)
        {
            // The name sits at the top of the text's side of the box, the text under it.
            var written = InWindow(window, name);
            float h = written.height;
            Put(window, name, new Rect(x0, top - h, MathF.Min(written.width, x1 - x0), h));
            top -= h;
        }
        float bottom = area.yMin + TalkTextMargin;
        Put(window, text, new Rect(x0, bottom, x1 - x0, MathF.Max(0, top - bottom)));
    }

    // An element's rectangle in its window's units, from the window's centre.
    private static Rect InWindow(SceneObject window, RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var a = window.InverseTransformPoint(corners[0]);
        var b = window.InverseTransformPoint(corners[2]);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    // Gives an element the rectangle in its window's units, whatever its anchors and scale.
    private static void Put(SceneObject window, RectTransform rt, Rect want)
    {
        var half = new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = rt.pivot = half;
        var scale = rt.Obj.LossyScale / window.LossyScale;
        rt.sizeDelta = new Vector2(want.width / (scale.X == 0 ? 1 : scale.X), want.height / (scale.Y == 0 ? 1 : scale.Y));
        var at = window.TransformPoint(new Vector3(want.center, 0));
        rt.Obj.Position = new Vector3(at.X, at.Y, rt.Obj.Position.Z);
    }

    private SceneObject? OpenTalkWindow()
    {
        talkPanelPref ??= World.Resources.Load<Template>("UI/panel_talkWindow");
        if (talkPanelPref == null) return null;
        var window = World.Instantiate(talkPanelPref, canvasPosition, Quaternion.Identity);
        window.Name = TalkWindowName;
        if (canvasTransform != null && !canvasTransform.IsRemoved) window.SetParent(canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(window, multiRatio);
        panelList.Add(window);
        nowPanel = window;
        talkWindow = window;
        World.Log.Show("window", "open " + TalkWindowName, "", window);
        return window;
    }

    private void ShowPortrait(SceneObject window, string speaker, string emotion, string side)
    {
        if (emotion == "none")
        {
            Play(window, "illustImage_0", "talkIllustPop_finish_0");
            Play(window, "illustImage_1", "talkIllustPop_finish_1");
            nowPortrait = "";
            return;
        }
        var path = "IllustImages/" + speaker + "_" + emotion;
        var sprite = World.Resources.Exists<Sprite>(path) ? World.Resources.Load<Sprite>(path) : null;
        if (sprite == null)
        {
            SetImageEnabled(window, "illustImage_" + side, false);
            nowPortrait = "";
            return;
        }
        illustOn = true;
        nowPortrait = speaker + "_" + emotion;
        if (nowTalkName == speaker + "_" + emotion && pastTalkIllustPosition == side) return;
        var other = side == "0" ? "1" : "0";
        Play(window, "illustImage_" + other, "talkIllustPop_finish_" + other);
        // A portrait new on its side pops up; one that replaces another on the same side reloads.
        bool shownHere = pastTalkEmotion.Length > 0 && pastTalkEmotion != "none" && pastTalkIllustPosition == side;
        Play(window, "illustImage_" + side, (shownHere ? "talkIllustPop_reload_" : "talkIllustPopup_") + side);
        var image = window.Find("illustImage_" + side)?.GetComponent<Image>();
        if (image == null) return;
        image.Enabled = true;
        image.sprite = sprite;
    }

    private static void SetImageEnabled(SceneObject window, string path, bool on)
    {
        var image = window.Find(path)?.GetComponent<Image>();
        if (image != null) image.Enabled = on;
    }

    private void Play(SceneObject window, string path, string state)
    {
        var animator = window.Find(path)?.GetComponent<Animator>();
        if (animator != null) animator.Play(state);
        else World.Log.Warn($"the talk window has no \"{path}\" with an Animator to play \"{state}\"");
    }

    /// <summary>Writes the speaker's name, shortly after the line, unless it is already there.</summary>
    public void SetNameText()
    {
        if (nameText == null || nameText.Obj.IsRemoved || nameText.text == nowName) return;
        nameText.text = nowName;
        nameText.FontTextureChanged();
    }

    /// <summary>
    /// The open talk window's frame: a released touch that the touch gate gives the talk asks to advance (one a
    /// button or a window over the talk took is theirs alone); otherwise three more characters.
    /// </summary>
    public void TalkingCheck()
    {
        if (World.Input.TouchUpThisFrame && !autoTalkSkip)
        {
            var gate = (eventOperator ??= GetComponent<EventOperator>())?.Touches;
            if (gate?.Tap().Taker != TouchTaker.Talk) return;
            NextByTouch();
            if (touchNextOnTalkWindow) gate.Acted(TouchTaker.Talk);
            return;
        }
        if (!talkTextAnimation) return;
        int length = nowTalkCharacters.Length;
        if (talkCharacterStep < length)
        {
            int n = Math.Min(TypedPerFrame, length - talkCharacterStep);
            talkString.Append(nowTalkCharacters, talkCharacterStep, n);
            talkCharacterStep += n;
            if (talkText != null && !talkText.Obj.IsRemoved) talkText.text = talkString.ToString();
        }
        if (talkCharacterStep < length) return;
        State?.tickAudioSource?.Stop();
        talkTextAnimation = false;
        var words = nowTalkCharacters.Replace("\n", " / ", StringComparison.Ordinal);
        World.Log.Show("talk", $"{nowName} ({nowTalkID}): \"{words}\"" +
            (illustOn ? $" [portrait {nowPortrait} on side {pastTalkIllustPosition}]" : " [no portrait]"), $"{nowName}: \"{words}\"");
        if (autoAdvanceWhenTyped)
        {
            autoAdvanceWhenTyped = false;
            NextByTouch();
        }
    }

    /// <summary>An advance request (a touch, or the automatic mode): the next line 0.1 s later, unless refused.</summary>
    public void NextByTouch()
    {
        if (AdvanceRefusal() != null) return;
        if (talkTextAnimation)
        {
            // The automatic mode takes no touches, so a refused advance would end the talk for good.
            if (autoTalkSkip) autoAdvanceWhenTyped = true;
            return;
        }
        var skip = OpenTalk?.Find("button_skip")?.GetComponent<Button>();
        if (skip != null) skip.interactable = false;
        touchNextOnTalkWindow = true;
        _talkRun = eventOperator?.RunNumber ?? 0;
        Invoke(nameof(NextAfterTalk), TouchAdvanceDelay);
    }

    // The run a talk's advance or skip belongs to: one that is over by the time it comes is not gone on with.
    private int _talkRun;

    private bool TalkRunOver(string what)
    {
        if (eventOperator == null || eventOperator.RunNumber == _talkRun) return false;
        World.Log.Info("events", $"the talk's {what} asked for a line of a run that is over; dropped");
        return true;
    }

    public void NextAfterTalk()
    {
        if (!checkingSkipTalk && !TalkRunOver("advance")) CurrentLoader()?.DoNextEvent();
        touchNextOnTalkWindow = false;
        checkingSkipTalk = false;
    }

    /// <summary>The skip button: the script jumps over the talk lines that follow this one, 0.2 s later.</summary>
    [Does("skips the talk")]
    public void SkipTalk()
    {
        var loader = CurrentLoader();
        if (loader == null) return;
        var skip = World.Find("button_skip");
        if (skip != null) Discard(skip);
        var sign = World.Find("emotionSign");
        if (sign != null) Discard(sign);
        var lines = loader.eventList;
        nextEventNum = loader.eventStep + 1;
        for (int i = loader.eventStep + 1; i < lines.Count - 1; i++)
        {
            if (!lines[i].Contains("CharacterTalk", StringComparison.Ordinal)) break;
            nextEventNum++;
        }
        State?.tickAudioSource?.Stop();
        checkingSkipTalk = true;
        closingTalkingBySkip = true;
        _talkRun = eventOperator?.RunNumber ?? 0;
        World.Log.Show("talk", "skip");
        Invoke(nameof(DoNextAfterSkip), SkipDelay);
    }

    public void DoNextAfterSkip()
    {
        if (!TalkRunOver("skip")) CurrentLoader()?.DoEvent(nextEventNum);
        checkingSkipTalk = false;
    }

    /// <summary>Turns the automatic talk advance on.</summary>
    [ScriptHook("turns the talk window's automatic mode on: each line goes on by itself 2.5 s after it shows, without a skip button, until the ending's last effect")]
    public void AutoTalkSkip()
    {
        autoTalkSkip = true;
        World.Log.Show("talk", "automatic mode: each line goes on by itself");
    }

    /// <summary>Closes the talk window: its portrait and text play their closing clips, which remove it.</summary>
    [ScriptHook("closes the talk window (the touch refusal of a talk after the outside-command mark goes with it)")]
    public void CloseTalkWindow()
    {
        dontCloseTalkWindowByTouch = false;
        var window = OpenTalk;
        talkWindow = null;
        if (window != null)
        {
            Play(window, "illustImage_" + pastTalkIllustPosition, "talkIllustPop_finish_" + pastTalkIllustPosition);
            Play(window, "textArea", "talkWindowPop_finish");
            World.Log.Show("window", "close " + window.Name, "", window);
        }
        nowTalkName = "";
        pastTalkEmotion = "";
        talkTextAnimation = false;
        nowTalking = false;
        autoAdvanceWhenTyped = false;
        CancelInvoke(nameof(NextByTouch));
        ClearPanelList();
    }

    private EventLoader? CurrentLoader()
    {
        var point = (eventOperator ??= GetComponent<EventOperator>())?.nowEventPoint;
        return point != null && !point.IsRemoved ? point.GetComponent<EventLoader>() : null;
    }
}

/// <summary>The end of the talk window's closing clip: the whole window goes and leaves the window stack.</summary>
public class TalkWindowArea : Component
{
    public void Vanish()
    {
        var ui = Manager.Get<UIOperator>(World, "talk window '" + Obj.Path + "'");
        var window = Obj.Parent;
        if (window == null) return;
        ui?.RemovePanelList(window);
        UIOperator.Discard(window);
        ui?.WindowVanished(window);
    }
}
