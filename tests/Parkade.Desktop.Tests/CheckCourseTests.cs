/*
 * Runs the program with --check-course on real, altered and unreadable files, and checks both the
 * exit code and the line printed for each. The altered files are made in a sandbox from the game's
 * own level 16, so each differs from a passing file in one known way. Exit 0 means that every file
 * passed, 1 that at least one did not, and 2 that the command line itself was wrong.
 */
namespace Parkade.Desktop.Tests;

public sealed class CheckCourseTests : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Climbs from the test binary's folder towards the root and takes the first parent that holds
    /// the levels path, so it works at any build output depth but only inside the source tree.
    /// </summary>
    private static string LevelsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var levels = Path.Combine(dir.FullName, "src", "Parkade.Game", "Content", "levels");
            if (Directory.Exists(levels)) return levels;
        }
        throw new DirectoryNotFoundException("the game's course files are not above the tests");
    }

    [Fact]
    public void The_games_own_twenty_files_pass()
    {
        var files = Enumerable.Range(1, 20).Select(n => Path.Combine(LevelsFolder(), $"level{n}.json")).ToArray();
        var run = _box.Run(["--check-course", .. files]);
        Assert.True(run.Exit == 0, run.ToString());
        // The lists are compared in order, so the lines must come out in the order the files were
        // given.
        Assert.Equal(files.Select(f => $"{f}: ok"), run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Each_file_gets_its_line_and_one_bad_file_makes_the_exit_1()
    {
        string good = File.ReadAllText(Path.Combine(LevelsFolder(), "level16.json"));
        // A null Text means the file is never written. The same good text passes as mine.json,
        // whose name carries no number, but fails as level17.json, because the number in the name
        // must match the level field, 16.
        var cases = new (string Name, string? Text, string Line)[]
        {
            ("level16.json", good, "ok"),
            ("mine.json", good, "ok"),
            ("level17.json", good, "field \"level\" is 16, expected 17"),
            ("surrogate.json", good.Replace("\"Bollard Slalom\"", "\"\\uD800\""), "field \"name\" holds a lone surrogate"),
            ("signal.json", good.Replace("\"obstacles\": [", "\"signals\": [ 4 ], \"obstacles\": ["), "field \"signals[0]\" must be an object"),
            ("cut.json", good[..200], "not valid JSON"),
            ("missing.json", null, "cannot read the file"),
        };
        var paths = cases.Select(c => c.Text == null ? _box.File(c.Name) : _box.Write(c.Name, c.Text)).ToArray();
        // Replace returns its input unchanged when it finds nothing, so if the course were renamed
        // the surrogate case would quietly be a good file; this names the cause.
        Assert.Contains("\"Bollard Slalom\"", good);

        var run = _box.Run(["--check-course", .. paths]);
        Assert.True(run.Exit == 1, run.ToString());
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(cases.Length, lines.Length);
        for (int i = 0; i < cases.Length; i++)
            Assert.StartsWith($"{paths[i]}: {cases[i].Line}", lines[i]);

        // The two good files alone exit 0, so the 1 above came from the bad ones beside them.
        var alone = _box.Run("--check-course", paths[0], paths[1]);
        Assert.True(alone.Exit == 0, alone.ToString());
    }

    [Window.LinuxFact]
    public void A_pipe_a_device_a_folder_and_an_empty_name_are_errors_of_their_own()
    {
        string fifo = _box.File("pipe.json");
        // Nothing ever opens the pipe for writing, so the run ends only if the checker gives up
        // waiting by itself.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        string good = _box.Write("level16.json", File.ReadAllText(Path.Combine(LevelsFolder(), "level16.json")));
        var run = _box.Run("--check-course", fifo, "/dev/zero", _box.Dir, "", good);
        Assert.True(run.Exit == 1, run.ToString());
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        Assert.StartsWith($"{fifo}: cannot read the file (nothing came in", lines[0]);
        Assert.Equal("/dev/zero: is larger than 4 MiB, not a course file", lines[1]);
        Assert.Equal($"{_box.Dir}: is a folder, not a course file", lines[2]);
        // The line opens with the name as given, so an empty name leaves nothing before the colon.
        Assert.StartsWith(": cannot read the file", lines[3]);
        // The good file stands last to show that the four errors before it do not stop the run.
        Assert.Equal($"{good}: ok", lines[4]);
    }

    [Fact]
    public void No_file_is_a_bad_command_line()
    {
        var run = _box.Run("--check-course");
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains("--check-course needs a value", run.Err);
    }
}
