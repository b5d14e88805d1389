namespace Parkade.Game.State;

/// <summary>
/// Every cross-scene static of the game as it stands, to put back later. A second run inside the same
/// process (a course's proof beside the live game) swaps its own set in around each of its slices, so
/// neither run sees the other's chosen car or loading hand-off.
/// </summary>
public sealed record RunStatics(
    int CurrentCarSelected, int TotalCars, Level.GameplayManager? GameplayInstance,
    string LevelName, int GetLevelName,
    Menus.Menubtn? Menubtn, Menus.Truckbtns? Truckbtns, Traffic.CarPathManager? CarPaths)
{
    public static RunStatics Capture() => new(
        Level.GameplayManager.CurrentCarSelected, Level.GameplayManager.TotalCars, Level.GameplayManager._instance,
        Loading.levelName, Loading.getLevelName,
        Menus.Menubtn.instance, Menus.Truckbtns.instance, Traffic.CarPathManager.Instance);

    /// <summary>The values a run starts with, leaving the current ones in place.</summary>
    public static RunStatics Fresh()
    {
        var live = Capture();
        RunState.Reset();
        var fresh = Capture();
        live.Restore();
        return fresh;
    }

    public void Restore()
    {
        Level.GameplayManager.CurrentCarSelected = CurrentCarSelected;
        Level.GameplayManager.TotalCars = TotalCars;
        Level.GameplayManager._instance = GameplayInstance;
        Loading.levelName = LevelName;
        Loading.getLevelName = GetLevelName;
        Menus.Menubtn.instance = Menubtn;
        Menus.Truckbtns.instance = Truckbtns;
        Traffic.CarPathManager.Instance = CarPaths;
    }

    /// <summary>Runs <paramref name="body"/> with this set in place, then puts back what was there; returns the
    /// set as the body left it.</summary>
    public RunStatics Around(Action body)
    {
        var outside = Capture();
        Restore();
        try
        {
            body();
            return Capture();
        }
        finally
        {
            outside.Restore();
        }
    }
}
