/*
 * Checks that sequences, deferred calls, delayed destruction and fixed steps keep to the host's
 * scaled clock. Make builds a world with one object and runs one frame, so a test begins at frame
 * 1; Timed then logs each step with the number of the frame it ran in. A frame is 1/60 s, so a
 * wait of n seconds ends 60 × n frames after it began, and the expected logs are counted from
 * that. Pauses set TimeScale to 0, while FrameCount goes on.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Tests.Support;
using Parkade.Engine.Timing;

namespace Parkade.Engine.Tests;

public class TimingTests
{
    private sealed class Timed : Component
    {
        public readonly List<string> Log = new();

        public long Frame => Host.Clock.FrameCount;

        public IEnumerator<Wait> Steps()
        {
            Log.Add($"a@{Frame}");
            yield return Wait.NextFrame;
            Log.Add($"b@{Frame}");
            yield return Wait.Seconds(0.5);
            Log.Add($"c@{Frame}");
            yield return Wait.EndOfFrame;
            Log.Add($"d@{Frame}");
        }

        /// <summary>
        /// Has no end of its own, so that only a stop or the end of its object can silence it.
        /// </summary>
        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                Log.Add($"tick@{Frame}");
                yield return Wait.Seconds(1);
            }
        }

        /// <summary>
        /// CallLater reaches this by name; the tests pass nameof so that a rename cannot part the
        /// two.
        /// </summary>
        public void Ping() => Log.Add($"ping@{Frame}");
    }

    private static (TestWorld World, Timed T) Make()
    {
        var world = new TestWorld(("Main", s => s.CreateObject("o").AddComponent<Timed>()));
        world.Frame();
        return (world, world.Obj("o").GetComponent<Timed>()!);
    }

    [Fact]
    public void A_sequence_runs_at_once_to_its_first_wait_and_then_follows_its_waits()
    {
        var (world, t) = Make();
        t.StartSequence(t.Steps());
        Assert.Equal(["a@1"], t.Log);
        world.Frames(40);
        // Next frame: 2. Half a second of 1/60 s frames after frame 2 is frame 32; the end of that same frame follows.
        Assert.Equal(["a@1", "b@2", "c@32", "d@32"], t.Log);
    }

    [Fact]
    public void Time_scale_zero_holds_sequences_and_deferred_calls_and_they_resume_where_they_stood()
    {
        var (world, t) = Make();
        t.StartSequence(t.Forever());
        t.CallLater(nameof(Timed.Ping), 1.5);
        world.Frames(30);
        // Now at frame 31, half of the tick's wait and a third of the ping's have passed, so both
        // are held midway.
        world.Host.Clock.TimeScale = 0;
        world.Frames(600);
        Assert.Equal(["tick@1"], t.Log);
        world.Host.Clock.TimeScale = 1;
        // The pause ends at frame 631. The tick had 30 frames left and comes at 661; the ping had
        // 60 left and comes at 691, the last frame run here.
        world.Frames(60);
        // Started at frame 1: a tick 1 s and a ping 1.5 s of scaled time later, whatever the pause in between.
        Assert.Equal(["tick@1", "tick@661", "ping@691"], t.Log);
    }

    [Fact]
    public void Sequences_stop_by_name_and_end_with_their_object()
    {
        var (world, t) = Make();
        t.StartSequence(nameof(Timed.Forever));
        Assert.True(world.Host.Sequences.IsRunning(t, nameof(Timed.Forever)));
        // The start itself logged the first tick. The next is due at frame 61, so the 120 frames
        // below would show it if the stop had failed.
        t.StopSequence(nameof(Timed.Forever));
        world.Frames(120);
        Assert.Equal(["tick@1"], t.Log);

        var s = t.StartSequence(t.Forever());
        // Both are pending when the object goes: the call is due in 6 frames, the sequence's next
        // tick in 60.
        t.CallLater(nameof(Timed.Ping), 0.1);
        t.Object.Destroy();
        world.Frames(120);
        Assert.False(s.IsRunning);
        Assert.Equal(["tick@1", "tick@121"], t.Log);
        Assert.Equal(0, world.Host.Sequences.Count);
        Assert.Equal(0, world.Host.Deferred.Count);
    }

    [Fact]
    public void A_deferred_call_with_an_unknown_name_writes_an_error_and_does_nothing()
    {
        var (world, t) = Make();
        t.CallLater("NoSuchMethod", 0.1);
        t.StartSequence("NoSuchRoutine");
        // The 0.1 s delay is 6 frames, so 20 are enough for a call that was going to run.
        world.Frames(20);
        Assert.Empty(t.Log);
        var errors = world.Host.Log.Tail.Where(l => l.Level == Diagnostics.LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, m => m.Contains("\"NoSuchMethod\"") && m.Contains(nameof(Timed)));
        Assert.Contains(errors, m => m.Contains("\"NoSuchRoutine\""));
    }

    [Fact]
    public void Deferred_calls_can_be_cancelled_and_run_once()
    {
        var (world, t) = Make();
        t.CallLater(nameof(Timed.Ping), 0.5);
        // A second call under the same name does not replace the first. This one is due 15 frames
        // after frame 1, at 16.
        t.CallLater(nameof(Timed.Ping), 0.25);
        Assert.True(t.IsCallPending(nameof(Timed.Ping)));
        world.Frames(20);
        // At frame 21 the half-second call is still waiting for frame 31; the 60 frames after the
        // cancel show that it was dropped.
        t.CancelCallLater(nameof(Timed.Ping));
        world.Frames(60);
        Assert.Equal(["ping@16"], t.Log);
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_time()
    {
        var (world, t) = Make();
        t.Object.Destroy(1.0);
        world.Host.Clock.TimeScale = 0;
        world.Frames(120);
        Assert.False(t.Object.IsDestroyed);
        world.Host.Clock.TimeScale = 1;
        // One frame short of the delay's 60, as the paused frames count for nothing. The two
        // frames further down leave one to spare for rounding.
        world.Frames(59);
        Assert.False(t.Object.IsDestroyed);
        world.Frames(2);
        Assert.True(t.Object.IsDestroyed);
        Assert.Null(world.Host.Scenes.FindAny("o"));
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void The_frame_step_follows_the_time_scale_and_unscaled_time_goes_on(float scale)
    {
        var (world, _) = Make();
        world.Host.Clock.TimeScale = scale;
        double before = world.Host.Clock.Time, realBefore = world.Host.Clock.UnscaledTime;
        world.Frames(60);
        // 60 frames are one real second, so the scaled clock gains just the scale, for instance
        // 0.25 s.
        Assert.Equal(scale, world.Host.Clock.Time - before, 6);
        Assert.Equal(1.0, world.Host.Clock.UnscaledTime - realBefore, 6);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_with_bounded_catch_up()
    {
        var (world, _) = Make();
        var steps = new StepCounter();
        world.Host.AddFixedStepSystem(steps);
        world.Frames(60);
        Assert.Equal(60, steps.Count);
        world.Host.Clock.TimeScale = 0;
        world.Frames(60);
        Assert.Equal(60, steps.Count);
        world.Host.Clock.TimeScale = 1;
        // A long stall is cut to the frame cap and the catch-up bound, never a spiral.
        world.Host.Input.BeginFrame();
        // The host is driven directly here to give it a frame of five seconds, which at one step
        // per 1/60 s would ask for 300 steps.
        world.Host.RunFrame(5.0);
        Assert.Equal(Hosting.GameHost.MaxFixedStepsPerFrame, world.Host.LastFixedSteps);
    }

    private sealed class StepCounter : Hosting.IFixedStepSystem
    {
        public int Count;
        public void Step(float step) => Count++;
    }
}
