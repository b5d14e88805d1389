using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Paths;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;

namespace Parkade.Game.Cameras;

/// <summary>Looks straight down each frame; a car below it (tag "car") is logged with its distance and
/// stops the most recently created traffic mover.</summary>
public sealed class CarHandler : Component
{
    public const string CarTag = "car";
    public const float DebugLineLength = 10f;

    public RaycastHit hit;
    public float distance;
    public float HitDistance;

    protected override void EachFrame()
    {
        var p = Transform.Position;
        DebugLines.For(Host).Add(p, p + Transform.Forward * DebugLineLength, Color.Green);

        if (!PhysicsWorld.For(Object.Scene).Raycast(p, -Vector3.UnitY, out hit)) return;
        if (hit.Collider.ContactObject.Tag != CarTag) return;
        Host.Log.Log("distance===== " + hit.Distance.ToString(CultureInfo.InvariantCulture));
        PathMover.StopCurrent(Host);
    }
}
