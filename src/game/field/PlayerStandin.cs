namespace Vezi.Game;

// Stand-in until the pet and mount set-up lands.
public partial class Player
{
    /// <summary>Summons the pet of the game state.</summary>
    public void SetAnimal() => World.Log.Info("field", "pet '" + (dataSet?.nowAnimalName ?? "") + "' is not summoned yet");

    /// <summary>The walking stats again.</summary>
    public void SetOffAnimalStats() { }
}
