/*
 * Builds a concrete yard in a single pass of Dress: light and fog first, then the two grounds, the
 * paint between the kerbs, and the scenery beyond Edge. Shed makes the rows to the north and west,
 * hanging door, frame and roof on one object. No state is kept and the course is not read, so the
 * yard looks the same for any level. Pieces made with Solid get a collider, while those made with
 * Box or Paint are only seen.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.Settings.SettingPieces;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes.Settings;

/// <summary>A concrete yard among sheds.</summary>
internal sealed class DepotSetting : ICourseSetting
{
    public bool IsDark => false;

    public void Dress(SceneObject dress, SceneLook look, Course course)
    {
        look.SunIntensity = 0.9f;
        look.SkyTop = Color.Hex(0x7E9BB8);
        look.SkyHorizon = Color.Hex(0xDCE3E8);
        look.AmbientSky = Color.Hex(0xC4CED8);
        look.FogColor = Color.Hex(0xDCE3E8);
        HideGreenery(dress);
        Outer(dress, Color.Hex(0x9C9E99));
        Ground(dress, Color.Hex(0x8D8F8C));
        // Slab joints of the concrete and a few recast slabs.
        var joint = Color.Hex(0x7A7C79);
        for (int k = -3; k <= 3; k++)
        {
            Paint(dress, "JointX", new(k * 27, 0, 0), new(0.3f, Edge * 2), joint);
            Paint(dress, "JointZ", new(0, 0, k * 27), new(Edge * 2, 0.3f), joint);
        }
        // The pairs are corners of the 27-unit joint grid, and 13.5 moves to the middle of the
        // cell. At 26.6 wide a slab stops 0.2 short of the joint's centre line, and the lift puts
        // it at 0.014, between the ground (0.012) and the joints (0.016).
        foreach (var (x, z) in new[] { (-54f, 27f), (27f, -54f), (54f, 54f) })
            Paint(dress, "Slab", new(x + 13.5f, 0, z + 13.5f), new(26.6f, 26.6f), Color.Hex(0x9A9C97), lift: -0.002f);
        // Walkway hatching along the south kerb.
        Paint(dress, "Walkway", new(0, 0, -Edge + 3.5f), new(Edge * 2 - 4, 3), Color.Hex(0xE0B32A));

        for (int k = 0; k < 5; k++)
            Shed(dress, new(-70 + k * 35, 0, Edge + 24), new(30, 20, 30), Color.Hex(k % 2 == 0 ? 0x8C9AA6u : 0xA8B3BC), new(0, 0, -1));
        for (int k = 0; k < 4; k++)
            Shed(dress, new(-Edge - 24, 0, -60 + k * 40), new(30, 16, 34), Color.Hex(0x9AA5AE), new(1, 0, 0));
        // A fence on the east side, with pallets and drums behind it.
        for (int k = -4; k <= 4; k++)
            Solid(dress, "FencePost", new(Edge + 6, 2.5f, k * 22), new(0.4f, 5, 0.4f), Color.Hex(0x5A6068), 0.3f);
        Box(dress, "FenceMesh", new(Edge + 6, 2.6f, 0), new(0.1f, 4.6f, 176), Color.Hex(0x8A9098).WithAlpha(110), 0.2f);
        // The centre height is half the pile's height, so piles stand on zero: k = 2 is 4.4 tall
        // and centred at 2.2.
        for (int k = 0; k < 6; k++)
            Solid(dress, "Pallets", new(Edge + 14 + k % 2 * 5, 1 + (k % 3) * 0.6f, -50 + k * 17), new(4, 2 + (k % 3) * 1.2f, 4), Color.Hex(0xB08A5A), 0.05f);
        Solid(dress, "Tank", new(Edge + 30, 9, 40), new(14, 18, 14), Color.Hex(0xD8DCDF), 0.3f, ShapeKind.Cylinder);
        Solid(dress, "Tank", new(Edge + 30, 7, 18), new(12, 14, 12), Color.Hex(0xD8DCDF), 0.3f, ShapeKind.Cylinder);
    }

    // A shed with its roller door towards the yard (side) and a yellow door frame.
    private static void Shed(SceneObject parent, Vector3 foot, Vector3 size, Color color, Vector3 side)
    {
        var b = Solid(parent, "Shed", foot + new Vector3(0, size.Y / 2, 0), size, color, 0.2f);
        // A side along X means the door face spans Z, so width and thickness swap axes below. Side
        // must be a unit vector on one axis.
        bool alongZ = side.X != 0;
        var face = new Vector3(side.X * (size.X / 2 + 0.06f), 0, side.Z * (size.Z / 2 + 0.06f));
        float across = alongZ ? size.Z : size.X;
        var door = alongZ ? new Vector3(0.12f, 10, across * 0.55f) : new Vector3(across * 0.55f, 10, 0.12f);
        var frame = alongZ ? new Vector3(0.1f, 11, across * 0.55f + 1.6f) : new Vector3(across * 0.55f + 1.6f, 11, 0.1f);
        // Offsets count from the shed's centre, so subtracting size.Y / 2 measures them from the
        // ground.
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = frame, Offset = face + new Vector3(0, 5.5f - size.Y / 2, 0), Material = new Material(Color.Hex(0xE0B32A), 0.2f) });
        // The factor 1.01 brings the door out past the frame: on a 30-deep shed the face offset
        // goes from 15.06 to about 15.21.
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = door, Offset = face * 1.01f + new Vector3(0, 5 - size.Y / 2, 0), Material = new Material(Color.Hex(0x5C6670), 0.3f) });
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = size with { Y = 1 } * 1.02f, Offset = new(0, size.Y / 2, 0), Material = new Material(Color.Hex(0x6C7780), 0.3f) });
    }
}
