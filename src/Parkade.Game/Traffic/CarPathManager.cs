using Parkade.Engine.Core;
using Parkade.Engine.Paths;

namespace Parkade.Game.Traffic;

/// <summary>Holds the level's traffic paths where anything can reach them.</summary>
public sealed class CarPathManager : Component
{
    /// <summary>The manager created last; never cleared.</summary>
    public static CarPathManager? Instance;

    static CarPathManager() => State.RunState.OnReset(() => Instance = null);

    public WaypointPath[] MyPath = [];

    protected override void OnCreation() => Instance = this;
}
