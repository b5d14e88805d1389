using Parkade.Engine.Core;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>The level scene's car activation. The statics carry the chosen car across scenes.</summary>
public sealed class GameplayManager : Component
{
    /// <summary>The car chosen on the car-selection screen, 1 to 8.</summary>
    public static int CurrentCarSelected = 1;

    /// <summary>Kept for the game's records; nothing reads it.</summary>
    public static int TotalCars = 3;

    /// <summary>Kept for the game's records; nothing reads or writes it.</summary>
    public static GameplayManager? _instance;

    static GameplayManager() => RunState.OnReset(() =>
    {
        CurrentCarSelected = 1;
        TotalCars = 3;
        _instance = null;
    });
}
