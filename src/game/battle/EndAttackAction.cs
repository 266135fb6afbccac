using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>On the states that end the player's attack clips: tells the battle that the attack animation is over.</summary>
public sealed class EndAttackAction : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var bs = Manager.Get<BattleSystem>(animator.World);
        if (bs == null) animator.World.Log.Warn($"attack end on '{animator.Obj.Path}': no \"{DataSet.ManagerName}\" with a BattleSystem");
        else bs.EndAttackAction();
    }
}
