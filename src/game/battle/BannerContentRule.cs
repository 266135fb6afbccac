using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// A companion's act banner shows its display name and the picture "Enemy/sprite_" + its key: the name-list entry
/// of its enemy id ("zaredavu…" as "zaredavu", "aslan" as "aslan-pat"), else the first enemy name record whose id
/// holds it, in every language. Without them the banner is blank and nothing says so while playing. Companions are
/// the <see cref="SubPlayer"/>s of scenes and templates and those a script joins ("SetStart" … "SubPlayer").
/// </summary>
public sealed class BannerContentRule : ContentRule
{
    private PackTables? _tables;

    private PackTables Tables(ContentRuleContext context) => _tables ??= PackTables.Read(context.World);

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var companions = new List<SubPlayer>();
        foreach (var r in roots) r.GetComponentsInChildren(companions, includeInactive: true);
        foreach (var c in companions)
            if (Lacks(context, c.enemyID) is { } why) context.Error(c.Obj, why);
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) =>
        CheckScene(context, template.Path, [root]);

    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        foreach (var line in WrittenScript.Read(text))
        {
            var f = line.Fields;
            if (line.Number == 0 || f.Length < 5 || f[0] != "AddComponentAndSendMessageToTarget" || f[2] != "SetStart" || f[4] != "SubPlayer") continue;
            if (Lacks(context, f[3]) is { } why)
            {
                var (l, c) = line.Where(3);
                context.Error(l, c, $"script line {line.Number}: {why}");
            }
        }
    }

    // What the banner of the companion with this enemy id lacks, or null.
    private string? Lacks(ContentRuleContext context, string id)
    {
        var t = Tables(context);
        if (id.Length == 0 || (!t.Names.Exists && !t.EnemyNames.Exists)) return null;
        var key = id.Contains("zaredavu", StringComparison.Ordinal) ? "zaredavu" : id == "aslan" ? "aslan-pat" : id;
        var nameless = new List<string>();
        var pictures = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var lang in PackTables.Languages)
        {
            var shown = key;
            if (!(t.Names.Keys.TryGetValue(lang, out var names) && names.Contains(key)))
            {
                var record = t.EnemyNames.Keys.TryGetValue(lang, out var ids) ? ids.FirstOrDefault(i => i.Contains(key, StringComparison.Ordinal)) : null;
                if (record == null) nameless.Add(lang);
                else shown = record;
            }
            var picture = "Enemy/sprite_" + shown;
            if (!Resources.IsSafe(picture, out _) || !context.World.Resources.Exists<Sprite>(picture)) pictures.Add(picture);
        }
        var lacks = new List<string>();
        if (nameless.Count > 0)
            lacks.Add($"no name (no display name '{key}' in the name list and no enemy name record holding it in {string.Join(", ", nameless.Select(l => $"\"{l}\""))})");
        if (pictures.Count > 0) lacks.Add($"no picture ({string.Join(", ", pictures.Select(p => $"'{p}'"))})");
        return lacks.Count == 0 ? null : $"companion '{id}' has an act banner with {string.Join(" and ", lacks)}";
    }
}
