using System.Diagnostics;
using Parkade.Game.Content;
using Parkade.Game.Level;

namespace Parkade.Game.Tests.Planning;

// The built-in courses with their hand-written routes taken away: the planner finds its own and the
// autopilot wins on it.
public class PlannedRouteTests(Xunit.Abstractions.ITestOutputHelper log)
{
    /// <summary>A level's bay stage as a one-stage course of its own, without a route.</summary>
    internal static Course Stripped(int level, bool second = false)
    {
        var c = CourseLibrary.Load(level);
        var stage = (second ? c.Next! : c.Start) with { Route = null };
        return c with { Level = CourseLibrary.Count, Start = stage, Help = null, Next = null };
    }

    public static TheoryData<int, bool, int> Courses => new()
    {
        { 16, false, 1 }, { 17, false, 1 }, { 18, false, 1 }, { 19, false, 1 }, { 20, false, 1 },
        { 16, false, CourseProof.ParCar }, { 17, false, CourseProof.ParCar }, { 18, false, CourseProof.ParCar },
        { 19, false, CourseProof.ParCar }, { 20, false, CourseProof.ParCar },
        { 3, true, 1 }, { 5, true, 3 }, { 9, true, 1 }, { 12, true, CourseProof.ParCar },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void A_stripped_course_is_proven_by_the_planned_route(int level, bool second, int car)
    {
        var course = Stripped(level, second);
        var plan = Stopwatch.StartNew();
        var route = RoutePlanner.Plan(course, course.Start, CarCatalog.Get(car).Tuning, out string why, signalsOpen: true);
        plan.Stop();
        Assert.True(route != null, why);
        var prove = Stopwatch.StartNew();
        var proof = CourseProof.Prove(course, car);
        prove.Stop();
        log.WriteLine(FormattableString.Invariant(
            $"timing: level {level}{(second ? " second" : "")}, car {car}: plan {plan.Elapsed.TotalMilliseconds:0} ms, proof {prove.Elapsed.TotalMilliseconds:0} ms, {why}; {proof.Why}, par {proof.Par}"));
        Assert.True(proof.Won, proof.Why);
        Assert.Equal(ParTime.ParFor(proof.Seconds), proof.Par);
    }
}
