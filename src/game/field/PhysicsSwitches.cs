using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Trigger volumes and bodies that the story switches: switches turned by walking in, a body a script lets fall.

/// <summary>A trigger volume that turns story switches on, and others off 0.1 s later, when the player walks in.</summary>
public class ColliderSwitch : Component
{
    /// <summary>Story switches turned on when she walks into its trigger volume.</summary>
    [Takes(FieldKind.Switch, TurnsOn = true)]
    public List<int> OnSwitchsIfTouch = new();
    /// <summary>Story switches turned off 0.1 s after she walks in.</summary>
    [Takes(FieldKind.Switch, TurnsOff = true)]
    public List<int> OffSwitchsIfTouch = new();

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Obj.Name != "playerObj") return;
        Set(OnSwitchsIfTouch, true);
        if (OffSwitchsIfTouch.Count > 0) Invoke(nameof(OffSwitch), 0.1f);
    }

    public void OffSwitch() => Set(OffSwitchsIfTouch, false);

    private void Set(List<int> numbers, bool on)
    {
        var ds = Manager.Get<DataSet>(World);
        if (ds == null) return;
        foreach (int n in numbers)
        {
            if ((uint)n < (uint)ds.switchList.Length) ds.switchList[n] = on;
            else World.Log.Warn($"ColliderSwitch on '{Obj.Path}': story switch {n} is outside the switch list of {ds.switchList.Length} flags");
        }
    }
}

/// <summary>A script hook that lets its object's rigid body fall.</summary>
public class RigidControl : Component
{
    public void UseGravity()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null)
        {
            World.Log.Warn($"RigidControl on '{Obj.Path}' has no rigid body; nothing falls");
            return;
        }
        body.isKinematic = false;
        body.useGravity = true;
        World.Log.Show("field", $"{Obj.Name} falls", $"the {Log.InWords(Obj.Name)} falls");
    }
}

/// <summary>Carries no behaviour; templates may hold it.</summary>
public class ColliderOff : Component;
