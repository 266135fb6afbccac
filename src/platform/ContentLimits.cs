using System.Globalization;
using System.Text.Json;

namespace Vezi.Platform;

/// <summary>
/// The limits a pack's files are held to, stated once. The loader and the content check count a scene or template
/// file as they parse it and refuse one past a limit with one message naming the file, the element and the limit,
/// before anything is built from it; a refused file reads as a missing one. Each lies far above what a phone game
/// needs (the demo's largest: 122 objects in a scene, 80 children under one object, 7 components on one object, a
/// list of 306 entries, a file of 300 KB, 15 levels of nesting).
/// </summary>
public static class ContentLimits
{
    /// <summary>Objects one scene builds, the objects of the templates it places included.</summary>
    public const int SceneObjects = 100_000;

    /// <summary>Objects written in one scene or template file.</summary>
    public const int FileObjects = SceneObjects;

    /// <summary>Children written under one object.</summary>
    public const int Children = 10_000;

    /// <summary>
    /// Components written on one object (the demo's most: 7). A component may make objects of its own as it starts,
    /// so a pile of copies of one would make a pile of windows.
    /// </summary>
    public const int Components = 128;

    /// <summary>Entries of any other list of a scene or template file: a field's list.</summary>
    public const int ListEntries = 10_000;

    /// <summary>
    /// Lines of one event script (the pieces between "|", its header among them; the demo's longest holds 38): every
    /// world that runs the script splits it, and the check plays each of its roads.
    /// </summary>
    public const int ScriptLines = 10_000;

    /// <summary>Records of one data table or text table (the talk lines of one language among them).</summary>
    public const int TableRecords = 100_000;

    /// <summary>Bytes of one scene or template file (every other pack file is held to <see cref="PackSource.MaxFileBytes"/>).</summary>
    public const int FileBytes = 16 * 1024 * 1024;

    /// <summary>Levels of nesting of lists and objects in one JSON file of the pack.</summary>
    public const int Depth = 64;

    /// <summary>Templates placed inside templates: deeper, a placement builds an empty object.</summary>
    public const int TemplateDepth = 16;

    /// <summary>A number written for a message ("10,000").</summary>
    public static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    internal static string Bytes(long n) => n % (1024 * 1024) == 0 ? $"{n / (1024 * 1024)} MB" : $"{Count(n)} bytes";
}

/// <summary>What a JSON file of the pack holds, so that its parse knows which lists are objects and which are fields.</summary>
internal enum JsonShape { Plain, Scene, Template }

/// <summary>A file past one of the <see cref="ContentLimits"/>: told at the element, and nothing is built from the file.</summary>
internal sealed class ContentLimitException(string objectPath, string message, int line, int column)
    : JsonException(message, null, line - 1, column - 1)
{
    public string ObjectPath { get; } = objectPath;
}
