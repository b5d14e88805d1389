using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Replays;

/// <summary>Feeds a recording back to the car, one step per physics step, in place of the player's
/// devices. Unlike the autopilot's override the steering feel still acts, as it did when recorded.</summary>
public sealed class ReplayDriving(InputRecording recording)
{
    private int _cursor, _runStart;

    public InputRecording Recording { get; } = recording;

    /// <summary>Steps already fed.</summary>
    public int Step { get; private set; }

    public bool Finished => Step >= Recording.StepCount;

    /// <summary>This step's run; past the end, the car is let go.</summary>
    public InputRun Current =>
        Recording.TryGetStep(Step, ref _cursor, ref _runStart, out var run) ? run : new InputRun(DrivingInput.None, false, 1);

    public void Advance()
    {
        if (!Finished) Step++;
    }
}
