using System.Xml;

namespace Vezi.Platform;

/// <summary>
/// Checks a whole pack the way a compiler checks a program: every scene of the build list and every template
/// is built (without waking anything), every XML text parses, every named resource entry reads.
/// </summary>
public static class ContentCheck
{
    public static List<ContentError> Run(ContentPack pack, IReadOnlyList<System.Reflection.Assembly> componentAssemblies)
    {
        var errors = new List<ContentError>();
        var world = new World(new WorldOptions { Pack = pack, ComponentAssemblies = componentAssemblies, Seed = 1, SystemLanguage = "English" });
        world.Log.Keep = false;
        // Warnings raised while building (a resource a field names is missing) count as errors here.
        string current = "";
        world.Log.Sink = e => { if (e.Kind == LogKind.Warning) errors.Add(new ContentError(current, "", e.Text)); };

        foreach (var scene in pack.BuildList)
        {
            current = Scenes.SceneFile(scene);
            var nodes = world.Scenes.ReadScene(scene, errors);
            if (nodes == null) continue;
            var roots = ContentBuilder.BuildAll(world, nodes, current, null, wake: false, singleRoot: false, errors);
            NavMeshSurface.Check(roots, current, errors);
            foreach (var r in roots) world.Objects.RemoveNow(r);
        }
        foreach (var (path, ending, file) in pack.ResourceFiles())
        {
            current = "resources/" + path + ending;
            switch (ending)
            {
                case ".template.json":
                    try
                    {
                        var t = Resources.ReadTemplate(pack, path, file, errors);
                        var root = ContentBuilder.Build(world, t.Node, t.Source, null, wake: false, errors);
                        NavMeshSurface.Check(new[] { root }, current, errors);
                        world.Objects.RemoveNow(root);
                    }
                    catch (System.Text.Json.JsonException e) { errors.Add(new ContentError(current, "", e.Message)); }
                    break;
                case ".xml":
                    try
                    {
                        using var r = XmlReader.Create(pack.OpenRead(file), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, CloseInput = true });
                        while (r.Read()) { }
                    }
                    catch (XmlException e) { errors.Add(new ContentError(current, "", e.Message)); }
                    break;
                case ".txt":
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
        return errors;
    }
}
