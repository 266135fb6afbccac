namespace Vezi.Game.State;

/// <summary>What the text argument of a script hook holds.</summary>
public enum HookArgument
{
    /// <summary>The hook takes none.</summary>
    None,
    /// <summary>Any text.</summary>
    Text,
    /// <summary>A whole number.</summary>
    WholeNumber,
    /// <summary>A decimal number.</summary>
    Number,
    /// <summary>An item id of the item table, "," and a count.</summary>
    ItemAndCount,
    /// <summary>An item or magic id of the tables, "," and an info text number.</summary>
    Recipe,
    /// <summary>A character template's name (the template "Character/" + name).</summary>
    PlayerTemplate,
    /// <summary>A pet's name.</summary>
    Pet,
    /// <summary>An achievement key.</summary>
    Achievement,
    /// <summary>A template path, "," and a scene object's name.</summary>
    TemplateAtObject,
    /// <summary>A scene of the build list, "," and the object she arrives at.</summary>
    SceneAndArrival,
    /// <summary>A camera view's name.</summary>
    View,
}

/// <summary>What a hook may change of what a script's jumps test.</summary>
[Flags]
public enum HookChanges
{
    None = 0,
    Switches = 1,
    Items = 2,
    HpMp = 4,
    Stats = 8,
}

/// <summary>
/// Marks a method a script may reach by name ("SendMessageToTarget", a question's answer): the one list of
/// the game's hooks, from which the content check and the guide's table of hooks are written.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScriptHookAttribute(string about) : Attribute
{
    /// <summary>What it does, in a sentence for script authors.</summary>
    public string About { get; } = about;
    /// <summary>What its text argument holds.</summary>
    public HookArgument Argument { get; set; }
    /// <summary>As a question's answer: the field of the question line it jumps to (0: it is no answer that jumps).</summary>
    public int Answer { get; set; }
    /// <summary>The event goes on elsewhere or ends: the script that sent it runs no further line itself.</summary>
    public bool Ends { get; set; }
    /// <summary>It starts a wait: the line after the one that sent it is dropped, and the script goes on when the wait ends.</summary>
    public bool Waits { get; set; }
    /// <summary>It asks for the script's next line itself (the script goes on twice).</summary>
    public bool GoesOn { get; set; }
    /// <summary>What it may change of what a script's jumps test.</summary>
    public HookChanges Changes { get; set; }
    /// <summary>The name of an object it makes, that later lines may name.</summary>
    public string Makes { get; set; } = "";
    /// <summary>The scenes its fixed effects write into her warp list or load: each must be in the build list.</summary>
    public string[] Places { get; set; } = [];
    /// <summary>The item ids its fixed effects put into her inventory.</summary>
    public string[] Items { get; set; } = [];
    /// <summary>The item or magic ids its fixed effects make known as recipes (or put into her magic list).</summary>
    public string[] Recipes { get; set; } = [];
    /// <summary>The story switches its fixed effects turn on.</summary>
    public int[] TurnsOn { get; set; } = [];
}
