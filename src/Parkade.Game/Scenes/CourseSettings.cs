using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;

namespace Parkade.Game.Scenes;

/// <summary>Dresses a level for its setting: the light and air, the ground, and scenery outside the
/// play area (nothing solid inside the lot's kerbs, which belong to the course).</summary>
internal static class CourseSettings
{
    private const float Edge = Courses.HalfExtent + 6;

    public static void Dress(SceneObject root, Course c)
    {
        var dress = root.CreateChild($"Level{c.Level}setting");
        var look = dress.AddComponent(new SceneLook());
        var rng = new Random(c.Level * 7919);
        switch (c.Setting)
        {
            case "street":
                look.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.9f, 0.3f));
                look.SunColor = Color.Hex(0xFFE7C2);
                look.SkyHorizon = Color.Hex(0xF6E3C8);
                look.FogColor = Color.Hex(0xF0E0CA);
                Ground(dress, Color.Hex(0x474B52));
                for (int side = -1; side <= 1; side += 2)
                {
                    Box(dress, "Pavement", new(side * (Edge + 8), 0.25f, 0), new(14, 0.5f, Edge * 2 + 30), Color.Hex(0xC9C4B8));
                    float z = -Edge;
                    while (z < Edge)
                    {
                        float w = 14 + (float)rng.NextDouble() * 16, h = 14 + (float)rng.NextDouble() * 26;
                        uint[] paints = [0xD9B08C, 0xB8C4CC, 0xE8D8B0, 0xA4795B, 0xCFA6A0, 0x9FB8A0];
                        Building(dress, new(side * (Edge + 26), 0, z + w / 2), new(20, h, w - 1), Color.Hex(paints[rng.Next(paints.Length)]));
                        z += w;
                    }
                }
                break;
            case "depot":
                look.SunIntensity = 0.9f;
                look.SkyTop = Color.Hex(0x7E9BB8);
                look.SkyHorizon = Color.Hex(0xDCE3E8);
                look.AmbientSky = Color.Hex(0xC4CED8);
                look.FogColor = Color.Hex(0xDCE3E8);
                Ground(dress, Color.Hex(0x8D8F8C));
                for (int k = 0; k < 5; k++)
                    Building(dress, new(-70 + k * 35, 0, Edge + 24), new(30, 20, 30), Color.Hex(k % 2 == 0 ? 0x8C9AA6u : 0xA8B3BC));
                for (int k = 0; k < 4; k++)
                    Building(dress, new(-Edge - 24, 0, -60 + k * 40), new(30, 16, 34), Color.Hex(0x9AA5AE));
                break;
            case "harbour":
                look.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.6f));
                look.SkyHorizon = Color.Hex(0xD8EEF8);
                look.FogColor = Color.Hex(0xD8EEF8);
                look.FogStart = 200;
                Ground(dress, Color.Hex(0x6E7479));
                var water = Box(dress, "Water", new(0, -0.9f, Edge + 160), new(900, 1, 300), Color.Hex(0x2C6E9E));
                water.GetComponent<ShapeRenderer>()!.Material.Shininess = 1f;
                Box(dress, "QuayEdge", new(0, -0.2f, Edge + 10.5f), new(Edge * 2 + 60, 1.2f, 1.5f), Color.Hex(0xF2C230));
                uint[] cont = [0xC8442F, 0x2F6DB5, 0x3B8C4A, 0xE0A526, 0x7A4CA8, 0x2AA198];
                for (int k = 0; k < 10; k++)
                    for (int h = 0; h < 1 + k % 3; h++)
                        Box(dress, "Stack", new(-Edge - 20, 3 + h * 6, -80 + k * 16), new(13.4f, 5.8f, 5.4f), Color.Hex(cont[(k + h) % cont.Length]));
                Crane(dress, new(40, 0, Edge + 24));
                Crane(dress, new(-30, 0, Edge + 24));
                break;
            case "garage":
                look.SunIntensity = 0.55f;
                look.SkyTop = Color.Hex(0x3B4150);
                look.SkyHorizon = Color.Hex(0x6C7282);
                look.AmbientSky = Color.Hex(0x9098A8);
                look.AmbientGround = Color.Hex(0x5A5E66);
                look.FogColor = Color.Hex(0x4A4F5C);
                look.FogStart = 120;
                look.FogEnd = 400;
                Ground(dress, Color.Hex(0x6A6E75));
                for (int side = -1; side <= 1; side += 2)
                {
                    Box(dress, "GarageWallX", new(side * (Edge + 3), 8, 0), new(2, 16, Edge * 2 + 8), Color.Hex(0xB8BDC4));
                    Box(dress, "GarageWallZ", new(0, 8, side * (Edge + 3)), new(Edge * 2 + 8, 16, 2), Color.Hex(0xB8BDC4));
                    Box(dress, "StripeX", new(side * (Edge + 1.9f), 1.5f, 0), new(0.2f, 1.2f, Edge * 2 + 8), Color.Hex(0xF2C230));
                    Box(dress, "StripeZ", new(0, 1.5f, side * (Edge + 1.9f)), new(Edge * 2 + 8, 1.2f, 0.2f), Color.Hex(0xF2C230));
                }
                break;
            case "night":
                look.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f));
                look.SunColor = Color.Hex(0x9FB4FF);
                look.SunIntensity = 0.25f;
                look.SkyTop = Color.Hex(0x070B1E);
                look.SkyHorizon = Color.Hex(0x1E2A4E);
                look.AmbientSky = Color.Hex(0x3A4670);
                look.AmbientGround = Color.Hex(0x20232E);
                look.FogColor = Color.Hex(0x141B33);
                look.FogStart = 150;
                look.FogEnd = 500;
                for (int k = 0; k < 12; k++)
                    Building(dress, new(-110 + k * 20, 0, Edge + 30), new(16, 18 + (k * 37 % 20), 14), Color.Hex(0x2A3046), lit: true);
                break;
            default:
                look.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));
                look.SunIntensity = 1.05f;
                break;
        }
    }

    // A fresh surface over the shared asphalt, inside the kerbs.
    private static void Ground(SceneObject dress, Color color) =>
        dress.CreateChild("Ground").AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(Edge * 2, 1, Edge * 2), Offset = new(0, 0.012f, 0), Material = new Material(color, 0.06f) });

    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = size, Material = new Material(color, 0.1f) });
        return o;
    }

    private static void Building(SceneObject parent, Vector3 foot, Vector3 size, Color color, bool lit = false)
    {
        var b = Box(parent, "Building", foot + new Vector3(0, size.Y / 2, 0), size, color);
        b.AddComponent(new BoxCollider { Size = size });
        var window = new Material(lit ? Color.Hex(0xFFD98A) : Color.Hex(0x6E8FB0), 0.8f) { Emission = lit ? 0.9f : 0, EmissionColor = Color.Hex(0xFFD98A) };
        for (float y = 3; y < size.Y - 2; y += 4.5f)
            b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(size.X + 0.1f, 1.8f, size.Z * 0.8f), Offset = new(0, y - size.Y / 2, 0), Material = window });
    }

    private static void Crane(SceneObject parent, Vector3 foot)
    {
        var yellow = Color.Hex(0xF2B705);
        Box(parent, "CraneLegL", foot + new Vector3(-6, 14, 0), new(1.2f, 28, 1.2f), yellow);
        Box(parent, "CraneLegR", foot + new Vector3(6, 14, 0), new(1.2f, 28, 1.2f), yellow);
        Box(parent, "CraneBoom", foot + new Vector3(0, 28, -14), new(2, 2, 60), yellow);
        Box(parent, "CraneCab", foot + new Vector3(0, 25.5f, -4), new(4, 3, 4), Color.Hex(0xE8E8E8));
    }
}
