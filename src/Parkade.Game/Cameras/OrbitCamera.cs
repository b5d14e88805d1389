using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;

namespace Parkade.Game.Cameras;

/// <summary>Places the main camera around the object it sits on, swung about the vertical
/// axis by horizontal drags on <see cref="TouchField"/>. The variants differ only in offset.</summary>
public abstract class OrbitCamera : Component
{
    /// <summary>Height above the followed object that the camera looks at.</summary>
    public const float AimHeight = 8f;

    public FixedTouchField? TouchField;
    public float CameraAngle;
    public float CameraAngleSpeed = 0.2f;

    /// <summary>The camera's offset from the followed object at angle 0.</summary>
    public abstract Vector3 Offset { get; }

    /// <summary>The offset turned by <paramref name="degrees"/> about +y (+z swings towards +x).</summary>
    public Vector3 OffsetAt(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var o = Offset;
        return new Vector3(o.X * c + o.Z * s, o.Y, -o.X * s + o.Z * c);
    }

    protected override void EachFrame()
    {
        // Per frame, not per second: a drag turns the view by its length whatever the frame rate.
        if (TouchField != null) CameraAngle += TouchField.TouchDist.X * CameraAngleSpeed * DragScale();
        // The player's option; off, the angle is left to the drag alone.
        if (Aids.AidOptions.For(Host).TurnWithCar) CameraAngle = _turn.Step(CameraAngle, BehindAngle(), Dragging, Host.Clock.DeltaTime);
        else _turn.Reset();

        if (MainCamera() is not { } cam) return;
        var p = Transform.Position;
        cam.Transform.Position = p + OffsetAt(CameraAngle);
        cam.Transform.LookAt(p + new Vector3(0, AimHeight, 0));
        // Drawn along with the car between physics steps, so it keeps up on fast screens.
        cam.Follow(Object);
    }

    private readonly Aids.TurnWithCar _turn = new();

    // The player's drag sensitivity, negative when inverted; 1 as shipped (a product by 1 is exact).
    private float DragScale()
    {
        var settings = Options.PlayerSettings.For(Host);
        return settings.InvertDrag ? -settings.DragSensitivity : settings.DragSensitivity;
    }

    private bool Dragging => TouchField is { } f && (f.Pressed || f.TouchDist.X != 0);

    /// <summary>The angle that puts the camera behind the followed object's nose (reversing too), as
    /// the level's start does: the offset's side of the object turned to its tail.</summary>
    public float BehindAngle()
    {
        var f = Transform.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return heading + (Offset.Z >= 0 ? 180f : 0f);
    }

    /// <summary>The first enabled camera tagged as the main camera, if one is rendering.</summary>
    private Camera? MainCamera()
    {
        Host.Scenes.FindAllWithTag(CameraManager.MainCameraTag, _tagged);
        foreach (var o in _tagged)
            if (o.GetComponent<Camera>() is { Enabled: true } cam) return cam;
        return null;
    }

    private readonly List<Parkade.Engine.Core.SceneObject> _tagged = new();
}
