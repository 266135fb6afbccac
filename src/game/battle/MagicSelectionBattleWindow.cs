using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The magic window "panel_battleMagicWindow": the three magic slots with their name, element, power and MP
/// need, and their circles. In battle a slot hands over to the battle cast; on the field to the field recovery
/// (`FieldRecovery`), where only recovery slots can be cast, directly and without a plan.
/// </summary>
[AimsButtons]
public class MagicSelectionBattleWindow : Component
{
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The battle controller.</summary>
    public BattleSystem? battleSystem;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The event interpreter.</summary>
    public EventOperator? eo;
    /// <summary>The slot chosen on the field.</summary>
    public int slotNum;
    /// <summary>Set 0.2 s after the window is made; nothing depends on it.</summary>
    public bool setting;

    private string _prefix = "";

    protected override void Start()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        battleSystem = manager?.GetComponent<BattleSystem>();
        ui = manager?.GetComponent<UIOperator>();
        eo = manager?.GetComponent<EventOperator>();
        _prefix = Obj.Name + "_sub/";
        if (dataSet == null || ui == null)
        {
            World.Log.Warn($"magic window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet and a UIOperator; the slots stay unfilled");
            return;
        }
        for (int i = 0; i < DataSet.MagicSlotCount; i++) WriteSlot(i);
        for (int i = 0; i < DataSet.MagicSlotCount; i++) Aim("button_magicSlot_" + Num.Text(i));
        Aim("button_close");
        for (int i = 0; i < DataSet.MagicSlotCount; i++) DrawCircles(i);
        Invoke(nameof(SettingOK), 0.2f);
    }

    private void WriteSlot(int i)
    {
        var ds = dataSet!;
        string id = MagicSlotText.Id(MagicSlotText.Part(MagicSlotText.Of(ds, i), 0));
        string name = "";
        foreach (var row in ds.magicNameStats)
            if (row.id == id) { name = row.name; break; }
        string element;
        int powerLabel = InfoTexts.Power;
        switch (MagicSlotText.Prop(ds, i))
        {
            case 0: element = Info(InfoTexts.Ice); break;
            case 1: element = Info(InfoTexts.Fire); break;
            case 2: element = Info(InfoTexts.Thunder); break;
            case 3: element = Info(InfoTexts.NoElement); break;
            case 4: element = Info(InfoTexts.Recovery); powerLabel = 458; break;
            default: element = ""; break;
        }
        var label = Obj.Find(_prefix + "text_slot_" + Num.Text(i))?.GetComponent<Text>();
        if (label == null) return;
        label.text = name + "\n" + Info(InfoTexts.Element) + ":" + element + "\n" + Info(powerLabel) + ":" + Num.Text(MagicSlotText.Power(ds, i))
            + "\n" + Info(InfoTexts.MpCost) + ":" + Num.Text(MagicSlotText.Need(ds, i));
    }

    private void Aim(string button)
    {
        var basic = Obj.Find(_prefix + button)?.GetComponent<ButtonBasic>();
        if (basic != null) basic.targetObj = Obj;
    }

    private void DrawCircles(int i)
    {
        string text = MagicSlotText.Of(dataSet!, i);
        string si = Num.Text(i);
        for (int j = 0; j < 3; j++)
        {
            string cid = MagicSlotText.Id(MagicSlotText.Part(text, j));
            if (cid.Length == 0)
            {
                if (j == 0)
                {
                    Discard("box_" + si);
                    Discard("text_slot_" + si);
                }
                cid = "basic_1";
            }
            var image = Obj.Find(_prefix + "button_magicSlot_" + si + "/Image_" + Num.Text(j))?.GetComponent<Image>();
            if (image != null) image.sprite = World.Resources.Load<Sprite>("MagicPlan/magicCircle_" + cid);
        }
    }

    private void Discard(string child)
    {
        var o = Obj.Find(_prefix + child);
        if (o != null) World.Destroy(o);
    }

    private string Info(int n) => ui?.GetInfoText(n) ?? "";

    public void SettingOK() => setting = true;

    /// <summary>A slot button: the battle cast, or on the field a recovery at once.</summary>
    [Does("casts the spell of this slot")]
    public void UseMagic(string num)
    {
        if (!MagicSlotText.TryIndex(num, out int slot))
        {
            World.Log.Warn($"magic window '{Obj.Path}': '{num}' is not a magic slot (0 to {DataSet.MagicSlotCount - 1}); nothing is cast");
            return;
        }
        var ds = dataSet;
        if (ds == null || ui == null) return;
        if (battleSystem is { battleStart: true } bs)
        {
            string text = MagicSlotText.Of(ds, slot);
            // A slot casts only from the top window while the turn's command is still open.
            if (!bs.CommandPending || ui.nowPanel != Obj)
            {
                World.Log.Show(BattleSystem.Channel, "magic window '" + Obj.Name + "': slot " + num + " ignored, no command is open", "");
                return;
            }
            if (MagicSlotText.Part(text, 0).Length > 0) bs.UseMagic(num);
            else
            {
                ui.ShowInfoText(110, true);
                bs.GuidedSpellRefused();
            }
            return;
        }
        slotNum = slot;
        FieldRecovery.Cast(this, ds, ui, eo, slot);
    }

    /// <summary>The close button: removed at once so a second touch finds nothing, then the window closes.</summary>
    [Does("closes the window")]
    public void CloseWindow()
    {
        Discard("button_close");
        ui?.CloseOpenWindow(Obj);
    }

    [Does("opens the battle guide")]
    public void ShowInfoWindow() => ui?.ShowInfoWindow(126);

    public string GetInfoText(int num) => ui?.GetInfoText(num) ?? "";
}
