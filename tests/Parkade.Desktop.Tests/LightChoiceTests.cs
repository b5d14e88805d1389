using System.Numerics;
using Parkade.Desktop.Rendering;

namespace Parkade.Desktop.Tests;

public sealed class LightChoiceTests
{
    private static readonly Vector3 Warm = new(1f, 0.8f, 0.5f);

    // Lights along x at y = 10 (range 12 each unless named), the eye at the origin.
    public static TheoryData<string, float[], float[], int, int[]> Cases => new()
    {
        // name, light x positions, intensities, cap, chosen light indices (pool order: nearest the eye first)
        { "all in range", [0, 4, -4], [1, 1, 1], 8, [0, 1, 2] },
        { "out of range", [0, 40, -40], [1, 1, 1], 8, [0] },
        { "none reaches", [60, 80, -70], [1, 1, 1], 8, [] },
        { "more than the cap keeps the strongest at the shape", [0, 3, -3, 6, -6, 9], [1, 1, 1, 1, 1, 1], 4, [0, 1, 2, 3] },
        { "a bright light beats a nearer dim one over the cap", [0, 2, 7], [1, 0.05f, 3], 2, [0, 2] },
        { "dark lights are no lights", [0, 2], [0, 1], 8, [1] },
        { "a cap of none", [0, 2], [1, 1], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_draw_takes_the_lights_that_reach_it(string name, float[] xs, float[] intensities, int cap, int[] expected)
    {
        var choice = new LightChoice();
        choice.BeginCamera(Vector3.Zero);
        for (int i = 0; i < xs.Length; i++) choice.Offer(i, new Vector3(xs[i], 10, 0), 12, intensities[i], Warm);
        // A shape of radius 1 at the origin, on the ground.
        int n = choice.Choose(Vector3.Zero, 1, cap);
        var taken = choice.Chosen.ToArray().Select(slot => choice.Pool[slot]).ToArray();
        Assert.True(expected.SequenceEqual(taken), $"{name}: took [{string.Join(", ", taken)}]");
        Assert.Equal(expected.Length, n);
        // The variant follows the count: no lights, the variant without point lights.
        var kind = LitShader.Kind(LitShader.Index(n, matte: false, fog: true, emissive: false));
        Assert.Equal(n, kind.Lights);
    }

    [Fact]
    public void The_pool_keeps_the_eight_nearest_the_eye_with_their_own_light_data()
    {
        var choice = new LightChoice();
        choice.BeginCamera(new Vector3(0, 2, 0));
        // Offered out of order, so the pool shifts its slots as it fills and when full.
        int[] order = [7, 2, 11, 0, 9, 4, 1, 10, 3, 8, 5, 6];
        foreach (int i in order) choice.Offer(i, new Vector3(i * 5, 0, 0), 10 + i, 1 + i, Warm);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], choice.Pool.ToArray());
        for (int slot = 0; slot < choice.PoolCount; slot++)
        {
            int i = choice.Pool[slot];
            Assert.Equal(new Vector4(i * 5, 0, 0, 10 + i), choice.Sphere(slot));
            Assert.Equal(Warm * (1 + i), choice.Color(slot));
        }
    }

    [Fact]
    public void A_light_just_reaching_the_bounds_is_taken_and_one_just_short_is_not()
    {
        var choice = new LightChoice();
        choice.BeginCamera(Vector3.Zero);
        // Range 10, shape radius 2: the light reaches while its centre is nearer than 12.
        choice.Offer(0, new Vector3(11.9f, 0, 0), 10, 1, Warm);
        choice.Offer(1, new Vector3(0, 0, 12.5f), 10, 1, Warm);
        Assert.Equal(1, choice.Choose(Vector3.Zero, 2, 8));
        Assert.Equal(0, choice.Pool[choice.Chosen[0]]);
    }

    [Fact]
    public void Choosing_every_frame_allocates_nothing()
    {
        var choice = new LightChoice();
        void Frame(int f)
        {
            choice.BeginCamera(new Vector3(f % 7, 2, 0));
            for (int i = 0; i < 20; i++) choice.Offer(i, new Vector3(i * 3 - 30, 8, (i * 7) % 11), 14, 1 + i % 3, Warm);
            for (int d = 0; d < 200; d++) choice.Choose(new Vector3(d % 40 - 20, 0, d % 9), 1 + d % 5, 1 + d % 8);
        }
        Frame(0);
        // A real allocation a frame shows in every window; the runtime's own one-off work (seen once
        // under a loaded machine, 6880 bytes) shows in one at most.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 1; f < 50; f++) Frame(f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Every_variant_is_its_own_and_takes_its_light_count()
    {
        var seen = new HashSet<int>();
        for (int lights = 0; lights <= Shaders.MaxLights; lights++)
            foreach (bool matte in new[] { false, true })
                foreach (bool fog in new[] { false, true })
                {
                    int index = LitShader.Index(lights, matte, fog, emissive: false);
                    Assert.True(seen.Add(index));
                    Assert.Equal((lights, matte, fog, false, false), LitShader.Kind(index));
                }
        foreach (bool fog in new[] { false, true })
        {
            int emissive = LitShader.Index(0, false, fog, emissive: true);
            Assert.True(seen.Add(emissive));
            Assert.Equal((0, false, fog, true, false), LitShader.Kind(emissive));
            int flat = LitShader.Index(0, true, fog, emissive: false, flat: true);
            Assert.True(seen.Add(flat));
            Assert.Equal((0, true, fog, false, true), LitShader.Kind(flat));
        }
        Assert.Equal(LitShader.Variants, seen.Count);
        Assert.All(seen, i => Assert.InRange(i, 0, LitShader.Variants - 1));
    }
}

public sealed class TileClipTests
{
    private static StaticBatches.Corner At(float x, float z) => new() { P = new Vector3(x, 0.5f, z), N = Vector3.UnitY };

    private static float Area(in StaticBatches.Polygon poly, int n)
    {
        float twice = 0;
        for (int k = 0; k < n; k++)
        {
            var a = poly[k].P;
            var b = poly[(k + 1) % n].P;
            twice += a.X * b.Z - b.X * a.Z;
        }
        return twice / 2;
    }

    // Every tile and the four strips around them, which together cover the plane once.
    private static IEnumerable<(int X, int Z)> Pieces()
    {
        for (int x = -StaticBatches.TileSpan; x < StaticBatches.TileSpan; x++)
            for (int z = -StaticBatches.TileSpan; z < StaticBatches.TileSpan; z++)
                yield return (x, z);
        yield return (0, -StaticBatches.Strip);
        yield return (0, StaticBatches.Strip);
        yield return (-StaticBatches.Strip, 0);
        yield return (StaticBatches.Strip, 0);
    }

    [Theory]
    [InlineData(0, 0, 70, 0, 0, 50)]          // across three tiles along x and two along z
    [InlineData(-10, -5, 40, 63, 5, -20)]     // across negative tiles, the other way round
    [InlineData(1, 1, 30, 1, 1, 30)]          // wholly inside one tile
    [InlineData(-450, -450, 450, -450, -450, 450)] // the grass to the horizon: tiles and strips
    public void A_triangle_cut_into_tiles_keeps_its_area_its_winding_and_stays_in_each_tile(float ax, float az, float bx, float bz, float cx, float cz)
    {
        var tri = new StaticBatches.Polygon();
        tri[0] = At(ax, az);
        tri[1] = At(bx, bz);
        tri[2] = At(cx, cz);
        float whole = Area(tri, 3);
        double sum = 0;
        foreach (var (x, z) in Pieces())
        {
            var (x0, x1, z0, z1) = StaticBatches.TileBounds(x, z);
            var poly = tri;
            var scratch = new StaticBatches.Polygon();
            int n = StaticBatches.ClipTriangle(ref poly, ref scratch, x0, x1, z0, z1);
            if (n < 3) continue;
            float area = Area(poly, n);
            Assert.True(MathF.Sign(area) == MathF.Sign(whole) || MathF.Abs(area) < 1e-3f, "a piece turned round");
            sum += area;
            for (int k = 0; k < n; k++)
            {
                Assert.InRange(poly[k].P.X, x0, x1);
                Assert.InRange(poly[k].P.Z, z0, z1);
                Assert.Equal(0.5f, poly[k].P.Y);
                Assert.Equal(Vector3.UnitY, poly[k].N);
            }
        }
        Assert.Equal(whole, sum, MathF.Abs(whole) * 1e-4f);
    }
}

[Collection("GL window")]
public sealed class LitShaderVariantTests(Ui.GlWindow window)
{
    // Most variants are drawn with only at some presets or in some scenes: each must compile here.
    [Window.WindowFact]
    public void Every_shader_variant_compiles() =>
        Assert.True(window.Run(() =>
        {
            using var lit = new LitShader();
            lit.CompileAll();
            return true;
        }));
}
