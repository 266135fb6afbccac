using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// The follower of a world-anchored pop-up, on a child of the pop-up's root ("Image" or "Panel"): every frame it
/// puts the root at the screen point of its anchor under the pop-up layer, hides it while an event runs, while
/// the player is too far from the target or while the anchor is behind the camera, and removes the pop-up once
/// the anchor is gone. In UI mode it copies the position of a UI element instead.
/// </summary>
public class itemMiniPopSprite : Component
{
    /// <summary>Beyond this distance from the player the pop-up is hidden (when <see cref="playerObj"/> is set).</summary>
    public const float SeeDistance = 5f;

    /// <summary>The object the pop-up stands over (at its talkPoint when it has one).</summary>
    public SceneObject? targetObj;
    /// <summary>The window service (its mainCamera).</summary>
    public UIOperator? ui;
    /// <summary>The pop-up layer: "BackgroundUI", or the canvas for pointers at UI elements.</summary>
    public SceneObject? backUI;
    /// <summary>A template setting that nothing reads.</summary>
    public SceneObject? posBack;
    /// <summary>The anchor: the target's talk point when it has one, else the target.</summary>
    public SceneObject? seeTarget;
    /// <summary>The target is a UI element; the follower copies its position.</summary>
    public bool uiMode;
    /// <summary>When not 0, the speed of the animator on the follower's object.</summary>
    public float fast;
    /// <summary>When false, the pop-up is drawn beneath the layer's other pop-ups.</summary>
    public bool noArrange;
    /// <summary>When set, the pop-up hides while this object is more than 5 units from the target.</summary>
    public SceneObject? playerObj;
    /// <summary>The transparency group on the follower's own object.</summary>
    public CanvasGroup? cg;
    /// <summary>The event interpreter, taken from "SystemManager".</summary>
    public EventOperator? eo;
    /// <summary>Hidden while an event runs.</summary>
    public bool seeOutEvent;
    /// <summary>Marks the sign over a pet just got off.</summary>
    public bool animalSign;

    private SceneObject? _root;
    private bool _hidden;
    // Placed in a scene by its author rather than made by a call (which says so itself): told once when first shown.
    private bool _untold;

    protected override void Awake() => _untold = targetObj != null;

    protected override void Start()
    {
        ui ??= Manager.Get<UIOperator>(World);
        cg = GetComponent<CanvasGroup>();
        seeTarget = Anchor(targetObj);
        if (fast != 0f)
        {
            var animator = GetComponent<Animator>();
            if (animator != null) animator.speed = fast;
        }
        eo = Manager.Get<EventOperator>(World);
        _root = Obj.Parent ?? Obj;
    }

    /// <summary>The talk point of the object's character description when it has one, else the object.</summary>
    public static SceneObject? Anchor(SceneObject? target)
    {
        if (target == null) return null;
        var point = target.GetComponent<Obj_basic>()?.talkPoint;
        return point != null && !point.IsRemoved ? point : target;
    }

    private static bool Gone(SceneObject? o) => o == null || o.IsRemoved || o.IsRemoving;

    /// <summary>After the frame's moves, so that it sits over where the camera and the anchor ended up.</summary>
    protected override void LateUpdate()
    {
        var root = _root ?? Obj;
        if (uiMode)
        {
            if (!Gone(targetObj)) Obj.Position = targetObj!.Position;
            return;
        }
        if (Gone(seeTarget))
        {
            // Nothing left to stand over: the whole pop-up goes rather than hang at a stale point.
            UIOperator.Discard(root);
            Enabled = false;
            return;
        }
        if (seeOutEvent && eo != null && eo.eventOperating)
        {
            Hide();
            return;
        }
        if (playerObj != null && !Gone(targetObj) && Vector3.Distance(playerObj.Position, targetObj!.Position) > SeeDistance)
        {
            Hide();
            return;
        }
        var camera = ui?.mainCamera;
        if (camera == null || camera.Obj.IsRemoved) return;
        var screen = camera.WorldToScreenPoint(seeTarget!.Position);
        // Behind the camera the projection is mirrored onto the screen; nothing of the anchor is in view there.
        if (screen.Z <= 0f)
        {
            Hide();
            return;
        }
        Show();
        if (backUI != null && !backUI.IsRemoved) root.SetParent(backUI, keepWorldPlacement: true);
        root.Position = new Vector3(screen.X, screen.Y, root.Position.Z);
        if (!noArrange) root.SetAsFirstSibling();
        if (_untold)
        {
            _untold = false;
            // The player sees the sign's picture: an item's, told by the item's name.
            var picture = Obj.GetComponent<Image>()?.sprite?.name ?? "";
            var item = picture.Length > 0 ? Manager.Get<DataSet>(World)?.ItemName(picture) ?? "" : "";
            World.Log.Show("ui", $"{root.Name} over {targetObj?.Name}", item.Length > 0 ? "a sign shows " + item : "a sign pops up");
        }
    }

    private void Hide()
    {
        if (cg != null) cg.alpha = 0f;
        _hidden = true;
    }

    /// <summary>Shown again only when this follower hid it; a template's own transparency is left to its clips.</summary>
    private void Show()
    {
        if (!_hidden) return;
        if (cg != null) cg.alpha = 1f;
        _hidden = false;
    }

    /// <summary>A clip event of a pop-up: outside events the player calls back the pet she left.</summary>
    [Does("calls back her pet")]
    public void ResetAnimal()
    {
        if (eo != null && eo.eventOperating) return;
        var player = eo?.playerObj;
        if (player == null || player.IsRemoved)
        {
            World.Log.Warn($"pop-up '{Obj.Path}': no player to call the pet back to");
            return;
        }
        player.SendMessage("ResetAnimal");
    }
}
