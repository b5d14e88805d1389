using System.Numerics;
using Parkade.Engine.Core;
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

    /// <summary>A trailer drawn behind (a top-level object, its origin under its axle): the track
    /// holds only the tractor, so the axle is dragged after the hitch without slipping, as a real one is.</summary>
    public Transform? Trailer { get; set; }

    /// <summary>From the tractor's middle back to the hitch, and from the hitch back to the trailer's axle.</summary>
    public float HitchBehind { get; set; }
    public float HitchToAxle { get; set; }

    /// <summary>The steps the pose stands for.</summary>
    public int Step { get; private set; } = -1;

    protected override bool Enabling()
    {
        Place(Pacer.StepCount, lineUp: true);
        StepMotion.Reset(Transform);
        if (Trailer != null) StepMotion.Reset(Trailer);
        return true;
    }

    protected override void BeforePhysicsStep(float step) { }

    protected override void AfterPhysicsStep(float step)
    {
        int k = Pacer.StepCount;
        if (k == Step) return;
        var from = Transform.Position;
        bool jump = Vector3.DistanceSquared(from, Track.Sample(k).Position) > MaxBlend * MaxBlend;
        StepMotion.Begin(Transform);
        if (Trailer != null) StepMotion.Begin(Trailer);
        Place(k, jump);
        if (jump)
        {
            StepMotion.Reset(Transform);
            if (Trailer != null) StepMotion.Reset(Trailer);
            return;
        }
        StepMotion.End(Transform, Host.FixedStepCount);
        if (Trailer != null) StepMotion.End(Trailer, Host.FixedStepCount);
    }

    private void Place(int k, bool lineUp)
    {
        Step = k;
        var pose = Track.Sample(k);
        Transform.SetWorldPose(pose.Position, pose.Rotation);
        if (Trailer == null) return;
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var hitch = pose.Position - forward * HitchBehind;
        var pull = hitch - Trailer.Position;
        pull.Y = 0;
        var along = lineUp || pull.LengthSquared() < 1e-8f ? forward : Vector3.Normalize(pull);
        var axle = hitch - along * HitchToAxle;
        axle.Y = pose.Position.Y;
        Trailer.SetWorldPose(axle, Rotations.FromEuler(0, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, 0));
    }
}
