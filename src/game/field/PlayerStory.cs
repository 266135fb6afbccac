using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// What event scripts send the heroine by name besides the percentage gains: stat gains by a given amount, the
// percentage costs of HP and MP, the warp list, the story friend who walks with her, and the ice monster's grip.
public partial class Player
{
    public void UpHP(string s) => UpBy(Stat.Hp, s);
    public void UpMP(string s) => UpBy(Stat.Mp, s);
    public void UpSP(string s) => UpBy(Stat.Sp, s);
    public void UpSTR(string s) => UpBy(Stat.Str, s);
    public void UpDEF(string s) => UpBy(Stat.Def, s);
    public void UpAGT(string s) => UpBy(Stat.Agt, s);

    public void UpHP(float v) => Gain(Stat.Hp, v, Num.Text(v));
    public void UpMP(float v) => Gain(Stat.Mp, v, Num.Text(v));
    public void UpSP(float v) => Gain(Stat.Sp, v, Num.Text(v));
    public void UpSTR(float v) => Gain(Stat.Str, v, Num.Text(v));
    public void UpDEF(float v) => Gain(Stat.Def, v, Num.Text(v));
    public void UpAGT(float v) => Gain(Stat.Agt, v, Num.Text(v));

    /// <summary>A gain by the number written in <paramref name="s"/>, announced with the text as it was sent.</summary>
    private void UpBy(Stat stat, string s)
    {
        if (!Num.TryParse(s, out float v))
        {
            World.Log.Warn($"stat gain: '{s}' is not a number; no gain");
            return;
        }
        Gain(stat, v, s);
    }

    private void Gain(Stat stat, float v, string shown)
    {
        SetStart();
        var ds = dataSet;
        if (ds == null) return;
        StatField(ds, stat) += v;
        var (info, bar) = StatLines[(int)stat];
        World.Log.Show("player", $"{stat.ToString().ToUpperInvariant()} +{shown}");
        ui?.ShowInstantInfoWindow(info, "#power", shown);
        ShowMiniStat(bar);
    }

    /// <summary>Arua's blessing: a fifth of her spirit and five more.</summary>
    public void UpSP_Arua()
    {
        SetStart();
        if (dataSet == null) return;
        float gain = MathF.Floor(dataSet.sp * 0.2f) + 5f;
        Gain(Stat.Sp, gain, Num.Text(gain));
    }

    /// <summary>HP taken by the share <paramref name="p"/> of the maximum, one point spared; never below 0 nor above what she had.</summary>
    public void UseHP_percent(string p) => UsePercent(p, mp: false);

    public void UseMP_percent(string p) => UsePercent(p, mp: true);

    private void UsePercent(string p, bool mp)
    {
        SetStart();
        Manager.Get<EventOperator>(World)?.Holds.FreeTimeScale();
        var ds = dataSet;
        if (ds == null) return;
        if (!Num.TryParse(p, out float share))
        {
            World.Log.Warn($"{(mp ? "UseMP_percent" : "UseHP_percent")}: '{p}' is not a number; nothing is taken");
            return;
        }
        // A share below one point would otherwise give back what it takes.
        if (mp) ds.mp = MathF.Max(0f, ds.mp - MathF.Max(0f, MathF.Floor(ds.maxMp * share - 1f)));
        else ds.hp = MathF.Max(0f, ds.hp - MathF.Max(0f, MathF.Floor(ds.maxHp * share - 1f)));
        World.Log.Info("player", mp ? $"MP down to {Num.Text(ds.mp)}" : $"HP down to {Num.Text(ds.hp)}");
    }

    public void ShowWarpList()
    {
        SetStart();
        ui?.ShowWarpList();
    }

    // The pet that walked with her when the story friend took its place: the friend's leaving gives it back, as
    // nothing sent it away (its name is what brings it along into the next scene).
    private SceneObject? _petBeforeFriend;
    private string _petNameBeforeFriend = "";

    /// <summary>The story friend "mishel" walks after her as a pet would.</summary>
    public void SetMishelAsFriend()
    {
        SetStart();
        var mishel = World.Find("mishel");
        if (mishel == null) World.Log.Warn($"SetMishelAsFriend: scene '{World.Scenes.CurrentName}' has no \"mishel\"");
        var ds = dataSet;
        if (ds != null && Live(patObj) && patObj != mishel && ds.nowAnimalName.Length > 0 && ds.nowAnimalName != "mishel")
            (_petBeforeFriend, _petNameBeforeFriend) = (patObj, ds.nowAnimalName);
        patObj = mishel;
        if (ds != null) ds.nowAnimalName = "mishel";
        if (mishel != null) World.Log.Info("player", "mishel walks with her");
    }

    /// <summary>The story friend leaves her side; a pet she walked with before comes back to its place, and one that walks with her now stays.</summary>
    public void OffMishel()
    {
        SetStart();
        var ds = dataSet;
        var mishel = World.Find("mishel");
        bool friendWalks = (patObj != null && patObj == mishel) || ds is { nowAnimalName: "mishel" };
        if (!friendWalks)
        {
            World.Log.Info("player", "mishel is not at her side; the companion stays");
            return;
        }
        bool petBack = Live(_petBeforeFriend);
        patObj = petBack ? _petBeforeFriend : null;
        if (ds != null) ds.nowAnimalName = petBack ? _petNameBeforeFriend : "";
        (_petBeforeFriend, _petNameBeforeFriend) = (null, "");
        World.Log.Info("player", "mishel leaves her side" + (petBack ? "; " + patObj!.Name + " walks with her again" : ""));
    }

    /// <summary>The ice monster's hand holds her: she is taken to it, off the mesh, and held there every late step.</summary>
    public void IceMonsterHand()
    {
        SetStart();
        var hand = World.Find("iceMonster")?.GetComponent<Obj_basic>()?.subObject1;
        if (hand == null)
        {
            World.Log.Warn($"IceMonsterHand: scene '{World.Scenes.CurrentName}' has no \"iceMonster\" with a hand as its first sub object; she stays free");
            return;
        }
        handPoint = hand;
        Obj.Position = hand.Position;
        if (agent != null) agent.Enabled = false;
        Animate("catched", 0f);
        catchedByIceMoster = true;
        World.Log.Info("player", "caught in the ice monster's hand");
    }

    /// <summary>The grip lets go; she stays where the hand left her, off the mesh until a script says otherwise.</summary>
    public void SetOffIceHand()
    {
        SetStart();
        catchedByIceMoster = false;
        World.Log.Info("player", "the ice hand lets her go");
    }
}
