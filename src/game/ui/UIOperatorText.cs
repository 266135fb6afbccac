using System.Globalization;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// The three text tables in the player's language: info texts by number, talk lines by talk id and display names
// by key, loaded once per manager object; and the language's font.
public partial class UIOperator
{
    /// <summary>Loads the text tables, once per manager object (a new title entry brings a new one).</summary>
    public void SetXMLFiles()
    {
        if (settingXML) return;
        SetLanguage();
        // "nn" marks a line break; English words hold "nn", so English texts mark it "nn-".
        var marker = LineBreakMarker(language);

        var (talks, talkIds) = Shown(TalkIO.Read(World, "", language), marker, l => l.talkText, l => l.talkID);
        talkList_text.Clear();
        talkList_id.Clear();
        talkList_text.AddRange(talks);
        talkList_id.AddRange(talkIds);

        var (infos, infoIds) = Shown(InfoXML.Read(World, "", language), marker, i => i.infoText, i => i.infoTextID);
        infoTextList.Clear();
        infoTextIdList.Clear();
        infoTextList.AddRange(infos);
        infoTextIdList.AddRange(infoIds);

        textAsset = World.Resources.Load<TextAsset>("XML/nameList_" + language);
        nameList = textAsset == null ? Array.Empty<string>() : textAsset.text.Split('\n');

        var ds = State;
        if (ds != null)
        {
            itemInfo = ds.itemInfo;
            itemNameInfo = ds.itemNameInfo;
        }
        settingXML = true;
        World.Log.Info("ui", $"text tables loaded in \"{language}\": {infoTextList.Count} info texts, {talkList_id.Count} talk lines, {nameList.Length} name lines");
    }

    // A text table's texts as shown and their ids, made once for every world on the pack from the records they share:
    // a table may hold a hundred thousand lines, and each world reads them at every scene entry.
    // (A missing table reads as a new empty list each time: nothing is kept for it.)
    private Tuple<string[], string[]> Shown<T>(IReadOnlyList<T> records, string marker, Func<T, string> text, Func<T, string> id) =>
        records.Count == 0 ? Tuple.Create(Array.Empty<string>(), Array.Empty<string>()) : World.Resources.Pack.Derived((records, marker), () =>
            Tuple.Create(records.Select(r => text(r).Replace(marker, "\n", StringComparison.Ordinal)).ToArray(), records.Select(id).ToArray()));

    /// <summary>The line-break marker of a language's info texts and talk lines.</summary>
    public static string LineBreakMarker(string language) => language == "en" ? "nn-" : "nn";

    /// <summary>Takes the language in use from the game state and loads its font.</summary>
    public void SetLanguage()
    {
        var ds = GetComponent<DataSet>() ?? State;
        if (ds == null) World.Log.Warn($"manager object '{Obj.Path}' has no DataSet; the language stays \"{language}\"");
        else language = ds.language;
        basicFont = World.Resources.Load<Font>("basicFont_" + language);
    }

    /// <summary>
    /// The info text of number <paramref name="num"/>: the first entry of that number; a number the table lacks
    /// gives the table's second text.
    /// </summary>
    public string GetInfoText(int num)
    {
        // Asked before the scene's UI set-up: the tables load now, as that set-up would load them.
        if (!settingXML) SetXMLFiles();
        var id = num.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < infoTextIdList.Count && i < infoTextList.Count; i++)
            if (infoTextIdList[i] == id) return infoTextList[i];
        if (infoTextList.Count < 2)
        {
            World.Log.Warn($"info text {num}: the info-text table holds {infoTextList.Count} text(s), not even the fallback at position 1; the text is empty");
            return "";
        }
        World.Log.Warn($"info text {num} is not in the info-text table; the text at position 1 stands in");
        return infoTextList[1];
    }

    /// <summary>
    /// Who or what a scene object is to the player, for the transcript: her name, a name-list or enemy-table name
    /// (a companion's "comp_" or "friend_" left off), else that of the template it was made from (a rabbit placed as
    /// "forestRabbit" is a bad rabbit, in the player's language), else its name in words.
    /// </summary>
    public string Called(SceneObject? o)
    {
        if (o == null) return "something";
        var name = o.Name;
        if (name is "playerObj" or "vezi" || name.StartsWith(Field.PlayControl.TentName, StringComparison.Ordinal)) return GetName("vezi") is { Length: > 0 } her ? her : "Vezi";
        foreach (var prefix in CompanionPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) name = name[prefix.Length..];
        return KnownName(name) ?? (o.TemplateName is { } kind ? KnownName(kind) : null) ?? Log.InWords(name);
    }

    /// <summary>A character's, pet's or enemy's id ("grayWolf-pat") as the player reads it: the name list's name, the enemy table's, else the id in words.</summary>
    public string NameOf(string id) => KnownName(id) ?? Log.InWords(id);

    // The name list's or the enemy table's name of an id, or null when neither has one.
    private string? KnownName(string id)
    {
        if (nameList.Any(l => l.StartsWith(id + ":", StringComparison.Ordinal)) && GetName(id) is { Length: > 0 } listed) return listed;
        if (State is { } ds)
            foreach (var r in ds.enemyNameStat)
                if ((r.id == id || r.id == id + "-pat") && r.name.Length > 0) return r.name;
        // A pet's copy of an enemy ("bossBoar-pat") reads as the enemy does.
        return id.EndsWith("-pat", StringComparison.Ordinal) ? KnownName(id[..^4]) : null;
    }

    private static readonly string[] CompanionPrefixes = ["comp_", "friend_"];

    /// <summary>A scene as the player reads it, for the transcript: its name-list name ("Misty Forest"), else its name in words.</summary>
    public string SceneName(string scene) =>
        nameList.Any(l => l.StartsWith(scene + ":", StringComparison.Ordinal)) && GetName(scene) is { Length: > 0 } n ? n : Log.InWords(scene);

    /// <summary>The display name of key <paramref name="nID"/>: what its name-list line holds between the first and the second ":"; "" when no line has the key.</summary>
    public string GetName(string nID)
    {
        foreach (var line in nameList)
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            var key = colon < 0 ? line.AsSpan() : line.AsSpan(0, colon);
            if (!key.SequenceEqual(nID)) continue;
            if (colon < 0)
            {
                World.Log.Warn($"name list line '{line}' holds no ':' before a display name; the name is empty");
                return "";
            }
            int end = line.IndexOf(':', colon + 1);
            var name = end < 0 ? line[(colon + 1)..] : line[(colon + 1)..end];
            // A list saved with Windows line ends keeps a carriage return at each line's end.
            return name.EndsWith('\r') ? name[..^1] : name;
        }
        return "";
    }
}
