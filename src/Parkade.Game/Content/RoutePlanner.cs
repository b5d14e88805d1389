using System.Numerics;
using Parkade.Engine.Vehicles;

namespace Parkade.Game.Content;

/// <summary>
/// Finds a route the autopilot can drive from a stage's spawn to its end: the bay's pose, or into the
/// help zone. A search over the car's pose (x, z, heading) in short arcs of the rear axle, the car's own
/// way of turning, forwards and backwards; reversing and every change of direction cost extra, so a
/// route backs up only when it must. The car's rectangle is kept a margin
/// clear of everything solid on the stage and inside the lot.
///
/// Deterministic (no clocks, no randomness: the same course gives the same route) and bounded by
/// <see cref="MaxExpansions"/>. Traffic is not planned around: it moves.
/// </summary>
public static class RoutePlanner
{
    /// <summary>Poses taken from the open list before the search gives up.</summary>
    public const int MaxExpansions = 120_000;

    /// <summary>Clearance kept from anything solid, world units.</summary>
    public const float Margin = 0.45f;

    /// <summary>The arcs are this much wider than the car's tightest turn: the autopilot loses lock with speed
    /// and cuts a corner a little, so a route at full lock would be one it cannot follow.</summary>
    public const float TurnSlack = 1.45f;

    private const float Step = 3f;
    private const float SubStep = 1f;
    private const float ReverseCost = 1.6f;
    private const float SwitchCost = 12f;
    private const float SteerCost = 0.15f;
    private const float ZoneCost = 3f;
    private const float PosCell = 1.5f;
    private const int HeadingBins = 72;
    private const float Deg = MathF.PI / 180f;
    private const float MaxRunOn = 40f;
    private const float MinRun = 3f;
    private const float MaxShuffle = 3f;

    /// <summary>The route to the stage's end for a car of that tuning, or null with why not in <paramref name="why"/>.
    /// The bay is reached on a straight run in (forwards or backwards); its last point takes the bay's heading.
    /// Red signals' arms block unless <paramref name="signalsOpen"/> (the driver opens them first).</summary>
    public static IReadOnlyList<RouteStep>? Plan(Course course, Stage stage, CarTuning tuning, out string why, bool signalsOpen = false, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(course);
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(tuning);
        var map = new FreeSpace(stage, signalsOpen);
        var body = new Body(tuning);
        var start = new Pose(stage.Spawn.X, stage.Spawn.Z, stage.Spawn.Heading * Deg);
        if (!body.Clear(map, start))
        {
            why = $"the car does not fit at the spawn ({stage.Spawn.X:0.#}, {stage.Spawn.Z:0.#}): something stands within {Margin} units of it or the lot's edge";
            return null;
        }

        var goals = new List<Goal>();
        bool tight = false;
        if (stage.Bay is { } bay)
        {
            var end = new Pose(bay.Pose.X, bay.Pose.Z, bay.Pose.Heading * Deg);
            if (!body.Clear(map, end))
            {
                why = $"the car does not fit in the bay at ({bay.Pose.X:0.#}, {bay.Pose.Z:0.#}): something stands within {Margin} units of it";
                return null;
            }
            // A straight run in, long enough for the autopilot to settle onto the line; where the bay is
            // tight between others (a kerbside space) a shorter one, aimed at more closely.
            float ideal = MathF.Max(tuning.Length, 2 * tuning.Wheelbase);
            foreach (bool reverse in (bool[])[false, true])
                if (RunTo(map, body, end, reverse, ideal, []) is { } straight) goals.Add(straight);
            // A kerbside space too short to line up in: swing in from a pose alongside, as a driver parks.
            if (goals.TrueForAll(g => g.Run < ideal))
            {
                int straight = goals.Count;
                goals.AddRange(Alongside(map, body, tuning, end, ideal));
                tight = goals.Count == straight;
            }
            if (goals.Count == 0)
            {
                why = $"no way into the bay at ({bay.Pose.X:0.#}, {bay.Pose.Z:0.#}): it is walled in front and behind, too tight to drive in straight or to swing in from alongside";
                return null;
            }
        }
        else if (course.Help is { } help && ReferenceEquals(stage, course.Start))
            goals.Add(new Goal(new Pose(help.Pose.X, help.Pose.Z, help.Pose.Heading * Deg), null, false, help));
        else
        {
            why = "the stage has neither a bay nor a help zone to drive to";
            return null;
        }

        if (!map.Reaches(start, goals[0].Near, body.HalfWidth + Margin))
        {
            why = stage.Bay != null
                ? $"the bay at ({stage.Bay.Pose.X:0.#}, {stage.Bay.Pose.Z:0.#}) cannot be reached from the spawn: it is walled in (no gap as wide as the car)"
                : "the help zone cannot be reached from the spawn: it is walled in (no gap as wide as the car)";
            return null;
        }

        var found = Search(map, body, tuning, start, goals, out int expanded, cancel);
        if (found == null)
        {
            why = expanded >= MaxExpansions
                ? $"no route found within {MaxExpansions} poses searched"
                : $"no way from the spawn to the {(stage.Bay != null ? "bay" : "help zone")}: every way is blocked (searched {expanded} poses)";
            if (tight) why += "; the bay is too tight to swing into from alongside, and its straight way in is short";
            return null;
        }
        why = $"planned: {found.Value.Route.Count} points, {expanded} poses searched";
        return found.Value.Route;
    }

    /// <summary>Lateral offsets tried for the pose alongside, in car widths beside the bay's line.</summary>
    private static readonly float[] AlongsideOffsets = [1.05f, 1.15f, 1.3f, 1.5f, 1.75f, 2f];

    /// <summary>Wider arcs first: the gentler the swing, the closer the autopilot keeps to it.</summary>
    private static readonly float[] SwingSlacks = [TurnSlack, 1.3f, 1.15f];

    /// <summary>The pose alongside the bay, on either side, and the S of two equal arcs from it into the bay: reversing
    /// in from ahead (the usual way) or driving in from behind. The search ends on a straight run to that pose; the
    /// swing is the goal's tail. One goal a side and way, the widest swing that stays clear.</summary>
    private static IEnumerable<Goal> Alongside(FreeSpace map, Body body, CarTuning tuning, Pose bay, float ideal)
    {
        foreach (bool reverse in (bool[])[true, false])
            foreach (int side in (int[])[1, -1])
            {
                // The pose alongside with the most room round it (the autopilot sways a little on its way there),
                // then the widest swing.
                List<Pose>? chosen = null;
                float room = -1;
                // The longest straight last bit first: the autopilot lags on the swing and squares up on it.
                for (float straight = MathF.Floor(ideal); straight >= 0 && chosen == null; straight -= SubStep)
                    foreach (float slack in SwingSlacks)
                    {
                        float r = tuning.TurningRadius * slack;
                        foreach (float across in AlongsideOffsets)
                        {
                            float d = across * tuning.Width;
                            if (d >= 2 * r) break;
                            float theta = MathF.Acos(1 - d / (2 * r));
                            var swing = Swing(map, body, bay, side / r, r * theta, straight, reverse);
                            if (swing == null) continue;
                            float had = body.Room(map, swing[0]);
                            if (had > room) (chosen, room) = (swing, had);
                        }
                    }
                if (chosen == null) continue;
                var tail = Tail(chosen, body.AxleOffset, reverse);
                // A shuffle out and back in: the autopilot ends a swing a few degrees short and squares up on it.
                var on = reverse ? bay.Forward : -bay.Forward;
                float shuffle = 0;
                while (shuffle < MaxShuffle && body.Clear(map, new Pose(bay.X + on.X * (shuffle + 0.5f), bay.Z + on.Y * (shuffle + 0.5f), bay.H)))
                    shuffle += 0.5f;
                if (shuffle >= 1)
                {
                    tail.Add(new RouteStep(bay.X + on.X * shuffle, bay.Z + on.Y * shuffle, !reverse, Degrees(bay.H)));
                    tail.Add(new RouteStep(bay.X, bay.Z, reverse, Degrees(bay.H)));
                }
                // Onto the pose alongside on a straight run, forwards or backwards; it stops there either way.
                foreach (bool onto in (bool[])[false, true])
                    if (RunTo(map, body, chosen[0], onto, ideal, tail) is { } goal) yield return goal;
            }
    }

    /// <summary>The swing as the autopilot follows it: it steers its rear axle onto the points, so on the swing they
    /// are the rear axle's, and only the last is the car's centre in the bay. Backing in, the centre trails the axle,
    /// so the axle's points past where the centre stops are left out.</summary>
    private static List<RouteStep> Tail(List<Pose> swing, float axleOffset, bool reverse)
    {
        var end = swing[^1];
        var tail = new List<RouteStep>();
        float left = 0;
        var lefts = new float[swing.Count];
        for (int i = swing.Count - 2; i >= 0; i--)
            lefts[i] = left += Vector2.Distance(new(swing[i].X, swing[i].Z), new(swing[i + 1].X, swing[i + 1].Z));
        for (int i = 1; i < swing.Count - 1; i++)
        {
            if (reverse && lefts[i] <= axleOffset + SubStep / 2) break;
            var f = swing[i].Forward;
            tail.Add(new RouteStep(swing[i].X - f.X * axleOffset, swing[i].Z - f.Y * axleOffset, reverse, null));
        }
        tail.Add(new RouteStep(end.X, end.Z, reverse, Degrees(end.H)));
        return tail;
    }

    private static Goal? RunTo(FreeSpace map, Body body, Pose to, bool reverse, float ideal, IReadOnlyList<RouteStep> tail)
    {
        var dir = reverse ? -to.Forward : to.Forward;
        Pose Out(float t) => new(to.X - dir.X * t, to.Z - dir.Y * t, to.H);
        float clear = 0;
        while (clear < ideal + MaxRunOn && body.Clear(map, Out(clear + SubStep))) clear += SubStep;
        if (clear < MinRun) return null;
        float run = MathF.Min(ideal, clear);
        return new Goal(Out(run), to, reverse)
        {
            Run = run, Reach = clear, TurnRadius = body.TurnRadius,
            Across = Math.Clamp(0.08f * run, 0.3f, 1f), Turned = Math.Clamp(0.6f * run, 3f, 8f) * Deg,
            Tail = tail,
        };
    }

    /// <summary>The swing's poses a sub-step apart, from the pose alongside to the bay, or null where the body does not
    /// clear. Traced outwards from the bay: the way out of a space is the way in, driven backwards.</summary>
    private static List<Pose>? Swing(FreeSpace map, Body body, Pose bay, float kappa, float arc, float straight, bool reverse)
    {
        // Out of the space the other way from the way in.
        float sign = reverse ? 1 : -1;
        var poses = new List<Pose> { bay };
        var at = bay;
        for (float t = SubStep; t <= straight + 1e-3f; t += SubStep)
        {
            at = Arc(bay, body.AxleOffset, 0, sign * t);
            if (!body.Clear(map, at)) return null;
            poses.Add(at);
        }
        int n = Math.Max(1, (int)MathF.Ceiling(arc / SubStep));
        foreach (float k in (float[])[kappa, -kappa])
        {
            var from = at;
            for (int i = 1; i <= n; i++)
            {
                at = Arc(from, body.AxleOffset, k, sign * arc * i / n);
                if (!body.Clear(map, at)) return null;
                poses.Add(at);
            }
        }
        poses.Reverse();
        return poses;
    }

    private readonly record struct Pose(float X, float Z, float H)
    {
        public Vector2 Forward => new(MathF.Sin(H), MathF.Cos(H));
    }

    /// <summary>Where the search ends: near <see cref="Near"/> facing its way, then the straight run to <see cref="End"/>;
    /// or anywhere inside a help zone.</summary>
    private sealed record Goal(Pose Near, Pose? End, bool Reverse, HelpSpec? Zone = null)
    {
        public bool Reached(Pose p)
        {
            if (Zone is { } z)
            {
                // The car's centre well inside the zone: the trigger is sure to fire.
                float c = MathF.Cos(z.Pose.Heading * Deg), s = MathF.Sin(z.Pose.Heading * Deg);
                float dx = p.X - z.Pose.X, dz = p.Z - z.Pose.Z;
                float lx = dx * c - dz * s, lz = dx * s + dz * c;
                return MathF.Abs(lx) < MathF.Max(0.5f, z.Width / 2 - 1.5f) && MathF.Abs(lz) < MathF.Max(0.5f, z.Length / 2 - 1.5f);
            }
            var (along, across) = Line(p);
            return along >= Run - 0.5f && along <= Reach && MathF.Abs(across) < Across && MathF.Abs(Angle(p.H - Near.H)) < Turned;
        }

        public float Run { get; init; }
        public float Reach { get; init; }
        public float TurnRadius { get; init; }
        public float Across { get; init; } = 1f;
        public float Turned { get; init; } = 8 * Deg;

        /// <summary>Driven on from <see cref="End"/>: the swing into the bay from a pose alongside.</summary>
        public IReadOnlyList<RouteStep> Tail { get; init; } = [];

        /// <summary>How far out along the line in, and how far off it.</summary>
        private (float Along, float Across) Line(Pose p)
        {
            var e = End!.Value;
            var dir = Vector2.Normalize(new Vector2(Near.X - e.X, Near.Z - e.Z));
            var d = new Vector2(p.X - e.X, p.Z - e.Z);
            return (Vector2.Dot(d, dir), d.X * dir.Y - d.Y * dir.X);
        }

        /// <summary>The way left to the line in, and a turn's worth for the heading still to change.</summary>
        public float Estimate(Pose p)
        {
            if (End == null) return Vector2.Distance(new(p.X, p.Z), new(Near.X, Near.Z));
            var (along, across) = Line(p);
            float off = along < Run ? Run - along : along > Reach ? along - Reach : 0;
            return MathF.Sqrt(off * off + across * across) + 0.5f * TurnRadius * MathF.Abs(Angle(p.H - Near.H));
        }
    }

    private readonly record struct Found(IReadOnlyList<RouteStep> Route);

    private struct Node
    {
        public Pose Pose;
        public int Parent;
        public bool Reverse;
        public float Curvature;
        public float Cost;
    }

    private static Found? Search(FreeSpace map, Body body, CarTuning tuning, Pose start, List<Goal> goals, out int expanded, CancellationToken cancel)
    {
        float k = 1 / (tuning.TurningRadius * TurnSlack);
        float[] curvatures = [0, k * 0.5f, -k * 0.5f, k, -k];
        int cells = (int)MathF.Ceiling(2 * CourseReader.HalfExtent / PosCell) + 1;
        var best = new Dictionary<int, float>();
        var closed = new HashSet<int>();
        var nodes = new List<Node> { new() { Pose = start, Parent = -1, Reverse = false, Curvature = 0, Cost = 0 } };
        var open = new PriorityQueue<int, (float, int)>();
        open.Enqueue(0, (Estimate(goals, start), 0));
        expanded = 0;
        bool first = true;
        while (open.TryDequeue(out int at, out _))
        {
            var node = nodes[at];
            int key = Key(node.Pose, cells);
            if (!closed.Add(key)) continue;
            if (++expanded > MaxExpansions) { expanded = MaxExpansions; return null; }
            // A proof given up on stops its search too.
            if ((expanded & 1023) == 0) cancel.ThrowIfCancellationRequested();
            foreach (var goal in goals)
                if (goal.Reached(node.Pose)) return new Found(Route(nodes, at, goal));

            foreach (bool reverse in (bool[])[false, true])
                foreach (float kappa in curvatures)
                {
                    if (!Drive(map, body, node.Pose, kappa, reverse ? -Step : Step, out var next)) continue;
                    int nextKey = Key(next, cells);
                    if (closed.Contains(nextKey)) continue;
                    float cost = node.Cost + Step * (reverse ? ReverseCost : 1)
                        + (!first && reverse != node.Reverse ? SwitchCost : 0)
                        + SteerCost * MathF.Abs(kappa - node.Curvature) / k
                        + (map.InZone(next.X, next.Z) ? ZoneCost * Step : 0);
                    if (best.TryGetValue(nextKey, out float had) && had <= cost) continue;
                    best[nextKey] = cost;
                    nodes.Add(new Node { Pose = next, Parent = at, Reverse = reverse, Curvature = kappa, Cost = cost });
                    // Ties go to the older node, so the order is fixed.
                    open.Enqueue(nodes.Count - 1, (cost + Estimate(goals, next), nodes.Count - 1));
                }
            first = false;
        }
        return null;
    }

    private static float Estimate(List<Goal> goals, Pose p)
    {
        float e = float.PositiveInfinity;
        foreach (var g in goals) e = MathF.Min(e, g.Estimate(p));
        return e;
    }

    private static int Key(Pose p, int cells)
    {
        int ix = (int)((p.X + CourseReader.HalfExtent) / PosCell);
        int iz = (int)((p.Z + CourseReader.HalfExtent) / PosCell);
        int ih = (int)MathF.Floor(Wrap01(p.H / (2 * MathF.PI)) * HeadingBins) % HeadingBins;
        return (ix * cells + iz) * HeadingBins + ih;
    }

    /// <summary>The arc of the rear axle over <paramref name="length"/> (negative: backwards), checked every sub-step.</summary>
    private static bool Drive(FreeSpace map, Body body, Pose from, float kappa, float length, out Pose to)
    {
        to = from;
        int n = (int)MathF.Ceiling(MathF.Abs(length) / SubStep);
        for (int i = 1; i <= n; i++)
        {
            to = Arc(from, body.AxleOffset, kappa, length * i / n);
            if (!body.Clear(map, to)) return false;
        }
        return true;
    }

    private static Pose Arc(Pose from, float axleOffset, float kappa, float s)
    {
        var f = from.Forward;
        float rx = from.X - f.X * axleOffset, rz = from.Z - f.Y * axleOffset;
        float h = from.H + kappa * s;
        if (MathF.Abs(kappa) < 1e-6f) { rx += f.X * s; rz += f.Y * s; }
        else
        {
            rx += (MathF.Cos(from.H) - MathF.Cos(h)) / kappa;
            rz += (MathF.Sin(h) - MathF.Sin(from.H)) / kappa;
        }
        return new Pose(rx + MathF.Sin(h) * axleOffset, rz + MathF.Cos(h) * axleOffset, h);
    }

    private static IReadOnlyList<RouteStep> Route(List<Node> nodes, int last, Goal goal)
    {
        var chain = new List<Node>();
        for (int i = last; i > 0; i = nodes[i].Parent) chain.Add(nodes[i]);
        chain.Reverse();
        var steps = new List<RouteStep>();
        for (int i = 0; i < chain.Count; i++)
        {
            var n = chain[i];
            bool flips = i + 1 < chain.Count ? chain[i + 1].Reverse != n.Reverse : goal.End != null && goal.Reverse != n.Reverse;
            // Where the car changes direction it stops; facing its way there gives the autopilot the line on.
            float? heading = flips ? Degrees(n.Pose.H) : null;
            steps.Add(new RouteStep(n.Pose.X, n.Pose.Z, n.Reverse, heading));
        }
        if (goal.End is { } end)
        {
            steps.Add(new RouteStep(end.X, end.Z, goal.Reverse, Degrees(end.H)));
            steps.AddRange(goal.Tail);
        }
        else if (steps.Count == 0) steps.Add(new RouteStep(goal.Near.X, goal.Near.Z, false, null));
        return steps;
    }

    private static float Degrees(float radians)
    {
        float d = radians / Deg % 360f;
        if (d > 180) d -= 360;
        if (d <= -180) d += 360;
        return MathF.Round(d, 2);
    }

    private static float Angle(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    private static float Wrap01(float t) => t - MathF.Floor(t);

    /// <summary>The car as a row of circles as wide as it, close enough that the sides sag by a few hundredths
    /// between them, ending flush with its nose and tail; its four corners are checked as points.</summary>
    private sealed class Body
    {
        private readonly float[] _offsets;
        private readonly float _halfLength;

        public Body(CarTuning t)
        {
            TurnRadius = t.TurningRadius * TurnSlack;
            AxleOffset = t.RearAxleOffset;
            HalfWidth = t.Width / 2;
            _halfLength = t.Length / 2;
            float span = MathF.Max(0, _halfLength - HalfWidth);
            int n = Math.Max(1, (int)MathF.Ceiling(2 * span / (HalfWidth / 2)) + 1);
            _offsets = new float[n];
            for (int i = 0; i < n; i++) _offsets[i] = n == 1 ? 0 : -span + 2 * span * i / (n - 1);
        }

        public float AxleOffset { get; }

        public float TurnRadius { get; }

        public float HalfWidth { get; }

        public bool Clear(FreeSpace map, Pose p, float extra = 0)
        {
            var f = p.Forward;
            var side = new Vector2(f.Y, -f.X);
            foreach (float o in _offsets)
                if (!map.Clear(p.X + f.X * o, p.Z + f.Y * o, HalfWidth + Margin + extra)) return false;
            foreach (float a in (float[])[-1, 1])
                foreach (float b in (float[])[-1, 1])
                {
                    var c = new Vector2(p.X, p.Z) + f * (a * _halfLength) + side * (b * HalfWidth);
                    if (!map.Clear(c.X, c.Y, Margin + extra)) return false;
                }
            return true;
        }

        /// <summary>Clearance beyond the margin at that pose, in steps of a quarter unit up to a unit and a half.</summary>
        public float Room(FreeSpace map, Pose p)
        {
            for (float extra = 1.5f; extra > 0; extra -= 0.25f)
                if (Clear(map, p, extra)) return extra;
            return 0;
        }

        public bool ClearLine(FreeSpace map, Pose a, Pose b)
        {
            float d = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
            int n = Math.Max(1, (int)MathF.Ceiling(d / SubStep));
            for (int i = 0; i <= n; i++)
            {
                float t = (float)i / n;
                if (!Clear(map, new Pose(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t, a.H))) return false;
            }
            return true;
        }
    }

    /// <summary>The stage's solid footprint on a fine grid, as the distance from each cell to the nearest solid one.</summary>
    private sealed class FreeSpace
    {
        private const float Cell = 0.5f;
        private readonly int _n;
        private readonly float[] _distance;
        private readonly List<(FloorPose Pose, float W, float L)> _zones = new();

        public FreeSpace(Stage stage, bool signalsOpen)
        {
            _n = (int)MathF.Ceiling(2 * CourseReader.HalfExtent / Cell);
            var solid = new bool[_n * _n];
            float m = Handling.UnitsPerMetre;
            foreach (var o in stage.Obstacles)
            {
                switch (o.Kind)
                {
                    case ObstacleKind.Cone: Circle(solid, o.Pose.X, o.Pose.Z, 0.3f * m); break;
                    case ObstacleKind.Bollard: Circle(solid, o.Pose.X, o.Pose.Z, 0.15f * m); break;
                    case ObstacleKind.Barrier: Box(solid, o.Pose, 0.6f * m, Hazards.Obstacles.BarrierMetres * m); break;
                }
            }
            foreach (var p in stage.Props)
            {
                switch (p.Kind)
                {
                    case PropKind.Wall or PropKind.Kerb or PropKind.Shed: Box(solid, p.Pose, p.Width, p.Length); break;
                    case PropKind.Container: Box(solid, p.Pose, 5.4f, 13.4f); break;
                    case PropKind.Planter: Box(solid, p.Pose, 4, 4); break;
                    case PropKind.Lamp: Circle(solid, p.Pose.X, p.Pose.Z, 0.3f); break;
                    case PropKind.Tree: Circle(solid, p.Pose.X, p.Pose.Z, 0.7f); break;
                    case PropKind.Car:
                        var t = CarCatalog.Get(Math.Clamp(p.Model, 1, 7)).Tuning;
                        Box(solid, p.Pose, t.Width, t.Length);
                        break;
                }
            }
            foreach (var s in stage.Signals)
            {
                // The post beside the arm always stands; the arm only while it is down.
                float c = MathF.Cos(s.Pose.Heading * Deg), sn = MathF.Sin(s.Pose.Heading * Deg);
                float px = -s.Width / 2 - 0.6f;
                Box(solid, s.Pose with { X = s.Pose.X + px * c, Z = s.Pose.Z - px * sn }, 1.2f, 1.2f);
                if (s.Red && !signalsOpen) Box(solid, s.Pose, s.Width, 0.8f);
            }
            foreach (var z in stage.Zones) _zones.Add((z.Pose, z.Width, z.Length));
            _distance = Transform(solid, _n);
        }

        /// <summary>Whether a circle of radius <paramref name="r"/> at (x, z) is inside the lot and clear of everything solid.</summary>
        public bool Clear(float x, float z, float r)
        {
            float e = CourseReader.HalfExtent;
            if (x - r < -e || x + r > e || z - r < -e || z + r > e) return false;
            int ix = Math.Clamp((int)((x + e) / Cell), 0, _n - 1), iz = Math.Clamp((int)((z + e) / Cell), 0, _n - 1);
            return _distance[ix * _n + iz] >= r;
        }

        /// <summary>Whether a disc of radius <paramref name="r"/> can slide from one pose's centre to the other's: a
        /// cheap test that tells a walled-in goal from one the search has yet to find.</summary>
        public bool Reaches(Pose from, Pose to, float r)
        {
            float e = CourseReader.HalfExtent;
            int Index(float v) => Math.Clamp((int)((v + e) / Cell), 0, _n - 1);
            int start = Index(from.X) * _n + Index(from.Z), goal = Index(to.X) * _n + Index(to.Z);
            // The ends themselves were checked with the whole car.
            var seen = new bool[_n * _n];
            var queue = new Queue<int>();
            queue.Enqueue(start);
            seen[start] = true;
            int edge = (int)MathF.Ceiling(r / Cell);
            while (queue.TryDequeue(out int c))
            {
                if (c == goal) return true;
                int ix = c / _n, iz = c % _n;
                foreach (var (dx, dz) in Neighbours)
                {
                    int nx = ix + dx, nz = iz + dz;
                    if (nx < edge || nz < edge || nx >= _n - edge || nz >= _n - edge) continue;
                    int k = nx * _n + nz;
                    if (seen[k] || (_distance[k] < r && k != goal)) continue;
                    seen[k] = true;
                    queue.Enqueue(k);
                }
            }
            return false;
        }

        private static readonly (int, int)[] Neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];

        public bool InZone(float x, float z)
        {
            foreach (var (pose, w, l) in _zones)
                if (Inside(pose, w / 2, l / 2, x, z)) return true;
            return false;
        }

        private static bool Inside(FloorPose pose, float halfW, float halfL, float x, float z)
        {
            // Local axes: x across (the width), z along the heading (the length).
            float c = MathF.Cos(pose.Heading * Deg), s = MathF.Sin(pose.Heading * Deg);
            float dx = x - pose.X, dz = z - pose.Z;
            float lx = dx * c - dz * s, lz = dx * s + dz * c;
            return MathF.Abs(lx) <= halfW && MathF.Abs(lz) <= halfL;
        }

        // Shapes grow by half a cell so that a thin one always marks a cell.
        private void Box(bool[] solid, FloorPose pose, float width, float length)
        {
            float hw = width / 2 + Cell / 2, hl = length / 2 + Cell / 2;
            float reach = MathF.Sqrt(hw * hw + hl * hl);
            Mark(solid, pose.X, pose.Z, reach, (x, z) => Inside(pose, hw, hl, x, z));
        }

        private void Circle(bool[] solid, float cx, float cz, float r)
        {
            float rr = r + Cell / 2;
            Mark(solid, cx, cz, rr, (x, z) => (x - cx) * (x - cx) + (z - cz) * (z - cz) <= rr * rr);
        }

        private void Mark(bool[] solid, float cx, float cz, float reach, Func<float, float, bool> inside)
        {
            float e = CourseReader.HalfExtent;
            int x0 = Math.Max(0, (int)((cx - reach + e) / Cell)), x1 = Math.Min(_n - 1, (int)((cx + reach + e) / Cell));
            int z0 = Math.Max(0, (int)((cz - reach + e) / Cell)), z1 = Math.Min(_n - 1, (int)((cz + reach + e) / Cell));
            for (int ix = x0; ix <= x1; ix++)
                for (int iz = z0; iz <= z1; iz++)
                    if (inside(-e + (ix + 0.5f) * Cell, -e + (iz + 0.5f) * Cell)) solid[ix * _n + iz] = true;
        }

        /// <summary>The exact Euclidean distance transform (two passes of the lower envelope of parabolas), in world units.</summary>
        private static float[] Transform(bool[] solid, int n)
        {
            const float Far = 1e12f;
            var d = new float[n * n];
            for (int i = 0; i < d.Length; i++) d[i] = solid[i] ? 0 : Far;
            var f = new float[n];
            var outv = new float[n];
            var v = new int[n];
            var zb = new float[n + 1];
            for (int ix = 0; ix < n; ix++)
            {
                for (int iz = 0; iz < n; iz++) f[iz] = d[ix * n + iz];
                Envelope(f, outv, v, zb, n);
                for (int iz = 0; iz < n; iz++) d[ix * n + iz] = outv[iz];
            }
            for (int iz = 0; iz < n; iz++)
            {
                for (int ix = 0; ix < n; ix++) f[ix] = d[ix * n + iz];
                Envelope(f, outv, v, zb, n);
                for (int ix = 0; ix < n; ix++) d[ix * n + iz] = outv[ix];
            }
            for (int i = 0; i < d.Length; i++) d[i] = MathF.Sqrt(d[i]) * Cell;
            return d;
        }

        private static float Meet(float[] f, int q, int p) => (float)(((double)f[q] + (double)q * q - ((double)f[p] + (double)p * p)) / (2.0 * (q - p)));

        private static void Envelope(float[] f, float[] d, int[] v, float[] z, int n)
        {
            int k = 0;
            v[0] = 0;
            z[0] = float.NegativeInfinity;
            z[1] = float.PositiveInfinity;
            for (int q = 1; q < n; q++)
            {
                float s = Meet(f, q, v[k]);
                while (s <= z[k]) s = Meet(f, q, v[--k]);
                k++;
                v[k] = q;
                z[k] = s;
                z[k + 1] = float.PositiveInfinity;
            }
            k = 0;
            for (int q = 0; q < n; q++)
            {
                while (z[k + 1] < q) k++;
                float dq = q - v[k];
                d[q] = dq * dq + f[v[k]];
            }
        }
    }
}
