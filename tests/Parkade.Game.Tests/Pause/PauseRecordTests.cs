/*
 * Checks the pause panel's line with the course's par and the player's best time. The first test
 * calls the formatter directly; the second sets a par and stored times, opens the panel on a
 * PauseStage and reads the label.
 */
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Screens;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Pause;

public class PauseRecordTests
{
    /// <summary>
    /// Times are cut to hundredths, not rounded: 5,999,999 ms is 99:59.999 and shows 99:59.99. A
    /// par shows hundredths only when it has a fraction, as 47.5 does.
    /// </summary>
    [Theory]
    [InlineData(45f, 41270, "PAR 0:45   BEST 0:41.27")]
    [InlineData(45f, 0, "PAR 0:45   BEST --")]
    [InlineData(null, 41270, "BEST 0:41.27")]
    [InlineData(null, 0, "BEST --")]
    [InlineData(125f, 5_999_999, "PAR 2:05   BEST 99:59.99")]
    [InlineData(3600f, 61_000, "PAR 60:00   BEST 1:01.00")]
    [InlineData(47.5f, 61_000, "PAR 0:47.50   BEST 1:01.00")]
    // A course without a par reads as none, as the record does.
    [InlineData(0f, 61_000, "BEST 1:01.00")]
    public void The_line_shows_the_par_when_the_course_has_one_and_the_best_or_a_dash(float? par, int bestMs, string line)
    {
        var record = bestMs > 0 ? LevelRecord.None with { Stars = 1, BestTimeMs = bestMs } : LevelRecord.None;
        Assert.Equal(line, PauseRecord.Text(par, record));
    }

    [Theory]
    [InlineData(45f, "PAR 0:45   BEST 0:41.27")]
    [InlineData(null, "BEST 0:41.27")]
    public void The_panel_reads_the_levels_par_and_the_stored_best_when_it_comes_up(float? par, string line)
    {
        var p = new PauseStage();
        var courses = CourseLibrary.For(p.Host);
        courses.Substitute(courses.Get(16) with { Par = par });
        p.Prefs.SetInt(PrefKeys.CurrentLevel, 16);
        p.Prefs.SetInt("BestTime16", 41270);
        // A neighbouring level's best: the line would show 0:30.00 if the wrong level were read.
        p.Prefs.SetInt("BestTime15", 30000);

        p.Press("Pausemenu");
        Assert.Equal(line, p.Host.Find("PauseRecord")!.GetComponent<Label>()!.Text);

        // Read again at the next pause, not kept from the first.
        p.Press("Resume");
        p.Prefs.SetInt("BestTime16", 6_000_000); // beyond the stopwatch: not a record
        // Opens the panel by Escape this time, so that way in must refresh the line too.
        p.Escape();
        Assert.Equal(line.Replace("0:41.27", "--"), p.Host.Find("PauseRecord")!.GetComponent<Label>()!.Text);
    }
}
