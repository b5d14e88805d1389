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
    private static readonly int Cases = Long ? 200_000 : 2_500;
    private static readonly int Builds = Long ? 400 : 6;
    private const ulong Seed = 20261225;

    private static readonly string[] Originals = [.. Enumerable.Range(1, Courses.Count).Select(Courses.Text)];

    private static readonly Gen<Mutation> OneMutation = Gen.Select(
        Gen.Int[0, (int)MutationKind.RawSurrogate].Select(k => (MutationKind)k), Gen.Double[0, 1], Gen.Int[0, 9999],
        (k, w, p) => new Mutation(k, w, p));

    private static readonly Gen<(int Level, Mutation[] Mutations)> Case = Gen.Select(Gen.Int[1, Courses.Count], OneMutation.Array[1, 4]);

    private readonly ITestOutputHelper _out;
    public CourseFuzzTests(ITestOutputHelper output) => _out = output;

    private enum Outcome { Accepted, Refused }

    /// <summary>Reads one damaged file; throws (with the case to repeat it) unless the outcome is allowed.</summary>
    private static (Outcome, Course?) Read(int level, IReadOnlyList<Mutation> mutations)
    {
        string file = Courses.FileName(level);
        string text = CourseMutator.Apply(Originals[level - 1], mutations);
        var clock = Stopwatch.StartNew();
        try
        {
            var course = Courses.Parse(text, file);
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

    private sealed class FuzzFailure(int level, IReadOnlyList<Mutation> mutations, string why)
        : Exception($"level{level}.json with [{string.Join(", ", mutations)}]: {why}");

    [Fact]
    public async Task Damaged_courses_give_a_course_or_the_format_error_and_accepted_ones_build()
    {
        var pcg = new PCG(1, Seed);
        var accepted = new List<Course>();
        var counts = new Dictionary<Outcome, int> { [Outcome.Accepted] = 0, [Outcome.Refused] = 0 };
        var clock = Stopwatch.StartNew();
        // A reader that never returns would hold the test; the watch below turns that into a failure.
        var run = Task.Run(() =>
        {
            for (int i = 0; i < Cases; i++)
            {
                var (level, mutations) = Case.Generate(pcg, null!, out Size _);
                var (outcome, course) = Read(level, mutations);
                counts[outcome]++;
                if (course != null && accepted.Count < 10 * Builds) accepted.Add(course);
            }
        });
        try { await run.WaitAsync(TimeSpan.FromMinutes(Long ? 60 : 1)); }
        catch (TimeoutException) { Assert.Fail($"the reader hung (seed {Seed})"); }
        _out.WriteLine($"{Cases} damaged files in {clock.Elapsed.TotalSeconds:0.0} s: {counts[Outcome.Accepted]} accepted, {counts[Outcome.Refused]} refused with the format error");
        Assert.True(counts[Outcome.Refused] > Cases / 4, "the mutator hardly damages the files");

        // Every tenth accepted course (they differ in where the damage fell), on the car that comes round.
        int built = 0;
        for (int k = 0; k < accepted.Count && built < Builds; k += 10, built++)
            BuildsAndRuns(accepted[k], car: 1 + k / 10 % 8);
        _out.WriteLine($"{built} accepted courses built into the level scene and run for 30 frames");
    }

    private static void BuildsAndRuns(Course course, int car)
    {
        using var _ = Courses.Substitute(course);
        var world = Support.GameWorld.InLevel(course.Level, car);
        int code = world.Run("""
            frames 30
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
