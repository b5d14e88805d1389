using System.Numerics;

namespace Parkade.Engine.Paths;

/// <summary>A curve through waypoints, measured by distance along it. Straight, it is the
/// polyline of the waypoints; smooth, it is a centripetal Catmull-Rom spline through them
/// (no loops or cusps at tight corners), laid out as a fine polyline so that distance is
/// exact along what is sampled and every waypoint is hit exactly.</summary>
public sealed class PathCurve
{
    /// <summary>Pieces per waypoint-to-waypoint segment of a smooth curve.</summary>
    public const int SmoothPieces = 16;

    private const float SamePointSq = 1e-10f;

    private readonly Vector3[] _controls;
    private readonly Vector3[] _vertices;
    private readonly float[] _distances;
    private readonly int[] _waypointControl;
    private readonly int _piecesPerSegment;

    public PathCurve(IReadOnlyList<Vector3> waypoints, bool closed, bool smooth)
    {
        Closed = closed;
        Smooth = smooth;
        WaypointCount = waypoints.Count;

        // Repeated points make zero-length segments and break the spline's knot spacing.
        var controls = new List<Vector3>(waypoints.Count);
        _waypointControl = new int[waypoints.Count];
        for (int i = 0; i < waypoints.Count; i++)
        {
            if (controls.Count == 0 || Vector3.DistanceSquared(controls[^1], waypoints[i]) > SamePointSq) controls.Add(waypoints[i]);
            _waypointControl[i] = controls.Count - 1;
        }
        if (closed && controls.Count > 1 && Vector3.DistanceSquared(controls[^1], controls[0]) <= SamePointSq)
        {
            controls.RemoveAt(controls.Count - 1);
            for (int i = 0; i < _waypointControl.Length; i++)
                if (_waypointControl[i] == controls.Count) _waypointControl[i] = 0;
        }
        _controls = controls.ToArray();

        int n = _controls.Length;
        int segments = n < 2 ? 0 : closed ? n : n - 1;
        _piecesPerSegment = smooth ? SmoothPieces : 1;
        int pieces = segments * _piecesPerSegment;
        _vertices = new Vector3[Math.Max(n == 0 ? 0 : 1, pieces + 1)];
        _distances = new float[_vertices.Length];
        if (n == 0) return;
        _vertices[0] = _controls[0];
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= _piecesPerSegment; k++)
            {
                int v = s * _piecesPerSegment + k;
                _vertices[v] = k == _piecesPerSegment
                    ? _controls[(s + 1) % n]
                    : Evaluate(s, (float)k / _piecesPerSegment, out _);
                _distances[v] = _distances[v - 1] + Vector3.Distance(_vertices[v - 1], _vertices[v]);
            }
        }
        Length = _distances[^1];
    }

    public bool Closed { get; }

    public bool Smooth { get; }

    public float Length { get; }

    /// <summary>Waypoints as given, repeats included.</summary>
    public int WaypointCount { get; }

    /// <summary>The distance along the curve at which waypoint <paramref name="index"/> lies.</summary>
    public float WaypointDistance(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, WaypointCount);
        return _distances[_waypointControl[index] * _piecesPerSegment];
    }

    /// <summary>A distance brought onto the curve: wrapped round a closed one, clamped to the ends of an open one.</summary>
    public float Normalize(float distance)
    {
        if (Length <= 0 || float.IsNaN(distance)) return 0;
        if (!Closed) return Math.Clamp(distance, 0, Length);
        float d = distance % Length;
        if (d < 0) d += Length;
        return d >= Length ? 0 : d;
    }

    /// <summary>The point at a distance along the curve and the unit direction of travel there
    /// (zero when the curve has fewer than two distinct points). At a sharp corner the
    /// direction is that of the way out; at the end of an open curve, of the way in.</summary>
    public void Sample(float distance, out Vector3 position, out Vector3 tangent)
    {
        tangent = Vector3.Zero;
        if (_vertices.Length == 0)
        {
            position = Vector3.Zero;
            return;
        }
        if (_vertices.Length == 1)
        {
            position = _vertices[0];
            return;
        }
        float d = Normalize(distance);
        int i = PieceAt(d);
        float span = _distances[i + 1] - _distances[i];
        float f = span > 0 ? Math.Clamp((d - _distances[i]) / span, 0, 1) : 0;
        position = f <= 0 ? _vertices[i] : f >= 1 ? _vertices[i + 1] : Vector3.Lerp(_vertices[i], _vertices[i + 1], f);

        var chord = _vertices[i + 1] - _vertices[i];
        if (Smooth)
        {
            int segment = i / _piecesPerSegment;
            float t = (i % _piecesPerSegment + f) / _piecesPerSegment;
            Evaluate(segment, t, out var derivative);
            // The spline's own derivative turns smoothly within a piece; it can vanish where the curve doubles back.
            if (derivative.LengthSquared() > 1e-12f) chord = derivative;
        }
        tangent = chord.LengthSquared() > 0 ? Vector3.Normalize(chord) : Vector3.Zero;
    }

    /// <summary>The last piece starting at or before <paramref name="d"/>.</summary>
    private int PieceAt(float d)
    {
        int lo = 0, hi = _distances.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distances[mid] <= d) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Segment <paramref name="segment"/> of the centripetal Catmull-Rom spline at
    /// <paramref name="t"/> in [0, 1], in Hermite form, with its derivative by t.</summary>
    private Vector3 Evaluate(int segment, float t, out Vector3 derivative)
    {
        var p0 = Control(segment - 1);
        var p1 = Control(segment);
        var p2 = Control(segment + 1);
        var p3 = Control(segment + 2);
        float d0 = MathF.Sqrt(Vector3.Distance(p0, p1));
        float d1 = MathF.Sqrt(Vector3.Distance(p1, p2));
        float d2 = MathF.Sqrt(Vector3.Distance(p2, p3));
        var m1 = ((p1 - p0) / d0 - (p2 - p0) / (d0 + d1) + (p2 - p1) / d1) * d1;
        var m2 = ((p2 - p1) / d1 - (p3 - p1) / (d1 + d2) + (p3 - p2) / d2) * d1;
        float t2 = t * t, t3 = t2 * t;
        derivative = (6 * t2 - 6 * t) * p1 + (3 * t2 - 4 * t + 1) * m1 + (6 * t - 6 * t2) * p2 + (3 * t2 - 2 * t) * m2;
        return (2 * t3 - 3 * t2 + 1) * p1 + (t3 - 2 * t2 + t) * m1 + (3 * t2 - 2 * t3) * p2 + (t3 - t2) * m2;
    }

    /// <summary>Control point <paramref name="i"/>, wrapped on a closed curve; an open one is
    /// extended past its ends by mirroring, so it leaves its end points heading straight on.</summary>
    private Vector3 Control(int i)
    {
        int n = _controls.Length;
        if (Closed) return _controls[((i % n) + n) % n];
        if (i < 0) return 2 * _controls[0] - _controls[1];
        if (i >= n) return 2 * _controls[n - 1] - _controls[n - 2];
        return _controls[i];
    }
}
