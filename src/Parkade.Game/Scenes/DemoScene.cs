/*
 * Fills a given scene by code with a fixed layout, taking no outside data and returning nothing.
 * Build places the ground, markings, obstacles, car, camera and canvas in turn; positions come
 * from loop indices, so a rerun gives the same lot. It gets the car from CarBuilder and passes it
 * to DressCar, which hangs visible shapes on it, sized from the car's own tuning. DressCar is
 * public and needs just a built car and a paint colour, so it can dress cars outside this scene
 * too.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;

namespace Parkade.Game.Scenes;

/// <summary>A small lot to look at and drive in: ground, boxes and bollards, a car, a label and a
/// button. The program's window tests and render benchmark use it.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene s)
    {
        s.CreateObject("Look").AddComponent(new SceneLook());

        // The slab is 1 thick and centred at -0.5, so its top is at height 0, the level the other
        // objects are placed from. Collider and shape share one size and must change together.
        var ground = s.CreateObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(300, 1, 300) });
        ground.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(300, 1, 300), Material = new Material(Color.Hex(0x5A6068), 0.05f) });

        // Bay lines.
        for (int i = -3; i <= 3; i++)
        {
            var line = s.CreateObject($"Line{i + 4}");
            // Seven lines, 7 apart, from x = -21 to 21. They lie 0.02 above the ground so that the
            // two surfaces don't coincide and flicker.
            line.Transform.LocalPosition = new Vector3(i * 7f, 0.02f, 25);
            line.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(0.35f, 1, 11), Material = new Material(Color.White, 0) });
        }
        var bay = s.CreateObject("Bay");
        // Centred between the lines at x = 0 and x = 7. The lines' inner edges are 6.65 apart, so
        // a width of 6.3 leaves 0.175 clear on each side. Height 0.03 keeps it above the lines at
        // 0.02.
        bay.Transform.LocalPosition = new Vector3(3.5f, 0.03f, 25);
        bay.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(6.3f, 1, 10.6f), Material = new Material(Color.Hex(0x3CC85A, 160), 0) });

        var crateColors = new[] { 0xE8A33D, 0xD9534F, 0x4F8EDB, 0x6BBF59 };
        for (int i = 0; i < 8; i++)
        {
            var crate = s.CreateObject($"Crate{i + 1}");
            // Height 1.5 is half the crate, so it rests on the ground. x runs from -28 to 28,
            // while i % 3 staggers z over -12, -17 and -22: crate 5 (i = 4) stands at x = 4, z =
            // -17.
            crate.Transform.LocalPosition = new Vector3(-28 + i * 8f, 1.5f, -12 - (i % 3) * 5f);
            crate.Transform.LocalEuler = new Vector3(0, i * 17f, 0);
            crate.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 3) });
            crate.AddComponent(new ShapeRenderer { Size = new Vector3(3, 3, 3), Material = new Material(Color.Hex((uint)crateColors[i % 4]), 0.2f) });
        }
        for (int i = 0; i < 10; i++)
        {
            var post = s.CreateObject($"Bollard{i + 1}");
            post.Tag = "Obstacle";
            // 1.2 is half the post's height of 2.4, which puts its foot on the ground.
            post.Transform.LocalPosition = new Vector3(-22 + i * 5f, 1.2f, 8);
            post.AddComponent(new CylinderCollider { Radius = 0.5f, Height = 2.4f });
            post.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(1, 2.4f, 1), Material = new Material(Color.Hex(0xF2C230), 0.3f) });
            var cap = s.CreateObject("Cap", post);
            // Local to the post, whose top is 1.2 above its centre, so the ball's centre sits 0.1
            // above the top. It has no collider; the post's cylinder does the blocking.
            cap.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
            cap.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new Vector3(1.05f), Material = new Material(Color.Hex(0x222222), 0.5f) });
        }
        for (int i = 0; i < 6; i++)
        {
            var cone = s.CreateObject($"Cone{i + 1}");
            // Unlike the crates and posts, a cone has its origin on the ground, so collider and
            // shape are both raised by 0.9, half the height. Change one offset and the picture
            // leaves the collider.
            cone.Transform.LocalPosition = new Vector3(18 + (i % 2) * 3f, 0, -4 + i * 3f);
            cone.AddComponent(new CylinderCollider { Radius = 0.6f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            cone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cone, Size = new Vector3(1.2f, 1.8f, 1.2f), Offset = new Vector3(0, 0.9f, 0), Material = new Material(Color.Hex(0xFF6A1A), 0.2f) });
        }

        var car = CarBuilder.Build(s, CarTunings.Hatchback, new Vector3(0, 0, -2), 0, "Car");
        car.Object.Tag = "Player";
        DressCar(car, Color.Hex(0xD83A3A));

        var camera = s.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = new Vector3(0, 16, -30);
        // The position is set first, because the look direction is worked out from where the
        // camera stands.
        camera.Transform.LookAt(new Vector3(0, 1, 4));
        camera.AddComponent(new Camera { FieldOfView = 50 });

        var canvas = Canvas.Create(s);
        var title = s.CreateObject("Title", canvas.Object);
        title.Transform.LocalPosition = new Vector3(0, 440, 0);
        title.AddComponent(new Label { Text = "PARKADE", FontSize = 110, Size = new Vector2(1200, 140), Shadow = true });
        var button = s.CreateObject("Honk", canvas.Object);
        button.Transform.LocalPosition = new Vector3(760, -420, 0);
        var honk = button.AddComponent(new Button { Size = new Vector2(280, 120), Icon = "play" });
        honk.Bind(() => s.Host.Log.Log("Honk"), "Honk");
        var label = s.CreateObject("HonkLabel", button);
        label.AddComponent(new Label { Text = "HONK", FontSize = 48, Size = new Vector2(260, 100) });
    }

    /// <summary>Gives a built car a look: a rounded body, a cabin, glass, lights and wheels, and a shadow.</summary>
    public static void DressCar(CarController car, Color paint)
    {
        // All proportions hang on the tuning, so a car of another size keeps its look. The body
        // spans 0.17 to 0.67 of the height and the cabin 0.62 to 1.02, an overlap that leaves no
        // gap between them.
        var t = car.Tuning;
        var root = car.Object;
        var body = root.CreateChild("Body");
        body.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.RoundedBox,
            Size = new Vector3(t.Width, t.Height * 0.5f, t.Length),
            Offset = new Vector3(0, t.Height * 0.42f, 0),
            Rounding = 0.5f,
            Material = new Material(paint, 0.6f),
        });
        var cabin = root.CreateChild("Cabin");
        cabin.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.RoundedBox,
            Size = new Vector3(t.Width * 0.86f, t.Height * 0.4f, t.Length * 0.5f),
            Offset = new Vector3(0, t.Height * 0.82f, -t.Length * 0.06f),
            Rounding = 0.45f,
            Material = new Material(Color.Hex(0x2B3A4A), 0.9f),
        });
        // The lamps sit at +z, which makes that the car's front. Each is 0.1 deep and centred 0.02
        // past the nose, so it is sunk 0.03 into the body's length and stands out 0.07.
        foreach (var (name, x) in new[] { ("HeadlightL", -t.Width * 0.32f), ("HeadlightR", t.Width * 0.32f) })
        {
            var lamp = root.CreateChild(name);
            lamp.AddComponent(new ShapeRenderer
            {
                Shape = ShapeKind.Box,
                Size = new Vector3(0.7f, 0.35f, 0.1f),
                Offset = new Vector3(x, t.Height * 0.5f, t.Length / 2 + 0.02f),
                Material = new Material(Color.Hex(0xFFF6C8), 0.5f) { Emission = 0.9f },
            });
        }
        foreach (var wheel in car.Wheels)
        {
            // The shape goes on the wheel's own object rather than on a new child of the car, so
            // it follows whatever moves that wheel. y and z are the diameter, x the thickness
            // along the axle.
            wheel.Object.AddComponent(new ShapeRenderer
            {
                Shape = ShapeKind.Wheel,
                Size = new Vector3(t.WheelRadius * 0.9f, t.WheelRadius * 2, t.WheelRadius * 2),
                Material = new Material(Color.Hex(0x1E1E1E), 0.15f),
            });
        }
        root.AddComponent(new BlobShadow { Size = new Vector2(t.Width * 1.15f, t.Length * 1.1f) });
        var exhaust = root.CreateChild("SmokeEffect");
        // Placed 0.2 behind the tail and right of the middle; the start velocity's negative z
        // sends the smoke backwards.
        exhaust.Transform.LocalPosition = new Vector3(t.Width * 0.3f, 0.6f, -t.Length / 2 - 0.2f);
        exhaust.AddComponent(new ParticleEmitter { Rate = 6, StartSize = 0.3f, EndSize = 1.4f, Lifetime = 1.2f, StartVelocity = new Vector3(0, 1.2f, -1.5f) });
    }
}
