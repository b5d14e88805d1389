using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Game.Behaviours;

/// <summary>Turns its object slowly about the vertical. With a <see cref="StartAngle"/> it starts
/// from that heading each time it is shown (a showroom's turntable); without one it turns on from
/// where it stands.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 14f;

    /// <summary>Turns in real time, whatever the time scale (the end-of-level screens stop the game's time).</summary>
    public bool RealTime { get; set; }

    public float? StartAngle { get; set; }

    private float _angle;

    protected override void OnEnable()
    {
        if (StartAngle is not { } start) return;
        _angle = start;
        Transform.LocalEuler = new Vector3(0, _angle, 0);
    }

    protected override void EachFrame()
    {
        float step = DegreesPerSecond * (RealTime ? Host.Clock.UnscaledDeltaTime : Host.Clock.DeltaTime);
        if (StartAngle == null)
        {
            Transform.Rotate(new Vector3(0, step, 0));
            return;
        }
        _angle = (_angle + step) % 360f;
        Transform.LocalEuler = new Vector3(0, _angle, 0);
    }
}
