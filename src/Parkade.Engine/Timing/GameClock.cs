namespace Parkade.Engine.Timing;

/// <summary>The host's clock, the only time source of the engine and the game.</summary>
public sealed class GameClock
{
    /// <summary>The physics step, in seconds of scaled time.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>The longest frame step the host accepts; longer gaps (a stall, a debugger) are cut.</summary>
    public const double MaxFrameStep = 0.1;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the run began.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the run began.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>This frame's step in scaled seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>This frame's step in real seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The global time multiplier: 0 halts physics, scaled waits, deferred calls and tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value)) return;
            _timeScale = Math.Max(0f, value);
        }
    }

    internal void Advance(double unscaledStep)
    {
        if (!(unscaledStep >= 0)) unscaledStep = 0;
        unscaledStep = Math.Min(unscaledStep, MaxFrameStep);
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledStep;
        UnscaledTime += unscaledStep;
        double scaled = unscaledStep * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
    }
}
