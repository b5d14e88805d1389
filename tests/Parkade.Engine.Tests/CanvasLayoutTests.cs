/*
 * Checks that the UI canvas takes the window's shape while still holding the 1920 × 1080 reference
 * area, and that pinned and filling widgets follow it. The scene tests build a small TestWorld,
 * set Host.Ui.CanvasSize and run frames before they read positions. Two coordinate systems meet
 * here: LocalPosition is measured from the canvas's middle and CanvasCenter from its lower left
 * corner, with y upwards in both.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Tests.Support;
using Parkade.Engine.Tweening;
using Parkade.Engine.UI;

namespace Parkade.Engine.Tests;

/// <summary>The canvas fitted to the window's shape, and widgets that keep to their edges.</summary>
public class CanvasLayoutTests
{
    /// <summary>
    /// The sizes follow from the smaller of w / 1920 and h / 1080. For 1280 × 800 these are 0.667
    /// and 0.741, so the scale is 0.667 and the canvas is 1920 wide and 800 / 0.667 = 1200 high.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 800, 1920, 1200)]
    [InlineData(1024, 768, 1920, 1440)]
    [InlineData(2560, 1080, 2560, 1080)]
    [InlineData(800, 480, 1920, 1152)]
    [InlineData(1080, 1920, 1920, 3413.3333f)]
    public void The_whole_reference_rectangle_fits_every_window_and_the_canvas_fills_it(int w, int h, float cw, float ch)
    {
        var fit = CanvasFit.For(w, h);
        Assert.Equal(cw, fit.Size.X, 0.01f);
        Assert.Equal(ch, fit.Size.Y, 0.01f);
        // One scale serves both axes, so the picture fills the window without being stretched.
        Assert.Equal(w, fit.Size.X * fit.Scale, 0.01f);
        Assert.Equal(h, fit.Size.Y * fit.Scale, 0.01f);
        Assert.True(fit.Size.X >= 1920 - 0.01f && fit.Size.Y >= 1080 - 0.01f);
    }

    // Nine widgets of 100 × 100, one on each corner, edge and the middle, 40 units in from the
    // reference canvas's edges, each pinned to where it stands.
    private static TestWorld Board(Vector2? canvasBeforeLoad = null)
    {
        var world = new TestWorld(("Board", s =>
        {
            var canvas = Canvas.Create(s);
            for (int sx = -1; sx <= 1; sx++)
                for (int sy = -1; sy <= 1; sy++)
                {
                    var o = s.CreateObject($"W{sx}{sy}", canvas.Object);
                    // The 90 is the gap of 40 plus half the panel's 100, so the outer columns
                    // stand at x = ±870 and the outer rows at y = ±450.
                    o.Transform.LocalPosition = new Vector3(sx * (960 - 90), sy * (540 - 90), 0);
                    o.AddComponent(new Panel { Size = new Vector2(100, 100) });
                    o.AddComponent(new EdgeAnchor { Side = sx, Vertical = sy });
                }
            var dim = s.CreateObject("Dim", canvas.Object);
            dim.AddComponent(new Panel { Size = new Vector2(10, 10) });
            // The panel starts at 10 × 10, so it can pass the size check only if FillCanvas
            // resizes it.
            dim.AddComponent(new FillCanvas());
            var strip = s.CreateObject("Field", canvas.Object);
            strip.AddComponent(new TouchField { Size = new Vector2(10, 10) });
            strip.AddComponent(new FillCanvas { BottomInset = 88 });
        }));
        // Set before the first frame, so the first layout already meets this size. With null the
        // canvas keeps its reference size.
        if (canvasBeforeLoad is { } size) world.Host.Ui.CanvasSize = size;
        world.Frame();
        return world;
    }

    private static void AssertKeepsToItsEdges(TestWorld world, Vector2 size)
    {
        for (int sx = -1; sx <= 1; sx++)
            for (int sy = -1; sy <= 1; sy++)
            {
                var w = world.Obj($"W{sx}{sy}").GetComponent<Panel>()!;
                var c = w.CanvasCenter;
                // The distance of 90 holds at every size: on a canvas 2560 wide the columns stand
                // at 90, 1280 and 2470.
                float expectX = sx switch { -1 => 90, 1 => size.X - 90, _ => size.X / 2 };
                float expectY = sy switch { -1 => 90, 1 => size.Y - 90, _ => size.Y / 2 };
                Assert.Equal(expectX, c.X, 0.01f);
                Assert.Equal(expectY, c.Y, 0.01f);
            }
        var dim = world.Obj("Dim").GetComponent<Panel>()!;
        Assert.Equal(size, dim.CanvasSize);
        Assert.Equal(size / 2, dim.CanvasCenter);
        var field = world.Obj("Field").GetComponent<TouchField>()!;
        Assert.Equal(new Vector2(size.X, size.Y - 88), field.CanvasSize);
        // The inset is taken off the bottom alone. At a height of 1080 the field is 992 high and
        // its middle is at 88 + 496 = 584.
        Assert.Equal(new Vector2(size.X / 2, 88 + (size.Y - 88) / 2), field.CanvasCenter);
    }

    public static TheoryData<float, float> Sizes => new() { { 1920, 1080 }, { 1920, 1440 }, { 2560, 1080 }, { 1920, 1152 }, { 3000, 2000 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_scene_built_for_a_shape_lays_out_on_its_first_frame(float w, float h)
    {
        var world = Board(new Vector2(w, h));
        Assert.All(world.Host.Ui.Canvases, c => Assert.Equal(new Vector2(w, h), c.Size));
        AssertKeepsToItsEdges(world, new Vector2(w, h));
    }

    [Fact]
    public void Resizing_back_and_forth_moves_each_widget_with_its_edges_and_never_drifts()
    {
        var world = Board();
        // The same world goes through all the sizes, so an error left by one resize would carry
        // into the next. Comparing with absolute places after each step brings it out.
        foreach (var size in new Vector2[] { new(2560, 1080), new(1920, 1440), new(1920, 1080), new(3000, 2000), new(1920, 1152) })
        {
            world.Host.Ui.CanvasSize = size;
            world.Frame();
            AssertKeepsToItsEdges(world, size);
        }
    }

    [Fact]
    public void A_pinned_widget_flying_in_lands_on_its_pinned_place_when_the_window_changes_mid_flight()
    {
        var world = new TestWorld(("S", s =>
        {
            var canvas = Canvas.Create(s);
            var o = s.CreateObject("Home", canvas.Object);
            o.Transform.LocalPosition = new Vector3(-800, 400, 0);
            o.AddComponent(new Panel { Size = new Vector2(100, 100) });
            o.AddComponent(new EdgeAnchor { Side = -1, Vertical = 1 });
        }));
        world.Host.Ui.CanvasSize = new Vector2(1920, 1440);
        world.Frame();
        var home = world.Obj("Home");
        // MoveFrom starts at the given y and ends at the widget's own place, which moves with each
        // resize. The pinned local y is 580 at a height of 1440, 400 at 1080 and 460 at 1200, so
        // an end fixed at the start would be wrong.
        Tween.MoveFrom(home, Tween.Hash("y", -1500, "islocal", true, "delay", 0.2, "easetype", 22));
        world.Frames(6);                                   // in its delay
        world.Host.Ui.CanvasSize = new Vector2(2560, 1080);
        world.Frames(30);                                  // moving
        world.Host.Ui.CanvasSize = new Vector2(1920, 1200);
        world.Frames(80);
        // With a tween still running, the position below would be one from mid-flight.
        Assert.Equal(0, world.Host.Tweens.Count);
        Assert.Equal(new Vector2(160, 1200 - 140), home.GetComponent<Panel>()!.CanvasCenter);
    }

    [Fact]
    public void A_world_space_fly_in_lands_where_its_parent_now_puts_it()
    {
        // The end screens' buttons fly in world coordinates; a resize moves the canvas under them.
        var world = new TestWorld(("S", s =>
        {
            var canvas = Canvas.Create(s);
            var o = s.CreateObject("Retry", canvas.Object);
            o.Transform.LocalPosition = new Vector3(0, -300, 0);
            o.AddComponent(new Panel { Size = new Vector2(100, 100) });
        }));
        world.Frame();
        var retry = world.Obj("Retry");
        // Without "islocal" the -2000 is a world coordinate, so the end of the flight shifts when
        // the canvas moves.
        Tween.MoveFrom(retry, Tween.Hash("y", -2000, "delay", 0.1, "easetype", 22));
        world.Frames(20);
        world.Host.Ui.CanvasSize = new Vector2(1920, 1440);
        world.Frames(80);
        // Retry has no EdgeAnchor, so its offset from the middle must stay at -300. The middle
        // itself rises from 540 to 720, which puts the button at 420 on the canvas.
        Assert.Equal(new Vector3(0, -300, 0), retry.Transform.LocalPosition);
        Assert.Equal(new Vector2(960, 720 - 300), retry.GetComponent<Panel>()!.CanvasCenter);
    }

    [Fact]
    public void A_canvas_too_small_to_hold_anything_is_refused()
    {
        var world = new TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Host.Ui.CanvasSize = new Vector2(0, 1080));
        // The setter must throw before it stores anything, so the old size is still in force.
        Assert.Equal(Canvas.ReferenceSize, world.Host.Ui.CanvasSize);
    }
}
