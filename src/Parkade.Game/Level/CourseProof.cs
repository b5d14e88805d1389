using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>What a proof came to: whether the autopilot won, its stopwatch time, the par that time gives,
/// and why not when it did not. <see cref="Routes"/> are the planned routes, a stage each.</summary>
public sealed record ProofResult(bool Won, double Seconds, int? Par, string Why, IReadOnlyList<IReadOnlyList<RouteStep>> Routes)
{
    /// <summary>Hearts the drive cost, over both stages.</summary>
    public int Hits { get; init; }
}

/// <summary>
/// Proves a course winnable: a headless run of the level scene on preferences of its own, every stage
/// planned for the car that drives it and driven by the autopilot through that car's controls, red
/// signals opened first as a player would. The course's own routes are not used.
/// </summary>
public static class CourseProof
{
    /// <summary>The car a par is proved with: the slowest that the planner can plan for. The truck drags a
    /// trailer the planner does not model.</summary>
    public const int ParCar = 7;

    /// <summary>Seconds of simulated driving a stage may take.</summary>
    public const double StageSeconds = 150;

    private static readonly string[] GreenButtons = ["signalonegreenbtn", "signaltwogreenbtn", "signalthreegreenbtn", "signalfourgreenbtn"];

    public static ProofResult Prove(Course course, int car)
    {
        ArgumentNullException.ThrowIfNull(course);
        var info = CarCatalog.Get(car);
        if (info.Trailer != null)
            return new ProofResult(false, 0, null, $"car {car} ({info.Name}) pulls a trailer, which the planner does not model", []);

        // The course plays in its level's slot; a player's course takes the last one-stage slot.
        int slot = course.Level is >= 1 and <= CourseLibrary.Count ? course.Level : CourseLibrary.Count;
        var playing = course with { Level = slot };
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, slot);
        var headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        var host = headless.Host;
        var library = CourseLibrary.For(host);
        library.Substitute(playing);
        var routes = new List<IReadOnlyList<RouteStep>>();

        // The chosen car is the run's static: put back whatever the game had chosen.
        int chosen = GameplayManager.CurrentCarSelected;
        try
        {
            GameplayManager.CurrentCarSelected = car;
            host.Start(SceneNames.MainLevel);
            var runner = new ScriptRunner();
            ParkadeGame.RegisterScriptCommands(runner);
            var driver = new HeadlessDriver(headless);
            var output = new StringWriter();
            var errors = new StringWriter();
            bool Run(string text) => runner.Run(Script.Parse(text, "proof"), driver, output, errors) == 0;

            if (!Run(slot == 1 ? "frames 30\nclick HelpStart\nframes 2" : "frames 30"))
                return new ProofResult(false, 0, null, $"the level did not start: {errors.ToString().Trim()}", routes);

            var stages = playing.Next != null ? new[] { playing.Start, playing.Next } : new[] { playing.Start };
            for (int i = 0; i < stages.Length; i++)
            {
                var stage = stages[i];
                var driven = host.FindWithTag("Player")?.GetComponent<CarController>();
                if (driven == null) return new ProofResult(false, 0, null, "no player car in the level", routes);
                var route = RoutePlanner.Plan(playing, stage, driven.Tuning, out string why, signalsOpen: true);
                if (route == null) return new ProofResult(false, 0, null, $"{(stages.Length > 1 ? $"stage {i + 1}: " : "")}{why}", routes);
                routes.Add(route);
                playing = i == 0 ? playing with { Start = stage with { Route = route } } : playing with { Next = stage with { Route = route } };
                library.Substitute(playing);

                var script = new System.Text.StringBuilder();
                for (int s = 0; s < stage.Signals.Count && s < GreenButtons.Length; s++)
                    if (stage.Signals[s].Red) script.Append($"click {GreenButtons[s]}\n");
                bool last = i == stages.Length - 1;
                script.Append(System.FormattableString.Invariant($"autodrive {StageSeconds}\n"));
                script.Append(last ? "wait-scene Win 6\n" : $"expect timescale 0\nclick {LevelHelp.ButtonMethod(slot)}\nframes 30\n");
                if (!Run(script.ToString()))
                    return new ProofResult(false, 0, null, $"{(stages.Length > 1 ? $"stage {i + 1}: " : "")}the autopilot did not make it: {errors.ToString().Trim()}", routes);
            }

            var win = LastWin.For(host).Outcome;
            if (win == null || win.Level != slot) return new ProofResult(false, 0, null, "the level ended without a win", routes);
            double seconds = win.Run.TimeMs / 1000.0;
            return new ProofResult(true, seconds, ParTime.ParFor(seconds), $"won in {seconds:0.00} s with {win.Run.Hits} hits", routes) { Hits = win.Run.Hits };
        }
        finally
        {
            GameplayManager.CurrentCarSelected = chosen;
        }
    }
}
