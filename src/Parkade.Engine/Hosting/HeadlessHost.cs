using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.Services;
using Parkade.Engine.Timing;

namespace Parkade.Engine.Hosting;

/// <summary>Runs a host without a window at a fixed 1/60 s a frame (or another fixed step, as a
/// faster screen would); input is injected.</summary>
public sealed class HeadlessHost
{
    public const double FrameStep = 1.0 / 60.0;

    public HeadlessHost(SceneRegistry scenes, IPreferences? preferences = null, DebugLog? log = null, HostSettings? settings = null, double frameStep = FrameStep)
    {
        if (!(frameStep > 0 && frameStep <= GameClock.MaxFrameStep)) throw new ArgumentOutOfRangeException(nameof(frameStep), frameStep, "a frame step is above 0 and at most 0.1 s");
        Host = new GameHost(scenes, preferences, log, settings);
        Host.Audio.Recording = true;
        Step = frameStep;
    }

    public GameHost Host { get; }

    /// <summary>The real seconds each frame steps.</summary>
    public double Step { get; }

    /// <summary>Lays the canvases out as a window of this many pixels would (see <see cref="UI.CanvasFit"/>);
    /// without it they keep the reference 1920 × 1080.</summary>
    public void FitCanvas(int width, int height) => Host.Ui.CanvasSize = UI.CanvasFit.For(width, height).Size;

    /// <summary>Runs one frame; <paramref name="feed"/> sets this frame's input.</summary>
    public void Frame(Action<Input.InputState>? feed = null)
    {
        Host.Input.BeginFrame();
        feed?.Invoke(Host.Input);
        Host.RunFrame(Step);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames for that many seconds of real (unscaled) time.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));
}
