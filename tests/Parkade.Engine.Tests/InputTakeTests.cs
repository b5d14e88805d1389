using Parkade.Engine.Input;
using Parkade.Engine.Tests.Scripting;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests;

public class InputTakeTests
{
    // Frames of one key (or pad button) as a probe component sees them, with a taker in front of
    // the game that takes the second press only: held for two frames, let go, then pressed again.
    [Fact]
    public void A_taken_press_is_hidden_from_the_game_until_let_go_and_the_next_press_is_seen()
    {
        var world = new TestWorld(("Main", s => s.CreateObject("probe").AddComponent(new KeyProbe { Watch = Key.Escape })));
        world.Frame();
        var probe = world.Obj("probe").GetComponent<KeyProbe>()!;
        int padDowns = 0;
        bool take = false;
        world.Host.InputArrived += input =>
        {
            if (!take) return;
            if (input.WentDown(Key.Escape)) input.Take(Key.Escape);
            if (input.WentDown(PadButton.B)) input.Take(PadButton.B);
        };
        world.Host.InputArrived += input => { if (input.WentDown(PadButton.B)) padDowns++; };

        void Frame(bool down) => world.Headless.Frame(i =>
        {
            i.SetKey(Key.Escape, down);
            i.SetPadButton(PadButton.B, down);
        });

        Frame(true); Frame(true); Frame(false);
        Assert.Equal((1, 2, 1, 1), (probe.Downs, probe.HeldFrames, probe.Ups, padDowns));

        take = true;
        Frame(true);
        take = false;
        Frame(true); Frame(false);
        Assert.Equal((1, 2, 1, 1), (probe.Downs, probe.HeldFrames, probe.Ups, padDowns));

        Frame(true); Frame(false);
        Assert.Equal((2, 3, 2, 2), (probe.Downs, probe.HeldFrames, probe.Ups, padDowns));
    }
}
