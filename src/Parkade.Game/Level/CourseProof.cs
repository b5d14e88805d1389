using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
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

    /// <summary>The whole proof at once.</summary>
    public static ProofResult Prove(Course course, int car) => ProofRun.Start(course, car).RunToEnd();
}

/// <summary>
/// One proof, run a slice at a time so that a window can keep drawing between slices. Its run has
/// cross-scene statics of its own, swapped in around each slice, so the live game's chosen car and
/// loading hand-off stay as they were. The route search runs off the frame; the frames run in
/// <see cref="Step"/>, and a proof run in slices gives what one run at once gives.
/// </summary>
public sealed class ProofRun
{
    private static readonly string[] GreenButtons = ["signalonegreenbtn", "signaltwogreenbtn", "signalthreegreenbtn", "signalfourgreenbtn"];

    private readonly Course _course;
    private readonly int _car;
    private readonly List<IReadOnlyList<RouteStep>> _routes = [];
    private readonly CancellationTokenSource _cancel = new();
    private IEnumerator<bool>? _steps;
    private RunStatics _statics;
    private HeadlessHost? _headless;
    private Task<(IReadOnlyList<RouteStep>? Route, string Why)>? _planning;
    private int _stages = 1, _stage;
    private float _covered;

    private ProofRun(Course course, int car)
    {
        _course = course;
        _car = car;
        _statics = RunStatics.Fresh() with { CurrentCarSelected = car };
    }

    public static ProofRun Start(Course course, int car)
    {
        ArgumentNullException.ThrowIfNull(course);
        var run = new ProofRun(course, car);
        var info = CarCatalog.Get(car);
        if (info.Trailer != null)
            run.Result = new ProofResult(false, 0, null, $"car {car} ({info.Name}) pulls a trailer, which the planner does not model", []);
        return run;
    }

    /// <summary>The outcome once the proof is over (won, failed or cancelled); null while it runs.</summary>
    public ProofResult? Result { get; private set; }

    public bool Done => Result != null;

    /// <summary>Whether the route search is running (no frames can run until it ends).</summary>
    public bool Planning => _planning is { IsCompleted: false };

    /// <summary>How far the proof has come, 0 to 1: the stages done and how much of this stage's route is driven.</summary>
    public float Progress => Done ? 1 : Math.Clamp((_stage + _covered) / _stages, 0, 1);

    /// <summary>Frames of the proof's run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs at most <paramref name="frames"/> frames of the proof, fewer when it ends or the search is still
    /// running; true when it is over.</summary>
    public bool Step(int frames)
    {
        if (Done) return true;
        try
        {
            _statics = _statics.Around(() =>
            {
                _steps ??= Steps().GetEnumerator();
                for (int i = 0; i < frames && !Done; i++)
                {
                    if (!_steps.MoveNext())
                    {
                        Result ??= Fail("the proof ended without a result");
                        break;
                    }
                    if (!_steps.Current) break;   // waiting on the search
                }
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Result = Fail($"the proof stopped: {e.Message}");
        }
        if (Done) Finish();
        return Done;
    }

    /// <summary>Runs the proof to its end, waiting on the search where it must.</summary>
    public ProofResult RunToEnd()
    {
        while (!Step(int.MaxValue))
            if (_planning is { } p) p.Wait();
        return Result!;
    }

    /// <summary>Ends the proof where it stands, with nothing kept.</summary>
    public void Cancel()
    {
        if (Done) return;
        Result = Fail("cancelled");
        Finish();
    }

    private void Finish()
    {
        _cancel.Cancel();
        // The drive's own tidying runs with the proof's statics, as its frames did.
        if (_steps is { } steps) _statics = _statics.Around(steps.Dispose);
        _steps = null;
        _headless = null;
    }

    private ProofResult Fail(string why) => new(false, 0, null, why, _routes);

    private string StagePrefix => _stages > 1 ? $"stage {_stage + 1}: " : "";

    // Each item is a frame run (true) or a wait on the route search (false).
    private IEnumerable<bool> Steps()
    {
        // The course plays in its level's slot; a player's course takes the last one-stage slot.
        int slot = _course.Level is >= 1 and <= CourseLibrary.Count ? _course.Level : CourseLibrary.Count;
        var playing = _course with { Level = slot };
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, slot);
        _headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        var host = _headless.Host;
        var library = CourseLibrary.For(host);
        library.Substitute(playing);
        host.Start(SceneNames.MainLevel);

        foreach (var f in FrameRun(30)) yield return f;
        if (slot == 1)
        {
            foreach (var f in Click("HelpStart")) yield return f;
            if (Done) yield break;
            foreach (var f in FrameRun(2)) yield return f;
        }

        var stages = playing.Next != null ? new[] { playing.Start, playing.Next } : new[] { playing.Start };
        _stages = stages.Length;
        for (_stage = 0; _stage < stages.Length; _stage++)
        {
            _covered = 0;
            var stage = stages[_stage];
            var driven = host.FindWithTag("Player")?.GetComponent<CarController>();
            if (driven == null)
            {
                Result = Fail("no player car in the level");
                yield break;
            }
            var tuning = driven.Tuning;
            // The first stage is driven by the car asked for; a second by the car its help button gives.
            if (_stage == 0 && !Equals(tuning, CarCatalog.Get(_car).Tuning))
            {
                Result = Fail($"the level started with another car than car {_car}");
                yield break;
            }
            var planned = playing;
            var token = _cancel.Token;
            _planning = Task.Run(() => (RoutePlanner.Plan(planned, stage, tuning, out string why, signalsOpen: true, token), why), token);
            while (!_planning.IsCompleted) yield return false;
            if (_planning.IsCanceled) yield break;
            var (route, reason) = _planning.Result;
            _planning = null;
            if (route == null)
            {
                Result = Fail(StagePrefix + reason);
                yield break;
            }
            _routes.Add(route);
            playing = _stage == 0 ? playing with { Start = stage with { Route = route } } : playing with { Next = stage with { Route = route } };
            library.Substitute(playing);

            for (int s = 0; s < stage.Signals.Count && s < GreenButtons.Length; s++)
            {
                if (!stage.Signals[s].Red) continue;
                foreach (var f in Click(GreenButtons[s])) yield return f;
                if (Done) yield break;
            }
            foreach (var f in Drive(driven, route)) yield return f;
            if (Done) yield break;

            bool last = _stage == stages.Length - 1;
            if (last)
            {
                // The win is kept as the bay's countdown ends; the win screen after it adds nothing.
                foreach (var f in Until(() => LastWin.For(host).Outcome != null, 6, () => $"waited 6 s for the win; the scene is \"{host.Scenes.Active.Name}\""))
                    yield return f;
                if (Done) yield break;
            }
            else
            {
                if (host.Clock.TimeScale != 0)
                {
                    Result = Fail($"{StagePrefix}the autopilot did not make it: the game did not stop at the help zone");
                    yield break;
                }
                foreach (var f in Click(LevelHelp.ButtonMethod(slot))) yield return f;
                if (Done) yield break;
                foreach (var f in FrameRun(30)) yield return f;
            }
        }
        _stage = stages.Length - 1;

        var win = LastWin.For(host).Outcome;
        if (win == null || win.Level != slot)
        {
            Result = Fail("the level ended without a win");
            yield break;
        }
        double seconds = win.Run.TimeMs / 1000.0;
        Result = new ProofResult(true, seconds, ParTime.ParFor(seconds), $"won in {seconds:0.00} s with {win.Run.Hits} hits", _routes) { Hits = win.Run.Hits };
    }

    private IEnumerable<bool> FrameRun(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
            yield return true;
        }
    }

    private void Frame(Action<InputState>? feed = null)
    {
        _headless!.Frame(feed);
        Frames++;
    }

    // Frames until the condition holds, as a script's wait does; a failure past the limit.
    private IEnumerable<bool> Until(Func<bool> condition, double limitSeconds, Func<string> failure)
    {
        var clock = _headless!.Host.Clock;
        double end = clock.UnscaledTime + limitSeconds;
        while (!condition())
        {
            if (clock.UnscaledTime >= end - 1e-9)
            {
                Result = Fail(StagePrefix + failure());
                yield break;
            }
            Frame();
            yield return true;
        }
    }

    // A press and release on the button's middle, through the pointer as a player's click goes.
    private IEnumerable<bool> Click(string name)
    {
        var host = _headless!.Host;
        Button? byName = null, byHandler = null;
        host.Scenes.WalkLoaded(o =>
        {
            if (byName != null || o.GetComponent<Button>() is not { IsActive: true } b) return;
            if (o.Name == name) byName = b;
            else if (byHandler == null && b.HandlerName == name) byHandler = b;
        }, includeInactive: false);
        var button = byName ?? byHandler;
        if (button == null || !button.Interactable || host.Ui.HitTest(button.CanvasCenter) != button)
        {
            Result = Fail($"{StagePrefix}the button \"{name}\" could not be pressed");
            yield break;
        }
        var at = button.CanvasCenter;
        Frame(input => Point(input, PointerEventKind.Down, at));
        yield return true;
        Frame(input => Point(input, PointerEventKind.Up, at));
        yield return true;
    }

    private static void Point(InputState input, PointerEventKind kind, System.Numerics.Vector2 at)
    {
        input.SetMousePosition(at);
        input.AddPointerEvent(new PointerEvent(kind, InputState.MousePointer, at));
        input.SetMouseButton(MouseButton.Left, kind == PointerEventKind.Down);
    }

    // The autopilot drives the planned route through the car's own controls, until the car stands at its
    // end, the game stops (a help panel) or the scene changes.
    private IEnumerable<bool> Drive(CarController car, IReadOnlyList<RouteStep> route)
    {
        var host = _headless!.Host;
        var pilot = car.GetComponent<Autopilot>() ?? car.Object.AddComponent(new Autopilot { Enabled = false });
        pilot.Car = car;
        pilot.TimeLimit = float.MaxValue;
        pilot.Enabled = true;
        pilot.Drive(route.Select(p => new RoutePoint(new System.Numerics.Vector3(p.X, 0, p.Z), p.Reverse, p.Heading)));
        var scene = host.Scenes.Active;
        double end = host.Clock.UnscaledTime + CourseProof.StageSeconds;
        string? ended = null;
        try
        {
            while (true)
            {
                if (host.Scenes.Active != scene) ended = "scene changed";
                else if (host.Clock.TimeScale == 0) ended = "game stopped";
                else if (pilot.IsDone && car.IsAtRest) ended = "done";
                if (ended != null) break;
                if (host.Clock.UnscaledTime >= end - 1e-9)
                {
                    var p = car.Transform.Position;
                    float left = MathF.Sqrt((p.X - route[^1].X) * (p.X - route[^1].X) + (p.Z - route[^1].Z) * (p.Z - route[^1].Z));
                    Result = Fail($"{StagePrefix}the autopilot did not make it: the car is {left:0.0} units from the bay after {pilot.Elapsed:0.0} s of driving");
                    yield break;
                }
                Frame();
                Cover(car, route);
                yield return true;
            }
        }
        finally
        {
            if (!pilot.Destroyed) pilot.Enabled = false;
        }
        if (ended == "done" && !pilot.Succeeded) Result = Fail($"{StagePrefix}the autopilot gave up: {pilot.Failure}");
    }

    // The share of the route behind the car: the nearest of its points, never going back.
    private void Cover(CarController car, IReadOnlyList<RouteStep> route)
    {
        if (route.Count < 2 || car.Destroyed) return;
        var p = car.Transform.Position;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float dx = p.X - route[i].X, dz = p.Z - route[i].Z, d = dx * dx + dz * dz;
            if (d < best) (best, nearest) = (d, i);
        }
        _covered = Math.Max(_covered, 0.95f * nearest / (route.Count - 1));
    }
}
