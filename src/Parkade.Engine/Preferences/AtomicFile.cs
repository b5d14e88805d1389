using System.Globalization;

namespace Parkade.Engine.Preferences;

/// <summary>Replaces a small file so that a crash or a power loss at any point leaves a whole one:
/// a temporary file created afresh and flushed, the previous file kept as a backup the same way,
/// a rename over the real one, the folder synced. Shared by the preferences and settings.json.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> over <paramref name="target"/>. <paramref name="previous"/>
    /// gives the old file's bytes to keep at <paramref name="backupPath"/> (null: no backup this time).
    /// Each step that fails goes to <paramref name="report"/> (the step, the error, whether the save
    /// itself was lost); true when the new file is in place.</summary>
    public static bool Replace(string target, byte[] bytes, string? backupPath, Func<byte[]?>? previous,
        Action<string, Exception, bool> report, Func<Stream, Stream>? wrap = null, Action<string>? syncFolder = null)
    {
        syncFolder ??= FileSystemChecks.SyncFolder;
        var temp = target + ".tmp";
        try
        {
            FileSystemChecks.WriteNew(temp, bytes, wrap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report("write", e, true);
            TryDelete(temp);
            return false;
        }

        // The backup is a convenience: failing to refresh it must not stop the save itself.
        if (backupPath != null && previous != null)
        {
            try
            {
                if (previous() is { } old)
                {
                    var backupTemp = backupPath + ".tmp";
                    try
                    {
                        FileSystemChecks.WriteNew(backupTemp, old, wrap);
                        File.Move(backupTemp, backupPath, overwrite: true);
                    }
                    catch
                    {
                        TryDelete(backupTemp);
                        throw;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report("back up", e, false);
            }
        }

        try
        {
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report("replace", e, true);
            TryDelete(temp);
            return false;
        }

        // Without this a power loss can bring back the directory entry of the old file.
        try
        {
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) syncFolder(folder);
            var backupFolder = backupPath == null ? null : Path.GetDirectoryName(backupPath);
            if (!string.IsNullOrEmpty(backupFolder) && backupFolder != folder) syncFolder(backupFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report("sync the folder of", e, false);
        }
        return true;
    }

    /// <summary>A free name beside <paramref name="source"/> for a damaged file moved aside:
    /// <c>NAME.corrupt-20260101T120000Z</c>, with -2, -3 … when that is taken.</summary>
    public static string CorruptName(string source, DateTimeOffset now)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = source + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = source + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
