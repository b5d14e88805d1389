using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Behaviours;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes.Settings;

/// <summary>What the settings share: the lot's edge, paint on the floor, ground and buildings.</summary>
internal static class SettingPieces
{
    public const float Edge = CourseReader.HalfExtent + 6;

    // Paint inside the kerbs sits above the setting's ground (0.012) and below the bay markings (0.02 up).
    public const float PaintY = 0.016f;

    /// <summary>Hides the lot's grass and trees while this setting is shown.</summary>
    internal static void HideGreenery(SceneObject dress)
    {
        if (dress.Scene.Find("Lot", true)?.FindChild("Greenery") is { } green)
            dress.AddComponent(new ActivityLink { Target = green, Invert = true });
    }

    // Ground beyond the kerbs, standing in for the grass.
    internal static void Outer(SceneObject dress, Color color) =>
        Box(dress, "OuterGround", new(0, -0.56f, 0), new(900, 1, 900), color, 0.04f);

    // A fresh surface over the shared asphalt, inside the kerbs.
    internal static void Ground(SceneObject dress, Color color, float shine = 0.06f) =>
        dress.CreateChild("Ground").AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(Edge * 2, 1, Edge * 2), Offset = new(0, 0.012f, 0), Material = new Material(color, shine) });

    // Flat paint: at (x, z) of at, size in x and z.
    internal static void Paint(SceneObject dress, string name, Vector3 at, Vector2 size, Color color, float lift = 0)
    {
        var o = dress.CreateChild(name);
        o.Transform.LocalPosition = new(at.X, PaintY + lift, at.Z);
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(size.X, 1, size.Y), Material = new Material(color, 0.1f) });
    }

    // Window bands on the face towards the lot (side). Three floors at most: the main camera never
    // looks above its own height (25), so higher ones would rarely be seen.
    internal static void Building(SceneObject parent, Vector3 foot, Vector3 size, Color color, Vector3 side, bool lit = false)
    {
        var b = Box(parent, "Building", foot + new Vector3(0, size.Y / 2, 0), size, color);
        b.AddComponent(new BoxCollider { Size = size });
        var window = new Material(lit ? Color.Hex(0xFFD98A) : Color.Hex(0x5E7D9C), 0.8f) { Emission = lit ? 0.9f : 0, EmissionColor = Color.Hex(0xFFD98A) };
        bool alongZ = side.X != 0;
        var face = new Vector3(side.X * (size.X / 2 + 0.05f), 0, side.Z * (size.Z / 2 + 0.05f));
        var band = alongZ ? new Vector3(0.1f, 1.8f, size.Z * 0.8f) : new Vector3(size.X * 0.8f, 1.8f, 0.1f);
        int floors = 0;
        for (float y = 7; y < size.Y - 2 && floors < 3; y += 5, floors++)
            b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = band, Offset = face + new Vector3(0, y - size.Y / 2, 0), Material = window });
        // The shopfront at street level.
        var glass = new Material(lit ? Color.Hex(0xFFC870) : Color.Hex(0x3B5670), 0.9f) { Emission = lit ? 0.7f : 0, EmissionColor = Color.Hex(0xFFC870) };
        var front = alongZ ? new Vector3(0.1f, 3, size.Z * 0.7f) : new Vector3(size.X * 0.7f, 3, 0.1f);
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = front, Offset = face + new Vector3(0, 2 - size.Y / 2, 0), Material = glass });
    }
}
