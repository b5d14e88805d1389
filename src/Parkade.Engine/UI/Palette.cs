using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>The game's colours: deep navy surfaces, a warm yellow accent, white text and a few
/// bright signal colours. Screens take their colours from here so every screen matches.</summary>
public static class Palette
{
    // Surfaces, darkest first.
    public static readonly Color Night = Color.Hex(0x0D1630);
    public static readonly Color Navy = Color.Hex(0x182957);
    public static readonly Color NavyLight = Color.Hex(0x2A4282);
    public static readonly Color Steel = Color.Hex(0x4A64A8);

    // Accents.
    public static readonly Color Yellow = Color.Hex(0xFFC531);
    public static readonly Color Orange = Color.Hex(0xFF8A3D);
    public static readonly Color Sky = Color.Hex(0x3AAFFF);
    public static readonly Color Green = Color.Hex(0x35D07F);
    public static readonly Color Red = Color.Hex(0xFF4F64);
    public static readonly Color Gold = Color.Hex(0xFFD84D);

    // Text.
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.Hex(0xAFBEE6);
    /// <summary>Text on yellow, gold or green faces.</summary>
    public static readonly Color TextOnAccent = Color.Hex(0x14224A);

    // Effects.
    /// <summary>Behind modal cards.</summary>
    public static readonly Color Dim = Color.Hex(0x060B1A, 200);
    public static readonly Color Shadow = Color.Hex(0x000000, 90);
    /// <summary>The ring around the focused button.</summary>
    public static readonly Color Focus = Color.Hex(0xFFF0B0);
    public static readonly Color Disabled = Color.Hex(0x66739A);

    /// <summary>Moves a colour towards white, keeping its alpha.</summary>
    public static Color Lighten(Color c, float amount) => Mix(c, 255, amount);

    /// <summary>Moves a colour towards black, keeping its alpha.</summary>
    public static Color Darken(Color c, float amount) => Mix(c, 0, amount);

    /// <summary>Gives a button a face colour with matching hover, pressed and disabled looks.</summary>
    public static Button Style(Button button, Color face)
    {
        button.Normal = face;
        button.Hover = Lighten(face, 0.18f);
        button.Pressed = Darken(face, 0.18f);
        button.Disabled = Disabled;
        return button;
    }

    private static Color Mix(Color c, byte to, float amount)
    {
        float t = Math.Clamp(amount, 0f, 1f);
        byte M(byte v) => (byte)MathF.Round(v + (to - v) * t);
        return new Color(M(c.R), M(c.G), M(c.B), c.A);
    }
}
