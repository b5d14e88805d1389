/*
 * Plays scripted rounds of the game in a child process, kills many of them at random delays, and
 * inspects the preferences left on disk. One sandbox and its preferences file are shared by the
 * whole run, so each trial starts from what the one before it saved. After a trial, CheckWhole
 * tests the raw files and then reloads them through the preferences store. The values it returns
 * are compared with the previous trial's and become the next baseline.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Xunit.Abstractions;

namespace Parkade.Desktop.Tests;

/// <summary>The real game, headless, wins levels and buys cars while it is killed with
/// SIGKILL at seeded moments: every reload must be whole and never older than what an earlier
/// trial left.</summary>
public sealed class GameKillTests(ITestOutputHelper output) : IDisposable
{
    private static readonly bool Long = Environment.GetEnvironmentVariable("PARKADE_FUZZ_LONG") == "1";
    /// <summary>
    /// The quick run has few trials because each one starts a process and may take up to MaxKillMs
    /// before the kill.
    /// </summary>
    private static readonly int Trials = Long ? 400 : 8;
    private const int Seed = 20261225;
    // A whole trial takes about 0.7 s here; kills fall anywhere in it, a few after it ends.
    private const int MaxKillMs = 900;

    // Only ever grow in play: earned coins, spending, unlocks.
    private static readonly string[] Rising = ["TotalCoins", "SpentCoins", "TotalCarsUnlocked", "TotalLevelsUnlocked"];

    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Every_reload_after_a_kill_is_whole_and_never_older_than_the_last_trial()
    {
        // Level 20 is unlocked from the start because the trials play levels 16 to 20, and the
        // coins leave room for purchases early on.
        _box.Write("prefs.json", "{\"TotalLevelsUnlocked\": 20, \"TotalCoins\": 1500, \"TotalMycoins\": 1500}");
        var random = new Random(Seed);
        var last = Read();
        int killed = 0, finished = 0, purchases = 0, wins = 0;
        var clock = Stopwatch.StartNew();

        for (int trial = 0; trial < Trials; trial++)
        {
            int level = 16 + trial % 5;
            // The starting file has no car count, so a missing value reads as 0 and is raised to
            // 1, the car the script starts from.
            int owned = Math.Max(1, last.GetValueOrDefault("TotalCarsUnlocked"));
            // The script steps to the first car not yet owned, tries to buy it, and steps back to
            // play with car 1. With 1 owned it clicks NextArrow once, then Buy2, then Prevarrow
            // once. With 8 owned it makes seven steps each way and waits a frame in place of
            // buying.
            var script = _box.Write("trial.txt", Script(level, owned));
            var stderr = new StringBuilder();
            // The upper bound of Next is exclusive, so the added 1 lets the delay reach MaxKillMs;
            // 0 kills at once.
            int delay = random.Next(MaxKillMs + 1);
            bool wasKilled;
            using (var child = _box.Start(["--headless", "--scene", "LevelSelection", "--script", script]))
            {
                // The handler runs on another thread, hence the lock around the builder.
                child.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
                // Standard output is read and thrown away so that a full pipe cannot block the
                // child.
                child.OutputDataReceived += (_, _) => { };
                child.BeginErrorReadLine();
                child.BeginOutputReadLine();
                // A timeout means the child is still running and gets killed. One that ends
                // between the timeout and the kill still counts as killed, so its exit code is not
                // checked.
                wasKilled = !child.WaitForExit(delay);
                if (wasKilled)
                {
                    child.Kill();
                    child.WaitForExit();
                }
                else
                {
                    // The wait with a timeout may return before the redirected output has been
                    // fully delivered. This one, without a timeout, also waits for the end of the
                    // streams, so stderr is complete when it is examined.
                    child.WaitForExit();
                    Assert.True(child.ExitCode == 0, $"trial {trial}: exit {child.ExitCode}\n{stderr}");
                }
            }
            string where = $"trial {trial} (level {level}, {(wasKilled ? $"killed after {delay} ms" : "finished")})";
            // The game's own start must not have found a damaged file either.
            Assert.DoesNotContain("preferences:", stderr.ToString());

            var now = CheckWhole(where);
            // Equal is enough: a kill may lose the progress of its own trial, but not what earlier
            // trials had saved.
            foreach (var key in Rising)
                Assert.True(now.GetValueOrDefault(key) >= last.GetValueOrDefault(key),
                    $"{where}: {key} went back from {last.GetValueOrDefault(key)} to {now.GetValueOrDefault(key)}");
            if (wasKilled) killed++;
            else
            {
                finished++;
                // A finished trial saved its win for good.
                Assert.True(now.GetValueOrDefault("TotalCoins") > last.GetValueOrDefault("TotalCoins"), $"{where}: the win was not saved");
            }
            // Counted for killed trials too, since the win may have reached the disk before the
            // kill.
            if (now.GetValueOrDefault("TotalCoins") > last.GetValueOrDefault("TotalCoins")) wins++;
            if (now.GetValueOrDefault("TotalCarsUnlocked") > last.GetValueOrDefault("TotalCarsUnlocked")) purchases++;
            last = now;
        }

        output.WriteLine($"{Trials} trials in {clock.Elapsed.TotalSeconds:F1} s: {killed} killed, {finished} finished; " +
            $"{wins} wins and {purchases} purchases reached the disk; at the end {string.Join(", ", last.Select(p => p.Key + " " + p.Value))}");
    }

    /// <summary>Level selection, a purchase when the coins allow, the level won, Next.</summary>
    private static string Script(int level, int owned) =>
        string.Join('\n',
            "wait-scene LevelSelection 10", "wait 1", $"click Level{level}", "wait-scene CarSelection 4", "frames 1",
            string.Concat(Enumerable.Repeat("click NextArrow\n", Math.Min(owned, 7))).TrimEnd(),
            owned < 8 ? $"click Buy{owned + 1}" : "frames 1",
            string.Concat(Enumerable.Repeat("click Prevarrow\n", Math.Min(owned, 7))).TrimEnd(),
            "click play1", "wait-scene MainLevel 6", "frames 30", "park", "wait 4.2", "expect scene Win", "wait 3",
            "click Next", "wait-scene CarSelection 4", "");

    /// <summary>
    /// Examines the bytes before the store opens them, so that damage is seen as the game left it.
    /// The main file must exist; the backup may be missing but must be whole if present. An empty
    /// file fails as well, since it does not parse as JSON. Returns the integer preferences as the
    /// store loaded them.
    /// </summary>
    private Dictionary<string, int> CheckWhole(string where)
    {
        Assert.DoesNotContain(_box.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
        foreach (var name in new[] { "prefs.json", "prefs.json.bak" })
        {
            var path = _box.File(name);
            if (name == "prefs.json") Assert.True(File.Exists(path), $"{where}: prefs.json is missing");
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            }
            catch (JsonException e)
            {
                Assert.Fail($"{where}: {name} is not whole ({bytes.Length} bytes): {e.Message}");
            }
        }
        var log = new DebugLog();
        Dictionary<string, int> values;
        using (var store = new FilePreferences(_box.Prefs, log, TimeProvider.System))
            values = store.Snapshot().Where(p => p.Value.IsInt).ToDictionary(p => p.Key, p => p.Value.Int);
        Assert.True(log.Count == 0, $"{where}: reloading logged: {string.Join(" | ", log.Tail.Select(l => l.Message))}");
        // Looked for again because the reload above is a second chance for a damaged file to be
        // set aside.
        Assert.DoesNotContain(_box.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
        return values;
    }

    /// <summary>
    /// Gives the baseline for the first trial straight from the JSON, without the store; later
    /// baselines come from CheckWhole. A number that is not a 32-bit integer throws.
    /// </summary>
    private Dictionary<string, int> Read()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_box.Prefs));
        return doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Number)
            .ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }
}
