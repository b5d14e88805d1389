using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Game;

namespace Parkade.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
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
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        var scenes = ParkadeGame.CreateScenes();
        if (options.Scene != null && !scenes.Contains(options.Scene))
        {
            Console.Error.WriteLine($"Parkade: --scene \"{options.Scene}\" is not a scene of the game ({string.Join(", ", scenes.Names)})");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        Script? script = null;
        if (options.ScriptPath != null)
        {
            string text;
            try { text = File.ReadAllText(options.ScriptPath); }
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

        if (!options.Headless)
        {
            Console.Error.WriteLine("Parkade: the game window is not built yet; run with --headless (see --help).");
            return ExitNoDisplay;
        }

        var log = new DebugLog();
        using var stderrSink = log.AttachWriter(Console.Error);
        StreamWriter? logFile = null;
        IDisposable? fileSink = null;
        if (options.LogPath != null)
        {
            try
            {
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

        using var prefs = new FilePreferences(options.PrefsPath ?? PreferencesPaths.Default(), log, TimeProvider.System);
        try
        {
            return RunHeadless(options, script, scenes, prefs, log);
        }
        finally
        {
            prefs.Flush();
            fileSink?.Dispose();
            logFile?.Dispose();
        }
    }

    private static int RunHeadless(CommandLine options, Script? script, Engine.Scenes.SceneRegistry scenes, IPreferences prefs, DebugLog log)
    {
        var headless = new HeadlessHost(scenes, prefs, log);
        var host = headless.Host;
        host.Ads.Enabled = !options.NoAds;
        ParkadeGame.StartRun(host, options.Scene);

        if (script != null)
        {
            var runner = new ScriptRunner();
            ParkadeGame.RegisterScriptCommands(runner);
            return runner.Run(script, new HeadlessDriver(headless), Console.Out, Console.Error, options.Frames ?? long.MaxValue);
        }
        if (options.Frames is { } frames)
        {
            for (long i = 0; i < frames; i++) headless.Frame();
            return ExitOk;
        }
        // No script and no frame count: run in real time until interrupted.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var period = TimeSpan.FromSeconds(HeadlessHost.FrameStep);
        using var timer = new PeriodicTimer(period);
        while (!stop.IsCancellationRequested)
        {
            headless.Frame();
            try { timer.WaitForNextTickAsync(stop.Token).AsTask().GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { break; }
        }
        return ExitOk;
    }
}
