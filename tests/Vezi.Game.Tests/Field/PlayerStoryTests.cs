using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;

namespace Vezi.Game.Tests.Field;

public class PlayerStoryTests
{
    private const string IceMonster = """
        {"name": "iceMonster", "position": "4,0,4", "components": [{"type": "Obj_basic", "subObject1": "iceMonster/hand"}],
         "children": [{"name": "hand", "position": "0,2,1"}]},
        {"name": "mishel", "position": "-3,0,0"}
        """;

    private static EntryWorld Field()
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra: IceMonster) });
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        return w;
    }

    private static void Send(EntryWorld w, string op, string? text = null)
    {
        if (text == null) w.Player.SendMessage(op);
        else w.Player.SendMessage(op, text);
    }

    [Theory]
    [InlineData("UpHP", "12", "HP +12")]
    [InlineData("UpMP", "3", "MP +3")]
    [InlineData("UpSP", "2.50", "SP +2.50")]   // announced as the script wrote it
    [InlineData("UpSTR", "4", "STR +4")]
    [InlineData("UpDEF", "1", "DEF +1")]
    [InlineData("UpAGT", "0.5", "AGT +0.5")]
    public void A_gain_by_a_written_amount_raises_its_stat_and_tells_it_as_written(string op, string amount, string told)
    {
        var w = Field();
        var ds = w.Ds;
        (ds.maxHp, ds.hp, ds.maxMp, ds.sp, ds.str, ds.def, ds.agt) = (40, 20, 10, 10, 10, 10, 10);
        Send(w, op, amount);
        float v = float.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        var expected = op switch
        {
            "UpHP" => (40 + v, 10f, 10f, 10f, 10f, 10f),
            "UpMP" => (40f, 10 + v, 10f, 10f, 10f, 10f),
            "UpSP" => (40f, 10f, 10 + v, 10f, 10f, 10f),
            "UpSTR" => (40f, 10f, 10f, 10 + v, 10f, 10f),
            "UpDEF" => (40f, 10f, 10f, 10f, 10 + v, 10f),
            _ => (40f, 10f, 10f, 10f, 10f, 10 + v),
        };
        Assert.Equal(expected, (ds.maxHp, ds.maxMp, ds.sp, ds.str, ds.def, ds.agt));
        Assert.Equal(20f, ds.hp); // the maximum only
        Assert.Contains(told, w.Lines("player"));
        Assert.Contains(w.Lines("window"), l => l.StartsWith("show panel_infoTextWindow2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gain_by_a_number_is_told_as_the_number_and_aruas_blessing_takes_a_fifth_and_five()
    {
        var w = Field();
        w.Ds.sp = 33;
        w.Avatar.UpSTR(2.25f);
        w.Avatar.UpSP_Arua();
        Assert.Equal(44f, w.Ds.sp); // floor(6.6) + 5
        Assert.Equal(new[] { "STR +2.25", "SP +11" }, w.Lines("player").TakeLast(2));
    }

    [Theory]
    [InlineData("UseHP_percent", "0.5", 30f, 0f)]    // 30 − floor(49) would go below 0
    [InlineData("UseHP_percent", "0.1", 50f, 41f)]   // floor(10 − 1)
    [InlineData("UseHP_percent", "0", 50f, 50f)]     // the spared point is never given back
    [InlineData("UseHP_percent", "0.005", 50f, 50f)]
    [InlineData("UseMP_percent", "0.25", 30f, 6f)]   // floor(25 − 1)
    [InlineData("UseMP_percent", "0", 30f, 30f)]
    public void A_percentage_cost_spares_a_point_stays_between_zero_and_what_she_had_and_resets_the_time_scale(string op, string p, float before, float after)
    {
        var w = Field();
        var ds = w.Ds;
        (ds.maxHp, ds.maxMp) = (100, 100);
        if (op == "UseHP_percent") ds.hp = before; else ds.mp = before;
        w.World.Time.timeScale = 2f;
        Send(w, op, p);
        Assert.Equal(after, op == "UseHP_percent" ? ds.hp : ds.mp);
        Assert.Equal(1f, w.World.Time.timeScale);
        Assert.DoesNotContain(w.Lines("window"), l => l.StartsWith("show panel_infoTextWindow2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ice_monster_holds_her_at_its_hand_until_it_lets_go()
    {
        var w = Field();
        var hand = w.World.Find("iceMonster")!.Find("hand")!;
        Send(w, "IceMonsterHand");
        Assert.Equal(hand.Position, w.Player.Position);
        Assert.False(w.Avatar.agent!.Enabled);
        Assert.Equal("catched", w.Avatar.anim!.GetCurrentStateInfo().name);

        hand.Position += new Vector3(1, 0, 0);
        w.World.StepFrames();
        Assert.Equal(hand.Position, w.Player.Position);

        Send(w, "SetOffIceHand");
        var left = w.Player.Position;
        hand.Position += new Vector3(1, 0, 0);
        w.World.StepFrames();
        Assert.Equal(left, w.Player.Position);
        Assert.False(w.Avatar.agent.Enabled);
    }

    [Fact]
    public void The_story_friend_walks_with_her_as_a_pet_until_she_goes()
    {
        var w = Field();
        Send(w, "SetMishelAsFriend");
        Assert.Same(w.World.Find("mishel"), w.Avatar.patObj);
        Assert.Equal("mishel", w.Ds.nowAnimalName);
        Send(w, "OffMishel");
        Assert.Null(w.Avatar.patObj);
        Assert.Equal("", w.Ds.nowAnimalName);
    }

    [Theory]
    // whether the friend joins before she goes: either way the pet keeps its name and its place at her side
    [InlineData(true)]
    [InlineData(false)]
    public void The_story_friend_leaving_leaves_her_the_pet_that_walked_with_her(bool friendJoins)
    {
        var w = Field();
        w.Ds.nowAnimalName = "gremy-pat";
        w.Avatar.SetAnimal();
        var pet = w.Avatar.patObj!;
        Assert.Equal("gremy-pat", pet.Name);
        if (friendJoins) Send(w, "SetMishelAsFriend");
        Send(w, "OffMishel");
        Assert.Same(pet, w.Avatar.patObj);
        Assert.Equal("gremy-pat", w.Ds.nowAnimalName);

        w.Enter("Forest");
        w.World.StepFor(0.5f);
        Assert.Equal("gremy-pat", w.Avatar.patObj?.Name);
    }
}
