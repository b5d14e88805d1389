using System.Numerics;

namespace Parkade.Engine.Replays;

/// <summary>The driven car's pose after a step.</summary>
public readonly record struct TrackPose(Vector3 Position, Quaternion Rotation);

/// <summary>Where the driven car stood after each step of an attempt, so a ghost can be drawn from a
/// best run without simulating it again. Pre-sized; doubles when full, capped like the input.</summary>
public sealed class PoseTrack
{
    private TrackPose[] _poses;

    public PoseTrack(int capacity = 1024) => _poses = new TrackPose[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public bool Overflowed { get; private set; }

    public ReadOnlySpan<TrackPose> Poses => _poses.AsSpan(0, Count);

    public TrackPose this[int step] => _poses[Math.Clamp(step, 0, Math.Max(0, Count - 1))];

    public void Add(in TrackPose pose)
    {
        if (Count >= InputRecording.MaxSteps) { Overflowed = true; return; }
        if (Count == _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        _poses[Count++] = pose;
    }

    public void Clear()
    {
        Count = 0;
        Overflowed = false;
    }

    public PoseTrack Copy()
    {
        var c = new PoseTrack(Count);
        Array.Copy(_poses, c._poses, Count);
        c.Count = Count;
        c.Overflowed = Overflowed;
        return c;
    }

    /// <summary>The pose <paramref name="step"/> steps in (after that many steps), between two steps
    /// blended; before the first or past the last step, the end one.</summary>
    public TrackPose Sample(double step)
    {
        if (Count == 0) return new TrackPose(Vector3.Zero, Quaternion.Identity);
        // Pose k is the one after step k + 1.
        double at = step - 1;
        if (at <= 0) return _poses[0];
        if (at >= Count - 1) return _poses[Count - 1];
        int i = (int)at;
        float t = (float)(at - i);
        var a = _poses[i];
        var b = _poses[i + 1];
        return new TrackPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }
}
