using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>Shallow water: while she runs or swims through the volume a trail of bubbles follows her.</summary>
public class ChangeFootSound : Component
{
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The bubble template "Effect/waterBubble" left behind her.</summary>
    public Template? footEffectSample;
    /// <summary>The bubbles of a mount, a little higher.</summary>
    public Template? footEffectSample2;
    /// <summary>Her object.</summary>
    public SceneObject? playerObj;
    /// <summary>Her navigation agent.</summary>
    public NavMeshAgent? agent;
    /// <summary>The set-up has run.</summary>
    public bool setting;
    /// <summary>A bubble was just made.</summary>
    public bool playing;

    private static readonly Quaternion BubbleTurn = Rotations.Euler(new Vector3(270f, 0f, 0f));

    protected override void Start() => Invoke(nameof(Setting), 0.1f);

    public void Setting()
    {
        dataSet = Manager.Get<DataSet>(World);
        footEffectSample = World.Resources.Load<Template>("Effect/waterBubble");
        footEffectSample2 = World.Resources.Load<Template>("Effect/waterBubble2");
        var body = dataSet?.playerObj;
        if (body != null && !body.IsRemoved)
        {
            playerObj = body;
            agent = body.GetComponent<NavMeshAgent>();
        }
        setting = true;
    }

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerStay(Collider other)
    {
        var ds = dataSet;
        if (!setting || ds == null || playerObj == null || other.Obj != playerObj || playing || agent == null) return;
        var now = ds.nowAnimationName;
        if (!now.Contains("swim", StringComparison.Ordinal) && !now.Contains("run", StringComparison.Ordinal)) return;
        if (!(agent.desiredVelocity.Length() > 0f)) return;
        var sample = ds.ridingMode ? footEffectSample2 : footEffectSample;
        if (sample != null)
        {
            var at = playerObj.Position + (ds.ridingMode ? new Vector3(0f, 0.3f, 0f) : Vector3.Zero);
            World.Instantiate(sample, at, BubbleTurn).SetParent(playerObj, keepWorldPlacement: true);
            World.Log.Info("field", ds.ridingMode ? "water bubbles at her mount's feet" : "water bubbles at her feet");
        }
        playing = true;
        Invoke(nameof(SetOffPlaying), agent.speed > 3f ? 0.2f : 1f);
    }

    public void SetOffPlaying() => playing = false;
}
