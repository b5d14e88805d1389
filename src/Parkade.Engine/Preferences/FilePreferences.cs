using System.Collections.Concurrent;
using System.Globalization;
using Parkade.Engine.Diagnostics;

namespace Parkade.Engine.Preferences;

/// <summary>The store the program uses: loaded from a JSON file at start, saved in the
/// background after each frame that wrote something.</summary>
/// <remarks>A save writes a temporary file, syncs it, refreshes <c>.bak</c> the same way and
/// renames the temporary file over the real one, so a crash at any point leaves a whole file.
/// The writer thread never touches the <see cref="DebugLog"/>; its messages are queued and
/// logged by <see cref="EndFrame"/> and <see cref="Flush"/> on the frame thread.</remarks>
public sealed class FilePreferences : MemoryPreferences, IDisposable
{
    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _messages = new();

    private readonly object _gate = new();
    private readonly Thread _writer;
    // Guarded by _gate: the newest snapshot not yet taken by the writer, how many were handed
    // over, how many the writer has finished with, and the last one that failed to save.
    private IReadOnlyDictionary<string, PrefValue>? _pending;
    private long _handed;
    private long _finished;
    private IReadOnlyDictionary<string, PrefValue>? _failed;
    private bool _stopping;
    private bool _disposed;

    // Writer thread only.
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private bool _failedSinceReport;
    // Whether the file on disk is one we loaded or wrote, and so fit to become the backup.
    private bool _fileTrusted;

    public FilePreferences(string path, DebugLog log, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(time);
        _log = log;
        _time = time;
        FilePath = Path.GetFullPath(path);
        BackupPath = FilePath + ".bak";

        bool rewrite = LoadFromDisk();

        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
        _writer.Start();

        // A damaged file was moved aside: put a whole one back now rather than at the first write.
        if (rewrite) Hand(Snapshot());
    }

    public string FilePath { get; }

    public string BackupPath { get; }

    /// <summary>Runs on the writer thread just before each save. Lets tests hold a save open.</summary>
    internal Action? BeforeSave { get; set; }

    public override void EndFrame()
    {
        base.EndFrame();
        DrainMessages();
    }

    protected override void OnFrameWrites() => Hand(Snapshot());

    /// <summary>Hands over any writes not yet ended by a frame and waits until all of it is on
    /// disk, or has failed to save (which is logged).</summary>
    public override void Flush()
    {
        base.EndFrame();
        lock (_gate)
        {
            // The state on disk is stale if the last save failed; one more try costs little at exit.
            if (!_disposed && _failed is not null && _pending is null && _finished == _handed)
                HandLocked(_failed);
            while (_finished < _handed && _writer.IsAlive) Monitor.Wait(_gate, TimeSpan.FromSeconds(1));
        }
        DrainMessages();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
        }
        Flush();
        lock (_gate)
        {
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        DrainMessages();
    }

    private void Hand(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        lock (_gate)
        {
            // Writes after Dispose live on in memory only.
            if (_disposed) return;
            HandLocked(snapshot);
        }
    }

    private void HandLocked(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        // Replaces any snapshot still waiting: only the newest state needs to reach the disk.
        _pending = snapshot;
        _handed++;
        Monitor.PulseAll(_gate);
    }

    private void DrainMessages()
    {
        while (_messages.TryDequeue(out var m)) _log.Write(m.Level, m.Message);
    }

    // ---- loading (constructor, frame thread) ----

    /// <summary>Loads the file, falling back to the backup. True when a damaged file was moved aside.</summary>
    private bool LoadFromDisk()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"preferences: cannot create the folder for {FilePath}: {e.Message}");
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return false;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"cannot be read ({e.Message})");
            return UseBackup();
        }

        var parsed = PreferencesFile.TryParse(bytes, out var error);
        if (parsed is null)
        {
            MoveAside($"is not a valid preferences file ({error})");
            return UseBackup();
        }
        Accept(FilePath, parsed);
        _fileTrusted = true;
        return false;
    }

    private void MoveAside(string problem)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, target);
            _log.Error($"preferences: {FilePath} {problem}; moved it to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences: {FilePath} {problem}, and it could not be moved aside ({e.Message}); it will be replaced at the next save");
        }
    }

    private bool UseBackup()
    {
        try
        {
            if (!File.Exists(BackupPath))
            {
                _log.Warning($"preferences: no backup at {BackupPath}; starting with empty preferences");
                return true;
            }
            var parsed = PreferencesFile.TryParse(File.ReadAllBytes(BackupPath), out var error);
            if (parsed is null)
            {
                _log.Error($"preferences: the backup {BackupPath} is not valid either ({error}); starting with empty preferences");
                return true;
            }
            Accept(BackupPath, parsed);
            _log.Warning($"preferences: restored from the backup {BackupPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences: cannot read the backup {BackupPath} ({e.Message}); starting with empty preferences");
        }
        return true;
    }

    private void Accept(string source, PreferencesFile.Parsed parsed)
    {
        foreach (var (key, reason) in parsed.Ignored)
            _log.Warning($"preferences: ignoring \"{key}\" in {source}: {reason}");
        Load(parsed.Values);
    }

    // ---- saving (writer thread) ----

    private void WriterLoop()
    {
        while (true)
        {
            IReadOnlyDictionary<string, PrefValue> snapshot;
            long seq;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return;
                snapshot = _pending;
                seq = _handed;
                _pending = null;
            }

            bool saved = false;
            try
            {
                BeforeSave?.Invoke();
                saved = Save(snapshot);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the writer must live on or Flush would wait forever.
                Report("save", e, saveFailed: true);
            }

            lock (_gate)
            {
                _finished = seq;
                _failed = saved ? null : snapshot;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool Save(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        var bytes = PreferencesFile.Serialize(snapshot);
        var temp = FilePath + ".tmp";
        try
        {
            WriteDurably(temp, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("write", e, saveFailed: true);
            TryDelete(temp);
            return false;
        }

        // The backup is a convenience: failing to refresh it must not stop the save itself.
        try
        {
            if (_fileTrusted && File.Exists(FilePath))
            {
                var backupTemp = BackupPath + ".tmp";
                WriteDurably(backupTemp, File.ReadAllBytes(FilePath));
                File.Move(backupTemp, BackupPath, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("back up", e, saveFailed: false);
        }

        try
        {
            File.Move(temp, FilePath, overwrite: true);
            _fileTrusted = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("replace", e, saveFailed: true);
            TryDelete(temp);
            return false;
        }

        if (_failedSinceReport)
        {
            _failedSinceReport = false;
            _messages.Enqueue((LogLevel.Info, $"preferences: saving to {FilePath} works again"));
        }
        return true;
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Queues a failure for the frame thread, once per step and kind of error so a
    /// read-only folder does not fill the log every frame.</summary>
    private void Report(string step, Exception e, bool saveFailed)
    {
        var kind = step + ":" + e.GetType().FullName + ":" + e.HResult.ToString(CultureInfo.InvariantCulture);
        if (!_reportedFailures.Add(kind)) return;
        // Only a lost save earns a "works again" line later; a stale backup does not.
        if (saveFailed) _failedSinceReport = true;
        _messages.Enqueue((LogLevel.Error, $"preferences: cannot {step} {FilePath}: {e.Message} (the game carries on; further failures like this are not logged)"));
    }
}
