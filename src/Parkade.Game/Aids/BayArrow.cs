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

    /// <summary>The room the plate keeps from what it slides past on the frame (buttons, the map).</summary>
    public const float Gap = 10;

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

    // What the plate slides clear of along its frame: every button and plate on the HUD (the signal
    // rows, the hint button and its bubble, the minimap, the other aids). Gathered as it shows.
    private readonly List<Widget> _keepOut = [];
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
        // The HUD changes between stages (the hint button goes, signal buttons come): look again as
        // the plate comes up and four times a second while it is up.
        if (!Plate.Object.ActiveSelf || Host.Clock.FrameCount % 15 == 0) GatherKeepOut();

        // Behind the camera the projection is meaningless: its side (left, right, below) still says
        // which way to turn.
        var way = at.LengthSquared() > 1e-6f ? Vector2.Normalize(at) : -Vector2.UnitY;
        if (_offScreen) Direction = way;
        Place(size, Direction);
        Fade(_shown);
        WriteDistance(WayTarget.FloorMetres(car.Transform.Position, target));
        if (!Plate.Object.ActiveSelf) Plate.Object.SetActive(true);
    }

    private void GatherKeepOut()
    {
        _keepOut.Clear();
        if (Map != null) _keepOut.Add(Map.Frame);
        if (Object.Parent is { } hud) Collect(hud, Host.Ui.CanvasSize);
    }

    private void Collect(SceneObject o, Vector2 canvas)
    {
        if (o == Object || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            // Not what covers the screen (the drag field, dimmers, the panels that stop the game).
            if (comps[i] is Widget { IsBackdrop: false } w && w is Button or Panel { Color.A: > 0 } or Panel { Outline: not null }
                && w.Size.X < canvas.X / 2 && w.Size.Y < canvas.Y / 2)
                _keepOut.Add(w);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], canvas);
    }

    private void Hide()
    {
        _shown = 0;
        _offScreen = false;
        if (Plate.Object.ActiveSelf) Plate.Object.SetActive(false);
    }

    private void Place(Vector2 size, Vector2 d)
    {
        float right = size.X / 2 - SideInset, left = -size.X / 2 + SideInset;
        float top = size.Y / 2 - TopInset, bottom = -size.Y / 2 + BottomInset;
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, right / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, left / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, top / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, bottom / d.Y);
        var p = d * t;
        // On a side it slides up or down past what stands there, on the top or bottom left or right:
        // to the nearest place on its edge that is clear of all of it.
        bool upright = MathF.Abs(p.X - right) < 0.01f || MathF.Abs(p.X - left) < 0.01f;
        int axis = upright ? 1 : 0;
        float from = p[axis], min = upright ? bottom : left, max = upright ? top : right;
        if (!Clear(p, size))
        {
            float best = from, bestGap = float.PositiveInfinity;
            for (int i = 0; i < _keepOut.Count; i++)
            {
                if (!Near(_keepOut[i], size, out var c, out var reach)) continue;
                for (int side = -1; side <= 1; side += 2)
                {
                    float v = c[axis] + side * reach[axis];
                    var q = axis == 0 ? p with { X = v } : p with { Y = v };
                    if (v < min || v > max || MathF.Abs(v - from) >= bestGap || !Clear(q, size)) continue;
                    best = v;
                    bestGap = MathF.Abs(v - from);
                }
            }
            p = axis == 0 ? p with { X = best } : p with { Y = best };
        }
        Plate.Transform.LocalPosition = new Vector3(p, 0);
        // The arrow's picture points up: turn it onto the way.
        Pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X) - MathF.PI / 2);
    }

    // Where a shown widget stands from the canvas centre, and how near the plate's centre may come.
    private bool Near(Widget w, Vector2 size, out Vector2 centre, out Vector2 reach)
    {
        centre = w.CanvasCenter - size / 2;
        reach = (w.CanvasSize + Plate.Size) / 2 + new Vector2(Gap);
        return w.Object.ActiveInHierarchy;
    }

    private bool Clear(Vector2 p, Vector2 size)
    {
        for (int i = 0; i < _keepOut.Count; i++)
            if (Near(_keepOut[i], size, out var c, out var reach)
                && MathF.Abs(p.X - c.X) < reach.X - 0.01f && MathF.Abs(p.Y - c.Y) < reach.Y - 0.01f)
                return false;
        return true;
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
