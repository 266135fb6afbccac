using System.Text.Json.Nodes;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class HomeHudHoldTests
{
    /// <summary>
    /// The HUD's buttons that answer when no event runs, as its template made them: all but the tip button while
    /// there is no tip to show.
    /// </summary>
    private static List<string> HudButtons(House h) =>
        h.Hud.FindButtons().Where(b => h.Ds.tipList.Count > 0 || b.GetComponent<ButtonBasic>()?.functionName != nameof(HomeControl.ShowTip)).Select(b => b.Obj.Path).ToList();

    /// <summary>The HUD's buttons a touch on their centre would press now.</summary>
    private static List<string> Pressable(House h)
    {
        var hud = h.World.Find("homeUI")?.GetComponent<HomeControl>();
        if (hud == null) return [];
        var open = new List<string>();
        foreach (var b in hud.FindButtons())
            if (b.IsInteractable() && h.World.Ui.HitTest(b.rectTransform.screenRect.center) == b.Obj) open.Add(b.Obj.Path);
        return open;
    }

    /// <summary>
    /// The demo's HUD, one whose template has a button more (what the template holds, every reader knows), and one
    /// with a tip to show (the tip button, which answers by the journal, is shut as the others are).
    /// </summary>
    public static TheoryData<string> Huds => new() { "the demo's HUD", "a HUD with a button added to its template", "the demo's HUD with a tip to show" };

    private const string Added = "BottomCenter/panel/button_added";

    private static House EnterWith(string hud)
    {
        if (hud == "the demo's HUD") return House.Enter();
        if (hud == "the demo's HUD with a tip to show") return House.Enter(before: h => h.Ds.tipList.Add("info,239"));
        const string file = "resources/UI/homeUI.template.json";
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, file)))!;
        var panel = root["children"]!.AsArray().Single(n => (string?)n!["name"] == "BottomCenter")!["children"]!.AsArray().Single(n => (string?)n!["name"] == "panel")!;
        panel["children"]!.AsArray().Add(JsonNode.Parse("""
            { "name": "button_added", "components": [
              { "type": "RectTransform", "sizeDelta": "90,90", "anchoredPosition": "0,210" },
              { "type": "Image", "color": "1,1,1,1" },
              { "type": "Button", "onClick": { "calls": [ { "method": "DoAction" } ] } },
              { "type": "ButtonBasic", "functionName": "ShowStat" } ] }
            """));
        return House.Enter(pack: TestHost.DemoPack((file, root.ToJsonString())));
    }

    [Theory]
    [MemberData(nameof(Huds))]
    public void From_the_bed_window_to_the_morning_no_HUD_button_answers_and_they_answer_again_after(string hud)
    {
        var h = EnterWith(hud);
        h.Host.StepFor(2f);
        Assert.Equal(hud == "a HUD with a button added to its template", HudButtons(h).Any(p => p.EndsWith(Added, StringComparison.Ordinal)));
        Assert.Equal(HudButtons(h), Pressable(h));
        Assert.True(h.World.Input.QueueTapOnObject("bedPanel"));
        Assert.True(h.Host.StepUntil(() => h.World.Ui.FindPath("Canvas/bedPanel/bedPanel_sub/button_yes")?.GetComponent<Button>() is { } yes && yes.IsInteractable(), 3f));
        h.Host.StepFor(1f); // past its opening
        Assert.True(h.World.Ui.Press("Canvas/bedPanel/bedPanel_sub/button_yes"));

        var open = new List<string>();
        bool woke = h.Host.StepUntil(() =>
        {
            if (h.Host.Lines("home").Contains("she wakes at the bed")) return true;
            // Each frame of the sleep the player tries every HUD button and the diary's hooks directly.
            foreach (var path in Pressable(h)) open.Add($"{h.World.Time.time:0.00} {path}");
            if (h.World.Find("homeUI")?.GetComponent<HomeControl>() is { } hud && h.Eo.eventOperating)
            {
                hud.ShowDiarySelection();
                hud.ShowOption();
            }
            return false;
        }, 15f);
        Assert.True(woke, string.Join("\n", h.World.Log.Entries.Where(e => e.Channel is "home" or "event" or "scene" or "window" or "warning" or "ui" or "input").Select(e => $"{e.Time:0.00} {e.Channel}: {e.Text}")));
        Assert.True(open.Count == 0, string.Join("\n", open.Concat(h.World.Log.Entries.Where(e => e.Time > 8f).Select(e => $"{e.Time:0.00} {e.Channel}: {e.Text}"))));
        Assert.DoesNotContain(h.Host.Lines("window"), l => l is "open questionPanel_long2" or "open optionPanel" or "open diaryPanel");
        Assert.False(h.Ds.afterSleepAtHome);
        Assert.True(h.Host.StepUntil(() => Pressable(h).SequenceEqual(HudButtons(h)), 3f));
    }
    [Fact]
    public void The_return_to_the_title_shuts_the_HUD_buttons_until_the_title_loads()
    {
        var h = House.Enter();
        h.Host.StepFor(2f);
        h.Hud.ToTitle();
        h.Host.Step();
        Assert.Empty(Pressable(h));
        h.Hud.ShowDiarySelection();
        h.Hud.ShowStat();
        Assert.Empty(h.Ui.panelList);
        Assert.True(h.Host.StepUntil(() => h.World.Scenes.CurrentName == "Title", 3f));
    }

    [Fact]
    public void A_diary_save_while_she_lies_asleep_is_not_reported_as_saved()
    {
        var h = House.Enter();
        h.Host.StepFor(1.5f);
        h.Home.MakeSleepObj();
        h.Host.StepFor(1f);
        Assert.Null(h.Player);
        // However the diary came to be open, a page it cannot write is not told as written.
        h.Ui.CreateWindow("diaryPanel");
        h.Host.StepFor(0.5f);
        var diary = h.Ui.nowPanel!.GetComponent<DiaryPanel>()!;
        diary.Save(0);
        h.Host.StepFor(0.5f);
        diary.SaveFinal();
        Assert.False(h.World.Store.HasKey(Vezi.Game.State.DataSet.SlotKey(0)));
        Assert.Contains("diary page 1 not saved", h.Host.Lines("title"));
        Assert.DoesNotContain(h.Host.Lines("window"), l => l.Contains(h.Ui.GetInfoText(173).Replace("#num", "1", StringComparison.Ordinal), StringComparison.Ordinal));
    }
}
