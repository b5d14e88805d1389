using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Raylib_cs;

namespace Parkade.Desktop.Window;

/// <summary>The game's one window: opened resizable with vsync and 4x MSAA (unless the graphics preset says no), borderless
/// fullscreen on the monitor it is on, and the windowed size the player last chose.</summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "Parkade";

    private readonly DirectoryInfo _scratch;
    private volatile bool _closeAsked;
    private bool _disposed;

    private GameWindow(DirectoryInfo scratch, int width, int height)
    {
        _scratch = scratch;
        WindowedSize = (width, height);
    }

    /// <summary>The size of the window when not fullscreen; follows the player's resizes.</summary>
    public (int Width, int Height) WindowedSize { get; private set; }

    /// <summary>The player resized the window or toggled fullscreen in this run.</summary>
    public bool SizeChangedByPlayer { get; private set; }
    public bool FullscreenToggled { get; private set; }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The drawable size in pixels.</summary>
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();

    /// <summary>The player's interface scale (1 is the 1920 × 1080 layout fitted to the window).</summary>
    public float UiScale { get; set; } = 1;

    public UiLayout Layout => UiLayout.For(Width, Height, UiScale);

    /// <summary>Puts the windowed size to this (the settings screen's choice); kept as the player's size.</summary>
    public void Resize(int width, int height)
    {
        if (IsFullscreen || (width, height) == WindowedSize) return;
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Vsync on or off while the window is open.</summary>
    public static void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public static bool VSyncOn => Raylib.IsWindowState(ConfigFlags.VSyncHint);

    // Raylib names no video modes, so the usual sizes that fit the monitor stand for them.
    private static readonly (int W, int H)[] CommonSizes =
    [
        (3840, 2160), (3440, 1440), (2560, 1440), (2560, 1080), (1920, 1200), (1920, 1080), (1680, 1050), (1600, 900),
        (1440, 900), (1366, 768), (1280, 1024), (1280, 800), (1280, 720), (1024, 768), (800, 600), (800, 480),
    ];

    /// <summary>Window sizes for this monitor, largest first: its own size, then the common ones that fit.</summary>
    public static IReadOnlyList<(int Width, int Height)> MonitorSizes()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return SizesFor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    public static IReadOnlyList<(int Width, int Height)> SizesFor(int monitorWidth, int monitorHeight)
    {
        var sizes = new List<(int, int)>();
        if (monitorWidth >= CommandLine.MinWidth && monitorHeight >= CommandLine.MinHeight) sizes.Add((monitorWidth, monitorHeight));
        foreach (var (w, h) in CommonSizes)
            if (w <= monitorWidth && h <= monitorHeight && (w, h) != (monitorWidth, monitorHeight)) sizes.Add((w, h));
        if (sizes.Count == 0) sizes.Add((DefaultSize.Width, DefaultSize.Height));
        return sizes;
    }

    private static readonly (int Width, int Height) DefaultSize = (WindowSettings.DefaultWidth, WindowSettings.DefaultHeight);

    /// <summary>Mouse positions come in screen units; on a high-density display a unit is more than a pixel.</summary>
    public Vector2 PixelsPerScreenUnit
    {
        get
        {
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            return sw > 0 && sh > 0 ? new Vector2((float)Width / sw, (float)Height / sh) : Vector2.One;
        }
    }

    /// <summary>The window's close button, or <see cref="RequestClose"/>.</summary>
    public bool CloseRequested => _closeAsked || Raylib.WindowShouldClose();

    /// <summary>Safe from any thread (Ctrl+C in the terminal).</summary>
    public void RequestClose() => _closeAsked = true;

    /// <summary>Why no window can open here, before trying: on Linux, neither X nor Wayland is named.</summary>
    public static string? MissingDisplay(PreferencesPlatform platform, Func<string, string?> env)
    {
        if (platform != PreferencesPlatform.Linux) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "no display to open the game window on (DISPLAY and WAYLAND_DISPLAY are not set)";
    }

    /// <summary>Opens the window, or returns null with the reason. Raylib's lines go to <paramref name="trace"/>.</summary>
    public static GameWindow? Open(int width, int height, bool fullscreen, WindowTrace trace, out string problem, bool vsync = true, bool msaa = true, bool hidden = false)
    {
        problem = "";
        trace.Opening();
        // Raylib's own F12 and Ctrl+F12 captures write into the folder that is current when the
        // window opens; give them a scratch folder that goes away with the window, so they never
        // overwrite a file of the player's. F12 proper is ours (see WindowLoop).
        var scratch = Directory.CreateTempSubdirectory("parkade-window-");
        var cwd = Directory.GetCurrentDirectory();
        trace.BeforeFatal = () =>
        {
            Directory.SetCurrentDirectory(cwd);
            TryDelete(scratch);
        };
        try
        {
            Directory.SetCurrentDirectory(scratch.FullName);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (vsync ? ConfigFlags.VSyncHint : 0)
                | (hidden ? ConfigFlags.HiddenWindow : 0));
            Raylib.InitWindow(width, height, Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
            trace.BeforeFatal = null;
        }
        if (!Raylib.IsWindowReady())
        {
            problem = trace.OpeningProblem() ?? "the window could not be created";
            TryDelete(scratch);
            return null;
        }
        trace.Opened();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back, pause).
        Raylib.SetWindowMinSize(CommandLine.MinWidth, CommandLine.MinHeight);
        if (!hidden) SetIcon();

        var window = new GameWindow(scratch, width, height);
        // A remembered size from a bigger monitor must not hang off this one.
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            int w = Math.Max(CommandLine.MinWidth, Math.Min(width, mw));
            int h = Math.Max(CommandLine.MinHeight, Math.Min(height, mh));
            Raylib.SetWindowSize(w, h);
            window.WindowedSize = (w, h);
        }
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            // The window server resizes in its own time; let the first frame have the full size.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while ((Raylib.GetScreenWidth() != mw || Raylib.GetScreenHeight() != mh) && waited.ElapsedMilliseconds < 500)
            {
                Thread.Sleep(5);
                Raylib.PollInputEvents();
            }
        }
        return window;
    }

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        FullscreenToggled = true;
    }

    /// <summary>Called after each frame: a resize while windowed is the player's new size.</summary>
    public void AfterFrame()
    {
        if (!Raylib.IsWindowResized() || IsFullscreen) return;
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size == WindowedSize) return;
        WindowedSize = size;
        SizeChangedByPlayer = true;
    }

    /// <summary>The logo on the title bar and task switcher. Window systems that take no icon from the
    /// program (Wayland, macOS) ignore it.</summary>
    private static void SetIcon()
    {
        var icon = Ui.IconPainter.PaintImage(Engine.UI.Icons.Logo, IconSize);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private const int IconSize = 64;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseWindow();
        TryDelete(_scratch);
    }

    private static void TryDelete(DirectoryInfo dir)
    {
        try { dir.Delete(recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temp folder left behind */ }
    }
}

/// <summary>Raylib's trace lines: held back while the window opens (a failure becomes one line),
/// then warnings and errors into the debug log. Its information lines are dropped.</summary>
/// <remarks>Raylib 5.5 carries on into GL calls after the platform fails to start (no X server,
/// no GL context) and crashes there, so such a failure cannot be returned from: it is reported
/// through <c>fatal</c> from inside the call, which must end the process.</remarks>
public sealed class WindowTrace
{
    private readonly DebugLog _log;
    private readonly Action<string> _fatal;
    private readonly List<(TraceLogLevel Level, string Message)> _opening = new();
    private bool _open;

    public WindowTrace(DebugLog log, Action<string> fatal)
    {
        _log = log;
        _fatal = fatal;
        RaylibLog.Route(OnTrace);
    }

    /// <summary>The GL renderer string of the last window opened ("llvmpipe (LLVM …)"), or null before one.</summary>
    public string? Renderer { get; private set; }

    private void OnTrace(TraceLogLevel level, string message)
    {
        // Raylib names the GL device as it opens the window: "    > Renderer: llvmpipe (LLVM 19.1.7, 256 bits)".
        var trimmed = message.AsSpan().TrimStart();
        if (trimmed.StartsWith("> Renderer:", StringComparison.Ordinal)) Renderer = trimmed["> Renderer:".Length..].Trim().ToString();
        if (!_open)
        {
            _opening.Add((level, message));
            if (IsPlatformFailure(level, message))
            {
                BeforeFatal?.Invoke();
                _fatal(OpeningProblem() ?? message);
            }
            return;
        }
        if (level >= TraceLogLevel.Error) _log.Error("raylib: " + message);
        else if (level == TraceLogLevel.Warning) _log.Warning("raylib: " + message);
    }

    /// <summary>Tidies up what the opening made, before <c>fatal</c> ends the process.</summary>
    internal Action? BeforeFatal { get; set; }

    public static bool IsPlatformFailure(TraceLogLevel level, string message) =>
        level >= TraceLogLevel.Fatal
        || message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || message.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal);

    /// <summary>The first thing that went wrong while opening, in the words of the layer that saw it.</summary>
    internal string? OpeningProblem()
    {
        foreach (var (level, message) in _opening)
            if (level >= TraceLogLevel.Warning && message.StartsWith("GLFW: Error:", StringComparison.Ordinal))
            {
                // "GLFW: Error: 65544 Description: X11: Failed to open display :9" → the description.
                int d = message.IndexOf("Description: ", StringComparison.Ordinal);
                return d >= 0 ? message[(d + "Description: ".Length)..] : message;
            }
        foreach (var (level, message) in _opening)
            if (level >= TraceLogLevel.Warning) return message;
        return null;
    }

    /// <summary>A window is about to open (again): hold its lines back as for the first.</summary>
    internal void Opening()
    {
        _open = false;
        _opening.Clear();
    }

    internal void Opened()
    {
        _open = true;
        foreach (var (level, message) in _opening)
            if (level >= TraceLogLevel.Warning) OnTrace(level, message);
        _opening.Clear();
    }
}
