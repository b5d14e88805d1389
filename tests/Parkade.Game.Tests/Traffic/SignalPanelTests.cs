using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.Scenes;
using Parkade.Game.Tests.Support;
using Parkade.Game.Traffic;

namespace Parkade.Game.Tests.Traffic;

/// <summary>The signal buttons of a real course say which barrier they work and what they do to it.</summary>
public class SignalPanelTests
{
    private static string? TextOf(SceneObject o) => o.GetComponentInChildren<Label>(includeInactive: true)?.Text;

    // Level 15's second course has two barriers, level 19 one. For each row of the panel: its
    // caption names barrier k, its OPEN button lifts the barrier whose post shows k and its CLOSE
    // button lowers that one again, leaving the other barriers as they were.
    [Theory]
    [InlineData(15, "L15n", 2)]
    [InlineData(19, "L19", 1)]
    public void Each_row_names_its_barrier_as_the_barrier_s_post_does_and_its_buttons_say_what_they_do(int level, string prefix, int count)
    {
        using var w = GameWorld.InLevel(level, 1);
        w.Passes("frames 20");
        if (level == 15) w.Passes("goto Level15helpzone\nframes 5\nclick Level15helpbtn\nframes 20");
        var panel = w.Host.Find($"{prefix}-SignalButtons")!;
        Assert.NotNull(panel);
        var signals = Enumerable.Range(1, count).Select(k => w.Host.Scenes.FindAny($"{prefix}-signal-{k}")!).ToList();
        string Reds() => string.Concat(signals.Select(s => SignalBtnsHandler.IsRed(s) ? 'R' : 'G'));

        string[] greens = ["signalonegreenbtn", "signaltwogreenbtn"], reds = ["signaloneredbtn", "signaltworedbtn"];
        for (int k = 1; k <= count; k++)
        {
            var row = panel.FindChild($"Signal{k}")!;
            Assert.Equal("BARRIER", TextOf(row.FindChild($"Signal{k}Caption")!));
            Assert.Equal($"{k}", TextOf(row.FindChild($"Signal{k}Name")!));
            var open = row.FindChild(greens[k - 1])!;
            var close = row.FindChild(reds[k - 1])!;
            Assert.Equal(CourseBuilder.SignalOpenText, TextOf(open));
            Assert.Equal(CourseBuilder.SignalCloseText, TextOf(close));

            // The barrier these buttons work carries the row's number, and only it moves.
            var marked = signals.Single(s => s.FindChild($"Number{k}") != null);
            Assert.All(signals.Where(s => s != marked), s => Assert.Null(s.FindChild($"Number{k}")));
            string start = Reds();
            w.Passes($"click {greens[k - 1]}\nframes 2");
            int i = signals.IndexOf(marked);
            Assert.Equal(start[..i] + "G" + start[(i + 1)..], Reds());
            w.Passes($"click {reds[k - 1]}\nframes 2");
            Assert.Equal(start, Reds());
        }
    }
}
