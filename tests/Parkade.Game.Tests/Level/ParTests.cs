using Parkade.Game.Content;

namespace Parkade.Game.Tests.Level;

// Whether par is reachable is driven in AutodriveTests; here the rule and the files.
public class ParTests
{
    [Fact]
    public void Every_shipped_course_has_a_par_the_rule_could_have_given()
    {
        for (int n = 1; n <= CourseLibrary.Count; n++)
        {
            float? par = CourseLibrary.Load(n).Par;
            Assert.True(par != null, $"level {n} has no par");
            Assert.True(par % ParTime.Step == 0, $"level {n}: par {par} is not whole {ParTime.Step} s");
            // Even a course driven in no time gets the allowance on top.
            Assert.True(par >= ParTime.ParFor(0), $"level {n}: par {par}");
        }
    }

    public static TheoryData<string, double, int> Rule => new()
    {
        { "a course with no driving still gets the allowance", 0, 5 },
        { "the truck on the first level", 13.93, 25 },
        { "landing on a step stays on it", 12.5, 20 },
        // 25 / 1.2 × 1.2 + 5 is 30.000000000000004 in doubles: it must not round up to 35.
        { "a hair over a step from float error", 25 / 1.2, 30 },
        { "a hair truly over a step", 25 / 1.2 + 0.001, 35 },
        { "the longest the files allow", 3000, (int)CourseReader.MaxPar },
    };

    [Theory]
    [MemberData(nameof(Rule))]
    public void Par_is_the_autopilot_time_with_the_margin_rounded_up_to_a_step(string what, double autopilot, int par)
    {
        Assert.True(par == ParTime.ParFor(autopilot), $"{what}: {autopilot} s gives {ParTime.ParFor(autopilot)}, not {par}");
        // Whatever the time, the par it gives is one a course file takes.
        var course = CourseReader.Parse(Good.Replace("\"name\": \"T\"", $"\"name\": \"T\", \"par\": {par}"), "level17.json");
        Assert.Equal(par, course.Par);
    }

    [Theory]
    [InlineData(-0.5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_time_that_is_not_one_is_refused(double autopilot) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ParTime.ParFor(autopilot));

    // A course made by a player may leave par out (no par star then); one that sets it is checked.
    [Theory]
    [InlineData("", null)]
    [InlineData(", \"par\": 45", null)]
    [InlineData(", \"par\": 4.9", "\"par\"")]
    [InlineData(", \"par\": 3601", "\"par\"")]
    [InlineData(", \"par\": \"45\"", "\"par\"")]
    public void Par_is_optional_in_a_course_file_and_checked_when_set(string member, string? badField)
    {
        string text = Good.Replace("\"name\": \"T\"", "\"name\": \"T\"" + member);
        if (badField == null)
        {
            Assert.Equal(member == "" ? null : 45f, CourseReader.Parse(text, "level17.json").Par);
            return;
        }
        var e = Assert.Throws<CourseFormatException>(() => CourseReader.Parse(text, "level17.json"));
        Assert.StartsWith("level17.json:", e.Message);
        Assert.Contains("field " + badField, e.Message);
    }

    private const string Good = """
        { "level": 17, "name": "T", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 } }
        """;
}
