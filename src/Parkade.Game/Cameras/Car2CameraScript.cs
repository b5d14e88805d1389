using System.Numerics;

namespace Parkade.Game.Cameras;

/// <summary>Low view from the other side, looking up at the followed object.</summary>
public sealed class Car2CameraScript : OrbitCamera
{
    public override Vector3 Offset => new(-7.5f, -18, -20);
}
