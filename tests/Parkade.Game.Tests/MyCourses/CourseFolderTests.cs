/*
 * Tests the life of a player's own course on disk. CourseReader and CourseWriter are checked by
 * round trips over the shipped courses and over the small course Own; MyCourses is then pointed at
 * a temp folder to list, save and reload files and to keep their records. Many cases are made by
 * replacing a piece of Own's text, so its wording matters to them. Deep turns a course into JSON
 * so that two courses can be compared by value.
 */
using System.Text.Json;
using Parkade.Game.Content;
using Parkade.Game.Level;

namespace Parkade.Game.Tests.MyCourses;

public sealed class CourseFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has an empty folder of its own,
    /// which Dispose removes with whatever the test left in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("parkade-courses-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Valid as it stands, with no level, par or help. Tests change it with string.Replace, which
    /// does nothing when the piece is not found, so reformatting it can quietly turn a bad case
    /// into a good one.
    /// </summary>
    internal const string Own = """
        { "name": "Three Cones", "setting": "depot", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 },
          "obstacles": [ { "kind": "cone", "x": 6, "z": 0, "heading": 0 }, { "kind": "cone", "x": -6, "z": 0, "heading": 0 },
                         { "kind": "cone", "x": 0, "z": 20, "heading": 15 } ],
          "route": [ { "x": 0, "z": -20 }, { "x": 0, "z": 40 } ] }
        """;

    // Every value, derived ones too, so a field the writer drops or bends shows as a difference.
    private static string Deep(Course c) => JsonSerializer.Serialize(c);

    [Fact]
    public void Every_shipped_course_written_and_read_back_is_the_same_course()
    {
        for (int n = 1; n <= CourseLibrary.Count; n++)
        {
            var shipped = CourseLibrary.Load(n);
            var text = CourseWriter.ToJson(shipped);
            var back = CourseReader.Parse(text, CourseLibrary.FileName(n));
            // Two checks: the course read back equals the shipped one, and writing it again gives
            // the same text, so repeated saves do not drift.
            Assert.Equal(Deep(shipped), Deep(back));
            Assert.Equal(text, CourseWriter.ToJson(back));
        }
    }

    [Fact]
    public void A_course_of_ones_own_has_no_level_and_round_trips()
    {
        var c = CourseReader.ParseOwn(Own, "mine.json");
        // Level 0 stands for "no level"; the writer leaves the field out, which is why the written
        // text can pass ParseOwn again.
        Assert.Equal(0, c.Level);
        Assert.Equal(SettingKind.Depot, c.Setting);
        var text = CourseWriter.ToJson(c);
        Assert.DoesNotContain("\"level\"", text);
        Assert.Equal(Deep(c), Deep(CourseReader.ParseOwn(text, "mine.json")));
        // The two readings keep apart: a shipped level needs its number, an own course may not have one.
        Assert.Contains("\"level\" is missing", Assert.Throws<CourseFormatException>(() => CourseReader.Parse(Own, "level17.json")).Message);
        // ParseAny takes both kinds: without a level field the course reads as level 0, with one
        // it keeps its number.
        Assert.Equal(0, CourseReader.ParseAny(Own, "mine.json").Level);
        Assert.Equal(3, CourseReader.ParseAny(CourseLibrary.Text(3), "level3.json").Level);
    }

    [Theory]
    [InlineData("\"name\": \"Three Cones\",", "\"level\": 17, \"name\": \"Three Cones\",", "field \"level\" is not allowed")]
    [InlineData("\"name\": \"Three Cones\",", "\"name\": \"Three Cones\", \"help\": { },", "field \"help\" is not allowed")]
    [InlineData("\"bay\":", "\"bays\":", "field \"bay\" is missing")]
    public void An_own_course_is_one_stage_with_a_bay(string from, string to, string error)
    {
        // Each replacement breaks one rule of an own course: a level number, a help field, or a
        // bay under the wrong name. The message must start with the file name given to the reader.
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.ParseOwn(Own.Replace(from, to), "mine.json"));
        Assert.StartsWith("mine.json: ", e.Message);
        Assert.Contains(error, e.Message);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_dir, name), text);

    [Fact]
    public void The_folder_lists_its_courses_by_name_and_a_bad_file_with_its_error()
    {
        Write("b.json", Own.Replace("Three Cones", "Alpha"));
        Write("a.json", Own.Replace("Three Cones", "beta"));
        Write("broken.json", "{ \"name\": ");
        Write("level3.json", CourseLibrary.Text(3));
        Write("notes.txt", "not a course");
        var courses = new Content.MyCourses(_dir);

        // Sorted by the course's name and not by its file: Alpha comes first although it is in
        // b.json and beta is in a.json.
        Assert.Equal(["Alpha", "beta"], courses.Playable.Select(c => c.Course!.Name));
        // A file that cannot be read stays in the list with a null Course and an Error; notes.txt
        // gets no entry at all.
        var bad = courses.All.Where(c => c.Course == null).ToDictionary(c => c.FileName, c => c.Error!);
        Assert.Equal(["broken.json", "level3.json"], bad.Keys.Order());
        Assert.StartsWith("broken.json: not valid JSON", bad["broken.json"]);
        // A shipped level dropped in the folder is no course of one's own.
        Assert.Contains("field \"level\" is not allowed", bad["level3.json"]);

        File.Delete(Path.Combine(_dir, "broken.json"));
        courses.Reload();
        // Four JSON files less the deleted one leaves three, and the one that was refused stands
        // last, after the playable ones.
        Assert.Equal(3, courses.All.Count);
        Assert.Equal("level3.json", courses.All[^1].FileName);
    }

    [Fact]
    public void A_missing_folder_or_none_lists_nothing()
    {
        Assert.Empty(new Content.MyCourses(Path.Combine(_dir, "nothing-here")).All);
        // Null means there is no folder to use: listing gives nothing, but Save has nowhere to
        // write and throws.
        var none = new Content.MyCourses(null);
        Assert.Empty(none.All);
        Assert.Throws<InvalidOperationException>(() => none.Save(CourseReader.ParseOwn(Own, "x"), null));
    }

    [Fact]
    public void Save_writes_a_new_file_per_name_and_reads_back()
    {
        // This folder does not exist yet, so the first Save has to create it.
        var courses = new Content.MyCourses(Path.Combine(_dir, "courses"));
        var c = CourseReader.ParseOwn(Own, "x");
        string first = courses.Save(c, null);
        // A null path asks for a new file, so saving the same course again takes the next free
        // name instead of overwriting.
        string second = courses.Save(c, null);
        Assert.Equal("three-cones.json", Path.GetFileName(first));
        Assert.Equal("three-cones-2.json", Path.GetFileName(second));
        Assert.Equal(Deep(c), Deep(Content.MyCourses.Read(first).Course!));
        Assert.Equal(2, courses.Playable.Count);
        // No temporary file may be left beside the courses once Save returns.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(first)!, "*.tmp"));
        // Level 16 is a shipped course with a number, and Save refuses it; otherwise the folder
        // would hold a file that its own listing rejects.
        Assert.Throws<ArgumentException>(() => courses.Save(CourseLibrary.Load(16), null));
    }

    // What is driven decides: a new name or a proof's par keeps the best time and the proof, a moved
    // cone, a new setting or a bigger bay drops them.
    [Theory]
    [InlineData("unchanged", true)]
    [InlineData("renamed", true)]
    [InlineData("par", true)]
    [InlineData("cone moved", false)]
    [InlineData("setting", false)]
    [InlineData("bay room", false)]
    public void Saving_a_course_keeps_its_proof_and_record_unless_what_is_driven_changed(string change, bool kept)
    {
        var courses = new Content.MyCourses(_dir);
        var c = CourseReader.ParseOwn(Own, "x");
        string path = courses.Save(c, null);
        var record = new Content.MyCourses.CourseRecord(12_345, true, 20.5f);
        // Put beside the saved file before the second save, so there is something to keep or to
        // drop.
        Assert.True(Content.MyCourses.WriteRecord(path, record));
        var cone = c.Start.Obstacles[0];
        // Each arm changes one thing on a copy, and c stays as it was saved. Own is a depot
        // course, so the setting case turns it to Night.
        var changed = change switch
        {
            "renamed" => c with { Name = "Renamed" },
            "par" => c with { Par = 31 },
            "cone moved" => c with { Start = c.Start with { Obstacles = [cone with { Pose = cone.Pose with { X = cone.Pose.X + 1 } }, .. c.Start.Obstacles.Skip(1)] } },
            "setting" => c with { Setting = c.Setting == SettingKind.Night ? SettingKind.Lot : SettingKind.Night },
            "bay room" => c with { Start = c.Start with { Bay = c.Start.Bay! with { Room = c.Start.Bay!.Room + 1 } } },
            _ => c,
        };
        // Passing the path saves over the same file, which is where the old record must be kept or
        // cleared.
        courses.Save(changed, path);
        Assert.Equal(kept ? record : new Content.MyCourses.CourseRecord(0, false, 0), Content.MyCourses.RecordOf(path));
        // Ties the rule to the hash: the record survives in just those cases where both courses
        // hash alike.
        Assert.Equal(kept, CoursePlay.HashOf(c) == CoursePlay.HashOf(changed));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"proven\": true }")]
    [InlineData("{ \"bestTimeMs\": -5, \"proven\": \"yes\" }")]
    [InlineData("{ \"bestTimeMs\": 1e40, \"proofSeconds\": 1e40, \"proven\": true }")]
    public void A_damaged_record_reads_as_none(string text)
    {
        string course = Path.Combine(_dir, "c.json");
        File.WriteAllText(Content.MyCourses.RecordPath(course), text);
        // The record is taken whole or not at all: "proven": true beside missing or impossible
        // fields does not count. 1e40 is beyond what a float or an int can hold.
        Assert.Equal(new Content.MyCourses.CourseRecord(0, false, 0), Content.MyCourses.RecordOf(course));
    }

    [Fact]
    public void Check_course_reads_an_own_course_as_the_folder_does()
    {
        Write("mine.json", Own);
        Write("level5.json", Own);
        // A room of 30 is out of range, and the check must give the same field name as the
        // reader's error.
        Write("bad.json", Own.Replace("\"room\": 3", "\"room\": 30"));
        Assert.True(CourseCheck.Check(Path.Combine(_dir, "mine.json"), out _));
        // A course of one's own is no level, whatever its file is called.
        Assert.True(CourseCheck.Check(Path.Combine(_dir, "level5.json"), out _));
        Assert.False(CourseCheck.Check(Path.Combine(_dir, "bad.json"), out string line));
        Assert.Contains("field \"bay.room\" is 30", line);
    }
}
