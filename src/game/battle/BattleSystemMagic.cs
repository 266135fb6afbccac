using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The player's spells: the spell command opens the magic window; a slot is checked for MP and kind, its target
// chosen (automatic with one enemy left, else a touch), the plan of three circle faces placed over it, the cost
// paid, the effect made and the heal or the spell damage follows. Also the plan other casters use.
public partial class BattleSystem
{
    public const string MagicWindow = "panel_battleMagicWindow";

    // The magic window the spell button opened: a cast closes it by reference.
    private SceneObject? magicWindow;

    /// <summary>The spell button of the command window.</summary>
    [Does("casts the set spell")]
    public void Spell()
    {
        magicWindow = ui?.CreateWindow(MagicWindow);
        if (!Switch(StorySwitches.TutorialBattleOver)) TutorialSpellOpened();
    }

    /// <summary>A cast is committed: the magic window on top and this turn's command window below it close.</summary>
    private void CloseMagicAndCommandWindows()
    {
        ui?.CloseOpenWindow(magicWindow);
        magicWindow = null;
        CloseCommandWindow();
    }

    /// <summary>The battle cast of slot <paramref name="num"/> (its index as text).</summary>
    public void UseMagic(string num)
    {
        if (!MagicSlotText.TryIndex(num, out int slot))
        {
            World.Log.Warn($"UseMagic: '{num}' is not a magic slot (0 to {DataSet.MagicSlotCount - 1}); nothing is cast");
            return;
        }
        Turn.SpendCommandOffer();
        slotNum = slot;
        var ds = dataSet;
        if (ds == null) return;
        string text = MagicSlotText.Of(ds, slot);
        int need = MagicSlotText.Need(ds, slot);
        if (ds.mp < need) ui?.ShowInfoText(InfoTexts.NotEnoughMp, true);
        else if (text.Contains('r'))
        {
            if (ds.hp < ds.maxHp)
            {
                CloseMagicAndCommandWindows();
                recovering = true;
                // The plain need is paid here and the adjusted cost again when the effect comes.
                ds.mp -= need;
                if (playerObj != null) PutMagicPlan(playerObj);
                magicTimes++;
            }
            else ui?.ShowInfoText(InfoTexts.HpAlreadyFull, true);
        }
        else
        {
            CloseMagicAndCommandWindows();
            int living = Living(out int last);
            if (living == 2 && EnemyAt(last) is { } enemy)
            {
                if (MagicSlotText.Range(ds, slot) == 1) View.WidenToo();
                CameraToNowTargetCharacter(enemy);
                PutMagicPlan(enemy);
                SetTargettingCircle(enemy);
                magicTimes++;
            }
            else if (living > 2)
            {
                // The guided battle's target lesson (info text 453) asks for the target in the prompt's place.
                AwaitTarget(prompt: Switch(StorySwitches.TutorialBattleOver) || Switch(StorySwitches.TargetLessonStarted));
                Invoke(nameof(SetMagicTargetting), 0.2f);
                magicTimes++;
            }
        }
        if (!Switch(StorySwitches.TutorialBattleOver)) TutorialSlotChosen();
    }

    public void SetMagicTargetting() => magicTargetting = true;

    /// <summary>Every frame of a battle: the touch that chooses the spell's target.</summary>
    public void MagicTargetCheck()
    {
        if (!magicTargetting || Touched() is not { } o) return;
        if (o.Layer == PhysicsLayers.Enemy)
        {
            MagicTargetChosen(o);
            return;
        }
        if (!Switch(StorySwitches.SpellLessonOver)) return;
        Turn.StartEffect();
        magicTargetting = false;
        if (playerObj != null) CameraToNowTargetCharacter(playerObj);
        Turn.CancelChoice();
        ui?.ShowInfoText(InfoTexts.TargetChoiceCancelled, true);
        Invoke(nameof(ShowAttackWindow), 0.7f);
    }

    private void MagicTargetChosen(SceneObject enemy)
    {
        SetTargettingCircle(enemy);
        if (dataSet != null && MagicSlotText.Range(dataSet, slotNum) == 1) View.WidenToo();
        CameraToNowTargetCharacter(enemy);
        PutMagicPlan(enemy);
    }

    /// <summary>Places the player's magic plan over <paramref name="targetObj"/>; the effect follows after 1 s.</summary>
    public void PutMagicPlan(SceneObject targetObj)
    {
        magicTargetObj = targetObj;
        SetAgtPlus();
        if (!recovering && Alive(playerObj)) FaceYaw(playerObj!, targetObj.Position);
        PlayerAnimate("magic", 0.2f);
        PlaySound("magicCircle_1");
        Turn.StartActing();
        string text = dataSet != null ? MagicSlotText.Of(dataSet, slotNum) : "";
        var plan = Make("MagicPlan/magicPlan", targetObj.Position);
        if (plan != null)
        {
            plan.Name = "magicPlan";
            if (dataSet != null && MagicSlotText.Range(dataSet, slotNum) == 1)
            {
                plan.LocalScale *= 5f;
                plan.Position += new Vector3(0f, 2f, 0f);
            }
            for (int i = 0; i < 3; i++)
            {
                string cid = MagicSlotText.Id(MagicSlotText.Part(text, i));
                SetPlanFace(plan, i, cid.Length > 0 ? cid : "basic_" + Num.Text(i));
            }
        }
        if (!View.wideView) SetBasicSight();
        Turn.StartEffect();
        Invoke(nameof(MagicEffect), 1f);
        magicTargetting = false;
        var spell = SpellName(MagicSlotText.Id(MagicSlotText.Part(text, 0)));
        World.Log.Show(Channel, "vezi casts " + spell + " on " + targetObj.Name, HerName() + " casts " + spell + " on " + Called(targetObj));
        if (!Switch(StorySwitches.TutorialBattleOver)) TutorialPlanPlaced();
    }

    /// <summary>The enemy the spell's plan was put over, while it stands; else where the camera looks.</summary>
    private SceneObject? SpellTarget() => Alive(magicTargetObj) ? magicTargetObj : cameraTargetObj;

    /// <summary>A spell as the player reads it: its name from the magic name table, else its id ("?" for none).</summary>
    internal string SpellName(string id)
    {
        if (id.Length == 0) return "?";
        if (dataSet != null)
            foreach (var n in dataSet.magicNameStats)
                if (n.id == id && n.name.Length > 0) return n.name;
        return id;
    }

    /// <summary>The name of the spell in a magic slot.</summary>
    private string SlotSpellName(int slot) =>
        dataSet != null && (uint)slot < (uint)dataSet.magicSlot.Count ? SpellName(MagicSlotText.Id(MagicSlotText.Part(dataSet.magicSlot[slot] ?? "", 0))) : "the spell";

    private void SetPlanFace(SceneObject plan, int face, string cid)
    {
        var material = plan.Find("plan_" + Num.Text(face))?.GetComponent<MeshRenderer>()?.material;
        if (material != null) material.mainTexture = World.Resources.Load<Texture>("MagicPlan/magicCircle_" + cid);
    }

    /// <summary>The plan's moment: the cost is paid, the effect made, then the heal or the spell damage.</summary>
    public void MagicEffect()
    {
        var ds = dataSet;
        if (ds == null) return;
        string text = MagicSlotText.Of(ds, slotNum);
        float f = ds.nightMode ? ds.weaponNightMpEffect : 1f;
        float cost = MathF.Floor(f * ds.weaponMpEffect * MagicSlotText.Need(ds, slotNum));
        spentMP = cost;
        ds.mp -= cost;
        if (text.Contains("7n", StringComparison.Ordinal)) ds.hp = 1;
        instWeaponSpEffect = ds.weaponSpEffect;
        if (ds.mp < 0f)
        {
            ds.mp = 0f;
            instWeaponSpEffect = 0.5f;
        }
        SetPlayerBar();
        string id = MagicSlotText.Id(MagicSlotText.Part(text, 0));
        var place = SpellTarget();
        if (place?.GetComponent<Obj_basic>()?.magicPoint is { } point) place = point;
        var at = place?.Position ?? playerObj?.Position ?? Vector3.Zero;
        var effect = Make("MagicPlan/magic_" + id, at);
        if (effect != null) effect.Name = "magicObj";
        if (recovering)
        {
            float h = ds.nightMode ? 1.3f : 1f;
            float heal = MathF.Floor(h * MagicSlotText.Power(ds, slotNum) * instWeaponSpEffect);
            ds.hp += heal;
            if (ds.hp > ds.maxHp) ds.hp = ds.maxHp;
            SetPlayerBar();
            if (playerObj != null) ShowGreenText(playerObj, "HP+" + Num.Text(heal));
            World.Log.Show(Channel, "vezi heals " + Num.Text(heal), HerName() + " heals " + Num.Text(heal));
            recovering = false;
            Invoke(nameof(EndTurn), 1f);
            return;
        }
        int row = magicStats.FindIndex(m => m.ID == id);
        float delay = 2f;
        if (row >= 0)
        {
            nowMagicNum = row;
            if (!Num.TryParse(magicStats[row].shakeTiming, out delay))
            {
                World.Log.Warn($"magic '{id}': shakeTiming '{magicStats[row].shakeTiming}' is not a number; the damage follows after 0 s");
                delay = 0f;
            }
        }
        Invoke(nameof(SendMagicDamageToEnemy), delay);
    }

    /// <summary>A plan for another caster (a boss, a companion): <paramref name="infos"/> has the slot form.</summary>
    public void PutMagicCircle(SceneObject targetObj, string infos)
    {
        PlaySound("magicCircle_1");
        var plan = Make("MagicPlan/magicPlan", targetObj.Position);
        if (plan != null)
        {
            plan.Name = "magicPlan";
            if (infos.Split(',').Length > 3)
            {
                plan.LocalScale *= 5f;
                plan.Position += new Vector3(0f, 2f, 0f);
            }
            string cid = MagicSlotText.Id(MagicSlotText.Part(infos, 0));
            if (cid.Length == 0) cid = "basic_1";
            for (int i = 0; i < 3; i++) SetPlanFace(plan, i, cid);
        }
        RemoveNamed("blackInfoWindow_rightDown2");
    }
}

/// <summary>
/// Reading the magic slots: a slot text holds the inner, middle and outer circle joined by ","; a circle is an
/// id, "+" and a serial, or empty. Missing parts read as empty, missing per-slot values as 0.
/// </summary>
public static class MagicSlotText
{
    public static bool TryIndex(string num, out int slot) =>
        int.TryParse(num, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out slot)
        && slot >= 0 && slot < DataSet.MagicSlotCount;

    public static string Of(DataSet ds, int slot) => (uint)slot < (uint)ds.magicSlot.Count ? ds.magicSlot[slot] ?? "" : "";

    /// <summary>Circle <paramref name="j"/> of a slot text; "" when the text has fewer parts.</summary>
    public static string Part(string text, int j)
    {
        int start = 0;
        for (int k = 0; k < j; k++)
        {
            int comma = text.IndexOf(',', start);
            if (comma < 0) return "";
            start = comma + 1;
        }
        int end = text.IndexOf(',', start);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>The magic id of a circle: the part up to the first "+".</summary>
    public static string Id(string part)
    {
        int plus = part.IndexOf('+');
        return plus < 0 ? part : part[..plus];
    }

    public static int Need(DataSet ds, int slot) => (uint)slot < (uint)ds.needMPforMagic.Count ? ds.needMPforMagic[slot] : 0;
    public static float Power(DataSet ds, int slot) => (uint)slot < (uint)ds.magicPower.Count ? ds.magicPower[slot] : 0f;
    public static int Range(DataSet ds, int slot) => (uint)slot < (uint)ds.magicTargetRange.Count ? ds.magicTargetRange[slot] : 0;
    public static int Prop(DataSet ds, int slot) => (uint)slot < (uint)ds.magicProp.Count ? ds.magicProp[slot] : 5;
}
