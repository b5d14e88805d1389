using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Game.Cameras;

/// <summary>Turns a drag across its touch field into a per-frame movement in canvas units.
/// Sits next to the engine's <see cref="TouchField"/>, which reports the press and release.</summary>
public sealed class FixedTouchField : Component
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;

    private TouchField? _field;

    protected override void OnCreation()
    {
        _field = GetComponent<TouchField>();
        if (_field == null) return;
        _field.Pressed += OnPointerDown;
        _field.Released += OnPointerUp;
    }

    protected override void OnDestroy()
    {
        if (_field == null) return;
        _field.Pressed -= OnPointerDown;
        _field.Released -= OnPointerUp;
    }

    public void OnPointerDown(int pointerId, Vector2 position)
    {
        Pressed = true;
        PointerId = pointerId;
        PointerOld = position;
    }

    public void OnPointerUp(int pointerId, Vector2 position) => Pressed = false;

    protected override void EachFrame()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        var now = PointerPosition();
        TouchDist = now - PointerOld;
        PointerOld = now;
    }

    // Touches carry their own ids here, so the finger is looked up by id, not by list index;
    // anything else (the mouse, a finger already gone) follows the mouse.
    private Vector2 PointerPosition()
    {
        var input = Host.Input;
        if (PointerId != InputState.MousePointer)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].Id == PointerId) return touches[i].Position;
        }
        return input.MousePosition;
    }
}
