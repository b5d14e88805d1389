/*
 * Drives a rigged car with a pose track and an input recording attached side by side, and checks
 * that the two stay equally long: one pose for each recorded step, taken after the step, and
 * nothing more in either once the body is kinematic.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Replays;
using Parkade.Engine.Tests.Vehicles;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Replays;

public class PoseTrackTests
{
    [Fact]
    public void A_car_keeps_its_pose_after_each_step_it_drove_and_none_while_kinematic()
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        var track = new PoseTrack();
        var steps = new InputRecording();
        (rig.Car.Track, rig.Car.Recording) = (track, steps);
        var seen = new List<Vector3>();
        for (int i = 0; i < 90; i++)
        {
            rig.Hold(1 / 60f, Key.W, Key.A);
            seen.Add(rig.Car.Transform.Position);
        }
        Assert.Equal(steps.StepCount, track.Count);
        // After every step, not before it: the last pose is where the car stands now.
        Assert.Equal(rig.Car.Transform.Position, track.Poses[^1].Position);
        Assert.Equal(rig.Car.Transform.Rotation, track.Poses[^1].Rotation);
        Assert.True(track.Poses[0].Position != track.Poses[^1].Position);

        // The earlier count is kept because the two counts would also be equal if both went on
        // growing.
        int before = track.Count;
        rig.Car.Body!.IsKinematic = true;
        rig.Hold(0.5f, Key.W);
        Assert.Equal(before, track.Count);
        Assert.Equal(steps.StepCount, track.Count);
    }
}
