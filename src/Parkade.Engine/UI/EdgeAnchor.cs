using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>Keeps a widget at the side, corner or middle of its canvas that it was built for when
/// the window's shape makes the canvas wider or taller than the 1920 × 1080 reference: a home
/// button built at the top left stays at the top left. The offset is applied as the object is
/// enabled, so fly-ins that start afterwards remember the anchored place; a later resize also moves
/// the place a running fly-in returns to.</summary>
public sealed class EdgeAnchor : Component
{
    // How far the object has been moved from where it was built.
    private Vector2 _applied;

    /// <summary>-1 pins to the left side, 1 to the right, 0 to the centre.</summary>
    public float Side { get; set; }

    /// <summary>-1 pins to the bottom, 1 to the top, 0 to the middle.</summary>
    public float Vertical { get; set; }

    protected internal override void OnEnable() => Apply();

    protected internal override void EachFrame() => Apply();

    private void Apply()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var want = (canvas.Size - Canvas.ReferenceSize) / 2 * new Vector2(Side, Vertical);
        if (want == _applied) return;
        var shift = new Vector3(want - _applied, 0);
        _applied = want;
        Transform.LocalPosition += shift;
        Host.Tweens.Shift(Object, shift);
    }
}
