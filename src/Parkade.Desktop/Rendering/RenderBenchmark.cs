using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Hosting;
using Parkade.Engine.Rendering;
using Raylib_cs;
using Camera = Parkade.Engine.Rendering.Camera;
using Material = Raylib_cs.Material;

namespace Parkade.Desktop.Rendering;

/// <summary>Frame rate, frame times and CPU time of one way of drawing.</summary>
/// <param name="CpuSeconds">The process's user + system time over the measured frames: every thread,
/// so a software GL's rasteriser threads count too.</param>
public readonly record struct RenderTiming(int Frames, double Seconds, double MeanMs, double WorstMs, double CpuSeconds)
{
    public double Fps => Seconds > 0 ? Frames / Seconds : 0;

    /// <summary>CPU milliseconds a frame; it carries across machines better than frames per second.</summary>
    public double CpuMs => Frames > 0 ? CpuSeconds * 1000.0 / Frames : 0;
}

/// <summary>One scene drawn four ways: through our renderer (at the run's graphics preset), with the UI over it,
/// as a bare Raylib replay of the same shapes with Raylib's default shader, and as the floor: the same
/// shapes in view, near to far, unlit in one colour, without anti-aliasing.</summary>
public readonly record struct RenderBenchmarkResult(RenderTiming Ours, RenderTiming WithUi, RenderTiming Bare, RenderTiming Floor,
    int Meshes, int DrawCalls, int Width, int Height, string Graphics, string LightsPerDraw = "", int ShaderVariants = 0)
{
    /// <summary>Our mean frame time over the bare one: 1 means no cost of our own.</summary>
    public double Ratio => Bare.MeanMs > 0 ? Ours.MeanMs / Bare.MeanMs : double.NaN;

    /// <summary>Our mean frame time over the floor's: how far we are from the least these triangles can cost.</summary>
    public double FloorRatio => Floor.MeanMs > 0 ? Ours.MeanMs / Floor.MeanMs : double.NaN;

    public double FloorCpuRatio => Floor.CpuMs > 0 ? Ours.CpuMs / Floor.CpuMs : double.NaN;
}

public static class RenderBenchmark
{
    private const string FloorFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private const string FloorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Measures the host's scene (see <see cref="Measure"/>) and prints the result.</summary>
    public static RenderBenchmarkResult Run(GameHost host, double seconds, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var result = Measure(host, seconds);
        Report(result, output);
        return result;
    }

    /// <summary>With the window open and a scene loaded: lets the scene run a second (so smoke and
    /// physics are going), freezes it, then draws it each way for <paramref name="seconds"/>, taking
    /// turns. It lifts the target frame rate; a v-synced window would cap every side alike.</summary>
    public static RenderBenchmarkResult Measure(GameHost host, double seconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "seconds must be positive");
        Raylib.SetTargetFPS(0);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var layout = UiLayout.For(width, height);
        host.Ui.CanvasSize = layout.CanvasSize;
        for (int i = 0; i < 60; i++) host.RunFrame(1.0 / 60);

        using var renderer = new SceneRenderer();
        using var ui = new UiRenderer(host.Log);
        // Ours is the 3D picture as the preset makes it: its resolution scale and edge smoothing included.
        using var picture = new ScenePicture();
        var preset = GraphicsPreset.Current;
        // Frames through the renderer until what stands still is merged; the last fixes the list of
        // meshes and matrices the other sides replay, one draw each.
        for (int i = 0; i <= StaticBatches.SettleFrames + 1; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(host, width, height);
            Raylib.EndDrawing();
        }
        int drawCalls = renderer.DrawCalls;
        var byLights = string.Join(" ", renderer.DrawsByLights.ToArray().Select((n, i) => n > 0 ? $"{i}:{n}" : null).Where(s => s != null));
        int variants = renderer.ShaderVariantsUsed;

        var scene = Replay.Of(renderer, host, width, height);
        var plain = Raylib.LoadMaterialDefault();
        var flat = Raylib.LoadShaderFromMemory(FloorVertex, FloorFragment);
        var floorMaterial = Raylib.LoadMaterialDefault();
        floorMaterial.Shader = flat;
        unsafe { floorMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(128, 128, 128, 255); }
        // Single-sampled, whatever the window has.
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            void Ours()
            {
                Raylib.BeginDrawing();
                picture.Draw(renderer, host, width, height, preset);
                Raylib.EndDrawing();
            }

            void WithUi()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                picture.Draw(renderer, host, width, height, preset);
                ui.Draw(host, layout);
                Raylib.EndDrawing();
            }

            void Bare()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.SkyBlue);
                scene.DrawAll(plain);
                Raylib.EndDrawing();
            }

            void Floor()
            {
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.SkyBlue);
                scene.DrawInView(floorMaterial);
                Raylib.EndTextureMode();
                Rlgl.DisableColorBlend();
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndDrawing();
            }

            // The UI makes its icons over its first frames; they are not part of a frame's cost.
            for (int i = 0; i < 40; i++) WithUi();
            var t = Alternate(seconds, Ours, WithUi, Bare, Floor);
            return new RenderBenchmarkResult(t[0], t[1], t[2], t[3], scene.Count, drawCalls, width, height, preset.Name, byLights, variants);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            // The materials would unload their shaders: the default one stays, ours goes by itself.
            unsafe { floorMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }; }
            Raylib.UnloadMaterial(floorMaterial);
            Raylib.UnloadShader(flat);
            Raylib.UnloadMaterial(plain);
        }
    }

    public static void Report(in RenderBenchmarkResult r, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "render benchmark at {0}x{1}: {2} meshes, {3} draw calls a frame, graphics {4}", r.Width, r.Height, r.Meshes, r.DrawCalls, r.Graphics));
        output.WriteLine($"point lights a draw (lights:draws): {r.LightsPerDraw}; shader variants in use: {r.ShaderVariants}");
        Line(output, "scene renderer", r.Ours);
        Line(output, "with the UI   ", r.WithUi);
        Line(output, "bare raylib   ", r.Bare);
        Line(output, "floor         ", r.Floor);
        output.WriteLine(string.Format(inv, "ratio (ours / bare mean frame time): {0:0.000}", r.Ratio));
        output.WriteLine(string.Format(inv, "ratio (ours / floor mean frame time): {0:0.000}, CPU time a frame: {1:0.000}", r.FloorRatio, r.FloorCpuRatio));
        output.WriteLine("(CPU: the process's user + system time over the frames, every thread; floor: the same shapes in view, unlit, one colour, no anti-aliasing)");
    }

    private static void Line(TextWriter output, string name, RenderTiming t) =>
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.0} fps, mean {2:0.000} ms, worst {3:0.000} ms, CPU {4:0.00} ms a frame over {5} frames",
            name, t.Fps, t.MeanMs, t.WorstMs, t.CpuMs, t.Frames));

    /// <summary>Runs each side for <paramref name="seconds"/> in all, taking turns in short
    /// slices so a busy machine slows all of them alike.</summary>
    private static RenderTiming[] Alternate(double seconds, params Action[] frames)
    {
        // A few frames first so shader compiles and buffer uploads are not counted.
        for (int i = 0; i < 10; i++) foreach (var f in frames) f();
        using var self = Process.GetCurrentProcess();
        var sides = new Side[frames.Length];
        for (int i = 0; i < sides.Length; i++) sides[i] = new Side(self);
        double slice = Math.Min(0.25, seconds);
        bool more = true;
        while (more)
        {
            more = false;
            for (int i = 0; i < sides.Length; i++)
            {
                if (sides[i].Seconds >= seconds) continue;
                sides[i].Run(frames[i], Math.Min(slice, seconds - sides[i].Seconds));
                more |= sides[i].Seconds < seconds;
            }
        }
        var timings = new RenderTiming[sides.Length];
        for (int i = 0; i < sides.Length; i++) timings[i] = sides[i].Timing;
        return timings;
    }

    private sealed class Side(Process self)
    {
        private int _frames;
        private double _worstMs;
        private double _cpu;

        public double Seconds { get; private set; }

        public RenderTiming Timing => new(_frames, Seconds, Seconds * 1000.0 / Math.Max(1, _frames), _worstMs, _cpu);

        public void Run(Action frame, double seconds)
        {
            self.Refresh();
            var cpuBefore = self.TotalProcessorTime;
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
            self.Refresh();
            _cpu += (self.TotalProcessorTime - cpuBefore).TotalSeconds;
            Seconds += spent;
        }
    }

    /// <summary>The shapes our renderer gathered in its last frame, seen from the first camera, to be
    /// drawn again without it: every one (the bare side, as a plain Raylib program would), or only
    /// those in view, near to far (the floor).</summary>
    private sealed class Replay
    {
        private Mesh[] _meshes = [];
        private Matrix4x4[] _transforms = [];
        private Color[] _colors = [];
        private bool[] _mirrored = [];
        private int[] _inView = [];
        private Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity;

        public int Count => _meshes.Length;

        public static Replay Of(SceneRenderer renderer, GameHost host, int width, int height)
        {
            var r = new Replay();
            int count = renderer.DrawnCount;
            r._meshes = new Mesh[count];
            r._transforms = new Matrix4x4[count];
            r._colors = new Color[count];
            r._mirrored = new bool[count];
            var centers = new Vector3[count];
            var reach = new float[count];
            for (int i = 0; i < count; i++)
            {
                ref readonly var item = ref renderer.Drawn(i);
                r._meshes[i] = renderer.MeshOf(item);
                r._transforms[i] = item.Transform;
                r._colors[i] = new Color(item.Color.R, item.Color.G, item.Color.B, item.Color.A);
                r._mirrored[i] = item.Mirrored;
                centers[i] = item.Center;
                reach[i] = item.Reach;
            }
            var cameras = new List<Camera>();
            RenderRegistry.For(host).DrawingCameras(cameras);
            if (cameras.Count == 0) return r;
            // As the renderer sets up its first camera.
            var c = cameras[0];
            var eye = c.ViewPosition;
            var rotation = c.Transform.Rotation;
            float near = MathF.Max(1e-3f, c.Near), far = MathF.Max(near * 1.01f, c.Far), aspect = (float)width / height;
            float band = Engine.UI.CanvasFit.For(width, height).Size.Y / Engine.UI.Canvas.ReferenceSize.Y;
            float tanHalf = MathF.Tan(Math.Clamp(c.FieldOfView, 1f, 179f) * MathF.PI / 360f) * band;
            r._view = RenderMath.ViewMatrix(eye, rotation);
            r._projection = RenderMath.Projection(tanHalf, aspect, near, far);
            var volume = new ViewVolume(eye, rotation, tanHalf, aspect, near, far);
            var seen = new List<(float Distance, int Index)>();
            for (int i = 0; i < count; i++)
                if (volume.Sees(centers[i], reach[i])) seen.Add((Vector3.Distance(centers[i], eye) - reach[i], i));
            seen.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            r._inView = seen.ConvertAll(s => s.Index).ToArray();
            return r;
        }

        public void DrawAll(Material material)
        {
            Begin();
            for (int i = 0; i < _meshes.Length; i++) Draw(i, material, _colors[i]);
            End();
        }

        public void DrawInView(Material material)
        {
            Begin();
            foreach (int i in _inView) Draw(i, material, null);
            End();
        }

        private Matrix4x4 _savedProjection, _savedModelview;

        private void Begin()
        {
            _savedProjection = Rlgl.GetMatrixProjection();
            _savedModelview = Rlgl.GetMatrixModelview();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Our meshes keep flags in their vertex colours' alpha, which Raylib's shader passes on.
            Rlgl.DisableColorBlend();
        }

        private unsafe void Draw(int i, Material material, Color? color)
        {
            if (color is { } c) material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
            if (_mirrored[i]) Rlgl.SetCullFace(0);
            Raylib.DrawMesh(_meshes[i], material, _transforms[i]);
            if (_mirrored[i]) Rlgl.SetCullFace(1);
        }

        private void End()
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(_savedProjection);
            Rlgl.SetMatrixModelView(_savedModelview);
        }
    }
}
