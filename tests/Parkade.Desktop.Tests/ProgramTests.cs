/*
 * Starts the built program as a child process and judges it from outside by exit code, output and
 * the files it leaves. Sandbox owns a temporary folder; its Start assembles the command line and
 * environment, and Run waits for the end and returns an Outcome. The tests see four exit codes: 0
 * for success, 1 for a failed script, 2 for a bad command line and 3 for a missing display. Each
 * test case has its own Sandbox, so preferences never pass from one to another.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Parkade.Desktop.Tests;

/// <summary>What one run of the program left: exit code, output and error text.</summary>
public sealed record Outcome(int Exit, string Out, string Err)
{
    /// <summary>
    /// Splitting on '\n' is enough because Run has already turned CRLF into LF.
    /// </summary>
    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Tests pass this as the assertion message, so a wrong exit code shows everything the program
    /// printed.
    /// </summary>
    public override string ToString() => $"exit {Exit}\n--- stdout\n{Out}\n--- stderr\n{Err}";
}

/// <summary>A fresh folder for one run's preferences, scripts and logs.</summary>
public sealed class Sandbox : IDisposable
{
    // Only a hung program takes this long; a loaded machine running the suites side by side
    // can take several times the usual few seconds.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    public Sandbox()
    {
        // The GUID keeps tests that run side by side out of each other's folders.
        Dir = Path.Combine(Path.GetTempPath(), "parkade-program-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    /// <summary>
    /// Only a path. The file exists once a test or the program writes it, which lets tests assert
    /// that a run left the preferences untouched.
    /// </summary>
    public string Prefs => File("prefs.json");

    /// <summary>
    /// Inside this class the name File means this method, so the framework's class has to be
    /// written as System.IO.File.
    /// </summary>
    public string File(string name) => Path.Combine(Dir, name);

    /// <summary>
    /// The name may include a subfolder, but that folder must already exist.
    /// </summary>
    public string Write(string name, string text)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// File names without their folder, in ordinal order so that the culture does not matter.
    /// Subfolders and their contents are left out.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Runs the program with these options and this sandbox's preferences file.
    /// <paramref name="env"/> sets (or, with null, removes) variables of the child's environment.</summary>
    public Outcome Run(IEnumerable<string> args, bool withDisplay = true, IReadOnlyDictionary<string, string?>? env = null,
        bool withPrefs = true, string? workingFolder = null)
    {
        using var child = Start(args, withDisplay, env, withPrefs, workingFolder);
        // Both streams are read while the child runs. If one were left unread, the child could
        // fill its pipe and block, and the wait below would last until the timeout.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Timeout))
        {
            // The whole tree is killed because a surviving grandchild could hold the error pipe
            // open, and stderr.Result would then never complete.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.Fail($"the program ran longer than {Timeout.TotalSeconds} s: {string.Join(' ', args)}\n{stderr.Result}");
        }
        // Result waits for each stream to end, so no late output is lost. Line ends become LF so
        // that the expected texts hold on every platform.
        return new Outcome(child.ExitCode, stdout.Result.Replace("\r\n", "\n"), stderr.Result.Replace("\r\n", "\n"));
    }

    /// <summary>Starts the program and leaves it running, its output redirected.</summary>
    public Process Start(IEnumerable<string> args, bool withDisplay = true, IReadOnlyDictionary<string, string?>? env = null,
        bool withPrefs = true, string? workingFolder = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "parkade", "Parkade.dll");
        // Checked here because dotnet would otherwise fail with an exit code of its own, which a
        // test could mistake for the program's.
        Assert.True(System.IO.File.Exists(program), $"the program was not copied beside the tests: {program}");
        // The dotnet command line sets this variable to its own path, so the child runs under the
        // same installation as the tests. Without it, dotnet is looked up on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder ?? Dir,
        };
        // ArgumentList passes each argument on as it is, including empty ones and ones with
        // spaces. The cases that give "" as a file name depend on it.
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (withPrefs)
        {
            // The preferences option goes after the caller's arguments. A command line ending in
            // "--frames" therefore reaches the program as "--frames --prefs PATH", and must still
            // be reported as lacking a value.
            start.ArgumentList.Add("--prefs");
            start.ArgumentList.Add(Prefs);
        }
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        // Applied after the display variables are removed, so env can put one of them back.
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// The cast selects the overload that does the work. Without it the array would match this
    /// method again and the call would recurse without end.
    /// </summary>
    public Outcome Run(params string[] args) => Run((IEnumerable<string>)args);

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed, so the folder is
        // then left behind.
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class ProgramTests : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_headless_run_of_some_frames_exits_0()
    {
        var run = _box.Run("--headless", "--frames", "60");
        Assert.True(run.Exit == 0, run.ToString());
        Assert.DoesNotContain("error:", run.Err);
    }

    [Fact]
    public void Version_prints_one_line_and_exits_0_whatever_else_is_asked()
    {
        // The second command line also asks for a run, which shows that --version wins over it.
        foreach (var args in new[] { new[] { "--version" }, ["--headless", "--version", "--frames", "9"] })
        {
            var run = _box.Run(args);
            Assert.True(run.Exit == 0, run.ToString());
            var line = Assert.Single(run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Accepts a release such as 1.4.0 with any suffix, a plain dev, or dev with a commit
            // such as dev (abc1234). Only the last fills group 2, and only then is git asked
            // whether that commit exists.
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^Parkade (\d+\.\d+\.\d+\S*|dev|dev \(([0-9a-f]{7,})\))$");
            Assert.True(m.Success, line);
            // A checkout's build names a commit this repository has.
            if (m.Groups[2].Success) Assert.Equal(0, Git("cat-file", "-e", m.Groups[2].Value + "^{commit}"));
            Assert.False(System.IO.File.Exists(_box.Prefs), "--version touched the preferences");
        }
        Assert.Contains("--version", _box.Run("--help").Out);
    }

    /// <summary>
    /// Returns just the exit code. Git starts in the test output folder and searches upward from
    /// there for the repository.
    /// </summary>
    private static int Git(params string[] args)
    {
        var start = new ProcessStartInfo("git") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var git = Process.Start(start)!;
        git.WaitForExit();
        return git.ExitCode;
    }

    [Fact]
    public void Help_exits_0_and_lists_every_option()
    {
        var run = _box.Run("--help");
        Assert.True(run.Exit == 0, run.ToString());
        foreach (var option in new[] { "--headless", "--script", "--prefs", "--scene", "--frames", "--log", "--no-ads",
                     "--screenshot", "--size", "--fullscreen", "--bench-render", "--bench-render-all", "--help" })
            Assert.Contains(option, run.Out);
        Assert.False(System.IO.File.Exists(_box.Prefs), "help touched the preferences");
    }

    [Theory]
    [InlineData("unknown option \"--fly\"", "--headless", "--fly")]
    [InlineData("--frames needs a whole number of at least 1, not \"ten\"", "--headless", "--frames", "ten")]
    [InlineData("--frames needs a whole number of at least 1, not \"0\"", "--headless", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not \"-5\"", "--headless", "--frames", "-5")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--scene \"Nowhere\" is not a scene of the game", "--headless", "--scene", "Nowhere")]
    [InlineData("cannot read the script", "--headless", "--script", "no-such-script.txt")]
    [InlineData("--size needs WIDTHxHEIGHT of at least 800x480", "--size", "640x480", "--frames", "1")]
    [InlineData("--screenshot needs the window; it cannot go with --headless", "--headless", "--frames", "1", "--screenshot", "a.png")]
    [InlineData("--screenshot needs --frames N or --script FILE", "--screenshot", "a.png")]
    [InlineData("--log needs a file name, not \"\"", "--headless", "--frames", "1", "--log", "")]
    [InlineData("--script needs a file name, not \"\"", "--headless", "--script", "")]
    [InlineData("cannot read the script \"/dev/zero\": it is longer than 1048576 characters", "--headless", "--script", "/dev/zero")]
    [InlineData("cannot read the script \"/\": it is a folder", "--headless", "--script", "/")]
    public void A_bad_command_line_exits_2_with_the_problem_and_the_usage(string problem, params string[] args)
    {
        // Relative names resolve in the fresh sandbox, which is the working folder, so
        // no-such-script.txt cannot exist.
        var run = _box.Run(args);
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains(problem, run.Err);
        Assert.Contains("Usage: Parkade", run.Err);
        // The problem and the usage go to the error stream, leaving standard output empty for
        // anything that reads it.
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void A_script_with_a_failing_expectation_exits_1_naming_its_line()
    {
        var script = _box.Write("s.txt", "frames 2\n# the first screen\nexpect scene Menu\nset pref After 1\n");
        var run = _box.Run("--headless", "--script", script);
        Assert.True(run.Exit == 1, run.ToString());
        Assert.Contains($"{script}:3: expect scene Menu", run.Err);
        Assert.Contains("the active scene is \"Boot\"", run.Err);
    }

    [Fact]
    public void A_script_that_passes_exits_0_and_its_preferences_are_on_disk()
    {
        var script = _box.Write("s.txt", """
            frames 2
            expect scene Boot
            expect text Title PARKADE
            set pref TotalCoins 7
            set pref-string Player "Ann Lee"
            frames 1
            """);
        var run = _box.Run("--headless", "--script", script);
        Assert.True(run.Exit == 0, run.ToString());
        using var saved = JsonDocument.Parse(System.IO.File.ReadAllText(_box.Prefs));
        // The two commands store different JSON types: set pref gives a number, and set
        // pref-string gives a string without its script quotes but with its inner space.
        Assert.Equal(7, saved.RootElement.GetProperty("TotalCoins").GetInt32());
        Assert.Equal("Ann Lee", saved.RootElement.GetProperty("Player").GetString());
    }

    [Fact]
    public void With_a_script_frames_is_the_most_it_may_run()
    {
        var script = _box.Write("s.txt", "wait 1\n");
        var run = _box.Run("--headless", "--frames", "10", "--script", script);
        // Reaching the limit in the middle of a wait is a failure, not a quiet end, and the
        // message names the line that was still waiting.
        Assert.True(run.Exit == 1, run.ToString());
        Assert.Contains($"{script}:1: wait 1", run.Err);
        Assert.Contains("the frame limit of 10 was reached", run.Err);
    }

    [Fact]
    public void A_corrupt_preferences_file_is_moved_aside_logged_and_the_run_goes_on()
    {
        // Cut off after the comma, so it is not valid JSON.
        const string damaged = "{\"TotalCoins\": 5,";
        _box.Write("prefs.json", damaged);
        var log = _box.File("run.log");
        var run = _box.Run("--headless", "--frames", "5", "--log", log);
        Assert.True(run.Exit == 0, run.ToString());

        // The end of the name varies, so the file is found by its prefix. Single also fails if the
        // damaged file was set aside twice.
        var aside = Assert.Single(_box.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(damaged, System.IO.File.ReadAllText(_box.File(aside)));
        var error = Assert.Single(run.ErrLines, l => l.StartsWith("error: preferences:", StringComparison.Ordinal));
        Assert.Contains(aside, error);
        // A whole file is back in its place.
        using (JsonDocument.Parse(System.IO.File.ReadAllText(_box.Prefs))) { }

        // The log file gets the same lines as the console.
        Assert.Equal(run.ErrLines, System.IO.File.ReadAllLines(log).Where(l => l.Length > 0));
    }

    [Fact]
    public void A_run_that_ends_in_the_middle_of_a_course_of_ones_own_saves_the_keys_as_they_were()
    {
        _box.Write("prefs.json", "{\"CurrentLevel\": 3, \"TotalCoins\": 7}");
        // Write does not create folders, so this one has to come first.
        Directory.CreateDirectory(_box.File("courses"));
        _box.Write(Path.Combine("courses", "mine.json"), """
            { "name": "Mine", "setting": "lot", "spawn": { "x": 0, "z": -40, "heading": 0 },
              "bay": { "x": 0, "z": 30, "heading": 0, "room": 3 }, "obstacles": [] }
            """);
        // The expectation of 16 shows that the play had really changed CurrentLevel before quit.
        // Without it, finding 3 on disk afterwards could merely mean that the course never
        // started.
        var script = _box.Write("s.txt", "play-course 1 2\nwait-scene MainLevel 5\nwait 0.5\nexpect pref CurrentLevel 16\nquit\n");
        var run = _box.Run("--headless", "--scene", "LevelSelection", "--script", script);
        Assert.True(run.Exit == 0, run.ToString());
        using var saved = JsonDocument.Parse(System.IO.File.ReadAllText(_box.Prefs));
        Assert.Equal(3, saved.RootElement.GetProperty("CurrentLevel").GetInt32());
        Assert.Equal(7, saved.RootElement.GetProperty("TotalCoins").GetInt32());
        // The level scene's hearts were the play's, not the store's.
        Assert.False(saved.RootElement.TryGetProperty("health", out _), saved.RootElement.ToString());
    }

    [Fact]
    public void A_headless_script_may_ask_for_a_screenshot_and_is_told_none_was_written()
    {
        // The expectation after the screenshot shows that the script carries on past it, and exit
        // code 0 that the missing picture is no failure.
        var script = _box.Write("s.txt", "screenshot shot.png\nexpect scene Boot\n");
        var run = _box.Run("--headless", "--script", script);
        Assert.True(run.Exit == 0, run.ToString());
        Assert.Contains("screenshot shot.png: not written, a headless run draws nothing", run.Err);
        Assert.False(System.IO.File.Exists(_box.File("shot.png")));
    }

    [Window.LinuxFact]
    public void Without_headless_and_without_a_display_it_exits_3_with_one_line()
    {
        // The named argument selects the longer overload, since the short one takes only program
        // arguments.
        var run = _box.Run(["--frames", "5"], withDisplay: false);
        Assert.True(run.Exit == 3, run.ToString());
        // Exactly one line, so the usage text that comes with exit code 2 must not appear here.
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
        Assert.Equal("", run.Out);
        Assert.False(System.IO.File.Exists(_box.Prefs), "the preferences were opened although nothing ran");
    }
}
