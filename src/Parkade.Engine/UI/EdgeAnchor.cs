using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>Keeps a widget at the same distance from a side of its canvas when the window's shape
/// widens or narrows the canvas: the top-left home button stays at the top left. Only the x axis
/// moves (the canvas is always 1080 units tall); the widget's own animations are left alone
/// except at the moment of a resize.</summary>
public sealed class EdgeAnchor : Component
{
    private float _lastWidth;

    /// <summary>-1 pins to the left side, 1 to the right, 0 to the centre.</summary>
    public float Side { get; set; }

    protected internal override void OnStart() => _lastWidth = CanvasWidth();

    protected internal override void EachFrame()
    {
        float width = CanvasWidth();
        if (width == _lastWidth || width <= 0) return;
        var p = Transform.LocalPosition;
        p.X += (width - _lastWidth) / 2 * Side;
        Transform.LocalPosition = p;
        _lastWidth = width;
    }

    private float CanvasWidth() => GetComponentInParent<Canvas>()?.Size.X ?? 0;
}
