using System.Diagnostics;
using System.Text.Json;

namespace Parkade.Desktop.Tests.Window;

/// <summary>The real program in a real window on the collection's Xvfb, judged by its screenshots.</summary>
[Collection("Window")]
public sealed class WindowRunTests(VirtualDisplay display) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    private Outcome RunWindow(params string[] args) => _box.Run(args, env: display.Environment());

    // The demo's canvas: the title's centre is 100 units below the top edge, the Honk button's
    // centre 760 right of the middle and 120 above the bottom, 280 × 120 units.
    private const float TitleFromTop = 100;
    private const float HonkFromMiddle = 760;
    private const float HonkFromBottom = 120;
    private static readonly Rgb HonkNormal = new(0x2F, 0x80, 0xED);
    private static readonly Rgb HonkHover = new(0x5B, 0x9D, 0xF2);

    /// <summary>A canvas point to a pixel: the canvas fills the window, scaled so that 1920 × 1080
    /// units fit (1080 tall on windows of 16:9 and wider); canvas y runs up from the bottom.</summary>
    private static (int X, int Y) Pixel(Png png, float fromMiddle, float fromBottom)
    {
        float scale = MathF.Min(png.Width / 1920f, png.Height / 1080f);
        return ((int)(png.Width / 2f + fromMiddle * scale), (int)(png.Height - fromBottom * scale));
    }

    private static bool IsSky(Rgb c) => c.R >= 170 && c.B >= 220 && c.B - c.R >= 25 && c.G > c.R;

    // Asphalt: grey, neither dark nor bright.
    private static bool IsGround(Rgb c) => c.Max - c.Min <= 30 && c.Min >= 50 && c.Max <= 170;

    private static double Distance(Rgb a, Rgb b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    private static double Share(Png png, int x0, int y0, int x1, int y1, Func<Rgb, bool> test)
    {
        int hits = 0, all = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
            {
                all++;
                if (test(png[x, y])) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
    }

    private static void AssertDemoPicture(Png png)
    {
        int w = png.Width, h = png.Height;
        float s = h / 1080f;

        var colours = new HashSet<Rgb>();
        for (int y = 0; y < h; y += 7) for (int x = 0; x < w; x += 7) colours.Add(png[x, y]);
        Assert.True(colours.Count > 50, $"the picture is nearly uniform: {colours.Count} colours");

        // Sky across the top, either side of the title.
        foreach (var fx in new[] { 0.03, 0.15, 0.85, 0.97 })
        {
            var c = png[(int)(fx * w), (int)(0.02 * h)];
            Assert.True(IsSky(c), $"no sky at the top ({fx:0.00} across): {c}");
        }

        // The lower half is mostly lot, with the car, crates and the button on it.
        double ground = Share(png, 0, h / 2, w, h, IsGround);
        Assert.True(ground > 0.4, $"only {ground:P0} of the lower half looks like the ground");
        Assert.True(Share(png, 0, h / 2, w, h, IsSky) < 0.02, "sky in the lower half");

        // The title: white letters near the top centre, and none in a box as big at the top left.
        var (tx, ty) = Pixel(png, 0, 1080 - TitleFromTop);
        int halfW = (int)(300 * s), halfH = (int)(60 * s);
        static bool White(Rgb c) => c.Min >= 245;
        double title = Share(png, tx - halfW, ty - halfH, tx + halfW, ty + halfH, White);
        double corner = Share(png, 0, ty - halfH, 2 * halfW, ty + halfH, White);
        Assert.True(title > 0.05, $"the title box is only {title:P1} white");
        Assert.True(corner < 0.005, $"the top-left corner is {corner:P1} white");

        // The Honk button's face at the bottom right: beside its icon and above and below its label.
        foreach (var (dx, dy) in new[] { (-125f, 0f), (0f, 45f), (0f, -45f) })
        {
            var (bx, by) = Pixel(png, HonkFromMiddle + dx, HonkFromBottom + dy);
            var c = png[bx, by];
            Assert.True(Distance(c, HonkNormal) < 50 || Distance(c, HonkHover) < 50,
                $"the Honk button is not at ({bx}, {by}) in {w}x{h}: {c}");
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1500, 600)]
    public void The_demo_scene_is_drawn_at_each_window_size(int width, int height)
    {
        var shot = _box.File("demo.png");
        var run = RunWindow("--scene", "Demo", "--frames", "20", "--size", $"{width}x{height}", "--screenshot", shot);
        Assert.True(run.Exit == 0, run.ToString());
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        AssertDemoPicture(png);
        Assert.DoesNotContain("error:", run.Err);
    }

    /// <summary>Pixels whose colours differ by more than 24 (summed over the channels).</summary>
    private static int Differing(Png a, Png b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Rgb p = a[x, y], q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) differ++;
            }
        return differ;
    }

    // Every preset draws the whole scene in its place; high is the picture the game drew before
    // there were presets (the file is that build's screenshot of the same frames). The lower ones
    // differ from high only along edges (smoothed) and in sharpness (drawn up from fewer pixels):
    // a picture drawn upside down, offset or not at all would differ nearly everywhere, and one
    // identical to high would mean the preset did nothing.
    [WindowFact]
    public void Each_graphics_preset_draws_the_scene_and_high_draws_it_as_before()
    {
        var shots = new Dictionary<string, Png>();
        foreach (var preset in new[] { "high", "medium", "low" })
        {
            var shot = $"demo-{preset}.png";
            var script = _box.Write($"demo-{preset}.txt", $"frames 30\nscreenshot {shot}\n");
            var run = RunWindow("--scene", "Demo", "--size", "1280x720", "--no-ads", "--graphics", preset, "--script", script);
            Assert.True(run.Exit == 0, run.ToString());
            Assert.Contains($"graphics: {preset} (--graphics)", run.Err);
            Assert.DoesNotContain("error:", run.Err);
            shots[preset] = Png.Read(_box.File(shot));
            AssertDemoPicture(shots[preset]);
        }
        var before = Png.Read(Path.Combine(AppContext.BaseDirectory, "Window", "demo-1280x720-today.png"));
        int all = before.Width * before.Height;
        // Another Mesa may round a few edge pixels its own way.
        int changed = Differing(shots["high"], before);
        Assert.True(changed < all / 200, $"high differs from the picture before presets in {changed} of {all} pixels");
        foreach (var lower in new[] { "medium", "low" })
        {
            int d = Differing(shots[lower], shots["high"]);
            Assert.True(d > all / 1000 && d < all * 6 / 100, $"{lower} differs from high in {d} of {all} pixels");
        }
    }

    // On Xvfb the GL runs on the CPU: auto names it, and the window opened again without
    // multisampling still draws the whole picture. The next run, told the GL by the settings
    // file, opens the right window at once and draws the same.
    [WindowFact]
    public void Auto_takes_the_lighter_preset_on_a_software_GL_and_says_why()
    {
        foreach (var start in new[] { "first", "next" })
        {
            var script = _box.Write($"auto-{start}.txt", $"frames 30\nscreenshot auto-{start}.png\n");
            var run = _box.Run(["--scene", "Demo", "--size", "1280x720", "--no-ads", "--script", script],
                env: display.Environment(("PARKADE_GRAPHICS", null)));
            Assert.True(run.Exit == 0, run.ToString());
            var line = Assert.Single(run.ErrLines, l => l.StartsWith("graphics: ", StringComparison.Ordinal));
            Assert.Matches($"^graphics: {Parkade.Desktop.Rendering.GraphicsChoice.SoftwareDefault.Name} \\(software GL: (llvmpipe|softpipe|swrast)", line);
            Assert.DoesNotContain("error:", run.Err);
            AssertDemoPicture(Png.Read(_box.File($"auto-{start}.png")));
            using var settings = JsonDocument.Parse(File.ReadAllText(_box.File("settings.json")));
            Assert.Equal("auto", settings.RootElement.GetProperty("Graphics").GetString());
            Assert.Matches("llvmpipe|softpipe|swrast", settings.RootElement.GetProperty("LastRenderer").GetString());
        }
    }

    // Merged batches must draw the picture the shapes drew one by one: the level scene long enough
    // for its still shapes to merge, with batching on and off.
    [WindowFact]
    public void Batched_shapes_draw_the_same_picture_as_shapes_drawn_one_by_one()
    {
        string prefs = _box.File("prefs.json");
        File.WriteAllText(prefs, "{\"CurrentLevel\": 12}");
        var shots = new Dictionary<string, Png>();
        foreach (var mode in new[] { "on", "off" })
        {
            // A script steps 1/60 s a frame, so both runs show the same moment however slow the machine.
            var shot = $"level-{mode}.png";
            var script = _box.Write($"level-{mode}.txt", $"frames 240\nscreenshot {shot}\n");
            var run = _box.Run(["--scene", "MainLevel", "--prefs", prefs, "--no-ads", "--script", script],
                env: display.Environment(("PARKADE_BATCHING", mode)));
            Assert.True(run.Exit == 0, run.ToString());
            shots[mode] = Png.Read(_box.File(shot));
        }
        var (a, b) = (shots["on"], shots["off"]);
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Rgb p = a[x, y], q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) differ++;
            }
        // The exhaust's puffs and the stopwatch move between runs; the scene itself must not.
        Assert.True(differ < a.Width * a.Height / 100, $"{differ} of {a.Width * a.Height} pixels differ");
    }

    // The level selection's first tile (level 1, always open) is a yellow face; the tile of
    // level 2 sits under its lock's dark veil on a fresh installation.
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_level_selection_shows_an_open_first_level_and_a_locked_second_at_each_size(int width, int height)
    {
        var script = _box.Write("levels.txt", """
            frames 90
            expect scene LevelSelection
            screenshot levels.png
            """);
        var run = RunWindow("--scene", "LevelSelection", "--script", script, "--size", $"{width}x{height}");
        Assert.True(run.Exit == 0, run.ToString());
        var png = Png.Read(Path.Combine(Path.GetDirectoryName(script)!, "levels.png"));
        Assert.Equal((width, height), (png.Width, png.Height));
        // Tile centres: 280 units apart, the first 560 left of the middle, 635 above the bottom.
        static bool Yellow(Rgb c) => c.R >= 200 && c.G >= 150 && c.B <= 120;
        var (x1, y1) = Pixel(png, -560 - 85, 635);
        var (x2, y2) = Pixel(png, -280 - 85, 635);
        Assert.True(Yellow(png[x1, y1]), $"level 1's tile at ({x1}, {y1}) is {png[x1, y1]}");
        Assert.False(Yellow(png[x2, y2]), $"level 2's tile at ({x2}, {y2}) is not veiled: {png[x2, y2]}");
    }

    // The car selection's PLAY button sits 600 units right of the middle and 178 above the bottom,
    // 300 × 116: whole and in its place at every shape (a window narrower than 16:9 used to cut it off).
    [WindowTheory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(1920, 810)]   // 21:9, within the virtual screen
    [InlineData(800, 480)]
    public void The_car_selection_shows_its_whole_play_button_at_each_shape(int width, int height)
    {
        var script = _box.Write("cars.txt", """
            frames 60
            expect scene CarSelection
            expect active play1
            screenshot cars.png
            """);
        var run = RunWindow("--scene", "CarSelection", "--script", script, "--size", $"{width}x{height}", "--no-ads");
        Assert.True(run.Exit == 0, run.ToString());
        var png = Png.Read(Path.Combine(Path.GetDirectoryName(script)!, "cars.png"));
        Assert.Equal((width, height), (png.Width, png.Height));
        static bool Green(Rgb c) => c.G >= 170 && c.R <= 120 && c.B >= 80 && c.B <= 180;
        foreach (var (dx, dy) in new[] { (-135f, 38f), (135f, 38f), (-135f, -30f), (135f, -30f) })
        {
            var (x, y) = Pixel(png, 600 + dx, 178 + dy);
            Assert.True(x >= 0 && x < png.Width && y >= 0 && y < png.Height, $"the PLAY button's corner ({x}, {y}) is outside the {width}x{height} window");
            Assert.True(Green(png[x, y]), $"no PLAY button at ({x}, {y}) in {width}x{height}: {png[x, y]}");
        }
        // Nothing green touches the window's edges: the button and its "OWNED" stand clear of them.
        for (int y = 0; y < png.Height; y++)
            Assert.False(Green(png[png.Width - 1, y]), $"green at the right edge, row {y}");
    }

    private const string PassingScript = """
        expect scene Demo
        find Obstacle
        click Honk
        expect log Honk
        key W
        key Space
        hold Up 0.3
        down Left
        frames 3
        up Left
        key F3
        screenshot shot.png
        key F12
        frames 2
        expect scene Demo
        expect text Title PARKADE
        set pref Drove 1
        """;

    [WindowFact]
    public void The_render_benchmark_reports_ours_bare_raylib_and_the_floor_with_frame_and_cpu_times()
    {
        var run = RunWindow("--bench-render", "0.2", "--size", "800x480");
        Assert.True(run.Exit == 0, run.ToString());
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var head = System.Text.RegularExpressions.Regex.Match(run.Out, @"render benchmark at 800x480: (\d+) meshes, (\d+) draw calls a frame");
        Assert.True(head.Success, run.ToString());
        Assert.True(int.Parse(head.Groups[1].Value, inv) > 0, run.Out);
        foreach (var side in new[] { "scene renderer", "with the UI", "bare raylib", "floor" })
        {
            var m = System.Text.RegularExpressions.Regex.Match(run.Out,
                "^" + side + @" *: ([0-9.]+) fps, mean ([0-9.]+) ms, worst ([0-9.]+) ms, CPU ([0-9.]+) ms a frame over (\d+) frames\r?$",
                System.Text.RegularExpressions.RegexOptions.Multiline);
            Assert.True(m.Success, $"no row for {side}:\n{run.Out}");
            double fps = double.Parse(m.Groups[1].Value, inv), mean = double.Parse(m.Groups[2].Value, inv);
            double worst = double.Parse(m.Groups[3].Value, inv), cpu = double.Parse(m.Groups[4].Value, inv);
            int frames = int.Parse(m.Groups[5].Value, inv);
            Assert.True(frames > 0 && fps > 0 && mean > 0 && cpu > 0, m.Value);
            // The rate and the mean are one measurement seen two ways; the worst frame is no better than the mean.
            Assert.InRange(fps * mean, 990, 1010);
            Assert.True(worst >= mean - 0.001, m.Value);
        }
        Assert.Matches(@"ratio \(ours / bare mean frame time\): [0-9.]+", run.Out);
        Assert.Matches(@"ratio \(ours / floor mean frame time\): [0-9.]+, CPU time a frame: [0-9.]+", run.Out);
    }

    [WindowFact]
    public void A_script_runs_in_the_window_as_it_does_headless()
    {
        var script = _box.Write("s.txt", PassingScript);
        var pictures = Directory.CreateDirectory(_box.File("pictures")).FullName;
        var window = _box.Run(["--scene", "Demo", "--script", script], env: display.Environment(("XDG_PICTURES_DIR", pictures)));
        var windowPrefs = File.ReadAllText(_box.Prefs);
        var headless = _box.Run("--headless", "--scene", "Demo", "--script", script);

        Assert.True(window.Exit == 0, window.ToString());
        Assert.True(headless.Exit == 0, headless.ToString());
        Assert.Equal(headless.Out, window.Out);
        Assert.Contains("Bollard1", window.Out);
        using (var prefs = JsonDocument.Parse(windowPrefs)) Assert.Equal(1, prefs.RootElement.GetProperty("Drove").GetInt32());

        // The script's screenshot, taken with the debug overlay on: a dark panel at the top left over the sky.
        var png = Png.Read(_box.File("shot.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        double dark = Share(png, 14, 14, 150, 110, c => c.Max < 120);
        Assert.True(dark > 0.6, $"no overlay at the top left: {dark:P0} dark");
        Assert.True(IsSky(png[png.Width - 20, 10]), "the overlay covers the whole top");

        // F12: one picture in the pictures folder, and its path in the log.
        var saved = Assert.Single(Directory.GetFiles(pictures));
        Assert.Matches(@"parkade-\d{4}-\d{2}-\d{2}-\d{6}\.png$", saved);
        Assert.Contains($"Screenshot saved: {saved}", window.Err);
        Assert.Equal((1280, 720), (Png.Read(saved).Width, Png.Read(saved).Height));
    }

    [WindowFact]
    public void A_failing_script_fails_in_the_window_at_the_same_line_as_headless()
    {
        var script = _box.Write("s.txt", "expect scene Demo\nframes 2\nexpect text Title Nope\nset pref After 1\n");
        var window = RunWindow("--scene", "Demo", "--script", script);
        var headless = _box.Run("--headless", "--scene", "Demo", "--script", script);
        foreach (var run in new[] { window, headless })
        {
            Assert.True(run.Exit == 1, run.ToString());
            Assert.Contains($"{script}:3: expect text Title Nope", run.Err);
            Assert.Contains("\"Title\" shows \"PARKADE\"", run.Err);
        }
    }

    [WindowFact]
    public void Fullscreen_chosen_in_the_window_is_remembered_and_a_command_line_size_is_not()
    {
        var toggle = _box.Write("f11.txt", "frames 2\nkey F11\nframes 3\n");
        var first = RunWindow("--scene", "Demo", "--size", "1000x800", "--script", toggle);
        Assert.True(first.Exit == 0, first.ToString());
        using (var settings = JsonDocument.Parse(File.ReadAllText(_box.File("settings.json"))))
        {
            var root = settings.RootElement;
            Assert.True(root.GetProperty("Fullscreen").GetBoolean(), root.ToString());
            Assert.Equal(1280, root.GetProperty("WindowWidth").GetInt32());
            Assert.Equal(720, root.GetProperty("WindowHeight").GetInt32());
        }

        var shot = _box.File("full.png");
        var second = RunWindow("--scene", "Demo", "--frames", "10", "--screenshot", shot);
        Assert.True(second.Exit == 0, second.ToString());
        var png = Png.Read(shot);
        Assert.Equal((VirtualDisplay.ScreenWidth, VirtualDisplay.ScreenHeight), (png.Width, png.Height));
        AssertDemoPicture(png);
    }

    [WindowFact]
    public void Quit_from_the_menu_s_dialog_saves_and_exits_0_in_the_window_and_headless()
    {
        var script = _box.Write("quit.txt", """
            frames 3
            expect scene Menu
            key Escape
            expect active QuitDialog
            key Escape
            expect inactive QuitDialog
            set pref BeforeQuit 1
            key Escape
            click Quit
            set pref AfterQuit 1
            expect scene Nowhere
            """);
        foreach (var headless in new[] { false, true })
        {
            File.Delete(_box.Prefs);
            var run = headless ? _box.Run("--headless", "--scene", "Menu", "--script", script) : RunWindow("--scene", "Menu", "--script", script);
            Assert.True(run.Exit == 0, run.ToString());
            Assert.Contains("Quit", run.ErrLines);
            using var prefs = JsonDocument.Parse(File.ReadAllText(_box.Prefs));
            Assert.Equal(1, prefs.RootElement.GetProperty("BeforeQuit").GetInt32());
            Assert.False(prefs.RootElement.TryGetProperty("AfterQuit", out _), prefs.RootElement.ToString());
        }
    }

    [WindowFact]
    public void The_frame_cap_of_settings_json_paces_the_window_and_stays_in_the_file()
    {
        // 240 real-time frames: at 30 a second they take 8 s; uncapped, well under that here.
        double Run(int cap)
        {
            File.WriteAllText(_box.File("settings.json"), $"{{\"FrameCap\": {cap}, \"VSync\": false, \"Graphics\": \"low\"}}");
            var clock = Stopwatch.StartNew();
            var run = RunWindow("--scene", "Demo", "--frames", "240");
            Assert.True(run.Exit == 0, run.ToString());
            return clock.Elapsed.TotalSeconds;
        }
        double uncapped = Run(0), capped = Run(30);
        Assert.True(capped >= 8 && capped - uncapped > 1.5, $"capped {capped:0.00} s, uncapped {uncapped:0.00} s");
        using var settings = JsonDocument.Parse(File.ReadAllText(_box.File("settings.json")));
        Assert.Equal(30, settings.RootElement.GetProperty("FrameCap").GetInt32());
        Assert.False(settings.RootElement.GetProperty("VSync").GetBoolean());
    }

    [WindowFact]
    public void Closing_the_window_saves_and_exits_0()
    {
        Assert.False(File.Exists(_box.File("settings.json")));
        CtrlC.ReachChildren();
        using var child = _box.Start([], env: display.Environment());
        // The menu's first-run sound line: the window is open and frames have run through the
        // boot and loading screens. A slow machine only makes it come later.
        var running = new TaskCompletionSource();
        var err = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            lock (err) err.AppendLine(e.Data);
            if (e.Data == "SoundOn") running.TrySetResult();
        };
        child.BeginErrorReadLine();
        child.BeginOutputReadLine();
        Assert.True(running.Task.Wait(TimeSpan.FromSeconds(120)), $"the menu did not come up:\n{err}");
        lock (err) Assert.Contains("Window open: 1280x720", err.ToString());

        // Ctrl+C in the terminal closes the window as its close button does.
        using (var kill = Process.Start("kill", ["-INT", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(120)), "the program did not end after Ctrl+C");
        child.WaitForExit();
        lock (err) Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{err}");
        // The first run leaves a settings file to edit, with the defaults.
        using var settings = JsonDocument.Parse(File.ReadAllText(_box.File("settings.json")));
        Assert.Equal(1280, settings.RootElement.GetProperty("WindowWidth").GetInt32());
        Assert.Equal("https://parkade.example.org/more-games", settings.RootElement.GetProperty("StorePageUrl").GetString());
        Assert.Equal("auto", settings.RootElement.GetProperty("Graphics").GetString());
    }
}

/// <summary>A test run started in the background of a non-interactive shell (or under nohup)
/// ignores Ctrl+C, and its children inherit that: the program then rightly ignores the test's
/// Ctrl+C too, and runs on. Children must hear it as they would from a terminal.</summary>
internal static class CtrlC
{
    private const int SigInt = 2;

    public static void ReachChildren()
    {
        if (!OperatingSystem.IsLinux() || !IgnoredHere()) return;
        // Ignored dispositions survive exec; the default one lets the child's runtime handle it.
        signal(SigInt, IntPtr.Zero);
        Assert.False(IgnoredHere(), "Ctrl+C is still ignored");
    }

    private static bool IgnoredHere()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (SigInt - 1))) != 0;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern IntPtr signal(int sig, IntPtr handler);
}

/// <summary>No X server to talk to: one line and exit code 3, whether the name is missing or wrong.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    [LinuxFact]
    public void A_display_that_does_not_answer_exits_3_with_one_line()
    {
        var run = _box.Run(["--scene", "Demo", "--frames", "5"], env: new Dictionary<string, string?> { ["DISPLAY"] = ":4093", ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.Exit == 3, run.ToString());
        var line = Assert.Single(run.ErrLines);
        Assert.Contains("cannot open the game window", line);
        Assert.Contains(":4093", line);
        Assert.Equal("", run.Out);
        Assert.False(File.Exists(_box.Prefs), "the preferences were opened although nothing ran");
    }
}
