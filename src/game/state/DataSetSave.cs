using System.Text;
using Vezi.Platform;

namespace Vezi.Game;

// The diary record: one saved game as 57 fields joined by "|" under the key "diary_" + slot (0 to 29 the diary
// pages, 1000 the continue slot). Records of the first 53 fields, as older saves have, still load.
public partial class DataSet
{
    public const int ContinueSlot = 1000;
    public const int RecordFields = 57;
    public const int OldRecordFields = 53;

    public static string SlotKey(int num) => "diary_" + Num.Text(num);

    /// <summary>
    /// Saves the state to slot <paramref name="num"/>: refused silently without a player object (unless resting
    /// in the tent) and for the continue slot while saving is blocked. An untitled save keeps the page's title.
    /// </summary>
    public void Save(int num)
    {
        bool playerPresent = playerObj != null && !playerObj.IsRemoved;
        if (!(playerPresent && (num != ContinueSlot || !blockSave)) && !tenting) return;
        if (!playerPresent)
        {
            playerObj = World.Find("vezi_tenting");
            if (playerObj == null)
            {
                World.Log.Warn($"save to slot {num}: there is neither a player object nor \"vezi_tenting\" to take the position from; nothing is saved");
                return;
            }
        }

        var key = SlotKey(num);
        var scene = World.Scenes.CurrentName;
        var place = instDiaryTitle.Length > 0 ? scene + "," + instDiaryTitle : scene;
        if (!place.Contains(',', StringComparison.Ordinal) && World.Store.HasKey(key))
        {
            var title = PageTitle(World.Store.GetString(key));
            if (title != null) place = scene + "," + title;
        }
        World.Store.SetString(key, BuildRecord(place));
        World.Log.Info("save", $"saved {key} in {scene}");
        if (num != ContinueSlot) Ui?.ShowInstantInfoWindow(173, "#num", Num.Text(num + 1));
    }

    /// <summary>The title of a stored page: the part of field 1 after its first ",", when the record has more than 10 fields.</summary>
    private static string? PageTitle(string record)
    {
        int bars = 0, start = -1, end = -1;
        for (int i = 0; i < record.Length && bars < 10; i++)
        {
            if (record[i] != '|') continue;
            bars++;
            if (bars == 1) start = i + 1;
            else if (bars == 2) end = i;
        }
        if (bars < 10) return null; // more than 10 fields means at least 10 bars
        int comma = record.AsSpan(start, end - start).IndexOf(',');
        return comma < 0 ? null : record.Substring(start + comma + 1, end - start - comma - 1);
    }

    private StringBuilder? _record;

    /// <summary>The record of the current state, with <paramref name="place"/> as field 1 and the player object's placement.</summary>
    internal string BuildRecord(string place)
    {
        var sb = _record ??= new StringBuilder(4096);
        sb.Clear();
        Num.Append(sb, storyLine); sb.Append('|');
        sb.Append(place); sb.Append('|');
        Num.Append(sb, playTime); sb.Append('|');
        sb.Append(language); sb.Append('|');
        ListText.Append(sb, switchList); sb.Append('|');
        Num.Append(sb, maxHp); sb.Append('|');
        Num.Append(sb, hp); sb.Append('|');
        Num.Append(sb, maxMp); sb.Append('|');
        Num.Append(sb, mp); sb.Append('|');
        Num.Append(sb, sp); sb.Append('|');
        Num.Append(sb, str); sb.Append('|');
        Num.Append(sb, def); sb.Append('|');
        Num.Append(sb, agt); sb.Append('|');
        Num.Append(sb, bless); sb.Append('|');
        Num.Append(sb, animalDef); sb.Append('|');
        Num.Append(sb, animalSpeed); sb.Append('|');
        ListText.Append(sb, myItemList); sb.Append('|');
        ListText.Append(sb, fastItemList); sb.Append('|');
        ListText.Append(sb, makingList); sb.Append('|');
        ListText.Append(sb, magicPower); sb.Append('|');
        ListText.Append(sb, oriMagicPower); sb.Append('|');
        ListText.Append(sb, magicProp); sb.Append('|');
        ListText.Append(sb, needMPforMagic); sb.Append('|');
        ListText.Append(sb, magicTargetRange); sb.Append('|');
        ListText.Append(sb, magicSlot); sb.Append('|');
        ListText.Append(sb, magicList); sb.Append('|');
        Num.Append(sb, nowHome); sb.Append('|');
        ListText.Append(sb, animalList); sb.Append('|');
        sb.Append(nowAnimalName); sb.Append('|');
        Num.Append(sb, ridingMode); sb.Append('|');
        Num.Append(sb, walkSpeed); sb.Append('|');
        Num.Append(sb, swimOK); sb.Append('|');
        Num.Append(sb, swimmingMode); sb.Append('|');
        Num.Append(sb, eventTouching); sb.Append('|');
        sb.Append(nowHomeLocation); sb.Append('|');
        ListText.Append(sb, tresureBoxList); sb.Append('|');
        ListText.Append(sb, warpList); sb.Append('|');
        Num.Append(sb, worldTime); sb.Append('|');
        Num.Append(sb, nightMode); sb.Append('|');
        ListText.Append(sb, tipList); sb.Append('|');
        ListText.Append(sb, enemyListForInfo); sb.Append('|');
        Num.Append(sb, gold); sb.Append('|');
        ListText.Append(sb, regenList); sb.Append('|');
        Num.Append(sb, historyTime); sb.Append('|');
        var position = playerObj!.Position;
        Num.Append(sb, position.X); sb.Append(',');
        Num.Append(sb, position.Y); sb.Append(',');
        Num.Append(sb, position.Z); sb.Append('|');
        Num.Append(sb, Yaw(playerObj)); sb.Append('|');
        Num.Append(sb, addedAttackTime); sb.Append('|');
        sb.Append(weapon); sb.Append('|');
        Num.Append(sb, weaponStrEffect); sb.Append('|');
        sb.Append(playerObjName); sb.Append('|');
        Num.Append(sb, noPlayUI); sb.Append('|');
        Num.Append(sb, weaponSpEffect); sb.Append('|');
        Num.Append(sb, weaponMpEffect); sb.Append('|');
        Num.Append(sb, weaponNightMpEffect); sb.Append('|');
        Num.Append(sb, ruminaid); sb.Append('|');
        ListText.Append(sb, magicBookList); sb.Append('|');
        Num.Append(sb, weaponStrBySPEffect);
        return sb.ToString();
    }

    /// <summary>The facing of an object as a yaw in degrees, 0 to below 360.</summary>
    private static float Yaw(SceneObject o)
    {
        float y = o.EulerAngles.Y % 360f;
        if (y < 0f) y += 360f;
        return y >= 360f ? 0f : y;
    }

    /// <summary>
    /// Loads slot <paramref name="num"/> into the state and answers its field 1 (the scene, and for a titled
    /// page "," and the title). A slot with no record, a cleared slot ("none") or a record of fewer than 53
    /// fields changes nothing and answers "" — the state is never half-loaded.
    /// </summary>
    public string SetLoadedFile(int num)
    {
        var key = SlotKey(num);
        if (!World.Store.HasKey(key))
        {
            World.Log.Warn($"load of {key}: the slot holds no record; nothing is loaded");
            return "";
        }
        var text = World.Store.GetString(key);
        if (text == "none")
        {
            World.Log.Warn($"load of {key}: the slot was cleared; nothing is loaded");
            return "";
        }
        var f = text.Split('|');
        if (f.Length < OldRecordFields)
        {
            World.Log.Warn($"load of {key}: the record has {f.Length} fields, fewer than {OldRecordFields}; nothing is loaded");
            return "";
        }

        var r = new RecordReader(this, key, f);
        storyLine = r.Int(0, storyLine);
        playTime = r.Float(2, playTime);
        language = f[3];
        LoadSwitches(f[4]);
        maxHp = r.Float(5, maxHp);
        hp = r.Float(6, hp);
        maxMp = r.Float(7, maxMp);
        mp = r.Float(8, mp);
        sp = r.Float(9, sp);
        str = r.Float(10, str);
        def = r.Float(11, def);
        agt = r.Float(12, agt);
        bless = r.Float(13, bless);
        animalDef = r.Float(14, animalDef);
        animalSpeed = r.Float(15, animalSpeed);
        myItemList = ParseToStringList(f[16]);
        fastItemList = ParseToStringList(f[17]);
        makingList = ParseToStringList(f[18]);
        magicPower = ParseToFloatList(f[19]);
        oriMagicPower = ParseArrayToFloat(f[20]);
        magicProp = ParseToIntList(f[21]);
        needMPforMagic = ParseToIntList(f[22]);
        magicTargetRange = ParseToIntList(f[23]);
        magicSlot = ParseToStringList(f[24]);
        magicList = ParseToStringList(f[25]);
        nowHome = r.Bool(26, nowHome);
        animalList = ParseToStringList(f[27]);
        nowAnimalName = f[28];
        ridingMode = r.Bool(29, ridingMode);
        walkSpeed = r.Float(30, walkSpeed);
        swimOK = r.Bool(31, swimOK);
        swimmingMode = r.Bool(32, swimmingMode);
        eventTouching = r.Bool(33, eventTouching);
        nowHomeLocation = f[34];
        tresureBoxList = ParseToStringList(f[35]);
        warpList = ParseToStringList(f[36]);
        worldTime = r.Float(37, worldTime);
        nightMode = r.Bool(38, nightMode);
        tipList = ParseToStringList(f[39]);
        enemyListForInfo = ParseToStringList(f[40]);
        gold = r.Int(41, gold);
        regenList = ParseToStringList(f[42]);
        historyTime = r.Int(43, historyTime);
        iniStartPos = f[44];
        savedPosition = f[44];
        iniStartAngle = f[45];
        addedAttackTime = r.Int(46, addedAttackTime);
        weapon = f[47];
        weaponStrEffect = r.Float(48, weaponStrEffect);
        playerObjName = f[49];
        noPlayUI = r.Bool(50, noPlayUI);
        weaponSpEffect = r.Float(51, weaponSpEffect);
        weaponMpEffect = r.Float(52, weaponMpEffect);
        if (f.Length > 53) weaponNightMpEffect = r.Float(53, weaponNightMpEffect);
        if (f.Length > 54) ruminaid = r.Bool(54, ruminaid);
        if (f.Length > 55) magicBookList = ParseToStringList(f[55]);
        if (f.Length > 56) weaponStrBySPEffect = r.Float(56, weaponStrBySPEffect);
        homeEvent = false;
        World.Log.Info("save", $"loaded {key}");
        return f[1];
    }

    /// <summary>
    /// The stored flags fill the front of the switch list; a shorter stored list leaves the rest off rather
    /// than shrinking the list below the numbers the game reads.
    /// </summary>
    private void LoadSwitches(string text)
    {
        var stored = ParseArrayToBool(text);
        if (stored.Length >= switchList.Length)
        {
            switchList = stored;
            return;
        }
        var list = new bool[switchList.Length];
        stored.CopyTo(list, 0);
        switchList = list;
    }

    /// <summary>Reads one field of a stored record; a field that does not parse keeps the state's value, with a warning.</summary>
    private readonly struct RecordReader(DataSet owner, string key, string[] fields)
    {
        public int Int(int i, int current)
        {
            if (Num.TryParse(fields[i], out int v)) return v;
            Bad(i, "a whole number");
            return current;
        }

        public float Float(int i, float current)
        {
            if (Num.TryParse(fields[i], out float v)) return v;
            Bad(i, "a number");
            return current;
        }

        public bool Bool(int i, bool current)
        {
            if (Num.TryParse(fields[i], out bool v)) return v;
            Bad(i, "True or False");
            return current;
        }

        private void Bad(int i, string what) =>
            owner.World.Log.Warn($"load of {key}: field {i} '{fields[i]}' is not {what}; the value stays as it was");
    }
}
