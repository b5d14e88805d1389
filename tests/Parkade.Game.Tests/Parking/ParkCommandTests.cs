/*
 * Checks the script commands the game adds to the engine's script runner: park, goto and
 * autodrive. Run registers them on a fresh runner, plays a script against a ParkingLot and hands
 * back the exit code with the error text. The autodrive test needs no lot, because it stops at
 * validation.
 */
using Parkade.Engine.Scripting;

namespace Parkade.Game.Tests.Parking;

public class ParkCommandTests
{
    private static int Run(ParkingLot lot, string text, out string error)
    {
        var runner = new ScriptRunner();
        ParkadeGame.RegisterScriptCommands(runner);
        var err = new StringWriter();
        int code = runner.Run(Script.Parse(text, "t.txt"), new HeadlessDriver(lot.Headless), new StringWriter(), err);
        error = err.ToString();
        return code;
    }

    [Fact]
    public void Park_puts_the_car_in_the_bay_and_the_level_is_won_four_seconds_later()
    {
        var lot = new ParkingLot();
        // Two frames after parking the text still reads 3, and 4.1 more seconds take the run just
        // past the four-second win.
        int code = Run(lot, "frames 2\npark\nframes 2\nexpect text CountDownText 3\nwait 4.1\nexpect scene Win", out var error);
        Assert.True(code == 0, error);
        Assert.Equal(1, lot.WinBuilds);
    }

    [Fact]
    public void Goto_an_unknown_object_fails_naming_it()
    {
        var lot = new ParkingLot();
        int code = Run(lot, "frames 1\ngoto Nowhere", out var error);
        Assert.Equal(1, code);
        Assert.Contains("\"Nowhere\"", error);
    }

    // A NaN limit never runs out, so the autopilot could drive for ever.
    [Theory]
    [InlineData("autodrive NaN")]
    [InlineData("autodrive Infinity")]
    [InlineData("autodrive -1")]
    [InlineData("autodrive 1e10")]
    public void Autodrive_seconds_that_are_not_finite_or_in_range_refuse_the_script_before_it_runs(string bad)
    {
        var runner = new ScriptRunner();
        ParkadeGame.RegisterScriptCommands(runner);
        // 1e10 is finite yet refused, while 86400 passes below, so an upper limit is pinned along
        // with sign and finiteness.
        var e = Assert.Throws<ScriptException>(() => runner.Validate(Script.Parse($"frames 1\n{bad}", "t.txt")));
        Assert.Equal((2, bad), (e.Line, e.Text));
        Assert.Contains("is not a number of seconds", e.Reason);
        runner.Validate(Script.Parse("autodrive\nautodrive 0.5\nautodrive 86400", "t.txt"));
    }
}
