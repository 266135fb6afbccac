using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

// The percentage stat gains (event scripts and one special battle send them): each raises a stat, announces the
// gain with a stacking pop-up and flashes that stat's bar in the small self-fading status window.
public partial class Player
{
    public const string MiniStatWindow = "miniStatPanel";

    private enum Stat { Hp, Mp, Sp, Str, Agt, Def }

    // The info text that announces each stat's gain and the bar of the mini status window that flashes.
    private static readonly (int info, int bar)[] StatLines = { (84, 0), (86, 1), (85, 2), (87, 3), (89, 4), (88, 5) };

    public void UpHP_percent(string p) => UpPercent(Stat.Hp, p, 3f);
    public void UpMP_percent(string p) => UpPercent(Stat.Mp, p, 3f);
    public void UpSP_percent(string p) => UpPercent(Stat.Sp, p, 3f);
    public void UpSTR_percent(string p) => UpPercent(Stat.Str, p, 3f);
    public void UpDEF_percent(string p) => UpPercent(Stat.Def, p, 3f);
    public void UpAGT_percent(string p) => UpPercent(Stat.Agt, p, 2f);

    /// <summary>gain = floor(stat × p), kept between <paramref name="least"/> and 50.</summary>
    private void UpPercent(Stat stat, string p, float least)
    {
        SetStart();
        var ds = dataSet;
        if (ds == null) return;
        if (!Num.TryParse(p, out float share))
        {
            World.Log.Warn($"stat gain: '{p}' is not a number; no gain");
            return;
        }
        ref float value = ref StatField(ds, stat);
        float gain = Math.Clamp(MathF.Floor(value * share), least, 50f);
        value += gain;
        var (info, bar) = StatLines[(int)stat];
        World.Log.Show("player", $"{stat.ToString().ToUpperInvariant()} +{Num.Text(gain)}");
        ui?.ShowInstantInfoWindow(info, "#power", Num.Text(gain));
        ShowMiniStat(bar);
    }

    private static ref float StatField(DataSet ds, Stat stat)
    {
        switch (stat)
        {
            case Stat.Hp: return ref ds.maxHp;
            case Stat.Mp: return ref ds.maxMp;
            case Stat.Sp: return ref ds.sp;
            case Stat.Str: return ref ds.str;
            case Stat.Agt: return ref ds.agt;
            default: return ref ds.def;
        }
    }

    /// <summary>The mini status window (opened off the stack when absent) and the flash over bar <paramref name="n"/>.</summary>
    public void ShowMiniStat(int n)
    {
        SetStart();
        if (World.Find(MiniStatWindow) == null) ui?.CreateInstantWindow(MiniStatWindow);
        MakeWhiteBox(MiniStatWindow + "_sub/statBar_" + Num.Text(n));
    }

    /// <summary>A white flash box over the object found by <paramref name="path"/>; nothing when it finds none.</summary>
    public void MakeWhiteBox(string path)
    {
        SetStart();
        var target = FindPath(path);
        if (target == null) return;
        var t = World.Resources.Load<Template>("UI/whiteBox2");
        if (t == null) return;
        var box = World.Instantiate(t, target.Position, Quaternion.Identity);
        if (ui?.canvasTransform != null && !ui.canvasTransform.IsRemoved) box.SetParent(ui.canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(box, ui?.multiRatio ?? 1f);
        box.SetParent(target, keepWorldPlacement: true);
        World.Log.Info("ui", $"white flash over {path}");
    }

    /// <summary>An object by path: its first part names an object of the scene, the rest its children.</summary>
    private SceneObject? FindPath(string path)
    {
        int cut = path.IndexOf('/', StringComparison.Ordinal);
        var root = World.Find(cut < 0 ? path : path[..cut]);
        if (root == null || cut < 0) return root;
        return root.Find(path[(cut + 1)..]);
    }
}
