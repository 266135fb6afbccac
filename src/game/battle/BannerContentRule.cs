using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// A companion's act banner shows its display name and the picture "Enemy/sprite_" + its key: the name-list entry
/// of its banner key (its entry's, <see cref="SubPlayer.BannerKey"/>, else its enemy id), else the first enemy name
/// record whose id holds it, in every language. Without them the banner is blank and nothing says so while playing. Companions are
/// the <see cref="SubPlayer"/>s of scenes and templates and those a script joins ("SetStart" … "SubPlayer").
/// </summary>
public sealed class BannerContentRule : ContentRule
{
    // The companions met, told once the tables are read (reading them while a scene is checked would report a
    // broken table under that scene as well).
    private readonly List<(SceneObject at, string id)> _objects = new();
    private readonly List<(string file, int line, int column, int number, string id)> _joined = new();

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var companions = new List<SubPlayer>();
        foreach (var r in roots) r.GetComponentsInChildren(companions, includeInactive: true);
        foreach (var c in companions) _objects.Add((c.Obj, c.enemyID));
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) =>
        CheckScene(context, template.Path, [root]);

    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        foreach (var line in WrittenScript.Read(context, text))
        {
            var f = line.Fields;
            if (line.Number == 0 || f.Length < 5 || f[0] != "AddComponentAndSendMessageToTarget" || f[2] != "SetStart" || f[4] != "SubPlayer") continue;
            var (l, c) = line.Where(3);
            _joined.Add((context.File, l, c, line.Number, f[3]));
        }
    }

    public override void CheckPack(ContentRuleContext context)
    {
        if (_objects.Count == 0 && _joined.Count == 0) return;
        var tables = PackTables.Read(context.World);
        foreach (var (at, id) in _objects)
            if (Lacks(context, tables, id) is { } why) context.Error(at, why);
        foreach (var (file, line, column, number, id) in _joined)
            if (Lacks(context, tables, id) is { } why) context.Error(file, line, column, "", $"script line {number}: {why}");
    }

    // What the banner of the companion with this enemy id lacks, or null.
    private static string? Lacks(ContentRuleContext context, PackTables t, string id)
    {
        if (id.Length == 0 || (!t.Names.Exists && !t.EnemyNames.Exists)) return null;
        var key = SubPlayer.BannerKey(id);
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
