using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The status marks an enemy shows and the turn ticks that end its statuses; and the small aid scripts give their
// characters (walk, then stand idle on arrival).
public partial class Warrior
{
    /// <summary>Shows the mark of the element last named and restarts its count; the other marks go.</summary>
    public void CheckBuf()
    {
        if (bs == null) return;
        string type = bs.nowMagicType;
        if ((uint)myNum >= (uint)bs.bufAgtList.Count) return;
        float ice = bs.bufAgtList[myNum];
        if (ice < 0f && type == "ice")
        {
            iceObstacle ??= Mark("MagicPlan/ETC/iceObstacle");
            nowIceTime = bs.maxIceTime;
            var stomp = iceObstacle?.Find("Stomp")?.GetComponent<MeshRenderer>()?.material;
            stomp?.SetColor("_TintColor", new Color(1f, 1f, 1f, MathF.Min(MathF.Abs(ice) + 0.2f, 0.8f)));
        }
        else Drop(ref iceObstacle);

        float stacks = bs.bufFireDamageList[myNum];
        if (stacks > 0f && type == "fire")
        {
            fireObstacle ??= Mark("MagicPlan/ETC/fireObstacle");
            nowFireTime = bs.maxFireTime;
            var smoke = fireObstacle?.Find("Fire-Smoke")?.GetComponent<ParticleSystem>();
            if (smoke != null)
            {
                smoke.emissionRate = MathF.Min(5f + 10f * (stacks - 1f), 30f);
                smoke.startSize = 0.3f + 0.1f * (stacks - 1f);
            }
        }
        else Drop(ref fireObstacle);

        float thunder = bs.bufDefList[myNum];
        if (thunder < 0f && type == "thunder")
        {
            thunderObstacle ??= Mark("MagicPlan/ETC/thunderObstacle");
            nowThunderTime = bs.maxThunderTime;
            var spark = thunderObstacle?.GetComponent<ParticleSystem>();
            if (spark != null) spark.startColor = new Color(0f, 0.5f, 1f, MathF.Min(MathF.Abs(thunder) + 0.2f, 0.8f));
        }
        else Drop(ref thunderObstacle);
    }

    private SceneObject? Mark(string path)
    {
        var t = World.Resources.Load<Template>(path);
        if (t == null) return null;
        World.Log.Show(BattleSystem.Channel, $"{Obj.Name} shows the {MarkKind(path)} mark", $"{bs?.Called(Obj) ?? "an enemy"} shows the {MarkKind(path)} mark");
        return World.Instantiate(t, Obj.Position + new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
    }

    /// <summary>"ice" of "MagicPlan/ETC/iceObstacle" or of its copy "iceObstacle(Clone)".</summary>
    private static string MarkKind(string name)
    {
        var s = name[(name.LastIndexOf('/') + 1)..];
        int end = s.IndexOf("Obstacle", StringComparison.Ordinal);
        return end > 0 ? s[..end] : s;
    }

    /// <summary>One turn tick: each running count goes down; a count at 0 ends its status.</summary>
    public void CheckBufTime()
    {
        if (nowIceTime > 0) nowIceTime--;
        if (nowFireTime > 0) nowFireTime--;
        if (nowThunderTime > 0) nowThunderTime--;
        if (bs != null && (uint)myNum < (uint)bs.bufAgtList.Count)
        {
            if (nowIceTime == 0)
            {
                bs.bufAgtList[myNum] = 0f;
                Drop(ref iceObstacle);
            }
            if (nowFireTime == 0)
            {
                Drop(ref fireObstacle);
                bs.bufFireDamageList[myNum] = 0f;
            }
            if (nowThunderTime == 0)
            {
                Drop(ref thunderObstacle);
                bs.bufDefList[myNum] = 0f;
            }
        }
        bs?.SetEnemyHpBar(myNum);
    }

    /// <summary>A script character: parts 0 and 1 of its model hidden, an agent for walking.</summary>
    public void SetNPC()
    {
        var parts = GetComponent<Warrior_sub>();
        if (parts == null) World.Log.Warn($"'{Obj.Path}' is made a script character but has no Warrior_sub to hide its parts");
        parts?.DestroyObject(0);
        parts?.DestroyObject(1);
        agent = GetComponent<NavMeshAgent>() ?? Obj.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        agent.acceleration = 3000f;
        agent.angularSpeed = 300f;
        agent.radius = 0.2f;
    }

    /// <summary>From now on, the character stands idle once its agent has arrived.</summary>
    public void CheckStopAndPlayIdle() => stopChecking = true;

    protected override void Update()
    {
        if (stopChecking) CheckingRemainingDistanceToAnimateIdle();
    }

    public void CheckingRemainingDistanceToAnimateIdle()
    {
        var a = agent ?? GetComponent<NavMeshAgent>();
        if (a == null || a.remainingDistance != 0f) return;
        var animator = GetComponent<Animator>();
        if (animator != null) animator.CrossFade("idle", 0.2f);
        else GetComponent<LegacyAnimation>()?.CrossFade("idle", 0.2f);
        stopChecking = false;
    }
}

/// <summary>Up to four parts of a character's model, shown and hidden by number from scripts.</summary>
public class Warrior_sub : Component
{
    /// <summary>Model part 0 that "ShowObject" shows and hides.</summary>
    public SceneObject? subObject_1;
    /// <summary>Model part 1 that "ShowObject" shows and hides.</summary>
    public SceneObject? subObject_2;
    /// <summary>Model part 2 that "ShowObject" shows and hides.</summary>
    public SceneObject? subObject_3;
    /// <summary>Model part 3 that "ShowObject" shows and hides.</summary>
    public SceneObject? subObject_4;

    public void ShowObject(string s)
    {
        if (Num.TryParse(s, out int n)) ShowObject(n);
        else World.Log.Warn($"'{Obj.Path}': part number '{s}' is not a whole number; nothing is shown");
    }

    public void ShowObject(int num) => Switch(num, true);

    public void DestroyObject(int num) => Switch(num, false);

    private void Switch(int num, bool shown)
    {
        var part = num switch { 0 => subObject_1, 1 => subObject_2, 2 => subObject_3, 3 => subObject_4, _ => null };
        var mesh = part?.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Enabled = shown;
    }
}
