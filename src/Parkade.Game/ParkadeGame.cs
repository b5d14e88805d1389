using Parkade.Engine.Hosting;
using Parkade.Engine.Scripting;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game;

/// <summary>Starts a run of the game on a host.</summary>
public static class ParkadeGame
{
    public static Engine.Scenes.SceneRegistry CreateScenes() => GameScenes.CreateRegistry();

    /// <summary>Resets the cross-scene statics, as a program start does, and asks for the first scene.</summary>
    public static void StartRun(GameHost host, string? firstScene = null)
    {
        RunState.Reset();
        host.Start(firstScene ?? SceneNames.Boot);
    }

    /// <summary>Adds the game's own script commands.</summary>
    public static void RegisterScriptCommands(ScriptRunner runner)
    {
        _ = runner;
    }
}
