namespace Parkade.Game.Content;

/// <summary>One of the game's eight cars.</summary>
public sealed record CarInfo(int Number, string Name, int Price);

/// <summary>The eight cars, 1 to 8, in the order the car selection pages through them.</summary>
public static class CarCatalog
{
    public const int Count = 8;

    /// <summary>The price of car k is 1000 × k coins (car 1 is free).</summary>
    public static int Price(int number) => number <= 1 ? 0 : 1000 * number;

    public static CarInfo Get(int number) => new(number, $"Car {number}", Price(number));
}
