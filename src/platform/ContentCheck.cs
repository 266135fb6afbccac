using System.Reflection;
using System.Xml;

namespace Vezi.Platform;

/// <summary>
/// One rule of the content check, told of every scene of the build list and every template once it is built
/// (nothing woken). The check runs the engine's own rules and every public rule class of the component assemblies
/// (one with a constructor without parameters), so the game adds the rules its components imply.
/// </summary>
public abstract class ContentRule
{
    /// <summary>A scene of the build list, its root objects in file order.</summary>
    public virtual void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots) { }

    /// <summary>A template of the pack, built as a root object.</summary>
    public virtual void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) { }

    /// <summary>
    /// Once every scene and template was seen; the scenes' objects are still built (<see cref="ContentRuleContext.SceneRoots"/>),
    /// so a rule can check what one file names in another.
    /// </summary>
    public virtual void CheckPack(ContentRuleContext context) { }

    /// <summary>A text resource of the pack (a "PATH.txt" file), by its logical path.</summary>
    public virtual void CheckText(ContentRuleContext context, string path, string text) { }

    /// <summary>
    /// The play pass, once every rule has checked the pack: a rule plays the pack in worlds of its own (the scenes
    /// as built for the check still stand, so what fails is told at its file and element). An error the rules told
    /// already at an object (<see cref="ContentRuleContext.Reported"/>) is not told again by playing.
    /// </summary>
    public virtual void Play(ContentRuleContext context) { }
}

/// <summary>What a rule sees of the pack, and where it reports.</summary>
public sealed class ContentRuleContext
{
    private readonly List<ContentError> _errors;
    private readonly Dictionary<SceneObject, (string file, JsonPos pos)> _written;

    private readonly Dictionary<Component, (string file, ContentComponent written)> _fields;

    internal ContentRuleContext(World world, List<ContentError> errors, Dictionary<SceneObject, (string, JsonPos)> written,
        Dictionary<Component, (string file, ContentComponent written)> fields, IReadOnlyList<Assembly> assemblies)
    {
        World = world;
        Assemblies = assemblies;
        _errors = errors;
        _written = written;
        _fields = fields;
    }

    private readonly Dictionary<string, IReadOnlyList<SceneObject>> _scenes = new(StringComparer.Ordinal);

    /// <summary>The check's own world: nothing in it is woken; its store is its own, so a rule may set options to read a table in each language.</summary>
    public World World { get; }
    public ContentPack Pack => World.Resources.Pack;

    /// <summary>The component assemblies the check was given, for a world the play pass makes on the same pack.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>The root objects of a scene of the pack (one of the build list, or a file under scenes/ the list leaves out); null when it has none.</summary>
    public IReadOnlyList<SceneObject>? SceneRoots(string scene) => _scenes.TryGetValue(scene, out var roots) ? roots : null;

    /// <summary>Every scene read, by name, in the order read (the build list first).</summary>
    public IEnumerable<string> Scenes => _scenes.Keys;

    /// <summary>Whether a scene holds an object of that name, at any depth, active or not.</summary>
    public bool SceneHolds(string scene, string name) => SceneRoots(scene) is { } roots && FirstNamed(roots, name) != null;

    /// <summary>The object a lookup by name finds: the first of that name in file order, at any depth, active or not.</summary>
    public static SceneObject? FirstNamed(IReadOnlyList<SceneObject> roots, string name)
    {
        foreach (var r in roots)
            if (FirstNamed(r, name) is { } o) return o;
        return null;
    }

    private static SceneObject? FirstNamed(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (FirstNamed(o.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// As <see cref="FirstNamed(IReadOnlyList{SceneObject}, string)"/>, from an index of the roots' names made once
    /// while no object of the check's world is made, renamed or removed: a rule that looks up a name for each of
    /// thousands of objects walks the scene once.
    /// </summary>
    public SceneObject? Named(IReadOnlyList<SceneObject> roots, string name)
    {
        if (_namesAt != World.FindVersion)
        {
            _names.Clear();
            _namesAt = World.FindVersion;
        }
        if (!_names.TryGetValue(roots, out var index))
        {
            _names[roots] = index = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            var todo = new Stack<SceneObject>();
            for (int i = roots.Count - 1; i >= 0; i--) todo.Push(roots[i]);
            while (todo.TryPop(out var o))
            {
                index.TryAdd(o.Name, o);
                for (int i = o.ChildCount - 1; i >= 0; i--) todo.Push(o.GetChild(i));
            }
        }
        return index.TryGetValue(name, out var found) ? found : null;
    }

    private readonly Dictionary<IReadOnlyList<SceneObject>, Dictionary<string, SceneObject>> _names = new(ReferenceEqualityComparer.Instance);
    private long _namesAt = -1;

    /// <summary>The attribute of class <typeparamref name="T"/> a class carries (or inherits), looked up once per class for the check.</summary>
    public T? Declared<T>(Type type) where T : Attribute
    {
        if (!_declared.TryGetValue((type, typeof(T)), out var found))
            _declared[(type, typeof(T))] = found = type.GetCustomAttribute<T>(inherit: true);
        return (T?)found;
    }

    private readonly Dictionary<(Type, Type), Attribute?> _declared = new();

    internal void AddScene(string scene, IReadOnlyList<SceneObject> roots) => _scenes[scene] = roots;

    /// <summary>
    /// " (did you mean 'X'?)" for a scene of the build list a small edit away that has its file, or, for a scene
    /// whose file is there but the list leaves out, that the list lacks it; "" for neither.
    /// </summary>
    public string SceneSuggestion(string scene)
    {
        if (!Pack.BuildList.Contains(scene) && HasSceneFile(Pack, scene))
            return $" (its file {Platform.Scenes.SceneFile(scene)} is there: the build list leaves it out)";
        return NameSuggestions.DidYouMean(scene, Pack.BuildList.Where(s => HasSceneFile(Pack, s)));
    }

    internal static bool HasSceneFile(ContentPack pack, string scene)
    {
        try { return Resources.IsSafe(scene, out _) && pack.Source.Exists(Platform.Scenes.SceneFile(scene)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
    /// <summary>The file being checked ("scenes/Title.scene.json", "resources/UI/infoWindow.template.json").</summary>
    public string File { get; internal set; } = "";

    /// <summary>Whether the pack has a template at this logical path.</summary>
    public bool HasTemplate(string path) => World.Resources.Exists<Template>(path);

    /// <summary>
    /// Reports an error at an object: the file and line it is written at, and its path. A message that starts
    /// with "Component.field:" is reported where that field of the object's component is written, when it is.
    /// </summary>
    public void Error(SceneObject at, string message)
    {
        lock (_told) _errors.Add(At(at, message));
    }

    /// <summary>As <see cref="Error(SceneObject, string)"/>, for what the content may mean so: told, failing no check.</summary>
    public void Warn(SceneObject at, string message)
    {
        lock (_told) _errors.Add(At(at, message) with { Warning = true });
    }

    // What is told, and what the check's world holds, is asked and changed under this: the play pass plays several
    // worlds at once, and those may look up where an element is written, or copy a template, while errors are told.
    private readonly object _told = new();

    private ContentError At(SceneObject at, string message)
    {
        var (file, pos) = _written.TryGetValue(at, out var w) ? w : (File, JsonPos.None);
        if (FieldWritten(at, message) is var (ff, fp)) (file, pos) = (ff, fp);
        return ContentNode.At(file, at.Path, pos, message);
    }

    // Where the field a message names ("Type.field: ...") is written on the object, or null.
    private (string, JsonPos)? FieldWritten(SceneObject at, string message)
    {
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        int dot = colon < 0 ? -1 : message.LastIndexOf('.', colon);
        if (dot <= 0) return null;
        var type = message[..dot];
        var field = message[(dot + 1)..colon];
        // "Type.list[i]: ..." is told at entry i of the list.
        int item = -1, bracket = field.IndexOf('[');
        if (bracket > 0 && field.EndsWith(']') && int.TryParse(field.AsSpan(bracket + 1, field.Length - bracket - 2), out var n))
            (field, item) = (field[..bracket], n);
        foreach (var c in at.Components)
        {
            if (c.GetType().Name != type || !_fields.TryGetValue(c, out var w)) continue;
            int index = 0;
            foreach (var p in w.written.Fields.EnumerateObject())
            {
                if (p.Name == field)
                {
                    var pos = w.written.Pos.PropAt(index);
                    return (w.file, item >= 0 ? pos.Item(item) : pos);
                }
                index++;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether an error was told at this object already (a template it is placed from is missing, say): a rule whose
    /// fault would only follow from that one leaves it alone, so one mistake reads as one.
    /// </summary>
    public bool Reported(SceneObject at)
    {
        lock (_told)
        {
            var file = _written.TryGetValue(at, out var w) ? w.file : File;
            IndexErrors();
            return _reportedAt.Contains((file, at.Path));
        }
    }

    /// <summary>Whether an error was told in this file already (a script's own line): the play of what follows from it leaves it alone.</summary>
    public bool ReportedIn(string file)
    {
        lock (_told)
        {
            IndexErrors();
            return _reportedIn.Contains(file);
        }
    }

    // The errors told so far by file and object, brought up to date at each ask: errors are only ever added, and a
    // pack of many thousand faults asks once per object.
    private readonly HashSet<(string file, string path)> _reportedAt = new();
    private readonly HashSet<string> _reportedIn = new(StringComparer.Ordinal);
    private int _indexed;

    private void IndexErrors()
    {
        for (; _indexed < _errors.Count; _indexed++)
        {
            var e = _errors[_indexed];
            if (e.Warning) continue;
            _reportedAt.Add((e.File, e.ObjectPath));
            _reportedIn.Add(e.File);
        }
    }

    /// <summary>Reports an error of the file being checked.</summary>
    public void Error(string message)
    {
        lock (_told) _errors.Add(new ContentError(File, "", message));
    }

    /// <summary>Reports an error of any file of the pack, at a line and column (0 when it has none).</summary>
    public void Error(string file, int line, int column, string objectPath, string message)
    {
        lock (_told) _errors.Add(new ContentError(file, objectPath, message) { Line = line, Column = column });
    }

    /// <summary>As <see cref="Error(string, int, int, string, string)"/>, for what the content may mean so.</summary>
    public void Warn(string file, int line, int column, string objectPath, string message)
    {
        lock (_told) _errors.Add(new ContentError(file, objectPath, message) { Line = line, Column = column, Warning = true });
    }

    /// <summary>Reports an error at a line and column (both from 1) of the file being checked.</summary>
    public void Error(int line, int column, string message)
    {
        lock (_told) _errors.Add(new ContentError(File, "", message) { Line = line, Column = column });
    }

    /// <summary>As <see cref="Error(int, int, string)"/>, for what the content may mean so.</summary>
    public void Warn(int line, int column, string message)
    {
        lock (_told) _errors.Add(new ContentError(File, "", message) { Line = line, Column = column, Warning = true });
    }

    /// <summary>
    /// A copy of a template built as the check built it (nothing woken, its objects written where the template
    /// writes them), for a rule that changes what it looks at (a label's text, a place); the rule removes it with
    /// <see cref="Discard"/>. What building it again finds was told when the template was checked.
    /// </summary>
    public SceneObject Copy(Template template, SceneObject? parent = null)
    {
        lock (_told)
        {
            var sink = World.Log.Sink;
            World.Log.Sink = null;
            try { return ContentBuilder.BuildAll(World, new[] { template.Node }, template.Source, parent, wake: false, singleRoot: true, new List<ContentError>(), _written, _fields)[0]; }
            finally { World.Log.Sink = sink; }
        }
    }

    /// <summary>Removes at once what a rule made in the check's world (<see cref="Copy"/>, a stand-in screen).</summary>
    public void Discard(SceneObject o)
    {
        lock (_told) World.Objects.RemoveNow(o);
    }

    /// <summary>The text resource at a logical path, or null when the pack has none.</summary>
    public string? Text(string path) => World.Resources.Exists<TextAsset>(path) ? World.Resources.Load<TextAsset>(path)?.text : null;
}

/// <summary>
/// Checks a whole pack the way a compiler checks a program: every scene of the build list and every template
/// is built (without waking anything) and given to the rules, every XML text parses, every named resource entry
/// reads, and every file the pack would refuse (a link, a special file, one too large) is named.
/// </summary>
public static class ContentCheck
{
    /// <summary>Errors listed per file; past this a file's further errors are counted, not listed.</summary>
    public const int MaxErrorsPerFile = 50;

    /// <param name="setUp">Runs on the check's world before any rule (a test gives the game's rules more to know).</param>
    /// <param name="keep">The rules that run, all when null (a benchmark times one rule's pass).</param>
    public static List<ContentError> Run(ContentPack pack, IReadOnlyList<Assembly> componentAssemblies, Action<World>? setUp = null, Func<ContentRule, bool>? keep = null)
    {
        var errors = new List<ContentError>();
        // The play pass enters each scene many times: each is parsed once.
        pack.KeepsScenes = true;
        var world = new World(new WorldOptions { Pack = pack, ComponentAssemblies = componentAssemblies, Seed = 1, SystemLanguage = "English" });
        setUp?.Invoke(world);
        world.Log.Keep = false;
        // Warnings raised while building (a resource a field names is missing) count as errors here.
        string current = "";
        // A text file that is not UTF-8 is told at its own place, once, whichever file's check first reads it.
        world.Resources.NotUtf8Report = errors.Add;
        // A text table that does not parse is told first, at its own line and column; the warnings of the game's
        // readers that follow from it (an empty table, at whichever scene read it) are the same fault, not told again.
        var files = pack.ResourceFiles((file, why) => errors.Add(new ContentError(file, "", $"not read: {why}"))).ToList();
        var broken = new List<string>();
        foreach (var (path, ending, file) in files)
            if (ending == ".xml" && CheckXml(world, file, errors)) broken.Add("'" + path + "'");
        world.Log.Sink = e =>
        {
            if (e.Kind == LogKind.Warning && !broken.Exists(b => e.Text.Contains(b, StringComparison.Ordinal)))
                errors.Add(new ContentError(current, "", e.Text));
        };
        var written = new Dictionary<SceneObject, (string, JsonPos)>();
        var fields = new Dictionary<Component, (string, ContentComponent)>();
        var context = new ContentRuleContext(world, errors, written, fields, componentAssemblies);
        var rules = Rules(componentAssemblies);
        if (keep != null) rules.RemoveAll(r => !keep(r));

        // Every scene is built before any rule sees one, so that a rule can look into the scene a gate names.
        var built = new List<(string scene, string file, List<SceneObject> roots)>();
        var orphans = Orphans(pack, errors);
        var listed = pack.BuildList.Where(s => ContentRuleContext.HasSceneFile(pack, s)).ToList();
        for (int i = 0; i < pack.BuildList.Count; i++)
        {
            var scene = pack.BuildList[i];
            if (ContentRuleContext.HasSceneFile(pack, scene) || IndexOf(pack.BuildList, scene) != i) continue;
            // A name of the list without its file is told where the list writes it.
            var (line, column) = pack.BuildListAt[i];
            errors.Add(new ContentError("pack.json", "", $"the build list names the scene '{scene}', which has no file {Scenes.SceneFile(scene)}; every load of it is refused"
                + NameSuggestions.DidYouMean(scene, orphans)) { Line = line, Column = column });
        }
        foreach (var scene in pack.BuildList.Concat(orphans).Distinct(StringComparer.Ordinal))
        {
            current = context.File = Scenes.SceneFile(scene);
            if (!ContentRuleContext.HasSceneFile(pack, scene)) continue;
            if (!pack.BuildList.Contains(scene))
            {
                var near = NameSuggestions.Nearest(scene, pack.BuildList.Except(listed));
                errors.Add(new ContentError(current, "", $"the scene '{scene}' is not in the build list of pack.json; nothing can load it"
                    + (near != null ? $" (the list names '{near}', which has no file)" : "")));
            }
            var nodes = world.Scenes.ReadScene(scene, errors);
            if (nodes == null) continue;
            if (ContentBuilder.PastObjectLimit(world, nodes, current) is { } tooMany)
            {
                errors.Add(tooMany);
                continue;
            }
            var roots = ContentBuilder.BuildAll(world, nodes, current, null, wake: false, singleRoot: false, errors, written, fields);
            built.Add((scene, current, roots));
            context.AddScene(scene, roots);
        }
        foreach (var (scene, file, roots) in built)
        {
            current = context.File = file;
            foreach (var rule in rules) rule.CheckScene(context, scene, roots);
        }
        foreach (var (path, ending, file) in files)
        {
            current = context.File = file;
            switch (ending)
            {
                case ".template.json":
                    CheckTemplate(world, context, rules, path, file, errors, written, fields);
                    break;
                case ".xml":
                    // Parsed before the scenes, so that a table that does not parse is told first.
                    break;
                case ".txt":
                    var text = world.Resources.Exists<TextAsset>(path) ? world.Resources.Load<TextAsset>(path)?.text : null;
                    if (text != null) foreach (var rule in rules) rule.CheckText(context, path, text);
                    break;
                case ".json" when Resources.LastPart(path) == "assets":
                    break;
                default:
                    var kind = ending.Split('.', StringSplitOptions.RemoveEmptyEntries)[0];
                    var type = world.Resources.TypeOfKind(kind);
                    if (type == null || ending != "." + kind + ".json") errors.Add(new ContentError(current, "", $"unknown kind of resource '{ending}'"));
                    else if (world.Resources.LoadQuiet(path, type, out var why) == null) errors.Add(new ContentError(current, "", why));
                    break;
            }
        }
        foreach (var (kind, path) in world.Resources.ManifestEntries())
        {
            current = "resources/" + path;
            var type = world.Resources.TypeOfKind(kind);
            if (type == null) errors.Add(new ContentError(current, "", $"unknown kind of resource '{kind}' in assets.json"));
            else if (world.Resources.LoadQuiet(path, type, out var why) == null) errors.Add(new ContentError(current, "", why));
        }
        current = context.File = "pack.json";
        foreach (var rule in rules) rule.CheckPack(context);
        foreach (var rule in rules) rule.Play(context);
        world.Objects.RemoveNow(built.SelectMany(b => b.roots));
        return Capped(errors);
    }

    private static int IndexOf(IReadOnlyList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }

    // Scene files the build list leaves out: read and checked like the rest, and named as left out.
    private static List<string> Orphans(ContentPack pack, List<ContentError> errors)
    {
        var names = new List<string>();
        // A scene of the build list that its source refuses is told once, where it is read.
        void Refused(string f, string why)
        {
            if (!pack.BuildList.Any(s => Scenes.SceneFile(s) == f)) errors.Add(new ContentError(f, "", $"not read: {why}"));
        }
        foreach (var file in pack.Source.Files("scenes", Refused).Order(StringComparer.Ordinal))
        {
            const string ending = ".scene.json";
            var rel = file["scenes/".Length..];
            if (!rel.EndsWith(ending, StringComparison.Ordinal))
            {
                errors.Add(new ContentError(file, "", $"not a scene file: scenes are scenes/NAME{ending}"));
                continue;
            }
            var name = rel[..^ending.Length];
            if (!pack.BuildList.Contains(name) && Resources.IsSafe(name, out _)) names.Add(name);
        }
        return names;
    }

    private static void CheckTemplate(World world, ContentRuleContext context, List<ContentRule> rules, string path, string file,
        List<ContentError> errors, Dictionary<SceneObject, (string, JsonPos)> written, Dictionary<Component, (string, ContentComponent)> fields)
    {
        // The pack parsed the template already when a scene placed it: what its parse found is told here as if it
        // were parsed now. One it could not read or parse is read again, to tell why at its line.
        Template? t;
        try
        {
            t = world.Resources.Pack.ParsedTemplate(path, out var found);
            if (t == null) return;
            errors.AddRange(found);
        }
        catch (IOException)
        {
            byte[]? bytes;
            try { bytes = world.Resources.Pack.Source.Read(file); }
            catch (IOException e) { errors.Add(new ContentError(file, "", e.Message)); return; }
            if (bytes == null) return;
            try { t = Resources.ReadTemplate(path, bytes, errors); }
            catch (System.Text.Json.JsonException e) { errors.Add(JsonText.Error(file, e)); return; }
        }
        var root = ContentBuilder.BuildAll(world, new[] { t.Node }, t.Source, null, wake: false, singleRoot: true, errors, written, fields)[0];
        foreach (var rule in rules) rule.CheckTemplate(context, t, root);
        world.Objects.RemoveNow(root);
    }

    // Whether the file fails to parse (told in errors).
    private static bool CheckXml(World world, string file, List<ContentError> errors)
    {
        try
        {
            var bytes = world.Resources.Pack.Source.Read(file);
            if (bytes == null) return false;
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            // Bytes that are not UTF-8 are reported once by the resources; the rest of the file is still checked.
            using var r = Resources.Utf8Fault(bytes) != null
                ? XmlReader.Create(new StringReader(world.Resources.DecodeText(file, bytes)), settings)
                : XmlReader.Create(new MemoryStream(bytes), settings);
            while (r.Read()) { }
            return false;
        }
        catch (XmlException e) { errors.Add(new ContentError(file, "", e.Message) { Line = e.LineNumber, Column = e.LinePosition }); }
        catch (IOException e) { errors.Add(new ContentError(file, "", e.Message)); }
        return true;
    }

    private static List<ContentRule> Rules(IReadOnlyList<Assembly> assemblies)
    {
        var rules = new List<ContentRule> { new NavMeshRule(), new TemplateSizeRule() };
        foreach (var a in assemblies.Distinct())
            foreach (var t in a.GetExportedTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
                if (typeof(ContentRule).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    rules.Add((ContentRule)Activator.CreateInstance(t)!);
        return rules;
    }

    // A file broken in one place repeats the same fault many times; its first errors say what to mend.
    private static List<ContentError> Capped(List<ContentError> errors)
    {
        var perFile = new Dictionary<string, int>(StringComparer.Ordinal);
        var kept = new List<ContentError>(Math.Min(errors.Count, 1024));
        // A template's fault is told once, however many instances of it the scenes place.
        var told = new HashSet<ContentError>();
        foreach (var e in errors)
        {
            if (!told.Add(e)) continue;
            perFile.TryGetValue(e.File, out int n);
            perFile[e.File] = n + 1;
            if (n < MaxErrorsPerFile) kept.Add(e);
        }
        foreach (var (file, n) in perFile.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (n > MaxErrorsPerFile) kept.Add(new ContentError(file, "", $"{n - MaxErrorsPerFile} more errors in this file are not listed"));
        return kept;
    }
}

/// <summary>Every navigation surface's polygons are usable.</summary>
internal sealed class NavMeshRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots) =>
        NavMeshSurface.Check(roots, context);

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) =>
        NavMeshSurface.Check(new[] { root }, context);
}

/// <summary>A template the engine would refuse to make: more objects than one instantiation may build.</summary>
internal sealed class TemplateSizeRule : ContentRule
{
    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (context.World.TooLarge(template))
            context.Error(root, $"template '{template.Path}' builds more than {World.MaxObjectsPerInstantiation} objects (its nested templates included); the engine refuses to make it");
    }
}
