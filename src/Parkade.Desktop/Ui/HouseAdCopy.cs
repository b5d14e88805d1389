using Parkade.Engine.UI;

namespace Parkade.Desktop.Ui;

/// <summary>One house message: a line for the banner and a card for the full-screen ad.</summary>
public sealed record HouseAd(string Icon, string Banner, string Headline, string Body, string? Price = null);

/// <summary>What the house ads say: driving and parking tips, and cars on sale. The banner and
/// the full-screen ad each go through the list in order.</summary>
public static class HouseAdCopy
{
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new(Icons.Parking, "Tip: creep into tight bays \u2014 small steering moves go a long way.",
            "PARKING TIP", "Creep into tight bays.\nSmall steering moves go a long way."),
        new(Icons.Car, "On sale: City Hatch, nimble in the tightest bays \u2014 1,200 coins",
            "CITY HATCH", "Nimble in the tightest bays.", "1,200"),
        new(Icons.Parking, "Tip: line the car up straight before the last metre.",
            "PARKING TIP", "Line the car up straight\nbefore the last metre."),
        new(Icons.Car, "On sale: Family Van, room for everyone \u2014 2,500 coins",
            "FAMILY VAN", "Room for everyone, and the shopping.", "2,500"),
        new(Icons.Parking, "Tip: reversing? Watch the back corners, not the bumper.",
            "PARKING TIP", "Reversing? Watch the back corners,\nnot the bumper."),
        new(Icons.Car, "On sale: Tow Truck, trailer hitch included \u2014 4,800 coins",
            "TOW TRUCK", "Trailer hitch included.", "4,800"),
        new(Icons.Parking, "Tip: tap the brake instead of holding it to stop right on the line.",
            "PARKING TIP", "Tap the brake instead of holding it\nto stop right on the line."),
        new(Icons.Car, "On sale: Sport Coupe, zero to parked in record time \u2014 6,500 coins",
            "SPORT COUPE", "Zero to parked in record time.", "6,500"),
        new(Icons.Parking, "Tip: swing wide before a tight turn; the back wheels cut the corner.",
            "PARKING TIP", "Swing wide before a tight turn:\nthe back wheels cut the corner."),
    ];
}
