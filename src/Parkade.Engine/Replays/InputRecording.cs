using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Replays;

/// <summary>What a level's own buttons did, at a step of the recording.</summary>
public enum ReplayEventKind : byte
{
    HelpButton = 1,
    SignalButton = 2,
    CameraSwitch = 3,
    Pause = 4,
    Resume = 5,
}

/// <summary>An event at the step it came before: <see cref="Step"/> steps had been recorded when it happened.</summary>
public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, int Arg);

/// <summary>The same input held for <see cref="Count"/> steps. <see cref="SteerHeld"/> is kept because
/// the steering feel returns the wheel differently when the player lets go.</summary>
public readonly record struct InputRun(DrivingInput Input, bool SteerHeld, int Count);

/// <summary>One attempt's inputs as the car's controller read them, a run per change, and the level's
/// events. The buffers are sized for a few minutes of driving and double when full, so a step
/// allocates nothing but on those rare growths.</summary>
public sealed class InputRecording
{
    /// <summary>A recording stops growing here (about 1.4 hours at 60 steps a second), so a car left
    /// running cannot eat the memory; <see cref="Overflowed"/> says the rest was lost.</summary>
    public const int MaxSteps = 300_000;
    public const int MaxEvents = 10_000;

    private InputRun[] _runs;
    private int _runCount;
    private ReplayEvent[] _events;
    private int _eventCount;

    public InputRecording(int runCapacity = 1024, int eventCapacity = 64)
    {
        _runs = new InputRun[Math.Max(1, runCapacity)];
        _events = new ReplayEvent[Math.Max(1, eventCapacity)];
    }

    public int StepCount { get; private set; }

    /// <summary>Steps where the player's steering feel turned the wheel otherwise than the car as tuned
    /// (never the autopilot's); with none, the drive replays the same as tuned. Not kept in the file.</summary>
    public int FeltSteps { get; private set; }

    /// <summary>The feel of the first felt step: the one to steer the replay with.</summary>
    public ReplayFeel? Feel { get; private set; }

    /// <summary>A later felt step had another feel (changed in the settings mid-attempt): one feel
    /// cannot steer it all back.</summary>
    public bool FeelChanged { get; private set; }
    public int RunCount => _runCount;
    public int EventCount => _eventCount;
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<InputRun> Runs => _runs.AsSpan(0, _runCount);
    public ReadOnlySpan<ReplayEvent> Events => _events.AsSpan(0, _eventCount);

    /// <summary>A copy that the recording's later steps leave alone.</summary>
    public InputRecording Copy()
    {
        var c = new InputRecording(_runCount, _eventCount);
        Array.Copy(_runs, c._runs, _runCount);
        Array.Copy(_events, c._events, _eventCount);
        c._runCount = _runCount;
        c._eventCount = _eventCount;
        c.StepCount = StepCount;
        c.FeltSteps = FeltSteps;
        c.Feel = Feel;
        c.FeelChanged = FeelChanged;
        c.Overflowed = Overflowed;
        return c;
    }

    public void Clear()
    {
        _runCount = 0;
        _eventCount = 0;
        StepCount = 0;
        FeltSteps = 0;
        Feel = null;
        FeelChanged = false;
        Overflowed = false;
    }

    /// <summary>One fixed step's input.</summary>
    public void Record(DrivingInput input, bool steerHeld, bool felt = true)
    {
        if (StepCount >= MaxSteps) { Overflowed = true; return; }
        StepCount++;
        if (felt) FeltSteps++;
        if (_runCount > 0)
        {
            ref var last = ref _runs[_runCount - 1];
            if (SameBits(last.Input, input) && last.SteerHeld == steerHeld)
            {
                last = last with { Count = last.Count + 1 };
                return;
            }
        }
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new InputRun(input, steerHeld, 1);
    }

    /// <summary>The feel that steered the step just recorded, when it was felt.</summary>
    public void NoteFeel(ReplayFeel feel)
    {
        if (Feel is not { } first) Feel = feel;
        else if (first != feel) FeelChanged = true;
    }

    /// <summary>Adds a run as it was read from a file.</summary>
    public void AddRun(InputRun run)
    {
        if (run.Count <= 0) throw new ArgumentOutOfRangeException(nameof(run));
        if ((long)StepCount + run.Count > MaxSteps) throw new ArgumentOutOfRangeException(nameof(run), "too many steps");
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = run;
        StepCount += run.Count;
    }

    public void AddEvent(ReplayEventKind kind, int arg = 0)
    {
        if (_eventCount >= MaxEvents) { Overflowed = true; return; }
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new ReplayEvent(StepCount, kind, arg);
    }

    /// <summary>Adds an event as it was read from a file, at its own step.</summary>
    public void AddEvent(ReplayEvent e)
    {
        if (_eventCount >= MaxEvents) throw new ArgumentOutOfRangeException(nameof(e), "too many events");
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e;
    }

    /// <summary>The input of step <paramref name="step"/> (0-based), with a moving cursor so reading in
    /// order costs nothing; false past the end.</summary>
    public bool TryGetStep(int step, ref int cursor, ref int runStart, out InputRun run)
    {
        run = default;
        if (step < 0 || step >= StepCount) return false;
        if (cursor < 0 || cursor >= _runCount || step < runStart) { cursor = 0; runStart = 0; }
        while (step >= runStart + _runs[cursor].Count)
        {
            runStart += _runs[cursor].Count;
            cursor++;
        }
        run = _runs[cursor];
        return true;
    }

    // Bits, not ==: a replay must feed exactly what was read, and -0 and 0 steer differently in no
    // way we want to find out about.
    internal static bool SameBits(DrivingInput a, DrivingInput b) =>
        BitConverter.SingleToInt32Bits(a.Steer) == BitConverter.SingleToInt32Bits(b.Steer)
        && BitConverter.SingleToInt32Bits(a.Throttle) == BitConverter.SingleToInt32Bits(b.Throttle)
        && BitConverter.SingleToInt32Bits(a.Brake) == BitConverter.SingleToInt32Bits(b.Brake)
        && a.Handbrake == b.Handbrake;
}
