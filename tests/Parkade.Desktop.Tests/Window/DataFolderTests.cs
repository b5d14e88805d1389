/*
 * Runs the game as a separate process in a sandbox and checks which files it leaves behind. The
 * first class plays a scripted level in a window with a made-up home, then compares the home,
 * working and program folders with what is allowed. The second gives a relative HOME without a
 * window and expects the run to stop with nothing written.
 */
namespace Parkade.Desktop.Tests.Window;

/// <summary>Where a run without --prefs puts its files: the user's data and pictures folders, never the
/// working folder or the program's own.</summary>
[Collection("Window")]
public sealed class DataFolderTests(VirtualDisplay display) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Lists files by relative path with forward slashes, sorted so that two listings can be
    /// compared. A missing folder gives an empty list, and empty folders do not show.
    /// </summary>
    private static string[] Tree(string dir) => Directory.Exists(dir)
        ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
        : [];

    [WindowFact]
    public void A_window_run_writes_only_into_the_data_and_pictures_folders()
    {
        var home = Directory.CreateDirectory(_box.File("home")).FullName;
        var work = Directory.CreateDirectory(_box.File("work")).FullName;
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        var data = Directory.CreateDirectory(Path.Combine(home, ".local", "share", "parkade")).FullName;
        // A level the autopilot wins in one stage, so the run keeps a replay.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"CurrentLevel\": 16, \"TotalLevelsUnlocked\": 20}");
        // Winning should save the replay and F12 the screenshot; the last two frames let the run
        // go on a little after the key.
        var script = _box.Write("win.txt", "expect scene MainLevel\nframes 30\nautodrive 90\nwait-scene Win 6\nkey F12\nframes 2\n");
        var program = Path.Combine(AppContext.BaseDirectory, "parkade");
        // Listed before the run, because this folder already has files and only a change in them
        // matters.
        var programBefore = Tree(program);

        // The XDG variables are null, so the developer's own settings cannot redirect the files
        // and the folders have to follow from HOME.
        var run = _box.Run(["--no-ads", "--scene", "MainLevel", "--script", script, "--size", "800x480"],
            env: display.Environment(("HOME", home), ("XDG_DATA_HOME", null), ("XDG_CONFIG_HOME", null), ("XDG_PICTURES_DIR", null),
                // Caches of the GL and font libraries are theirs, not the game's: kept out of the home looked at.
                ("XDG_CACHE_HOME", Directory.CreateDirectory(_box.File("cache")).FullName)),
            withPrefs: false, workingFolder: work);

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Empty(Tree(work));
        Assert.Equal(programBefore, Tree(program));
        var written = Tree(home);
        foreach (var must in new[] { ".local/share/parkade/prefs.json", ".local/share/parkade/settings.json", ".local/share/parkade/replays/level16.replay" })
            Assert.Contains(must, written);
        // The script presses F12 once, so there must be exactly one picture.
        Assert.Single(written, f => f.StartsWith("Pictures/parkade-", StringComparison.Ordinal) && f.EndsWith(".png", StringComparison.Ordinal));
        foreach (var f in written)
            Assert.True(f.StartsWith(".local/share/parkade/", StringComparison.Ordinal) || f.StartsWith("Pictures/", StringComparison.Ordinal),
                $"{f} written outside the data and pictures folders\n{run}");
    }
}

/// <summary>
/// Needs no display, so it stays out of the window collection and its tests run where there is no X
/// server.
/// </summary>
public sealed class NoDataFolderTests : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData("rel")]
    [InlineData(".")]
    public void A_relative_home_with_no_prefs_named_stops_before_writing_in_the_working_folder(string home)
    {
        var work = Directory.CreateDirectory(_box.File("work")).FullName;
        var run = _box.Run(["--headless", "--frames", "5"], withDisplay: false,
            env: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, withPrefs: false, workingFolder: work);

        // Exit code 2 and the message together show that the program refused on purpose and did
        // not just crash.
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains("name a file with --prefs FILE", run.Err);
        // Counts folders as well as files, so even an empty "rel" folder made in the working
        // folder fails.
        Assert.Empty(Directory.GetFileSystemEntries(work));
    }
}
