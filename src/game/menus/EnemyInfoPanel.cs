using System.Numerics;
using System.Text;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The enemy detail: its picture, name, explanation and a line of its table stats; showing an enemy records it
/// in the encyclopedia. Sits on the detail window and on the battle question window's "_sub/enemyInfoPanel".
/// </summary>
[AimsButtons]
public class EnemyInfoPanel : Component
{
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;

    /// <summary>Fills the panel with the enemy <paramref name="enemyID"/>.</summary>
    public void SetInfo(string enemyID)
    {
        var manager = Manager.Object(World);
        ui = manager?.GetComponent<UIOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        if (ui == null || dataSet == null)
        {
            World.Log.Warn($"enemy panel '{Obj.Path}': no \"{DataSet.ManagerName}\" with a UIOperator and a DataSet; it stays empty");
            return;
        }
        dataSet.AddEnemyInfo(enemyID);
        var window = Window();
        var close = window?.Find(window.Name + "_sub/button_close")?.GetComponent<ButtonBasic>();
        if (close != null) close.targetObj = window;

        int cut = enemyID.IndexOf('_', StringComparison.Ordinal);
        var picture = Own<Image>("enemyImage");
        if (picture != null) picture.sprite = World.Resources.Load<Sprite>("Enemy/sprite_" + (cut < 0 ? enemyID : enemyID[..cut]));

        string explain = "";
        foreach (var record in dataSet.enemyNameStat)
        {
            if (record.id != enemyID) continue;
            var name = Own<Text>("text_enemyName");
            if (name != null) name.text = record.name;
            explain = record.explain;
            break;
        }
        string stats = "";
        foreach (var record in dataSet.enemyStats)
        {
            if (record.enemyID != enemyID) continue;
            stats = StatLine(record, dataSet, ui);
            break;
        }
        var info = Own<Text>("Scroll View/Viewport/Content/infoText");
        if (info != null)
        {
            info.text = explain;
            var simple = info.Obj.GetComponent<SimpleUIText>();
            if (simple != null) simple.settingString = explain;
            FitContent(info, explain, simple is { noChangeFont: true } ? info.font : ui.basicFont);
        }
        var statText = Own<Text>("statInfoText");
        if (statText != null) statText.text = stats;
    }

    /// <summary>
    /// The scroll content holding the explanation becomes as tall as its lines in the font it is drawn in (never
    /// less than its view), hung from the view's top: a long explanation starts at its first line and a drag
    /// scrolls the rest in; a fixed content the size of its view left it cut off with nothing to scroll.
    /// </summary>
    private static void FitContent(Text info, string text, Font? font)
    {
        var content = info.Obj.Parent?.GetComponent<RectTransform>();
        var view = content?.Obj.Parent?.GetComponent<RectTransform>();
        if (content == null || view == null) return;
        float height = MathF.Max(info.SizeOf(text, font).Y, view.rect.height);
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
        info.rectTransform.sizeDelta = new Vector2(info.rectTransform.sizeDelta.X, height);
        // Anchored at the view's centre: its top edge on the view's.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, (view.rect.height - height) / 2f);
    }

    /// <summary>The detail window's close button.</summary>
    [Does("closes the window")]
    public void CloseWindow() => (ui ?? Manager.Get<UIOperator>(World))?.CloseOpenWindow(Window());

    /// <summary>The window this panel belongs to: its own object when it is a window, else the window above its body.</summary>
    private SceneObject? Window()
    {
        if (Obj.Find(Obj.Name + "_sub") != null) return Obj;
        for (var o = Obj.Parent; o != null; o = o.Parent)
            if (o.Find(o.Name + "_sub") != null) return o;
        return null;
    }

    /// <summary>A part by its path under the panel's body, or under the panel itself when it is a window's part.</summary>
    private T? Own<T>(string path) where T : class
    {
        var o = Obj.Find(Obj.Name + "_sub/" + path) ?? Obj.Find(path);
        if (o == null)
        {
            World.Log.Warn($"enemy panel '{Obj.Path}' has no \"{path}\"");
            return null;
        }
        return o.GetComponent<T>();
    }

    /// <summary>The stat line with the encyclopedia's rule for the HP and attack codes.</summary>
    public static string StatLine(enemyStat e, DataSet ds, UIOperator ui)
    {
        string hp = e.hp;
        if (hp.Contains("2222", StringComparison.Ordinal))
            hp = Whole(MathF.Floor(30000f + Code(hp, "2222") * (float)ds.playTime));
        else if (hp.Contains("3333", StringComparison.Ordinal))
        {
            hp = Whole(MathF.Floor(20000f + Code(hp, "3333") * (float)ds.playTime + ds.maxHp + 24f * ds.str + 24f * ds.sp));
            if (hp.Length >= 13) hp = "?";
        }
        string att = e.att.Contains("4444", StringComparison.Ordinal) ? Whole(MathF.Floor(0.5f * ds.def + 0.25f * ds.maxHp) + 400f) : e.att;
        var sb = new StringBuilder();
        sb.Append(ui.GetInfoText(InfoTexts.HpLabel)).Append(':').Append(hp).Append("   ")
          .Append(ui.GetInfoText(InfoTexts.AttackLabel)).Append(':').Append(att).Append("   ")
          .Append(ui.GetInfoText(InfoTexts.SpLabel)).Append(':').Append(e.sp).Append('\n')
          .Append(ui.GetInfoText(InfoTexts.AgilityLabel)).Append(':').Append(e.agt).Append("    ")
          .Append(ui.GetInfoText(103)).Append(':').Append(e.aDef).Append("    ")
          .Append(ui.GetInfoText(102)).Append(':').Append(e.mDef);
        return sb.ToString();
    }

    private static float Code(string text, string code) =>
        Num.TryParse(text.Replace(code, "", StringComparison.Ordinal), out float v) ? v : 0f;

    private static string Whole(float v) => Num.Text(v);
}
