using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Cameras;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Aids;

/// <summary>A camera straight above the player's car (the whole rig for the truck), its top the
/// car's nose, toggled by V or the pad's Y. While it shows, the level's own cameras are off; they
/// come back as they were when it goes, and the camera cycle (C) carries on from where it was.</summary>
public sealed class BirdsEye : Component
{
    public const string ObjectName = "BirdsEye";
    public const string HintName = "BirdsEyeHint";
    public const string HintText = "BIRD'S-EYE · V";

    /// <summary>Ground shown round the car on every side: 6 m.</summary>
    public const float Margin = 6f * LevelRecords.UnitsPerMetre;

    /// <summary>Share of the half-view the car and its margin may take, so the HUD at the edges
    /// (stopwatch, banner, buttons) does not hide the ground round the car.</summary>
    public const float Fill = 0.8f;

    /// <summary>Above the level's cameras, so even one switched on behind its back is drawn under.</summary>
    public const int CameraDepth = 5;

    public const float FieldOfView = 45f;

    /// <summary>Height above the car beyond which nothing is drawn: the settings keep all that the
    /// driving views need below the orbit camera's 25.</summary>
    public const float ClipAbove = 26f;

    /// <summary>The level's camera cycle; its cameras are the ones switched off while this shows.</summary>
    public CameraManager? Manager;

    /// <summary>The cars the player may drive; the active one is followed.</summary>
    public CarController[] Cars = [];

    /// <summary>The "BIRD'S-EYE · V" label, shown with the view.</summary>
    public SceneObject? Hint;

    /// <summary>The hint's text, naming the key the view is bound to now.</summary>
    public Label? HintLabel;

    /// <summary>The player asked for the view (it may still be hidden by a pause or a panel).</summary>
    public bool On { get; private set; }

    /// <summary>The view is drawing now.</summary>
    public bool Showing { get; private set; }

    public Camera View { get; private set; } = null!;

    // The level's cameras this view switched off, to switch back on.
    private Camera?[] _off = [];
    private int _offCount;
    private int _lastCameraId;
    private CarController? _framed;
    private BoxCollider?[] _boxes = [];

    /// <summary>Builds the view's object and its hint on <paramref name="hud"/>.</summary>
    public static BirdsEye Build(Scene scene, CameraManager manager, SceneObject hud, IReadOnlyList<SceneObject> cars)
    {
        var obj = scene.CreateObject(ObjectName);
        var view = obj.AddComponent(new Camera { Enabled = false, Depth = CameraDepth, FieldOfView = FieldOfView, Near = 1f });
        var controllers = new CarController[cars.Count];
        for (int i = 0; i < cars.Count; i++) controllers[i] = cars[i].GetComponentInChildren<CarController>(includeInactive: true)!;

        // Under the hearts, clear of the stopwatch and of the gauges lower down the left side.
        var hint = UiKit.Panel(hud, HintName, -760, 372, 330, 58, Palette.Navy.WithAlpha(200), 29);
        hint.RaycastTarget = false;
        UiKit.Pin(hint, -1, 1);
        var hintText = UiKit.Label(hint.Object, "BirdsEyeHintText", 0, 0, HintText, 34, Palette.Yellow, TextAlign.Center, 300, 50);
        hintText.Shadow = false;
        hint.Object.SetActive(false);

        var eye = obj.AddComponent(new BirdsEye { Manager = manager, Cars = controllers, Hint = hint.Object, HintLabel = hintText });
        eye.View = view;
        return eye;
    }

    protected override void OnStart()
    {
        View ??= GetComponent<Camera>()!;
        _lastCameraId = Manager?.CameraID ?? 0;
    }

    protected override void EachFrame()
    {
        var input = Host.Input;
        if (!AidOptions.For(Host).BirdsEye)
        {
            On = false;
            if (Showing) Hide(cycled: false);
            _lastCameraId = Manager?.CameraID ?? 0;
            return;
        }

        bool toggle = InputBindings.For(Host).WentDown(input, GameAction.BirdsEye);
        // Asked only when it matters: a view that is off and not being asked for costs nothing.
        bool hidden = (On || toggle) && AidOptions.Hidden(Host);
        if (toggle && !hidden) On = !On;

        // A step of the camera cycle (C, the camera button) leaves the view for the camera it chose.
        int id = Manager?.CameraID ?? 0;
        bool cycled = On && (InputBindings.For(Host).WentDown(input, GameAction.Camera) || id != _lastCameraId);
        if (cycled) On = false;
        _lastCameraId = id;

        var car = Driven();
        bool show = On && !hidden && car != null;
        if (show && !Showing) ShowView();
        else if (!show && Showing) Hide(cycled);
        if (!Showing) return;

        KeepLevelCamerasOff();
        Place(car!);
    }

    private CarController? Driven()
    {
        foreach (var c in Cars)
            if (c != null && c.Enabled && c.Object.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>"BIRD'S-EYE · V", with the key the player bound (the pad button when no key is).</summary>
    public static string HintFor(InputBindings bindings)
    {
        for (int slot = 0; slot < InputBindings.Slots; slot++)
            if (bindings.Key(GameAction.BirdsEye, slot) is var k && k != Key.None)
                return "BIRD'S-EYE · " + k.ToString().ToUpperInvariant();
        for (int slot = 0; slot < InputBindings.Slots; slot++)
            if (bindings.Pad(GameAction.BirdsEye, slot) is var b && b != InputBindings.NoPad)
                return "BIRD'S-EYE · PAD " + b.ToString().ToUpperInvariant();
        return "BIRD'S-EYE";
    }

    private void ShowView()
    {
        if (Manager != null && _off.Length < Manager.Cams.Length) _off = new Camera?[Manager.Cams.Length * 2];
        _offCount = 0;
        KeepLevelCamerasOff();
        View.Enabled = true;
        if (HintLabel != null) HintLabel.Text = HintFor(InputBindings.For(Host));
        Hint?.SetActive(true);
        Showing = true;
    }

    // The car swap of a two-stage level switches the manager's camera on again: keep it off.
    private void KeepLevelCamerasOff()
    {
        if (Manager == null) return;
        foreach (var cam in Manager.Cams)
        {
            if (cam is not { Enabled: true } || cam == View) continue;
            cam.Enabled = false;
            if (Array.IndexOf(_off, cam, 0, _offCount) >= 0) continue;
            if (_offCount == _off.Length) Array.Resize(ref _off, _off.Length * 2 + 1);
            _off[_offCount++] = cam;
        }
    }

    private void Hide(bool cycled)
    {
        View.Enabled = false;
        Hint?.SetActive(false);
        Showing = false;
        if (Manager == null) return;
        // After a C the manager may already have chosen this frame; otherwise it chooses after us.
        bool chosen = false;
        foreach (var cam in Manager.Cams) chosen |= cam is { Enabled: true };
        if (!(cycled && chosen))
            for (int i = 0; i < _offCount; i++)
                if (_off[i] is { } cam && Array.IndexOf(Manager.Cams, cam) >= 0) cam.Enabled = true;
        Array.Clear(_off, 0, _offCount);
        _offCount = 0;
    }

    private void Place(CarController car)
    {
        // The turn as drawn between physics steps; the position follows the car through Follow.
        var f = Vector3.Transform(Vector3.UnitZ, Host.DrawnPoses.Rotation(car.Transform));
        f.Y = 0;
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : car.PlanarForward;
        if (car != _framed)
        {
            // The trailers' boxes, looked up once a car rather than each frame.
            _framed = car;
            _boxes = new BoxCollider?[car.Trailers.Count];
            for (int i = 0; i < _boxes.Length; i++) _boxes[i] = car.Trailers[i].Object.GetComponentInChildren<BoxCollider>();
        }
        var (centre, height) = Frame(car, f, Host.Ui.CanvasSize, _boxes);
        // The near plane cuts off what hangs above the driving views (a garage's ceiling at 29), the
        // far one what lies below the ground: the view draws only the floor and what stands on it.
        View.Near = MathF.Max(1f, height - ClipAbove);
        View.Far = height + 30f;
        View.Transform.SetWorldPose(centre + new Vector3(0, height, 0), Rotations.FromEuler(90, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, 0));
        View.Follow(car.Object);
    }

    /// <summary>The ground point under the middle of the view and the height above it that shows the
    /// car (and its trailers) with <see cref="Margin"/> on every side, for a canvas of that size.
    /// <paramref name="forward"/> is the car's nose on the ground plane, the view's up; <paramref name="trailerBoxes"/>
    /// the bodies of the trailers it pulls.</summary>
    public static (Vector3 Centre, float Height) Frame(CarController car, Vector3 forward, Vector2 canvas, BoxCollider?[] trailerBoxes)
    {
        var right = new Vector3(forward.Z, 0, -forward.X);
        var origin = car.Transform.Position;
        float halfL = car.Tuning.Length / 2, halfW = car.Tuning.Width / 2;
        float minF = -halfL, maxF = halfL, minR = -halfW, maxR = halfW;
        foreach (var box in trailerBoxes)
        {
            if (box == null || !box.Object.ActiveInHierarchy) continue;
            var h = box.Size / 2;
            for (int corner = 0; corner < 4; corner++)
            {
                var local = box.Center + new Vector3((corner & 1) == 0 ? -h.X : h.X, 0, (corner & 2) == 0 ? -h.Z : h.Z);
                var d = box.Transform.TransformPoint(local) - origin;
                float along = Vector3.Dot(d, forward), across = Vector3.Dot(d, right);
                minF = MathF.Min(minF, along); maxF = MathF.Max(maxF, along);
                minR = MathF.Min(minR, across); maxR = MathF.Max(maxR, across);
            }
        }
        var centre = origin + forward * ((minF + maxF) / 2) + right * ((minR + maxR) / 2);
        float tanV = TanHalfVertical(canvas), tanH = tanV * canvas.X / canvas.Y;
        float height = MathF.Max(((maxF - minF) / 2 + Margin) / (tanV * Fill), ((maxR - minR) / 2 + Margin) / (tanH * Fill));
        return (centre, height);
    }

    /// <summary>Half the vertical view as a tangent: the field of view spans the 1080-unit band, so a
    /// taller canvas sees more (as the renderer draws it).</summary>
    public static float TanHalfVertical(Vector2 canvas) =>
        MathF.Tan(FieldOfView * MathF.PI / 360f) * canvas.Y / Canvas.ReferenceSize.Y;
}
