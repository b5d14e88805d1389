using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Paths;

/// <summary>A route through waypoints: world positions in <see cref="Points"/>, or, with
/// <see cref="UseChildren"/>, the world positions of the object's children in hierarchy order
/// (so markers placed in a level can be moved and the path follows). Open, it runs from the
/// first waypoint to the last; closed, it runs on from the last back to the first.</summary>
public sealed class WaypointPath : Component
{
    private readonly List<Vector3> _waypoints = new();
    private readonly List<Vector3> _built = new();
    private PathCurve? _curve;

    /// <summary>Waypoints in world space, used unless <see cref="UseChildren"/> is set.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>Take the waypoints from the children's positions instead of <see cref="Points"/>.</summary>
    public bool UseChildren { get; set; }

    public bool Closed { get; set; }

    /// <summary>Round the corners with a spline that still passes through every waypoint.</summary>
    public bool Smooth { get; set; }

    /// <summary>The curve as the waypoints stand now; rebuilt only when they or the settings changed.</summary>
    public PathCurve Curve
    {
        get
        {
            Gather(_waypoints);
            if (_curve == null || _curve.Closed != Closed || _curve.Smooth != Smooth || !Same(_waypoints, _built))
            {
                _built.Clear();
                _built.AddRange(_waypoints);
                _curve = new PathCurve(_built, Closed, Smooth);
            }
            return _curve;
        }
    }

    /// <summary>The waypoints as they stand now, in world space.</summary>
    public IReadOnlyList<Vector3> Waypoints
    {
        get
        {
            _ = Curve;
            return _built;
        }
    }

    /// <summary>Total length; a closed path counts the way back to the first waypoint.</summary>
    public float Length => Curve.Length;

    public float WaypointDistance(int index) => Curve.WaypointDistance(index);

    /// <summary>Wraps a distance round a closed path, or clamps it to the ends of an open one.</summary>
    public float Normalize(float distance) => Curve.Normalize(distance);

    /// <inheritdoc cref="PathCurve.Sample"/>
    public void Sample(float distance, out Vector3 position, out Vector3 tangent) => Curve.Sample(distance, out position, out tangent);

    public Vector3 PositionAt(float distance)
    {
        Sample(distance, out var p, out _);
        return p;
    }

    public Vector3 TangentAt(float distance)
    {
        Sample(distance, out _, out var t);
        return t;
    }

    private void Gather(List<Vector3> into)
    {
        into.Clear();
        if (!UseChildren)
        {
            into.AddRange(Points);
            return;
        }
        if (Object == null) return;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) into.Add(children[i].Transform.Position);
    }

    private static bool Same(List<Vector3> a, List<Vector3> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}
