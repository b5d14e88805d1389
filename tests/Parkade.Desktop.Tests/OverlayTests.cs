/*
 * Renders two overlapping stacks of translucent discs in a real GL window and measures how noisy
 * the result is. Pools builds the scene, a HeadlessHost starts and steps it, and SceneRenderer
 * draws it inside window.Run, which hands the pixels back. The test then scans them, using Differs
 * to find pixels that stand out from both neighbours.
 */
using System.Numerics;
using Parkade.Desktop.Rendering;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Raylib_cs;
using Color = Parkade.Engine.Core.Color;
using Material = Parkade.Engine.Rendering.Material;

namespace Parkade.Desktop.Tests;

[Collection("GL window")]
public sealed class OverlayTests(Ui.GlWindow window)
{
    // Lamp pools as the night lot lays them: two overlapping discs of thin glaze at the same heights,
    // seen from far off and low, where depth cannot tell 0.002 units apart.
    private static void Pools(Scene s)
    {
        s.CreateObject("Look").AddComponent(new SceneLook());
        var ground = s.CreateObject("Ground");
        // A box one unit high centred at -0.5 has its top at y = 0, so the glaze lies only 0.0145
        // to 0.0185 above it.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(400, 1, 400), Material = new Material(Color.Hex(0x303848), 0) });
        var glaze = new Material(Color.Hex(0xFFD27A).WithAlpha(46), 0) { Emission = 1, EmissionColor = Color.Hex(0xFFD27A) };
        foreach (float x in new[] { -8f, 8f })
        {
            var pool = s.CreateObject("LightPool");
            pool.Transform.LocalPosition = new Vector3(x, 0, 60);
            for (int k = 0; k < 3; k++)
                pool.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(28 * (1 - k * 0.3f), 0.001f, 28 * (1 - k * 0.3f)), Offset = new(0, 0.0145f + k * 0.002f, 0), Material = glaze });
        }
        var eye = s.CreateObject("Eye");
        eye.Transform.LocalPosition = new Vector3(0, 6, 0);
        // From a height of 6, discs 60 away lie about 5.7 degrees below the horizontal, so a tilt
        // of 6 puts them near the middle of the narrow view.
        eye.Transform.LocalEuler = new Vector3(6, 0, 0);
        eye.AddComponent(new Camera { FieldOfView = 20 });
    }

    [Window.WindowFact]
    public void Overlapping_ground_overlays_blend_evenly_instead_of_fighting_over_depth()
    {
        var h = new HeadlessHost(new SceneRegistry().Register("Pools", Pools), new MemoryPreferences());
        h.Host.Start("Pools");
        h.Frames(2);
        var pixels = window.Run(() =>
        {
            using var renderer = new SceneRenderer();
            // This makes SettleFrames + 2 draws before the one that is read. The host is not
            // stepped between them, so the scene stays still throughout.
            for (int i = 0; i <= StaticBatches.SettleFrames + 1; i++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(h.Host, Ui.GlWindow.Width, Ui.GlWindow.Height);
                Raylib.EndDrawing();
            }
            Raylib.BeginDrawing();
            renderer.Draw(h.Host, Ui.GlWindow.Width, Ui.GlWindow.Height);
            // The pixels are read before EndDrawing, because that swaps the buffers and the
            // finished picture may no longer be there to read.
            var px = Ui.Pixels.FromScreen();
            Raylib.EndDrawing();
            return px;
        });
        // Blended rings change colour only along their smooth edges; rings fighting over the same
        // depths leave specks and streaks: pixels unlike both neighbours on a line.
        int glazed = 0, specks = 0;
        // The outermost pixels are left out because each test reads the neighbours on all four
        // sides.
        for (int y = 1; y < pixels.Height - 1; y++)
            for (int x = 1; x < pixels.Width - 1; x++)
            {
                int r = pixels[x, y].R;
                if (r <= 0x40 || pixels[x, y].B > 0xA0) continue; // the bare ground and the sky
                glazed++;
                bool across = Differs(r, pixels[x - 1, y].R, pixels[x + 1, y].R), down = Differs(r, pixels[x, y - 1].R, pixels[x, y + 1].R);
                if (across || down) specks++;
            }
        // Without this floor a blank picture would pass, having no specks at all.
        Assert.True(glazed > 2000, $"only {glazed} pixels of glaze");
        // Fewer than one glazed pixel in 200 may be a speck: 10000 glazed pixels allow 49, not 50.
        Assert.True(specks * 200 < glazed, $"{specks} specks in {glazed} pixels of glaze");
    }

    /// <summary>
    /// True when c is a peak or a dip by more than 3 levels against both neighbours. With c = 100,
    /// neighbours 90 and 95 give true, while 90 and 110 give false, so a steady slope along an edge
    /// is not counted.
    /// </summary>
    private static bool Differs(int c, int a, int b) => (c - a > 3 && c - b > 3) || (a - c > 3 && b - c > 3);
}
