using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Rendering;

/// <summary>A view of the scene from its object, looking along the object's forward (+z).
/// Only enabled cameras on active objects draw; with several, lower <see cref="Depth"/> draws first.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees, across the canvas's 1080-unit reference band: a
    /// window taller than 16:9 sees more above and below (see <see cref="UI.CanvasFit"/>).</summary>
    public float FieldOfView { get; set; } = 55f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1200f;
    public int Depth { get; set; }

    /// <summary>Draw the sky before this camera's picture (off for an overlay camera).</summary>
    public bool ClearsToSky { get; set; } = true;

    /// <summary>Moves the picture, not the object: an offset in the camera's own axes (x right, y up,
    /// z forward) added to its position when it draws. A shake set here leaves the object's pose, and
    /// whatever moves or reads it, alone.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Where the picture is taken from: the object's position moved by <see cref="ShakeOffset"/>.</summary>
    public Vector3 ViewPosition => Transform.Position + Vector3.Transform(ShakeOffset, Transform.Rotation);

    /// <summary>A world point in the camera's own axes (x right, y up, z forward), from where the
    /// picture is taken.</summary>
    public Vector3 ToView(Vector3 world) =>
        Vector3.Transform(world - ViewPosition, Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Canvas units from the picture's centre for each unit of view x / z (or y / z). The field
    /// of view spans the 1080-unit band whatever the window's shape, so this holds for every window.</summary>
    public float CanvasUnitsPerSlope =>
        UI.Canvas.ReferenceSize.Y / 2 / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);

    /// <summary>Where a world point shows on the canvas, in canvas units from its centre (y up). False
    /// when the point is not in front of the near plane: it cannot show, and <paramref name="fromCentre"/>
    /// is then only the side it lies on (view x and y, unprojected).</summary>
    public bool ToCanvas(Vector3 world, out Vector2 fromCentre)
    {
        var v = ToView(world);
        if (v.Z <= Near)
        {
            fromCentre = new Vector2(v.X, v.Y);
            return false;
        }
        fromCentre = new Vector2(v.X, v.Y) / v.Z * CanvasUnitsPerSlope;
        return true;
    }

    private SceneObject? _followed;
    private long _followedFrame = -1;

    /// <summary>Says that this frame the camera was placed from <paramref name="target"/>'s pose (an
    /// orbit round a car): it is drawn moved along with the target's drawn position between physics
    /// steps (see <see cref="DrawnPoses"/>), not its turn. Holds for the current frame only.</summary>
    public void Follow(SceneObject target)
    {
        _followed = target;
        _followedFrame = Host.Clock.FrameCount;
    }

    /// <summary>The object the camera was placed from this frame, if any.</summary>
    public SceneObject? Followed =>
        _followed is { IsDestroyed: false } f && _followedFrame == Host.Clock.FrameCount ? f : null;

    protected internal override void OnEnable() => RenderRegistry.For(Host).Cameras.Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Host).Cameras.Remove(this);
}
