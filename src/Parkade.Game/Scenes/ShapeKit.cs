using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;

namespace Parkade.Game.Scenes;

/// <summary>The builders' 3D shapes: a plain shape at a place, and the same with its collider.</summary>
public static class ShapeKit
{
    /// <summary>A child <paramref name="name"/> at <paramref name="at"/> showing one shape of
    /// <paramref name="size"/> round its origin; no collider.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, float shine = 0.1f, ShapeKind shape = ShapeKind.Box)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ShapeRenderer { Shape = shape, Size = size, Material = new Material(color, shine) });
        return o;
    }

    /// <summary>As <see cref="Box"/>, with a collider of the same size (a cylinder's for a cylinder).</summary>
    public static SceneObject Solid(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, float shine, ShapeKind shape = ShapeKind.Box)
    {
        var o = Box(parent, name, at, size, color, shine, shape);
        if (shape == ShapeKind.Cylinder) o.AddComponent(new CylinderCollider { Radius = size.X / 2, Height = size.Y });
        else o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    /// <summary>Gives an object a box standing on its origin, with its collider.</summary>
    public static void Solid(SceneObject o, Vector3 size, Color color, float shine)
    {
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = size, Offset = new(0, size.Y / 2, 0), Material = new Material(color, shine) });
        o.AddComponent(new BoxCollider { Size = size, Center = new(0, size.Y / 2, 0) });
    }
}
