using System.Globalization;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;
using Vezi.Game;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The game state's heavy moments: reading the seven data tables of a large pack (1,000 items, 200 magic,
/// 300 enemies, 500 info texts), a diary save plus load round trip of a mid-game state in memory and a load,
/// each beside the limit it is measured against (the baseline of its category). Durable writes are in
/// <see cref="DurableBench"/>.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StateBench
{
    private string _root = "";
    private World _world = null!;
    private DataSet _ds = null!;
    private string _record = "";
    private readonly List<string> _texts = new(512);

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vezi-bench-state-" + Guid.NewGuid().ToString("N"));
        var xml = Path.Combine(_root, "resources", "XML");
        Directory.CreateDirectory(xml);
        WriteTitlePack(_root);

        Table(xml, "itemInfoXML", "StatList", "Stat", 1000, i =>
            $"id=\"item{i}\" area=\"forest,cave\" type=\"portion_hp\" power=\"{i % 50}.5\" needItem=\"item{(i + 1) % 1000}+2,item{(i + 7) % 1000}\" cost=\"{i * 3}\" spriteName=\"item{i}\"");
        Table(xml, "itemNameXML_en", "StatList", "Stat", 1000, i => $"id=\"item{i}\" name=\"Item number {i}\" explain=\"Restores #power HP. A fine thing to carry.\"");
        Table(xml, "magicInfoXML", "StatList", "Stat", 200, i =>
            $"ID=\"m#innc{i % 9}f{i}\" power=\"{i},1.5\" needMp=\"{i % 20}\" needItem=\"item{i}+2\" prop=\"fire\" circleSound=\"magicCircle_1\" shakePower=\"0.3\" shakeTime=\"0.5\" shakeTiming=\"0.8\"");
        Table(xml, "magicNameXML_en", "StatList", "Stat", 200, i => $"id=\"m#innc{i % 9}f{i}\" name=\"Magic {i}\" explain=\"Power #power.\"");
        Table(xml, "enemyInfoXML", "StatList", "Stat", 300, i =>
            $"enemyID=\"enemy{i}\" hp=\"{i * 10}\" att=\"{i}\" sp=\"4\" agt=\"15\" aDef=\"5\" mDef=\"3\" actPattern=\"normal\"");
        Table(xml, "enemyNameXML_en", "StatList", "Stat", 300, i => $"id=\"enemy{i}\" name=\"Enemy {i}\" explain=\"Lives in the forest.\"");
        Table(xml, "infoTextXML_en", "ItemList", "Item", 500, i => $"infoTextID=\"{i}\" infoText=\"Info text number {i}.\"");

        _world = NewWorld();
        _world.Log.Keep = false; // the transcript would grow with every save
        _world.Scenes.Load("Title");
        _world.Step(1f / 60f);
        _ds = _world.Find("SystemManager")!.GetComponent<DataSet>()!;
        MidGame(_ds);
        _ds.playerObj = _world.CreateObject("playerObj");
        _ds.playerObj.Position = new System.Numerics.Vector3(12.5f, 0.25f, -40.75f);
        _ds.Save(DataSet.ContinueSlot);
        _record = _world.Store.GetString(DataSet.SlotKey(DataSet.ContinueSlot));
    }

    /// <summary>A pack of one scene "Title" holding the manager object with a state of 306 switches.</summary>
    internal static void WriteTitlePack(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "pack.json"), "{\"scenes\":[\"Title\"]}");
        File.WriteAllText(Path.Combine(root, "scenes", "Title.scene.json"),
            "{\"objects\":[{\"name\":\"SystemManager\",\"components\":[{\"type\":\"AudioSource\"},{\"type\":\"UIOperator\"},{\"type\":\"EventOperator\"}," +
            "{\"type\":\"DataSet\",\"magicPower\":[10,20,30],\"switchList\":[" + string.Join(',', Enumerable.Repeat("false", 306)) + "]}]," +
            "\"children\":[{\"name\":\"subSound\",\"components\":[{\"type\":\"AudioSource\"}]},{\"name\":\"tickSound\",\"components\":[{\"type\":\"AudioSource\"}]}]}]}");
    }

    /// <summary>A world on the pack at <paramref name="root"/> with the state in English.</summary>
    internal static World TitleWorld(string root, IKeyValueStore store)
    {
        store.SetString("languageOption", "en");
        return new World(new WorldOptions
        {
            Pack = ContentPack.Open(root),
            ComponentAssemblies = new[] { typeof(DataSet).Assembly },
            Store = store,
            Seed = 1,
            SystemLanguage = "English",
        });
    }

    private World NewWorld() => TitleWorld(_root, new MemoryStore());

    private static void Table(string folder, string name, string root, string element, int count, Func<int, string> attributes)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<").Append(root).Append(">\n");
        for (int i = 0; i < count; i++) sb.Append("  <").Append(element).Append(' ').Append(attributes(i)).Append(" />\n");
        sb.Append("</").Append(root).Append(">\n");
        File.WriteAllText(Path.Combine(folder, name + ".xml"), sb.ToString());
    }

    /// <summary>A mid-game state: many switches, items, copies of magic, tips and regeneration entries.</summary>
    internal static void MidGame(DataSet ds)
    {
        for (int i = 0; i < 306; i += 3) ds.switchList[i] = true;
        (ds.maxHp, ds.hp, ds.maxMp, ds.mp, ds.sp, ds.str, ds.def, ds.agt) = (240f, 199.5f, 80f, 12.25f, 31f, 28.5f, 17f, 22f);
        for (int i = 0; i < 40; i++) ds.AddItem("item" + i.ToString(CultureInfo.InvariantCulture), i % 4 + 1);
        for (int i = 0; i < 5; i++) ds.fastItemList.Add("item" + i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 60; i++) ds.makingList.Add("item" + (i * 3).ToString(CultureInfo.InvariantCulture));
        ds.magicPower.AddRange(new[] { 95.5f, 40.25f, 12f });
        ds.magicProp.AddRange(new[] { 1, 3, 0 });
        ds.needMPforMagic.AddRange(new[] { 16, 4, 8 });
        ds.magicSlot.AddRange(new[] { "m#innc5f+0,m#midc4k+0,m#outc4k+0", "m#innc3i+1,,", ",," });
        ds.AddMagic("m#innc5f", 12);
        ds.AddMagic("m#innc3i", 8);
        ds.animalList.AddRange(new[] { "grayWolf-pat", "gremy-pat", "aslan-pat" });
        for (int i = 0; i < 30; i++) ds.tresureBoxList.Add("Castle_aramute_newtreasure_" + i.ToString(CultureInfo.InvariantCulture));
        ds.warpList.AddRange(new[] { "Village_babellia", "Castle_aramute_new", "Castle_eliycion_new2" });
        for (int i = 0; i < 40; i++) ds.tipList.Add("info," + (100 + i).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 50; i++) ds.enemyListForInfo.Add("enemy" + i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 20; i++) ds.AddRegenList("EventFiles/event_14", i * 3.15f, 30);
        (ds.gold, ds.historyTime, ds.worldTime, ds.playTime) = (12345, 321, 130.5f, 36000.25f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    // On a busy machine a short job can take its readings while the runtime is still recompiling the XML reader's
    // hot paths (on both sides, for the first two seconds or so), and the ratio swings from run to run; the default
    // job's longer warm-up gives the steady figure.
    /// <summary>The limit for reading the tables: one streaming reader pass over the same seven files, every attribute read.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("tables")]
    public int StreamSevenTableFiles()
    {
        int n = 0;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };
        foreach (var name in TableFiles)
        {
            using var r = XmlReader.Create(Path.Combine(_root, "resources", "XML", name + ".xml"), settings);
            while (r.Read())
                if (r.NodeType == XmlNodeType.Element)
                    while (r.MoveToNextAttribute()) n += r.Value.Length;
        }
        return n;
    }

    private static readonly string[] TableFiles =
        { "itemInfoXML", "itemNameXML_en", "magicInfoXML", "magicNameXML_en", "enemyInfoXML", "enemyNameXML_en", "infoTextXML_en" };

    /// <summary>The seven readers: each streams its file from the pack.</summary>
    [Benchmark, BenchmarkCategory("tables")]
    public int LoadSevenTablesFromDisk()
    {
        var w = _world;
        return ItemIO.Read(w).Count + ItemNameIO.Read(w).Count + MagicIO.Read(w).Count + MagicNameIO.Read(w).Count
            + EnemyIO.Read(w).Count + EnemyNameIO.Read(w).Count + InfoXML.Read(w).Count;
    }

    // The record's values packed as plain arrays by form, for the limit of a record's round trip.
    private object[] _packed = [];
    private readonly StringBuilder _plain = new(8192);
    private readonly MemoryStore _plainStore = new();

    private void Pack()
    {
        var fields = _record.Split('|');
        _packed = new object[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var entries = f.Length == 0 ? [] : f.Split('$');
            _packed[i] = Kinds[i] switch
            {
                'i' => int.Parse(f, CultureInfo.InvariantCulture),
                'f' => float.Parse(f, CultureInfo.InvariantCulture),
                'b' => bool.Parse(f),
                't' => f,
                'T' => entries,
                'F' => entries.Select(e => float.Parse(e, CultureInfo.InvariantCulture)).ToArray(),
                'I' => entries.Select(e => int.Parse(e, CultureInfo.InvariantCulture)).ToArray(),
                _ => entries.Select(bool.Parse).ToArray(),
            };
        }
    }

    /// <summary>
    /// The limit for a record's save and load: the same 57 fields written from plain packed values into a pooled
    /// builder, the text stored in and read back from a memory store, and split and parsed with spans.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("record")]
    public int PlainRecordRoundTrip()
    {
        if (_packed.Length == 0) Pack();
        var sb = _plain.Clear();
        for (int i = 0; i < _packed.Length; i++)
        {
            if (i > 0) sb.Append('|');
            switch (_packed[i])
            {
                case int v: sb.Append(CultureInfo.InvariantCulture, $"{v}"); break;
                case float v: sb.Append(CultureInfo.InvariantCulture, $"{v}"); break;
                case bool v: sb.Append(v ? "True" : "False"); break;
                case string v: sb.Append(v); break;
                case string[] l: for (int k = 0; k < l.Length; k++) { if (k > 0) sb.Append('$'); sb.Append(l[k]); } break;
                case float[] l: for (int k = 0; k < l.Length; k++) { if (k > 0) sb.Append('$'); sb.Append(CultureInfo.InvariantCulture, $"{l[k]}"); } break;
                case int[] l: for (int k = 0; k < l.Length; k++) { if (k > 0) sb.Append('$'); sb.Append(CultureInfo.InvariantCulture, $"{l[k]}"); } break;
                case bool[] l: for (int k = 0; k < l.Length; k++) { if (k > 0) sb.Append('$'); sb.Append(l[k] ? "True" : "False"); } break;
            }
        }
        _plainStore.SetString("diary_1000", sb.ToString());
        return SpanParse(_plainStore.GetString("diary_1000"));
    }

    /// <summary>A save of the continue slot and its load back into the state, in the memory store.</summary>
    [Benchmark, BenchmarkCategory("record")]
    public string RecordSaveAndLoad()
    {
        _ds.Save(DataSet.ContinueSlot);
        return _ds.SetLoadedFile(DataSet.ContinueSlot);
    }

    /// <summary>Save to a diary slot and load it back, in the memory store.</summary>
    [Benchmark, BenchmarkCategory("round trip")]
    public string DiarySaveAndLoad()
    {
        _ds.Save(3);
        return _ds.SetLoadedFile(3);
    }

    // The form of each of the record's 57 fields: i whole number, f number, b flag, t text, T list of texts,
    // F list of numbers, I list of whole numbers, B list of flags.
    private const string Kinds = "itftBfffffffffffTTTFFIIITTbTtbfbbbtTTfbTTiTittitftbfffbTf";

    /// <summary>
    /// The limit for a load: the same record split into its fields with spans and each parsed by its form — numbers
    /// and flags parsed, the texts a state must hold made into strings.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("load")]
    public int SpanParse() => SpanParse(_record);

    private int SpanParse(string text)
    {
        var record = text.AsSpan();
        int sum = 0, i = 0;
        _texts.Clear();
        foreach (var range in record.Split('|'))
        {
            var field = record[range];
            switch (Kinds[i++])
            {
                case 'i': { int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v); sum += v; break; }
                case 'f': { float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out float v); sum += (int)v; break; }
                case 'b': { bool.TryParse(field, out bool v); sum += v ? 1 : 0; break; }
                case 't': _texts.Add(field.ToString()); break;
                default:
                    if (field.IsEmpty) break;
                    foreach (var e in field.Split('$'))
                    {
                        var entry = field[e];
                        switch (Kinds[i - 1])
                        {
                            case 'T': _texts.Add(entry.ToString()); break;
                            case 'F': { float.TryParse(entry, NumberStyles.Float, CultureInfo.InvariantCulture, out float v); sum += (int)v; break; }
                            case 'I': { int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v); sum += v; break; }
                            default: { bool.TryParse(entry, out bool v); sum += v ? 1 : 0; break; }
                        }
                    }
                    break;
            }
        }
        return sum + _texts.Count;
    }

    /// <summary>The load of the same record from the memory store into the state.</summary>
    [Benchmark, BenchmarkCategory("load")]
    public string Load() => _ds.SetLoadedFile(DataSet.ContinueSlot);
}
