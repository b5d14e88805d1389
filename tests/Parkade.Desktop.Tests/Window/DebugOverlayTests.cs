using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Desktop.Window;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game;
using Parkade.Game.State;
using Raylib_cs;

namespace Parkade.Desktop.Tests.Window;

/// <summary>Where the F3 overlay goes: never over the level's hearts, whatever the window's shape.</summary>
public class DebugOverlayTests
{
    // About the overlay's box with its five lines at its font size.
    private static readonly Vector2 Box = new(460, 132);

    private static GameHost Scene(string scene, int width, int height)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 16);
        var h = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        ParkadeGame.StartRun(h.Host, scene);
        h.Frames(2);
        // As the UI renderer does before it draws; the widgets pinned to an edge follow a frame later.
        foreach (var canvas in h.Host.Ui.Canvases) canvas.Resize(UiLayout.For(width, height).CanvasSize);
        h.Frames(2);
        return h.Host;
    }

    private static bool Overlap(Vector2 at, Vector2 size, Rectangle r) =>
        at.X < r.X + r.Width && r.X < at.X + size.X && at.Y < r.Y + r.Height && r.Y < at.Y + size.Y;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void In_a_level_the_overlay_sits_below_the_hearts_and_stays_in_the_window(int width, int height)
    {
        var host = Scene(SceneNames.MainLevel, width, height);
        var keep = new List<Rectangle>();
        DebugOverlay.KeepClearOf(host, UiLayout.For(width, height), keep);
        var hearts = Assert.Single(keep);
        // The hearts are where the player looks for them: the top-left corner.
        Assert.True(hearts.X < width / 4f && hearts.Y < height / 6f, $"hearts at {hearts.X},{hearts.Y}");

        var at = DebugOverlay.Place(Box, keep);
        Assert.False(Overlap(at, Box, hearts), $"overlay at {at} covers the hearts at {hearts.X},{hearts.Y} {hearts.Width}x{hearts.Height}");
        Assert.True(at.X < 20 && at.Y < height / 3f && at.Y + Box.Y < height, $"overlay at {at}");
    }

    [Fact]
    public void Without_hearts_the_overlay_keeps_the_corner_and_hidden_hearts_do_not_push_it()
    {
        var menu = Scene(SceneNames.Menu, 1280, 720);
        var keep = new List<Rectangle>();
        DebugOverlay.KeepClearOf(menu, UiLayout.For(1280, 720), keep);
        Assert.Empty(keep);
        Assert.Equal(new Vector2(8, 8), DebugOverlay.Place(Box, keep));

        var level = Scene(SceneNames.MainLevel, 1280, 720);
        level.Find("Hearts")!.SetActive(false);
        DebugOverlay.KeepClearOf(level, UiLayout.For(1280, 720), keep);
        Assert.Empty(keep);
    }

    // Boxes to keep clear can stack: the overlay goes below the lowest one it would meet.
    [Fact]
    public void The_overlay_moves_down_past_every_box_it_would_cover_in_turn()
    {
        Rectangle[] keep = [new(0, 100, 50, 60), new(0, 0, 300, 90), new(600, 0, 100, 400)];
        var at = DebugOverlay.Place(Box, keep);
        Assert.Equal(new Vector2(8, 168), at);
        Assert.All(keep.Take(2), r => Assert.False(Overlap(at, Box, r)));
    }
}
