using Vezi.Platform;

namespace Vezi.Game;

// Stand-in until the event interpreter's own fields land.
public partial class EventOperator
{
    /// <summary>The sign over a scene's gates ("UI/enterSign").</summary>
    public Template? enterSign;
    /// <summary>The on-screen joystick; the joystick registers itself here.</summary>
    public SceneObject? joystick;
    /// <summary>The point whose event last ended with a reset; the field's next tap may start it again.</summary>
    public SceneObject? resetEventObj;

    /// <summary>Runs one script line.</summary>
    public void DoEvent(string eData) => World.Log.Info("event", "line '" + eData + "' is not run yet");

    /// <summary>The battle ended by escape; the event end reads and clears it.</summary>
    public bool escaped;
    /// <summary>The battle's first enemy wants the wide view.</summary>
    public bool wideCameraMode;

    /// <summary>The battle's hand-back after a victory or an escape: music out, taming, the HUD bar, the next line.</summary>
    public void EndBattle()
    {
        var ds = GetComponent<DataSet>();
        var bs = GetComponent<BattleSystem>();
        ds?.PlayBGM("StopBGM", 1f);
        if (ds != null && bs != null && !bs.escaped && bs.nowEnemyObjID.Contains("pat", StringComparison.Ordinal) && !ds.animalList.Contains(bs.nowEnemyObjID))
            ds.animalList.Add(bs.nowEnemyObjID);
        World.Find("playUI")?.GetComponent<PlayControl>()?.SetHpBar();
        World.Log.Info("event", "battle handed back");
    }

    /// <summary>A full-screen fade to a colour ("r,g,b,a") over the given seconds.</summary>
    public void ScreenColorEffect(string colorInfo, string times) => GetComponent<UIOperator>()?.PutBlackFadeScreen(colorInfo, times);

    /// <summary>Whether the inventory holds every "id+count" of the list.</summary>
    public bool CheckItem(string s)
    {
        var ds = GetComponent<DataSet>();
        if (ds == null) return false;
        foreach (var entry in s.Split(','))
        {
            int plus = entry.IndexOf('+');
            if (plus < 0 || !Num.TryParse(entry.AsSpan(plus + 1), out int count)) return false;
            if (ds.CountItem(entry[..plus]) < count) return false;
        }
        return true;
    }
}
