using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Cameras;
using Parkade.Game.Scenes;

namespace Parkade.Game.Aids;

/// <summary>While the bay (or the help zone of a first course) is off the screen, a plate at the
/// screen's edge points to it, with its distance: "42 m". It rides a frame inset from the edges, clear
/// of the top bar and the pedals, where the line from the screen's centre to the bay crosses it.</summary>
public sealed class BayArrow : Component
{
    public const string ObjectName = "BayArrow";

    /// <summary>How far in from the canvas edges the plate's centre keeps: clear of the hearts,
    /// stopwatch and top buttons above, the pedals and the banner below.</summary>
    public const float TopInset = 210, BottomInset = 390, SideInset = 110;

    /// <summary>The right side's inset while the minimap stands there.</summary>
    public const float MapSideInset = 330;

    /// <summary>The bay must come this far inside the screen to count as on it, or go this far past
    /// the edge to count as off: no flicker while it sits on the edge.</summary>
    public const float EdgeMargin = 40;

    public const float FadeSeconds = 0.25f;

    internal WayTarget Way = null!;
    internal CameraManager? Cameras;
    internal Minimap? Map;
    public Panel Plate = null!;
    public Panel Pointer = null!;
    public Label Distance = null!;

    private bool _offScreen;
    private float _shown;
    private readonly char[] _text = new char[16];
    private Color _plate, _pointer, _label;

    /// <summary>How far faded in the plate is, 0 to 1.</summary>
    public float Shown => _shown;

    /// <summary>The way from the screen's centre to the bay, as the plate points (canvas axes, unit length).</summary>
    public Vector2 Direction { get; private set; }

    public static BayArrow Build(SceneObject hud, SceneObject[] drivable, CameraManager cameras, Minimap? map)
    {
        var holder = UiKit.Node(hud, ObjectName + "Aid", 0, 0);
        var plate = UiKit.Panel(holder, ObjectName, 0, 0, 136, 128, Palette.Navy.WithAlpha(215), 40);
        plate.RaycastTarget = false;
        plate.Outline = Palette.Yellow;
        var pointer = UiKit.Decoration(plate.Object, "BayArrowPointer", 0, 20, 64, 64, Color.Clear, Icons.ArrowUp, Palette.Yellow);
        var distance = UiKit.Label(plate.Object, "BayArrowDistance", 0, -36, "", 36, Palette.Text, TextAlign.Center, 120, 44);
        distance.Shadow = false;
        plate.Object.SetActive(false);
        return holder.AddComponent(new BayArrow
        {
            Way = new WayTarget(drivable), Cameras = cameras, Map = map,
            Plate = plate, Pointer = pointer, Distance = distance,
        });
    }

    protected override void OnStart()
    {
        Way.Gather(Host);
        _plate = Plate.Color;
        _pointer = Pointer.IconColor;
        _label = Distance.Color;
    }

    protected override void EachFrame()
    {
        if (!AidOptions.For(Host).BayArrow)
        {
            if (_shown > 0) Hide();
            return;
        }
        if (AidOptions.Hidden(Host) || Way.Car is not { } car || WayTarget.Drawing(Cameras) is not { } cam
            || !Way.TryTarget(out var target, out _))
        {
            // Gone at once under a panel, not faded over it.
            Hide();
            return;
        }

        var size = Host.Ui.CanvasSize;
        bool inFront = cam.ToCanvas(target, out var at);
        var half = size / 2;
        // Off, the bay must come well inside to count as on; on, it must go well past the edge.
        float margin = _offScreen ? EdgeMargin : -EdgeMargin;
        bool inside = inFront && MathF.Abs(at.X) <= half.X - margin && MathF.Abs(at.Y) <= half.Y - margin;
        _offScreen = !inside;

        float step = Host.Clock.UnscaledDeltaTime / FadeSeconds;
        _shown = Math.Clamp(_shown + (_offScreen ? step : -step), 0, 1);
        if (_shown <= 0)
        {
            Hide();
            return;
        }

        // Behind the camera the projection is meaningless: its side (left, right, below) still says
        // which way to turn.
        var way = at.LengthSquared() > 1e-6f ? Vector2.Normalize(at) : -Vector2.UnitY;
        if (_offScreen) Direction = way;
        Place(size, Direction);
        Fade(_shown);
        WriteDistance(WayTarget.FloorMetres(car.Transform.Position, target));
        if (!Plate.Object.ActiveSelf) Plate.Object.SetActive(true);
    }

    private void Hide()
    {
        _shown = 0;
        _offScreen = false;
        if (Plate.Object.ActiveSelf) Plate.Object.SetActive(false);
    }

    private void Place(Vector2 size, Vector2 d)
    {
        float right = size.X / 2 - (Map is { Shown: true } ? MapSideInset : SideInset), left = -size.X / 2 + SideInset;
        float top = size.Y / 2 - TopInset, bottom = -size.Y / 2 + BottomInset;
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, right / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, left / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, top / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, bottom / d.Y);
        var p = d * t;
        Plate.Transform.LocalPosition = new Vector3(p, 0);
        // The arrow's picture points up: turn it onto the way.
        Pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X) - MathF.PI / 2);
    }

    private void Fade(float a)
    {
        Plate.Color = _plate with { A = (byte)(_plate.A * a) };
        Plate.Outline = Palette.Yellow with { A = (byte)(255 * a) };
        Pointer.IconColor = _pointer with { A = (byte)(_pointer.A * a) };
        Distance.Color = _label with { A = (byte)(_label.A * a) };
    }

    private void WriteDistance(float metres)
    {
        int whole = (int)MathF.Min(MathF.Round(metres), 9999);
        whole.TryFormat(_text, out int n, default, CultureInfo.InvariantCulture);
        _text[n++] = ' ';
        _text[n++] = 'm';
        Distance.SetText(_text.AsSpan(0, n));
    }
}
