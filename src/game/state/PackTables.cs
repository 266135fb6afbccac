using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// A pack's tables as the content check reads them: the data tables once, the text tables in each language the
/// game offers. A table none of whose files exist is left out (a small pack need not have one).
/// </summary>
public sealed class PackTables
{
    /// <summary>The languages the game offers, Korean first.</summary>
    public static readonly IReadOnlyList<string> Languages = ["kr", "en", "cn"];

    /// <summary>Korean: its info text and talk tables carry no suffix, and its chapter captions split at "n".</summary>
    public const string Korean = "kr";

    /// <summary>
    /// A text table's resource in a language: <paramref name="baseName"/> itself in Korean ("XML/infoTextXML"),
    /// else baseName + "_" + the language's code.
    /// </summary>
    public static string TableIn(string baseName, string language) => language == Korean ? baseName : baseName + "_" + language;

    /// <summary>What a chapter caption of the info texts splits at between its number and its title: "n" in Korean, "#" in the others.</summary>
    public static char ChapterSeparator(string language) => language == Korean ? 'n' : '#';

    /// <summary>The separator of the languages other than <paramref name="language"/>'s (a caption written with it is written for them).</summary>
    public static char OtherChapterSeparator(string language) => language == Korean ? '#' : 'n';

    /// <summary>A chapter caption on one line, as the diary shows it: its separator a space.</summary>
    public static string ChapterOnOneLine(string caption, string language) => caption.Replace('#', ' ').Replace(ChapterSeparator(language), ' ');

    public HashSet<string> ItemIds { get; } = new(StringComparer.Ordinal);
    public HashSet<string> MagicIds { get; } = new(StringComparer.Ordinal);
    public HashSet<string> EnemyIds { get; } = new(StringComparer.Ordinal);
    public bool HasItems { get; private set; }
    public bool HasMagic { get; private set; }
    public bool HasEnemies { get; private set; }

    /// <summary>One text table in every language: its resource per language (null when that file is missing) and its keys.</summary>
    public sealed class TextTable(string what)
    {
        public string What { get; } = what;
        public Dictionary<string, string?> Resource { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, HashSet<string>> Keys { get; } = new(StringComparer.Ordinal);
        public bool Exists => Resource.Values.Any(r => r != null);

        /// <summary>Whether some language's table holds the key.</summary>
        public bool AnyHolds(string key) => Keys.Values.Any(k => k.Contains(key));

        /// <summary>The languages whose table lacks the key (a missing file lacks every key).</summary>
        public IEnumerable<string> Lacking(string key) => Languages.Where(l => !Keys.TryGetValue(l, out var k) || !k.Contains(key));

        /// <summary>The keys written more than once in a language's table; lookups find the first, so the later ones never show.</summary>
        public Dictionary<string, List<string>> Repeated { get; } = new(StringComparer.Ordinal);

        internal void Add(string language, string? resource, IEnumerable<string> keys)
        {
            Resource[language] = resource;
            var set = new HashSet<string>(StringComparer.Ordinal);
            var repeated = new List<string>();
            var told = new HashSet<string>(StringComparer.Ordinal);
            foreach (var k in keys)
                if (!set.Add(k) && told.Add(k)) repeated.Add(k);
            Keys[language] = set;
            Repeated[language] = repeated;
        }
    }

    public TextTable InfoTexts { get; } = new("info text");
    public TextTable Talks { get; } = new("talk id");
    public TextTable Names { get; } = new("display-name key");
    public TextTable ItemNames { get; } = new("item name");
    public TextTable MagicNames { get; } = new("magic name");
    public TextTable EnemyNames { get; } = new("enemy name");
    public IEnumerable<TextTable> TextTables => [InfoTexts, Talks, Names, ItemNames, MagicNames, EnemyNames];

    /// <summary>The talk records of each language by talk id (the first of an id, as the talk window finds it).</summary>
    public Dictionary<string, Dictionary<string, RecTalk>> TalkRecords { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The pack's tables as the check's world reads them, read once for it: a dozen rules ask, and a table may hold a
    /// hundred thousand records. What reading them warned is warned again at each ask, where the asking rule is.
    /// </summary>
    public static PackTables Read(World world)
    {
        var kept = world.Slot<Kept>();
        if (kept.Tables == null)
        {
            var sink = world.Log.Sink;
            var warned = new List<string>();
            world.Log.Sink = e =>
            {
                if (e.Kind == LogKind.Warning) warned.Add(e.Text);
                sink?.Invoke(e);
            };
            try { kept.Tables = ReadAll(world); }
            finally { world.Log.Sink = sink; }
            kept.Warned = warned;
        }
        else foreach (var w in kept.Warned) world.Log.Warn(w);
        return kept.Tables;
    }

    private sealed class Kept
    {
        public PackTables? Tables;
        public List<string> Warned = new();
    }

    private static PackTables ReadAll(World world)
    {
        var t = new PackTables();
        var store = world.Settings;
        if (t.HasItems = Exists(world, "XML/itemInfoXML")) t.ItemIds.UnionWith(ItemIO.Read(world).Select(r => r.id));
        if (t.HasMagic = Exists(world, "XML/magicInfoXML")) t.MagicIds.UnionWith(MagicIO.Read(world).Select(r => r.ID));
        if (t.HasEnemies = Exists(world, "XML/enemyInfoXML")) t.EnemyIds.UnionWith(EnemyIO.Read(world).Select(r => r.enemyID));
        string? savedChoice = store.HasKey("languageOption") ? store.GetString("languageOption") : null;
        string? savedLanguage = store.HasKey("language") ? store.GetString("language") : null;
        foreach (var lang in Languages)
        {
            store.SetString("languageOption", lang);
            store.SetString("language", lang);
            var info = InfoXML.ResourceName(world);
            t.InfoTexts.Add(lang, Found(world, info), Exists(world, info) ? InfoXML.Read(world).Select(r => r.infoTextID) : []);
            var talk = TalkIO.ResourceName(world);
            var talks = Exists(world, talk) ? TalkIO.Read(world) : [];
            t.Talks.Add(lang, Found(world, talk), talks.Select(r => r.talkID));
            var byId = new Dictionary<string, RecTalk>(StringComparer.Ordinal);
            foreach (var r in talks) byId.TryAdd(r.talkID, r);
            t.TalkRecords[lang] = byId;
            var names = "XML/nameList_" + lang;
            t.Names.Add(lang, Found(world, names), Exists(world, names)
                ? world.Resources.Load<TextAsset>(names)!.text.Split('\n').Where(l => l.Contains(':')).Select(l => l[..l.IndexOf(':')])
                : []);
            ReadNames(world, t.ItemNames, lang, "XML/itemNameXML_", () => ItemNameIO.Read(world).Select(r => r.id));
            ReadNames(world, t.MagicNames, lang, "XML/magicNameXML_", () => MagicNameIO.Read(world).Select(r => r.id));
            ReadNames(world, t.EnemyNames, lang, "XML/enemyNameXML_", () => EnemyNameIO.Read(world).Select(r => r.id));
        }
        Restore(store, "languageOption", savedChoice);
        Restore(store, "language", savedLanguage);
        return t;
    }

    private static void ReadNames(World world, TextTable table, string lang, string baseName, Func<IEnumerable<string>> read) =>
        table.Add(lang, Found(world, baseName + lang), Exists(world, baseName + lang) ? read() : []);

    private static bool Exists(World world, string path) => world.Resources.Exists<TextAsset>(path);
    private static string? Found(World world, string path) => Exists(world, path) ? path : null;

    private static void Restore(SessionSettings store, string key, string? value)
    {
        if (value != null) store.SetString(key, value);
        else store.DeleteKey(key);
    }

    /// <summary>The pack file of a text resource (".xml" or ".txt"), for messages.</summary>
    public static string FileOf(ContentRuleContext context, string resource) =>
        context.Pack.Source.Read("resources/" + resource + ".xml") != null ? "resources/" + resource + ".xml" : "resources/" + resource + ".txt";
}
