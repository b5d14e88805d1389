namespace Parkade.Game.Editor;

/// <summary>A draft with its history: each edit made can be undone and redone in any order; a new edit
/// after an undo forgets what could have been redone. A refused edit changes nothing, history included.</summary>
public sealed class CourseEditor
{
    private readonly List<CourseDraft> _undo = [];
    private readonly List<CourseDraft> _redo = [];
    private CourseDraft _saved;

    public CourseEditor(CourseDraft draft, string? path = null)
    {
        Draft = _saved = draft;
        Path = path;
    }

    public CourseDraft Draft { get; private set; }

    /// <summary>The file the course was last saved to or opened from; null for a course never saved.</summary>
    public string? Path { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Whether the draft differs from the one last saved (undoing back to it counts as saved).</summary>
    public bool Unsaved => !Draft.Equals(_saved);

    /// <summary>Why the last edit was refused, or empty.</summary>
    public string LastRefusal { get; private set; } = "";

    public event Action? Changed;

    /// <summary>Each edit tried, made or refused, and each undo and redo (with no edit), as it happens.</summary>
    public event Action<CourseEdit?, bool>? Edited;

    public bool Apply(CourseEdit edit)
    {
        var after = edit.Apply(Draft, out var why);
        LastRefusal = why;
        if (after == null)
        {
            Edited?.Invoke(edit, false);
            return false;
        }
        _undo.Add(Draft);
        _redo.Clear();
        Draft = after;
        Changed?.Invoke();
        Edited?.Invoke(edit, true);
        return true;
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    private bool Step(List<CourseDraft> from, List<CourseDraft> to)
    {
        if (from.Count == 0) return false;
        to.Add(Draft);
        Draft = from[^1];
        from.RemoveAt(from.Count - 1);
        Changed?.Invoke();
        Edited?.Invoke(null, true);
        return true;
    }

    /// <summary>Writes the course through <paramref name="save"/> (the course and the file it had, giving the file
    /// written, or null when it could not be); false with the reason in <see cref="LastRefusal"/> otherwise.</summary>
    public bool Save(Func<Content.Course, string?, string?> save)
    {
        if (Draft.Missing is { } why)
        {
            LastRefusal = why;
            return false;
        }
        var written = save(Draft.ToCourse(), Path);
        if (written == null)
        {
            LastRefusal = "the file could not be written";
            return false;
        }
        Path = written;
        _saved = Draft;
        LastRefusal = "";
        Changed?.Invoke();
        return true;
    }
}
