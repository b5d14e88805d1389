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
        // A kerbside space between two parked cars: too short a gap for the full straight run in.
        { 15, true, 1 }, { 15, true, 4 }, { 15, true, CourseProof.ParCar },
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
        // The route keeps its margin: the autopilot following it touches nothing.
        Assert.Equal(0, proof.Hits);
        Assert.Equal(ParTime.ParFor(proof.Seconds), proof.Par);
    }
}

// Small lots that show what the planner must get right: going round, backing in, opening a barrier,
// and saying why when there is no way.
public class PlannerFixtureTests(Xunit.Abstractions.ITestOutputHelper log)
{
    private static PropSpec Wall(float x, float z, float width, float length) => new(PropKind.Wall, new FloorPose(x, z, 0), width, length, 0);

    private static Course Lot(FloorPose spawn, FloorPose bay, IReadOnlyList<PropSpec> props, IReadOnlyList<SignalSpec>? signals = null) =>
        new(CourseLibrary.Count, "Fixture", SettingKind.Lot,
            new Stage(spawn, new BaySpec(bay, 2f), [], props) { Signals = signals ?? [] });

    private static readonly FloorPose South = new(0, -60, 0);

    // A wall across the lot with a gap only at the far right: the straight line is blocked.
    internal static Course Detour => Lot(South, new FloorPose(0, 50, 0), [Wall(-35, 0, 110, 1)]);

    // A dead-end alley whose bay faces out of it: the only way in is backwards.
    internal static Course Alley => Lot(South, new FloorPose(0, 60, 180),
        [Wall(-6, 56, 1, 26), Wall(6, 56, 1, 26), Wall(0, 69.5f, 13, 1)]);

    // A full-width wall whose one gap holds a barrier, down at the start.
    internal static Course Barrier => Lot(South, new FloorPose(0, 40, 0),
        [Wall(-49, 0, 82, 1), Wall(49, 0, 82, 1)], [new SignalSpec(new FloorPose(0, 0, 0), 16, true)]);

    [Fact]
    public void It_goes_round_what_blocks_the_straight_line_and_wins_without_a_hit()
    {
        var proof = CourseProof.Prove(Detour, 1);
        Assert.True(proof.Won, proof.Why);
        Assert.Equal(0, proof.Hits);
        var route = Assert.Single(proof.Routes);
        // It passes the wall through the gap, right of x = 20.
        var crossing = route.Zip(route.Skip(1)).First(p => p.First.Z < 0 && p.Second.Z >= 0);
        Assert.True(crossing.First.X > 20 && crossing.Second.X > 20, $"crosses the wall at x = {crossing.First.X}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(CourseProof.ParCar)]
    public void A_bay_that_faces_out_of_a_dead_end_is_backed_into(int car)
    {
        var proof = CourseProof.Prove(Alley, car);
        log.WriteLine(proof.Why);
        Assert.True(proof.Won, proof.Why);
        var route = Assert.Single(proof.Routes);
        Assert.True(route[^1].Reverse, "the last stretch into the bay is driven forwards");
        Assert.Equal(180f, route[^1].Heading);
        Assert.Contains(route, s => !s.Reverse);
    }

    [Fact]
    public void A_red_barrier_blocks_the_plan_until_it_is_opened_and_the_proof_opens_it()
    {
        var tuning = CarCatalog.Get(1).Tuning;
        Assert.Null(RoutePlanner.Plan(Barrier, Barrier.Start, tuning, out string why));
        Assert.Contains("walled in", why);
        Assert.NotNull(RoutePlanner.Plan(Barrier, Barrier.Start, tuning, out why, signalsOpen: true));
        var proof = CourseProof.Prove(Barrier, 1);
        Assert.True(proof.Won, proof.Why);
        Assert.Equal(0, proof.Hits);
    }

    public static TheoryData<string, Course, string> Unplannable => new()
    {
        { "walls all round the bay", Lot(South, new FloorPose(0, 40, 0), [Wall(-15, 40, 1, 41), Wall(15, 40, 1, 41), Wall(0, 20, 31, 1), Wall(0, 60, 31, 1)]),
            "cannot be reached from the spawn: it is walled in" },
        { "a wall across the bay", Lot(South, new FloorPose(0, 40, 0), [Wall(0, 40, 1, 4)]), "does not fit in the bay" },
        { "walls hard up to the bay's front and back", Lot(South, new FloorPose(0, 40, 0), [Wall(0, 47, 30, 1), Wall(0, 33, 30, 1)]),
            "walled in front and behind" },
        { "the spawn inside a wall", Lot(South, new FloorPose(0, 40, 0), [Wall(0, -60, 1, 1)]), "does not fit at the spawn" },
        { "the spawn against the lot's edge", Lot(new FloorPose(0, -89, 0), new FloorPose(0, 40, 0), []), "does not fit at the spawn" },
    };

    [Theory]
    [MemberData(nameof(Unplannable))]
    public void A_course_with_no_way_to_the_bay_is_not_proven_and_says_why(string what, Course course, string reason)
    {
        Assert.Null(RoutePlanner.Plan(course, course.Start, CarCatalog.Get(1).Tuning, out string why));
        Assert.True(why.Contains(reason), $"{what}: {why}");
        var proof = CourseProof.Prove(course, 1);
        Assert.False(proof.Won, what);
        Assert.Contains(reason, proof.Why);
        Assert.Null(proof.Par);
    }

    // A space at the kerb between two parked saloons, the gap bumper to bumper; the car comes from across the lot.
    internal static Course Kerbside(float gap)
    {
        float x = gap / 2 + CarCatalog.Get(2).Tuning.Length / 2;
        return new(CourseLibrary.Count, "Kerbside", SettingKind.Lot,
            new Stage(new FloorPose(-40, -40, 90), new BaySpec(new FloorPose(0, 40, 90), 2f), [],
            [
                new PropSpec(PropKind.Kerb, new FloorPose(0, 44, 0), 120, 1.2f, 0),
                new PropSpec(PropKind.Car, new FloorPose(-x, 40, 90), 0, 0, 2, false),
                new PropSpec(PropKind.Car, new FloorPose(x, 40, 90), 0, 0, 2, false),
            ]));
    }

    // The least gap that parks all three is about the car's length and 9 units; a little over it.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(CourseProof.ParCar)]
    public void A_kerbside_space_a_little_longer_than_the_car_is_swung_into(int car)
    {
        var tuning = CarCatalog.Get(car).Tuning;
        var course = Kerbside(tuning.Length + 9.5f);
        var clock = Stopwatch.StartNew();
        var route = RoutePlanner.Plan(course, course.Start, tuning, out string why);
        double plan = clock.Elapsed.TotalMilliseconds;
        Assert.True(route != null, why);
        clock.Restart();
        var proof = CourseProof.Prove(course, car);
        log.WriteLine(FormattableString.Invariant(
            $"timing: kerbside gap {tuning.Length + 9.5f:0.#}, car {car}: plan {plan:0} ms, proof {clock.Elapsed.TotalMilliseconds:0} ms, {why}; {proof.Why}"));
        Assert.True(proof.Won, proof.Why);
        Assert.Equal(0, proof.Hits);
        // Too short to line up in: it backs in from alongside and squares up forwards and back.
        var ends = route!.Where(s => s.Heading != null).ToList();
        Assert.True(ends.Count >= 3, $"stops: {ends.Count}");
        Assert.True(ends[^1].Reverse, "the last stretch is driven forwards");
        Assert.Contains(route!.SkipWhile(s => !s.Reverse), s => !s.Reverse);
    }

    // Short of a straight way in at all, or with one too short to search out.
    [Theory]
    [InlineData(1, 4f)]
    [InlineData(CourseProof.ParCar, 4f)]
    [InlineData(CourseProof.ParCar, 7f)]
    public void A_kerbside_space_too_short_to_swing_into_is_refused_as_too_tight(int car, float over)
    {
        var tuning = CarCatalog.Get(car).Tuning;
        var course = Kerbside(tuning.Length + over);
        Assert.Null(RoutePlanner.Plan(course, course.Start, tuning, out string why));
        Assert.Contains("too tight", why);
        var proof = CourseProof.Prove(course, car);
        Assert.False(proof.Won);
        Assert.Contains("too tight", proof.Why);
    }

    [Fact]
    public void The_truck_and_trailer_is_refused_with_why()
    {
        var proof = CourseProof.Prove(Detour, 8);
        Assert.False(proof.Won);
        Assert.Contains("trailer", proof.Why);
    }

    [Fact]
    public void The_same_course_gives_the_same_route_and_the_same_proof()
    {
        var course = PlannedRouteTests.Stripped(17);
        var tuning = CarCatalog.Get(CourseProof.ParCar).Tuning;
        var a = RoutePlanner.Plan(course, course.Start, tuning, out _)!;
        // Read again from the file, not the same objects.
        var again = PlannedRouteTests.Stripped(17);
        var b = RoutePlanner.Plan(again, again.Start, tuning, out _)!;
        Assert.Equal(a, b);
        var p1 = CourseProof.Prove(course, 1);
        var p2 = CourseProof.Prove(again, 1);
        Assert.True(p1.Won, p1.Why);
        Assert.Equal(p1.Seconds, p2.Seconds);
    }

    // A gap the car's width passes but whose corner it cannot turn: the whole open lot is worth searching,
    // so the search must stop at its bound, and soon.
    [Fact]
    public void A_search_that_cannot_succeed_stops_at_its_bound()
    {
        var course = Lot(South, new FloorPose(40, 3.25f, 90),
            [Wall(-47, 0, 86, 1), Wall(47, 0, 86, 1), Wall(-4.5f, 3.5f, 1, 6), Wall(28, 6.5f, 66, 1), Wall(61, 3.5f, 1, 6)]);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var route = RoutePlanner.Plan(course, course.Start, CarCatalog.Get(1).Tuning, out string why);
        clock.Stop();
        log.WriteLine($"timing: bounded search {clock.Elapsed.TotalMilliseconds:0} ms: {why}");
        Assert.Null(route);
        Assert.Contains($"within {RoutePlanner.MaxExpansions} poses", why);
        Assert.True(clock.Elapsed.TotalSeconds < 10, $"{clock.Elapsed.TotalSeconds:0.0} s");
    }
}

// Whole two-stage levels, both routes taken away: the first planned into the help zone, the second for
// the replacement car.
public class TwoStageProofTests(Xunit.Abstractions.ITestOutputHelper log)
{
    [Theory]
    [InlineData(9, 1)]
    [InlineData(12, CourseProof.ParCar)]
    [InlineData(3, 2)]
    public void Both_stages_are_planned_and_the_level_is_won(int level, int car)
    {
        var c = CourseLibrary.Load(level);
        var course = c with { Start = c.Start with { Route = null }, Next = c.Next! with { Route = null } };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var proof = CourseProof.Prove(course, car);
        log.WriteLine(FormattableString.Invariant($"timing: level {level} both stages, car {car}: proof {clock.Elapsed.TotalMilliseconds:0} ms; {proof.Why}, par {proof.Par}"));
        Assert.True(proof.Won, proof.Why);
        Assert.Equal(2, proof.Routes.Count);
    }
}
