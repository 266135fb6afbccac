using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>The bite of a hunting pet: its trigger fells a land animal it touches, at most once a second, never during events.</summary>
public class Beast : Component
{
    /// <summary>The pet that bites: a huntable animal it touches falls, without its item.</summary>
    public SceneObject? master;
    /// <summary>The event interpreter, found at the set-up.</summary>
    public EventOperator? eo;
    /// <summary>A bite happened in the last second.</summary>
    public bool bite;

    protected override void Start() => eo = Manager.Get<EventOperator>(World);

    protected override void Update()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = eo == null || !eo.eventOperating;
    }

    protected override TriggerInterest HearsTriggersFrom => new(tag: "Animal");

    protected override void OnTriggerEnter(Collider other)
    {
        if (bite || other.Obj.Tag != "Animal") return;
        bite = true;
        if (master != null)
        {
            var legacy = master.GetComponent<LegacyAnimation>();
            if (legacy != null) legacy.Play("attack");
            else master.GetComponent<Animator>()?.Play("attack");
            master.TurnToward(other.Obj.Position);
        }
        var biter = master ?? Obj;
        World.Log.Show("field", $"{biter.Name} bites {other.Obj.Name}", $"{Events.ActorAnimation.Called(biter)} bites {Events.ActorAnimation.Called(other.Obj)}");
        other.Obj.SendMessage("Die");
        Invoke(nameof(ResetBite), 1f);
    }

    public void ResetBite() => bite = false;
}
