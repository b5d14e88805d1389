using Parkade.Engine.Preferences;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Level;

public class AutodriveTests(Xunit.Abstractions.ITestOutputHelper log)
{
    private static GameWorld LevelWith(int level, int car) => GameWorld.InLevel(level, car);

    // Every car: the first course is driven by the chosen car (the truck and trailer included), the
    // second by its replacement.
    public static readonly int[] SizeClasses = [1, 2, 3, 4, 5, 6, 7, 8];

    public static TheoryData<int, int> Levels_and_cars
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (int car in SizeClasses)
                for (int n = 1; n <= CourseLibrary.Count; n++) data.Add(n, car);
            return data;
        }
    }

    /// <summary>The whole level by driving alone: level 1's start panel closed, the first course
    /// driven to the help zone, its button pressed, the second course driven into the bay.</summary>
    public static string PlayThrough(int level, double seconds = 90)
    {
        var course = CourseLibrary.Load(level);
        var script = new System.Text.StringBuilder("expect scene MainLevel\nframes 30\n");
        if (level == 1) script.Append("click HelpStart\nframes 2\n");
        if (course.Help != null)
        {
            OpenSignals(script, course.Start);
            script.Append($"autodrive {seconds}\nexpect timescale 0\nclick {LevelHelp.ButtonMethod(level)}\nframes 30\n");
        }
        // A driver waits for the green: the signals the course starts red are switched first.
        OpenSignals(script, course.Goal);
        script.Append($"autodrive {seconds}\nwait-scene Win 6\n");
        return script.ToString();
    }

    private static readonly string[] GreenButtons = ["signalonegreenbtn", "signaltwogreenbtn", "signalthreegreenbtn", "signalfourgreenbtn"];

    private static void OpenSignals(System.Text.StringBuilder script, Stage stage)
    {
        for (int i = 0; i < stage.Signals.Count; i++)
            if (stage.Signals[i].Red) script.Append($"click {GreenButtons[i]}\n");
    }

    // The autopilot has only the player's inputs: every course can be won by driving it, and within
    // its par, which must still ask something of the fastest car (ParTime.FarUnder). Each row logs a
    // "par table:" line: the table of times par is set from is this theory's detailed output.
    [Theory]
    [MemberData(nameof(Levels_and_cars))]
    public void Every_level_is_won_by_driving_alone_within_par(int level, int car)
    {
        using var world = LevelWith(level, car);
        int code = world.Run(PlayThrough(level));
        log.WriteLine(world.Out.ToString());
        Assert.True(code == 0, world.Err + "\n" + world.Out);
        Assert.Contains($"autodrive: level {level}, ", world.Out.ToString());
        Assert.True(world.Prefs.GetInt(PrefKeys.Health) >= 1);

        var win = LastWin.For(world.Host).Outcome;
        Assert.NotNull(win);
        Assert.Equal(level, win.Level);
        double seconds = win.Run.TimeMs / 1000.0;
        float? par = world.Courses.Get(level).Par;
        log.WriteLine(FormattableString.Invariant($"par table: level {level}, car {car}: {seconds:0.00} s, par {par} s, hits {win.Run.Hits}"));
        Assert.NotNull(par);
        Assert.True(seconds <= par, FormattableString.Invariant($"level {level}, car {car}: {seconds:0.00} s is over the par of {par} s"));
        Assert.True(seconds >= par / ParTime.FarUnder,
            FormattableString.Invariant($"level {level}, car {car}: {seconds:0.00} s is under par ÷ {ParTime.FarUnder} (par {par} s): it asks nothing"));
    }

    public static TheoryData<int, string, string> Failures => new()
    {
        { -17, "autodrive 5", "level 17 has no route to drive (level17.json has no \"route\")" },
        // Too little time: it names what it waited for and where the car got to.
        { 20, "autodrive 2", "waited 2 s for the autopilot to drive the route of level 20; the car is" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Autodrive_fails_with_what_happened(int level, string command, string message)
    {
        using var world = LevelWith(Math.Abs(level), 1);
        // A negative level: that course, its route taken away.
        if (level < 0) world.Courses.Substitute(world.Courses.Get(-level) with { Start = world.Courses.Get(-level).Start with { Route = null } });
        level = Math.Abs(level);
        int code = world.Run("frames 30\n" + command);
        Assert.NotEqual(0, code);
        Assert.Contains(message, world.Err.ToString());
        Assert.Equal(SceneNames.MainLevel, world.Host.Scenes.Active.Name);
    }

    // Paused mid-drive, the drive ends at once rather than waiting out its time, and the car is the player's again.
    [Fact]
    public void Pausing_ends_the_drive_and_hands_the_car_back()
    {
        using var world = LevelWith(20, 1);
        world.Passes("frames 30\nkey Escape\nframes 2");
        double start = world.Host.Clock.UnscaledTime;
        world.Passes("autodrive 30");
        Assert.Contains("autodrive: level 20, game stopped", world.Out.ToString());
        Assert.True(world.Host.Clock.UnscaledTime - start < 0.5, $"{world.Host.Clock.UnscaledTime - start} s");
        var controller = world.Host.FindWithTag("Player")!.GetComponent<Parkade.Engine.Vehicles.CarController>()!;
        Assert.Null(controller.Controls.Override);
        // Resumed with no input, the car stays where it is: the autopilot no longer drives.
        var at = controller.Transform.Position;
        world.Passes("key Escape\nwait 1.5");
        Assert.Equal(1f, world.Host.Clock.TimeScale);
        Assert.True((controller.Transform.Position - at).Length() < 0.5f, $"moved from {at} to {controller.Transform.Position}");
    }

    private const string Routed = """
        { "level": 17, "name": "T", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 },
          "route": [ { "x": 0, "z": 0, "reverse": false }, { "x": 0, "z": 40, "heading": 0 } ] }
        """;

    [Fact]
    public void A_route_reads_back_and_its_end_takes_the_bay_heading()
    {
        var r = CourseReader.Parse(Routed.Replace(", \"heading\": 0 } ]", " } ]"), "level17.json").Start.Route!;
        Assert.Equal([new RouteStep(0, 0, false, null), new RouteStep(0, 40, false, 0)], r);
        Assert.Null(CourseReader.Parse(Routed.Replace("\"route\"", "\"unused\""), "level17.json").Start.Route);
    }

    [Theory]
    [InlineData("\"reverse\": false", "\"reverse\": 1", "\"route[0].reverse\"")]
    [InlineData("\"x\": 0, \"z\": 0", "\"z\": 0", "\"route[0].x\"")]
    [InlineData("\"z\": 0,", "\"z\": 95,", "\"route[0].z\"")]
    [InlineData("{ \"x\": 0, \"z\": 40, \"heading\": 0 }", "{ \"x\": 0, \"z\": 40, \"heading\": \"north\" }", "\"route[1].heading\"")]
    [InlineData("\"z\": 40, \"heading\": 0 }", "\"z\": 30, \"heading\": 0 }", "\"route[1]\"")]
    [InlineData("\"z\": 40, \"heading\": 0 }", "\"z\": 40, \"heading\": 90 }", "\"route[1].heading\"")]
    [InlineData("{ \"x\": 0, \"z\": 0, \"reverse\": false }", "7", "\"route[0]\"")]
    [InlineData("\"route\": [", "\"route\": {\"a\":1}, \"r\": [", "\"route\"")]
    public void A_bad_route_names_the_file_and_the_field(string from, string to, string field)
    {
        string bad = Routed.Replace(from, to);
        Assert.NotEqual(Routed, bad);
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(bad, "level17.json"));
        Assert.StartsWith("level17.json:", e.Message);
        Assert.Contains("field " + field, e.Message);
    }

    [Fact]
    public void An_empty_route_is_an_error()
    {
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(Routed.Replace("\"route\": [", "\"route\": [], \"r\": ["), "level17.json"));
        Assert.Contains("field \"route\"", e.Message);
    }
}
