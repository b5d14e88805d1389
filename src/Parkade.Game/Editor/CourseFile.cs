using System.Text;
using System.Text.Json;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>
/// Writes a course in the format of the shipped files, and saves the editor's courses into the
/// "courses" folder beside the preferences. The course folder's own writer takes this one's place once
/// both are in; until then this is the editor's whole way to disk.
/// </summary>
public static class CourseFile
{
    public const string FolderName = "courses";

    public static string ToJson(Course c)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", c.Level);
            w.WriteString("name", c.Name);
            w.WriteString("setting", c.Setting.JsonName());
            if (c.Par is { } par) w.WriteNumber("par", par);
            WriteStage(w, c.Start);
            if (c.Help is { } h)
            {
                w.WriteStartObject("help");
                Pose(w, h.Pose);
                w.WriteNumber("width", h.Width);
                w.WriteNumber("length", h.Length);
                w.WriteString("title", h.Title);
                w.WriteString("text", h.Text);
                w.WriteEndObject();
            }
            if (c.Next is { } next)
            {
                w.WriteStartObject("next");
                WriteStage(w, next);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void WriteStage(Utf8JsonWriter w, Stage s)
    {
        w.WriteStartObject("spawn");
        Pose(w, s.Spawn);
        w.WriteEndObject();
        if (s.Bay is { } bay)
        {
            w.WriteStartObject("bay");
            Pose(w, bay.Pose);
            w.WriteNumber("room", bay.Room);
            w.WriteEndObject();
        }
        List(w, "obstacles", s.Obstacles, (w, o) =>
        {
            w.WriteString("kind", o.Kind.JsonName());
            Pose(w, o.Pose);
        });
        List(w, "props", s.Props, (w, p) =>
        {
            w.WriteString("kind", p.Kind.JsonName());
            Pose(w, p.Pose);
            if (p.Kind is PropKind.Wall or PropKind.Kerb or PropKind.Shed)
            {
                w.WriteNumber("width", p.Width);
                w.WriteNumber("length", p.Length);
            }
            if (p.Kind is PropKind.Car or PropKind.Container) w.WriteNumber("model", p.Model);
            if (p.Kind == PropKind.Car && !p.Alarm) w.WriteBoolean("alarm", false);
        });
        List(w, "zones", s.Zones, (w, z) =>
        {
            w.WriteString("kind", z.Kind.JsonName());
            Pose(w, z.Pose);
            w.WriteNumber("width", z.Width);
            w.WriteNumber("length", z.Length);
        });
        List(w, "traffic", s.Traffic, (w, t) =>
        {
            w.WriteNumber("model", t.Model);
            w.WriteNumber("speed", t.Speed);
            w.WriteBoolean("closed", t.Closed);
            if (t.Delay != 0) w.WriteNumber("delay", t.Delay);
            List(w, "path", t.Path, (w, p) =>
            {
                w.WriteNumber("x", p.X);
                w.WriteNumber("z", p.Z);
            });
        });
        List(w, "signals", s.Signals, (w, g) =>
        {
            Pose(w, g.Pose);
            w.WriteNumber("width", g.Width);
            w.WriteBoolean("red", g.Red);
        });
        List(w, "probes", s.Probes, (w, p) =>
        {
            w.WriteNumber("x", p.Pose.X);
            w.WriteNumber("z", p.Pose.Z);
            w.WriteNumber("height", p.Height);
        });
        if (s.Route is { } route)
        {
            List(w, "route", route, (w, r) =>
            {
                w.WriteNumber("x", r.X);
                w.WriteNumber("z", r.Z);
                if (r.Reverse) w.WriteBoolean("reverse", true);
                if (r.Heading is { } h) w.WriteNumber("heading", h);
            });
        }
    }

    private static void Pose(Utf8JsonWriter w, FloorPose p)
    {
        w.WriteNumber("x", p.X);
        w.WriteNumber("z", p.Z);
        w.WriteNumber("heading", p.Heading);
    }

    private static void List<T>(Utf8JsonWriter w, string name, IReadOnlyList<T> items, Action<Utf8JsonWriter, T> write)
    {
        if (items.Count == 0) return;
        w.WriteStartArray(name);
        foreach (var item in items)
        {
            w.WriteStartObject();
            write(w, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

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
