namespace Parkade.Desktop.Tests.Window;

/// <summary>A replay recorded headless plays through the real window's loop, several steps a frame,
/// and ends on the bits the headless replay ends on.</summary>
[Collection("Window")]
public sealed class ReplayWindowTests(VirtualDisplay display) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    private static string Ended(string output) =>
        output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("replay: ended ", StringComparison.Ordinal));

    [Fact]
    public void A_win_with_signal_presses_replays_in_the_window_at_four_steps_a_frame_to_the_headless_bits()
    {
        // Level 19's barrier is opened by its button: a press the replay must make mid-frame.
        _box.Write("prefs.json", "{\"CurrentLevel\": 19, \"TotalLevelsUnlocked\": 20}");
        var record = _box.Write("win.txt", "expect scene MainLevel\nframes 30\nclick signalonegreenbtn\nautodrive 90\nwait-scene Win 6\n");
        var recorded = _box.Run(["--headless", "--no-ads", "--scene", "MainLevel", "--script", record]);
        Assert.True(recorded.Exit == 0, recorded.ToString());
        var file = Path.Combine(_box.Dir, "replays", "level19.replay");
        Assert.True(File.Exists(file), recorded.ToString());

        var headless = _box.Run(["--replay", file]);
        Assert.True(headless.Exit == 0, headless.ToString());

        var script = _box.Write("replay.txt", $"replay {file} 4\nexpect scene Menu\n");
        var window = _box.Run(["--scene", "Menu", "--no-ads", "--size", "800x480", "--script", script], env: display.Environment());
        Assert.True(window.Exit == 0, window.ToString());
        Assert.Contains("replay: same end", window.Out);
        Assert.Contains("won=yes", Ended(window.Out));
        Assert.Equal(Ended(headless.Out), Ended(window.Out));
        var most = window.Out.Split('\n').Single(l => l.StartsWith("replay: at most ", StringComparison.Ordinal));
        Assert.True(int.Parse(most.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture) > 1, most);
    }
}
