using System.Numerics;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Replays;

/// <summary>How a pose track's car turned its wheels, after each step: how far it had rolled along
/// its heading (backing up counts back) and its front wheels' angle, as the car steered them from
/// the recorded input. Worked out once for the whole track, so showing a step costs two lookups.</summary>
public sealed class TrackWheels
{
    private readonly float[] _rolled, _steer;

    private TrackWheels(int steps)
    {
        _rolled = new float[steps + 1];
        _steer = new float[steps + 1];
    }

    /// <summary>The steps it holds; past them it stays as after the last.</summary>
    public int Count => _rolled.Length - 1;

    /// <summary>Units rolled along the heading after <paramref name="step"/> steps.</summary>
    public float Rolled(int step) => _rolled[Math.Clamp(step, 0, Count)];

    /// <summary>The front wheels' angle in degrees after <paramref name="step"/> steps, positive to the right.</summary>
    public float Steer(int step) => _steer[Math.Clamp(step, 0, Count)];

    /// <summary>The wheels of <paramref name="track"/>'s car, steered by <paramref name="steps"/> as
    /// <paramref name="tuning"/> and <paramref name="feel"/> steer. After step <paramref name="handOver"/>
    /// (a help button's new car) <paramref name="next"/> drives, from rest with its wheels straight.</summary>
    public static TrackWheels Of(PoseTrack track, InputRecording steps, CarTuning tuning, SteeringFeel? feel,
        float dt, int handOver = int.MaxValue, CarTuning? next = null)
    {
        var w = new TrackWheels(track.Count);
        var poses = track.Poses;
        // The track starts after the first step: its start pose, and so the first step's roll, is not kept.
        for (int k = 2; k <= track.Count; k++)
        {
            var move = poses[k - 1].Position - poses[k - 2].Position;
            // A car put somewhere else (a new stage) jumped there; it did not roll.
            float along = move.LengthSquared() > TrackFollower.MaxBlend * TrackFollower.MaxBlend ? 0 : Vector3.Dot(move, Flat(poses[k - 2].Rotation));
            w._rolled[k] = w._rolled[k - 1] + along;
        }
        int cursor = 0, runStart = 0;
        for (int k = 1; k <= track.Count; k++)
        {
            var car = k > handOver ? next ?? tuning : tuning;
            bool fresh = k == handOver + 1;
            // The speed the step began at: the one the step before left.
            float speed = fresh || k < 3 ? 0 : MathF.Abs(w._rolled[k - 1] - w._rolled[k - 2]) / dt;
            var run = steps.TryGetStep(k - 1, ref cursor, ref runStart, out var r) ? r : new InputRun(DrivingInput.None, false, 1);
            w._steer[k] = CarController.Steered(car, feel, fresh ? 0 : w._steer[k - 1], run.Input.Steer, speed, run.SteerHeld, dt, out _);
        }
        return w;
    }

    private static Vector3 Flat(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        f.Y = 0;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
