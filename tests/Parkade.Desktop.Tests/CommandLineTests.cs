/*
 * Feeds argument lists straight to the parser, without starting the program, and checks the values
 * read or the usage error thrown. Accepted options are checked through the properties of the
 * parsed result. Refused ones must throw UsageException, with a message that names the option and
 * the problem. The parser settles these cases before any file is opened, so the file names used
 * here need not exist.
 */
namespace Parkade.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A row with width 0 means the text must be refused. The limits are inclusive and tested from
    /// both sides: 800x480 and 16384x16384 pass, while 799, 479 and 16385 are each one step
    /// outside. The x may be a capital, but a space, a sign or a third number is refused.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1600X900", 1600, 900)]
    [InlineData("800x480", 800, 480)]
    [InlineData("16384x16384", 16384, 16384)]
    [InlineData("799x480", 0, 0)]
    [InlineData("800x479", 0, 0)]
    [InlineData("16385x900", 0, 0)]
    [InlineData("1280", 0, 0)]
    [InlineData("x720", 0, 0)]
    [InlineData("1280x", 0, 0)]
    [InlineData("-1280x720", 0, 0)]
    [InlineData("1280 x 720", 0, 0)]
    [InlineData("1280x720x2", 0, 0)]
    public void Sizes_are_width_x_height_within_the_window_limits(string text, int width, int height)
    {
        // ParseSize reports bad text by returning null rather than by throwing, so the caller has
        // to turn that into an error.
        var size = CommandLine.ParseSize(text);
        if (width == 0) Assert.Null(size);
        else Assert.Equal((width, height), size);
    }

    [Fact]
    public void The_window_options_are_read()
    {
        // The ending .PNG shows that the extension is matched in any case, while the path itself
        // must come back as typed. --frames is there because --screenshot is refused without it or
        // a script.
        var cl = CommandLine.Parse(["--size", "1000x800", "--fullscreen", "--frames", "3", "--screenshot", "out/Shot.PNG"]);
        Assert.Equal((1000, 800), cl.Size);
        Assert.True(cl.Fullscreen);
        Assert.Equal("out/Shot.PNG", cl.ScreenshotPath);
        Assert.Equal(2.5, CommandLine.Parse(["--bench-render", "2.5"]).BenchRenderSeconds);
        var all = CommandLine.Parse(["--bench-render-all", "0.5", "--size", "1920x1080"]);
        Assert.Equal(0.5, all.BenchRenderAllSeconds);
        // The two bench options fill separate properties: giving one must leave the other null,
        // not 0.
        Assert.Null(all.BenchRenderSeconds);
    }

    [Theory]
    [InlineData("low", "low")]
    [InlineData("MEDIUM", "medium")]
    [InlineData("High", "high")]
    [InlineData("auto", "auto")]
    public void The_graphics_preset_is_read_in_any_case(string value, string preset) =>
        Assert.Equal(preset, CommandLine.Parse(["--graphics", value]).Graphics);

    /// <summary>
    /// The first string of a row is the expected piece of the message and the rest are the
    /// arguments. A missing value and an empty one are told apart: a bare --graphics "needs a
    /// value", while an empty one is quoted back as not "". An option is never taken as the value
    /// of the one before it, so --size followed by --fullscreen has no value. In a clash the
    /// message keeps its own order whatever the order typed: --scene before --replay still gives
    /// "--replay cannot go with --scene".
    /// </summary>
    [Theory]
    [InlineData("--screenshot needs a file name ending in .png", "--frames", "1", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a file name ending in .png", "--frames", "1", "--screenshot", ".png")]
    [InlineData("--screenshot needs --frames N or --script FILE", "--screenshot", "a.png")]
    [InlineData("--size needs the window", "--headless", "--size", "1280x720")]
    [InlineData("--fullscreen needs the window", "--headless", "--fullscreen")]
    [InlineData("--bench-render needs the window", "--headless", "--bench-render", "1")]
    [InlineData("--bench-render needs a number of seconds above 0", "--bench-render", "0")]
    [InlineData("--bench-render needs a number of seconds above 0", "--bench-render", "soon")]
    [InlineData("--bench-render cannot go with --script", "--bench-render", "1", "--script", "s.txt")]
    [InlineData("--bench-render-all needs the window", "--headless", "--bench-render-all", "1")]
    [InlineData("--bench-render-all needs a number of seconds above 0 and at most 3600, not \"3601\"", "--bench-render-all", "3601")]
    [InlineData("--bench-render-all cannot go with --scene", "--bench-render-all", "1", "--scene", "Demo")]
    [InlineData("--bench-render-all cannot go with --bench-render", "--bench-render-all", "1", "--bench-render", "1")]
    [InlineData("--bench-render-all cannot go with --script", "--bench-render-all", "1", "--script", "s.txt")]
    [InlineData("--replay cannot go with --script", "--replay", "r.replay", "--script", "s.txt")]
    [InlineData("--replay cannot go with --scene", "--scene", "Demo", "--replay", "r.replay")]
    [InlineData("--replay cannot go with --monkey", "--replay", "r.replay", "--monkey", "3")]
    [InlineData("--size needs a value", "--size", "--fullscreen")]
    [InlineData("--graphics needs low, medium, high or auto, not \"ultra\"", "--graphics", "ultra")]
    [InlineData("--graphics needs low, medium, high or auto, not \"\"", "--graphics", "")]
    [InlineData("--graphics needs a value", "--graphics")]
    [InlineData("--graphics needs the window", "--headless", "--graphics", "low")]
    [InlineData("--export-icons needs a value", "--export-icons")]
    [InlineData("--export-icons needs a value", "--export-icons", "--no-ads")]
    [InlineData("--export-icons needs a folder name, not \"\"", "--export-icons", "")]
    [InlineData("--export-icons needs a folder name without a NUL", "--export-icons", "ic\0ons")]
    [InlineData("--export-icons needs the window", "--headless", "--export-icons", "icons")]
    [InlineData("--export-icons cannot go with --script", "--export-icons", "icons", "--script", "s.txt")]
    [InlineData("--export-icons cannot go with --replay", "--replay", "r.replay", "--export-icons", "icons")]
    [InlineData("--export-icons cannot go with --frames", "--export-icons", "icons", "--frames", "3")]
    public void Window_options_that_make_no_sense_are_usage_errors(string problem, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // Only part of the message is matched, so the wording around it may change freely.
        Assert.Contains(problem, e.Message);
    }

    // An empty name or one with a NUL in it threw from the file calls, long after the parse.
    [Theory]
    [InlineData("--prefs", "")]
    [InlineData("--log", "")]
    [InlineData("--script", "")]
    [InlineData("--scene", "")]
    [InlineData("--prefs", "a\0b")]
    [InlineData("--log", "\0")]
    [InlineData("--script", "s\0.txt")]
    [InlineData("--screenshot", "shot\0.png")]
    public void An_empty_or_unusable_file_name_is_a_usage_error(string option, string value)
    {
        // --screenshot gets --frames 1 beside it so that the file name is the only thing wrong;
        // without it the parser could complain of the missing --frames instead, and that message
        // does not start with "needs a".
        string[] args = option == "--screenshot" ? ["--frames", "1", option, value] : [option, value];
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // The match stops at "needs a", which leaves each option free to say what kind of name it
        // wants.
        Assert.StartsWith(option + " needs a", e.Message);
    }
}
