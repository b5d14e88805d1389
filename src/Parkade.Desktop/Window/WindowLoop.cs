using System.Diagnostics;
using Parkade.Desktop.Audio;
using Parkade.Desktop.Rendering;
using Parkade.Desktop.Ui;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Scripting;
using Raylib_cs;

namespace Parkade.Desktop.Window;

/// <summary>One pass of the window's loop per frame: input, the host's frame with the drawing as
/// its step 7, sound. A script drives it through <see cref="IFrameDriver"/> like a headless run.</summary>
public sealed class WindowLoop : IFrameDriver, IDisposable
{
    private readonly GameWindow _window;
    private readonly DebugLog _log;
    private readonly AudioDevice? _audio;
    private readonly string _dataFolder;
    private readonly bool _fixedStep;
    private readonly DeviceInput _devices = new();
    private readonly FocusNavigator _focus = new();
    private readonly DebugOverlay _overlay = new();
    private readonly FrameStats _stats = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SceneRenderer _scene;
    private readonly ScenePicture _picture = new();
    private readonly UiRenderer _ui;
    private readonly Action _draw;
    private readonly List<(string Path, Action<string?> Done)> _shots = new();
    private readonly HashSet<string> _failedStages = new(StringComparer.Ordinal);
    private double _lastFrameStart;
    // Until the picture is handed to the swap, which waits for vsync.
    private double _lastWorkEnd;
    private long _framesRun;
    private bool _firstFrameLogged;
    private UiLayout _layout;

    /// <param name="fixedStep">Step 1/60 s a frame as headless runs do (scripts), instead of the real time between frames.</param>
    public WindowLoop(GameHost host, GameWindow window, DebugLog log, AudioDevice? audio, string dataFolder, bool fixedStep)
    {
        Host = host;
        _window = window;
        _log = log;
        _audio = audio;
        _dataFolder = dataFolder;
        _fixedStep = fixedStep;
        // PARKADE_BATCHING=off draws every shape on its own, to compare against.
        _scene = new SceneRenderer { Batching = Environment.GetEnvironmentVariable("PARKADE_BATCHING") != "off" };
        _ui = new UiRenderer(log);
        _draw = Draw;
        // The first scene is built for the window's shape.
        host.Ui.CanvasSize = window.Layout.CanvasSize;
        _lastFrameStart = _clock.Elapsed.TotalSeconds;
    }

    public GameHost Host { get; }

    public FocusNavigator Focus => _focus;

    /// <summary>Runs after each frame (the settings follow the player's own resizes).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Runs one frame with the devices as input.</summary>
    public bool RunFrame() => RunFrame(null);

    /// <summary>Runs one frame; with <paramref name="feed"/> (a script) it is the only input and the devices are not read.
    /// False, without running, once the window is closing or the game has quit.</summary>
    public bool RunFrame(Action<InputState>? feed)
    {
        if (_window.CloseRequested || Host.QuitRequested) return false;
        double start = _clock.Elapsed.TotalSeconds;
        double step = _fixedStep ? HeadlessHost.FrameStep : start - _lastFrameStart;
        if (_framesRun++ > 0) _stats.Add(start - _lastFrameStart, _lastWorkEnd - _lastFrameStart);
        _lastFrameStart = start;

        _layout = _window.Layout;
        // Before the frame, so scenes waking in it lay out for the window as it is now.
        Host.Ui.CanvasSize = _layout.CanvasSize;
        var input = Host.Input;
        input.BeginFrame();
        if (feed == null) _devices.Read(input, _layout, _window.PixelsPerScreenUnit);
        else feed(input);
        HandleProgramKeys(input);
        _focus.Update(Host);

        Host.RunFrame(step, _draw);
        _audio?.Update();
        _window.AfterFrame();
        AfterFrame?.Invoke();
        // A minimised window gets no vsync to pace it.
        if (Raylib.IsWindowMinimized()) Thread.Sleep(50);
        return true;
    }

    /// <summary>Saves the next frame's picture; <paramref name="done"/> gets null, or what went wrong.</summary>
    public void RequestScreenshot(string path, Action<string?> done) => _shots.Add((path, done));

    private void HandleProgramKeys(InputState input)
    {
        if (input.WentDown(Key.F3))
        {
            _overlay.Visible = !_overlay.Visible;
            _scene.ShowColliders = _overlay.Visible;
        }
        bool alt = input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt);
        if (input.WentDown(Key.F11) || (alt && input.WentDown(Key.Enter))) _window.ToggleFullscreen();
        if (input.WentDown(Key.F12))
        {
            string path;
            try { path = Screenshots.NextPath(Screenshots.PicturesFolder(_dataFolder), DateTime.Now); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _log.Error($"Screenshot not saved: {e.Message}");
                return;
            }
            RequestScreenshot(path, problem =>
            {
                if (problem == null) _log.Log($"Screenshot saved: {path}");
                else _log.Error($"Screenshot not saved to {path}: {problem}");
            });
        }
    }

    private void Draw()
    {
        int width = _layout.Width, height = _layout.Height;
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(Color.Black);
            try { _picture.Draw(_scene, Host, width, height, GraphicsPreset.Current); }
            catch (Exception e) { StageFailed("the 3D renderer", e); }
            try { _ui.Draw(Host, _layout); }
            catch (Exception e) { StageFailed("the UI renderer", e); }
            _overlay.Draw(_clock.Elapsed.TotalSeconds, _stats, _scene.DrawCalls, Host.LastFixedSteps, _scene.ShowColliders, Host, _layout);
            TakeScreenshots();
        }
        finally
        {
            _lastWorkEnd = _clock.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
        }
        if (!_firstFrameLogged)
        {
            // How long a player waits for the window's first picture, to keep start-up in view.
            _firstFrameLogged = true;
            using var self = Process.GetCurrentProcess();
            double since = (DateTime.Now - self.StartTime).TotalSeconds;
            _log.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame drawn {since:0.000} s after start"));
        }
    }

    private void TakeScreenshots()
    {
        if (_shots.Count == 0) return;
        foreach (var (path, done) in _shots)
        {
            bool ok = Screenshots.CaptureDrawnFrame(path, out var problem);
            done(ok ? null : problem ?? "unknown");
        }
        _shots.Clear();
    }

    // A drawing bug must not end the game, nor fill the log 60 times a second.
    private void StageFailed(string stage, Exception e)
    {
        if (_failedStages.Add(stage)) _log.Error($"{stage} failed (further failures not logged): {e}");
    }

    public void Dispose()
    {
        _ui.Dispose();
        _picture.Dispose();
        _scene.Dispose();
    }
}
