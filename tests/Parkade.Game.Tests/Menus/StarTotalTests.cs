/*
 * Checks the star total that the main menu and the level selection show as "n / 60". A store of
 * star keys is written into a world's preferences, a few frames run, and the text of
 * StarsTotalText is read back. The theory pairs both screens with four stores; the fact follows
 * the total through a page turn and checks that its panel neither moves nor leaves the canvas.
 */
using Parkade.Engine.UI;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

[Collection(LevelSelection.LevelSelectionCollection.Name)]
public class StarTotalTests
{
    /// <summary>
    /// The totals are sums of the values that count: "a few" is 3 + 1 + 3 = 7, and "hand-edited"
    /// keeps Stars1 and Stars4 alone, 3 + 2 = 5.
    /// </summary>
    public static readonly TheoryData<string, (string Key, int Value)[], string> Stores = new()
    {
        { "fresh", [], "0 / 60" },
        { "a few", [("Stars1", 3), ("Stars2", 1), ("Stars12", 3)], "7 / 60" },
        // Out of range and not a level: ignored, not trusted.
        { "hand-edited", [("Stars1", 3), ("Stars2", 9), ("Stars3", -3), ("Stars0", 3), ("Stars21", 3), ("Stars4", 2)], "5 / 60" },
        { "every star", Enumerable.Range(1, 20).Select(n => ($"Stars{n}", 3)).ToArray(), "60 / 60" },
    };

    public static TheoryData<string, string, (string Key, int Value)[], string> Cases()
    {
        var data = new TheoryData<string, string, (string Key, int Value)[], string>();
        // Two screens by four stores makes eight cases; a store added to Stores is tried on both.
        foreach (var screen in new[] { SceneNames.Menu, SceneNames.LevelSelection })
            foreach (var row in Stores)
                data.Add(screen, (string)row[0], ((string Key, int Value)[])row[1], (string)row[2]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_total_counts_every_trusted_star(string scene, string _, (string Key, int Value)[] store, string total)
    {
        using var world = new GameWorld(scene);
        world.Prefs.SetInt(PrefKeys.LevelsUnlocked, 14);
        // Written after the world is built but before its frames run, so the label has to be
        // filled from these values during the frames below.
        foreach (var (key, value) in store) world.Prefs.SetInt(key, value);
        world.Headless.Frames(2);
        Assert.Equal(total, world.Host.Find("StarsTotalText")!.GetComponent<Label>()!.Text);
    }

    // 14 levels open turns the panel to its second page; the total stays in its corner.
    [Fact]
    public void The_level_selection_shows_its_total_on_both_pages()
    {
        using var world = new GameWorld(SceneNames.LevelSelection);
        world.Prefs.SetInt(PrefKeys.LevelsUnlocked, 14);
        world.Prefs.SetInt("Stars3", 2);
        world.Passes("wait 1.5\nexpect text StarsTotalText \"2 / 60\"");
        var pill = world.Host.Find("StarsTotal")!.GetComponent<Panel>()!;
        var second = pill.CanvasCenter;
        world.Passes("click LeftArrow\nwait 1\nexpect active StarsTotal\nexpect text StarsTotalText \"2 / 60\"");
        Assert.Equal(second, pill.CanvasCenter);
        // Centre plus half the height is the top edge, and centre minus half the width the left
        // edge: both must lie on the canvas.
        Assert.InRange(pill.CanvasCenter.Y + pill.CanvasSize.Y / 2, 0, world.Host.Ui.CanvasSize.Y);
        Assert.InRange(pill.CanvasCenter.X - pill.CanvasSize.X / 2, 0, world.Host.Ui.CanvasSize.X);
    }
}
