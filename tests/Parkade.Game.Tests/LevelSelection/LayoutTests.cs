/*
 * Checks where the widgets of the level selection scene lie on the canvas: the tiles of each page,
 * the locks over them and the strip kept free for the banner. Each test opens a LevelScreen, runs
 * enough frames for the panel to settle and compares canvas centres and sizes.
 */
using System.Numerics;
using Parkade.Engine.UI;
using Parkade.Game.Scenes;

namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public class LayoutTests
{
    /// <summary>
    /// Looks at the horizontal extent only, since the pages slide sideways. A tile cut by an edge
    /// is neither on nor off screen, so it fails whichever of the two is expected.
    /// </summary>
    private static bool OnScreen(Widget w)
    {
        var half = w.CanvasSize / 2;
        var c = w.CanvasCenter;
        return c.X - half.X >= 0 && c.X + half.X <= Canvas.ReferenceSize.X;
    }

    private static bool OffScreen(Widget w)
    {
        var half = w.CanvasSize / 2;
        var c = w.CanvasCenter;
        return c.X + half.X < 0 || c.X - half.X > Canvas.ReferenceSize.X;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 2)]
    public void Each_page_shows_its_ten_tiles_and_none_of_the_other(int unlocked, int page)
    {
        var screen = new LevelScreen(unlocked);
        // Outlasts the automatic turn that 12 unlocked levels set off.
        screen.Frames(40);
        for (int level = 1; level <= 20; level++)
        {
            var tile = screen.Component<Button>($"Level{level}");
            Assert.Equal($"Level{level}", tile.HandlerName);
            Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.Component<Label>($"Level{level}Number").Text);
            // Integer division puts levels 1 to 10 on page 1 and 11 to 20 on page 2.
            bool onThisPage = (level - 1) / 10 + 1 == page;
            Assert.True(onThisPage ? OnScreen(tile) : OffScreen(tile), $"Level{level} at {tile.CanvasCenter}");
        }
    }

    [Fact]
    public void Locks_cover_their_tiles_but_let_presses_through()
    {
        var screen = new LevelScreen(1);
        screen.Frames(1);
        for (int level = 2; level <= 20; level++)
        {
            var tile = screen.Component<Button>($"Level{level}");
            var veil = screen.Component<Panel>($"Lock{level}");
            Assert.Equal(tile.CanvasCenter, veil.CanvasCenter);
            Assert.True(veil.CanvasSize.X >= tile.CanvasSize.X && veil.CanvasSize.Y >= tile.CanvasSize.Y);
            // The hit test at the shared centre must find the button and not the lock drawn over
            // it.
            Assert.Same(tile, screen.Host.Ui.HitTest(tile.CanvasCenter));
        }
    }

    [Fact]
    public void Nothing_to_read_or_press_sits_in_the_banners_strip()
    {
        var screen = new LevelScreen(1);
        screen.Frames(120);
        var widgets = new List<Widget>();
        screen.Host.Scenes.WalkLoaded(o =>
        {
            foreach (var c in o.Components)
                if (c is Button or Label) widgets.Add((Widget)c);
        }, includeInactive: false);

        Assert.NotEmpty(widgets);
        // Canvas y grows upwards, so centre minus half the height is a widget's lower edge.
        Assert.All(widgets, w => Assert.True(w.CanvasCenter.Y - w.CanvasSize.Y / 2 >= LevelSelectionScreen.BannerHeight,
            $"{w.Name} reaches down to {w.CanvasCenter.Y - w.CanvasSize.Y / 2}"));
    }
}
