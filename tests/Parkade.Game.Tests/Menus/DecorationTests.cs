/*
 * Checks the moving decorations of the menu: an arrow that climbs and then bobs, and two kinds of
 * ring that turn. Most tests build a small stage with just the object they need, step it frame by
 * frame at 60 frames a second and compare its local position or rotation with worked values. The
 * last test runs the real menu and measures the same motion on the canvas. The arrow follows the
 * scaled clock and stops with it, while the rings turn by a fixed angle per frame.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Menus;

public class DecorationTests
{
    private const string Scene = "Decorations";

    private static MenuStage Arrow(float startY)
    {
        return new MenuStage(Scene, s =>
        {
            var holder = Canvas.Create(s).Object.CreateChild("Holder");
            // The parent's scale of 10 separates local from world units: an animation that wrote
            // world positions would miss the expected local values.
            holder.Transform.LocalScale = new Vector3(10);
            var arrow = holder.CreateChild("Arrow");
            arrow.Transform.LocalPosition = new Vector3(3, startY, 0);
            arrow.AddComponent(new AroowUpdownAnim());
        });
    }

    private static float Y(MenuStage stage) => stage.Get("Arrow").Transform.LocalPosition.Y;

    [Fact]
    public void The_arrow_climbs_from_where_it_stands_then_bobs_between_7_and_9_every_2_4_seconds()
    {
        var stage = Arrow(4);
        // Seconds after start (frame 1 is the start) and the local y expected then.
        var expected = new (double At, float Y)[]
        {
            (0.28, 4), (0.8, 6.5f), (1.3, 9), (1.5, 9), (2.0, 8), (2.5, 7), (2.7, 7), (3.2, 8), (3.7, 9), (3.9, 9), (4.9, 7), (6.1, 9),
        };
        // Frame numbers start at 1, so index 0 stays unused and ys[frame] is the height after that
        // frame.
        var ys = new float[601];
        for (int frame = 1; frame <= 600; frame++)
        {
            stage.Step();
            ys[frame] = Y(stage);
            Assert.Equal(3, stage.Get("Arrow").Transform.LocalPosition.X);
        }

        // A time becomes a frame number: 0.8 s is frame 48, halfway up the climb from 4 to 9,
        // hence 6.5. The climb ends at 1.3 s, after which each one-second move is followed by a
        // hold of 0.2 s.
        foreach (var (at, y) in expected) Assert.Equal(y, ys[(int)Math.Round(at * 60)], 3);
        // Once it has climbed it never leaves the band, and it repeats every 2.4 s.
        for (int frame = 78; frame <= 600; frame++) Assert.InRange(ys[frame], 7 - 1e-4f, 9 + 1e-4f);
        // One cycle is down, hold, up, hold: 1 + 0.2 + 1 + 0.2 = 2.4 s, which is 144 frames. Frame
        // 78 is 1.3 s, the end of the climb.
        for (int frame = 78; frame + 144 <= 600; frame++) Assert.Equal(ys[frame], ys[frame + 144], 3);
    }

    [Fact]
    public void A_paused_game_freezes_the_arrow_where_it_is_and_it_carries_on_from_there()
    {
        var stage = Arrow(4);
        // Frame 48 is in the middle of the climb, where a jump or a restart after the pause would
        // show.
        stage.StepTo(48);
        float mid = Y(stage);
        Assert.Equal(6.5f, mid, 3);

        stage.Host.Clock.TimeScale = 0;
        stage.Step(300);
        Assert.Equal(mid, Y(stage));

        stage.Host.Clock.TimeScale = 1;
        // Frames 48 + 30 = 78 of running time end the climb at 9. The 300 paused frames do not
        // count.
        stage.Step(30);
        Assert.Equal(9, Y(stage), 3);
        // The rest of the cycle is shifted by the pause and otherwise unchanged.
        stage.Step(42);
        // 48 + 30 + 42 = 120 frames are 2.0 s of running time, when the arrow is halfway down.
        Assert.Equal(8, Y(stage), 3);
    }

    public static TheoryData<string, float, Vector3, float> Rings => new()
    {
        { nameof(circle1rotate), 2, Vector3.Zero, 1 },
        { nameof(circle1rotate), 2, new Vector3(35, 0, 20), 1 },
        { nameof(circle1rotate), -1.5f, new Vector3(90, 0, 0), 1 },
        // Per frame, not per second: a stopped clock does not stop it.
        { nameof(circle1rotate), 2, new Vector3(0, 0, 40), 0 },
        { nameof(rotatecircle), 3, new Vector3(10, 30, 0), 1 },
        { nameof(rotatecircle), 3, new Vector3(0, 90, 0), 0 },
        { nameof(rotatecircle), 0, new Vector3(0, 45, 0), 1 },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void A_ring_turns_by_its_speed_each_frame_about_its_own_axis(string kind, float speed, Vector3 tilt, float timeScale)
    {
        var stage = new MenuStage(Scene, s =>
        {
            var parent = s.CreateObject("Parent");
            // The turned parent shows that the spin is applied to the local rotation and does not
            // depend on the parent's.
            parent.Transform.LocalEuler = new Vector3(0, 0, 25);
            var ring = parent.CreateChild("Ring");
            ring.Transform.LocalEuler = tilt;
            ring.AddComponent<Component>(kind == nameof(circle1rotate) ? new circle1rotate { speed = speed } : new rotatecircle { speed = speed });
        });
        var start = Rotations.FromEuler(tilt);
        var axis = kind == nameof(circle1rotate) ? Vector3.UnitY : Vector3.UnitX;
        stage.Host.Clock.TimeScale = timeScale;

        stage.Step(60);

        var turned = stage.Get("Ring").Transform.LocalRotation;
        // With the turn on the right of the product it happens about the ring's own tilted axis,
        // not the parent's. At speed 2, 60 frames give 120 degrees.
        var expected = start * Quaternion.CreateFromAxisAngle(axis, speed * 60 * MathF.PI / 180);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, expected)) > 0.99999f, $"{turned} is not {expected}");
    }

    [Fact]
    public void On_the_menu_the_rings_spin_and_the_arrow_bob_shows_on_the_canvas()
    {
        var stage = new MenuStage(SceneNames.Menu, MenuScreen.Build);
        // Two seconds take the arrow past its opening climb, so only the bob is measured.
        stage.Step(120);
        var rings = new[] { stage.Get("Ring1").Transform, stage.Get("Ring2").Transform };
        var before = rings.Select(r => r.LocalRotation).ToArray();
        var arrow = stage.Get<Panel>("Arrow");
        float low = float.MaxValue, high = float.MinValue;

        // 150 frames are a little more than the 144 of one bob, so both the lowest and the highest
        // point are met.
        for (int i = 0; i < 150; i++)
        {
            stage.Step();
            low = MathF.Min(low, arrow.CanvasCenter.Y);
            high = MathF.Max(high, arrow.CanvasCenter.Y);
        }

        for (int i = 0; i < rings.Length; i++) Assert.NotEqual(before[i], rings[i].LocalRotation);
        // The range is wide because the travel on the canvas depends on the scale of the arrow's
        // parents. It only has to be clearly visible and not too large.
        Assert.InRange(high - low, 20, 60);
        // The arrow stays above the play button.
        Assert.True(low - arrow.CanvasSize.Y / 2 > stage.Get<Button>("play").CanvasCenter.Y, "the arrow dips into the play button");
    }
}
