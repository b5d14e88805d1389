/*
 * Builds the menu scene: a decorated lot under an orbiting camera, and over it a canvas with the
 * title, coins, buttons, reward panel and quit dialog. One Menubtn instance ties the canvas
 * together. Build makes it early, gives it to the play, store, more and reward buttons as their
 * target, stores the objects the helpers return in its fields, and attaches it to the scene only
 * at the end. The order in which canvas parts are made also matters, as it decides what passes
 * over what. The lot's Cone, Lamp and Tree helpers add drawn shapes without colliders.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;
using Parkade.Game.Cameras;
using Parkade.Game.Level;
using Parkade.Game.Menus;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes;

/// <summary>The main menu: a sunny lot with the hero car under a slowly circling camera, and the
/// menu's buttons, coin display, reward panel and sound toggle over it.</summary>
public static class MenuScreen
{
    // Well above the bottom 88 units, which the ad banner may cover.
    private const float ButtonRow = -280;

    public static void Build(Scene scene)
    {
        // First in the scene, so its creation (sound and balance) runs before the sound toggle's.
        var manager = scene.CreateObject("MenuManager");
        // Stays off the scene until the last line of this method, so its fields are set before it
        // is attached, while the buttons can already take it as their target.
        var menu = new Menubtn();

        BuildLot(scene);

        var canvas = UiKit.Screen(scene, backdrop: false);
        var root = canvas.Object;

        // The reward's spring carries it past its place; it passes under the title, not over it.
        menu.reward = BuildReward(root, menu);
        menu.title = BuildTitle(root);
        menu.coins = BuildCoins(root, out menu.TotalSCore);
        // The stars won, under the coins and growing in with them.
        StarTotal.Build(root, "StarsTotal", -730, 350, 340, 84).ScaleInDelay = 0.75;
        menu.play = BuildPlay(root, menu);

        // Store and more are pinned to the bottom left and bottom right, so they follow the
        // window's edges while play keeps the middle.
        var store = UiKit.Button(root, "store", -600, ButtonRow, 380, 120, menu, nameof(Menubtn.Store), "STORE", Icons.Cart, Palette.Sky);
        menu.store = UiKit.Pin(store, -1, -1).Object;
        var more = UiKit.Button(root, "more", 600, ButtonRow, 380, 120, menu, nameof(Menubtn.More), "MORE", Icons.Plus, Palette.Orange);
        menu.more = UiKit.Pin(more, 1, -1).Object;

        UiKit.Pin(SoundToggle.Build(root, 850, 462, 110), 1, 1);
        UiKit.Pin(Options.SettingsScreen.Opener(root, "SettingsButton", 720, 462, 110), 1, 1);

        BuildVersionLabel(root);

        menu.RewaedUi = BuildRewardPanel(root, out var close);
        BuildQuitDialog(root, close);

        manager.AddComponent(menu);
    }

    public const string VersionLabelName = "VersionLabel";

    /// <summary>The version, small in the bottom right corner: under the MORE button and above the
    /// band the ad banner may cover, so it hides nothing at any window shape.</summary>
    private static void BuildVersionLabel(SceneObject root)
    {
        // The text spans y = -402 to -438, below the MORE button's lower edge at -340. On a canvas
        // 1080 high the lowest 88 units end at -452, which leaves 14 units to spare.
        var label = UiKit.Label(root, VersionLabelName, 660, -420, State.BuildVersion.Line, 26, Palette.Text.WithAlpha(215), TextAlign.Right, 560, 36);
        // Its shadow keeps it readable over a bright car parked in the corner.
        label.Shadow = true;
        UiKit.Pin(label, 1, -1);
    }

    private static SceneObject BuildTitle(SceneObject root)
    {
        var sign = UiKit.Panel(root, "title", 0, 340, 980, 250, Palette.Navy.WithAlpha(242), 48);
        sign.Outline = Palette.Yellow;
        sign.RaycastTarget = false;
        UiKit.Pin(sign, 0, 1);
        var badge = UiKit.Decoration(sign.Object, "Badge", -370, 22, 150, 150, Palette.Sky, Icons.Parking, Palette.Text);
        badge.CornerRadius = 30;
        UiKit.Label(sign.Object, "Name", 80, 28, "PARKADE", 150, Palette.Yellow, TextAlign.Center, 720, 170);
        UiKit.Label(sign.Object, "Tagline", 80, -78, "PARK IT LIKE A PRO", 40, Palette.TextMuted, TextAlign.Center, 720, 60);
        return sign.Object;
    }

    private static SceneObject BuildCoins(SceneObject root, out Label total)
    {
        var pill = UiKit.Panel(root, "coins", -730, 462, 340, 100, Palette.Navy.WithAlpha(230), 50, Icons.Coin);
        pill.IconColor = Palette.Gold;
        pill.Outline = Palette.NavyLight;
        pill.RaycastTarget = false;
        total = UiKit.Label(pill.Object, "TotalSCore", 20, 0, "0", 54, Palette.Text, TextAlign.Center, 300, 90);
        UiKit.Pin(pill, -1, 1);
        return pill.Object;
    }

    private static SceneObject BuildReward(SceneObject root, Menubtn menu)
    {
        // The reward slides in along x: pin its holder, not the animated button, so a resize
        // cannot be undone by the slide's remembered end position.
        var holder = UiKit.Anchor(root, "RewardHolder", -730, 230, -1, 1);
        // The holder gives the place, so the button itself sits at 0, 0. Its top edge at 230 + 55
        // = 285 stays under the star total, which ends at 350 - 42 = 308.
        var reward = UiKit.Button(holder, "reward", 0, 0, 340, 110, menu, nameof(Menubtn.Reward), "REWARD", Icons.Star, Palette.Gold, 42);
        return reward.Object;
    }

    private static SceneObject BuildPlay(SceneObject root, Menubtn menu)
    {
        var play = UiKit.IconButton(root, "play", 0, -262, 220, menu, nameof(Menubtn.Playbtn), Icons.Play, Palette.Yellow);
        // Half of the button's 220, which rounds the square face into a circle.
        play.CornerRadius = 110;
        play.IconColor = Palette.TextOnAccent;

        // Two dotted rings around the button, each flat in the plane it turns in, so a turn about
        // the ring's own axis carries the dots round the button.
        var inner = UiKit.Node(play.Object, "Ring1", 0, 0);
        // The dots lie in the ring's own x-z plane, so a quarter turn about x stands the ring up
        // to face the player, with its local y as the axis to turn about.
        inner.Transform.LocalEuler = new Vector3(90, 0, 0);
        for (int i = 0; i < 18; i++)
        {
            // Dots stand 20 degrees apart, and those at 0, 3, 6 and so on are larger. At radius
            // 142 the larger ones reach in to 131, clear of the button's radius of 110.
            float a = i * MathF.Tau / 18;
            float size = i % 3 == 0 ? 22 : 13;
            var dot = UiKit.Decoration(inner, $"Dot{i + 1}", 0, 0, size, size, Palette.Yellow.WithAlpha(230));
            dot.CornerRadius = size / 2;
            // Set after creation, because the ring needs a z that Decoration's x and y arguments
            // cannot give.
            dot.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 142, 0, MathF.Sin(a) * 142);
        }
        inner.AddComponent(new circle1rotate { speed = 1.2f });

        var outer = UiKit.Node(play.Object, "Ring2", 0, 0);
        // This ring's dots lie in the y-z plane instead, so the quarter turn is about y and the
        // ring's own axis is x.
        outer.Transform.LocalEuler = new Vector3(0, 90, 0);
        for (int i = 0; i < 30; i++)
        {
            // Dots stand 12 degrees apart. The larger ones reach in to 168 - 8 = 160, outside the
            // inner ring's reach of 142 + 11 = 153, so the rings do not touch.
            float a = i * MathF.Tau / 30;
            float size = i % 5 == 0 ? 16 : 9;
            var dot = UiKit.Decoration(outer, $"Dot{i + 1}", 0, 0, size, size, Palette.Text.WithAlpha(190));
            dot.CornerRadius = size / 2;
            dot.Transform.LocalPosition = new Vector3(0, MathF.Cos(a) * 168, MathF.Sin(a) * 168);
        }
        outer.AddComponent(new rotatecircle { speed = -0.8f });

        // The bob is 2 units in the arrow's own space; the holder's scale makes it 28 on screen.
        var holder = UiKit.Node(play.Object, "ArrowHolder", 0, 88);
        holder.Transform.LocalScale = new Vector3(14, 14, 1);
        // Under the holder's scale of 14 the arrow is 8 * 14 = 112 across and 112 above the
        // holder, which puts its centre 88 + 112 = 200 above the button's.
        var arrow = UiKit.Decoration(holder, "Arrow", 0, 8, 8, 8, Color.Clear, Icons.ArrowDown, Palette.Yellow);
        arrow.Object.AddComponent(new AroowUpdownAnim());
        return play.Object;
    }

    /// <summary>
    /// Returns the panel and hands out its close button, which the quit dialog takes, so this must
    /// run first. Dim and card hang under one node, so switching that node shows or hides both.
    /// </summary>
    private static SceneObject BuildRewardPanel(SceneObject root, out Button close)
    {
        var panel = UiKit.Node(root, "RewaedUi", 0, 0);
        UiKit.Dim(panel, "Dim");
        var card = UiKit.Panel(panel, "Card", 0, 10, 960, 500, Palette.Navy, 48);
        card.Outline = Palette.Yellow;
        var badge = UiKit.Decoration(card.Object, "Badge", 0, 135, 150, 150, Palette.Gold, Icons.Coin, Palette.TextOnAccent);
        badge.CornerRadius = 75;
        UiKit.Label(card.Object, "Heading", 0, 0, "FREE COINS", 86, Palette.Yellow, TextAlign.Center, 860, 110);
        UiKit.Label(card.Object, "Body", 0, -140, "Win a level to earn 500 to 2500 coins,\nthen spend them on a new car\nbefore your next drive.",
            38, Palette.Text, TextAlign.Center, 860, 150);
        var closer = panel.AddComponent(new PanelCloser());
        close = UiKit.IconButton(card.Object, nameof(PanelCloser.Close), 430, 200, 96, closer, nameof(PanelCloser.Close), Icons.Close, Palette.NavyLight);
        close.CornerRadius = 48;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>"Leave the game?" over a dimmed menu, with Quit and Stay; Esc opens and closes it.</summary>
    private static void BuildQuitDialog(SceneObject root, Button closeReward)
    {
        var dialog = UiKit.Node(root, "QuitDialog", 0, 0);
        // The prompt sits on the root, not on the dialog: the dialog starts inactive, and an
        // active object has to hear Esc to open it.
        var prompt = root.AddComponent(new QuitPrompt { Dialog = dialog, Back = closeReward });
        // Over the whole canvas, so the corners of a taller window cannot be pressed under it either.
        UiKit.Dim(dialog, "QuitDim");
        var card = UiKit.Panel(dialog, "QuitCard", 0, 0, 820, 400, Palette.Navy, 48);
        card.Outline = Palette.Yellow;
        UiKit.Label(card.Object, "QuitHeading", 0, 110, "LEAVE THE GAME?", 70, Palette.Yellow, TextAlign.Center, 740, 90);
        UiKit.Label(card.Object, "QuitBody", 0, 22, "Your progress is saved.", 38, Palette.TextMuted, TextAlign.Center, 740, 50);
        UiKit.Button(card.Object, nameof(QuitPrompt.Quit), -180, -100, 300, 112, prompt, nameof(QuitPrompt.Quit), "QUIT", Icons.Close, Palette.Orange, 46);
        UiKit.Button(card.Object, nameof(QuitPrompt.Stay), 180, -100, 300, 112, prompt, nameof(QuitPrompt.Stay), "STAY", Icons.Play, Palette.Green, 46);
        dialog.SetActive(false);
    }

    private static void BuildLot(Scene s)
    {
        s.CreateObject("Look").AddComponent(new SceneLook
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)),
            SunIntensity = 1.05f,
        });

        var lot = s.CreateObject("Lot");
        // Flat surfaces are layered so that they do not flicker through each other: grass top at
        // -0.1, asphalt top at 0.05, painted lines at 0.06 and the goal bay at 0.07. Keep that
        // order when changing a height.
        Box(lot, "Grass", new Vector3(0, -0.6f, 0), new Vector3(600, 1, 600), Color.Hex(0x6FAE4E), 0.02f);
        Box(lot, "Asphalt", new Vector3(0, -0.45f, 0), new Vector3(110, 1, 80), Color.Hex(0x4C525B), 0.06f);
        // Kerbs round the asphalt.
        Box(lot, "KerbN", new Vector3(0, 0.1f, 40.5f), new Vector3(112, 0.6f, 1.2f), Color.Hex(0xD9D6CC), 0.1f);
        // Kerb centres lie 0.5 outside the asphalt's edges at 40 and 55. At 1.2 thick they overlap
        // it by 0.1, so no gap shows.
        Box(lot, "KerbS", new Vector3(0, 0.1f, -40.5f), new Vector3(112, 0.6f, 1.2f), Color.Hex(0xD9D6CC), 0.1f);
        Box(lot, "KerbE", new Vector3(55.5f, 0.1f, 0), new Vector3(1.2f, 0.6f, 82), Color.Hex(0xD9D6CC), 0.1f);
        Box(lot, "KerbW", new Vector3(-55.5f, 0.1f, 0), new Vector3(1.2f, 0.6f, 82), Color.Hex(0xD9D6CC), 0.1f);

        // Two rows of bays facing a lane through the middle; the hero car stands in the lane.
        var paint = new Material(Color.Hex(0xF4F1E6), 0);
        for (int row = 0; row < 2; row++)
        {
            float z = row == 0 ? 22 : -22;
            // Thirteen lines from x = -45 to 45, 7.5 apart, bound the twelve bays of a row.
            for (int i = 0; i <= 12; i++)
            {
                var line = lot.CreateChild($"BayLine{row + 1}_{i + 1}");
                line.Transform.LocalPosition = new Vector3(-45 + i * 7.5f, 0.06f, z);
                line.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(0.4f, 1, 12), Material = paint });
            }
            var back = lot.CreateChild($"BayBack{row + 1}");
            // The bay lines are 12 long and centred on 22, so they end at 28, where this line
            // runs. Its 90.4 is the 90 between the outer lines plus half a line's width at each
            // end.
            back.Transform.LocalPosition = new Vector3(0, 0.06f, row == 0 ? 28 : -28);
            back.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(90.4f, 1, 0.4f), Material = paint });
        }
        var goal = lot.CreateChild("GoalBay");
        // x = 11.25 is the centre of bay 7 in the first row (-41.25 + 7 * 7.5), so that bay has to
        // stay out of the parked list below.
        goal.Transform.LocalPosition = new Vector3(11.25f, 0.07f, 22);
        goal.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(7, 1, 11.5f), Material = new Material(Color.Hex(0x35D07F, 150), 0) });
        for (int i = 0; i < 5; i++)
        {
            var dash = lot.CreateChild($"LaneDash{i + 1}");
            dash.Transform.LocalPosition = new Vector3(-40 + i * 20f, 0.06f, 0);
            dash.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new Vector3(8, 1, 0.5f), Material = new Material(Palette.Yellow, 0) });
        }

        // Parked cars in some bays, noses in and out.
        var parked = new (int Bay, int Row, int Model)[] { (1, 0, 3), (3, 0, 5), (6, 0, 2), (9, 0, 7), (11, 0, 4), (0, 1, 6), (2, 1, 8), (5, 1, 2), (7, 1, 3), (10, 1, 5) };
        foreach (var (bay, row, model) in parked)
        {
            var spot = lot.CreateChild($"Parked{bay + 1}_{row + 1}");
            // Bays count from 0, and a centre lies half a bay past its left line: bay 0 is at -45
            // + 3.75 = -41.25.
            spot.Transform.LocalPosition = new Vector3(-41.25f + bay * 7.5f, 0, row == 0 ? 22 : -22);
            // Row 1 is turned by 180 to mirror row 0, even bays are turned by another 180, and bay
            // % 3 - 1 adds a slant of -2, 0 or 2 degrees. Bay 2 in row 1 gets 180 + 180 + 2 = 362,
            // the same as 2 degrees.
            spot.Transform.LocalEuler = new Vector3(0, (row == 0 ? 0 : 180) + (bay % 2 == 0 ? 180 : 0) + (bay % 3 - 1) * 2f, 0);
            CarModels.Build(spot, model);
        }

        for (int i = 0; i < 5; i++) Cone(lot, $"Cone{i + 1}", new Vector3(-18 + i * 3.2f, 0, 8.5f));
        Cone(lot, "Cone6", new Vector3(14, 0, -9));
        Cone(lot, "Cone7", new Vector3(17, 0, -8));

        // The lamps alternate between z = 38 and -38, just inside the asphalt's edge at 40.
        for (int i = 0; i < 4; i++) Lamp(lot, $"Lamp{i + 1}", new Vector3(-36 + i * 24f, 0, i % 2 == 0 ? 38 : -38));
        // The fixed seed keeps the trees the same on each load, as long as the number and order of
        // the draws in the loop stay the same.
        var rng = new Random(7);
        for (int i = 0; i < 22; i++)
        {
            float a = i * MathF.Tau / 22 + (float)rng.NextDouble() * 0.15f;
            // The radius runs from 78 to 96, and x is stretched by 1.2 because the lot is wider
            // than it is deep. Along the axes the trees start at x = 93.6 and z = 78, well outside
            // the asphalt's 55 and 40.
            float r = 78 + (float)rng.NextDouble() * 18;
            Tree(lot, $"Tree{i + 1}", new Vector3(MathF.Cos(a) * r * 1.2f, 0, MathF.Sin(a) * r), 0.8f + (float)rng.NextDouble() * 0.5f);
        }

        var hero = s.CreateObject("HeroCar");
        hero.Transform.LocalPosition = new Vector3(0, 0, 2);
        hero.Transform.LocalEuler = new Vector3(0, 60, 0);
        CarModels.Build(hero, 1);
        hero.AddComponent(new BlobShadow { Size = new Vector2(5.2f, 11) });

        var camera = s.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent(new Camera { FieldOfView = 42 });
        // Center shares the hero car's x and z, so moving the car means moving this too. At 5
        // degrees a second, one round takes 72 seconds.
        camera.AddComponent(new LotOrbit { Center = new Vector3(0, -1.2f, 2), Radius = 31, Height = 14, DegreesPerSecond = 5, Angle = 200 });
    }

    private static void Cone(SceneObject parent, string name, Vector3 at)
    {
        var cone = parent.CreateChild(name);
        cone.Transform.LocalPosition = at;
        cone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(1.6f, 0.2f, 1.6f), Offset = new Vector3(0, 0.1f, 0), Material = new Material(Color.Hex(0xFF6A1A), 0.2f) });
        cone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cone, Size = new Vector3(1.2f, 2f, 1.2f), Offset = new Vector3(0, 1.1f, 0), Material = new Material(Color.Hex(0xFF6A1A), 0.25f) });
        var band = cone.CreateChild("Band");
        // At the band's lower edge, height 1.05, the cone is about 0.63 wide, so a band 0.78 wide
        // stands out around it.
        band.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(0.78f, 0.3f, 0.78f), Offset = new Vector3(0, 1.2f, 0), Material = new Material(Color.White, 0.3f) });
    }

    private static void Lamp(SceneObject parent, string name, Vector3 at)
    {
        var lamp = parent.CreateChild(name);
        lamp.Transform.LocalPosition = at;
        lamp.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(0.6f, 16, 0.6f), Offset = new Vector3(0, 8, 0), Material = new Material(Color.Hex(0x3A3F47), 0.4f) });
        lamp.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(1.4f, 0.5f, 4f), Offset = new Vector3(0, 16, 0), Material = new Material(Color.Hex(0x3A3F47), 0.4f) });
        var bulb = lamp.CreateChild("Bulb");
        // The bulb reaches down to 15.625, a little below the head's underside at 15.75, so the
        // glowing strip shows from beneath.
        bulb.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(1.1f, 0.15f, 3.4f), Offset = new Vector3(0, 15.7f, 0), Material = new Material(Color.Hex(0xFFF6C8), 0.5f) { Emission = 0.9f } });
    }

    private static void Tree(SceneObject parent, string name, Vector3 at, float scale)
    {
        var tree = parent.CreateChild(name);
        tree.Transform.LocalPosition = at;
        // The shapes are offset upwards from the ground, so scaling keeps the tree's foot where it
        // was placed.
        tree.Transform.LocalScale = new Vector3(scale);
        tree.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(1.4f, 6, 1.4f), Offset = new Vector3(0, 3, 0), Material = new Material(Color.Hex(0x7A5434), 0.05f) });
        tree.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new Vector3(9, 8, 9), Offset = new Vector3(0, 9, 0), Material = new Material(Color.Hex(0x3F8F3A), 0.05f) });
        // This smaller, lighter crown sits off centre and tops out at 15.25, above the main
        // crown's 13, which breaks up the round outline.
        tree.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new Vector3(6, 5.5f, 6), Offset = new Vector3(1.5f, 12.5f, 0.5f), Material = new Material(Color.Hex(0x4FA347), 0.05f) });
    }
}
