using System.Numerics;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// Emotion icons: a small animated symbol over a character's head, from a sheet of frames under "Emotions/".
public partial class UIOperator
{
    public const string EmotionSignName = "emotionSign";

    /// <summary>The emotion <paramref name="eName"/> over the scene object named <paramref name="tName"/>; nothing when there is none.</summary>
    public void CallEmotion(string tName, string eName) => Emotion(tName, eName, fast: false);

    /// <summary>The same at double animation speed, always at the talk point of the object's description.</summary>
    public void CallFastEmotion(string tName, string eName) => Emotion(tName, eName, fast: true);

    private void Emotion(string tName, string eName, bool fast)
    {
        var target = World.Find(tName);
        if (target == null || target.IsRemoving) return;
        if (mainCamera == null || mainCamera.Obj.IsRemoved) mainCamera = World.Find("mainCamera")?.GetComponent<Camera>();
        var template = World.Resources.Load<Template>("UI/sign_emotion");
        if (template == null) return;
        var sign = World.Instantiate(template, canvasPosition, Quaternion.Identity);
        sign.Name = EmotionSignName;
        var sprite = sign.Find("Image")?.GetComponent<EmotionSprite>();
        if (sprite == null)
        {
            World.Log.Warn("template \"UI/sign_emotion\" has no \"Image\" with an EmotionSprite; no icon shows");
            Discard(sign);
            return;
        }
        sprite.basicName = eName;
        sprite.backUI = backUI;
        sprite.ui = this;
        sprite.targetObj = target;
        if (eName == "Silent") sprite.speed = 0.5f;
        var talk = target.GetComponent<Obj_basic>()?.talkPoint;
        if (fast)
        {
            if (talk == null) World.Log.Warn($"fast emotion over '{target.Name}': it has no description with a talk point; the icon stands at its origin");
            var animator = sprite.Obj.GetComponent<Animator>();
            if (animator != null) animator.speed = 2f;
        }
        else if (talk == null) sprite.noTalkPoint = true;
        var at = talk != null && !talk.IsRemoved ? talk.Position : target.Position;
        if (mainCamera != null)
        {
            var screen = mainCamera.WorldToScreenPoint(at);
            sign.Position = new Vector3(screen.X, screen.Y, sign.Position.Z);
        }
        if (canvasTransform != null && !canvasTransform.IsRemoved) sign.SetParent(canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(sign, multiRatio);
        World.Log.Show("ui", $"{target.Name} shows {eName}", $"{Called(target)} shows {eName}");
    }
}

/// <summary>An emotion icon's picture: four frames of its sheet in turn, kept over its character.</summary>
public class EmotionSprite : Component
{
    /// <summary>The image on the icon's object.</summary>
    public Image? image;
    /// <summary>Index of the next frame to show.</summary>
    [InRange(Least = 0, Most = 3)]
    public int num;
    /// <summary>The four frames.</summary>
    public List<Sprite> sp = new();
    /// <summary>Name of the sprite sheet under "Emotions/" (the emotion).</summary>
    public string basicName = "";
    /// <summary>Seconds between frame changes; default 0.1.</summary>
    public float speed = 0.1f;
    /// <summary>Time since the last frame change.</summary>
    public float spTime;
    /// <summary>The character the icon belongs to.</summary>
    public SceneObject? targetObj;
    /// <summary>The service (its mainCamera and playUI).</summary>
    public UIOperator? ui;
    /// <summary>The pop-up layer ("BackgroundUI").</summary>
    public SceneObject? backUI;
    /// <summary>The character has no talk point: the icon follows the character's own position.</summary>
    public bool noTalkPoint;

    protected override void Start()
    {
        image = GetComponent<Image>();
        var sheet = World.Resources.Load<SpriteSheet>("Emotions/" + basicName);
        if (sheet != null)
            for (int i = 0; i < sheet.frames.Count && i < 4; i++) sp.Add(sheet.frames[i]);
        // A short sheet cycles the frames it has.
        if (sheet != null && sheet.frames.Count < 4) World.Log.Warn($"emotion sheet 'Emotions/{basicName}' has {sheet.frames.Count} of its 4 frames; it cycles those");
        SetSprite();
    }

    /// <summary>Shows frame <see cref="num"/> and steps to the next.</summary>
    public void SetSprite()
    {
        if (sp.Count == 0) return;
        if (num >= sp.Count) num = 0;
        if (image != null) image.sprite = sp[num];
        num = num + 1 > 3 || num + 1 >= sp.Count ? 0 : num + 1;
    }

    protected override void Update()
    {
        if (spTime < speed) spTime += World.Time.deltaTime;
        else
        {
            SetSprite();
            spTime = 0f;
        }
        var root = Obj.Parent ?? Obj;
        var target = targetObj;
        var camera = ui?.mainCamera;
        if (target != null && !target.IsRemoved && camera != null && !camera.Obj.IsRemoved)
        {
            var talk = noTalkPoint ? null : target.GetComponent<Obj_basic>()?.talkPoint;
            var at = talk != null && !talk.IsRemoved ? talk.Position : target.Position;
            var screen = camera.WorldToScreenPoint(at);
            if (backUI != null && !backUI.IsRemoved && root.Parent != backUI) root.SetParent(backUI, keepWorldPlacement: true);
            root.Position = new Vector3(screen.X, screen.Y, root.Position.Z);
        }
        var hud = ui?.playUI;
        if (hud != null && !hud.Obj.IsRemoved && hud.mapOn) UIOperator.Discard(Obj);
    }
}
