/*
 * Adds only a warmer sun, a hedge, edge lines and a pay booth to the lot. Unlike the settings that
 * resurface it, this one calls neither HideGreenery nor Ground, so the lot's own grass, trees and
 * asphalt stay in view.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.Settings.SettingPieces;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes.Settings;

/// <summary>The sunny open car park, hedged in.</summary>
internal sealed class LotSetting : ICourseSetting
{
    public bool IsDark => false;

    public void Dress(SceneObject dress, SceneLook look, Course course)
    {
        look.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));
        look.SunIntensity = 1.05f;
        var hedge = Color.Hex(0x4E8F3C);
        for (int side = -1; side <= 1; side += 2)
        {
            // The two lengths differ by 1 so that HedgeZ reaches the outer face of HedgeX, at Edge
            // + 6.5, and the corners close.
            Solid(dress, "HedgeX", new(side * (Edge + 5), 1.1f, 0), new(3, 2.2f, Edge * 2 + 12), hedge, 0.05f);
            Solid(dress, "HedgeZ", new(0, 1.1f, side * (Edge + 5)), new(Edge * 2 + 13, 2.2f, 3), hedge, 0.05f);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            Paint(dress, "EdgeLineX", new(side * (Edge - 3), 0, 0), new(0.5f, Edge * 2 - 6), Color.Hex(0xE6E6E0));
            Paint(dress, "EdgeLineZ", new(0, 0, side * (Edge - 3)), new(Edge * 2 - 6, 0.5f), Color.Hex(0xE6E6E0));
        }
        // A pay booth at the south corner.
        Solid(dress, "Booth", new(-Edge - 14, 3, -Edge + 10), new(6, 6, 6), Color.Hex(0xE9E4D6), 0.1f);
        Box(dress, "BoothRoof", new(-Edge - 14, 6.4f, -Edge + 10), new(8, 0.8f, 8), Color.Hex(0xC8442F), 0.2f);
        // The booth's wall facing the lot is at -Edge - 11; the pane sits on it, 0.1 thick.
        Box(dress, "BoothWindow", new(-Edge - 10.95f, 3.6f, -Edge + 10), new(0.1f, 2.2f, 4), Color.Hex(0x6E8FB0), 0.8f);
    }
}
