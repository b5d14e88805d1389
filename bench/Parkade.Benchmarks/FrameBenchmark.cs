using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Engine.Tweening;

namespace Parkade.Benchmarks;

/// <summary>Drifts its object along a fixed velocity and bounces it inside a box, so the
/// work depends on each frame's step and cannot be folded away.</summary>
public sealed class Drifter : Component
{
    private const float Half = 50f;

    public Vector3 Velocity { get; set; }

    protected internal override void EachFrame()
    {
        float dt = Host.Clock.DeltaTime;
        var p = Transform.LocalPosition + Velocity * dt;
        var v = Velocity;
        if (MathF.Abs(p.X) > Half) { v.X = -v.X; p.X = Math.Clamp(p.X, -Half, Half); }
        if (MathF.Abs(p.Y) > Half) { v.Y = -v.Y; p.Y = Math.Clamp(p.Y, -Half, Half); }
        if (MathF.Abs(p.Z) > Half) { v.Z = -v.Z; p.Z = Math.Clamp(p.Z, -Half, Half); }
        Velocity = v;
        Transform.LocalPosition = p;
    }
}

/// <summary>A busy scene: many objects with a per-frame component and a batch of running tweens.</summary>
public static class BusyScene
{
    public const string Name = "Bench";
    public const int Movers = 2000;
    public const int Tweens = 200;

    /// <summary>Long enough that no tween ends however many frames a run takes (60 frames a second).</summary>
    public const float TweenSeconds = 1e6f;

    public const int WarmupFrames = 300;

    public static HeadlessHost Create()
    {
        var registry = new SceneRegistry().Register(Name, Build);
        var host = new HeadlessHost(registry);
        host.Host.Start(Name);
        host.Frames(WarmupFrames);
        Verify(host);
        return host;
    }

    /// <summary>Throws unless the scene is in the state the measurement assumes.</summary>
    public static void Verify(HeadlessHost host)
    {
        var h = host.Host;
        if (h.Scenes.Active.Name != Name) throw new InvalidOperationException($"scene \"{Name}\" is not loaded (active: \"{h.Scenes.Active.Name}\")");
        if (h.EachFrameCount != Movers) throw new InvalidOperationException($"{h.EachFrameCount} components run each frame, expected {Movers}");
        if (h.Tweens.Count != Tweens) throw new InvalidOperationException($"{h.Tweens.Count} tweens running, expected {Tweens}");
    }

    private static void Build(Scene scene)
    {
        // Fixed seed: every run measures the same scene.
        var rng = new Random(12345);
        for (int i = 0; i < Movers; i++)
        {
            var o = scene.CreateObject("Mover" + i);
            o.Transform.LocalPosition = RandomVector(rng, 40f);
            o.AddComponent(new Drifter { Velocity = RandomVector(rng, 5f) });
        }
        for (int i = 0; i < Tweens; i++)
        {
            var o = scene.CreateObject("Tweened" + i);
            o.Transform.LocalPosition = RandomVector(rng, 40f);
            var ease = i % 4 < 2 ? Ease.Spring : Ease.Linear;
            if (i % 2 == 0)
                Tween.MoveTo(o, Tween.Hash("x", 100f + i, "y", 5f, "time", TweenSeconds, "easetype", ease));
            else
                Tween.ScaleFrom(o, Tween.Hash("x", 0.1f, "y", 0.1f, "z", 0.1f, "time", TweenSeconds, "easetype", ease));
        }
    }

    private static Vector3 RandomVector(Random rng, float range) =>
        new((rng.NextSingle() * 2f - 1f) * range, (rng.NextSingle() * 2f - 1f) * range, (rng.NextSingle() * 2f - 1f) * range);
}

/// <summary>One steady-state frame of <see cref="BusyScene"/>.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = BusyScene.Create();

    [Benchmark]
    public void Frame() => _host.Frame();

    // A run that ended a tween or lost a component measured a lighter scene than it claims.
    [GlobalCleanup]
    public void Cleanup() => BusyScene.Verify(_host);
}
