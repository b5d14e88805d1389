using Parkade.Desktop.Rendering;
using Parkade.Desktop.Tests.Ui;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Vehicles;
using Parkade.Game;
using Parkade.Game.Aids;
using Parkade.Game.State;
using Raylib_cs;

namespace Parkade.Desktop.Tests;

/// <summary>A camera with a viewport draws into its rectangle only, over the main view, with its
/// guide lines; the main view's pixels are those it has without the inset, straight into the window
/// and through the off-screen picture at a preset's scale.</summary>
[Collection("GL window")]
public sealed class RearViewRenderingTests(GlWindow window)
{
    [Window.WindowFact]
    public void The_inset_draws_only_inside_its_rectangle_with_its_lines_and_leaves_the_main_view_as_it_was()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 16);
        var h = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        ParkadeGame.StartRun(h.Host, SceneNames.MainLevel);
        h.FitCanvas(GlWindow.Width, GlWindow.Height);
        h.Frames(3);
        var car = h.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        car.Controls.Override = new DrivingInput(0.7f, 0, 0.5f, false);
        h.Frames(90);
        var view = h.Host.Find(RearView.CameraName)!.GetComponent<RearView>()!;
        Assert.True(view.Shown);
        var (x, y, w, ht) = view.Camera.Viewport.Pixels(GlWindow.Width, GlWindow.Height);

        foreach (var preset in new[] { GraphicsPreset.High, GraphicsPreset.Low })
        {
            // A frame lays the guide lines again (the last preset's run cleared them).
            h.Frames(1);
            var (withInset, without, noLines) = window.Run(() =>
            {
                var saved = GraphicsPreset.Current;
                GraphicsPreset.Current = preset;
                try
                {
                    using var renderer = new SceneRenderer();
                    using var picture = new ScenePicture();
                    Pixels Frame()
                    {
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Color.Black);
                        picture.Draw(renderer, h.Host, GlWindow.Width, GlWindow.Height, preset);
                        var shot = Pixels.FromScreen();
                        Raylib.EndDrawing();
                        return shot;
                    }
                    var a = Frame();
                    view.Camera.Enabled = false;
                    var b = Frame();
                    view.Camera.Enabled = true;
                    var bands = view.Camera.Overlay!;
                    bands.Clear();
                    var c = Frame();
                    Assert.Equal(0, bands.Count);
                    return (a, b, c);
                }
                finally { GraphicsPreset.Current = saved; }
            });

            // Image rows run from the top; the viewport's from the bottom. Scaling up the low
            // preset's picture blurs a texel or two across the rectangle's edge.
            int margin = preset == GraphicsPreset.Low ? 3 : 0;
            int top = GlWindow.Height - (y + ht), bottom = GlWindow.Height - y;
            int outsideDiffer = 0, insideDiffer = 0, inside = 0;
            for (int j = 0; j < GlWindow.Height; j++)
                for (int i = 0; i < GlWindow.Width; i++)
                {
                    bool same = Same(withInset[i, j], without[i, j]);
                    bool inRect = i >= x && i < x + w && j >= top && j < bottom;
                    bool nearEdge = i >= x - margin && i < x + w + margin && j >= top - margin && j < bottom + margin;
                    if (inRect) { inside++; if (!same) insideDiffer++; }
                    else if (!nearEdge && !same) outsideDiffer++;
                }
            Assert.True(outsideDiffer == 0, $"{preset.Name}: {outsideDiffer} pixels of the main view changed");
            Assert.True(insideDiffer > inside / 4, $"{preset.Name}: only {insideDiffer} of {inside} inset pixels differ from the main view");

            // The guide lines: their red, yellow, green and blue show in the inset, and go with the overlay.
            int Lines(Pixels p) => p.CountLit(x, top, x + w, bottom, IsLineColour);
            int lines = Lines(withInset), bare = Lines(noLines);
            Assert.True(lines > 200 && bare * 10 < lines, $"{preset.Name}: {lines} line pixels with the guide lines, {bare} without");
            // The nearest line, the red one, lies across the lower part of the inset, as the camera
            // looks down behind the bumper through its own rectangle, not a crop of a whole-window view.
            int red = withInset.CountLit(x, (top + bottom) / 2, x + w, bottom, c => c.R > 200 && c.G < 110 && c.B < 110);
            int redAbove = withInset.CountLit(x, top, x + w, (top + bottom) / 2, c => c.R > 200 && c.G < 110 && c.B < 110);
            Assert.True(red > 100 && redAbove < red / 4, $"{preset.Name}: {red} red pixels in the lower half of the inset, {redAbove} above");
        }
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    // Saturated as no asphalt, kerb or sky is: the red, yellow, green and cyan of the lines.
    private static bool IsLineColour(Color c)
    {
        int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max > 180 && max - min > 110;
    }
}
