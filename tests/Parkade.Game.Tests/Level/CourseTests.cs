/*
 * Checks the course data from three sides: the courses that ship, the reader that parses their
 * JSON, and a running game with one course missing. The reader tests start from two valid texts,
 * Good with one stage and TwoStage with a help zone and a second stage, and spoil one place at a
 * time, so a refusal can be tied to its field. The game tests mark a course as broken in a
 * GameWorld and then play level 16 through to the win.
 */
using Parkade.Game.Content;

namespace Parkade.Game.Tests.Level;

public class CourseTests
{
    [Fact]
    public void Every_course_ships_loads_and_keeps_its_goals_and_starts_apart()
    {
        var names = new HashSet<string>();
        // Sets drop duplicates, so after the loop a repeated name leaves names short, and a
        // setting that no course uses leaves settings short.
        var settings = new HashSet<SettingKind>();
        for (int n = 1; n <= CourseLibrary.Count; n++)
        {
            var c = CourseLibrary.Load(n);
            Assert.Equal(n, c.Level);
            names.Add(c.Name);
            settings.Add(c.Setting);
            // Levels 1 to 15 must have a help zone and later ones must not; the reader tests below
            // pin the same limit.
            Assert.Equal(n <= 15, c.Help != null);
            // The start must not sit in or next to its goal, or a stage is done by not driving.
            var goal = c.Goal;
            // In a two-stage course the goal is the second stage, so this measures from the second
            // start; the help zone check that follows covers the first stage's drive.
            Assert.True(Distance(goal.Spawn, goal.Bay!.Pose) > 30, $"level {n}: the bay is {Distance(goal.Spawn, goal.Bay.Pose)} from its start");
            if (c.Help is { } help)
                Assert.True(Distance(c.Start.Spawn, help.Pose) > 20, $"level {n}: the help zone is {Distance(c.Start.Spawn, help.Pose)} from the start");
            // Nothing may stand on a start pose.
            foreach (var stage in new[] { c.Start, c.Next }.OfType<Stage>())
                foreach (var o in stage.Obstacles)
                    Assert.True(MathF.Abs(o.Pose.X - stage.Spawn.X) > 6 || MathF.Abs(o.Pose.Z - stage.Spawn.Z) > 12, $"level {n}: {o.Kind} on the start");
        }
        Assert.Equal(CourseLibrary.Count, names.Count);
        Assert.Equal(Enum.GetValues<SettingKind>().Length, settings.Count);
    }

    /// <summary>
    /// Straight-line distance on the floor, with heading left out: (0, -40) to (0, 40) gives 80.
    /// </summary>
    private static float Distance(FloorPose a, FloorPose b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [Fact]
    public void Later_levels_have_tighter_bays_than_the_first()
    {
        float first = CourseLibrary.Load(1).Bay.Room;
        // The limit follows level 1: if its room were 3, these levels could have at most 1.5.
        for (int n = 16; n <= 20; n++)
            Assert.True(CourseLibrary.Load(n).Bay.Room <= first / 2, $"level {n}'s bay has as much room as level 1's");
    }

    /// <summary>
    /// Level 17 lies past 15, so this is valid without a help zone. The bad cases find their place
    /// by exact text, spaces included, so reformatting it stops their replacements from matching.
    /// </summary>
    private const string Good = """
        { "level": 17, "name": "T", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 },
          "obstacles": [ { "kind": "cone", "x": 1, "z": 2, "heading": 0 } ],
          "props": [ { "kind": "car", "x": 9, "z": 40, "heading": 0, "model": 3 } ] }
        """;

    [Fact]
    public void A_good_course_reads_back_its_values()
    {
        var c = CourseReader.Parse(Good, "level17.json");
        Assert.Equal(new FloorPose(0, 40, 0), c.Bay.Pose);
        Assert.Equal(3, c.Bay.Room);
        Assert.Equal(ObstacleKind.Cone, Assert.Single(c.Start.Obstacles).Kind);
        Assert.Equal(3, Assert.Single(c.Start.Props).Model);
    }

    /// <summary>
    /// A row holds the text to find, its replacement and the field the error must name. The last
    /// row turns obstacles into an object and moves the array under "o", so the JSON stays well
    /// formed and only the type is wrong.
    /// </summary>
    [Theory]
    [InlineData("\"level\": 17", "\"level\": 0", "\"level\"")]
    [InlineData("\"name\": \"T\", ", "", "\"name\"")]
    [InlineData("\"spawn\": { \"x\": 0, \"z\": -40, \"heading\": 0 }", "\"spawn\": 5", "\"spawn\"")]
    [InlineData("\"z\": -40", "\"z\": -400", "\"spawn.z\"")]
    [InlineData("\"room\": 3", "\"room\": \"wide\"", "\"bay.room\"")]
    [InlineData("\"room\": 3", "\"room\": 0.1", "\"bay.room\"")]
    [InlineData("\"kind\": \"cone\"", "\"kind\": \"tree\"", "\"obstacles[0].kind\"")]
    [InlineData("\"obstacles\": [", "\"zones\": [ { \"kind\": \"mud\", \"x\": 0, \"z\": 0, \"heading\": 0, \"width\": 4, \"length\": 4 } ], \"obstacles\": [", "\"zones[0].kind\"")]
    [InlineData("\"obstacles\": [", "\"traffic\": [ { \"model\": 2, \"speed\": 5, \"path\": [ { \"x\": 0, \"z\": 0 } ] } ], \"obstacles\": [", "\"traffic[0].path\"")]
    [InlineData("\"name\": \"T\"", "\"name\": \"T\", \"setting\": \"moon\"", "\"setting\"")]
    [InlineData("\"name\": \"T\"", "\"name\": \"T\", \"help\": {}", "\"help\"")]
    [InlineData("\"x\": 1, ", "", "\"obstacles[0].x\"")]
    [InlineData("\"model\": 3", "\"model\": 8", "\"props[0].model\"")]
    [InlineData("\"obstacles\": [", "\"obstacles\": {\"a\":1}, \"o\": [", "\"obstacles\"")]
    public void A_bad_course_names_the_file_and_the_field(string from, string to, string field)
    {
        string bad = Good.Replace(from, to);
        // Replace returns the text unchanged when it finds nothing; this catches such a row before
        // it reads as a reader that accepts bad input.
        Assert.NotEqual(Good, bad);
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(bad, "level17.json"));
        Assert.StartsWith("level17.json:", e.Message);
        // The field carries its quotation marks, so a message about "bay.room" cannot pass for
        // "bay".
        Assert.Contains("field " + field, e.Message);
    }

    /// <summary>
    /// The coordinates depend on each other: the first route ends on the help zone's centre, the
    /// second on the bay's, and the second start lies 20 units past the zone's centre. Move them
    /// together or the reader refuses the course.
    /// </summary>
    private const string TwoStage = """
        { "level": 5, "name": "T", "spawn": { "x": 0, "z": -80, "heading": 0 },
          "route": [ { "x": 0, "z": -60 } ],
          "help": { "x": 0, "z": -60, "heading": 0, "width": 12, "length": 8, "title": "Hi", "text": "Now park." },
          "next": { "spawn": { "x": 0, "z": -40, "heading": 0 }, "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 },
                    "signals": [ { "x": 0, "z": 20, "heading": 0, "width": 10 } ],
                    "route": [ { "x": 0, "z": 40 } ] } }
        """;

    [Fact]
    public void A_two_stage_course_reads_its_help_zone_and_second_course()
    {
        var c = CourseReader.Parse(TwoStage, "level5.json");
        Assert.Null(c.Start.Bay);
        Assert.Equal(new FloorPose(0, -60, 0), c.Help!.Pose);
        Assert.Equal("Now park.", c.Help.Text);
        Assert.Equal(new FloorPose(0, 40, 0), c.Next!.Bay!.Pose);
        Assert.Same(c.Next, c.Goal);
        // The signal's text gives no colour, so this pins red as the value when none is stated.
        Assert.True(Assert.Single(c.Next.Signals).Red);
        Assert.Equal(0, c.Next.Route![^1].Heading);
    }

    /// <summary>
    /// These rows break rules that link one field to another. A second start at z -52, 8 units from
    /// the zone's centre, is refused, while -40 passes in the text above.
    /// </summary>
    [Theory]
    [InlineData("\"level\": 5", "\"level\": 16", "field \"help\" is not allowed")]
    [InlineData("\"route\": [ { \"x\": 0, \"z\": -60 } ]", "\"route\": [ { \"x\": 0, \"z\": -50 } ]", "field \"route[0]\" ends at (0, -50), not on the help zone's centre")]
    [InlineData("\"next\": { \"spawn\": { \"x\": 0, \"z\": -40", "\"next\": { \"spawn\": { \"x\": 0, \"z\": -52", "field \"next.spawn\" is inside the help zone")]
    [InlineData("\"help\": {", "\"bay\": { \"x\": 0, \"z\": 40, \"heading\": 0, \"room\": 3 }, \"help\": {", "field \"bay\" belongs in \"next\"")]
    [InlineData("\"route\": [ { \"x\": 0, \"z\": 40 } ]", "\"route\": [ { \"x\": 0, \"z\": 40, \"heading\": 90 } ]", "field \"next.route[0].heading\"")]
    [InlineData("\"title\": \"Hi\", ", "", "field \"help.title\" is missing")]
    public void A_bad_two_stage_course_names_the_field(string from, string to, string message)
    {
        string bad = TwoStage.Replace(from, to);
        Assert.NotEqual(TwoStage, bad);
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(bad, "level5.json"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_level_up_to_15_without_a_help_zone_is_refused()
    {
        // Level 15 is the last that needs a help zone; the same text is accepted as level 17.
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(Good.Replace("\"level\": 17", "\"level\": 15"), "level15.json"));
        Assert.Contains("field \"help\" is missing", e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file()
    {
        // Assert.Throws wants the exact type, so the JSON parser's own exception must not come
        // through.
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse("{ \"level\": ", "level9.json"));
        Assert.StartsWith("level9.json:", e.Message);
    }
}

public class BrokenCourseTests
{
    [Fact]
    public void A_course_that_does_not_load_is_reported_and_the_other_levels_still_play()
    {
        using var world = new Parkade.Game.Tests.Support.GameWorld(Parkade.Game.State.SceneNames.MainLevel);
        // Level 3 is broken but 16 is played, and both are set before the script runs its first
        // frame.
        world.Courses.Break(3, "level3.json: field \"bay.room\" is missing");
        world.Prefs.SetInt(Parkade.Game.State.PrefKeys.CurrentLevel, 16);
        world.Passes("""
            frames 10
            expect active Level16
            expect active L16-bollard-1
            park
            wait 4.2
            expect scene Win
            """);
        // The error is logged although level 3 is not the level being played, with the reader's
        // message kept whole after the prefix.
        Assert.Contains(world.Host.Log.Tail, l => l.Level == Parkade.Engine.Diagnostics.LogLevel.Error
            && l.Message == "Level 3 has no course: level3.json: field \"bay.room\" is missing");
    }
}

public class CoursesPerRunTests
{
    // Each run reads its own courses: one broken or replaced in one run is whole in the run beside it.
    [Fact]
    public void A_course_changed_for_one_run_is_whole_in_another()
    {
        using var broken = new Parkade.Game.Tests.Support.GameWorld(Parkade.Game.State.SceneNames.MainLevel);
        broken.Courses.Break(16, "level16.json: field \"bay\" is missing");
        var other = new Parkade.Game.Tests.Support.GameWorld(Parkade.Game.State.SceneNames.MainLevel);
        other.Prefs.SetInt(Parkade.Game.State.PrefKeys.CurrentLevel, 16);
        // All counts from 0, so level 16 is at index 15, while Error takes the level number
        // itself.
        Assert.Null(broken.Courses.All[15]);
        Assert.Null(other.Courses.Error(16));
        Assert.NotSame(broken.Courses, other.Courses);
        other.Passes("""
            frames 10
            expect active L16-bollard-1
            park
            wait 4.2
            expect scene Win
            """);
        // Checked again after the other run has played level 16, which must not have repaired the
        // course here.
        Assert.Equal("level16.json: field \"bay\" is missing", broken.Courses.Error(16));
    }
}
