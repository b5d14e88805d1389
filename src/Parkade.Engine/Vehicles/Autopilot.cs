using System.Numerics;
using Parkade.Engine.Physics;

namespace Parkade.Engine.Vehicles;

/// <summary>A point for the car's centre to pass. <see cref="Reverse"/> says how the car drives
/// the stretch that ends here; where it flips the car stops. A heading (degrees, 0 along +z,
/// 90 along +x) makes the point a pose to stop in, facing that way.</summary>
public readonly record struct RoutePoint(Vector3 Position, bool Reverse = false, float? Heading = null);

/// <summary>Drives a car along a route of points with nothing but the inputs a player has,
/// and stops it at rest on the last point's pose.
///
/// Steering is pure pursuit for the rear axle (its no-slip point), forwards and backwards
/// alike: aim at a point a lookahead ahead on the path and steer onto the arc through it.
/// Speed follows the distance left on the stretch, so the car comes in slowly and stops with
/// the handbrake at walking pace. A car that stops outside the tolerance backs off along the
/// final approach and tries again until the time limit.</summary>
public sealed class Autopilot : PhysicsStepComponent
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>The pace of the last bit of a stretch, units per second; the handbrake stops it from there.</summary>
    private const float CreepSpeed = 0.8f;

    /// <summary>How far short of a stop point the handbrake goes on.</summary>
    private const float StopDistance = 0.05f;

    /// <summary>A reverse leg that turns more than this is a swing.</summary>
    private const float SwingTurn = 20 * Deg;

    private readonly List<Leg> _legs = new();
    private readonly List<RoutePoint> _route = new();
    private int _leg;
    private int _segment;
    private bool _stopping;
    private bool _planned;

    private sealed class Leg
    {
        public required List<Vector3> Points;
        public required bool Reverse;
        public required float? Heading;

        /// <summary>The way the car travels past the end (the path goes on this way, for the lookahead).</summary>
        public Vector3 Onward;
        public float[] Lengths = [];
        public float Total;

        /// <summary>How much the path turns along the leg, radians.</summary>
        public float Turn;
    }

    /// <summary>The car to drive; the one on this object when not set.</summary>
    public CarController? Car { get; set; }

    public IReadOnlyList<RoutePoint> Route => _route;

    public float PositionTolerance { get; set; } = 0.5f;

    /// <summary>Degrees.</summary>
    public float HeadingTolerance { get; set; } = 3f;

    /// <summary>Seconds of simulated time before the autopilot gives up.</summary>
    public float TimeLimit { get; set; } = 90f;

    /// <summary>Fastest it drives, forwards; backwards it keeps to at most this and 80 % of the car's reverse top speed.</summary>
    public float CruiseSpeed { get; set; } = 10f;

    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>Simulated seconds since the route started.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Where the car's centre stopped from the final point, and its heading from the final heading (degrees).</summary>
    public float PositionError { get; private set; }
    public float HeadingError { get; private set; }

    /// <summary>Tries made at the final pose (1 when the first approach was good enough).</summary>
    public int Attempts { get; private set; }

    /// <summary>Starts (or restarts) along a route from where the car is now.</summary>
    public void Drive(IEnumerable<RoutePoint> route)
    {
        _route.Clear();
        _route.AddRange(route);
        if (_route.Count == 0) throw new ArgumentException("a route needs at least one point", nameof(route));
        _planned = false;
        IsDone = Succeeded = false;
        Failure = null;
        Elapsed = 0;
        Attempts = 0;
    }

    protected override void Disabled()
    {
        // Hand the car back to the player.
        if (CarOrNull is { } car && car.Controls != null) car.Controls.Override = null;
    }

    private CarController? CarOrNull => Car ??= GetComponent<CarController>();

    protected override void BeforePhysicsStep(float dt)
    {
        var car = CarOrNull;
        if (car == null || _route.Count == 0 || car.Controls == null) return;
        if (IsDone)
        {
            car.Controls.Override = DrivingInput.Hold;
            return;
        }
        if (!_planned) Plan(car);
        Elapsed += dt;
        if (Elapsed > TimeLimit)
        {
            Finish(car, false, $"not at the final pose after {TimeLimit} s (off by {Distance2(car.Transform.Position, FinalPosition):0.00} units, {HeadingOff(car):0.0}°)");
            return;
        }
        car.Controls.Override = Control(car);
    }

    private Vector3 FinalPosition => _route[^1].Position;

    private float FinalHeading => _legs[^1].Heading!.Value;

    private void Plan(CarController car)
    {
        _legs.Clear();
        var start = car.Transform.Position;
        List<Vector3> points = [start];
        for (int i = 0; i < _route.Count; i++)
        {
            var w = _route[i];
            points.Add(w.Position);
            bool last = i == _route.Count - 1;
            bool flips = !last && _route[i + 1].Reverse != w.Reverse;
            if (last || flips || w.Heading != null)
            {
                float? heading = w.Heading;
                if (last && heading == null)
                {
                    // No heading asked: finish facing along the last stretch.
                    var d = points[^1] - points[^2];
                    if (w.Reverse) d = -d;
                    heading = d.LengthSquared() > 1e-8f ? MathF.Atan2(d.X, d.Z) / Deg : car.Heading;
                }
                AddLeg(points, w.Reverse, heading);
                points = [w.Position];
            }
        }
        _leg = 0;
        _segment = 0;
        _stopping = false;
        _planned = true;
        Attempts = 1;
    }

    private void AddLeg(List<Vector3> points, bool reverse, float? heading)
    {
        // Drop repeats so that every segment has a length.
        var clean = new List<Vector3> { Flat(points[0]) };
        for (int i = 1; i < points.Count; i++)
            if (Distance2(points[i], clean[^1]) > 1e-3f) clean.Add(Flat(points[i]));
        var leg = new Leg { Points = clean, Reverse = reverse, Heading = heading };
        if (heading is { } h) leg.Onward = HeadingVector(h) * (reverse ? -1 : 1);
        else leg.Onward = clean.Count > 1 ? Vector3.Normalize(clean[^1] - clean[^2]) : Vector3.Zero;
        leg.Lengths = new float[clean.Count];
        for (int i = 1; i < clean.Count; i++) leg.Lengths[i] = leg.Lengths[i - 1] + Vector3.Distance(clean[i - 1], clean[i]);
        leg.Total = leg.Lengths[^1];
        for (int i = 2; i < clean.Count; i++)
        {
            var a = clean[i - 1] - clean[i - 2];
            var b = clean[i] - clean[i - 1];
            leg.Turn += MathF.Abs(MathF.Atan2(a.X * b.Z - a.Z * b.X, a.X * b.X + a.Z * b.Z));
        }
        _legs.Add(leg);
    }

    private DrivingInput Control(CarController car)
    {
        var leg = _legs[_leg];
        var tuning = car.Tuning;
        float dir = leg.Reverse ? -1 : 1;
        float speed = car.Speed;
        float u = speed * dir;

        var centre = Flat(car.Transform.Position);
        var rear = Flat(car.RearAxle);
        float along = Project(leg, rear, out int rearSegment);
        float centreAlong = Project(leg, centre, out int centreSegment);
        _segment = Math.Min(rearSegment, centreSegment);
        float left = leg.Total - centreAlong;

        // Pure pursuit: the arc through the rear axle, tangent to the car, that meets the goal point.
        // Backing round a swing it looks half as far, or it cuts the swing short; on the straight a long look
        // settles the heading without overshooting.
        float reach = leg.Reverse && leg.Turn > SwingTurn ? 0.6f : 1.2f;
        float lookahead = MathF.Max(reach * tuning.Wheelbase, 0.6f * MathF.Abs(speed));
        var goal = PointAt(leg, along + lookahead);
        var fwd = car.PlanarForward;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var to = goal - rear;
        float x = Vector3.Dot(to, right);
        float d2 = MathF.Max(to.LengthSquared(), 1e-4f);
        float wheel = MathF.Atan(2 * tuning.Wheelbase * x / d2) / Deg;
        float steer = Math.Clamp(wheel / tuning.SteeringLockAt(MathF.Abs(speed)), -1, 1);

        if (!_stopping && left <= StopDistance) _stopping = true;
        if (_stopping)
        {
            if (!car.IsAtRest) return DrivingInput.Hold with { Steer = steer };
            return Arrive(car, steer);
        }

        // Come in slowly: a braking curve on the distance left, and slower where the steering is hard over.
        float top = leg.Reverse ? tuning.ReverseTopSpeed : tuning.TopSpeed;
        float cruise = MathF.Min(CruiseSpeed, 0.8f * top) * (1 - 0.5f * MathF.Abs(steer));
        float plan = 0.35f * tuning.BrakeDeceleration;
        float curve = MathF.Sqrt(CreepSpeed * CreepSpeed + 2 * plan * MathF.Max(0, left - StopDistance));
        float target = MathF.Max(CreepSpeed, MathF.Min(cruise, curve));

        float drive = 0, slow = 0;
        if (u < target) drive = MathF.Max(0.1f, target / top);
        else if (u > target + 0.1f && car.Gear == (leg.Reverse ? Gear.Reverse : Gear.Forward))
        {
            // Follow the curve down: its own slope, plus a pull back onto it.
            float slope = curve <= cruise ? plan * u / curve : 0;
            float decel = slope + (u - target) / 0.3f - tuning.RollingResistance;
            slow = Math.Clamp(decel / tuning.BrakeDeceleration, 0, 1);
        }
        return leg.Reverse ? new DrivingInput(steer, slow, drive, false) : new DrivingInput(steer, drive, slow, false);
    }

    /// <summary>At rest at the end of a stretch: on to the next, or judge the final pose.</summary>
    private DrivingInput Arrive(CarController car, float steer)
    {
        _stopping = false;
        _segment = 0;
        if (_leg < _legs.Count - 1)
        {
            _leg++;
            return DrivingInput.Hold with { Steer = steer };
        }
        PositionError = Distance2(car.Transform.Position, FinalPosition);
        HeadingError = HeadingOff(car);
        if (PositionError <= PositionTolerance && HeadingError <= HeadingTolerance)
        {
            Finish(car, true, null);
            return DrivingInput.Hold;
        }
        Retry(car);
        return DrivingInput.Hold;
    }

    /// <summary>Backs off along the final approach (the other way from how it came in) and comes in again.</summary>
    private void Retry(CarController car)
    {
        var final = _legs[^1];
        float heading = FinalHeading;
        var onward = final.Onward;
        float back = MathF.Max(1.5f * car.Tuning.Length, 3 * PositionError);
        var end = Flat(FinalPosition);
        var from = end - onward * back;
        _legs.Clear();
        AddLeg([Flat(car.Transform.Position), from], !final.Reverse, heading);
        AddLeg([from, end], final.Reverse, heading);
        _leg = 0;
        Attempts++;
    }

    private void Finish(CarController car, bool success, string? failure)
    {
        IsDone = true;
        Succeeded = success;
        Failure = failure;
        PositionError = Distance2(car.Transform.Position, FinalPosition);
        HeadingError = HeadingOff(car);
        car.Controls.Override = DrivingInput.Hold;
    }

    private float HeadingOff(CarController car)
    {
        if (_legs.Count == 0 || _legs[^1].Heading is not { } h) return 0;
        float d = (car.Heading - h) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return MathF.Abs(d);
    }

    /// <summary>The distance along the leg (the end's onward run included) of the point nearest to <paramref name="p"/>.
    /// The search starts at the segment reached so far, so a path that doubles back is not cut short.</summary>
    private float Project(Leg leg, Vector3 p, out int segment)
    {
        float best = float.PositiveInfinity, bestAlong = 0;
        int n = leg.Points.Count;
        segment = Math.Min(_segment, n - 1);
        for (int i = segment; i < n; i++)
        {
            var a = leg.Points[i];
            Vector3 dirv;
            float lo = i == 0 ? float.NegativeInfinity : 0, hi;
            if (i < n - 1)
            {
                var ab = leg.Points[i + 1] - a;
                hi = ab.Length();
                dirv = ab / hi;
            }
            else
            {
                // Past the end the path runs on, as far as needed.
                dirv = leg.Onward;
                hi = float.PositiveInfinity;
            }
            float t = Math.Clamp(Vector3.Dot(p - a, dirv), lo, hi);
            float dist = Vector3.DistanceSquared(p, a + dirv * t);
            if (dist < best - 1e-6f)
            {
                best = dist;
                bestAlong = leg.Lengths[i] + t;
                segment = i;
            }
        }
        return bestAlong;
    }

    private static Vector3 PointAt(Leg leg, float s)
    {
        var pts = leg.Points;
        int n = pts.Count;
        if (n == 1 || s >= leg.Total) return pts[^1] + leg.Onward * (s - leg.Total);
        if (s <= 0) return pts[0] + Vector3.Normalize(pts[1] - pts[0]) * s;
        int i = 1;
        while (i < n - 1 && leg.Lengths[i] < s) i++;
        float t = (s - leg.Lengths[i - 1]) / (leg.Lengths[i] - leg.Lengths[i - 1]);
        return Vector3.Lerp(pts[i - 1], pts[i], t);
    }

    private static Vector3 HeadingVector(float degrees) => new(MathF.Sin(degrees * Deg), 0, MathF.Cos(degrees * Deg));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float Distance2(Vector3 a, Vector3 b) => Vector3.Distance(Flat(a), Flat(b));
}
