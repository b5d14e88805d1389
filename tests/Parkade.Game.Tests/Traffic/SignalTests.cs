/*
 * Checks that each button method of SignalBtnsHandler sets the first box collider of its own
 * signal and nothing else, where an enabled collider means red and a disabled one green. Each test
 * builds a yard with Crossing, calls button methods by name through Press, and compares the result
 * with State, which writes the four signals as a string such as "GRGR". No state is shared between
 * tests, since each builds its own yard.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Game.Tests.Support;
using Parkade.Game.Traffic;

namespace Parkade.Game.Tests.Traffic;

public class SignalTests
{
    private static readonly string[] Signals = ["Signal1", "Signal2", "Signal3", "Signal4"];

    /// <summary>Four signals with their colliders as <paramref name="red"/> says ('R' enabled, 'G' disabled),
    /// and the buttons' handler. Signal 1 has a second box, which the buttons must leave alone.</summary>
    private static Yard Crossing(string red = "GRGR") => new(s =>
    {
        var objects = Signals.Select((name, i) =>
        {
            var o = s.CreateObject(name);
            o.Transform.Position = new Vector3(i * 10, 2, 0);
            // Position i of the string sets signal i + 1, so it needs at least four characters;
            // anything but 'R' counts as green.
            o.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) }).Enabled = red[i] == 'R';
            return o;
        }).ToArray();
        // Must be added after the loop's box: State and the handler work on the first BoxCollider,
        // and the two-box test reads this one as boxes[1].
        objects[0].AddComponent(new BoxCollider { Center = new Vector3(0, 3, 0) });
        s.CreateObject("Buttons").AddComponent(new SignalBtnsHandler
        {
            SignalOne = objects[0],
            SignalTwo = objects[1],
            SignalThree = objects[2],
            SignalFour = objects[3],
        });
    }, ground: false);

    private static string State(Yard y) =>
        string.Concat(Signals.Select(n => y.Get(n).GetComponent<BoxCollider>()!.Enabled ? 'R' : 'G'));

    private static void Press(Yard y, params string[] buttons)
    {
        var handler = y.Get<SignalBtnsHandler>("Buttons");
        foreach (var b in buttons)
        {
            // The names are looked up at run time, so they must match the handler's public methods
            // letter for letter, "signalfourrednbtn" included; an unknown name fails here with a
            // null reference.
            typeof(SignalBtnsHandler).GetMethod(b)!.Invoke(handler, null);
            y.Frames(1);
        }
    }

    /// <summary>
    /// Rows whose start already matches the button, such as signalonegreenbtn on "GRGR", show that
    /// a press sets the state and does not toggle it.
    /// </summary>
    [Theory]
    [InlineData("signalonegreenbtn", "GRGR", "GRGR")]
    [InlineData("signaloneredbtn", "GRGR", "RRGR")]
    [InlineData("signaltwogreenbtn", "GRGR", "GGGR")]
    [InlineData("signaltworedbtn", "GRGR", "GRGR")]
    [InlineData("signalthreegreenbtn", "RGRG", "RGGG")]
    [InlineData("signalthreeredbtn", "GRGR", "GRRR")]
    [InlineData("signalthreeredbtn", "RRRR", "RRRR")]
    [InlineData("signalthreegreenbtn", "GGGG", "GGGG")]
    [InlineData("signalfourgreenbtn", "GRGR", "GRGG")]
    [InlineData("signalfourrednbtn", "RGRG", "RGRR")]
    public void Each_button_sets_its_own_signal_only(string button, string start, string expected)
    {
        var y = Crossing(start);
        Press(y, button);
        Assert.Equal(expected, State(y));
    }

    /// <summary>
    /// The last row runs GGGG, GGRG, RGRG, RGRR, RGRG, and the final press on signal 2 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("GGGG", "GRGG", "signaltwogreenbtn", "signaltworedbtn")]
    [InlineData("RRRR", "RGRR", "signaltworedbtn", "signaltwogreenbtn")]
    [InlineData("GGGG", "GRGG", "signaltworedbtn", "signaltworedbtn", "signaltwogreenbtn", "signaltworedbtn")]
    [InlineData("GGGG", "RGRG", "signalthreeredbtn", "signaloneredbtn", "signalfourrednbtn", "signalfourgreenbtn", "signaltwogreenbtn")]
    public void The_last_press_on_a_signal_decides_it(string start, string expected, params string[] buttons)
    {
        var y = Crossing(start);
        Press(y, buttons);
        Assert.Equal(expected, State(y));
    }

    [Fact]
    public void The_buttons_switch_only_the_first_box_of_a_signal()
    {
        var y = Crossing("GGGG");
        var boxes = new List<BoxCollider>();
        y.Get("Signal1").GetComponents(boxes);
        Press(y, "signalonegreenbtn");
        Assert.Equal((false, true), (boxes[0].Enabled, boxes[1].Enabled));
        Press(y, "signaloneredbtn");
        Assert.Equal((true, true), (boxes[0].Enabled, boxes[1].Enabled));
        boxes[1].Enabled = false;
        Press(y, "signalonegreenbtn");
        Assert.Equal((false, false), (boxes[0].Enabled, boxes[1].Enabled));
    }

    [Fact]
    public void A_button_of_a_signal_the_scene_left_out_does_nothing()
    {
        var y = Crossing("GGGG");
        // Only the handler's reference goes; the Signal4 object stays in the yard, so State can
        // still read four signals.
        y.Get<SignalBtnsHandler>("Buttons").SignalFour = null;
        Press(y, "signalfourrednbtn", "signalfourgreenbtn");
        Assert.Equal("GGGG", State(y));
        Assert.Empty(y.Errors);
    }
}
