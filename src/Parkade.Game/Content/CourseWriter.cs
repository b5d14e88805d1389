/*
 * Turns a course held in memory into indented JSON text, leaving out what the reader fills in by
 * itself. ToJson writes the course's own fields and puts the first stage straight into the root
 * object, while a second stage goes through the same WriteStage inside "next". List and Pose add
 * to whatever object is open on the shared writer, so the calls must nest as the JSON does. No
 * range or count is checked here; a course that breaks the reader's bounds is written and refused
 * only when read back.
 */
using System.Text;
using System.Text.Json;

namespace Parkade.Game.Content;

/// <summary>Writes a course in the format <see cref="CourseReader"/> reads, so that reading the text back
/// gives the same course. A course with level 0 is a player's own and is written without "level".</summary>
public static class CourseWriter
{
    public static string ToJson(Course course)
    {
        var buffer = new MemoryStream();
        // Disposing the writer flushes its last bytes into the buffer, so the text is taken only
        // after this block closes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Level 0 must be left out, not written as 0: ParseAny picks the player's form by the
            // field's absence, and ParseOwn refuses it.
            if (course.Level > 0) w.WriteNumber("level", course.Level);
            w.WriteString("name", course.Name);
            w.WriteString("setting", course.Setting.JsonName());
            if (course.Par is { } par) w.WriteNumber("par", par);
            WriteStage(w, course.Start);
            if (course.Help is { } help)
            {
                w.WriteStartObject("help");
                Pose(w, help.Pose);
                w.WriteNumber("width", help.Width);
                w.WriteNumber("length", help.Length);
                w.WriteString("title", help.Title);
                w.WriteString("text", help.Text);
                w.WriteEndObject();
            }
            if (course.Next is { } next)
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
        List(w, "obstacles", s.Obstacles, o =>
        {
            w.WriteString("kind", o.Kind.JsonName());
            Pose(w, o.Pose);
        });
        List(w, "props", s.Props, p =>
        {
            w.WriteString("kind", p.Kind.JsonName());
            Pose(w, p.Pose);
            // These kinds must match those in the reader's ReadStage, which demands both sizes for
            // them and gives every other kind 0.
            if (p.Kind is PropKind.Wall or PropKind.Kerb or PropKind.Shed)
            {
                w.WriteNumber("width", p.Width);
                w.WriteNumber("length", p.Length);
            }
            if (p.Kind is PropKind.Car or PropKind.Container) w.WriteNumber("model", p.Model);
            // A car without "alarm" reads back as true, so only false needs writing.
            if (p.Kind == PropKind.Car && !p.Alarm) w.WriteBoolean("alarm", false);
        });
        List(w, "zones", s.Zones, z =>
        {
            w.WriteString("kind", z.Kind.JsonName());
            Pose(w, z.Pose);
            w.WriteNumber("width", z.Width);
            w.WriteNumber("length", z.Length);
        });
        List(w, "traffic", s.Traffic, t =>
        {
            w.WriteNumber("model", t.Model);
            w.WriteNumber("speed", t.Speed);
            if (t.Closed) w.WriteBoolean("closed", true);
            if (t.Delay != 0) w.WriteNumber("delay", t.Delay);
            // Points carry no heading, as the reader sets it to 0.
            List(w, "path", t.Path, p =>
            {
                w.WriteNumber("x", p.X);
                w.WriteNumber("z", p.Z);
            });
        });
        List(w, "signals", s.Signals, g =>
        {
            Pose(w, g.Pose);
            w.WriteNumber("width", g.Width);
            // Written even when false, because a missing "red" reads as true, unlike "closed" or
            // "reverse".
            w.WriteBoolean("red", g.Red);
        });
        List(w, "probes", s.Probes, p =>
        {
            w.WriteNumber("x", p.Pose.X);
            w.WriteNumber("z", p.Pose.Z);
            w.WriteNumber("height", p.Height);
        });
        // An empty route is refused by the reader; a stage without one has none written.
        if (s.Route is { Count: > 0 } route)
        {
            List(w, "route", route, r =>
            {
                w.WriteNumber("x", r.X);
                w.WriteNumber("z", r.Z);
                if (r.Reverse) w.WriteBoolean("reverse", true);
                // Null stays unwritten, though on the last point of a stage with a bay the reader
                // then fills in the bay's heading.
                if (r.Heading is { } h) w.WriteNumber("heading", h);
            });
        }
    }

    private static void List<T>(Utf8JsonWriter w, string name, IReadOnlyList<T> items, Action<T> write)
    {
        // A missing list reads back as an empty one.
        if (items.Count == 0) return;
        w.WriteStartArray(name);
        foreach (var item in items)
        {
            w.WriteStartObject();
            write(item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Pose(Utf8JsonWriter w, FloorPose p)
    {
        w.WriteNumber("x", p.X);
        w.WriteNumber("z", p.Z);
        w.WriteNumber("heading", p.Heading);
    }
}
