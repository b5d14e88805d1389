using System.Numerics;
using Parkade.Desktop.Rendering;
using Parkade.Engine.Rendering;

namespace Parkade.Desktop.Tests;

public sealed class RenderingMeshTests
{
    private const float Eps = 1e-4f;

    [Theory]
    [InlineData("Box")]
    [InlineData("Cylinder")]
    [InlineData("Cone")]
    [InlineData("Sphere")]
    [InlineData("Wheel")]
    public void Unit_shapes_fill_the_unit_box_so_size_is_the_scale(string shape)
    {
        var (min, max) = BuiltMesh.Shape(shape).Bounds();
        AssertNear(new Vector3(-0.5f), min, 1e-3f);
        AssertNear(new Vector3(0.5f), max, 1e-3f);
    }

    [Fact]
    public void The_plane_is_a_unit_quad_at_height_zero_facing_up()
    {
        var plane = BuiltMesh.Shape("Plane");
        var (min, max) = plane.Bounds();
        AssertNear(new Vector3(-0.5f, 0, -0.5f), min, Eps);
        AssertNear(new Vector3(0.5f, 0, 0.5f), max, Eps);
        Assert.All(plane.Normals, n => AssertNear(Vector3.UnitY, n, Eps));
        Assert.Equal(2, plane.Indices.Length / 3);
        AssertFrontFacesMatchNormals(plane);
    }

    // How to build each solid and its expected volume (0: only its sign is checked), by case name.
    private static readonly Dictionary<string, (Func<MeshData> Build, float Volume)> Solids = new()
    {
        ["box"] = (ShapeMeshes.Box, 1f),
        ["cylinder"] = (ShapeMeshes.Cylinder, MathF.PI / 4),
        ["cone"] = (ShapeMeshes.Cone, MathF.PI / 12),
        ["sphere"] = (ShapeMeshes.Sphere, MathF.PI / 6),
        ["wheel"] = (ShapeMeshes.Wheel, 0),
        ["tall capsule"] = (() => ShapeMeshes.Capsule(3f), MathF.PI / 4 * 2 + MathF.PI / 6),
        ["round capsule"] = (() => ShapeMeshes.Capsule(1f), MathF.PI / 6),
        ["car body"] = (() => ShapeMeshes.RoundedBox(new Vector3(4, 1.2f, 9), 0.5f, 3), 0),
        ["rounded into a ball"] = (() => ShapeMeshes.RoundedBox(new Vector3(2, 2, 2), 1f, 3), 4f / 3 * MathF.PI),
        ["slab, rounding clamped"] = (() => ShapeMeshes.RoundedBox(new Vector3(3, 0.4f, 3), 0.5f, 3), 0),
        ["not rounded"] = (() => ShapeMeshes.RoundedBox(new Vector3(1, 2, 3), 0f, 3), 6f),
        // The coarsest levels of detail (volume a little under the round one's).
        ["far cylinder"] = (() => ShapeMeshes.Cylinder(MeshDetail.RoundSegments(MeshDetail.Levels - 1)), 0),
        ["far cone"] = (() => ShapeMeshes.Cone(MeshDetail.RoundSegments(MeshDetail.Levels - 1)), 0),
        ["far sphere"] = (() => ShapeMeshes.Sphere(MeshDetail.SphereRings(MeshDetail.Levels - 1), MeshDetail.RoundSegments(MeshDetail.Levels - 1)), 0),
        ["far wheel"] = (() => ShapeMeshes.Wheel(MeshDetail.RoundSegments(MeshDetail.Levels - 1)), 0),
        ["far capsule"] = (() => ShapeMeshes.Capsule(3f, MeshDetail.CapsuleRings(MeshDetail.Levels - 1), MeshDetail.RoundSegments(MeshDetail.Levels - 1)), 0),
        ["far car body"] = (() => ShapeMeshes.RoundedBox(new Vector3(4, 1.2f, 9), 0.5f, MeshDetail.CornerSegments(MeshDetail.Levels - 1)), 0),
    };

    public static TheoryData<string> SolidCases => new(Solids.Keys);

    /// <summary>Closed, wound so our front faces are outside, and of about the right volume: a hole,
    /// a flipped strip or a face turned inside out shows here as a culled or missing side on screen.</summary>
    [Theory]
    [MemberData(nameof(SolidCases))]
    public void Solids_are_closed_and_show_their_outside(string name)
    {
        var (build, volume) = Solids[name];
        var shape = name;
        var mesh = BuiltMesh.From(build());
        AssertFrontFacesMatchNormals(mesh);

        // Each edge, by welded position, is used once each way.
        var edges = new Dictionary<(Key, Key), int>();
        foreach (var (a, b, c, _) in mesh.Triangles())
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var e = (new Key(p), new Key(q));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var ((p, q), n) in edges)
        {
            Assert.True(n == 1, $"{shape}: edge {p}->{q} used {n} times the same way");
            Assert.True(edges.GetValueOrDefault((q, p)) == 1, $"{shape}: edge {p}->{q} has no opposite (a hole)");
        }

        // Our winding is clockwise by the right-hand rule, so the signed volume comes out negative.
        float signed = 0;
        foreach (var (a, b, c, _) in mesh.Triangles()) signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6;
        Assert.True(signed < 0, $"{shape}: inside out (signed volume {signed})");
        if (volume > 0) Assert.InRange(-signed, volume * 0.93f, volume * 1.001f);
    }

    [Fact]
    public void Round_shapes_stand_on_their_own_axes()
    {
        // Upright shapes are round in x and z; a wheel is round in y and z and its axle is x.
        foreach (var shape in new[] { "Cylinder", "Cone", "Sphere" })
            Assert.All(BuiltMesh.Shape(shape).Positions, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 0.5f + Eps, $"{shape} {p}"));
        Assert.All(BuiltMesh.From(ShapeMeshes.Capsule(3f)).Positions, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 0.5f + Eps, $"capsule {p}"));
        var wheel = BuiltMesh.Shape("Wheel");
        Assert.All(wheel.Positions, p => Assert.True(new Vector2(p.Y, p.Z).Length() <= 0.5f + Eps, $"wheel {p}"));
        // The tread: every vertex near the middle of the axle is on the full radius.
        Assert.All(wheel.Positions.Where(p => MathF.Abs(p.X) < 0.3f), p => Assert.InRange(new Vector2(p.Y, p.Z).Length(), 0.5f - Eps, 0.5f + Eps));
        // The cone's point is up.
        Assert.All(BuiltMesh.Shape("Cone").Positions.Where(p => p.Y > 0.49f), p => Assert.True(new Vector2(p.X, p.Z).Length() < 0.02f, $"cone {p}"));
    }

    [Fact]
    public void A_wheel_has_a_hub_on_each_side_and_nowhere_else()
    {
        var wheel = BuiltMesh.Shape("Wheel");
        var hub = wheel.Positions.Where((_, i) => wheel.Hub[i] != 0).ToArray();
        Assert.Contains(hub, p => p.X > 0.4f);
        Assert.Contains(hub, p => p.X < -0.4f);
        Assert.All(hub, p =>
        {
            Assert.True(MathF.Abs(p.X) > 0.4f, $"hub vertex inside the tyre {p}");
            Assert.True(new Vector2(p.Y, p.Z).Length() < 0.33f, $"hub vertex out on the tyre {p}");
        });
    }

    [Theory]
    [InlineData(4f, 1.2f, 9f, 0.5f, 0.5f)]
    [InlineData(2f, 2f, 2f, 1f, 1f)]
    [InlineData(3f, 0.4f, 3f, 0.5f, 0.2f)]   // rounding beyond half the thinnest side is clamped
    [InlineData(1f, 2f, 3f, 0f, 0f)]
    public void A_rounded_box_keeps_its_size_and_rounds_its_corners_by_the_radius(float x, float y, float z, float radius, float used)
    {
        var mesh = BuiltMesh.From(ShapeMeshes.RoundedBox(new Vector3(x, y, z), radius, 3));
        var (min, max) = mesh.Bounds();
        var half = new Vector3(x, y, z) / 2;
        AssertNear(-half, min, 1e-3f);
        AssertNear(half, max, 1e-3f);
        // The corner is cut back along the diagonal: a sharp corner would reach hx + hy + hz.
        float reach = mesh.Positions.Max(p => p.X + p.Y + p.Z);
        Assert.Equal(half.X + half.Y + half.Z - (3 - MathF.Sqrt(3)) * used, reach, 1e-3f);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-3f));
    }

    private static void AssertFrontFacesMatchNormals(BuiltMesh mesh)
    {
        Assert.NotEmpty(mesh.Indices);
        foreach (var (a, b, c, n) in mesh.Triangles())
        {
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.LengthSquared() > 1e-14f, $"degenerate triangle {a} {b} {c}");
            Assert.True(Vector3.Dot(cross, n) < 0, $"triangle {a} {b} {c} faces away from its normal {n}");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private readonly record struct Key(int X, int Y, int Z)
    {
        public Key(Vector3 p) : this((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f)) { }
    }
}

public sealed class RenderingCameraTests
{
    private static readonly float TanHalf = MathF.Tan(25 * MathF.PI / 180);

    /// <summary>Where a world point lands: normalised device coordinates and clip w.</summary>
    private static (Vector3 Ndc, float W) Project(Vector3 eye, Quaternion rotation, Vector3 point, int slice = 0, int slices = 1,
        float near = 0.3f, float far = 1000f)
    {
        // The matrices are column-vector, as Raylib takes them.
        var view = RenderMath.ViewMatrix(eye, rotation);
        var projection = RenderMath.Projection(TanHalf, 16f / 9, near, far, slice, slices);
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(point, 1), Matrix4x4.Transpose(view)), Matrix4x4.Transpose(projection));
        return (new Vector3(clip.X, clip.Y, clip.Z) / clip.W, clip.W);
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    [Theory]
    // Yaw of the camera at the origin, a world point, and where it should show: +1 right/up, -1 left/down.
    [InlineData(0f, 3f, 0f, 10f, 1, 0)]
    [InlineData(0f, -3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 2f, 10f, 0, 1)]
    [InlineData(90f, 10f, 0f, -3f, 1, 0)]     // facing +x, the right hand is -z
    [InlineData(90f, 10f, 0f, 3f, -1, 0)]
    [InlineData(180f, 3f, 0f, -10f, -1, 0)]   // facing -z, +x is on the left
    [InlineData(-90f, -10f, -2f, 3f, 1, -1)]
    public void The_world_shows_unmirrored_from_every_heading(float yaw, float x, float y, float z, int right, int up)
    {
        var (ndc, w) = Project(Vector3.Zero, Yaw(yaw), new Vector3(x, y, z));
        Assert.True(w > 0, "the point is in front of the camera");
        Assert.Equal(right, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(up, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void A_pitched_camera_centres_what_it_looks_at_and_clips_what_is_behind()
    {
        var eye = new Vector3(4, 10, -2);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);   // looking down 30 degrees
        var rotation = Yaw(40) * pitch;
        var target = eye + Vector3.Transform(Vector3.UnitZ, rotation) * 20;
        var (centre, _) = Project(eye, rotation, target);
        Assert.Equal(0f, centre.X, 1e-4f);
        Assert.Equal(0f, centre.Y, 1e-4f);
        // The vertical field of view reaches the top edge; the horizontal one is wider by the aspect.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(1f, Project(eye, rotation, eye + (forward + up * TanHalf) * 7).Ndc.Y, 1e-3f);
        Assert.Equal(1f, Project(eye, rotation, eye + (forward + right * TanHalf * 16 / 9) * 7).Ndc.X, 1e-3f);
        Assert.True(Project(eye, rotation, eye - forward * 5).W < 0, "a point behind the camera must clip");
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        var rotation = Yaw(0);
        Assert.Equal(-1f, Project(Vector3.Zero, rotation, new Vector3(0, 0, 0.5f), near: 0.5f, far: 200f).Ndc.Z, 1e-4f);
        Assert.Equal(1f, Project(Vector3.Zero, rotation, new Vector3(0, 0, 200f), near: 0.5f, far: 200f).Ndc.Z, 1e-3f);
        float last = -2;
        foreach (var d in new[] { 1f, 5f, 20f, 80f, 190f })
        {
            float z = Project(Vector3.Zero, rotation, new Vector3(0, 0, d), near: 0.5f, far: 200f).Ndc.Z;
            Assert.True(z > last, $"depth at {d} did not grow");
            last = z;
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_camera_drawn_over_another_without_a_clear_is_nearer_everywhere(int slices)
    {
        // The far plane of each later camera is in front of the near plane of the one before.
        var rotation = Yaw(0);
        for (int slice = 1; slice < slices; slice++)
        {
            float laterFar = Project(Vector3.Zero, rotation, new Vector3(0, 0, 999f), slice, slices).Ndc.Z;
            float earlierNear = Project(Vector3.Zero, rotation, new Vector3(0, 0, 0.31f), slice - 1, slices).Ndc.Z;
            Assert.True(laterFar < earlierNear, $"slice {slice} far {laterFar} is not in front of slice {slice - 1} near {earlierNear}");
        }
        Assert.InRange(Project(Vector3.Zero, rotation, new Vector3(0, 0, 0.3f), slices - 1, slices).Ndc.Z, -1.0001f, -0.9999f);
        Assert.InRange(Project(Vector3.Zero, rotation, new Vector3(0, 0, 1000f), 0, slices).Ndc.Z, 0.999f, 1.0001f);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 5)]
    [InlineData(3, 8)]
    [InlineData(4, 3)]
    public void The_nearest_lights_are_kept_nearest_first(int seed, int offered)
    {
        var random = new Random(seed);
        // Whole-number distances so ties happen; the earlier offer wins a tie.
        var keys = Enumerable.Range(0, offered).Select(_ => (float)random.Next(0, 10)).ToArray();
        var slots = new int[8];
        var kept = new float[8];
        int count = 0;
        for (int i = 0; i < offered; i++)
            count = RenderMath.KeepNearest(slots, kept, count, i, keys[i]);
        var expected = keys.Select((k, i) => (k, i)).OrderBy(e => e.k).ThenBy(e => e.i).Take(8).Select(e => e.i).ToArray();
        Assert.Equal(expected, slots.Take(count).ToArray());
        Assert.Equal(expected.Select(i => keys[i]).ToArray(), kept.Take(count).ToArray());
    }
}

public sealed class RenderingSkyTests
{
    private static (int R, int G, int B) Sky(Vector3 direction)
    {
        var c = new SkyColors(new SceneLook()).Toward(Vector3.Normalize(direction));
        return (c.R, c.G, c.B);
    }

    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected about {expected}, got {actual}");

    [Fact]
    public void The_sky_runs_from_horizon_to_zenith_with_a_haze_below_and_a_glow_round_the_sun()
    {
        // The default look: top 0x4A90E2, horizon 0xCFE8FF, sun down along (-0.45, -1, -0.3).
        var awayFromSun = new Vector3(-0.45f, 0, -0.3f);
        Near((0xCF, 0xE8, 0xFF), Sky(awayFromSun), 2);
        Near((0x4A, 0x90, 0xE2), Sky(Vector3.UnitY), 8);
        var below = Sky(awayFromSun + new Vector3(0, -1.5f, 0));
        Assert.True(below.R + below.G + below.B < 0xCF + 0xE8 + 0xFF - 30, $"no haze below the horizon: {below}");
        var towardSun = Sky(new Vector3(0.45f, 0.6f, 0.3f));
        var awayHigh = Sky(new Vector3(-0.45f, 0.6f, -0.3f));
        Assert.True(towardSun.R + towardSun.G + towardSun.B > awayHigh.R + awayHigh.G + awayHigh.B + 30, $"no glow: {towardSun} vs {awayHigh}");
    }
}

public sealed class ViewVolumeTests
{
    // A camera at the origin looking along +z with a 90° field of view, square: the view is the
    // cone |x| <= z, |y| <= z between 1 and 100.
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -10, 0.5f, false)]     // behind
    [InlineData(0, 0, -0.5f, 2f, true)]      // behind the eye but reaching past the near plane
    [InlineData(12, 0, 10, 0.5f, false)]     // off to the right
    [InlineData(12, 0, 10, 2f, true)]        // off to the right, big enough to poke in
    [InlineData(0, -12, 10, 0.5f, false)]    // below
    [InlineData(0, 0, 103, 2f, false)]       // beyond the far plane
    [InlineData(0, 0, 101, 2f, true)]
    public void A_sphere_is_seen_when_any_of_it_can_be_in_the_view(float x, float y, float z, float radius, bool seen)
    {
        var volume = new ViewVolume(Vector3.Zero, Quaternion.Identity, 1f, 1f, 1f, 100f);
        Assert.Equal(seen, volume.Sees(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_view_turns_with_the_camera()
    {
        // Turned to face +x.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var volume = new ViewVolume(Vector3.Zero, turn, 1f, 1f, 1f, 100f);
        Assert.True(volume.Sees(new Vector3(10, 0, 0), 0.5f));
        Assert.False(volume.Sees(new Vector3(0, 0, 10), 0.5f));
    }
}
