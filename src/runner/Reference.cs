/*
 * Builds a throwaway world from an in-memory pack, derives three reference texts from it, and
 * saves them to a folder.
 */
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>The content reference, written from the game's own types (the command table is in the guide itself).</summary>
internal static class Reference
{
    /// <summary>The files written, by name.</summary>
    public static IReadOnlyList<(string name, string text)> Files()
    {
        // The pack holds only its manifest, which lists one scene, so no content folder is read.
        var pack = ContentPack.FromMemory(new Dictionary<string, byte[]> { ["pack.json"] = "{\"scenes\":[\"Boot\"]}"u8.ToArray() });
        var world = new World(new WorldOptions { Pack = pack, ComponentAssemblies = new[] { typeof(Vezi.Game.Ui.UIOperator).Assembly }, Seed = 1, SystemLanguage = "English" });
        return
        [
            ("components.md", ContentReference.Markdown(world)),
            ("scene.schema.json", ContentReference.SceneSchema(world)),
            ("template.schema.json", ContentReference.TemplateSchema(world)),
        ];
    }

    /// <summary>
    /// Files of the same names are overwritten; an I/O exception reaches the caller, so 0 means all
    /// were written.
    /// </summary>
    public static int Write(string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        // All texts are built before the first write, so a failure in Files leaves existing files
        // untouched.
        foreach (var (name, text) in Files())
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, text);
            output.WriteLine($"vezi: wrote {path}");
        }
        return 0;
    }
}
