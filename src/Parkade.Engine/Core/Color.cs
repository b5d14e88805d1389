/*
 * Holds a colour as an immutable value, so blending or changing alpha returns a new one and the
 * shared constants stay intact.
 */
namespace Parkade.Engine.Core;

/// <summary>An sRGB colour with alpha, one byte a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Its channels are black, so a Lerp towards it darkens as well as fades.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Green = new(60, 200, 90);
    public static readonly Color Red = new(225, 60, 60);

    /// <summary>From 0xRRGGBB.</summary>
    public static Color Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each blended channel between its two ends, within what the byte casts can hold.
        t = Math.Clamp(t, 0f, 1f);
        // Halves round to even: 0 to 255 at 0.5 is 127.5, stored as 128.
        return new(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}
