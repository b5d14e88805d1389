using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Raylib_cs;
using Color = Parkade.Engine.Core.Color;

namespace Parkade.Desktop.Tests.Ui;

/// <summary>A map's marks and a pointer are panels turned about the view axis: they must draw turned,
/// the panel's shape and its icon alike, and the way the canvas means (anticlockwise, y up).</summary>
[Collection("GL window")]
public sealed class TurnedPanelTests(GlWindow window)
{
    private static readonly UiLayout Layout = UiLayout.For(GlWindow.Width, GlWindow.Height);

    private Pixels Shoot(float degrees, bool icon, bool scenery = false)
    {
        var scenes = new SceneRegistry().Register("S", s =>
        {
            var o = Canvas.Create(s).Object.CreateChild("Bar");
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
            o.AddComponent(icon
                ? new Panel { Color = Color.Clear, Size = new Vector2(400, 400), Icon = Icons.ArrowUp, IconColor = Color.White }
                : new Panel { Color = Color.White, Size = new Vector2(600, 60), IsBackdrop = scenery });
        });
        var h = new HeadlessHost(scenes);
        h.Host.Start("S");
        h.Frames(2);
        return window.Run(() =>
        {
            // An icon's texture is made on its first draw; the second frame is the one to look at.
            Pixels? px = null;
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                window.Renderer.Draw(h.Host, Layout);
                px = Pixels.FromScreen();
                Raylib.EndDrawing();
            }
            return px!;
        });
    }

    // Lit pixels in each quarter round the centre: left, right, above, below (window rows grow down).
    private static (int Left, int Right, int Up, int Down) Quarters(Pixels p)
    {
        int cx = p.Width / 2, cy = p.Height / 2, r = p.Height / 2;
        bool Bright(Raylib_cs.Color c) => c.R > 128;
        return (p.CountLit(cx - r, cy - 8, cx - 20, cy + 8, Bright), p.CountLit(cx + 20, cy - 8, cx + r, cy + 8, Bright),
            p.CountLit(cx - 8, cy - r, cx + 8, cy - 20, Bright), p.CountLit(cx - 8, cy + 20, cx + 8, cy + r, Bright));
    }

    // Scenery without corners (a map's marks) is drawn by another path, unshaded: it turns too.
    [Window.WindowTheory]
    [InlineData(0f, true, false)]
    [InlineData(90f, false, false)]
    [InlineData(0f, true, true)]
    [InlineData(90f, false, true)]
    public void A_bar_turned_a_quarter_draws_upright(float degrees, bool lying, bool scenery)
    {
        var q = Quarters(Shoot(degrees, icon: false, scenery));
        if (lying) Assert.True(q.Left > 100 && q.Right > 100 && q.Up == 0 && q.Down == 0, $"{q}");
        else Assert.True(q.Up > 100 && q.Down > 100 && q.Left == 0 && q.Right == 0, $"{q}");
    }

    // The arrow's picture points up; turned a quarter anticlockwise it points left. Its head is the
    // wide end: across the head more is lit than across the shaft, the same way out from the centre.
    [Window.WindowTheory]
    [InlineData(0f, 0, -1)]
    [InlineData(90f, -1, 0)]
    [InlineData(-90f, 1, 0)]
    [InlineData(180f, 0, 1)]
    public void An_icon_turns_with_its_panel(float degrees, int x, int y)
    {
        var p = Shoot(degrees, icon: true);
        int cx = p.Width / 2, cy = p.Height / 2, reach = (int)(150 * Layout.Scale), off = (int)(40 * Layout.Scale);
        bool Bright(Raylib_cs.Color c) => c.R > 128;
        // Lit pixels on a thin line across the arrow's axis, that far out along (x, y) in window rows.
        int Across(int sign) => x == 0
            ? p.CountLit(cx - reach, cy + sign * y * off - 2, cx + reach, cy + sign * y * off + 2, Bright)
            : p.CountLit(cx + sign * x * off - 2, cy - reach, cx + sign * x * off + 2, cy + reach, Bright);
        int head = Across(1), tail = Across(-1);
        Assert.True(head > tail * 1.5 && tail > 0, $"{degrees} degrees: across the head {head}, across the tail {tail}");
    }
}
