/*
 * Encloses the course in a lit hall: dim light and near fog, sealed floor with painted lanes, four
 * walls with strip lights, pillars and a ceiling. Dress works outwards from the floor, and most
 * pieces are placed from Edge or from the wall distance derived from it, so they move together if
 * the lot's size changes. Pillar adds the columns standing between kerb and wall. Walls and
 * pillars have colliders; the ceiling, dado and lights do not.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.Settings.SettingPieces;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes.Settings;

/// <summary>An indoor car park. Anything above the orbit camera's height (25) is out of the main and
/// top views, so the ceiling only closes the dashboard view.</summary>
internal sealed class GarageSetting : ICourseSetting
{
    public bool IsDark => true;

    public void Dress(SceneObject dress, SceneLook look, Course course)
    {
        // Nearly straight down, as light falls from a ceiling.
        look.SunDirection = Vector3.Normalize(new Vector3(0.2f, -1f, 0.15f));
        look.SunColor = Color.Hex(0xE8F0FF);
        look.SunIntensity = 0.55f;
        look.SkyTop = Color.Hex(0x2C3038);
        look.SkyHorizon = Color.Hex(0x3A3F48);
        look.AmbientSky = Color.Hex(0xA8B2C0);
        look.AmbientGround = Color.Hex(0x5A5E66);
        look.FogColor = Color.Hex(0x3A3F48);
        look.FogStart = 140;
        look.FogEnd = 420;
        HideGreenery(dress);
        Outer(dress, Color.Hex(0x5F6369));
        // Sealed concrete, a shade of green, with painted lanes and walkways.
        Ground(dress, Color.Hex(0x66706C), 0.35f);
        var yellow = Color.Hex(0xE8C22C);
        // Side takes -1 and 1, mirroring the pieces about the centre. The lines lie at Edge - 4
        // and are 2 * (Edge - 4) long, so they meet at the corners.
        for (int side = -1; side <= 1; side += 2)
        {
            Paint(dress, "EdgeLineX", new(side * (Edge - 4), 0, 0), new(0.5f, Edge * 2 - 8), yellow);
            Paint(dress, "EdgeLineZ", new(0, 0, side * (Edge - 4)), new(Edge * 2 - 8, 0.5f), yellow);
        }
        // Covers -Edge + 0.7 to -Edge + 3.3, which fits between the kerb and the yellow line at
        // -Edge + 4.
        Paint(dress, "Walkway", new(0, 0, -Edge + 2), new(Edge * 2 - 8, 2.6f), Color.Hex(0x3F8F5A));
        for (int k = -3; k <= 3; k++)
            Paint(dress, "Joint", new(k * 27, 0, 0), new(0.25f, Edge * 2 - 8), Color.Hex(0x58615D));

        // Measured to the middle of a wall 2 thick, so the inner face is at wall - 1 and the
        // pieces hung on it use offsets slightly larger than 1.
        const float wall = Edge + 9, height = 24;
        var concrete = Color.Hex(0xB8BDC4);
        // One material shared by the wall and ceiling strips; a change to it shows on all of them.
        // Emission makes them look lit whatever the dim sun does.
        var strip = new Material(Color.Hex(0xF4F8FF), 0.2f) { Emission = 1, EmissionColor = Color.Hex(0xEAF2FF) };
        for (int side = -1; side <= 1; side += 2)
        {
            // The extra 2 in length carries the walls to their neighbours' outer faces and closes
            // the corners.
            Solid(dress, "WallX", new(side * wall, height / 2, 0), new(2, height, wall * 2 + 2), concrete, 0.05f);
            Solid(dress, "WallZ", new(0, height / 2, side * wall), new(wall * 2 + 2, height, 2), concrete, 0.05f);
            Box(dress, "DadoX", new(side * (wall - 1.05f), 1.5f, 0), new(0.1f, 3, wall * 2), Color.Hex(0x3F8F5A), 0.3f);
            Box(dress, "DadoZ", new(0, 1.5f, side * (wall - 1.05f)), new(wall * 2, 3, 0.1f), Color.Hex(0x3F8F5A), 0.3f);
            // Strip lights high on the walls, facing the floor.
            var lx = dress.CreateChild("StripX");
            lx.Transform.LocalPosition = new(side * (wall - 1.4f), 12, 0);
            lx.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(0.7f, 1.1f, wall * 2 - 20), Material = strip });
            var lz = dress.CreateChild("StripZ");
            lz.Transform.LocalPosition = new(0, 12, side * (wall - 1.4f));
            lz.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(wall * 2 - 20, 1.1f, 0.7f), Material = strip });
            // Pillars between the kerb and the wall, banded where bumpers meet them.
            for (int k = -2; k <= 2; k++)
            {
                // With a 3-unit width the pillar covers Edge + 2.5 to Edge + 5.5, clear of the
                // wall's inner face at Edge + 8.
                Pillar(dress, new(side * (Edge + 4), 0, k * 40));
                Pillar(dress, new(k * 40, 0, side * (Edge + 4)));
            }
        }
        Box(dress, "Ceiling", new(0, 30, 0), new(wall * 2 + 2, 2, wall * 2 + 2), Color.Hex(0x8C9098), 0.05f);
        for (int k = -2; k <= 2; k++)
        {
            var o = dress.CreateChild("CeilingStrip");
            // The ceiling's underside is at 29, so a strip 0.2 thick centred at 28.9 hangs flush
            // beneath it.
            o.Transform.LocalPosition = new(0, 28.9f, k * 36);
            o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(wall * 2 - 10, 0.2f, 0.6f), Material = strip });
        }
        // The exit sign over the way out.
        var exit = dress.CreateChild("ExitSign");
        exit.Transform.LocalPosition = new(-40, 12, wall - 1.3f);
        exit.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(8, 3, 0.4f), Material = new Material(Color.Hex(0x2EA35A)) { Emission = 0.9f, EmissionColor = Color.Hex(0x5CE08A) } });
    }

    private static void Pillar(SceneObject parent, Vector3 foot)
    {
        // The 12 and 24 repeat the wall height set in Dress; change them together to keep the tops
        // level.
        var p = Solid(parent, "Pillar", foot + new Vector3(0, 12, 0), new(3, 24, 3), Color.Hex(0xC4C8CE), 0.05f);
        // Offset from the pillar's centre at 12, the band runs from the floor to 2.4. It is 0.1
        // wider than the pillar so that its faces show.
        p.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(3.1f, 2.4f, 3.1f), Offset = new(0, -10.8f, 0), Material = new Material(Color.Hex(0xE8C22C), 0.2f) });
    }
}
