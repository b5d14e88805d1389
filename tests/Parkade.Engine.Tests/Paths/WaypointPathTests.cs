/*
 * Checks how a waypoint path turns a distance travelled into a position and a unit tangent. Most
 * tests build a path through PathOf, usually over the shared Square, then sample it and compare
 * with hand-worked points. One test instead builds a scene, because waypoints taken from child
 * objects depend on world transforms. The smooth cases have no simple closed answer, so they test
 * properties: passing through waypoints, even speed along the curve and no sudden turn.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Paths;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests.Paths;

public class WaypointPathTests
{
    // Three sides of a 10 × 10 square; closed, the fourth side brings it home.
    internal static readonly Vector3[] Square = [new(0, 1, 0), new(10, 1, 0), new(10, 1, 10), new(0, 1, 10)];

    /// <summary>
    /// With no points given this falls back to Square, so it cannot produce an empty path; a test
    /// that needs one has to clear Points afterwards.
    /// </summary>
    private static WaypointPath PathOf(bool closed, bool smooth = false, params Vector3[] points)
    {
        var path = new WaypointPath { Closed = closed, Smooth = smooth };
        path.Points.AddRange(points.Length > 0 ? points : Square);
        return path;
    }

    /// <summary>
    /// Compares by straight-line distance between the two points, so the tolerance covers the whole
    /// error vector and not one axis at a time.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Distances on a closed path wrap by its length of 40: 94 - 80 leaves 14, which is the 10 of
    /// the first side and 4 along the second, and -5 becomes 35, halfway down the closing side. An
    /// open path clamps to 0..30 instead.
    /// </summary>
    [Theory]
    // closed, distance, position, tangent
    [InlineData(false, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(false, 4f, 4f, 0f, 1f, 0f)]
    [InlineData(false, 10f, 10f, 0f, 0f, 1f)] // on a corner: the way out
    [InlineData(false, 25f, 5f, 10f, -1f, 0f)]
    [InlineData(false, 30f, 0f, 10f, -1f, 0f)] // the end: the way in
    [InlineData(false, 37f, 0f, 10f, -1f, 0f)] // past the end: clamped
    [InlineData(false, -3f, 0f, 0f, 1f, 0f)] // before the start: clamped
    [InlineData(true, 35f, 0f, 5f, 0f, -1f)] // the closing side
    [InlineData(true, 40f, 0f, 0f, 1f, 0f)] // all the way round
    [InlineData(true, 94f, 10f, 4f, 0f, 1f)] // twice round and on
    [InlineData(true, -5f, 0f, 5f, 0f, -1f)] // backwards from the start
    public void A_straight_path_samples_position_and_direction_by_distance(bool closed, float distance, float x, float z, float tx, float tz)
    {
        var path = PathOf(closed);
        Assert.Equal(closed ? 40f : 30f, path.Length, 4);
        path.Sample(distance, out var position, out var tangent);
        Near(new Vector3(x, 1, z), position);
        Near(new Vector3(tx, 0, tz), tangent);
    }

    [Fact]
    public void Child_waypoints_are_read_in_world_space_and_followed_when_they_move()
    {
        var world = new TestWorld(("Main", s =>
        {
            var route = s.CreateObject("route");
            route.Transform.LocalPosition = new Vector3(100, 0, 0);
            route.Transform.LocalRotation = Rotations.FromEuler(0, 90, 0); // local +z is world +x
            var path = route.AddComponent(new WaypointPath { UseChildren = true });
            path.Points.Add(new Vector3(-50, 0, 0)); // ignored while the children lead
            s.CreateObject("a", route).Transform.LocalPosition = Vector3.Zero;
            s.CreateObject("b", route).Transform.LocalPosition = new Vector3(0, 0, 10);
        }));
        // With the route turned by 90 degrees, b at local z 10 stands at world x 110, so distance
        // 4 must land on x 104.
        world.Frame();
        var path = world.Obj("route").GetComponent<WaypointPath>()!;
        Assert.Equal(10f, path.Length, 4);
        Near(new Vector3(104, 0, 0), path.PositionAt(4));
        Near(Vector3.UnitX, path.TangentAt(4));

        // No frame runs between this move and the reads below, so the path has to notice the
        // child's new pose when it is asked.
        world.Obj("b").Transform.LocalPosition = new Vector3(0, 0, 20);
        Assert.Equal(20f, path.Length, 4);
        Near(new Vector3(120, 0, 0), path.PositionAt(20));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_smooth_path_passes_through_every_waypoint_and_turns_without_a_kink(bool closed)
    {
        var smooth = PathOf(closed, smooth: true);
        var straight = PathOf(closed);
        // Equality here is exact, without the tolerance of Near: sampling at a waypoint's own
        // distance must return that waypoint unchanged.
        for (int i = 0; i < Square.Length; i++)
            Assert.Equal(Square[i], smooth.PositionAt(smooth.WaypointDistance(i)));

        // Across the corner at the second waypoint the heading barely changes; the straight path turns a right angle.
        static float Turn(WaypointPath p, float at) => MathF.Acos(Math.Clamp(Vector3.Dot(p.TangentAt(at - 0.01f), p.TangentAt(at + 0.01f)), -1f, 1f)) * 180 / MathF.PI;
        // Turn compares tangents 0.01 before and after the corner. Its clamp matters because
        // rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN.
        Assert.InRange(Turn(smooth, smooth.WaypointDistance(1)), 0f, 3f);
        Assert.InRange(Turn(straight, straight.WaypointDistance(1)), 89f, 91f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_smooth_path_distance_along_it_is_distance_in_space_and_the_tangent_points_the_way_it_goes(bool closed)
    {
        // The gaps between these points range from about 1.4 to 13.5, so a curve sampled by its
        // raw parameter instead of by arc length would show uneven steps.
        var path = PathOf(closed, smooth: true, new(0, 0, 0), new(8, 0, 0), new(9, 0, 1), new(9, 2, 9), new(-4, 0, 6));
        const float step = 0.05f;
        // Both ends are left out by one step so that d - step and d + step stay on the path; a
        // clamped sample on the open path would shorten the chord and fail the range check.
        for (float d = step; d < path.Length - step; d += step)
        {
            var before = path.PositionAt(d - step);
            var at = path.PositionAt(d);
            var after = path.PositionAt(d + step);
            // Chords of a curve are a little shorter than the arc; never longer.
            Assert.InRange(Vector3.Distance(at, after), step * 0.97f, step * 1.0001f);
            var travel = Vector3.Normalize(after - before);
            Assert.True(Vector3.Dot(travel, path.TangentAt(d)) > 0.9f, $"tangent {path.TangentAt(d)} against travel {travel} at {d}");
        }
    }

    [Fact]
    public void Degenerate_waypoint_lists_sample_without_failing()
    {
        // PathOf fills in Square here, hence the Clear that follows.
        var empty = PathOf(closed: true);
        empty.Points.Clear();
        Assert.Equal(0f, empty.Length);
        Assert.Equal(Vector3.Zero, empty.TangentAt(3));

        // One point gives no direction, so the tangent is zero while any distance returns the
        // point itself.
        var single = PathOf(false, true, new Vector3(2, 0, 3));
        Assert.Equal(0f, single.Length);
        Assert.Equal(new Vector3(2, 0, 3), single.PositionAt(5));
        Assert.Equal(Vector3.Zero, single.TangentAt(5));

        // Repeats are one waypoint; a closed list that ends where it began is not counted twice.
        foreach (bool smooth in new[] { false, true })
        {
            // Repeated points keep their own indices: waypoints 0 and 1 both lie at distance 0,
            // and 2 and 3 both at 5.
            var repeats = PathOf(false, smooth, new(0, 0, 0), new(0, 0, 0), new(5, 0, 0), new(5, 0, 0));
            Assert.Equal(5f, repeats.Length, 4);
            Assert.Equal(0f, repeats.WaypointDistance(1));
            Assert.Equal(5f, repeats.WaypointDistance(3), 4);
            Near(new Vector3(2.5f, 0, 0), repeats.PositionAt(2.5f));
            Near(Vector3.UnitX, repeats.TangentAt(2.5f));

            // The fifth point equals the first, so the closing side has no length. It must add
            // nothing to the total, nor bring a division by zero into the samples.
            var closedTwice = PathOf(true, smooth, [.. Square, Square[0]]);
            Assert.Equal(PathOf(true, smooth).Length, closedTwice.Length, 4);
            Assert.False(float.IsNaN(closedTwice.PositionAt(7).X));
        }
    }
}
