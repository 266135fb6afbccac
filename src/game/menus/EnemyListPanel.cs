using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>The enemy encyclopedia: a strip of the met enemies' pictures; a row opens the enemy's detail window.</summary>
public class EnemyListPanel : PictureStripPanel
{
    protected override void Start() => Open("enemy encyclopedia");

    private protected override List<string> Entries(DataSet ds) => ds.enemyListForInfo;

    /// <summary>Variants of an enemy ("id_2") share its picture.</summary>
    private protected override string Picture(string id)
    {
        int cut = id.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? id : id[..cut];
    }

    private protected override bool WarnNoButton => true;

    private protected override string Listed(List<string> list, Func<string, string> named)
    {
        int n = list.Count;
        return $"enemy encyclopedia: {Num.Text(n)} enem{(n == 1 ? "y" : "ies")}" + (n > 0 ? ": " + string.Join(", ", list.Select(named)) : "");
    }

    /// <summary>A row: the detail window of the enemy <paramref name="id"/>.</summary>
    public override void ShowInfo(string id)
    {
        if (ui == null) return;
        // A row left uncovered beside an open detail opens no second one: the details would pile up over the list.
        if (ui.nowPanel != Obj)
        {
            World.Log.Show("menus", "enemy detail: " + id + " ignored, the encyclopedia is not the top window", "");
            return;
        }
        var window = ui.CreateWindow("enemyInfoPanel");
        if (window == null) return;
        var detail = window.GetComponent<EnemyInfoPanel>();
        if (detail == null)
        {
            World.Log.Warn("the window \"enemyInfoPanel\" has no EnemyInfoPanel; the enemy's detail stays empty");
            return;
        }
        detail.SetInfo(id);
        World.Log.Show("menus", "enemy detail: " + id, "enemy detail: " + (ui?.NameOf(id) ?? Log.InWords(id)));
    }
}
