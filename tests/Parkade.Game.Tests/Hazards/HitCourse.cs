using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Hazards;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Hazards;

/// <summary>A flat lot with a row of lanes, each a barrier 6 m ahead of two parked cars
/// ("Car{lane}a" left, "Car{lane}b" right) tagged "Player", and the three hearts on a canvas.
/// Every barrier also logs who touches it, so a test can tell a contact that cost nothing
/// from no contact at all.</summary>
internal sealed class HitCourse
{
    public const int Lanes = 4;
    public const float LaneSpacing = 14;

    public HitCourse(int? storedHealth = null, Action<Scene>? extra = null)
    {
        Prefs = new MemoryPreferences();
        if (storedHealth is int h) Prefs.SetInt(PrefKeys.Health, h);
        var registry = new SceneRegistry()
            .Register(SceneNames.MainLevel, s => Build(s, extra))
            .Register(SceneNames.Fail, s => Canvas.Create(s))
            .Register(SceneNames.Loading, s => Canvas.Create(s))
            .Register(SceneNames.Menu, s => Canvas.Create(s));
        Headless = new HeadlessHost(registry, Prefs);
        Host.Log.Listen(line => Log.Add(line.Message));
        ParkadeGame.StartRun(Host, SceneNames.MainLevel);
        Headless.Frames(10); // let the cars settle on the ground
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferences Prefs { get; }
    public List<string> Log { get; } = new();

    public static string BarrierName(int lane) => "Barrier" + lane;

    public SceneObject Barrier(int lane) => Host.Scenes.FindAny(BarrierName(lane)) ?? throw new InvalidOperationException("no barrier " + lane);

    public SceneObject? Heart(int n) => Host.Scenes.FindAny("Heart" + n);

    /// <summary>"on" or "off" for Heart1 to Heart3.</summary>
    public string Hearts => string.Join(" ", Enumerable.Range(1, 3).Select(n => Heart(n)!.ActiveSelf ? "on" : "off"));

    public int Health => Prefs.GetInt(PrefKeys.Health);

    public string Scene => Host.Scenes.Active.Name;

    /// <summary>The game's own lines: the contact probes' car names left out.</summary>
    public List<string> GameLog => Log.Where(l => !l.StartsWith("Car")).ToList();

    /// <summary>Drives the car straight at its barrier until it touches it; fails if it never does.</summary>
    public void Ram(string car)
    {
        var controller = Host.Scenes.FindAny(car)!.GetComponent<CarController>()!;
        int before = Log.Count(l => l == car);
        for (int i = 0; i < 120; i++)
        {
            controller.Body!.Velocity = new Vector3(0, 0, 8);
            Headless.Frame();
            if (Log.Count(l => l == car) > before)
            {
                controller.Body!.Velocity = Vector3.Zero;
                return;
            }
        }
        throw new Xunit.Sdk.XunitException($"{car} never touched its barrier");
    }

    /// <summary>Runs frames until the condition holds; returns the scaled seconds it took.</summary>
    public double Until(Func<bool> condition, double maxSeconds = 10)
    {
        double start = Host.Clock.Time, realStart = Host.Clock.UnscaledTime;
        while (!condition())
        {
            if (Host.Clock.UnscaledTime - realStart > maxSeconds) throw new Xunit.Sdk.XunitException("timed out waiting");
            Headless.Frame();
        }
        return Host.Clock.Time - start;
    }

    private static void Build(Scene s, Action<Scene>? extra)
    {
        var ground = s.CreateObject("Ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0) });
        var course = s.CreateObject("Course");
        for (int lane = 0; lane < Lanes; lane++)
        {
            float x = lane * LaneSpacing;
            var barrier = Obstacles.Barrier(course, new Vector3(x, 0, 6), 90, 8, BarrierName(lane));
            barrier.AddComponent(new PlayerHitTree());
            foreach (var (side, dx) in new[] { ("a", -2f), ("b", 2f) })
                CarBuilder.Build(s, CarTunings.Hatchback, new Vector3(x + dx, 0, 0), 0, $"Car{lane}{side}").Object.Tag = "Player";
        }
        var canvas = Canvas.Create(s);
        for (int n = 1; n <= 3; n++)
            UiKit.Decoration(canvas.Object, "Heart" + n, -860 + n * 90, 470, 80, 80, Color.Clear, Icons.Heart, Palette.Red);
        extra?.Invoke(s);
    }
}
