using System.Collections.Frozen;
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// What each companion does on its turn: one entry a companion in the table Acts (its choice of move, its steps
// with their sounds and effects, the continuation it waits for by name), read by ActIt; the shared steps they are
// made of follow (heals, the shield, spells, the fireball, dashes, and blackJoe's guard and nuke).
public partial class SubPlayer
{
    /// <summary>What a companion's turn reads: the game state, the battle, the battle's random draws, its own battle settings.</summary>
    private readonly record struct Turn(DataSet Ds, BattleSystem Bs, GameRandom R, Obj_basic? Basic);

    /// <summary>
    /// A companion's entry, everything the game and the content check know of it: its choice of this turn's move,
    /// which gives the info text of its banner, and its action; whether its action walks it; a story friend's turn
    /// slots; the key its banner's name and picture go by.
    /// </summary>
    private sealed record Companion(Func<SubPlayer, Turn, int> Choose, Action<SubPlayer, Turn> Act)
    {
        /// <summary>Its own action walks it (its dash, blackJoe's guard walk), so it needs a navigation agent.</summary>
        public bool Walks { get; init; }
        /// <summary>A story friend's slots, which take the friend slot of the battle; none for a pet, whose template gives them.</summary>
        public TurnSlots? Friend { get; init; }
        /// <summary>The name-list key of its act banner and its picture "Enemy/sprite_" + key, when it is not the id.</summary>
        public string? Banner { get; init; }
    }

    /// <summary>When a story friend acts: before her turn, after hers, after an enemy's.</summary>
    private readonly record struct TurnSlots(bool BeforeHers, bool AfterHers, bool AfterAnEnemys);

    /// <summary>The companion ids of the table, each with its entry.</summary>
    public static IEnumerable<string> CompanionIds => Acts.Keys;

    /// <summary>Whether the companion's own action walks it: its entry says so.</summary>
    public static bool Walks(string id) => Acts.TryGetValue(id, out var e) && e.Walks;

    /// <summary>Whether the companion joins as a story friend (the friend slot, its own turn slots).</summary>
    public static bool IsStoryFriend(string id) => FriendSlots(id) != null;

    /// <summary>A story friend's turn slots, as its entry gives them; none for a pet.</summary>
    public static (bool BeforeHers, bool AfterHers, bool AfterAnEnemys)? FriendSlots(string id) =>
        Acts.TryGetValue(id, out var e) && e.Friend is { } f ? (f.BeforeHers, f.AfterHers, f.AfterAnEnemys) : null;

    /// <summary>The key its act banner's name and picture go by: its entry's, else its id.</summary>
    public static string BannerKey(string id) => Acts.TryGetValue(id, out var e) && e.Banner != null ? e.Banner : id;

    private static Companion C(int banner, Action<SubPlayer, Turn> act) => new((_, _) => banner, act);

    private static Companion C(Func<SubPlayer, Turn, int> choose, Action<SubPlayer, Turn> act) => new(choose, act);

    /// <summary>Each companion by the id its battle gave it: its banner's choice of move and its action.</summary>
    private static readonly FrozenDictionary<string, Companion> Acts = new Dictionary<string, Companion>
    {
        ["whiteCat"] = C(319, static (c, _) => c.HealHpMp(0.12f, 0.12f)),
        ["yellowCat"] = C(319, static (c, _) => c.HealHpMp(0.15f, 0.08f)),
        ["blackCat"] = C(319, static (c, _) => c.HealHpMp(0.1f, 0.15f)),
        ["blueBird"] = C(360, static (c, t) =>
        {
            c.FacePlayer();
            c.Sound("magic_1");
            c.MakeEffect(c.playerObj, "healEffect2");
            c.power = N(0.17f * t.Ds.maxHp);
            c.power2 = N(0.2f * t.Ds.maxMp);
            c.Invoke(nameof(Heal_hpmp), 0.5f);
        }),
        ["mishel"] = C(326, static (c, _) =>
        {
            c.GetComponent<Animator>()?.CrossFade("magic", 0.2f);
            c.HealCue();
            c.power = 100f;
            c.Invoke(nameof(Heal), 1f);
        }) with { Friend = new(BeforeHers: true, AfterHers: false, AfterAnEnemys: false) },
        // A heal while she is below 60% of her HP, else a shield, and one that grows while it stands.
        ["gremy"] = C(
            static (c, t) =>
            {
                if (t.Ds.hp < 0.6f * t.Ds.maxHp) c.actNum = 0;
                else if (t.Bs.shield != 0f) c.actNum = 2;
                else c.actNum = 1;
                return c.actNum switch { 0 => 326, 2 => 328, _ => 327 };
            },
            static (c, t) =>
            {
                if (c.actNum == 0)
                {
                    c.HealCue();
                    c.power = N(0.35f * t.Ds.sp);
                    c.Invoke(nameof(Heal), 0.5f);
                }
                else if (c.actNum == 1) c.MakeShield(N(0.2f * t.Ds.sp));
                else c.MakeShield(N(t.Bs.shield + 0.1f * t.Ds.sp));
            }),
        // A dash, an ice spell or an over-heal, by a draw of ten.
        ["necomis"] = C(
            static (c, t) =>
            {
                c.actNum = t.R.Range(0, 10);
                return c.actNum <= 2 ? 316 : c.actNum <= 7 ? 317 : 318;
            },
            static (c, t) =>
            {
                if (c.actNum <= 2)
                {
                    c.onlyAnimalDash = true;
                    c.SetCameraToPat();
                    c.power = 40 + t.R.Range(0, 20);
                    c.AnimalAttack();
                }
                else if (c.actNum <= 7)
                {
                    c.GetComponent<LegacyAnimation>()?.CrossFade("attack", 0.2f);
                    c.Sound("magic_1");
                    c.TakeTarget(true);
                    c.Circle("m#innc5i,,");
                    c.magicName = "innc5i";
                    c.magicType = "ice";
                    c.power = 2f * t.Ds.sp + t.R.Range(0, 100);
                    c.Invoke(nameof(UseMagic), 2f);
                }
                else
                {
                    c.Animate("attack");
                    c.HealCue();
                    c.power = 100f;
                    c.Invoke(nameof(OverHeal), 1f);
                }
            }) with { Walks = true },
        ["zaredavu"] = C(332, static (c, t) =>
        {
            c.MagicCue();
            c.TakeTarget(true);
            c.Circle("m#innc4f,,");
            c.power = 126 + t.R.Range(-10, 10);
            c.Invoke(nameof(ZaredavuMagic1), 2f);
        }) with { Friend = new(BeforeHers: false, AfterHers: true, AfterAnEnemys: false) },
        ["zaredavu2"] = C(333, static (c, t) =>
        {
            c.MagicCue();
            c.TakeTarget(true);
            t.Bs.View.Widen();
            c.Circle("m#innc5f,,");
            c.power = 287 + t.R.Range(-20, 20);
            c.Invoke(nameof(ZaredavuMagic2), 2f);
        }) with { Friend = new(BeforeHers: false, AfterHers: true, AfterAnEnemys: false), Banner = "zaredavu" },
        // The gathering fire, or on 6 draws in 20 the rock storm over every enemy.
        ["zaredavu3"] = C(
            static (c, t) =>
            {
                c.actNum = t.R.Range(0, 20);
                return c.actNum <= 13 ? 333 : 334;
            },
            static (c, t) =>
            {
                var b = t.Bs;
                c.MagicCue();
                c.TakeTarget(true);
                if (c.actNum <= 13)
                {
                    b.View.Settle();
                    c.Circle("m#innc5f,,");
                    b.CameraToNowTargetCharacter(c.dashTargetObj);
                    c.power = 500 + t.R.Range(-30, 50);
                    c.Invoke(nameof(ZaredavuMagic2), 2f);
                }
                else
                {
                    b.View.Widen();
                    if (c.dashTargetObj != null) b.PutMagicCircle(c.dashTargetObj, "m#innc7f,,,");
                    b.CameraToNowTargetCharacter(c.dashTargetObj);
                    c.power = 425 + t.R.Range(-20, 40);
                    c.Invoke(nameof(ZaredavuMagic3), 2f);
                }
            }) with { Friend = new(BeforeHers: false, AfterHers: true, AfterAnEnemys: false), Banner = "zaredavu" },
        ["tiaris"] = C(325, static (c, t) =>
        {
            c.TakeTarget(false);
            if (c.dashTargetObj != null) c.Obj.LookAt(c.dashTargetObj.Position);
            c.GetComponent<LegacyAnimation>()?.Play("magic");
            c.Sound("fire_1");
            c.power = t.R.Range(t.Ds.sp, 7f * t.Ds.sp);
            c.FireEffect("fireBall");
        }),
        ["badRabit"] = C(324, static (c, _) =>
        {
            c.SetCameraToPat();
            c.power = 25f;
            c.AnimalAttack();
        }) with { Walks = true },
        // Its strike gives back half the last spell's damage, or lands with her spell power.
        ["aslan"] = C(365, static (c, t) =>
        {
            var basic = t.Basic;
            c.onlyAnimalDash = true;
            if (basic != null) basic.attackEffect = "attackStone_small";
            c.SetCameraToPat();
            if (t.Bs.recentMagicDamage != 0)
            {
                c.power = MathF.Floor(0.5f * t.Bs.recentMagicDamage);
                if (basic != null) basic.attackSound = "punch_1";
            }
            else
            {
                c.power = t.Ds.sp;
                if (basic != null) basic.attackSound = "explosion_3";
            }
            c.AnimalAttack();
        }) with { Walks = true, Banner = "aslan-pat" },
        // A strike that heals her by its power, up to 125.
        ["ballbat"] = C(331, static (c, t) =>
        {
            c.SetCameraToPat();
            c.attackHeal = true;
            float power = MathF.Floor(0.5f * t.Ds.sp + 0.5f * t.Ds.str);
            c.power = power;
            c.power2 = MathF.Min(power, 125f);
            c.AnimalAttack();
        }) with { Walks = true },
        ["blackLion"] = C(366, static (c, _) =>
        {
            c.onlyAnimalDash = true;
            c.SetCameraToPat();
            c.power = c.plusPower + 200f;
            c.plusPower += 25f;
            c.AnimalAttack();
        }) with { Walks = true },
        ["justice"] = C(361, static (c, t) =>
        {
            c.onlyAnimalDash = true;
            c.SetCameraToPat();
            c.power = c.plusPower + 205f;
            c.plusPower += t.R.Range(10, 15);
            c.AnimalAttack();
        }) with { Walks = true, Friend = new(BeforeHers: false, AfterHers: true, AfterAnEnemys: true) },
        // With her spell power at 200 or more its turns count up; at the third it grows giant and strikes every enemy.
        ["guardian"] = C(
            static (c, t) =>
            {
                if (t.Ds.sp >= 200f) c.attackTimes++;
                return c.attackTimes >= 3 ? 323 : 324;
            },
            static (c, t) =>
            {
                var basic = t.Basic;
                c.SetCameraToPat();
                c.iniScale = c.Obj.LocalScale;
                if (c.attackTimes > 2)
                {
                    if (basic != null)
                    {
                        basic.attackStartSound = "rockRoaring_3";
                        basic.attackShakeTime = 1.8f;
                        basic.attackStopDistance = 5f;
                        basic.attackEffect = "attackStone";
                    }
                    c.giantCheck = c.giantMode = true;
                    c.attackTimes = 0;
                    c.attackName = "attack2";
                    c.power = 200f + t.R.Range(3f * t.Ds.sp, 4f * t.Ds.sp);
                }
                else
                {
                    if (basic != null)
                    {
                        basic.attackStartSound = "";
                        basic.attackStopDistance = 1.5f;
                        basic.attackEffect = "attackStone_small";
                        basic.attackShakeTime = 0.4f;
                    }
                    c.power = t.Ds.sp + 100f;
                }
                c.AnimalAttack();
            }) with { Walks = true },
        // The mounts dash with her on their back.
        ["bossBoar"] = C(347, static (c, t) =>
        {
            c.Sound("pig_1");
            t.Bs.ui?.CallEmotion("bossBoar-pat", "Irritation");
            c.onlyAnimalDash = true;
            c.power = MathF.Floor(1.3f * (t.Ds.maxHp + t.Ds.def));
            c.Invoke(nameof(AnimalDashAttackWithPlayer), 1.5f);
        }),
        ["jirconiaJunior"] = C(374, static (c, t) =>
        {
            c.Sound("dino_1");
            c.Animate("attack");
            c.onlyAnimalDash = true;
            c.power = MathF.Floor(3f * t.Ds.def);
            c.Invoke(nameof(AnimalDashAttackWithPlayer), 1.5f);
        }),
        ["grayWolf"] = C(330, static (c, t) =>
        {
            c.power = MathF.Floor(1.75f * t.Ds.str);
            c.AnimalDashAttackWithPlayer();
        }),
        ["blueWolf"] = C(329, static (c, t) =>
        {
            c.power = MathF.Floor(4f * t.Ds.str);
            c.AnimalDashAttackWithPlayer();
        }),
        ["blackJoe"] = C(static (c, _) => c.blackJoeHit == 0 ? 320 : c.blackJoeHit <= 2 ? 321 : 322, static (c, _) => c.BlackJoeAct()) with { Walks = true },
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private Turn ThisTurn() => new(dataSet!, bs!, World.Random, GetComponent<Obj_basic>());

    /// <summary>The caption of this turn's banner: the companion's entry chooses its move (some draw it here).</summary>
    public string GetActID()
    {
        if (!Acts.TryGetValue(enemyID ?? "", out var companion)) return "";
        int banner = companion.Choose(this, ThisTurn());
        return bs?.ui?.GetInfoText(banner) ?? "";
    }

    /// <summary>The action of this companion, 0.7 s after its banner: its entry in <see cref="Acts"/>.</summary>
    public void ActIt()
    {
        if (Acts.TryGetValue(enemyID ?? "", out var companion))
        {
            companion.Act(this, ThisTurn());
            return;
        }
        // Without an action the turn would never come back.
        if (!_warnedUnknown)
        {
            _warnedUnknown = true;
            World.Log.Warn($"companion '{Obj.Path}': no action for the id '{enemyID}'; it passes its turn");
        }
        Invoke(nameof(EndTurn), 0.5f);
    }

    // ---- small shared steps ----

    /// <summary>Rounds to the nearest whole value, a half to the even one.</summary>
    private static float N(float x) => MathF.Round(x, MidpointRounding.ToEven);

    private void Sound(string name) => dataSet?.PlaySound(name);

    private void FacePlayer() => FaceYaw(Obj, playerObj);

    private void HealCue()
    {
        Sound("magic_1");
        MakeEffect(playerObj, "healEffect");
    }

    private void MagicCue()
    {
        GetComponent<Animator>()?.CrossFade("magic", 0.2f);
        Sound("magic_1");
    }

    private void HealHpMp(float hp, float mp)
    {
        var ds = dataSet!;
        FacePlayer();
        HealCue();
        power = N(hp * ds.maxHp);
        power2 = N(mp * ds.maxMp);
        Invoke(nameof(Heal_hpmp), 0.5f);
    }

    private void TakeTarget(bool spell)
    {
        SetDashTargetObj();
        if (spell && bs != null) bs.Turn.StartEffect();
    }

    private void Circle(string c)
    {
        bs!.CameraToNowTargetCharacter(dashTargetObj);
        if (dashTargetObj != null) bs.PutMagicCircle(dashTargetObj, c);
    }

    public void MakeEffect(SceneObject? tObj, string s)
    {
        if (tObj == null) return;
        Make("Effect/" + s, tObj.Position);
    }

    private SceneObject? Make(string path, Vector3 at)
    {
        var t = World.Resources.Load<Template>(path);
        return t == null ? null : World.Instantiate(t, at, Quaternion.Identity);
    }

    // ---- targets and dashes ----

    /// <summary>The living enemy with the least HP (the most with <see cref="attackHighHP"/>); the earlier one on a tie.</summary>
    public int FindTargetNum()
    {
        var hp = bs!.hpList;
        int i = 0;
        for (int k = 1; k < hp.Count; k++)
        {
            if (hp[i] < 1) i++;
            if (hp[k] != 0 && (attackHighHP ? hp[k] > hp[i] : hp[k] < hp[i])) i = k;
        }
        return Math.Min(i, Math.Max(hp.Count - 1, 0));
    }

    public void SetDashTargetObj()
    {
        dashTargetNum = FindTargetNum();
        dashTargetObj = (uint)dashTargetNum < (uint)bs!.enemyObj.Count ? bs.enemyObj[dashTargetNum] : null;
    }

    public void AnimalAttack()
    {
        selfDashAttack = true;
        SetDashTargetObj();
        var target = dashTargetObj;
        if (target == null)
        {
            Invoke(nameof(EndTurn), 0.5f);
            return;
        }
        // Taken before the walk: one that cannot walk is put at the end of it at once.
        iniPos = Obj.Position;
        dashStopDistance = MathF.Max(target.GetComponent<Obj_basic>()?.attackStopDistance ?? 0f, GetComponent<Obj_basic>()?.attackStopDistance ?? 0f);
        if (agent != null) agent.stoppingDistance = 0.2f;
        if (BattleWalk.CanWalk(agent)) agent!.SetDestination(target.Position);
        else
        {
            CannotWalk(agent);
            BattleWalk.Place(Obj, agent, BattleWalk.Short(Obj.Position, target.Position, 0.5f * dashStopDistance));
        }
        if (agent != null && agent.speed < 3.5f) agent.speed = 5f;
        bs!.SetTargettingCircle(target);
        Animate("run");
        dashAttack = true;
        attackStep = 1;
    }

    public void AnimalDashAttackWithPlayer()
    {
        var pAgent = playerObj?.GetComponent<NavMeshAgent>();
        if (pAgent != null)
        {
            iniSpeed = pAgent.speed;
            pAgent.speed = 13f;
        }
        SetDashTargetObj();
        var target = dashTargetObj;
        if (target == null || playerObj == null)
        {
            Invoke(nameof(EndTurn), 0.5f);
            return;
        }
        bs!.SetTargettingCircle(target);
        iniPos = playerObj.Position;
        player?.Animate("run_1", 0.1f);
        dashStopDistance = target.GetComponent<Obj_basic>()?.attackStopDistance ?? 0f;
        if (BattleWalk.CanWalk(pAgent)) pAgent!.SetDestination(target.Position);
        else
        {
            CannotWalk(pAgent);
            BattleWalk.Place(playerObj, pAgent, BattleWalk.Short(playerObj.Position, target.Position, 0.5f * dashStopDistance));
        }
        attackStep = 1;
        if (eo != null) eo.cameraTraceToPlayer = true;
        dashAttack = true;
        attackWithPlayerMode = true;
    }

    /// <summary>The strike: damage, sound, hit effect and shake; after a dash with the player she runs back.</summary>
    public void AttackShake()
    {
        var b = bs!;
        var basic = GetComponent<Obj_basic>();
        if (giantMode) SendAttackDamageToAllEnemy();
        else b.SendAttDamageToEnemy(dashTargetNum, power);
        string own = basic?.attackSound ?? "";
        string sound = !attackWithPlayerMode ? (own.Length > 0 ? own : "punch_1")
            : onlyAnimalDash ? own
            : player is { attackSound.Length: > 0 } p ? p.attackSound : "punch_1";
        if (sound.Length > 0) Sound(sound);
        if (dashTargetObj == null || dashTargetObj.IsRemoved)
            dashTargetObj = (uint)dashTargetNum < (uint)b.enemyObj.Count ? b.enemyObj[dashTargetNum] : null;
        string effect = basic?.attackEffect ?? "";
        string path = effect == "player" ? "Effect/" + (player?.attackEffect ?? "") : effect.Length > 0 ? "Effect/" + effect : "Effect/attackNormalEffect";
        if (dashTargetObj != null) Make(path, dashTargetObj.Position);
        b.ShakeScreen(0.12f, 1f);
        if (!selfDashAttack) Invoke(nameof(ToIniPos), 0.8f);
    }

    public void SendAttackDamageToAllEnemy()
    {
        var b = bs!;
        b.SendAttDamageToEnemy(dashTargetNum, power);
        for (int i = 0; i < b.hpList.Count; i++)
        {
            if (i == dashTargetNum || b.hpList[i] == 0) continue;
            int a = World.Random.Range(65, 80);
            b.SendAttDamageToEnemy(i, MathF.Floor(power * a * 0.01f));
        }
    }

    // ---- heals and the shield ----

    public void Heal()
    {
        var ds = dataSet!;
        ds.hp = MathF.Min(ds.hp + power, ds.maxHp);
        HealShown("HP+" + Num.Text(power));
    }

    public void OverHeal()
    {
        dataSet!.hp += power;
        HealShown("HP+" + Num.Text(power));
    }

    public void Heal_hpmp()
    {
        var ds = dataSet!;
        ds.hp = MathF.Min(ds.hp + power, ds.maxHp);
        ds.mp = MathF.Min(ds.mp + power2, ds.maxMp);
        HealShown("HP+" + Num.Text(power) + "\nMP+" + Num.Text(power2));
    }

    // The companion as the player reads it, for the transcript.
    private string Called() => bs?.ui?.Called(Obj) ?? Log.InWords(Obj.Name);

    private void HealShown(string text)
    {
        var b = bs!;
        b.SetPlayerBar();
        if (playerObj != null) b.ShowGreenText(playerObj, text);
        World.Log.Show(BattleSystem.Channel, $"{Obj.Name} heals vezi: {text.Replace('\n', ' ')}, HP {Num.Text(dataSet!.hp)}",
            $"{Called()} heals {b.HerName()}: {text.Replace('\n', ' ')}, HP {Num.Text(dataSet!.hp)}");
        Invoke(nameof(EndTurn), 0.5f);
    }

    public void MakeShield(float pp)
    {
        var b = bs!;
        Sound("magic_1");
        if (b.shieldObj == null || b.shieldObj.IsRemoved)
        {
            b.shieldObj = playerObj == null ? null : Make("Effect/shieldEffect", playerObj.Position);
            if (b.shieldObj != null && playerObj != null) b.shieldObj.SetParent(playerObj);
        }
        b.shield = pp;
        if (playerObj != null) b.ShowBlueText(playerObj, "Def+" + Num.Text(pp));
        World.Log.Show(BattleSystem.Channel, $"{Obj.Name} shields vezi: {Num.Text(pp)}", $"{Called()} shields {b.HerName()}: {Num.Text(pp)}");
        Invoke(nameof(EndTurn), 0.5f);
    }

    // ---- spells and the fireball ----

    private Vector3 TargetPos => dashTargetObj?.Position ?? Obj.Position;

    public void UseMagic()
    {
        Make("Effect/" + magicName, TargetPos);
        bs!.SendMagicDamageToTargetEnemy(dashTargetNum, power, 1.2f, 1f, magicType);
        Invoke(nameof(EndTurn), 4f);
    }

    public void ZaredavuMagic1()
    {
        Make("MagicPlan/magic_m#innc4f", TargetPos);
        bs!.SendMagicDamageToTargetEnemy(dashTargetNum, power, 1.2f, 1f, "fire");
        Invoke(nameof(EndTurn), 3f);
    }

    public void ZaredavuMagic2()
    {
        Make("MagicPlan/magic_m#innc5f", TargetPos);
        Invoke(nameof(SendZaredavu2Damage), 1.6f);
        Invoke(nameof(EndTurn), 3f);
    }

    public void ZaredavuMagic3()
    {
        Make("MagicPlan/magic_m#innc7f", TargetPos);
        Invoke(nameof(SendZaredavu3Damage), 4f);
        Invoke(nameof(EndTurn), 6.5f);
    }

    public void SendZaredavu2Damage() => bs!.SendMagicDamageToTargetEnemy(dashTargetNum, power, 2.2f, 1f, "fire");

    public void SendZaredavu3Damage()
    {
        var b = bs!;
        b.SendMagicDamageToTargetEnemy(dashTargetNum, power, 2.2f, 1f, "fire");
        for (int i = 0; i < b.hpList.Count; i++)
        {
            if (i == dashTargetNum || b.hpList[i] == 0) continue;
            int a = World.Random.Range(65, 80);
            b.SendMagicDamageToTargetEnemy(i, MathF.Floor(power * a * 0.01f), 2.2f, 1f, "fire");
        }
    }

    public void FireEffect(string s)
    {
        var from = GetComponent<Obj_basic>()?.talkPoint is { IsRemoved: false } p ? p.Position : Obj.Position;
        var ball = Make("Effect/" + s, from);
        var spawner = ball?.GetComponent<FX_HitSpawner>();
        if (ball == null || spawner == null)
        {
            // A fireball that cannot report would hold the turn for ever: the hit comes at once instead.
            World.Log.Warn($"companion '{Obj.Path}': the fireball 'Effect/{s}' is missing or has no FX_HitSpawner; the hit comes without it");
            PlayerFireOK();
            return;
        }
        spawner.master = Obj;
        spawner.targetObj = dashTargetObj;
        spawner.playerAttack = true;
        if (dashTargetObj != null) ball.LookAt(dashTargetObj.Position);
    }

    public void PlayerFireOK()
    {
        bs!.SendMagicDamageToTargetEnemy(dashTargetNum, power, 1.2f, 1f, "fire");
        Invoke(nameof(EndTurn), 1.5f);
    }

    // ---- blackJoe ----

    private void BlackJoeAct()
    {
        var a = GetComponent<NavMeshAgent>();
        if (blackJoeHit == 0)
        {
            SetCameraToPat();
            if (a != null) a.stoppingDistance = 0.1f;
            if (playerObj != null) blackJoeDefPoint = playerObj.Position + playerObj.Forward;
            Go(a, blackJoeDefPoint);
            blackJoeHitReady = true;
        }
        else if (blackJoeHit <= 2)
        {
            if (blackJoeDown)
            {
                blackJoeDown = false;
                if (a != null) a.baseOffset = 1.5f;
                Animate("idle");
            }
            bs!.ui?.MiniTalkWindow(Obj, "2556");
            Invoke(nameof(EndTurn), 0.5f);
        }
        else
        {
            Sound("magic_1");
            SetSphereShown(false);
            MakeEffect(Obj, "summonEffect");
            power = 200f + World.Random.Range(3.5f * dataSet!.sp, 5f * dataSet.sp);
            Invoke(nameof(SummonNuke), 0.7f);
        }
    }

    /// <summary>blackJoe takes a blow aimed at the player and is knocked down.</summary>
    public void BlackJoeHit()
    {
        bs?.ui?.MiniTalkWindow(Obj, "1881");
        if (GetComponent<NavMeshAgent>() is { } a) a.baseOffset = 0f;
        blackJoeDown = true;
        blackJoeHit++;
        Animate("lose");
    }

    private void SetSphereShown(bool shown)
    {
        if (Obj.Find("Sphere001")?.GetComponent<MeshRenderer>() is { } r) r.Enabled = shown;
    }

    public void SummonNuke()
    {
        var t = World.Resources.Load<Template>("Enemy/goldNuke");
        nukeObj = t == null ? null : World.Instantiate(t, Obj.Position, Obj.Rotation);
        if (nukeObj != null) nukeObj.Name = "nukeBlackJoe";
        Invoke(nameof(NukeSound), 0.1f);
        nukeObj?.GetComponent<LegacyAnimation>()?.Play("start");
        Invoke(nameof(NukeAttack), 1.5f);
    }

    public void NukeSound() => Sound("dragon_1");

    public void NukeAttack()
    {
        nukeObj?.GetComponent<LegacyAnimation>()?.CrossFade("attack", 0.2f);
        // The nuke strikes the weakest living enemy; the strike's return walk leaves the player where she stands.
        SetDashTargetObj();
        if (playerObj != null) iniPos = playerObj.Position;
        Invoke(nameof(AttackShake), 0.5f);
        Invoke(nameof(EndNukeAttack), 1.5f);
    }

    public void EndNukeAttack()
    {
        Sound("magic_1");
        MakeEffect(Obj, "summonEffect");
        Invoke(nameof(DestoryNuke), 0.3f);
    }

    public void DestoryNuke()
    {
        SetSphereShown(true);
        Animate("sit");
        if (nukeObj != null && !nukeObj.IsRemoved) World.Destroy(nukeObj);
        nukeObj = null;
        Invoke(nameof(EndTurn), 1f);
        blackJoeHit = 1;
    }
}
