using System.Numerics;
using Parkade.Engine.UI;
using Raylib_cs;

namespace Parkade.Desktop.Ui;

/// <summary>The vector icons of <see cref="Icons"/>, drawn from shapes into big mipmapped textures
/// (white, with a grey second tone, on transparent black, so premultiplied), then drawn tinted at any
/// size. Drawing them large and letting the mipmaps shrink them is what smooths their edges. Each
/// texture is drawn the first time its icon is shown, not all at start-up, where the 27 of them held
/// back the window's first frame by a third of a second; <see cref="PaintOne"/> fills in the rest
/// one a frame after that.</summary>
internal sealed partial class IconPainter : IDisposable
{
    /// <summary>Pixels per side of each icon's texture.</summary>
    public const int TextureSize = 512;

    private static readonly HashSet<string> Known = new(Icons.All, StringComparer.Ordinal);

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private int _next;

    /// <summary>Needs an open window; draws nothing yet.</summary>
    public IconPainter() { }

    /// <summary>Icons whose texture is made so far.</summary>
    public int Painted => _textures.Count;

    public bool Has(string name) => Known.Contains(name);

    /// <summary>Draws the icon into a square (window pixels), turned <paramref name="turn"/> radians
    /// anticlockwise as seen. The caller has set premultiplied blending.</summary>
    public bool Draw(string name, Vector2 center, float side, Color tint, float turn = 0)
    {
        if (!Known.Contains(name)) return false;
        if (side <= 0 || tint.A == 0) return true;
        if (!_textures.TryGetValue(name, out var texture))
        {
            texture = Paint(name);
            // Painting left the plain alpha blending; this draw is premultiplied.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        var src = new Rectangle(0, 0, TextureSize, TextureSize);
        // Placed by its centre, about which raylib turns it (clockwise in degrees).
        var dst = new Rectangle(center.X, center.Y, side, side);
        float a = tint.A / 255f;
        var premultiplied = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        Raylib.DrawTexturePro(texture, src, dst, new Vector2(side / 2, side / 2), -turn * 180 / MathF.PI, premultiplied);
        return true;
    }

    /// <summary>Makes the texture of one icon not shown yet, if any is left; false when all are made.
    /// Call it outside any blend mode, between frames' drawing of the UI.</summary>
    public bool PaintOne()
    {
        var all = Icons.All;
        while (_next < all.Count && _textures.ContainsKey(all[_next])) _next++;
        if (_next >= all.Count) return false;
        Paint(all[_next]);
        return true;
    }

    /// <summary>Draws the icon's texture. It may come in the middle of a frame drawn to the window: the
    /// screen's pending shapes go out first, and the window's matrices come back after.</summary>
    private Texture2D Paint(string name)
    {
        var image = Render(name, TextureSize);
        // Icons are grey tones only: keep them as grey and alpha, half the memory of colour. The logo
        // keeps its colours.
        if (name != Icons.Logo) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[name] = texture;
        return texture;
    }

    /// <summary>The icon as an RGBA image of <paramref name="size"/> pixels a side, top row first, on
    /// transparent black (the shapes are opaque, so its colours are not premultiplied). Drawn several
    /// times larger and shrunk, since the shapes' own edges are hard. Needs an open window; the caller
    /// unloads the image.</summary>
    public static Image PaintImage(string name, int size)
    {
        if (!Known.Contains(name)) throw new ArgumentException($"no icon \"{name}\"", nameof(name));
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        int drawn = Math.Max(size, Math.Min(2048, size * 8));
        var image = Render(name, drawn);
        if (drawn != size) Raylib.ImageResize(ref image, size, size);
        return image;
    }

    private static Image Render(string name, int size)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        var rt = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        var s = new Sketch(size);
        Design(name, s);
        s.Finish();
        Raylib.EndTextureMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }

    private static void Design(string name, Sketch s)
    {
        switch (name)
        {
            case Icons.Heart: Heart(s); break;
            case Icons.Lock: Lock(s); break;
            case Icons.Coin: Coin(s); break;
            case Icons.Camera: Camera(s); break;
            case Icons.Pause:
                s.RoundRect(0.22f, 0.16f, 0.42f, 0.84f, 0.06f);
                s.RoundRect(0.58f, 0.16f, 0.78f, 0.84f, 0.06f);
                break;
            case Icons.Play: s.RoundPoly(0.07f, new(0.26f, 0.14f), new(0.26f, 0.86f), new(0.88f, 0.5f)); break;
            case Icons.Home: Home(s); break;
            case Icons.SoundOn:
                Speaker(s);
                s.Arc(0.5f, 0.5f, 0.20f, 0.075f, -50, 50);
                s.Arc(0.5f, 0.5f, 0.36f, 0.075f, -50, 50);
                break;
            case Icons.SoundOff:
                Speaker(s);
                s.Stroke(0.62f, 0.36f, 0.88f, 0.64f, 0.09f);
                s.Stroke(0.62f, 0.64f, 0.88f, 0.36f, 0.09f);
                break;
            case Icons.ArrowRight: Arrow(s); break;
            case Icons.ArrowDown: s.QuarterTurns = 1; Arrow(s); break;
            case Icons.ArrowLeft: s.QuarterTurns = 2; Arrow(s); break;
            case Icons.ArrowUp: s.QuarterTurns = 3; Arrow(s); break;
            case Icons.Star: Star(s); break;
            case Icons.Retry: Retry(s); break;
            case Icons.Cart: Cart(s); break;
            case Icons.Close:
                s.Stroke(0.22f, 0.22f, 0.78f, 0.78f, 0.16f);
                s.Stroke(0.78f, 0.22f, 0.22f, 0.78f, 0.16f);
                break;
            case Icons.Gear: Gear(s); break;
            case Icons.Car: Car(s); break;
            case Icons.Check: s.Polyline(0.14f, new(0.16f, 0.54f), new(0.40f, 0.77f), new(0.85f, 0.28f)); break;
            case Icons.Menu:
                for (int i = 0; i < 3; i++) s.Stroke(0.18f, 0.26f + i * 0.24f, 0.82f, 0.26f + i * 0.24f, 0.12f);
                break;
            case Icons.Timer: Timer(s); break;
            case Icons.Trophy: Trophy(s); break;
            case Icons.Plus:
                s.Stroke(0.5f, 0.18f, 0.5f, 0.82f, 0.17f);
                s.Stroke(0.18f, 0.5f, 0.82f, 0.5f, 0.17f);
                break;
            case Icons.Minus: s.Stroke(0.18f, 0.5f, 0.82f, 0.5f, 0.17f); break;
            case Icons.Info:
                s.Disc(0.5f, 0.5f, 0.44f);
                s.Erase();
                s.Disc(0.5f, 0.29f, 0.07f);
                s.Stroke(0.5f, 0.45f, 0.5f, 0.73f, 0.13f);
                break;
            case Icons.Parking:
                s.RoundRect(0.08f, 0.08f, 0.92f, 0.92f, 0.16f);
                s.Erase();
                s.Stroke(0.38f, 0.27f, 0.38f, 0.75f, 0.13f);
                s.Stroke(0.38f, 0.27f, 0.52f, 0.27f, 0.13f);
                s.Stroke(0.38f, 0.55f, 0.52f, 0.55f, 0.13f);
                s.Arc(0.52f, 0.41f, 0.14f, 0.13f, -90, 90);
                break;
            case Icons.Logo: Logo(s); break;
            default: throw new InvalidOperationException($"icon \"{name}\" has no drawing");
        }
    }

    private static void Heart(Sketch s)
    {
        // The classic heart curve: x = 16 sin^3 t, y = 13 cos t - 5 cos 2t - 2 cos 3t - cos 4t.
        const int n = 160;
        var pts = new Vector2[n];
        const float k = 0.0275f;
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = new Vector2(0.5f + x * k, 0.47f - (y + 2.5f) * k);
        }
        s.FillAround(new Vector2(0.5f, 0.5f), pts);
    }

    private static void Lock(Sketch s)
    {
        s.Arc(0.5f, 0.40f, 0.195f, 0.09f, 180, 360);
        s.Rect(0.26f, 0.40f, 0.35f, 0.50f);
        s.Rect(0.65f, 0.40f, 0.74f, 0.50f);
        s.RoundRect(0.16f, 0.46f, 0.84f, 0.92f, 0.08f);
        s.Erase();
        s.Disc(0.5f, 0.64f, 0.07f);
        s.Stroke(0.5f, 0.64f, 0.5f, 0.78f, 0.07f);
    }

    private static void Coin(Sketch s)
    {
        // A raised rim round a sunken face with a shine slot.
        s.Disc(0.5f, 0.5f, 0.44f);
        s.Detail();
        s.Disc(0.5f, 0.5f, 0.33f);
        s.Ink();
        s.Stroke(0.5f, 0.34f, 0.5f, 0.66f, 0.1f);
    }

    private static void Camera(Sketch s)
    {
        s.RoundPoly(0.04f, new(0.32f, 0.32f), new(0.39f, 0.17f), new(0.61f, 0.17f), new(0.68f, 0.32f));
        s.RoundRect(0.06f, 0.27f, 0.94f, 0.84f, 0.1f);
        s.Erase();
        s.Disc(0.5f, 0.555f, 0.2f);
        s.Rect(0.75f, 0.37f, 0.85f, 0.43f);
        s.Ink();
        s.Disc(0.5f, 0.555f, 0.13f);
    }

    private static void Home(Sketch s)
    {
        s.Rect(0.64f, 0.16f, 0.76f, 0.40f);
        s.RoundPoly(0.05f, new(0.06f, 0.52f), new(0.5f, 0.1f), new(0.94f, 0.52f));
        s.RoundRect(0.18f, 0.44f, 0.82f, 0.9f, 0.05f);
        // The door's rounded foot falls below the house, so only its arched top shows.
        s.Erase();
        s.RoundRect(0.41f, 0.6f, 0.59f, 0.98f, 0.07f);
    }

    private static void Speaker(Sketch s)
    {
        s.RoundRect(0.08f, 0.36f, 0.3f, 0.64f, 0.04f);
        s.RoundPoly(0.035f, new(0.24f, 0.36f), new(0.5f, 0.14f), new(0.5f, 0.86f), new(0.24f, 0.64f));
    }

    private static void Arrow(Sketch s)
    {
        s.Stroke(0.14f, 0.5f, 0.6f, 0.5f, 0.17f);
        s.RoundPoly(0.05f, new(0.44f, 0.16f), new(0.88f, 0.5f), new(0.44f, 0.84f));
    }

    private static void Star(Sketch s)
    {
        const float round = 0.045f;
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = (i % 2 == 0 ? 0.46f : 0.21f) - round;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.54f + r * MathF.Sin(a));
        }
        s.FillAround(new Vector2(0.5f, 0.54f), pts);
        s.Outline(pts, round);
    }

    private static void Retry(Sketch s)
    {
        const float cx = 0.5f, cy = 0.54f, r = 0.29f, w = 0.12f;
        const float start = -40, end = 240;
        s.Arc(cx, cy, r, w, start, end);
        // The head at the open end, pointing on round the circle.
        float a = start * MathF.PI / 180;
        var c = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var ahead = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        s.RoundPoly(0.03f, c - radial * 0.16f, c + ahead * 0.2f, c + radial * 0.16f);
    }

    private static void Cart(Sketch s)
    {
        s.Polyline(0.07f, new(0.05f, 0.18f), new(0.18f, 0.18f), new(0.3f, 0.66f), new(0.8f, 0.66f));
        s.RoundPoly(0.03f, new(0.22f, 0.27f), new(0.92f, 0.27f), new(0.82f, 0.58f), new(0.29f, 0.58f));
        s.Disc(0.35f, 0.82f, 0.085f);
        s.Disc(0.75f, 0.82f, 0.085f);
        s.Erase();
        s.Stroke(0.45f, 0.36f, 0.46f, 0.49f, 0.045f);
        s.Stroke(0.62f, 0.36f, 0.61f, 0.49f, 0.045f);
    }

    private static void Gear(Sketch s)
    {
        s.Disc(0.5f, 0.5f, 0.31f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var c = new Vector2(0.5f, 0.5f);
            s.RoundPoly(0.025f,
                c + dir * 0.25f - side * 0.09f, c + dir * 0.45f - side * 0.065f,
                c + dir * 0.45f + side * 0.065f, c + dir * 0.25f + side * 0.09f);
        }
        s.Erase();
        s.Disc(0.5f, 0.5f, 0.13f);
    }

    private static void Car(Sketch s)
    {
        s.RoundPoly(0.06f, new(0.22f, 0.5f), new(0.33f, 0.24f), new(0.66f, 0.24f), new(0.8f, 0.5f));
        s.RoundRect(0.04f, 0.44f, 0.96f, 0.73f, 0.1f);
        s.Erase();
        s.RoundPoly(0.02f, new(0.3f, 0.46f), new(0.37f, 0.31f), new(0.48f, 0.31f), new(0.48f, 0.46f));
        s.RoundPoly(0.02f, new(0.53f, 0.46f), new(0.53f, 0.31f), new(0.63f, 0.31f), new(0.72f, 0.46f));
        s.Disc(0.27f, 0.73f, 0.15f);
        s.Disc(0.73f, 0.73f, 0.15f);
        s.Ink();
        s.Disc(0.27f, 0.73f, 0.11f);
        s.Disc(0.73f, 0.73f, 0.11f);
        s.Detail();
        s.Disc(0.27f, 0.73f, 0.045f);
        s.Disc(0.73f, 0.73f, 0.045f);
    }

    private static void Timer(Sketch s)
    {
        s.Arc(0.5f, 0.56f, 0.33f, 0.1f, 0, 360);
        s.RoundRect(0.4f, 0.04f, 0.6f, 0.13f, 0.03f);
        s.Rect(0.46f, 0.11f, 0.54f, 0.2f);
        s.Stroke(0.5f, 0.56f, 0.5f, 0.37f, 0.08f);
        s.Stroke(0.5f, 0.56f, 0.63f, 0.64f, 0.08f);
    }

    private static void Trophy(Sketch s)
    {
        s.Arc(0.25f, 0.32f, 0.12f, 0.06f, 90, 270);
        s.Arc(0.75f, 0.32f, 0.12f, 0.06f, -90, 90);
        s.Rect(0.27f, 0.12f, 0.73f, 0.34f);
        s.Sector(0.5f, 0.34f, 0.23f, 0, 180);
        s.Rect(0.45f, 0.52f, 0.55f, 0.74f);
        s.RoundRect(0.28f, 0.72f, 0.72f, 0.88f, 0.04f);
        s.Detail();
        s.Star(0.5f, 0.3f, 0.085f);
    }

    private static Color Rgb(Engine.Core.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A parking sign: a sky-blue face inside a white line and a navy rim, a bold white P
    /// with a navy shadow, and a yellow bay line under it. Few, thick shapes, so that it still reads
    /// at 48 pixels.</summary>
    private static void Logo(Sketch s)
    {
        s.Ink(Rgb(Palette.Navy));
        s.RoundRect(0.03f, 0.03f, 0.97f, 0.97f, 0.22f);
        s.Ink(Rgb(Palette.Text));
        s.RoundRect(0.095f, 0.095f, 0.905f, 0.905f, 0.165f);
        s.Ink(Rgb(Palette.Sky));
        s.RoundRect(0.135f, 0.135f, 0.865f, 0.865f, 0.13f);
        s.Ink(Rgb(Palette.Navy));
        LogoP(s, 0.025f);
        s.Ink(Rgb(Palette.Text));
        LogoP(s, 0);
        s.Ink(Rgb(Palette.Yellow));
        s.Stroke(0.3f, 0.8f, 0.7f, 0.8f, 0.075f);
    }

    private static void LogoP(Sketch s, float shadow)
    {
        // Square-cut like a road sign's letter, only its corners softened.
        float x = 0.37f + shadow, top = 0.23f + shadow, mid = 0.53f + shadow, h = 0.075f;
        s.RoundRect(x - h, top - h, x + h, 0.715f + shadow, 0.03f);
        s.Rect(x, top - h, x + 0.13f, top + h);
        s.Rect(x, mid - h, x + 0.13f, mid + h);
        s.Arc(x + 0.13f, (top + mid) / 2, (mid - top) / 2, 2 * h, -90, 90);
    }
}
