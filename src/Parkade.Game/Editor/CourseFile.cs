using System.Text;
using System.Text.Json;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>
/// The editor's way to disk: its saves go through the course folder (<see cref="MyCourses"/>), in the
/// shipped files' format (<see cref="CourseWriter"/>).
/// </summary>
public static class CourseFile
{
    public const string FolderName = "courses";

    /// <summary>The course in the shipped files' format: the course folder's own writer.</summary>
    public static string ToJson(Course c) => CourseWriter.ToJson(c);

    /// <summary>The course folder of a run that keeps its preferences in a file; null for one in memory only.</summary>
    public static string? FolderFor(IPreferences prefs) =>
        prefs is FilePreferences f && Path.GetDirectoryName(Path.GetFullPath(f.FilePath)) is { } dir
            ? Path.Combine(dir, FolderName)
            : null;

    /// <summary>Writes <paramref name="course"/> atomically over <paramref name="path"/>, or into a new file in
    /// <paramref name="folder"/> named after the course; the file written, or null when it could not be.</summary>
    public static string? Save(Course course, string folder, string? path, Action<string>? log = null)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"courses: cannot make {folder} ({e.Message})");
            return null;
        }
        path ??= FreeName(folder, course.Name);
        bool ok = AtomicFile.Replace(path, Encoding.UTF8.GetBytes(ToJson(course)), null, null,
            (step, e, lost) => log?.Invoke($"courses: {step} of {Path.GetFileName(path)} failed ({e.Message})"));
        return ok ? path : null;
    }

    /// <summary>A file name from the course's name (letters and digits, the rest as dashes), numbered past any taken.</summary>
    public static string FreeName(string folder, string name)
    {
        var sb = new StringBuilder();
        foreach (char ch in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(ch)) sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        var stem = sb.ToString().Trim('-');
        if (stem.Length == 0) stem = "course";
        for (int n = 1; ; n++)
        {
            var file = Path.Combine(folder, (n == 1 ? stem : $"{stem}-{n}") + ".json");
            if (!File.Exists(file)) return file;
        }
    }

    /// <summary>The save the editor uses in <paramref name="host"/>'s run: through the course folder, as a
    /// course of one's own (no level number), so MY COURSES lists it.</summary>
    public static Func<Course, string?, string?>? SaverFor(GameHost host)
    {
        var courses = MyCourses.For(host);
        if (courses.Folder == null) return null;
        return (c, p) =>
        {
            try
            {
                return courses.Save(c with { Level = 0 }, p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CourseFormatException or ArgumentException)
            {
                host.Log.Warning($"courses: {e.Message}");
                return null;
            }
        };
    }
}
