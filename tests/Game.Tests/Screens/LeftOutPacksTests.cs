// Sound packs that could not be loaded are visible: the menu says how many, and its notice opens a
// panel that lists each with its reason. With none left out the menu shows nothing of it.

namespace MixCrew.Game.Tests.Screens;

/// <summary>
/// Left-out packs are handed in through GameSetup or straight to CanvasLeftOutPacks, so no broken
/// pack files are needed on disk.
/// </summary>
public class LeftOutPacksTests
{
    /// <summary>
    /// The reasons hold quotes, colons and brackets, so the test shows that the panel prints them
    /// unchanged.
    /// </summary>
    static readonly LeftOutPack[] Two =
    [
        new("desk-bells", "packs/desk-bells/pack.json: name: found the number 5, but \"name\" is a text in double quotes, like \"name\": \"Desk Bells\""),
        new("rain", "packs/rain/pack.json: sounds[0].file: cannot be read: an MP3 file; a sound must be WAV"),
    ];

    [Fact]
    public void The_menu_counts_the_packs_left_out_and_its_notice_lists_each_with_its_reason()
    {
        using var g = new GameHarness(setup: new GameSetup { LeftOutPacks = Two }).BootToMenu();
        var notice = g.Host.Find("Btn_LeftOutPacks");
        Assert.True(notice.activeInHierarchy);
        Assert.Equal("2 sound packs could not be loaded: see why", notice.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);

        g.Host.TapObject("Btn_LeftOutPacks");
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICLeftOutPacks));
        var panel = UIManager.ins.GetUI<CanvasLeftOutPacks>(UIID.UICLeftOutPacks)!;
        // An entry is the pack's name in quotes, a colon and its reason, with a blank line between
        // entries and the order as given.
        Assert.Equal(
            "\"desk-bells\": packs/desk-bells/pack.json: name: found the number 5, but \"name\" is a text in double quotes, like \"name\": \"Desk Bells\"\n\n" +
            "\"rain\": packs/rain/pack.json: sounds[0].file: cannot be read: an MP3 file; a sound must be WAV",
            panel.txt_packs.text);

        g.Host.TapObject("CanvasLeftOutPacks/Panel/Btn_close");
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICLeftOutPacks));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
    }

    [Fact]
    public void With_every_pack_loaded_the_menu_shows_no_notice()
    {
        using var g = new GameHarness().BootToMenu();
        Assert.Null(GameObject.Find("Btn_LeftOutPacks"));
    }

    /// <summary>
    /// One pack checks the singular wording. Seven are too many to list: five get entries of their
    /// own and the closing line counts the other two, so splitting at blank lines gives 5 + 1 = 6
    /// parts.
    /// </summary>
    [Theory]
    [InlineData(1, "1 sound pack could not be loaded: see why", 1)]
    [InlineData(7, "7 sound packs could not be loaded: see why", 6)]
    public void The_notice_and_the_list_keep_to_what_fits(int count, string notice, int entries)
    {
        var packs = Enumerable.Range(0, count).Select(i => new LeftOutPack($"p{i}", $"packs/p{i}/pack.json: (file): missing")).ToList();
        Assert.Equal(notice, CanvasLeftOutPacks.Notice(count));
        var text = CanvasLeftOutPacks.Describe(packs);
        Assert.Equal(entries, text.Split("\n\n").Length);
        // The closing line is expected only past the limit, so the case of one pack skips this
        // check.
        if (count > CanvasLeftOutPacks.Listed) Assert.EndsWith("... and 2 more (all are in log.txt)", text);
    }
}
