using System.Collections.Concurrent;
using System.Globalization;
using Parkade.Engine.Diagnostics;

namespace Parkade.Engine.Preferences;

/// <summary>The store the program uses: loaded from a JSON file at start, saved in the
/// background after each frame that wrote something.</summary>
/// <remarks>A save writes a temporary file, syncs it, refreshes <c>.bak</c> the same way,
/// renames the temporary file over the real one and syncs the folder, so a crash or a power
/// loss at any point leaves a whole file. Temporary files are created afresh, never opened
/// through a link someone left at their name. Only a regular file is read, and only up to
/// <see cref="MaxFileBytes"/>; anything else at the path is left alone for the whole run.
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
    // Something other than a preferences file is at the path: never read it again nor write it.
    private readonly bool _pathRefused;

    /// <summary>Far above any real save; a bigger file is not ours.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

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

        bool rewrite = LoadFromDisk(out _pathRefused);

        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
        _writer.Start();

        // A damaged file was moved aside: put a whole one back now rather than at the first write.
        if (rewrite) Hand(Snapshot());
    }

    public string FilePath { get; }

    public string BackupPath { get; }

    /// <summary>Runs on the writer thread just before each save. Lets tests hold a save open.</summary>
    internal Action? BeforeSave { get; set; }

    /// <summary>Wraps the stream of each temporary file. Lets tests make a write fail midway.</summary>
    internal Func<Stream, Stream>? WrapTempStream { get; set; }

    /// <summary>Syncs a folder after a rename in it. Replaceable so tests can see when it runs.</summary>
    internal Action<string> SyncFolder { get; set; } = FileSystemChecks.SyncFolder;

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
            // Writes after Dispose, or to a path that is not ours, live on in memory only.
            if (_disposed || _pathRefused) return;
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
    private bool LoadFromDisk(out bool refused)
    {
        refused = false;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"preferences: cannot create the folder for {FilePath}: {e.Message}");
        }

        var kind = FileSystemChecks.KindOf(FilePath, out long size);
        if (kind == FileSystemChecks.EntryKind.Missing) return false;
        string? refusal = kind is FileSystemChecks.EntryKind.Regular or FileSystemChecks.EntryKind.Unknown
            ? (size > MaxFileBytes ? $"is {size.ToString(CultureInfo.InvariantCulture)} bytes, more than a preferences file can be" : null)
            : $"is {FileSystemChecks.Describe(kind)}, not a preferences file";
        byte[]? bytes = null;
        if (refusal is null)
        {
            try
            {
                bytes = ReadBounded(FilePath);
                if (bytes is null) refusal = $"is more than {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes, more than a preferences file can be";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MoveAside($"cannot be read ({e.Message})");
                return UseBackup();
            }
        }
        if (refusal is not null || bytes is null)
        {
            _log.Error($"preferences: {FilePath} {refusal}; starting with default preferences, leaving it alone and saving nothing");
            refused = true;
            return false;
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
        // Through a link, the damaged file it points to is moved, so the link stays for the next save.
        var source = SaveTarget();
        var target = AtomicFile.CorruptName(source, _time.GetUtcNow());
        try
        {
            File.Move(source, target);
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
            var kind = FileSystemChecks.KindOf(BackupPath, out _);
            if (kind == FileSystemChecks.EntryKind.Missing)
            {
                _log.Warning($"preferences: no backup at {BackupPath}; starting with empty preferences");
                return true;
            }
            if (kind is not (FileSystemChecks.EntryKind.Regular or FileSystemChecks.EntryKind.Unknown))
            {
                _log.Error($"preferences: the backup {BackupPath} is {FileSystemChecks.Describe(kind)}; starting with empty preferences");
                return true;
            }
            var backup = ReadBounded(BackupPath);
            if (backup is null)
            {
                _log.Error($"preferences: the backup {BackupPath} is more than {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes; starting with empty preferences");
                return true;
            }
            var parsed = PreferencesFile.TryParse(backup, out var error);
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

    /// <summary>The whole file, or null when it is longer than <see cref="MaxFileBytes"/>.</summary>
    private static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > MaxFileBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>The file a save replaces: a linked <c>prefs.json</c> stays a link, and the file
    /// it points to is the one replaced.</summary>
    private string SaveTarget()
    {
        try
        {
            var target = File.ResolveLinkTarget(FilePath, returnFinalTarget: true);
            return target is null ? FilePath : Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FilePath;
        }
    }

    private bool Save(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        var bytes = PreferencesFile.Serialize(snapshot);
        var target = SaveTarget();
        bool saved = AtomicFile.Replace(target, bytes, BackupPath,
            () => _fileTrusted && FileSystemChecks.KindOf(target, out _) == FileSystemChecks.EntryKind.Regular ? ReadBounded(target) : null,
            Report, WrapTempStream, SyncFolder);
        if (!saved) return false;
        _fileTrusted = true;

        if (_failedSinceReport)
        {
            _failedSinceReport = false;
            _messages.Enqueue((LogLevel.Info, $"preferences: saving to {FilePath} works again"));
        }
        return true;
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
