/*
 * Runs a helper process that saves preferences, kills it a few milliseconds after it reports
 * ready, and checks the files it leaves. The runs share one folder, and the saved counter has to
 * rise from each run to the next. Start launches the helper and collects its error output.
 * CheckWhole then looks at the preferences, the backup and a fresh load, using CheckConsistent to
 * test the content of a single file.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Parkade.Engine.Diagnostics;
using Xunit.Abstractions;

namespace Parkade.Engine.Tests.Preferences;

/// <summary>Kills a process that saves preferences every frame at random moments and checks that
/// what it leaves behind is always whole.</summary>
public sealed class FilePreferencesKillTests(ITestOutputHelper output)
{
    private const int Kills = 120;
    /// <summary>
    /// Passed to the helper and used again in CheckConsistent to rebuild the expected text, so both
    /// sides work with one length.
    /// </summary>
    private const int PadBytes = 64 * 1024;
    private const int MaxDelayAfterReadyMs = 40;
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task File_is_whole_and_consistent_after_every_kill()
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "prefswriter", "Parkade.PrefsWriter.dll");
        Assert.True(File.Exists(helper), $"the helper was not copied beside the tests: {helper}");
        using var dir = new TempFolder();
        // A fixed seed repeats the same delays in each test run, though the point a kill hits
        // still depends on timing.
        var random = new Random(20261223);
        var clock = Stopwatch.StartNew();
        int last = 0;

        for (int run = 0; run < Kills; run++)
        {
            var stderr = new StringBuilder();
            using (var child = Start(helper, dir.Prefs, stderr))
            {
                try
                {
                    // The line is null if the helper exits early, which fails the assert below
                    // with its error output; a silent helper ends in a timeout instead.
                    var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(ReadyTimeout);
                    Assert.True(ready == "ready", $"run {run}: the helper exited before its first save\n{stderr}");
                    // The upper bound of Next is exclusive, so the + 1 makes the delay 0 to 40 ms.
                    await Task.Delay(random.Next(MaxDelayAfterReadyMs + 1));
                }
                finally
                {
                    // Done in the finally so that a failed assert or a timeout leaves no helper
                    // running. The wait matters too: the files may be read only once the process
                    // is gone, and it also lets the error output arrive in full.
                    child.Kill();
                    child.WaitForExit();
                }
            }

            int counter = CheckWhole(dir, run, stderr.ToString());
            // The helper reports ready after its first save, so even a kill with no delay must
            // leave a higher counter than the run before.
            Assert.True(counter > last, $"run {run}: counter went from {last} to {counter}; a finished save was lost");
            last = counter;
        }

        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s, {last} frames saved in all");
    }

    private static Process Start(string helper, string path, StringBuilder stderr)
    {
        // The dotnet command sets this variable to its own path, so the helper runs on the same
        // host as the tests; otherwise the one on the search path is used.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(PadBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var child = Process.Start(start)!;
        // The lines arrive on another thread, hence the lock.
        child.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>Checks the files left behind and returns the saved counter.</summary>
    private static int CheckWhole(TempFolder dir, int run, string stderr)
    {
        string where = $"run {run}";
        Assert.DoesNotContain(dir.Names(), n => n.Contains("corrupt"));
        Assert.True(File.Exists(dir.Prefs), $"{where}: prefs.json is missing");

        // The raw bytes are checked before a store is opened, because opening one can move a
        // damaged file aside and restore the backup.
        int counter = CheckConsistent(File.ReadAllBytes(dir.Prefs), where + " prefs.json");
        if (File.Exists(dir.File("prefs.json.bak")))
        {
            int backup = CheckConsistent(File.ReadAllBytes(dir.File("prefs.json.bak")), where + " prefs.json.bak");
            // The backup holds an earlier save, or the same one if the kill fell between the two
            // steps of a save.
            Assert.True(backup <= counter, $"{where}: the backup ({backup}) is newer than the file ({counter})");
        }

        var log = new DebugLog();
        using (var fresh = Stores.Open(dir.Prefs, log))
            Assert.Equal(counter, fresh.GetInt("Counter"));
        // A load that had to repair or skip something would log it, so an empty log means the file
        // was taken as it was.
        Assert.True(log.Count == 0, $"{where}: reloading logged: {string.Join(" | ", log.Tail.Select(l => l.Message))}\n{stderr}");
        Assert.DoesNotContain(dir.Names(), n => n.Contains("corrupt"));
        return counter;
    }

    private static int CheckConsistent(byte[] bytes, string where)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new Xunit.Sdk.XunitException($"{where} does not parse ({bytes.Length} bytes): {e.Message}"); }
        using var _ = doc;
        var root = doc.RootElement;
        int counter = root.GetProperty("Counter").GetInt32();
        Assert.True(counter > 0, where);
        // The members are all derived from the counter, so a mix of two saves shows up. For
        // counter 5, Check is -6, Name is "frame 5" and the pad is "5:" followed by 65,536 hashes.
        Assert.Equal(~counter, root.GetProperty("Check").GetInt32());
        Assert.Equal("frame " + counter, root.GetProperty("Name").GetString());
        var pad = root.GetProperty("Pad").GetString()!;
        Assert.True(pad == counter + ":" + new string('#', PadBytes), $"{where}: the pad does not match counter {counter}");
        return counter;
    }
}
