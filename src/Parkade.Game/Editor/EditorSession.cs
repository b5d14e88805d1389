using Parkade.Engine.Hosting;

namespace Parkade.Game.Editor;

/// <summary>The course open in the editor, kept by the host across scene loads, so that a test drive
/// comes back to the course, its history and its selection as they were.</summary>
public sealed class EditorSession
{
    public CourseEditor? Editor { get; private set; }

    /// <summary>The piece selected when the editor scene went down.</summary>
    public Piece? Selected { get; set; }

    /// <summary>Starts editing <paramref name="draft"/> (a new empty course when null), saved at <paramref name="path"/> if it has a file.</summary>
    public CourseEditor Open(CourseDraft? draft = null, string? path = null)
    {
        Editor = new CourseEditor(draft ?? CourseDraft.Empty(), path);
        Selected = null;
        return Editor;
    }

    public void Close()
    {
        Editor = null;
        Selected = null;
    }

    public static EditorSession For(GameHost host) => host.GetOrAdd(static _ => new EditorSession());
}
