using System.Text;

namespace Vezi.Game.State;

// The diary record as one ordered table: every field's name, how the state writes it and how a stored text sets
// the state. Saving and loading both walk it, so the two sides cannot drift apart.
public partial class DataSet
{
    /// <summary>
    /// Sets the state from one stored field, <paramref name="index"/> of the record, once the whole record was found
    /// to read (<see cref="RecordField.Stage"/>): what staging parsed is taken from there, not parsed again.
    /// </summary>
    private delegate void ReadField(DataSet ds, ReadOnlySpan<char> text, int index);

    /// <summary>Whether a stored field's text reads as its field's form; parsing it, what it parsed is kept for its read.</summary>
    private delegate bool StageField(DataSet ds, ReadOnlySpan<char> text, int index);

    /// <summary>
    /// One field of the record. <paramref name="What"/> names the form a stored text must have, for warnings;
    /// <paramref name="Later"/> marks the fields that older records lack.
    /// </summary>
    private sealed record RecordField(string Name, string What, Action<DataSet, StringBuilder> Write, ReadField Read, bool Later = false)
    {
        /// <summary>Whether a stored text of this field reads (a text always does), for a record looked at without a state.</summary>
        public CheckField Reads { get; init; } = static _ => true;
        /// <summary>The load's look at the field before any is taken: <see cref="Reads"/>, keeping what it parsed; null where that is all.</summary>
        public StageField? Stage { get; init; }
    }

    /// <summary>Whether a stored field's text reads as its field's form.</summary>
    private delegate bool CheckField(ReadOnlySpan<char> text);

    // The numbers a load's look at the record parsed, by field, taken from here by the read: each is parsed once.
    private readonly double[] _staged = new double[Record.Length];

    private static RecordField Int(string name, Func<DataSet, int> get, Action<DataSet, int> set, bool later = false) =>
        new(name, "a whole number", (d, sb) => Num.Append(sb, get(d)), (d, _, i) => set(d, (int)d._staged[i]), later)
        {
            Reads = static t => Num.TryParse(t, out int _),
            Stage = static (d, t, i) => { bool ok = Num.TryParse(t, out int v); d._staged[i] = v; return ok; },
        };

    private static RecordField Float(string name, Func<DataSet, float> get, Action<DataSet, float> set, bool later = false) =>
        new(name, "a number", (d, sb) => Num.Append(sb, get(d)), (d, _, i) => set(d, (float)d._staged[i]), later)
        {
            Reads = static t => Num.TryParse(t, out float _),
            Stage = static (d, t, i) => { bool ok = Num.TryParse(t, out float v); d._staged[i] = v; return ok; },
        };

    private static RecordField Bool(string name, Func<DataSet, bool> get, Action<DataSet, bool> set, bool later = false) =>
        new(name, "True or False", (d, sb) => Num.Append(sb, get(d)), (d, _, i) => set(d, d._staged[i] != 0), later)
        {
            Reads = static t => Num.TryParse(t, out bool _),
            Stage = static (d, t, i) => { bool ok = Num.TryParse(t, out bool v); d._staged[i] = v ? 1 : 0; return ok; },
        };

    private static RecordField Text(string name, Func<DataSet, string> get, Action<DataSet, string> set) =>
        new(name, "a text", (d, sb) => sb.Append(get(d)), (d, t, _) => set(d, t.ToString()));

    private static RecordField Texts(string name, Func<DataSet, List<string>> get, bool later = false) =>
        new(name, "a list", (d, sb) => ListText.Append(sb, get(d)), (d, t, _) => ListText.Fill(get(d), t), later);

    private static RecordField Floats(string name, Func<DataSet, List<float>> get) =>
        new(name, "a list of numbers", (d, sb) => ListText.Append(sb, get(d)), (d, t, _) => ListText.FillRead(get(d), t)) { Reads = ListText.AllParse<float> };

    private static RecordField Ints(string name, Func<DataSet, List<int>> get) =>
        new(name, "a list of whole numbers", (d, sb) => ListText.Append(sb, get(d)), (d, t, _) => ListText.FillRead(get(d), t)) { Reads = ListText.AllParse<int> };

    private static readonly RecordField[] Record =
    {
        Int("storyLine", d => d.storyLine, (d, v) => d.storyLine = v),
        // The place: the scene, and for a titled page "," and the title. Loading answers it rather than storing it.
        new("place", "a text", (d, sb) => sb.Append(d._recordPlace), static (_, _, _) => { }),
        // Written as the record's other numbers are; the state counts on in double precision.
        Float("playTime", d => (float)d.playTime, (d, v) => d.playTime = v),
        Text("language", d => d.language, (d, v) => d.language = v),
        new("switchList", "a list of True or False", (d, sb) => ListText.Append(sb, d.switchList), (d, _, _) => d.LoadSwitches())
        {
            Reads = ListText.AllParse<bool>, Stage = static (d, t, _) => d.StageSwitches(t),
        },
        Float("maxHp", d => d.maxHp, (d, v) => d.maxHp = v),
        Float("hp", d => d.hp, (d, v) => d.hp = v),
        Float("maxMp", d => d.maxMp, (d, v) => d.maxMp = v),
        Float("mp", d => d.mp, (d, v) => d.mp = v),
        Float("sp", d => d.sp, (d, v) => d.sp = v),
        Float("str", d => d.str, (d, v) => d.str = v),
        Float("def", d => d.def, (d, v) => d.def = v),
        Float("agt", d => d.agt, (d, v) => d.agt = v),
        Float("bless", d => d.bless, (d, v) => d.bless = v),
        Float("animalDef", d => d.animalDef, (d, v) => d.animalDef = v),
        Float("animalSpeed", d => d.animalSpeed, (d, v) => d.animalSpeed = v),
        Texts("myItemList", d => d.myItemList),
        Texts("fastItemList", d => d.fastItemList),
        Texts("makingList", d => d.makingList),
        Floats("magicPower", d => d.magicPower),
        new("oriMagicPower", "a list of numbers", (d, sb) => ListText.Append(sb, d.oriMagicPower),
            (d, t, _) => ListText.FillRead(ref d.oriMagicPower, t)) { Reads = ListText.AllParse<float> },
        Ints("magicProp", d => d.magicProp),
        Ints("needMPforMagic", d => d.needMPforMagic),
        Ints("magicTargetRange", d => d.magicTargetRange),
        Texts("magicSlot", d => d.magicSlot),
        Texts("magicList", d => d.magicList),
        Bool("nowHome", d => d.nowHome, (d, v) => d.nowHome = v),
        Texts("animalList", d => d.animalList),
        Text("nowAnimalName", d => d.nowAnimalName, (d, v) => d.nowAnimalName = v),
        Bool("ridingMode", d => d.ridingMode, (d, v) => d.ridingMode = v),
        Float("walkSpeed", d => d.walkSpeed, (d, v) => d.walkSpeed = v),
        Bool("swimOK", d => d.swimOK, (d, v) => d.swimOK = v),
        Bool("swimmingMode", d => d.swimmingMode, (d, v) => d.swimmingMode = v),
        Bool("eventTouching", d => d.eventTouching, (d, v) => d.eventTouching = v),
        Text("nowHomeLocation", d => d.nowHomeLocation, (d, v) => d.nowHomeLocation = v),
        Texts("tresureBoxList", d => d.tresureBoxList),
        Texts("warpList", d => d.warpList),
        // Taken during a tent rest, the page holds the rest's outcome: the rest cannot be cancelled, and its reload turns the day.
        Float("worldTime", d => d._recordFromTent ? AfterRest(d.worldTime, d.nightMode).worldTime : d.worldTime, (d, v) => d.worldTime = v),
        Bool("nightMode", d => d._recordFromTent ? AfterRest(d.worldTime, d.nightMode).night : d.nightMode, (d, v) => d.nightMode = v),
        Texts("tipList", d => d.tipList),
        Texts("enemyListForInfo", d => d.enemyListForInfo),
        Int("gold", d => d.gold, (d, v) => d.gold = v),
        Texts("regenList", d => d.regenList),
        Int("historyTime", d => d.historyTime, (d, v) => d.historyTime = v),
        // The player's placement: written from the player object, read back as the entry's start point.
        new("position", "three numbers joined by \",\"", (d, sb) =>
        {
            var p = d._recordBody!.Position;
            Num.Append(sb, p.X); sb.Append(',');
            Num.Append(sb, p.Y); sb.Append(',');
            Num.Append(sb, p.Z);
        }, (d, t, _) => d.iniStartPos = d.savedPosition = t.ToString()) { Reads = IsPosition },
        new("angle", "a number", (d, sb) => Num.Append(sb, d.RecordedYaw()), (d, t, _) => d.iniStartAngle = t.ToString()) { Reads = IsFacing },
        Int("addedAttackTime", d => d.addedAttackTime, (d, v) => d.addedAttackTime = v),
        Text("weapon", d => d.weapon, (d, v) => d.weapon = v),
        Float("weaponStrEffect", d => d.weaponStrEffect, (d, v) => d.weaponStrEffect = v),
        Text("playerObjName", d => d.playerObjName, (d, v) => d.playerObjName = v),
        Bool("noPlayUI", d => d.noPlayUI, (d, v) => d.noPlayUI = v),
        Float("weaponSpEffect", d => d.weaponSpEffect, (d, v) => d.weaponSpEffect = v),
        Float("weaponMpEffect", d => d.weaponMpEffect, (d, v) => d.weaponMpEffect = v),
        Float("weaponNightMpEffect", d => d.weaponNightMpEffect, (d, v) => d.weaponNightMpEffect = v, later: true),
        Bool("ruminaid", d => d.ruminaid, (d, v) => d.ruminaid = v, later: true),
        Texts("magicBookList", d => d.magicBookList, later: true),
        Float("weaponStrBySPEffect", d => d.weaponStrBySPEffect, (d, v) => d.weaponStrBySPEffect = v, later: true),
    };

    /// <summary>
    /// Why a record is refused for a field that does not read as its form; null when every field it has reads. A
    /// record is taken whole or not at all: a field left at the state's value would mix two games.
    /// </summary>
    public static string? FieldRefusal(string text)
    {
        var record = text.AsSpan();
        int i = 0;
        foreach (var at in record.Split('|'))
        {
            if (i == Record.Length) break;
            var f = Record[i];
            if (!f.Reads(record[at])) return $"field {Num.Text(i)} '{Quote(record[at])}' ({f.Name}) is not {f.What}";
            i++;
        }
        return null;
    }

    // Her placement is taken as the entry's start point: a text that is no place would set her down anywhere
    // (an object of that name, the origin), so it is held to the form the record writes, as every other field is.
    private static bool IsPosition(ReadOnlySpan<char> text)
    {
        int parts = 0;
        foreach (var at in text.Split(','))
            if (++parts > 3 || !IsFacing(text[at])) return false;
        return parts == 3;
    }

    private static bool IsFacing(ReadOnlySpan<char> text) => Num.TryParse(text, out float v) && float.IsFinite(v);

    /// <summary>
    /// The load's look at <paramref name="text"/>: why a field does not read (as <see cref="FieldRefusal"/>), else
    /// null with every number it parsed kept for the read, which takes them without parsing again.
    /// </summary>
    private string? Staged(string text)
    {
        var record = text.AsSpan();
        int i = 0;
        foreach (var at in record.Split('|'))
        {
            if (i == Record.Length) break;
            var f = Record[i];
            var field = record[at];
            if (!(f.Stage != null ? f.Stage(this, field, i) : f.Reads(field))) return $"field {Num.Text(i)} '{Quote(field)}' ({f.Name}) is not {f.What}";
            i++;
        }
        return null;
    }

    /// <summary>The fields of a record as saved.</summary>
    public static int RecordFields => Record.Length;

    /// <summary>The fields of the oldest record that still loads: those before the first field added later.</summary>
    public static int OldRecordFields { get; } = Array.FindIndex(Record, f => f.Later) is int i and >= 0 ? i : Record.Length;
}
