/*
 * Chooses by the first argument between three quick checks and the full BenchmarkDotNet run. Each
 * check builds a warmed-up scene, runs a number of frames that the second argument may set, prints
 * its figures and returns 1 if the engine's frames allocated anything on this thread, else 0. The
 * physics and level checks also time the engine against a bare Jitter2 world, taking turns frame
 * by frame. When the level check finds allocations, it goes on to measure which kinds of component
 * they come with.
 */
using BenchmarkDotNet.Running;
using Parkade.Benchmarks;

// The mode has to be the first argument. A frame count that is not a whole number throws instead
// of falling back to the default.
if (args.Length > 0 && args[0] == "--check-alloc") return CheckAlloc(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
if (args.Length > 0 && args[0] == "--check-physics") return CheckPhysics(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);

if (args.Length > 0 && args[0] == "--check-level") return CheckLevel(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);

// Other arguments go to BenchmarkDotNet unchanged, so its own filters and options work here.
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;

// Quick gate without BenchmarkDotNet: a steady-state frame must not allocate.
static int CheckAlloc(int frames)
{
    var host = BusyScene.Create();
    // Counts what the current thread allocates, so the frames have to run on this thread to show
    // up.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) host.Frame();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    // Checked after the count: a tween that ended or a component that dropped out on the way would
    // have made the frames lighter.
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
    // Needs at least one frame: the medians below read index frames / 2, which an empty array does
    // not have.
    var (bare, car) = PhysicsCourse.CreateBare();
    // Jitter2 grows its contact pools the first few times bodies meet; that happens once, not each frame.
    for (int i = 0; i < frames; i++) host.Frame();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) host.Frame();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    long bareBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) PhysicsCourse.StepBare(bare, car, i);
    long bareBytes = GC.GetAllocatedBytesForCurrentThread() - bareBefore;
    var ours = new double[frames];
    var theirs = new double[frames];
    // Both sides are timed in the same pass, so a slow spell of the machine falls on both medians.
    // The reading t1 ends the engine's time and starts the bare step's.
    for (int i = 0; i < frames; i++)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        host.Frame();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhysicsCourse.StepBare(bare, car, PhysicsCourse.WarmupFrames + i);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Ticks to microseconds; the 1e6 makes it floating-point arithmetic. At 1,000,000,000
        // ticks a second, 85,000 ticks are 85 us.
        ours[i] = (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        theirs[i] = (t2 - t1) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    }
    Array.Sort(ours);
    Array.Sort(theirs);
    // The middle of the sorted times, which a few long pauses hardly move. With 2000 frames it is
    // index 1000, the upper of the two middle values.
    double m1 = ours[frames / 2], m2 = theirs[frames / 2];
    Console.WriteLine($"engine frame median {m1:0.0} us, bare Jitter2 step median {m2:0.0} us, ratio {m1 / m2:0.00}; {(double)bytes / frames:0.##} bytes/frame allocated by the engine frame, {(double)bareBytes / frames:0.##} by the bare step");
    bare.Dispose();
    return bytes > 0 ? 1 : 0;
}

// The heaviest course of the game's own level scene, car driving circles: median times of our
// frame and of a bare Jitter2 step of the same bodies, and allocation of our frame.
static int CheckLevel(int frames)
{
    var (level, colliders) = LevelCourse.FindHeaviest();
    var host = LevelCourse.CreateEngine(level);
    // Copies the bodies as they stand after the engine's warm-up, so the engine host has to be
    // created first.
    var (bare, car, statics, dynamics) = LevelCourse.CreateBare(host);
    var world = Parkade.Engine.Physics.PhysicsWorld.For(host.Host.Scenes.Active);
    // Kept to compare after the timed loop, in case the game changes scene on the way.
    var scene = host.Host.Scenes.Active;
    var playerCar = LevelCourse.Car(host);
    Console.WriteLine($"course {level}: {colliders} colliders, {world.BodyCount} engine bodies, {world.TriggerCount} triggers; bare world {statics} static and {dynamics} dynamic Jitter2 bodies");

    // A few thousand frames are over in well under a second, before tiered JIT has recompiled the
    // hot paths: warm both up for two seconds of wall time first.
    // For bisecting the cost: PARKADE_BENCH_OFF=TypeName,TypeName switches those components off.
    if (Environment.GetEnvironmentVariable("PARKADE_BENCH_OFF") is { Length: > 0 } names)
        host.Host.Scenes.Active.Walk(o =>
        {
            // Matches the short type name exactly, case included; a space after a comma would
            // count as part of the next name. Done before the warm-up, so all the figures below
            // are taken without these components.
            foreach (var c in o.Components)
                if (names.Split(',').Contains(c.GetType().Name)) c.Enabled = false;
        });
    var warm = System.Diagnostics.Stopwatch.StartNew();
    // Ends by the clock and not by a count, so the number of frames differs between machines.
    for (int i = 0; warm.Elapsed.TotalSeconds < 2; i++)
    {
        LevelCourse.Frame(host, playerCar);
        LevelCourse.StepBare(bare, car, LevelCourse.WarmupFrames + i);
    }
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) LevelCourse.Frame(host, playerCar);
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

    var ours = new double[frames];
    var theirs = new double[frames];
    var start = playerCar.Transform.Position;
    double travelled = 0, slowest = double.MaxValue;
    for (int i = 0; i < frames; i++)
    {
        // The positions are read outside the timestamps, so this bookkeeping is not part of either
        // time.
        var p0 = playerCar.Transform.Position;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        LevelCourse.Frame(host, playerCar);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        LevelCourse.StepBare(bare, car, LevelCourse.WarmupFrames + frames + i);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        double moved = System.Numerics.Vector3.Distance(p0, playerCar.Transform.Position);
        travelled += moved;
        // Holds the shortest move of any frame. A value near zero shows that the car stood still
        // at some point and the course was not really driven.
        slowest = Math.Min(slowest, moved);
        ours[i] = (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        theirs[i] = (t2 - t1) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    }
    // Timings from another scene would say nothing about the level, so the run fails before it
    // prints them.
    if (host.Host.Scenes.Active != scene) throw new InvalidOperationException($"the level scene was left for {host.Host.Scenes.Active.Name}");
    Array.Sort(ours);
    Array.Sort(theirs);
    double m1 = ours[frames / 2], m2 = theirs[frames / 2];
    Console.WriteLine($"car travelled {travelled:0} units over {frames} timed frames, at least {slowest:0.000} a frame (from {start} to {playerCar.Transform.Position})");
    Console.WriteLine($"{host.Host.EachFrameCount} per-frame components in the level scene");
    if (Environment.GetEnvironmentVariable("PARKADE_BENCH_OFF") is { Length: > 0 } off) Console.WriteLine($"switched off: {off}");
    Console.WriteLine($"level frame median {m1:0.0} us, bare Jitter2 step median {m2:0.0} us, ratio {m1 / m2:0.00}; {(double)bytes / frames:0.##} bytes/frame allocated by the level frame");
    // Comes last because it switches components off and on and runs more frames, which would
    // disturb the figures above.
    if (bytes > 0) BlameAllocations(host, playerCar, scene);
    bare.Dispose();
    return bytes > 0 ? 1 : 0;
}

// Groups the components that are running now by exact type. Those already off, such as the
// on-screen buttons, are left out, because the caller switches every listed component back on
// afterwards. The car controller is left out too: without it the car would stop and the frames
// would no longer be comparable.
static Dictionary<Type, List<Parkade.Engine.Core.Component>> ComponentKinds(Parkade.Engine.Scenes.Scene scene)
{
    var byType = new Dictionary<Type, List<Parkade.Engine.Core.Component>>();
    scene.Walk(o =>
    {
        // The first component of a type stores a new list and adds to it in the same expression.
        foreach (var c in o.Components)
            if (c.IsActive && c.Enabled && c is not Parkade.Engine.Vehicles.CarController)
                (byType.TryGetValue(c.GetType(), out var l) ? l : byType[c.GetType()] = new()).Add(c);
    }, includeInactive: false);
    return byType;
}

// Turns each kind of enabled component off in turn and reports how much a frame allocates less.
static void BlameAllocations(Parkade.Engine.Hosting.HeadlessHost host, Parkade.Engine.Vehicles.CarController car, Parkade.Engine.Scenes.Scene scene)
{
    const int frames = 200;
    // Runs ten uncounted frames first, so that one-off allocations after a switch stay out of the
    // 200 that count.
    long Measure()
    {
        for (int i = 0; i < 10; i++) LevelCourse.Frame(host, car);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) LevelCourse.Frame(host, car);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
    var byType = ComponentKinds(scene);
    // Measured once with everything on, as the yardstick for each kind.
    long all = Measure();
    Console.WriteLine($"allocations by component kind (bytes/frame less with that kind disabled, of {(double)all / frames:0.##}):");
    foreach (var (type, list) in byType.OrderBy(p => p.Key.Name))
    {
        foreach (var c in list) c.Enabled = false;
        long without = Measure();
        // Back on before the next kind, so each measurement lacks just one kind.
        foreach (var c in list) c.Enabled = true;
        // A total of 48,000 bytes that falls to 16,000 prints 32,000 / 200 = 160 bytes a frame.
        // Kinds that bring no drop are not listed.
        if (without < all) Console.WriteLine($"  {type.FullName} x{list.Count}: {(double)(all - without) / frames:0.##}");
    }
}
