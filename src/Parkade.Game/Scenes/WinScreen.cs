/*
 * Builds the level-complete screen, along with the parked-car backdrop that it stands on.
 * WinScreen.Build lays out the 3D lot, then the card, then the buttons, filling the fields of
 * Levelfinishbtns, WinCard and WinReplay before attaching them to one manager object. Once
 * running, Levelfinishbtns pays the award, writes both coin labels each frame and flies the three
 * lower buttons in. ParkedBackdrop has a cheerful and a dented variant, chosen by a flag, and its
 * camera stands still while the undented car turns.
 */
using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;
using Parkade.Game.Level;
using Parkade.Game.Screens;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes;

/// <summary>The level-complete screen: the car parked in a green bay under a slowly circling
/// camera, a card with the level, the award and the balance, and three buttons below it.</summary>
public static class WinScreen
{
    // The buttons rest at local y -450 in this holder: canvas y -360, clear of the banner and below the card.
    private const float ButtonHolderY = 90;

    public static void Build(Scene scene)
    {
        var manager = scene.CreateObject("WinManager");
        // Created detached so that the buttons can bind to it by handler name while its fields are
        // still being filled.
        var screen = new Levelfinishbtns();

        ParkedBackdrop.Build(scene, bayColor: Palette.Green, carModel: ParkedBackdrop.PlayedCar, dented: false);

        var root = UiKit.Screen(scene, backdrop: false).Object;
        // Covers canvas x -830 to 70 and y -250 to 450, which leaves the right side free for the
        // car.
        var card = UiKit.Panel(root, "Card", -380, 100, 900, 700, Palette.Navy.WithAlpha(236), 48);
        card.Outline = Palette.Yellow;
        card.RaycastTarget = false;

        // Centred 315 above the card's middle with a radius of 85, so it rises 50 over the card's
        // top edge at 350.
        var trophy = UiKit.Decoration(card.Object, "Trophy", 0, 315, 170, 170, Palette.Gold, Icons.Trophy, Palette.TextOnAccent);
        trophy.CornerRadius = 85;
        var title = UiKit.Label(card.Object, "Heading", 0, 188, "LEVEL COMPLETE", 80, Palette.Yellow, TextAlign.Center, 860, 100);
        _ = title;
        var level = UiKit.Label(card.Object, "LevelNumber", 0, 122, "LEVEL", 44, Palette.TextMuted, TextAlign.Center, 860, 56);
        // Caption has to be set in the initializer, because OnCreation writes to it. The level is
        // read that one time, so the text stays put when Next changes the stored level.
        level.Object.AddComponent(new LevelCaption { Caption = level });

        var record = Record(card.Object);

        var award = UiKit.Panel(card.Object, "Award", 0, -200, 780, 90, Palette.NavyLight, 45, Icons.Coin);
        award.IconColor = Palette.Gold;
        award.RaycastTarget = false;
        UiKit.Label(award.Object, "AwardCaption", -200, 0, "REWARD", 40, Palette.TextMuted, TextAlign.Center, 300, 84);
        // The "0" is a placeholder: Levelfinishbtns.EachFrame writes levelscore here. Level 5, for
        // example, shows 500 + 100 * 5 = 1000, also on a return from the replay, when nothing is
        // paid again.
        screen.levelcoins = UiKit.Label(award.Object, nameof(Levelfinishbtns.levelcoins), 180, 0, "0", 58, Palette.Gold, TextAlign.Center, 360, 84);

        var balance = UiKit.Panel(card.Object, "Balance", 0, -292, 780, 80, Palette.Night.WithAlpha(220), 40, Icons.Coin);
        balance.IconColor = Palette.Gold;
        balance.RaycastTarget = false;
        UiKit.Label(balance.Object, "BalanceCaption", -200, 0, "BALANCE", 38, Palette.TextMuted, TextAlign.Center, 300, 76);
        // Shows the stored balance, read anew each frame.
        screen.totalcoins = UiKit.Label(balance.Object, nameof(Levelfinishbtns.totalcoins), 180, 0, "0", 52, Palette.Text, TextAlign.Center, 360, 76);

        // Levelfinishbtns.OnStart tweens these buttons with a local y of -450, so they must keep
        // that value here; to move the row, change the holder's height. The tallest button then
        // tops out at canvas y -295, 45 below the card.
        var buttons = UiKit.Node(root, "Buttons", 0, ButtonHolderY);
        screen.home = UiKit.Button(buttons, nameof(Levelfinishbtns.home), -460, -450, 340, 120, screen, nameof(Levelfinishbtns.Home), "HOME", Icons.Home, Palette.Sky).Object;
        var next = UiKit.Button(buttons, nameof(Levelfinishbtns.Nextbtn), 0, -450, 400, 130, screen, nameof(Levelfinishbtns.Next), "NEXT", Icons.ArrowRight, Palette.Yellow, 52);
        screen.Nextbtn = next.Object;
        screen.more = UiKit.Button(buttons, nameof(Levelfinishbtns.more), 460, -450, 340, 120, screen, nameof(Levelfinishbtns.More), "MORE", Icons.Plus, Palette.Orange).Object;

        // Attached only now, because OnStart uses home, Nextbtn and more without null checks.
        manager.AddComponent(screen);
        manager.AddComponent(record);

        // Under the car, clear of the card and the button row.
        var replay = new WinReplay();
        // Sits outside the holder, so the fly-in of the other three leaves it alone. It ends at y
        // -260, 40 above the MORE button, and is pinned to the right side when the window widens.
        replay.Button = UiKit.Button(root, nameof(WinReplay.Replay), 560, -205, 340, 110, replay, nameof(WinReplay.Replay), "REPLAY", Icons.Play, Palette.Sky);
        UiKit.Pin(replay.Button, 1);
        manager.AddComponent(replay);
    }

    /// <summary>The stars with what each is for, the time against par and the park's precision, and
    /// the "NEW BEST" badge in the card's corner.</summary>
    private static WinCard Record(SceneObject card)
    {
        // Creates the arrays first, since the loops below fill them by index and the second takes
        // its count from TimeSlots.
        var record = new WinCard
        {
            Fills = new SceneObject[WinCard.StarCount],
            Captions = new Label[WinCard.StarCount],
            TimeSlots = new Label[3],
        };
        for (int i = 0; i < WinCard.StarCount; i++)
        {
            // The middle star is larger and 6 higher. The x values come out as -210, 0 and 210, a
            // row that is centred only for three stars.
            float size = i == 1 ? 100 : 84;
            float x = (i - 1) * 210, y = i == 1 ? 46 : 40;
            // An empty star is a dim rim round a hole of the card's colour; the gold fill pops over it.
            var star = UiKit.Decoration(card, $"Star{i + 1}", x, y, size, size, Color.Clear, Icons.Star, Palette.Steel);
            // The hole sits 2% of the star's size above its centre, and the fill, being its child,
            // moves back down by the same amount. For size 100 that is 2 up and 2 down, so the
            // fill covers the star exactly.
            var hole = UiKit.Decoration(star.Object, $"Star{i + 1}Hole", 0, size * 0.02f, size * 0.66f, size * 0.66f, Color.Clear, Icons.Star, Palette.Navy);
            record.Fills[i] = UiKit.Decoration(hole.Object, $"Star{i + 1}Fill", 0, -size * 0.02f, size, size, Color.Clear, Icons.Star, Palette.Gold).Object;
            record.Captions[i] = UiKit.Label(card, $"Star{i + 1}Caption", x, -24, WinCard.StarCaptions[i], 30, Palette.TextMuted, TextAlign.Center, 200, 36);
        }
        // The slots share one position and start blank, so two filled ones would overlap unless
        // they are moved apart. At 280 wide, three side by side take 840 of the card's 900.
        for (int i = 0; i < record.TimeSlots.Length; i++)
            record.TimeSlots[i] = UiKit.Label(card, $"RecordTime{i + 1}", 0, -80, "", 36, Palette.Text, TextAlign.Center, 280, 46);
        // The rows are packed tightly: the times end at -103, this line runs from -107 to -147 and
        // the award panel begins at -155. A larger box here would run into one of them.
        record.Precision = UiKit.Label(card, "Precision", 0, -127, "", 32, Palette.TextMuted, TextAlign.Center, 860, 40);

        // Spans x 203 to 433 on the card, clear of the trophy, which ends at 85, and inside the
        // right edge at 450.
        var badge = UiKit.Panel(card, "NewBest", 318, 284, 230, 66, Palette.Gold, 33);
        badge.Outline = Palette.TextOnAccent;
        badge.RaycastTarget = false;
        var badgeText = UiKit.Label(badge.Object, "NewBestText", 0, 0, "NEW BEST", 36, Palette.TextOnAccent, TextAlign.Center, 210, 60);
        badgeText.Shadow = false;
        record.NewBest = badge.Object;

        record.Sound = card.CreateChild("StarSound").AddComponent(new AudioSource { SpatialBlend = 0f, Loop = false });
        return record;
    }
}

/// <summary>A small lit lot round one bay with the player's car in it, circled by the camera;
/// the end-of-level screens stand on it.</summary>
internal static class ParkedBackdrop
{
    /// <summary>The car the level was played with; car 1 when none was chosen in range.</summary>
    public static int PlayedCar =>
        GameplayManager.CurrentCarSelected is >= 1 and <= Content.CarCatalog.Count ? GameplayManager.CurrentCarSelected : 1;

    /// <summary>
    /// The dented variant dims the light, greys the sky, sets the car askew and knocks cones over;
    /// bayColor and carModel are chosen separately by the caller.
    /// </summary>
    public static void Build(Scene s, Color bayColor, int carModel, bool dented)
    {
        // Fog and horizon share a colour in both variants, so the far edge of the grass melts into
        // the sky.
        s.CreateObject("Look").AddComponent(new SceneLook
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)),
            SunIntensity = dented ? 0.8f : 1.05f,
            SkyTop = dented ? Color.Hex(0x2B3550) : Color.Hex(0x4A90E2),
            SkyHorizon = dented ? Color.Hex(0x8A93A8) : Color.Hex(0xCFE8FF),
            FogColor = dented ? Color.Hex(0x8A93A8) : Color.Hex(0xCFE8FF),
        });

        var lot = s.CreateObject("Lot");
        // Flat layers are stacked by small height steps so they don't flicker: grass tops out at
        // -0.1, asphalt at 0.05, the lines lie at 0.06 and the bay colour at 0.07.
        Box(lot, "Grass", new Vector3(0, -0.6f, 0), new Vector3(400, 1, 400), Color.Hex(0x6FAE4E), 0.02f);
        Box(lot, "Asphalt", new Vector3(0, -0.45f, 0), new Vector3(60, 1, 50), Color.Hex(0x4C525B), 0.06f);
        var paint = new Material(Color.Hex(0xF4F1E6), 0);
        for (int i = 0; i <= 6; i++)
        {
            var line = lot.CreateChild($"BayLine{i + 1}");
            line.Transform.LocalPosition = new Vector3(-22.5f + i * 7.5f, 0.06f, 0);
            line.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(0.4f, 1, 12), Material = paint });
        }
        var bay = lot.CreateChild("Bay");
        // Midway between the lines at x 0 and 7.5. The 7 wide fill stops 0.05 short of the paint
        // on both sides.
        bay.Transform.LocalPosition = new Vector3(0 + 3.75f, 0.07f, 0);
        bay.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(7, 1, 11.5f), Material = new Material(bayColor.WithAlpha(150), 0) });

        var car = s.CreateObject("Car");
        // A dented car stands 4 units off the bay's centre and turned by 17 degrees, and gets no
        // Spin, so it holds that pose.
        car.Transform.LocalPosition = new Vector3(3.75f, 0, dented ? 4 : 0);
        car.Transform.LocalEuler = new Vector3(0, dented ? 17 : 0, 0);
        CarModels.Build(car, carModel, includeTrailer: false);
        if (!dented) car.AddComponent(new Spin { RealTime = true });
        car.AddComponent(new BlobShadow { Size = new Vector2(5.2f, 11) });

        for (int i = 0; i < 4; i++)
        {
            var cone = lot.CreateChild($"Cone{i + 1}");
            cone.Transform.LocalPosition = new Vector3(-6 + i * 2.6f, 0, dented ? -9 - i * 0.4f : -9);
            // Tips over the second and fourth cones, turned 30 and 90 degrees so that they don't
            // lie parallel.
            if (dented && i % 2 == 1) cone.Transform.LocalEuler = new Vector3(0, 30 * i, 90);
            cone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cone, Size = new Vector3(1.2f, 2f, 1.2f), Offset = new Vector3(0, 1f, 0), Material = new Material(Color.Hex(0xFF6A1A), 0.25f) });
        }

        // Fixed camera aimed left of the car, so the car stands clear of the card on the left.
        var camera = s.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent(new Camera { FieldOfView = 40 });
        // Taken from the car's position, so the framing follows the dented car's shift. The 1.2
        // lifts the aim from the ground to the body.
        var target = car.Transform.LocalPosition + new Vector3(0, 1.2f, 0);
        camera.Transform.LocalPosition = target + new Vector3(-19, 9.5f, 18);
        // Two steps, because Right is only meaningful once the camera faces the car. Aiming 7.5 to
        // the left from about 28 units away turns it by some 15 degrees, which puts the car about
        // 400 canvas units right of centre.
        camera.Transform.LookAt(target);
        camera.Transform.LookAt(target - camera.Transform.Right * 7.5f);
    }
}
