/*
 * Records a win on level 16 and plays it back, telling the outcomes apart by exit code: 0 for the
 * same end, 1 for a different end, 2 for a refused file. Both tests start from RecordWin, which
 * fails at once if no replay was written, and then pass on its file or a changed copy. xUnit
 * builds a new instance for each test, so each has its own Sandbox until Dispose.
 */
namespace Parkade.Desktop.Tests;

public sealed class ReplayProgramTests : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    // A win on level 16 by the autopilot, kept as the level's first best time.
    private string RecordWin()
    {
        // The preferences must be in the sandbox before the run starts; level 16 here is also the
        // 16 in the replay's file name below.
        _box.Write("prefs.json", "{\"CurrentLevel\": 16, \"TotalLevelsUnlocked\": 20}");
        var script = _box.Write("win.txt", "expect scene MainLevel\nframes 30\nautodrive 90\nwait-scene Win 6\n");
        var run = _box.Run(["--headless", "--no-ads", "--scene", "MainLevel", "--script", script]);
        Assert.True(run.Exit == 0, run.ToString());
        var file = Path.Combine(_box.Dir, "replays", "level16.replay");
        Assert.True(File.Exists(file), run.ToString());
        return file;
    }

    [Fact]
    public void A_recorded_win_replays_to_exit_0_and_one_altered_step_to_exit_1()
    {
        var file = RecordWin();
        var same = _box.Run(["--replay", file]);
        Assert.True(same.Exit == 0, same.ToString());
        Assert.Contains("replay: ended x=", same.Out);
        Assert.Contains("won=yes", same.Out);
        Assert.Contains("replay: same end", same.Out);

        // One run's steer moved a little, the checksum made good: a file that reads but drives elsewhere.
        var bytes = File.ReadAllBytes(file);
        var replay = Parkade.Engine.Replays.ReplayFile.TryRead(bytes, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var steps = new Parkade.Engine.Replays.InputRecording();
        // Integer division picks the run to change: of 9 runs, 9 / 3 = 3 is the fourth, so the
        // steps before it stay as recorded.
        int k = 0;
        foreach (var run in replay.Steps.Runs)
            steps.AddRun(k++ == replay.Steps.RunCount / 3 ? run with { Input = run.Input with { Steer = Math.Clamp(run.Input.Steer + 0.1f, -1, 1) } } : run);
        var altered = _box.File("altered.replay");
        File.WriteAllBytes(altered, Parkade.Engine.Replays.ReplayFile.Write(replay with { Steps = steps }));
        var different = _box.Run(["--replay", altered]);
        Assert.True(different.Exit == 1, different.ToString());
        Assert.Contains("replay: different end", different.Out);
    }

    [Fact]
    public void A_damaged_or_missing_file_is_refused_with_exit_2_and_one_line()
    {
        var file = RecordWin();
        var bytes = File.ReadAllBytes(file);
        // XOR with a non-zero mask always changes the byte, and the file keeps its length.
        bytes[bytes.Length / 2] ^= 0x10;
        var damaged = _box.File("damaged.replay");
        File.WriteAllBytes(damaged, bytes);
        foreach (var path in new[] { damaged, _box.File("none.replay") })
        {
            var run = _box.Run(["--replay", path]);
            Assert.True(run.Exit == 2, run.ToString());
            // Dropping empty entries keeps the final line break from counting as a second line.
            var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("replay refused: ", line);
        }
    }
}
