using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The damage rules: the player's strike power, a hit on an enemy (misses, defence, the moon finish, the minimum
// damage, death), the timed hits of strikes, enemy hits on the player (shield, defence tiers, pain lines, defeat)
// and the moon power that spell hits gather.
public partial class BattleSystem
{
    /// <summary>The defence scale of participant <paramref name="num"/>: 1 plus its thunder modifier, at least 0.1.</summary>
    public float DefBufEffect(int num)
    {
        float f = bufDefList[num] + 1f;
        return f < 0f ? 0.1f : f;
    }

    /// <summary>The player's defence with her pet's bonus.</summary>
    public float def_B() => (dataSet?.def ?? 0f) + (dataSet?.animalDef ?? 0f);

    /// <summary>The player's physical power; a growing sword strengthens with every call, a blade costs HP.</summary>
    public float strPower()
    {
        var ds = dataSet!;
        if (ds.growingSword) swordGrowing += 0.02f;
        float b = ds.bladeHPMinus;
        if (b > 0f)
        {
            if (ds.hp > 1f + ds.maxHp * b)
            {
                ds.hp -= MathF.Floor(ds.maxHp * b);
                SetPlayerBar();
            }
            else return MathF.Floor(ds.str * 0.5f);
        }
        return ds.sp * ds.weaponStrBySPEffect + ds.str * ds.weaponStrEffect * swordGrowing;
    }

    public void CheckSwordGrowing()
    {
        if (dataSet is { growingSword: true }) swordGrowing += 0.02f;
    }

    /// <summary>A physical hit: the enemy's defence is subtracted from the power, and applied again as the factor.</summary>
    public void SendAttDamageToEnemy(int num, float dPower) =>
        SetDamage((int)MathF.Floor(dPower - DefBufEffect(num) * aDefList[num]), num);

    /// <summary>A hit of <paramref name="dm"/> on enemy <paramref name="num"/>.</summary>
    public void SetDamage(int dm, int num)
    {
        var ds = dataSet!;
        var enemy = EnemyAt(num);
        if (enemy == null || num >= hpList.Count) return;
        var boss = enemy.GetComponent<EnemyBattle>();
        if (boss != null && boss.untilDamage > 0f && dm > boss.untilDamage)
        {
            Miss(num);
            return;
        }
        bool strike = playerAttackActing;
        bool companion = subActing && !playerAttackActing;
        if (strike && !subActing)
        {
            float mine = GetAgt(playerNum), theirs = GetAgt(num);
            if (mine < theirs)
            {
                int r = World.Random.Range(2, 10);
                if (10f * MathF.Min(1f - mine / theirs, 0.5f) > r)
                {
                    Miss(num);
                    return;
                }
            }
        }
        float f = DefBufEffect(num);
        float multiplier = 1f;
        float d;
        bool finish = false;
        if (strike)
        {
            if (moonPower > maxMoonPower && moonChargedMode)
            {
                multiplier = ds.bladeMode ? 3f : 2f;
                finish = true;
            }
            d = aDefList[num];
        }
        else if (companion)
        {
            f = 1f;
            d = aDefList[num];
        }
        else
        {
            if (moonPower > maxMoonPower && moonChargedMode)
            {
                multiplier = 2f;
                finish = true;
            }
            else if (!fireAttacking) AddMoonCharge(ds);
            d = mDefList[num];
        }
        if (finish) MoonFinish();
        float factor = 1f;
        if (!companion)
        {
            float x = f * d;
            factor = x < 200f ? 1f - 0.6f * x / 200f : 0.5f;
            if (factor > 1f) factor = 1f;
        }
        int damage = (int)MathF.Floor(dm * factor * multiplier);
        if (damage <= 2)
        {
            float l = strike ? MathF.Floor(0.07f * ds.str) : MathF.Floor(0.07f * MagicPower(slotNum));
            damage = World.Random.Range(1, (int)MathF.Max(l, 5f));
        }
        hpList[num] -= damage;
        ShowDamageText(enemy, damage);
        // Each hit is told under what made it: her strike, a companion, a burn, the dwarves' missile or her spell.
        string by = strike ? "vezi" : companion ? "companion" : _hitBy ?? SlotSpellName(slotNum);
        _line.Clear().Append(by).Append(" hits ").Append(enemy.Name).Append(": ");
        Num.Append(_line, damage);
        if (finish) _line.Append(" (moon finish)");
        _line.Append(", HP ");
        Num.Append(_line, Math.Max(hpList[num], 0));
        var text = _line.ToString();
        _line.Clear().Append(strike ? HerName() : by).Append(" hits ").Append(Called(num)).Append(text, text.IndexOf(':'), text.Length - text.IndexOf(':'));
        World.Log.Show(Channel, text, _line.ToString());
        if (hpList[num] >= 1)
        {
            SetEnemyHpBar(num);
            return;
        }
        Defeated(num, enemy);
    }

    /// <summary>Enemy <paramref name="num"/> is out: no bar, no walk, no turn, no touch, its "lose" pose.</summary>
    private void Defeated(int num, SceneObject enemy)
    {
        hpList[num] = 0;
        DestroyEnemyBar(num);
        var a = enemy.GetComponent<NavMeshAgent>();
        if (a != null) a.Enabled = false;
        agtList[num] = Dead;
        var capsule = enemy.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        Animate(enemy, "lose", 0.1f);
        World.Log.Show(Channel, enemy.Name + " is defeated", Called(num) + " is defeated");
    }

    private float MagicPower(int slot) =>
        dataSet != null && (uint)slot < (uint)dataSet.magicPower.Count ? dataSet.magicPower[slot] : 0f;

    private void Miss(int num)
    {
        if (EnemyAt(num) is { } e)
        {
            ShowRedText(e, "Miss!");
            World.Log.Show(Channel, "Miss! on " + e.Name, "Miss! on " + Called(num));
        }
    }

    /// <summary>
    /// The moon charge of one hit: twice the gauge times the share of her MP the spell cost, at least 1; half again
    /// with a fast-charging weapon. A player without MP gets the least charge.
    /// </summary>
    private void AddMoonCharge(DataSet ds)
    {
        float c = ds.maxMp > 0f ? MathF.Max(2f * maxMoonPower * spentMP / ds.maxMp, 1f) : 1f;
        if (ds.fastMoonCharge) c *= 1.5f;
        moonPower += c;
        MoonGauge()?.UpGage(c);
        // Rounded as the transcript's other measures are: the gauge shows no more.
        _line.Clear().Append("moon +");
        Num.Append(_line, MathF.Round(c, 2));
        _line.Append(" = ");
        Num.Append(_line, MathF.Round(moonPower, 2));
        // The gauge shows the charge; its numbers are for the reader of a transcript.
        World.Log.Info(Channel, _line.ToString());
    }

    private MoonBar? MoonGauge() => Alive(moonBar) ? moonBar!.GetComponent<MoonBar>() : null;

    /// <summary>Her strike's effect while the moon is charged (and silent).</summary>
    public const string MoonStrikeEffect = "moonBlastAttack";

    internal void MoonFinish()
    {
        if (Alive(playerBattleInfoBar))
            playerBattleInfoBar!.Find(playerBattleInfoBar.Name + "_sub/moonCharged")?.GetComponent<Animator>()?.Play("moonFinish");
        MoonGauge()?.ResetGage();
        HideMoonBlade();
        moonChargedMode = false;
        moonPower = 0f;
        World.Log.Show(Channel, "moon finish");
    }

    /// <summary>The moon is charged at the start of her turn: the blade, the announcement, the moon blast strike.</summary>
    internal void ChargeMoon()
    {
        PlaySound("moonPowerCharged");
        if (Alive(playerBattleInfoBar))
            playerBattleInfoBar!.Find(playerBattleInfoBar.Name + "_sub/moonCharged")?.GetComponent<Animator>()?.Play("moonCharged");
        var avatar = Avatar;
        if (!Alive(moonBlade) && Alive(playerObj))
        {
            if (dataSet is { bladeMode: true } && avatar != null && Alive(avatar.stick))
            {
                moonBlade = Make("Effect/moonBlade", avatar.stick!.Position);
                if (moonBlade != null)
                {
                    moonBlade.Rotation = avatar.stick.Rotation;
                    moonBlade.SetParent(avatar.stick, keepWorldPlacement: true);
                }
            }
            else
            {
                moonBlade = Make("Effect/moonPower", playerObj!.Position);
                moonBlade?.SetParent(playerObj, keepWorldPlacement: true);
            }
        }
        moonChargedMode = true;
        if (avatar != null)
        {
            // A second charge while the moon is still charged finds the moon's strike on her: her own stays saved.
            if (avatar.attackEffect != MoonStrikeEffect) oriPlayerAttackEffect = avatar.attackEffect;
            if (avatar.attackSound.Length > 0) oriPlayerAttackSound = avatar.attackSound;
            avatar.attackEffect = MoonStrikeEffect;
            avatar.attackSound = "";
        }
        World.Log.Show(Channel, "moon charged");
    }

    public void HideMoonBlade()
    {
        if (!Alive(moonBlade) || stopMoonBlade) return;
        stopMoonBlade = true;
        var blade = moonBlade!;
        var ps = blade.GetComponent<ParticleSystem>();
        if (ps != null) ps.emissionRate = 0f;
        var flash = blade.Find("flash")?.GetComponent<ParticleSystem>();
        if (flash != null) flash.emissionRate = 0f;
        var avatar = Avatar;
        if (avatar != null)
        {
            avatar.attackEffect = oriPlayerAttackEffect;
            avatar.attackSound = oriPlayerAttackSound;
        }
        Invoke(nameof(DestoryMoonBlade), 2.5f);
    }

    public void DestoryMoonBlade()
    {
        Remove(moonBlade);
        moonBlade = null;
        stopMoonBlade = false;
    }

    /// <summary>One strike of the avatar's combo: the strike power times <paramref name="multiValue"/>.</summary>
    public void AttackShake(float multiValue)
    {
        int t = EnemyIndex(attackDashTarget);
        if (t < 0) return;
        SendAttDamageToEnemy(t, MathF.Floor(strPower() * multiValue));
        StrikeAftermath(attackDashTarget!);
    }

    /// <summary>The moon blast finisher: a fixed power.</summary>
    public void AttackShake_magic(float power)
    {
        int t = EnemyIndex(attackDashTarget);
        if (t < 0) return;
        SendAttDamageToEnemy(t, power);
        StrikeAftermath(attackDashTarget!);
    }

    private void StrikeAftermath(SceneObject target)
    {
        var avatar = Avatar;
        if (avatar != null)
        {
            Make("Effect/" + avatar.attackEffect, target.Position);
            PlaySound(avatar.attackSound);
        }
        ShakeScreen(0.12f, 1f);
    }

    /// <summary>The timed hit of a strike: hers on her turn, the acting enemy's on its turn.</summary>
    public void AttackShake()
    {
        if (nowTurnNum == playerNum) PlayerOpeningHit();
        else EnemyHit();
    }

    private void PlayerOpeningHit()
    {
        var avatar = Avatar;
        string sound = avatar?.attackSound ?? "";
        for (int i = 0; i < enemyObj.Count; i++)
        {
            var e = enemyObj[i];
            if (e != attackDashTarget) continue;
            if (recycleMagicPower > 0f)
            {
                Make("Effect/moonBlastAttack", e.Position);
                damageTextUp = 1f;
                SendMagicDamageToTargetEnemy(i, recycleMagicPower, 1f, 0.5f, "");
                recycleMagicPower = MathF.Floor(recycleMagicPower * 0.7f);
                if (recycleMagicPower < 5f) recycleMagicPower = 0f;
            }
            else if (moonChargedMode) Make("Effect/moonBlastAttack", e.Position);
            SendAttDamageToEnemy(i, strPower());
            if (avatar != null && avatar.iceAttack) AttackMagicEffect("ice");
            if (avatar != null) Make("Effect/" + avatar.attackEffect, e.Position);
        }
        PlaySound(sound);
        ShakeScreen(0.12f, 1f);
    }

    private void EnemyHit()
    {
        var e = EnemyAt(nowTurnNum);
        if (e == null) return;
        var basic = e.GetComponent<Obj_basic>();
        string effect = basic?.attackEffect ?? "";
        string sound = basic?.attackSound ?? "";
        if (sound.Length == 0) sound = "punch_1";
        if (enemyObj[0].Name == "pandaKum" && attList[nowTurnNum] < 65)
        {
            sound = "punch_1";
            effect = "";
        }
        if (effect.Length > 0 && Alive(playerObj)) Make("Effect/" + effect, playerObj!.Position);
        enemyMagic = !sound.Contains("punch", StringComparison.Ordinal);
        GetAttackDamage(attList[nowTurnNum]);
        PlaySound(sound);
        ShakeScreen(0.12f, 1f);
    }

    /// <summary>An enemy's blow on the player of power <paramref name="dPower"/>.</summary>
    public void GetAttackDamage(float dPower)
    {
        var ds = dataSet!;
        float g = 1f;
        var pet = Avatar?.patObj;
        var guard = ds.nowAnimalName == "blackJoe" && Alive(pet) ? pet!.GetComponent<SubPlayer>() : null;
        if (guard != null && guard.blackJoeHitReadyOk && !guard.blackJoeDown)
        {
            ShowDamageText(pet!, (int)MathF.Floor(dPower));
            guard.BlackJoeHit();
            if (!enemyMagic) return;
            g = 0.5f;
        }
        float b = def_B();
        float half = MathF.Floor(b * 0.5f);
        float tier = b < 15f ? 0.9f : b < 30f ? 0.85f : b < 50f ? 0.8f : b < 100f ? 0.75f : 0.65f;
        int damage = (int)MathF.Floor(tier * g * (dPower - half - shield));
        shield = 0f;
        Remove(shieldObj);
        shieldObj = null;
        if (damage <= 1) damage = World.Random.Range(1, (int)MathF.Max(MathF.Floor(dPower * 0.01f), 4f));
        ds.hp -= damage;
        damageTimes++;
        if (Alive(playerObj)) ShowDamageText(playerObj!, damage);
        _line.Clear().Append(Called(nowTurnNum)).Append(" hits ").Append(HerName()).Append(": ");
        Num.Append(_line, damage);
        _line.Append(", HP ");
        Num.Append(_line, MathF.Max(ds.hp, 0f));
        var said = _line.ToString();
        _line.Clear().Append(Who(nowTurnNum)).Append(" hits vezi: ");
        Num.Append(_line, damage);
        _line.Append(", HP ");
        Num.Append(_line, MathF.Max(ds.hp, 0f));
        _line.Append(", power ");
        Num.Append(_line, dPower);
        World.Log.Show(Channel, _line.ToString(), said);
        if (ds.hp <= 0f)
        {
            if (battleStart)
            {
                ds.hp = 0f;
                if (playerObj != null) CameraToNowTargetCharacter(playerObj);
                BattleLose();
            }
            // Outside a battle a blow never leaves her below zero.
            else ds.hp = 0f;
        }
        else PainLine(ds, damage);
        SetPlayerBar();
        enemyMagic = false;
    }

    private void PainLine(DataSet ds, int d)
    {
        float m = ds.maxHp, hp = ds.hp;
        string id = d > 0.35f * m ? "697"
            : d > 0.2f * m ? "698"
            : d > 0.1f * m && hp > 0.6f * m ? "699"
            : d < 0.03f * m && hp > 0.3f * m ? "700"
            : d < 0.1f * m && hp < 0.1f * m ? "701"
            : d > 0.1f * m && hp < 0.15f * m ? "702"
            : "";
        if (id == damageTalkID) return;
        damageTalkID = id;
        if (id.Length > 0 && Alive(playerObj)) ui?.MiniTalkWindow(playerObj!, id);
    }

    /// <summary>A strike of damage <paramref name="power"/> on one enemy with an element (the magic echo, companions' spells).</summary>
    public void SendMagicDamageToTargetEnemy(int targetNum, float power, float st, float sp, string type)
    {
        ShakeScreen(st, sp);
        CheckMagicEffect(targetNum, type);
        EnemyAt(targetNum)?.GetComponent<Warrior>()?.CheckBuf();
        SetDamage((int)MathF.Floor(power), targetNum);
    }

    /// <summary>
    /// A spell's damage once its effect is placed: the target, or every living enemy for an area spell (the others
    /// taking a random 65 to 79 %); the defence is subtracted here and applied again as the factor of the hit.
    /// </summary>
    public void SendMagicDamageToEnemy()
    {
        var ds = dataSet!;
        if (Switch(StorySwitches.FriendPandaKum)) recycleMagicPower = MathF.Floor(MagicPower(slotNum) * 0.5f);
        var magic = (uint)nowMagicNum < (uint)magicStats.Count ? magicStats[nowMagicNum] : null;
        float st = 0f, sp = 0f;
        if (magic != null)
        {
            Num.TryParse(magic.shakePower, out st);
            Num.TryParse(magic.shakeTime, out sp);
        }
        ShakeScreen(st, sp);
        float n = ds.nightMode ? 1.3f : 1f;
        float p = MagicPower(slotNum) * instWeaponSpEffect;
        int t = EnemyIndex(SpellTarget());
        if (t < 0) t = 0;
        int range = (uint)slotNum < (uint)ds.magicTargetRange.Count ? ds.magicTargetRange[slotNum] : 0;
        if (range != 0)
        {
            for (int i = 0; i < agtList.Count - 1; i++)
            {
                if (agtList[i] <= Dead) continue;
                float s = 1f;
                if (range == 1) s = EnemyAt(i)?.GetComponent<Obj_basic>() is { staticPosition: true } ? 1.2f : 0.8f;
                CheckMagicEffect(i);
                EnemyAt(i)?.GetComponent<Warrior>()?.CheckBuf();
                int damage;
                if (i == t) damage = (int)MathF.Floor(s * n * p - DefBufEffect(t) * mDefList[t]);
                else
                {
                    int k = World.Random.Range(65, 80);
                    damage = (int)MathF.Floor(s * n * (k * 0.01f * p) - DefBufEffect(i) * mDefList[i]);
                }
                recentMagicDamage = damage;
                SetDamage(damage, i);
            }
        }
        else if ((uint)t < (uint)(agtList.Count - 1) && agtList[t] > Dead)
        {
            CheckMagicEffect(t);
            EnemyAt(t)?.GetComponent<Warrior>()?.CheckBuf();
            int damage = (int)MathF.Floor(n * p - DefBufEffect(t) * mDefList[t]);
            recentMagicDamage = damage;
            SetDamage(damage, t);
        }
        Invoke(nameof(EndTurn), sp + 0.7f);
    }

    public void IdleAfterAttack() => PlayerAnimate("idle_battle", 0.2f);
}
