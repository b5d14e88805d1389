/*
 * Checks tweens of position and scale by counting frames in a headless world. Make puts "o" under
 * "parent" and runs one frame; the tests then start tweens from a table of names and values and
 * let frames of 1/60 s drive them. Without a "time" entry a tween takes one second, so it is over
 * 60 frames after its delay; several tests run one frame more to keep rounding out of the result.
 * A finished tween leaves the host's count.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Tests.Support;
using Parkade.Engine.Tweening;
using Parkade.Engine.UI;

namespace Parkade.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Without parentAt the parent stands at the origin, where local and world coordinates agree.
    /// </summary>
    private static (TestWorld World, SceneObject Obj) Make(Vector3 local, Vector3? parentAt = null)
    {
        var world = new TestWorld(("Main", s =>
        {
            var parent = s.CreateObject("parent");
            parent.Transform.LocalPosition = parentAt ?? Vector3.Zero;
            var o = parent.CreateChild("o");
            o.Transform.LocalPosition = local;
        }));
        world.Frame();
        return (world, world.Obj("o"));
    }

    [Fact]
    public void Move_from_jumps_at_once_then_returns_exactly_after_delay_and_duration()
    {
        var (world, o) = Make(new Vector3(10, 20, 30));
        // The given y is where the move starts, and the place held until now becomes its target. x
        // and z are not given and keep 10 and 30.
        Tween.MoveFrom(o, Tween.Hash("y", 1500, "islocal", true, "delay", 0.5, "easetype", 22));
        Assert.Equal(new Vector3(10, 1500, 30), o.Transform.LocalPosition);
        // The delay is 30 frames, so 29 stay inside it. After 60 the motion is half done, and 91
        // is one frame past its end at 90.
        world.Frames(29);
        Assert.Equal(1500f, o.Transform.LocalPosition.Y);
        world.Frames(31);
        Assert.NotEqual(1500f, o.Transform.LocalPosition.Y);
        world.Frames(31);
        Assert.Equal(new Vector3(10, 20, 30), o.Transform.LocalPosition);
        Assert.Equal(0, world.Host.Tweens.Count);
    }

    [Fact]
    public void World_coordinates_are_used_unless_islocal_is_set()
    {
        var (world, o) = Make(new Vector3(5, 0, 0), parentAt: new Vector3(100, 0, 0));
        // World x 300 under a parent at 100 has to end as local 200.
        Tween.MoveTo(o, Tween.Hash("x", 300f, "time", 0.5, "easetype", 21));
        world.Frames(31);
        Assert.Equal(300f, o.Transform.Position.X, 3);
        Assert.Equal(200f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void The_spring_overshoots_its_target_and_settles_on_it()
    {
        var (world, o) = Make(Vector3.Zero);
        Tween.MoveTo(o, Tween.Hash("x", 100, "islocal", true, "easetype", 22));
        float peak = 0, lastBeforeEnd = 0;
        for (int i = 0; i < 61; i++)
        {
            world.Frame();
            peak = Math.Max(peak, o.Transform.LocalPosition.X);
            // This is frame 56 of 60: the swing has to be within 5 of the target by then, so that
            // the end is no visible jump.
            if (i == 55) lastBeforeEnd = o.Transform.LocalPosition.X;
        }
        Assert.InRange(peak, 105f, 125f);
        Assert.InRange(lastBeforeEnd, 95f, 105f);
        // There is no tolerance here: the last step has to set the target itself, not a value near
        // it.
        Assert.Equal(100f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Linear_moves_at_constant_speed()
    {
        var (world, o) = Make(Vector3.Zero);
        // The keys are written in another case than elsewhere and have to work the same. 60 units
        // in one second are one per frame, so positions equal frame counts.
        Tween.MoveTo(o, Tween.Hash("X", 60, "IsLocal", true, "Time", 1, "EaseType", 21));
        world.Frames(15);
        Assert.Equal(15f, o.Transform.LocalPosition.X, 3);
        world.Frames(15);
        Assert.Equal(30f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Scale_from_shrinks_at_once_and_grows_back_to_the_saved_scale()
    {
        var (world, o) = Make(Vector3.Zero);
        o.Transform.LocalScale = new Vector3(2, 3, 4);
        // z is not given, so it keeps its 4 while x and y drop to 0.
        Tween.ScaleFrom(o, Tween.Hash("x", 0, "y", 0, "islocal", true, "delay", 0.75, "easetype", 22));
        Assert.Equal(new Vector3(0, 0, 4), o.Transform.LocalScale);
        // 45 frames are the whole delay of 0.75 s, and the scale still has to stand at its start.
        world.Frames(45);
        Assert.Equal(new Vector3(0, 0, 4), o.Transform.LocalScale);
        world.Frames(61);
        Assert.Equal(new Vector3(2, 3, 4), o.Transform.LocalScale);
    }

    [Fact]
    public void Time_scale_zero_holds_delay_and_motion_and_they_continue_where_they_stood()
    {
        var (world, o) = Make(Vector3.Zero);
        Tween.MoveTo(o, Tween.Hash("x", 60, "islocal", true, "delay", 0.25, "easetype", 21));
        // 15 frames of delay and 15 of motion, at one unit a frame, bring x to 15. The other 45
        // units take the 45 frames after the pause.
        world.Frames(30);
        float at = o.Transform.LocalPosition.X;
        Assert.Equal(15f, at, 3);
        world.Host.Clock.TimeScale = 0;
        world.Frames(300);
        Assert.Equal(at, o.Transform.LocalPosition.X);
        world.Host.Clock.TimeScale = 1;
        world.Frames(45);
        Assert.Equal(60f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_new_move_with_other_parameters_takes_over_from_where_the_object_stands()
    {
        var (world, o) = Make(Vector3.Zero);
        Tween.MoveTo(o, Tween.Hash("x", 100, "islocal", true, "easetype", 21));
        world.Frames(30);
        Assert.Equal(50f, o.Transform.LocalPosition.X, 3);
        Tween.MoveTo(o, Tween.Hash("x", -50, "islocal", true, "time", 0.5, "easetype", 21));
        // The old move goes from 50 to about 51.7; a thirtieth of the way from there to -50 then
        // brings x to about 48.3.
        world.Frame();
        // The old one made its last step, then the new one took over from there, heading back.
        Assert.Equal(1, world.Host.Tweens.Count);
        Assert.InRange(o.Transform.LocalPosition.X, 45f, 50f);
        world.Frames(40);
        Assert.Equal(-50f, o.Transform.LocalPosition.X);
        Assert.Equal(0, world.Host.Tweens.Count);
    }

    [Fact]
    public void A_move_in_its_delay_does_not_disturb_a_running_move_or_a_scale()
    {
        var (world, o) = Make(Vector3.Zero);
        Tween.MoveTo(o, Tween.Hash("x", 60, "islocal", true, "easetype", 21));
        // A waiting move has no claim on the object yet. Its delay ends at frame 120, long after
        // the first move has finished at 60.
        Tween.MoveTo(o, Tween.Hash("y", 60, "islocal", true, "delay", 2, "easetype", 21));
        Tween.ScaleFrom(o, Tween.Hash("x", 0, "easetype", 21));
        world.Frames(61);
        Assert.Equal(new Vector3(60, 0, 0), o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        // This reaches frame 181, one past the 120 of delay and 60 of motion. The second move
        // gives no x, so x stays at 60.
        world.Frames(120);
        Assert.Equal(new Vector3(60, 60, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void A_tween_ends_with_its_object()
    {
        var (world, o) = Make(Vector3.Zero);
        Tween.MoveTo(o, Tween.Hash("x", 60, "easetype", 21));
        o.Destroy();
        world.Frames(2);
        Assert.Equal(0, world.Host.Tweens.Count);
    }

    [Fact]
    public void Tweens_move_widgets_in_canvas_units()
    {
        var world = new TestWorld(("Main", s =>
        {
            var canvas = Canvas.Create(s);
            var b = s.CreateObject("play", canvas.Object);
            b.Transform.LocalPosition = new Vector3(0, -200, 0);
            b.AddComponent(new Button { Size = new(300, 120) });
        }));
        world.Frame();
        var play = world.Obj("play");
        Assert.Equal(new Vector2(960, 340), play.GetComponent<Button>()!.CanvasCenter);
        Tween.MoveFrom(play, Tween.Hash("y", -1500, "islocal", true, "delay", 0.65, "easetype", 22));
        // The canvas centre is at world y 540, so local -1500 is -960 there, just as local -200
        // gave 340 above.
        Assert.Equal(-1500f + 540f, play.Transform.Position.Y);
        // 40 frames cover the delay of 0.65 s, which is 39, and 61 cover the second that the move
        // takes.
        world.Frames(40 + 61);
        Assert.Equal(new Vector2(960, 340), play.GetComponent<Button>()!.CanvasCenter);
    }
}
