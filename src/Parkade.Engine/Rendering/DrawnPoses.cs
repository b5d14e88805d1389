using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Rendering;

/// <summary>A transform's local pose before and after the last physics step that moved it.</summary>
internal sealed class StepMotion
{
    public Vector3 FromPosition, ToPosition;
    public Quaternion FromRotation, ToRotation;

    /// <summary>The host's fixed step that left <see cref="ToPosition"/>; 0 for none.</summary>
    public long Step;

    /// <summary>Notes the pose a step starts from (a teleport before the step starts it there).</summary>
    public static void Begin(Transform t)
    {
        var m = t.Motion ??= new StepMotion();
        m.FromPosition = t.LocalPosition;
        m.FromRotation = t.LocalRotation;
        m.Step = 0;
    }

    /// <summary>Notes the pose a step ended at; <see cref="Begin"/> ran earlier in the same step.</summary>
    public static void End(Transform t, long step)
    {
        if (t.Motion is not { } m) return;
        m.ToPosition = t.LocalPosition;
        m.ToRotation = t.LocalRotation;
        m.Step = step;
    }

    /// <summary>Forgets the motion: the transform is drawn where it is until a step moves it again.</summary>
    public static void Reset(Transform t)
    {
        if (t.Motion is { } m) m.Step = 0;
    }
}

/// <summary>Where the renderer draws things this frame. The physics steps at 60 Hz; a faster screen
/// would see moving things stand still between steps, so what the last step moved is drawn between
/// its pose before and after that step, at the clock's own time. Only drawing reads these: the game,
/// its triggers and scripts see the stepped poses. A transform that something else moved since the
/// last step (a car put on its start, a new stage) is drawn where it is, never slid there.</summary>
public readonly struct DrawnPoses
{
    private readonly long _step;

    internal DrawnPoses(float alpha, long step)
    {
        Alpha = alpha;
        _step = step;
    }

    /// <summary>How far the clock has come from the step before the last one to the last one (1: on
    /// the last step, as in every frame of exactly one step).</summary>
    public float Alpha { get; }

    /// <summary>The local pose to draw; false when it is the transform's own.</summary>
    private bool TryLocal(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.LocalPosition;
        rotation = t.LocalRotation;
        if (Alpha >= 1f || t.Motion is not { } m || m.Step != _step || m.Step == 0) return false;
        // Moved since the step: drawn where it is now.
        if (position != m.ToPosition || rotation != m.ToRotation) return false;
        // A body at rest stays to the bit where it is (a slerp between equal turns may not).
        if (m.FromPosition != position) position = Vector3.Lerp(m.FromPosition, m.ToPosition, Alpha);
        if (m.FromRotation != rotation) rotation = Quaternion.Slerp(m.FromRotation, m.ToRotation, Alpha);
        return true;
    }

    private bool LocalMatrix(Transform t, out Matrix4x4 matrix)
    {
        if (!TryLocal(t, out var position, out var rotation))
        {
            matrix = t.LocalMatrix;
            return false;
        }
        matrix = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return true;
    }

    /// <summary>The drawn counterpart of <see cref="Transform.WorldMatrix"/>.</summary>
    public Matrix4x4 WorldMatrix(Transform t) => WorldMatrix(t, out _);

    private Matrix4x4 WorldMatrix(Transform t, out bool moved)
    {
        moved = LocalMatrix(t, out var m);
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            moved |= LocalMatrix(p, out var pm);
            m *= pm;
        }
        return m;
    }

    /// <summary>The drawn counterpart of <see cref="Transform.Position"/>.</summary>
    public Vector3 Position(Transform t) => Position(t, out _);

    private Vector3 Position(Transform t, out bool moved)
    {
        moved = TryLocal(t, out var local, out _);
        if (t.Parent is not { } p) return local;
        var world = WorldMatrix(p, out bool parentMoved);
        moved |= parentMoved;
        return Vector3.Transform(local, world);
    }

    /// <summary>The drawn counterpart of <see cref="Transform.Rotation"/>.</summary>
    public Quaternion Rotation(Transform t)
    {
        TryLocal(t, out _, out var q);
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            TryLocal(p, out _, out var pq);
            q = pq * q;
        }
        return q;
    }

    /// <summary>Where <paramref name="camera"/> takes its picture from: its drawn pose, moved along with
    /// the object it follows (<see cref="Camera.Follow"/>) and by its shake.</summary>
    public Vector3 ViewPosition(Camera camera)
    {
        var eye = Position(camera.Transform);
        if (camera.Followed is { } followed)
        {
            var drawn = Position(followed.Transform, out bool moved);
            if (moved) eye += drawn - followed.Transform.Position;
        }
        return eye + Vector3.Transform(camera.ShakeOffset, Rotation(camera.Transform));
    }
}
