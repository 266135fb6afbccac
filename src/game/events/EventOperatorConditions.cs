using System.Collections.Immutable;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.Game.Ui;

namespace Vezi.Game.Events;

// The branches on the game state, the story switches with their milestones and achievements, and the tips.
public partial class EventOperator
{
    /// <summary>The switches that report an achievement when a script turns them on, in rising order.</summary>
    public static readonly ImmutableArray<int> AchievementSwitches = ImmutableArray.Create(
        StorySwitches.FriendSera, StorySwitches.FriendZaredavu, StorySwitches.FriendRalph, StorySwitches.FriendDwarves,
        StorySwitches.FriendTeacher, StorySwitches.FriendRobin, StorySwitches.FriendRudina, StorySwitches.FriendNuke,
        StorySwitches.FriendSofia, StorySwitches.FriendRedBeard, StorySwitches.FriendAlfredo, StorySwitches.FriendPandaKum,
        StorySwitches.FriendJustice, StorySwitches.FriendAlflady);

    /// <summary>
    /// The game service's achievement identifier for each of <see cref="AchievementSwitches"/>, in the same order;
    /// a setting of the manager object.
    /// </summary>
    public List<string> switchAchievementIDs = AchievementSwitches.Select(n => "achievement_switch_" + n).ToList();

    /// <summary>
    /// Goes on after a jump field: "next" without a jump, "+k" k lines on (where allowed), a number N to line N + 1.
    /// A field that is none of these warns and goes on without a jump.
    /// </summary>
    private void JumpTo(string field, bool relative, bool next = false)
    {
        var loader = lineFrom;
        if (next && field == "next")
        {
            DoNextEvent();
            return;
        }
        if (relative && field.Contains('+', StringComparison.Ordinal))
        {
            if (Num.TryParse(field.AsSpan(field.IndexOf('+') + 1), out int k))
            {
                if (loader != null) loader.eventStep += k - 1;
            }
            else World.Log.Warn($"{Where()}: jump '{field}' has no whole number after \"+\"; the script goes on without a jump");
            DoNextEvent();
            return;
        }
        if (Num.TryParse(field, out int line))
        {
            if (loader != null) loader.eventStep = line;
        }
        else World.Log.Warn($"{Where()}: jump '{field}' is no line number; the script goes on without a jump");
        DoNextEvent();
    }

    private void SwitchJump()
    {
        bool on = SwitchOnNumber(Field(1));
        JumpTo(on ? Field(2) : Field(3), relative: true, next: true);
    }

    private bool SwitchOnNumber(string text)
    {
        if (!Num.TryParse(text, out int n))
        {
            World.Log.Warn($"{Where()}: switch '{text}' is no whole number; it reads as off");
            return false;
        }
        return dataSet != null && dataSet.Switch(n);
    }

    /// <summary>Whether the inventory holds every entry of the list (item id, "+" and a count, joined by ","); an entry without a count counts 1.</summary>
    public bool CheckItem(string s)
    {
        var ds = dataSet;
        if (ds == null) return false;
        foreach (var entry in s.Split(','))
        {
            int plus = entry.IndexOf('+');
            int count = 1;
            var id = plus < 0 ? entry : entry[..plus];
            if (plus < 0) World.Log.Warn($"item check '{s}': '{entry}' has no \"+\" and count; it counts 1");
            else if (!Num.TryParse(entry.AsSpan(plus + 1), out count))
            {
                World.Log.Warn($"item check '{s}': '{entry}' has no whole number after \"+\"; it counts 1");
                count = 1;
            }
            if (ds.CountItem(id) < count) return false;
        }
        return true;
    }

    private void ItemCheck()
    {
        var id = Field(1);
        var countText = Field(2);
        if (!Num.TryParse(countText, out int count))
        {
            World.Log.Warn($"{Where()}: count '{countText}' is no whole number; 1 stands in");
            count = 1;
        }
        bool enough = dataSet != null && dataSet.CountItem(id) >= count;
        JumpTo(enough ? Field(3) : Field(4), relative: false, next: true);
    }

    private void CheckStat()
    {
        var ds = dataSet;
        var name = Field(1);
        float value = Number(2, 0f);
        float? stat = ds == null ? null : name switch
        {
            "maxHP" => ds.maxHp,
            "maxMP" => ds.maxMp,
            "str" => ds.str,
            "sp" => ds.sp,
            "agt" => ds.agt,
            "def" => ds.def,
            _ => null,
        };
        JumpTo(stat is { } s && s >= value ? Field(3) : Field(4), relative: false);
    }

    private void CheckHPMP()
    {
        var ds = dataSet;
        var parts = Field(1).Split(',');
        if (parts.Length < 5 || ds == null)
        {
            World.Log.Warn($"{Where()}: \"CheckHPMP\" needs five parts joined by \",\"; the script goes on without a jump");
            DoNextEvent();
            return;
        }
        bool hp = parts[0] == "HP";
        float current = hp ? ds.hp : ds.mp;
        float maximum = hp ? ds.maxHp : ds.maxMp;
        if (!Num.TryParse(parts[2], out float amount))
        {
            World.Log.Warn($"{Where()}: \"CheckHPMP\" value '{parts[2]}' is not a number; 0 stands in");
            amount = 0f;
        }
        float threshold = parts[1] == "percent" ? MathF.Floor(maximum * amount) : amount;
        if (current >= threshold)
        {
            if (World.Settings.GetInt("trainingSpeed") == 1) Holds.SetTimeScale(this, 2f);
            JumpTo(parts[3], relative: false);
        }
        else JumpTo(parts[4], relative: false);
    }

    private void SwitchRange(bool on)
    {
        var text = Field(1);
        bool single = !text.Contains('~', StringComparison.Ordinal);
        if (!SwitchRanges.TryParse(text, out int first, out int last))
        {
            World.Log.Warn($"{Where()}: switch '{text}' is no number or range \"a~b\"; nothing changes");
            DoNextEvent();
            return;
        }
        // Clamped to the list before the loop: a range written to the largest whole number still ends, and
        // a range reaching past the list warns once rather than once a switch.
        int count = dataSet?.switchList.Length ?? 0;
        if (first < 0 || last >= count)
        {
            World.Log.Warn($"{Where()}: story switch {(single ? text : "range " + text)} is outside the switch list of {Num.Text(count)} flags; only switches 0 to {Num.Text(count - 1)} change");
            first = Math.Max(first, 0);
            last = Math.Min(last, count - 1);
        }
        for (int n = first; n <= last; n++)
        {
            if (!SetSwitch(n, on)) continue;
            World.Log.Info("event", $"story switch {Num.Text(n)} {(on ? "on" : "off")}");
            if (on) SwitchNumCheck(n);
        }
        DoNextEvent();
    }

    /// <summary>The milestones kept outside every save, and the achievements, of switches turned on by a script.</summary>
    public void SwitchNumCheck(int num)
    {
        var key = num switch
        {
            StorySwitches.FriendRobin => "robin",
            StorySwitches.FriendMishel => "mishel",
            StorySwitches.FriendAlfredo => "alfredo",
            StorySwitches.Kiss => "kiss",
            _ => null,
        };
        if (key != null) World.Settings.SetInt(key, 1);
        for (int i = 0; i < AchievementSwitches.Length; i++)
        {
            if (AchievementSwitches[i] != num) continue;
            if (i < switchAchievementIDs.Count) dataSet?.CheckAchievement(switchAchievementIDs[i]);
            else World.Log.Warn($"switch {num} reports an achievement but the manager object names no identifier for it");
        }
    }

    private void AddTipLine()
    {
        var ds = dataSet;
        var entry = Field(1) + "," + Field(2);
        var delay = Field(3);
        if (ds != null) ds.instString = string.IsNullOrEmpty(ds.instString) ? entry : ds.instString + "&" + entry;
        World.Log.Info("event", $"tip {entry} queued");
        if (delay == "0") ds?.AddTip();
        else Invoke(nameof(AddTip), Number(3, 0f));
        DoNextEvent();
    }

    /// <summary>
    /// "GetItem": the gift of the line (an id, an id with "+" and a count, or the point's own "custom" item, one of
    /// a "," list by chance) is handed to the result window, whose close lets the script go on.
    /// </summary>
    private void GetItem()
    {
        var ds = dataSet;
        var entry = Field(1);
        int count = 1;
        bool counted = false;
        if (entry == "custom")
        {
            var item = nowEventPoint?.GetComponent<EventLoader>()?.itemID ?? "";
            // A point that names no item gives nothing, as "none" does.
            if (item.Length == 0 || item == "none" || ds == null)
            {
                DoNextEvent();
                return;
            }
            var choices = item.Split(',');
            entry = choices[World.Random.Range(0, choices.Length)];
        }
        else if (eventData.Count > 2 && !entry.Contains('+', StringComparison.Ordinal))
        {
            counted = Num.TryParse(eventData[2], out count);
            if (!counted)
            {
                World.Log.Warn($"{Where()}: gift count '{eventData[2]}' is no whole number; 1 stands in");
                count = 1;
            }
        }
        int plus = entry.IndexOf('+');
        var id = plus < 0 ? entry : entry[..plus];
        if (plus >= 0 && !Num.TryParse(entry.AsSpan(plus + 1), out count))
        {
            World.Log.Warn($"{Where()}: gift '{entry}' has no whole number after \"+\"; 1 stands in");
            count = 1;
        }
        if (ds == null || UI == null)
        {
            DoNextEvent();
            return;
        }
        ds.nowMakingTarget = id;
        ds.makingHandedOver = true;
        ds.nowMakingCount = count;
        var window = UI.CreateWindow("makingResultPanel");
        if (window == null || window.IsRemoving)
        {
            // Without the window nothing would ever let the script go on.
            World.Log.Warn($"{Where()}: the result window did not open; the script goes on");
            DoNextEvent();
        }
    }

    /// <summary>Adds the queued tips; the target of the delayed call of "AddTip".</summary>
    public void AddTip() => dataSet?.AddTip();
}

// Questions: the answer jumps to a line the question line names.
public partial class EventOperator
{
    [FillsText("UI/questionPanel_YN", "questionPanel_YN_sub/infoText", LayoutTexts.Source.ScriptField, Command = "QuestionWindow", Field = 1)]
    private void QuestionWindow()
    {
        var ui = UI;
        var textNum = Field(1);
        if (ui == null || !Num.TryParse(textNum, out int num))
        {
            World.Log.Warn($"{Where()}: {(ui == null ? "no window service for the question" : $"question text '{textNum}' is no whole number")}; the script goes on");
            DoNextEvent();
            return;
        }
        var yes = AnswerObject(Field(3));
        var no = AnswerObject(Field(6));
        _question = num == 58 ? ui.ShowQuestionWindow_battle(58, yes, Field(2), no, Field(5)) : ui.ShowQuestionWindowYN(num, yes, Field(2), no, Field(5));
    }

    // The question the script asked last: its answer closes it, by reference.
    private SceneObject? _question;

    private SceneObject? AnswerObject(string name) => name == "eventOperator" ? Obj : World.Find(name);

    [FillsText("UI/questionPanel_long2", "questionPanel_long2_sub/infoText", LayoutTexts.Source.ScriptField, Command = "QuestionWindow_long", Field = 1)]
    [FillsText("UI/questionPanel_long2", "questionPanel_long2_sub/button_yes/Text", LayoutTexts.Source.ScriptField, Command = "QuestionWindow_long", Field = 2)]
    [FillsText("UI/questionPanel_long2", "questionPanel_long2_sub/button_no/Text", LayoutTexts.Source.ScriptField, Command = "QuestionWindow_long", Field = 4)]
    private void QuestionWindowLong()
    {
        var ui = UI;
        if (ui == null || !Num.TryParse(Field(1), out int num) || !Num.TryParse(Field(2), out int yes) || !Num.TryParse(Field(4), out int no))
        {
            World.Log.Warn($"{Where()}: the long question needs three info text numbers; the script goes on");
            DoNextEvent();
            return;
        }
        _question = ui.ShowQuestionWindow_long(num, yes, no);
    }

    /// <summary>The yes answer of a question line: the script goes on after the line its field 4 names.</summary>
    [ScriptHook("a question's yes answer: closes the window and jumps to the question line's field 4", Answer = 4)]
    public void QuestionYes() => Answer(4);

    /// <summary>The no answer: after the line its field 7 names.</summary>
    [ScriptHook("a question's no answer: closes the window and jumps to the question line's field 7", Answer = 7)]
    public void QuestionNo() => Answer(7);

    /// <summary>The yes answer of a long question line: after the line its field 3 names.</summary>
    [ScriptHook("the long question's yes answer (its window sends it)", Answer = 3)]
    public void QuestionYes2() => Answer(3);

    /// <summary>The no answer of a long question line: after the line its field 5 names.</summary>
    [ScriptHook("the long question's no answer (its window sends it)", Answer = 5)]
    public void QuestionNo2() => Answer(5);

    private void Answer(int field)
    {
        var loader = nowEventPoint != null && !nowEventPoint.IsRemoved ? nowEventPoint.GetComponent<EventLoader>() : null;
        var text = Field(field);
        if (loader != null)
        {
            if (Num.TryParse(text, out int line)) loader.eventStep = line;
            else World.Log.Warn($"{Where()}: answer line '{text}' is no whole number; the script goes on without a jump");
        }
        UI?.CloseOpenWindow(_question);
        _question = null;
        DoNextEvent();
    }
}
