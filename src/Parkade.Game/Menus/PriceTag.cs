using Parkade.Engine.Core;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>A card's price, or "OWNED" once the car is the player's.</summary>
public sealed class PriceTag : Component
{
    public int Number;
    public SceneObject? Priced;
    public SceneObject? Owned;

    protected override void EachFrame()
    {
        bool owned = Number <= 1 || Host.Preferences.GetInt(PrefKeys.CarsUnlocked) >= Number;
        Priced?.SetActive(!owned);
        Owned?.SetActive(owned);
    }
}
