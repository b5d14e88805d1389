using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.UI;

namespace Parkade.Game.Tests.Layout;

/// <summary>Finds what a player would see as a broken layout in the canvases as they stand: a
/// visible widget that leaves the window, or two that collide.</summary>
/// <remarks>
/// What counts: widgets drawn with something to see (a filled or outlined panel, an icon, a button's
/// face, text, a bar), except scenery (<see cref="Widget.IsBackdrop"/>). A widget that covers the
/// whole canvas and takes the pointer (a dimmer) hides everything drawn before it, and is not counted
/// itself. A label's box is the most its text may take (the renderer shrinks text to its box), so
/// boxes are compared, not glyphs. Two boxes may overlap when one is the other's ancestor, or when
/// the later one lies wholly on the earlier one and that one is a filled background (a label on its
/// own panel); any other overlap is a collision. The bottom strip that the ad banner takes is a
/// widget drawn over everything.
/// </remarks>
internal static class LayoutCheck
{
    public const float BannerHeight = 88;

    // Rounding in the builders' arithmetic is not a collision.
    private const float Slack = 0.5f;

    private sealed record Box(Widget? Widget, string Name, Vector2 Min, Vector2 Max)
    {
        public bool Filled => Widget switch
        {
            Panel p => p.Color.A > 0,
            Button b => !b.Transparent,
            Slider => true,
            _ => false,
        };

        public bool Contains(Box o) =>
            o.Min.X >= Min.X - Slack && o.Min.Y >= Min.Y - Slack && o.Max.X <= Max.X + Slack && o.Max.Y <= Max.Y + Slack;

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{Name} [{Min.X:0},{Min.Y:0} – {Max.X:0},{Max.Y:0}]");
    }

    /// <summary>The room a message laid over a screen (a refusal's notice) keeps from every widget
    /// beside it, so that it does not read as touching them.</summary>
    public const float NoticeRoom = 12;

    /// <param name="mayLeave">Widgets kept off the canvas on purpose (the level page not shown): they
    /// may lie wholly outside it, though not across its edge.</param>
    /// <param name="roomy">Widgets that must keep <see cref="NoticeRoom"/> from the others, not only clear them.</param>
    public static List<string> Faults(GameHost host, bool banner, Func<Widget, bool>? mayLeave = null, Func<Widget, bool>? roomy = null)
    {
        var size = host.Ui.CanvasSize;
        var boxes = new List<Box>();
        foreach (var canvas in host.Ui.Canvases) Collect(canvas.Object, size, boxes);
        if (banner) boxes.Add(new Box(null, "ad banner", Vector2.Zero, new Vector2(size.X, BannerHeight)));

        var faults = new List<string>();
        foreach (var b in boxes)
        {
            bool inside = b.Min.X >= -Slack && b.Min.Y >= -Slack && b.Max.X <= size.X + Slack && b.Max.Y <= size.Y + Slack;
            bool outside = b.Max.X <= 0 || b.Max.Y <= 0 || b.Min.X >= size.X || b.Min.Y >= size.Y;
            if (inside || (outside && b.Widget != null && mayLeave?.Invoke(b.Widget) == true)) continue;
            faults.Add($"{b} leaves the {size.X:0}x{size.Y:0} canvas");
        }
        for (int i = 0; i < boxes.Count; i++)
        {
            var under = boxes[i];
            if (!Visible(under, size)) continue;
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var over = boxes[j];
                if (!Visible(over, size) || Related(under, over)) continue;
                float w = MathF.Min(under.Max.X, over.Max.X) - MathF.Max(under.Min.X, over.Min.X);
                float h = MathF.Min(under.Max.Y, over.Max.Y) - MathF.Max(under.Min.Y, over.Min.Y);
                if (roomy != null && (IsRoomy(under, roomy) || IsRoomy(over, roomy)) && !(w > Slack && h > Slack)
                    && w > -NoticeRoom && h > -NoticeRoom)
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{over} is {-MathF.Min(w, h):0} from {under}, not {NoticeRoom:0}"));
                    continue;
                }
                if (w <= Slack || h <= Slack) continue;
                if (under.Filled && under.Contains(over)) continue;
                if (UnderVeil(under, over, boxes) || Ornaments(under, over) || OneDrawing(under, over)) continue;
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{over} overlaps {under} by {w:0}x{h:0}"));
            }
        }
        return faults;
    }

    private static bool IsRoomy(Box b, Func<Widget, bool> roomy)
    {
        for (var o = b.Widget?.Object; o != null; o = o.Parent)
            if (o.GetComponent<Widget>() is { } w && roomy(w)) return true;
        return false;
    }

    // A translucent panel laid over the whole of the widget it belongs to (a lock over a level tile)
    // hides what it covers, as a dimmer does the screen; what lies on it is not in a collision with that.
    private static bool UnderVeil(Box under, Box over, List<Box> boxes)
    {
        if (over.Widget == null || under.Widget == null) return false;
        for (var o = over.Widget.Object; o != null; o = o.Parent)
        {
            var veil = boxes.Find(b => b.Widget is Panel { Color.A: > 0 and < 255 } && b.Widget.Object == o);
            if (veil == null || !veil.Contains(under) || o.Parent?.GetComponent<Widget>() is not { } owner) continue;
            var ownerBox = boxes.Find(b => b.Widget == owner);
            if (ownerBox != null && veil.Contains(ownerBox)) return true;
        }
        return false;
    }

    // Two ornaments of one button (the play button's rings and arrow) are parts of one picture.
    private static bool Ornaments(Box a, Box b)
    {
        if (a.Widget is not Panel { BlocksPointer: false } || b.Widget is not Panel { BlocksPointer: false }) return false;
        var button = a.Widget.Object.Parent?.GetComponentInParent<Button>();
        return button != null && button == b.Widget.Object.Parent?.GetComponentInParent<Button>();
    }

    // An arc's box is its whole ring's square: arcs and what they ring (a gauge's needle, a car's
    // icon) beside them under one parent are parts of one drawing.
    private static bool OneDrawing(Box a, Box b) =>
        (a.Widget is Arc || b.Widget is Arc) && a.Widget != null && b.Widget != null && a.Widget.Object.Parent == b.Widget.Object.Parent;

    private static bool Visible(Box b, Vector2 size) => b.Max.X > 0 && b.Max.Y > 0 && b.Min.X < size.X && b.Min.Y < size.Y;

    private static bool Related(Box a, Box b)
    {
        if (a.Widget == null || b.Widget == null) return false;
        return IsAncestor(a.Widget.Object, b.Widget.Object) || IsAncestor(b.Widget.Object, a.Widget.Object);
    }

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var o = b; o != null; o = o.Parent) if (o == a) return true;
        return false;
    }

    // In draw order: an object's widgets, then its children.
    private static void Collect(SceneObject o, Vector2 size, List<Box> boxes)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (c is not Widget { IsActive: true } w || w.IsBackdrop || !HasLook(w)) continue;
            var half = Extent(w) / 2;
            if (!(half.X > 0 && half.Y > 0)) continue;
            var box = new Box(w, PathOf(o), w.CanvasCenter - half, w.CanvasCenter + half);
            if (w.BlocksPointer && box.Min.X <= Slack && box.Min.Y <= Slack && box.Max.X >= size.X - Slack && box.Max.Y >= size.Y - Slack)
            {
                boxes.Clear();
                continue;
            }
            boxes.Add(box);
        }
        foreach (var child in o.Children) Collect(child, size, boxes);
    }

    // What the renderer may cover: a label's text takes its box's width at most and, across, the
    // height of its lines, centred in the box (several lines shrink to fit the box; one does not).
    private static Vector2 Extent(Widget w)
    {
        var size = w.CanvasSize;
        if (w is not Label l) return size;
        var scale = w.Transform.LossyScale;
        int lines = l.Text.Count(c => c == '\n') + 1;
        float block = l.FontSize * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * (1 + LineSpacing * (lines - 1));
        return new Vector2(size.X, lines > 1 ? MathF.Min(size.Y, block) : block);
    }

    /// <summary>The renderer's line advance, in font sizes.</summary>
    private const float LineSpacing = 1.12f;

    private static bool HasLook(Widget w) => w switch
    {
        Panel p => p.Color.A > 0 || p.Outline is { A: > 0 } || p.Icon != null,
        Button b => !b.Transparent || b.Icon != null,
        Label l => l.Text.Length > 0 && l.Color.A > 0,
        Slider => true,
        Arc a => a.Color.A > 0,
        _ => false,
    };

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null && p.Parent != null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
