using System.Globalization;
using System.Numerics;
using System.Text;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The start of a battle from the event line "Battle": participants, their stats from the enemy table, the HUD
// objects, the first turn pick and the camera sent to the first actor.
public partial class BattleSystem
{
    /// <summary>The turn-order bar has six places: five enemies and the player.</summary>
    public const int MaxEnemies = 5;

    private readonly record struct Named(SceneObject Obj, string Id, enemyStat Record, bool Self);

    /// <summary>Keeps the current music at the next battle start; reached by name from event scripts.</summary>
    public void NoChangeBattleBGM() => noChangeBattleBGM = true;

    /// <summary>The player's effective agility: mounts scale it, the sea may add to it while she swims.</summary>
    public float GetAGT()
    {
        var ds = dataSet;
        if (ds == null) return 0f;
        float a = ds.agt * ds.agtEffectByAnimal;
        if (ds.swimmingMode && ds.waterAgtEffect > 0f) a += ds.waterAgtEffect * ds.agt;
        return a;
    }

    /// <summary>
    /// Starts a battle from the fields of a "Battle" line (field 0 the command; then triples of an object name or
    /// "self", an enemy id and a field that is not read). A triple that cannot fight (no object, no id, no table
    /// record) is left out whole with a warning, so that the participant lists stay aligned.
    /// </summary>
    public void SetBattle(IReadOnlyList<string> eventData)
    {
        var ds = dataSet;
        if (ds == null)
        {
            World.Log.Warn("battle: the battle was never linked to a scene (no DataSet); the \"Battle\" line is handed back");
            eventOperator?.EndBattle();
            return;
        }
        var point = eventOperator?.nowEventPoint;
        var loader = Alive(point) ? point!.GetComponent<EventLoader>() : null;
        string line = string.Join(":", eventData);

        ResetForBattle(ds);
        var named = ReadTriples(eventData, line, loader);
        if (!JoinEnemies(ds, named, line)) return;
        MarkTamable(loader);
        float playerAgt = GetAGT();
        for (int i = 0; i < named.Count; i++) AddStats(i, named[i], playerAgt);
        PlaceMarkerAndHpBars();
        AddPlayerEntries();
        MakeAgtPanel(ds);
        MakeCombatants(line);
        FirstTurn(playerAgt);
        MakePlayerInfoWindow(ds);
        turnCircle = Make("UI/turnCircle", Obj.Position);
        // A fighting pet refreshes its links.
        if (Avatar?.patObj is { IsRemoved: false } fighter) fighter.GetComponent<SubPlayer>()?.SetStart();
        bool wideFirst = SetWideView();
        ToFirstActor(wideFirst);
        PlacePet(ds);
        FinishSetUp(ds);

        // Every enemy was out from the start: the battle is won as soon as it stands.
        if (LivingCount() <= 1)
        {
            nowEnemyCount = 0;
            EndBattle();
        }
    }

    /// <summary>Time, her place in the battle and the battle's counters and lists, nothing kept from the last battle.</summary>
    private void ResetForBattle(DataSet ds)
    {
        eventOperator?.Holds.FreeTimeScale();
        // A lost encounter whose way home never came leaves nothing to this battle.
        lose = false;
        ds.lose = false;
        moonChargedMode = false;
        turnTimes = 1;
        if (ds.hp <= 0f) ds.hp = 1f;
        playerObj = ds.playerObj;
        if (eventOperator != null) rCameraPositionWithPlayerObj = eventOperator.rCameraPositionWithPlayerObj;
        agent = Alive(playerObj) ? playerObj!.GetComponent<NavMeshAgent>() : null;
        spentMP = 0f;
        enemyMagic = false;
        moonPower = 0f;
        swordGrowing = 1f;
        recentMagicDamage = 0;
        recycleMagicPower = 0f;
        attackCount = 0;
        damageTimes = 0;
        magicTimes = 0;
        attackTimes = 0;
        cameraTraceForNowEnemy = false;
        enemyReadyToAttackDash = false;
        // Nothing of the last battle's turns carries over: no companion is chosen or has had its turn, none fled.
        Turn.NewBattle();
        escaped = false;
        enemyIDs.Clear();
        enemyObj.Clear();
        hpList.Clear();
        maxHpList.Clear();
        attList.Clear();
        aDefList.Clear();
        mDefList.Clear();
        agtList.Clear();
        oriAgtList.Clear();
        bufAgtList.Clear();
        bufDefList.Clear();
        bufFireDamageList.Clear();
        hpBar.Clear();
    }

    /// <summary>
    /// The enemies that can fight join, in line order (at most <see cref="MaxEnemies"/>), each entering the
    /// encyclopedia; "self" is the point's own enemy, turned to her. False, with the battle handed back, when none can.
    /// </summary>
    private bool JoinEnemies(DataSet ds, List<Named> named, string line)
    {
        if (named.Count > MaxEnemies)
        {
            World.Log.Warn($"battle line '{line}': {named.Count} enemies, but a battle holds at most {MaxEnemies}; the first {MaxEnemies} fight");
            named.RemoveRange(MaxEnemies, named.Count - MaxEnemies);
        }
        if (named.Count == 0)
        {
            World.Log.Warn($"battle line '{line}': no enemy can fight; the battle is handed back at once");
            nowEnemyObjID = "";
            EventOperatorEndBattle();
            return false;
        }
        foreach (var n in named)
        {
            enemyIDs.Add(n.Id);
            ds.AddEnemyInfo(n.Id);
            enemyObj.Add(n.Obj);
            if (!n.Self)
            {
                var a = n.Obj.GetComponent<NavMeshAgent>();
                if (a != null) a.Enabled = true;
            }
            else if (Alive(playerObj)) FaceYaw(enemyObj[0], playerObj!.Position);
        }
        return true;
    }

    /// <summary>A creature of the point that can be tamed turns its story switch on.</summary>
    private void MarkTamable(EventLoader? loader)
    {
        nowEnemyObjID = loader?.enemyObjID ?? "";
        if (nowEnemyObjID.Contains("pat", StringComparison.Ordinal)) SetSwitchOn(StorySwitches.TamableBattle);
    }

    /// <summary>The marker at the enemies' mean position, then each enemy's HP bar filled and placed.</summary>
    private void PlaceMarkerAndHpBars()
    {
        var start = Alive(playerObj) ? playerObj!.Position : Vector3.Zero;
        emptyObject = Make("emptyObject", start) ?? World.CreateObject("emptyObject");
        emptyObject.Position = start;
        var sum = Vector3.Zero;
        foreach (var e in enemyObj) sum += e.Position;
        emptyObject.Position = sum / enemyObj.Count;
        for (int i = 0; i < hpList.Count; i++) SetEnemyHpBar(i);
        SetHpBarPosition();
    }

    /// <summary>Her entries in the agility and buff lists, last after the enemies'.</summary>
    private void AddPlayerEntries()
    {
        agtList.Add(0f);
        bufAgtList.Add(0f);
        bufDefList.Add(0f);
        bufFireDamageList.Add(0f);
    }

    /// <summary>Every enemy becomes a combatant; one whose table gives it no HP counts as defeated at once.</summary>
    private void MakeCombatants(string line)
    {
        for (int i = 0; i < enemyObj.Count; i++)
        {
            var w = enemyObj[i].GetComponent<Warrior>() ?? enemyObj[i].AddComponent<Warrior>();
            w.SetWarrior(enemyIDs[i]);
            w.SetBattleInfo(Obj, i);
        }
        // An enemy with no HP never loses any: it would be picked for ever without acting.
        for (int i = 0; i < enemyObj.Count; i++)
            if (hpList[i] < 1)
            {
                World.Log.Warn($"battle line '{line}': enemy {i + 1} ('{enemyIDs[i]}') starts with {Num.Text(hpList[i])} HP; it counts as defeated");
                Defeated(i, enemyObj[i]);
            }
    }

    /// <summary>Her base agility, the first advance of every accumulator and the first actor picked; the battle stands.</summary>
    private void FirstTurn(float playerAgt)
    {
        oriAgtList.Add(playerAgt);
        playerNum = agtList.Count - 1;
        LogStart();
        SetAgtPlus();
        SetTurnValue();
        dataSet?.StoreHookSaveBeforeBattle();
        battleStart = true;
    }

    /// <summary>A wide-screen first enemy keeps the wide view for the whole battle; whether the first enemy is one.</summary>
    private bool SetWideView()
    {
        bool wideFirst = enemyObj[0].GetComponent<Obj_basic>() is { wideScreenBattle: true };
        if (wideFirst)
        {
            View.HoldWide(true);
            View.ApproachWide(true);
        }
        if (View.absoluteWiding) View.StopNarrowing();
        else View.Settle();
        return wideFirst;
    }

    /// <summary>The first actor again, the camera to it, her battle stance, no shield.</summary>
    private void ToFirstActor(bool wideFirst)
    {
        Pick(tell: false);
        CameraToTurn();
        PlayerAnimate("idle_battle", 0.1f);
        shield = 0f;
        Remove(shieldObj);
        shieldObj = null;
        if (wideFirst)
        {
            View.WidenToo();
            View.HoldWide(true);
        }
    }

    /// <summary>The moon gauge of her info window, the battle music's choice spent, her magic slots recomputed.</summary>
    private void FinishSetUp(DataSet ds)
    {
        moonBar = Alive(playerBattleInfoBar) ? playerBattleInfoBar!.Find(playerBattleInfoBar.Name + "_sub/moonBar") : null;
        noChangeBattleBGM = false;
        for (int s = 0; s < DataSet.MagicSlotCount; s++) ds.SetMagicSlotStats(s);
    }

    private List<Named> ReadTriples(IReadOnlyList<string> fields, string line, EventLoader? loader)
    {
        var list = new List<Named>();
        for (int k = 0; 3 * k + 1 < fields.Count; k++)
        {
            string name = fields[3 * k + 1];
            if (name.Length == 0) continue;
            int n = k + 1;
            if (3 * k + 2 >= fields.Count)
            {
                World.Log.Warn($"battle line '{line}': enemy {n} ('{name}') has no enemy id; it is left out");
                continue;
            }
            string id = fields[3 * k + 2];
            bool self = name == "self";
            SceneObject? o = self ? loader?.enemyObj : World.Find(name);
            if (!Alive(o))
            {
                World.Log.Warn(self
                    ? $"battle line '{line}': enemy {n} is \"self\" but the running event point has no enemy object; it is left out"
                    : $"battle line '{line}': enemy {n}: no scene object '{name}'; it is left out");
                continue;
            }
            var record = FindEnemy(id);
            if (record == null)
            {
                World.Log.Warn($"battle line '{line}': enemy {n} ('{name}'): the enemy table has no id '{id}'; it is left out");
                continue;
            }
            list.Add(new Named(o!, id, record, self));
        }
        return list;
    }

    private enemyStat? FindEnemy(string id)
    {
        foreach (var e in enemyStats)
            if (e.enemyID == id) return e;
        return null;
    }

    /// <summary>Base agility, HP, attack and defences of enemy <paramref name="k"/>, from the table and the stat codes.</summary>
    private void AddStats(int k, Named n, float playerAgt)
    {
        var ds = dataSet!;
        agtList.Add(0f);
        bufAgtList.Add(0f);
        bufDefList.Add(0f);
        bufFireDamageList.Add(0f);
        int hp, att, aDef, mDef;
        if (n.Id == "vezi2")
        {
            oriAgtList.Add(ds.agt + 20f);
            hp = (int)MathF.Floor(ds.maxHp);
            att = (int)MathF.Floor(ds.str);
            aDef = mDef = (int)MathF.Floor(ds.def);
        }
        else
        {
            var r = n.Record;
            float a = Number(r.agt, n.Id, "agt");
            oriAgtList.Add(k + a + (playerAgt > 2f * a ? 0.2f * playerAgt : 0f));
            hp = EnemyHp(r.hp, n.Id);
            att = r.att.Contains("4444", StringComparison.Ordinal)
                ? (int)MathF.Floor(0.5f * ds.def + 0.25f * ds.maxHp) + 400
                : Whole(r.att, n.Id, "att");
            aDef = Whole(r.aDef, n.Id, "aDef");
            mDef = Whole(r.mDef, n.Id, "mDef");
        }
        hpList.Add(hp);
        maxHpList.Add(hp);
        attList.Add(att);
        aDefList.Add(aDef);
        mDefList.Add(mDef);
        hpBar.Add(MakeHpBar(hp));
    }

    /// <summary>An enemy's HP from its table text: the codes "2222", "3333", "4444" grow with play time and the player.</summary>
    public int EnemyHp(string text, string id)
    {
        var ds = dataSet!;
        float t = (float)ds.playTime;
        if (text.Contains("2222", StringComparison.Ordinal))
            return (int)MathF.Floor(10000f + Number(text.Replace("2222", "", StringComparison.Ordinal), id, "hp") * t);
        if (text.Contains("3333", StringComparison.Ordinal))
            return (int)MathF.Floor(ds.maxHp + Number(text.Replace("3333", "", StringComparison.Ordinal), id, "hp") * t + 24f * ds.str + 24f * ds.sp);
        if (text.Contains("4444", StringComparison.Ordinal))
            return (int)MathF.Floor(300000f + Number(text.Replace("4444", "", StringComparison.Ordinal), id, "hp") * t + 4f * ds.maxHp + 12f * ds.str + 12f * ds.sp);
        return Whole(text, id, "hp", fallback: 1);
    }

    private float Number(string text, string id, string field)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        World.Log.Warn($"enemy table: '{id}' has {field} '{text}', which is not a number; 0 is used");
        return 0f;
    }

    private int Whole(string text, string id, string field, int fallback = 0)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        World.Log.Warn($"enemy table: '{id}' has {field} '{text}', which is not a whole number; {Num.Text(fallback)} is used");
        return fallback;
    }

    private SceneObject? MakeHpBar(int hp)
    {
        var bar = Make("UI/bar_miniHp", Obj.Position);
        if (bar == null) return null;
        var text = bar.Find("Text")?.GetComponent<Text>();
        if (text != null) text.text = Num.Text(hp);
        if (Alive(backUI)) bar.SetParent(backUI, keepWorldPlacement: true);
        ScreenLayout.Scale(bar, ui?.multiRatio ?? 1f);
        return bar;
    }

    private void MakeAgtPanel(DataSet ds)
    {
        var panel = Make("UI/agtPanel", ui?.canvasPosition ?? Vector3.Zero);
        agtPanel = panel;
        if (panel == null) return;
        if (ui != null && Alive(ui.canvasTransform)) panel.SetParent(ui.canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(panel, ui?.multiRatio ?? 1f);
        panel.Name = "agtPanel";
        var bar = panel.GetComponent<AgtPanel>();
        if (bar == null)
        {
            World.Log.Warn("turn-order bar 'UI/agtPanel' has no AgtPanel; it shows no icons");
            return;
        }
        bar.bs = this;
        bar.SetStart();
        for (int j = 0; j < agtList.Count && j < bar.imageList.Count; j++)
        {
            var place = bar.imageList[j];
            if (place == null) continue;
            if (j == agtList.Count - 1)
            {
                string name = ds.playerObjName == "vezi_3" ? "vezi_0" : ds.playerObjName;
                SetSprite(place.Find("Image"), "UI/icon_" + name);
                SetSprite(place.Find("circle"), "UI/turnCircle_blue");
            }
            else
            {
                string id = enemyIDs[j];
                int cut = id.IndexOf('_', StringComparison.Ordinal);
                SetSprite(place.Find("Image"), "Enemy/sprite_" + (cut < 0 ? id : id[..cut]));
            }
        }
    }

    private void SetSprite(SceneObject? o, string path)
    {
        var image = o?.GetComponent<Image>();
        if (image == null) return;
        image.sprite = World.Resources.Load<Sprite>(path);
    }

    private void MakePlayerInfoWindow(DataSet ds)
    {
        var w = Make("UI/panel_playerBattleInfoWindow", ui?.canvasPosition ?? Vector3.Zero);
        playerBattleInfoBar = w;
        if (w == null) return;
        w.Name = "panel_playerBattleInfoWindow";
        SetPlayerBarValues(ds);
        if (ui != null && Alive(ui.canvasTransform)) w.SetParent(ui.canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(w, ui?.multiRatio ?? 1f);
    }

    /// <summary>Her HP and MP texts and sliders in the battle info window.</summary>
    private void SetPlayerBarValues(DataSet ds)
    {
        var w = playerBattleInfoBar;
        if (!Alive(w)) return;
        var sub = w!.Find(w.Name + "_sub");
        if (sub == null) return;
        var hpText = sub.Find("hpText")?.GetComponent<Text>();
        if (hpText != null) hpText.text = Num.Text(ds.hp) + " / " + Num.Text(ds.maxHp);
        var hpSlider = sub.Find("playerHpBar")?.GetComponent<Slider>();
        if (hpSlider != null) hpSlider.value = ds.maxHp > 0f ? ds.hp / ds.maxHp : 0f;
        var mpText = sub.Find("mpText")?.GetComponent<Text>();
        if (mpText != null) mpText.text = Num.Text(ds.mp) + " / " + Num.Text(ds.maxMp);
        var mpSlider = sub.Find("playerMpBar")?.GetComponent<Slider>();
        if (mpSlider != null) mpSlider.value = ds.maxMp > 0f ? ds.mp / ds.maxMp : 0f;
    }

    private void PlacePet(DataSet ds)
    {
        var pet = Avatar?.patObj;
        if (!Alive(pet) || !Alive(playerObj)) return;
        var p = playerObj!;
        var yaw = p.EulerAngles.Y;
        pet!.Rotation = Rotations.Euler(0f, yaw, 0f);
        if (ds.ridingMode || Vector3.Distance(pet.Position, p.Position) <= 2f) return;
        var petAgent = pet.GetComponent<NavMeshAgent>();
        if (petAgent == null) return;
        petAgent.stoppingDistance = 0f;
        petAgent.speed = 6.5f;
        patMovingStopDistance = 0.2f;
        patMovingDestination = p.Position - p.Forward + p.Right;
        petAgent.SetDestination(NavDestination(patMovingDestination));
        if (pet.GetComponent<SubPlayer>() is { } fighter)
        {
            fighter.Animate("run");
            Invoke(nameof(PatBattleReayMoving), 0.25f);
        }
    }

    /// <summary>Turns an object to face a point about the vertical axis only.</summary>
    private static void FaceYaw(SceneObject o, Vector3 target)
    {
        o.LookAt(target);
        o.Rotation = Rotations.Euler(0f, o.EulerAngles.Y, 0f);
    }

    private void LogStart()
    {
        var sb = new StringBuilder("start:");
        for (int i = 0; i < enemyObj.Count; i++)
        {
            sb.Append(' ').Append(enemyObj[i].Name).Append(" (").Append(enemyIDs[i]).Append(") HP ");
            Num.Append(sb, hpList[i]);
            sb.Append(" agility ");
            Num.Append(sb, oriAgtList[i]);
            sb.Append(',');
        }
        sb.Append(" vezi HP ");
        Num.Append(sb, dataSet?.hp ?? 0f);
        sb.Append(" agility ");
        Num.Append(sb, oriAgtList[playerNum]);
        // The player sees who fights and their HP bars, not their ids or agility.
        var said = new StringBuilder("start:");
        for (int i = 0; i < enemyObj.Count; i++)
        {
            said.Append(' ').Append(Called(i)).Append(" HP ");
            Num.Append(said, hpList[i]);
            said.Append(',');
        }
        said.Append(' ').Append(HerName()).Append(" HP ");
        Num.Append(said, dataSet?.hp ?? 0f);
        World.Log.Show(Channel, sb.ToString(), said.ToString());
    }
}
