using Parkade.Engine.Core;
using Parkade.Engine.Physics;

namespace Parkade.Game.Level;

/// <summary>One corner volume of a bay. Raised on every physics step rather than on enter,
/// so one collider leaving while another (a trailer) stays only drops it for a step.</summary>
public sealed class ParkingTrigger : Component
{
    public int tNum;
    public ParkingManager tManager = null!;

    protected override void OnTriggerStay(Collider other) => Report(other, true);

    protected override void OnTriggerExit(Collider other) => Report(other, false);

    private void Report(Collider other, bool inside)
    {
        if (other.Tag != "Player" && other.Tag != "Trailer") return;
        switch (tNum)
        {
            case 1: tManager.t0 = inside; break;
            case 2: tManager.t1 = inside; break;
            case 3: tManager.t2 = inside; break;
            case 4: tManager.t3 = inside; break;
        }
    }
}
