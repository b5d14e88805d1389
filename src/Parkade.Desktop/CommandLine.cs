/*
 * Turns the program's arguments into one `CommandLine` object, or throws a `UsageException` at the
 * first thing wrong with them. `Parse` works in two stages: a loop reads the arguments from left
 * to right and checks each value by itself, then a run of checks refuses options that cannot go
 * together. The second stage waits for the loop to finish, so the order in which the user types
 * the options does not matter to it. Parsing just records what was asked for; acting on it,
 * including showing the help text, is left to the caller.
 */
using System.Globalization;

namespace Parkade.Desktop;

/// <summary>The program's options. A bad option or value is a <see cref="UsageException"/>.</summary>
public sealed class CommandLine
{
    /// <summary>The smallest window the game lays out well; --size and the settings file are held to it.</summary>
    public const int MinWidth = 800;
    public const int MinHeight = 480;
    /// <summary>
    /// Limits both width and height, and is itself allowed: 16384x16384 passes `ParseSize`,
    /// 16385x900 does not.
    /// </summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// A plain constant, not an interpolated string: the 800x480 in it is typed by hand, so a
    /// change to `MinWidth` or `MinHeight` has to be repeated here, while the --size error message
    /// picks it up by itself. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: Parkade [options]

          --headless             run without a window, at a fixed 1/60 s a frame
          --script FILE          run an automation script; exit 0 when it ends or quits, 1 when it fails
          --prefs FILE           the preferences file (default: the user's data folder, see README)
          --scene NAME           start in this scene instead of the boot scene
          --frames N             run N frames, then exit (with --script: the most frames the script may run)
          --log FILE             also write the debug log to FILE
          --no-ads               show no advertisements
          --screenshot FILE.png  save the last frame as a PNG (after --frames N, or after the script)
          --size WxH             the window's size for this run, at least 800x480 (e.g. 1600x900)
          --fullscreen           start in borderless fullscreen (F11 or Alt+Enter toggles it)
          --graphics PRESET      low, medium, high or auto for this run (default: settings.json's)
          --bench-render SECONDS draw the scene (default Demo) for that long each way (ours, bare raylib, floor) and print frame and CPU times
          --bench-render-all SECONDS the same for the menus and every level, one table
          --monkey SEED          play random input from that seed, checking every frame; exit 1 naming what broke
          --replay FILE          play a replay file headless; print where it ends; exit 0 when that is where it
                                 ended when recorded (and the win matches), 1 when not, 2 for a refused file
          --check-course FILE... check course files, print "FILE: ok" or the errors; exit 1 if any is bad
          --import-course FILE   check a course file and copy it into the course folder (courses/ beside
                                 the preferences file) under a name of its own; exit 1 if it is refused
          --export-icons DIR     write the logo as DIR/hicolor/SIZExSIZE/apps/parkade.png (48 to 512) and
                                 DIR/Parkade.icns and DIR/Parkade.ico; needs a window (xvfb-run -a on a server)
          --version              print the game's version and exit
          --help                 show this text

        Exit codes: 0 done, 1 script failed, 2 bad command line, 3 no display.
        """;

    /// <summary>
    /// In the properties that can be null, null means the option was not given. The checks at the
    /// end of `Parse` rely on this to tell an absent option from a given one: a --monkey seed of 0
    /// is a real seed, so testing for 0 would not do.
    /// </summary>
    public bool Headless { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? PrefsPath { get; private set; }
    public string? Scene { get; private set; }
    public long? Frames { get; private set; }
    public string? LogPath { get; private set; }
    public bool NoAds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public (int Width, int Height)? Size { get; private set; }
    public bool Fullscreen { get; private set; }
    public double? BenchRenderSeconds { get; private set; }
    public double? BenchRenderAllSeconds { get; private set; }
    /// <summary>"low", "medium", "high" or "auto": the graphics preset for this run only.</summary>
    public string? Graphics { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public int? MonkeySeed { get; private set; }
    /// <summary>
    /// Null without --check-course, otherwise at least one name, in the order typed and with
    /// repeats kept.
    /// </summary>
    public IReadOnlyList<string>? CheckCourses { get; private set; }

    /// <summary>A course file to copy into the course folder, after checking it.</summary>
    public string? ImportCourse { get; private set; }
    public string? ReplayPath { get; private set; }
    public string? ExportIconsDir { get; private set; }

    /// <summary>
    /// Expects the arguments without the program's own name, since the first entry is already read
    /// as an option. A repeated option overwrites its earlier value, except --check-course, which
    /// adds to its list. --help and --version do not end the loop, so a bad option after them still
    /// throws.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves `i` onto it, so the loop's own
            // `i++` then steps past it; each call uses up one argument. A next argument that
            // starts with two dashes counts as a missing value: "--script --no-ads" is an error,
            // not a script called "--no-ads". A single dash passes, so "--frames -5" gets through
            // here and is refused by the number check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            // The file calls throw on an empty name or a NUL, far from here: refuse them as the bad command line they are.
            string Name()
            {
                var v = Value();
                // Changes the wording of the two messages below and nothing else.
                string kind = a == "--scene" ? "scene" : a == "--export-icons" ? "folder" : "file";
                if (v.Length == 0) throw new UsageException($"{a} needs a {kind} name, not \"\"");
                if (v.Contains('\0')) throw new UsageException($"{a} needs a {kind} name without a NUL character");
                return v;
            }
            // Matches the whole argument, case included. "--Headless", "--size=1600x900" and a
            // stray word without dashes all end up at `default` as unknown options.
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--script": cl.ScriptPath = Name(); break;
                case "--prefs": cl.PrefsPath = Name(); break;
                case "--scene": cl.Scene = Name(); break;
                case "--frames":
                {
                    var v = Value();
                    // `NumberStyles.None` accepts digits alone: no sign, space or thousands
                    // separator. A number too large for a `long` fails the parse as well, so it
                    // gets the same message as a word or 0.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new UsageException($"--frames needs a whole number of at least 1, not \"{v}\"");
                    cl.Frames = n;
                    break;
                }
                case "--log": cl.LogPath = Name(); break;
                case "--no-ads": cl.NoAds = true; break;
                case "--screenshot":
                {
                    var v = Name();
                    // Checked while parsing, so a wrong ending is reported before any frame is
                    // run.
                    if (!IsPng(v)) throw new UsageException($"--screenshot needs a file name ending in .png, not \"{v}\"");
                    cl.ScreenshotPath = v;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    // `ParseSize` gives null both for text it cannot read and for a size outside
                    // the limits, which is why one message states the form and the limits
                    // together.
                    cl.Size = ParseSize(v) ?? throw new UsageException(
                        $"--size needs WIDTHxHEIGHT of at least {MinWidth}x{MinHeight} and at most {MaxSide}x{MaxSide}, not \"{v}\"");
                    break;
                }
                case "--fullscreen": cl.Fullscreen = true; break;
                case "--bench-render" or "--bench-render-all":
                {
                    var v = Value();
                    // Written as `!(s > 0)` because "NaN" parses as a number and every comparison
                    // with it is false: `s <= 0` would let it through. "Infinity" is caught by the
                    // upper limit. The float style also takes fractions and exponents, so "2.5"
                    // and "1e3" are valid.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 3600)
                        throw new UsageException($"{a} needs a number of seconds above 0 and at most 3600, not \"{v}\"");
                    if (a == "--bench-render") cl.BenchRenderSeconds = s;
                    else cl.BenchRenderAllSeconds = s;
                    break;
                }
                case "--graphics":
                {
                    var v = Value();
                    // What is stored is the string `Normalise` returns, not the text the user
                    // typed; a null from it means the preset is refused.
                    cl.Graphics = Rendering.GraphicsChoice.Normalise(v)
                        ?? throw new UsageException($"--graphics needs low, medium, high or auto, not \"{v}\"");
                    break;
                }
                case "--monkey":
                {
                    var v = Value();
                    // Zero is allowed here, unlike for --frames. 2147483648 is one past the
                    // largest `int`, so it fails the parse and is refused.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--monkey needs a seed, a whole number from 0 to {int.MaxValue}, not \"{v}\"");
                    cl.MonkeySeed = seed;
                    break;
                }
                case "--check-course":
                {
                    // Starts from the names already collected, so "--check-course a b --no-ads
                    // --check-course c" gives a, b, c. `Value` insists on the first name, then the
                    // loop takes arguments up to the next one starting with two dashes; even "-h"
                    // is taken as a file name there.
                    var files = new List<string>(cl.CheckCourses ?? []) { Value() };
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) files.Add(args[++i]);
                    cl.CheckCourses = files;
                    break;
                }
                case "--import-course": cl.ImportCourse = Name(); break;
                case "--replay": cl.ReplayPath = Name(); break;
                case "--export-icons": cl.ExportIconsDir = Name(); break;
                case "--help" or "-h" or "-?": cl.Help = true; break;
                case "--version": cl.Version = true; break;
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        // From here on the options are checked against each other. Each block names the first
        // clash in its own list, so a user with several clashes sees them one at a time.
        if (cl.Headless)
        {
            // These need a picture; a headless run draws nothing.
            foreach (var (set, name) in new[] { (cl.ExportIconsDir != null, "--export-icons"), (cl.ScreenshotPath != null, "--screenshot"), (cl.Size != null, "--size"), (cl.Fullscreen, "--fullscreen"), (cl.BenchRenderSeconds != null, "--bench-render"), (cl.BenchRenderAllSeconds != null, "--bench-render-all"), (cl.Graphics != null, "--graphics") })
                if (set) throw new UsageException($"{name} needs the window; it cannot go with --headless");
        }
        // Either option will do, because each gives the run an end.
        if (cl.ScreenshotPath != null && cl.Frames == null && cl.ScriptPath == null)
            throw new UsageException("--screenshot needs --frames N or --script FILE, to know which frame is the last");
        // --frames and --scene are left out of this list and may go with --monkey. The clash with
        // --replay is caught in the next block: a pair needs testing from one side only.
        if (cl.MonkeySeed != null)
        {
            // The monkey makes its own input and ends at a fault or after --frames N.
            string? other = cl.ScriptPath != null ? "--script" : cl.BenchRenderSeconds != null ? "--bench-render"
                : cl.BenchRenderAllSeconds != null ? "--bench-render-all" : cl.ScreenshotPath != null ? "--screenshot" : null;
            if (other != null) throw new UsageException($"--monkey cannot go with {other}");
        }
        if (cl.ReplayPath != null)
        {
            // A replay is its own headless run: its header picks the level and car, its steps drive.
            string? other = cl.ScriptPath != null ? "--script" : cl.MonkeySeed != null ? "--monkey"
                : cl.BenchRenderSeconds != null ? "--bench-render" : cl.BenchRenderAllSeconds != null ? "--bench-render-all"
                : cl.ScreenshotPath != null ? "--screenshot" : cl.Scene != null ? "--scene" : cl.CheckCourses != null ? "--check-course" : null;
            if (other != null) throw new UsageException($"--replay cannot go with {other}");
        }
        if (cl.BenchRenderSeconds != null && cl.ScriptPath != null)
            throw new UsageException("--bench-render cannot go with --script");
        // --monkey and --replay are missing from this list because their own blocks above have
        // already refused this option.
        if (cl.BenchRenderAllSeconds != null)
        {
            // It picks its own scenes and draws no frames of the game's loop.
            string? other = cl.ScriptPath != null ? "--script" : cl.BenchRenderSeconds != null ? "--bench-render"
                : cl.Scene != null ? "--scene" : cl.ScreenshotPath != null ? "--screenshot" : null;
            if (other != null) throw new UsageException($"--bench-render-all cannot go with {other}");
        }
        // Tests for --export-icons here, which is why the block for that option does not test for
        // --import-course.
        if (cl.ImportCourse != null)
        {
            // It copies one file and exits; only --prefs, which names the folder, goes with it.
            string? other = cl.ScriptPath != null ? "--script" : cl.MonkeySeed != null ? "--monkey"
                : cl.BenchRenderSeconds != null ? "--bench-render" : cl.BenchRenderAllSeconds != null ? "--bench-render-all"
                : cl.ScreenshotPath != null ? "--screenshot" : cl.Scene != null ? "--scene" : cl.CheckCourses != null ? "--check-course"
                : cl.ReplayPath != null ? "--replay" : cl.ExportIconsDir != null ? "--export-icons" : null;
            if (other != null) throw new UsageException($"--import-course cannot go with {other}");
        }
        // Unlike the lists above, this one also refuses --frames and --fullscreen.
        if (cl.ExportIconsDir != null)
        {
            // It paints the icons and exits; nothing of a run goes with it.
            string? other = cl.ScriptPath != null ? "--script" : cl.MonkeySeed != null ? "--monkey"
                : cl.BenchRenderSeconds != null ? "--bench-render" : cl.BenchRenderAllSeconds != null ? "--bench-render-all"
                : cl.ScreenshotPath != null ? "--screenshot" : cl.Scene != null ? "--scene" : cl.CheckCourses != null ? "--check-course"
                : cl.ReplayPath != null ? "--replay" : cl.Frames != null ? "--frames" : cl.Fullscreen ? "--fullscreen" : null;
            if (other != null) throw new UsageException($"--export-icons cannot go with {other}");
        }
        return cl;
    }

    /// <summary>
    /// The length test refuses a bare ".png", which has no name before the ending; "a.png" is the
    /// shortest that passes. Case is ignored, so "A.PNG" is fine.
    /// </summary>
    public static bool IsPng(string path) =>
        path.Length > 4 && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>"1600x900" (or "1600X900") within the window limits, else null.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        // Covers both no x at all (-1) and an x in first place (0), where there is no width to
        // read.
        if (x <= 0) return null;
        // For "1600x900" the x is at 4, giving 1600 and 900. Digits alone are accepted, so "1600x"
        // fails on its empty height and "1600x900x2" on "900x2".
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return null;
        // Both ends are inclusive: 800x480 is accepted and 799x480 is not.
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return null;
        return (w, h);
    }
}

/// <summary>
/// Its message is written for the user and names the option at fault, so it can be shown as it is.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
