using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// Speech bubbles over characters (a talk line that follows its speaker without stopping play) and black text
// boxes (a given text that stays under a parent of the caller's choice). Both take one of three sizes by the
// length of their text.
public partial class UIOperator
{
    /// <summary>The bubble's and the box's layout for a text: short keeps the template's sizes.</summary>
    public enum MiniBoxSize { Short, Middle, Long }

    /// <summary>
    /// The size class of a text of <paramref name="length"/> characters in <paramref name="lang"/>: English words
    /// are longer, so its limits are higher.
    /// </summary>
    public static MiniBoxSize SizeClass(int length, string lang)
    {
        bool en = lang == "en";
        if (length <= (en ? 9 : 4)) return MiniBoxSize.Short;
        if (length <= (en ? 20 : 7)) return MiniBoxSize.Middle;
        return MiniBoxSize.Long;
    }

    /// <summary>A speech bubble over <paramref name="tObj"/> with the talk line <paramref name="talkID"/>.</summary>
    public void MiniTalkWindow(SceneObject? tObj, string talkID) => Bubble(tObj, talkID, 0f);

    /// <summary>The same, its animation running at <paramref name="times"/> the normal speed.</summary>
    public void MiniTalkWindow(SceneObject? tObj, string talkID, float times) => Bubble(tObj, talkID, times);

    /// <summary>A bubble over the player with the talk line <see cref="testStringID"/>.</summary>
    public void TestMiniTalk() => MiniTalkWindow(State?.playerObj, testStringID);

    private void Bubble(SceneObject? tObj, string talkID, float times)
    {
        if (!Present(tObj, $"speech bubble '{talkID}'")) return;
        var camera = PopCamera();
        var bubble = MakePop("UI/miniTalkBox", "miniTalkBox");
        if (bubble == null) return;
        var image = Follow(bubble, "Image", tObj!, backUI);
        if (times != 0f && image?.GetComponent<itemMiniPopSprite>() is { } follower) follower.fast = times;
        string line = GetTalk(talkID);
        Fill(bubble, "UI/miniTalkBox", image, line);
        var anchor = itemMiniPopSprite.Anchor(tObj)!;
        if (camera != null)
        {
            var p = camera.WorldToScreenPoint(anchor.Position);
            bubble.Position = new Vector3(p.X, p.Y, bubble.Position.Z);
        }
        FinishPop(bubble);
        World.Log.Show("ui", $"{tObj!.Name} says \"{OneLine(line)}\"", $"{Called(tObj)} says \"{OneLine(line)}\"");
    }

    /// <summary>A black text box with <paramref name="s"/> at <paramref name="tObj"/>, under the parent of its parent.</summary>
    public void MiniBlackBox(SceneObject? tObj, string s)
    {
        if (!Present(tObj, "black text box")) return;
        var parent = tObj!.Parent?.Parent;
        if (parent == null) World.Log.Warn($"black text box at '{tObj.Path}': it has no grandparent to hang under; the box stays a root");
        BlackBox(tObj, s, parent);
    }

    /// <summary>A black text box with <paramref name="s"/> at <paramref name="tObj"/>, under <paramref name="prs"/>.</summary>
    public void MiniBlackBox(SceneObject? tObj, string s, SceneObject? prs)
    {
        if (!Present(tObj, "black text box")) return;
        if (prs == null || prs.IsRemoved) World.Log.Warn($"black text box at '{tObj!.Path}': no parent given; the box stays a root");
        BlackBox(tObj!, s, prs);
    }

    private void BlackBox(SceneObject tObj, string s, SceneObject? parent)
    {
        var template = World.Resources.Load<Template>("UI/miniTalkBox2");
        if (template == null) return;
        var box = World.Instantiate(template, tObj.Position, Quaternion.Identity);
        box.Name = "miniBlackBox";
        Fill(box, "UI/miniTalkBox2", box.Find("Image"), s);
        if (parent != null && !parent.IsRemoved) box.SetParent(parent, keepWorldPlacement: true);
        ScreenLayout.Scale(box, multiRatio);
        miniBlackBox = box;
        World.Log.Show("ui", $"black box \"{OneLine(s)}\" at {tObj.Name}", $"black box \"{OneLine(s)}\"");
    }

    /// <summary>The text in the language's font, and the sizes and clip of its size class.</summary>
    private void Fill(SceneObject pop, string template, SceneObject? image, string text)
    {
        var label = image?.Find("Text")?.GetComponent<Text>();
        if (label == null) World.Log.Warn($"template \"{template}\" has no \"Image/Text\" with a Text; the text is not shown");
        else
        {
            label.font = basicFont;
            label.text = text;
        }
        var size = SizeClass(text.Length, language);
        if (size != MiniBoxSize.Short)
        {
            bool middle = size == MiniBoxSize.Middle;
            var imageRect = image?.GetComponent<RectTransform>();
            if (imageRect != null) imageRect.sizeDelta = middle ? new Vector2(200, 90) : new Vector2(220, 120);
            if (label != null) label.rectTransform.sizeDelta = middle ? new Vector2(320, 500) : new Vector2(400, 800);
        }
        if (image != null) PlayPop(image, size == MiniBoxSize.Long ? "miniTalkBoxPopLong" : "miniTalkBoxPop");
        else World.Log.Warn($"pop-up '{pop.Name}' has no \"Image\"; its size and clip are not set");
    }
}
