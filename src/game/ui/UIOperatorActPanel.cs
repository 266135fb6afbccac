/*
 * Shows an instant window for a companion's act and fills it from the id and caption. The name
 * list is asked first and the enemy name table second, and the key that results also picks the
 * picture.
 */
using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game;

public partial class UIOperator
{
    /// <summary>The banner of a companion's turn: its picture, its name and the caption of its act.</summary>
    public void MakeSubPlayerActPanel(string id, string actName)
    {
        State?.PlaySound("wind_1");
        CreateInstantWindow("patActPanel");
        var panel = instPanel;
        if (panel == null) return;
        string key = id.Contains("zaredavu", StringComparison.Ordinal) ? "zaredavu" : id;
        if (key == "aslan") key = "aslan-pat";
        string name = GetName(key);
        if (name.Length == 0 && State != null)
        {
            // The first record whose id contains the key wins, and its full id replaces the key so
            // that the sprite path below follows the record.
            foreach (var row in State.enemyNameStat)
            {
                if (!row.id.Contains(key, StringComparison.Ordinal)) continue;
                name = row.name;
                key = row.id;
                break;
            }
        }
        // An empty caption leaves the name alone, without a trailing dash.
        if (actName.Length > 0) actName = " - " + actName;
        var sub = panel.Find(panel.Name + "_sub");
        if (sub?.Find("Image")?.GetComponent<Image>() is { } image) image.sprite = World.Resources.Load<Sprite>("Enemy/sprite_" + key);
        if (sub?.Find("Text")?.GetComponent<Text>() is { } text) text.text = name + actName;
        var rect = panel.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition -= new Vector2(0f, 135f);
        World.Log.Show("ui", "companion banner: " + name + actName);
    }
}
