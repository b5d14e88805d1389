using Parkade.Engine.Hosting;
using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>The editor's way to disk: the course folder's own save (<see cref="MyCourses.Save"/>), which names
/// the file, writes it atomically and refuses a course it could not read back.</summary>
public static class CourseFile
{
    /// <summary>The save the editor uses in <paramref name="host"/>'s run: through the course folder, as a
    /// course of one's own (no level number), so MY COURSES lists it; null for a run without a folder.</summary>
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
