namespace Vezi.Game;

// Stand-in until field input lands.
public partial class PlayControl
{
    /// <summary>Every move stops: she stands where she is.</summary>
    public void StopMoving()
    {
        var agent = player?.agent;
        if (agent != null && agent.Enabled) agent.destination = agent.Obj.Position;
    }
}
