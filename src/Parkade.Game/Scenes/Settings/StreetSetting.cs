/*
 * Surrounds the lot with pavements, buildings, lamps and trees, leaving a gap to the north for a
 * side street. Dress lays the ground and paint first, then fills the east, west and north
 * frontages with buildings of random size and colour, and sets fixed low shops to the south. The
 * random source is seeded from the course's level, so a level gets the same street whenever it is
 * dressed. Disc, StreetLamp and StreetTree build the small pieces.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.Settings.SettingPieces;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes.Settings;

/// <summary>A high street between pavements and shopfronts.</summary>
internal sealed class StreetSetting : ICourseSetting
{
    public bool IsDark => false;

    public void Dress(SceneObject dress, SceneLook look, Course course)
    {
        // Draws are taken in a fixed order, so adding, removing or moving one changes the
        // buildings that follow it.
        var rng = new Random(course.Level * 7919);
        look.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.9f, 0.3f));
        look.SunColor = Color.Hex(0xFFE7C2);
        look.SkyHorizon = Color.Hex(0xF6E3C8);
        look.FogColor = Color.Hex(0xF0E0CA);
        HideGreenery(dress);
        Outer(dress, Color.Hex(0x3F434A));
        Ground(dress, Color.Hex(0x474B52));

        var paving = Color.Hex(0xC9C4B8);
        for (int side = -1; side <= 1; side += 2)
        {
            // Covers Edge + 1.2 to Edge + 15.2 with its top at 0.5, the height at which lamps and
            // trees are planted.
            Solid(dress, "PavementX", new(side * (Edge + 8.2f), 0.25f, 0), new(14, 0.5f, Edge * 2 + 30), paving, 0.05f);
            // The north pavement breaks for a side street.
            Solid(dress, "PavementS", new(0, 0.25f, -Edge - 8.2f), new(Edge * 2 + 2.4f, 0.5f, 14), paving, 0.05f);
            // Each half runs from 12 to 111 out from the middle, leaving an opening 24 wide.
            Solid(dress, "PavementN", new(side * 61.5f, 0.25f, Edge + 8.2f), new(99, 0.5f, 14), paving, 0.05f);
            // Double yellow lines along both kerbs.
            for (int k = 0; k < 2; k++)
                Paint(dress, "NoParking", new(side * (Edge - 1.4f - k * 1.1f), 0, 0), new(0.45f, Edge * 2 - 6), Color.Hex(0xE8C22C));
        }
        // A zebra crossing over the side street's mouth.
        for (int k = 0; k < 6; k++)
            Paint(dress, "Zebra", new(-10 + k * 4, 0, Edge + 6), new(2, 9), Color.Hex(0xF2F2EE), lift: -0.05f - PaintY);
        Box(dress, "SideStreetLine", new(0, -0.055f, Edge + 40), new(0.5f, 0.01f, 40), Color.Hex(0xF2F2EE), 0.1f);
        // Manhole covers, metal grey so they do not read as oil.
        foreach (var (x, z) in new[] { (-30f, -40f), (25f, 10f), (-8f, 62f) })
            Disc(dress, "Manhole", new(x, PaintY, z), 2f, Color.Hex(0x6A6E74));

        uint[] paints = [0xD9B08C, 0xB8C4CC, 0xE8D8B0, 0xA4795B, 0xCFA6A0, 0x9FB8A0, 0xC9B27C];
        uint[] awnings = [0xC8442F, 0x2F6DB5, 0x3B8C4A, 0xE0A526];
        for (int side = -1; side <= 1; side += 2)
        {
            // Along the east and west pavements.
            float z = -Edge - 14;
            // Buildings are set end to end until the start passes Edge + 14, so the last one may
            // run beyond that point.
            while (z < Edge + 14)
            {
                // NextDouble stays below 1, so widths fall in 22 to 34 and heights in 14 to 40.
                float w = 22 + (float)rng.NextDouble() * 12, h = 14 + (float)rng.NextDouble() * 26;
                var at = new Vector3(side * (Edge + 26), 0, z + w / 2);
                // The building is 1 narrower than its plot, which leaves a gap to the next. Its
                // windows face the lot through -side.
                Building(dress, at, new(20, h, w - 1), Color.Hex(paints[rng.Next(paints.Length)]), side: new(-side, 0, 0));
                // The front wall is 10 from the building's centre, so at 11 the awning hangs out
                // over the pavement.
                Box(dress, "Awning", at + new Vector3(-side * 11, 4.6f, 0), new(2.4f, 0.4f, w * 0.7f), Color.Hex(awnings[rng.Next(awnings.Length)]), 0.2f);
                z += w;
            }
            // Along the north pavement, either side of the side street.
            float x = side * 12;
            while (MathF.Abs(x) < Edge + 14)
            {
                float w = 20 + (float)rng.NextDouble() * 10, h = 16 + (float)rng.NextDouble() * 24;
                Building(dress, new(x + side * w / 2, 0, Edge + 26), new(w - 1, h, 20), Color.Hex(paints[rng.Next(paints.Length)]), side: new(0, 0, -1));
                x += side * w;
            }
            // Low shops along the south pavement.
            for (int k = 0; k < 4; k++)
                Building(dress, new(side * (14 + k * 24), 0, -Edge - 24), new(22, 8 + k % 2 * 4, 16), Color.Hex(paints[(k + side + 2) % paints.Length]), side: new(0, 0, 1));
        }
        // Lamps and trees on the pavements.
        for (int k = -2; k <= 2; k++)
            for (int side = -1; side <= 1; side += 2)
            {
                // Lamps are shifted 20 from the trees, so the two alternate along the kerb.
                // Passing -side turns the arm towards the lot.
                StreetLamp(dress, new(side * (Edge + 3), 0.5f, k * 40 + 20), -side);
                StreetTree(dress, new(side * (Edge + 4), 0.5f, k * 40));
            }
    }

    private static void Disc(SceneObject dress, string name, Vector3 at, float diameter, Color color)
    {
        var o = dress.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(diameter, 0.002f, diameter), Material = new Material(color, 0.3f) });
    }

    private static void StreetLamp(SceneObject parent, Vector3 foot, int toward)
    {
        var o = parent.CreateChild("StreetLamp");
        o.Transform.LocalPosition = foot;
        var pole = new Material(Color.Hex(0x2F353D), 0.4f);
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.5f, 13, 0.5f), Offset = new(0, 6.5f, 0), Material = pole });
        // The arm is 3.4 long and centred 1.5 to one side, so it still overlaps the pole by a
        // little. Toward must be -1 or 1.
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(3.4f, 0.4f, 1), Offset = new(toward * 1.5f, 13, 0), Material = pole });
        // The object's origin is at its foot, so the collider is raised by half its height. Only
        // the pole can be hit.
        o.AddComponent(new CylinderCollider { Radius = 0.25f, Height = 13, Center = new(0, 6.5f, 0) });
    }

    private static void StreetTree(SceneObject parent, Vector3 foot)
    {
        var o = parent.CreateChild("StreetTree");
        o.Transform.LocalPosition = foot;
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.8f, 6, 0.8f), Offset = new(0, 3, 0), Material = new Material(Color.Hex(0x6A4A30), 0.05f) });
        // The crown reaches down to 4.75 and hides the top of the trunk, which ends at 6. It has
        // no collider.
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(6, 6.5f, 6), Offset = new(0, 8, 0), Material = new Material(Color.Hex(0x4A8F3E), 0.05f) });
        o.AddComponent(new CylinderCollider { Radius = 0.4f, Height = 6, Center = new(0, 3, 0) });
    }
}
