using System.Numerics;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;

namespace Parkade.Engine.Replays;

/// <summary>Puts its (top-level) object on a recorded pose track, step for step with another
/// recording: after <c>k</c> steps of <see cref="Pacer"/> it stands where the track's car stood
/// after its own <c>k</c>-th step, and past the track's end where that ended. Drawing blends it
/// between steps as it does bodies. Nothing physical: it has no body and moves no body.</summary>
public sealed class TrackFollower : PhysicsStepComponent
{
    /// <summary>A step that moves it further than this (a new stage far away) is a jump, not a slide.</summary>
    public const float MaxBlend = 4f;

    public PoseTrack Track { get; set; } = new();

    /// <summary>Whose steps it keeps pace with (the attempt being driven).</summary>
    public InputRecording Pacer { get; set; } = new();

    /// <summary>The steps the pose stands for.</summary>
    public int Step { get; private set; } = -1;

    protected override bool Enabling()
    {
        Place(Pacer.StepCount);
        StepMotion.Reset(Transform);
        return true;
    }

    protected override void BeforePhysicsStep(float step) { }

    protected override void AfterPhysicsStep(float step)
    {
        int k = Pacer.StepCount;
        if (k == Step) return;
        var from = Transform.Position;
        StepMotion.Begin(Transform);
        Place(k);
        if (Vector3.DistanceSquared(from, Transform.Position) > MaxBlend * MaxBlend) StepMotion.Reset(Transform);
        else StepMotion.End(Transform, Host.FixedStepCount);
    }

    private void Place(int k)
    {
        Step = k;
        var pose = Track.Sample(k);
        Transform.SetWorldPose(pose.Position, pose.Rotation);
    }
}
