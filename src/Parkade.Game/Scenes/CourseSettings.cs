/*
 * Builds the scenery of a level from primitive shapes under one child object, starting at Dress,
 * which picks a setting method by the course's setting. That method adjusts the shared SceneLook
 * for sun, sky and fog, then lays surfaces and places pieces through the helpers at the end of the
 * class. Box and Paint only draw, while Solid also adds a collider. Positions are measured from
 * the middle of the lot, mostly relative to Edge, with y up and north towards positive z. Flat
 * layers are kept apart by small steps in height, so their order matters. HidesObject switches the
 * grass off while a setting that replaces it is enabled.
 */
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
    /// <summary>
    /// Half the width of the square that Ground surfaces, measured from the centre of the lot.
    /// Nearly every placement is relative to it, and Garage builds its own constant from it, so it
    /// has to stay a compile-time constant.
    /// </summary>
    private const float Edge = CourseReader.HalfExtent + 6;

    // Paint inside the kerbs sits above the setting's ground (0.012) and below the bay markings (0.02 up).
    private const float PaintY = 0.016f;

    /// <summary>
    /// Everything made here hangs under one child of root, including the look, the ambient sound
    /// and any HidesObject, so disabling that child takes the setting away as a unit. The look is
    /// attached first and the setting method then changes its properties; those a method leaves
    /// alone keep the SceneLook defaults.
    /// </summary>
    public static void Dress(SceneObject root, Course c)
    {
        var dress = root.CreateChild($"Level{c.Level}setting");
        var look = dress.AddComponent(new SceneLook());
        dress.AddComponent(new Sound.AmbientBed { Clip = GameClips.BedFor(c.Setting) });
        // Seeding from the level number gives a level the same street each time it is built. Only
        // Street draws from it; the other settings vary their pieces by arithmetic on the loop
        // index.
        var rng = new Random(c.Level * 7919);
        // A kind without a case of its own falls to Lot, so a new SettingKind shows the sunny car
        // park until it is added here.
        switch (c.Setting)
        {
            case SettingKind.Street: Street(dress, look, rng); break;
            case SettingKind.Depot: Depot(dress, look); break;
            case SettingKind.Harbour: Harbour(dress, look); break;
            case SettingKind.Garage: Garage(dress, look); break;
            case SettingKind.Night: Night(dress, look, c); break;
            default: Lot(dress, look); break;
        }
    }

    // ---- Lot: the sunny open car park, hedged in.

    private static void Lot(SceneObject dress, SceneLook look)
    {
        look.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));
        look.SunIntensity = 1.05f;
        var hedge = Color.Hex(0x4E8F3C);
        // The side loops here and below run for -1 and 1 only, mirroring each piece across the
        // centre.
        for (int side = -1; side <= 1; side += 2)
        {
            // The hedge is 3 thick around Edge + 5, so it spans Edge + 3.5 to Edge + 6.5. HedgeZ
            // has a half-length of Edge + 6.5, reaching the outer face of HedgeX, which closes the
            // corners.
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
        // The booth's east face is at -Edge - 14 + 3 = -Edge - 11. The pane is 0.1 thick and
        // centred 0.05 further out, so it lies against the wall instead of being buried in it.
        Box(dress, "BoothWindow", new(-Edge - 10.95f, 3.6f, -Edge + 10), new(0.1f, 2.2f, 4), Color.Hex(0x6E8FB0), 0.8f);
    }

    // ---- Street: a high street between pavements and shopfronts.

    private static void Street(SceneObject dress, SceneLook look, Random rng)
    {
        look.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.9f, 0.3f));
        look.SunColor = Color.Hex(0xFFE7C2);
        look.SkyHorizon = Color.Hex(0xF6E3C8);
        look.FogColor = Color.Hex(0xF0E0CA);
        // The grass has to go because Outer puts its own surface beyond the kerbs. Lot and Night
        // keep the grass and so call neither.
        HideGreenery(dress);
        Outer(dress, Color.Hex(0x3F434A));
        Ground(dress, Color.Hex(0x474B52));

        var paving = Color.Hex(0xC9C4B8);
        for (int side = -1; side <= 1; side += 2)
        {
            // Spans Edge + 1.2 to Edge + 15.2 in x, with its top at 0.5. Lamps and trees further
            // down use that 0.5 as the height of their feet, so change them together.
            Solid(dress, "PavementX", new(side * (Edge + 8.2f), 0.25f, 0), new(14, 0.5f, Edge * 2 + 30), paving, 0.05f);
            // The north pavement breaks for a side street.
            Solid(dress, "PavementS", new(0, 0.25f, -Edge - 8.2f), new(Edge * 2 + 2.4f, 0.5f, 14), paving, 0.05f);
            // Centred 61.5 out and 99 long, each half runs from 12 to 111, which leaves a mouth 24
            // wide for the side street. The northern shops start at the same 12.
            Solid(dress, "PavementN", new(side * 61.5f, 0.25f, Edge + 8.2f), new(99, 0.5f, 14), paving, 0.05f);
            // Double yellow lines along both kerbs.
            for (int k = 0; k < 2; k++)
                Paint(dress, "NoParking", new(side * (Edge - 1.4f - k * 1.1f), 0, 0), new(0.45f, Edge * 2 - 6), Color.Hex(0xE8C22C));
        }
        // A zebra crossing over the side street's mouth.
        for (int k = 0; k < 6; k++)
            Paint(dress, "Zebra", new(-10 + k * 4, 0, Edge + 6), new(2, 9), Color.Hex(0xF2F2EE), lift: -0.05f - PaintY);
        // Beyond the kerbs the road is the Outer box, whose top is at -0.56 + 0.5 = -0.06. This
        // line is 0.01 thick and centred at -0.055, so it rests on that surface. The zebra's lift
        // cancels PaintY for the same reason, leaving it at -0.05.
        Box(dress, "SideStreetLine", new(0, -0.055f, Edge + 40), new(0.5f, 0.01f, 40), Color.Hex(0xF2F2EE), 0.1f);
        // Manhole covers, metal grey so they do not read as oil.
        foreach (var (x, z) in new[] { (-30f, -40f), (25f, 10f), (-8f, 62f) })
            Disc(dress, "Manhole", new(x, PaintY, z), 2f, Color.Hex(0x6A6E74));

        uint[] paints = [0xD9B08C, 0xB8C4CC, 0xE8D8B0, 0xA4795B, 0xCFA6A0, 0x9FB8A0, 0xC9B27C];
        uint[] awnings = [0xC8442F, 0x2F6DB5, 0x3B8C4A, 0xE0A526];
        for (int side = -1; side <= 1; side += 2)
        {
            // Along the east and west pavements.
            float z = -Edge - 14;
            // Buildings are laid end to end by advancing z by each random width, at least 22, so
            // the loop ends. The last one may run past Edge + 14, since the limit is tested only
            // before a building starts.
            while (z < Edge + 14)
            {
                // The order of draws is width, height, wall paint, awning. Adding, removing or
                // moving a draw changes every later building of the street for the same level.
                float w = 22 + (float)rng.NextDouble() * 12, h = 14 + (float)rng.NextDouble() * 26;
                // With a depth of 20 the front stands at Edge + 16, just behind the pavement's
                // outer edge at Edge + 15.2. The building is w - 1 wide, which leaves a gap of 1
                // to its neighbour.
                var at = new Vector3(side * (Edge + 26), 0, z + w / 2);
                Building(dress, at, new(20, h, w - 1), Color.Hex(paints[rng.Next(paints.Length)]), side: new(-side, 0, 0));
                // The front is 10 from the building's centre and the awning is 2.4 deep around 11,
                // so it covers 9.8 to 12.2: slightly sunk into the wall and hanging 2.2 over the
                // pavement.
                Box(dress, "Awning", at + new Vector3(-side * 11, 4.6f, 0), new(2.4f, 0.4f, w * 0.7f), Color.Hex(awnings[rng.Next(awnings.Length)]), 0.2f);
                z += w;
            }
            // Along the north pavement, either side of the side street.
            float x = side * 12;
            // x walks outwards from 12 or -12, hence the absolute value in the test and the factor
            // side in the step.
            while (MathF.Abs(x) < Edge + 14)
            {
                float w = 20 + (float)rng.NextDouble() * 10, h = 16 + (float)rng.NextDouble() * 24;
                Building(dress, new(x + side * w / 2, 0, Edge + 26), new(w - 1, h, 20), Color.Hex(paints[rng.Next(paints.Length)]), side: new(0, 0, -1));
                x += side * w;
            }
            // Low shops along the south pavement.
            for (int k = 0; k < 4; k++)
                Building(dress, new(side * (14 + k * 24), 0, -Edge - 24), new(22, 8 + k % 2 * 4, 16), Color.Hex(paints[(k + side + 2) % paints.Length]), side: new(0, 0, 1));
        }
        // Lamps and trees on the pavements.
        for (int k = -2; k <= 2; k++)
            for (int side = -1; side <= 1; side += 2)
            {
                // Lamps stand at k * 40 + 20 and trees at k * 40, so they alternate every 20 along
                // the pavement. Passing -side turns the lamp's arm towards the lot.
                StreetLamp(dress, new(side * (Edge + 3), 0.5f, k * 40 + 20), -side);
                StreetTree(dress, new(side * (Edge + 4), 0.5f, k * 40));
            }
    }

    // ---- Depot: concrete yard among sheds.

    private static void Depot(SceneObject dress, SceneLook look)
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
        // Joints fall every 27 from -81 to 81. The recast slabs below rely on this grid, so the
        // spacing has to change in both places.
        for (int k = -3; k <= 3; k++)
        {
            Paint(dress, "JointX", new(k * 27, 0, 0), new(0.3f, Edge * 2), joint);
            Paint(dress, "JointZ", new(0, 0, k * 27), new(Edge * 2, 0.3f), joint);
        }
        // Each pair is the low corner of a grid cell. Adding 13.5 gives the cell's middle, and
        // 26.6 instead of 27 keeps the slab clear of the 0.3 wide joints. The lift puts it at
        // 0.014, between the ground at 0.012 and the paint at 0.016.
        foreach (var (x, z) in new[] { (-54f, 27f), (27f, -54f), (54f, 54f) })
            Paint(dress, "Slab", new(x + 13.5f, 0, z + 13.5f), new(26.6f, 26.6f), Color.Hex(0x9A9C97), lift: -0.002f);
        // Walkway hatching along the south kerb.
        Paint(dress, "Walkway", new(0, 0, -Edge + 3.5f), new(Edge * 2 - 4, 3), Color.Hex(0xE0B32A));

        for (int k = 0; k < 5; k++)
            Shed(dress, new(-70 + k * 35, 0, Edge + 24), new(30, 20, 30), Color.Hex(k % 2 == 0 ? 0x8C9AA6u : 0xA8B3BC), new(0, 0, -1));
        // These sheds stand to the west, so their doors face positive x. They are 34 wide at steps
        // of 40, leaving gaps of 6.
        for (int k = 0; k < 4; k++)
            Shed(dress, new(-Edge - 24, 0, -60 + k * 40), new(30, 16, 34), Color.Hex(0x9AA5AE), new(1, 0, 0));
        // A fence on the east side, with pallets and drums behind it.
        for (int k = -4; k <= 4; k++)
            Solid(dress, "FencePost", new(Edge + 6, 2.5f, k * 22), new(0.4f, 5, 0.4f), Color.Hex(0x5A6068), 0.3f);
        // A see-through sheet without a collider; only the posts are solid. Its length of 176 is
        // eight gaps of 22, from the first post to the last.
        Box(dress, "FenceMesh", new(Edge + 6, 2.6f, 0), new(0.1f, 4.6f, 176), Color.Hex(0x8A9098).WithAlpha(110), 0.2f);
        // The centre rises by half of what the height gains, so each pile stands on y = 0: heights
        // 2, 3.2 and 4.4 go with centres 1, 1.6 and 2.2.
        for (int k = 0; k < 6; k++)
            Solid(dress, "Pallets", new(Edge + 14 + k % 2 * 5, 1 + (k % 3) * 0.6f, -50 + k * 17), new(4, 2 + (k % 3) * 1.2f, 4), Color.Hex(0xB08A5A), 0.05f);
        Solid(dress, "Tank", new(Edge + 30, 9, 40), new(14, 18, 14), Color.Hex(0xD8DCDF), 0.3f, ShapeKind.Cylinder);
        Solid(dress, "Tank", new(Edge + 30, 7, 18), new(12, 14, 12), Color.Hex(0xD8DCDF), 0.3f, ShapeKind.Cylinder);
    }

    // ---- Harbour: a container quay on open water.

    private static void Harbour(SceneObject dress, SceneLook look)
    {
        look.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.6f));
        look.SkyHorizon = Color.Hex(0xD8EEF8);
        look.FogColor = Color.Hex(0xD8EEF8);
        look.FogStart = 200;
        HideGreenery(dress);
        // The z of the quay wall's outer face, where land ends and water begins. The ship is
        // placed from it as well.
        float quay = Edge + 12;
        // Quay concrete on three sides; the water starts at the quay wall to the north.
        var concrete = Color.Hex(0x80858A);
        // Takes the place of Outer, which spans 900 both ways and would cover the water. The
        // centre and length make it run from z = -450 to exactly quay, with its top at the same
        // -0.06.
        Box(dress, "Quay", new(0, -0.56f, (quay - 450) / 2), new(900, 1, 450 + quay), concrete, 0.05f);
        Ground(dress, Color.Hex(0x6E7479));
        // The surface lies at -2.2 + 0.5 = -1.7, and the near edge is at quay + 225 - 225 = quay,
        // so it meets the wall without a gap.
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
            puddle.Transform.LocalPosition = new(x, PaintY + 0.001f, z);
            // Squashing z to 0.6 makes an oval, so the 9 wide puddle is 5.4 deep. Disc sets no
            // scale, which is why the puddle is built by hand. It sits 0.001 above the paint so
            // that joints do not show through at the same height.
            puddle.Transform.LocalScale = new(1, 1, 0.6f);
            puddle.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(d, 0.001f, d), Material = new Material(Color.Hex(0x8FA6B8), 1f) });
        }

        // A ship alongside.
        Box(dress, "Hull", new(-20, 2, quay + 26), new(150, 10, 24), Color.Hex(0x23344F), 0.3f);
        Box(dress, "Waterline", new(-20, -2.6f, quay + 26), new(150.2f, 1.6f, 24.2f), Color.Hex(0xA8322A), 0.2f);
        Box(dress, "Bridge", new(-80, 13, quay + 26), new(14, 12, 18), Color.Hex(0xEDEDE8), 0.2f);
        // The bridge's face is at -80 + 7 = -73, and the 0.2 thick pane starts there and stands
        // out from it.
        Box(dress, "BridgeWindows", new(-72.9f, 16, quay + 26), new(0.2f, 2, 16), Color.Hex(0x3B5670), 0.8f);
        uint[] cont = [0xC8442F, 0x2F6DB5, 0x3B8C4A, 0xE0A526, 0x7A4CA8, 0x2AA198];
        // Odd stacks are twice as tall, 12 against 6. The centre moves up by 3 to match, so both
        // kinds start at y = 4, sunk into a hull whose top is at 7.
        for (int k = 0; k < 8; k++)
            Box(dress, "DeckStack", new(-56 + k * 13.6f, 7 + 3 * (k % 2), quay + 26), new(13.4f, 6 + 6 * (k % 2), 16), Color.Hex(cont[(k + 2) % cont.Length]), 0.2f);

        // Container stacks in the yard to the west and east.
        for (int k = 0; k < 10; k++)
            for (int h = 0; h < 1 + k % 3; h++)
            {
                // Containers are 5.8 tall at steps of 6, the first centred at 3, so a small gap
                // shows between layers. Piles go 1, 2, 3 high and repeat with k.
                var paint = Color.Hex(cont[(k + h) % cont.Length]);
                Solid(dress, "Stack", new(-Edge - 20, 3 + h * 6, -80 + k * 16), new(13.4f, 5.8f, 5.4f), paint, 0.2f);
                // Only even k gets a pile on the east side, so those stand 32 apart instead of 16.
                // The shift of 3 in the palette gives a different colour from the western
                // container of the same k and h.
                if (k % 2 == 0) Solid(dress, "Stack", new(Edge + 20, 3 + h * 6, -70 + k * 16), new(13.4f, 5.8f, 5.4f), Color.Hex(cont[(k + h + 3) % cont.Length]), 0.2f);
            }
        // The foot's z has to be that of the first rail, Edge + 3. The crane's far legs are 7
        // further on, which is the distance to the second rail.
        Crane(dress, new(40, 0, Edge + 3));
        Crane(dress, new(-30, 0, Edge + 3));
    }

    // ---- Garage: an indoor car park. Anything above the orbit camera's height (25) is out of the
    // main and top views, so the ceiling only closes the dashboard view.

    private static void Garage(SceneObject dress, SceneLook look)
    {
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
        for (int side = -1; side <= 1; side += 2)
        {
            Paint(dress, "EdgeLineX", new(side * (Edge - 4), 0, 0), new(0.5f, Edge * 2 - 8), yellow);
            Paint(dress, "EdgeLineZ", new(0, 0, side * (Edge - 4)), new(Edge * 2 - 8, 0.5f), yellow);
        }
        Paint(dress, "Walkway", new(0, 0, -Edge + 2), new(Edge * 2 - 8, 2.6f), Color.Hex(0x3F8F5A));
        for (int k = -3; k <= 3; k++)
            Paint(dress, "Joint", new(k * 27, 0, 0), new(0.25f, Edge * 2 - 8), Color.Hex(0x58615D));

        // The walls end just below the camera height of 25 given above, so they do not block the
        // main view. The wall distance is taken to the middle of a wall 2 thick, so its inner face
        // is at wall - 1.
        const float wall = Edge + 9, height = 24;
        var concrete = Color.Hex(0xB8BDC4);
        // One material is shared by the wall and ceiling strips, so a change to it shows on all of
        // them.
        var strip = new Material(Color.Hex(0xF4F8FF), 0.2f) { Emission = 1, EmissionColor = Color.Hex(0xEAF2FF) };
        for (int side = -1; side <= 1; side += 2)
        {
            Solid(dress, "WallX", new(side * wall, height / 2, 0), new(2, height, wall * 2 + 2), concrete, 0.05f);
            Solid(dress, "WallZ", new(0, height / 2, side * wall), new(wall * 2 + 2, height, 2), concrete, 0.05f);
            // Centred 0.05 inside the inner face and 0.1 thick, so the painted band lies against
            // the wall.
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
                // The pillars stop at 80 along each side.
                Pillar(dress, new(side * (Edge + 4), 0, k * 40));
                Pillar(dress, new(k * 40, 0, side * (Edge + 4)));
            }
        }
        // Its underside is at 30 - 1 = 29. The strips below are centred at 28.9 and 0.2 thick, so
        // their tops touch it.
        Box(dress, "Ceiling", new(0, 30, 0), new(wall * 2 + 2, 2, wall * 2 + 2), Color.Hex(0x8C9098), 0.05f);
        for (int k = -2; k <= 2; k++)
        {
            var o = dress.CreateChild("CeilingStrip");
            o.Transform.LocalPosition = new(0, 28.9f, k * 36);
            o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(wall * 2 - 10, 0.2f, 0.6f), Material = strip });
        }
        // The exit sign over the way out.
        var exit = dress.CreateChild("ExitSign");
        exit.Transform.LocalPosition = new(-40, 12, wall - 1.3f);
        exit.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(8, 3, 0.4f), Material = new Material(Color.Hex(0x2EA35A)) { Emission = 0.9f, EmissionColor = Color.Hex(0x5CE08A) } });
    }

    // ---- Night: the lot after dark, lamps throwing pools of light.

    private static void Night(SceneObject dress, SceneLook look, Course c)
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
        // The remainder gives uneven heights without the random generator: k = 0, 1, 2 yield 18,
        // 35 and 32, and the result stays from 18 to 37.
        for (int k = 0; k < 12; k++)
            Building(dress, new(-110 + k * 20, 0, Edge + 30), new(16, 18 + (k * 37 % 20), 14), Color.Hex(0x2A3046), lit: true, side: new(0, 0, -1));
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 4; k++)
                Building(dress, new(side * (Edge + 32), 0, -60 + k * 36), new(16, 14 + (k * 23 % 14), 24), Color.Hex(0x262B40), lit: true, side: new(-side, 0, 0));

        // The lot's own lamps come on, and so do the course's.
        var pool = new Material(Color.Hex(0xFFD27A).WithAlpha(46), 0) { Emission = 1, EmissionColor = Color.Hex(0xFFD27A) };
        var lens = new Material(Color.Hex(0xFFF3C4)) { Emission = 1, EmissionColor = Color.Hex(0xFFE9A8) };
        // Reads the lamps from the Lot object, which must already be in the scene when Dress runs.
        // Without it this step is skipped and only the course's lamps get pools.
        if (dress.Scene.Find("Lot", true) is { } lot)
            foreach (var lamp in lot.Children)
            {
                // Only direct children of the lot count, matched by a case-sensitive name prefix,
                // so renaming the lamps there would leave them dark here.
                if (!lamp.Name.StartsWith("Lamp", StringComparison.Ordinal)) continue;
                // A position local to the lot is reused as one local to dress, which lines up only
                // while both parents share the same origin, rotation and scale.
                var at = lamp.Transform.LocalPosition;
                var head = dress.CreateChild("LotLampLens");
                head.Transform.LocalPosition = at + new Vector3(0, 15.7f, 0);
                head.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.5f, 0.3f, 4.2f), Material = lens });
                Pool(dress, new(at.X, 0, at.Z), 13, pool);
            }
        // Either stage may be null, in which case an empty list stands in and nothing is lit for
        // it.
        foreach (var stage in new[] { c.Start, c.Next })
            foreach (var p in stage?.Props ?? [])
                if (p.Kind == PropKind.Lamp)
                {
                    // The heading is in degrees, with 0 along positive z and 90 along positive x.
                    // The pool is moved 1 unit that way from the prop: a lamp at (10, 20) with
                    // heading 90 lights a circle around (11, 20).
                    float h = p.Pose.Heading * MathF.PI / 180;
                    Pool(dress, new(p.Pose.X + MathF.Sin(h), 0, p.Pose.Z + MathF.Cos(h)), 14, pool);
                }
    }

    // ---- Pieces

    /// <summary>Hides the lot's grass and trees while this setting is shown.</summary>
    private static void HideGreenery(SceneObject dress)
    {
        // Does nothing if the lot or its greenery is missing. The component goes on dress rather
        // than on the grass, so its life follows the setting and the grass comes back when the
        // setting is disabled.
        if (dress.Scene.Find("Lot", true)?.FindChild("Greenery") is { } green)
            dress.AddComponent(new HidesObject { Target = green });
    }

    // Ground beyond the kerbs, standing in for the grass.
    private static void Outer(SceneObject dress, Color color) =>
        Box(dress, "OuterGround", new(0, -0.56f, 0), new(900, 1, 900), color, 0.04f);

    // A fresh surface over the shared asphalt, inside the kerbs.
    private static void Ground(SceneObject dress, Color color, float shine = 0.06f) =>
        dress.CreateChild("Ground").AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(Edge * 2, 1, Edge * 2), Offset = new(0, 0.012f, 0), Material = new Material(color, shine) });

    // Flat paint: at (x, z) of at, size in x and z.
    private static void Paint(SceneObject dress, string name, Vector3 at, Vector2 size, Color color, float lift = 0)
    {
        // Only X and Z of the position are used; the height comes from PaintY plus lift. The
        // size's Y is the extent along z. A lift must stay above -0.004 inside the kerbs, or the
        // paint sinks to the ground at 0.012.
        var o = dress.CreateChild(name);
        o.Transform.LocalPosition = new(at.X, PaintY + lift, at.Z);
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Plane, Size = new(size.X, 1, size.Y), Material = new Material(color, 0.1f) });
    }

    /// <summary>
    /// Unlike Paint, this uses the position's Y as given, so the caller has to pass a height above
    /// the ground.
    /// </summary>
    private static void Disc(SceneObject dress, string name, Vector3 at, float diameter, Color color)
    {
        var o = dress.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(diameter, 0.002f, diameter), Material = new Material(color, 0.3f) });
    }

    // Lamp light on the ground: rings of thin warm glaze, brighter towards the middle.
    private static void Pool(SceneObject dress, Vector3 at, float radius, Material glaze)
    {
        // Three discs at 1, 0.7 and 0.4 of the radius, so radius 13 gives diameters of 26, 18.2
        // and 10.4. The middle lies under all three and is brightest. Their heights of 0.0145,
        // 0.0165 and 0.0185 keep them from flickering against each other, above the ground and
        // below the bay markings at 0.02.
        var o = dress.CreateChild("LightPool");
        o.Transform.LocalPosition = at;
        for (int k = 0; k < 3; k++)
            o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(radius * 2 * (1 - k * 0.3f), 0.001f, radius * 2 * (1 - k * 0.3f)), Offset = new(0, 0.0145f + k * 0.002f, 0), Material = glaze });
    }

    /// <summary>
    /// The position is the centre of the shape, not its foot, so a piece standing on the ground
    /// needs half its height as y. Nothing can collide with the result.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, float shine = 0.1f, ShapeKind shape = ShapeKind.Box)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ShapeRenderer { Shape = shape, Size = size, Material = new Material(color, shine) });
        return o;
    }

    // Outside the kerbs only.
    private static SceneObject Solid(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, float shine, ShapeKind shape = ShapeKind.Box)
    {
        // The collider copies the drawn size. A cylinder takes its radius from X alone, so X and Z
        // should be equal; a shape other than a cylinder gets a box.
        var o = Box(parent, name, at, size, color, shine, shape);
        if (shape == ShapeKind.Cylinder) o.AddComponent(new CylinderCollider { Radius = size.X / 2, Height = size.Y });
        else o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    // Window bands on the face towards the lot (side). Three floors at most: the main camera never
    // looks above its own height (25), so higher ones would rarely be seen.
    private static void Building(SceneObject parent, Vector3 foot, Vector3 size, Color color, Vector3 side, bool lit = false)
    {
        // Callers give the foot and the box is placed by its centre. Offsets on it are therefore
        // relative to mid-height, which is why size.Y / 2 is subtracted from each height below.
        var b = Box(parent, "Building", foot + new Vector3(0, size.Y / 2, 0), size, color);
        b.AddComponent(new BoxCollider { Size = size });
        var window = new Material(lit ? Color.Hex(0xFFD98A) : Color.Hex(0x5E7D9C), 0.8f) { Emission = lit ? 0.9f : 0, EmissionColor = Color.Hex(0xFFD98A) };
        // The side vector points along one axis. If that is x, the front runs along z, and the
        // bands are made long in z and thin in x.
        bool alongZ = side.X != 0;
        var face = new Vector3(side.X * (size.X / 2 + 0.05f), 0, side.Z * (size.Z / 2 + 0.05f));
        var band = alongZ ? new Vector3(0.1f, 1.8f, size.Z * 0.8f) : new Vector3(size.X * 0.8f, 1.8f, 0.1f);
        int floors = 0;
        // Bands sit at heights 7, 12 and 17 as long as 2 remains above them. A height of 20 gets
        // three, 14 gets one because 12 is not below 12, and the low shops of 8 get none.
        for (float y = 7; y < size.Y - 2 && floors < 3; y += 5, floors++)
            b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = band, Offset = face + new Vector3(0, y - size.Y / 2, 0), Material = window });
        // The shopfront at street level.
        var glass = new Material(lit ? Color.Hex(0xFFC870) : Color.Hex(0x3B5670), 0.9f) { Emission = lit ? 0.7f : 0, EmissionColor = Color.Hex(0xFFC870) };
        // The glass is 3 tall and centred 2 above the foot, covering 0.5 to 3.5, well under the
        // first window band.
        var front = alongZ ? new Vector3(0.1f, 3, size.Z * 0.7f) : new Vector3(size.X * 0.7f, 3, 0.1f);
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = front, Offset = face + new Vector3(0, 2 - size.Y / 2, 0), Material = glass });
    }

    // A shed with its roller door towards the yard (side) and a yellow door frame.
    private static void Shed(SceneObject parent, Vector3 foot, Vector3 size, Color color, Vector3 side)
    {
        var b = Solid(parent, "Shed", foot + new Vector3(0, size.Y / 2, 0), size, color, 0.2f);
        bool alongZ = side.X != 0;
        // The 0.06 brings the frame and door just outside the wall, where they can be seen.
        var face = new Vector3(side.X * (size.X / 2 + 0.06f), 0, side.Z * (size.Z / 2 + 0.06f));
        float across = alongZ ? size.Z : size.X;
        var door = alongZ ? new Vector3(0.12f, 10, across * 0.55f) : new Vector3(across * 0.55f, 10, 0.12f);
        // The frame is 1.6 wider and 1 taller than the door, so 0.8 shows at each side and 1 on
        // top, with both starting at the floor.
        var frame = alongZ ? new Vector3(0.1f, 11, across * 0.55f + 1.6f) : new Vector3(across * 0.55f + 1.6f, 11, 0.1f);
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = frame, Offset = face + new Vector3(0, 5.5f - size.Y / 2, 0), Material = new Material(Color.Hex(0xE0B32A), 0.2f) });
        // The slightly larger offset and thickness put the door in front of the frame. For a shed
        // 30 deep the frame ends at 15.11 from the centre and the door at about 15.27.
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = door, Offset = face * 1.01f + new Vector3(0, 5 - size.Y / 2, 0), Material = new Material(Color.Hex(0x5C6670), 0.3f) });
        // The with expression binds before the multiplication, so the roof is 1.02 thick and 2%
        // wider than the walls each way, for example 30.6 over 30. It is centred on the wall top,
        // half above it.
        b.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = size with { Y = 1 } * 1.02f, Offset = new(0, size.Y / 2, 0), Material = new Material(Color.Hex(0x6C7780), 0.3f) });
    }

    private static void Pillar(SceneObject parent, Vector3 foot)
    {
        // The body reaches from the foot to 24, level with the garage walls. The band is 0.1 wider
        // so that it covers the body, and its offset puts it from 0 to 2.4 above the foot.
        var p = Solid(parent, "Pillar", foot + new Vector3(0, 12, 0), new(3, 24, 3), Color.Hex(0xC4C8CE), 0.05f);
        p.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(3.1f, 2.4f, 3.1f), Offset = new(0, -10.8f, 0), Material = new Material(Color.Hex(0xE8C22C), 0.2f) });
    }

    /// <summary>
    /// The toward argument is 1 or -1 and picks the direction of the arm along x. The arm covers
    /// -0.2 to 3.2 from the pole, and only the pole has a collider.
    /// </summary>
    private static void StreetLamp(SceneObject parent, Vector3 foot, int toward)
    {
        var o = parent.CreateChild("StreetLamp");
        o.Transform.LocalPosition = foot;
        var pole = new Material(Color.Hex(0x2F353D), 0.4f);
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.5f, 13, 0.5f), Offset = new(0, 6.5f, 0), Material = pole });
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(3.4f, 0.4f, 1), Offset = new(toward * 1.5f, 13, 0), Material = pole });
        o.AddComponent(new CylinderCollider { Radius = 0.25f, Height = 13, Center = new(0, 6.5f, 0) });
    }

    private static void StreetTree(SceneObject parent, Vector3 foot)
    {
        var o = parent.CreateChild("StreetTree");
        o.Transform.LocalPosition = foot;
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.8f, 6, 0.8f), Offset = new(0, 3, 0), Material = new Material(Color.Hex(0x6A4A30), 0.05f) });
        // The crown's lower end is at 8 - 3.25 = 4.75, below the trunk's top at 6, so no gap
        // shows. Only the trunk is solid.
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(6, 6.5f, 6), Offset = new(0, 8, 0), Material = new Material(Color.Hex(0x4A8F3E), 0.05f) });
        o.AddComponent(new CylinderCollider { Radius = 0.4f, Height = 6, Center = new(0, 3, 0) });
    }

    // A gantry crane on the quay rails, its boom out over the ship.
    private static void Crane(SceneObject parent, Vector3 foot)
    {
        var paint = Color.Hex(0xF2B705);
        // The z offsets 0 and 7 put the legs on the two rails. Only the legs are solid; the parts
        // overhead are drawn without colliders.
        foreach (var (x, z) in new[] { (-6f, 0f), (6f, 0f), (-6f, 7f), (6f, 7f) })
            Solid(parent, "CraneLeg", foot + new Vector3(x, 9, z), new(1.2f, 18, 1.2f), paint, 0.3f);
        Box(parent, "CraneBeam", foot + new Vector3(0, 18, 3.5f), new(13.2f, 1.6f, 8.2f), paint, 0.3f);
        // Runs from z = -3 to 57 relative to the foot. The ship's middle is 35 from it, so the
        // boom spans the whole hull.
        Box(parent, "CraneBoom", foot + new Vector3(0, 20, 27), new(2.4f, 1.6f, 60), paint, 0.3f);
        Box(parent, "CraneCab", foot + new Vector3(0, 17.2f, 14), new(4, 2.6f, 4), Color.Hex(0xE8E8E8), 0.3f);
        Box(parent, "CraneWeight", foot + new Vector3(0, 20.5f, 0), new(4, 3.4f, 5), Color.Hex(0x5A6068), 0.2f);
        // Covers heights 10.5 to 19.5, overlapping the boom's underside at 19.2 and the spreader's
        // top at 10.6, so the load looks attached at both ends.
        Box(parent, "CraneCable", foot + new Vector3(0, 15, 30), new(0.15f, 9, 0.15f), Color.Hex(0x2E3136), 0.2f);
        Box(parent, "Spreader", foot + new Vector3(0, 10.3f, 30), new(3, 0.6f, 12), paint, 0.3f);
    }
}

/// <summary>Keeps an object switched off while this component is enabled (a setting hides the lot's grass).</summary>
internal sealed class HidesObject : Component
{
    /// <summary>
    /// Has to be set in the initializer, before AddComponent, because OnEnable reads it; a target
    /// assigned later would not be hidden until the next enable.
    /// </summary>
    public SceneObject? Target;

    protected override void OnEnable() => Target?.SetActive(false);

    protected override void OnDisable()
    {
        // The target belongs to another part of the scene and may be destroyed first, so it is
        // tested before being touched. The pattern also fails for null. The target is switched on
        // whatever its state was before OnEnable.
        if (Target is { IsDestroyed: false }) Target.SetActive(true);
    }
}
