using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Scenes;

namespace Parkade.Engine.Vehicles;

/// <summary>Makes a drivable car from a tuning: a root with the rigid body, the body box and the
/// controller, and four wheel objects ("WheelFL", "WheelFR", "WheelRL", "WheelRR").
/// The root's origin is on the ground under the middle of the car.</summary>
public static class CarBuilder
{
    /// <summary>The wheel objects' names, and whether each steers; a model dresses them under these names.</summary>
    public static readonly IReadOnlyList<(string Name, bool Steers)> WheelNames =
        [("WheelFL", true), ("WheelFR", true), ("WheelRL", false), ("WheelRR", false)];

    public static CarController Build(Scene scene, CarTuning tuning, Vector3 position, float headingDegrees = 0, string name = "Car", SceneObject? parent = null)
    {
        tuning.Validate();
        var root = scene.CreateObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Rotations.FromEuler(0, headingDegrees, 0);
        root.AddComponent(new RigidBody { Mass = tuning.Mass, UprightOnly = true, ContinuousCollision = true, Friction = 0f });
        root.AddComponent(new BoxCollider
        {
            Size = new Vector3(tuning.Width, tuning.Height, tuning.Length),
            Center = new Vector3(0, tuning.Height / 2, 0),
        });
        var car = new CarController { Tuning = tuning };
        float x = tuning.Width / 2 - tuning.WheelRadius * 0.6f;
        float z = tuning.Wheelbase / 2;
        foreach (var (wheel, front) in WheelNames)
        {
            var w = root.CreateChild(wheel);
            // Left wheels on -x, front ones ahead of the middle.
            w.Transform.LocalPosition = new Vector3(wheel[^1] == 'L' ? -x : x, tuning.WheelRadius, front ? z : -z);
            car.Wheels.Add(new CarWheel(w, front));
        }
        root.AddComponent(car);
        return car;
    }
}
