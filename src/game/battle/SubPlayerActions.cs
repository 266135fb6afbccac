using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// What each companion does on its turn: heals, shields, spells, a fireball, dashes, and blackJoe's guard and nuke.
public partial class SubPlayer
{
    /// <summary>The action of this companion, 0.7 s after its banner.</summary>
    public void ActIt()
    {
        var ds = dataSet!;
        var b = bs!;
        var r = World.Random;
        var basic = GetComponent<Obj_basic>();
        switch (enemyID)
        {
            case "whiteCat": HealHpMp(0.12f, 0.12f); break;
            case "yellowCat": HealHpMp(0.15f, 0.08f); break;
            case "blackCat": HealHpMp(0.1f, 0.15f); break;
            case "blueBird":
                FacePlayer();
                Sound("magic_1");
                MakeEffect(playerObj, "healEffect2");
                power = N(0.17f * ds.maxHp);
                power2 = N(0.2f * ds.maxMp);
                Invoke(nameof(Heal_hpmp), 0.5f);
                break;
            case "mishel":
                GetComponent<Animator>()?.CrossFade("magic", 0.2f);
                HealCue();
                power = 100f;
                Invoke(nameof(Heal), 1f);
                break;
            case "gremy":
                if (actNum == 0)
                {
                    HealCue();
                    power = N(0.35f * ds.sp);
                    Invoke(nameof(Heal), 0.5f);
                }
                else if (actNum == 1) MakeShield(N(0.2f * ds.sp));
                else MakeShield(N(b.shield + 0.1f * ds.sp));
                break;
            case "necomis":
                if (actNum <= 2)
                {
                    onlyAnimalDash = true;
                    SetCameraToPat();
                    power = 40 + r.Range(0, 20);
                    AnimalAttack();
                }
                else if (actNum <= 7)
                {
                    GetComponent<LegacyAnimation>()?.CrossFade("attack", 0.2f);
                    Sound("magic_1");
                    TakeTarget(true);
                    Circle("m#innc5i,,");
                    magicName = "innc5i";
                    magicType = "ice";
                    power = 2f * ds.sp + r.Range(0, 100);
                    Invoke(nameof(UseMagic), 2f);
                }
                else
                {
                    Animate("attack");
                    HealCue();
                    power = 100f;
                    Invoke(nameof(OverHeal), 1f);
                }
                break;
            case "zaredavu":
                MagicCue();
                TakeTarget(true);
                Circle("m#innc4f,,");
                power = 126 + r.Range(-10, 10);
                Invoke(nameof(ZaredavuMagic1), 2f);
                break;
            case "zaredavu2":
                MagicCue();
                TakeTarget(true);
                b.wideCameraMode = true;
                b.noWideCameraMode = false;
                Circle("m#innc5f,,");
                power = 287 + r.Range(-20, 20);
                Invoke(nameof(ZaredavuMagic2), 2f);
                break;
            case "zaredavu3":
                MagicCue();
                TakeTarget(true);
                b.noWideCameraMode = false;
                if (actNum <= 13)
                {
                    b.wideCameraMode = false;
                    Circle("m#innc5f,,");
                    b.CameraToNowTargetCharacter(dashTargetObj);
                    power = 500 + r.Range(-30, 50);
                    Invoke(nameof(ZaredavuMagic2), 2f);
                }
                else
                {
                    b.wideCameraMode = true;
                    if (dashTargetObj != null) b.PutMagicCircle(dashTargetObj, "m#innc7f,,,");
                    b.CameraToNowTargetCharacter(dashTargetObj);
                    power = 425 + r.Range(-20, 40);
                    Invoke(nameof(ZaredavuMagic3), 2f);
                }
                break;
            case "tiaris":
                TakeTarget(false);
                if (dashTargetObj != null) Obj.LookAt(dashTargetObj.Position);
                GetComponent<LegacyAnimation>()?.Play("magic");
                Sound("fire_1");
                power = r.Range(ds.sp, 7f * ds.sp);
                FireEffect("fireBall");
                break;
            case "badRabit":
                SetCameraToPat();
                power = 25f;
                AnimalAttack();
                break;
            case "aslan":
                onlyAnimalDash = true;
                if (basic != null) basic.attackEffect = "attackStone_small";
                SetCameraToPat();
                if (b.recentMagicDamage != 0)
                {
                    power = MathF.Floor(0.5f * b.recentMagicDamage);
                    if (basic != null) basic.attackSound = "punch_1";
                }
                else
                {
                    power = ds.sp;
                    if (basic != null) basic.attackSound = "explosion_3";
                }
                AnimalAttack();
                break;
            case "ballbat":
            {
                SetCameraToPat();
                attackHeal = true;
                float c = MathF.Floor(0.5f * ds.sp + 0.5f * ds.str);
                power = c;
                power2 = MathF.Min(c, 125f);
                AnimalAttack();
                break;
            }
            case "blackLion":
                onlyAnimalDash = true;
                SetCameraToPat();
                power = plusPower + 200f;
                plusPower += 25f;
                AnimalAttack();
                break;
            case "justice":
                onlyAnimalDash = true;
                SetCameraToPat();
                power = plusPower + 205f;
                plusPower += r.Range(10, 15);
                AnimalAttack();
                break;
            case "guardian":
                SetCameraToPat();
                iniScale = Obj.LocalScale;
                if (attackTimes > 2)
                {
                    if (basic != null)
                    {
                        basic.attackStartSound = "rockRoaring_3";
                        basic.attackShakeTime = 1.8f;
                        basic.attackStopDistance = 5f;
                        basic.attackEffect = "attackStone";
                    }
                    giantCheck = giantMode = true;
                    attackTimes = 0;
                    attackName = "attack2";
                    power = 200f + r.Range(3f * ds.sp, 4f * ds.sp);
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
                    power = ds.sp + 100f;
                }
                AnimalAttack();
                break;
            case "bossBoar":
                Sound("pig_1");
                b.ui?.CallEmotion("bossBoar-pat", "Irritation");
                onlyAnimalDash = true;
                power = MathF.Floor(1.3f * (ds.maxHp + ds.def));
                Invoke(nameof(AnimalDashAttackWithPlayer), 1.5f);
                break;
            case "jirconiaJunior":
                Sound("dino_1");
                Animate("attack");
                onlyAnimalDash = true;
                power = MathF.Floor(3f * ds.def);
                Invoke(nameof(AnimalDashAttackWithPlayer), 1.5f);
                break;
            case "grayWolf":
                power = MathF.Floor(1.75f * ds.str);
                AnimalDashAttackWithPlayer();
                break;
            case "blueWolf":
                power = MathF.Floor(4f * ds.str);
                AnimalDashAttackWithPlayer();
                break;
            case "blackJoe":
                BlackJoeAct();
                break;
            default:
                // Without an action the turn would never come back.
                if (!_warnedUnknown)
                {
                    _warnedUnknown = true;
                    World.Log.Warn($"companion '{Obj.Path}': no action for the id '{enemyID}'; it passes its turn");
                }
                Invoke(nameof(EndTurn), 0.5f);
                break;
        }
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
        if (spell && bs != null) bs.magicEffecting = true;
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
