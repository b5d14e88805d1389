using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Hazards;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Aids;

/// <summary>Lays out one stage's plan for the minimap from the course: each footprint a panel,
/// built once, turned to its heading.</summary>
internal static class MinimapPlan
{
    /// <summary>No mark is drawn smaller than this, in canvas units, so a cone still shows.</summary>
    public const float Smallest = 4;

    // Room round the stage's footprints, in world units.
    private const float Margin = 8;

    public static readonly Color BayColor = Palette.Green, HelpColor = Color.Hex(0x2F80ED);

    /// <summary>A footprint on the floor: centre, size across (x) and along (z), heading in degrees.</summary>
    internal readonly record struct Footprint(string Name, float X, float Z, float Width, float Length, float Heading, Color Color, bool Round = false, Color? Outline = null);

    public static Minimap.StagePlan Build(SceneObject frame, string nodeName, string rootName, Stage stage, HelpSpec? help, CarInfo played)
    {
        var marks = Footprints(stage, help, played);
        // The plan takes the stage's footprints, its start and its route, and no more: the map shows
        // the course at the largest scale that holds it.
        float minX = stage.Spawn.X, maxX = stage.Spawn.X, minZ = stage.Spawn.Z, maxZ = stage.Spawn.Z;
        void Take(float x, float z)
        {
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        foreach (var m in marks)
        {
            var (a, b) = Axes(m.Heading);
            foreach (var (sx, sz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var c = new Vector2(m.X, m.Z) + a * (sx * m.Width / 2) + b * (sz * m.Length / 2);
                Take(c.X, c.Y);
            }
        }
        foreach (var r in stage.Route ?? []) Take(r.X, r.Z);
        // The car at its start, with a trailer behind it.
        var (across, along) = Axes(stage.Spawn.Heading);
        foreach (var (sx, sz) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var c = new Vector2(stage.Spawn.X, stage.Spawn.Z) + across * (sx * played.Tuning.Width / 2)
                + along * (sz > 0 ? played.Tuning.Length / 2 : -(played.OverallLength - played.Tuning.Length / 2));
            Take(c.X, c.Y);
        }
        float extent = MathF.Max(maxX - minX, maxZ - minZ) + Margin * 2;
        var plan = new Minimap.StagePlan(UiKit.Node(frame, nodeName, 0, 0), rootName,
            new Vector2((minX + maxX) / 2, (minZ + maxZ) / 2), Minimap.Inner / MathF.Max(extent, 1));
        foreach (var m in marks) Mark(plan, m);
        plan.Node.SetActive(false);
        return plan;
    }

    /// <summary>The floor's x and z axes of a footprint turned to a heading (0 along +z, 90 along +x).</summary>
    private static (Vector2 Across, Vector2 Along) Axes(float heading)
    {
        float h = heading * MathF.PI / 180;
        return (new Vector2(MathF.Cos(h), -MathF.Sin(h)), new Vector2(MathF.Sin(h), MathF.Cos(h)));
    }

    private static void Mark(Minimap.StagePlan plan, Footprint m)
    {
        var at = plan.ToMap(m.X, m.Z);
        var size = new Vector2(MathF.Max(m.Width * plan.Scale, Smallest), MathF.Max(m.Length * plan.Scale, Smallest));
        var p = UiKit.Decoration(plan.Node, m.Name, at.X, at.Y, size.X, size.Y, m.Color);
        p.IsBackdrop = true;
        p.Outline = m.Outline;
        // Round only where it shows: a cone's dot is a pixel or two across, and square marks draw in one batch.
        if (m.Round && MathF.Min(size.X, size.Y) > 8) p.CornerRadius = MathF.Min(size.X, size.Y) / 2;
        // A heading turns the nose from +z towards +x: clockwise on a north-up plan.
        if (m.Heading != 0) p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -m.Heading * MathF.PI / 180);
    }

    /// <summary>What the plan shows of a stage, drawn in this order: zones on the floor, dressing,
    /// obstacles, signals, then the bay and the help zone on top.</summary>
    internal static List<Footprint> Footprints(Stage s, HelpSpec? help, CarInfo played)
    {
        var list = new List<Footprint>();
        int i = 0;
        foreach (var z in s.Zones)
            list.Add(new($"MapZone{++i}", z.Pose.X, z.Pose.Z, z.Width, z.Length, z.Pose.Heading,
                z.Kind == ZoneKind.Oil ? Color.Hex(0x3A2F5C) : Color.Hex(0xB59A72).WithAlpha(200)));
        i = 0;
        foreach (var p in s.Props)
        {
            var (w, l, color, round) = p.Kind switch
            {
                PropKind.Wall => (p.Width, p.Length, Color.Hex(0xB9B4A8), false),
                PropKind.Kerb => (p.Width, p.Length, Color.Hex(0xD9D6CC), false),
                PropKind.Shed => (p.Width, p.Length, Color.Hex(0x8C9AA6), false),
                PropKind.Container => (5.4f, 13.4f, Color.Hex(0xC8702F), false),
                PropKind.Car => (CarCatalog.Get(p.Model).Tuning.Width, CarCatalog.Get(p.Model).Tuning.Length, Color.Hex(0x9AA5B1), false),
                PropKind.Planter => (4f, 4f, Color.Hex(0x4FA347), false),
                PropKind.Tree => (5f, 5f, Color.Hex(0x3F8F3A), true),
                _ => (1.5f, 1.5f, Color.Hex(0xD8DCE0), true),
            };
            list.Add(new($"MapProp{++i}", p.Pose.X, p.Pose.Z, w, l, p.Pose.Heading, color, round));
        }
        i = 0;
        float u = LevelRecords.UnitsPerMetre;
        foreach (var o in s.Obstacles)
        {
            var (w, l, color, round) = o.Kind switch
            {
                ObstacleKind.Cone => (0.6f * u, 0.6f * u, Palette.Orange, true),
                ObstacleKind.Bollard => (0.4f * u, 0.4f * u, Palette.Yellow, true),
                _ => (0.6f * u, Obstacles.BarrierMetres * u, Palette.Red, false),
            };
            list.Add(new($"MapObstacle{++i}", o.Pose.X, o.Pose.Z, w, l, o.Pose.Heading, color, round));
        }
        i = 0;
        foreach (var g in s.Signals)
            list.Add(new($"MapSignal{++i}", g.Pose.X, g.Pose.Z, g.Width, 0.8f, g.Pose.Heading, Palette.Red));
        if (s.Bay is { } bay)
        {
            // As the course builds it: sized for the car that parks there, reaching back for a trailer.
            float h = bay.Pose.Heading * MathF.PI / 180, back = CourseBuilder.RigBehind(played);
            list.Add(new("MapBay", bay.Pose.X - MathF.Sin(h) * back, bay.Pose.Z - MathF.Cos(h) * back,
                played.Tuning.Width + bay.Room, played.OverallLength + bay.Room, bay.Pose.Heading, BayColor.WithAlpha(170), Outline: BayColor));
        }
        if (help != null)
            list.Add(new("MapHelpZone", help.Pose.X, help.Pose.Z, help.Width, help.Length, help.Pose.Heading, HelpColor.WithAlpha(170), Outline: HelpColor));
        return list;
    }
}
