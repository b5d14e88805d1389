using System.Globalization;
using Parkade.Engine.Preferences;

namespace Parkade.Game.State;

/// <summary>One level's best as stored: the most stars ever earned, the fastest win and how
/// squarely that fastest win stood in the bay. A field that was never written, or was stored out
/// of its range, reads as no record.</summary>
public readonly record struct LevelRecord(int Stars, int BestTimeMs, int OffCentreMm, int OffSquareCentidegrees)
{
    public static readonly LevelRecord None = new(0, 0, -1, -1);

    public bool HasStars => Stars > 0;
    public bool HasTime => BestTimeMs > 0;
    public bool HasPrecision => OffCentreMm >= 0 && OffSquareCentidegrees >= 0;
}

/// <summary>What one win measured: the stopwatch, the hearts lost in the whole level and where the
/// car stood when the countdown ended.</summary>
public readonly record struct WinRun(int TimeMs, int Hits, float OffCentreMetres, float OffSquareDegrees);

/// <summary>A win against the record it met: what it earned and which records fell.</summary>
public sealed record WinOutcome(int Level, WinRun Run, int ParMs, LevelRecord Before, LevelRecord After)
{
    public bool ParkStar => true;
    public bool HeartsStar => Run.Hits == 0;
    public bool ParStar => ParMs > 0 && Run.TimeMs <= ParMs;
    public int Stars => 1 + (HeartsStar ? 1 : 0) + (ParStar ? 1 : 0);
    public bool NewBestTime => After.BestTimeMs != Before.BestTimeMs;
    public bool NewStars => After.Stars != Before.Stars;
    public bool NewBest => NewBestTime || NewStars;
}

/// <summary>The record of every level, kept in the preferences beside the progress keys (which it
/// never touches): <c>Stars1</c>…<c>Stars20</c> (1..3), <c>BestTime1</c>…<c>BestTime20</c>
/// (milliseconds), and the precision of the best time's park, <c>BestOffCentre1</c>… (millimetres)
/// and <c>BestOffSquare1</c>… (hundredths of a degree).</summary>
public static class LevelRecords
{
    public const int Levels = 20;
    public const int MaxStars = 3;
    public const float UnitsPerMetre = 2.2f;

    /// <summary>The stopwatch shows minutes up to 99; a longer "best" was not set by play.</summary>
    public const int MaxTimeMs = 100 * 60 * 1000 - 1;
    public const int MaxOffCentreMm = 100_000;
    public const int MaxOffSquareCentidegrees = 18_000;

    private static readonly string[] StarKeys = MakeKeys("Stars");
    private static readonly string[] TimeKeys = MakeKeys("BestTime");
    private static readonly string[] CentreKeys = MakeKeys("BestOffCentre");
    private static readonly string[] SquareKeys = MakeKeys("BestOffSquare");

    private static string[] MakeKeys(string stem) =>
        Enumerable.Range(1, Levels).Select(n => stem + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string StarsKey(int level) => StarKeys[Index(level)];
    public static string BestTimeKey(int level) => TimeKeys[Index(level)];
    public static string OffCentreKey(int level) => CentreKeys[Index(level)];
    public static string OffSquareKey(int level) => SquareKeys[Index(level)];

    public static bool IsLevel(int level) => level >= 1 && level <= Levels;

    private static int Index(int level) => IsLevel(level)
        ? level - 1
        : throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to 20");

    /// <summary>The level's record; <see cref="LevelRecord.None"/> for a number that is not a level.</summary>
    public static LevelRecord Read(IPreferences prefs, int level)
    {
        if (!IsLevel(level)) return LevelRecord.None;
        int i = level - 1;
        int stars = InRange(prefs, StarKeys[i], 1, MaxStars, 0);
        int time = InRange(prefs, TimeKeys[i], 1, MaxTimeMs, 0);
        // Precision belongs to the best time's park: without a trusted time it means nothing.
        int centre = time > 0 ? InRange(prefs, CentreKeys[i], 0, MaxOffCentreMm, -1) : -1;
        int square = time > 0 ? InRange(prefs, SquareKeys[i], 0, MaxOffSquareCentidegrees, -1) : -1;
        if (centre < 0 || square < 0) centre = square = -1;
        return new LevelRecord(stars, time, centre, square);
    }

    /// <summary>Stars over every level, out of <see cref="Levels"/> × <see cref="MaxStars"/>.</summary>
    public static int TotalStars(IPreferences prefs)
    {
        int total = 0;
        for (int n = 1; n <= Levels; n++) total += Read(prefs, n).Stars;
        return total;
    }

    public static int MaxTotalStars => Levels * MaxStars;

    /// <summary>Scores a win and writes only what it bettered: more stars, or a faster time (with
    /// that park's precision). A level outside 1..20 is scored but writes nothing.</summary>
    public static WinOutcome RecordWin(IPreferences prefs, int level, WinRun run, float? parSeconds, bool keep = true)
    {
        int parMs = parSeconds is > 0 and var p ? (int)MathF.Round(p * 1000f) : 0;
        var before = Read(prefs, level);
        var outcome = new WinOutcome(level, run, parMs, before, before);
        if (!IsLevel(level) || !keep) return outcome;

        int i = level - 1;
        var after = before;
        if (outcome.Stars > before.Stars)
        {
            prefs.SetInt(StarKeys[i], outcome.Stars);
            after = after with { Stars = outcome.Stars };
        }
        int time = Math.Clamp(run.TimeMs, 1, MaxTimeMs);
        if (!before.HasTime || time < before.BestTimeMs)
        {
            int centre = (int)Math.Clamp(MathF.Round(run.OffCentreMetres * 1000f), 0, MaxOffCentreMm);
            int square = (int)Math.Clamp(MathF.Round(run.OffSquareDegrees * 100f), 0, MaxOffSquareCentidegrees);
            prefs.SetInt(TimeKeys[i], time);
            prefs.SetInt(CentreKeys[i], centre);
            prefs.SetInt(SquareKeys[i], square);
            after = after with { BestTimeMs = time, OffCentreMm = centre, OffSquareCentidegrees = square };
        }
        return outcome with { After = after };
    }

    private static int InRange(IPreferences prefs, string key, int min, int max, int missing)
    {
        if (!prefs.HasKey(key)) return missing;
        int v = prefs.GetInt(key);
        // A string under the key reads as 0, which no field allows except precision: check the kind.
        if (v == 0 && !IsIntZero(prefs, key)) return missing;
        return v >= min && v <= max ? v : missing;
    }

    private static bool IsIntZero(IPreferences prefs, string key) =>
        prefs.Snapshot().TryGetValue(key, out var value) && value.IsInt;

    /// <summary>"1:07.25": the stopwatch's time as a player reads it.</summary>
    public static string FormatTime(int ms)
    {
        ms = Math.Max(ms, 0);
        int minutes = ms / 60000, seconds = ms / 1000 % 60, hundredths = ms / 10 % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}.{hundredths:00}");
    }

    /// <summary>"12 cm off centre, 1.5° off square".</summary>
    public static string FormatPrecision(float offCentreMetres, float offSquareDegrees) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{MathF.Round(offCentreMetres * 100f):0} cm off centre, {offSquareDegrees:0.0}° off square");
}
