using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

// The story's ending: up to four illustrations, each followed by its own section of the ending script, chosen by
// story switches and fame. The script drives it through the hooks SetEnding, NextEndingIllust and FinalIllust.
public partial class EventOperator
{
    /// <summary>The first section starts after this line.</summary>
    public const int FirstEndingSection = 119;
    /// <summary>The fame above which the second ending illustration appears, in the ending and in the album.</summary>
    public const int SecondEndingFame = 20;
    /// <summary>The fame above which the third ending illustration appears, in the ending and in the album.</summary>
    public const int ThirdEndingFame = 33;

    /// <summary>The ending illustrations in showing order, each a layer list.</summary>
    public List<string> endingIllustList = new();
    /// <summary>The illustration on screen.</summary>
    public int endingNum;
    /// <summary>Fame above which the second illustration and its section appear.</summary>
    public int fame1 = SecondEndingFame;
    /// <summary>Fame above which the third illustration and its section appear.</summary>
    public int fame2 = ThirdEndingFame;
    /// <summary>The line after which the current section starts.</summary>
    public int startPoint;
    /// <summary>The ending's second section: its lines start after this one (152).</summary>
    public int st1 = 152;
    /// <summary>The ending's third section: its lines start after this one (163).</summary>
    public int st2 = 163;
    /// <summary>The ending's fourth section: its lines start after this one (198).</summary>
    public int st3 = 198;

    /// <summary>Script hook: builds the illustration list, shows the first and starts its section 3 s later.</summary>
    [ScriptHook("starts the ending sequence")]
    public void SetEnding()
    {
        Holds.FreeTimeScale();
        endingNum = 0;
        endingIllustList.Clear();
        float fame = dataSet?.bless ?? 0f;
        bool sofia = StorySwitch(StorySwitches.FriendSofia), justice = StorySwitch(StorySwitches.FriendJustice);
        if (sofia)
        {
            endingIllustList.Add("end_1");
            startPoint = FirstEndingSection;
        }
        else startPoint = st1;
        if (fame > fame1) endingIllustList.Add("end_2");
        else if (startPoint == st1) startPoint = st2;
        if (fame > fame2) endingIllustList.Add("end_3-2" + (StorySwitch(StorySwitches.FriendRudina) ? ",end_3-1" : "") + ",end_3");
        else if (startPoint == st2) startPoint = st3;
        var last = "end_4-1";
        if (sofia && justice)
        {
            if (dataSet != null) SetStorySwitch(StorySwitches.SofiaAndJusticeEnding, true);
            last += ",end_4-3";
        }
        else if (sofia) last += ",end_4-2";
        else if (justice) last += ",end_4-4";
        if (StorySwitch(StorySwitches.FourthEndingExtra)) last += ",end_4-5";
        endingIllustList.Add(last + ",end_4");
        UI?.ShowIllustration(endingIllustList[0]);
        Invoke(nameof(DoNowEvent), 3f);
    }

    /// <summary>Script hook at the end of every section but the last: the next illustration, its section 1 s later.</summary>
    [ScriptHook("the ending's next illustration section")]
    public void NextEndingIllust()
    {
        Holds.FreeTimeScale();
        float fame = dataSet?.bless ?? 0f;
        if (fame > fame1 && startPoint == FirstEndingSection + 1) startPoint = st1;
        else if (fame > fame2 && startPoint == st1 + 1) startPoint = st2;
        else startPoint = st3;
        endingNum++;
        if (endingNum < endingIllustList.Count) UI?.ShowIllustration(endingIllustList[endingNum]);
        else World.Log.Warn($"NextEndingIllust: the ending has {endingIllustList.Count} illustrations and no {endingNum + 1}th; the picture stays");
        Invoke(nameof(DoNowEvent), 1f);
    }

    /// <summary>The section after <see cref="startPoint"/> begins: its first line becomes the point's step and runs.</summary>
    public void DoNowEvent()
    {
        startPoint++;
        var loader = nowEventPoint != null && !nowEventPoint.IsRemoved ? nowEventPoint.GetComponent<EventLoader>() : null;
        if (loader == null)
        {
            World.Log.Warn($"the ending section from line {Num.Text(startPoint)} has no running event point to run in");
            return;
        }
        loader.DoEvent(startPoint);
    }

    /// <summary>Script hook: talks wait for touches again and the last effect appears at "endingEffectPoint".</summary>
    [ScriptHook("the ending's last picture and its effect")]
    public void FinalIllust()
    {
        if (UI is { autoTalkSkip: true } ui)
        {
            ui.autoTalkSkip = false;
            World.Log.Show("talk", "automatic mode off: each line waits for a touch");
        }
        var template = World.Resources.Load<Template>("MapPrefs/kiss");
        var at = World.Find("endingEffectPoint");
        if (template == null || at == null)
        {
            if (at == null) World.Log.Warn($"FinalIllust: scene '{World.Scenes.CurrentName}' has no \"endingEffectPoint\"; no last effect");
            return;
        }
        var made = World.Instantiate(template, at.Position, Quaternion.Identity);
        made.Name = "kissIllust";
        World.Log.Show("event", "the last effect stands at endingEffectPoint", "the last effect shines");
    }

    private bool StorySwitch(int n) => dataSet != null && dataSet.Switch(n);

    private void SetStorySwitch(int n, bool on)
    {
        var ds = dataSet!;
        if ((uint)n < (uint)ds.switchList.Length) ds.switchList[n] = on;
        else World.Log.Warn($"story switch {n} is outside the switch list of {ds.switchList.Length} flags; it stays");
    }
}
