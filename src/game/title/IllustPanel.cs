using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The illustration album: the story and ending illustrations unlocked in any of the 30 diary slots, one page
/// each in a horizontal scroll view. A page is a comma-joined list of pictures, a base and its overlays.
/// </summary>
[AimsButtons]
public class IllustPanel : Component
{
    /// <summary>Sorts the ending pages after the story pages, before "zz0kiss".</summary>
    public const string EndingPrefix = "yyy";
    public const int Overlays = 6;

    /// <summary>The unlocked pages, each an illustration layer list, ending pages with the prefix "yyy".</summary>
    public List<string> illustList = new();
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The scroll content "_sub/Scroll View/Viewport/Content", the parent of the pages.</summary>
    public SceneObject? canvasTransform;
    /// <summary>The UI scale ratio × the window's own horizontal scale at its start.</summary>
    public float multiRatio;
    /// <summary>The world position of "_sub/Scroll View/Viewport/Content/albumCenterPos" at the start: where page 0 is placed.</summary>
    public Vector3 centerPos;

    private SceneObject? _sub;

    protected override void Start()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        _sub = UIOperator.Sub(Obj);
        if (ui == null || _sub == null)
        {
            World.Log.Warn($"album '{Obj.Path}': no \"{DataSet.ManagerName}\" with a UIOperator, or no \"_sub\" body; it shows nothing");
            return;
        }
        canvasTransform = WindowParts.Part(_sub, "Scroll View/Viewport/Content");
        multiRatio = ui.multiRatio * Obj.LocalScale.X;
        centerPos = (canvasTransform?.Find("albumCenterPos") ?? canvasTransform ?? _sub).Position;
        WindowParts.Aim(_sub, "button_close", Obj);

        var store = World.Settings;
        foreach (var slot in DiarySlot.Read(World, dataSet))
        {
            var f = slot.Fields;
            int b = 0;
            if (f.Length > 13 && !Num.TryParse(f[13], out b) && Num.TryParse(f[13], out float fame) && float.IsFinite(fame))
                b = (int)MathF.Floor(Math.Clamp(fame, int.MinValue, int.MaxValue));
            Unlock(slot, b, store);
        }
        SetIllust();
    }

    private void Unlock(DiarySlot slot, int b, SessionSettings store)
    {
        if (slot.On(StorySwitches.RobinBetrayed)) { AddIllust("afterRobinBetray1"); AddIllust("afterRobinBetray2"); AddIllust("afterRobinBetray3"); }
        if (slot.On(StorySwitches.JoyWithZaredavu)) AddIllust("veziJoyWithZaredavu");
        if (slot.On(StorySwitches.MemoryWithRobin)) { AddIllust("memoryWithRobin1"); AddIllust("memoryWithRobin2"); AddIllust("memoryWithRobin3"); AddIllust("memoryWithRobin4"); }
        if (slot.On(StorySwitches.FriendZaredavu)) { AddIllust("ill80-1"); AddIllust("ill80-2"); }
        if (slot.On(StorySwitches.FriendRudina)) AddIllust("rudina_vezi_0");
        if (slot.On(StorySwitches.FriendRobin) || store.GetInt("robin") == 1) AddIllust("prison_1");
        if (slot.On(StorySwitches.Kiss) || store.GetInt("kiss") == 1) AddIllust("zz0kiss");
        if (!slot.On(StorySwitches.StoryEnded) && store.GetInt("endingOK") != 1) return;
        if (slot.On(StorySwitches.FriendSofia)) AddIllust("end_1");
        if (b > EventOperator.SecondEndingFame) AddIllust("end_2");
        if (b > EventOperator.ThirdEndingFame) AddIllust("end_3-2" + (slot.On(StorySwitches.FriendRudina) ? ",end_3-1" : "") + ",end_3");
        bool sofia = slot.On(StorySwitches.FriendSofia), justice = slot.On(StorySwitches.FriendJustice);
        var four = "end_4-1" + (sofia && justice ? ",end_4-3" : sofia ? ",end_4-2" : justice ? ",end_4-4" : "");
        if (slot.On(StorySwitches.FourthEndingExtra)) four += ",end_4-5";
        AddIllust(four + ",end_4");
    }

    /// <summary>Adds a page unless a page already holds its text; ending pages get the sorting prefix.</summary>
    public void AddIllust(string s)
    {
        foreach (var page in illustList)
            if (page.Contains(s, StringComparison.Ordinal)) return;
        illustList.Add(s.Contains("end", StringComparison.Ordinal) ? EndingPrefix + s : s);
    }

    public void SetIllust()
    {
        if (illustList.Count == 0 || _sub == null || canvasTransform == null)
        {
            World.Log.Show("title", "album: no illustration yet");
            return;
        }
        illustList.Sort(StringComparer.Ordinal);
        WindowParts.Remove(_sub.Find("noAlbumText"));
        var content = canvasTransform.GetComponent<RectTransform>();
        if (content != null) content.sizeDelta = new Vector2(illustList.Count * 1180f, 300f);
        for (int i = 0; i < illustList.Count; i++)
        {
            var layers = illustList[i].StartsWith(EndingPrefix, StringComparison.Ordinal) ? illustList[i][EndingPrefix.Length..] : illustList[i];
            var names = layers.Split(',');
            var page = WindowParts.Create(World, "UI/illustrationPanel2", centerPos + new Vector3(multiRatio * i * 1095f, 0, 0));
            if (page == null) return;
            page.Name = "illustrationPanel";
            page.SetParent(canvasTransform, keepWorldPlacement: true);
            page.LocalScale *= multiRatio;
            Picture(page, "Panel/Image", names[0], Color.White);
            for (int k = 0; k < Overlays; k++)
            {
                var overlay = page.Find("Panel/Image_" + Num.Text(k))?.GetComponent<Image>();
                if (overlay != null) overlay.color = new Color(1, 1, 1, 0);
            }
            for (int k = 1; k < names.Length; k++) Picture(page, "Panel/Image_" + Num.Text(k), names[k], Color.White);
            World.Log.Show("title", "album page: " + layers, "album page shown");
        }
    }

    private void Picture(SceneObject page, string path, string name, Color color)
    {
        var image = WindowParts.Part<Image>(page, path);
        if (image == null) return;
        image.sprite = World.Resources.Load<Sprite>("IllustImages/" + name);
        image.color = color;
    }

    /// <summary>Its close button: this window closes, by reference.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.CloseOpenWindow(Obj);
}
