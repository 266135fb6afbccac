using Vezi.Game.Events;
using Vezi.Game.Title;
using Vezi.Platform;

namespace Vezi.Game.State;

// Story hooks that event scripts send by name to "SystemManager": the ends of the story parts, the after-ending,
// fame and world time, the save and home blocks, the heroine's recovery and the achievements. Each takes no
// argument or one text.
public partial class DataSet
{
    // The fixed effects are written once, on the hooks' declarations, which the content check reads too.
    private static ScriptHookAttribute Hook(string name) =>
        typeof(DataSet).GetMethod(name)!.GetCustomAttributes(typeof(ScriptHookAttribute), false).Cast<ScriptHookAttribute>().Single();

    /// <summary>Every scene the warp list holds once the story has ended, in order.</summary>
    private static readonly string[] AfterEndingWarps = Hook(nameof(StartAfterEnding)).Places;
    private static readonly string[] PartOneRecipes = Hook(nameof(EndPart1)).Recipes;

    /// <summary>The first part ends: the ice house becomes home and the recipes of the ice land are learnt.</summary>
    [ScriptHook("ends the story's first part: the ice house, its recipes and a continue save", Places = ["VeziHouse_ice"],
        Recipes = ["moonWand3", "m#innc3i", "m#innc4i", "m#innc5i", "m#innc6i", "snowRat2", "boarMeat2", "defIce", "spIce"])]
    public void EndPart1()
    {
        storyLine = 1;
        nowHomeLocation = "VeziHouse_ice";
        // The part may end twice (the grove's hook gallery, then the moon tree; a point tried again after its scene
        // load was refused): what it gives is given once, not a second warp row, recipe or free magic copy.
        AddOnce(warpList, "VeziHouse_ice");
        // The second recipe is the bare magic of the ice house; the rest are recipes.
        AddOnce(makingList, PartOneRecipes[0]);
        AddOnce(magicList, PartOneRecipes[1]);
        foreach (var recipe in PartOneRecipes[2..]) AddOnce(makingList, recipe);
        Story($"part 1 ends: home is {nowHomeLocation}, {makingList.Count} recipes known");
        SaveContinueAtSafePoint();
    }

    private static void AddOnce(List<string> list, string entry)
    {
        if (!list.Contains(entry)) list.Add(entry);
    }

    /// <summary>The second part ends; a single running leaf (an entry without a count) is given up.</summary>
    [ScriptHook("ends the second part: the plain \"runningLeaf\" entry taken away", Changes = HookChanges.Items)]
    public void EndPart2()
    {
        myItemList.Remove("runningLeaf");
        storyLine = 2;
        Story("part 2 ends");
    }

    [ScriptHook("ends the third part")]
    public void EndPart3()
    {
        storyLine = 3;
        Story("part 3 ends");
    }

    /// <summary>The fourth part ends; blackJoe joins unless story switch 222 says he stays away.</summary>
    [ScriptHook("ends the fourth part: blackJoe joins unless switch 222 is on")]
    public void EndPart4()
    {
        if (!Switch(StorySwitches.BlackJoeStaysAway)) AddPat("blackJoe");
        storyLine = 4;
        Story("part 4 ends");
    }

    /// <summary>The last part ends: the scene's second music becomes the boss theme and the ending is reached.</summary>
    [ScriptHook("ends the fifth part: the boss music after events, the album's ending mark, switch 224 on", Changes = HookChanges.Switches, TurnsOn = [StorySwitches.StoryEnded])]
    public void EndPart5()
    {
        var starter = World.Find("Canvas")?.GetComponent<CanvasStarter>();
        if (starter == null) World.Log.Warn($"EndPart5: scene '{World.Scenes.CurrentName}' has no \"Canvas\" with a CanvasStarter; its music stays");
        else starter.BGM2 = World.Resources.Load<SoundClip>("Sounds/BGM_battleBoss");
        World.Settings.SetInt("endingOK", 1);
        SetSwitch(StorySwitches.StoryEnded, true);
        Story("the last part ends: the ending is reached");
    }

    /// <summary>After the ending she wakes at home.</summary>
    [ScriptHook("switch 224 on as the cave house loads; refused, the point that sent it stands for another try", Changes = HookChanges.Switches, TurnsOn = [StorySwitches.StoryEnded], Places = [SceneRoads.DefaultHome])]
    public void SetAfterEnding()
    {
        Story("after the ending she wakes at home");
        // The ending scene keeps no record: the house she wakes in stores it, so Continue goes on from there. The
        // story's end is marked as the house is taken; refused, the wake-up leaves the story where it stood, and
        // the event that asked for it ends as a refused road, its point standing for a second try.
        if (!SceneRoads.Load(World, "SetAfterEnding", SceneRoads.DefaultHome, "she stays, to wake once more from the point that asked",
                () => { SetSwitch(StorySwitches.StoryEnded, true); wakeAfterEnding = true; }))
            GetComponent<EventOperator>()?.RoadRefusedInRun();
    }

    /// <summary>The play after the ending: every place to warp to, the two robes, and talks that wait for a touch again.</summary>
    [ScriptHook("the time after the ending: its warp list, two robes, switch 135 off, a continue save", Changes = HookChanges.Switches | HookChanges.Items,
        Places = ["VeziHouse_cave", "VeziHouse_ice", "Castle_aramute_new", "Castle_arua_new", "Castle_eliycion_new", "Castle_aimhard_new", "Castle_durok_new", "ZaredavuRoom"],
        Items = ["vezi_0", "vezi_6"])]
    public void StartAfterEnding()
    {
        warpList.Clear();
        warpList.AddRange(AfterEndingWarps);
        // Tried again (its point live after a refused load, the ending played once more), it gives each robe once.
        foreach (var robe in Hook(nameof(StartAfterEnding)).Items) AddOnce(myItemList, robe);
        SetSwitch(StorySwitches.RobinNotWarrior, false);
        var ui = Ui;
        if (ui != null) ui.autoTalkSkip = false;
        Story($"the play after the ending: {warpList.Count} places to warp to");
        SaveContinueAtSafePoint();
    }

    /// <summary>Fame changes by the whole number <paramref name="s"/>, with a message of the gain or the loss.</summary>
    [ScriptHook("adds the number to her fame and says so", Argument = HookArgument.WholeNumber)]
    public void PlusFame(string s)
    {
        if (!Num.TryParse(s, out int n))
        {
            World.Log.Warn($"PlusFame: '{s}' is not a whole number; fame stays {Num.Text(bless)}");
            return;
        }
        bless += n;
        Story($"fame {Num.Text(bless)}");
        if (n <= 0) Ui?.ShowInstantInfoWindow(296, "#power", Num.Text(Math.Abs(n)));
        else Ui?.ShowInstantInfoWindow(295, "#power", s);
    }

    /// <summary>World time moves on by the number <paramref name="s"/>.</summary>
    [ScriptHook("adds the number to the world time", Argument = HookArgument.Number)]
    public void AddWorldTime(string s)
    {
        if (!Num.TryParse(s, out float f))
        {
            World.Log.Warn($"AddWorldTime: '{s}' is not a number; the world time stays {Num.Text(worldTime)}");
            return;
        }
        AddWorldTime(f);
    }

    public void AddWorldTime(float f) => worldTime += f;

    [ScriptHook("fills her HP and MP", Changes = HookChanges.HpMp)]
    public void RecoverHPMP()
    {
        hp = maxHp;
        mp = maxMp;
        Story("HP and MP recovered");
    }

    /// <summary>Her spirit; sent as a message the answer is lost.</summary>
    [ScriptHook("reads her spirit; through a message nothing is changed")]
    public float GetSP() => sp;

    [ScriptHook("refuses going home until a release or the next scene entry")]
    public void BlockHome() => Blocks(blockSave, home: true);

    [ScriptHook("lets her go home again")]
    public void ReleaseHome() => Blocks(blockSave, home: false);

    [ScriptHook("refuses continue saves until a release or the next scene entry")]
    public void BlockSave() => Blocks(save: true, blockToHome);

    [ScriptHook("lets continue saves be written again")]
    public void ReleaseSave() => Blocks(save: false, blockToHome);

    [ScriptHook("both blocks at once")]
    public void BlockSaveAndHome() => Blocks(save: true, home: true);

    [ScriptHook("both releases at once")]
    public void ReleaseSaveAndHome() => Blocks(save: false, home: false);

    private void Blocks(bool save, bool home)
    {
        blockSave = save;
        blockToHome = home;
        Story($"saves {(save ? "blocked" : "free")}, going home {(home ? "blocked" : "free")}");
    }

    /// <summary>A story hook's effect, for the transcript.</summary>
    private void Story(string text) => World.Log.Info("story", text);

    /// <summary>Reports the achievement <paramref name="key"/> when the manager object carries the game services; otherwise nothing.</summary>
    [ScriptHook("posts the achievement to the game service, when the manager has one", Argument = HookArgument.Achievement)]
    public void CheckAchievement(string key) => GetComponent<GPGSManager>()?.PostAchievement(key);
}
