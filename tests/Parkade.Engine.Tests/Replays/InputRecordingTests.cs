using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Replays;
using Parkade.Engine.Tests.Vehicles;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Replays;

public class InputRecordingTests
{
    private static VehicleRig Rig()
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        // The assist is where letting go differs from left and right cancelling out.
        SteeringFeel.For(rig.World.Host).Assist = true;
        return rig;
    }

    private static void Drive(VehicleRig rig)
    {
        rig.Hold(1.5f, Key.W);
        rig.Hold(0.8f, Key.W, Key.A);
        rig.Hold(0.5f, Key.W, Key.A, Key.D);
        rig.Hold(0.4f, Key.W);
        rig.Hold(1f, [], pad: p => { p.LeftStick = new Vector2(0.63f, 0); p.RightTrigger = VehicleRig.Trigger(0.37f); });
        rig.Hold(0.5f, Key.S, Key.Space);
        rig.Hold(0.5f);
    }

    private static (int X, int Z, int Heading) Pose(VehicleRig rig) => (
        BitConverter.SingleToInt32Bits(rig.Position.X),
        BitConverter.SingleToInt32Bits(rig.Position.Z),
        BitConverter.SingleToInt32Bits(rig.Car.Heading));

    [Fact]
    public void A_recorded_drive_fed_back_ends_on_the_same_bits_and_keeps_a_run_per_change()
    {
        var recorded = Rig();
        var recording = new InputRecording();
        recorded.Car.Recording = recording;
        Drive(recorded);
        recorded.Car.Recording = null;

        // Keys, a cancelled pair, an analogue pad, reverse with handbrake, let go: a handful of runs.
        Assert.InRange(recording.RunCount, 7, 12);
        Assert.Equal(recording.StepCount, recording.Runs.ToArray().Sum(r => r.Count));
        Assert.Contains(recording.Runs.ToArray(), r => r.SteerHeld && r.Input.Steer == 0);

        var played = Rig();
        var replay = new ReplayDriving(ReadBack(recording));
        played.Car.Controls.Replay = replay;
        // Whatever the devices do now is not what drives.
        played.Hold(recorded.Time + 0.5f, [Key.D, Key.S], until: () => replay.Finished);

        Assert.True(replay.Finished);
        Assert.Equal(Pose(recorded), Pose(played));
    }

    // Through the file, so the test also shows nothing the car needs is lost on disk.
    private static InputRecording ReadBack(InputRecording recording)
    {
        var bytes = ReplayFile.Write(new Replay(new ReplayHeader("t", 1, 1, 0, 0), recording, default));
        return ReplayFile.TryRead(bytes, out var error)?.Steps ?? throw new Xunit.Sdk.XunitException(error);
    }

    [Fact]
    public void Steps_read_in_any_order_give_their_runs_input()
    {
        var rec = new InputRecording(runCapacity: 1);
        var inputs = new List<DrivingInput>();
        for (int i = 0; i < 50; i++)
        {
            var d = new DrivingInput(i / 10 * 0.25f - 0.5f, i % 7 == 0 ? 1 : 0, 0, i > 40);
            inputs.Add(d);
            rec.Record(d, false);
        }
        int cursor = 0, start = 0;
        foreach (var step in new[] { 0, 49, 3, 3, 10, 9, 41, 40, 0, 25 })
        {
            Assert.True(rec.TryGetStep(step, ref cursor, ref start, out var run));
            Assert.Equal(inputs[step], run.Input);
        }
        Assert.False(rec.TryGetStep(50, ref cursor, ref start, out _));
        Assert.False(rec.TryGetStep(-1, ref cursor, ref start, out _));
    }

    [Fact]
    public void Minus_zero_is_a_change_of_its_own()
    {
        var rec = new InputRecording();
        rec.Record(new DrivingInput(0f, 0, 0, false), false);
        rec.Record(new DrivingInput(-0f, 0, 0, false), false);
        Assert.Equal(2, rec.RunCount);
        var back = ReadBack(rec);
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.Runs[1].Input.Steer));
    }

    [Fact]
    public void Recording_steps_and_events_allocates_nothing_within_its_buffers()
    {
        var rec = new InputRecording(runCapacity: 4096, eventCapacity: 64);
        var a = new DrivingInput(0.3f, 1, 0, false);
        var b = new DrivingInput(-1, 0, 1, true);
        void Run()
        {
            rec.Clear();
            for (int i = 0; i < 20_000; i++)
            {
                rec.Record(i / 7 % 2 == 0 ? a : b, i % 3 == 0);
                if (i % 400 == 0) rec.AddEvent(ReplayEventKind.CameraSwitch, i);
            }
        }
        Run();
        // The least of three windows: garbage from recording shows in each, a one-off by the runtime in one at most.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_driving_car_with_a_recording_and_a_pose_track_allocates_no_more_than_without()
    {
        long Measure(bool record, bool track)
        {
            var rig = new VehicleRig(CarTunings.Hatchback);
            if (record) rig.Car.Recording = new InputRecording();
            if (track) rig.Car.Track = new PoseTrack();
            rig.Hold(1, Key.W, Key.A);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) { rig.Hold(0.5f, Key.W, Key.A); rig.Hold(0.5f, Key.S, Key.D); }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The least of three runs each, taken in turn: the runtime's own one-off work under a loaded
        // machine moves one run by a few hundred bytes; a recording or a pose allocated per step would
        // add over ten kilobytes to every run.
        long without = long.MaxValue, recorded = long.MaxValue, tracked = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            without = Math.Min(without, Measure(false, false));
            recorded = Math.Min(recorded, Measure(true, false));
            tracked = Math.Min(tracked, Measure(true, true));
        }
        // Input frames themselves may allocate a little; the recording and the track add nothing to it.
        Assert.True(recorded <= without + 256, $"recorded {recorded} bytes, without {without}");
        Assert.True(tracked <= without + 256, $"with the track {tracked} bytes, without {without}");
    }

    [Fact]
    public void The_recording_stops_at_its_limit_and_says_so()
    {
        var rec = new InputRecording();
        for (int i = 0; i < InputRecording.MaxSteps + 5; i++) rec.Record(DrivingInput.None, false);
        Assert.Equal(InputRecording.MaxSteps, rec.StepCount);
        Assert.True(rec.Overflowed);
        Assert.Equal(1, rec.RunCount);
    }
}
