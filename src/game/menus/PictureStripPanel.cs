using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// A window that shows a list as a sideways strip of pictures, a row per entry that opens the entry's detail: the
/// enemy encyclopedia and the pet roster. The window finds its parts, fills the strip and closes the same way
/// whatever it lists.
/// </summary>
[AimsButtons("UI/button_listItem")]
public abstract class PictureStripPanel : Component
{
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The rows made; empty when the component is made.</summary>
    public List<SceneObject> makingListButton = new();
    /// <summary>The horizontal scale of the window's animated body at start, used once to scale the rows; 1 afterwards.</summary>
    public float animationPanelRatio;
    /// <summary>The scroll content that holds the rows.</summary>
    public SceneObject? contentsPanel;
    /// <summary>The row template "UI/button_listItem".</summary>
    public Template? buttonSample;
    /// <summary>The content's child "startPosition", where rows are made.</summary>
    public SceneObject? listButtonStartPos;
    /// <summary>The note shown when the list is empty (its text is template content).</summary>
    public Text? infoText_1;

    /// <summary>The window's body, once it is bound.</summary>
    private protected SceneObject? _sub;

    /// <summary>The entries the strip shows, in order.</summary>
    private protected abstract List<string> Entries(DataSet ds);

    /// <summary>The picture of <paramref name="id"/>: the sprite "Enemy/sprite_" + this.</summary>
    private protected abstract string Picture(string id);

    /// <summary>Whether a row template without a button is warned of.</summary>
    private protected abstract bool WarnNoButton { get; }

    /// <summary>The transcript's line for the strip of <paramref name="ids"/>.</summary>
    /// <summary>The transcript's line of the strip, each entry as <paramref name="named"/> writes it.</summary>
    private protected abstract string Listed(List<string> ids, Func<string, string> named);

    /// <summary>A row: the detail window of entry <paramref name="id"/>.</summary>
    public abstract void ShowInfo(string id);

    /// <summary>
    /// Binds the window called <paramref name="what"/> in warnings to the manager and its body, finds its parts and
    /// fills the strip; false when it cannot bind, with the warning.
    /// </summary>
    private protected bool Open(string what)
    {
        if (!ListRows.Bind(this, what, "it lists nothing", out _, out dataSet, out ui, out _sub)) return false;
        contentsPanel = WindowParts.Part(_sub, "itemListPanel/Viewport/Content");
        listButtonStartPos = contentsPanel == null ? null : WindowParts.Part(contentsPanel, "startPosition");
        buttonSample = World.Resources.Load<Template>("UI/button_listItem");
        infoText_1 = WindowParts.Part<Text>(_sub, "infoText_1");
        animationPanelRatio = _sub.LocalScale.X;
        WindowParts.Aim(_sub, "button_close", Obj);
        SetButton();
        animationPanelRatio = 1f;
        return true;
    }

    /// <summary>
    /// Fills the strip with a row per entry, whose button calls <see cref="ShowInfo"/> with the entry. The note shows
    /// only while the list is empty, and more than five rows widen the strip to hold them all.
    /// </summary>
    [Does("picks this circle")]
    public void SetButton()
    {
        if (dataSet == null || ui == null || contentsPanel == null || listButtonStartPos == null || buttonSample == null) return;
        var ids = Entries(dataSet);
        int n = ids.Count;
        var content = contentsPanel.GetComponent<RectTransform>();
        if (infoText_1 != null) infoText_1.Enabled = n == 0;
        if (n > 5 && content != null) content.sizeDelta = new Vector2(125f * n + 110f, 147f);
        makingListButton.Clear();
        for (int i = 0; i < n; i++)
        {
            var id = ids[i];
            var row = ListRows.StripRow(World, buttonSample, listButtonStartPos, contentsPanel, i, n, ui.multiRatio * animationPanelRatio);
            var image = row.GetComponent<Image>();
            if (image != null) image.sprite = World.Resources.Load<Sprite>("Enemy/sprite_" + Picture(id));
            if (!ListRows.Aim(row, Obj, nameof(ShowInfo), id) && WarnNoButton)
                World.Log.Warn($"row template \"UI/button_listItem\" has no ButtonBasic; the row of '{id}' opens nothing");
            makingListButton.Add(row);
        }
        if (content != null) content.anchoredPosition = new Vector2(0f, 147f);
        World.Log.Show("menus", Listed(ids, static id => id), Listed(ids, id => ui?.NameOf(id) ?? Log.InWords(id)));
    }

    /// <summary>Its close button: this window closes, by reference.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.CloseOpenWindow(Obj);
}
