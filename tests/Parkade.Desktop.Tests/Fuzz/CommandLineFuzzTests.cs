/*
 * Feeds seeded random argument lists to the command-line parser and checks both outcomes. Lists
 * mix real options, awkward values and arbitrary strings. A usage error must carry a message, and
 * a parsed result must hold values within the parser's limits. The two counters gather across the
 * whole run and are compared at the end, once FuzzRun.Check has gone through its cases.
 */
using CsCheck;
using Xunit.Abstractions;

namespace Parkade.Desktop.Tests.Fuzz;

/// <summary>Any command line is either taken, with values the program can use, or refused as a
/// usage error; the parser lets nothing else out.</summary>
public sealed class CommandLineFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] Options =
    [
        "--headless", "--script", "--prefs", "--scene", "--frames", "--log", "--no-ads", "--screenshot", "--size",
        "--fullscreen", "--bench-render", "--bench-render-all", "--help", "-h", "-?", "--", "-", "--HEADLESS", "--frames=3", "",
    ];

    private static readonly string[] Values =
    [
        "", " ", "\0", "a\0b", "x\0.png", "\uD800", "\uDFFF.png", "-1", "0", "1", "3", "2.5", "NaN", "-NaN", "Infinity", "-Infinity",
        "1e309", "9223372036854775807", "9223372036854775808", "3600", "3600.0001", "1e-320", "0x10", "1280x720", "800x480", "799x480",
        "16384x16384", "16385x1", "x", "1280x", "a.png", ".png", "A.PNG", "shot.jpg", "/", ".", "..", "/dev/null", "/nonexistent/dir/f",
        "Boot", "Menu", "Nowhere", "prefs.json", new string('a', 5000), "--x", "é", "\t", "\n",
    ];

    /// <summary>
    /// The weights 3, 2 and 1 make about half the arguments options, a third listed values and a
    /// sixth random strings. Lists hold 0 to 8 arguments, so the empty command line is covered and
    /// an option can come last without its value.
    /// </summary>
    private static readonly Gen<string[]> Args =
        Gen.Frequency((3, (IGen<string>)Gen.OneOf(Options)), (2, (IGen<string>)Gen.OneOf(Values)), (1, (IGen<string>)Gen.String)).Array[0, 8];

    [Fact]
    public void Any_command_line_is_taken_whole_or_refused_as_a_usage_error()
    {
        int taken = 0, refused = 0;
        FuzzRun.Check(output, "command line", Args, seed: 21, FuzzRun.Cases(20_000, 2_000_000), args =>
        {
            CommandLine cl;
            // Just the usage error is caught. Another exception type reaches FuzzRun.Check, which
            // reports it with the case number and the arguments.
            try { cl = CommandLine.Parse(args); }
            catch (UsageException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
                return;
            }
            taken++;
            // What was taken is usable as it stands: no empty or NUL names, counts and sizes in range.
            foreach (var name in new[] { cl.ScriptPath, cl.PrefsPath, cl.Scene, cl.LogPath, cl.ScreenshotPath })
                if (name != null)
                {
                    Assert.NotEqual("", name);
                    Assert.DoesNotContain('\0', name);
                    // The result is dropped because the call itself is the check: a name that
                    // cannot form a path throws and fails the case.
                    _ = Path.GetFullPath(name);
                }
            if (cl.Frames is { } f) Assert.InRange(f, 1, long.MaxValue);
            if (cl.Size is { } s)
            {
                // The limits are the parser's own constants, so changing them there moves this
                // check along.
                Assert.InRange(s.Width, CommandLine.MinWidth, CommandLine.MaxSide);
                Assert.InRange(s.Height, CommandLine.MinHeight, CommandLine.MaxSide);
            }
            // Comparisons with NaN are false, so a NaN that got through would fail here, as would
            // zero, a negative number or Infinity; exactly 3600 passes.
            if (cl.BenchRenderSeconds is { } b) Assert.True(b > 0 && b <= 3600, $"{b}");
            if (cl.BenchRenderAllSeconds is { } all) Assert.True(all > 0 && all <= 3600 && cl.Scene == null && cl.ScriptPath == null, $"{all}");
            if (cl.ScreenshotPath != null) Assert.True(CommandLine.IsPng(cl.ScreenshotPath));
        }, a => "[" + string.Join(", ", a.Select(FuzzRun.Show)) + "]");
        output.WriteLine($"taken {taken}, refused {refused}");
        // Both sides are reached, or the generator tests nothing.
        Assert.True(taken > 0 && refused > 0, $"taken {taken}, refused {refused}");
    }
}
