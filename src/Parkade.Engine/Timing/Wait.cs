namespace Parkade.Engine.Timing;

public enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame }

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount)
    {
        Kind = kind;
        Amount = amount;
    }

    public WaitKind Kind { get; }

    public double Amount { get; }

    /// <summary>Seconds of scaled time (they stand still while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Seconds of real time, for screens that run while the game is stopped.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
}
