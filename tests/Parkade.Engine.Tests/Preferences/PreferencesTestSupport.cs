/*
 * Gives the preferences tests a throwaway folder and a store opened on a clock that stands still,
 * so results that depend on the time can be compared exactly.
 */
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;

namespace Parkade.Engine.Tests.Preferences;

/// <summary>A fresh folder under the temp directory, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parkade-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Prefs => File("prefs.json");

    /// <summary>
    /// Bare names in ordinal order, so comparisons do not depend on the order in which the file
    /// system lists them.
    /// </summary>
    public string[] Names() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so cleaning up
        // does not fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

internal static class Stores
{
    public static readonly DateTimeOffset Now = new(2026, 12, 23, 2, 15, 0, TimeSpan.Zero);
    /// <summary>
    /// Must be changed together with Now: 2:15:00 in UTC is written as T021500Z.
    /// </summary>
    public const string Stamp = "20261223T021500Z";

    public static FilePreferences Open(string path, DebugLog log) => new(path, log, new FixedClock(Now));

    public static FilePreferences Open(string path) => Open(path, new DebugLog());

    public static IEnumerable<LogLine> Errors(this DebugLog log) => log.Tail.Where(l => l.Level == LogLevel.Error);
}
