/*
 * Steps spell effects frame by frame and checks when they move, strike and vanish. Make creates an
 * effect from its template, and Count tells how many clones of a given name stand in the world.
 * Since earlier clones may exist, the tests take a count or a set first and compare with it
 * afterwards. Creator takes the caster's place and records the reports of a projectile. Times in
 * the checks run from the creation of the effect.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class MagicEffectTests
{
    /// <summary>Counts the arrival reports a projectile sends to its creator.</summary>
    private sealed class Creator : Component
    {
        /// <summary>
        /// Counters rather than flags, so a second report shows as 2.
        /// </summary>
        public int fire, playerFire;
        /// <summary>
        /// The projectile is given only the object that carries this component, so the names and
        /// empty parameter lists of the two methods must match what it calls.
        /// </summary>
        public void FireOK() => fire++;
        public void PlayerFireOK() => playerFire++;
    }

    private static SceneObject Make(BattleWorld w, string template, Vector3 at, Quaternion? rotation = null) =>
        w.World.Instantiate(w.World.Resources.Load<Template>(template)!, at, rotation ?? Quaternion.Identity);

    /// <summary>
    /// Looks at root objects only and leaves out those being removed, so a count can also fall when
    /// an effect ends.
    /// </summary>
    private static int Count(BattleWorld w, string name) => w.World.Roots.Where(o => o.Name == name + "(Clone)").Count(o => !o.IsRemoving && !o.IsRemoved);

    [Theory]
    // distance to the target, flying toward it, the player's → seconds until it reports
    [InlineData(1f, false, false, 0f)]
    [InlineData(1f, false, true, 0f)]
    // flying away it never comes near: it reports when its 4 s are over, wherever it is
    [InlineData(20f, true, false, 4f)]
    public void A_projectile_reports_once_on_arrival_or_after_four_seconds(float distance, bool away, bool player, float seconds)
    {
        using var w = BattleWorld.Forest();
        var creator = w.World.CreateObject("creator").AddComponent<Creator>();
        var target = w.World.CreateObject("target");
        target.Position = new Vector3(0f, 1f, 0f);
        // The ball starts on the negative Z side of the target and flies along its forward
        // direction. Without rotation that leads to the target; half a turn about Y leads away
        // from it.
        var rotation = away ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        var ball = Make(w, "Effect/fireBall", new Vector3(0f, 1f, -distance), rotation);
        var hit = ball.GetComponent<FX_HitSpawner>()!;
        hit.master = creator.Obj;
        hit.targetObj = target;
        hit.playerAttack = player;
        int explosions = Count(w, "fireHeartExplosion");

        float t = 0f;
        // The limit of 5 s lies above the 4 s lifetime, so a ball that never reports fails the
        // range check below instead of looping forever.
        while (!hit.spawned && t < 5f) { w.World.Step(w.Frame); t += w.Frame; }
        // Two frames of slack: a ball that starts within reach still needs a step before it can
        // report, so even the 0 s cases measure at least one frame.
        Assert.InRange(t, seconds, seconds + 2f * w.Frame);
        Assert.Equal(player ? 0 : 1, creator.fire);
        Assert.Equal(player ? 1 : 0, creator.playerFire);
        Assert.Equal(explosions + 1, Count(w, "fireHeartExplosion"));
        var made = w.World.Roots.Where(o => o.Name == "fireHeartExplosion(Clone)").Last();
        Assert.True(Vector3.Distance(made.Position, ball.Position) < 0.5f);
        // Another second would show a second report. By its end the ball must be gone as well.
        w.Run(1f);
        Assert.Equal(player ? 0 : 1, creator.fire);
        Assert.Equal(player ? 1 : 0, creator.playerFire);
        Assert.True(ball.IsRemoved);
    }

    [Fact]
    public void A_free_projectile_touching_the_ground_makes_its_hit_without_telling_anyone()
    {
        using var w = BattleWorld.Forest();
        var creator = w.World.CreateObject("creator").AddComponent<Creator>();
        var ground = w.World.CreateObject("groundPlate");
        ground.Layer = PhysicsLayers.Ground;
        ground.Position = new Vector3(40f, 0f, 40f);
        // The plate is 1 high around Y 0, so its upper side lies at 0.5, below the ball that
        // starts at 3.
        ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        int explosions = Count(w, "fireHeartExplosion");
        // A quarter turn about X points the forward direction straight down.
        var ball = Make(w, "Effect/fireBall", new Vector3(40f, 3f, 40f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        var hit = ball.GetComponent<FX_HitSpawner>()!;
        // There is a master but no target. The hit must come from touching the ground, and the
        // master must hear nothing although it could be told.
        hit.master = creator.Obj;
        Assert.True(w.RunUntil(() => Count(w, "fireHeartExplosion") > explosions, 2f));
        Assert.True(hit.checkCollision);
        // The flag belongs to the hit that is reported, so it stays down on this path.
        Assert.False(hit.spawned);
        Assert.Equal(0, creator.fire + creator.playerFire);
    }

    [Fact]
    public void The_gathering_fire_turns_its_balls_gathers_them_from_2_s_to_4_s_and_blasts_at_6_s()
    {
        using var w = BattleWorld.Forest();
        var centre = new Vector3(30f, 0f, 30f);
        var fire = Make(w, "MagicPlan/magic_m#innc5f", centre);
        var effect = fire.GetComponent<Innc5f>()!;
        var ball = effect.ballList[0];
        var start = ball.Position;
        int blasts = Count(w, "thunderBlast");
        w.Run(1.9f);
        Assert.Equal(start, ball.Position);
        // The ball has turned without moving: a step along its forward direction would bring it
        // nearer to the centre.
        Assert.True(Vector3.Distance(start + ball.Forward, centre) < Vector3.Distance(start, centre));
        w.Run(2f);
        Assert.Equal(1, effect.step);
        // At 3.9 s the ball has been moving for 1.9 s. At about 2 units a second that makes 3.8,
        // within the range.
        Assert.InRange(Vector3.Distance(start, ball.Position), 3.6f, 4f);
        w.Run(0.2f);
        Assert.Equal(2, effect.step);
        var stopped = ball.Position;
        // The movement covers about 2 s times 2 units, so 4 in all. From here until the blast the
        // ball must stand still.
        Assert.InRange(Vector3.Distance(start, stopped), 3.9f, 4.1f);
        w.Run(1.7f);
        Assert.Equal(stopped, ball.Position);
        // This is 5.8 s after the start, just before the blast. The next 0.3 s cross the 6 s mark.
        Assert.Equal(blasts, Count(w, "thunderBlast"));
        w.Run(0.3f);
        Assert.True(ball.IsRemoved || ball.IsRemoving);
        Assert.Equal(blasts + 1, Count(w, "thunderBlast"));
        Assert.Equal(centre, w.World.Roots.Where(o => o.Name == "thunderBlast(Clone)").Last().Position);
    }

    /// <summary>
    /// A storm whose single rock is listed in stones2, with no other list given. Gravity is off, so
    /// the rock does not fall and its Z distance of 10 changes only through the effect.
    /// </summary>
    private const string RockStorm = """
        {"name": "rockStorm", "components": [{"type": "Innc7f", "stones2": ["rock"]}],
         "children": [{"name": "rock", "position": "0,0,10", "components": [{"type": "Rigidbody", "useGravity": false}]}]}
        """;

    [Fact]
    public void A_rock_storm_without_flying_rocks_drifts_its_gathered_ones_in_until_the_first_explosion_and_ends_at_9_s()
    {
        using var w = BattleWorld.Copy("PrologueScene_forest", ("resources/Effect/rockStorm.template.json", RockStorm));
        var storm = Make(w, "Effect/rockStorm", new Vector3(30f, 0f, 30f));
        var rock = storm.Find("rock")!;
        var effect = storm.GetComponent<Innc7f>()!;
        w.Run(3.4f);
        // The rock drifts inward at 0.2 units a second: after 3.4 s it has covered 0.68 and stands
        // at about 9.32.
        Assert.Equal(10f - 0.2f * 3.4f, rock.Position.Z - 30f, 0.05f);
        w.Run(0.15f);
        Assert.True(effect.step >= 1);
        Assert.True(rock.GetComponent<Rigidbody>()!.isKinematic);
        w.Run(1.2f);
        Assert.Equal(5, effect.step);
        // By 4.75 s the rock lies farther out than the 10 units where it began, so the drift
        // inward has turned into a push outward.
        Assert.True(rock.Position.Z - 30f > 10f);
        // Brings the time to 9.05 s, just past the end of the storm.
        w.Run(4.3f);
        Assert.True(storm.IsRemoved || storm.IsRemoving);
    }

    [Fact]
    public void A_meteor_shower_s_meteors_fall_and_each_bursts_once_where_it_first_touches_something()
    {
        using var w = BattleWorld.Forest();
        var ground = w.World.CreateObject("groundPlate");
        ground.Layer = PhysicsLayers.Ground;
        ground.Position = new Vector3(40f, 0f, 40f);
        ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        int bursts = Count(w, "meteoExplosion");
        var shower = Make(w, "Effect/meteoShower", new Vector3(40f, 0.5f, 40f));
        // The meteors are kept in a list of their own because they are still examined after they
        // have been removed.
        var meteors = shower.Children.ToList();
        Assert.Equal(3, meteors.Count);
        var start = meteors[0].Position;
        w.Run(0.2f);
        // Straight down at 15 units a second, along its own facing.
        Assert.Equal(start.Y - 3f, meteors[0].Position.Y, 0.3f);
        // Compared exactly: the fall must not shift a meteor sideways at all.
        Assert.Equal((start.X, start.Z), (meteors[0].Position.X, meteors[0].Position.Z));
        Assert.True(w.RunUntil(() => meteors.All(m => m.IsRemoved), 2f));
        Assert.Equal(bursts + 3, Count(w, "meteoExplosion"));
        // The upper side of the plate lies at 0.5, so a burst at the first touch is found close to
        // that height and not up where the meteors began.
        Assert.All(w.World.Roots.Where(o => o.Name == "meteoExplosion(Clone)").TakeLast(3), e => Assert.InRange(e.Position.Y, 0f, 1.5f));
        // A meteor that burst again, or a late extra one, would raise the count within this
        // second.
        w.Run(1f);
        Assert.Equal(bursts + 3, Count(w, "meteoExplosion"));
    }

    [Fact]
    public void A_thunder_storm_s_shooters_each_strike_once_between_2_s_and_3_8_s_aimed_at_its_centre()
    {
        using var w = BattleWorld.Forest();
        var centre = new Vector3(30f, 0f, 30f);
        var storm = Make(w, "Effect/thunderStorm", centre);
        // Strikes that were there before are remembered as objects, so they are not taken for
        // those of this storm.
        var before = w.World.Roots.Where(o => o.Name == "thunderStrike(Clone)").ToHashSet();
        // Each strike lives a second, so they are counted as they appear.
        var seen = new Dictionary<SceneObject, float>();
        for (float t = 0f; t < 4f; t += w.Frame)
        {
            w.World.Step(w.Frame);
            foreach (var o in w.World.Roots)
                if (o.Name == "thunderStrike(Clone)" && !before.Contains(o) && !seen.ContainsKey(o))
                {
                    // The time noted is the one before the step that made the strike, so it can be
                    // a frame early. The bounds of 1.99 and 3.81 below leave a little room at both
                    // ends.
                    seen[o] = t;
                    Assert.Contains(storm.Children, s => Vector3.Distance(s.Position, o.Position) < 0.01f);
                    // Both vectors have length 1, so a product above 0.99 means that the strike
                    // points within about 8 degrees of the centre.
                    Assert.True(Vector3.Dot(o.Forward, Vector3.Normalize(centre - o.Position)) > 0.99f);
                }
        }
        // The template has three shooters, so three strikes in 4 s, together with the position
        // check, show that none is left out.
        Assert.Equal(3, seen.Count);
        Assert.All(seen.Values, t => Assert.InRange(t, 1.99f, 3.81f));
        // Brings the time to about 8.5 s, by which the storm must have ended.
        w.Run(4.5f);
        Assert.True(storm.IsRemoved || storm.IsRemoving);
    }
}
