using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.UI;
using Raylib_cs;
using Color = Parkade.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Parkade.Desktop.Ui;

/// <summary>Draws every canvas of the host's loaded scenes over the 3D picture.</summary>
/// <remarks>Canvases draw lowest sort order first, each in hierarchy order (children over their
/// parents). A widget's scale shrinks it and its text; a scale of 0 hides it. Text wider than its
/// label's box is shrunk to fit. A panel or button with an icon and a label child puts the icon
/// at its left and the label's text beside it. A button's children ride on its face, so they sink
/// when it is pressed and fade when it is disabled. A panel turned about the view axis (a map's
/// marks, a pointer) is drawn turned, its icon with it; other widgets are drawn upright.</remarks>
public sealed partial class UiRenderer : IDisposable
{
    /// <summary>Line advance of multi-line labels, in font sizes.</summary>
    public const float LineSpacing = 1.12f;

    private readonly Engine.Diagnostics.DebugLog _log;
    private readonly UiFont _font;
    private readonly ShapePainter _shapes;
    private readonly IconPainter _icons;
    private readonly ConditionalWeakTable<Label, LabelText> _texts = new();
    private readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    private UiLayout _layout;
    private bool _premultiplied;
    private long _framesDrawn;
    private bool _disposed;

    /// <summary>Needs an open window. Finds a TTF font on the system, else uses the built-in one.</summary>
    public UiRenderer(Engine.Diagnostics.DebugLog log)
    {
        _log = log;
        _font = UiFont.Load(log);
        _shapes = new ShapePainter();
        if (!_shapes.Smooth) log.Warning("UI shape shader did not compile; rounded rectangles draw with hard edges");
        _icons = new IconPainter();
        _log.Log(_font.Path is { } p ? $"UI font: {p}" : "UI font: built-in");
    }

    /// <summary>The TTF file the text uses, or null for raylib's built-in font.</summary>
    public string? FontPath => _font.Path;

    /// <summary>Icon textures made so far: each when its icon is first shown, then the rest one a frame.</summary>
    internal int IconsPainted => _icons.Painted;

    /// <summary>Widgets drawn by the last <see cref="Draw"/>.</summary>
    public int WidgetsDrawn { get; private set; }

    /// <summary>Resizes the canvases to the window's shape, then draws them, lowest sort order first.</summary>
    public void Draw(GameHost host, UiLayout layout)
    {
        if (_disposed) return;
        _layout = layout;
        WidgetsDrawn = 0;
        host.Ui.CanvasSize = layout.CanvasSize;
        var canvases = host.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) DrawObject(canvases[i].Object, new Inherited(0, float.NegativeInfinity, 1f));
        _shapes.Suspend();
        SetPremultiplied(false);
        // Everything is on the screen when Draw returns (a screenshot may follow before EndDrawing).
        Rlgl.DrawRenderBatchActive();
        // Icons not shown yet are made one a frame once the first picture is up, so that a screen
        // showing several new ones does not stall on them.
        if (_framesDrawn++ > 0) _icons.PaintOne();
    }

    /// <summary>What a widget passes to the widgets below it in the hierarchy.</summary>
    private readonly record struct Inherited(float Dy, float ClipLeft, float Fade);

    private void DrawObject(SceneObject o, Inherited inherited)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var forChildren = inherited;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget { IsActive: true } w) continue;
            switch (w)
            {
                case Panel p: DrawPanel(p, inherited, ref forChildren); break;
                case Button b: DrawButton(b, inherited, ref forChildren); break;
                case Slider s: DrawSlider(s, inherited); break;
                case Label l: DrawLabel(l, inherited); break;
                case Arc a: DrawArc(a, inherited); break;
                default: continue;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], forChildren);
    }

    /// <summary>The widget's box in window pixels and its pixels per canvas unit; false when it has no area.</summary>
    private bool Box(Widget w, Inherited inherited, out Vector2 center, out Vector2 half, out float unit)
    {
        var s = w.Transform.LossyScale;
        var sx = MathF.Abs(s.X);
        var sy = MathF.Abs(s.Y);
        half = new Vector2(w.Size.X * sx, w.Size.Y * sy) * (_layout.Scale / 2);
        unit = MathF.Min(sx, sy) * _layout.Scale;
        center = _layout.ToWindow(w.CanvasCenter) + new Vector2(0, inherited.Dy);
        if (!(half.X > 0 && half.Y > 0 && unit > 0)) return false;
        WidgetsDrawn++;
        return true;
    }

    private void DrawPanel(Panel p, Inherited inherited, ref Inherited forChildren)
    {
        if (!Box(p, inherited, out var c, out var half, out float unit)) return;
        float turn = Turn(p);
        var fill = Fade(p.Color, inherited.Fade);
        // Scenery without corners or an edge (a map's marks) needs no shading: drawn plain, in one batch.
        if (p is { IsBackdrop: true, CornerRadius: 0, Outline: null, Icon: null })
        {
            UseShapes();
            _shapes.Plain(c, half, Rl(fill), turn);
            return;
        }
        if (fill.A > 0 || p.Outline is { A: > 0 })
        {
            UseShapes();
            float border = p.Outline is { } ? MathF.Max(1.25f, 3 * unit) : 0;
            _shapes.Rect(c, half, p.CornerRadius * unit, Rl(fill), border, Rl(Fade(p.Outline ?? default, inherited.Fade)), turn: turn);
        }
        if (p.Icon is { } icon)
            DrawWidgetIcon(icon, p.Object, c, half, fill.A > 0 ? 0.68f : 0.92f, 1f, Fade(p.IconColor, inherited.Fade), ref forChildren, turn);
    }

    /// <summary>How far a widget is turned about the view axis, radians anticlockwise (canvas y is up).</summary>
    internal static float Turn(Widget w)
    {
        var r = w.Transform.Rotation;
        if (r.X == 0 && r.Y == 0 && r.Z == 0) return 0;
        var x = Vector3.Transform(Vector3.UnitX, r);
        return MathF.Atan2(x.Y, x.X);
    }

    private void DrawButton(Button b, Inherited inherited, ref Inherited forChildren)
    {
        if (!Box(b, inherited, out var c, out var half, out float unit)) return;
        var look = b.Look;
        float fade = inherited.Fade;
        var face = Fade(b.CurrentColor, fade);
        float radius = b.CornerRadius * unit;
        float lip = b.Transparent ? 0 : MathF.Min(8 * unit, half.Y * 0.16f);
        float sink = look == ButtonLook.Pressed ? lip * 0.75f : 0;
        var faceCenter = c + new Vector2(0, -lip / 2 + sink);
        var faceHalf = new Vector2(half.X, half.Y - lip / 2);

        if (!b.Transparent && face.A > 0)
        {
            UseShapes();
            var shadow = Palette.Shadow with { A = (byte)(Palette.Shadow.A * face.A / 255) };
            if (look != ButtonLook.Disabled)
                _shapes.Rect(c + new Vector2(0, 2 * unit + lip * 0.5f), half, radius, Rl(shadow), soft: 7 * unit);
            _shapes.Rect(c, half, radius, Rl(Palette.Darken(face, 0.34f)));
            _shapes.Rect(faceCenter, faceHalf, radius, Rl(face), gradient: look == ButtonLook.Disabled ? 0 : 0.09f);
        }
        if (b.IsFocused)
        {
            UseShapes();
            float gap = 6 * unit;
            _shapes.Rect(c, half + new Vector2(gap), radius + gap, default, MathF.Max(2, 4 * unit), Rl(Fade(Palette.Focus, fade)));
        }

        float childFade = look == ButtonLook.Disabled ? 0.6f : 1f;
        forChildren = forChildren with { Dy = forChildren.Dy - lip / 2 + sink, Fade = forChildren.Fade * childFade };
        if (b.Icon is { } icon)
        {
            float grow = !b.Transparent ? 1f : look switch { ButtonLook.Hover => 1.08f, ButtonLook.Pressed => 0.92f, _ => 1f };
            var tint = Fade(b.IconColor, fade * childFade);
            DrawWidgetIcon(icon, b.Object, faceCenter, faceHalf, b.Transparent ? 0.92f : 0.6f, grow, tint, ref forChildren);
        }
    }

    private void DrawWidgetIcon(string icon, SceneObject o, Vector2 c, Vector2 half, float fraction, float grow,
        Color tint, ref Inherited forChildren, float turn = 0)
    {
        float side = MathF.Min(half.X, half.Y) * 2 * fraction;
        var at = c;
        if (half.X > half.Y * 1.5f && HasTextChild(o))
        {
            // Icon on the left, text beside it.
            at = new Vector2(c.X - half.X + half.Y, c.Y);
            forChildren = forChildren with { ClipLeft = MathF.Max(forChildren.ClipLeft, at.X + half.Y * 0.8f) };
        }
        UseIcons();
        if (!_icons.Draw(icon, at, side * grow, Rl(tint), turn) && _unknownIcons.Add(icon))
            _log.Warning($"UI icon \"{icon}\" on \"{o.Name}\" is not one of the known icons; it draws nothing");
    }

    private static bool HasTextChild(SceneObject o)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy && children[i].GetComponent<Label>() is { IsActive: true, Text.Length: > 0 })
                return true;
        return false;
    }

    private void DrawSlider(Slider s, Inherited inherited)
    {
        if (!Box(s, inherited, out var c, out var half, out float unit)) return;
        UseShapes();
        _shapes.Rect(c, half, half.Y, Rl(Fade(s.Track, inherited.Fade)));
        float inset = MathF.Min(3 * unit, half.Y * 0.25f);
        var inner = half - new Vector2(inset);
        float width = inner.X * 2 * s.Value;
        if (width < 0.5f) return;
        var fillCenter = new Vector2(c.X - inner.X + width / 2, c.Y);
        _shapes.Rect(fillCenter, new Vector2(width / 2, inner.Y), inner.Y, Rl(Fade(s.Fill, inherited.Fade)), gradient: 0.12f);
    }

    private void DrawLabel(Label l, Inherited inherited)
    {
        if (l.Text.Length == 0) return;
        if (!Box(l, inherited, out var c, out var half, out float unit)) return;
        var color = Fade(l.Color, inherited.Fade);
        if (color.A == 0) return;

        float left = c.X - half.X, right = c.X + half.X;
        if (inherited.ClipLeft > left && inherited.ClipLeft < right - 8) left = inherited.ClipLeft;
        float boxWidth = right - left, boxHeight = half.Y * 2;

        if (!_texts.TryGetValue(l, out var text))
        {
            text = new LabelText();
            _texts.Add(l, text);
        }
        if (text.Version != l.Version || text.Lines.Length == 0) text.Rebuild(l.Text, l.Version, _font);

        float px = l.FontSize * unit;
        if (!(px >= 1)) return;
        int atlas = _font.PickAtlas(px);
        int lines = text.Lines.Length;
        float blockHeight = px * (1 + LineSpacing * (lines - 1));
        float fit = Fit(text, atlas, px, boxWidth, boxHeight);
        if (fit < 1)
        {
            px *= fit;
            if (px < 1) return;
            atlas = _font.PickAtlas(px);
            blockHeight *= fit;
        }

        UseText();
        float y = c.Y - blockHeight / 2;
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        float offset = MathF.Max(1, px * 0.05f);
        var tint = Rl(color);
        for (int i = 0; i < lines; i++)
        {
            float lineWidth = text.LineWidth(atlas, i, px, _font);
            float x = l.Align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => right - lineWidth,
                _ => (left + right) / 2 - lineWidth / 2,
            };
            // Whole pixels keep bilinear glyphs crisp.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (l.Shadow) _font.Draw(atlas, text.Lines[i], at + new Vector2(offset * 0.6f, offset), px, shadow);
            _font.Draw(atlas, text.Lines[i], at, px, tint);
            y += px * LineSpacing;
        }
    }

    /// <summary>How much text at <paramref name="px"/> shrinks to fit its box: 1 when it fits as it is.
    /// Lines never wrap; a single line only has to fit the width.</summary>
    private float Fit(LabelText text, int atlas, float px, float boxWidth, float boxHeight)
    {
        int lines = text.Lines.Length;
        float fit = MathF.Min(1, boxWidth / MathF.Max(text.Width(atlas, px, _font), 1e-3f));
        if (lines > 1) fit = MathF.Min(fit, boxHeight / (px * (1 + LineSpacing * (lines - 1))));
        return fit;
    }

    /// <summary>The size, in canvas units, that a label's text is drawn at in this layout once it is
    /// shrunk to fit its box (its own <see cref="Label.FontSize"/> when it fits).</summary>
    internal float DrawnFontSize(Label l, UiLayout layout)
    {
        var s = l.Transform.LossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y), unit = MathF.Min(sx, sy) * layout.Scale;
        float px = l.FontSize * unit;
        if (l.Text.Length == 0 || !(px >= 1)) return 0;
        var text = new LabelText();
        text.Rebuild(l.Text, l.Version, _font);
        float fit = Fit(text, _font.PickAtlas(px), px, l.Size.X * sx * layout.Scale, l.Size.Y * sy * layout.Scale);
        return l.FontSize * fit;
    }

    /// <summary>A label's text as drawn: UTF-8 lines and their widths in each atlas, remade only when
    /// the label's <see cref="Label.Version"/> moves, so unchanged text costs nothing per frame.</summary>
    private sealed class LabelText
    {
        public int Version = -1;
        public byte[][] Lines = [];
        private float[] _widths = [];   // [atlas * lines + line], at the atlas's base size
        private float[] _maxWidths = [];

        public void Rebuild(string text, int version, UiFont font)
        {
            Version = version;
            var parts = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
            Lines = new byte[parts.Length][];
            for (int i = 0; i < parts.Length; i++)
            {
                int n = Encoding.UTF8.GetByteCount(parts[i]);
                var bytes = new byte[n + 1];
                Encoding.UTF8.GetBytes(parts[i], bytes);
                Lines[i] = bytes;
            }
            _widths = new float[font.AtlasCount * Lines.Length];
            _maxWidths = new float[font.AtlasCount];
            for (int a = 0; a < font.AtlasCount; a++)
                for (int i = 0; i < Lines.Length; i++)
                {
                    float w = Lines[i].Length > 1 ? font.MeasureAtBase(a, Lines[i]) : 0;
                    _widths[a * Lines.Length + i] = w;
                    _maxWidths[a] = MathF.Max(_maxWidths[a], w);
                }
        }

        public float Width(int atlas, float px, UiFont font) => _maxWidths[atlas] * px / font.Atlas(atlas).BaseSize;

        public float LineWidth(int atlas, int line, float px, UiFont font) =>
            _widths[atlas * Lines.Length + line] * px / font.Atlas(atlas).BaseSize;
    }

    // ---- Draw state: the shape shader, plain text, and premultiplied icons.

    private void UseShapes() => SetPremultiplied(false);

    private void UseText()
    {
        _shapes.Suspend();
        SetPremultiplied(false);
        // Everything is on the screen when Draw returns (a screenshot may follow before EndDrawing).
        Rlgl.DrawRenderBatchActive();
    }

    private void UseIcons()
    {
        _shapes.Suspend();
        SetPremultiplied(true);
    }

    private void SetPremultiplied(bool on)
    {
        if (on == _premultiplied) return;
        _premultiplied = on;
        if (on) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        else Raylib.EndBlendMode();
    }

    private static Color Fade(Color c, float fade) => fade >= 1 ? c : c with { A = (byte)(c.A * fade) };

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _icons.Dispose();
        _shapes.Dispose();
        _font.Dispose();
    }
}
