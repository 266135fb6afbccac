using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The behaviours that effect templates carry: motion, sounds and camera shakes. None deals damage; the spell's
// damage is timed by the battle controller. Only the hit spawner reports, and only to its creator.

/// <summary>
/// A projectile that tells its creator when it has reached its target (or after its lifetime) and makes its hit
/// effect; a free projectile (no target) makes the hit on contact with an enemy, the ground or the heroine.
/// </summary>
public class FX_HitSpawner : Component
{
    /// <summary>The hit effect made when the projectile arrives or touches something.</summary>
    public Template? FXSpawn;
    /// <summary>Removes the projectile itself after the hit.</summary>
    public bool DestoyOnHit;
    /// <summary>The hit effect takes the projectile's rotation instead of its own.</summary>
    public bool FixRotation;
    /// <summary>Seconds after the hit until the projectile is removed (with DestoyOnHit).</summary>
    public float LifeTimeAfterHit = 1f;
    /// <summary>The made hit effect's lifetime in seconds; 0 or less keeps it.</summary>
    public float LifeTime;
    /// <summary>The object told of the arrival ("FireOK" or "PlayerFireOK"); set by the creator.</summary>
    public SceneObject? master;
    /// <summary>The object aimed at; none makes a free projectile.</summary>
    public SceneObject? targetObj;
    /// <summary>The arrival was reported and the hit made.</summary>
    public bool spawned;
    /// <summary>Seconds left before it reports even without reaching its target.</summary>
    public float lifeTime = 4f;
    /// <summary>Contacts may set off the hit (a free projectile).</summary>
    public bool checkCollision;
    /// <summary>The projectile is the player side's: it reports "PlayerFireOK".</summary>
    public bool playerAttack;

    protected override void Update()
    {
        if (targetObj != null)
        {
            checkCollision = false;
            if (spawned) return;
            lifeTime -= World.Time.deltaTime;
            if (Vector3.Distance(targetObj.Position, Obj.Position) < 1.5f || lifeTime < 0f)
            {
                Report();
                Spawn();
            }
        }
        else checkCollision = true;
    }

    private void Report()
    {
        spawned = true;
        if (master is { IsRemoving: false } m) m.SendMessage(playerAttack ? "PlayerFireOK" : "FireOK");
    }

    // A projectile removed before it reported (its template's lifetime was shorter) reports as it goes: its
    // creator's turn waits for the report.
    protected override void OnDestroy()
    {
        if (targetObj != null && !spawned) Report();
    }

    protected override TriggerInterest HearsTriggersFrom => new(name: "playerObj", layers: (1 << PhysicsLayers.Enemy) | (1 << PhysicsLayers.Ground));

    protected override void OnTriggerEnter(Collider other)
    {
        if (!checkCollision) return;
        var o = other.Obj;
        if (o == Obj) return;
        if (o.Layer == PhysicsLayers.Enemy || o.Layer == PhysicsLayers.Ground || o.Name == "playerObj") Spawn();
    }

    public void Spawn()
    {
        if (FXSpawn != null)
        {
            // Made with the template's own placement, then moved onto the projectile.
            var hit = World.Instantiate(FXSpawn);
            hit.Position = Obj.Position;
            if (FixRotation) hit.Rotation = Obj.Rotation;
            if (LifeTime > 0f) World.Destroy(hit, LifeTime);
        }
        if (DestoyOnHit)
        {
            World.Destroy(Obj, LifeTimeAfterHit);
            var c = GetComponent<Collider>();
            if (c != null) c.Enabled = false;
        }
    }
}

/// <summary>The gathering fire: its balls turn to the centre, gather for 2 s, stop, and vanish in a thunder blast.</summary>
public class Innc5f : Component
{
    /// <summary>The fire balls of the template, which gather at the effect's centre and blast.</summary>
    public List<SceneObject> ballList = new();
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>0 waiting, 1 gathering, 2 done.</summary>
    public int step;

    protected override void Start()
    {
        dataSet = Manager.Get<DataSet>(World);
        foreach (var b in ballList) b.LookAt(Obj.Position);
        Invoke(nameof(Gather), 2f);
        Invoke(nameof(Blast), 4f);
    }

    protected override void Update()
    {
        if (step != 1) return;
        float d = 2f * World.Time.deltaTime;
        foreach (var b in ballList)
            if (!b.IsRemoved) b.Position += b.Forward * d;
    }

    public void Gather() => step = 1;

    public void Blast()
    {
        step = 2;
        Invoke(nameof(Hide), 2f);
    }

    public void Hide()
    {
        foreach (var b in ballList)
            if (!b.IsRemoved) World.Destroy(b);
        dataSet?.PlaySound("explosion_3");
        var t = World.Resources.Load<Template>("Effect/thunderBlast");
        if (t != null) World.Instantiate(t, Obj.Position, Quaternion.Identity);
    }
}

/// <summary>The rock storm: rocks fly in and gather, then three explosions push them out; it removes itself after 9 s.</summary>
public class Innc7f : Component
{
    /// <summary>The rocks that fly in, set in the template.</summary>
    public List<SceneObject> stones = new();
    /// <summary>The rocks gathered at the centre; arriving rocks join them.</summary>
    public List<SceneObject> stones2 = new();
    /// <summary>The timeline's step.</summary>
    [InRange(Least = 0, Most = 5)]
    public int step;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The explosion template "Effect/meteoExplosion2", loaded at the start.</summary>
    public Template? meteoExplosion2;
    /// <summary>The explosion template "Effect/meteoExplosion3", loaded at the start.</summary>
    public Template? meteoExplosion3;
    /// <summary>The explosion template "Effect/meteoExplosion4", loaded at the start.</summary>
    public Template? meteoExplosion4;
    /// <summary>The battle controller.</summary>
    public BattleSystem? bs;
    /// <summary>The explosion objects it made.</summary>
    public List<SceneObject> effects = new();

    protected override void Start()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        bs = manager?.GetComponent<BattleSystem>();
        meteoExplosion2 = World.Resources.Load<Template>("Effect/meteoExplosion2");
        meteoExplosion3 = World.Resources.Load<Template>("Effect/meteoExplosion3");
        meteoExplosion4 = World.Resources.Load<Template>("Effect/meteoExplosion4");
        foreach (var s in stones) s.LookAt(Obj.Position);
        Invoke(nameof(Step1), 1.5f);
        Invoke(nameof(EndMagic), 9f);
    }

    protected override void Update()
    {
        var centre = Obj.Position;
        if (step == 0 && stones.Count > 0 && Vector3.Distance(stones[0].Position, centre) < 5f)
        {
            Sound();
            bs?.ShakeScreen(0.8f, 1f);
            stones2.AddRange(stones);
            stones.Clear();
        }
        float dt = World.Time.deltaTime;
        if (step == 0) Move(stones, 40f * dt);
        float inner = step switch { 0 => 0.2f, 1 or 3 => -15f, 5 => -50f, _ => 0f };
        Move(stones2, inner * dt);
    }

    /// <summary>Each rock turns to the centre and goes <paramref name="distance"/> toward it (away when negative).</summary>
    private void Move(List<SceneObject> rocks, float distance)
    {
        var centre = Obj.Position;
        foreach (var r in rocks)
        {
            if (r.IsRemoved) continue;
            r.LookAt(centre);
            if (distance != 0f) r.Position += r.Forward * distance;
        }
    }

    public void Step1()
    {
        dataSet?.PlaySound("rockRoaring_3");
        var t = World.Resources.Load<Template>("Effect/innc7fLighting");
        if (t != null) World.Instantiate(t, Obj.Position + new Vector3(0f, 2f, 0f), Quaternion.Identity);
        bs?.ShakeScreen(0.8f, 4f);
        Invoke(nameof(Explosion1), 2f);
    }

    public void Explosion1()
    {
        step = 1;
        foreach (var r in stones2)
        {
            if (r.IsRemoved) continue;
            r.LookAt(Obj.Position);
            var body = r.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
        }
        Invoke(nameof(Step2), 0.08f);
        bs?.ShakeScreen(0.5f, 1f);
        Sound();
        Invoke(nameof(SubSound), 0.5f);
        Explode(meteoExplosion2);
    }

    public void Step2()
    {
        step = 2;
        Invoke(nameof(Step3), 0.5f);
    }

    public void Step3()
    {
        step = 3;
        bs?.ShakeScreen(0.8f, 2f);
        Explode(meteoExplosion3);
        Sound();
        Invoke(nameof(SubSound), 0.5f);
        Invoke(nameof(Step4), 0.08f);
    }

    public void Step4()
    {
        step = 4;
        Invoke(nameof(Step5), 0.5f);
    }

    public void Step5()
    {
        step = 5;
        bs?.ShakeScreen(1.2f, 3f);
        Explode(meteoExplosion4);
        Sound();
        Invoke(nameof(SubSound), 0.5f);
    }

    public void SubSound() => Sound();

    public void EndMagic()
    {
        foreach (var e in effects)
            if (!e.IsRemoved) World.Destroy(e);
        World.Destroy(Obj);
    }

    private void Sound() => dataSet?.PlaySound("explosion_3");

    private void Explode(Template? t)
    {
        if (t != null) effects.Add(World.Instantiate(t, Obj.Position, Quaternion.Identity));
    }
}

/// <summary>A falling meteor: flies forward and bursts on its first contact.</summary>
public class Meteo : Component
{
    /// <summary>The game state.</summary>
    public DataSet? dataSet;

    protected override void Start()
    {
        dataSet = Manager.Get<DataSet>(World);
        dataSet?.PlaySound("missile");
    }

    protected override void Update() => Obj.Position += Obj.Forward * (15f * World.Time.deltaTime);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Obj.IsRemoving) return;
        var t = World.Resources.Load<Template>("Effect/meteoExplosion");
        if (t != null) World.Instantiate(t, Obj.Position, Quaternion.Identity);
        dataSet?.PlaySound("explosion_3");
        World.Destroy(Obj);
    }
}

/// <summary>A thunder strike shot at its centre after a random 2 to 3.8 s.</summary>
public class ThunderShooter : Component
{
    /// <summary>The strike template "Effect/thunderStrike", loaded at the start.</summary>
    public Template? sObj;
    /// <summary>The point the strike is aimed at.</summary>
    public SceneObject? center;

    protected override void Start()
    {
        sObj = World.Resources.Load<Template>("Effect/thunderStrike");
        int k = World.Random.Range(0, 10);
        Invoke(nameof(Shoot), 2f + 0.2f * k);
    }

    public void Shoot()
    {
        if (sObj == null) return;
        var strike = World.Instantiate(sObj, Obj.Position, Quaternion.Identity);
        if (center != null) strike.LookAt(center.Position);
    }
}

/// <summary>The flight of a projectile template: straight along its facing, which its creator turns to the target.</summary>
public class ProjectileFlight : Component
{
    /// <summary>Units a second it flies along its facing.</summary>
    public float speed;

    protected override void Update() => Obj.Position += Obj.Forward * (speed * World.Time.deltaTime);
}
