using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// On the heroine's walking and running states: asks for footsteps while the state plays, and runs without her
/// weapon swinging ("run_2") when it is put away.
/// </summary>
public sealed class FootSound : StateBehaviour
{
    public DataSet? dataSet;
    /// <summary>The state this behaviour sits on, as the template names it.</summary>
    public string animationName = "";
    /// <summary>Steps are asked for even while she stands still.</summary>
    public bool constantSound;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        dataSet = Manager.Get<DataSet>(animator.World);
        if (dataSet == null || animationName != "run_1") return;
        var stick = dataSet.stickObj;
        if (stick == null || stick.IsRemoved || !MeshShown(stick)) dataSet.playerObj?.GetComponent<Animator>()?.Play("run_2");
    }

    private static bool MeshShown(SceneObject stick)
    {
        var mesh = stick.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        return mesh == null || mesh.Enabled;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        dataSet?.PlayFootSound(constantSound);
}
