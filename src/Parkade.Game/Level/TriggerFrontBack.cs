using Parkade.Engine.Core;
using Parkade.Engine.Physics;

namespace Parkade.Game.Level;

public enum TriggerType
{
    Front = 0,
    Back = 1,
}

/// <summary>The head or tail volume of a bay: it only counts the marker of its own end,
/// so a car parked the wrong way round never shows as parked.</summary>
public sealed class TriggerFrontBack : Component
{
    public ParkingManager manager = null!;
    public TriggerType triggerType;

    protected override void OnTriggerEnter(Collider other) => Report(other, true);

    protected override void OnTriggerExit(Collider other) => Report(other, false);

    private void Report(Collider other, bool inside)
    {
        if (triggerType == TriggerType.Front && other.Tag == "Front") manager.tFront = inside;
        else if (triggerType == TriggerType.Back && other.Tag == "Back") manager.tBack = inside;
    }
}
