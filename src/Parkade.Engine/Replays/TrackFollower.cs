using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;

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

    /// <summary>How the track's car rolled and steered its wheels; without it the wheels stand still.</summary>
    public TrackWheels? Turns { get; set; }

    private readonly List<WheelSet> _wheels = new();
    private float _trailerRolled;

    private readonly record struct WheelSet(List<CarWheel> Wheels, float Radius, bool OnTrailer);

    /// <summary>Wheels that roll and steer as <see cref="Turns"/> says, at their own radius (a body each, when the car changes).</summary>
    public void AddWheels(List<CarWheel> wheels, float radius) => _wheels.Add(new WheelSet(wheels, radius, false));

    /// <summary>The trailer's wheels: they roll as far as its axle is dragged along its heading.</summary>
    public void AddTrailerWheels(List<CarWheel> wheels, float radius) => _wheels.Add(new WheelSet(wheels, radius, true));

    protected override bool Enabling()
    {
        Place(Pacer.StepCount, lineUp: true);
        StepMotion.Reset(Transform);
        if (Trailer != null) StepMotion.Reset(Trailer);
        EachWheel(Motion.Reset);
        return true;
    }

    private enum Motion { Begin, End, Reset }

    private void EachWheel(Motion what)
    {
        long step = Host.FixedStepCount;
        for (int s = 0; s < _wheels.Count; s++)
        {
            var wheels = _wheels[s].Wheels;
            for (int i = 0; i < wheels.Count; i++)
            {
                var t = wheels[i].Object.Transform;
                if (what == Motion.Begin) StepMotion.Begin(t);
                else if (what == Motion.End) StepMotion.End(t, step);
                else StepMotion.Reset(t);
            }
        }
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
        EachWheel(Motion.Begin);
        Place(k, jump);
        if (jump)
        {
            StepMotion.Reset(Transform);
            if (Trailer != null) StepMotion.Reset(Trailer);
            EachWheel(Motion.Reset);
            return;
        }
        StepMotion.End(Transform, Host.FixedStepCount);
        if (Trailer != null) StepMotion.End(Trailer, Host.FixedStepCount);
        EachWheel(Motion.End);
    }

    private void Place(int k, bool lineUp)
    {
        Step = k;
        var pose = Track.Sample(k);
        Transform.SetWorldPose(pose.Position, pose.Rotation);
        if (Turns != null)
            for (int s = 0; s < _wheels.Count; s++)
                if (!_wheels[s].OnTrailer)
                    CarWheel.Pose(_wheels[s].Wheels, CarWheel.Rolled(0, Turns.Rolled(k), _wheels[s].Radius), Turns.Steer(k));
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
        // Lined up anew it was put there, not dragged.
        if (!lineUp) _trailerRolled += Vector3.Dot(axle - Trailer.Position, along);
        Trailer.SetWorldPose(axle, Rotations.FromEuler(0, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, 0));
        for (int s = 0; s < _wheels.Count; s++)
            if (_wheels[s].OnTrailer) CarWheel.Pose(_wheels[s].Wheels, CarWheel.Rolled(0, _trailerRolled, _wheels[s].Radius), 0);
    }
}
