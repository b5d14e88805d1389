/*
 * Turns a Course into scene objects under one root named after its level, and returns that root
 * inactive. Build dresses the root for the setting, then calls BuildStage once, or twice when the
 * course has a help zone, whose LevelHelp member links the first stage, the inactive second stage,
 * the help panel and the replacement cars. BuildStage adds the bay, obstacles, props, zones,
 * traffic, signals and probes, each as named children that carry their shapes, colliders and
 * behaviours. Poses go through At and Heading, which place things on the floor at height 0. HUD
 * panels hang outside the course root, so they are shown and hidden separately.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Paths;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;
using Parkade.Game.Cameras;
using Parkade.Game.Content;
using Parkade.Game.Hazards;
using Parkade.Game.Level;
using Parkade.Game.Scenes.Settings;
using Parkade.Game.Traffic;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes;

/// <summary>What a course is built into: the HUD it puts its panels on, the driving controls, and the
/// seven replacement cars of the two-stage levels.</summary>
internal sealed record CourseContext(SceneObject Hud, SceneObject Controls, SceneObject[] Replacements, int ChosenCar)
{
    /// <summary>The setting of the course being built.</summary>
    public SettingKind Setting { get; init; } = SettingKind.Lot;
}

/// <summary>Builds a level's root from its course: one stage, or the first course with its help zone
/// and the second course (saved inactive) that the help button brings.</summary>
internal static partial class CourseBuilder
{
    public static SceneObject Build(SceneObject parent, Course c, CourseContext ctx)
    {
        // The record is copied with the course's setting, so the caller's context stays as it was.
        // BuildStage hands this setting to Prop, where it decides whether lamps are lit.
        ctx = ctx with { Setting = c.Setting };
        var root = parent.CreateChild($"Level{c.Level}");
        CourseSettings.Dress(root, c);
        if (c.Help is not { } help)
        {
            BuildStage(root, c.Start, c.Level, "", CarCatalog.Get(ctx.ChosenCar), ctx);
        }
        else
        {
            // A course with Help must also have Next, since the second stage, its bay and its
            // spawn are read from it without a check. The object names matter too: the autodrive
            // script command looks up "Level{n}new" to learn which stage is being driven.
            var first = root.CreateChild($"Level{c.Level}start");
            BuildStage(first, c.Start, c.Level, "", CarCatalog.Get(ctx.ChosenCar), ctx);
            var next = root.CreateChild($"Level{c.Level}new");
            // The bay of the second course fits the car that will drive it.
            int replacement = LevelNewActivate.ReplacementFor(ctx.ChosenCar);
            // ReplacementFor gives 0 when the chosen car has no replacement, and then the chosen
            // car keeps driving. The tag "n" keeps the names of the two stages apart: the first
            // has "L18-cone-3", the second "L18n-cone-3".
            BuildStage(next, c.Next!, c.Level, "n", CarCatalog.Get(replacement == 0 ? ctx.ChosenCar : replacement), ctx);
            next.AddComponent(new FreshHearts());
            // It must start inactive: autodrive takes an active "Level{n}new" as the sign that the
            // second stage has begun and would otherwise drive the second route at once.
            next.SetActive(false);

            // The spawn hangs on the level's root rather than on a stage, so it does not depend on
            // which of the two stages is active.
            var spawn = root.CreateChild($"Level{c.Level}spawn2");
            spawn.Transform.SetWorldPose(At(c.Next!.Spawn), Heading(c.Next.Spawn));

            var panel = HelpPanel(ctx.Hud, c.Level, help);
            var zone = first.CreateChild($"Level{c.Level}helpzone");
            zone.Transform.SetWorldPose(At(help.Pose), Heading(help.Pose));
            // The trigger is 4 high with its centre at 2, so it stands on the floor, and it covers
            // the same width and length that PaintZone colours.
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new(help.Width, 4, help.Length), Center = new(0, 2, 0) });
            PaintZone(zone, help.Width, help.Length);
            // The order matters: the panel, both stages and the zone must exist before the member
            // that links them, and the GOT IT button comes last because it targets the member.
            // ButtonMethod gives both the button's name and the method it calls, so the two agree
            // for each level.
            var member = LevelHelp.Create(c.Level, first, next, panel);
            member.controls = ctx.Controls;
            // The context must bring at least seven replacement cars, in the order of the fields
            // car1new to car7new; a shorter array throws here.
            var r = ctx.Replacements;
            (member.car1new, member.car2new, member.car3new, member.car4new, member.car5new, member.car6new, member.car7new) =
                (r[0], r[1], r[2], r[3], r[4], r[5], r[6]);
            member.Spawnpoint = spawn.Transform;
            zone.AddComponent(member);
            var gotIt = UiKit.Button(panel, LevelHelp.ButtonMethod(c.Level), 0, -285, 440, 110, member, LevelHelp.ButtonMethod(c.Level), "GOT IT", Icons.Check, Palette.Green);
            panel.AddComponent(new PanelKey { Target = gotIt });
            first.AddComponent(new HintButton { Hud = ctx.Hud, Hint = "Drive into the blue square under the floating marker." });
        }
        // Only the chosen level's course shows; the spawner activates it.
        root.SetActive(false);
        return root;
    }

    // ---- The help panel

    /// <summary>The help text's size in canvas units, and the longest line it is broken into at that size.</summary>
    public const float HelpTextSize = 54;
    /// <summary>
    /// Change this together with the label in HelpPanel: its width of 1180 units shared by 40
    /// characters leaves 29.5 units for each at size 54.
    /// </summary>
    public const int HelpLineChars = 40;

    /// <summary>
    /// Returns the panel hidden and without its button, which Build adds once the LevelHelp member
    /// exists. The button's place is fixed by this panel's height: centred at -285 and 110 high it
    /// ends at -340, inside the lower edge at -370.
    /// </summary>
    private static SceneObject HelpPanel(SceneObject hud, int level, HelpSpec help)
    {
        var panel = UiKit.Panel(hud, $"Level{level}help", 0, -10, 1280, 740, Palette.Navy.WithAlpha(240), 48, null);
        UiKit.Decoration(panel.Object, "HelpIcon", 0, 275, 110, 110, Color.Clear, Icons.Info, Palette.Yellow);
        // In capitals, as every screen's title is.
        UiKit.Label(panel.Object, "HelpTitle", 0, 165, help.Title.ToUpperInvariant(), 70, Palette.Yellow, TextAlign.Center, 1180);
        // Broken into lines, so the text keeps its size instead of shrinking to one line's width.
        var text = UiKit.Label(panel.Object, "HelpText", 0, -15, UiKit.Wrap(help.Text, HelpLineChars), HelpTextSize, Palette.Text, TextAlign.Center, 1180, 250);
        text.Shadow = false;
        panel.Object.SetActive(false);
        return panel.Object;
    }

    // ---- One stage

    private static void BuildStage(SceneObject root, Stage s, int level, string tag, CarInfo played, CourseContext ctx)
    {
        // The prefix starts the name of nearly everything in the stage. The level and the tag in
        // it keep the two stages of one level from sharing names.
        string prefix = $"L{level}{tag}";
        if (s.Bay is { } bay)
        {
            // The room is also the corner size: the car counts once it is no more than that off square.
            float width = played.Tuning.Width + bay.Room, length = played.OverallLength + bay.Room;
            // The bay's pose is where the driven car's centre stops; a trailer trails behind it, so
            // the marking that holds the whole rig reaches back.
            var centre = At(bay.Pose) - Vector3.Transform(Vector3.UnitZ, Heading(bay.Pose)) * RigBehind(played);
            // Example: a truck 10 long with an overall length of 24 has RigBehind 7, so the
            // marking is centred 7 behind the pose. Its front end then lies 12 + Room / 2 ahead of
            // that centre, which is 5 + Room / 2 ahead of the pose: half the truck and half the
            // room.
            ParkingBay.Build(root, centre, bay.Pose.Heading, width, length, ctx.Hud, ctx.Controls, bay.Room);
            // PaintBay works in local coordinates, so the lines need an object of their own with
            // the same centre and heading as the bay that was just built.
            var lines = root.CreateChild("BayLines");
            lines.Transform.SetWorldPose(centre, Heading(bay.Pose));
            PaintBay(lines, width, length);
        }

        // The counter runs over the whole list, not per kind: a cone that stands third is "cone-3"
        // whatever the first two are. Reordering a course's obstacles therefore renames them for
        // the scripts.
        int i = 0;
        foreach (var o in s.Obstacles)
        {
            // Names are unique in the scene ("L18-cone-3"), for the scripts.
            string name = $"{prefix}-{o.Kind.JsonName()}-{++i}";
            var obstacle = Obstacles.Build(root, o.Kind, At(o.Pose), o.Pose.Heading, name);
            // The obstacles are modelled in metres; the lot is laid out in world units.
            obstacle.Transform.LocalScale = new Vector3(Handling.UnitsPerMetre);
            obstacle.AddComponent(new CollisionItem());
            // The renderer is fetched from the obstacle's own object, so this has to follow
            // Obstacles.Build.
            obstacle.AddComponent(new MeshSize { meshFilter = obstacle.GetComponent<ShapeRenderer>() });
            if (o.Kind == ObstacleKind.Cone) obstacle.AddComponent(new BrakableItems());
        }
        i = 0;
        foreach (var p in s.Props)
            Prop(root, $"{prefix}-{p.Kind.JsonName()}-{++i}", p, ctx.Setting);
        // A zone's number has a visible effect: Zone seeds its random patches from the name, so
        // moving a zone within the list changes how it is painted.
        i = 0;
        foreach (var z in s.Zones)
            Zone(root, $"{prefix}-{z.Kind.JsonName()}-{++i}", z);
        // Each traffic car returns the path it follows, and the paths are collected in the order
        // of the list for one manager per stage. A stage without traffic gets no manager.
        if (s.Traffic.Count > 0)
        {
            var paths = new List<WaypointPath>();
            i = 0;
            foreach (var t in s.Traffic)
                paths.Add(TrafficCar(root, $"{prefix}-traffic-{++i}", t));
            root.CreateChild($"{prefix}-paths").AddComponent(new CarPathManager { MyPath = [.. paths] });
        }
        if (s.Signals.Count > 0)
            Signals(root, prefix, s.Signals, ctx.Hud);
        i = 0;
        foreach (var p in s.Probes)
        {
            var probe = root.CreateChild($"{prefix}-probe-{++i}");
            // The probe's origin hangs at its sensor height, and Gantry measures downwards from
            // there. The heading of the pose is not used, so the gantry always spans the X axis of
            // the course.
            probe.Transform.LocalPosition = new Vector3(p.Pose.X, p.Height, p.Pose.Z);
            probe.AddComponent(new CarHandler());
            Gantry(probe, p.Height);
        }
    }

    /// <summary>How far the middle of a rig lies behind the middle of its driven car (0 without a trailer).</summary>
    public static float RigBehind(CarInfo car) => (car.OverallLength - car.Tuning.Length) / 2;

    // ---- Props

    private static void Prop(SceneObject root, string name, PropSpec p, SettingKind setting)
    {
        var o = root.CreateChild(name);
        o.Transform.SetWorldPose(At(p.Pose), Heading(p.Pose));
        // Each arm yields a delegate because the builders return nothing, while a switch
        // expression must have a value. There is no default arm, so a new PropKind needs its own
        // arm here or the switch throws at run time.
        Action build = p.Kind switch
        {
            PropKind.Wall => () => Wall(o, p),
            PropKind.Kerb => () => Solid(o, new(p.Width, 0.5f, p.Length), Color.Hex(0xD9D6CC), 0.1f),
            PropKind.Shed => () => Shed(o, p),
            PropKind.Container => () => Container(o, p),
            PropKind.Car => () => ParkedCar(o, p),
            // Lamps are lit after dark and indoors; by day they stand unlit.
            PropKind.Lamp => () => Lamp(o, lit: CourseSettings.For(setting).IsDark),
            PropKind.Tree => () => Tree(o),
            PropKind.Planter => () => Planter(o),
        };
        build();
    }

    private static void Wall(SceneObject o, PropSpec p)
    {
        Solid(o, new(p.Width, 2.4f, p.Length), Color.Hex(0xB9B4A8), 0.1f);
        // The cap is 0.05 wider than the wall on each side and spans heights 2.3 to 2.6, which
        // hides the wall's top edge at 2.4. It is only a renderer.
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(p.Width + 0.1f, 0.3f, p.Length + 0.1f), Offset = new(0, 2.45f, 0), Material = new Material(Color.Hex(0xE8C547), 0.2f) });
    }

    private static void Shed(SceneObject o, PropSpec p)
    {
        Solid(o, new(p.Width, 9f, p.Length), Color.Hex(0x8C9AA6), 0.15f);
        // The roof spans heights 9.0 to 9.6, so it starts where the 9-high walls end, and
        // overhangs them by 0.4 on each side.
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(p.Width + 0.8f, 0.6f, p.Length + 0.8f), Offset = new(0, 9.3f, 0), Material = new Material(Color.Hex(0x5B6670), 0.2f) });
    }

    private static void Container(SceneObject o, PropSpec p)
    {
        // Model picks the paint here and counts from 1: 1 is the first colour and 7 the last, and
        // a number outside that range throws. The container's size is fixed, so the spec's Width
        // and Length have no effect.
        uint[] paints = [0xC8442F, 0x2F6DB5, 0x3B8C4A, 0xE0A526, 0x7A4CA8, 0xD9D9D9, 0x2AA198];
        Solid(o, new(5.4f, 5.8f, 13.4f), Color.Hex(paints[p.Model - 1]), 0.2f);
        // Five ribs at -5.6, -2.8, 0, 2.8 and 5.6 along the box. They are 0.1 wider than it, so
        // each stands out 0.05 on both sides, and they end at 5.5, below the top at 5.8.
        for (int k = -2; k <= 2; k++)
            o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(5.5f, 5.2f, 0.25f), Offset = new(0, 2.9f, k * 2.8f), Material = new Material(Darker(Color.Hex(paints[p.Model - 1])), 0.2f) });
    }

    private static void ParkedCar(SceneObject o, PropSpec p)
    {
        // For a parked car Model is a number in the car catalog, used for the shape and for the
        // tuning that sizes the collider. The collider's centre at half its height puts its base
        // on the floor.
        CarModels.Build(o, p.Model);
        var t = CarCatalog.Get(p.Model).Tuning;
        o.AddComponent(new BoxCollider { Size = new(t.Width, t.Height, t.Length), Center = new(0, t.Height / 2, 0) });
        // A car without an alarm neither blinks nor wails.
        var parked = o.AddComponent(new CollisionItemCar { AlarmSound = p.Alarm ? AlarmClip : null });
        if (p.Alarm) parked.AlarmLights = AlarmLights(o, t);
    }

    private static void Tree(SceneObject o)
    {
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(1.4f, 6, 1.4f), Offset = new(0, 3, 0), Material = new Material(Color.Hex(0x7A5434), 0.05f) });
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(8, 7, 8), Offset = new(0, 8.5f, 0), Material = new Material(Color.Hex(0x3F8F3A), 0.05f) });
        // Only the trunk is solid: the radius of 0.7 is half its width of 1.4. The crown, from 5
        // to 12 high, has no collider.
        o.AddComponent(new CylinderCollider { Radius = 0.7f, Height = 6, Center = new(0, 3, 0) });
    }

    private static void Planter(SceneObject o)
    {
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(4, 1.2f, 4), Offset = new(0, 0.6f, 0), Material = new Material(Color.Hex(0x9A8F80), 0.1f) });
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(4.2f, 3, 4.2f), Offset = new(0, 2.2f, 0), Material = new Material(Color.Hex(0x4FA347), 0.05f) });
        // The collider matches the box and leaves out the bush, whose lower end at 0.7 is sunk
        // below the box's rim at 1.2.
        o.AddComponent(new BoxCollider { Size = new(4, 1.2f, 4), Center = new(0, 0.6f, 0) });
    }

    /// <summary>
    /// Scales each channel to 80 percent and drops the fraction, so 200 becomes 160. With a factor
    /// below 1 the byte cannot overflow, and alpha is kept.
    /// </summary>
    private static Color Darker(Color c) => new((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);

    public static readonly Engine.Audio.AudioClip AlarmClip = GameClips.Alarm;

    // Four indicator lamps, dark until the alarm goes off; the lamp shows while its light is on.
    private static PointLight[] AlarmLights(SceneObject car, Engine.Vehicles.CarTuning t)
    {
        var lights = new List<PointLight>();
        // The pairs are signs for the four corners, the +Z end first. A car 4 wide and 10 long
        // gets its lamps at x = ±1.65 and z = ±5.02, just past the ends of the body so that they
        // are not buried in it.
        foreach (var (x, z) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
        {
            var o = car.CreateChild($"AlarmLight{lights.Count + 1}");
            o.Transform.LocalPosition = new Vector3(x * (t.Width / 2 - 0.35f), t.Height * 0.42f, z * (t.Length / 2 + 0.02f));
            var light = o.AddComponent(new PointLight { Color = Color.Hex(0xFFA726), Intensity = 1.6f, Range = 9, Enabled = false });
            var lamp = o.AddComponent(new ShapeRenderer
            {
                Shape = ShapeKind.Sphere, Size = new(0.7f, 0.45f, 0.3f),
                Material = new Material(Color.Hex(0xFFB74D), 0.4f) { Emission = 1, EmissionColor = Color.Hex(0xFFA726) },
                Visible = false,
            });
            lights.Add(light);
        }
        return [.. lights];
    }

    private static void Lamp(SceneObject o, bool lit)
    {
        var pole = new Material(Color.Hex(0x3A3F47), 0.4f);
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.6f, 14, 0.6f), Offset = new(0, 7, 0), Material = pole });
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.2f, 0.5f, 3.2f), Offset = new(0, 14, 0.9f), Material = pole });
        var bulb = lit ? new Material(Color.Hex(0xFFF3C4)) { Emission = 1, EmissionColor = Color.Hex(0xFFE9A8) } : new Material(Color.Hex(0xD8DCE0), 0.6f);
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.0f, 0.15f, 2.6f), Offset = new(0, 13.7f, 0.9f), Material = bulb });
        o.AddComponent(new CylinderCollider { Radius = 0.3f, Height = 14, Center = new(0, 7, 0) });
        // An unlit lamp ends here with its pole, head and collider already in place, so it is as
        // solid by day as by night and lacks only the light source.
        if (!lit) return;
        var glow = o.CreateChild("LampLight");
        glow.Transform.LocalPosition = new Vector3(0, 12, 1);
        glow.AddComponent(new PointLight { Color = Color.Hex(0xFFE2A0), Intensity = 1.4f, Range = 28 });
    }

    // ---- Damage zones

    private static void Zone(SceneObject root, string name, ZoneSpec z)
    {
        var o = root.CreateChild(name);
        o.Transform.SetWorldPose(At(z.Pose), Heading(z.Pose));
        // The trigger covers the zone's full width and length, from the floor to 3 high. Being a
        // trigger it reports a car without stopping it.
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new(z.Width, 3, z.Length), Center = new(0, 1.5f, 0) });
        o.AddComponent(new CarDamageCollider());
        // Seeded from the zone's name the same way in every run, so its patches never move.
        var rng = new Random((int)(StableHash.Of(name) & 0xFFFF));
        // The painters draw from the seeded generator in a fixed order. An extra draw in the
        // middle of one would shift the patches that come after it in that zone. As with props, a
        // new kind needs its own arm.
        Action paint = z.Kind switch
        {
            ZoneKind.Oil => () => Oil(o, z, rng),
            ZoneKind.Gravel => () => Gravel(o, z, rng),
        };
        paint();
        // Hazard stripes at the ends.
        var stripe = new Material(Palette.Yellow, 0.1f);
        // The stripe is centred on the end of the zone, so half of its 0.4 depth lies outside the
        // trigger.
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(z.Width, 1, 0.4f), Offset = new(0, 0.08f, z.Length / 2), Material = stripe });
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(z.Width, 1, 0.4f), Offset = new(0, 0.08f, -z.Length / 2), Material = stripe });
    }

    private static void Oil(SceneObject o, ZoneSpec z, Random rng)
    {
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(z.Width * 0.9f, 1, z.Length * 0.9f), Offset = new(0, 0.05f, 0), Material = new Material(Color.Hex(0x15171C), 0.95f) });
        for (int k = 0; k < 5; k++)
        {
            // Each patch takes 25 to 55 percent of the zone's width and length. The offset is
            // limited by what remains, so the patch stays inside: at width 10, a patch 4 wide
            // moves at most 3 from the middle and its edge reaches 5, the zone's own edge.
            float w = z.Width * (0.25f + (float)rng.NextDouble() * 0.3f), l = z.Length * (0.25f + (float)rng.NextDouble() * 0.3f);
            o.AddComponent(new ShapeRenderer
            {
                Shape = ShapeKind.Plane, Size = new(w, 1, l),
                Offset = new((float)(rng.NextDouble() - 0.5) * (z.Width - w), 0.06f, (float)(rng.NextDouble() - 0.5) * (z.Length - l)),
                Material = new Material(Color.Hex(0x3A2F5C), 1f),
            });
        }
    }

    private static void Gravel(SceneObject o, ZoneSpec z, Random rng)
    {
        // The bed is a slab from 0 to 0.12 high. The stones are centred at 0.14, so they are
        // nearly half sunk in it, and their centres keep to the middle 90 percent of the zone.
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(z.Width, 0.12f, z.Length), Offset = new(0, 0.06f, 0), Material = new Material(Color.Hex(0xB59A72), 0.02f) });
        for (int k = 0; k < 24; k++)
            o.AddComponent(new ShapeRenderer
            {
                Shape = ShapeKind.Sphere, Size = new(0.5f, 0.3f, 0.5f),
                Offset = new((float)(rng.NextDouble() - 0.5) * z.Width * 0.9f, 0.14f, (float)(rng.NextDouble() - 0.5) * z.Length * 0.9f),
                Material = new Material(Color.Hex(k % 2 == 0 ? 0x8C7A5E : 0xD2C2A4u), 0.02f),
            });
    }

    // ---- Traffic

    private static WaypointPath TrafficCar(SceneObject root, string name, TrafficSpec t)
    {
        // The path must have at least one point, because the car is placed on the first. The path
        // is an object beside the car, not under it, so its points do not move along with the car.
        var pathObject = root.CreateChild(name + "-path");
        var path = pathObject.AddComponent(new WaypointPath { Closed = t.Closed, Smooth = true });
        foreach (var p in t.Path) path.Points.Add(new Vector3(p.X, 0, p.Z));
        var car = root.CreateChild(name);
        car.Tag = CarHandler.CarTag;
        car.Transform.LocalPosition = new Vector3(t.Path[0].X, 0, t.Path[0].Z);
        CarModels.Build(car, t.Model);
        var tuning = CarCatalog.Get(t.Model).Tuning;
        // Kinematic, because PathMover moves the car along the path and forces must not push it
        // off.
        car.AddComponent(new RigidBody { Mass = tuning.Mass, IsKinematic = true });
        car.AddComponent(new BoxCollider { Size = new(tuning.Width, tuning.Height, tuning.Length), Center = new(0, tuning.Height / 2, 0) });
        // The end behaviour follows the same flag as the path: a closed path is driven round and
        // round, an open one once, and the car then stays at its end.
        car.AddComponent(new PathMover { Path = path, Speed = t.Speed, StartDelay = t.Delay, AtEnd = t.Closed ? PathEnd.Loop : PathEnd.Stop });
        car.AddComponent(new Sound.TrafficSound());
        return path;
    }

    // A steel gantry over the road holding the probe's sensor.
    private static void Gantry(SceneObject probe, float height)
    {
        var steel = new Material(Color.Hex(0x59636E), 0.4f);
        // All offsets count from the sensor, not from the floor. The beam's top lies at 0.8 + 0.4
        // = 1.2, and the posts end at the same height: for a probe at 10, each is 10.8 long around
        // -4.2. Posts 0.8 thick at x = ±9 leave 17.2 clear between them.
        probe.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(18, 0.8f, 0.8f), Offset = new(0, 0.8f, 0), Material = steel });
        probe.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(0.8f, height + 0.8f, 0.8f), Offset = new(-9, -height / 2 + 0.8f, 0), Material = steel });
        probe.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(0.8f, height + 0.8f, 0.8f), Offset = new(9, -height / 2 + 0.8f, 0), Material = steel });
        probe.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.2f, 0.6f, 1.2f), Offset = new(0, 0.1f, 0), Material = new Material(Color.Hex(0x1E88E5)) { Emission = 0.6f, EmissionColor = Color.Hex(0x64B5F6) } });
    }

    // ---- Signals

    private static void Signals(SceneObject root, string prefix, IReadOnlyList<SignalSpec> signals, SceneObject hud)
    {
        // One handler serves the whole stage and has four slots, with four pairs of button methods
        // below. A stage can therefore have at most four signals; a fifth would run past the end
        // of the name arrays.
        var handler = root.CreateChild($"{prefix}-signals").AddComponent(new SignalBtnsHandler());
        var objects = new SceneObject[signals.Count];
        for (int k = 0; k < signals.Count; k++)
        {
            var s = signals[k];
            var o = root.CreateChild($"{prefix}-signal-{k + 1}");
            o.Transform.SetWorldPose(At(s.Pose), Heading(s.Pose));
            // The barrier is the box collider across the lane: enabled while red.
            var box = o.AddComponent(new BoxCollider { Size = new(s.Width, 2.2f, 0.8f), Center = new(0, 1.1f, 0) });
            // The collider's Enabled flag holds the starting state of the signal, and SignalLook
            // is given this same collider along with the arm and lamps.
            box.Enabled = s.Red;
            var arm = o.CreateChild("Arm");
            // The arm's origin sits at the post and its bars are offset from there, so turning the
            // arm's transform swings it about the post instead of about its middle.
            arm.Transform.LocalPosition = new Vector3(-s.Width / 2, 2.1f, 0);
            arm.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(s.Width, 0.45f, 0.35f), Offset = new(s.Width / 2, 0, 0), Material = new Material(Color.White, 0.3f) });
            // Four red bands, each an eighth of the width. On an arm 8 wide they are centred at 1,
            // 3, 5 and 7, with white between them and at both ends. They are 0.02 thicker than the
            // arm so that they show on every side.
            for (int b = 0; b < 4; b++)
                arm.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(s.Width / 8, 0.47f, 0.37f), Offset = new(s.Width / 8 + b * s.Width / 4, 0, 0), Material = new Material(Palette.Red, 0.3f) });
            o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.2f, 2.6f, 1.2f), Offset = new(-s.Width / 2 - 0.6f, 1.3f, 0), Material = new Material(Color.Hex(0xE0E0E0), 0.2f) });
            var headPost = o.CreateChild("Lights");
            headPost.Transform.LocalPosition = new Vector3(-s.Width / 2 - 0.6f, 0, 0);
            // The housing spans 2.6 to 6.0 and so stands on the post, which is 2.6 high. The lamps
            // are centred on its +Z face, red above green.
            headPost.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.2f, 3.4f, 1.0f), Offset = new(0, 4.3f, 0), Material = new Material(Color.Hex(0x22262B), 0.3f) });
            var red = headPost.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(0.8f, 0.8f, 0.3f), Offset = new(0, 5.2f, 0.5f), Material = new Material(Palette.Red) { Emission = 1, EmissionColor = Palette.Red } });
            var green = headPost.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(0.8f, 0.8f, 0.3f), Offset = new(0, 3.6f, 0.5f), Material = new Material(Palette.Green) { Emission = 1, EmissionColor = Palette.Green } });
            o.AddComponent(new SignalLook { Barrier = box, Arm = arm.Transform, RedLamp = red, GreenLamp = green });
            NumberSign(headPost, k + 1);
            // Here SignalOne is the barrier's own object, whatever its number, unlike the
            // handler's SignalOne, which is the first in the list.
            o.AddComponent(new EnablingPathrider { SignalOne = o });
            objects[k] = o;
        }
        // With fewer than four signals the remaining slots become null instead of throwing.
        handler.SignalOne = objects.ElementAtOrDefault(0);
        handler.SignalTwo = objects.ElementAtOrDefault(1);
        handler.SignalThree = objects.ElementAtOrDefault(2);
        handler.SignalFour = objects.ElementAtOrDefault(3);

        // The buttons show only while this course is in play. Each row names its barrier by the number
        // that the barrier's post carries, and says what each button does to it.
        // The whole column keeps to the right edge.
        var panel = UiKit.Anchor(hud, $"{prefix}-SignalButtons", 960 - 30 - SignalRowWidth / 2, 70, 1, 0);
        // The order of both arrays must match the handler's slots, because row k uses entry k for
        // the barrier numbered k + 1. With nameof, a renamed method cannot leave an old name
        // behind.
        string[] greens = [nameof(SignalBtnsHandler.signalonegreenbtn), nameof(SignalBtnsHandler.signaltwogreenbtn), nameof(SignalBtnsHandler.signalthreegreenbtn), nameof(SignalBtnsHandler.signalfourgreenbtn)];
        string[] reds = [nameof(SignalBtnsHandler.signaloneredbtn), nameof(SignalBtnsHandler.signaltworedbtn), nameof(SignalBtnsHandler.signalthreeredbtn), nameof(SignalBtnsHandler.signalfourrednbtn)];
        for (int k = 0; k < signals.Count; k++)
        {
            // Rows are 128 apart and 118 high, which leaves a gap of 10; four rows are centred at
            // 120, -8, -136 and -264. Within a row, OPEN covers x from -155 to 75 and CLOSE from
            // 85 to 315, inside the half width of 340.
            var row = UiKit.Node(panel, $"Signal{k + 1}", 0, 120 - k * 128);
            var tag = UiKit.Panel(row, $"Signal{k + 1}Tag", 0, 0, SignalRowWidth, 118, Palette.Navy.WithAlpha(215), 40);
            tag.RaycastTarget = false;
            UiKit.Label(row, $"Signal{k + 1}Caption", -250, 30, "BARRIER", 30, Palette.TextMuted, TextAlign.Center, 150, 40);
            UiKit.Label(row, $"Signal{k + 1}Name", -250, -16, $"{k + 1}", 60, Palette.Yellow, TextAlign.Center, 150, 62);
            // Wide enough for "CLOSE" at its size beside its icon.
            UiKit.Button(row, greens[k], -40, 0, 230, 96, handler, greens[k], SignalOpenText, Icons.Check, Palette.Green, 38);
            UiKit.Button(row, reds[k], 200, 0, 230, 96, handler, reds[k], SignalCloseText, Icons.Close, Palette.Red, 38);
        }
        panel.SetActive(false);
        // The panel hangs on the HUD, so it would not follow the course by itself. The link sits
        // on the stage's root, so in a two-stage level each stage's buttons go with that stage.
        root.AddComponent(new ActivityLink { Target = panel });
    }

    public const string SignalOpenText = "OPEN", SignalCloseText = "CLOSE";

    /// <summary>One row of signal buttons: the barrier's number, then OPEN and CLOSE.</summary>
    public const float SignalRowWidth = 680;

    // Which of the seven segments (top, top right, bottom right, bottom, bottom left, top left, middle) light for 1 to 4.
    private static readonly string[] Segments = ["", "bc", "abged", "abgcd", "fgbc"];

    /// <summary>The barrier's number on a yellow board over its lamps, readable from both sides: the
    /// number its row of buttons carries on the screen.</summary>
    private static void NumberSign(SceneObject post, int number)
    {
        var sign = post.CreateChild($"Number{number}");
        // Big enough to read from the far end of a course.
        sign.Transform.LocalPosition = new Vector3(0, 8.6f, 0);
        // The scale makes the board 4.5 high, from 6.35 to 10.85, clear of the housing's top at
        // 6.0. The short stem below it reaches down to about 5.4, into the housing, and joins the
        // two.
        sign.Transform.LocalScale = new Vector3(1.5f);
        var board = new Material(Palette.Yellow, 0.2f) { Emission = 0.45f, EmissionColor = Palette.Yellow };
        sign.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(2.4f, 3.0f, 0.3f), Material = board });
        sign.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(0.3f, 0.8f, 0.3f), Offset = new(0, -1.75f, 0), Material = new Material(Color.Hex(0x22262B), 0.3f) });
        var ink = new Material(Palette.TextOnAccent, 0.1f);
        const float w = 1.1f, h = 2.2f, t = 0.26f;
        // Each digit is drawn twice, once on each face. The number is clamped to the table, whose
        // empty entry at 0 leaves the board blank. For 1 the letters "bc" give the two strokes on
        // the right.
        foreach (float face in new[] { 1f, -1f })
            foreach (char seg in Segments[Math.Clamp(number, 0, Segments.Length - 1)])
            {
                // Seen from behind, x runs the other way: mirror so the number reads right.
                var (x, y, sx, sy) = seg switch
                {
                    'a' => (0f, h / 2, w, t),
                    'b' => (w / 2, h / 4, t, h / 2),
                    'c' => (w / 2, -h / 4, t, h / 2),
                    'd' => (0f, -h / 2, w, t),
                    'e' => (-w / 2, -h / 4, t, h / 2),
                    'f' => (-w / 2, h / 4, t, h / 2),
                    _ => (0f, 0f, w, t),
                };
                // At 0.17 from the middle, a stroke 0.06 thick runs from 0.14 to 0.20, so it is
                // rooted in the board's face at 0.15 and stands out by 0.05. Segment b lies at x =
                // 0.55 on the front and -0.55 on the back.
                sign.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(sx, sy, 0.06f), Offset = new(-x * face, y, 0.17f * face), Material = ink });
            }
    }

    /// <summary>
    /// Drops the heading and sets the height to 0; whatever stands higher adds its own offset, as
    /// the probes do with their Height.
    /// </summary>
    internal static Vector3 At(FloorPose p) => new(p.X, 0, p.Z);

    /// <summary>
    /// A floor pose turns only about the vertical axis, so nothing placed through it is ever
    /// tilted.
    /// </summary>
    internal static Quaternion Heading(FloorPose p) => Rotations.FromEuler(0, p.Heading, 0);
}
