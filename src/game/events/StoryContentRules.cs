using System.Runtime.CompilerServices;
using System.Linq.Expressions;
using System.Reflection;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A story switch that content waits on (an event point's start switches, a script's switch jump) is turned on
/// somewhere: by a script line, by a point's end or a touch (a field declared to turn it on), by a hook that turns
/// it, by a scene that starts with it, or by the game's own code. A typo in a hand-over made two points hand the
/// event to each other for ever. A switch the game's code waits on and never turns itself (marked
/// <see cref="GameWaitsAttribute"/>, the magic book's) is named too when nothing in the pack turns it on.
/// </summary>
public sealed class StorySwitchWaitContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var on = new HashSet<int>();
        var gameWaits = new Dictionary<int, GameWaitsAttribute>();
        foreach (var f in typeof(StorySwitches).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not int n) continue;
            if (f.GetCustomAttribute<GameWaitsAttribute>() is { } waits) gameWaits[n] = waits;
            // The game's own switches are turned by its code, unless it only waits on them.
            else on.Add(n);
        }
        var waiting = new List<(Component at, string field, int n, string breaks)>();
        SceneObject? manager = null;
        foreach (var scene in context.Scenes)
        {
            var roots = context.SceneRoots(scene)!;
            foreach (var d in SceneParts.Of<DataSet>(context, roots))
            {
                manager ??= d.Obj;
                for (int i = 0; i < d.switchList.Length; i++) if (d.switchList[i]) on.Add(i);
            }
            foreach (var (c, field, takes, n) in SwitchFields(context, roots))
            {
                if (takes.Kind != FieldKind.Switch) continue;
                if (takes.TurnsOn) on.Add(n);
                else if (takes.Waits) waiting.Add((c, field, n, takes.Breaks));
            }
        }
        var jumps = new List<(string file, WrittenScriptLine line, int field, int n)>();
        foreach (var (_, file, lines) in WrittenScript.Scripts(context))
            foreach (var line in lines.Skip(1))
            {
                if (line.Row is not { } row || line.Fields.Length < row.RequiredCount) continue;
                if (row.Turns == true)
                    foreach (var i in line.OfKind(FieldKind.SwitchRange))
                        if (SwitchRanges.TryParse(line.Fields[i], out int a, out int b))
                            for (int n = a; n <= b && n - a < 10_000; n++) on.Add(n);
                foreach (var (_, _, hook) in line.Messages())
                    if (hook != null) on.UnionWith(hook.Row.TurnsOn);
                // A switch jump whose two ways are one line is a plain jump: what the switch holds does not matter.
                if (row.GoesOn == CommandGoesOn.Jump && WrittenScript.Jumps(line).Select(j => j.text).Distinct().Count() > 1)
                    foreach (var i in line.OfKind(FieldKind.Switch))
                        if (Num.TryParse(line.Fields[i], out int n)) jumps.Add((file, line, i, n));
            }
        foreach (var (at, field, n, breaks) in waiting)
            if (!on.Contains(n))
                context.Error(at.Obj, $"{at.GetType().Name}.{field}: story switch {Num.Text(n)} is waited on, but nothing in the pack turns it on (no script line, no point's end, no scene that starts with it); {(breaks.Length > 0 ? breaks : "the point never starts")}");
        foreach (var (file, line, field, n) in jumps)
            if (!on.Contains(n))
            {
                var (l, c) = line.Where(field);
                context.Error(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" tests story switch {Num.Text(n)}, which nothing in the pack turns on (no script line, no point's end, no scene that starts with it); its \"on\" way is never taken");
            }
        if (manager == null) return;
        foreach (var (n, waits) in gameWaits)
            if (!on.Contains(n) && context.Scenes.FirstOrDefault(s => waits.Object.Length == 0 || SceneParts.Holds(context, s, waits.Object)) is { } user)
                context.Error(manager, $"DataSet.switchList: story switch {Num.Text(n)} opens what the game waits on in scene '{user}' ({waits.Opens}), but nothing in the pack turns it on: no script line, no point's end, no scene that starts with it");
    }

    /// <summary>A story switch a component's switch field names.</summary>
    internal readonly record struct SwitchField(Component At, string Field, TakesAttribute Takes, int N);

    /// <summary>
    /// The story switches the switch fields of every component of the trees name (0 left out), each with its
    /// component, field and declaration, in tree order: read once for the check however many rules ask.
    /// </summary>
    internal static IReadOnlyList<SwitchField> SwitchFields(ContentRuleContext context, IReadOnlyList<SceneObject> roots)
    {
        var slot = context.World.Slot<SwitchMembers>();
        SwitchMember[] Members(Type type)
        {
            if (!slot.ByType.TryGetValue(type, out var members))
                slot.ByType[type] = members = DeclaredFieldContentRule.Declared(type)
                    .Where(d => d.takes.Kind is FieldKind.Switch or FieldKind.SwitchRange && d.member is FieldInfo)
                    .Select(d => new SwitchMember((FieldInfo)d.member, d.takes)).ToArray();
            return members;
        }
        // The components are chosen again when the trees change, and their switches read again with them.
        var holders = SceneParts.Where(context, roots, typeof(SwitchMember), t => Members(t).Length > 0);
        if (slot.Read.TryGetValue(holders, out var known)) return known;
        // Counted first, then read into one array: a list grown to hundreds of thousands is copied over and over.
        int count = 0;
        foreach (var c in holders) Read(slot, c, Members(c.GetType()), null, ref count);
        var read = new SwitchField[count];
        count = 0;
        foreach (var c in holders) Read(slot, c, Members(c.GetType()), read, ref count);
        slot.Read.AddOrUpdate(holders, read);
        return read;
    }

    // Counts a component's switches, and puts them in `into` from `at` when it is given.
    private static void Read(SwitchMembers slot, Component c, SwitchMember[] members, SwitchField[]? into, ref int at)
    {
        foreach (var m in members)
        {
            if (m.Whole is { } whole)
            {
                if (whole(c) is var n and not 0) Put(new SwitchField(c, m.Field.Name, m.Takes, n), into, ref at);
            }
            else if (m.Listed is { } listed)
            {
                if (listed(c) is { } list)
                    foreach (int n in list) if (n != 0) Put(new SwitchField(c, m.Field.Name, m.Takes, n), into, ref at);
            }
            else
            {
                var value = m.Field.GetValue(c);
                foreach (int n in value is string text ? Split(slot, text) : Numbers(value)) Put(new SwitchField(c, m.Field.Name, m.Takes, n), into, ref at);
            }
        }
    }

    private static void Put(SwitchField f, SwitchField[]? into, ref int at)
    {
        if (into != null) into[at] = f;
        at++;
    }

    // Copies of an object write the same texts: each is split once.
    private static int[] Split(SwitchMembers slot, string text)
    {
        if (!slot.Texts.TryGetValue(text, out var numbers)) slot.Texts[text] = numbers = Numbers(text).ToArray();
        return numbers;
    }

    // A switch field of a class, read without reflection when it holds one number or a list of them.
    private sealed class SwitchMember
    {
        public readonly FieldInfo Field;
        public readonly TakesAttribute Takes;
        public readonly Func<Component, int>? Whole;
        public readonly Func<Component, List<int>?>? Listed;

        public SwitchMember(FieldInfo field, TakesAttribute takes)
        {
            Field = field;
            Takes = takes;
            if (field.FieldType == typeof(int)) Whole = Getter<int>(field);
            else if (field.FieldType == typeof(List<int>)) Listed = Getter<List<int>?>(field);
        }

        private static Func<Component, T> Getter<T>(FieldInfo field)
        {
            var c = Expression.Parameter(typeof(Component));
            return Expression.Lambda<Func<Component, T>>(Expression.Field(Expression.Convert(c, field.DeclaringType!), field), c).Compile();
        }
    }

    private sealed class SwitchMembers
    {
        public readonly Dictionary<Type, SwitchMember[]> ByType = new();
        public readonly Dictionary<string, int[]> Texts = new(StringComparer.Ordinal);
        // The switches read from each choice of components.
        public readonly ConditionalWeakTable<IReadOnlyList<Component>, SwitchField[]> Read = new();
    }

    /// <summary>The switch numbers a switch field holds (one, a list, or a text of them joined by ","), 0 left out.</summary>
    internal static IEnumerable<int> Numbers(object? value)
    {
        switch (value)
        {
            case int n when n != 0: yield return n; break;
            case List<int> list: foreach (var n in list) if (n != 0) yield return n; break;
            case string text:
                foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (Num.TryParse(part, out int n) && n != 0) yield return n;
                break;
        }
    }
}

/// <summary>
/// A story hook whose fixed effects name places, items or recipes (<see cref="ScriptHookAttribute.Places"/> and the
/// rest) is sent only in a pack that has them: otherwise it writes warp rows that lead nowhere, items without a
/// picture and recipes without a name into her save.
/// </summary>
public sealed class HookEffectContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var tables = PackTables.Read(context.World);
        foreach (var (_, file, lines) in WrittenScript.Scripts(context))
            foreach (var line in lines.Skip(1))
                foreach (var (field, _, hook) in line.Messages())
                {
                    if (hook == null) continue;
                    var lacking = new List<string>();
                    foreach (var place in hook.Row.Places)
                        if (!context.Pack.BuildList.Contains(place)) lacking.Add($"the place '{place}'");
                    if (tables.HasItems)
                        foreach (var item in hook.Row.Items)
                            if (!tables.ItemIds.Contains(item)) lacking.Add($"the item '{item}'");
                    if (tables.HasItems || tables.HasMagic)
                        foreach (var recipe in hook.Row.Recipes)
                            if (!tables.ItemIds.Contains(recipe) && !tables.MagicIds.Contains(recipe)) lacking.Add($"the recipe '{recipe}'");
                    if (lacking.Count == 0) continue;
                    var (l, c) = line.Where(field);
                    context.Error(file, l, c, "", $"script line {line.Number}: the hook '{hook.Method}' writes into her save {string.Join(", ", lacking)}, which the pack lacks "
                        + "(places not in the build list of pack.json, ids not in the item or magic table): warp rows that lead nowhere, items without a picture, recipes without a name");
                }
    }
}

/// <summary>
/// Each chapter caption (info text 164 + the story line, one for each part) holds the separator its language
/// splits it at, between the chapter's number and its title: "n" in Korean, "#" in the others. Without it the
/// center menu shows the whole text as the number and no title.
/// </summary>
public sealed class ChapterCaptionContentRule : ContentRule
{
    /// <summary>The story lines a game reaches: 0 at a new game, up to the fourth part's end.</summary>
    public const int LastStoryLine = 4;

    public override void CheckPack(ContentRuleContext context)
    {
        foreach (var lang in PackTables.Languages)
        {
            var path = PackTables.TableIn("XML/infoTextXML", lang);
            if (TableFile.Read(context, path) is not { } rows) continue;
            char separator = PackTables.ChapterSeparator(lang);
            foreach (var row in rows)
            {
                if (!Num.TryParse(row.Get("infoTextID") ?? "", out int id) || id < InfoTexts.ChapterTitles || id > InfoTexts.ChapterTitles + LastStoryLine) continue;
                var text = row.Get("infoText") ?? "";
                if (text.Contains(separator, StringComparison.Ordinal)) continue;
                var other = PackTables.OtherChapterSeparator(lang);
                context.Error(TableFile.FileOf(path), row.Line, row.Column, "",
                    $"chapter caption {Num.Text(id)} '{text}' has no \"{separator}\", which {(lang == PackTables.Korean ? "Korean" : "this language")} splits it at between number and title"
                    + (text.Contains(other, StringComparison.Ordinal) ? $" (\"{other}\" is the separator of {(lang == PackTables.Korean ? "the other languages" : "Korean")})" : "")
                    + "; the center menu shows it whole as the number and no title");
            }
        }
    }
}

/// <summary>
/// A merchant has something to sell (an empty list may be meant, so it is a warning), and an event point that
/// no trigger volume starts (a meeting range of 0 and no box collider) is one the game or a script starts by name.
/// </summary>
public sealed class StartableContentRule : ContentRule
{
    // The points the game's own code starts by name (the tutorials of the slot editor, the pot and the item box).
    private static readonly string[] StartedByGame = ["tutorialEvent_afterSetSlot", "tutorialEvent_talkAboutMagic", "tutorialEvent_afterEat"];

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var merchants = SceneParts.Of<Merchant>(context, roots);
        var points = SceneParts.Of<EventLoader>(context, roots);
        foreach (var m in merchants)
            if (m.itemList.Count == 0) context.Warn(m.Obj, "Merchant.itemList: the merchant has nothing to sell; the buy list opens empty");
        foreach (var p in points)
            if (p.meetingRange == EventLoader.BoxRange && p.Obj.GetComponent<BoxCollider>() == null)
                context.Error(p.Obj, $"EventLoader.meetingRange: {Num.Text(EventLoader.BoxRange)} asks for the point's own box collider, which it does not have; it gets a sphere of radius {Num.Text(EventLoader.BoxRange)}, and she, always inside it, never walks in");
        // Walking in needs ground to walk on.
        if (SceneParts.Of<NavMeshSurface>(context, roots).Count == 0) return;
        HashSet<string>? handed = null;
        foreach (var p in points)
        {
            if (p.meetingRange != 0 || p.Obj.GetComponent<BoxCollider>() != null || Array.IndexOf(StartedByGame, p.Obj.Name) >= 0) continue;
            handed ??= HandedTo(context);
            if (handed.Contains(p.Obj.Name)) continue;
            context.Warn(p.Obj, "EventLoader.meetingRange: 0 and no box collider: walking in starts nothing, and no script hands the event to this point by name");
        }
    }

    // The objects that script lines send "StartEventDirectly".
    private static HashSet<string> HandedTo(ContentRuleContext context)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, _, lines) in WrittenScript.Scripts(context))
            foreach (var line in lines)
                foreach (var (field, target, _) in line.Messages())
                    if (line.Fields[field] == "StartEventDirectly") names.Add(target);
        return names;
    }
}

/// <summary>
/// What a point's own ends do to it: a switch its end turns on that is also one of its removal switches, with a
/// "Reset" road in its script (a Reset turns the after-event switches on too), removes the point at the first
/// "not now", and its quest is lost; two points of one scene that run the same script give its reward twice, or
/// fight a once-only battle at one and never at the other (a warning: the scripts the game shares, the ordinary
/// encounter and the item pick-up, are meant so).
/// </summary>
public sealed class PointEndContentRule : ContentRule
{
    private static readonly string[] Shared = [EventLoader.EncounterScript, EventLoader.ItemScript];

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var points = SceneParts.Of<EventLoader>(context, roots);
        var first = new Dictionary<string, EventLoader>(StringComparer.Ordinal);
        foreach (var p in points)
        {
            if (p.eventName.Length == 0) continue;
            if (Array.IndexOf(Shared, p.eventName) < 0 && !first.TryAdd(p.eventName, p))
                context.Warn(p.Obj, $"EventLoader.eventName: '{p.eventName}' is run by '{first[p.eventName].Obj.Path}' of this scene too; each gives its rewards and switches again, and a once-only battle is fought at the first point to start");
            if (p.switchOnAfterEvent.Length == 0) continue;
            var after = StorySwitchWaitContentRule.Numbers(p.switchOnAfterEvent).ToHashSet();
            if (after.Count == 0) continue;
            var removal = Removal(p, after).FirstOrDefault();
            if (removal.field == null || !Resources.IsSafe(p.eventName, out _) || context.Text(p.eventName) is not { } text) continue;
            if (ResetLine(WrittenScript.Read(context, text)) is not { } reset) continue;
            context.Error(p.Obj, $"EventLoader.switchOnAfterEvent: switch {Num.Text(removal.n)} is also the point's removal switch (EventLoader.{removal.field}), and its script ends as \"Reset\" at line {reset}, which turns the after-event switches on too: the first \"not now\" removes the point and its quest is lost");
        }
    }

    // The removal rules that the after-event switches fulfil, each with a switch of it.
    private static IEnumerable<(string field, int n)> Removal(EventLoader p, HashSet<int> after)
    {
        if (p.destroySingleSwitchIfOn != 0 && after.Contains(p.destroySingleSwitchIfOn))
            yield return (nameof(p.destroySingleSwitchIfOn), p.destroySingleSwitchIfOn);
        if (p.destroySwitchsIfOneOn.FirstOrDefault(after.Contains) is var one and not 0)
            yield return (nameof(p.destroySwitchsIfOneOn), one);
        if (p.destroySwitchsIfAllOn.Count > 0 && p.destroySwitchsIfAllOn.All(after.Contains))
            yield return (nameof(p.destroySwitchsIfAllOn), p.destroySwitchsIfAllOn[0]);
    }

    // The first line that ends the event as "Reset": the ending itself, or the merchant question's close.
    private static int? ResetLine(List<WrittenScriptLine> lines)
    {
        foreach (var line in lines.Skip(1))
        {
            foreach (var i in line.OfKind(FieldKind.Ending))
                if (line.Fields[i] == "Reset") return line.Number;
            foreach (var (field, _, hook) in line.Messages())
                if (hook is { Row.Ends: true } && line.Fields[field] == nameof(Ui.UIOperator.CloseMerchantPanel)) return line.Number;
        }
        return null;
    }
}
