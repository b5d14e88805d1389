using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.Vehicles;
using Parkade.Game.Cameras;
using Parkade.Game.Content;

namespace Parkade.Game.Level;

/// <summary>The eight drivable player cars of the level scene, all built at once; the car
/// activation keeps the chosen one.</summary>
public static class PlayerCars
{
    public const string PlayerTag = "Player";
    public const string FrontTag = "Front";
    public const string BackTag = "Back";
    public const string SmokeName = "SmokeEffect";

    /// <summary>The car objects, car 1 first. Car 8 is a rig holding the truck and its trailer, so
    /// one activation and one move carry both; it is saved inactive.</summary>
    public static SceneObject[] Build(Scene scene)
    {
        var cars = new SceneObject[CarCatalog.Count];
        for (int n = 1; n <= CarCatalog.Count; n++)
        {
            var info = CarCatalog.Get(n);
            if (info.Trailer is { } tr)
            {
                var rig = scene.CreateObject($"Car{n}");
                var truck = Drivable(scene, n, rig, "Truck");
                var trailer = TrailerBuilder.Attach(truck, tr);
                var trailerModel = CarModels.BuildTrailer(trailer, n);
                if (trailer.GetComponent<TrailerAxle>() is { } axle)
                {
                    axle.Wheels.AddRange(CarModels.TrailerWheelsOf(trailerModel));
                    axle.WheelRadius = CarModels.TrailerWheelRadius(n);
                }
                Marker(trailer, BackTag, tr.HitchToAxle - tr.Tongue - tr.Length);
                truck.Object.AddComponent(new TrailerGoesWithTruck { Trailer = trailer, RigBehind = (info.OverallLength - info.Tuning.Length) / 2 });
                rig.SetActive(false);
                cars[n - 1] = rig;
            }
            else
            {
                var car = Drivable(scene, n, null, $"Car{n}");
                Marker(car.Object, BackTag, -info.Tuning.Length / 2);
                cars[n - 1] = car.Object;
            }
        }
        return cars;
    }

    /// <summary>The seven replacement cars of the two-stage levels, "car1new" to "car7new" (car k's
    /// replacement is a build of car k), saved inactive.</summary>
    public static SceneObject[] BuildReplacements(Scene scene)
    {
        var cars = new SceneObject[7];
        for (int n = 1; n <= 7; n++)
        {
            var car = Drivable(scene, n, null, $"car{n}new");
            Marker(car.Object, BackTag, -CarCatalog.Get(n).Tuning.Length / 2);
            car.Object.SetActive(false);
            cars[n - 1] = car.Object;
        }
        return cars;
    }

    /// <summary>Puts a car on a start marker at rest: no speed or turn left over, wheels straight,
    /// forward gear, a trailer lined up behind. Something without a car controller just stops.</summary>
    public static void PlaceAtRest(SceneObject car, Transform marker)
    {
        var position = marker.Position;
        if (car.GetComponentInChildren<CarController>() is { } driven)
        {
            var f = marker.Forward;
            driven.Place(position, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
            return;
        }
        car.Transform.SetWorldPose(position, marker.Rotation);
        if (car.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The active car's controller, wherever it sits in car 8's rig.</summary>
    public static CarController? Driven(IEnumerable<SceneObject> cars) =>
        cars.Where(c => c.ActiveInHierarchy).Select(c => c.GetComponentInChildren<CarController>()).FirstOrDefault(c => c != null);

    private static CarController Drivable(Scene scene, int n, SceneObject? parent, string name)
    {
        var t = CarCatalog.Get(n).Tuning;
        var car = CarBuilder.Build(scene, t, Vector3.Zero, 0, name, parent);
        car.Object.Tag = PlayerTag;
        var model = CarModels.Build(car.Object, n, includeTrailer: false);
        WireWheels(car, model);
        Marker(car.Object, FrontTag, t.Length / 2);

        var smoke = car.Object.CreateChild(SmokeName);
        smoke.Transform.LocalPosition = new Vector3(t.Width * 0.3f, t.WheelRadius * 0.6f, -t.Length / 2 - 0.3f);
        // A plume that reads at a glance: thick dark puffs that rise past the roof and spread as they go.
        smoke.AddComponent(new ParticleEmitter
        {
            Rate = 26, Lifetime = 2.6f, StartSize = 1.3f, EndSize = 7f,
            StartVelocity = new Vector3(0, 5.5f, 0), Spread = 1.4f, Color = Color.Hex(0x555555, 215),
        });
        // Saved hidden: a car smokes only once a damage zone has hit it.
        smoke.SetActive(false);

        LevelCameras.AddCarCameras(car.Object, t.Height, t.Length);
        car.Object.AddComponent(new Sound.CarSounds());
        car.Object.AddComponent(new Sound.PlayerHorn());
        if (n is 4 or 6 or 8) Beacon(car.Object, t);
        return car;
    }

    // Working vehicles carry an amber beacon that starts turning when they first drive into a zone.
    private static void Beacon(SceneObject car, CarTuning t)
    {
        var spinner = car.CreateChild("Beacon");
        spinner.Transform.LocalPosition = new Vector3(0, t.Height + 0.15f, t.Length * 0.12f);
        // The spin is about the object's own x axis: lay that axis upright.
        spinner.Transform.LocalRotation = Rotations.FromEuler(0, 0, 90);
        spinner.AddComponent(new Hazards.RotationHelper { multiplier = 36, Enabled = false });
        var lens = spinner.CreateChild("Lens");
        lens.Transform.LocalRotation = Rotations.FromEuler(0, 0, -90);
        lens.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.9f, 0.7f, 0.9f), Offset = new(0, 0.35f, 0), Material = new Material(Color.Hex(0xFF9F1C, 230), 0.6f) { Emission = 0.5f, EmissionColor = Color.Hex(0xFFB347) } });
        lens.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(0.2f, 0.45f, 0.7f), Offset = new(0.25f, 0.35f, 0), Material = new Material(Color.White) { Emission = 1, EmissionColor = Color.Hex(0xFFE0A0) } });
        car.AddComponent(new Hazards.WheelRotationStopper { wheels = spinner });
    }

    // The controller turns and steers its wheel objects: point it at the model's, which are seen.
    private static void WireWheels(CarController car, SceneObject model)
    {
        var wheels = new List<CarWheel>();
        foreach (var old in car.Wheels)
        {
            var seen = model.FindChild(old.Object.Name);
            if (seen == null) return;
            wheels.Add(new CarWheel(seen, old.Steers));
        }
        // The builder's empty wheel objects stay as axle marks, renamed so lookups find the model's.
        foreach (var old in car.Wheels) old.Object.Name = "Axle" + old.Object.Name[5..];
        car.Wheels.Clear();
        car.Wheels.AddRange(wheels);
    }

    // A thin trigger across the nose or tail; the bay's end triggers look for these tags.
    private static void Marker(SceneObject on, string tag, float z)
    {
        var m = on.CreateChild(tag);
        m.Tag = tag;
        // Just inside the body, so it is in the bay's end volume whenever the body is in the bay.
        m.Transform.LocalPosition = new Vector3(0, 1f, z - MathF.Sign(z) * 0.25f);
        m.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f), IsTrigger = true });
    }
}

/// <summary>The trailer stands beside the truck in the rig, so hiding the truck alone (a help button
/// takes the player's car away) would leave it behind: it follows the truck's activity.</summary>
public sealed class TrailerGoesWithTruck : Component
{
    public SceneObject Trailer = null!;

    /// <summary>How far the middle of truck and trailer lies behind the truck's middle.</summary>
    public float RigBehind;

    protected override void OnEnable() => Trailer.SetActive(true);

    protected override void OnDisable()
    {
        if (!Trailer.IsDestroyed) Trailer.SetActive(false);
    }
}
