using Vezi.Game.State;

namespace Vezi.Game.Field;

/// <summary>
/// The HP and MP figures a HUD's bars were last drawn from. HP and MP change in many places that draw no bar (a
/// script's hook, a lesson, a heal by name), so each HUD redraws its bars in the frame it finds them old, and the
/// bars never show a figure the game no longer holds.
/// </summary>
internal struct ShownBars
{
    private (float hp, float maxHp, float mp, float maxMp)? _drawn;

    public void Drawn(DataSet ds) => _drawn = (ds.hp, ds.maxHp, ds.mp, ds.maxMp);

    public readonly bool Old(DataSet ds) => _drawn != (ds.hp, ds.maxHp, ds.mp, ds.maxMp);
}
