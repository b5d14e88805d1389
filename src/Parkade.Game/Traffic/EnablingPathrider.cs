using Parkade.Engine.Core;
using Parkade.Engine.Physics;

namespace Parkade.Game.Traffic;

/// <summary>Marks the signal a stretch of traffic belongs to. Its trigger routine is not wired to any
/// moment: wired, it would remove whatever drives into it, the player's car included.</summary>
public sealed class EnablingPathrider : Component
{
    public SceneObject? SignalOne;

    public void Trigered(Collider other)
    {
        other.Object.Destroy();
        Host.Log.Log("Trigered........");
    }
}
