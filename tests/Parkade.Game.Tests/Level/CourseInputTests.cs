/*
 * Damages course JSON one edit at a time and checks how the reader refuses it. CourseInputTests
 * edits a small valid course and expects CourseReader.Parse to throw a CourseFormatException that
 * names the file and, where one can be named, the field. HostileCourseFileTests edits the text of
 * real levels and loads the whole library, checking that only the edited level is lost and that
 * another can still be played to a win.
 */
using Parkade.Game.Content;

namespace Parkade.Game.Tests.Level;

/// <summary>Hostile course files: whatever is wrong, the reader answers with the format error naming the file
/// and the field, never with another exception.</summary>
public class CourseInputTests
{
    /// <summary>
    /// The tests find their place in this text by exact match, spacing included, so reformatting it
    /// breaks them. It must be valid as it stands, or a refusal would prove nothing about the edit.
    /// The route ends on the bay's own x 0, z 40, because the reader refuses a route that stops
    /// short of the bay.
    /// </summary>
    private const string Good = """
        { "level": 17, "name": "T", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 },
          "obstacles": [ { "kind": "cone", "x": 1, "z": 2, "heading": 0 } ],
          "props": [ { "kind": "car", "x": 9, "z": 40, "heading": 0, "model": 3 } ],
          "zones": [ { "kind": "oil", "x": 0, "z": 10, "heading": 0, "width": 8, "length": 6 } ],
          "traffic": [ { "model": 2, "speed": 8, "path": [ { "x": -60, "z": 0 }, { "x": 60, "z": 0 } ] } ],
          "signals": [ { "x": 0, "z": 20, "heading": 0, "width": 12 } ],
          "probes": [ { "x": 30, "z": 0, "height": 9 } ],
          "route": [ { "x": 0, "z": 40 } ] }
        """;

    /// <summary>
    /// The doubled backslash puts a six-character JSON escape in the text, so the half surrogate
    /// appears only when the string is decoded. Inserted items go in front of the good one, hence
    /// index 0. 1e39 fits a double but not a float, whose limit is about 3.4e38; 1e309 and 1e400
    /// exceed a double too.
    /// </summary>
    [Theory]
    // Lone surrogates, escaped, in every kind of string the reader takes.
    [InlineData("\"name\": \"T\"", "\"name\": \"\\uD800\"", "\"name\"")]
    [InlineData("\"name\": \"T\"", "\"name\": \"a\\uDC00b\"", "\"name\"")]
    [InlineData("\"kind\": \"cone\"", "\"kind\": \"\\uDBFF\"", "\"obstacles[0].kind\"")]
    [InlineData("\"kind\": \"car\"", "\"kind\": \"\\uD800\"", "\"props[0].kind\"")]
    [InlineData("\"kind\": \"oil\"", "\"kind\": \"\\uDFFF\"", "\"zones[0].kind\"")]
    [InlineData("\"name\": \"T\"", "\"name\": \"T\", \"setting\": \"\\uD800\"", "\"setting\"")]
    // Items of arrays of objects that are not objects.
    [InlineData("\"signals\": [ {", "\"signals\": [ 1, {", "\"signals[0]\"")]
    [InlineData("\"traffic\": [ {", "\"traffic\": [ \"car\", {", "\"traffic[0]\"")]
    [InlineData("\"obstacles\": [ {", "\"obstacles\": [ [], {", "\"obstacles[0]\"")]
    [InlineData("\"props\": [ {", "\"props\": [ null, {", "\"props[0]\"")]
    [InlineData("\"zones\": [ {", "\"zones\": [ true, {", "\"zones[0]\"")]
    [InlineData("\"probes\": [ {", "\"probes\": [ 3, {", "\"probes[0]\"")]
    [InlineData("\"path\": [ {", "\"path\": [ 5, {", "\"traffic[0].path[0]\"")]
    [InlineData("\"route\": [ {", "\"route\": [ \"x\", {", "\"route[0]\"")]
    // Numbers a float cannot hold.
    [InlineData("\"room\": 3", "\"room\": 1e39", "\"bay.room\"")]
    [InlineData("\"z\": -40", "\"z\": -1e400", "\"spawn.z\"")]
    [InlineData("\"width\": 12", "\"width\": 1e309", "\"signals[0].width\"")]
    [InlineData("\"level\": 17", "\"level\": 1e400", "\"level\"")]
    public void A_hostile_course_gives_the_format_error_naming_the_file_and_field(string from, string to, string field)
    {
        string bad = Good.Replace(from, to);
        // Replace returns the text unchanged when nothing matches; this shows a stale row for what
        // it is.
        Assert.NotEqual(Good, bad);
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(bad, "level17.json"));
        Assert.StartsWith("level17.json:", e.Message);
        // The expected path includes its quotes, so "route" cannot pass for "route[0]".
        Assert.Contains("field " + field, e.Message);
    }

    [Fact]
    public void The_fixture_itself_is_a_good_course()
    {
        // The control for the other tests: unedited, the text parses, and its top-level signals
        // and traffic land in the Start stage.
        var c = CourseReader.Parse(Good, "level17.json");
        Assert.Single(c.Start.Signals);
        Assert.Single(c.Start.Traffic);
    }

    /// <summary>
    /// The half surrogate stands inside a string, after a value and before the opening brace. The
    /// text itself is unreadable here, so the error names the file but no field.
    /// </summary>
    [Fact]
    public void A_raw_lone_surrogate_in_the_text_names_the_file()
    {
        // Built here, not in attributes: the test runner would swap the lone halves for U+FFFD.
        foreach (string text in new[] { Good.Replace("\"T\"", "\"\uD800\""), Good.Replace("\"T\"", "\"T\"\uDC00"), "\uDFFF" + Good })
        {
            var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(text, "level17.json"));
            Assert.StartsWith("level17.json: not valid JSON", e.Message);
        }
    }

    [Fact]
    public void Deep_nesting_names_the_file()
    {
        // The brackets balance and an unknown field name is not refused by itself, so depth is the
        // only thing wrong.
        string deep = Good.Replace("\"name\": \"T\"", "\"name\": \"T\", \"x\": " + new string('[', 5000) + new string(']', 5000));
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(deep, "level17.json"));
        Assert.StartsWith("level17.json:", e.Message);
    }
}

public class HostileCourseFileTests
{
    /// <summary>
    /// Level 11's first signals belong to its second stage, hence the "next." prefix in the error.
    /// </summary>
    [Theory]
    [InlineData(11, "\"signals\": [", "\"signals\": [ 7, ", "level11.json: field \"next.signals[0]\" must be an object")]
    [InlineData(19, "\"traffic\": [", "\"traffic\": [ [], ", "level19.json: field \"traffic[0]\" must be an object")]
    [InlineData(3, "\"name\": \"", "\"name\": \"\\uD800", "level3.json: field \"name\" holds a lone surrogate")]
    [InlineData(18, "\"obstacles\": [", "\"obstacles\": [ \"cone\", ", "level18.json: field \"obstacles[0]\" must be an object")]
    public void One_hostile_file_takes_down_only_its_own_level(int level, string from, string to, string error)
    {
        string text = CourseLibrary.Text(level);
        // ReplaceFirst needs a match: without one the index is -1 and the slice throws.
        Assert.Contains(from, text);
        using var world = new Support.GameWorld(State.SceneNames.MainLevel);
        var courses = CourseLibrary.LoadFrom(world.Host, n => n == level ? ReplaceFirst(text, from, to) : CourseLibrary.Text(n));
        // Levels count from 1 and the list from 0, so level 11 is at index 10.
        Assert.Null(courses.All[level - 1]);
        Assert.StartsWith(error, courses.Error(level));

        // Level 16 is in none of the rows, so its course is intact in each case.
        world.Prefs.SetInt(State.PrefKeys.CurrentLevel, 16);
        world.Passes("""
            frames 10
            expect active Level16
            park
            wait 4.2
            expect scene Win
            """);
        Assert.Contains(world.Host.Log.Tail, l => l.Level == Engine.Diagnostics.LogLevel.Error
            && l.Message.StartsWith($"Level {level} has no course: {error}"));
    }

    private static string ReplaceFirst(string s, string from, string to)
    {
        // Only the first match changes, as the same key can occur in both stages: replacing "["
        // with "[7," in "a[b[" gives "a[7,b[".
        int i = s.IndexOf(from, StringComparison.Ordinal);
        return s[..i] + to + s[(i + from.Length)..];
    }
}
