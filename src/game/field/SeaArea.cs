using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The sea of a scene, a trigger volume on "seaArea": inside it she swims, at speed 1 on foot or 4 on a mount;
/// sea animals speed up inside it and slow down outside. <see cref="Check"/> lets the next stay set her speed again.
/// </summary>
public class SeaArea : Component
{
    public const float SwimSpeed = 1f;
    public const float MountSwimSpeed = 4f;
    public const float SeaAnimalSpeed = 7f;
    public const float SeaAnimalShoreSpeed = 0.5f;

    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>Her Player component.</summary>
    public Player? player;
    /// <summary>The set-up has run.</summary>
    public bool setting;
    /// <summary>The stay rule may apply once more (after the set-up and after each "Check").</summary>
    public bool checking;

    protected override void LateUpdate()
    {
        if (setting) return;
        dataSet = Manager.Get<DataSet>(World);
        player = dataSet?.playerObj?.GetComponent<Player>();
        setting = true;
        checking = true;
    }

    /// <summary>Asks the next stay to set her swimming speed again (a pet changed in the water).</summary>
    public void Check()
    {
        checking = true;
        Invoke(nameof(NoCheck), 0.2f);
    }

    public void NoCheck() => checking = false;

    protected override TriggerInterest HearsTriggersFrom => new(name: "playerObj", tag: "SeaAnimal");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!setting) return;
        var o = other.Obj;
        if (o.Tag == "SeaAnimal") SetSpeed(o, SeaAnimalSpeed);
        if (o.Name == "playerObj") Swim(o);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!checking || dataSet == null || other.Obj.Name != "playerObj") return;
        Swim(other.Obj);
        checking = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.Obj;
        if (o.Tag == "SeaAnimal") SetSpeed(o, SeaAnimalShoreSpeed);
        if (o.Name != "playerObj" || dataSet == null) return;
        SetSpeed(o, dataSet.SetWalkSpeed());
        dataSet.swimmingMode = false;
        World.Log.Show("field", "out of the sea");
        (player ?? o.GetComponent<Player>())?.Animate("run_1", 0.3f);
    }

    private void Swim(SceneObject body)
    {
        if (dataSet == null) return;
        bool was = dataSet.swimmingMode;
        dataSet.swimmingMode = true;
        SetSpeed(body, dataSet.ridingMode ? MountSwimSpeed : SwimSpeed);
        if (!was) World.Log.Show("field", "she swims");
    }

    private static void SetSpeed(SceneObject o, float speed)
    {
        var agent = o.GetComponent<NavMeshAgent>();
        if (agent != null) agent.speed = speed;
    }
}
