/*
 * Plays attacks in the demo forest's battles and checks their outcome through the battle state and
 * the text log. Most tests start an encounter, step frames until the command window opens, then
 * act through buttons and taps or drive a combo directly through the player component. The direct
 * route sets the dash target, the acting flag and the step by hand before SetDamage, so that no
 * run-up or command is involved. Times are game seconds turned into whole frames, so the checks
 * leave a small margin around each expected moment.
 */
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class AttackTests
{
    /// <summary>The rabbit encounter with a rabbit that cannot fall, up to the player's first command window.</summary>
    private static BattleWorld ToHerTurn(int addedAttackTime)
    {
        // The added attack time is set before the encounter starts, while the HP goes in
        // afterwards, because hpList[0] belongs to the enemy of the running battle. With 100000 HP
        // the rabbit outlives all the attacks, so the command window keeps coming back.
        var w = BattleWorld.Forest();
        w.Ds.addedAttackTime = addedAttackTime;
        w.StartEncounter("eventPoint_rabbit");
        w.Bs.hpList[0] = 100000;
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        return w;
    }

    [Theory]
    // the combo sizes of the first four attacks of a battle
    [InlineData(0, "0 0 0 0")]
    [InlineData(2, "0 1 2 2")]
    [InlineData(7, "0 1 2 3")]
    public void The_combo_grows_by_one_each_finished_attack_up_to_the_learnt_strikes(int added, string combos)
    {
        using var w = ToHerTurn(added);
        var sizes = new List<int>();
        for (int attack = 0; attack < 4; attack++)
        {
            // An attack without a combo writes no "combo of" line, so an unchanged count means
            // size 0. With 2 added the log gains nothing, then "combo of 1", "combo of 2" and
            // "combo of 2" again, which reads as "0 1 2 2".
            int before = w.Lines("battle").Count(l => l.StartsWith("combo of ", StringComparison.Ordinal));
            string last = w.Lines("battle").LastOrDefault(l => l.StartsWith("combo of ", StringComparison.Ordinal)) ?? "";
            w.AttackFirstLiving();
            Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
            var all = w.Lines("battle").Where(l => l.StartsWith("combo of ", StringComparison.Ordinal)).ToList();
            sizes.Add(all.Count == before ? 0 : int.Parse(all[^1]["combo of ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(combos, string.Join(" ", sizes));
        Assert.Equal(4, w.Bs.attackTimes);
    }

    [Fact]
    public void With_one_enemy_left_she_runs_without_a_touch_and_returns_to_where_she_stood()
    {
        using var w = ToHerTurn(0);
        var agent = w.Player.GetComponent<NavMeshAgent>()!;
        var start = w.Player.Position;
        float speed = agent.speed;
        w.Press(BattleWorld.AttackButton);
        // Nothing is tapped here, since a lone enemy is taken as the target by itself. She still
        // waits after 0.19 s, has her target and 6 more speed by about 0.22 s, and is acting by
        // about 0.34 s.
        w.Run(0.19f);
        Assert.False(w.Bs.playerAttackActing);
        w.Run(0.03f);
        Assert.Equal(speed + 6f, agent.speed);
        Assert.Same(w.Bs.enemyObj[0], w.Bs.attackDashTarget);
        Assert.Equal(1, w.Bs.attackTimes);
        w.Run(0.12f);
        Assert.True(w.Bs.playerAttackActing);
        Assert.True(w.RunUntil(() => w.Bs.attackStep == 4, 10f));
        Assert.True(w.RunUntil(() => !w.Bs.playerAttackActing, 10f));
        Assert.Equal(speed, agent.speed);
        Assert.True(System.Numerics.Vector3.Distance(start, w.Player.Position) < 0.05f);
        // A strike may hit or miss, and either line proves that it was carried out.
        Assert.Contains(w.Lines("battle"), l => l.StartsWith("vezi hits badRabit", StringComparison.Ordinal) || l.StartsWith("Miss!", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_touch_beside_the_enemies_cancels_the_choice_only_once_switch_303_is_on(bool switch303)
    {
        using var w = BattleWorld.Forest();
        w.Ds.switchList[303] = switch303;
        w.StartStoryBattle();
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
        // ToList takes a copy, so the later comparison shows whether the cancelled choice used up
        // any turn progress.
        var accumulators = w.Bs.agtList.ToList();
        w.Press(BattleWorld.AttackButton);
        Assert.True(w.RunUntil(() => w.Bs.playerReadyToAttackDash, 2f));
        // The camera must stop turning first, because TapAt projects the place through the camera
        // as it stands at that moment. The result is not asserted; the wait ends after 5 s at the
        // latest.
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        w.TapAt(new System.Numerics.Vector3(3f, 0f, -13f));

        Assert.Equal(accumulators, w.Bs.agtList);
        Assert.Equal(0, w.Bs.attackTimes);
        // With the switch off the touch changes nothing and the choice stays open; with it on the
        // choice ends and the command window returns within 2 s.
        Assert.Equal(!switch303, w.Bs.playerReadyToAttackDash);
        if (switch303)
        {
            Assert.True(w.RunUntil(() => w.CommandWindowOpen, 2f));
            Assert.Contains(w.Lines("window"), l => l.Contains("The target choice was cancelled.", StringComparison.Ordinal));
        }
    }

    [Theory]
    // hits asked for, the time of the end of the combo
    [InlineData(1, 0.9f)]
    [InlineData(2, 1.7f)]
    [InlineData(3, 2.5f)]
    [InlineData(4, 3.0f)]
    [InlineData(5, 3.8f)]
    [InlineData(0, 0.9f)]
    [InlineData(6, 3.8f)]
    public void A_combo_strikes_on_its_timers_and_ends_so_she_runs_back(int hits, float end)
    {
        using var w = ToHerTurn(0);
        w.Bs.attackDashTarget = w.Bs.enemyObj[0];
        w.Bs.playerAttackActing = true;
        // The step is parked at 100 so that the end of the combo shows as the moment it changes to
        // 3 or 4.
        w.Bs.attackStep = 100;
        int before = w.Lines("battle").Count;
        w.Player.GetComponent<Vezi.Game.Field.Player>()!.SetDamage(hits);
        // The end is caught between 0.05 s before and 0.05 s after its time: for 3 hits the step
        // is still 100 at 2.45 s and has moved on by 2.55 s.
        w.Run(end - 0.05f);
        Assert.Equal(100, w.Bs.attackStep);
        w.Run(0.1f);
        Assert.True(w.Bs.attackStep is 3 or 4);
        int strikes = w.Lines("battle").Skip(before).Count(l => l.StartsWith("vezi hits", StringComparison.Ordinal) || l.StartsWith("Miss!", StringComparison.Ordinal));
        // Requests outside 1 to 5 are brought to the nearest bound and leave a warning with the
        // number asked for: 0 gives one strike, 6 gives five.
        Assert.Equal(Math.Clamp(hits, 1, 5), strikes);
        if (hits is < 1 or > 5) Assert.Contains(w.Warnings, m => m.Contains("strike combo of " + hits, StringComparison.Ordinal));
    }
}

public class ComboElementTests
{
    [Theory]
    // weapon, hits, fire stacks after the combo, the finisher's line
    [InlineData("fireHeart", 1, 0f, null)]
    [InlineData("fireHeart", 5, 4f, "This ends it!")]
    [InlineData("original", 5, 0f, "Take that!")]
    public void Fire_weapons_burn_from_the_second_hit_and_the_fifth_hit_is_the_weapons_finisher(string weapon, int hits, float stacks, string? line)
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        w.Bs.hpList[0] = 100000;
        var avatar = w.Player.GetComponent<Player>()!;
        avatar.SetWeapon(weapon);
        w.Bs.attackDashTarget = w.Bs.enemyObj[0];
        w.Bs.playerAttackActing = true;
        w.Bs.attackStep = 100;
        avatar.SetDamage(hits);
        w.Run(2.5f);
        // The explosion is looked for at 2.5 s, while the five-hit combo is still going; the
        // stacks are read at 4 s, after its last strike.
        Assert.Equal(weapon == "fireHeart" && hits == 5, w.World.Find("fireHeartExplosion(Clone)") != null);
        w.Run(1.5f);
        // The first hit adds no stack, so five hits with the fire weapon leave 5 - 1 = 4, and a
        // single hit leaves 0.
        Assert.Equal(stacks, w.Bs.bufFireDamageList[0]);
        if (line != null) Assert.Contains($"playerObj says \"{line}\"", w.Lines("ui"));
    }

    [Fact]
    public void The_turn_circle_is_blue_under_her_and_red_under_the_acting_enemy()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        var circle = w.Bs.turnCircle!;
        // A local function rather than a stored value, because the texture has to be read again
        // after the turn passes to her.
        Texture? Tex() => circle.Find("circle")!.GetComponent<MeshRenderer>()!.material!.mainTexture;
        Assert.Same(w.Bs.enemyObj[0], circle.Parent);
        Assert.Equal("turnCircle_red", Tex()!.name);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        Assert.Same(w.Player, circle.Parent);
        Assert.Equal("turnCircle_blue", Tex()!.name);
    }

    /// <summary>
    /// The gain counts in whole points, rounded down: 3% of 100 adds 3, 98.5 + 3 stops at the
    /// maximum of 100, and 3% of 33 is 0.99, which adds nothing.
    /// </summary>
    [Theory]
    // MP, max MP, MP after the turn start
    [InlineData(10f, 100f, 13f)]
    [InlineData(98.5f, 100f, 100f)]
    [InlineData(5f, 33f, 5f)]
    public void Her_turn_start_gives_back_3_percent_of_her_MP_up_to_the_maximum(float mp, float maxMp, float after)
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        (w.Ds.mp, w.Ds.maxMp) = (mp, maxMp);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        Assert.Equal(after, w.Ds.mp);
        Assert.Equal(2, w.Bs.turnTimes);
    }

    [Fact]
    public void Her_moon_blast_strike_has_no_sound_of_its_own_and_plays_none_without_a_warning()
    {
        using var w = BattleWorld.Forest();
        w.Ds.agt = 100f;
        w.Ds.str = 1000f;
        w.StartEncounter("eventPoint_rabbit");
        // Moon power is set once the battle runs, so that the charge comes during the fight; the
        // log lines below prove that both the charge and an attack took place before the absence
        // of sound warnings is checked.
        w.Bs.moonPower = 5f;
        Assert.True(w.FightToTheEnd(120f));
        Assert.Contains("moon charged", w.Lines("battle"));
        Assert.Contains("vezi attacks badRabit", w.Lines("battle"));
        Assert.DoesNotContain(w.Warnings, m => m.Contains("Sounds/", StringComparison.Ordinal));
    }
}
