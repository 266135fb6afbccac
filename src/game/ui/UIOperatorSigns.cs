using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// Pop-ups that stand over scene objects: the picture of an item just got, pointers at world objects and at UI
// elements, the regeneration gauge of an event point, the sign over a pet just got off and the name label of a
// room object. Each but the label carries a follower that keeps it over its target from the next frame on.
public partial class UIOperator
{
    /// <summary>The pointer over an object a "SignObj" line makes, by which later lines remove it.</summary>
    public const string SignName = "signObj";

    /// <summary>How high over its feet the item pop-up starts, as a share of the target's capsule height.</summary>
    public const float ItemPopRise = 0.8f;

    /// <summary>The picture of item or magic <paramref name="eName"/> (an id, maybe with "+" and a count) over <paramref name="tObj"/>.</summary>
    public void ItemMiniPop(SceneObject? tObj, string eName)
    {
        string id = BeforePlus(eName);
        if (tObj == null || tObj.IsRemoved) return;
        var pop = MakePop("UI/itemMiniPop", "emotionSign");
        if (pop == null) return;
        var image = Follow(pop, "Image", tObj, backUI);
        PlayPop(image, "itemMiniPop");
        SetPicture(image, PicturePath(id));
        pop.Position = ScreenAt(RaisedPoint(tObj, warn: true));
        FinishPop(pop);
        var name = State?.ItemName(id) ?? "";
        World.Log.Show("ui", $"item pop-up {id} over {tObj.Name}", name.Length > 0 ? "a sign shows " + name : "a sign pops up");
    }

    /// <summary>The sprite <paramref name="spt"/> over <paramref name="tObj"/>; the one shown before goes.</summary>
    public void SpriteMiniPop(SceneObject? tObj, Sprite? spt)
    {
        if (tObj == null || tObj.IsRemoved) return;
        if (spriteMiniPopObj != null && !spriteMiniPopObj.IsRemoved) Discard(spriteMiniPopObj);
        var pop = MakePop("UI/itemMiniPop", "emotionSign");
        if (pop == null) return;
        spriteMiniPopObj = pop;
        var image = Follow(pop, "Image", tObj, backUI);
        PlayPop(image, "itemMiniPop");
        var picture = image?.GetComponent<Image>();
        if (picture != null) picture.sprite = spt;
        Vector3 start;
        if (tObj.GetComponent<CapsuleCollider>() != null) start = RaisedPoint(tObj, warn: false);
        else start = tObj.GetComponent<Obj_basic>()?.talkPoint is { IsRemoved: false } point ? point.Position : tObj.Position;
        pop.Position = ScreenAt(start);
        FinishPop(pop);
        World.Log.Show("ui", $"picture pop-up {spt?.name ?? "(none)"} over {tObj.Name}", $"a picture pops up over {Called(tObj)}");
    }

    /// <summary>A pointer over the scene object <paramref name="targetObj"/>.</summary>
    public void SetSign(SceneObject? targetObj)
    {
        if (!Present(targetObj, "pointer")) return;
        var sign = MakePop("UI/signObj", SignName);
        if (sign == null) return;
        Follow(sign, "Panel", targetObj!, backUI);
        signTargetObj = targetObj;
        sign.Position = ScreenAt(targetObj!.Position);
        FinishPop(sign);
        State?.PlaySound("signPop");
        nowSignObj = sign;
        // The pointer shows where to touch; the lines that follow tell what the touch did.
        World.Log.Show("ui", $"pointer over {targetObj!.Name}", "");
    }

    /// <summary>A pointer at the UI element <paramref name="targetObj"/>; it follows the element while it exists.</summary>
    public void SetUISign(SceneObject? targetObj)
    {
        if (!Present(targetObj, "UI pointer")) return;
        var template = World.Resources.Load<Template>("UI/signObj");
        if (template == null) return;
        var sign = World.Instantiate(template, targetObj!.Position, Quaternion.Identity);
        sign.Name = SignName;
        var panel = Follow(sign, "Panel", targetObj, canvasTransform);
        var follower = panel?.GetComponent<itemMiniPopSprite>();
        if (follower != null) follower.uiMode = true;
        FinishPop(sign);
        State?.PlaySound("signPop");
        nowSignObj = sign;
        World.Log.Show("ui", $"pointer at {targetObj.Name}", "");
    }

    /// <summary>
    /// The regeneration gauge over an event point: filled to <paramref name="times"/> (the share of the waiting
    /// time passed) with that share in percent, and the picture of the enemy that returns.
    /// </summary>
    public void SetRegenSign(SceneObject? target, float times, string spriteName)
    {
        if (!Present(target, "regeneration gauge")) return;
        var sign = MakePop("UI/regenSign", null);
        if (sign == null) return;
        var image = Follow(sign, "Image", target!, backUI);
        var follower = image?.GetComponent<itemMiniPopSprite>();
        if (follower != null) follower.playerObj = State?.playerObj;
        string picture = spriteName.Length == 0 ? "UI/mark_question" : "Enemy/sprite_" + BeforeUnderscore(spriteName);
        SetPicture(image?.Find("monsterImage"), picture, "Image/monsterImage");
        var gauge = image?.Find("regenGage")?.GetComponent<Image>();
        if (gauge != null) gauge.fillAmount = times;
        else World.Log.Warn("template \"UI/regenSign\" has no \"Image/regenGage\" with an Image; the gauge is not filled");
        var label = image?.Find("Text")?.GetComponent<Text>();
        string percent = Num.Text((int)MathF.Floor(times * 100f)) + "%";
        if (label != null) label.text = percent;
        else World.Log.Warn("template \"UI/regenSign\" has no \"Image/Text\" with a Text; the share is not written");
        ScreenLayout.Scale(sign, multiRatio);
        World.Log.Show("ui", $"regeneration gauge over {target!.Name}: {percent}", $"regeneration gauge over {Called(target)}: {percent}");
    }

    /// <summary>The sign over the pet the player has just got off.</summary>
    public void SetOffSign(SceneObject? target)
    {
        if (!Present(target, "set-off sign")) return;
        var sign = MakePop("UI/setOffSign", null);
        if (sign == null) return;
        var image = Follow(sign, "Image", target!, backUI);
        var follower = image?.GetComponent<itemMiniPopSprite>();
        if (follower != null)
        {
            follower.animalSign = true;
            follower.playerObj = State?.playerObj;
        }
        ScreenLayout.Scale(sign, multiRatio);
        World.Log.Show("ui", $"set-off sign over {target!.Name}", $"set-off sign over {Called(target)}");
    }

    /// <summary>The name label (info text <paramref name="nameNum"/>) at a room object; it stays where it was put.</summary>
    [FillsText("UI/roomObjectNamePanel", "Panel/Text", LayoutTexts.Source.RoomNames)]
    public void RoomObectNamePop(SceneObject? tObj, int nameNum)
    {
        if (!Present(tObj, "room-object name label")) return;
        var label = MakePop("UI/roomObjectNamePanel", "roomObjectNamePanel");
        if (label == null) return;
        var text = label.Find("Panel/Text")?.GetComponent<Text>();
        string name = GetInfoText(nameNum);
        if (text != null) text.text = name;
        else World.Log.Warn("template \"UI/roomObjectNamePanel\" has no \"Panel/Text\" with a Text; the name is not shown");
        label.Position = ScreenAt(tObj!.Position);
        FinishPop(label);
        World.Log.Show("ui", $"name label \"{name}\" at {tObj.Name}", $"name label \"{name}\"");
    }

    private static string BeforePlus(string s)
    {
        int plus = s.IndexOf('+');
        return plus < 0 ? s : s[..plus];
    }

    private static string BeforeUnderscore(string s)
    {
        int cut = s.IndexOf('_');
        return cut < 0 ? s : s[..cut];
    }

    /// <summary>A magic ("m#" in its id) shows its magic circle; an item the picture the item table names.</summary>
    private string PicturePath(string id) =>
        id.Contains("m#", StringComparison.Ordinal) ? "MagicPlan/magicCircle_" + id : "ItemImages/" + (State?.GetItemImageNameByID(id) ?? "");

    private bool Present(SceneObject? target, string what)
    {
        if (target != null && !target.IsRemoved) return true;
        World.Log.Warn($"{what}: no target object; nothing is shown");
        return false;
    }

    /// <summary>A pop-up from its template at the canvas position; <paramref name="name"/> null keeps the template's name.</summary>
    private SceneObject? MakePop(string path, string? name)
    {
        var template = World.Resources.Load<Template>(path);
        if (template == null) return null;
        var pop = World.Instantiate(template, canvasPosition, Quaternion.Identity);
        if (name != null) pop.Name = name;
        return pop;
    }

    /// <summary>Hands the follower on the part <paramref name="part"/> its target, the service and its layer; returns the part.</summary>
    private SceneObject? Follow(SceneObject pop, string part, SceneObject target, SceneObject? layer)
    {
        var o = pop.Find(part);
        var follower = o?.GetComponent<itemMiniPopSprite>();
        if (follower == null)
        {
            World.Log.Warn($"pop-up '{pop.Name}' has no \"{part}\" with an itemMiniPopSprite; it does not follow '{target.Name}'");
            return o;
        }
        follower.backUI = layer;
        follower.ui = this;
        follower.targetObj = target;
        return o;
    }

    private static void PlayPop(SceneObject? part, string state)
    {
        var animator = part?.GetComponent<Animator>();
        if (animator != null) animator.Play(state);
        else part?.World.Log.Warn($"pop-up part '{part.Path}' has no Animator to play \"{state}\"");
    }

    private void SetPicture(SceneObject? part, string path, string partName = "Image")
    {
        var image = part?.GetComponent<Image>();
        if (image == null)
        {
            World.Log.Warn($"pop-up has no \"{partName}\" with an Image for the picture '{path}'");
            return;
        }
        // A missing picture leaves the image empty; the loader names it.
        image.sprite = World.Resources.Load<Sprite>(path);
    }

    /// <summary>Over the target's feet by 0.8 of its capsule's height (times its scale).</summary>
    private Vector3 RaisedPoint(SceneObject tObj, bool warn)
    {
        var capsule = tObj.GetComponent<CapsuleCollider>();
        if (capsule == null)
        {
            if (warn) World.Log.Warn($"item pop-up over '{tObj.Path}': it has no CapsuleCollider to stand over; the pop-up starts at its feet");
            return tObj.Position;
        }
        return tObj.Position + new Vector3(0f, ItemPopRise * capsule.height * tObj.LocalScale.X, 0f);
    }

    /// <summary>The screen point of a world position through the main camera, on the canvas's plane.</summary>
    private Vector3 ScreenAt(Vector3 world)
    {
        var camera = PopCamera();
        if (camera == null) return canvasPosition;
        var p = camera.WorldToScreenPoint(world);
        return new Vector3(p.X, p.Y, canvasPosition.Z);
    }

    /// <summary>The main camera, taken from the scene object "mainCamera" when the service has none yet.</summary>
    internal Camera? PopCamera()
    {
        if (mainCamera == null || mainCamera.Obj.IsRemoved) mainCamera = World.Find("mainCamera")?.GetComponent<Camera>();
        if (mainCamera == null) World.Log.Warn($"scene '{World.Scenes.CurrentName}' has no \"mainCamera\" with a Camera; pop-ups start at the canvas centre");
        return mainCamera;
    }

    /// <summary>Hung under the canvas where it stands, scaled by the UI ratio, and moved in wholly onto the screen.</summary>
    private void FinishPop(SceneObject pop)
    {
        if (canvasTransform != null && !canvasTransform.IsRemoved) pop.SetParent(canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(pop, multiRatio);
        ScreenLayout.KeepOnScreen(pop, World.Screen.width, World.Screen.height);
    }
}
