using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Rendering;
using Raylib_cs;
using Camera = Parkade.Engine.Rendering.Camera;

namespace Parkade.Desktop.Rendering;

/// <summary>Frames per second and mean frame time of one way of drawing.</summary>
public readonly record struct RenderTiming(int Frames, double Seconds, double MeanMs, double WorstMs)
{
    public double Fps => Seconds > 0 ? Frames / Seconds : 0;
}

/// <summary>The scene through our renderer against the same meshes drawn straight through Raylib.</summary>
public readonly record struct RenderBenchmarkResult(RenderTiming Ours, RenderTiming Bare, int Meshes, int DrawCalls, int Width, int Height)
{
    /// <summary>Our mean frame time over the bare one: 1 means no cost of our own.</summary>
    public double Ratio => Bare.MeanMs > 0 ? Ours.MeanMs / Bare.MeanMs : double.NaN;
}

public static class RenderBenchmark
{
    /// <summary>With the window open and a scene loaded: lets the scene run a second (so smoke and
    /// physics are going), freezes it, then draws it through <see cref="SceneRenderer"/> for
    /// <paramref name="seconds"/> and the same meshes and matrices with bare DrawMesh calls for as
    /// long, taking turns, and prints both. It lifts the target frame rate; a v-synced window
    /// would cap both sides alike.</summary>
    public static RenderBenchmarkResult Run(GameHost host, double seconds, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(output);
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "seconds must be positive");
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < 60; i++) host.RunFrame(1.0 / 60);

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        using var renderer = new SceneRenderer();
        // Frames through the renderer until what stands still is merged; the last fixes the list of
        // meshes and matrices the bare side replays, one draw each.
        for (int i = 0; i <= StaticBatches.SettleFrames + 1; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(host, width, height);
            Raylib.EndDrawing();
        }
        int drawCalls = renderer.DrawCalls;
        var byLights = string.Join(" ", renderer.DrawsByLights.ToArray().Select((n, i) => n > 0 ? $"{i}:{n}" : null).Where(s => s != null));
        output.WriteLine($"point lights a draw (lights:draws): {byLights}; shader variants in use: {renderer.ShaderVariantsUsed}");

        var cameras = new List<Camera>();
        RenderRegistry.For(host).DrawingCameras(cameras);
        var view = Matrix4x4.Identity;
        var projection = Matrix4x4.Identity;
        if (cameras.Count > 0)
        {
            var c = cameras[0];
            view = RenderMath.ViewMatrix(c.Transform.Position, c.Transform.Rotation);
            float band = Engine.UI.CanvasFit.For(width, height).Size.Y / Engine.UI.Canvas.ReferenceSize.Y;
            projection = RenderMath.Projection(MathF.Tan(c.FieldOfView * MathF.PI / 360f) * band, (float)width / height, c.Near, c.Far);
        }
        int count = renderer.DrawnCount;
        var meshes = new Mesh[count];
        var transforms = new Matrix4x4[count];
        var colors = new Color[count];
        for (int i = 0; i < count; i++)
        {
            ref readonly var item = ref renderer.Drawn(i);
            meshes[i] = renderer.MeshOf(item);
            transforms[i] = item.Transform;
            colors[i] = new Color(item.Color.R, item.Color.G, item.Color.B, item.Color.A);
        }
        var material = renderer.SharedMaterial;

        void Ours()
        {
            Raylib.BeginDrawing();
            renderer.Draw(host, width, height);
            Raylib.EndDrawing();
        }

        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            var savedProjection = Rlgl.GetMatrixProjection();
            var savedModelview = Rlgl.GetMatrixModelview();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            for (int i = 0; i < count; i++)
            {
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i]; }
                Raylib.DrawMesh(meshes[i], material, transforms[i]);
            }
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            Raylib.EndDrawing();
        }

        var (ours, bare) = Alternate(seconds, Ours, Bare);
        var result = new RenderBenchmarkResult(ours, bare, count, drawCalls, width, height);
        Report(result, output);
        return result;
    }

    public static void Report(in RenderBenchmarkResult r, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "render benchmark at {0}x{1}: {2} meshes, {3} draw calls a frame", r.Width, r.Height, r.Meshes, r.DrawCalls));
        Line(output, "scene renderer", r.Ours);
        Line(output, "bare raylib   ", r.Bare);
        output.WriteLine(string.Format(inv, "ratio (ours / bare mean frame time): {0:0.000}", r.Ratio));
    }

    private static void Line(TextWriter output, string name, RenderTiming t) =>
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.0} fps, mean {2:0.000} ms, worst {3:0.000} ms over {4} frames",
            name, t.Fps, t.MeanMs, t.WorstMs, t.Frames));

    /// <summary>Runs each side for <paramref name="seconds"/> in all, taking turns in short
    /// slices so a busy machine slows both alike.</summary>
    private static (RenderTiming A, RenderTiming B) Alternate(double seconds, Action a, Action b)
    {
        // A few frames first so shader compiles and buffer uploads are not counted.
        for (int i = 0; i < 10; i++) { a(); b(); }
        var sa = new Side();
        var sb = new Side();
        double slice = Math.Min(0.25, seconds);
        while (sa.Seconds < seconds || sb.Seconds < seconds)
        {
            if (sa.Seconds < seconds) sa.Run(a, Math.Min(slice, seconds - sa.Seconds));
            if (sb.Seconds < seconds) sb.Run(b, Math.Min(slice, seconds - sb.Seconds));
        }
        return (sa.Timing, sb.Timing);
    }

    private sealed class Side
    {
        private int _frames;
        private double _worstMs;

        public double Seconds { get; private set; }

        public RenderTiming Timing => new(_frames, Seconds, Seconds * 1000.0 / Math.Max(1, _frames), _worstMs);

        public void Run(Action frame, double seconds)
        {
            double spent = 0;
            while (spent < seconds)
            {
                long start = Stopwatch.GetTimestamp();
                frame();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                spent += ms / 1000.0;
                _frames++;
                _worstMs = Math.Max(_worstMs, ms);
            }
            Seconds += spent;
        }
    }
}
