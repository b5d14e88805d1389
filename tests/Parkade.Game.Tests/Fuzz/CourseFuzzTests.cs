using System.Diagnostics;
using CsCheck;
using Xunit.Abstractions;
using Parkade.Engine.Diagnostics;
using Parkade.Game.Content;

namespace Parkade.Game.Tests.Fuzz;

/// <summary>
/// The twenty shipped courses, damaged at random from a fixed seed: the reader gives back a course or the format
/// error naming the file, nothing else, and quickly; a sample of the damaged courses it accepts is built into the
/// level scene and played for a moment without an error. PARKADE_FUZZ_LONG=1 runs many more cases.
/// </summary>
public class CourseFuzzTests
{
    private static readonly bool Long = Environment.GetEnvironmentVariable("PARKADE_FUZZ_LONG") == "1";
    private static readonly int Cases = Long ? 1_000_000 : 4_000;
    private static readonly int Builds = Long ? 3_000 : 15;
    private const ulong Seed = 20261225;

    private static readonly string[] Originals = [.. Enumerable.Range(1, CourseLibrary.Count).Select(CourseLibrary.Text)];

    private static readonly Gen<Mutation> OneMutation = Gen.Select(
        Gen.Int[0, (int)MutationKind.RawSurrogate].Select(k => (MutationKind)k), Gen.Double[0, 1], Gen.Int[0, 9999],
        (k, w, p) => new Mutation(k, w, p));

    private static readonly Gen<(int Level, Mutation[] Mutations)> Case = Gen.Select(Gen.Int[1, CourseLibrary.Count], OneMutation.Array[1, 4]);

    // Changes that often leave a file the reader accepts, to try the level scene on odd but allowed courses.
    private static readonly MutationKind[] Gentle =
        [MutationKind.DeleteField, MutationKind.NudgeNumber, MutationKind.DropItem, MutationKind.CopyItem, MutationKind.CopyNumber, MutationKind.EdgeNumber];
    private static readonly Gen<(int Level, Mutation[] Mutations)> GentleCase = Gen.Select(Gen.Int[1, CourseLibrary.Count],
        Gen.Select(Gen.Int[0, Gentle.Length - 1].Select(k => Gentle[k]), Gen.Double[0, 1], Gen.Int[0, 9999], (k, w, p) => new Mutation(k, w, p)).Array[1, 3]);

    private readonly ITestOutputHelper _out;
    public CourseFuzzTests(ITestOutputHelper output) => _out = output;

    private enum Outcome { Accepted, Refused }

    /// <summary>Reads one damaged file; throws (with the case to repeat it) unless the outcome is allowed.</summary>
    private static (Outcome, Course?) Read(int level, IReadOnlyList<Mutation> mutations)
    {
        string file = CourseLibrary.FileName(level);
        string text = CourseMutator.Apply(Originals[level - 1], mutations);
        var clock = Stopwatch.StartNew();
        try
        {
            var course = CourseReader.Parse(text, file);
            return (Outcome.Accepted, course);
        }
        catch (CourseFormatException e)
        {
            if (!e.Message.StartsWith(file + ": ", StringComparison.Ordinal))
                throw new FuzzFailure(level, mutations, $"the error does not name the file: {e.Message}");
            return (Outcome.Refused, null);
        }
        catch (Exception e)
        {
            throw new FuzzFailure(level, mutations, $"{e.GetType().Name} escaped the reader: {e.Message}");
        }
        finally
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(2))
                throw new FuzzFailure(level, mutations, $"reading took {clock.Elapsed.TotalSeconds:0.0} s");
        }
    }

    /// <summary>Reads the case; when it fails, drops the mutations the failure does not need, and fails with what is left.</summary>
    private static Outcome Shrunk(int level, Mutation[] mutations)
    {
        try { return Read(level, mutations).Item1; }
        catch (FuzzFailure)
        {
            var left = mutations.ToList();
            for (int i = left.Count - 1; i >= 0 && left.Count > 1; i--)
            {
                var fewer = left.Where((_, k) => k != i).ToList();
                try { Read(level, fewer); }
                catch (FuzzFailure) { left = fewer; }
            }
            Read(level, left);
            throw;
        }
    }

    private sealed class FuzzFailure(int level, IReadOnlyList<Mutation> mutations, string why)
        : Exception($"level{level}.json with [{string.Join(", ", mutations)}]: {why}");

    [Fact]
    public async Task Damaged_courses_give_a_course_or_the_format_error_and_never_hang()
    {
        var pcg = new PCG(1, Seed);
        var counts = new Dictionary<Outcome, int> { [Outcome.Accepted] = 0, [Outcome.Refused] = 0 };
        var clock = Stopwatch.StartNew();
        // A reader that never returns would hold the test; the watch below turns that into a failure.
        var run = Task.Run(() =>
        {
            for (int i = 0; i < Cases; i++)
            {
                var (level, mutations) = Case.Generate(pcg, null!, out Size _);
                counts[Shrunk(level, mutations)]++;
            }
        });
        try { await run.WaitAsync(TimeSpan.FromMinutes(Long ? 60 : 1)); }
        catch (TimeoutException) { Assert.Fail($"the reader hung (seed {Seed})"); }
        Assert.True(counts[Outcome.Refused] > Cases / 4, "the mutator hardly damages the files");

        _out.WriteLine($"{Cases} damaged files in {clock.Elapsed.TotalSeconds:0.0} s: {counts[Outcome.Accepted]} accepted, {counts[Outcome.Refused]} refused with the format error");
    }

    [Fact]
    public void Accepted_damaged_courses_build_into_the_level_scene_and_run()
    {
        var pcg = new PCG(2, Seed);
        int tried = 0, built = 0;
        var clock = Stopwatch.StartNew();
        while (built < Builds)
        {
            Assert.True(++tried < Builds * 50, $"only {built} of {tried} gently damaged files were accepted");
            var (level, mutations) = GentleCase.Generate(pcg, null!, out Size _);
            var (_, course) = Read(level, mutations);
            if (course == null) continue;
            try { BuildsAndRuns(course, car: 1 + built % 8); }
            catch (Exception e) { throw new FuzzFailure(level, mutations, e.Message); }
            built++;
        }
        _out.WriteLine($"{built} of {tried} gently damaged files accepted, built into the level scene and run for 120 frames in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static void BuildsAndRuns(Course course, int car)
    {
        using var world = Support.GameWorld.InLevel(course.Level, car);
        world.Courses.Substitute(course);
        int code = world.Run("""
            frames 120
            """);
        var errors = world.Host.Log.Tail.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(code == 0 && errors.Count == 0,
            $"level {course.Level} ({course.Name}) on car {car}: {world.Err}{string.Join("\n", errors)}");
        Assert.NotNull(world.Host.Find($"Level{course.Level}"));
    }

    [Fact]
    public void The_mutator_is_the_same_from_the_same_seed()
    {
        string Run()
        {
            var pcg = new PCG(1, Seed);
            return string.Join("\n", Enumerable.Range(0, 50).Select(_ =>
            {
                var (level, m) = Case.Generate(pcg, null!, out Size _);
                return CourseMutator.Apply(Originals[level - 1], m);
            }));
        }
        Assert.Equal(Run(), Run());
    }
}
