using Vezi.Game.Field;
using Vezi.Game.Menus;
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
    // The objects of the character templates: the heroine brings them into every field scene (her camera, her lens).
    private readonly HashSet<string> _playerParts = new(StringComparer.Ordinal);

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (template.Path.StartsWith("Character/", StringComparison.Ordinal)) Collect(root);
        void Collect(SceneObject o)
        {
            _playerParts.Add(o.Name);
            for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
        }
    }

    public override void CheckPack(ContentRuleContext context)
    {
        var tables = PackTables.Read(context.World);
        var users = Users(context);
        foreach (var (path, file, lines) in WrittenScript.Scripts(context))
        {
            var script = new Script(context, tables, file, lines, users.TryGetValue(path, out var u) ? u : [], _playerParts);
            for (int i = 1; i < lines.Count; i++) script.Check(lines[i]);
            // An arrival by name is an object of the scene the script's next scene change loads.
            foreach (var (line, field, change, scene) in WrittenScript.Arrivals(lines))
            {
                var arrival = line.Fields[field];
                if (arrival.Length == 0 || WrittenScript.Spaced(arrival) || TextValues.TryParseVector3(arrival, out _) || !context.Pack.BuildList.Contains(scene) || SceneParts.Holds(context, scene, arrival)) continue;
                var (l, c) = line.Where(field);
                context.Error(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" arrival '{arrival}' is no object of scene '{scene}', which line {change.Number} loads"
                    + NameSuggestions.DidYouMean(arrival, MapGateContentRule.Names(context, scene)));
            }
        }
    }

    // The event points of every scene by the script they run, with their scene.
    private static Dictionary<string, List<(string scene, EventLoader point)>> Users(ContentRuleContext context)
    {
        var users = new Dictionary<string, List<(string, EventLoader)>>(StringComparer.Ordinal);
        foreach (var scene in context.Scenes)
        {
            foreach (var p in SceneParts.Of<EventLoader>(context, context.SceneRoots(scene)!))
            {
                if (p.eventName.Length == 0) continue;
                if (!users.TryGetValue(p.eventName, out var list)) users[p.eventName] = list = new();
                list.Add((scene, p));
            }
        }
        return users;
    }

    private sealed class Script(ContentRuleContext context, PackTables tables, string file, List<WrittenScriptLine> lines,
        List<(string scene, EventLoader point)> users, HashSet<string> parts)
    {
        public void Check(WrittenScriptLine line)
        {
            if (line.Row is not { } command || line.Fields.Length < command.RequiredCount) return;
            foreach (var (i, f) in line.Named())
            {
                var value = line.Fields[i];
                switch (f.Kind)
                {
                    case FieldKind.TalkId: InTable(line, i, f, value, tables.Talks); break;
                    case FieldKind.InfoText: InTable(line, i, f, value, tables.InfoTexts); break;
                    case FieldKind.ItemCounts:
                        foreach (var entry in value.Split(',')) Item(line, i, f, entry.Split('+')[0]);
                        break;
                    case FieldKind.Item: Item(line, i, f, value); break;
                    case FieldKind.Gift when value != "custom": Item(line, i, f, value.Split('+')[0]); break;
                    case FieldKind.Speaker: Speaker(line, i); break;
                    case FieldKind.Scene: SceneOf(line, i); break;
                    case FieldKind.Enemy: Enemy(line, i); break;
                    case FieldKind.Object when command.Fields.Any(e => e.Kind == FieldKind.Enemy): Participant(line, i); break;
                    case FieldKind.Object: SceneObject(line, i, f); break;
                    case FieldKind.Position when !TextValues.TryParseVector3(value, out _): SceneObject(line, i, f); break;
                }
            }
        }

        private void Report(WrittenScriptLine line, int field, string message)
        {
            var (l, c) = line.Where(field);
            context.Error(file, l, c, "", $"script line {line.Number}: {message}");
        }

        private static string Named(WrittenScriptLine line, int i, CommandField f, string value) => $"\"{line.Command}\" field {i} ({f.Name}) '{value}'";

        private void InTable(WrittenScriptLine line, int i, CommandField f, string key, PackTables.TextTable table)
        {
            if (!table.Exists) return;
            var lacking = table.Lacking(key).ToList();
            if (lacking.Count == PackTables.Languages.Count)
                Report(line, i, $"{Named(line, i, f, key)} is in no {table.What} table{NameSuggestions.DidYouMean(key, table.Keys.Values.SelectMany(k => k))}");
            else if (lacking.Count > 0)
                Report(line, i, $"{Named(line, i, f, key)} is missing in the {table.What} table of {string.Join(", ", lacking.Select(l => $"\"{l}\""))}");
        }

        private void Item(WrittenScriptLine line, int i, CommandField f, string id)
        {
            if (!tables.HasItems || tables.ItemIds.Contains(id)) return;
            Report(line, i, $"{Named(line, i, f, id)} is not in the item table XML/itemInfoXML (at run time the first item stands in){NameSuggestions.DidYouMean(id, tables.ItemIds)}");
        }

        // The portrait is the speaker's with the emotion of the field after it.
        private void Speaker(WrittenScriptLine line, int at)
        {
            string speaker = line.Fields[at], emotion = line.Field(at + 1);
            var nameKey = speaker.Contains("vezi", StringComparison.Ordinal) ? "vezi" : speaker;
            if (tables.Names.Exists && nameKey.Length > 0)
            {
                var lacking = tables.Names.Lacking(nameKey).ToList();
                if (lacking.Count > 0)
                    Report(line, at, $"\"{line.Command}\" speaker '{speaker}' has no display name '{nameKey}' in the name list of {string.Join(", ", lacking.Select(l => $"\"{l}\""))}");
            }
            if (emotion is "none" or "") return;
            // The portrait is the speaker's own, or the story's variant of that speaker.
            var variant = UIOperator.SpeakerName(speaker, null);
            if (HasPortrait(speaker, emotion) || HasPortrait(variant, emotion)) return;
            Report(line, at + 1, $"\"{line.Command}\" has no portrait sprite 'IllustImages/{speaker}_{emotion}' for speaker '{speaker}' and emotion '{emotion}' (use \"none\" for a talk without one)");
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

        // A participant of a line that names enemies is a scene object of every scene whose point runs the
        // script, an object the script or the point makes, or "self", the point's own enemy.
        private void Participant(WrittenScriptLine line, int i)
        {
            foreach (var (scene, point) in users)
            {
                var who = line.Fields[i].Replace("custom", point.enemyID, StringComparison.Ordinal);
                if (who.Length == 0 || WrittenScript.Spaced(who)) continue;
                if (who == "self")
                {
                    if (point.enemyObjID.Length == 0 && point.enemyObj == null)
                        Report(line, i, $"\"{line.Command}\" participant \"self\" of the point '{point.Obj.Path}' in scene '{scene}', which places no enemy (its enemyObjID is empty)");
                }
                else if (!SceneParts.Holds(context, scene, who) && !Made(who) && who != point.enemyID && who != point.basicObjectName)
                    Report(line, i, $"\"{line.Command}\" participant '{who}' is no object of scene '{scene}', whose point '{point.Obj.Path}' runs this script");
            }
        }

        // Names the interpreter finds itself rather than by the scene's objects.
        private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
        {
            "self", "playerObj", "nowEventPoint", "nowEvent", "iniCameraPoint", "veziFront", "eventOperator", "oldAnimal", "itemObj", "enemyObj", "none", "",
            // A window that names itself while a script talks to it.
            MagicPanel.TutorialName,
        };

        // An object a field names is in every scene whose point runs the script (or the script or its point makes it).
        private void SceneObject(WrittenScriptLine line, int i, CommandField f)
        {
            var name = line.Fields[i];
            if (WrittenScript.Spaced(name) || Known.Contains(name) || ScriptHooks.IsHost(name) || parts.Contains(name) || name.StartsWith("uiSign#", StringComparison.Ordinal) || Made(name)) return;
            int bar = name.IndexOf('_'), tilde = name.IndexOf('~');
            foreach (var (scene, point) in users)
            {
                if (name == point.basicObjectName || name == point.enemyID || name == point.Obj.Name) continue;
                bool there = bar > 0 && tilde > bar
                    ? MapGateContentRule.Names(context, scene).Any(n => n.StartsWith(name[..(bar + 1)], StringComparison.Ordinal))
                    : SceneParts.Holds(context, scene, name);
                if (there) continue;
                Report(line, i, $"{Named(line, i, f, name)} is no object of scene '{scene}', whose point '{point.Obj.Path}' runs this script{NameSuggestions.DidYouMean(name, MapGateContentRule.Names(context, scene))}");
                return;
            }
        }

        // An enemy id ("custom" is the point's) has a record.
        private void Enemy(WrittenScriptLine line, int i)
        {
            if (!tables.HasEnemies) return;
            foreach (var (scene, point) in users)
            {
                var id = line.Fields[i].Replace("custom", point.enemyID, StringComparison.Ordinal);
                if (!tables.EnemyIds.Contains(id))
                    Report(line, i, $"\"{line.Command}\" enemy id '{id}' (at the point '{point.Obj.Path}' in scene '{scene}') is not in the enemy table XML/enemyInfoXML{NameSuggestions.DidYouMean(id, tables.EnemyIds)}");
            }
        }

        // Objects the script's own lines make (a family's copies add their member's number), and those the hooks
        // it sends make (the player copy "vezi2").
        private bool Made(string name) =>
            lines.Any(l => l.Row?.Makes == name || l.OfKind(FieldKind.NewObject).Any(i => l.Fields[i].Length > 0 && name.StartsWith(l.Fields[i], StringComparison.Ordinal))
                || l.Messages().Any(m => m.hook is { Row.Makes: { Length: > 0 } made } && made == name));
    }
}
