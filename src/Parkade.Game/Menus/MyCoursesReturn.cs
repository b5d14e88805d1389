using Parkade.Engine.Hosting;

namespace Parkade.Game.Menus;

/// <summary>Asks the next level selection to open on MY COURSES, for the ways back from the editor
/// and from a course of one's own.</summary>
public sealed class MyCoursesReturn
{
    public bool Pending { get; set; }

    public static MyCoursesReturn For(GameHost host) => host.GetOrAdd(static _ => new MyCoursesReturn());

    /// <summary>The next level selection opens on MY COURSES.</summary>
    public static void Ask(GameHost host) => For(host).Pending = true;

    /// <summary>True once after <see cref="Ask"/>.</summary>
    public static bool Take(GameHost host)
    {
        var r = For(host);
        bool was = r.Pending;
        r.Pending = false;
        return was;
    }
}
