using System.Numerics;
using Parkade.Desktop.Rendering;
using Parkade.Desktop.Tests.Ui;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Game;
using Parkade.Game.State;
using Raylib_cs;

namespace Parkade.Desktop.Tests;

/// <summary>Which mesh a shape takes at its distance, and which shapes are too small to draw.</summary>
public sealed class MeshDetailTests
{
    private const float Inf = float.PositiveInfinity;

    [Theory]
    // High: full detail at any distance.
    [InlineData(0f, Inf, 24)]
    [InlineData(5000f, Inf, 24)]
    // A finite distance: full up to it, half beyond, a third beyond twice it.
    [InlineData(69.9f, 70f, 24)]
    [InlineData(70f, 70f, 24)]
    [InlineData(70.1f, 70f, 12)]
    [InlineData(140f, 70f, 12)]
    [InlineData(140.1f, 70f, 8)]
    [InlineData(1e6f, 70f, 8)]
    // A distance that cannot be used keeps full detail.
    [InlineData(500f, 0f, 24)]
    [InlineData(500f, -3f, 24)]
    [InlineData(500f, float.NaN, 24)]
    [InlineData(float.NaN, 70f, 24)]
    public void Round_segments_by_distance(float distance, float detailDistance, int segments) =>
        Assert.Equal(segments, MeshDetail.RoundSegments(MeshDetail.For(distance, detailDistance)));

    [Fact]
    public void Each_level_is_no_finer_than_the_one_before_and_level_0_is_today_s_mesh()
    {
        Assert.Equal(ShapeMeshes.RoundSegments, MeshDetail.RoundSegments(0));
        Assert.Equal(ShapeMeshes.CornerSegments, MeshDetail.CornerSegments(0));
        Assert.Equal(ShapeMeshes.SphereRings, MeshDetail.SphereRings(0));
        Assert.Equal(ShapeMeshes.CapsuleRings, MeshDetail.CapsuleRings(0));
        for (int level = 1; level < MeshDetail.Levels; level++)
        {
            Assert.True(Triangles(level) < Triangles(level - 1), $"level {level} is no coarser");
            Assert.True(MeshDetail.CornerSegments(level) >= 1 && MeshDetail.CapsuleRings(level) >= 1);
        }
        // Past the last level, the last.
        Assert.Equal(MeshDetail.RoundSegments(MeshDetail.Levels - 1), MeshDetail.RoundSegments(MeshDetail.Levels + 5));

        static int Triangles(int level) =>
            ShapeMeshes.Cylinder(MeshDetail.RoundSegments(level)).TriangleCount
            + ShapeMeshes.Sphere(MeshDetail.SphereRings(level), MeshDetail.RoundSegments(level)).TriangleCount
            + ShapeMeshes.Wheel(MeshDetail.RoundSegments(level)).TriangleCount
            + ShapeMeshes.RoundedBox(new Vector3(4, 1.2f, 9), 0.5f, MeshDetail.CornerSegments(level)).TriangleCount;
    }

    // A 60° view (tan 30° = 0.577): a radius r at distance d is r / d * 0.866 * the height in pixels.
    [Theory]
    [InlineData(0.5f, 400f, Inf, 720, false)]      // 0.78 px, but high leaves out nothing
    [InlineData(0.05f, 60f, 70f, 720, false)]      // 0.52 px, but within the detail distance
    [InlineData(0.5f, 400f, 70f, 720, true)]       // 0.78 px beyond it
    [InlineData(0.7f, 400f, 70f, 720, false)]      // 1.09 px
    [InlineData(0.5f, 400f, 70f, 2160, false)]     // the same shape on a taller picture: 2.3 px
    [InlineData(0.001f, 70.5f, 70f, 720, true)]    // just beyond
    [InlineData(1f, 71f, 70f, 720, false)]         // its near side is within
    public void Small_far_shapes_are_left_out_only_beyond_the_detail_distance(float reach, float distance, float detailDistance, int pixelsTall, bool culled) =>
        Assert.Equal(culled, MeshDetail.TooSmall(distance, reach, detailDistance, 0.57735f, pixelsTall));
}

/// <summary>The order of the solid draws: floors first, paint after the floor it lies on, then nearest first.</summary>
public sealed class OpaqueOrderTests
{
    // Name, nearest point, floor or not, top.
    private static readonly (string Name, float Nearest, bool Floor, float Top)[] Lot =
    [
        ("far car", 90, false, 3),
        ("grass", 25, true, -0.06f),
        ("near car", 12, false, 3),
        ("bay paint", 30, true, 0.016f),
        ("asphalt", 25, true, 0f),
        ("setting ground", 25.01f, true, 0.012f),
        ("kerb", 40, false, 0.9f),
        ("building", 60, false, 18),
    ];

    private static string[] Sorted(params (string Name, float Nearest, bool Floor, float Top)[] draws)
    {
        var entries = draws.Select((d, i) => new OpaqueOrder.Entry(i, d.Nearest, d.Floor, d.Top, 0)).ToArray();
        OpaqueOrder.Sort(entries);
        return entries.Select(e => draws[e.Index].Name).ToArray();
    }

    [Fact]
    public void Floors_go_first_the_top_layer_first_with_paint_after_what_it_lies_on_then_solids_nearest_first()
    {
        // The ground and the paint 4 mm over it are one layer (the paint can meet it at the same depth
        // far off, and the later draw wins there); the asphalt 12 mm below and the grass are layers of their own.
        Assert.Equal(["setting ground", "bay paint", "asphalt", "grass", "near car", "kerb", "building", "far car"], Sorted(Lot));
    }

    [Fact]
    public void The_order_does_not_depend_on_the_order_gathered()
    {
        var expected = Sorted(Lot);
        var rng = new Random(5);
        for (int i = 0; i < 20; i++)
            Assert.Equal(expected, Sorted(Lot.OrderBy(_ => rng.Next()).ToArray()));
    }

    [Fact]
    public void Equal_distances_keep_a_fixed_order_and_a_layer_is_found_by_its_gaps()
    {
        // Three coats each 6 mm over the last make one layer (each gap is under the layer gap), drawn bottom up.
        Assert.Equal(["coat 1", "coat 2", "coat 3", "solid a", "solid b"],
            Sorted(("solid a", 10, false, 1), ("coat 3", 5, true, 0.012f), ("solid b", 10, false, 1), ("coat 1", 5, true, 0), ("coat 2", 5, true, 0.006f)));
    }

    // Size (x, y, z), position, rotation about x in degrees (180: upside down), whether it is a floor.
    [Theory]
    [InlineData("Plane", 300f, 1f, 300f, 0f, 0.012f, 0f, 0f, true, 0.012f)]    // a setting's ground
    [InlineData("Box", 900f, 1f, 900f, 0f, -0.56f, 0f, 0f, true, -0.06f)]     // the grass slab
    [InlineData("Plane", 26.6f, 1f, 26.6f, 5f, 0.014f, 5f, 0f, true, 0.014f)] // a depot slab of paint
    [InlineData("Plane", 0.45f, 1f, 274f, 0f, 0.016f, 0f, 0f, false, 0.016f)] // a long thin line: drawn as a solid
    [InlineData("Box", 1.2f, 0.1f, 1.2f, 0f, 0.05f, 0f, 0f, false, 0.1f)]     // a cone's foot
    [InlineData("Box", 30f, 6f, 30f, 0f, 3f, 0f, 0f, false, 6f)]              // a low building is not flat
    [InlineData("Plane", 300f, 1f, 300f, 0f, 5f, 0f, 180f, false, 5f)]        // a ceiling faces down
    public void Floors_are_wide_flat_and_face_up(string mesh, float sx, float sy, float sz, float x, float y, float z, float pitch, bool floor, float top)
    {
        var data = mesh == "Plane" ? ShapeMeshes.Plane() : ShapeMeshes.Box();
        var model = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationX(pitch * MathF.PI / 180) * Matrix4x4.CreateTranslation(x, y, z);
        var (isFloor, isTop) = DrawList.Lying(model, data.Bounds());
        Assert.Equal(floor, isFloor);
        Assert.Equal(top, isTop, 1e-4f);
    }
}

/// <summary>The renderer on a real level: the detail distance takes far shapes (merged or not) to
/// coarser meshes, and at high nothing changes.</summary>
[Collection("GL window")]
public sealed class SceneDetailTests(GlWindow window)
{
    [Window.WindowFact]
    public void Beyond_the_detail_distance_far_shapes_draw_fewer_triangles_and_high_draws_them_all()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 16);
        var h = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        ParkadeGame.StartRun(h.Host, SceneNames.MainLevel);
        h.Frames(3);
        var (full, far, near, order) = window.Run(() =>
        {
            using var renderer = new SceneRenderer();
            int Frame(float detail, bool frontToBack = true)
            {
                renderer.DetailDistance = detail;
                renderer.FrontToBack = frontToBack;
                Raylib.BeginDrawing();
                renderer.Draw(h.Host, GlWindow.Width, GlWindow.Height);
                Raylib.EndDrawing();
                return renderer.Triangles;
            }
            // Until what stands still is merged.
            for (int i = 0; i <= StaticBatches.SettleFrames + 1; i++) Frame(float.PositiveInfinity);
            Assert.True(renderer.Merged.Batches > 0, "nothing merged");
            var counts = (Frame(float.PositiveInfinity), Frame(70), Frame(1e5f), Frame(float.PositiveInfinity, frontToBack: false));
            // The coarse meshes are made once: later frames at any distance allocate nothing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3; i++)
            {
                Frame(70);
                Frame(float.PositiveInfinity);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            return counts;
        });
        Assert.True(far < full * 0.9, $"{far} triangles at a detail distance of 70 against {full} at high");
        // Nothing on the course is that far: a detail distance beyond it is high.
        Assert.Equal(full, near);
        // The order changes which draw goes first, not what is drawn.
        Assert.Equal(full, order);
    }
}
