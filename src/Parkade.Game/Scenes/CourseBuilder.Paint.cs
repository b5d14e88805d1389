/*
 * Draws the flat markings of a course from thin planes hung on a scene object that is already
 * placed. The coordinates are local to that object, with +Z towards the head of the bay or zone,
 * so its pose must carry the position and turn. PaintBay makes one child for each line through
 * Plane, while PaintZone puts the renderers on the zone itself and gives it a child sign.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;

namespace Parkade.Game.Scenes;

/// <summary>The paint on a course's floor: the bay's lines, and the help zone with its sign.</summary>
internal static partial class CourseBuilder
{
    internal static void PaintBay(SceneObject bay, float width, float length)
    {
        var paint = new Material(Color.Hex(0xF4F1E6), 0);
        // The side lines are centred on the bay's edges. Being 0.4 wide, they reach 0.2 beyond
        // each edge, which is why the end lines are 0.4 longer than the width: that closes the
        // corners.
        Plane(bay, "LineL", new(-width / 2, 0, 0), new(0.4f, 1, length), paint);
        Plane(bay, "LineR", new(width / 2, 0, 0), new(0.4f, 1, length), paint);
        Plane(bay, "LineBack", new(0, 0, length / 2), new(width + 0.4f, 1, 0.4f), paint);
        Plane(bay, "LineFront", new(0, 0, -length / 2), new(width + 0.4f, 1, 0.25f), new Material(Palette.Yellow, 0));
        // The parking sign painted at the head of the bay.
        Plane(bay, "BayP", new(0, 0, length / 2 - 1.6f), new(2.2f, 1, 2.2f), new Material(Color.Hex(0x2F6FD6), 0));
    }

    private static void PaintZone(SceneObject zone, float width, float length)
    {
        var fill = new Material(Color.Hex(0x2F8FFF, 110), 0) { Emission = 0.5f, EmissionColor = Color.Hex(0x2F8FFF) };
        zone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(width, 1, length), Offset = new(0, 0.06f, 0), Material = fill });
        // The edges lie at 0.08 and the fill at 0.06, so the two never share a plane and the
        // border shows on top.
        var edge = new Material(Color.Hex(0x9CD0FF), 0) { Emission = 1, EmissionColor = Color.Hex(0x9CD0FF) };
        zone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(width, 1, 0.5f), Offset = new(0, 0.08f, length / 2), Material = edge });
        zone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(width, 1, 0.5f), Offset = new(0, 0.08f, -length / 2), Material = edge });
        zone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(0.5f, 1, length), Offset = new(width / 2, 0.08f, 0), Material = edge });
        zone.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(0.5f, 1, length), Offset = new(-width / 2, 0.08f, 0), Material = edge });
        // A floating sign over the zone, seen from afar.
        var sign = zone.CreateChild("HelpSign");
        sign.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.3f, 7, 0.3f), Offset = new(0, 3.5f, 0), Material = new Material(Color.Hex(0xDDE6F0)) });
        sign.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(2.4f, 2.4f, 2.4f), Offset = new(0, 8, 0), Material = new Material(Color.Hex(0x2F8FFF)) { Emission = 0.8f, EmissionColor = Color.Hex(0x5BA8FF) } });
        sign.AddComponent(new Bob());
    }

    private static void Plane(SceneObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var o = parent.CreateChild(name);
        // Callers pass floor positions with Y at 0; the lift of 0.07 is added here for every line.
        o.Transform.LocalPosition = at + new Vector3(0, 0.07f, 0);
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = size, Material = m });
    }
}
