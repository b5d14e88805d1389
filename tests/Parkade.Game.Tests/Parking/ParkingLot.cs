/*
 * Runs the real bay and car code in a small headless level for the parking tests. The constructor
 * registers the scenes and starts the main level, whose Build callback fills Manager, Car and
 * Controls, then runs frames until the car has settled. Tests move the car with Park or Leave and
 * read the result through the properties. Each instance has its own host, preferences and win
 * count.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Parking;

/// <summary>Flat ground with one hatchback-sized bay at the origin facing +z, a hatchback
/// tagged "Player" with its markers parked well away from it, and an empty "Win" scene.</summary>
internal sealed class ParkingLot
{
    public static readonly Vector3 Away = new(0, 0, -40);
    public static readonly Vector2 BaySize = ParkingBay.SizeFor(CarTunings.Hatchback);

    public ParkingLot()
    {
        var registry = new SceneRegistry()
            .Register(SceneNames.MainLevel, Build)
            .Register(SceneNames.Win, s => { WinBuilds++; Canvas.Create(s); });
        // Prefs can be used here because property initialisers run before the constructor body.
        Headless = new HeadlessHost(registry, Prefs);
        Host.Start(SceneNames.MainLevel);
        Headless.Frames(20); // the car settles away from the bay
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferences Prefs { get; } = new();
    public ParkingManager Manager { get; private set; } = null!;
    public CarController Car { get; private set; } = null!;
    public SceneObject Controls { get; private set; } = null!;
    public int WinBuilds { get; private set; }

    public string Scene => Host.Scenes.Active.Name;
    public string Countdown => Manager.CountDownText.Text;
    public bool CountdownShown => Manager.TimerCountMen.ActiveInHierarchy;
    public Color BayColour => Manager.ParkRenderer.Material.Color;

    private void Build(Scene s)
    {
        var ground = s.CreateObject("Ground");
        // The slab is 1 thick, so lowering it by half puts its top at y = 0.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(300, 1, 300) });

        var course = s.CreateObject("Level1");
        var ui = Canvas.Create(s, "LevelUi");
        Controls = ui.Object.CreateChild("Controller");
        Manager = ParkingBay.Build(course, Vector3.Zero, 0, BaySize.X, BaySize.Y, ui.Object, Controls);

        Car = CarBuilder.Build(s, CarTunings.Hatchback, Away, 0);
        // The bay's corners count a body by its tag, so without this the car would never park.
        Car.Object.Tag = "Player";
        ParkingBay.AddCarMarkers(Car);
    }

    /// <summary>
    /// Runs one frame after placing the car, so callers can read the bay's response at once.
    /// </summary>
    public void Park(Vector3 at, float heading = 0)
    {
        Car.Place(at, heading);
        Headless.Frame();
    }

    public void Leave() => Park(Away);

    /// <summary>Runs frames until the bay first counts the car as parked; returns how many it took.</summary>
    public int FramesUntilParked(int limit = 30)
    {
        // The flag is read before each frame: a car already counted gives 0, and one counted
        // during the third frame is seen at i = 4 and gives 3.
        for (int i = 1; i <= limit; i++)
        {
            if (Manager.isFinish) return i - 1;
            Headless.Frame();
        }
        throw new InvalidOperationException("the bay never counted the car");
    }
}
