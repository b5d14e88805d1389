using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Aids;

/// <summary>The rear-view camera: while the player's car backs up, an inset in the upper middle of
/// the screen shows the view from just behind its bumper (the truck's: its trailer's), with distance
/// lines across at 0.5, 1 and 2 m and the path the back corners take at the steering as it is (see
/// <see cref="RearViewPath"/>). It goes a moment after the car stops backing up. Off, hidden or not
/// backing up, its camera is switched off and it draws nothing.</summary>
public sealed class RearView : Component
{
    /// <summary>The inset's frame on the HUD: active exactly while the rear view shows.</summary>
    public const string InsetName = "RearView";
    public const string CameraName = "RearViewCamera";
    public const string LabelText = "REAR";

    /// <summary>Seconds the view stays after the car stops backing up.</summary>
    public const float HideDelay = 1f;

    /// <summary>Slower than this backwards (units a second) counts as stopped, unless the reverse pedal is held.</summary>
    public const float ReversingSpeed = 0.3f;

    /// <summary>The inset's width as a share of the window's, 16:9, no taller than <see cref="MaxHeightShare"/> of it.</summary>
    public const float WidthShare = 0.28f, MaxHeightShare = 0.3f;

    /// <summary>Canvas units from the top of the screen to the inset: the stopwatch is above.</summary>
    public const float TopGap = 130;

    // The signal column's gap from the right edge (see CourseBuilder), and the room kept from it.
    private const float SignalColumnInset = 30, SideGap = 14;

    /// <summary>Distance lines behind the bumper, metres, near to far (red, yellow, green).</summary>
    public static IReadOnlyList<float> DistanceMetres { get; } = [0.5f, 1f, 2f];

    /// <summary>How far the path lines run, metres of backing up.</summary>
    public const float PathMetres = 3f;
    public const int PathPoints = 17;

    // The camera sits just behind the bumper (so the car never blocks it), a little over knee height,
    // tipped down enough to see the 0.5 m line.
    private const float MountBehind = 0.15f, MountHeight = 1.6f, Pitch = 28f;
    private const float LineWidth = 0.18f;

    private static readonly Color[] DistanceColors = [Color.Hex(0xFF3B3B, 235), Color.Hex(0xFFD23A, 235), Color.Hex(0x3BE37A, 235)];
    private static readonly Color PathColor = Color.Hex(0x5CD6FF, 230);

    private readonly Vector3[] _left = new Vector3[PathPoints], _right = new Vector3[PathPoints];
    private readonly List<SceneObject> _tagged = new();
    private CarController? _car;
    private float _sinceReversing = HideDelay;
    private Vector2 _laidOutFor;

    public Camera Camera { get; private set; } = null!;

    /// <summary>The inset's frame (named <see cref="InsetName"/>), with the label on it.</summary>
    public Panel Frame { get; private set; } = null!;

    public Canvas Hud { get; private set; } = null!;

    /// <summary>Whether the inset shows this frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>The prediction the guide lines were last drawn from.</summary>
    public RearViewPath Path { get; private set; }

    /// <summary>The inset's rectangle on the canvas (lower-left origin), as last laid out.</summary>
    public (Vector2 Centre, Vector2 Size) Inset { get; private set; }

    /// <summary>Builds the rear view into the level: its camera, off, and its frame on the HUD, hidden.</summary>
    public static RearView Build(Scene scene, SceneObject hud)
    {
        var frame = UiKit.Panel(hud, InsetName, 0, 0, 540, 304, Color.Clear, 10);
        frame.RaycastTarget = false;
        frame.Outline = Palette.Text.WithAlpha(230);
        var tag = UiKit.Panel(frame.Object, "RearViewTag", 0, 0, 124, 46, Palette.Navy.WithAlpha(215), 23);
        tag.RaycastTarget = false;
        UiKit.Label(tag.Object, "RearViewLabel", 0, 0, LabelText, 30, Palette.Text, TextAlign.Center, 110, 44);
        frame.Object.SetActive(false);

        var holder = scene.CreateObject(CameraName);
        var camera = holder.AddComponent(new Camera
        {
            FieldOfView = 72, Near = 0.1f, Far = 150, Depth = 100,
            Overlay = new CameraOverlay(),
        });
        camera.Enabled = false;
        return holder.AddComponent(new RearView { Camera = camera, Frame = frame, Hud = hud.GetComponent<Canvas>()! });
    }

    protected override void EachFrame()
    {
        var car = AidOptions.For(Host).RearView ? PlayerCar() : null;
        if (car != _car)
        {
            // A new car (the second stage) starts without the last one's reversing.
            _car = car;
            _sinceReversing = HideDelay;
        }
        if (car == null)
        {
            Show(false);
            return;
        }
        if (IsReversing(car)) _sinceReversing = 0;
        else if (_sinceReversing < HideDelay) _sinceReversing += Host.Clock.DeltaTime;
        // Parked in the bay, its countdown takes the inset's place under the stopwatch.
        bool show = _sinceReversing < HideDelay && !AidOptions.Hidden(Host) && !AidOptions.BayCounting(Host);
        Show(show);
        if (!show) return;
        LayOut();
        Aim(car);
    }

    /// <summary>Moving backwards, or held in reverse with the pedal that drives it down.</summary>
    public static bool IsReversing(CarController car) =>
        car.Speed < -ReversingSpeed || (car.Gear == Gear.Reverse && car.LastInput.Brake > 0.05f && !car.LastInput.Handbrake);

    private void Show(bool show)
    {
        if (Shown == show) return;
        Shown = show;
        Camera.Enabled = show;
        Frame.Object.SetActive(show);
        if (!show) Camera.Overlay?.Clear();
    }

    // The player's car: the active "Player" with a controller. Looked for again only when the one
    // kept goes (the second stage's swap), so a steady frame walks nothing.
    private CarController? PlayerCar()
    {
        if (_car is { Destroyed: false, IsActive: true } kept && kept.Object.ActiveInHierarchy) return kept;
        Host.Scenes.FindAllWithTag(Level.PlayerCars.PlayerTag, _tagged);
        for (int i = 0; i < _tagged.Count; i++)
            if (_tagged[i].GetComponent<CarController>() is { IsActive: true } c) return c;
        return null;
    }

    private void LayOut()
    {
        var canvas = Hud.Size;
        if (canvas == _laidOutFor) return;
        _laidOutFor = canvas;
        // The barriers' signal buttons stand in a column at the right edge, as far as the middle's
        // own width allows: the inset keeps clear of them at every shape, so it never jumps in size.
        float beside = canvas.X / 2 - SignalColumnInset - CourseBuilder.SignalRowWidth - SideGap;
        float w = MathF.Min(canvas.X * WidthShare, 2 * beside);
        float h = MathF.Min(w * 9 / 16, canvas.Y * MaxHeightShare);
        w = h * 16 / 9;
        // The frame is a hair larger than the picture, so its border rings it.
        float y = canvas.Y / 2 - TopGap - h / 2;
        Frame.Transform.LocalPosition = new Vector3(0, y, 0);
        Frame.Size = new Vector2(w + 8, h + 8);
        var tag = Frame.Object.Children[0];
        tag.Transform.LocalPosition = new Vector3(-w / 2 + 74, h / 2 - 35, 0);
        var centre = new Vector2(canvas.X / 2, canvas.Y / 2 + y);
        Inset = (centre, new Vector2(w, h));
        Camera.Viewport = new ViewportRect((centre.X - w / 2) / canvas.X, (centre.Y - h / 2) / canvas.Y, w / canvas.X, h / canvas.Y);
    }

    private void Aim(CarController car)
    {
        var path = RearViewPath.From(car);
        Path = path;
        var (middle, back, right, half) = path.Rear();
        var eye = middle + back * MountBehind + new Vector3(0, MountHeight, 0);
        float heading = MathF.Atan2(back.X, back.Z) * 180f / MathF.PI;
        Camera.Transform.SetWorldPose(eye, Rotations.FromEuler(Pitch, heading, 0));
        // Drawn between physics steps along with what carries it.
        Camera.Follow(path.OfTrailer && RearViewPath.TrailerOf(car) is { } hitch ? hitch.Object : car.Object);

        var overlay = Camera.Overlay!;
        overlay.Clear();
        var distances = DistanceMetres;
        for (int i = 0; i < distances.Count; i++)
        {
            var at = middle + back * (distances[i] * LevelRecords.UnitsPerMetre);
            overlay.Add(at - right * half, at + right * half, LineWidth, DistanceColors[i]);
        }
        path.Trace(_left, _right, PathMetres * LevelRecords.UnitsPerMetre / (PathPoints - 1));
        for (int k = 1; k < PathPoints; k++)
        {
            overlay.Add(_left[k - 1], _left[k], LineWidth, PathColor);
            overlay.Add(_right[k - 1], _right[k], LineWidth, PathColor);
        }
    }
}
