using Parkade.Desktop.Ui;
using Parkade.Engine.Hosting;
using Parkade.Game.Options;
using Raylib_cs;

namespace Parkade.Desktop.Window;

/// <summary>Puts what the program owns of the player's settings into effect whenever they change:
/// the window (fullscreen, size, vsync, frame cap, interface scale) and the ads. Sound and the
/// cameras are the game's (they work headless too). The graphics preset is only kept: it takes
/// effect at the next start, as multisampling is chosen before the window opens.</summary>
public sealed class SettingsApplier : IDisposable
{
    private readonly GameHost _host;
    private readonly PlayerSettings _settings;
    private readonly GameWindow? _window;
    private readonly bool _noAds, _keepVSyncOff;
    private readonly Action<PlayerSettings> _onChanged;
    /// <summary>The largest interface scale put into effect (see <see cref="Apply"/>).</summary>
    public const float MaxAppliedUiScale = PlayerSettings.MaxAppliedUiScale;

    private int _frameCap = -1;
    private bool? _vsync;

    /// <param name="noAds">--no-ads: the ads stay off whatever the settings say.</param>
    /// <param name="keepVSyncOff">A benchmark measures without vsync.</param>
    public SettingsApplier(GameHost host, PlayerSettings settings, GameWindow? window, bool noAds, bool keepVSyncOff = false)
    {
        _host = host;
        _settings = settings;
        _window = window;
        _noAds = noAds;
        _keepVSyncOff = keepVSyncOff;
        _onChanged = Apply;
        settings.Changed += _onChanged;
        if (window != null)
        {
            settings.WindowSizes = GameWindow.MonitorSizes();
            _vsync = !keepVSyncOff;
        }
        Apply(settings);
    }

    /// <summary>Presents house ads when they are switched on during the run.</summary>
    public Func<GameHost, Engine.Services.IAdPresenter>? MakePresenter { get; init; }

    public void Apply(PlayerSettings s)
    {
        var ads = _host.Ads;
        bool adsOn = s.Ads && !_noAds;
        if (ads.Enabled && !adsOn && ads.Banner.IsShown) ads.Banner.HideBanner();
        ads.Enabled = adsOn;
        if (adsOn && ads.Presenter == null && MakePresenter != null) ads.Presenter = MakePresenter(_host);

        if (_window == null) return;
        if (s.Fullscreen != _window.IsFullscreen) _window.ToggleFullscreen();
        if (!s.Fullscreen) _window.Resize(s.WindowWidth, s.WindowHeight);
        bool vsync = s.VSync && !_keepVSyncOff;
        if (vsync != _vsync)
        {
            GameWindow.SetVSync(vsync);
            _vsync = vsync;
        }
        if (s.FrameCap != _frameCap)
        {
            Raylib.SetTargetFPS(s.FrameCap);
            _frameCap = s.FrameCap;
        }
        // The screens are laid out to fill 1920 × 1080: larger than that the edge buttons would come in
        // over the middle, so only the smaller scales apply for now.
        float ui = MathF.Min(s.UiScale, MaxAppliedUiScale);
        _window.UiScale = ui;
        _host.Ui.Scale = ui;
    }

    /// <summary>After each frame: the player's own resize or F11 shows in the settings (without a Changed).</summary>
    public void Follow()
    {
        if (_window == null) return;
        // Only a change the window reports: a size just asked for lands a frame or more later.
        var seen = (_window.IsFullscreen, _window.WindowedSize);
        if (seen == _seen) return;
        _seen = seen;
        _settings.Fullscreen = seen.IsFullscreen;
        (_settings.WindowWidth, _settings.WindowHeight) = seen.WindowedSize;
    }

    private (bool, (int, int))? _seen;

    public void Dispose() => _settings.Changed -= _onChanged;
}
