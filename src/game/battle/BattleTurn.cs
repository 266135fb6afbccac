using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The battle's turn: whose it is, whether it is under way or a magic effect plays, which companion the turn is
/// given to and which companions have had theirs. Only the scheduler's named steps below change it, so a camera
/// move, a window or a companion's action cannot change who acts next; everyone else reads it (through the
/// battle's fields of the same names).
/// </summary>
public sealed class BattleTurn
{
    /// <summary>Participant index of the current turn; -1 until the first pick of a battle.</summary>
    public int nowTurnNum { get; private set; } = -1;
    /// <summary>The current turn belongs to an enemy (the pick was not the player).</summary>
    public bool enemyTurn { get; private set; }
    /// <summary>The dispatched turn is under way; the dispatch on camera arrival waits while it is set.</summary>
    public bool turnActing { get; private set; }
    /// <summary>A magic effect (or a target choice's wide view) plays; the camera follows its target and no turn is dispatched.</summary>
    public bool magicEffecting { get; private set; }
    /// <summary>The command window was offered in the current player turn; while it is set, companions do not act before the player.</summary>
    public bool playerActed { get; private set; }
    /// <summary>The player backed out of a target choice; the next command window is a re-opening within the same turn.</summary>
    public bool cancelActing { get; private set; }
    /// <summary>The companion chosen to act next (before or after a turn), or none.</summary>
    public SceneObject? nowTurnTargetObj { get; private set; }
    /// <summary>The pet has had, or is having, its turn.</summary>
    public bool subPlayerActed { get; private set; }
    /// <summary>The story friend has had, or is having, its turn.</summary>
    public bool friendPlayerActed { get; private set; }
    /// <summary>The pet has had its turn before the current player turn.</summary>
    public bool subPlayerBeforeActed { get; private set; }
    /// <summary>The story friend has had its turn before the current player turn.</summary>
    public bool friendPlayerBeforeActed { get; private set; }
    /// <summary>The pet was given a turn after the turn that just ended.</summary>
    public bool afterSubPlayerTurn { get; private set; }
    /// <summary>The story friend was given a turn after the turn that just ended.</summary>
    public bool afterFriendPlayerTurn { get; private set; }
    /// <summary>A companion's action is under way; the accumulators do not advance while it is set.</summary>
    public bool subActing { get; private set; }

    // ---- a battle's start and end ----

    /// <summary>A battle starts: nobody is picked, the command window has not been offered, no companion is chosen or has had its turn before the player.</summary>
    internal void NewBattle()
    {
        playerActed = false;
        enemyTurn = false;
        nowTurnNum = -1;
        nowTurnTargetObj = null;
        subPlayerBeforeActed = false;
        friendPlayerBeforeActed = false;
    }

    /// <summary>The battle is over: no turn is under way and no effect plays.</summary>
    internal void Stop()
    {
        magicEffecting = false;
        turnActing = false;
    }

    /// <summary>No companion has acted, is acting or waits for its turn after another.</summary>
    internal void ForgetCompanions()
    {
        subPlayerActed = false;
        friendPlayerActed = false;
        afterSubPlayerTurn = false;
        afterFriendPlayerTurn = false;
        subActing = false;
    }

    // ---- a turn ----

    /// <summary>The turn goes to participant <paramref name="participant"/>; it is an enemy's unless that is the player.</summary>
    internal void Pick(int participant, int player)
    {
        nowTurnNum = participant;
        enemyTurn = participant != player;
    }

    /// <summary>The turn is under way: the dispatch waits for its end.</summary>
    internal void StartActing() => turnActing = true;

    /// <summary>A magic effect (or the wide view of a choice) plays: the camera follows it and no turn is dispatched.</summary>
    internal void StartEffect() => magicEffecting = true;

    /// <summary>The effect is over.</summary>
    internal void EndEffect() => magicEffecting = false;

    /// <summary>Her action starts (an attack, a spell, an item): the command window's offer is used up.</summary>
    internal void SpendCommandOffer() => playerActed = false;

    /// <summary>She backed out of a target choice: the command window opens again within the same turn.</summary>
    internal void CancelChoice() => cancelActing = true;

    /// <summary>The command window is offered: returns whether it re-opens after a cancelled choice (and forgets that).</summary>
    internal bool OfferCommands()
    {
        playerActed = true;
        magicEffecting = false;
        bool again = cancelActing;
        cancelActing = false;
        return again;
    }

    /// <summary>The turn ends: nothing is under way, no effect plays, no companion is chosen.</summary>
    internal void Close()
    {
        turnActing = false;
        magicEffecting = false;
        nowTurnTargetObj = null;
    }

    // ---- the companions' slots ----

    /// <summary>
    /// After a turn: the friend, else the pet, is given a turn after it, when its flags ask for one and it has not
    /// had it. After an enemy's turn in which no companion acted, the after-enemy slot is asked instead and the
    /// enemy's turn is over.
    /// </summary>
    internal void ChooseAfterTurn(SceneObject? friendObj, SubPlayer? friend, SceneObject? petObj, SubPlayer? pet)
    {
        if (!enemyTurn || subPlayerActed || friendPlayerActed)
        {
            if (friend != null && friend.actAfterPlayerTurn && !afterFriendPlayerTurn) { afterFriendPlayerTurn = true; nowTurnTargetObj = friendObj; }
            else if (pet != null && pet.actAfterPlayerTurn && !afterSubPlayerTurn) { afterSubPlayerTurn = true; nowTurnTargetObj = petObj; }
        }
        else
        {
            if (friend != null && friend.actAfterEnemyTurn && !friendPlayerActed) { afterFriendPlayerTurn = true; nowTurnTargetObj = friendObj; }
            else if (pet != null && pet.actAfterEnemyTurn && !subPlayerActed) { afterSubPlayerTurn = true; nowTurnTargetObj = petObj; }
            enemyTurn = false;
        }
    }

    /// <summary>Before her command window: the friend, else the pet, whose flags ask for a turn before hers and who has not had it.</summary>
    internal void ChooseBeforePlayer(SceneObject? friendObj, SubPlayer? friend, SceneObject? petObj, SubPlayer? pet)
    {
        if (friend != null && friend.actBeforePlayerTurn && !friendPlayerBeforeActed)
        {
            friendPlayerBeforeActed = true;
            nowTurnTargetObj = friendObj;
        }
        else if (pet != null && pet.actBeforePlayerTurn && !subPlayerBeforeActed)
        {
            subPlayerBeforeActed = true;
            nowTurnTargetObj = petObj;
        }
    }

    /// <summary>Her command window opens: the companions' turns before hers are spent.</summary>
    internal void BeforePlayerDone()
    {
        friendPlayerBeforeActed = false;
        subPlayerBeforeActed = false;
    }

    /// <summary>
    /// The companion the turn is shown on, or none when it goes to the picked participant. A companion is shown once:
    /// the friend, or the pet, is then counted as having had its turn; shown again, the pet passes the turn on.
    /// </summary>
    internal SceneObject? ShowCompanion(SceneObject? friendObj, SceneObject? petObj)
    {
        if (nowTurnTargetObj == null) return null;
        if (nowTurnTargetObj == friendObj && !friendPlayerActed)
        {
            friendPlayerActed = true;
            return nowTurnTargetObj;
        }
        if (nowTurnTargetObj != petObj)
        {
            nowTurnTargetObj = null;
            return null;
        }
        if (subPlayerActed)
        {
            nowTurnTargetObj = null;
            subPlayerActed = false;
            return null;
        }
        subPlayerActed = true;
        return nowTurnTargetObj;
    }

    /// <summary>Her turn is shown: the companions' turns of the round are over.</summary>
    internal void ShowPlayer()
    {
        subPlayerActed = false;
        friendPlayerActed = false;
    }

    /// <summary>A companion's action starts: the accumulators stand still while it acts.</summary>
    internal void CompanionActs() => subActing = true;

    /// <summary>A companion's action is over; the friend, or the pet, has had its turn.</summary>
    internal void CompanionDone(bool isFriend)
    {
        magicEffecting = false;
        if (isFriend) friendPlayerActed = true;
        else subPlayerActed = true;
        turnActing = false;
    }

    /// <summary>The accumulators move again.</summary>
    internal void CompanionStill() => subActing = false;

    /// <summary>The after-turn companion's turn has been closed: neither companion waits or counts as having acted.</summary>
    internal void AfterTurnDone()
    {
        afterFriendPlayerTurn = false;
        afterSubPlayerTurn = false;
        friendPlayerActed = false;
        subPlayerActed = false;
    }
}
