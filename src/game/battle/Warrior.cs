using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The per-character battle component: added to every enemy at battle set-up, it gives the enemy its battle agent
/// and layer and knows its participant index.
/// </summary>
public partial class Warrior : Component
{
    /// <summary>The character's agent (found or added by the set-up operations).</summary>
    public NavMeshAgent? agent;
    /// <summary>Watch the agent and play idle on arrival.</summary>
    public bool stopChecking;
    /// <summary>The battle controller.</summary>
    public BattleSystem? bs;
    /// <summary>The enemy's participant index.</summary>
    public int myNum;
    /// <summary>The ice status mark shown at the enemy.</summary>
    public SceneObject? iceObstacle;
    /// <summary>The burn status mark shown at the enemy.</summary>
    public SceneObject? fireObstacle;
    /// <summary>The thunder status mark shown at the enemy.</summary>
    public SceneObject? thunderObstacle;
    /// <summary>Turn ticks left of the ice status; read by the HP bar.</summary>
    public int nowIceTime;
    /// <summary>Turn ticks left of the burn; read by the HP bar.</summary>
    public int nowFireTime;
    /// <summary>Turn ticks left of the thunder status; read by the HP bar.</summary>
    public int nowThunderTime;

    /// <summary>The battle set-up of an enemy; the id is not needed beyond the set-up.</summary>
    public void SetWarrior(string enemyID) => BasicSetting();

    /// <summary>A battle agent (made when missing) and the enemy layer that touches pick.</summary>
    public void BasicSetting()
    {
        agent = GetComponent<NavMeshAgent>() ?? Obj.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        agent.acceleration = 3000f;
        agent.angularSpeed = 300f;
        if (agent.baseOffset == 0f) agent.radius = 0.01f;
        Obj.Layer = PhysicsLayers.Enemy;
    }

    public void SetBattleInfo(SceneObject manager, int num)
    {
        bs = manager.GetComponent<BattleSystem>();
        myNum = num;
    }

    /// <summary>Every status ends with the battle; a defeated enemy's marks go without a word, as it is out of the fight.</summary>
    public void EndBattle(bool defeated = false)
    {
        nowIceTime = 0;
        nowFireTime = 0;
        nowThunderTime = 0;
        Drop(ref iceObstacle, defeated);
        Drop(ref fireObstacle, defeated);
        Drop(ref thunderObstacle, defeated);
    }

    private void Drop(ref SceneObject? mark, bool quietly = false)
    {
        if (mark != null && !mark.IsRemoved && !mark.IsRemoving)
        {
            if (!quietly)
                World.Log.Show(BattleSystem.Channel, $"{Obj.Name} loses the {MarkKind(mark.Name)} mark", $"{bs?.Called(Obj) ?? "an enemy"} loses the {MarkKind(mark.Name)} mark");
            World.Destroy(mark);
        }
        mark = null;
    }
}
