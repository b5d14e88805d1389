using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;

namespace Parkade.Game.Scenes;

/// <summary>Builders for the screens' widgets, so every screen shares one look: rounded buttons
/// with an icon and a label, navy panels, white text. Positions are local, from the parent's
/// centre, in canvas units (1920 × 1080, y up).</summary>
public static class UiKit
{
    public static SceneObject Node(SceneObject parent, string name, float x, float y)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public static Panel Panel(SceneObject parent, string name, float x, float y, float width, float height, Color color, float radius = 36, string? icon = null)
    {
        var o = Node(parent, name, x, y);
        return o.AddComponent(new Panel { Size = new Vector2(width, height), Color = color, CornerRadius = radius, Icon = icon });
    }

    /// <summary>A panel that draws but lets presses through (decorations, icons on top of buttons).</summary>
    public static Panel Decoration(SceneObject parent, string name, float x, float y, float width, float height, Color color, string? icon = null, Color? iconColor = null)
    {
        var p = Panel(parent, name, x, y, width, height, color, 0, icon);
        p.RaycastTarget = false;
        p.IconColor = iconColor ?? Palette.Text;
        return p;
    }

    public static Label Label(SceneObject parent, string name, float x, float y, string text, float size = 48, Color? color = null,
        TextAlign align = TextAlign.Center, float width = 900, float height = 0)
    {
        var o = Node(parent, name, x, y);
        return o.AddComponent(new Label
        {
            Text = text,
            FontSize = size,
            Color = color ?? Palette.Text,
            Align = align,
            Size = new Vector2(width, height > 0 ? height : size * 1.3f),
            Shadow = size >= 60,
        });
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="maxChars"/> characters at
    /// spaces (a longer word gets a line of its own). Labels do not wrap: one long line would shrink to fit its box.</summary>
    public static string Wrap(string text, int maxChars)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > maxChars)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    /// <summary>A rounded button with an optional icon and label, bound to a handler by name
    /// (the object is named <paramref name="name"/>, the handler is <paramref name="handler"/>).</summary>
    public static Button Button(SceneObject parent, string name, float x, float y, float width, float height,
        Component target, string handler, string? text = null, string? icon = null, Color? face = null, float fontSize = 46)
    {
        var o = Node(parent, name, x, y);
        var b = Palette.Style(new Button { Size = new Vector2(width, height), CornerRadius = Math.Min(height / 2, 34) }, face ?? Palette.Yellow);
        o.AddComponent(b);
        b.Bind(target, handler);
        bool onAccent = face == null || face == Palette.Yellow || face == Palette.Gold || face == Palette.Green;
        var ink = onAccent ? Palette.TextOnAccent : Palette.Text;
        if (text == null)
        {
            b.Icon = icon;
            b.IconColor = ink;
            return b;
        }
        // The text's box starts a gap after the icon, so a text that fills it (shrunk to fit) still
        // stands clear of the icon.
        float left = -width / 2 + 12, right = width / 2 - 12;
        if (icon != null)
        {
            float s = height * 0.5f;
            var glyph = Decoration(o, name + "Icon", -width / 2 + 30 + s / 2, 0, s, s, Color.Clear, icon, ink);
            glyph.Object.Name = name + "Icon";
            left = -width / 2 + 30 + s + 14;
            right = width / 2 - 16;
        }
        var label = Label(o, name + "Text", (left + right) / 2, 0, text, fontSize, ink, TextAlign.Center, right - left, height);
        label.Shadow = false;
        return b;
    }

    /// <summary>A round icon-only button.</summary>
    public static Button IconButton(SceneObject parent, string name, float x, float y, float size, Component target, string handler, string icon, Color? face = null) =>
        Button(parent, name, x, y, size, size, target, handler, null, icon, face ?? Palette.NavyLight);

    /// <summary>A pill for a short message, hidden until something shows it.</summary>
    public static Menus.Notice Notice(SceneObject parent, string name, float x, float y, float width, float height = 72)
    {
        var pill = Panel(parent, name, x, y, width, height, Palette.Night.WithAlpha(240), height / 2);
        pill.Outline = Palette.Yellow;
        pill.RaycastTarget = false;
        var text = Label(pill.Object, name + "Text", 0, 0, "", height * 0.5f, Palette.Text, TextAlign.Center, width - 40, height);
        text.Shadow = false;
        var notice = pill.Object.AddComponent(new Menus.Notice { Text = text });
        pill.Object.SetActive(false);
        return notice;
    }

    /// <summary>Pins a direct child of the canvas to a side (-1 left, 1 right) when the window widens.</summary>
    public static T Pin<T>(T widget, float side) where T : Component => Pin(widget, side, 0);

    /// <summary>Pins a direct child of the canvas (or of a node at its centre) to a side, a corner or
    /// the middle of the canvas, whatever the window's shape: <paramref name="side"/> -1 left, 1 right;
    /// <paramref name="vertical"/> -1 bottom, 1 top; 0 the centre line.</summary>
    public static T Pin<T>(T widget, float side, float vertical) where T : Component
    {
        widget.Object.AddComponent(new EdgeAnchor { Side = side, Vertical = vertical });
        return widget;
    }

    /// <summary>A node pinned like <see cref="Pin{T}(T, float, float)"/>, to hold widgets that fly in
    /// (the fly-in moves them within the node, the pin moves the node).</summary>
    public static SceneObject Anchor(SceneObject parent, string name, float x, float y, float side, float vertical)
    {
        var o = Node(parent, name, x, y);
        o.AddComponent(new EdgeAnchor { Side = side, Vertical = vertical });
        return o;
    }

    /// <summary>A panel over the whole canvas, whatever its shape, that takes every press: the dimmer under a dialog.</summary>
    public static Panel Dim(SceneObject parent, string name, Color? color = null)
    {
        var dim = Panel(parent, name, 0, 0, Canvas.ReferenceSize.X, Canvas.ReferenceSize.Y, color ?? Palette.Dim, 0);
        dim.Object.AddComponent(new FillCanvas());
        return dim;
    }

    /// <summary>Marks scenery (floor markings, bands) that widgets may stand on and that may run past the edges.</summary>
    public static Panel Backdrop(Panel p)
    {
        p.IsBackdrop = true;
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>The screen's canvas with a backdrop gradient made of two bands.</summary>
    public static Canvas Screen(Scene scene, bool backdrop = true)
    {
        var canvas = Canvas.Create(scene);
        if (backdrop)
        {
            var bg = Backdrop(Panel(canvas.Object, "Backdrop", 0, 0, Canvas.ReferenceSize.X, Canvas.ReferenceSize.Y, Palette.Night, 0));
            bg.Object.AddComponent(new FillCanvas());
            var glow = Backdrop(Decoration(canvas.Object, "Glow", 0, -270, Canvas.ReferenceSize.X, 540, Palette.Navy));
            glow.Object.AddComponent(new FillCanvas { HeightFraction = 0.5f });
        }
        return canvas;
    }
}
