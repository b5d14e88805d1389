/*
 * Darkens the lot, rings it with lit buildings on three sides and puts glowing pools under its
 * lamps. Dress sets the night light, then gathers lamps from two sources: children of the scene's
 * Lot object, and lamp props in the course's Start and Next stages. Pool draws the glow for both,
 * with one shared material. The pools are glowing shapes laid on the ground, and no light source
 * is created here.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.Settings.SettingPieces;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes.Settings;

/// <summary>The lot after dark, lamps throwing pools of light.</summary>
internal sealed class NightSetting : ICourseSetting
{
    public bool IsDark => true;

    public void Dress(SceneObject dress, SceneLook look, Course course)
    {
        look.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f));
        look.SunColor = Color.Hex(0xA8BCFF);
        look.SunIntensity = 0.36f;
        look.SkyTop = Color.Hex(0x070B1E);
        look.SkyHorizon = Color.Hex(0x26325A);
        look.AmbientSky = Color.Hex(0x56649A);
        look.AmbientGround = Color.Hex(0x262A38);
        look.FogColor = Color.Hex(0x141B33);
        look.FogStart = 160;
        look.FogEnd = 520;
        Ground(dress, Color.Hex(0x50566A));
        // The modulo varies the heights without a random source, so the skyline is the same on
        // each visit: k = 0, 1, 2 give 18, 35 and 32.
        for (int k = 0; k < 12; k++)
            Building(dress, new(-110 + k * 20, 0, Edge + 30), new(16, 18 + (k * 37 % 20), 14), Color.Hex(0x2A3046), lit: true, side: new(0, 0, -1));
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 4; k++)
                Building(dress, new(side * (Edge + 32), 0, -60 + k * 36), new(16, 14 + (k * 23 % 14), 24), Color.Hex(0x262B40), lit: true, side: new(-side, 0, 0));

        // The lot's own lamps come on, and so do the course's.
        var pool = new Material(Color.Hex(0xFFD27A).WithAlpha(46), 0) { Emission = 1, EmissionColor = Color.Hex(0xFFD27A) };
        var lens = new Material(Color.Hex(0xFFF3C4)) { Emission = 1, EmissionColor = Color.Hex(0xFFE9A8) };
        // Without a Lot object this step is skipped and only the course's lamps get pools.
        if (dress.Scene.Find("Lot", true) is { } lot)
            foreach (var lamp in lot.Children)
            {
                if (!lamp.Name.StartsWith("Lamp", StringComparison.Ordinal)) continue;
                // The position is reused unchanged under dress, so the glow lines up only while
                // Lot and dress share the same origin and rotation.
                var at = lamp.Transform.LocalPosition;
                var head = dress.CreateChild("LotLampLens");
                head.Transform.LocalPosition = at + new Vector3(0, 15.7f, 0);
                head.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.5f, 0.3f, 4.2f), Material = lens });
                Pool(dress, new(at.X, 0, at.Z), 13, pool);
            }
        foreach (var stage in new[] { course.Start, course.Next })
            foreach (var p in stage?.Props ?? [])
                if (p.Kind == PropKind.Lamp)
                {
                    float h = p.Pose.Heading * MathF.PI / 180;
                    // Moves the pool 1 unit the way the lamp faces: heading 0 shifts it along +Z,
                    // heading 90 along +X.
                    Pool(dress, new(p.Pose.X + MathF.Sin(h), 0, p.Pose.Z + MathF.Cos(h)), 14, pool);
                }
    }

    // Lamp light on the ground: rings of thin warm glaze, brighter towards the middle.
    private static void Pool(SceneObject dress, Vector3 at, float radius, Material glaze)
    {
        var o = dress.CreateChild("LightPool");
        o.Transform.LocalPosition = at;
        for (int k = 0; k < 3; k++)
            o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(radius * 2 * (1 - k * 0.3f), 0.001f, radius * 2 * (1 - k * 0.3f)), Offset = new(0, 0.0145f + k * 0.002f, 0), Material = glaze });
    }
}
