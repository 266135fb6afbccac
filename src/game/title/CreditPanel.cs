using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>The credits window: shows the credits text of the player's language.</summary>
public class CreditPanel : Component
{
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The manager object "SystemManager".</summary>
    public SceneObject? sm;

    protected override void Start()
    {
        sm = Manager.Object(World);
        ui = sm?.GetComponent<UIOperator>();
        var language = sm?.GetComponent<DataSet>()?.language ?? "";
        var text = World.Find("infoText_" + language)?.GetComponent<Text>();
        if (text == null)
        {
            World.Log.Warn($"credits window '{Obj.Path}' has no \"infoText_{language}\" with a Text");
            return;
        }
        text.Enabled = true;
        World.Log.Show("title", "credits: " + text.text.Replace("\n", " / ", StringComparison.Ordinal));
    }

    /// <summary>Its close button: this window closes, by reference.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.CloseOpenWindow(Obj);
}

/// <summary>The version label of the title screen: the configured version, 0.2 s after it starts.</summary>
public class VersionText : Component
{
    protected override void Start() => Invoke(nameof(CheckVersion), 0.2f);

    public void CheckVersion()
    {
        var version = Manager.Get<DataSet>(World)?.verstionName;
        var label = GetComponent<Text>();
        if (label == null || version == null)
        {
            World.Log.Warn($"version label '{Obj.Path}' needs a Text and a \"{DataSet.ManagerName}\" with a DataSet");
            return;
        }
        label.text = version;
        World.Log.Show("title", "version " + version);
    }
}

/// <summary>A button that opens the maker's homepage (a setting) in the system browser.</summary>
public class HomapageRink : Component
{
    public void Hompage() => World.Links.Open(World.Options.Homepage);
}

/// <summary>A button that loads a scene by its build index.</summary>
public class loadLevelbutton : Component
{
    /// <summary>The build index of the scene its press loads.</summary>
    public int loadLevel;

    public void LoadLevel()
    {
        var scenes = World.Scenes.BuildList;
        SceneRoads.Load(World, "credits", loadLevel >= 0 && loadLevel < scenes.Count ? scenes[loadLevel] : "build index " + Num.Text(loadLevel), "the credits stay");
        World.Log.Info("title", "Button was pressed");
    }
}
