using System.Globalization;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Desktop.Ui;

/// <summary>One house message: a line for the banner and a card for the full-screen ad.</summary>
public sealed record HouseAd(string Icon, string Banner, string Headline, string Body, string? Price = null);

/// <summary>What the house ads say: driving and parking tips, and the game's own cars that the
/// player does not own yet, with the catalogue's names and prices. Tips and cars take turns;
/// once every car is owned, only tips are left.</summary>
public static class HouseAdCopy
{
    public static readonly IReadOnlyList<HouseAd> Tips =
    [
        new(Icons.Parking, "Tip: creep into tight bays \u2014 small steering moves go a long way.",
            "PARKING TIP", "Creep into tight bays.\nSmall steering moves go a long way."),
        new(Icons.Parking, "Tip: line the car up straight before the last metre.",
            "PARKING TIP", "Line the car up straight\nbefore the last metre."),
        new(Icons.Parking, "Tip: reversing? Watch the back corners, not the bumper.",
            "PARKING TIP", "Reversing? Watch the back corners,\nnot the bumper."),
        new(Icons.Parking, "Tip: tap the brake instead of holding it to stop right on the line.",
            "PARKING TIP", "Tap the brake instead of holding it\nto stop right on the line."),
        new(Icons.Parking, "Tip: swing wide before a tight turn; the back wheels cut the corner.",
            "PARKING TIP", "Swing wide before a tight turn:\nthe back wheels cut the corner."),
    ];

    /// <summary>The cars for sale: those above "TotalCarsUnlocked" (car 1 is always owned).</summary>
    public static List<CarInfo> OnSale(int carsUnlocked) =>
        CarCatalog.All.Where(c => c.Number > Math.Max(1, carsUnlocked)).ToList();

    /// <summary>Message <paramref name="index"/> of the turn: tips on even places, cars for sale on
    /// odd ones, each list in its order; a tip in every place once nothing is for sale.</summary>
    public static HouseAd At(int index, int carsUnlocked)
    {
        index = Math.Max(0, index);
        var sale = OnSale(carsUnlocked);
        if (sale.Count == 0) return Tips[index % Tips.Count];
        return index % 2 == 0 ? Tips[index / 2 % Tips.Count] : ForCar(sale[index / 2 % sale.Count]);
    }

    /// <summary>A car's ad, written from its catalogue entry.</summary>
    public static HouseAd ForCar(CarInfo car)
    {
        string price = Coins.Format(car.Price);
        var h = car.Handling;
        string speed = h.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture);
        string turn = h.TurningRadiusMetres.ToString("0.0", CultureInfo.InvariantCulture);
        return new HouseAd(Icons.Car,
            $"On sale: {car.Name}, {car.Kind.ToLowerInvariant()}, {speed} km/h \u2014 {price} coins",
            car.Name.ToUpperInvariant(),
            $"{car.Kind}: top speed {speed} km/h,\nturns in {turn} m.",
            price);
    }
}
