using System.Reflection;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;

namespace Parkade.Game.Content;

/// <summary>
/// The twenty courses of one run: the files shipped in the assembly ("levels/levelN.json"), read when
/// the run first asks for a course. The host owns it (in its services), so what one run does to its
/// courses stays with that run.
/// </summary>
public sealed class CourseLibrary
{
    public const int Count = 20;
    private const string ResourcePrefix = "Parkade.Game.levels.";

    private readonly Course?[] _all = new Course?[Count];
    private readonly string?[] _errors = new string?[Count];
    private readonly uint[] _hashes = new uint[Count];

    /// <summary>Reads every level from <paramref name="text"/> (a level's file text; the shipped files by default).</summary>
    public CourseLibrary(Func<int, string>? text = null)
    {
        // One bad file must not take the other nineteen levels down with it.
        for (int n = 1; n <= Count; n++)
        {
            try
            {
                var file = text == null ? Text(n) : text(n);
                _hashes[n - 1] = StableHash.Of(file);
                _all[n - 1] = Read(file, n);
            }
            catch (CourseFormatException e) { _errors[n - 1] = e.Message; }
            // The reader is meant to throw nothing else; should it, that level alone is lost.
            catch (Exception e) { _errors[n - 1] = $"{FileName(n)}: could not be read ({e.GetType().Name}: {e.Message})"; }
        }
    }

    /// <summary>The run's courses, read on first use.</summary>
    public static CourseLibrary For(GameHost host) => host.GetOrAdd(static _ => new CourseLibrary());

    /// <summary>For tests: gives the run courses read from <paramref name="text"/> in place of the shipped files.</summary>
    internal static CourseLibrary LoadFrom(GameHost host, Func<int, string> text)
    {
        var library = new CourseLibrary(text);
        host.Services[typeof(CourseLibrary)] = library;
        return library;
    }

    /// <summary>Every course; a level whose file does not load is null (its error is in <see cref="Error"/>).</summary>
    public IReadOnlyList<Course?> All => _all;

    public Course Get(int level) => _all[level - 1] ?? throw new CourseFormatException(_errors[level - 1]!);

    /// <summary>Why a level's course did not load, or null when it did.</summary>
    public string? Error(int level) => _errors[level - 1];

    /// <summary>The hash of the level's file text as read, which a replay must have been driven on.</summary>
    public uint TextHash(int level) => _hashes[level - 1];

    /// <summary>For tests: this run plays <paramref name="course"/> in place of its level's own.</summary>
    internal void Substitute(Course course) => (_all[course.Level - 1], _errors[course.Level - 1]) = (course, null);

    /// <summary>This run plays <paramref name="course"/> in its level's slot, with the hash a replay
    /// of it must carry (a course not of the twenty is told from the level by it).</summary>
    internal void Substitute(Course course, uint hash)
    {
        Substitute(course);
        _hashes[course.Level - 1] = hash;
    }

    /// <summary>A level's slot as it stands, to be put back with <see cref="PutBack"/>.</summary>
    internal (Course? Course, string? Error, uint Hash) SlotOf(int level) => (_all[level - 1], _errors[level - 1], _hashes[level - 1]);

    internal void PutBack(int level, (Course? Course, string? Error, uint Hash) slot) =>
        (_all[level - 1], _errors[level - 1], _hashes[level - 1]) = slot;

    /// <summary>For tests: in this run a level's course fails to load with <paramref name="error"/>.</summary>
    internal void Break(int level, string error) => (_all[level - 1], _errors[level - 1]) = (null, error);

    public static string FileName(int level) => $"level{level}.json";

    /// <summary>Reads a level's shipped file.</summary>
    public static Course Load(int level) => Read(Text(level), level);

    /// <summary>The shipped text of a level's file.</summary>
    public static string Text(int level)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + FileName(level))
            ?? throw new CourseFormatException($"{FileName(level)}: the course file is missing from the game");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Course Read(string json, int level)
    {
        string file = FileName(level);
        var course = CourseReader.Parse(json, file);
        if (course.Level != level)
            throw new CourseFormatException($"{file}: field \"level\" is {course.Level}, expected {level}");
        return course;
    }
}
