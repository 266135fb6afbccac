using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The description of a character template (enemy, pet, animal, scripted actor, the player): where its talk and
/// extra points are, how it sounds and strikes, how battles treat it, the animation it starts in, and a sound
/// that repeats until stopped.
/// </summary>
public partial class Obj_basic : Component
{
    /// <summary>Looked up at the first frame, only for the operations that play sounds.</summary>
    public DataSet? dataSet;
    /// <summary>How far from this character an attacker's dash stops.</summary>
    public float attackStopDistance;
    /// <summary>Where bubbles, pop-ups and emotion icons sit over the character.</summary>
    public SceneObject? talkPoint;
    /// <summary>An extra point of the template (the ice monster's hand).</summary>
    public SceneObject? subObject1;
    /// <summary>An extra point of the template.</summary>
    public SceneObject? subObject2;
    /// <summary>An extra point of the template.</summary>
    public SceneObject? subObject3;
    /// <summary>Played when the character falls.</summary>
    public SoundClip? dieSound;
    /// <summary>Played by "PlaySound1".</summary>
    public SoundClip? specificSound1;
    /// <summary>The character does not move in battle.</summary>
    public bool staticPosition;
    /// <summary>Battles with this character use the wide camera.</summary>
    public bool wideScreenBattle;
    /// <summary>Seconds from the start of its strike to the hit and the shake; 0 means 0.5.</summary>
    public float attackShakeTime;
    /// <summary>The sound of its strike's hit, by name.</summary>
    [Takes(FieldKind.Sound)]
    public string attackSound = "";
    /// <summary>The sound as its strike starts, by name; "" for none.</summary>
    [Takes(FieldKind.Sound)]
    public string attackStartSound = "";
    /// <summary>The effect of its strike's hit, under Effect/.</summary>
    [Takes(FieldKind.Template, Prefix = "Effect/")]
    public string attackEffect = "";
    /// <summary>Played at the first frame when not empty.</summary>
    public string iniAnimation = "";
    /// <summary>Where magic effects hit it.</summary>
    public SceneObject? magicPoint;
    /// <summary>The character uses the repeating sound.</summary>
    public bool replaySoundOk;
    /// <summary>The repeating sound's name; written by "ReplaySound".</summary>
    [Takes(FieldKind.Sound)]
    public string replaySoundName = "";
    /// <summary>The repeating sound's interval in seconds; written by "ReplaySound".</summary>
    public float replaySoundTime;
    /// <summary>The repeating sound is on.</summary>
    public bool replaying;

    protected override void Start()
    {
        if (specificSound1 != null || replaySoundOk)
        {
            dataSet = Manager.Get<DataSet>(World);
            if (dataSet == null) World.Log.Warn($"character '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet; its sounds stay silent");
        }
        if (iniAnimation.Length > 0) Animate(iniAnimation);
    }

    /// <summary>Plays <paramref name="s"/> at once: on the animator when there is one, else on the legacy clip player.</summary>
    public void Animate(string s)
    {
        var animator = GetComponent<Animator>();
        if (animator != null)
        {
            animator.Play(s);
            return;
        }
        var legacy = GetComponent<LegacyAnimation>();
        if (legacy != null) legacy.Play(s);
        else World.Log.Warn($"character '{Obj.Path}' has neither an Animator nor a LegacyAnimation to play '{s}'");
    }

    public void PlaySound1()
    {
        if (specificSound1 == null)
        {
            World.Log.Warn($"character '{Obj.Path}' has no specificSound1 to play");
            return;
        }
        dataSet?.PlaySound(specificSound1);
    }

    /// <summary>Hangs the character under the scene object named <paramref name="s"/>, keeping where it stands.</summary>
    public void SetParentObj(string s)
    {
        var parent = World.Find(s);
        if (parent == null)
        {
            World.Log.Warn($"character '{Obj.Path}': no scene object '{s}' to hang under; it stays where it is");
            return;
        }
        Obj.SetParent(parent, keepWorldPlacement: true);
    }

    /// <summary>Off the navigation mesh: its agent stops and its body no longer falls.</summary>
    public void NavMeshOff()
    {
        var agent = GetComponent<NavMeshAgent>();
        if (agent != null) agent.Enabled = false;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
    }

    /// <summary>Starts the repeating sound <paramref name="s"/> every <paramref name="t"/> seconds; ignored while one repeats.</summary>
    public void ReplaySound(string s, float t)
    {
        if (replaying) return;
        if (dataSet == null) World.Log.Warn($"character '{Obj.Path}' repeats sound '{s}' without replaySoundOk; it stays silent");
        replaying = true;
        replaySoundName = s;
        replaySoundTime = t;
        dataSet?.PlaySound(s);
        // A repeat still pending from a chain stopped moments ago would otherwise run a second chain.
        CancelInvoke(nameof(ReplaySound2));
        Invoke(nameof(ReplaySound2), t);
    }

    public void ReplaySound2()
    {
        if (!replaying) return;
        dataSet?.PlaySound(replaySoundName);
        Invoke(nameof(ReplaySound2), replaySoundTime);
    }

    /// <summary>The repeat already asked for finds the sound off and ends the chain.</summary>
    public void StopReplaySound() => replaying = false;
}
