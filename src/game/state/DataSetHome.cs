namespace Vezi.Game.State;

// Story switches the house turns off.
public partial class DataSet
{
    internal void SetSwitchOff(int number) => SetSwitch(number, false);
}
