using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.Scenes;

namespace Parkade.Game.Aids;

/// <summary>Whether the player has the minimap up this run (M or the pad's Back); a retry or the
/// next level keeps the choice.</summary>
public sealed class MinimapChoice
{
    public bool Shown { get; set; } = true;

    public static MinimapChoice For(GameHost host) => host.GetOrAdd(static _ => new MinimapChoice());
}

/// <summary>A small plan of the course on the right side: obstacles, props, the bay and the help zone,
/// and the car as an arrow. North-up (+z up, +x right): the whole course fits the square, so every
/// mark stays where it was built and reads as the course's plan; only the car's arrow moves and
/// turns. A car-up map would turn the plan each frame and need its corners cut off.</summary>
public sealed class Minimap : Component
{
    public const string ObjectName = "Minimap";

    /// <summary>The map's square and the plan's square inside it, in canvas units.</summary>
    public const float Side = 220, Inner = 196;

    /// <summary>Where the map stands: against the right edge, between the signal buttons above and
    /// the pedals below.</summary>
    public static readonly Vector2 At = new(960 - 30 - Side / 2, -118);

    /// <summary>The car's arrow, larger than the car at the map's scale so it reads.</summary>
    public const float CarMark = 30;

    /// <summary>How far from the map's centre the car's arrow may go: off the plan, it waits at the
    /// edge, wholly inside the map.</summary>
    public const float CarReach = Side / 2 - CarMark / 2 - 2;

    internal WayTarget Way = null!;
    public Panel Frame = null!;
    public Panel Car = null!;
    public Panel? Trailer;
    internal StagePlan[] Stages = [];
    private TrailerTuning? _trailer;
    private StagePlan? _live;

    /// <summary>One stage's plan: its marks under a node, and where the world sits on it.</summary>
    internal sealed record StagePlan(SceneObject Node, string RootName, Vector2 Centre, float Scale)
    {
        /// <summary>A floor point (x, z) as map units from the map's centre.</summary>
        public Vector2 ToMap(float x, float z) => new Vector2(x - Centre.X, z - Centre.Y) * Scale;
    }

    /// <summary>True while the map is on the screen.</summary>
    public bool Shown => Frame.Object.ActiveSelf;

    /// <summary>The plan of the stage in play, if it is up.</summary>
    internal StagePlan? Live => _live;

    public static Minimap Build(SceneObject hud, SceneObject[] drivable)
    {
        var host = hud.Host;
        int level = WayTarget.Level(host);
        var course = CourseLibrary.For(host).All.ElementAtOrDefault(level - 1);
        var holder = UiKit.Node(hud, ObjectName + "Aid", 0, 0);
        var frame = UiKit.Panel(holder, ObjectName, At.X, At.Y, Side, Side, Palette.Night.WithAlpha(205), 26);
        frame.RaycastTarget = false;
        frame.Outline = Palette.NavyLight;
        UiKit.Pin(frame, 1, 0);
        var stages = new List<StagePlan>();
        if (course != null)
        {
            int chosen = Math.Clamp(GameplayManager.CurrentCarSelected, 1, CarCatalog.Count);
            if (course.Help is { } help)
            {
                int replacement = LevelNewActivate.ReplacementFor(chosen);
                stages.Add(MinimapPlan.Build(frame.Object, "MapStage1", $"Level{level}start", course.Start, help, CarCatalog.Get(chosen)));
                stages.Add(MinimapPlan.Build(frame.Object, "MapStage2", $"Level{level}new", course.Next!, null, CarCatalog.Get(replacement == 0 ? chosen : replacement)));
            }
            else
                stages.Add(MinimapPlan.Build(frame.Object, "MapStage1", $"Level{level}", course.Start, null, CarCatalog.Get(chosen)));
        }
        var trailer = UiKit.Decoration(frame.Object, "MapTrailer", 0, 0, 6, 12, Palette.Yellow.WithAlpha(150));
        trailer.IsBackdrop = true;
        trailer.Object.SetActive(false);
        var car = UiKit.Decoration(frame.Object, "MapCar", 0, 0, CarMark, CarMark, Color.Clear, Icons.ArrowUp, Palette.Yellow);
        car.IsBackdrop = true;
        frame.Object.SetActive(false);
        return holder.AddComponent(new Minimap { Way = new WayTarget(drivable), Frame = frame, Car = car, Trailer = trailer, Stages = [.. stages] });
    }

    private SceneObject?[] _roots = [];

    protected override void OnStart()
    {
        Way.Gather(Host);
        _roots = new SceneObject?[Stages.Length];
        for (int i = 0; i < Stages.Length; i++) _roots[i] = Host.Scenes.FindAny(Stages[i].RootName);
    }

    protected override void EachFrame()
    {
        var options = AidOptions.For(Host);
        if (!options.Minimap)
        {
            if (Shown) Frame.Object.SetActive(false);
            return;
        }
        bool hidden = AidOptions.Hidden(Host);
        var choice = MinimapChoice.For(Host);
        if (!hidden && InputBindings.For(Host).WentDown(Host.Input, GameAction.Map)) choice.Shown = !choice.Shown;
        var car = Way.Car;
        bool show = choice.Shown && !hidden && car != null && Stages.Length > 0;
        if (show != Shown) Frame.Object.SetActive(show);
        if (!show) return;
        ShowStage();
        if (_live != null) PlaceCar(car!);
    }

    // The second course's plan once its root is live, else the first's.
    private void ShowStage()
    {
        StagePlan? live = Stages[0];
        for (int i = Stages.Length - 1; i > 0; i--)
            if (_roots[i] is { ActiveInHierarchy: true }) { live = Stages[i]; break; }
        if (live == _live) return;
        _live = live;
        for (int i = 0; i < Stages.Length; i++) Stages[i].Node.SetActive(Stages[i] == live);
    }

    private void PlaceCar(CarController car)
    {
        var plan = _live!;
        var t = car.Transform;
        Mark(Car, plan, t.Position, t.Forward, CarReach);
        if (Trailer == null) return;
        var hitch = car.Trailers.Count > 0 ? car.Trailers[0] : null;
        if (hitch is not { IsActive: true })
        {
            if (Trailer.Object.ActiveSelf) Trailer.Object.SetActive(false);
            return;
        }
        _trailer ??= CarCatalog.Get(CarCatalog.Count).Trailer;
        var tuning = _trailer ?? new TrailerTuning();
        // The trailer's object stands on its axle; its box starts a tongue's length behind the hitch.
        var ht = hitch.Transform;
        float ahead = tuning.HitchToAxle - tuning.Tongue - tuning.Length / 2;
        Trailer.Size = new Vector2(MathF.Max(tuning.Width * plan.Scale, 4), MathF.Max(tuning.Length * plan.Scale, 6));
        Mark(Trailer, plan, ht.Position + ht.Forward * ahead, ht.Forward, Side / 2 - Trailer.Size.Y / 2 - 2);
        if (!Trailer.Object.ActiveSelf) Trailer.Object.SetActive(true);
    }

    // Puts a mark on the plan at a floor pose, turned to its heading; kept inside the square.
    private static void Mark(Panel mark, StagePlan plan, Vector3 at, Vector3 forward, float limit)
    {
        var p = plan.ToMap(at.X, at.Z);
        p = Vector2.Clamp(p, new Vector2(-limit), new Vector2(limit));
        mark.Transform.LocalPosition = new Vector3(p, 0);
        // The mark's picture points up (+z on the plan): turn it onto the heading.
        mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(forward.Z, forward.X) - MathF.PI / 2);
    }
}
