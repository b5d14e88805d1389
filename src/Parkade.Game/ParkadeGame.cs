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

    /// <summary>Adds the game's own script commands: <c>goto NAME</c> puts the active player car on the
    /// named object's position and heading, at rest; <c>park</c> puts it in the middle of the active bay,
    /// facing the bay's head, at rest.</summary>
    public static void RegisterScriptCommands(ScriptRunner runner)
    {
        runner.Register("goto", "goto NAME", 1, 1, (c, a) =>
        {
            var target = c.Host.Find(a[0]) ?? throw new ScriptFailure($"no active object is named \"{a[0]}\"");
            PlaceCar(c, target.Transform);
        });
        runner.Register("park", "park", 0, 0, (c, _) =>
        {
            var bay = c.Host.FindWithTag("Manager") ?? throw new ScriptFailure("no active parking bay (an object tagged \"Manager\")");
            PlaceCar(c, bay.Transform);
        });
    }

    private static void PlaceCar(ScriptContext c, Engine.Core.Transform at)
    {
        var car = c.Host.FindWithTag("Player")?.GetComponent<Engine.Vehicles.CarController>()
            ?? throw new ScriptFailure("no active player car (an object tagged \"Player\" with a car controller)");
        var f = at.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        car.Place(at.Position with { Y = car.Transform.Position.Y }, heading);
    }
}
