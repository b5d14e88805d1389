using System.Globalization;

namespace Parkade.Desktop;

/// <summary>The program's options. A bad option or value is a <see cref="UsageException"/>.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: Parkade [options]

          --headless        run without a window, at a fixed 1/60 s a frame
          --script FILE     run an automation script; exit 0 when it ends or quits, 1 when it fails
          --prefs FILE      the preferences file (default: the user's data folder, see README)
          --scene NAME      start in this scene instead of the boot scene
          --frames N        run N frames, then exit (with --script: the most frames the script may run)
          --log FILE        also write the debug log to FILE
          --no-ads          show no advertisements
          --help            show this text

        Exit codes: 0 done, 1 script failed, 2 bad command line, 3 no display.
        """;

    public bool Headless { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? PrefsPath { get; private set; }
    public string? Scene { get; private set; }
    public long? Frames { get; private set; }
    public string? LogPath { get; private set; }
    public bool NoAds { get; private set; }
    public bool Help { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--script": cl.ScriptPath = Value(); break;
                case "--prefs": cl.PrefsPath = Value(); break;
                case "--scene": cl.Scene = Value(); break;
                case "--frames":
                {
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new UsageException($"--frames needs a whole number of at least 1, not \"{v}\"");
                    cl.Frames = n;
                    break;
                }
                case "--log": cl.LogPath = Value(); break;
                case "--no-ads": cl.NoAds = true; break;
                case "--help" or "-h" or "-?": cl.Help = true; break;
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        return cl;
    }
}

public sealed class UsageException(string message) : Exception(message);
