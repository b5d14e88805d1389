using System.Numerics;
using Parkade.Engine.Input;

namespace Parkade.Desktop.Window;

/// <summary>Turns the device's list of touch points (with its own ids) into the engine's touches,
/// ids from 1 that stay with a finger while it is down, and press and release events.</summary>
public sealed class TouchTracker
{
    // Device id → engine id, for the fingers down at the last update.
    private readonly Dictionary<int, (int Id, Vector2 At)> _down = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Takes this frame's points (device id, canvas position); writes the frame's touches and events.</summary>
    public void Update(IReadOnlyList<(int DeviceId, Vector2 At)> points, InputState input)
    {
        _seen.Clear();
        for (int i = 0; i < points.Count; i++) _seen.Add(points[i].DeviceId);
        // Releases first: a finger lifted and another put down in one frame may share the free id.
        _gone.Clear();
        foreach (var (device, t) in _down)
            if (!_seen.Contains(device))
            {
                _gone.Add(device);
                input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, t.Id, t.At));
            }
        foreach (var device in _gone) _down.Remove(device);

        _touches.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var (device, at) = points[i];
            if (_down.TryGetValue(device, out var t))
            {
                _down[device] = (t.Id, at);
            }
            else
            {
                int id = LowestFreeId();
                _down[device] = (id, at);
                input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, id, at));
            }
            _touches.Add(new Touch(_down[device].Id, at));
        }
        input.SetTouches(_touches);
    }

    /// <summary>Lifts every finger (the window lost focus).</summary>
    public void ReleaseAll(InputState input) => Update([], input);

    private int LowestFreeId()
    {
        for (int id = 1; ; id++)
        {
            bool used = false;
            foreach (var t in _down.Values) if (t.Id == id) { used = true; break; }
            if (!used) return id;
        }
    }
}
