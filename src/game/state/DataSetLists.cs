using System.Text;
using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.State;

// The lists of the game state and their entry forms: inventory "id" or "id+count" (newest first), magic copies
// "id+serial", tips "type,number" (newest first), returning event points "eventName" + floor(100 x) + "+due",
// and the "$" texts in which the diary record stores every list.
public partial class DataSet
{
    // ---- inventory ----

    /// <summary>Adds <paramref name="count"/> pieces: merged into the entry of the same id, else a new entry in front.</summary>
    public void AddItem(string id, int count)
    {
        if (count < 1)
        {
            World.Log.Warn($"AddItem: {Num.Text(count)} pieces of '{id}' is no count to add; nothing changes");
            return;
        }
        for (int i = 0; i < myItemList.Count; i++)
        {
            var entry = myItemList[i];
            int plus = entry.IndexOf('+');
            if (!EntryIdIs(entry, plus, id)) continue;
            // A count stops at the largest whole number rather than wrapping below zero.
            int total = Num.Clamped((plus < 0 ? 1L : EntryCount(entry, plus)) + count);
            myItemList[i] = id + "+" + Num.Text(total);
            return;
        }
        myItemList.Insert(0, count >= 2 ? id + "+" + Num.Text(count) : id);
    }

    /// <summary>Adds gold (or takes it, with a negative amount); it stops at the largest whole number rather than wrapping.</summary>
    public void AddGold(long amount) => gold = Num.Clamped(gold + amount);

    /// <summary>Takes pieces away; the result is how many remain (negative: how many were missing).</summary>
    public int RemoveItem(string id, int count)
    {
        if (count < 1)
        {
            World.Log.Warn($"RemoveItem: {Num.Text(count)} pieces of '{id}' is no count to take; nothing changes");
            return CountItem(id);
        }
        for (int i = 0; i < myItemList.Count; i++)
        {
            var entry = myItemList[i];
            int plus = entry.IndexOf('+');
            if (!EntryIdIs(entry, plus, id)) continue;
            if (plus < 0)
            {
                myItemList.RemoveAt(i);
                return 1 - count;
            }
            int rest = EntryCount(entry, plus) - count;
            if (rest <= 0) myItemList.RemoveAt(i);
            else myItemList[i] = rest == 1 ? id : id + "+" + Num.Text(rest);
            return rest;
        }
        return -count;
    }

    /// <summary>Story hook: "id,count".</summary>
    [ScriptHook("takes the pieces from the inventory", Argument = HookArgument.ItemAndCount, Changes = HookChanges.Items)]
    public void RemoveItem(string s)
    {
        int comma = s.IndexOf(',');
        if (comma < 0 || !Num.TryParse(PartAfter(s, comma, ','), out int count))
        {
            World.Log.Warn($"RemoveItem: '{s}' is not \"id,count\"; nothing is removed");
            return;
        }
        RemoveItem(s[..comma], count);
        Story($"{s[..comma]} x{Num.Text(count)} given up");
    }

    /// <summary>Pieces held of <paramref name="id"/> (ids compare whole); the last matching entry decides.</summary>
    public int CountItem(string id)
    {
        int result = 0;
        foreach (var entry in myItemList)
        {
            int plus = entry.IndexOf('+');
            if (EntryIdIs(entry, plus, id)) result = plus < 0 ? 1 : EntryCount(entry, plus);
        }
        return result;
    }

    /// <summary>The second part of a text split at <paramref name="separator"/>: from after its first one up to the next.</summary>
    private static ReadOnlySpan<char> PartAfter(string s, int first, char separator)
    {
        int next = s.IndexOf(separator, first + 1);
        return next < 0 ? s.AsSpan(first + 1) : s.AsSpan(first + 1, next - first - 1);
    }

    private static bool EntryIdIs(string entry, int plus, string id) =>
        entry.AsSpan(0, plus < 0 ? entry.Length : plus).SequenceEqual(id);

    private int EntryCount(string entry, int plus)
    {
        if (Num.TryParse(entry.AsSpan(plus + 1), out int n)) return n;
        World.Log.Warn($"inventory entry '{entry}' has no whole number after \"+\"; it counts as one piece");
        return 1;
    }

    // ---- magic copies and table lookups ----

    /// <summary>Appends <paramref name="count"/> copies of a magic, each with the serial above the highest present.</summary>
    public void AddMagic(string id, int count)
    {
        for (int c = 0; c < count; c++)
        {
            int serial = 0;
            foreach (var entry in magicList)
            {
                if (!entry.Contains(id, StringComparison.Ordinal)) continue;
                int plus = entry.IndexOf('+');
                if (plus < 0) continue;
                if (Num.TryParse(entry.AsSpan(plus + 1), out int n)) serial = Math.Max(serial, n + 1);
                else World.Log.Warn($"magic entry '{entry}' has no serial after \"+\"; it is passed over");
            }
            magicList.Add(id + "+" + Num.Text(serial));
        }
    }

    /// <summary>Index of the first magic record of this id; -1 when none.</summary>
    public int GetMagicNum(string id)
    {
        for (int i = 0; i < magicStats.Count; i++) if (magicStats[i].ID == id) return i;
        return -1;
    }

    /// <summary>Index of the first magic record of this id; 0 when none.</summary>
    public int GetMagicNumByID(string id) => Math.Max(GetMagicNum(id), 0);

    /// <summary>Index of the first item record of this id; 0 when none.</summary>
    public int GetItemNumByID(string id)
    {
        for (int i = 0; i < itemInfo.Count; i++) if (itemInfo[i].id == id) return i;
        return 0;
    }

    /// <summary>The picture name of the last item record of this id; "" when none.</summary>
    public string GetItemImageNameByID(string targetID)
    {
        string name = "";
        foreach (var rec in itemInfo) if (rec.id == targetID) name = rec.spriteName;
        return name;
    }

    /// <summary>The item's explanation with "#power" filled from the item table (the name table runs parallel to it).</summary>
    public string GetItemExplain(int num)
    {
        if ((uint)num >= (uint)itemNameInfo.Count || (uint)num >= (uint)itemInfo.Count)
        {
            World.Log.Warn($"GetItemExplain: no item at index {num} ({itemInfo.Count} items, {itemNameInfo.Count} names)");
            return "";
        }
        return itemNameInfo[num].explain.Replace("#power", itemInfo[num].power, StringComparison.Ordinal);
    }

    /// <summary>
    /// The magic's explanation with "#power" filled from the magic's own record: its first power number (the base
    /// of an inner-circle magic, the multiplier of a middle or outer one).
    /// </summary>
    public string GetMagicExplain(int num)
    {
        if ((uint)num >= (uint)magicNameStats.Count)
        {
            World.Log.Warn($"GetMagicExplain: no magic name at index {num} ({magicNameStats.Count} names)");
            return "";
        }
        var text = magicNameStats[num].explain;
        if (!text.Contains("#power", StringComparison.Ordinal)) return text;
        string power = "";
        if (num < magicStats.Count)
        {
            power = magicStats[num].power;
            int comma = power.IndexOf(',');
            if (comma >= 0) power = power[..comma];
        }
        return text.Replace("#power", power, StringComparison.Ordinal);
    }

    // ---- recipes, pets, bestiary, warps ----

    /// <summary>Story hook: "id,info number": tells the player of the new recipe, then learns it.</summary>
    [ScriptHook("shows the info text and teaches the recipe", Argument = HookArgument.Recipe)]
    public void AddMakingList(string s)
    {
        int comma = s.IndexOf(',');
        if (comma < 0 || !Num.TryParse(PartAfter(s, comma, ','), out int info))
        {
            World.Log.Warn($"AddMakingList: '{s}' is not \"id,info number\"; nothing is learnt");
            return;
        }
        Ui?.ShowInstantInfoWindow(info, "none", "");
        makingList.Add(s[..comma]);
        Story($"{s[..comma]} learnt");
    }

    [ScriptHook("adds the pet to her pets", Argument = HookArgument.Pet)]
    public void AddPat(string s)
    {
        animalList.Add(s);
        Story($"{s} joins her pets");
    }

    public void AddEnemyInfo(string enemyID)
    {
        if (!enemyListForInfo.Contains(enemyID)) enemyListForInfo.Add(enemyID);
    }

    [ScriptHook("adds the mirror room to the warp list", Places = [MirrorRoom])]
    public void AddMirrorRoom() => AddWarp(MirrorRoom);

    [ScriptHook("adds the Temar room to the warp list", Places = [TemarRoom])]
    public void AddTemarRoom() => AddWarp(TemarRoom);

    private const string MirrorRoom = "Castle_eliycion_new2", TemarRoom = "Castle_durok_new2", AramuteRoom = "Castle_aramute_room";

    private void AddWarp(string scene)
    {
        warpList.Add(scene);
        Story($"{scene} added to the warp list");
    }

    [ScriptHook("adds the Aramute room to the warp list (switch 253 on) once her fame is above 33", Changes = HookChanges.Switches,
        Places = [AramuteRoom], TurnsOn = [StorySwitches.AramuteRoomGiven])]
    public void AddAramuteRoom()
    {
        if (switchList.Length <= StorySwitches.AramuteRoomGiven)
        {
            World.Log.Warn($"AddAramuteRoom: story switch 253 is outside the switch list of {switchList.Length} flags");
            return;
        }
        if (switchList[StorySwitches.AramuteRoomGiven] || !(bless > 33f)) return;
        switchList[StorySwitches.AramuteRoomGiven] = true;
        AddWarp(AramuteRoom);
    }

    // ---- tips ----

    /// <summary>"tip text-delay": the tip waits in <see cref="instString"/> and the notice follows after the delay.</summary>
    public void AddTipInvokeD(string s)
    {
        int dash = s.IndexOf('-');
        float delay = 0f;
        if (dash < 0 || !Num.TryParse(PartAfter(s, dash, '-'), out delay))
        {
            World.Log.Warn($"AddTipInvokeD: '{s}' is not \"tip-delay\"; the tip comes at once");
            dash = dash < 0 ? s.Length : dash;
            delay = 0f;
        }
        instString = s[..dash];
        if (addTipInvoking) return;
        Invoke(nameof(AddTip), delay);
        addTipInvoking = true;
    }

    /// <summary>Moves the waiting tips ("&amp;"-joined) into the tip list and tells the player when one is new.</summary>
    public void AddTip()
    {
        if (string.IsNullOrEmpty(instString))
        {
            // Nothing was waiting; the next delayed tip must still be able to come.
            addTipInvoking = false;
            return;
        }
        var tips = instString.Replace("tutorial", "info", StringComparison.Ordinal).Split('&');
        tipString = tips[0];
        bool isNew = false;
        foreach (var tip in tips)
        {
            if (tipList.Contains(tip)) continue;
            tipList.Insert(0, tip);
            isNew = true;
        }
        if (isNew) ShowTipState();
        if (isNew && !(GetComponent<EventOperator>()?.eventOperating ?? false))
        {
            if (tipButton != null && !tipButton.IsRemoved)
            {
                ShowTipBlackInfo();
                PlaySound("tip");
                MarkTipButtonNew(tipButton);
            }
            else if (World.Find("button_tip") is { } button)
            {
                PlaySound("tip");
                tipButton = button;
                MarkTipButtonNew(button);
                ShowTipBlackInfo();
            }
        }
        addTipInvoking = false;
        instString = "";
    }

    private static void MarkTipButtonNew(SceneObject button) => button.GetComponent<Animator>()?.Play("tipButton_new");

    // The HUD of the scene owns its tip button: it reads the journal anew.
    private void ShowTipState()
    {
        if (GetComponent<UIOperator>()?.playUI is { } field && !field.Obj.IsRemoved) field.ShowTipState();
        if (World.Find(Home.HomeControl.HudName)?.GetComponent<Home.HomeControl>() is { } home) home.ShowTipState();
    }

    /// <summary>The tip notice for the first tip of the last batch: "[ type word ]" and the tip's info text.</summary>
    public void ShowTipBlackInfo()
    {
        int comma = tipString.IndexOf(',');
        if (comma < 0 || !Num.TryParse(PartAfter(tipString, comma, ','), out int number))
        {
            World.Log.Warn($"tip '{tipString}' has no info text number; no notice is shown");
            return;
        }
        var ui = Ui;
        if (ui == null) return;
        ui.BlackInfoWindow_rightDown("[ " + GetTypeName(tipString[..comma]) + " ]\n" + ui.GetInfoText(number), tipButton);
    }

    /// <summary>The name the player reads for item <paramref name="id"/>; "" when the name table has none.</summary>
    public string ItemName(string id)
    {
        foreach (var n in itemNameInfo)
            if (n.id == id) return n.name;
        return "";
    }

    /// <summary>
    /// An item or circle entry ("rabitMeat2+2", "m#fire1") as the player reads it, for the transcript: its name from
    /// the item or magic name table ("Roast rabbit x2"), else its id in words.
    /// </summary>
    public string EntryWords(string entry)
    {
        int plus = entry.IndexOf('+');
        var id = plus < 0 ? entry : entry[..plus];
        var name = ItemName(id);
        if (name.Length == 0)
            for (int i = magicNameStats.Count - 1; i >= 0 && name.Length == 0; i--)
                if (magicNameStats[i].id == id) name = magicNameStats[i].name;
        if (name.Length == 0) name = Log.InWords(id.StartsWith("m#", StringComparison.Ordinal) ? id[2..] : id);
        return plus < 0 || plus == entry.Length - 1 ? name : name + " x" + entry[(plus + 1)..];
    }

    /// <summary>The display word of a tip type.</summary>
    public string GetTypeName(string id)
    {
        int num = id switch { "talk" => 495, "info" => 493, "quest" => 494, "QuestSuccess" => 496, _ => 0 };
        return num == 0 ? "" : Ui?.GetInfoText(num) ?? "";
    }

    private UIOperator? Ui
    {
        get
        {
            var ui = GetComponent<UIOperator>();
            if (ui == null) World.Log.Warn($"manager object '{Obj.Path}' has no UIOperator; the message is not shown");
            return ui;
        }
    }

    // ---- returning event points ----

    /// <summary>Records that the event point <paramref name="eventName"/> at x returns <paramref name="rTime"/> history steps from now.</summary>
    public void AddRegenList(string eventName, float x, int rTime) =>
        regenList.Add(RegenKey(eventName, x) + "+" + Num.Text(historyTime + rTime));

    /// <summary>0 when the point is present (no entry, or its time has come; a due entry is dropped), else its return time.</summary>
    public float CheckRegenList(string eventName, float x)
    {
        var key = RegenKey(eventName, x);
        for (int i = 0; i < regenList.Count; i++)
        {
            var entry = regenList[i];
            int plus = entry.LastIndexOf('+');
            // The whole text before "+" must be the key: a point at x = 1.2 must not take the entry of one at 12.05.
            if (plus < 0 || !entry.AsSpan(0, plus).SequenceEqual(key)) continue;
            if (!Num.TryParse(entry.AsSpan(plus + 1), out int due))
            {
                World.Log.Warn($"regeneration entry '{entry}' has no whole number after \"+\"; the point is present");
                return 0f;
            }
            if (due == 0) return 0f;
            if (historyTime < due) return due;
            if (due >= 1) regenList.RemoveAt(i);
            return 0f;
        }
        return 0f;
    }

    /// <summary>The event name followed by floor(100 x), computed in 32-bit floats as the entries always were.</summary>
    public static string RegenKey(string eventName, float x)
    {
        float scaled = 100f * x;
        return eventName + Num.Text((int)MathF.Floor(scaled));
    }

    // ---- "$" list texts ----

    public string ArrayToString(bool[] array) => ListText.Join(array);
    public string ArrayToString(float[] array) => ListText.Join(array);
    public string ListToString(List<string> list) => ListText.Join(list);
    public string ListToString(List<float> list) => ListText.Join(list);
    public string ListToString(List<int> list) => ListText.Join(list);
    public bool[] ParseArrayToBool(string text) => ListText.Bools(text, World.Log);
    public float[] ParseArrayToFloat(string text) => ListText.Floats(text, World.Log).ToArray();
    public List<string> ParseToStringList(string text) => ListText.Texts(text);
    public List<float> ParseToFloatList(string text) => ListText.Floats(text, World.Log);
    public List<int> ParseToIntList(string text) => ListText.Ints(text, World.Log);
}

/// <summary>Lists as text with "$" between the entries; "" is the empty list.</summary>
internal static class ListText
{
    public static string Join(bool[] a) { var sb = new StringBuilder(); Append(sb, a); return sb.ToString(); }
    public static string Join(float[] a) { var sb = new StringBuilder(); Append(sb, a); return sb.ToString(); }
    public static string Join(List<string> l) => string.Join('$', l);
    public static string Join(List<float> l) { var sb = new StringBuilder(); Append(sb, l); return sb.ToString(); }
    public static string Join(List<int> l) { var sb = new StringBuilder(); Append(sb, l); return sb.ToString(); }

    public static void Append(StringBuilder sb, bool[] a)
    {
        for (int i = 0; i < a.Length; i++) { if (i > 0) sb.Append('$'); Num.Append(sb, a[i]); }
    }

    public static void Append(StringBuilder sb, float[] a)
    {
        for (int i = 0; i < a.Length; i++) { if (i > 0) sb.Append('$'); Num.Append(sb, a[i]); }
    }

    public static void Append(StringBuilder sb, List<float> l)
    {
        for (int i = 0; i < l.Count; i++) { if (i > 0) sb.Append('$'); Num.Append(sb, l[i]); }
    }

    public static void Append(StringBuilder sb, List<int> l)
    {
        for (int i = 0; i < l.Count; i++) { if (i > 0) sb.Append('$'); Num.Append(sb, l[i]); }
    }

    public static void Append(StringBuilder sb, List<string> l)
    {
        for (int i = 0; i < l.Count; i++) { if (i > 0) sb.Append('$'); sb.Append(l[i]); }
    }

    public static List<string> Texts(string text)
    {
        var result = new List<string>();
        if (text.Length == 0) return result;
        foreach (var range in text.AsSpan().Split('$')) result.Add(text[range]);
        return result;
    }

    public static bool[] Bools(string text, Log log)
    {
        if (text.Length == 0) return Array.Empty<bool>();
        var result = new bool[Count(text)];
        int i = 0;
        foreach (var range in text.AsSpan().Split('$'))
        {
            var part = text.AsSpan(range);
            if (!Num.TryParse(part, out result[i])) log.Warn($"flag list: '{part}' is neither True nor False; it reads as False");
            i++;
        }
        return result;
    }

    public static List<float> Floats(string text, Log log)
    {
        var result = new List<float>();
        if (text.Length == 0) return result;
        foreach (var range in text.AsSpan().Split('$'))
        {
            var part = text.AsSpan(range);
            if (!Num.TryParse(part, out float v)) log.Warn($"number list: '{part}' is not a number; it reads as 0");
            result.Add(v);
        }
        return result;
    }

    public static List<int> Ints(string text, Log log)
    {
        var result = new List<int>();
        if (text.Length == 0) return result;
        foreach (var range in text.AsSpan().Split('$'))
        {
            var part = text.AsSpan(range);
            if (!Num.TryParse(part, out int v)) log.Warn($"whole-number list: '{part}' is not a whole number; it reads as 0");
            result.Add(v);
        }
        return result;
    }

    /// <summary>Puts the entries of <paramref name="text"/> in place of the list's own.</summary>
    public static void Fill(List<string> list, ReadOnlySpan<char> text)
    {
        list.Clear();
        if (text.IsEmpty) return;
        foreach (var range in text.Split('$')) list.Add(text[range].ToString());
    }

    /// <summary>Puts the numbers of <paramref name="text"/>, found to read already, in place of the list's own.</summary>
    public static void FillRead(List<float> list, ReadOnlySpan<char> text)
    {
        list.Clear();
        if (text.IsEmpty) return;
        foreach (var range in text.Split('$')) { Num.TryParse(text[range], out float v); list.Add(v); }
    }

    /// <summary>As <see cref="FillRead(List{float}, ReadOnlySpan{char})"/> for whole numbers.</summary>
    public static void FillRead(List<int> list, ReadOnlySpan<char> text)
    {
        list.Clear();
        if (text.IsEmpty) return;
        foreach (var range in text.Split('$')) { Num.TryParse(text[range], out int v); list.Add(v); }
    }

    /// <summary>The numbers of <paramref name="text"/>, found to read already, into the array, a new one only when the count differs.</summary>
    public static void FillRead(ref float[] array, ReadOnlySpan<char> text)
    {
        int n = text.IsEmpty ? 0 : text.Count('$') + 1;
        if (array.Length != n) array = n == 0 ? Array.Empty<float>() : new float[n];
        int i = 0;
        if (n > 0) foreach (var range in text.Split('$')) Num.TryParse(text[range], out array[i++]);
    }

    /// <summary>Whether every entry of <paramref name="text"/> parses as a <typeparamref name="T"/> (float, int or bool).</summary>
    public static bool AllParse<T>(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return true;
        foreach (var range in text.Split('$'))
        {
            var part = text[range];
            bool ok = typeof(T) == typeof(float) ? Num.TryParse(part, out float _)
                : typeof(T) == typeof(int) ? Num.TryParse(part, out int _)
                : Num.TryParse(part, out bool _);
            if (!ok) return false;
        }
        return true;
    }

    private static int Count(string text)
    {
        int n = 1;
        foreach (char c in text) if (c == '$') n++;
        return n;
    }
}

/// <summary>An entry in the player's words where the game state may be missing (then the id alone, in words).</summary>
public static class DataSetWords
{
    public static string Words(this DataSet? ds, string entry) => ds != null ? ds.EntryWords(entry) : Log.InWords(entry);
}
