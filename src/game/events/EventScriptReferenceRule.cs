using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// What an event script's lines name exists: talk ids, info texts and display names in the tables of every
/// language, item ids in the item table, portraits for the talk lines' speakers, the scenes "ChangeScene" loads and
/// the arrival that "SetIniStartPos" gives them, and the objects and enemies of a "Battle" in the scenes whose
/// points run the script. At run time each of these falls back quietly (an empty talk, the second info text, the
/// first item, no portrait), so only the check can tell the author.
/// </summary>
public sealed class EventScriptReferenceRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var tables = PackTables.Read(context.World);
        var users = Users(context);
        foreach (var (path, ending, file) in context.Pack.ResourceFiles())
        {
            if (ending != ".txt" || !WrittenScript.IsScript(path) || context.Text(path) is not { } text) continue;
            var lines = WrittenScript.Read(text);
            var script = new Script(context, tables, file, lines, users.TryGetValue(path, out var u) ? u : []);
            for (int i = 1; i < lines.Count; i++) script.Check(lines[i]);
        }
    }

    // The event points of every scene by the script they run, with their scene.
    private static Dictionary<string, List<(string scene, EventLoader point)>> Users(ContentRuleContext context)
    {
        var users = new Dictionary<string, List<(string, EventLoader)>>(StringComparer.Ordinal);
        var points = new List<EventLoader>();
        foreach (var scene in context.Scenes)
        {
            points.Clear();
            foreach (var r in context.SceneRoots(scene)!) r.GetComponentsInChildren(points, includeInactive: true);
            foreach (var p in points)
            {
                if (p.eventName.Length == 0) continue;
                if (!users.TryGetValue(p.eventName, out var list)) users[p.eventName] = list = new();
                list.Add((scene, p));
            }
        }
        return users;
    }

    private sealed class Script(ContentRuleContext context, PackTables tables, string file, List<WrittenScriptLine> lines,
        List<(string scene, EventLoader point)> users)
    {
        public void Check(WrittenScriptLine line)
        {
            if (!EventOperator.Commands.TryGetValue(line.Command, out var command) || line.Fields.Length < command.RequiredCount) return;
            foreach (var f in command.Fields)
            {
                if (f.Index >= line.Fields.Length) continue;
                var value = line.Fields[f.Index];
                switch (f.Name)
                {
                    case "talk id": InTable(line, f, value, tables.Talks); break;
                    case "info text" or "yes caption" or "no caption" when f.Kind == FieldKind.WholeNumber: InTable(line, f, value, tables.InfoTexts); break;
                    case "items" when f.Kind == FieldKind.ItemCounts:
                        foreach (var entry in value.Split(',')) Item(line, f, entry.Split('+')[0]);
                        break;
                    case "item": Item(line, f, value); break;
                    case "gift" when value != "custom": Item(line, f, value.Split('+')[0]); break;
                }
            }
            switch (command.Name)
            {
                case "CharacterTalk": Speaker(line); break;
                case "ChangeScene": SceneOf(line, 1); break;
                case "SetIniStartPos": Arrival(line); break;
                case "Battle": Battle(line); break;
            }
        }

        private void Report(WrittenScriptLine line, int field, string message)
        {
            var (l, c) = line.Where(field);
            context.Error(file, l, c, "", $"script line {line.Number}: {message}");
        }

        private string Named(WrittenScriptLine line, CommandField f, string value) => $"\"{line.Command}\" field {f.Index} ({f.Name}) '{value}'";

        private void InTable(WrittenScriptLine line, CommandField f, string key, PackTables.TextTable table)
        {
            if (!table.Exists) return;
            var lacking = table.Lacking(key).ToList();
            if (lacking.Count == PackTables.Languages.Count)
                Report(line, f.Index, $"{Named(line, f, key)} is in no {table.What} table{NameSuggestions.DidYouMean(key, table.Keys.Values.SelectMany(k => k))}");
            else if (lacking.Count > 0)
                Report(line, f.Index, $"{Named(line, f, key)} is missing in the {table.What} table of {string.Join(", ", lacking.Select(l => $"\"{l}\""))}");
        }

        private void Item(WrittenScriptLine line, CommandField f, string id)
        {
            if (!tables.HasItems || tables.ItemIds.Contains(id)) return;
            Report(line, f.Index, $"{Named(line, f, id)} is not in the item table XML/itemInfoXML (at run time the first item stands in){NameSuggestions.DidYouMean(id, tables.ItemIds)}");
        }

        private void Speaker(WrittenScriptLine line)
        {
            string speaker = line.Fields[1], emotion = line.Fields[2];
            var nameKey = speaker.Contains("vezi", StringComparison.Ordinal) ? "vezi" : speaker;
            if (tables.Names.Exists && nameKey.Length > 0)
            {
                var lacking = tables.Names.Lacking(nameKey).ToList();
                if (lacking.Count > 0)
                    Report(line, 1, $"\"CharacterTalk\" speaker '{speaker}' has no display name '{nameKey}' in the name list of {string.Join(", ", lacking.Select(l => $"\"{l}\""))}");
            }
            if (emotion is "none" or "") return;
            // The portrait is the speaker's own, or the story's variant of that speaker.
            var variant = UIOperator.SpeakerName(speaker, null);
            if (HasPortrait(speaker, emotion) || HasPortrait(variant, emotion)) return;
            Report(line, 2, $"\"CharacterTalk\" has no portrait sprite 'IllustImages/{speaker}_{emotion}' for speaker '{speaker}' and emotion '{emotion}' (use \"none\" for a talk without one)");
        }

        private bool HasPortrait(string speaker, string emotion) =>
            Resources.IsSafe("IllustImages/" + speaker + "_" + emotion, out _) && context.World.Resources.Exists<Sprite>("IllustImages/" + speaker + "_" + emotion);

        private string? SceneOf(WrittenScriptLine line, int field)
        {
            var scene = line.Fields[field];
            if (context.Pack.BuildList.Contains(scene)) return scene;
            Report(line, field, $"\"{line.Command}\" scene '{scene}' is not in the build list of pack.json{context.SceneSuggestion(scene)}");
            return null;
        }

        // The arrival is looked for in the scene the script's next "ChangeScene" loads.
        private void Arrival(WrittenScriptLine line)
        {
            var arrival = line.Fields[1];
            if (arrival.Length == 0 || TextValues.TryParseVector3(arrival, out _)) return;
            var change = lines.Skip(line.Number + 1).FirstOrDefault(l => l.Command == "ChangeScene" && l.Fields.Length > 1);
            if (change == null || !context.Pack.BuildList.Contains(change.Fields[1]) || context.SceneHolds(change.Fields[1], arrival)) return;
            Report(line, 1, $"\"SetIniStartPos\" arrival '{arrival}' is no object of scene '{change.Fields[1]}', which line {change.Number} loads"
                + NameSuggestions.DidYouMean(arrival, MapGateContentRule.Names(context, change.Fields[1])));
        }

        // A participant is a scene object of every scene whose point runs the script, an object the script or
        // the point makes, or "self", the point's own enemy; its enemy id ("custom" is the point's) has a record.
        private void Battle(WrittenScriptLine line)
        {
            foreach (var (scene, point) in users)
            {
                var fields = line.Fields.Select(f => f.Replace("custom", point.enemyID, StringComparison.Ordinal)).ToArray();
                for (int i = 1; i + 1 < fields.Length; i += 3)
                {
                    var who = fields[i];
                    if (who.Length == 0) continue;
                    if (who == "self")
                    {
                        if (point.enemyObjID.Length == 0 && point.enemyObj == null)
                            Report(line, i, $"\"Battle\" participant \"self\" of the point '{point.Obj.Path}' in scene '{scene}', which places no enemy (its enemyObjID is empty)");
                    }
                    else if (!context.SceneHolds(scene, who) && !Made(who) && who != point.enemyID && who != point.basicObjectName)
                        Report(line, i, $"\"Battle\" participant '{who}' is no object of scene '{scene}', whose point '{point.Obj.Path}' runs this script");
                    var id = fields[i + 1];
                    if (tables.HasEnemies && !tables.EnemyIds.Contains(id))
                        Report(line, i + 1, $"\"Battle\" enemy id '{id}' (at the point '{point.Obj.Path}' in scene '{scene}') is not in the enemy table XML/enemyInfoXML{NameSuggestions.DidYouMean(id, tables.EnemyIds)}");
                }
            }
        }

        // Objects the script's own "MakeObject" lines name (a family's copies add their member's number).
        // The player copy "vezi2" is made by the story hook "MakeVezi2" that a script sends.
        private bool Made(string name) =>
            lines.Any(l => l.Command == "MakeObject" && l.Fields.Length > 4 && l.Fields[4].Length > 0 && name.StartsWith(l.Fields[4], StringComparison.Ordinal))
            || (name == "vezi2" && lines.Any(l => Array.IndexOf(l.Fields, "MakeVezi2") >= 0));
    }
}
