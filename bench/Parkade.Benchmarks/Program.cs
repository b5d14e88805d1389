using BenchmarkDotNet.Running;
using Parkade.Benchmarks;

if (args.Length > 0 && args[0] == "--check-alloc") return CheckAlloc(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);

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
