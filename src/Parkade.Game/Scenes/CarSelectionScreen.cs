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
using Parkade.Game.State;

namespace Parkade.Game.Scenes;

/// <summary>The car selection: a showroom where each car turns on its own turntable in front of
/// its own camera, with a card of its name, handling and price below, and the screen's buttons.</summary>
public static class CarSelectionScreen
{
    /// <summary>The 3D car sits in the band between the header and the card (canvas units from the centre).</summary>
    private const float ViewTop = 395, ViewBottom = -165, ViewHalfWidth = 650;

    private const float FieldOfView = 28f;
    private const float Elevation = 13f;
    private const float Azimuth = 38f;

    public static void Build(Scene scene)
    {
        scene.CreateObject("Look").AddComponent(new SceneLook
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.5f)),
            SunIntensity = 1.05f,
            SkyTop = Color.Hex(0x0B1430),
            SkyHorizon = Color.Hex(0x2C4A8E),
            AmbientSky = Color.Hex(0xA9C0EE),
            AmbientGround = Color.Hex(0x50597A),
            FogColor = Color.Hex(0x2C4A8E),
            FogStart = 140,
            FogEnd = 420,
        });
        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(900, 1, 900), Material = new Material(Color.Hex(0x1A2A55), 0.35f) });

        var canvas = UiKit.Screen(scene, backdrop: false);
        var root = canvas.Object;
        var truck = root.AddComponent(new Truckbtns());

        var cars = new SceneObject[CarCatalog.Count];
        for (int k = 1; k <= CarCatalog.Count; k++)
        {
            var car = CarCatalog.Get(k);
            var card = Card(root, car);
            cars[k - 1] = Display(scene, car, card);
            cars[k - 1].SetActive(k == 1);
            card.SetActive(k == 1);
        }
        (truck.Car1, truck.Car2, truck.Car3, truck.Car4, truck.Car5, truck.Car6, truck.Car7, truck.Car8) =
            (cars[0], cars[1], cars[2], cars[3], cars[4], cars[5], cars[6], cars[7]);

        // Header: back on the left, the balance and the store on the right.
        var back = UiKit.Pin(UiKit.IconButton(root, "Back", -830, 455, 116, truck, nameof(Truckbtns.Back), Icons.ArrowLeft), -1, 1);
        root.AddComponent(new BackKey { Target = back });
        // Narrow enough to leave the wallet its room; the renderer shrinks what does not fit.
        UiKit.Pin(UiKit.Label(root, "Title", 0, 458, "CHOOSE YOUR CAR", 64, width: 700), 0, 1);
        var wallet = UiKit.Pin(UiKit.Panel(root, "Wallet", 545, 455, 330, 100, Palette.Navy, 50), 1, 1);
        wallet.Outline = Palette.NavyLight;
        UiKit.Decoration(wallet.Object, "CoinIcon", -115, 0, 70, 70, Color.Clear, Icons.Coin, Palette.Gold);
        truck.TotalSCore = UiKit.Label(wallet.Object, "TotalSCore", 30, 0, "0", 52, Palette.Gold, TextAlign.Center, 220, 90);
        UiKit.Pin(UiKit.IconButton(root, "Store", 830, 455, 116, truck, nameof(Truckbtns.Store), Icons.Cart, Palette.Yellow), 1, 1);

        UiKit.Pin(UiKit.IconButton(root, "Prevarrow", -790, 100, 150, truck, nameof(Truckbtns.Prevarrow), Icons.ArrowLeft), -1);
        UiKit.Pin(UiKit.IconButton(root, "NextArrow", 790, 100, 150, truck, nameof(Truckbtns.NextArrow), Icons.ArrowRight), 1);

        // One action button per car, all in the same spot; the screen shows one at a time.
        var plays = new SceneObject[CarCatalog.Count];
        var buys = new SceneObject[CarCatalog.Count];
        for (int k = 1; k <= CarCatalog.Count; k++)
        {
            plays[k - 1] = UiKit.Pin(UiKit.Button(root, $"play{k}", ActionX, ActionY, 300, 116, truck, $"Playbtn{k}", "PLAY", Icons.Play, Palette.Green, 50), 0, -1).Object;
            plays[k - 1].SetActive(k == 1);
            if (k == 1) continue;
            buys[k - 1] = UiKit.Pin(UiKit.Button(root, $"Buy{k}", ActionX, ActionY, 300, 116, truck, $"Buy{k - 1}btn", "BUY", Icons.Cart, Palette.Yellow, 50), 0, -1).Object;
            buys[k - 1].AddComponent(new PriceCheck { Price = CarCatalog.Price(k) });
            buys[k - 1].AddComponent(new Shake());
            buys[k - 1].SetActive(false);
        }
        (truck.play1, truck.play2, truck.play3, truck.play4, truck.play5, truck.play6, truck.play7, truck.play8) =
            (plays[0], plays[1], plays[2], plays[3], plays[4], plays[5], plays[6], plays[7]);
        // Over the foot of the car's view, clear above the card's page dots.
        truck.Shortfall = UiKit.Notice(root, "ShortfallNotice", 0, -96, 820, 72);
        (truck.Buy2, truck.Buy3, truck.Buy4, truck.Buy5, truck.Buy6, truck.Buy7, truck.Buy8) =
            (buys[1], buys[2], buys[3], buys[4], buys[5], buys[6], buys[7]);
    }

    // The card runs along the bottom, above the ad banner's 88 units; the action button sits
    // in its right end under the price.
    private const float CardY = -322, CardWidth = 1600, CardHeight = 240;
    private const float ActionX = CardWidth / 2 - 200, ActionY = CardY - 40;

    /// <summary>The car's card: name, kind, three handling figures, the price and the page dots.</summary>
    private static SceneObject Card(SceneObject canvas, CarInfo car)
    {
        var panel = UiKit.Pin(UiKit.Panel(canvas, $"Card{car.Number}", 0, CardY, CardWidth, CardHeight, Palette.Navy, 40), 0, -1);
        panel.Outline = Palette.NavyLight;
        var card = panel.Object;
        float left = -CardWidth / 2 + 50;
        UiKit.Label(card, "Name", left + 230, 36, car.Name.ToUpperInvariant(), 62, align: TextAlign.Left, width: 460);
        UiKit.Label(card, "Kind", left + 230, -44, car.Kind, 38, Palette.TextMuted, TextAlign.Left, 460);

        var h = car.Handling;
        var figures = new (string Caption, string Value)[]
        {
            ("TOP SPEED", $"{h.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture)} km/h"),
            ("0 – TOP", $"{h.ZeroToTopSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s"),
            ("TURNING", $"{h.TurningRadiusMetres.ToString("0.0", CultureInfo.InvariantCulture)} m"),
        };
        for (int i = 0; i < figures.Length; i++)
        {
            float x = -175 + i * 215;
            UiKit.Panel(card, $"Figure{i + 1}", x, 0, 200, 164, Palette.NavyLight, 26).RaycastTarget = false;
            UiKit.Label(card, $"Figure{i + 1}Caption", x, 42, figures[i].Caption, 30, Palette.TextMuted, width: 190);
            UiKit.Label(card, $"Figure{i + 1}Value", x, -20, figures[i].Value, 42, width: 190);
        }

        // Above the action button: the price with a coin, or "OWNED".
        float priceY = ActionY - CardY + 112;
        var priced = UiKit.Node(card, "PriceRow", ActionX, priceY);
        UiKit.Decoration(priced, "PriceCoin", -70, 0, 46, 46, Color.Clear, Icons.Coin, Palette.Gold);
        UiKit.Label(priced, "Price", 28, 0, Coins.Format(car.Price), 44, Palette.Gold, width: 142);
        var owned = UiKit.Label(card, "Owned", ActionX, priceY, "OWNED", 40, Palette.Green, width: 280).Object;
        card.AddComponent(new PriceTag { Number = car.Number, Priced = priced, Owned = owned });

        // Where this car sits among the eight.
        for (int i = 1; i <= CarCatalog.Count; i++)
        {
            bool here = i == car.Number;
            float size = here ? 22 : 14;
            UiKit.Decoration(card, $"Dot{i}", (i - 4.5f) * 36, CardHeight / 2 + 30, size, size, here ? Palette.Yellow : Palette.Steel).CornerRadius = size / 2;
        }
        return card;
    }

    /// <summary>The car's 3D display: a turntable with the model and a camera that frames it,
    /// however it turns. Named after the field that shows and hides it.</summary>
    private static SceneObject Display(Scene scene, CarInfo car, SceneObject card)
    {
        var display = scene.CreateObject($"Car{car.Number}");
        display.AddComponent(new ActivityLink { Target = card });
        var t = car.Tuning;
        float reach = 0.5f * MathF.Sqrt(car.OverallLength * car.OverallLength + t.Width * t.Width);

        const float deck = 0.35f;
        var table = display.CreateChild("Turntable");
        table.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(reach * 2.1f, deck, reach * 2.1f), Offset = new Vector3(0, deck / 2, 0), Material = new Material(Color.Hex(0x3A4F8C), 0.5f) });
        var rim = display.CreateChild("TurntableRim");
        rim.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(reach * 2.2f, deck * 0.6f, reach * 2.2f), Offset = new Vector3(0, deck * 0.3f, 0), Material = new Material(Palette.Yellow, 0.4f) { Emission = 0.35f, EmissionColor = Palette.Yellow } });
        table.AddComponent(new Spin { DegreesPerSecond = 16, StartAngle = -30 });
        var model = CarModels.Build(table, car.Number);
        // The trailer lengthens the model backwards: centre the whole rig on the table.
        model.Transform.LocalPosition = new Vector3(0, deck, car.OverallLength / 2 - t.Length / 2);

        var lamp = display.CreateChild("Spot");
        lamp.Transform.LocalPosition = new Vector3(-reach * 0.4f, t.Height * 2.2f + 4, reach * 0.7f);
        lamp.AddComponent(new PointLight { Color = Color.Hex(0xFFF1D6), Intensity = 0.7f, Range = reach * 4 });

        var eye = display.CreateChild("ShowroomCamera");
        eye.AddComponent(new Camera { FieldOfView = FieldOfView, Far = 1000 });
        Frame(eye.Transform, reach, t.Height + deck);
        return display;
    }

    /// <summary>Places the camera so a car of this reach (any way round) and height fills the
    /// view band, centred in it.</summary>
    private static void Frame(Transform eye, float reach, float height)
    {
        const float deg = MathF.PI / 180f;
        float tanHalf = MathF.Tan(FieldOfView / 2 * deg);
        float halfH = Canvas.ReferenceSize.Y / 2;
        float e = Elevation * deg;
        // Fraction of the half-view the band offers, across and up.
        float across = ViewHalfWidth / halfH;
        float up = (ViewTop - ViewBottom) / 2 / halfH;
        float dAcross = reach / (across * tanHalf);
        float dUp = (reach * MathF.Sin(e) + height * 0.5f * MathF.Cos(e)) / (up * tanHalf);
        float d = MathF.Max(dAcross, dUp) * 1.05f;
        var target = new Vector3(0, height * 0.45f, 0);
        float a = Azimuth * deg;
        eye.LocalPosition = target + new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e)) * d;
        eye.LookAt(target);
        // Tilt down so the car sits at the band's middle rather than the screen's.
        float shift = (ViewTop + ViewBottom) / 2 / halfH;
        eye.Rotate(new Vector3(MathF.Atan(shift * tanHalf) / deg, 0, 0));
    }
}
