using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Field;

/// <summary>Keeps the messages the pet pen and the sea volume get.</summary>
public class MessageLog : Component
{
    public readonly List<string> Got = new();
    public void SummonPat(string id) => Got.Add("SummonPat " + id);
    public void AddPat(string id) => Got.Add("AddPat " + id);
    public void Check() => Got.Add("Check");
}

public class PetTests
{
    private const string Pen = """{"name": "animalPointCenter", "components": [{"type": "MessageLog"}]}""";
    private const string Sea = """{"name": "seaArea", "components": [{"type": "MessageLog"}]}""";

    // A fighter of its own, to show the companion slot; the demo's pets do not fight.
    private const string Fighter = """
        {"name": "fighter", "components": [{"type": "SubPlayer"}, {"type": "LegacyAnimation", "clips": ["Enemy/Anim/idle"]}]}
        """;

    private static EntryWorld Field(string extra = "")
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra: extra) }, "\"def\": 7", 720, ("resources/Enemy/fighter-pat.template.json", Fighter));
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        return w;
    }

    private static SceneObject Summon(EntryWorld w, string id)
    {
        w.Ds.nowAnimalName = id;
        w.Avatar.SetAnimal();
        return w.Avatar.patObj!;
    }

    private static int Plays(EntryWorld w, string clip) => w.World.Audio.Events.Count(e => e.Started && e.Clip == clip);

    private static bool Shown(EntryWorld w, string text) => w.Lines("window").Any(l => l.Contains(text, StringComparison.Ordinal));

    private static List<Vector3> Effects(EntryWorld w) =>
        w.World.Roots.Where(o => o.Name == "homeMagicAfter(Clone)" && !o.IsRemoving).Select(o => o.Position).ToList();

    private static IEnumerable<SceneObject> Signs(EntryWorld w) =>
        w.Ui.backUI!.Children.Where(o => o.Name == "setOffSign(Clone)" && !o.IsRemoving).ToList();

    private static List<string> Got(EntryWorld w, string name) => w.World.Find(name)!.GetComponent<MessageLog>()!.Got;

    [Theory]
    //           id                      riding before  riding  speed def agility water ruminaid
    [InlineData("ruka-pat",              false, true,  6.5f, 0f,  2f, 0f, false)]
    [InlineData("jirconiaJunior-pat",    false, true,  2.5f, 12f, 1f, 0f, false)]
    [InlineData("bossBoar-pat",          false, true,  4.7f, 5f,  1f, 0f, false)]
    [InlineData("angryBoar",             false, true,  5.5f, 2f,  1f, 0f, false)]
    [InlineData("grayWolf-pat",          false, true,  5f,   0f,  1f, 0f, false)]
    [InlineData("blueWolf-pat",          false, true,  5f,   0f,  1f, 0f, false)]
    [InlineData("turtle-swim-pat",       false, true,  1.5f, 7f,  1f, 0f, false)]
    [InlineData("pinkTurtle-swim-pat",   false, true,  1.5f, 3f,  1f, 1f, false)]
    [InlineData("ballbat-pat",           true,  false, 0f,   0f,  1f, 0f, false)]
    [InlineData("gremy-pat",             true,  true,  0f,   0f,  1f, 0f, true)]
    [InlineData("gremy-pat",             false, false, 0f,   0f,  1f, 0f, true)]
    [InlineData("someone",               true,  true,  0f,   0f,  1f, 0f, false)]
    public void The_mount_table_sets_speed_defence_and_bonuses_over_the_stats_reset(string id, bool ridingBefore,
        bool riding, float speed, float def, float agility, float water, bool ruminaid)
    {
        var w = Field(Sea);
        var ds = w.Ds;
        (ds.ridingMode, w.Avatar.ridingMode) = (ridingBefore, ridingBefore);
        (ds.animalDef, ds.waterAgtEffect, ds.agtEffectByAnimal, ds.walkSpeed, ds.ruminaid) = (9, 9, 9, 9, !ruminaid);
        ds.nowAnimalName = id;
        w.Avatar.SetAnimalStats();

        Assert.Equal((riding, speed, def, agility, water, ruminaid, 3.5f), (ds.ridingMode, ds.animalSpeed, ds.animalDef,
            ds.agtEffectByAnimal, ds.waterAgtEffect, ds.ruminaid, ds.walkSpeed));
        Assert.Equal(riding ? speed : 3.5f, w.Avatar.agent!.speed);
        if (id == "ballbat-pat") Assert.False(w.Avatar.ridingMode);
        bool swims = id.Contains("swim", StringComparison.Ordinal);
        Assert.Equal(swims, ds.swimOK);
        Assert.Equal(swims ? new[] { "Check" } : Array.Empty<string>(), Got(w, "seaArea"));

        // the reset alone: the walking stats on foot, the riding flag as it was
        w.Avatar.agent!.speed = 9f;
        w.Avatar.SetOffAnimalStats();
        Assert.Equal((riding, 0f, 0f, 1f, 0f, false, 3.5f, 3.5f), (ds.ridingMode, ds.animalSpeed, ds.animalDef,
            ds.agtEffectByAnimal, ds.waterAgtEffect, ds.ruminaid, ds.walkSpeed, w.Avatar.agent.speed));
    }

    [Fact]
    public void A_mount_summoned_in_place_of_a_following_pet_takes_the_pen_messages_and_carries_her()
    {
        var w = Field(Pen);
        var gremy = Summon(w, "gremy-pat");
        Assert.True(w.Ds.ruminaid);
        w.World.StepFor(1.1f);
        Got(w, "animalPointCenter").Clear();
        int magic = Plays(w, "magic_1");

        var gremyAt = gremy.Position;
        var wolf = Summon(w, "grayWolf-pat");
        Assert.Equal(new[] { "SummonPat grayWolf-pat", "AddPat gremy-pat" }, Got(w, "animalPointCenter"));
        Assert.Equal(new[] { gremyAt }, Effects(w));
        Assert.Equal(w.Player.Position, wolf.Position);
        Assert.Equal("trash", gremy.Name);
        Assert.True(gremy.IsRemoving);
        Assert.Equal(magic + 1, Plays(w, "magic_1"));
        Assert.Same(w.Player, wolf.Parent);
        Assert.Equal("grayWolf-pat", wolf.Name);
        Assert.False(wolf.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.False(wolf.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(w.Avatar.ridingMode);
        Assert.Same(wolf.Find("ridingPoint"), w.Avatar.ridingPoint);
        Assert.Equal("idle_riding", w.Avatar.anim!.GetCurrentStateInfo().name);
        Assert.Equal((true, 5f, 5f, false), (w.Ds.ridingMode, w.Ds.animalSpeed, w.Avatar.agent!.speed, w.Ds.ruminaid));
        Assert.Equal(new[] { "gremy-pat", "grayWolf-pat" }, w.Ds.animalList);

        Assert.False(Shown(w, "A new companion is with you."));
        w.World.StepFor(1.05f);
        Assert.True(Shown(w, "A new companion is with you."));

        Assert.True(w.Ui.infoTextTouchClose);

        // her bone sits on the mount's seat
        w.World.StepFrames();
        Assert.Equal(wolf.Find("ridingPoint")!.Position, w.Avatar.pObj!.Position);
    }

    [Fact]
    public void A_following_pet_without_an_agent_gets_one_at_the_pace_she_had_and_then_she_walks()
    {
        var w = Field();
        Summon(w, "grayWolf-pat");
        var gremy = Summon(w, "gremy-pat");
        var agent = gremy.GetComponent<NavMeshAgent>()!;
        Assert.Equal((5f, 800f, 800f, 0.01f, 3.1f), (agent.speed, agent.acceleration, agent.angularSpeed, agent.radius, agent.stoppingDistance));
        Assert.Equal((false, false, 3.5f), (w.Avatar.ridingMode, w.Ds.ridingMode, w.Avatar.agent!.speed));
        Assert.Null(gremy.Parent);
        // beside her, at her "patPoint", on the mesh
        var side = w.Player.Find("patPoint")!.Position;
        Assert.Equal(new Vector3(side.X, 0, side.Z), gremy.Position);
        Assert.Equal("idle_standing", w.Avatar.anim!.GetNextStateInfo().name);
    }

    [Fact]
    public void Black_joe_speaks_one_of_his_lines_and_brings_no_change_message()
    {
        var w = Field();
        Summon(w, "gremy-pat");
        var joe = Summon(w, "blackJoe");
        w.World.StepFor(1.2f);
        Assert.False(Shown(w, "A new companion is with you."));
        var said = w.Lines("ui").Single(l => l.StartsWith("blackJoe says", StringComparison.Ordinal));
        var lines = new[] { "Grr.", "I'm watching you.", "Stay behind me, little witch.", "Hmph.", "Don't slow me down." };
        Assert.Contains(lines, l => said == $"blackJoe says \"{l}\"");
        // his own agent floats him: its radius grows to 0.1 and he stands 0.1 over the mesh
        Assert.Equal(0.1f, joe.GetComponent<NavMeshAgent>()!.radius);
    }

    [Fact]
    public void A_pet_on_a_raised_agent_stands_its_offset_over_the_mesh()
    {
        var w = Field();
        var joe = Summon(w, "blackJoe");
        Assert.Equal(0.1f, joe.Position.Y, 4);
    }

    [Fact]
    public void A_fighting_pet_becomes_the_battle_companion_until_it_is_released()
    {
        var w = Field();
        var fighter = Summon(w, "fighter-pat");
        var battle = w.Ds.GetComponent<BattleSystem>()!;
        Assert.Same(fighter, battle.subPlayer);
        w.Avatar.SetOffAnimal();
        Assert.Null(battle.subPlayer);
        Summon(w, "gremy-pat");
        Assert.Null(battle.subPlayer);
    }

    [Fact]
    public void Dismounting_leaves_the_mount_in_place_with_a_sign_and_a_hint_three_times_in_the_game()
    {
        var w = Field();
        for (int time = 1; time <= 4; time++)
        {
            var wolf = Summon(w, "grayWolf-pat");
            w.Avatar.Animate("run_1", 0f);
            Assert.True(wolf.GetComponent<LegacyAnimation>()!.IsPlaying("run")); // she rides: the mount runs under her
            Assert.Equal("run_riding", w.Avatar.anim!.GetCurrentStateInfo().name);
            var at = wolf.Position;
            int questions = Plays(w, "questionSound");
            int hints = w.Lines("window").Count(l => l.Contains("blackInfoWindow_bottom", StringComparison.Ordinal));
            w.Avatar.SetOffAnimal();
            int now = w.Lines("window").Count(l => l.Contains("blackInfoWindow_bottom", StringComparison.Ordinal));
            Assert.Equal(time <= 3 ? hints + 1 : hints, now);
            Assert.Equal(time <= 3 ? questions + 1 : questions, Plays(w, "questionSound"));
            Assert.Null(wolf.Parent);
            Assert.Equal(at, wolf.Position);
            Assert.True(wolf.GetComponent<NavMeshAgent>()!.Enabled);
            Assert.Same(wolf, w.Avatar.oldPat);
            Assert.Same(wolf, w.Avatar.oldPatObj);
            Assert.Null(w.Avatar.patObj);
            Assert.Equal(("", false, false, 3.5f, 0f), (w.Ds.nowAnimalName, w.Ds.ridingMode, w.Avatar.ridingMode, w.Avatar.agent!.speed, w.Ds.animalSpeed));
            Assert.True(wolf.GetComponent<LegacyAnimation>()!.IsPlaying("idle"));
            w.World.StepFrames();
        }
        w.World.StepFrames();
        Assert.Equal(3, w.World.Store.GetInt("patOffSign"));
        var sign = Assert.Single(Signs(w)); // the signs of the mounts summoned again went with them
        var follower = sign.Find("Image")!.GetComponent<itemMiniPopSprite>()!;
        Assert.Equal((true, w.Player), (follower.animalSign, follower.playerObj));
        Assert.Equal(0.9f, sign.LocalScale.X);
    }

    [Fact]
    public void Releasing_a_following_pet_by_script_always_hints_and_never_while_she_rides()
    {
        var w = Field();
        w.World.Store.SetInt("patOffSign", 3);
        Summon(w, "grayWolf-pat");
        w.Avatar.SetOffNormalAnimal();
        Assert.NotNull(w.Avatar.patObj);

        w.Avatar.SetOffAnimal2();
        var gremy = Summon(w, "gremy-pat");
        int questions = Plays(w, "questionSound");
        w.Avatar.SetOffNormalAnimal();
        Assert.Single(w.Lines("window"), l => l.Contains("blackInfoWindow_bottom", StringComparison.Ordinal));
        Assert.Equal(questions + 1, Plays(w, "questionSound"));
        Assert.Same(gremy, w.Avatar.oldPat);
    }

    [Fact]
    public void Dismounting_in_the_sea_leaves_her_swimming_slowly_without_her_weapon()
    {
        var w = Field();
        Summon(w, "grayWolf-pat");
        w.Ds.swimmingMode = true;
        w.Avatar.SetOffAnimal();
        Assert.Equal(1f, w.Avatar.agent!.speed);
        Assert.Null(w.Ds.stickObj);
        Assert.Equal("swim", w.Avatar.anim!.GetNextStateInfo().name);
    }

    [Fact]
    public void Tapping_the_sign_brings_a_released_mount_back_under_her_with_the_arrival_message()
    {
        var w = Field();
        var wolf = Summon(w, "grayWolf-pat");
        w.Avatar.SetOffAnimal();
        w.World.StepFor(0.5f); // past the hint's opening, which holds every button
        var sign = Signs(w).Single();
        var wolfAt = wolf.Position;
        w.Events.HoldField(true);
        Assert.True(w.World.Ui.Press(sign.Find("Image")!));
        w.World.StepFrames();
        Assert.Same(wolf, w.Avatar.oldPat);
        Assert.False(wolf.IsRemoving);
        w.Events.HoldField(false);
        int magic = Plays(w, "magic_1");
        Assert.True(w.World.Ui.Press(sign.Find("Image")!));
        Assert.Equal(new[] { wolfAt, w.Player.Position }, Effects(w)); // where it stood, and where it arrives
        Assert.Equal(magic + 1, Plays(w, "magic_1"));
        w.World.StepFor(0.4f);

        Assert.True(wolf.IsRemoved);
        var back = w.Avatar.patObj!;
        Assert.Equal("grayWolf-pat", back.Name);
        Assert.Same(w.Player, back.Parent);
        Assert.True(w.Avatar.ridingMode);
        Assert.False(w.Avatar.animalHomeEffectWhenSet);
        Assert.True(Shown(w, "Your pet has come to your side."));
        Assert.True(sign.IsRemoved);
    }

    [Fact]
    public void A_released_following_pet_comes_back_without_the_arrival_message()
    {
        var w = Field();
        Summon(w, "gremy-pat");
        w.Avatar.SetOffAnimal();
        w.Avatar.agent!.destination = new Vector3(8, 0, 8);
        w.Avatar.ResetAnimal();
        Assert.Equal(w.Player.Position, w.Avatar.agent.destination); // her walk stops
        Assert.Equal("gremy-pat", w.Avatar.patObj!.Name);
        Assert.Equal("gremy-pat", w.Ds.nowAnimalName);
        Assert.False(Shown(w, "Your pet has come to your side."));
        // the flag waits for the next mount
        Assert.True(w.Avatar.animalHomeEffectWhenSet);
    }

    [Fact]
    public void Sending_the_pet_away_at_once_removes_it_and_leaves_a_pet_left_in_the_field_alone()
    {
        var w = Field();
        Summon(w, "gremy-pat");
        w.Avatar.SetOffAnimal();
        var left = w.Avatar.oldPat;
        var wolf = Summon(w, "grayWolf-pat");
        Assert.Equal("trashed", left!.Name);
        w.World.StepFrames();
        w.Avatar.SetOffAnimal2();
        Assert.True(wolf.IsRemoving);
        Assert.Equal("trash", wolf.Name);
        Assert.Null(wolf.Parent);
        Assert.Equal(("", false, false, 3.5f), (w.Ds.nowAnimalName, w.Ds.ridingMode, w.Avatar.ridingMode, w.Avatar.agent!.speed));
        Assert.Equal("idle_standing", w.Avatar.anim!.GetCurrentStateInfo().name);
        Assert.Same(left, w.Avatar.oldPat);

        // nothing left to act on
        w.World.StepFrames();
        w.Avatar.SetOffAnimal();
        w.Avatar.SetOffAnimal2();
        w.Avatar.SetAnimalNavOff();
        w.Avatar.ResetAnimal();
        Assert.Null(w.Avatar.patObj);
    }

    [Fact]
    public void A_following_pets_agent_switches_by_script_but_not_a_mounts()
    {
        var w = Field();
        var wolf = Summon(w, "grayWolf-pat");
        w.Avatar.SetAnimalNavOn();
        Assert.False(wolf.GetComponent<NavMeshAgent>()!.Enabled);
        var gremy = Summon(w, "gremy-pat");
        w.Avatar.SetAnimalNavOff();
        Assert.False(gremy.GetComponent<NavMeshAgent>()!.Enabled);
        w.Avatar.SetAnimalNavOn();
        Assert.True(gremy.GetComponent<NavMeshAgent>()!.Enabled);
    }

    [Fact]
    public void A_pet_without_a_template_warns_and_changes_nothing()
    {
        var w = Field();
        var gremy = Summon(w, "gremy-pat");
        w.Ds.nowAnimalName = "ghost-pat";
        w.Avatar.SetAnimal();
        Assert.Contains(w.Warnings, m => m.Contains("\"Enemy/ghost-pat\"", StringComparison.Ordinal));
        Assert.Same(gremy, w.Avatar.patObj);
        Assert.False(gremy.IsRemoving);
        Assert.DoesNotContain("ghost-pat", w.Ds.animalList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Black_joe_comes_along_into_a_scene_only_where_the_scene_allows_him(bool allowed)
    {
        var w = Create(new[] { new SceneSpec("Forest", allowed ? "\"blackJoeOk\":true" : "") });
        w.Ds.nowAnimalName = "blackJoe";
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        Assert.Equal(allowed, w.Avatar.patObj?.Name == "blackJoe");
        Assert.Equal(allowed ? "blackJoe" : "", w.Ds.nowAnimalName);
        Assert.Equal(allowed, w.Lines("ui").Any(l => l.StartsWith("blackJoe says", StringComparison.Ordinal)));
        Assert.Equal(!allowed, Shown(w, "Black Joe cannot come along here."));
    }

    [Fact]
    public void In_the_demo_forest_gremy_walks_beside_her_and_the_herb_on_the_ground_shows_its_picture()
    {
        var host = TestHost.Demo("PrologueScene_forest");
        host.StepFor(0.5f);
        var world = host.World;
        var player = world.Find("playerObj")!;
        var gremy = player.GetComponent<Player>()!.patObj!;
        Assert.Equal("gremy-pat", gremy.Name);
        Assert.NotNull(gremy.GetComponent<NavMeshAgent>());
        var side = player.Find("patPoint")!.Position;
        Assert.Equal(new Vector3(side.X, 0, side.Z), gremy.Position);

        var pop = world.Find("itemPop_herb")!;
        var camera = world.Find("mainCamera")!.GetComponent<Camera>()!;
        var at = camera.WorldToScreenPoint(world.Find("herb_onGround")!.Position);
        Assert.Same(world.Find("BackgroundUI"), pop.Parent);
        Assert.Equal((at.X, at.Y), (pop.Position.X, pop.Position.Y));
        Assert.Equal("herb", pop.Find("Image")!.GetComponent<Image>()!.sprite?.name);
        Assert.Contains(world.Log.Entries, e => e.Text == "itemPop_herb over herb_onGround");
    }

    [Fact]
    public void The_pen_takes_back_the_pet_left_in_the_field_when_another_is_summoned()
    {
        var w = Field(Pen);
        Summon(w, "gremy-pat");
        w.Avatar.SetOffAnimal();
        Got(w, "animalPointCenter").Clear();
        Summon(w, "grayWolf-pat");
        Assert.Equal(new[] { "SummonPat grayWolf-pat", "AddPat gremy-pat" }, Got(w, "animalPointCenter"));
    }

    [Theory]
    [InlineData("gremy-pat", false)]
    [InlineData("grayWolf-pat", true)]
    public void A_pet_chosen_while_none_was_out_arrives_with_the_effect_and_the_message(string id, bool mount)
    {
        var w = Field();
        w.Avatar.changeEffect = true;
        w.Avatar.animalHomeEffectWhenSet = !mount;
        var pet = Summon(w, id);
        Assert.Equal(new[] { pet.Position }, Effects(w));
        Assert.True(Shown(w, "Your pet has come to your side."));
        Assert.True(w.Ui.infoTextTouchClose);
        Assert.Equal(1, Plays(w, "magic_1"));
        Assert.False(w.Avatar.changeEffect);
        // a following pet leaves the mount's flag for the next mount
        Assert.Equal(!mount, w.Avatar.animalHomeEffectWhenSet);
    }

    [Fact]
    public void Hiding_the_weapon_for_a_release_keeps_it_counted_as_shown()
    {
        var w = Field();
        var gremy = Summon(w, "gremy-pat");
        w.Avatar.HideStickAndSetOffPat();
        Assert.False(w.Avatar.stick!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Same(w.Avatar.stick, w.Ds.stickObj);
        Assert.Same(gremy, w.Avatar.oldPat);
    }
}
