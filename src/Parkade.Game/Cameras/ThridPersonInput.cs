using System.Numerics;

namespace Parkade.Game.Cameras;

/// <summary>High view from one side.</summary>
public sealed class ThridPersonInput : OrbitCamera
{
    public override Vector3 Offset => new(5, 25, 35);
}
