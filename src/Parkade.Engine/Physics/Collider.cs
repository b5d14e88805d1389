using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Parkade.Engine.Core;

namespace Parkade.Engine.Physics;

/// <summary>Layers of scene objects that physics queries look at.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Ray casts pass through objects on this layer.</summary>
    public const int IgnoreRaycast = 2;
}

/// <summary>A collision shape of a scene object. Solid colliders collide; trigger colliders
/// report what enters, stays and leaves. A collider belongs to the nearest rigid body at or
/// above its object; with none it is static.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Refresh(); } }
    }

    /// <summary>The shape's centre in the object's own coordinates.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Refresh(); } }
    }

    /// <summary>The tag of the collider's own object.</summary>
    public string Tag => Object.Tag;

    /// <summary>The rigid body this collider belongs to, if any.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>The object a contact with this collider is reported as: its rigid body's object, or its own.</summary>
    public SceneObject ContactObject => Attached?.Object ?? Object;

    internal PhysicsWorld? World;
    internal RigidBody? Attached;
    internal ColliderShape? Shape;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal int Id;
    internal Vector3 LastPosition;
    internal long LastStamp;
    internal Quaternion LastRotation;

    /// <summary>The shape in its own frame (centred at the origin), scaled by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale);

    /// <summary>Half sizes along the shape's own axes after scaling (for bounds).</summary>
    internal abstract Vector3 HalfExtents(Vector3 scale);

    protected internal override void OnEnable() => PhysicsWorld.For(Object.Scene).Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Rebuilds the shape after a change of size, centre or kind.</summary>
    protected void Refresh()
    {
        if (World == null || !IsActive) return;
        var world = World;
        world.Unregister(this);
        world.Register(this);
    }

    /// <summary>World pose of the shape's centre.</summary>
    internal void WorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        rotation = t.Rotation;
        position = t.TransformPoint(_center);
    }

    internal JVector SupportHalf() => HalfExtents(Transform.LossyScale);
}

/// <summary>A box (centre and size in the object's own units, scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Refresh(); } }
    }

    internal override RigidBodyShape MakeShape(Vector3 scale) => new BoxShape(Positive(_size * Abs(scale)));

    internal override Vector3 HalfExtents(Vector3 scale) => Positive(_size * Abs(scale)) / 2;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static Vector3 Positive(Vector3 v) => Vector3.Max(v, new Vector3(1e-3f));
}

/// <summary>An upright cylinder (for cones and bollards): radius and height, scaled with the object.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Refresh(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Refresh(); } }
    }

    private (float Radius, float Height) Scaled(Vector3 scale)
    {
        var s = BoxCollider.Abs(scale);
        return (Math.Max(1e-3f, _radius * Math.Max(s.X, s.Z)), Math.Max(1e-3f, _height * s.Y));
    }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new CylinderShape(h, r);
    }

    internal override Vector3 HalfExtents(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new Vector3(r, h / 2, r);
    }
}

/// <summary>A shape that knows the collider it was made for.</summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation)
{
    public Collider Collider { get; } = collider;
}
