using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The battle controller on the manager object. Holds, for now, what it links at every scene entry.</summary>
public partial class BattleSystem : Component
{
    public DataSet? dataSet;
    public UIOperator? ui;
    public EventOperator? eventOperator;
    /// <summary>After <see cref="SetUI"/> the very list of the data set (shared, not copied).</summary>
    public List<enemyStat> enemyStats = new();
    public List<magicStat> magicStats = new();
    /// <summary>The pop-up layer "BackgroundUI": parent of the enemy bars and damage texts.</summary>
    public SceneObject? backUI;
    /// <summary>The scene camera "mainCamera" that the battle moves.</summary>
    public SceneObject? cameraObj;
    public float iceUnit;
    public float fireUnit;
    public float thunderUnit;
    public int maxIceTime;
    public int maxFireTime;
    public int maxThunderTime;

    /// <summary>Links the battle to the scene just entered; runs once per scene entry, before any battle there.</summary>
    public void SetUI()
    {
        dataSet = GetComponent<DataSet>();
        ui = GetComponent<UIOperator>();
        eventOperator = GetComponent<EventOperator>();
        if (dataSet != null)
        {
            enemyStats = dataSet.enemyStats;
            magicStats = dataSet.magicStats;
        }
        else World.Log.Warn($"manager object '{Obj.Path}' has no DataSet; the battle has no enemy or magic table");
        backUI = World.Find("BackgroundUI");
        cameraObj = World.Find("mainCamera");
        iceUnit = 0.35f;
        fireUnit = 0.1f;
        thunderUnit = 0.1f;
        maxIceTime = 7;
        maxFireTime = 9;
        maxThunderTime = 5;
    }
}
