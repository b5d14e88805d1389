using Parkade.Game.Content;

namespace Parkade.Game.Tests.Level;

public class CourseTests
{
    [Fact]
    public void Every_course_ships_loads_and_keeps_its_bay_and_start_apart()
    {
        var names = new HashSet<string>();
        for (int n = 1; n <= Courses.Count; n++)
        {
            var c = Courses.Load(n);
            Assert.Equal(n, c.Level);
            names.Add(c.Name);
            // The start must not sit in or next to the bay, or a level is won by not driving.
            float dx = c.Bay.Pose.X - c.Spawn.X, dz = c.Bay.Pose.Z - c.Spawn.Z;
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 40, $"level {n}: the bay is {MathF.Sqrt(dx * dx + dz * dz)} from the start");
            // Nothing may stand on the start pose.
            foreach (var o in c.Obstacles)
                Assert.True(MathF.Abs(o.Pose.X - c.Spawn.X) > 6 || MathF.Abs(o.Pose.Z - c.Spawn.Z) > 12, $"level {n}: {o.Kind} on the start");
        }
        Assert.True(names.Count >= 8, "the courses should not all share a layout");
    }

    [Fact]
    public void Later_levels_have_tighter_bays_than_the_first()
    {
        float first = Courses.Get(1).Bay.Room;
        for (int n = 16; n <= 20; n++)
            Assert.True(Courses.Get(n).Bay.Room <= first / 2, $"level {n}'s bay has as much room as level 1's");
    }

    private const string Good = """
        { "level": 4, "name": "T", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 },
          "obstacles": [ { "kind": "cone", "x": 1, "z": 2, "heading": 0 } ],
          "props": [ { "kind": "car", "x": 9, "z": 40, "heading": 0, "model": 3 } ] }
        """;

    [Fact]
    public void A_good_course_reads_back_its_values()
    {
        var c = Courses.Parse(Good, "level4.json");
        Assert.Equal(new FloorPose(0, 40, 0), c.Bay.Pose);
        Assert.Equal(3, c.Bay.Room);
        Assert.Equal("cone", Assert.Single(c.Obstacles).Kind);
        Assert.Equal(3, Assert.Single(c.Props).Model);
    }

    [Theory]
    [InlineData("\"level\": 4", "\"level\": 0", "\"level\"")]
    [InlineData("\"name\": \"T\", ", "", "\"name\"")]
    [InlineData("\"spawn\": { \"x\": 0, \"z\": -40, \"heading\": 0 }", "\"spawn\": 5", "\"spawn\"")]
    [InlineData("\"z\": -40", "\"z\": -400", "\"spawn.z\"")]
    [InlineData("\"room\": 3", "\"room\": \"wide\"", "\"bay.room\"")]
    [InlineData("\"room\": 3", "\"room\": 0.1", "\"bay.room\"")]
    [InlineData("\"kind\": \"cone\"", "\"kind\": \"tree\"", "\"obstacles[0].kind\"")]
    [InlineData("\"x\": 1, ", "", "\"obstacles[0].x\"")]
    [InlineData("\"model\": 3", "\"model\": 8", "\"props[0].model\"")]
    [InlineData("\"obstacles\": [", "\"obstacles\": {\"a\":1}, \"o\": [", "\"obstacles\"")]
    public void A_bad_course_names_the_file_and_the_field(string from, string to, string field)
    {
        string bad = Good.Replace(from, to);
        Assert.NotEqual(Good, bad);
        var e = Assert.Throws<CourseFormatException>(() => Courses.Parse(bad, "level4.json"));
        Assert.StartsWith("level4.json:", e.Message);
        Assert.Contains("field " + field, e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file()
    {
        var e = Assert.Throws<CourseFormatException>(() => Courses.Parse("{ \"level\": ", "level9.json"));
        Assert.StartsWith("level9.json:", e.Message);
    }
}

public class BrokenCourseTests
{
    [Fact]
    public void A_course_that_does_not_load_is_reported_and_the_other_levels_still_play()
    {
        using var _ = Parkade.Game.Content.Courses.Break(3, "level3.json: field \"bay.room\" is missing");
        var world = new Parkade.Game.Tests.Support.GameWorld(Parkade.Game.State.SceneNames.MainLevel);
        world.Prefs.SetInt(Parkade.Game.State.PrefKeys.CurrentLevel, 16);
        world.Passes("""
            frames 10
            expect active Level16
            expect active L16-bollard-1
            park
            wait 4.2
            expect scene Win
            """);
        Assert.Contains(world.Host.Log.Tail, l => l.Level == Parkade.Engine.Diagnostics.LogLevel.Error
            && l.Message == "Level 3 has no course: level3.json: field \"bay.room\" is missing");
    }
}
