using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Aids;

/// <summary>Which way the car must go to sit square in the middle of the bay.</summary>
public enum Correction { None, Left, Right, Forward, Back }

/// <summary>The alignment gauge: near the bay, the win's own measure of how far the car is from the
/// bay's centre and from square, a picture of the bay with the car's middle in it, and arrows and
/// words for the way to correct.</summary>
public sealed class Alignment : Component
{
    public const string ObjectName = "Alignment";

    /// <summary>Closer than this to the centre (0.15 m) or to square (1.5°) needs no correcting.</summary>
    public const float CentreTolerance = 0.15f, SquareTolerance = 1.5f;

    // Canvas units a metre in the bay's picture, and how far the dot may go from its middle.
    private const float PictureScale = 30, PictureHalfWidth = 48, PictureHalfLength = 75;

    public SceneObject Display = null!;
    public Panel Dot = null!;
    public Panel Across = null!;
    public Panel Along = null!;
    public Label Figures = null!;
    public Label Turn = null!;

    private readonly SensedRig _rig = new();
    private readonly char[] _text = new char[32];
    private bool _shown;

    /// <summary>What the gauge shows now (all zero while hidden).</summary>
    public float OffCentreMetres { get; private set; }
    public float OffSquareDegrees { get; private set; }

    /// <summary>Metres the car's middle stands to the bay's right (negative: left) and ahead of its centre (negative: behind).</summary>
    public float RightMetres { get; private set; }
    public float AheadMetres { get; private set; }

    /// <summary>Degrees the car's nose is turned clockwise from the bay's heading, seen from above.</summary>
    public float ClockwiseDegrees { get; private set; }

    public Correction Sideways => Need(RightMetres, Correction.Left, Correction.Right);
    public Correction Lengthways => Need(AheadMetres, Correction.Back, Correction.Forward);

    /// <summary>The way to turn: -1 anticlockwise (left), 1 clockwise (right), 0 square enough.</summary>
    public int TurnWay => MathF.Abs(ClockwiseDegrees) < SquareTolerance ? 0 : ClockwiseDegrees > 0 ? -1 : 1;

    public bool Shown => _shown;

    private static Correction Need(float offset, Correction whenAhead, Correction whenBehind) =>
        MathF.Abs(offset) < CentreTolerance ? Correction.None : offset > 0 ? whenAhead : whenBehind;

    /// <summary>The gauge, at the middle of the HUD's left side.</summary>
    public static Alignment Build(SceneObject hud)
    {
        var root = UiKit.Anchor(hud, ObjectName, -780, 40, -1, 0);
        var panel = UiKit.Panel(root, "AlignPanel", 0, 0, 300, 330, Palette.Navy.WithAlpha(190), 40);
        panel.RaycastTarget = false;
        UiKit.Label(panel.Object, "AlignTitle", 0, 135, "ALIGNMENT", 28, Palette.TextMuted, TextAlign.Center, 260, 36).Shadow = false;
        var bay = UiKit.Decoration(panel.Object, "AlignBay", -60, 30, PictureHalfWidth * 2, PictureHalfLength * 2, Palette.Night.WithAlpha(160));
        bay.CornerRadius = 6;
        bay.Outline = Palette.Text.WithAlpha(200);
        var middle = UiKit.Decoration(bay.Object, "AlignMiddle", 0, 0, 14, 14, Palette.Green);
        middle.CornerRadius = 7;
        // The car's dot is placed from the bay's middle, and covers it when centred.
        var dot = UiKit.Decoration(middle.Object, "AlignCar", 0, 0, 26, 26, Palette.Yellow);
        dot.CornerRadius = 13;
        var across = UiKit.Decoration(panel.Object, "AlignAcross", 72, 62, 64, 64, Color.Clear, Icons.ArrowLeft, Palette.Yellow);
        var along = UiKit.Decoration(panel.Object, "AlignAlong", 72, -4, 64, 64, Color.Clear, Icons.ArrowUp, Palette.Yellow);
        var figures = UiKit.Label(panel.Object, "AlignFigures", 0, -82, "", 34, Palette.Text, TextAlign.Center, 270, 42);
        figures.Shadow = false;
        var turn = UiKit.Label(panel.Object, "AlignTurn", 0, -126, "", 30, Palette.Yellow, TextAlign.Center, 270, 38);
        turn.Shadow = false;
        var gauge = root.AddComponent(new Alignment { Display = panel.Object, Dot = dot, Across = across, Along = along, Figures = figures, Turn = turn });
        panel.Object.SetActive(false);
        return gauge;
    }

    protected override void EachFrame()
    {
        bool on = AidOptions.For(Host).Alignment && !AidOptions.Hidden(Host)
            && _rig.UpdateCar(Host) && _rig.UpdateBay(Host) && Measure();
        if (on != _shown)
        {
            _shown = on;
            Display.SetActive(on);
        }
        if (!on)
        {
            OffCentreMetres = OffSquareDegrees = RightMetres = AheadMetres = ClockwiseDegrees = 0;
            return;
        }
        Draw();
    }

    /// <summary>One frame's work on its own, for tests that measure what it costs.</summary>
    internal void Tick() => EachFrame();

    /// <summary>Measures the car against the bay; false when it is too far from the bay to show.</summary>
    private bool Measure()
    {
        if (_rig.Front is not { } front || _rig.Back is not { } back || _rig.Bay is not { } bay) return false;
        Vector3 f = front.Position, b = back.Position;
        var mid = (f + b) / 2;
        var centre = bay.Transform.Position;
        var ahead = bay.Transform.Forward;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-8f) return false;
        ahead = Vector3.Normalize(ahead);
        var right = new Vector3(ahead.Z, 0, -ahead.X);
        var d = mid - centre;
        float rightUnits = Vector3.Dot(d, right), aheadUnits = Vector3.Dot(d, ahead);

        // Shown with the car at least partly in the bay, or within a car's length of it.
        float carLength = Vector3.Distance(f, b);
        var size = bay.ParkRenderer.Size;
        float outX = MathF.Max(0, MathF.Abs(rightUnits) - size.X / 2), outZ = MathF.Max(0, MathF.Abs(aheadUnits) - size.Z / 2);
        if (MathF.Sqrt(outX * outX + outZ * outZ) > carLength * 1.5f) return false;

        (OffCentreMetres, OffSquareDegrees) = WinRecorder.Precision(bay, f, b);
        RightMetres = rightUnits / LevelRecords.UnitsPerMetre;
        AheadMetres = aheadUnits / LevelRecords.UnitsPerMetre;
        var nose = f - b;
        float turned = MathF.Atan2(nose.X, nose.Z) - MathF.Atan2(ahead.X, ahead.Z);
        turned = MathF.IEEERemainder(turned, MathF.Tau);
        ClockwiseDegrees = turned * 180 / MathF.PI;
        return true;
    }

    private void Draw()
    {
        Dot.Transform.LocalPosition = new Vector3(
            Math.Clamp(RightMetres * PictureScale, -PictureHalfWidth, PictureHalfWidth),
            Math.Clamp(AheadMetres * PictureScale, -PictureHalfLength, PictureHalfLength), 0);
        bool centred = OffCentreMetres < CentreTolerance * 1.5f, square = OffSquareDegrees < SquareTolerance;
        Dot.Color = centred ? Palette.Green : Palette.Yellow;

        Arrow(Across, Sideways, Icons.ArrowLeft, Icons.ArrowRight, Correction.Left);
        Arrow(Along, Lengthways, Icons.ArrowDown, Icons.ArrowUp, Correction.Back);

        // "0.42 m  3.5°": the win's own measure.
        Span<char> text = _text;
        OffCentreMetres.TryFormat(text, out int n, "0.00", CultureInfo.InvariantCulture);
        n += Put(text[n..], " m   ");
        OffSquareDegrees.TryFormat(text[n..], out int m, "0.0", CultureInfo.InvariantCulture);
        n += m;
        n += Put(text[n..], "°");
        Figures.SetText(text[..n]);
        Figures.Color = centred && square ? Palette.Green : Palette.Text;

        // Which way the nose must swing, whichever gear gets it there.
        Turn.SetText(TurnWay switch { -1 => "NOSE LEFT", 1 => "NOSE RIGHT", _ => "SQUARE" });
        Turn.Color = TurnWay == 0 ? Palette.Green : Palette.Yellow;
    }

    private static void Arrow(Panel arrow, Correction way, string first, string second, Correction firstWay)
    {
        bool needed = way != Correction.None;
        arrow.Icon = needed ? (way == firstWay ? first : second) : Icons.Check;
        arrow.IconColor = needed ? Palette.Yellow : Palette.Green;
    }

    private static int Put(Span<char> into, string s)
    {
        s.AsSpan().CopyTo(into);
        return s.Length;
    }
}
