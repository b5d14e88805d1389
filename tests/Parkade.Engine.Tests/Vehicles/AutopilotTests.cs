/*
 * Drives simulated cars along routes with the autopilot and checks where and how they come to
 * rest. The main test takes each car over each course, with the course scaled to the car, and runs
 * the rig until the pilot says it is done. The other tests cover a goal behind a wall, giving the
 * controls back to the player, and a route without points. The last point of a course needs a
 * heading, because the main test reads it to measure the final turn.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Physics;
using Parkade.Engine.Vehicles;
using Xunit.Abstractions;

namespace Parkade.Engine.Tests.Vehicles;

public class AutopilotTests(ITestOutputHelper output)
{
    // Courses for the hatchback, scaled with the car's length for the others.
    private static readonly Dictionary<string, RoutePoint[]> Courses = new()
    {
        // Out, across and back: a forward stop facing the way it came.
        ["u-turn"] = [new(new Vector3(0, 0, 30)), new(new Vector3(-25, 0, 30)), new(new Vector3(-25, 0, 0), Heading: 180)],
        // Pull past the bay, then back into it: a stop, a flip to reverse and a reversed stop.
        ["reverse into a bay"] = [new(new Vector3(0, 0, 30)), new(new Vector3(-12, 0, 22), Reverse: true), new(new Vector3(-12, 0, 8), Reverse: true, Heading: 0)],
        ["straight back"] = [new(new Vector3(0, 0, -20), Reverse: true, Heading: 0)],
    };

    /// <summary>
    /// The courses come from the table's keys, so a course added there is driven by each of these
    /// cars without a change here.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var course in Courses.Keys)
            foreach (var car in new[] { "Hatchback", "Van", "Truck" }) data.Add(car, course);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_autopilot_drives_the_course_and_stops_at_rest_on_the_final_pose(string carName, string course)
    {
        var tuning = carName switch { "Van" => CarTunings.Van, "Truck" => CarTunings.Truck, _ => CarTunings.Hatchback };
        float scale = tuning.Length / CarTunings.Hatchback.Length;
        // The points are copied with their new positions, since the table is static and shared by
        // the cases.
        var route = Courses[course].Select(w => w with { Position = w.Position * scale }).ToArray();
        var rig = new VehicleRig(tuning);
        var pilot = rig.Car.Object.AddComponent(new Autopilot { TimeLimit = 80 });
        pilot.Drive(route);
        var reversed = false;
        // Reversing can only be seen on the way, as the car ends at rest, so the check for the end
        // also records it. 90 s is longer than the pilot's own 80, so a failed drive ends with the
        // pilot's reason.
        rig.Hold(90, [], until: () => { reversed |= rig.Car.Speed < -1; return pilot.IsDone; });

        var goal = route[^1];
        var at = rig.Position;
        // Route points lie at y 0, so the car's own height is left out of the distance.
        float miss = Vector3.Distance(new Vector3(at.X, 0, at.Z), goal.Position);
        float turn = MathF.Abs(Angles.Delta(rig.Car.Heading, goal.Heading!.Value));
        output.WriteLine($"{carName}, {course}: {(pilot.Succeeded ? "done" : pilot.Failure)} in {pilot.Elapsed:0.0} s, {pilot.Attempts} approach(es), off by {miss:0.000} units and {turn:0.00}°");
        Assert.True(pilot.Succeeded, pilot.Failure);
        Assert.True(miss <= pilot.PositionTolerance, $"{miss} from the goal");
        Assert.True(turn <= pilot.HeadingTolerance, $"{turn}° off");
        Assert.True(rig.Car.IsAtRest);
        // The u-turn has to be driven without backing up, and the other courses cannot be done
        // without it.
        Assert.Equal(course != "u-turn", reversed);

        // Done, it keeps the car where it is.
        rig.Hold(2);
        Assert.True(Vector3.Distance(at, rig.Position) < 0.01f);
    }

    [Fact]
    public void A_blocked_route_fails_at_the_time_limit_and_switching_the_autopilot_off_hands_the_car_back()
    {
        var rig = new VehicleRig(CarTunings.Hatchback, s =>
        {
            var wall = s.CreateObject("wall");
            // 6 high with its centre at 3, the wall stands on y = 0, between the car and the goal
            // at z 40.
            wall.Transform.LocalPosition = new Vector3(0, 3, 20);
            wall.AddComponent(new BoxCollider { Size = new Vector3(200, 6, 1) });
        });
        var pilot = rig.Car.Object.AddComponent(new Autopilot { TimeLimit = 8 });
        pilot.Drive([new RoutePoint(new Vector3(0, 0, 40), Heading: 0)]);
        rig.Hold(7.5f, Key.S);
        // The player's keys do nothing while it drives.
        Assert.False(pilot.IsDone);
        Assert.True(rig.Car.Speed >= -0.1f);
        // This second passes the limit, 8.5 s in all, yet Elapsed has to stop near 8: the pilot's
        // time ends with the attempt.
        rig.Hold(1);
        Assert.True(pilot.IsDone);
        Assert.False(pilot.Succeeded);
        Assert.NotNull(pilot.Failure);
        Assert.InRange(pilot.Elapsed, 8, 8.1f);
        // The nose is half a length ahead of the car's position and must not have gone through the
        // wall.
        Assert.True(rig.Position.Z < 20 - CarTunings.Hatchback.Length / 2);

        pilot.Enabled = false;
        // The same key that had no effect above has to move the car now.
        rig.Hold(1.5f, Key.S);
        Assert.True(rig.Car.Speed < -1, $"the player should be reversing, speed {rig.Car.Speed}");
    }

    [Fact]
    public void An_empty_route_is_refused()
    {
        // This pilot belongs to no object, so the refusal has to come before Drive needs a car.
        var pilot = new Autopilot();
        Assert.Throws<ArgumentException>(() => pilot.Drive([]));
    }
}
