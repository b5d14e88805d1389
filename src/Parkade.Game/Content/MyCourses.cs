using System.Text;
using System.Text.Json;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;

namespace Parkade.Game.Content;

/// <summary>One file of the course folder: the course it holds, or why it does not load.</summary>
public sealed record MyCourse(string Path, Course? Course, string? Error)
{
    /// <summary>The file's name without its folder.</summary>
    public string FileName => System.IO.Path.GetFileName(Path);

    /// <summary>What a tile or a list shows: the course's name, else the file's.</summary>
    public string Title => Course?.Name ?? FileName;
}

/// <summary>
/// The player's own courses: the ".json" files in "courses/" in the data folder (the preferences
/// file's folder), read when the run first asks and again on <see cref="Reload"/>. A bad file is kept
/// in the list with its error and the rest play on. Beside each course "NAME.json" the folder keeps
/// that course's own side files: "NAME.record" (its best time and whether it is proven) and
/// "NAME.replay", so nothing of a course of one's own touches the progress keys.
/// </summary>
public sealed class MyCourses
{
    public const string FolderName = "courses";
    public const string Extension = ".json";

    /// <summary>A course file is read only up to this size; every char of a course takes at least a byte.</summary>
    public const int MaxBytes = CourseReader.MaxChars;

    /// <summary>The most files the folder lists; the rest are left out, named in the log.</summary>
    public const int MaxFiles = 500;

    private readonly Action<string>? _warn;
    private List<MyCourse> _all = [];

    public MyCourses(string? folder, Action<string>? warn = null)
    {
        Folder = folder;
        _warn = warn;
        Reload();
    }

    /// <summary>The folder, or null when the run keeps its preferences in memory (tests, a read-only store).</summary>
    public string? Folder { get; }

    /// <summary>Every course file: those that load in the order of their names (then file names), then those that do not.</summary>
    public IReadOnlyList<MyCourse> All => _all;

    /// <summary>The files that load, in the order of their names: <c>MyCourse1</c> is the first.</summary>
    public IReadOnlyList<MyCourse> Playable => [.. _all.Where(c => c.Course != null)];

    public static MyCourses For(GameHost host) =>
        host.GetOrAdd(h => new MyCourses(FolderFor(h.Preferences), line => h.Log.Warning(line)));

    /// <summary>For tests: gives the run a course folder of its own.</summary>
    internal static MyCourses UseFolder(GameHost host, string folder)
    {
        var courses = new MyCourses(folder, line => host.Log.Warning(line));
        host.Services[typeof(MyCourses)] = courses;
        return courses;
    }

    /// <summary>"courses/" beside the preferences file, or null without one.</summary>
    public static string? FolderFor(IPreferences prefs) =>
        prefs is FilePreferences f && System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(f.FilePath)) is { } dir
            ? System.IO.Path.Combine(dir, FolderName)
            : null;

    public void Reload()
    {
        var all = new List<MyCourse>();
        if (Folder != null && Directory.Exists(Folder))
        {
            string[] files;
            try { files = Directory.GetFiles(Folder, "*" + Extension); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn?.Invoke($"courses: cannot list {Folder}: {e.Message}");
                files = [];
            }
            Array.Sort(files, StringComparer.Ordinal);
            if (files.Length > MaxFiles)
            {
                _warn?.Invoke($"courses: {files.Length} files in {Folder}; only the first {MaxFiles} are read");
                files = files[..MaxFiles];
            }
            foreach (var file in files)
            {
                var entry = Read(file);
                if (entry.Error != null) _warn?.Invoke($"courses: {entry.Error}");
                all.Add(entry);
            }
        }
        _all = [.. all.OrderBy(c => c.Course == null)
            .ThenBy(c => c.Course?.Name ?? "", StringComparer.OrdinalIgnoreCase)
            .ThenBy(c => c.FileName, StringComparer.Ordinal)];
    }

    /// <summary>Reads one file as the folder reads its own, refusing anything but a regular file within <see cref="MaxBytes"/>.</summary>
    public static MyCourse Read(string path) => Read(path, out _);

    private static MyCourse Read(string path, out byte[]? bytes)
    {
        bytes = null;
        string name = System.IO.Path.GetFileName(path);
        try
        {
            var kind = FileSystemChecks.KindOf(path, out long size);
            if (kind != FileSystemChecks.EntryKind.Regular)
                return new MyCourse(path, null, $"{name}: is {FileSystemChecks.Describe(kind)}, not a course file");
            // The size first, so a huge file is refused before it is read.
            if (size > MaxBytes) return TooBig(path);
            bytes = File.ReadAllBytes(path);
            if (bytes.Length > MaxBytes) return TooBig(path);
            string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return new MyCourse(path, CourseReader.ParseOwn(text, name), null);
        }
        catch (CourseFormatException e) { return new MyCourse(path, null, e.Message); }
        catch (DecoderFallbackException) { return new MyCourse(path, null, $"{name}: not valid JSON (the file is not UTF-8 text)"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new MyCourse(path, null, $"{name}: cannot read the file ({e.Message})");
        }
    }

    private static MyCourse TooBig(string path) =>
        new(path, null, $"{System.IO.Path.GetFileName(path)}: the file is larger than {MaxBytes / 1024} KiB, too big for a course");

    /// <summary>Writes <paramref name="course"/> as a course of one's own, atomically: over
    /// <paramref name="path"/> when given, else into a new file named after the course. Returns the
    /// file's path; the list is read again.</summary>
    public string Save(Course course, string? path)
    {
        var folder = Folder ?? throw new InvalidOperationException("this run has no course folder (its preferences are not in a file)");
        if (course.Level != 0 || course.Help != null || course.Next != null)
            throw new ArgumentException("a course of one's own has no level number and one stage", nameof(course));
        var json = CourseWriter.ToJson(course);
        // What is written must read back: a course out of the bounds is refused here, not on the next start.
        CourseReader.ParseOwn(json, course.Name);
        Directory.CreateDirectory(folder);
        path ??= FreePath(folder, course.Name);
        // A course changed since its proof or its best time no longer has them; a new name or par changes
        // nothing that is driven.
        if (File.Exists(path) && (Read(path).Course is not { } old || LayoutOf(old) != LayoutOf(course))) Forget(path);
        string? error = null;
        if (!AtomicFile.Replace(path, Encoding.UTF8.GetBytes(json), null, null, (step, e, lost) => error ??= $"could not {step} {path}: {e.Message}"))
            throw new IOException(error ?? $"could not write {path}");
        Reload();
        return path;
    }

    /// <summary>What of a course is driven: everything but its level slot, name and par, in the file format.</summary>
    public static string LayoutOf(Course course) => CourseWriter.ToJson(course with { Level = 0, Name = "", Par = null });

    /// <summary>Copies a course file into the folder after reading it as the folder would. Never
    /// overwrites: a name already there gets a number. Returns the new file's path, or null with the
    /// file's error in <paramref name="error"/>.</summary>
    public string? Import(string source, out string? error)
    {
        error = null;
        if (Folder == null)
        {
            error = "this run has no course folder (its preferences are not in a file)";
            return null;
        }
        // The bytes checked are the bytes kept, so a file changed meanwhile cannot slip in unchecked.
        var read = Read(source, out var bytes);
        if (read.Course == null || bytes == null)
        {
            error = read.Error;
            return null;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var target = FreePath(Folder, System.IO.Path.GetFileNameWithoutExtension(source));
            FileSystemChecks.WriteNew(target, bytes);
            Reload();
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{read.FileName}: cannot copy the file ({e.Message})";
            return null;
        }
    }

    /// <summary>A file name in the folder from a course's name, free of anything that is already there.</summary>
    public static string FreePath(string folder, string name)
    {
        var stem = new StringBuilder();
        foreach (char c in name.Trim())
            stem.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : c is ' ' or '-' or '_' ? '-' : '\0');
        string baseName = string.Join('-', stem.ToString().Replace("\0", "").Split('-', StringSplitOptions.RemoveEmptyEntries));
        if (baseName.Length == 0) baseName = "course";
        if (baseName.Length > 40) baseName = baseName[..40];
        for (int n = 1; ; n++)
        {
            string candidate = System.IO.Path.Combine(folder, (n == 1 ? baseName : $"{baseName}-{n}") + Extension);
            if (!File.Exists(candidate) && !Directory.Exists(candidate)) return candidate;
        }
    }

    // ---- each course's side file ----

    /// <summary>What the folder keeps beside a course: its best time in ms (0: none) and its proof.</summary>
    public sealed record CourseRecord(int BestTimeMs, bool Proven, float ProofSeconds);

    public static string RecordPath(string coursePath) => System.IO.Path.ChangeExtension(coursePath, ".record");

    public static string ReplayPath(string coursePath) => System.IO.Path.ChangeExtension(coursePath, ".replay");

    /// <summary>The course's side file; a missing or damaged one reads as no record and unproven.</summary>
    public static CourseRecord RecordOf(string coursePath)
    {
        var none = new CourseRecord(0, false, 0);
        try
        {
            var path = RecordPath(coursePath);
            if (FileSystemChecks.KindOf(path, out long size) != FileSystemChecks.EntryKind.Regular || size > 4096) return none;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return none;
            int best = root.TryGetProperty("bestTimeMs", out var b) && b.TryGetInt32(out int ms) && ms > 0 ? ms : 0;
            bool proven = root.TryGetProperty("proven", out var p) && p.ValueKind == JsonValueKind.True;
            float proof = root.TryGetProperty("proofSeconds", out var s) && s.TryGetSingle(out float f) && float.IsFinite(f) && f > 0 ? f : 0;
            return new CourseRecord(best, proven && proof > 0, proven ? proof : 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return none; }
    }

    /// <summary>Writes the course's side file atomically; false when it could not be written.</summary>
    public static bool WriteRecord(string coursePath, CourseRecord record, Action<string>? warn = null)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (record.BestTimeMs > 0) w.WriteNumber("bestTimeMs", record.BestTimeMs);
            w.WriteBoolean("proven", record.Proven);
            if (record.Proven) w.WriteNumber("proofSeconds", record.ProofSeconds);
            w.WriteEndObject();
        }
        var path = RecordPath(coursePath);
        return AtomicFile.Replace(path, buffer.ToArray(), null, null, (step, e, lost) => warn?.Invoke($"courses: could not {step} {path}: {e.Message}"));
    }

    /// <summary>Marks a course proven by the autopilot's win in <paramref name="seconds"/>, keeping its best time.</summary>
    public static bool MarkProven(string coursePath, float seconds, Action<string>? warn = null) =>
        WriteRecord(coursePath, RecordOf(coursePath) with { Proven = true, ProofSeconds = seconds }, warn);

    /// <summary>A course changed since its proof is proven no more; its best time goes with the old course too.</summary>
    public static void Forget(string coursePath)
    {
        foreach (var p in new[] { RecordPath(coursePath), ReplayPath(coursePath) })
        {
            try { File.Delete(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Removes a course file of the folder with its record and replay; false with why when
    /// the file stays. The list is read again.</summary>
    public bool Delete(string coursePath, out string? error)
    {
        error = null;
        string name = System.IO.Path.GetFileName(coursePath);
        // Only a file of this folder, never one a crafted path points at elsewhere.
        if (Folder == null || !string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(coursePath)),
                System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(Folder)), StringComparison.Ordinal))
        {
            error = $"{name}: not a file of the course folder";
            return false;
        }
        try
        {
            File.Delete(coursePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{name}: cannot delete the file ({e.Message})";
            return false;
        }
        // The side files only after the course is gone: a course kept keeps its record.
        Forget(coursePath);
        Reload();
        return true;
    }
}
