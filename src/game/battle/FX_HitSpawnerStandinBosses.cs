using Vezi.Platform;

namespace Vezi.Game;

/// <summary>Stand-in: the projectile's report to its creator, once near its target or at the end of its life.</summary>
public class FX_HitSpawner : Component
{
    public SceneObject? master;
    public SceneObject? targetObj;
    public bool spawned;
    public float lifeTime = 4f;
    public bool playerAttack;

    protected override void Update()
    {
        if (targetObj == null || spawned) return;
        lifeTime -= World.Time.deltaTime;
        if (System.Numerics.Vector3.Distance(targetObj.Position, Obj.Position) < 1.5f || lifeTime < 0f)
        {
            spawned = true;
            master?.SendMessage(playerAttack ? "PlayerFireOK" : "FireOK");
        }
    }
}
