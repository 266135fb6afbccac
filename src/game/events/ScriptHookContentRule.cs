using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A message a script line sends to the manager, the field HUD or the house names one of their listed hooks
/// (<see cref="ScriptHooks"/>), with the argument that hook reads: a number where it reads one, an item of the
/// item table with its count, a recipe of the item or magic table with its info text, a character template
/// that exists. At run time a message nobody answers does nothing, and a bad argument is a warning and nothing
/// done, or worse: an empty heroine in the next scene, a recipe made from nothing.
/// </summary>
public sealed class ScriptHookContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var tables = PackTables.Read(context.World);
        foreach (var (_, file, lines) in WrittenScript.Scripts(context))
        {
            foreach (var line in lines.Skip(1))
            {
                if (line.Row is not { } row || line.Fields.Length < row.RequiredCount) continue;
                foreach (var (field, target, hook) in line.Messages())
                {
                    void Report(int at, string message)
                    {
                        var (l, c) = line.Where(at);
                        context.Error(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" {message}");
                    }
                    var method = line.Fields[field];
                    // A question's answers are the interpreter's rule of its own.
                    if (row.GoesOn == CommandGoesOn.Waits) continue;
                    if (hook == null)
                    {
                        if (ScriptHooks.IsHost(target))
                            Report(field, $"sends '{EventScriptContentRule.Show(method)}' to '{target}', which answers no such hook{NameSuggestions.DidYouMean(method, ScriptHooks.MethodsOf(target))}; the message reaches nothing");
                        continue;
                    }
                    int argField = line.ArgumentOf(field);
                    var argument = line.Field(argField);
                    if (!hook.TakesText) continue;
                    if (argument.Trim().Length == 0)
                    {
                        Report(Math.Max(argField, field), $"sends '{method}' without its argument ({ScriptHooks.Describe(hook.Argument)}); the message reaches nothing");
                        continue;
                    }
                    if (Why(context, tables, hook.Argument, argument) is { } why) Report(argField, $"'{method}' argument '{EventScriptContentRule.Show(argument)}' {why}");
                }
            }
        }
    }

    // Why an argument is not what its hook reads, or null.
    private static string? Why(ContentRuleContext context, PackTables tables, HookArgument kind, string text)
    {
        int comma = text.IndexOf(',');
        string head = comma < 0 ? text : text[..comma], tail = comma < 0 ? "" : text[(comma + 1)..];
        switch (kind)
        {
            case HookArgument.WholeNumber:
                return Num.TryParse(text, out int _) ? null : "is no whole number";
            case HookArgument.Number:
                return Num.TryParse(text, out float f) && float.IsFinite(f) ? null : "is no number";
            case HookArgument.ItemAndCount:
                if (comma < 0 || !Num.TryParse(tail, out int _)) return "is not an item id, \",\" and a count";
                return !tables.HasItems || tables.ItemIds.Contains(head) ? null
                    : $"names '{head}', which is not in the item table XML/itemInfoXML{NameSuggestions.DidYouMean(head, tables.ItemIds)}";
            case HookArgument.Recipe:
                if (comma < 0 || !Num.TryParse(tail, out int _)) return "is not an item or magic id, \",\" and an info text number (the info text tells the player what was learnt)";
                if ((tables.HasItems || tables.HasMagic) && !tables.ItemIds.Contains(head) && !tables.MagicIds.Contains(head))
                    return $"names '{head}', which is no item of XML/itemInfoXML and no magic of XML/magicInfoXML; the pot would make it from nothing{NameSuggestions.DidYouMean(head, tables.ItemIds.Concat(tables.MagicIds))}";
                if (tables.InfoTexts.Exists && !tables.InfoTexts.AnyHolds(tail)) return $"has the info text '{tail}', which is in no info text table";
                return null;
            case HookArgument.PlayerTemplate:
                return Resources.IsSafe("Character/" + text, out _) && context.HasTemplate("Character/" + text) ? null
                    : $"names no character template 'Character/{text}': the next scene would have no heroine";
            case HookArgument.TemplateAtObject:
                if (comma < 0) return "is not a template path, \",\" and an object's name";
                return Resources.IsSafe(head, out _) && context.HasTemplate(head) ? null : $"names no template '{head}'";
            case HookArgument.SceneAndArrival:
                if (comma < 0) return "is not a scene, \",\" and an arrival";
                return context.Pack.BuildList.Contains(head) ? null : $"names the scene '{head}', which is not in the build list of pack.json{context.SceneSuggestion(head)}";
            default:
                return null;
        }
    }
}
