/*
 * Builds a small 3D car park with a flat layer of text over it. Build calls BuildLot for the
 * light, ground, bays, cars, props and camera, then lays the heading and the tip card on a canvas,
 * and adds the Loading component last. Shape and Car are the helpers that place the pieces. The
 * lot is laid out around the middle bay at the origin, with the driving lane and camera towards -z
 * and the kerb, sign and lamp towards +z.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.Screens;
using Parkade.Game.State;

namespace Parkade.Game.Scenes;

/// <summary>The loading screen: a car backing into a bay on an evening lot, a driving tip and
/// "Loading…", while <see cref="Loading"/> counts down to the next screen.</summary>
public static class LoadingScreen
{
    /// <summary>The tips the screen picks from, one a visit.</summary>
    public static readonly IReadOnlyList<string> Tips =
    [
        "Stop fully inside the bay and hold it there for 4 seconds.",
        "Park facing the right way: the bay counts only a car that points where the lines say.",
        "Every hit on an obstacle costs a heart. The third one ends the level.",
        "Small steering moves are easier to correct than big ones, above all in reverse.",
        "Brake early: a car at rest is easier to line up than one still rolling.",
        "Switch cameras to see the lines right beside your wheels.",
        "Drag across the screen to swing the camera around your car.",
        "A trailer swings the opposite way when you reverse. Steer a little, and often.",
        "Win levels to earn coins, then buy a bigger car on the car selection screen.",
    ];

    /// <summary>
    /// About 35 units from LookAt, out over the lane and to the left of the lit bay.
    /// </summary>
    internal static readonly Vector3 CameraAt = new(-10, 13, -28);
    internal static readonly Vector3 LookAt = new(2, -2, 1);
    internal const float FieldOfView = 42;

    public static void Build(Scene scene)
    {
        BuildLot(scene);

        var canvas = Canvas.Create(scene);
        var root = canvas.Object;

        var heading = UiKit.Label(root, "LoadingLabel", 0, 410, "Loading…", 96, Palette.Text, width: 1200);
        heading.Shadow = true;
        UiKit.Pin(heading, 0, 1);

        // The card stays clear of the ad banner's 88 units at the bottom.
        var card = UiKit.Panel(root, "TipCard", 0, -320, 1320, 200, Palette.Night with { A = 225 }, 40);
        // The card's lower edge is at -320 - 100 = -420 and the banner's top at -540 + 88 = -452,
        // so 32 units stay free.
        card.Outline = Palette.NavyLight;
        card.RaycastTarget = false;
        UiKit.Pin(card, 0, -1);
        UiKit.Decoration(card.Object, "TipBadge", -515, 0, 112, 112, Palette.Yellow, Icons.Info, Palette.TextOnAccent)
            .CornerRadius = 56;
        UiKit.Label(card.Object, "TipHeading", 80, 48, "DRIVING TIP", 30, Palette.Yellow, TextAlign.Left, 1000);
        // The frame count at build time picks the tip: frame 100 with nine tips gives 100 % 9 = 1,
        // the second one. The remainder is taken before the cast, so a very large count still
        // gives a valid index. Two visits can show the same tip.
        var tip = Tips[(int)(scene.Host.Clock.FrameCount % Tips.Count)];
        UiKit.Label(card.Object, "Tip", 80, -26, Wrap(tip, 46), 40, Palette.Text, TextAlign.Left, 1000, 100);

        scene.CreateObject(nameof(Loading)).AddComponent(new Loading());
    }

    // Two lines at most; the label shrinks what still does not fit.
    private static string Wrap(string text, int width)
    {
        // Breaks at the last space at or before index width, so the first line has at most width
        // characters. With 46, "Stop fully inside the bay and hold it there for 4 seconds." breaks
        // at index 43, before "for". The rest is not broken again, and a text with no space to
        // break at comes back whole.
        if (text.Length <= width) return text;
        int cut = text.LastIndexOf(' ', width);
        return cut <= 0 ? text : text[..cut] + "\n" + text[(cut + 1)..];
    }

    // A row of five bays seen from the driving lane at dusk, the middle one lit and a car backing into it.
    private static void BuildLot(Scene s)
    {
        // The fog starts at 60 units, beyond the lot itself: the lamp stands about 52 from the
        // camera. It therefore hazes only the far ground, which would otherwise end in a hard
        // edge.
        s.CreateObject("Look").AddComponent(new SceneLook
        {
            SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.55f, 0.5f)),
            SunColor = Color.Hex(0xFFC58A),
            SunIntensity = 0.85f,
            SkyTop = Color.Hex(0x13204A),
            SkyHorizon = Color.Hex(0xE58A5C),
            AmbientSky = Color.Hex(0x6D7BB0),
            AmbientGround = Color.Hex(0x4A4038),
            FogColor = Color.Hex(0x7E6A80),
            FogStart = 60,
            FogEnd = 260,
        });

        var ground = s.CreateObject("Ground");
        // One unit thick and sunk by half of that, so the top is at y 0, where the cars and props
        // stand.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new ShapeRenderer { Size = new Vector3(400, 1, 400), Material = new Material(Color.Hex(0x3C424B), 0.05f) });

        var paint = new Material(Color.Hex(0xE9EDF2), 0);
        // Six lines bound five bays. They run from x -18.75 to 18.75 in steps of 7.5, which puts
        // the bay centres at -15, -7.5, 0, 7.5 and 15. The paint lies 0.02 above the ground so
        // that the two surfaces do not flicker.
        for (int i = 0; i <= 5; i++)
            Shape(s, $"Line{i + 1}", ShapeKind.Plane, new Vector3((i - 2.5f) * 7.5f, 0.02f, 0), new Vector3(0.35f, 1, 11), paint);
        // 37.5 between the outer lines plus one line width of 0.35, so the corners close flush.
        Shape(s, "BackLine", ShapeKind.Plane, new Vector3(0, 0.02f, 5.5f), new Vector3(37.85f, 1, 0.35f), paint);
        // Slightly narrower than the 7.15 between the lines, and 0.01 above the paint, so it
        // neither covers nor fights with them.
        Shape(s, "Bay", ShapeKind.Plane, new Vector3(0, 0.03f, 0), new Vector3(7.1f, 1, 10.6f),
            new Material(Color.Hex(0xFFC531, 150), 0) { Emission = 0.9f, EmissionColor = Color.Hex(0xFFC531) });
        Shape(s, "Kerb", ShapeKind.Box, new Vector3(0, 0.3f, 8.4f), new Vector3(60, 0.6f, 1.6f), new Material(Color.Hex(0x8E939B), 0.1f));

        Car(s, "ParkedBlue", new Vector3(-7.5f, 0, 0.4f), 0, 2);
        Car(s, "ParkedGreen", new Vector3(15f, 0, -0.2f), 0, 3);
        // The models point along +z, so 180 turns the nose to the lane and the tail to the kerb,
        // as a car that backs in must stand.
        var player = Car(s, "Player", ReverseIntoBay.End, 180, 1);
        player.AddComponent(new ReverseIntoBay());

        ParkingSign(s, new Vector3(-4.2f, 0, 9.6f));
        StreetLamp(s, new Vector3(24f, 0, 9.4f));
        for (int i = 0; i < 3; i++)
        {
            var cone = s.CreateObject($"Cone{i + 1}");
            cone.Transform.LocalPosition = new Vector3(-20f - i * 2.2f, 0, -9f + i * 1.4f);
            // Shapes are centred on their object, so the cone is lifted by half its height, 1.7 /
            // 2, to rest on the ground.
            cone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cone, Size = new Vector3(1.1f, 1.7f, 1.1f), Offset = new Vector3(0, 0.85f, 0), Material = new Material(Color.Hex(0xFF6A1A), 0.2f) });
        }

        var camera = s.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        // High and far enough back that the car's whole way into the bay stays in view, above the tip card.
        camera.Transform.LocalPosition = CameraAt;
        // Needs the position set first, since the turn is worked out from where the camera stands.
        camera.Transform.LookAt(LookAt);
        camera.AddComponent(new Camera { FieldOfView = FieldOfView });
    }

    /// <summary>
    /// With a parent, the position is local to it, which lets the sign and the lamp be moved as
    /// one. The position is the shape's centre, so a piece standing on the ground needs a y of half
    /// its height.
    /// </summary>
    private static SceneObject Shape(Scene s, string name, ShapeKind kind, Vector3 at, Vector3 size, Material material, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ShapeRenderer { Shape = kind, Size = size, Material = material });
        return o;
    }

    // One of the game's own car models (as the menu shows them), nose along +z, on the ground.
    private static SceneObject Car(Scene s, string name, Vector3 at, float heading, int model)
    {
        var car = s.CreateObject(name);
        car.Transform.LocalPosition = at;
        car.Transform.LocalEuler = new Vector3(0, heading, 0);
        CarModels.Build(car, model);
        return car;
    }

    // A blue square on a post with a white "P" made of bars, facing the lane.
    private static void ParkingSign(Scene s, Vector3 at)
    {
        var sign = s.CreateObject("ParkingSign");
        sign.Transform.LocalPosition = at;
        var steel = new Material(Color.Hex(0xA7AFBA), 0.5f);
        Shape(s, "Post", ShapeKind.Cylinder, new Vector3(0, 2.6f, 0.2f), new Vector3(0.3f, 5.2f, 0.3f), steel, sign);
        Shape(s, "Face", ShapeKind.Box, new Vector3(0, 5.6f, 0), new Vector3(2.8f, 2.8f, 0.2f),
            new Material(Color.Hex(0x2F6FE0), 0.3f) { Emission = 0.35f, EmissionColor = Color.Hex(0x2F6FE0) }, sign);
        var white = new Material(Color.White, 0.2f) { Emission = 0.5f };
        // The face's front is at z -0.1 and the bars reach -0.145, so the letter stands just proud
        // of the sign on the lane side. The last bar spans y 5.4 to 6.6 and joins the right ends
        // of the two cross bars.
        Shape(s, "Stem", ShapeKind.Box, new Vector3(-0.45f, 5.6f, -0.12f), new Vector3(0.42f, 2.0f, 0.05f), white, sign);
        Shape(s, "Top", ShapeKind.Box, new Vector3(0.05f, 6.4f, -0.12f), new Vector3(1.1f, 0.4f, 0.05f), white, sign);
        Shape(s, "Middle", ShapeKind.Box, new Vector3(0.05f, 5.6f, -0.12f), new Vector3(1.1f, 0.4f, 0.05f), white, sign);
        Shape(s, "Bowl", ShapeKind.Box, new Vector3(0.55f, 6.0f, -0.12f), new Vector3(0.4f, 1.2f, 0.05f), white, sign);
    }

    private static void StreetLamp(Scene s, Vector3 at)
    {
        var lamp = s.CreateObject("StreetLamp");
        lamp.Transform.LocalPosition = at;
        Shape(s, "Pole", ShapeKind.Cylinder, new Vector3(0, 4, 0), new Vector3(0.45f, 8, 0.45f), new Material(Color.Hex(0x3A4150), 0.4f), lamp);
        Shape(s, "Arm", ShapeKind.Box, new Vector3(-1.4f, 7.9f, 0), new Vector3(3.2f, 0.3f, 0.4f), new Material(Color.Hex(0x3A4150), 0.4f), lamp);
        var head = Shape(s, "Head", ShapeKind.Box, new Vector3(-2.7f, 7.6f, 0), new Vector3(1.4f, 0.35f, 0.8f),
            new Material(Color.Hex(0xFFE7A8), 0.2f) { Emission = 1f, EmissionColor = Color.Hex(0xFFE7A8) }, lamp);
        // Emission only makes the head look lit; this light is what falls on the lot. From x 21.3
        // its range of 22 takes in the rightmost bay but stops short of the middle bay's centre,
        // about 24 away.
        head.AddComponent(new PointLight { Color = Color.Hex(0xFFD9A0), Intensity = 1.4f, Range = 22 });
    }
}
