using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The world map window: one button per area, filtered by kind (normal places, caves, castles), the current area
/// marked and named, and a zoom onto it.
/// </summary>
[AimsButtons("UI/mapSign", OwnButtons = false)]
public class WorldMap : Component
{
    /// <summary>The area markers, each named like its scene.</summary>
    public List<SceneObject> basicList = new();
    /// <summary>Where the current-area mark goes, each named like a scene.</summary>
    public List<SceneObject> positionList = new();
    /// <summary>The map picture panel; its child "buttonPanel" holds the marker buttons.</summary>
    public SceneObject? panel;
    /// <summary>The scroll content that holds the panel while zoomed.</summary>
    public SceneObject? scrollPanel;
    /// <summary>The holder of the panel while not zoomed.</summary>
    public SceneObject? noScrollPanel;
    /// <summary>The marker buttons made by the last rebuild.</summary>
    public List<SceneObject> buttonList = new();
    /// <summary>The panel's child "buttonPanel".</summary>
    public SceneObject? buttonPanel;
    /// <summary>The field markers are shown.</summary>
    public bool normal = true;
    /// <summary>The cave markers are shown.</summary>
    public bool cave = true;
    /// <summary>The castle markers are shown.</summary>
    public bool castle = true;
    /// <summary>The map is zoomed.</summary>
    public bool zoom;
    /// <summary>The picture of the field filter button, "_sub/button_normal".</summary>
    public Image? normalImage;
    /// <summary>The picture of the cave filter button, "_sub/button_cave".</summary>
    public Image? caveImage;
    /// <summary>The picture of the castle filter button, "_sub/button_castle".</summary>
    public Image? castleImage;
    /// <summary>The current-area mark, "_sub/nowPoint".</summary>
    public SceneObject? nowPoint;
    /// <summary>(-2000, 1300): the scroll position that centres the zoomed map.</summary>
    public Vector2 panelCenterPos;
    /// <summary>The window service.</summary>
    public UIOperator? ui;

    public const float ZoomX = 2.4f;
    public const float ZoomY = 2.1f;

    protected override void Start()
    {
        ui = Manager.Get<UIOperator>(World, "world map '" + Obj.Path + "'");
        var sub = Obj.Name + "_sub/";
        normalImage = Obj.Find(sub + "button_normal")?.GetComponent<Image>();
        caveImage = Obj.Find(sub + "button_cave")?.GetComponent<Image>();
        castleImage = Obj.Find(sub + "button_castle")?.GetComponent<Image>();
        nowPoint = Obj.Find(sub + "nowPoint");
        if (scrollPanel?.GetComponent<RectTransform>() is { } scroll) scroll.sizeDelta = new Vector2(4000f, 2600f);
        buttonPanel = panel?.Find("buttonPanel");
        panelCenterPos = new Vector2(-2000f, 1300f);
        SetList();
        SetNormalPosition();
        var scene = World.Scenes.CurrentName;
        var here = positionList.Find(o => o != null && o.Name == scene);
        if (here == null)
        {
            if (nowPoint != null) UIOperator.Discard(nowPoint);
            nowPoint = null;
            return;
        }
        if (nowPoint != null)
        {
            nowPoint.Position = here.Position;
            if (panel != null) nowPoint.SetParent(panel, keepWorldPlacement: true);
        }
        int marker = basicList.FindIndex(o => o != null && o.Name == scene);
        if (marker >= 0) ShowName(marker);
    }

    /// <summary>A touch going down removes the area's name box.</summary>
    protected override void Update()
    {
        if (!World.Input.TouchDownThisFrame || ui?.miniBlackBox is not { } box || box.IsRemoved) return;
        UIOperator.Discard(box);
    }

    /// <summary>Rebuilds the marker buttons of the kinds shown, starting from none.</summary>
    public void SetList()
    {
        // A rebuild asked for twice within its delay would otherwise leave the first one's buttons behind.
        ClearButton();
        var sample = World.Resources.Load<Template>("UI/mapSign");
        if (sample == null || ui == null) return;
        for (int i = 0; i < basicList.Count; i++)
        {
            var marker = basicList[i];
            if (marker == null) continue;
            var name = marker.Name;
            bool isCave = name.Contains("Cave", StringComparison.Ordinal);
            bool isCastle = name.Contains("Castle", StringComparison.Ordinal);
            bool shown = isCave && isCastle ? cave && castle : isCave ? cave : isCastle ? castle : normal;
            if (!shown) continue;
            var button = World.Instantiate(sample, marker.Position, Quaternion.Identity);
            if (button.GetComponent<ButtonBasic>() is { } b)
            {
                b.targetObj = Obj;
                b.intMessage = i;
            }
            button.LocalScale *= Obj.LocalScale.X * ui.multiRatio * (zoom ? ZoomX : 1f);
            if (buttonPanel != null) button.SetParent(buttonPanel, keepWorldPlacement: true);
            var kind = isCave ? "UI/turnCircle_red" : isCastle ? "UI/turnCircle_yellow" : null;
            if (kind != null && button.Find("Image")?.GetComponent<Image>() is { } image) image.sprite = World.Resources.Load<Sprite>(kind);
            buttonList.Add(button);
        }
    }

    public void SetNormalPosition()
    {
        if (panel == null) return;
        panel.LocalScale = new Vector3(1.1f, 1f, 1f);
        if (panel.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The black text box with the area's name at marker <paramref name="num"/>.</summary>
    [Does("names this place")]
    public void ShowName(int num)
    {
        if (ui == null || num < 0 || num >= basicList.Count || basicList[num] == null) return;
        var marker = basicList[num];
        var name = ui.GetName(marker.Name);
        ui.MiniBlackBox(marker, name);
    }

    /// <summary>Zooms onto the current area, or back out.</summary>
    [Does("zooms in or out")]
    public void Zoom()
    {
        if (panel == null) return;
        // The name box hangs on the panel so that it moves with the map, but it is a label, not part of the picture:
        // it keeps its size through the zoom (scaled 2.4 x 2.1 with the map, its text ran past the screen's edges).
        var box = ui?.miniBlackBox is { IsRemoved: false } b && b.Parent == panel ? b : null;
        var boxSize = box?.LossyScale ?? Vector3.One;
        if (!zoom)
        {
            if (scrollPanel != null) panel.SetParent(scrollPanel, keepWorldPlacement: true);
            if (panel.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = Vector2.Zero;
            panel.LocalScale = new Vector3(ZoomX, ZoomY, ZoomX);
            var mark = nowPoint?.GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.Zero;
            if (scrollPanel?.GetComponent<RectTransform>() is { } scroll)
                scroll.anchoredPosition = panelCenterPos - new Vector2(ZoomX * mark.X, ZoomY * mark.Y);
            zoom = true;
        }
        else
        {
            if (noScrollPanel != null) panel.SetParent(noScrollPanel, keepWorldPlacement: true);
            SetNormalPosition();
            zoom = false;
        }
        if (box != null) box.LocalScale = boxSize / panel.LossyScale;
    }

    [Does("shows every place")]
    public void SetNormal() => Toggle(ref normal, normalImage, "UI/turnCircle_blue");
    [Does("hides or shows the caves")]
    public void SetCave() => Toggle(ref cave, caveImage, "UI/turnCircle_red");
    [Does("hides or shows the castles")]
    public void SetCastle() => Toggle(ref castle, castleImage, "UI/turnCircle_yellow");

    private void Toggle(ref bool filter, Image? image, string onSprite)
    {
        filter = !filter;
        if (image != null) image.sprite = World.Resources.Load<Sprite>(filter ? onSprite : "UI/signX");
        ClearButton();
        // A second filter tap inside the delay replaces the first one's rebuild: that set would show for a frame
        // and be swapped for another under a finger that went down on it.
        CancelInvoke(nameof(SetList));
        Invoke(nameof(SetList), 0.1f);
    }

    /// <summary>Removes every marker button of the last rebuild.</summary>
    public void ClearButton()
    {
        foreach (var b in buttonList)
            if (b != null && !b.IsRemoved) UIOperator.Discard(b);
        buttonList.Clear();
    }

    [Does("closes the world map")]
    public void CloseMap() => ui?.CloseOpenWindow(Obj);
}
