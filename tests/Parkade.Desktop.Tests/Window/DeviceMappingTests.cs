using System.Numerics;
using Parkade.Desktop.Window;
using Parkade.Engine.Input;

namespace Parkade.Desktop.Tests.Window;

public sealed class DeviceMappingTests
{
    [Fact]
    public void Every_engine_key_has_a_physical_key_and_no_physical_key_means_two()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k is > Key.None and < Key.Count && !mapped.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not mapped: " + string.Join(", ", missing));
        var twice = KeyMap.Pairs.GroupBy(p => p.Device).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "mapped twice: " + string.Join(", ", twice));
        Assert.Contains((Key.Enter, Raylib_cs.KeyboardKey.KpEnter), KeyMap.Pairs);
    }

    private static readonly Vector2 P = new(100, 200), Q = new(300, 400), R = new(500, 600);

    /// <summary>Frames of (device id, position) lists; what each frame gives the engine.</summary>
    [Fact]
    public void Touches_get_ids_from_1_that_stay_with_the_finger_and_are_reused_when_free()
    {
        var input = new InputState();
        var touch = new TouchTracker();
        List<PointerEvent> Step(params (int, Vector2)[] points)
        {
            input.BeginFrame();
            touch.Update(points, input);
            return input.PointerEvents.ToList();
        }

        // A finger with the device's id 7 comes down: our id 1.
        Assert.Equal([new PointerEvent(PointerEventKind.Down, 1, P)], Step((7, P)));
        Assert.Equal([new Touch(1, P)], input.Touches);
        // A second finger (device id 0) is 2; the first moves and keeps its id, with no event.
        Assert.Equal([new PointerEvent(PointerEventKind.Down, 2, Q)], Step((7, R), (0, Q)));
        Assert.Equal([new Touch(1, R), new Touch(2, Q)], input.Touches);
        // The first lifts (released where it was last seen) while a third comes down: it takes the free 1.
        Assert.Equal([new PointerEvent(PointerEventKind.Up, 1, R), new PointerEvent(PointerEventKind.Down, 1, P)], Step((0, Q), (9, P)));
        Assert.Equal([new Touch(2, Q), new Touch(1, P)], input.Touches);
        // Held still: nothing happens.
        Assert.Empty(Step((0, Q), (9, P)));
        // Losing focus lifts them all.
        input.BeginFrame();
        touch.ReleaseAll(input);
        Assert.Equal([PointerEventKind.Up, PointerEventKind.Up], input.PointerEvents.Select(e => e.Kind));
        Assert.Equal([1, 2], input.PointerEvents.Select(e => e.PointerId).Order());
        Assert.Empty(input.Touches);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]        // resting wobble, 0.14 from centre
    [InlineData(0.15f, 0f, 0f, 0f)]         // on the edge of the dead zone
    [InlineData(0.2f, 0.05f, 0.2f, 0.05f)]  // past it: as the pad reports, for the driving code's own curve
    [InlineData(-0.6f, 0.8f, -0.6f, 0.8f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)] // corners of square pads reach past the circle
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void Sticks_read_centred_inside_the_dead_zone(float x, float y, float wantX, float wantY)
    {
        var v = PadMath.DeadZone(new Vector2(x, y));
        Assert.Equal(wantX, v.X, 5);
        Assert.Equal(wantY, v.Y, 5);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Triggers_run_from_0_released_to_1_pressed(float axis, float want) =>
        Assert.Equal(want, PadMath.Trigger(axis), 5);
}
