using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;
using Vezi.Game.State;

namespace Vezi.Game.Events;

// The player copy "vezi2": a second heroine a script makes to fight the player with her own stats and strikes.
public partial class EventOperator
{
    private const string CopyName = "vezi2";
    private const float CopyIdleDelay = 0.3f;

    /// <summary>Script hook: copies the player to "mPoint0", turned to yaw 180, as the enemy "vezi2".</summary>
    [ScriptHook("makes her copy \"vezi2\" for a battle against herself", Makes = "vezi2")]
    public void MakeVezi2()
    {
        var player = dataSet?.playerObj is { IsRemoving: false } p ? p : null;
        var at = World.Find("mPoint0");
        if (player == null || at == null)
        {
            World.Log.Warn(player == null ? "MakeVezi2: there is no player to copy; no copy is made" : "MakeVezi2: no object 'mPoint0' to put the copy at; no copy is made");
            return;
        }
        var copy = World.Copy(player, at.Position, Rotations.Euler(0f, 180f, 0f));
        copy.Name = CopyName;
        foreach (var part in new[] { "touchArea", "blueNight", "patPoint", "walkingSmog" })
            if (copy.Find(part) is { } child) World.Destroy(child);

        var original = player.GetComponent<Player>();
        var description = copy.GetComponent<Obj_basic>();
        if (description != null)
        {
            description.attackStopDistance = 1.2f;
            description.attackEffect = original?.attackEffect ?? "";
            description.attackSound = original?.attackSound ?? "";
        }
        if (copy.GetComponent<Player>() is { } copiedPlayer) copiedPlayer.Enabled = false;
        if (copy.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
        var enemy = copy.AddComponent<EnemyBattle>();
        enemy.enemyID = CopyName;
        enemy.maxAttackTime = (dataSet?.addedAttackTime ?? 0) + 1;
        enemy.attackSound = original?.attackSound ?? "";
        World.Log.Info("event", $"player copy {CopyName} at {at.Name}");
        Invoke(nameof(SetVezi2AnimationIdle), CopyIdleDelay);
    }

    /// <summary>The copy's second step: it stands idle, and a mount that came along in the copy is removed.</summary>
    public void SetVezi2AnimationIdle()
    {
        var copy = World.Find(CopyName);
        if (copy == null) return;
        copy.GetComponent<Animator>()?.Play("idle_standing");
        if (dataSet is { ridingMode: true } ds && ds.nowAnimalName.Length > 0 && copy.Find(ds.nowAnimalName) is { } mount) World.Destroy(mount);
    }
}
