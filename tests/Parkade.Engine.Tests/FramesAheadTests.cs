/*
 * Checks that frames requested through Host.FramesAhead run inside the same RunFrame call as the
 * drawn frame, up to a cap, and that the rest wait for the next call. An Asker makes the request
 * on a Space press and counts what it sees, while a StepCounter counts the physics steps.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests;

public class FramesAheadTests
{
    // Asks for frames ahead on a press, and counts what each frame sees.
    private sealed class Asker : Component
    {
        public int Ask;
        public int Presses, Frames, HeldFrames;

        protected internal override void EachFrame()
        {
            Frames++;
            if (Host.Input.IsHeld(Key.Space)) HeldFrames++;
            if (!Host.Input.WentDown(Key.Space)) return;
            Presses++;
            // Assigned on the press only. If a frame ahead saw the press again, the request would
            // be set anew and Presses would pass 1.
            Host.FramesAhead = Ask;
        }
    }

    private sealed class StepCounter : IFixedStepSystem
    {
        public int Count;
        public void Step(float step) => Count++;
    }

    private static (TestWorld, Asker, StepCounter) Make(int ask)
    {
        Asker? asker = null;
        var world = new TestWorld(("S", s => asker = s.CreateObject("A").AddComponent(new Asker { Ask = ask })));
        // One frame runs first so that the asker exists and is awake. Its count is then reset, and
        // the step counter joins afterwards, so both start from zero.
        world.Frame();
        asker!.Frames = 0;
        var steps = new StepCounter();
        world.Host.AddFixedStepSystem(steps);
        return (world, asker!, steps);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(GameHost.MaxFramesAheadPerFrame + 5, GameHost.MaxFramesAheadPerFrame)]
    public void Frames_ahead_run_undrawn_with_a_step_each_and_no_new_press(int ask, int ranAhead)
    {
        var (world, asker, steps) = Make(ask);
        int draws = 0;
        world.Host.Input.BeginFrame();
        world.Host.Input.SetKey(Key.Space, true);
        world.Host.RunFrame(HeadlessHost.FrameStep, () => draws++);

        Assert.Equal(1, draws);
        Assert.Equal(1, asker.Presses);
        Assert.Equal(1 + ranAhead, asker.Frames);
        // The key stays held through them, as it is on the device, but goes down only once.
        Assert.Equal(1 + ranAhead, asker.HeldFrames);
        Assert.Equal(1 + ranAhead, steps.Count);
        Assert.Equal(ask - ranAhead, world.Host.FramesAhead);

        // What is left runs after the next drawn frame.
        world.Host.Input.BeginFrame();
        world.Host.RunFrame(HeadlessHost.FrameStep, () => draws++);
        Assert.Equal(2, draws);
        Assert.Equal(0, world.Host.FramesAhead);
        // Two drawn frames and every frame asked for take one step each: asking for 10 gives 12
        // steps, whether or not the cap split them over two calls.
        Assert.Equal(2 + ask, steps.Count);
    }
}
