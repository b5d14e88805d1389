using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.Services;

namespace Parkade.Engine.Hosting;

/// <summary>Runs a host without a window at a fixed 1/60 s a frame; input is injected.</summary>
public sealed class HeadlessHost
{
    public const double FrameStep = 1.0 / 60.0;

    public HeadlessHost(SceneRegistry scenes, IPreferences? preferences = null, DebugLog? log = null, HostSettings? settings = null)
    {
        Host = new GameHost(scenes, preferences, log, settings);
        Host.Audio.Recording = true;
    }

    public GameHost Host { get; }

    /// <summary>Lays the canvases out as a window of this many pixels would (see <see cref="UI.CanvasFit"/>);
    /// without it they keep the reference 1920 × 1080.</summary>
    public void FitCanvas(int width, int height) => Host.Ui.CanvasSize = UI.CanvasFit.For(width, height).Size;

    /// <summary>Runs one frame; <paramref name="feed"/> sets this frame's input.</summary>
    public void Frame(Action<Input.InputState>? feed = null)
    {
        Host.Input.BeginFrame();
        feed?.Invoke(Host.Input);
        Host.RunFrame(FrameStep);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames for that many seconds of real (unscaled) time.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameStep));
}
