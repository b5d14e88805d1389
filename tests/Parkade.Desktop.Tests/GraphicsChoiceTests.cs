/*
 * Checks how a graphics preset is chosen and what the presets promise. The theory passes three
 * sources and a renderer name through GraphicsChoice and compares the preset, the reason and the
 * log line. The command line beats the environment, which beats settings.json. The second test
 * holds the preset table to its ranges and its order.
 */
using Parkade.Desktop.Rendering;

namespace Parkade.Desktop.Tests;

public sealed class GraphicsChoiceTests
{
    // command line, environment, settings.json, renderer string → preset and the log line's reason.
    [Theory]
    [InlineData(null, null, "auto", "llvmpipe (LLVM 19.1.7, 256 bits)", "medium", "software GL: llvmpipe")]
    [InlineData(null, null, "auto", "softpipe", "medium", "software GL: softpipe")]
    [InlineData(null, null, "auto", "Google SwiftShader", "medium", "software GL: Google SwiftShader")]
    [InlineData(null, null, "auto", "GDI Generic", "medium", "software GL: GDI Generic")]
    [InlineData(null, null, "auto", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "high", "GPU: Mesa Intel(R) UHD Graphics 620")]
    [InlineData(null, null, "auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", "high", "GPU: NVIDIA GeForce RTX 3060/PCIe/SSE2")]
    [InlineData(null, null, "auto", null, "high", "renderer unknown")]
    [InlineData(null, null, "low", "NVIDIA GeForce RTX 3060/PCIe/SSE2", "low", "settings.json")]
    [InlineData(null, null, "high", "llvmpipe (LLVM 19.1.7, 256 bits)", "high", "settings.json")]
    [InlineData(null, "low", "high", "llvmpipe", "low", "PARKADE_GRAPHICS")]
    [InlineData(null, "nonsense", "low", "llvmpipe", "low", "settings.json")]
    [InlineData("medium", "low", "high", "NVIDIA", "medium", "--graphics")]
    [InlineData("auto", null, "low", "NVIDIA", "high", "GPU: NVIDIA")]
    [InlineData("auto", "high", "low", "llvmpipe", "medium", "software GL: llvmpipe")]
    public void The_strongest_source_wins_and_auto_follows_the_renderer(string? commandLine, string? environment, string setting, string? renderer, string preset, string why)
    {
        // A missing or unknown name is passed over, so "nonsense" in the environment leaves the
        // choice to settings.json. By contrast "auto" does decide: on the command line it goes to
        // the renderer even when the environment says "high", and llvmpipe then gives medium.
        var (chosen, reason) = GraphicsChoice.Decide(GraphicsChoice.Sources(commandLine, environment, setting), renderer);
        Assert.Equal((preset, why), (chosen.Name, reason));
        Assert.Equal($"graphics: {preset} ({why})", GraphicsChoice.LogLine(chosen, reason));
    }

    [Fact]
    public void The_presets_keep_to_their_ranges_and_high_is_the_full_picture()
    {
        // Holds while nothing in the test process has made another preset current.
        Assert.Same(GraphicsPreset.High, GraphicsPreset.Current);
        // The empty with expression makes a copy, so this compares values and not references.
        Assert.Equal(GraphicsPreset.High with { }, new GraphicsPreset("high", true, false, 8, float.PositiveInfinity, true, 1f));
        foreach (var p in GraphicsPreset.All)
        {
            Assert.InRange(p.MaxLightsPerDraw, 0, 8);
            Assert.InRange(p.ResolutionScale, 0.5f, 1f);
            // An infinite distance passes, while NaN would fail.
            Assert.True(p.DetailDistance > 0);
            // Lookup ignores case and returns the shared instance, not a copy.
            Assert.Same(p, GraphicsPreset.Find(p.Name.ToUpperInvariant()));
        }
        // Each step down costs no more than the one above it.
        for (int i = 1; i < GraphicsPreset.All.Count; i++)
        {
            // Relies on All running from cheapest to dearest, so a new preset has to go in at its
            // place by cost. Neighbours may be equal; for Msaa, the pair fails when the lower has
            // it and the higher does not.
            var (lo, hi) = (GraphicsPreset.All[i - 1], GraphicsPreset.All[i]);
            Assert.True(lo.MaxLightsPerDraw <= hi.MaxLightsPerDraw && lo.DetailDistance <= hi.DetailDistance
                && lo.ResolutionScale <= hi.ResolutionScale && (!lo.Msaa || hi.Msaa), $"{lo.Name} costs more than {hi.Name}");
        }
    }
}
