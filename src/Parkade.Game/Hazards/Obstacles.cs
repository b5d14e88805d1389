/*
 * Builds cones, bollards and barriers as ready-to-hit scene objects under a given parent. Build
 * picks a builder by kind, and each builder starts with Root, which makes the tagged object that
 * carries the hit component. The builder then adds one collider to that root and hangs the visible
 * shapes below it through Look. Positions are local to the parent, and each root's origin lies at
 * the obstacle's foot, so a collider's centre is half its height.
 */
using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;

namespace Parkade.Game.Hazards;

/// <summary>Builders for the course's obstacles: a solid collider on the root, tagged
/// "Obstacle", carrying <see cref="Playerhitobstacle"/> with the hit sound; looks on children.</summary>
public static class Obstacles
{
    public static readonly AudioClip HitClip = GameClips.Hit;

    private static readonly Color ConeOrange = Color.Hex(0xFF7A1A);
    private static readonly Color StripeWhite = Color.Hex(0xF4F4F4);
    private static readonly Color BollardYellow = Color.Hex(0xF2C230);
    private static readonly Color BarrierRed = Color.Hex(0xD8343F);
    private static readonly Color Concrete = Color.Hex(0x9AA0A8);

    /// <summary>How long a course's barrier is, in metres.</summary>
    public const float BarrierMetres = 4f;

    /// <summary>A course's obstacle of that kind; a barrier runs along <paramref name="headingDegrees"/>.</summary>
    public static SceneObject Build(SceneObject parent, ObstacleKind kind, Vector3 position, float headingDegrees, string name) => kind switch
    {
        ObstacleKind.Cone => Cone(parent, position, name),
        ObstacleKind.Bollard => Bollard(parent, position, name),
        ObstacleKind.Barrier => Barrier(parent, position, headingDegrees, BarrierMetres, name),
    };

    public static SceneObject Cone(SceneObject parent, Vector3 position, string name = "Cone")
    {
        var o = Root(parent, name, position, 0);
        o.AddComponent(new CylinderCollider { Radius = 0.3f, Height = 0.75f, Center = new Vector3(0, 0.375f, 0) });
        // The square base is 0.55 wide, so its corners reach about 0.39 from the centre, past the
        // collider's radius of 0.3.
        Look(o, "Base", ShapeKind.Box, new Vector3(0.55f, 0.05f, 0.55f), new Vector3(0, 0.025f, 0), ConeOrange);
        Look(o, "Body", ShapeKind.Cone, new Vector3(0.45f, 0.7f, 0.45f), new Vector3(0, 0.4f, 0), ConeOrange);
        Look(o, "Stripe", ShapeKind.Cylinder, new Vector3(0.3f, 0.1f, 0.3f), new Vector3(0, 0.45f, 0), StripeWhite);
        return o;
    }

    public static SceneObject Bollard(SceneObject parent, Vector3 position, string name = "Bollard")
    {
        var o = Root(parent, name, position, 0);
        o.AddComponent(new CylinderCollider { Radius = 0.15f, Height = 1f, Center = new Vector3(0, 0.5f, 0) });
        Look(o, "Post", ShapeKind.Cylinder, new Vector3(0.3f, 1f, 0.3f), new Vector3(0, 0.5f, 0), BollardYellow);
        // Slightly wider than the 0.3 post, or the band would be hidden inside it.
        Look(o, "Band", ShapeKind.Cylinder, new Vector3(0.32f, 0.12f, 0.32f), new Vector3(0, 0.8f, 0), Color.Hex(0x222222));
        // Centred on the post's top, so only the upper half shows; it rises to 1.15 while the
        // collider ends at 1.
        Look(o, "Cap", ShapeKind.Sphere, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0, 1f, 0), BollardYellow);
        return o;
    }

    /// <summary>A jersey barrier of <paramref name="length"/> metres, running along its heading.</summary>
    public static SceneObject Barrier(SceneObject parent, Vector3 position, float headingDegrees, float length, string name = "Barrier")
    {
        var o = Root(parent, name, position, headingDegrees);
        // The length lies along local z, which Root turns by the heading, so collider and looks
        // turn together.
        o.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.9f, length), Center = new Vector3(0, 0.45f, 0) });
        Look(o, "Foot", ShapeKind.Box, new Vector3(0.6f, 0.3f, length), new Vector3(0, 0.15f, 0), Concrete);
        Look(o, "Wall", ShapeKind.RoundedBox, new Vector3(0.35f, 0.6f, length), new Vector3(0, 0.6f, 0), BarrierRed);
        // White stripes every two metres so the length reads at a glance.
        int stripes = Math.Max(1, (int)(length / 2));
        for (int i = 0; i < stripes; i++)
        {
            // Centres each stripe in its equal share of the length: 4 gives two stripes at z = -1
            // and 1, and anything under 4 gives one at 0.
            float z = -length / 2 + length * (i + 0.5f) / stripes;
            // At 0.37 against the wall's 0.35, a stripe stands 0.01 proud on each side and stays
            // visible.
            Look(o, "Stripe" + (i + 1), ShapeKind.Box, new Vector3(0.37f, 0.15f, 0.5f), new Vector3(0, 0.65f, z), StripeWhite);
        }
        return o;
    }

    private static SceneObject Root(SceneObject parent, string name, Vector3 position, float headingDegrees)
    {
        var o = parent.CreateChild(name);
        // Playerhitobstacle ignores hits under any other tag, so an obstacle must start with this
        // one to count.
        o.Tag = Playerhitobstacle.ArmedTag;
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Rotations.FromEuler(0, headingDegrees, 0);
        o.AddComponent(new Playerhitobstacle { Hitobstacle = HitClip });
        return o;
    }

    /// <summary>
    /// The child gets a renderer but no collider, so resizing a look leaves the collision shape as
    /// it was.
    /// </summary>
    private static void Look(SceneObject parent, string name, ShapeKind shape, Vector3 size, Vector3 offset, Color color)
    {
        var part = parent.CreateChild(name);
        part.Transform.LocalPosition = offset;
        part.AddComponent(new ShapeRenderer { Shape = shape, Size = size, Material = new Material(color) });
    }
}
