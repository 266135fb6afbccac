using System.Runtime.CompilerServices;
using System.Collections;
using System.Reflection;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// Every component field that declares what it names (<see cref="TakesAttribute"/>) names something the pack has
/// and lies in its range: a talk id of the talk table (else an empty bubble), an item of the item table (else
/// another item is sold, or a phantom kept in the save), a sound (else silence), a scene of the build list, a
/// template, a gift whose count is above 0. The rule reads the declaration alone, so a new field needs no word here.
/// </summary>
public sealed class DeclaredFieldContentRule : ContentRule
{
    private PackTables? _tables;
    private readonly Dictionary<Type, List<(FieldInfo member, ContentFieldAttribute declared, FieldInfo? most)>> _bounded = new();

    // The fields of a component type declared to stay at most another field's value.
    private static IEnumerable<(FieldInfo, ContentFieldAttribute)> BoundedByField(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (ContentReference.Declared(f) is { MostOf.Length: > 0 } d) yield return (f, d);
    }

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots) =>
        Walk(context, SceneParts.Where(context, roots, typeof(DeclaredFieldContentRule), t => Bounded(t).Count > 0 || Named(context, t).Count > 0));

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        var components = new List<Component>();
        root.GetComponentsInChildren(components, includeInactive: true);
        Walk(context, components);
    }

    private void Walk(ContentRuleContext context, IReadOnlyList<Component> components)
    {
        foreach (var c in components)
        {
            var type = c.GetType();
            foreach (var (member, declaration, most) in Bounded(type)) AtMostOf(c, context, declaration, member, most);
            foreach (var (member, takes) in Named(context, type))
            {
                var value = member switch { FieldInfo f => f.GetValue(c), PropertyInfo p => p.GetValue(c), _ => null };
                if (value is string or not IEnumerable) Check(context, c, takes, member, -1, value);
                else
                {
                    int i = 0;
                    foreach (var entry in (IEnumerable)value) Check(context, c, takes, member, i++, entry);
                }
            }
        }
    }

    /// <summary>
    /// <see cref="Declared(Type)"/> of the component's class, looked up once for its world: the check asks it of
    /// every component of every scene, and a scene may hold a hundred thousand.
    /// </summary>
    public static IReadOnlyList<(MemberInfo member, TakesAttribute takes)> Declared(Component c) => Declared(c.World, c.GetType());

    private static IReadOnlyList<(MemberInfo member, TakesAttribute takes)> Declared(World world, Type type)
    {
        var known = world.Slot<DeclaredMembers>().ByType;
        if (!known.TryGetValue(type, out var declared)) known[type] = declared = Declared(type).ToList();
        return declared;
    }

    private sealed class DeclaredMembers
    {
        public readonly Dictionary<Type, List<(MemberInfo member, TakesAttribute takes)>> ByType = new();
    }

    /// <summary>The members of a component type that content may set and that declare what they take.</summary>
    public static IEnumerable<(MemberInfo member, TakesAttribute takes)> Declared(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && f.GetCustomAttribute<TakesAttribute>() is { } t) yield return (f, t);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetCustomAttribute<TakesAttribute>() is { } t) yield return (p, t);
    }

    // The declared members of each class whose values can be judged: a text, an info text's number, or a list of
    // either; a number of any other kind is held in range as the content is built.
    private readonly Dictionary<Type, List<(MemberInfo member, TakesAttribute takes)>> _named = new();

    private List<(FieldInfo member, ContentFieldAttribute declared, FieldInfo? most)> Bounded(Type type)
    {
        // The field each is bounded by, found once for its class.
        if (!_bounded.TryGetValue(type, out var bounded))
            _bounded[type] = bounded = BoundedByField(type).Select(b => (b.Item1, b.Item2, type.GetField(b.Item2.MostOf))).ToList();
        return bounded;
    }

    private List<(MemberInfo member, TakesAttribute takes)> Named(ContentRuleContext context, Type type)
    {
        if (!_named.TryGetValue(type, out var named)) _named[type] = named = Declared(context.World, type).Where(d => MayName(d.member, d.takes)).ToList();
        return named;
    }

    private static bool MayName(MemberInfo member, TakesAttribute takes)
    {
        var type = member switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => typeof(object) };
        bool Judged(Type t) => t.IsAssignableFrom(typeof(string)) || (takes.Kind == FieldKind.InfoText && t.IsAssignableFrom(typeof(int)));
        if (Judged(type)) return true;
        if (!typeof(IEnumerable).IsAssignableFrom(type)) return false;
        // What a list holds: the entries of its IEnumerable<T>, else anything.
        var entries = type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>) ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        return entries == null || Judged(entries.GetGenericArguments()[0]);
    }

    // The field's entry `index` (-1 for the field itself) holds `value`.
    private void Check(ContentRuleContext context, Component c, TakesAttribute takes, MemberInfo member, int index, object? value)
    {
        var why = value switch
        {
            string s => Why(context, takes, s, c),
            // A number's range is held as the content is built (a component may clamp what it is given).
            int n when takes.Kind == FieldKind.InfoText && n != 0 && takes.Range.Outside(n) == null => Why(context, takes, Num.Text(n), c),
            _ => null,
        };
        if (why == null) return;
        var field = $"{c.GetType().Name}.{member.Name}";
        context.Error(c.Obj, index < 0 ? $"{field}: {why}" : $"{field}[{index}]: {why}");
    }

    // What a text names is judged once a check for each declaration: copies of an object write the same texts.
    // An arrival is judged by the scene its component names, so it is judged at each.
    private readonly Dictionary<(TakesAttribute, string), string?> _why = new(new ByDeclaration());

    // An attribute's own equality compares its fields by reflection: each declaration is one object.
    private sealed class ByDeclaration : IEqualityComparer<(TakesAttribute takes, string value)>
    {
        public bool Equals((TakesAttribute takes, string value) a, (TakesAttribute takes, string value) b) => ReferenceEquals(a.takes, b.takes) && a.value == b.value;
        public int GetHashCode((TakesAttribute takes, string value) k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.takes), k.value);
    }

    private string? Why(ContentRuleContext context, TakesAttribute takes, string value, Component c)
    {
        if (takes.Kind == FieldKind.Arrival) return Why(context, _tables ??= PackTables.Read(context.World), takes, value, c);
        if (!_why.TryGetValue((takes, value), out var why))
            _why[(takes, value)] = why = Why(context, _tables ??= PackTables.Read(context.World), takes, value, c);
        return why;
    }

    // A current value above the maximum it is declared under ("hp" above "maxHp").
    private static void AtMostOf(Component c, ContentRuleContext context, ContentFieldAttribute declared, FieldInfo member, FieldInfo? mostField)
    {
        var most = mostField?.GetValue(c);
        if (AsNumber(member.GetValue(c)) is { } v && AsNumber(most) is { } m && v > m)
            context.Error(c.Obj, $"{c.GetType().Name}.{member.Name}: {Num.Text((float)v)} is above {c.GetType().Name}.{declared.MostOf} {Num.Text((float)m)}"
                + (declared.Breaks.Length > 0 ? "; " + declared.Breaks : ""));
    }

    private static double? AsNumber(object? v) => v switch { float f => f, double d => d, int i => i, _ => null };

    private static string Breaks(TakesAttribute takes) => takes.Breaks.Length > 0 ? "; " + takes.Breaks : "";

    /// <summary>Why a text does not name what its declaration says it names, or null when it does. "" is none.</summary>
    internal static string? Why(ContentRuleContext context, PackTables tables, TakesAttribute takes, string value, Component? at = null)
    {
        if (value.Length == 0 || Array.IndexOf(takes.Words, value) >= 0) return null;
        if (takes.Kind is not (FieldKind.Text or FieldKind.Number or FieldKind.WholeNumber) && value.Trim().Length != value.Length)
            return $"'{value}' begins or ends with a space; the game looks it up as written and finds nothing of that name";
        if (takes.OneOf.Length > 0)
        {
            foreach (var word in takes.Joined ? value.Split(',') : [value])
                if (Array.IndexOf(takes.OneOf, word) < 0)
                    return $"'{word}' is none of {string.Join(", ", takes.OneOf.Select(w => "\"" + w + "\""))}{NameSuggestions.DidYouMean(word, takes.OneOf)}{Breaks(takes)}";
            return null;
        }
        switch (takes.Kind)
        {
            case FieldKind.Number:
                if (!Num.TryParse(value, out float f) || !float.IsFinite(f)) return $"'{value}' is no number";
                return takes.Range.Outside(f) is { } o1 ? $"'{value}' is {o1}{Breaks(takes)}" : null;
            case FieldKind.WholeNumber:
                if (!Num.TryParse(value, out int n)) return $"'{value}' is no whole number";
                return takes.Range.Outside(n) is { } o2 ? $"'{value}' is {o2}{Breaks(takes)}" : null;
            case FieldKind.TalkId: return InTable(value, tables.Talks, "an empty bubble or talk shows");
            case FieldKind.InfoText: return InTable(value, tables.InfoTexts, "an empty text shows");
            case FieldKind.Item: return Item(tables, value);
            case FieldKind.Gift:
                foreach (var entry in value.Split(','))
                {
                    int plus = entry.IndexOf('+');
                    var id = plus < 0 ? entry : entry[..plus];
                    if (plus >= 0 && !(Num.TryParse(entry.AsSpan(plus + 1), out int count) && count > 0))
                        return $"gift '{entry}' has no count above 0 after \"+\"; the gift is shown and never given";
                    if (Item(tables, id) is { } bad) return bad;
                }
                return null;
            case FieldKind.ItemCounts:
                foreach (var entry in value.Split(','))
                {
                    int plus = entry.IndexOf('+');
                    if (plus <= 0 || !(Num.TryParse(entry.AsSpan(plus + 1), out int count) && count > 0))
                        return $"entry '{entry}' is no item id, \"+\" and a count above 0";
                    var id = entry[..plus];
                    if (tables.HasItems && !tables.ItemIds.Contains(id) && !tables.MagicIds.Contains(id))
                        return $"entry '{id}' is neither an item of XML/itemInfoXML nor a magic of XML/magicInfoXML{NameSuggestions.DidYouMean(id, tables.ItemIds)}";
                }
                return null;
            case FieldKind.Enemy:
                return !tables.HasEnemies || tables.EnemyIds.Contains(value) ? null
                    : $"the enemy table XML/enemyInfoXML has no enemy '{value}'{NameSuggestions.DidYouMean(value, tables.EnemyIds)}";
            case FieldKind.Sound:
            case FieldKind.Music:
            {
                if (takes.Kind == FieldKind.Music && value == DataSet.StopBGMName) return null;
                var name = takes.Kind == FieldKind.Music ? value.Replace(".mp3", "", StringComparison.Ordinal).Replace(".ogg", "", StringComparison.Ordinal) : value;
                var sound = (takes.Prefix.Length > 0 ? takes.Prefix : "Sounds/") + name;
                return Resources.IsSafe(sound, out _) && context.World.Resources.Exists<SoundClip>(sound) ? null : $"no sound '{sound}'; it plays nothing";
            }
            case FieldKind.Scene:
                return context.Pack.BuildList.Contains(value) ? null : $"scene '{value}' is not in the build list of pack.json{context.SceneSuggestion(value)}";
            case FieldKind.Template:
            {
                var path = takes.Prefix + value;
                return Resources.IsSafe(path, out _) && context.HasTemplate(path) ? null
                    : $"no template '{path}'{EventPointReferenceRule.Suggest(context, path, ".template.json")}";
            }
            case FieldKind.Arrival when at != null && takes.Of.Length > 0:
            {
                if (TextValues.TryParseVector3(value, out _)) return null;
                var scene = at.GetType().GetField(takes.Of)?.GetValue(at) as string ?? "";
                if (!context.Pack.BuildList.Contains(scene) || SceneParts.Holds(context, scene, value)) return null;
                return $"scene '{scene}' has no object '{value}'{NameSuggestions.DidYouMean(value, Field.MapGateContentRule.Names(context, scene))}";
            }
            default:
                return null;
        }
    }

    private static string? Item(PackTables tables, string id) =>
        !tables.HasItems || tables.ItemIds.Contains(id) ? null
            : $"'{id}' is not in the item table XML/itemInfoXML; play would show and keep another item in its place{NameSuggestions.DidYouMean(id, tables.ItemIds)}";

    private static string? InTable(string key, PackTables.TextTable table, string fallback)
    {
        if (!table.Exists) return null;
        var lacking = table.Lacking(key).ToList();
        if (lacking.Count == PackTables.Languages.Count)
            return $"'{key}' is in no {table.What} table; {fallback}{NameSuggestions.DidYouMean(key, table.Keys.Values.SelectMany(k => k).Distinct())}";
        return lacking.Count > 0 ? $"'{key}' is missing in the {table.What} table of {string.Join(", ", lacking.Select(l => $"\"{l}\""))}" : null;
    }
}
