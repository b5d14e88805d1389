using Parkade.Engine.Hosting;
using Parkade.Engine.Scripting;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game;

/// <summary>Starts a run of the game on a host.</summary>
public static class ParkadeGame
{
    public static Engine.Scenes.SceneRegistry CreateScenes() => GameScenes.CreateRegistry();

    /// <summary>Resets the cross-scene statics, as a program start does, puts the listener volume at the
    /// stored sound setting, and asks for the first scene.</summary>
    public static void StartRun(GameHost host, string? firstScene = null)
    {
        RunState.Reset();
        // The boot screen plays before the main menu applies the setting: a player who switched the
        // sound off must not hear it. A fresh install has no setting yet and starts with sound on.
        var prefs = host.Preferences;
        if (prefs.HasKey(PrefKeys.Sound))
            host.Audio.ListenerVolume = prefs.GetString(PrefKeys.Sound) == PrefKeys.SoundOn ? 1f : 0f;
        Sound.SoundVolumes.Follow(host);
        // The player's own courses are read as the run starts, so a bad file is named in the log at once.
        _ = Content.MyCourses.For(host);
        host.Start(firstScene ?? SceneNames.Boot);
    }

    /// <summary>The run is ending (the window closed, a quit): a play that must leave no trace puts
    /// every key back before the store is saved.</summary>
    public static void EndRun(GameHost host)
    {
        Level.CoursePlay.EndRun(host);
        Level.TestDrive.Restore(host);
        Level.ReplayViewing.EndRun(host);
    }

    /// <summary>Adds the game's own script commands: <c>goto NAME</c> puts the active player car on the
    /// named object's position and heading, at rest; <c>park</c> puts it in the middle of the active bay,
    /// facing the bay's head, at rest.</summary>
    public static void RegisterScriptCommands(ScriptRunner runner)
    {
        runner.Register("goto", "goto NAME", 1, 1, (c, a) =>
        {
            var target = c.Find(a[0]) ?? throw new ScriptFailure($"no active object is named \"{a[0]}\"");
            PlaceCar(c, target.Transform);
        });
        runner.Register("park", "park", 0, 0, (c, _) =>
        {
            var bay = c.Host.FindWithTag("Manager") ?? throw new ScriptFailure("no active parking bay (an object tagged \"Manager\")");
            // A truck stands ahead of the bay's middle so that its trailer fills the rest.
            float ahead = c.Host.FindWithTag("Player")?.GetComponent<Level.TrailerGoesWithTruck>()?.RigBehind ?? 0;
            PlaceCar(c, bay.Transform, ahead);
        });
        runner.Register("autodrive", "autodrive [SECONDS]", 0, 1, (c, a) => Autodrive(c, a.Count > 0 ? c.Seconds(a[0]) : 60),
            ScriptRunner.Args(ScriptRunner.SecondsProblem));
        runner.Register("ground", "ground X Z", 2, 2, (c, a) =>
        {
            // A click on the editor's ground at a lot position, through the pointer like a player's.
            var editing = c.Host.Find("CourseEditing")?.GetComponent<Editor.CourseEditing>()
                ?? throw new ScriptFailure("the course editor is not open");
            var at = editing.CanvasAt(c.Number(a[0]), c.Number(a[1]));
            c.Drag(at, at, 0);
        }, ScriptRunner.Args(ScriptRunner.NumberProblem, ScriptRunner.NumberProblem));
        runner.Register("play-course", "play-course N [CAR]", 1, 2, (c, a) =>
        {
            // The Nth course of one's own as MY COURSES lists them, as its tile plays it.
            var playable = Content.MyCourses.For(c.Host).Playable;
            long n = c.Count(a[0]);
            if (n < 1 || n > playable.Count) throw new ScriptFailure($"there is no course of one's own number {n} ({playable.Count} in the folder)");
            int car = a.Count > 1 ? (int)Math.Clamp(c.Count(a[1]), 1, Content.CarCatalog.Count) : Level.GameplayManager.CurrentCarSelected;
            Level.CoursePlay.Begin(c.Host, playable[(int)n - 1], car);
            c.RunFrame();
        }, ScriptRunner.Args(ScriptRunner.CountProblem, ScriptRunner.CountProblem));
        runner.Register("replay", "replay FILE [SPEED]", 1, 2, (c, a) => Level.ReplayRun.InScript(c, a[0], a.Count > 1 ? c.Number(a[1]) : 1),
            a => a.Count > 1 && (!float.TryParse(a[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s is not (>= 0.25f and <= 4f))
                ? "SPEED must be a number from 0.25 to 4" : null);
    }

    /// <summary>Drives the active course's route with the autopilot, through the car's driving inputs only.
    /// Ends when the car stands still at the end, when the game is stopped (a help panel), or when the scene changes.</summary>
    internal static void Autodrive(ScriptContext c, double seconds)
    {
        int level = c.Host.Preferences.GetInt(PrefKeys.CurrentLevel);
        if (level < 1 || level > Content.CourseLibrary.Count) throw new ScriptFailure($"no active course (\"CurrentLevel\" is {level})");
        _ = c.Host.Find($"Level{level}") ?? throw new ScriptFailure($"the course of level {level} (\"Level{level}\") is not active");
        var course = Content.CourseLibrary.For(c.Host).Get(level);
        // A level with a help zone drives its first course to the zone, then its second to the bay.
        bool second = course.Next != null && c.Host.Find($"Level{level}new") != null;
        var stage = second ? course.Next! : course.Start;
        if (stage.Route is not { } route)
            throw new ScriptFailure($"level {level} has no route to drive ({Content.CourseLibrary.FileName(level)} has no \"{(second ? "next.route" : "route")}\")");
        var car = c.Host.FindWithTag("Player")?.GetComponent<Engine.Vehicles.CarController>()
            ?? throw new ScriptFailure("no active player car (an object tagged \"Player\" with a car controller)");

        var pilot = car.GetComponent<Engine.Vehicles.Autopilot>() ?? car.Object.AddComponent(new Engine.Vehicles.Autopilot { Enabled = false });
        pilot.Car = car;
        // The autopilot's own limit is simulated time; the script's limit below is the one that counts.
        pilot.TimeLimit = float.MaxValue;
        pilot.Enabled = true;
        // Courses are laid out in lot coordinates, as the bay and the spawn are.
        pilot.Drive(route.Select(p => new Engine.Vehicles.RoutePoint(new System.Numerics.Vector3(p.X, 0, p.Z), p.Reverse, p.Heading)));

        var scene = c.Host.Scenes.Active;
        string? ended = null;
        try
        {
            c.RunUntil(() =>
            {
                if (c.Host.Scenes.Active != scene) ended = "scene changed";
                else if (c.Host.Clock.TimeScale == 0) ended = "game stopped";
                else if (pilot.IsDone && car.IsAtRest) ended = "done";
                return ended != null;
            }, seconds, $"the autopilot to drive the route of level {level}",
                () => $"the car is {DistanceToEnd(car, route):0.0} units from the bay after {pilot.Elapsed:0.0} s of driving" +
                      (pilot.Attempts > 1 ? $" and {pilot.Attempts} tries" : ""));
        }
        finally
        {
            // Hand the car back to the player.
            if (!pilot.Destroyed) pilot.Enabled = false;
        }
        if (ended == "done" && !pilot.Succeeded)
            throw new ScriptFailure($"the autopilot gave up on level {level}: {pilot.Failure}");
        c.Output.WriteLine($"autodrive: level {level}, {ended} after {pilot.Elapsed:0.00} s, {pilot.Attempts} {(pilot.Attempts == 1 ? "try" : "tries")}");
        c.Output.Flush();
    }

    private static float DistanceToEnd(Engine.Vehicles.CarController car, IReadOnlyList<Content.RouteStep> route)
    {
        var p = car.Transform.Position;
        float dx = p.X - route[^1].X, dz = p.Z - route[^1].Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static void PlaceCar(ScriptContext c, Engine.Core.Transform at, float ahead = 0)
    {
        var car = c.Host.FindWithTag("Player")?.GetComponent<Engine.Vehicles.CarController>()
            ?? throw new ScriptFailure("no active player car (an object tagged \"Player\" with a car controller)");
        var f = at.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        car.Place((at.Position + f * ahead) with { Y = car.Transform.Position.Y }, heading);
    }
}
