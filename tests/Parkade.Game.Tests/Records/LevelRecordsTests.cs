/*
 * Checks how a level's best result is judged, stored and shown. The first class calls LevelRecords
 * directly on an in-memory store: tables of stored keys go through Read and tables of wins through
 * RecordWin, and the rest covers totals and text. The second class plays level 16 in a GameWorld
 * by script and compares the recorded outcome with the stored keys. Win builds a new world on each
 * call, so only the MemoryPreferences passed in carries the record from one win to the next.
 */
using System.Numerics;
using Parkade.Engine.Preferences;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Records;

/// <summary>
/// The stored numbers are whole: time in milliseconds, distance off centre in millimetres and angle
/// in hundredths of a degree. A LevelRecord takes them in the order stars, time, off centre, off
/// square.
/// </summary>
public class LevelRecordsTests
{
    /// <summary>
    /// Values are plain objects so that a row can store text where a number belongs.
    /// </summary>
    private static MemoryPreferences Store(params (string Key, object Value)[] members) => Stores.With(members);

    // What a stored file may hold under the record's keys, and what the game believes of it.
    public static TheoryData<string, (string, object)[], LevelRecord> Stored => new()
    {
        { "nothing", [], LevelRecord.None },
        { "a whole record", [("Stars3", 2), ("BestTime3", 48210), ("BestOffCentre3", 120), ("BestOffSquare3", 150)], new(2, 48210, 120, 150) },
        { "a dead-centre park", [("Stars3", 1), ("BestTime3", 1), ("BestOffCentre3", 0), ("BestOffSquare3", 0)], new(1, 1, 0, 0) },
        { "stars above three", [("Stars3", 4), ("BestTime3", 48210)], LevelRecord.None with { BestTimeMs = 48210 } },
        { "no stars", [("Stars3", 0)], LevelRecord.None },
        { "negative stars", [("Stars3", -2)], LevelRecord.None },
        { "stars as text", [("Stars3", "3")], LevelRecord.None },
        { "a zero time", [("Stars3", 1), ("BestTime3", 0), ("BestOffCentre3", 10), ("BestOffSquare3", 10)], LevelRecord.None with { Stars = 1 } },
        { "a negative time", [("BestTime3", -5000)], LevelRecord.None },
        { "a time past the stopwatch", [("BestTime3", int.MaxValue)], LevelRecord.None },
        { "precision without a time", [("BestOffCentre3", 10), ("BestOffSquare3", 10)], LevelRecord.None },
        { "half the precision", [("BestTime3", 9000), ("BestOffCentre3", 10)], LevelRecord.None with { BestTimeMs = 9000 } },
        { "precision as text", [("BestTime3", 9000), ("BestOffCentre3", "0"), ("BestOffSquare3", 0)], LevelRecord.None with { BestTimeMs = 9000 } },
        { "a square past half a turn", [("BestTime3", 9000), ("BestOffCentre3", 10), ("BestOffSquare3", 18001)], LevelRecord.None with { BestTimeMs = 9000 } },
        { "another level's record", [("Stars4", 3), ("BestTime4", 9000)], LevelRecord.None },
    };

    /// <summary>
    /// The fields are judged apart, with one dependency. Bad stars cost only the stars, but a bad
    /// time also costs the precision, which needs a valid time and both of its halves. With a time
    /// of 9000 and an angle of 18001 (180.01 degrees), the time is kept and both precision values
    /// are dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_record_is_believed_only_within_its_range(string what, (string, object)[] members, LevelRecord expected)
    {
        // Read is asked for level 3, so the row that holds only keys ending in 4 must give no
        // record. The row's name is the failure message.
        Assert.True(expected == LevelRecords.Read(Store(members), 3), what);
    }

    /// <summary>
    /// The base run that rows vary with "with". It is stored as 40,000, 120 and 150, since 0.12 m
    /// is 120 mm and 1.5 degrees is 150 hundredths.
    /// </summary>
    private static readonly WinRun Clean = new(TimeMs: 40_000, Hits: 0, OffCentreMetres: 0.12f, OffSquareDegrees: 1.5f);

    // Each row: the record before, a win, the par; the stars it earned and the record after.
    public static TheoryData<string, (string, object)[], WinRun, float?, int, LevelRecord> Wins => new()
    {
        { "first win, clean and under par", [], Clean, 45, 3, new(3, 40_000, 120, 150) },
        { "exactly on par", [], Clean with { TimeMs = 45_000 }, 45, 3, new(3, 45_000, 120, 150) },
        { "over par", [], Clean with { TimeMs = 45_001 }, 45, 2, new(2, 45_001, 120, 150) },
        { "a level without a par", [], Clean, null, 2, new(2, 40_000, 120, 150) },
        { "one hit", [], Clean with { Hits = 1 }, 45, 2, new(2, 40_000, 120, 150) },
        { "two hits over par", [], Clean with { Hits = 2, TimeMs = 60_000 }, 45, 1, new(1, 60_000, 120, 150) },
        { "slower and with a hit: nothing falls", [("Stars3", 3), ("BestTime3", 30_000), ("BestOffCentre3", 5), ("BestOffSquare3", 7)],
            Clean with { Hits = 1, TimeMs = 50_000 }, 45, 1, new(3, 30_000, 5, 7) },
        { "faster with a hit: the time falls, the stars stay", [("Stars3", 3), ("BestTime3", 44_000), ("BestOffCentre3", 5), ("BestOffSquare3", 7)],
            Clean with { Hits = 1 }, 45, 2, new(3, 40_000, 120, 150) },
        { "more stars, slower: the stars rise, the time and its precision stay", [("Stars3", 1), ("BestTime3", 30_000), ("BestOffCentre3", 5), ("BestOffSquare3", 7)],
            Clean with { TimeMs = 35_000 }, 20, 2, new(2, 30_000, 5, 7) },
        { "an equal time is no new best", [("Stars3", 3), ("BestTime3", 40_000), ("BestOffCentre3", 5), ("BestOffSquare3", 7)],
            Clean, 45, 3, new(3, 40_000, 5, 7) },
        { "a stored record out of range is beaten by any win", [("Stars3", 9), ("BestTime3", -1)],
            Clean with { Hits = 2, TimeMs = 99_000 }, 45, 1, new(1, 99_000, 120, 150) },
        { "precision is rounded to the millimetre and the hundredth of a degree", [],
            Clean with { OffCentreMetres = 0.01234f, OffSquareDegrees = 0.126f }, 45, 3, new(3, 40_000, 12, 13) },
    };

    /// <summary>
    /// A win is worth one star, no hits adds one, and a time at or under par adds one. Par is in
    /// seconds: with a par of 45, 45,000 ms earns three stars and 45,001 earns two. Stars and time
    /// improve separately, but precision goes with the time: 40,000 against a stored 44,000
    /// replaces 5 and 7 with 120 and 150, though those are further off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_earns_its_stars_and_writes_only_what_it_bettered(string what, (string, object)[] before, WinRun run, float? par,
        int stars, LevelRecord after)
    {
        var prefs = Store(before);
        // Planted before the win so that any write to the progress keys shows up in the check
        // further down.
        prefs.SetInt(PrefKeys.Balance, 1234);
        prefs.SetInt(PrefKeys.LevelsUnlocked, 3);
        var outcome = LevelRecords.RecordWin(prefs, 3, run, par);
        Assert.True(stars == outcome.Stars, $"{what}: {outcome.Stars} stars");
        // The record is read back from the store as well as taken from the outcome, so what was
        // reported and what was written must agree.
        Assert.True(after == LevelRecords.Read(prefs, 3), $"{what}: {LevelRecords.Read(prefs, 3)}");
        Assert.Equal(after, outcome.After);
        // NewBest follows any change in the record, so a slower win that raises only the stars
        // counts too.
        Assert.Equal(outcome.Before != outcome.After, outcome.NewBest);
        // The progress keys are the progress store's own.
        Assert.Equal((1234, 3), (prefs.GetInt(PrefKeys.Balance), prefs.GetInt(PrefKeys.LevelsUnlocked)));
        // The win is in level 3 and the rows plant only that level's keys, so any other name here
        // would have been written by RecordWin.
        Assert.All(prefs.Snapshot().Keys, k => Assert.True(k is "TotalMycoins" or "TotalLevelsUnlocked" || k.EndsWith('3'), k));
    }

    /// <summary>
    /// Levels run from 1 to 20, so these values lie just below, just above and well below the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-3)]
    public void A_win_in_no_level_is_scored_but_writes_nothing(int level)
    {
        var prefs = new MemoryPreferences();
        var outcome = LevelRecords.RecordWin(prefs, level, Clean, 45);
        // The score needs no valid level: 40 seconds without a hit under a par of 45 still gives
        // three stars.
        Assert.Equal(3, outcome.Stars);
        Assert.Empty(prefs.Snapshot());
        Assert.Equal(LevelRecord.None, LevelRecords.Read(prefs, level));
    }

    [Fact]
    public void The_total_counts_only_believed_stars()
    {
        // Only 3, 2 and 1 count, which makes 6. The 7 is above three stars, and levels 21 and 0
        // are outside the game. The maximum of 60 is 20 levels of three stars.
        var prefs = Store(("Stars1", 3), ("Stars2", 2), ("Stars3", 7), ("Stars20", 1), ("Stars21", 3), ("Stars0", 3));
        Assert.Equal(6, LevelRecords.TotalStars(prefs));
        Assert.Equal(60, LevelRecords.MaxTotalStars);
    }

    /// <summary>
    /// Hundredths are cut, not rounded: 48,219 ms reads 48.21. The longest accepted time still fits
    /// two digits of minutes.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(48_219, "0:48.21")]
    [InlineData(67_250, "1:07.25")]
    [InlineData(LevelRecords.MaxTimeMs, "99:59.99")]
    public void Times_read_as_the_stopwatch_shows_them(int ms, string text) => Assert.Equal(text, LevelRecords.FormatTime(ms));

    /// <summary>
    /// Distance is given in metres and shown in whole centimetres, so 0.1204 becomes 12. The angle
    /// keeps one decimal, so 1.46 becomes 1.5.
    /// </summary>
    [Fact]
    public void Precision_reads_in_centimetres_and_degrees() =>
        Assert.Equal("12 cm off centre, 1.5° off square", LevelRecords.FormatPrecision(0.1204f, 1.46f));
}

/// <summary>The record kept by playing: a level won in the game's own level scene.</summary>
public class LevelRecordPlayTests
{
    private const int Level = 16;

    /// <summary>
    /// The level and the car must be set before the scene loads. The car is static state shared
    /// between worlds, so each call sets it again.
    /// </summary>
    private static GameWorld World(MemoryPreferences prefs, int car = 1)
    {
        prefs.SetInt(PrefKeys.CurrentLevel, Level);
        var world = new GameWorld(SceneNames.MainLevel, prefs);
        GameplayManager.CurrentCarSelected = car;
        world.Host.Scenes.LoadScene(SceneNames.MainLevel);
        // A par the park below beats by far, whatever the shipped file says.
        world.Courses.Substitute(world.Courses.Get(Level) with { Par = 60 });
        return world;
    }

    /// <summary>
    /// Plays one whole win in a world of its own. The script in "before" is pasted straight in
    /// front of "park", so it must end with a line break. The outcome is fetched before the world
    /// is disposed.
    /// </summary>
    private static WinOutcome Win(MemoryPreferences prefs, string before = "")
    {
        using var world = World(prefs);
        world.Passes($"expect scene MainLevel\nframes 10\n{before}park\nwait 4.2\nexpect scene Win\n");
        return LastWin.For(world.Host).Outcome ?? throw new InvalidOperationException("no win recorded");
    }

    [Fact]
    public void A_clean_fast_win_gives_three_stars_a_slower_one_keeps_them_and_a_hit_lowers_only_that_win()
    {
        // All three wins share this store, so each is measured against the record the earlier ones
        // left.
        var prefs = new MemoryPreferences();
        var first = Win(prefs);
        Assert.Equal(3, prefs.GetInt("Stars16"));
        int best = prefs.GetInt("BestTime16");
        Assert.InRange(best, 4_000, 8_000);
        Assert.True(first.NewBest);
        // The park puts the car square in the middle of the bay.
        Assert.InRange(first.Run.OffCentreMetres, 0, 0.05f);
        Assert.InRange(first.Run.OffSquareDegrees, 0, 1f);

        // Three more seconds still leave the run far below the par of 60, so it earns three stars
        // but betters nothing.
        var slower = Win(prefs, "wait 3\n");
        Assert.Equal((3, false), (slower.Stars, slower.NewBest));
        Assert.Equal((3, best), (prefs.GetInt("Stars16"), prefs.GetInt("BestTime16")));

        var hit = Win(prefs, "goto L16-bollard-1\nframes 20\nexpect log health2\n");
        // The car lands among the bollards: one knock or more.
        Assert.InRange(hit.Run.Hits, 1, 2);
        // The hit costs one star and the par is still met, so this win earns two while the stored
        // three remain.
        Assert.Equal(2, hit.Stars);
        Assert.Equal((3, best), (prefs.GetInt("Stars16"), prefs.GetInt("BestTime16")));
    }

    // Sideways in world units (2.2 a metre) and a turn in degrees, from the park's own pose.
    [Theory]
    [InlineData(1, 0.22f, 0f, 10f, 0f)]
    [InlineData(1, 0f, 2f, 0f, 2f)]
    [InlineData(8, 0f, -3f, 0f, 3f)]
    public void Precision_is_the_distance_and_angle_from_the_bay_s_middle(int car, float sideways, float turn, float cm, float degrees)
    {
        var prefs = new MemoryPreferences();
        using var world = World(prefs, car);
        // One frame after parking is enough to measure, and the level is not yet left for the win
        // scene.
        world.Passes("expect scene MainLevel\nframes 10\npark\nframes 1\n");
        var bay = world.Host.FindWithTag("Manager")!.GetComponent<ParkingManager>()!;
        var (m0, d0) = WinRecorder.Precision(bay);
        Assert.InRange(d0, 0, 0.5f);
        // The nose and tail move as one rig about their middle.
        var front = Marker(world, PlayerCars.FrontTag);
        var back = Marker(world, PlayerCars.BackTag);
        var mid = (front.Transform.Position + back.Transform.Position) / 2;
        // The shift follows the bay's own right-hand direction, whichever way the bay faces in the
        // world.
        var right = Vector3.Transform(Vector3.UnitX, bay.Transform.Rotation) * sideways;
        // These matrices apply from left to right: bring the middle to the origin, turn, then put
        // it back with the shift added. The turn therefore leaves the shift alone, and 0.22 units
        // gives 0.1 m, or 10 cm.
        var move = Matrix4x4.CreateTranslation(-mid) * Matrix4x4.CreateRotationY(turn * MathF.PI / 180f) * Matrix4x4.CreateTranslation(mid + right);
        front.Transform.Position = Vector3.Transform(front.Transform.Position, move);
        back.Transform.Position = Vector3.Transform(back.Transform.Position, move);
        var (m, d) = WinRecorder.Precision(bay);
        // Only car 1 is held to the row's centimetres. The other car is only turned about its
        // middle, so its distance must stay within a centimetre of what it was before.
        if (car == 1) Assert.InRange(m * 100, cm - 1.5f, cm + 1.5f);
        else Assert.InRange(m, m0 - 0.01f, m0 + 0.01f);
        // The angle has no sign: a turn of -3 must read as 3.
        Assert.InRange(d, degrees - 0.5f, degrees + 0.5f);
    }

    /// <summary>
    /// More than one active object may carry the tag, so the one nearest the parking manager is
    /// taken. At least one must exist, or the caller gets null.
    /// </summary>
    private static Parkade.Engine.Core.SceneObject Marker(GameWorld world, string tag)
    {
        Parkade.Engine.Core.SceneObject? nearest = null;
        var bay = world.Host.FindWithTag("Manager")!.Transform.Position;
        world.Host.Scenes.WalkLoaded(o =>
        {
            if (o.Tag == tag && (nearest == null || Vector3.Distance(o.Transform.Position, bay) < Vector3.Distance(nearest.Transform.Position, bay)))
                nearest = o;
        }, includeInactive: false);
        return nearest!;
    }
}
