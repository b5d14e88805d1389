using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Game.Cameras;

/// <summary>Circles the camera slowly round a point, always looking at it.</summary>
internal sealed class LotOrbit : Component
{
    public Vector3 Center;
    public float Radius = 30;
    public float Height = 12;
    public float DegreesPerSecond = 5;
    public float Angle;

    protected override void OnCreation() => Place();

    protected override void EachFrame()
    {
        // Unscaled: the backdrop keeps drifting even if something stops the game's time.
        Angle = (Angle + DegreesPerSecond * Host.Clock.UnscaledDeltaTime) % 360;
        Place();
    }

    private void Place()
    {
        float a = Angle * MathF.PI / 180;
        Transform.LocalPosition = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Center);
    }
}
