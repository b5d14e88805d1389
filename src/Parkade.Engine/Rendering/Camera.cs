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

    /// <summary>The part of the window the camera draws into, as fractions of the 3D picture (origin
    /// lower left, y up, as the canvas). The whole picture by default. A camera with a smaller one is
    /// an inset: drawn after the full-window cameras, over them, with its own clear.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Marks only this camera draws, over its picture (a rear view's guide lines); null for none.</summary>
    public CameraOverlay? Overlay { get; set; }

    /// <summary>Where the picture is taken from: the object's position moved by <see cref="ShakeOffset"/>.</summary>
    public Vector3 ViewPosition => Transform.Position + Vector3.Transform(ShakeOffset, Transform.Rotation);

    /// <summary>A world point in the camera's own axes (x right, y up, z forward), from where the
    /// picture is taken.</summary>
    public Vector3 ToView(Vector3 world) =>
        Vector3.Transform(world - ViewPosition, Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Canvas units from the picture's centre for each unit of view x / z (or y / z). The field
    /// of view spans the 1080-unit band whatever the window's shape, so this holds for every window.</summary>
    public float CanvasUnitsPerSlope =>
        UI.Canvas.ReferenceSize.Y / 2 / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f) / (Object?.Host?.Ui.Scale ?? 1f);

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

/// <summary>A rectangle of the 3D picture in fractions of its width and height, origin lower left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);

    /// <summary>The whole picture, or as good as: drawn as the main view is.</summary>
    public bool IsFull => X <= 0 && Y <= 0 && X + Width >= 1 && Y + Height >= 1;

    /// <summary>Whether any of it lies on the picture.</summary>
    public bool IsEmpty => !(Width > 0 && Height > 0) || X >= 1 || Y >= 1 || X + Width <= 0 || Y + Height <= 0;

    /// <summary>The rectangle in pixels of a picture of that size, clipped to it: x, y from the lower left.</summary>
    public (int X, int Y, int Width, int Height) Pixels(int width, int height)
    {
        int x0 = (int)MathF.Round(Math.Clamp(X, 0, 1) * width), y0 = (int)MathF.Round(Math.Clamp(Y, 0, 1) * height);
        int x1 = (int)MathF.Round(Math.Clamp(X + Width, 0, 1) * width), y1 = (int)MathF.Round(Math.Clamp(Y + Height, 0, 1) * height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Flat bands on the ground that one camera draws over its picture, unlit, hidden by what
/// stands in front of them: a rear view's guide lines. The owner refills it each frame; the arrays
/// are kept, so a steady count costs nothing.</summary>
public sealed class CameraOverlay
{
    /// <summary>One straight band from <see cref="From"/> to <see cref="To"/>, <see cref="Width"/> world units wide, lying flat.</summary>
    public record struct Band(Vector3 From, Vector3 To, float Width, Color Color);

    private Band[] _bands = new Band[64];

    public int Count { get; private set; }

    public ReadOnlySpan<Band> Bands => _bands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector3 from, Vector3 to, float width, Color color)
    {
        if (Count == _bands.Length) Array.Resize(ref _bands, _bands.Length * 2);
        _bands[Count++] = new Band(from, to, width, color);
    }
}
