/*
 * Tests the bounds CourseReader sets on a course's size, and how the course folder treats files
 * that are too large or wrongly encoded. Course and Many build JSON with a chosen number of items,
 * and the theory feeds it to ParseOwn, expecting either a course or an error that names the bound.
 * One test fills both stages of a shipped level to show that the object count spans them, and the
 * last loads the shipped courses.
 */
using System.Text;
using Parkade.Game.Content;

namespace Parkade.Game.Tests.MyCourses;

public sealed class CourseLimitTests : IDisposable
{
    /// <summary>
    /// A folder for each test case, as xUnit makes a new instance every time.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("parkade-limits-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Puts commas between the copies but none at the end, so a caller that adds more items writes
    /// its own.
    /// </summary>
    private static string Many(string item, int n) => string.Join(", ", Enumerable.Repeat(item, n));

    /// <summary>
    /// Copies of one item all stand on the same spot. That does not matter here, as the case with
    /// 200 cones reads without error: the tests are about counts.
    /// </summary>
    private const string Cone = "{ \"kind\": \"cone\", \"x\": 5, \"z\": 0, \"heading\": 0 }";
    private const string Wall = "{ \"kind\": \"wall\", \"x\": 20, \"z\": 0, \"heading\": 0, \"width\": 1, \"length\": 2 }";
    private const string Point = "{ \"x\": 0, \"z\": 0 }";

    /// <summary>
    /// With two dollar signs, double braces insert a value and single braces are plain JSON. The
    /// extra text follows the bay directly, so it must start with its own comma.
    /// </summary>
    private static string Course(string extra = "", string name = "Edge") => $$"""
        { "name": "{{name}}", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 } {{extra}} }
        """;

    // Each bound just met reads; one more is refused, naming the field.
    public static TheoryData<string, string?> Cases => new()
    {
        { Course($", \"obstacles\": [ {Many(Cone, CourseReader.MaxItems)} ]"), null },
        { Course($", \"obstacles\": [ {Many(Cone, CourseReader.MaxItems + 1)} ]"), "field \"obstacles\" has 201 items, more than 200" },
        { Course($", \"props\": [ {Many(Wall, CourseReader.MaxItems + 1)} ]"), "field \"props\" has 201 items" },
        { Course($", \"zones\": [ {Many("{ \"kind\": \"oil\", \"x\": 0, \"z\": 0, \"heading\": 0, \"width\": 2, \"length\": 2 }", CourseReader.MaxZones + 1)} ]"), "field \"zones\" has 61 items" },
        { Course($", \"probes\": [ {Many("{ \"x\": 0, \"z\": 0, \"height\": 9 }", CourseReader.MaxProbes + 1)} ]"), "field \"probes\" has 17 items" },
        { Course($", \"traffic\": [ {Many("{ \"model\": 1, \"speed\": 5, \"path\": [ { \"x\": 0, \"z\": 0 }, { \"x\": 9, \"z\": 0 } ] }", CourseReader.MaxTraffic + 1)} ]"), "field \"traffic\" has 9 items" },
        { Course($", \"traffic\": [ {{ \"model\": 1, \"speed\": 5, \"path\": [ {Many(Point, CourseReader.MaxPath + 1)} ] }} ]"), "field \"traffic[0].path\" has 65 items" },
        { Course($", \"route\": [ {Many(Point, CourseReader.MaxRoute)}, {{ \"x\": 0, \"z\": 40 }} ]"), "field \"route\" has 401 items" },
        // Within each list's bound, but too many things for one course together.
        { Course($", \"obstacles\": [ {Many(Cone, 200)} ], \"props\": [ {Many(Wall, 200)} ]"), null },
        { Course($", \"obstacles\": [ {Many(Cone, 200)} ], \"props\": [ {Many(Wall, 200)} ], \"probes\": [ {{ \"x\": 0, \"z\": 0, \"height\": 9 }} ]"), "the course has 401 objects, more than 400" },
        { Course(name: new string('n', CourseReader.MaxName)), null },
        { Course(name: new string('n', CourseReader.MaxName + 1)), "field \"name\" is 41 characters long, more than 40" },
        { Course(", \"obstacles\": [ { \"kind\": \"cone\", \"x\": 90, \"z\": -90, \"heading\": 0 } ]"), null },
        { Course(", \"obstacles\": [ { \"kind\": \"cone\", \"x\": 90.5, \"z\": 0, \"heading\": 0 } ]"), "field \"obstacles[0].x\" is 90.5, must be from -90 to 90" },
        { Course(", \"props\": [ { \"kind\": \"wall\", \"x\": 0, \"z\": 1e39, \"heading\": 0, \"width\": 1, \"length\": 1 } ]"), "field \"props[0].z\" is far out of range" },
        // Long text hidden where nothing reads it is still text the game would have to take in.
        { Course($", \"unused\": \"{new string('x', CourseReader.MaxChars)}\""), "the file is larger than 512 KiB" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_course_over_a_bound_is_refused_naming_it(string text, string? error)
    {
        // A null error marks a case that must be read. Obstacles and props at 200 each make
        // exactly 400 and pass; one probe more makes 401 and is refused, though each list is
        // within its own bound.
        if (error == null)
        {
            Assert.NotNull(CourseReader.ParseOwn(text, "edge.json"));
            return;
        }
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.ParseOwn(text, "edge.json"));
        // The file name leads the message, so the player can tell which course was refused.
        Assert.StartsWith("edge.json: ", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void The_object_bound_counts_both_stages_of_a_shipped_level()
    {
        // Level 5's two stages, each under the bound alone (about 200 objects), over it together.
        var text = CourseLibrary.Text(5);
        // Both positions are just after the opening bracket of a list, the second one in the
        // "next" stage.
        int at = text.IndexOf("\"obstacles\": [", StringComparison.Ordinal) + "\"obstacles\": [".Length;
        int nextAt = text.IndexOf("\"obstacles\": [", text.IndexOf("\"next\"", StringComparison.Ordinal), StringComparison.Ordinal) + "\"obstacles\": [".Length;
        // Guards the text search: had the first marker not been found, at would be -1 + 14 = 13,
        // which is not over 20.
        Assert.True(at > 20 && nextAt > at);
        // The later place is filled first. Text put in at the earlier one would move everything
        // behind it, and nextAt would no longer point into the second stage's list.
        string filled = text[..nextAt] + Many(Cone, 160) + ", " + text[nextAt..];
        filled = filled[..at] + Many(Cone, 160) + ", " + filled[at..];
        int props = filled.IndexOf("\"props\": [", StringComparison.Ordinal) + "\"props\": [".Length;
        filled = filled[..props] + Many(Wall, 10) + ", " + filled[props..];
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(filled, "level5.json"));
        // The additions are 160 + 160 cones and 10 walls, 330 in all, so level 5's own things make
        // up the other 75 of the 405.
        Assert.Contains("the course has 405 objects, more than 400", e.Message);
    }

    [Fact]
    public void A_file_over_the_size_is_refused_before_it_is_read_and_the_others_still_list()
    {
        File.WriteAllText(Path.Combine(_dir, "good.json"), Course());
        // SetLength makes the file one byte too long without writing text. The using block closes
        // it before the folder is read.
        using (var big = File.Create(Path.Combine(_dir, "huge.json")))
            big.SetLength(Content.MyCourses.MaxBytes + 1);
        // Latin-1 stores the accented letter as the single byte E9, which is not valid UTF-8 in
        // front of the closing quote.
        File.WriteAllBytes(Path.Combine(_dir, "latin1.json"), Encoding.Latin1.GetBytes(Course(name: "Caf\u00e9")));
        var courses = new Content.MyCourses(_dir);
        Assert.Equal("Edge", Assert.Single(courses.Playable).Course!.Name);
        // Sorted, so huge.json comes before latin1.json whatever order the folder gave them in.
        var errors = courses.All.Where(c => c.Error != null).Select(c => c.Error!).Order().ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("huge.json: the file is larger than 512 KiB", errors[0]);
        Assert.StartsWith("latin1.json: not valid JSON (the file is not UTF-8 text)", errors[1]);
    }

    /// <summary>
    /// Load must get through each course from 1 to Count without throwing; the level number shows
    /// that it loaded the one asked for.
    /// </summary>
    [Fact]
    public void Every_shipped_course_is_within_the_bounds() =>
        Assert.All(Enumerable.Range(1, CourseLibrary.Count), n => Assert.Equal(n, CourseLibrary.Load(n).Level));
}
