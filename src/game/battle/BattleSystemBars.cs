/*
 * Turns battle state into on-screen readouts. Enemy bars are driven by index: the same number
 * picks the bar, the HP, the buffs and the enemy object, so those lists must stay aligned. Values
 * and positions are refreshed separately: one method rewrites a bar's numbers and icons, another
 * projects the enemies' world positions to the screen. Floating texts are created by one shared
 * helper, which attaches a component that then follows its character by itself each frame until
 * that character goes.
 */
using System.Numerics;
using System.Text;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The battle's heads-up display: her HP and MP in the battle info window, a small HP bar with status icons under
// every enemy, and the numbers and words that float over a character after a hit, a heal, a shield or a miss.
public partial class BattleSystem
{
    private static readonly Color RedText = new(1f, 0.1f, 0.1f, 1f);
    private static readonly Color BlueText = new(0.5f, 0.8f, 1f, 1f);
    private static readonly Color GreenText = new(0.6f, 1f, 0.1f, 1f);
    /// <summary>
    /// Shared by the status icon texts to save allocations, so it must be cleared before each use.
    /// </summary>
    private readonly StringBuilder _bar = new();

    public void SetPlayerBar()
    {
        if (dataSet != null) SetPlayerBarValues(dataSet);
    }

    /// <summary>A share for a bar: 0 when the maximum is 0 or less.</summary>
    private static float Ratio(float value, float max) => max > 0f ? value / max : 0f;

    /// <summary>
    /// Rewrites the HP text, slider and three status icons from the current lists; it moves
    /// nothing, so it has to be called again after HP or a buff changes.
    /// </summary>
    public void SetEnemyHpBar(int num)
    {
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends: -1 becomes 4294967295.
        if ((uint)num >= (uint)hpBar.Count || !Alive(hpBar[num]) || hpBar[num]!.IsRemoving) return;
        var bar = hpBar[num]!;
        // Puts the real colour code into the tag's placeholder; StatusIcon appends the closing tag
        // after the turn count.
        string label = (ui?.GetInfoText(InfoTexts.ColourTag) ?? "").Replace("cccc", "cdff7f", StringComparison.Ordinal);
        var text = bar.Find("Text")?.GetComponent<Text>();
        if (text != null) text.text = Num.Text(hpList[num]);
        var slider = bar.Find("Slider")?.GetComponent<Slider>();
        if (slider != null) slider.value = Ratio(hpList[num], maxHpList[num]);
        var w = EnemyAt(num)?.GetComponent<Warrior>();
        // The debuff is negative, so Floor rounds away from zero before Abs drops the sign: -0.25
        // shows 25%, and -0.255 shows 26%.
        StatusIcon(bar, "ice", bufAgtList[num] < 0f, MathF.Abs(MathF.Floor(bufAgtList[num] * 100f)), label, w?.nowIceTime ?? 0);
        StatusIcon(bar, "thunder", bufDefList[num] < 0f, MathF.Abs(MathF.Floor(bufDefList[num] * 100f)), label, w?.nowThunderTime ?? 0);
        // Fire counts upwards, so its icon lights on a positive value and Floor rounds the
        // percentage down.
        StatusIcon(bar, "fire", bufFireDamageList[num] > 0f, MathF.Floor(fireUnit * 100f * bufFireDamageList[num]), label, w?.nowFireTime ?? 0);
    }

    private void StatusIcon(SceneObject bar, string name, bool on, float percent, string label, int turns)
    {
        var icon = bar.Find(name)?.GetComponent<Image>();
        var text = bar.Find(name + "Text")?.GetComponent<Text>();
        if (icon != null) icon.Enabled = on;
        if (text == null) return;
        text.Enabled = on;
        // An inactive status keeps its old string, which stays hidden until the next active call
        // overwrites it.
        if (!on) return;
        _bar.Clear();
        Num.Append(_bar, percent);
        _bar.Append("%\n").Append(label);
        Num.Append(_bar, turns);
        text.text = _bar.Append("</color>").ToString();
    }

    /// <summary>Every living enemy's bar under the enemy's screen point.</summary>
    public void SetHpBarPosition()
    {
        var camera = ui?.mainCamera;
        if (camera == null || camera.Obj.IsRemoved) return;
        // Stops at the shorter of the two lists, but agtList is read unchecked and must cover the
        // same indexes.
        for (int i = 0; i < hpBar.Count && i < enemyObj.Count; i++)
        {
            var bar = hpBar[i];
            if (!Alive(bar) || bar!.IsRemoving || agtList[i] <= Dead) continue;
            var screen = camera.WorldToScreenPoint(enemyObj[i].Position + new Vector3(0f, -0.5f, 0f));
            // Only X and Y follow the enemy; the bar keeps its own Z.
            bar.Position = new Vector3(screen.X, screen.Y, bar.Position.Z);
        }
    }

    public void DestroyEnemyBar(int num)
    {
        if ((uint)num < (uint)hpBar.Count) Remove(hpBar[num]);
    }

    public void ShowDamageText(SceneObject target, int damage)
    {
        var t = FloatingText("UI/damageText", target, Num.Text(damage), null);
        // The extra height is used once: the text that takes it resets it to 0, so the next damage
        // text starts at normal height. If no text could be made, it waits for the next one.
        if (t != null && damageTextUp > 0f)
        {
            t.upY = damageTextUp;
            damageTextUp = 0f;
        }
    }

    public void ShowRedText(SceneObject target, string text) => FloatingText("UI/damageText", target, text, RedText);

    public void ShowGreenText(SceneObject target, string text) => FloatingText("UI/damageText", target, text, GreenText);

    public void ShowBlueText(SceneObject target, string text) => FloatingText("UI/damageText", target, text, BlueText);

    public void ShowGreenText_small(SceneObject target, string text) => FloatingText("UI/damageText2", target, text, GreenText);

    /// <summary>
    /// Builds the text from a template and returns its follower, or null when the template gives no
    /// object. A null colour keeps the template's own.
    /// </summary>
    private DamageText? FloatingText(string template, SceneObject target, string text, Color? colour)
    {
        // This position is only provisional, as DamageText moves the object over its target in
        // LateUpdate.
        var o = Make(template, Obj.Position);
        if (o == null) return null;
        var label = o.Find("Text")?.GetComponent<Text>();
        if (label != null)
        {
            label.text = text;
            if (colour is { } c) label.color = c;
        }
        ScreenLayout.Scale(o, ui?.multiRatio ?? 1f);
        var d = o.GetComponent<DamageText>() ?? o.AddComponent<DamageText>();
        d.targetObj = target;
        d.ui = ui;
        d.backUI = backUI;
        return d;
    }
}

/// <summary>A floating battle text: it keeps over its character's screen point and goes with the character.</summary>
public class DamageText : Component
{
    /// <summary>The character the text floats over.</summary>
    public SceneObject? targetObj;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The layer the text hangs under.</summary>
    public SceneObject? backUI;
    /// <summary>Extra height in world units.</summary>
    public float upY;

    /// <summary>
    /// Runs after the frame's Update calls, so the text uses the position its character reached
    /// there.
    /// </summary>
    protected override void LateUpdate()
    {
        if (targetObj == null || targetObj.IsRemoved || targetObj.IsRemoving)
        {
            UIOperator.Discard(Obj);
            // Stops further updates, so Discard is not requested again while the object is still
            // going away.
            Enabled = false;
            return;
        }
        var camera = ui?.mainCamera;
        if (camera == null || camera.Obj.IsRemoved) return;
        var screen = camera.WorldToScreenPoint(targetObj.Position + new Vector3(0f, upY + 1f, 0f));
        // The parent is changed before the position is set, so the screen point is applied under
        // the final parent.
        if (backUI != null && !backUI.IsRemoved && Obj.Parent != backUI) Obj.SetParent(backUI, keepWorldPlacement: true);
        Obj.Position = new Vector3(screen.X, screen.Y, Obj.Position.Z);
    }
}
