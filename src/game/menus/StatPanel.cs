/*
 * Shows the player's stats in a window filled a single time, in Awake, from the DataSet and
 * UIOperator on the manager object. The full form adds pictures, ability icons and a close button
 * to the stat lines, and its explanation methods read the DataSet again when called, so they can
 * tell of newer values than the window shows. The mini form stops after six lines and schedules
 * Hide, which only raises a flag; Update then fades the window and removes it. Awake has to find
 * the manager's components and the body first, since the filling helpers use them unchecked.
 */
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The status window: the stats as labelled numbers and bars, the weapon, the strike count, the pet and three
/// ability icons, each explained by its button. The template's <see cref="miniMode"/> makes the self-fading mini
/// form of stat gains: six lines, 2 s, then a fade of 0.5 s.
/// </summary>
[AimsButtons]
public class StatPanel : Component
{
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The mini form is fading out.</summary>
    public bool hiding;
    /// <summary>The self-fading mini form of the status window.</summary>
    public bool miniMode;

    private SceneObject? _sub;
    /// <summary>
    /// Set only in the mini form; while null, Update removes the window without a fade.
    /// </summary>
    private CanvasGroup? _group;

    /// <summary>Filled once, when the window is made; later changes do not show.</summary>
    protected override void Awake()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        _sub = UIOperator.Sub(Obj);
        if (dataSet == null || ui == null || _sub == null)
        {
            World.Log.Warn($"status window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet and a UIOperator, or no \"_sub\" body; it shows nothing");
            return;
        }
        var ds = dataSet;
        Line(0, 94, Num.Text(ds.maxHp), ds.maxHp / 900f);
        Line(1, 95, Num.Text(ds.maxMp), ds.maxMp / 900f);
        Line(2, 96, Num.Text(ds.sp), ds.sp / 500f);
        Line(3, 97, Num.Text(ds.str), ds.str / 500f);
        Line(4, 98, Num.Text(ds.agt) + PetBonus(ds.agt, ds.agtEffectByAnimal), ds.agt * ds.agtEffectByAnimal / 100f);
        // The label keeps base agility and pet share apart, while the bar shows their product:
        // agility 40 with factor 1.5 reads "40+20" and fills 0.6.
        Line(5, 99, Num.Text(ds.def) + (ds.animalDef > 0f ? "+" + Num.Text(ds.animalDef) : ""), (ds.def + ds.animalDef) / 300f);
        if (miniMode)
        {
            _group = GetComponent<CanvasGroup>();
            if (_group == null) World.Log.Warn($"mini status window '{Obj.Path}' has no CanvasGroup to fade; it goes when its time is up");
            // Hide is found by its name, so it must stay a method of this component that takes no
            // arguments.
            Invoke(nameof(Hide), 2f);
            World.Log.Show("menus", "mini status");
            return;
        }
        Line(6, 297, Num.Text(ds.bless), ds.bless / 40f);
        WindowParts.Aim(_sub, "button_close", Obj);
        Sprite("weaponImage", "ItemImages/itemSprite_" + ds.weapon);
        var count = WindowParts.Named<Text>(_sub, "attackCountText");
        // The stored value counts extra strikes, so 0 reads "1" and 5 reads "6(Max)".
        if (count != null) count.text = Num.Text(ds.addedAttackTime + 1) + (ds.addedAttackTime >= 5 ? "(Max)" : "");
        if (ds.nowAnimalName.Length > 0) Sprite("patImage", "Enemy/sprite_" + ds.nowAnimalName);
        // An icon whose condition does not hold keeps the colour the template gave it.
        if (ds.Switch(StorySwitches.FriendPandaKum)) Lit("button_pandaKum/Image");
        if (ds.Switch(StorySwitches.FriendDwarves)) Lit("button_cannon/Image");
        if (ds.nightMode) Lit("button_moonPower/Image");
        if (ds.playerObjName == "vezi_2") Sprite("Illust", "IllustImages/freeIllust_2");
        // The line is read back from the labels, so it records what the window shows; a missing
        // label leaves an empty place.
        World.Log.Show("menus", "status: " + string.Join(", ", Enumerable.Range(0, 7).Select(n => _sub.Find("infoText_" + Num.Text(n))?.GetComponent<Text>()?.text)));
    }

    /// <summary>The pet's share of the agility: "-" and what it takes, "+" and what it adds, or nothing.</summary>
    public static string PetBonus(float agt, float f)
    {
        // Both branches round the size of the change down: agility 25 gives "-12" at factor 0.5
        // and "+12" at 1.5. A factor of exactly 1, or of 0 and below, adds no text.
        if (f > 0f && f < 1f) return "-" + Num.Text(MathF.Floor(agt - agt * f));
        if (f > 1f) return "+" + Num.Text(MathF.Floor(agt * (f - 1f)));
        return "";
    }

    /// <summary>
    /// Call only after Awake's null check. A missing label or bar is skipped on its own, so the
    /// other one is still filled.
    /// </summary>
    private void Line(int n, int info, string value, float bar)
    {
        var label = WindowParts.Part<Text>(_sub!, "infoText_" + Num.Text(n));
        if (label != null) label.text = ui!.GetInfoText(info) + " : " + value;
        var slider = WindowParts.Part<Slider>(_sub!, "statBar_" + Num.Text(n));
        if (slider != null) slider.value = bar;
    }

    private void Sprite(string name, string sprite)
    {
        var image = WindowParts.Named<Image>(_sub!, name);
        if (image != null) image.sprite = World.Resources.Load<Sprite>(sprite);
    }

    private void Lit(string path)
    {
        var image = WindowParts.Part<Image>(_sub!, path);
        if (image != null) image.color = Color.White;
    }

    [Does("tells of this stat")]
    public void ShowStatInfo(int n) => ui?.ShowInfoWindow(n);

    [Does("tells of her weapon")]
    public void ShowWeapon()
    {
        if (dataSet == null || ui == null) return;
        var record = dataSet.itemNameInfo.FirstOrDefault(r => r.id == dataSet.weapon);
        if (record != null) ui.ShowInfoWindow("< " + record.name + " >\n" + record.explain);
    }

    [Does("tells how many times she strikes")]
    public void ShowAttackTime()
    {
        if (dataSet != null) ui?.ShowInfoWindow(407, "#num", Num.Text(dataSet.addedAttackTime + 1));
    }

    [Does("tells of the pet at her side")]
    public void ShowPat()
    {
        if (dataSet == null || ui == null) return;
        // A pet name without a record, as when no pet follows, falls back to text 408.
        var record = dataSet.enemyNameStat.FirstOrDefault(r => r.id == dataSet.nowAnimalName);
        if (record == null) ui.ShowInfoWindow(408);
        else ui.ShowInfoWindow("< " + record.name + " >\n" + record.explain);
    }

    [Does("tells of the panda's bonus")]
    public void ShowPandaKum() => Ability(409, dataSet?.Switch(StorySwitches.FriendPandaKum) == true);

    [Does("tells of the dwarves' missile")]
    public void ShowCannon() => Ability(411, dataSet?.Switch(StorySwitches.FriendDwarves) == true);

    [Does("tells of the moon power")]
    public void ShowMoonPower()
    {
        if (ui == null) return;
        // Unlike the other abilities, the extra text is added while the power is active, not while
        // it is locked.
        if (dataSet?.nightMode == true) ui.ShowInfoWindow(ui.GetInfoText(412) + "\n" + ui.GetInfoText(413));
        else ui.ShowInfoWindow(412);
    }

    /// <summary>An ability's explanation; while locked, with the note of how to gain it.</summary>
    private void Ability(int info, bool unlocked)
    {
        if (ui == null) return;
        if (unlocked) ui.ShowInfoWindow(info);
        else ui.ShowInfoWindow(ui.GetInfoText(info) + "\n" + ui.GetInfoText(410));
    }

    /// <summary>Its close button: this window closes, by reference.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.CloseOpenWindow(Obj);

    public void Hide() => hiding = true;

    protected override void Update()
    {
        if (!hiding) return;
        if (_group != null && _group.alpha > 0f)
        {
            // Two units of alpha per second take a full alpha of 1 to 0 in half a second, whatever
            // the frame rate.
            _group.alpha -= 2f * World.Time.deltaTime;
            if (_group.alpha > 0f) return;
        }
        // Cleared before the removal so that a further Update does not ask for it again.
        hiding = false;
        WindowParts.Remove(Obj);
    }
}
