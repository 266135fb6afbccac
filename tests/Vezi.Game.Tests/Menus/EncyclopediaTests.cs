using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Menus;

public class EncyclopediaTests
{
    private const string Content = "Canvas/enemyListPanel/enemyListPanel_sub/itemListPanel/Viewport/Content";

    private static (World world, EnemyListPanel list) Encyclopedia(params string[] met)
    {
        var world = Start();
        world.Enter("PrologueScene_forest");
        StateOf(world).enemyListForInfo = met.ToList();
        world.StepFor(0.5f);
        world.Find("playUI")!.SendMessage("ShowEnemyPanel");
        var list = UiOf(world).nowPanel!.GetComponent<EnemyListPanel>()!;
        world.StepFor(0.4f);
        return (world, list);
    }

    [Fact]
    public void With_no_enemy_met_only_the_empty_note_shows()
    {
        var (world, list) = Encyclopedia();
        Assert.Empty(list.makingListButton);
        Assert.True(list.infoText_1!.Enabled);
        Assert.Empty(Warnings(world));
    }

    [Theory]
    [InlineData(5, 740f)]
    [InlineData(6, 860f)]
    public void More_than_five_rows_widen_the_strip_and_rows_stand_125_apart(int n, float width)
    {
        var ids = new[] { "badRabit", "grayWolf", "ballbat", "bossBoar", "pandaKum", "gremy" }.Take(n).ToArray();
        var (world, list) = Encyclopedia(ids);
        var content = world.Ui.FindPath(Content)!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(width, 147), new Vector2(0, 147)), (content.sizeDelta, content.anchoredPosition));
        Assert.False(list.infoText_1!.Enabled);
        var start = list.listButtonStartPos!.GetComponent<RectTransform>()!.anchoredPosition.X;
        Assert.Equal(Enumerable.Range(0, n).Select(i => 125f * i - 62.5f * n + 45f),
            list.makingListButton.Select(r => r.GetComponent<RectTransform>()!.anchoredPosition.X - start));
        Assert.Equal(ids.Select(id => "sprite_" + id), list.makingListButton.Select(r => r.GetComponent<Image>()!.sprite!.name));
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void Ids_that_differ_after_their_first_underscore_share_a_picture_but_keep_their_rows()
    {
        var (_, list) = Encyclopedia("grayWolf", "grayWolf_strong");
        Assert.Equal(2, list.makingListButton.Count);
        Assert.All(list.makingListButton, r => Assert.Equal("sprite_grayWolf", r.GetComponent<Image>()!.sprite!.name));
        Assert.Equal(new[] { "grayWolf", "grayWolf_strong" }, list.makingListButton.Select(r => r.GetComponent<ButtonBasic>()!.stringMessage));
    }

    [Fact]
    public void A_row_opens_the_enemys_detail_and_the_details_close_button_closes_it()
    {
        var (world, list) = Encyclopedia("badRabit");
        Press(world, Content + "/button_listItem(Clone)");
        var detail = UiOf(world).nowPanel!;
        Assert.Equal("enemyInfoPanel", detail.Name);
        var record = StateOf(world).enemyNameStat.First(r => r.id == "badRabit");
        Assert.Equal(record.name, detail.Find("enemyInfoPanel_sub/text_enemyName")!.GetComponent<Text>()!.text);
        Assert.NotEqual("", detail.Find("enemyInfoPanel_sub/statInfoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        Press(world, "Canvas/enemyInfoPanel/enemyInfoPanel_sub/button_close");
        Assert.Same(list.Obj, UiOf(world).nowPanel);
        world.StepFor(0.4f);
        Press(world, "Canvas/enemyListPanel/enemyListPanel_sub/button_close");
        Assert.Null(UiOf(world).nowPanel);
    }

    [Fact]
    public void A_row_pressed_again_while_its_detail_is_open_opens_no_second_detail()
    {
        var (world, list) = Encyclopedia("badRabit");
        Press(world, Content + "/button_listItem(Clone)");
        world.StepFor(0.4f);
        Press(world, Content + "/button_listItem(Clone)");
        world.StepFor(0.4f);
        Assert.Equal(new[] { "enemyListPanel", "enemyInfoPanel" }, UiOf(world).panelList.Select(o => o.Name));
        Press(world, "Canvas/enemyInfoPanel/enemyInfoPanel_sub/button_close");
        world.StepFor(0.4f);
        Assert.Same(list.Obj, UiOf(world).nowPanel);
        Assert.Null(world.Find("enemyInfoPanel"));
    }

    [Fact]
    public void Showing_an_enemy_not_yet_met_records_it()
    {
        var (world, list) = Encyclopedia("badRabit");
        list.ShowInfo("ballbat");
        Assert.Equal(new[] { "badRabit", "ballbat" }, StateOf(world).enemyListForInfo);
    }
}
