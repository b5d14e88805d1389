using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>A car's price tag in the showroom, as the store builds it.</summary>
internal sealed record ShowroomTag(int Number, Panel Panel, Panel Price, Label PriceText);

/// <summary>Marks the cars the player owns (cars 1 up to "TotalCarsUnlocked"; car 1 always) and
/// shows the balance, as they stand when the store opens.</summary>
internal sealed class Showroom : Component
{
    public readonly ShowroomTag[] Tags = new ShowroomTag[CarCatalog.Count];
    public readonly Material[] Rims = new Material[CarCatalog.Count];
    public Label Balance = null!;

    protected override void OnCreation()
    {
        var prefs = Host.Preferences;
        int owned = Math.Max(1, prefs.GetInt(PrefKeys.CarsUnlocked));
        foreach (var tag in Tags)
        {
            bool mine = tag.Number <= owned;
            tag.Price.Icon = mine ? Icons.Check : Icons.Coin;
            tag.Price.IconColor = mine ? Palette.Green : Palette.Gold;
            tag.PriceText.Text = mine ? "OWNED" : tag.Number == 1 ? "FREE" : Coins.Format(CarCatalog.Price(tag.Number));
            tag.PriceText.Color = mine ? Palette.Green : Palette.Gold;
            tag.Panel.Outline = mine ? Palette.Green : Palette.NavyLight;
            var rim = Rims[tag.Number - 1];
            rim.Color = rim.EmissionColor = mine ? Palette.Green : Palette.Yellow;
        }
        Balance.Text = Coins.Format(prefs.GetInt(PrefKeys.Balance));
    }
}
