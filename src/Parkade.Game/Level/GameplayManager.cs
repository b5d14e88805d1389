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

    public SceneObject Car1 = null!;
    public SceneObject Car2 = null!;
    public SceneObject Car3 = null!;
    public SceneObject Car4 = null!;
    public SceneObject Car5 = null!;
    public SceneObject Car6 = null!;
    public SceneObject Car7 = null!;
    public SceneObject Car8 = null!;

    protected override void OnCreation()
    {
        // Every car of the level, the help button's replacements too, records into this attempt.
        if (Object.Scene is { } scene) AttemptRecording.Attach(scene, Object);
        int n = CurrentCarSelected;
        if (n < 1 || n > 8)
            return;
        var cars = new[] { Car1, Car2, Car3, Car4, Car5, Car6, Car7, Car8 };
        // Car 8 is saved inactive and only touched when it is the one chosen.
        int last = n == 8 ? 8 : 7;
        for (int i = 1; i <= last; i++)
            cars[i - 1].SetActive(i == n);
    }
}
