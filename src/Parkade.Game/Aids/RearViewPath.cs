using System.Numerics;
using Parkade.Engine.Physics;
using Parkade.Engine.Vehicles;

namespace Parkade.Game.Aids;

/// <summary>Where the back corners of the player's car will go if it backs up with the steering as
/// it is now, by the car's own tyre model: the rear axle does not slip, and the car turns by
/// tan(steering) / wheelbase per unit travelled. With a trailer, its corners: the trailer's axle
/// does not slip either, so it follows the hitch, which the truck carries round. Traced in small
/// steps of the truck's travel, the trailer's axle pulled (or pushed) along the line to the hitch
/// at each, which is the no-slip rule to first order in the step.</summary>
public struct RearViewPath
{
    private const float Deg = MathF.PI / 180f;

    // The truck's pose at the start: rear axle on the ground, heading in radians (0 along +z).
    private Vector3 _axle;
    private float _heading;
    private float _turnPerUnit;

    // The back corners in the frame of what carries them (the car, from its rear axle; the trailer, from its axle).
    private float _halfWidth, _backZ;

    private bool _trailer;
    private float _hitchZ;          // hitch on the car, ahead (+) or behind (-) its rear axle
    private Vector3 _trailerAxle;
    private float _hitchToAxle;

    /// <summary>Whether the corners are a trailer's.</summary>
    public readonly bool OfTrailer => _trailer;

    /// <summary>Takes the car's pose, steering and size as they are; the trailer's when it has one that is hitched.</summary>
    public static RearViewPath From(CarController car)
    {
        var t = car.Tuning;
        var f = car.PlanarForward;
        var path = new RearViewPath
        {
            _axle = Flat(car.RearAxle),
            _heading = MathF.Atan2(f.X, f.Z),
            _turnPerUnit = MathF.Tan(car.SteeringAngle * Deg) / t.Wheelbase,
            _halfWidth = t.Width / 2,
            _backZ = -(t.Length / 2 - t.RearAxleOffset),
        };
        if (TrailerOf(car) is { } hitch && TrailerBox(hitch) is { } box)
        {
            path._trailer = true;
            path._hitchZ = hitch.TractorPoint.Z + t.RearAxleOffset;
            path._trailerAxle = Flat(hitch.Transform.Position);
            path._hitchToAxle = MathF.Max(0.01f, hitch.TrailerPoint.Z);
            path._halfWidth = box.Size.X / 2;
            path._backZ = box.Center.Z - box.Size.Z / 2;
        }
        return path;
    }

    /// <summary>The first hitched trailer that is on view, or null.</summary>
    public static TrailerHitch? TrailerOf(CarController car)
    {
        for (int i = 0; i < car.Trailers.Count; i++)
        {
            var h = car.Trailers[i];
            if (!h.Object.IsDestroyed && h.Object.ActiveInHierarchy) return h;
        }
        return null;
    }

    /// <summary>The trailer's body box (its size and where its back face is), or null.</summary>
    public static BoxCollider? TrailerBox(TrailerHitch hitch)
    {
        var children = hitch.Object.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<BoxCollider>() is { IsTrigger: false } box) return box;
        return null;
    }

    /// <summary>Fills <paramref name="left"/> and <paramref name="right"/> with the back corners, on the
    /// ground, after 0, 1, 2 ... times <paramref name="spacing"/> of backing up (the car's rear axle's travel).</summary>
    public readonly void Trace(Span<Vector3> left, Span<Vector3> right, float spacing)
    {
        int n = Math.Min(left.Length, right.Length);
        if (n == 0) return;
        // Fine enough steps for the trailer's first-order rule; the car alone is near exact at any.
        int sub = _trailer ? Math.Max(1, (int)MathF.Ceiling(spacing / 0.05f)) : Math.Max(1, (int)MathF.Ceiling(spacing / 0.25f));
        float ds = spacing / sub;
        var axle = _axle;
        float heading = _heading;
        var trailerAxle = _trailerAxle;
        Corners(axle, heading, trailerAxle, out left[0], out right[0]);
        for (int k = 1; k < n; k++)
        {
            for (int s = 0; s < sub; s++)
            {
                // Backing up: travel is negative, so the turn is against the steering's sense forwards.
                float turn = -ds * _turnPerUnit;
                float mid = heading + turn / 2;
                axle -= new Vector3(MathF.Sin(mid), 0, MathF.Cos(mid)) * ds;
                heading += turn;
                if (_trailer)
                {
                    var hitch = axle + Forward(heading) * _hitchZ;
                    var toHitch = hitch - trailerAxle;
                    float len = toHitch.Length();
                    if (len > 1e-6f) trailerAxle = hitch - toHitch * (_hitchToAxle / len);
                }
            }
            Corners(axle, heading, trailerAxle, out left[k], out right[k]);
        }
    }

    private readonly void Corners(Vector3 axle, float heading, Vector3 trailerAxle, out Vector3 left, out Vector3 right)
    {
        Vector3 origin, fwd;
        if (_trailer)
        {
            var hitch = axle + Forward(heading) * _hitchZ;
            fwd = hitch - trailerAxle;
            float len = fwd.Length();
            fwd = len > 1e-6f ? fwd / len : Forward(heading);
            origin = trailerAxle;
        }
        else
        {
            fwd = Forward(heading);
            origin = axle;
        }
        var side = new Vector3(fwd.Z, 0, -fwd.X) * _halfWidth;
        var back = origin + fwd * _backZ;
        left = back - side;
        right = back + side;
    }

    /// <summary>The back face's middle and the direction straight back from it, on the ground, now.</summary>
    public readonly (Vector3 Middle, Vector3 Back, Vector3 Right, float HalfWidth) Rear()
    {
        Corners(_axle, _heading, _trailerAxle, out var l, out var r);
        var middle = (l + r) / 2;
        var right = Vector3.Normalize(r - l);
        return (middle, new Vector3(right.Z, 0, -right.X), right, _halfWidth);
    }

    private static Vector3 Forward(float heading) => new(MathF.Sin(heading), 0, MathF.Cos(heading));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
