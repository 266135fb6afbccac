/*
 * Checks which picture pages the title's album window lists for given slots and milestone numbers.
 * A test fills a MemoryStore, with Slot for records and SetInt for milestones, and hands it to
 * Album, which opens the title and the illustPanel window. The asserts then read illustList, the
 * page strings in display order, or the scene objects built from it. The store must be filled
 * before Album runs, because that call steps the frames in which the list is built.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.TitleSide;

public class AlbumTests
{
    /// <summary>
    /// nowPanel is the window CreateWindow has just opened; the frames stepped afterwards let the
    /// panel build its list before a caller reads it.
    /// </summary>
    private static (World world, IllustPanel album) Album(IKeyValueStore store)
    {
        var (world, _) = OpenTitle(store);
        UiOf(world).CreateWindow("illustPanel");
        var album = UiOf(world).nowPanel!.GetComponent<IllustPanel>()!;
        world.StepFrames();
        return (world, album);
    }

    /// <summary>
    /// A slot is unusable when its key is missing or holds none. The endingOK and kiss numbers are
    /// set as well, to show that they unlock nothing without a usable slot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_slot_the_album_shows_its_empty_text(bool cleared)
    {
        var store = new MemoryStore();
        if (cleared) for (int n = 0; n < 30; n++) Slot(store, n, "none");
        store.SetInt("endingOK", 1);
        store.SetInt("kiss", 1);
        var (world, album) = Album(store);
        Assert.Empty(album.illustList);
        Assert.NotNull(world.Find("noAlbumText"));
        Assert.Null(world.Find("illustrationPanel"));
    }

    /// <summary>
    /// Both limits are strict: 20 gives neither page, 21 and 33 only the second, 34 both. Switch
    /// 224 is on in each row, so the fourth ending is listed whatever the fame.
    /// </summary>
    [Theory]
    [InlineData(20, false, false)]
    [InlineData(21, true, false)]
    [InlineData(33, true, false)]
    [InlineData(34, true, true)]
    public void Fame_above_20_and_above_33_unlocks_the_second_and_third_endings(int fame, bool second, bool third)
    {
        var store = new MemoryStore();
        Slot(store, 0, Record(on: new[] { 224 }, fame: fame));
        var (_, album) = Album(store);
        Assert.Equal(second, album.illustList.Contains("yyyend_2"));
        Assert.Equal(third, album.illustList.Contains("yyyend_3-2,end_3"));
        Assert.Contains("yyyend_4-1,end_4", album.illustList);
    }

    /// <summary>
    /// The shorter page string is the beginning of the longer one, so a longer page already listed
    /// keeps it out. Read in the other order both stay, which makes the result depend on slot
    /// order.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "yyyend_3-2,end_3-1,end_3" })]
    [InlineData(false, new[] { "yyyend_3-2,end_3", "yyyend_3-2,end_3-1,end_3" })]
    public void A_page_already_holding_a_shorter_page_keeps_it_out(bool longerFirst, string[] pages)
    {
        var store = new MemoryStore();
        var longer = Record(on: new[] { 136, 224 }, fame: 40);
        var shorter = Record(on: new[] { 224 }, fame: 40);
        Slot(store, 0, longerFirst ? longer : shorter);
        Slot(store, 1, longerFirst ? shorter : longer);
        var (_, album) = Album(store);
        Assert.Equal(pages, album.illustList.Where(p => p.Contains("end_3", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pages_sort_by_character_with_the_endings_before_the_kiss_and_lay_out_side_by_side()
    {
        var store = new MemoryStore();
        Slot(store, 0, Record(on: new[] { 43, 76, 72, 136, 218, 140, 193, 201 }, fame: 25));
        Slot(store, 1, Record(on: new[] { 71, 106 }));
        store.SetInt("endingOK", 1);
        var (world, album) = Album(store);
        // Pages sort by their names, so the yyy and zz0 prefixes put the endings, then the kiss,
        // last.
        Assert.Equal(new[]
        {
            "afterRobinBetray1", "afterRobinBetray2", "afterRobinBetray3", "ill80-1", "ill80-2",
            "memoryWithRobin1", "memoryWithRobin2", "memoryWithRobin3", "memoryWithRobin4", "prison_1", "rudina_vezi_0",
            "veziJoyWithZaredavu", "yyyend_1", "yyyend_2", "yyyend_4-1,end_4-3,end_4-5,end_4", "zz0kiss",
        }, album.illustList);
        Assert.Null(world.Find("noAlbumText"));
        var pages = world.Find("Content")!.Children.Where(c => c.Name == "illustrationPanel").ToList();
        Assert.Equal(16, pages.Count);
        Assert.Equal(0.81f, album.multiRatio, 4);
        // Neighbouring pages stand multiRatio * 1095 apart: index 14, the layered fourth ending,
        // lies 0.81 * 14 * 1095 = 12417.9 from centerPos.
        Assert.Equal(album.centerPos + new Vector3(album.multiRatio * 14 * 1095f, 0, 0), pages[14].Position);
        Assert.Equal(album.multiRatio, pages[14].LossyScale.X, 4);
        var images = Enumerable.Range(0, 6).Select(k => pages[14].Find("Panel/Image_" + k)!.GetComponent<Image>()!).ToList();
        // The first name loses its yyy prefix and becomes the base image; the names after the
        // commas fill Image_1 onwards, and the unused images stay transparent.
        Assert.Equal("end_4-1", pages[14].Find("Panel/Image")!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal(new[] { "end_4-3", "end_4-5", "end_4" }, images.Skip(1).Take(3).Select(i => i.sprite!.name));
        Assert.Equal(new[] { 0f, 1f, 1f, 1f, 0f, 0f }, images.Select(i => i.color.A));
        Assert.Equal(new Vector2(16 * 1180, 300), world.Find("Content")!.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// Switch 140 alone adds layer end_4-2 and switch 193 alone end_4-4; with neither, end_4
    /// follows the base directly.
    /// </summary>
    [Theory]
    [InlineData(true, false, "yyyend_4-1,end_4-2,end_4")]
    [InlineData(false, true, "yyyend_4-1,end_4-4,end_4")]
    [InlineData(false, false, "yyyend_4-1,end_4")]
    public void The_fourth_ending_layers_follow_sofia_and_justice(bool sofia, bool justice, string page)
    {
        var store = new MemoryStore();
        var on = new List<int> { 224 };
        if (sofia) on.Add(140);
        if (justice) on.Add(193);
        Slot(store, 0, Record(on: on.ToArray()));
        var (_, album) = Album(store);
        Assert.Contains(page, album.illustList);
    }

    [Theory]
    [InlineData("robin", "prison_1")]
    [InlineData("kiss", "zz0kiss")]
    public void A_milestone_number_unlocks_its_page_with_a_usable_slot(string milestone, string page)
    {
        var store = new MemoryStore();
        store.SetInt(milestone, 1);
        // A default record unlocks no page itself, so the single page listed comes from the
        // milestone number.
        Slot(store, 0, Record());
        var (_, album) = Album(store);
        Assert.Equal(new[] { page }, album.illustList);
    }

    [Theory]
    [InlineData("20.9", false)]
    [InlineData("21", true)]
    public void Fame_stored_with_a_fraction_counts_by_its_whole_part(string fame, bool second)
    {
        var store = new MemoryStore();
        var f = Record(on: new[] { 224 }).Split('|');
        // Field 13 of the record is the fame: 20.9 counts as 20, which is not above the limit.
        f[13] = fame;
        Slot(store, 0, string.Join('|', f));
        var (_, album) = Album(store);
        Assert.Equal(second, album.illustList.Contains("yyyend_2"));
    }

    [Fact]
    public void The_ending_number_unlocks_endings_for_slots_saved_before_the_ending()
    {
        var store = new MemoryStore();
        Slot(store, 0, Record(fame: 22));
        var (_, before) = Album(store);
        Assert.DoesNotContain(before.illustList, p => p.StartsWith("yyy", StringComparison.Ordinal));
        // The slot stays as it was; only this number changes, and a second Album call builds a new
        // list from the same store.
        store.SetInt("endingOK", 1);
        var (_, after) = Album(store);
        Assert.Equal(new[] { "yyyend_2", "yyyend_4-1,end_4" }, after.illustList);
    }
}
