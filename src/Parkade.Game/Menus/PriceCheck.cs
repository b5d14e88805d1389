using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>Makes a buy button look disabled while the balance is below the car's price; it still
/// takes presses, which say what is missing.</summary>
public sealed class PriceCheck : Component
{
    public int Price;

    protected override void EachFrame()
    {
        if (GetComponent<Button>() is { } b) b.Dimmed = Host.Preferences.GetInt(PrefKeys.Balance) < Price;
    }
}
