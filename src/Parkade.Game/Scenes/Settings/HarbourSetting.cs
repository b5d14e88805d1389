/*
 * Lays out a quay with open water to the north, a ship lying alongside, cranes and container
 * stacks. Dress first derives the quay line from Edge, and the water, wall, ship and bollards are
 * all placed from that line. Crane is called last and stands on the rails laid earlier, so its leg
 * spacing and the rail spacing have to agree. Flat layers are separated by small height steps. The
 * course is not read, and the class holds no state.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.Settings.SettingPieces;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes.Settings;

/// <summary>A container quay on open water.</summary>
internal sealed class HarbourSetting : ICourseSetting
{
    public bool IsDark => false;

    public void Dress(SceneObject dress, SceneLook look, Course course)
    {
        look.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.6f));
        look.SkyHorizon = Color.Hex(0xD8EEF8);
        look.FogColor = Color.Hex(0xD8EEF8);
        look.FogStart = 200;
        HideGreenery(dress);
        float quay = Edge + 12;
        // Quay concrete on three sides; the water starts at the quay wall to the north.
        var concrete = Color.Hex(0x80858A);
        // Takes the place of the shared Outer ground, whose full 900 by 900 slab would cover the
        // water. This one runs from z = -450 to exactly z = quay, with its top at -0.06 like
        // Outer's.
        Box(dress, "Quay", new(0, -0.56f, (quay - 450) / 2), new(900, 1, 450 + quay), concrete, 0.05f);
        Ground(dress, Color.Hex(0x6E7479));
        // Starts where the quay stops, and its surface is at -1.7, leaving the upper part of the
        // quay wall in view.
        Box(dress, "Water", new(0, -2.2f, quay + 225), new(900, 1, 450), Color.Hex(0x2C6E9E), 1f);
        Box(dress, "QuayWall", new(0, -1.4f, quay - 0.6f), new(900, 2.8f, 1.2f), Color.Hex(0x5E6266), 0.05f);
        Box(dress, "QuayEdge", new(0, 0.1f, quay - 1.2f), new(900, 0.4f, 1.2f), Color.Hex(0xF2C230), 0.2f);
        for (int k = -4; k <= 4; k++)
            Solid(dress, "Bollard", new(k * 28 + 13, 0.8f, quay - 2.4f), new(1.4f, 1.6f, 1.4f), Color.Hex(0x2E3136), 0.3f, ShapeKind.Cylinder);
        // Crane rails and the yellow lane line inside the kerbs.
        for (int k = 0; k < 2; k++)
            Box(dress, "CraneRail", new(0, -0.03f, Edge + 3 + k * 7), new(900, 0.06f, 0.5f), Color.Hex(0x9DA3A8), 0.6f);
        for (int side = -1; side <= 1; side += 2)
            Paint(dress, "LaneEdge", new(side * (Edge - 2), 0, 0), new(0.6f, Edge * 2 - 4), Color.Hex(0xE8C22C));
        // Slab joints of the quay apron, and puddles left by the last shower.
        for (int k = -1; k <= 1; k++)
        {
            Paint(dress, "JointX", new(k * 45, 0, 0), new(0.3f, Edge * 2 - 4), Color.Hex(0x62686D));
            Paint(dress, "JointZ", new(0, 0, k * 45), new(Edge * 2 - 4, 0.3f), Color.Hex(0x62686D));
        }
        foreach (var (x, z, d) in new[] { (-62f, -30f, 9f), (70f, 48f, 7f), (20f, -78f, 6f) })
        {
            var puddle = dress.CreateChild("Puddle");
            // Just over the paint at 0.016 and still under the bay markings, which begin at 0.02.
            puddle.Transform.LocalPosition = new(x, PaintY + 0.001f, z);
            // Squashes the disc into an oval: a diameter of 9 becomes 9 by 5.4.
            puddle.Transform.LocalScale = new(1, 1, 0.6f);
            puddle.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(d, 0.001f, d), Material = new Material(Color.Hex(0x8FA6B8), 1f) });
        }

        // A ship alongside.
        Box(dress, "Hull", new(-20, 2, quay + 26), new(150, 10, 24), Color.Hex(0x23344F), 0.3f);
        Box(dress, "Waterline", new(-20, -2.6f, quay + 26), new(150.2f, 1.6f, 24.2f), Color.Hex(0xA8322A), 0.2f);
        // The hull's top is at 7, which is where the bridge begins.
        Box(dress, "Bridge", new(-80, 13, quay + 26), new(14, 12, 18), Color.Hex(0xEDEDE8), 0.2f);
        Box(dress, "BridgeWindows", new(-72.9f, 16, quay + 26), new(0.2f, 2, 16), Color.Hex(0x3B5670), 0.8f);
        uint[] cont = [0xC8442F, 0x2F6DB5, 0x3B8C4A, 0xE0A526, 0x7A4CA8, 0x2AA198];
        // Odd k gives a double-height stack. Both sizes start at 4, sunk 3 into the hull, so 3 or
        // 9 units show above the deck. The modulo wraps the colours after six.
        for (int k = 0; k < 8; k++)
            Box(dress, "DeckStack", new(-56 + k * 13.6f, 7 + 3 * (k % 2), quay + 26), new(13.4f, 6 + 6 * (k % 2), 16), Color.Hex(cont[(k + 2) % cont.Length]), 0.2f);

        // Container stacks in the yard to the west and east.
        for (int k = 0; k < 10; k++)
            for (int h = 0; h < 1 + k % 3; h++)
            {
                var paint = Color.Hex(cont[(k + h) % cont.Length]);
                Solid(dress, "Stack", new(-Edge - 20, 3 + h * 6, -80 + k * 16), new(13.4f, 5.8f, 5.4f), paint, 0.2f);
                // Only even k gets an eastern stack, so that side is sparser. Shifting the colour
                // by 3 of 6 makes it differ from the western container with the same k and h.
                if (k % 2 == 0) Solid(dress, "Stack", new(Edge + 20, 3 + h * 6, -70 + k * 16), new(13.4f, 5.8f, 5.4f), Color.Hex(cont[(k + h + 3) % cont.Length]), 0.2f);
            }
        // The z of the foot must be that of the first rail.
        Crane(dress, new(40, 0, Edge + 3));
        Crane(dress, new(-30, 0, Edge + 3));
    }

    // A gantry crane on the quay rails, its boom out over the ship.
    private static void Crane(SceneObject parent, Vector3 foot)
    {
        var paint = Color.Hex(0xF2B705);
        // Leg pairs 7 apart in z, matching the rails.
        foreach (var (x, z) in new[] { (-6f, 0f), (6f, 0f), (-6f, 7f), (6f, 7f) })
            Solid(parent, "CraneLeg", foot + new Vector3(x, 9, z), new(1.2f, 18, 1.2f), paint, 0.3f);
        Box(parent, "CraneBeam", foot + new Vector3(0, 18, 3.5f), new(13.2f, 1.6f, 8.2f), paint, 0.3f);
        // Reaches from 3 behind the foot to 57 in front. With the foot at Edge + 3 it passes over
        // the hull, which lies between Edge + 26 and Edge + 50.
        Box(parent, "CraneBoom", foot + new Vector3(0, 20, 27), new(2.4f, 1.6f, 60), paint, 0.3f);
        Box(parent, "CraneCab", foot + new Vector3(0, 17.2f, 14), new(4, 2.6f, 4), Color.Hex(0xE8E8E8), 0.3f);
        Box(parent, "CraneWeight", foot + new Vector3(0, 20.5f, 0), new(4, 3.4f, 5), Color.Hex(0x5A6068), 0.2f);
        // Spans 10.5 to 19.5, joining the spreader below to the boom above.
        Box(parent, "CraneCable", foot + new Vector3(0, 15, 30), new(0.15f, 9, 0.15f), Color.Hex(0x2E3136), 0.2f);
        Box(parent, "Spreader", foot + new Vector3(0, 10.3f, 30), new(3, 0.6f, 12), paint, 0.3f);
    }
}
