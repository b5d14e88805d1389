/*
 * Checks the --monkey option at two levels. The first tests call CommandLine.Parse inside the test
 * process to see which seeds and combinations are refused and what is read from good ones. The
 * others start the real program through a Sandbox and judge it by exit code, printed text and the
 * preferences file it leaves. xunit builds a new instance for each test case, so no case sees
 * another's preferences, and Dispose removes the folder.
 */
namespace Parkade.Desktop.Tests;

/// <summary>--monkey as the program runs it: the command line, the exit codes, the line it prints.</summary>
public sealed class MonkeyProgramTests : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData("--monkey needs a seed, a whole number from 0 to 2147483647, not \"x\"", "--monkey", "x")]
    [InlineData("--monkey needs a seed, a whole number from 0 to 2147483647, not \"-1\"", "--monkey", "-1")]
    [InlineData("--monkey needs a seed, a whole number from 0 to 2147483647, not \"2147483648\"", "--monkey", "2147483648")]
    [InlineData("--monkey needs a seed", "--monkey", "")]
    [InlineData("--monkey needs a value", "--monkey", "--headless")]
    [InlineData("--monkey cannot go with --script", "--monkey", "1", "--script", "s.txt")]
    [InlineData("--monkey cannot go with --bench-render", "--monkey", "1", "--bench-render", "1")]
    [InlineData("--monkey cannot go with --bench-render-all", "--monkey", "1", "--bench-render-all", "1")]
    [InlineData("--monkey cannot go with --screenshot", "--monkey", "1", "--frames", "9", "--screenshot", "a.png")]
    public void Monkey_options_that_make_no_sense_are_usage_errors(string problem, params string[] args)
    {
        // No process starts here. The seed rows sit just outside the range: -1 is one below 0, and
        // 2147483648 is one above the largest int. In the "--headless" row the next option does
        // not count as the value, so the seed is reported missing.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_seed_and_the_frames_are_read()
    {
        var cl = CommandLine.Parse(["--monkey", "0", "--frames", "216000", "--headless"]);
        Assert.Equal((0, 216000L, true), (cl.MonkeySeed, cl.Frames, cl.Headless));
        Assert.Equal(2147483647, CommandLine.Parse(["--monkey", "2147483647"]).MonkeySeed);
    }

    // Two runs of one seed, each from the same fresh store, print the same line and leave the same file.
    [Fact]
    public void A_headless_soak_exits_0_and_the_same_seed_gives_the_same_run()
    {
        var first = _box.Run("--monkey", "12", "--frames", "2400", "--headless");
        Assert.True(first.Exit == 0, first.ToString());
        Assert.StartsWith("monkey: seed 12, 2400 frames, no fault; ", first.Out);
        var saved = File.ReadAllText(_box.Prefs);
        // The first run saved its preferences. Left in place, they would give the second run
        // another starting state, and equal output could no longer be expected from an equal seed.
        File.Delete(_box.Prefs);
        var second = _box.Run("--monkey", "12", "--frames", "2400", "--headless");
        Assert.Equal(first.Out, second.Out);
        Assert.Equal(saved, File.ReadAllText(_box.Prefs));
    }

    [Fact]
    public void A_store_that_starts_out_of_range_is_refused_and_left_alone()
    {
        const string Text = """{"TotalCarsUnlocked": 2147483647, "TotalMycoins": 50}""";
        _box.Write("prefs.json", Text);
        var run = _box.Run("--monkey", "1", "--frames", "60", "--headless");
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains("--monkey needs preferences that start valid", run.Err);
        Assert.Contains("\"TotalCarsUnlocked\" is 2147483647, outside 1..8", run.Err);
        // The text is compared whole, so even a rewrite with the same values in another layout
        // would fail.
        Assert.Equal(Text, File.ReadAllText(_box.Prefs));
    }

    [Fact]
    public void Help_lists_the_option()
    {
        var run = _box.Run("--help");
        Assert.Contains("--monkey SEED", run.Out);
    }
}
