using Parkade.Engine.Timing;

namespace Parkade.Engine.Core;

/// <summary>Destroys marked objects at the end of the frame, or when their delay runs out.</summary>
internal sealed class Destroyer
{
    private readonly GameClock _clock;
    private readonly List<SceneObject> _now = new();
    private readonly List<(SceneObject Obj, double Due)> _later = new();

    public Destroyer(GameClock clock) => _clock = clock;

    public void Mark(SceneObject obj, double delaySeconds)
    {
        if (obj.IsDestroyed) return;
        if (delaySeconds <= 0)
        {
            if (obj.IsDestroyPending) return;
            obj.IsDestroyPending = true;
            _now.Add(obj);
        }
        else _later.Add((obj, _clock.Time + delaySeconds));
    }

    /// <summary>Frame step 8.</summary>
    public void Run()
    {
        if (_later.Count > 0)
        {
            double t = _clock.Time;
            for (int i = _later.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _later[i];
                if (obj.IsDestroyed) { _later.RemoveAt(i); continue; }
                if (t + 1e-9 < due) continue;
                _later.RemoveAt(i);
                Mark(obj, 0);
            }
        }
        // Moments run by a destroy may mark more objects; they go in the same pass.
        for (int i = 0; i < _now.Count; i++) _now[i].DestroyNow(detach: true);
        _now.Clear();
    }
}
