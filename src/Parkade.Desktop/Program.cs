/*
 * Turns the command line into one run of the game or one small job, and the outcome into the
 * process exit code. Main tries the small jobs first (help, icon export, version, course check,
 * course import, replay), and each returns before anything later is set up. What is left plays the
 * game: Main checks scene, script, display and data folder, opens the log, loads the window
 * settings and hands it all to Run, which plays with or without a window. Both ways put a
 * ParkadeGame.StartRun before the first frame, and EndRun and a flush of the preferences in a
 * finally block.
 */
using Parkade.Desktop.Audio;
using Parkade.Desktop.Rendering;
using Parkade.Desktop.Ui;
using Parkade.Desktop.Window;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.Scripting;
using Parkade.Engine.Services;
using Parkade.Game;
using Parkade.Game.Scenes;
using Parkade.Game.Soak;

namespace Parkade.Desktop;

public static class Program
{
    /// <summary>Far above any real script.</summary>
    public const int MaxScriptChars = 1 << 20;

    /// <summary>
    /// The numbers are ordered so that Windowed can combine two results with Math.Max: a screenshot
    /// that was not written turns 0 into 1 and leaves a 2 alone.
    /// </summary>
    public const int ExitOk = 0;
    /// <summary>
    /// Also returned for a course that fails its check, a refused import, icons that were not
    /// written, a failed monkey run and a missing screenshot.
    /// </summary>
    public const int ExitScriptFailed = 1;
    /// <summary>
    /// Covers more than bad options: an unreadable script or replay, a log file that cannot be
    /// opened and a missing data folder end with it too.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Parkade: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        // Help that was asked for goes to standard output with exit code 0; the same text after a
        // mistake goes to standard error with code 2.
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.ExportIconsDir is { } iconsDir) return ExportIcons(iconsDir);
        if (options.Version)
        {
            Console.WriteLine(Parkade.Game.State.BuildVersion.Line);
            return ExitOk;
        }
        if (options.CheckCourses is { } courses)
        {
            // The &= below does not short-circuit, so a bad file does not stop the check: with
            // three files and the second one bad, three lines are printed and the exit code is 1.
            bool good = true;
            foreach (var file in courses)
            {
                good &= Parkade.Game.Content.CourseCheck.Check(file, out string line);
                Console.WriteLine(line);
            }
            return good ? ExitOk : ExitScriptFailed;
        }

        if (options.ImportCourse is { } import)
        {
            var dataPrefs = options.PrefsPath ?? PreferencesPaths.Default();
            if (dataPrefs == null)
            {
                Console.Error.WriteLine("Parkade: no folder for the saved game (HOME is not set or not an absolute path); name a file with --prefs FILE.");
                return ExitUsage;
            }
            // GetFullPath comes first because a bare name such as "save.json" has no folder part
            // of its own; the courses folder then lands beside the preferences file, wherever
            // --prefs put it.
            var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataPrefs))!, Parkade.Game.Content.MyCourses.FolderName);
            var copied = new Parkade.Game.Content.MyCourses(folder).Import(import, out string? refused);
            if (copied == null)
            {
                Console.Error.WriteLine($"import refused: {refused}");
                return ExitScriptFailed;
            }
            Console.WriteLine($"imported {import} as {copied}");
            return ExitOk;
        }

        if (options.ReplayPath is { } replayPath)
        {
            // A missing file needs no test of its own: FileInfo.Length throws
            // FileNotFoundException, which is an IOException, so it ends in the same message as a
            // failed read.
            byte[] bytes;
            try
            {
                // The size is checked before anything is read, so a huge file is refused, not loaded.
                if (new FileInfo(replayPath).Length > Parkade.Engine.Replays.ReplayFile.MaxBytes)
                {
                    Console.Error.WriteLine($"replay refused: {replayPath} is too big");
                    return ExitUsage;
                }
                bytes = File.ReadAllBytes(replayPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"replay refused: cannot read {replayPath}: {e.Message}");
                return ExitUsage;
            }
            return Parkade.Game.Level.ReplayRun.Play(bytes, Console.Out, Console.Error);
        }

        var scenes = ParkadeGame.CreateScenes();
        // Checked before the script is read or a window opened, so a mistyped scene name costs
        // nothing but the message, which lists the valid names.
        if (options.Scene != null && !scenes.Contains(options.Scene))
        {
            Console.Error.WriteLine($"Parkade: --scene \"{options.Scene}\" is not a scene of the game ({string.Join(", ", scenes.Names)})");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        // Stays null without --script, and both kinds of run branch on that. A script that cannot
        // be read is a usage error (2); one that reads but does not parse is a script failure (1).
        Script? script = null;
        if (options.ScriptPath != null)
        {
            string text;
            try { text = CappedText.Read(options.ScriptPath, MaxScriptChars); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Parkade: cannot read the script \"{options.ScriptPath}\": {e.Message}");
                Console.Error.WriteLine(CommandLine.Usage);
                return ExitUsage;
            }
            try { script = Script.Parse(text, options.ScriptPath); }
            catch (ScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitScriptFailed;
            }
        }

        // MissingDisplay gives null when nothing is missing. A headless run skips the question, so
        // it works on a machine with no display.
        if (!options.Headless && GameWindow.MissingDisplay(PreferencesPaths.CurrentPlatform, Environment.GetEnvironmentVariable) is { } missing)
        {
            Console.Error.WriteLine($"Parkade: {missing}; run with --headless (see --help).");
            return ExitNoDisplay;
        }

        // Without a data folder the files would land in the working folder; say so and stop instead.
        var prefsPath = options.PrefsPath ?? PreferencesPaths.Default();
        if (prefsPath == null)
        {
            Console.Error.WriteLine("Parkade: no folder for the saved game (HOME is not set or not an absolute path); name a file with --prefs FILE.");
            return ExitUsage;
        }

        var log = new DebugLog();
        using var stderrSink = log.AttachWriter(Console.Error);
        // Both stay null without a log path, which is why the finally block below uses
        // null-conditional calls.
        StreamWriter? logFile = null;
        IDisposable? fileSink = null;
        if (options.LogPath != null)
        {
            try
            {
                // Each run starts the log file afresh; what an earlier run wrote there is
                // replaced.
                logFile = new StreamWriter(options.LogPath, append: false);
                fileSink = log.AttachWriter(logFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Parkade: cannot write the log file \"{options.LogPath}\": {e.Message}");
                Console.Error.WriteLine(CommandLine.Usage);
                return ExitUsage;
            }
        }
        try
        {
            // The settings file is found from the preferences path, so --prefs moves both
            // together.
            var settingsPath = WindowSettings.PathBeside(prefsPath);
            var settings = WindowSettings.Load(settingsPath, log);
            // The last argument lets Windowed push out buffered log lines just before
            // Environment.Exit, which would skip the finally block below and lose them.
            var run = new Run(options, script, scenes, log, prefsPath, settingsPath, settings, () => logFile?.Flush());
            return options.Headless ? run.Headless() : run.Windowed();
        }
        finally
        {
            // The sink is detached before its writer is closed, so the log does not write to a
            // closed file.
            fileSink?.Dispose();
            logFile?.Dispose();
        }
    }

    private static int ExportIcons(string dir)
    {
        // Only an existing file is refused here; a path where nothing exists yet passes on to
        // IconExport.Write.
        if (File.Exists(dir))
        {
            Console.Error.WriteLine($"Parkade: --export-icons needs a folder, and \"{dir}\" is a file");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (GameWindow.MissingDisplay(PreferencesPaths.CurrentPlatform, Environment.GetEnvironmentVariable) is { } missing)
        {
            Console.Error.WriteLine($"Parkade: {missing}; --export-icons needs a window (run it under xvfb-run -a).");
            return ExitNoDisplay;
        }
        var log = new DebugLog();
        // Opening can fail in two ways: through this callback, which ends the process on the spot,
        // or by GameWindow.Open returning null, which is handled below. Both give the same exit
        // code.
        var trace = new WindowTrace(log, problem =>
        {
            Console.Error.WriteLine($"Parkade: cannot open a window to paint the icons ({problem}).");
            Console.Error.Flush();
            Environment.Exit(ExitNoDisplay);
        });
        // The icons are painted with an open window behind them, so one is opened hidden at the
        // smallest size and must stay open until IconExport.Write has returned.
        using var window = GameWindow.Open(CommandLine.MinWidth, CommandLine.MinHeight, false, trace, out var why, vsync: false, msaa: false, hidden: true);
        if (window == null)
        {
            Console.Error.WriteLine($"Parkade: cannot open a window to paint the icons ({why}).");
            return ExitNoDisplay;
        }
        if (!IconExport.Write(dir, out var problem))
        {
            Console.Error.WriteLine(problem);
            return ExitScriptFailed;
        }
        return ExitOk;
    }

    /// <summary>What both kinds of run share once the command line is accepted.</summary>
    private sealed class Run(CommandLine options, Script? script, SceneRegistry scenes, DebugLog log,
        string prefsPath, string settingsPath, WindowSettings settings, Action flushLogFile)
    {
        /// <summary>
        /// Builds a new object at each read; Headless and Windowed each read it once, when they
        /// create the host.
        /// </summary>
        private HostSettings HostSettings => new() { StorePageUrl = settings.StorePageUrl };

        /// <summary>
        /// Either side can turn ads off and neither can force them on: --no-ads beats a settings
        /// file that allows them.
        /// </summary>
        private bool AdsOn => !options.NoAds && settings.Ads;

        // The window's GL renderer string, kept for the next run's guess.
        private string? _renderer;

        /// <summary>
        /// Runs one of four ways, tested in this order: a monkey, a script, a fixed number of
        /// frames, or real time until interrupted.
        /// </summary>
        public int Headless()
        {
            using var prefs = new FilePreferences(prefsPath, log, TimeProvider.System);
            // Stays null if the host cannot be created, so the finally block has nothing to end.
            // It is set before StartRun, so EndRun also receives a host whose run never started,
            // as when the monkey is refused.
            GameHost? running = null;
            try
            {
                var headless = new HeadlessHost(scenes, prefs, log, HostSettings);
                var host = headless.Host;
                running = host;
                host.Ads.Enabled = AdsOn;
                if (options.MonkeySeed is { } seed)
                {
                    if (!MonkeyMayStart(prefs)) return ExitUsage;
                    // Soak calls StartRun itself, so this branch must return before the StartRun
                    // below. It also returns before the settings file is applied to the player's
                    // settings.
                    return Report(Soak(headless, seed, options.Frames, options.Scene));
                }
                // Applied before StartRun, so the first scene already starts under the player's
                // settings.
                settings.ApplyTo(Parkade.Game.Options.PlayerSettings.For(host));
                using var applier = new SettingsApplier(host, Parkade.Game.Options.PlayerSettings.For(host), null, options.NoAds);
                ParkadeGame.StartRun(host, options.Scene);

                if (script != null)
                {
                    var runner = NewRunner();
                    // Registered under the same name and argument count as in a windowed run, so
                    // one script is valid in both; a name that does not end in .png fails here
                    // too.
                    runner.Register("screenshot", "screenshot FILE.png", 1, 1, (c, a) =>
                    {
                        CheckShotName(a[0]);
                        // The frame still runs, so a script counts the same frames in both kinds of run.
                        c.Host.Log.Log($"screenshot {a[0]}: not written, a headless run draws nothing");
                        c.RunFrame();
                    });
                    // With a script, --frames becomes the limit passed to the runner; without it
                    // the limit is too large to matter.
                    return runner.Run(script, new HeadlessFocusDriver(headless, new FocusNavigator()), Console.Out, Console.Error, options.Frames ?? long.MaxValue);
                }
                if (options.Frames is { } frames)
                {
                    // A quit request ends the loop early and still counts as success; a count of 0
                    // runs no frame.
                    for (long i = 0; i < frames && !host.QuitRequested; i++) headless.Frame();
                    return ExitOk;
                }
                // No script and no frame count: run in real time until interrupted.
                using var stop = new CancellationTokenSource();
                // Setting e.Cancel keeps the process alive after Ctrl+C, so the loop can end by
                // itself and the finally block still ends the run and saves.
                Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
                var period = TimeSpan.FromSeconds(HeadlessHost.FrameStep);
                // PeriodicTimer merges ticks missed during a slow frame into one, so a run that
                // falls behind stays behind and does not catch up in a burst.
                using var timer = new PeriodicTimer(period);
                while (!stop.IsCancellationRequested && !host.QuitRequested)
                {
                    headless.Frame();
                    // Blocks this thread until the next tick; a cancelled wait throws, and the
                    // catch below turns that into a normal end.
                    try { timer.WaitForNextTickAsync(stop.Token).AsTask().GetAwaiter().GetResult(); }
                    catch (OperationCanceledException) { break; }
                }
                return ExitOk;
            }
            finally
            {
                // EndRun comes before Flush so that whatever it still puts in the preferences is
                // written. The prefs object is disposed only after this block.
                if (running != null) ParkadeGame.EndRun(running);
                prefs.Flush();
            }
        }

        /// <summary>
        /// Settles the graphics preset and the window first, then builds the host on them, starts
        /// the run and leaves the frames to a benchmark, a monkey, a script or the plain loop.
        /// </summary>
        public int Windowed()
        {
            // Raylib cannot come back from a platform that failed to start (see WindowTrace): say so and stop here.
            var trace = new WindowTrace(log, problem =>
            {
                // Environment.Exit runs none of the finally blocks, so standard error and the log
                // file are flushed by hand first.
                Console.Error.WriteLine(NoWindow(problem));
                Console.Error.Flush();
                flushLogFile();
                Environment.Exit(ExitNoDisplay);
            });
            var (width, height) = options.Size ?? (settings.WindowWidth, settings.WindowHeight);
            // A benchmark opens without vertical sync, since waiting for the display would cap the
            // frame times it measures, and it is kept away from the player's settings.
            bool bench = options.BenchRenderSeconds != null || options.BenchRenderAllSeconds != null;
            // The option can only switch fullscreen on; without it the saved setting decides.
            bool fullscreen = options.Fullscreen || settings.Fullscreen;
            // Multisampling is the window's to have or not, so the preset comes first; when auto
            // guessed wrong (the GL is known only once a window is open) it opens once more.
            var fromEnvironment = Environment.GetEnvironmentVariable(GraphicsChoice.EnvironmentVariable);
            // A value that does not normalise only earns a warning; the run goes on.
            if (!string.IsNullOrEmpty(fromEnvironment) && GraphicsChoice.Normalise(fromEnvironment) == null)
                log.Warning($"graphics: {GraphicsChoice.EnvironmentVariable}={fromEnvironment} is not low, medium, high or auto; left out");
            var sources = GraphicsChoice.Sources(options.Graphics, fromEnvironment, settings.Graphics);
            // Auto guesses from the GL of the last run; a first run guesses a GPU.
            bool msaa = GraphicsChoice.Decide(sources, settings.LastRenderer is { Length: > 0 } last ? last : null).Preset.Msaa;
            var window = GameWindow.Open(width, height, fullscreen, trace, out var problem, vsync: !bench, msaa: msaa);
            if (window == null)
            {
                Console.Error.WriteLine(NoWindow(problem));
                return ExitNoDisplay;
            }
            _renderer = trace.Renderer;
            // Decided again now that the real renderer is known. If the guess asked for
            // multisampling and this preset has none, the window is closed and opened again
            // without it, and the other way round.
            var (preset, reason) = GraphicsChoice.Decide(sources, trace.Renderer);
            if (preset.Msaa != msaa)
            {
                window.Dispose();
                window = GameWindow.Open(width, height, fullscreen, trace, out problem, vsync: !bench, msaa: preset.Msaa);
                if (window == null)
                {
                    Console.Error.WriteLine(NoWindow(problem));
                    return ExitNoDisplay;
                }
            }
            GraphicsPreset.Current = preset;
            // The using starts only here because a using variable cannot be reassigned, and the
            // reopening above may replace the window.
            using var closeWindow = window;
            // Closing from the terminal closes the window the same way as its close button.
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; window.RequestClose(); };
            // Kept in a variable because the event is static and the finally block needs the same
            // delegate to detach it.
            Console.CancelKeyPress += onCancel;
            log.Log($"Window open: {window.Width}x{window.Height}{(window.IsFullscreen ? ", fullscreen" : "")}");
            log.Log(GraphicsChoice.LogLine(preset, reason));
            if (options.BenchRenderAllSeconds is { } each)
            {
                // Every scene on a run of its own with progress in memory: the player's files stay as they are.
                Rendering.RenderBenchmarkTable.Run(scenes, log, each, Console.Out);
                return ExitOk;
            }

            using var prefs = new FilePreferences(prefsPath, log, TimeProvider.System);
            GameHost? running = null;
            try
            {
                var host = new GameHost(scenes, prefs, log, HostSettings);
                running = host;
                host.Ads.Enabled = AdsOn;
                // A monkey presses every button; it must not open pages in the player's browser.
                if (options.MonkeySeed == null) host.Pages.Launcher = new SystemPageLauncher();
                // Disposed as the try block is left, before the finally block calls EndRun, as are
                // the applier and the loop; the preferences and the window are closed later.
                using var audio = new AudioDevice(log);
                host.Audio.Output = audio;
                var player = Parkade.Game.Options.PlayerSettings.For(host);
                settings.ApplyTo(player);
                // The run's window as it opened: a --size or --fullscreen shows, and is not saved while kept.
                (player.WindowWidth, player.WindowHeight) = window.WindowedSize;
                player.Fullscreen = window.IsFullscreen;
                // Set for a monkey or benchmark as well, because RememberWindow writes through it.
                // The size and fullscreen from the command line go along so that the file can tell
                // them from the player's own choice.
                _store = new SettingsFile(settingsPath, settings, log, options.Size != null ? window.WindowedSize : null, options.Fullscreen);
                // A benchmark or a monkey leaves the player's file as it was, but for the window itself.
                if (!bench && options.MonkeySeed == null) player.Store = _store;
                _player = player;
                using var applier = new SettingsApplier(host, player, window, options.NoAds, keepVSyncOff: bench) { MakePresenter = h => new HouseAds(h) };
                // A named scene wins; a benchmark without one takes the demo scene; otherwise null
                // leaves the choice to StartRun.
                ParkadeGame.StartRun(host, options.Scene ?? (bench ? DemoScene.Name : null));
                // The null test keeps a presenter that is already in place.
                if (host.Ads.Enabled && host.Ads.Presenter == null) host.Ads.Presenter = new HouseAds(host);

                // Returns before a WindowLoop exists and without RememberWindow, so a benchmark
                // leaves the settings file alone.
                if (options.BenchRenderSeconds is { } seconds)
                {
                    Rendering.RenderBenchmark.Run(host, seconds, Console.Out);
                    return ExitOk;
                }

                // Scripts and monkeys get a fixed step, so that their frames do not depend on how
                // fast the machine draws. Without a folder part in the preferences path, the
                // working folder is passed.
                using var loop = new WindowLoop(host, window, log, audio, Path.GetDirectoryName(prefs.FilePath) ?? ".", fixedStep: script != null || options.MonkeySeed != null)
                {
                    AfterFrame = applier.Follow,
                };
                if (options.MonkeySeed is { } seed)
                {
                    if (!MonkeyMayStart(prefs)) return ExitUsage;
                    var result = new Monkey(seed, options.Frames) { Trace = MonkeyTrace }.Run(loop);
                    RememberWindow(window);
                    return Report(result);
                }
                int exit = script != null ? RunScript(loop) : RunFrames(loop);
                // Only for scripts, whose last frame is not known beforehand: the picture takes
                // one extra frame after the script. RunFrames handles --screenshot itself, on its
                // last counted frame.
                if (options.ScreenshotPath is { } shot && script != null && !Screenshot(loop, shot, out var why))
                {
                    log.Error($"--screenshot {shot} was not written: {why}");
                    exit = Math.Max(exit, ExitScriptFailed);
                }
                RememberWindow(window);
                return exit;
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
                if (running != null) ParkadeGame.EndRun(running);
                prefs.Flush();
            }
        }

        /// <summary>
        /// CheckStore gives null for preferences the monkey can start from, and otherwise a text
        /// that completes the message. Both kinds of run ask before the monkey makes a move.
        /// </summary>
        private static bool MonkeyMayStart(FilePreferences prefs)
        {
            if (Monkey.CheckStore(prefs) is not { } bad) return true;
            Console.Error.WriteLine($"Parkade: --monkey needs preferences that start valid, and in {prefs.FilePath} {bad}");
            return false;
        }

        private static int Report(MonkeyResult result)
        {
            (result.Passed ? Console.Out : Console.Error).WriteLine(result.Describe());
            return result.Passed ? ExitOk : ExitScriptFailed;
        }

        private static string NoWindow(string problem) => $"Parkade: cannot open the game window ({problem}); run with --headless (see --help).";

        private int RunScript(WindowLoop loop)
        {
            // A failed picture throws ScriptFailure, so the script fails at that command, unlike
            // --screenshot, which is only tried after the script has run.
            var runner = NewRunner();
            runner.Register("screenshot", "screenshot FILE.png", 1, 1, (c, a) =>
            {
                CheckShotName(a[0]);
                if (!Screenshot(loop, a[0], out var why)) throw new ScriptFailure($"the screenshot {a[0]} was not written: {why}");
            });
            return runner.Run(script!, loop, Console.Out, Console.Error, options.Frames ?? long.MaxValue);
        }

        private int RunFrames(WindowLoop loop)
        {
            // Without a count the loop runs until RunFrame returns false, and closing the window
            // is then the normal end.
            if (options.Frames is not { } frames)
            {
                while (loop.RunFrame()) { }
                return ExitOk;
            }
            // Starts as the failure and becomes null only when the callback reports success. With
            // 3 frames the picture is requested before the third; if the window closes on the
            // second, the callback is not reached and the exit code is 1.
            string? problem = options.ScreenshotPath != null ? "the window was closed first" : null;
            for (long i = 1; i <= frames; i++)
            {
                if (i == frames && options.ScreenshotPath is { } shot) loop.RequestScreenshot(shot, p => problem = p);
                if (!loop.RunFrame()) break;
            }
            if (problem == null) return ExitOk;
            log.Error($"--screenshot {options.ScreenshotPath} was not written: {problem}");
            return ExitScriptFailed;
        }

        /// <summary>Runs one frame and saves its picture (the script's input stays as it was).</summary>
        private static bool Screenshot(WindowLoop loop, string path, out string? problem)
        {
            // Holds the failure until the callback replaces it, so a window that closes first is
            // reported as such. The request must come before RunFrame, which does the saving.
            string? result = "the window was closed first";
            loop.RequestScreenshot(path, p => result = p);
            loop.RunFrame(static _ => { });
            problem = result;
            return result == null;
        }

        private static void CheckShotName(string path)
        {
            if (!CommandLine.IsPng(path)) throw new ScriptFailure($"a screenshot needs a file name ending in .png, not \"{path}\"");
        }

        /// <summary>
        /// Holds the commands both kinds of run share; each caller then adds its own "screenshot".
        /// </summary>
        private static ScriptRunner NewRunner()
        {
            var runner = new ScriptRunner();
            ParkadeGame.RegisterScriptCommands(runner);
            return runner;
        }

        /// <summary>The window as the player left it, for the next run: a size or fullscreen given on
        /// the command line lasts one run unless the player changes it.</summary>
        private void RememberWindow(GameWindow window)
        {
            // Windowed sets _store and _player before it creates the loop, and this is called only
            // after that, so neither is null here.
            var store = _store!;
            // A monkey's presses on the settings screen stay in its run; the window as it left it counts.
            var next = _player!.Store != null ? store.Next(_player) : store.Current;
            // Each value changes only if the player changed it: a run opened with --size 1280x720
            // and not resized keeps the width and height already in next. An empty or overlong
            // renderer string leaves the one stored before.
            next = next with
            {
                WindowWidth = window.SizeChangedByPlayer ? window.WindowedSize.Width : next.WindowWidth,
                WindowHeight = window.SizeChangedByPlayer ? window.WindowedSize.Height : next.WindowHeight,
                Fullscreen = window.FullscreenToggled ? window.IsFullscreen : next.Fullscreen,
                LastRenderer = _renderer is { Length: > 0 and <= WindowSettings.MaxRendererChars } r ? r : store.Current.LastRenderer,
            };
            // The first run writes the file, so there is one to edit.
            store.Write(next);
        }

        private SettingsFile? _store;
        private Parkade.Game.Options.PlayerSettings? _player;
    }

    // Every move on standard error, to follow a run that found something.
    private static TextWriter? MonkeyTrace => Environment.GetEnvironmentVariable("PARKADE_MONKEY_TRACE") == "1" ? Console.Error : null;

    /// <summary>A monkey soak on a headless host from the start of a run, with the window's menu keys
    /// (as <c>--monkey SEED --headless</c> runs it).</summary>
    public static MonkeyResult Soak(HeadlessHost headless, int seed, long? frames, string? scene = null)
    {
        // Starts the run but does not end it; the caller must, as Headless does in its finally
        // block.
        ParkadeGame.StartRun(headless.Host, scene);
        return new Monkey(seed, frames) { Trace = MonkeyTrace }.Run(new HeadlessFocusDriver(headless, new FocusNavigator()));
    }

    /// <summary>Headless frames with the same menu keys as the window, so a script's key presses mean the same in both.</summary>
    private sealed class HeadlessFocusDriver(HeadlessHost headless, FocusNavigator focus) : IFrameDriver
    {
        public GameHost Host => headless.Host;

        public bool RunFrame(Action<Engine.Input.InputState> feed)
        {
            // The fed input goes in before the focus update, so a key press moves the menu focus
            // in the frame that carries it.
            headless.Frame(input =>
            {
                feed(input);
                focus.Update(headless.Host);
            });
            // With no window to close, the driver never reports an end; the script or its frame
            // limit, or the monkey, has to stop.
            return true;
        }
    }
}
