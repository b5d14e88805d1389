using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Screens;

/// <summary>The level's par and best time on the pause panel, "PAR 0:45   BEST 0:41.27", read each
/// time the panel comes up (a pause is rare; the record cannot change while paused).</summary>
public sealed class PauseRecord : Component
{
    public Label Line = null!;

    protected override void OnEnable()
    {
        if (Level.CoursePlay.For(Host) is { Playing: true, Course: { } own })
        {
            // An own course's record is beside its file; the level whose slot it plays in keeps its own.
            int ms = MyCourses.RecordOf(own.Path).BestTimeMs;
            Line.Text = Text(own.Course?.Par, ms > 0 ? new LevelRecord(0, ms, 0, 0) : LevelRecord.None);
            return;
        }
        int level = Host.Preferences.GetInt(PrefKeys.CurrentLevel);
        float? par = LevelRecords.IsLevel(level) ? CourseLibrary.For(Host).All[level - 1]?.Par : null;
        Line.Text = Text(par, LevelRecords.Read(Host.Preferences, level));
    }

    /// <summary>The par is left out when the course has none; a level never won reads "BEST --".</summary>
    public static string Text(float? parSeconds, LevelRecord record)
    {
        string best = "BEST " + (record.HasTime ? LevelRecords.FormatTime(record.BestTimeMs) : "--");
        return parSeconds is > 0 and var par ? "PAR " + FormatPar(par) + "   " + best : best;
    }

    /// <summary>Pars are whole seconds in the course files, "0:45"; a fraction keeps its hundredths.</summary>
    public static string FormatPar(float seconds)
    {
        int ms = (int)MathF.Round(Math.Min(seconds, LevelRecords.MaxTimeMs / 1000f) * 1000f);
        if (ms % 1000 != 0) return LevelRecords.FormatTime(ms);
        int s = ms / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
