using Parkade.Engine.Core;
using Parkade.Game.Content;
using Parkade.Game.Sound;

namespace Parkade.Game.Editor;

/// <summary>What the editor's hands sound like: a knock for a piece set down or moved, a whistle for one
/// taken away, a tick for a turn, a size, a model, undo and redo, and a low "no" for an edit that
/// cannot be made. At most one a frame, so a drag over the grid does not rattle.</summary>
public sealed class EditorSounds : Component
{
    public CourseEditor Editor = null!;

    private long _frame = -1;

    protected override void OnEnable() => Editor.Edited += OnEdited;

    protected override void OnDisable() => Editor.Edited -= OnEdited;

    private void OnEdited(CourseEdit? edit, bool made)
    {
        if (Host.Clock.FrameCount == _frame) return;
        _frame = Host.Clock.FrameCount;
        var (clip, volume) = For(edit, made);
        SoundDirector.For(Host).Cue(clip, volume);
    }

    /// <summary>The sound of an edit (none: an undo or redo), made or refused.</summary>
    public static (Engine.Audio.AudioClip Clip, float Volume) For(CourseEdit? edit, bool made) =>
        !made ? (GameClips.Refuse, 0.7f)
        : edit switch
        {
            Place or Duplicate or Move => (GameClips.Place, 0.8f),
            Delete => (GameClips.Remove, 0.7f),
            _ => (GameClips.Tick, 0.6f),
        };
}
