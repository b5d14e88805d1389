/*
 * Draws a quarter ring in a real window and sorts its lit pixels by quadrant and by distance from
 * the centre. The scene runs on a headless host, and Shoot then renders that host's UI through the
 * window fixture and reads the screen back. Sizes are in canvas units, so Layout.Scale turns them
 * into pixels before they are compared.
 */
using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Raylib_cs;
using Color = Parkade.Engine.Core.Color;

namespace Parkade.Desktop.Tests.Ui;

/// <summary>The ring sector: where it turns from, which way, and its band.</summary>
[Collection("GL window")]
public sealed class ArcDrawTests(GlWindow window)
{
    private static readonly UiLayout Layout = UiLayout.For(GlWindow.Width, GlWindow.Height);

    private Pixels Shoot(GameHost host) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        window.Renderer.Draw(host, Layout);
        // The pixels are read before EndDrawing, which swaps the buffers and would leave the frame
        // just drawn out of reach.
        var px = Pixels.FromScreen();
        Raylib.EndDrawing();
        return px;
    });

    // Quadrants of the window round its centre: 0 upper right, then clockwise.
    [Window.WindowTheory]
    [InlineData(0f, 0)]
    [InlineData(90f, 1)]
    [InlineData(180f, 2)]
    [InlineData(270f, 3)]
    public void A_quarter_ring_fills_the_quadrant_clockwise_from_its_start_and_only_its_band(float start, int quadrant)
    {
        var scenes = new SceneRegistry().Register("S", s =>
        {
            var c = Canvas.Create(s).Object;
            var o = c.CreateChild("Ring");
            o.AddComponent(new Arc { InnerRadius = 150, OuterRadius = 300, StartAngle = start, Sweep = 90, Color = Color.Hex(0xFF0000) });
        });
        var h = new HeadlessHost(scenes);
        h.Host.Start("S");
        h.Frames(2);
        var px = Shoot(h.Host);

        float cx = GlWindow.Width / 2f, cy = GlWindow.Height / 2f;
        float inner = 150 * Layout.Scale, outer = 300 * Layout.Scale;
        int inQuadrant = 0, elsewhere = 0, offBand = 0;
        for (int y = 0; y < px.Height; y++)
            for (int x = 0; x < px.Width; x++)
            {
                if (px.IsClear(x, y)) continue;
                Assert.True(px[x, y].R > 150 && px[x, y].G < 60, $"({x},{y}) is {px[x, y]}");
                // Half a pixel is added to measure from the pixel's middle.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r < inner - 2 || r > outer + 2) offBand++;
                // Screen y grows downwards: upper right is dx > 0, dy < 0.
                int q = dx >= 0 ? (dy < 0 ? 0 : 1) : (dy >= 0 ? 2 : 3);
                // Pixels within 2 of an axis may belong to either side, so they count for no
                // quadrant; their colour and band are checked by now.
                if (MathF.Abs(dx) < 2 || MathF.Abs(dy) < 2) continue;
                if (q == quadrant) inQuadrant++;
                else elsewhere++;
            }
        // A quarter of the area between two circles: at a scale of 1, radii 150 and 300 give about
        // 53014 pixels, so 45062 to 58316 pass.
        float area = MathF.PI / 4 * (outer * outer - inner * inner);
        Assert.InRange(inQuadrant, area * 0.85f, area * 1.1f);
        Assert.Equal(0, elsewhere);
        Assert.Equal(0, offBand);
    }
}
