using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>Stretches a widget across its canvas (a backdrop, a dimmer, a drag area), bottom-aligned:
/// the full width, and <see cref="HeightFraction"/> of the height above <see cref="BottomInset"/>.
/// Put it on a direct child of the canvas (or on a node at the canvas's centre).</summary>
public sealed class FillCanvas : Component
{
    public float HeightFraction { get; set; } = 1;

    /// <summary>Canvas units left free along the bottom edge (the ad banner's strip).</summary>
    public float BottomInset { get; set; }

    private Vector2 _for;

    protected internal override void OnEnable() => Apply();

    protected internal override void EachFrame() => Apply();

    private void Apply()
    {
        var canvas = GetComponentInParent<Canvas>();
        var widget = GetComponent<Widget>();
        if (canvas == null || widget == null) return;
        var size = canvas.Size;
        if (size == _for) return;
        _for = size;
        float height = size.Y * HeightFraction - BottomInset;
        widget.Size = new Vector2(size.X, height);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(0, -size.Y / 2 + BottomInset + height / 2, p.Z);
    }
}
