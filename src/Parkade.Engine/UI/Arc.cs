using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>A ring sector round its object's position: the band from <see cref="InnerRadius"/> to
/// <see cref="OuterRadius"/> (canvas units) over <see cref="Sweep"/> degrees from <see cref="StartAngle"/>,
/// both turning clockwise from straight up. Its box is the whole ring's square.</summary>
public sealed class Arc : Widget
{
    private float _outer = 50;

    public float InnerRadius { get; set; } = 30;

    public float OuterRadius
    {
        get => _outer;
        set
        {
            _outer = value;
            Size = new System.Numerics.Vector2(value * 2, value * 2);
        }
    }

    public float StartAngle { get; set; }
    public float Sweep { get; set; } = 90;
    public Color Color { get; set; } = Color.White;

    public Arc() => Size = new System.Numerics.Vector2(_outer * 2, _outer * 2);
}
