using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// The ending-grade panel: counts the story milestones reached and the fame earned, fills its gauge a step at a
/// time, shows one of five grade pictures, then moves the running script on by one line and closes.
/// </summary>
[ClosesItsWindow]
public class LevelCheck : Component
{
    /// <summary>The score at which the gauge is full.</summary>
    public const int maxStep = 12;

    private DataSet? dataSet;
    private Image? gage;
    private Image? levelImage;
    private int step = 2;
    private int nowStep;

    public int Score => step;
    public int Shown => nowStep;

    /// <summary>The grade score of the story state: 2 to 14.</summary>
    public static int ScoreOf(DataSet ds)
    {
        int s = 2;
        if (ds.Switch(StorySwitches.FriendRudina)) s += 2;
        if (ds.Switch(StorySwitches.FriendNuke)) s += 1;
        if (ds.Switch(StorySwitches.FriendDwarves)) s += 1;
        if (ds.Switch(StorySwitches.FriendSofia)) s += 1;
        if (ds.Switch(StorySwitches.FriendRedBeard)) s += 2;
        if (ds.Switch(StorySwitches.FriendJustice)) s += 1;
        if (ds.Switch(StorySwitches.FourthEndingExtra)) s += 1;
        float bless = ds.bless;
        if (bless >= 25f) s += 3;
        else if (bless >= 12f) s += 2;
        else if (bless >= 9f) s += 1;
        return s;
    }

    /// <summary>The grade picture's name for a score.</summary>
    public static string GradeOf(int score) => score switch
    {
        <= 3 => "levelClock_c",
        <= 6 => "levelClock_b",
        <= 9 => "levelClock_a",
        <= 11 => "levelClock_s",
        _ => "levelClock_s2",
    };

    /// <summary>The gauge fill after <paramref name="shown"/> steps; a score above the full mark keeps it full.</summary>
    public static float Fill(int shown) => Math.Clamp(shown / (float)maxStep, 0f, 1f);

    // The run of the script that opened the grade: its next line is asked for that run only.
    private int _run;

    protected override void Start()
    {
        dataSet = Manager.Get<DataSet>(World);
        _run = Manager.Get<EventOperator>(World)?.RunNumber ?? 0;
        gage = Part("_sub/gage")?.GetComponent<Image>();
        levelImage = Part("_sub/levelPoint/level")?.GetComponent<Image>();
        if (levelImage != null) levelImage.Obj.SetActive(false);
        if (dataSet != null) step = ScoreOf(dataSet);
        else World.Log.Warn($"grade panel '{Obj.Path}' finds no DataSet on \"SystemManager\"; the score stays {Num.Text(step)}");
        Invoke(nameof(Go), 0.5f);
    }

    private SceneObject? Part(string path)
    {
        var o = Obj.Find(Obj.Name + path);
        if (o == null) World.Log.Warn($"grade panel '{Obj.Path}' has no \"{Obj.Name + path}\"");
        return o;
    }

    private void Go()
    {
        if (nowStep >= step)
        {
            Invoke(nameof(ShowLevel), 1f);
            return;
        }
        nowStep++;
        if (gage != null) gage.fillAmount = Fill(nowStep);
        dataSet?.PlaySound("signPop");
        Invoke(nameof(Go), 0.7f);
    }

    private void ShowLevel()
    {
        dataSet?.PlaySound("moonPowerCharged");
        var grade = GradeOf(step);
        if (levelImage != null)
        {
            levelImage.sprite = World.Resources.Load<Sprite>("UI/" + grade);
            levelImage.Obj.SetActive(true);
        }
        Part("_sub/levelPoint")?.GetComponent<Animator>()?.Play("levelCheck");
        // The grade shows as its picture's letter ("levelClock_s" is an S).
        World.Log.Show("ui", $"ending grade {grade} (score {Num.Text(step)})", $"ending grade {grade[(grade.LastIndexOf('_') + 1)..].ToUpperInvariant()} (score {Num.Text(step)})");
        Invoke(nameof(NextEvent), 3.5f);
    }

    private void NextEvent()
    {
        var events = Manager.Get<EventOperator>(World);
        if (events != null) events.DoNextEventOfRun(_run, "the grade window");
        else World.Log.Warn($"grade panel '{Obj.Path}' finds no \"SystemManager\" to go on with the script");
        Part("_sub")?.GetComponent<Animator>()?.Play("panel_normalClose_sub");
    }
}
