using System.Diagnostics;

namespace Parkade.Desktop.Tests.Window;

/// <summary>An X server of our own (Xvfb) for the window tests, shared by the "Window" collection.
/// It picks a free display number itself (-displayfd), so parallel runs do not collide.</summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int ScreenWidth = 1920;
    public const int ScreenHeight = 1080;

    /// <summary>CI sets this so that a missing Xvfb fails the window tests instead of skipping them.</summary>
    public const string RequireVariable = "PARKADE_REQUIRE_XVFB";

    private readonly Process? _server;

    public VirtualDisplay()
    {
        var xvfb = FindXvfb();
        if (xvfb == null)
        {
            // The tests are skipped then, unless CI asked for them.
            if (SkipReason != null) return;
            throw new InvalidOperationException(
                $"Xvfb was not found on PATH; the window tests need it (apt-get install xvfb xauth libgl1-mesa-dri), or unset {RequireVariable}");
        }
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        _server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(120)) || !int.TryParse(line.Result, out int number))
        {
            Dispose();
            lock (errors) throw new InvalidOperationException($"Xvfb did not report its display number:\n{errors}");
        }
        Display = ":" + number;
    }

    /// <summary>The DISPLAY value for the children.</summary>
    public string Display { get; } = "";

    public IReadOnlyDictionary<string, string?> Environment(params (string Name, string? Value)[] more)
    {
        // Xvfb's GL is software, where auto picks a lighter preset; the window tests judge the full
        // picture unless they name another preset (or null this to see auto).
        var env = new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null, ["PARKADE_GRAPHICS"] = "high" };
        foreach (var (name, value) in more) env[name] = value;
        return env;
    }

    public static string? FindXvfb()
    {
        var path = System.Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Why the window tests cannot run here, or null when they can (or must).</summary>
    public static string? SkipReason
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "the window tests run on Linux, under Xvfb";
            if (FindXvfb() != null || System.Environment.GetEnvironmentVariable(RequireVariable) == "1") return null;
            return $"Xvfb was not found on PATH: install it (apt-get install xvfb xauth libgl1-mesa-dri) to run the window tests";
        }
    }

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>;

/// <summary>A test that opens windows on the collection's Xvfb; skipped (with the reason) where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = VirtualDisplay.SkipReason;
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = VirtualDisplay.SkipReason;
}

/// <summary>Display handling that only Linux has (DISPLAY and WAYLAND_DISPLAY).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "about Linux displays";
    }
}
