/*
 * Assembles the store scene in one pass through Build, which places the camera first because the
 * price tags are flat panels positioned by projecting points of the 3D floor through it. The floor
 * and back wall follow, then a loop makes a plinth, its car and a matching tag for each catalogue
 * number. The rims, tags and balance label are handed to a Showroom component, the title and two
 * buttons to storebtns. No coins or ownership are read here: the price texts start blank and the
 * balance starts as "0".
 */
using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.Menus;

namespace Parkade.Game.Scenes;

/// <summary>The store: a showroom floor with the eight cars turning on lit plinths, a tag under
/// each with its name and price or "OWNED", and the title, home and more buttons over it.</summary>
public static class StoreScreen
{
    /// <summary>
    /// Vertical angle in degrees. The camera and Project both read it, so the tags stay with their
    /// plinths when it changes.
    /// </summary>
    private const float FieldOfView = 30;
    private static readonly Vector3 CameraAt = new(0, 62, -70);
    private static readonly Vector3 LookAt = new(0, 0, 1);

    // Front row nearer the camera; the back row spreads wider so the columns line up on screen.
    private static readonly float[] FrontX = [-22.5f, -7.5f, 7.5f, 22.5f];
    /// <summary>
    /// Perspective evens the rows out: car 1 at x -27 has its front edge about 98 units deep and
    /// lands at canvas x -557, while car 5 at x -22.5 is about 80 deep and lands at -567.
    /// </summary>
    private static readonly float[] BackX = [-27, -9, 9, 27];
    private const float FrontZ = -11.5f, BackZ = 12;

    /// <summary>The longest a model may be to turn on its plinth without touching its neighbours.</summary>
    private const float PlinthRadius = 6.5f;

    /// <summary>
    /// Cars longer than this are scaled down to it. Half of it, 6.25, stays inside the plinth's
    /// radius of 6.5 as the car turns.
    /// </summary>
    private const float PlinthLength = 12.5f;

    public static void Build(Scene scene)
    {
        // The manager stays empty until the end of Build, when buttons is attached with its Title,
        // home and more already set.
        var manager = scene.CreateObject("StoreManager");
        var buttons = new storebtns();

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = CameraAt;
        // Needs the position set above, since the direction is taken from there. Both must be
        // final before the loop below projects the tags.
        camera.Transform.LookAt(LookAt);
        camera.AddComponent(new Camera { FieldOfView = FieldOfView });

        // The default backdrop would lay full-canvas panels over the 3D showroom.
        var canvas = UiKit.Screen(scene, backdrop: false);
        var root = canvas.Object;
        // Attached while still unfilled: its rims and tags arrive in the loop and its balance
        // label near the end of Build.
        var showroom = root.AddComponent(new Showroom());

        BuildFloor(scene);
        var plinths = scene.CreateObject("Plinths");
        for (int n = 1; n <= CarCatalog.Count; n++)
        {
            // Cars 1 to 4 take the back row and 5 to 8 the front. A ninth catalogue entry would
            // index past the end of FrontX, so a larger catalogue needs new positions first.
            bool back = n <= 4;
            float x = back ? BackX[n - 1] : FrontX[n - 5];
            float z = back ? BackZ : FrontZ;
            var at = new Vector3(x, 0, z);
            showroom.Rims[n - 1] = BuildPlinth(plinths, n, at);
            // Each tag hangs over the front edge of its plinth.
            var tagAt = Project(at + new Vector3(0, 0, -PlinthRadius), camera.Transform) - new Vector2(0, 20);
            showroom.Tags[n - 1] = BuildTag(root, n, tagAt);
        }

        var title = UiKit.Panel(root, "Title", 0, 445, 600, 150, Palette.Navy.WithAlpha(242), 40);
        title.Outline = Palette.Yellow;
        title.RaycastTarget = false;
        UiKit.Pin(title, 0, 1);
        var badge = UiKit.Decoration(title.Object, "Badge", -200, 0, 104, 104, Palette.Sky, Icons.Cart, Palette.Text);
        badge.CornerRadius = 26;
        UiKit.Label(title.Object, "Name", 60, 0, "STORE", 100, Palette.Yellow, TextAlign.Center, 400, 130);
        buttons.Title = title.Object;

        var home = UiKit.IconButton(root, "home", -850, 455, 120, buttons, nameof(storebtns.Home), Icons.Home, Palette.NavyLight);
        // UiKit.Button caps the radius at 34, so half of the 120 size is set here to make a full
        // circle.
        home.CornerRadius = 60;
        buttons.home = UiKit.Pin(home, -1, 1).Object;

        var balance = UiKit.Panel(root, "Balance", 520, 455, 300, 100, Palette.Navy.WithAlpha(235), 50, Icons.Coin);
        balance.IconColor = Palette.Gold;
        balance.Outline = Palette.NavyLight;
        balance.RaycastTarget = false;
        showroom.Balance = UiKit.Label(balance.Object, "BalanceText", 20, 0, "0", 50, Palette.Text, TextAlign.Center, 260, 90);
        UiKit.Pin(balance, 1, 1);

        var more = UiKit.Button(root, "more", 815, 455, 230, 100, buttons, nameof(storebtns.More), "MORE", Icons.Plus, Palette.Orange, 40);
        buttons.more = UiKit.Pin(more, 1, 1).Object;

        UiKit.Pin(UiKit.Label(root, "Hint", 0, -424, "Win levels to earn coins, then buy your next car before a level.", 32, Palette.TextMuted, TextAlign.Center, 1400, 44), 0, -1);

        root.AddComponent(new BackKey { Target = home });
        manager.AddComponent(buttons);
    }

    /// <summary>Where a point of the floor appears on the canvas, from the canvas centre. A camera's
    /// view spans the canvas's 1080-unit reference band, so this holds for every window shape.</summary>
    internal static Vector2 Project(Vector3 world, Transform camera)
    {
        // Turns the point into the camera's own axes, where Z is the depth ahead of it. The point
        // must lie in front: a depth of 0 divides by zero below, and a negative one mirrors the
        // result.
        var v = Vector3.Transform(world - camera.Position, Quaternion.Inverse(camera.Rotation));
        // Canvas units per world unit at this depth. Dividing by 360 gives half the angle in
        // radians: with 30 degrees, 540 / tan(15°) is about 2015, so a point 80 units deep gets a
        // scale of about 25.
        float k = Canvas.ReferenceSize.Y / 2 / MathF.Tan(FieldOfView * MathF.PI / 360) / v.Z;
        return new Vector2(v.X * k, v.Y * k);
    }

    // Near enough, and the neon low enough on it, that the wall's strip runs under the header's
    // plate and buttons, not behind them, at every window shape.
    private const float WallZ = 26;

    /// <summary>Where the back wall's neon strip runs (its middle), in the world.</summary>
    internal static readonly Vector3 NeonAt = new(0, 1, WallZ - 0.6f);

    private static void BuildFloor(Scene s)
    {
        // The plinths' centres are roughly 85 to 106 units from the camera, nearer than FogStart,
        // so the cars stay out of the fog.
        s.CreateObject("Look").AddComponent(new SceneLook
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f)),
            SunIntensity = 0.85f,
            SkyTop = Palette.Night,
            SkyHorizon = Palette.Navy,
            AmbientSky = Color.Hex(0x9DB2E0),
            AmbientGround = Color.Hex(0x39405A),
            FogColor = Palette.Night,
            FogStart = 140,
            FogEnd = 320,
        });
        var floor = s.CreateObject("Floor");
        // Half the slab's thickness down, which puts its top at y 0, the level the plinths stand
        // on and the tags are projected from.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(400, 1, 400), Material = new Material(Color.Hex(0x1C2742), 0.7f) });
        var seam = new Material(Color.Hex(0x2C3A60), 0.4f);
        // Seventeen seams each way, 12 apart from -96 to 96. Their local y of 0.52 is 0.02 above
        // the slab's top, enough to keep the two surfaces from flickering through each other.
        for (int i = -8; i <= 8; i++)
        {
            var across = floor.CreateChild($"SeamX{i + 9}");
            across.Transform.LocalPosition = new Vector3(0, 0.52f, i * 12f);
            across.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(200, 1, 0.3f), Material = seam });
            var along = floor.CreateChild($"SeamZ{i + 9}");
            along.Transform.LocalPosition = new Vector3(i * 12f, 0.52f, 0);
            along.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(0.3f, 1, 200), Material = seam });
        }
        var wall = s.CreateObject("BackWall");
        wall.Transform.LocalPosition = new Vector3(0, 12, WallZ);
        wall.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(220, 24, 1), Material = new Material(Palette.Navy, 0.2f) });
        var neon = wall.CreateChild("Neon");
        // The offset is relative to the wall, so it subtracts the wall's position, giving (0, -11,
        // -0.6); move the wall and this copy of its position must follow. The strip reaches z
        // 25.2, standing 0.3 proud of the wall's face at 25.5.
        neon.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.Box, Size = new Vector3(220, 0.6f, 0.4f), Offset = NeonAt - new Vector3(0, 12, WallZ),
            Material = new Material(Palette.Yellow, 0.5f) { Emission = 1, EmissionColor = Palette.Yellow },
        });
    }

    /// <summary>
    /// Returns the rim's glow material, which Build stores in Showroom.Rims under the car's number
    /// minus one.
    /// </summary>
    private static Material BuildPlinth(SceneObject parent, int number, Vector3 at)
    {
        var plinth = parent.CreateChild($"Plinth{number}");
        plinth.Transform.LocalPosition = at;
        plinth.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(PlinthRadius * 2, 0.9f, PlinthRadius * 2), Offset = new Vector3(0, 0.45f, 0), Material = new Material(Color.Hex(0x5A6B94), 0.8f) });
        var rim = new Material(Palette.Yellow, 0.5f) { Emission = 0.8f, EmissionColor = Palette.Yellow };
        var glow = plinth.CreateChild("Rim");
        // The rim is 13.6 wide against the plinth's 13, so a ring of 0.3 shows round the foot.
        // Front-row plinths are 15 apart, which leaves 1.4 between rims.
        glow.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(PlinthRadius * 2 + 0.6f, 0.3f, PlinthRadius * 2 + 0.6f), Offset = new Vector3(0, 0.15f, 0), Material = rim });
        var lamp = plinth.CreateChild("Spot");
        lamp.Transform.LocalPosition = new Vector3(0, 12, -4);
        lamp.AddComponent(new PointLight { Color = Color.Hex(0xFFF1D0), Intensity = 0.9f, Range = 22 });

        var table = plinth.CreateChild("Turntable");
        table.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // Steps of 37 degrees give neighbouring cars different starting angles. Only the turntable
        // carries the Spin, so the plinth, rim and lamp stay still.
        table.Transform.LocalEuler = new Vector3(0, 150 + number * 37, 0);
        table.AddComponent(new Spin { DegreesPerSecond = 14 });
        var model = CarModels.Build(table, number);
        // A car with a trailer is shrunk to fit and moved so the pair turns about its middle.
        var car = CarCatalog.Get(number);
        // Never enlarges a car: one 20 units long overall gets 12.5 / 20 = 0.625, and one of 12.5
        // or less keeps its size.
        float scale = MathF.Min(1, PlinthLength / car.OverallLength);
        model.Transform.LocalScale = new Vector3(scale);
        // Half of the length beyond the car itself, in scaled units. With 20 overall and a car of
        // 10, that is 5 * 0.625 = 3.125 forward; with equal lengths it is 0.
        model.Transform.LocalPosition = new Vector3(0, 0, (car.OverallLength - car.Tuning.Length) / 2 * scale);
        return rim;
    }

    private static ShowroomTag BuildTag(SceneObject root, int number, Vector2 at)
    {
        var car = CarCatalog.Get(number);
        var panel = UiKit.Panel(root, $"Car{number}Tag", at.X, at.Y, 330, 112, Palette.Navy.WithAlpha(235), 30);
        panel.Outline = Palette.NavyLight;
        panel.RaycastTarget = false;
        UiKit.Label(panel.Object, $"Car{number}Name", 0, 24, car.Name.ToUpperInvariant(), 40, Palette.Text, TextAlign.Center, 310, 50);
        var price = UiKit.Panel(panel.Object, $"Car{number}Price", 0, -26, 230, 46, Color.Clear, 0, Icons.Coin);
        price.IconColor = Palette.Gold;
        price.RaycastTarget = false;
        // Left blank for the holder of the returned tag to fill. The panels let presses through.
        var text = UiKit.Label(price.Object, $"Car{number}PriceText", 14, 0, "", 34, Palette.Gold, TextAlign.Center, 200, 46);
        return new ShowroomTag(number, panel, price, text);
    }
}
