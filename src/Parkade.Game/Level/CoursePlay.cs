using Parkade.Engine.Hosting;
using Parkade.Game.Content;

namespace Parkade.Game.Level;

/// <summary>A course of one's own played from MY COURSES with the chosen car, in the level scene as
/// any level, paying nothing and leaving the progress keys as they were; its best time and replay
/// go beside its file.</summary>
public static class CoursePlay
{
    /// <summary>Plays <paramref name="course"/> with car <paramref name="car"/>.</summary>
    public static void Begin(GameHost host, MyCourse course, int car) =>
        throw new NotImplementedException("playing a course of one's own is being built");

    /// <summary>Whether the course's kept replay is one this game can play.</summary>
    public static bool CanWatch(GameHost host, MyCourse course) => false;

    /// <summary>Watches the course's kept replay.</summary>
    public static void Watch(GameHost host, MyCourse course) =>
        throw new NotImplementedException("watching a course's replay is being built");
}
