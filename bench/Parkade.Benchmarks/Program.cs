using BenchmarkDotNet.Running;
using Parkade.Benchmarks;

if (args.Length > 0 && args[0] == "--check-alloc") return CheckAlloc(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
if (args.Length > 0 && args[0] == "--check-physics") return CheckPhysics(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;

// Quick gate without BenchmarkDotNet: a steady-state frame must not allocate.
static int CheckAlloc(int frames)
{
    var host = BusyScene.Create();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) host.Frame();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    BusyScene.Verify(host);
    double perFrame = (double)bytes / frames;
    Console.WriteLine($"{bytes} bytes over {frames} frames ({perFrame:0.##} bytes/frame), {BusyScene.Movers} per-frame components, {BusyScene.Tweens} tweens");
    return bytes > 0 ? 1 : 0;
}

// Quick look at the physics course without BenchmarkDotNet: allocation of a steady frame, and
// median times of our frame and of a bare Jitter2 step (Stopwatch, after warm-up).
static int CheckPhysics(int frames)
{
    var host = PhysicsCourse.CreateEngine();
    var (bare, car) = PhysicsCourse.CreateBare();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) host.Frame();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    long bareBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) PhysicsCourse.StepBare(bare, car, i);
    long bareBytes = GC.GetAllocatedBytesForCurrentThread() - bareBefore;
    var ours = new double[frames];
    var theirs = new double[frames];
    for (int i = 0; i < frames; i++)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        host.Frame();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhysicsCourse.StepBare(bare, car, PhysicsCourse.WarmupFrames + i);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        ours[i] = (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        theirs[i] = (t2 - t1) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    }
    Array.Sort(ours);
    Array.Sort(theirs);
    double m1 = ours[frames / 2], m2 = theirs[frames / 2];
    Console.WriteLine($"engine frame median {m1:0.0} us, bare Jitter2 step median {m2:0.0} us, ratio {m1 / m2:0.00}; {(double)bytes / frames:0.##} bytes/frame allocated by the engine frame, {(double)bareBytes / frames:0.##} by the bare step");
    bare.Dispose();
    return bytes > 0 ? 1 : 0;
}
