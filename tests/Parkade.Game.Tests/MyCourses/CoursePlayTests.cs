/*
 * Plays a player's own course through the real scenes and checks what is left behind. Start writes
 * the course file, opens a GameWorld on filled-in progress and registers the ram command; Play
 * then begins the course, which takes over the slot of a shipped level while it runs. Scripts
 * drive, crash, pause or leave, and the tests compare preferences, the slot, the record and the
 * replay before and after. Later tests cover watching a replay, the ghost, and the route planned
 * for Show Me.
 */
using System.Numerics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.MyCourses;

/// <summary>A course of one's own played from its file, on a temp folder of courses.</summary>
public sealed class CoursePlayTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own folder, so a record or replay from one cannot become the best
    /// time of another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("parkade-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // No route, as the editor writes them; three cones well off the straight way to the bay.
    internal const string Own = """
        { "name": "Side Cones", "setting": "lot", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 30, "heading": 0, "room": 3 },
          "obstacles": [ { "kind": "cone", "x": -40, "z": 0, "heading": 0 }, { "kind": "cone", "x": 40, "z": 0, "heading": 0 },
                         { "kind": "cone", "x": 40, "z": 30, "heading": 0 } ] }
        """;

    /// <summary>
    /// A player's progress well under way, so a key that is reset, paid into or overwritten shows
    /// as a difference. Level 16 has a best time and stars because a play runs in that level's
    /// slot, where a stray write would land.
    /// </summary>
    private MemoryPreferences Progress()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 3);
        prefs.SetInt(PrefKeys.TotalCoins, 4200);
        prefs.SetInt(PrefKeys.Balance, 4200);
        prefs.SetInt(PrefKeys.LevelsUnlocked, 17);
        prefs.SetInt(PrefKeys.CarsUnlocked, 4);
        prefs.SetInt(PrefKeys.Health, 2);
        prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOn);
        prefs.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        prefs.SetInt(PrefKeys.Controll, 1);
        prefs.SetInt(LevelRecords.BestTimeKey(16), 41_000);
        prefs.SetInt(LevelRecords.StarsKey(16), 2);
        return prefs;
    }

    /// <summary>
    /// The order matters: the file is there before UseFolder reads the folder, and the frames run
    /// before anything is measured. The caller owns the world and disposes it.
    /// </summary>
    private (GameWorld World, MyCourse Course) Start(MemoryPreferences? prefs = null, string text = Own)
    {
        File.WriteAllText(Path.Combine(_dir, "side-cones.json"), text);
        var w = new GameWorld(SceneNames.Menu, prefs ?? Progress());
        var courses = Content.MyCourses.UseFolder(w.Host, _dir);
        // Car 2 here and car 3 in Play, so a selection that is not put back can be seen.
        GameplayManager.CurrentCarSelected = 2;
        w.Runner.Register("ram", "ram N", 1, 1, (c, a) => Ram(c, (int)c.Count(a[0])));
        w.Passes("frames 3");
        return (w, Assert.Single(courses.Playable));
    }

    /// <summary>
    /// Leaves the world a moment into the level, having checked that the play is of the right kind,
    /// that the chosen car is in use, and that the slot now holds the player's course while the
    /// scene still has its Level16 object.
    /// </summary>
    private static void Play(GameWorld w, MyCourse course, int car = 3)
    {
        CoursePlay.Begin(w.Host, course, car);
        w.Passes("""
            wait-scene MainLevel 5
            wait 0.3
            """);
        Assert.Equal(PlayKind.MyCourse, LevelPlay.For(w.Host).Kind);
        Assert.Equal(car, GameplayManager.CurrentCarSelected);
        Assert.Equal(course.Course!.Name, w.Courses.Get(CoursePlay.Slot).Name);
        Assert.NotNull(w.Host.Find("Level16"));
    }

    // Straight into the course's obstacles one after another, each a counted hit.
    private static void Ram(Engine.Scripting.ScriptContext c, int times)
    {
        var obstacles = c.Host.FindAllWithTag("Obstacle");
        Assert.True(obstacles.Count >= times, $"{obstacles.Count} obstacles");
        var car = c.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        for (int i = 0; i < times; i++)
        {
            var o = obstacles[i].Transform.Position;
            // Eight units short of the obstacle and moving at 20 along Z, the car is there after
            // about 0.4 seconds; the 0.8 seconds below leave time for the hit to be counted.
            car.Place(o + new Vector3(0, 0, -8), 0);
            car.Body!.Velocity = new Vector3(0, 0, 20);
            c.RunFor(0.8);
        }
    }

    /// <summary>
    /// Script parts shared by the ways below. The wait after parking gives the result panel time to
    /// appear before it is checked.
    /// </summary>
    private const string Win = """
        park
        wait 4.6
        expect active CourseResultPanel
        expect text CourseResultOutcome PARKED
        """;

    private const string Crash = """
        wait 0.5
        expect active CourseResultPanel
        expect text CourseResultOutcome CRASHED
        """;

    /// <summary>
    /// Each way ends on a different mix of panel, key and scene. The third value is used twice: as
    /// the scene to wait for, and to decide whether a return to MY COURSES must be pending.
    /// </summary>
    public static TheoryData<string, string, string> Ways => new()
    {
        // name, the play, the scene it ends on
        { "win, then COURSES", Win + "\nwait 0.6\nclick CourseCourses", SceneNames.LevelSelection },
        { "third hit, then Esc", "ram 3\n" + Crash + "\nwait 0.6\nkey Escape", SceneNames.LevelSelection },
        { "home from the pause panel", "key Escape\nwait 0.2\nclick Home", SceneNames.Menu },
        { "Esc twice, then win and EDIT", "key Escape\nwait 0.2\nkey Escape\nwait 0.2\nexpect inactive ResumeMenuParent\n" + Win + "\nclick CourseEdit", SceneNames.Editor },
        { "retry with R, then win and Enter, then home", "key R\nwait-scene Loading 2\nwait-scene MainLevel 5\nwait 0.3\n" + Win
            + "\nwait 0.6\nkey Enter\nwait-scene Loading 2\nwait-scene MainLevel 5\nwait 0.3\nexpect inactive CourseResultPanel\nkey Escape\nwait 0.2\nclick Home", SceneNames.Menu },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_way_through_a_play_leaves_every_key_the_level_and_the_car_as_they_were(string way, string script, string endsOn)
    {
        _ = way;
        var (w, course) = Start();
        using var _w = w;
        // A copy, not the snapshot itself, taken after Start so that keys written while the menu
        // opens are already in it.
        var before = new Dictionary<string, PrefValue>(w.Prefs.Snapshot());
        // The slot's course and its text hash are noted before the play, as Begin puts another
        // course there.
        var shipped = w.Courses.Get(CoursePlay.Slot);
        uint hash = w.Courses.TextHash(CoursePlay.Slot);
        var scenes = new List<string>();
        // Collects each scene loaded from here on, so that passing through the win or fail screen
        // would be noticed even though the play ends elsewhere.
        w.Host.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        Play(w, course);
        w.Passes(script);
        // Asked on the way, for MY COURSES to open; the page takes it as it opens.
        Assert.Equal(endsOn == SceneNames.LevelSelection, Parkade.Game.Menus.MyCoursesReturn.For(w.Host).Pending);
        w.Passes($"wait-scene {endsOn} 5\nframes 2");

        Assert.Equal(before, w.Prefs.Snapshot());
        // The same object must be back in the slot, not just an equal course.
        Assert.Same(shipped, w.Courses.Get(CoursePlay.Slot));
        Assert.Equal(hash, w.Courses.TextHash(CoursePlay.Slot));
        Assert.Equal(2, GameplayManager.CurrentCarSelected);
        Assert.Equal(PlayKind.Player, LevelPlay.For(w.Host).Kind);
        // The win and fail screens pay and write keys: a play of one's own never sees them.
        Assert.DoesNotContain(SceneNames.Win, scenes);
        Assert.DoesNotContain(SceneNames.Fail, scenes);
    }

    [Fact]
    public void The_sound_switched_off_during_a_play_stays_off_and_everything_else_goes_back()
    {
        var (w, course) = Start();
        using var _w = w;
        var before = new Dictionary<string, PrefValue>(w.Prefs.Snapshot());
        Play(w, course);
        w.Passes("""
            key Escape
            wait 0.2
            click SwitchSound
            expect pref Sound Off
            click Home
            wait-scene Menu 5
            frames 2
            """);
        Assert.Equal(PrefKeys.SoundOff, w.Prefs.GetString(PrefKeys.Sound));
        // The expected store is the old one with the sound alone taken from the new, so any other
        // key that changed makes the comparison fail.
        var expected = new Dictionary<string, PrefValue>(before) { [PrefKeys.Sound] = w.Prefs.Snapshot()[PrefKeys.Sound] };
        Assert.Equal(expected, w.Prefs.Snapshot());
    }

    [Fact]
    public void A_quit_in_the_middle_of_a_play_puts_every_key_back_before_the_store_is_saved()
    {
        var (w, course) = Start();
        using var _w = w;
        var before = new Dictionary<string, PrefValue>(w.Prefs.Snapshot());
        Play(w, course);
        w.Passes("ram 1");
        // Shows that the play does change keys while it runs; without this, the equality after
        // EndRun would prove nothing.
        Assert.NotEqual(before, w.Prefs.Snapshot());
        // Ends the run with the play still open: no button, panel or scene change has had a chance
        // to put the keys back.
        ParkadeGame.EndRun(w.Host);
        Assert.Equal(before, w.Prefs.Snapshot());
        Assert.Equal(2, GameplayManager.CurrentCarSelected);
    }

    /// <summary>
    /// The record and the replay share the course file's name and differ in the extension.
    /// </summary>
    private string RecordFile => Path.Combine(_dir, "side-cones.record");
    private string ReplayFilePath => Path.Combine(_dir, "side-cones.replay");

    /// <summary>
    /// Drives the course to a win by autodrive. A longer dawdle gives a slower time, which is how
    /// the tests choose whether an attempt is a new best.
    /// </summary>
    private static void Drive(GameWorld w, double dawdle)
    {
        // The car waits before it sets off, so each attempt has a time of its own.
        if (dawdle > 0) w.Passes(FormattableString.Invariant($"wait {dawdle}"));
        w.Passes("""
            autodrive 60
            wait 4.6
            expect active CourseResultPanel
            expect text CourseResultOutcome PARKED
            """);
    }

    // A new best rings; a time that beats nothing does not.
    private static int Stars(GameWorld w) =>
        w.Host.Audio.Record.Count(e => e.Clip == "star" && e.Kind != Engine.Audio.AudioEventKind.Stop);

    /// <summary>
    /// The par itself still counts as under: 30,000 ms says UNDER PAR (30 S), one millisecond more
    /// says PAR 30 S. With no time won the par stands alone, and with no par the time makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(null, 20_000, "NO PAR YET: PROVE IT IN THE EDITOR")]
    [InlineData(30f, 29_990, "UNDER PAR (30 S)")]
    [InlineData(30f, 30_000, "UNDER PAR (30 S)")]
    [InlineData(30f, 30_001, "PAR 30 S")]
    [InlineData(30f, null, "PAR 30 S")]
    public void The_result_says_the_time_against_the_par(float? par, int? wonMs, string said) =>
        Assert.Equal(said, CourseResult.ParLine(par, wonMs).Text);

    [Fact]
    public void A_best_time_keeps_its_record_and_replay_beside_the_file_and_a_worse_one_keeps_neither()
    {
        // The record comes before the course file, and Start then writes the course file alone.
        // The proof is thus there to be kept, while the course text still has no par, as the last
        // panel check expects.
        Content.MyCourses.MarkProven(Path.Combine(_dir, "side-cones.json"), 17.5f);
        var (w, course) = Start();
        using var _w = w;

        Play(w, course);
        // Three seconds of waiting make this the slowest of the three drives; any first win is a
        // new best.
        Drive(w, 3);
        var first = w.Host.Find(CourseResult.ObjectName)!.GetComponent<CourseResult>()!;
        Assert.True(first.IsNewBest);
        Assert.Equal(first.TimeMs, Content.MyCourses.RecordOf(course.Path).BestTimeMs);
        Assert.True(Content.MyCourses.RecordOf(course.Path).Proven, "the proof is kept beside the best time");
        w.Passes("expect active CourseResultNewBest");
        Assert.Equal(1, Stars(w));
        // Kept as bytes, so the later checks can tell a replaced replay from an untouched one.
        var slow = File.ReadAllBytes(ReplayFilePath);

        // Faster: a new best, and its replay replaces the old.
        w.Passes("wait 0.6\nclick CourseRetry\nwait-scene Loading 2\nwait-scene MainLevel 5\nwait 0.3");
        // No wait at all, so this drive must beat the first.
        Drive(w, 0);
        var second = w.Host.Find(CourseResult.ObjectName)!.GetComponent<CourseResult>()!;
        Assert.True(second.IsNewBest && second.TimeMs < first.TimeMs, $"{second.TimeMs} ms after {first.TimeMs} ms");
        Assert.Equal(second.TimeMs, Content.MyCourses.RecordOf(course.Path).BestTimeMs);
        var fast = File.ReadAllBytes(ReplayFilePath);
        Assert.NotEqual(slow, fast);
        var kept = ReplayFile.TryRead(fast, out var damage);
        Assert.True(kept != null, damage);
        // Null means that nothing differs: the replay on disk belongs to this very course.
        Assert.Null(CoursePlay.Mismatch(kept!, course.Course!));

        // Slower again: nothing on disk moves, and the panel says the best it did not beat.
        w.Passes("wait 0.6\nclick CourseRetry\nwait-scene Loading 2\nwait-scene MainLevel 5\nwait 0.3");
        // Two seconds lies between the other drives. It would beat the first attempt, so it is
        // refused just because the best has moved on to the second.
        Drive(w, 2);
        var third = w.Host.Find(CourseResult.ObjectName)!.GetComponent<CourseResult>()!;
        Assert.False(third.IsNewBest);
        // Stars counts over the world's whole audio record, so the number grows: 1 after the first
        // win, 2 after the second, and still 2 after this one.
        Assert.Equal(2, Stars(w));
        w.Passes($"expect inactive CourseResultNewBest\nexpect text CourseResultBest \"BEST {LevelRecords.FormatTime(second.TimeMs)}\"");
        // In the badge's place, the time against the par, here an unproven file's want of one.
        w.Passes("expect active CourseResultPar\nexpect text CourseResultPar \"NO PAR YET: PROVE IT IN THE EDITOR\"");
        Assert.Equal(second.TimeMs, Content.MyCourses.RecordOf(course.Path).BestTimeMs);
        Assert.Equal(fast, File.ReadAllBytes(ReplayFilePath));
    }

    [Fact]
    public void A_course_replay_is_told_from_a_levels_and_watching_it_ends_on_its_recorded_win()
    {
        var (w, course) = Start();
        using var _w = w;
        // Nothing has been driven yet, so there is no replay to offer.
        Assert.False(CoursePlay.CanWatch(w.Host, course));
        Play(w, course);
        Drive(w, 0);
        w.Passes("wait 0.6\nclick CourseCourses\nwait-scene LevelSelection 5");
        var kept = ReplayFile.TryRead(File.ReadAllBytes(ReplayFilePath), out _)!;
        // Its slot's number, but the hash of the course itself: no level's replay passes for it, nor it for one.
        Assert.Equal(CoursePlay.Slot, kept.Header.Level);
        Assert.NotEqual(w.Courses.TextHash(CoursePlay.Slot), kept.Header.CourseHash);
        var level16 = RecordedWins.Win(CoursePlay.Slot, 3);
        Assert.Contains("course", CoursePlay.Mismatch(level16, course.Course!));
        // Taking the cones away makes it another course, and a replay driven among them must no
        // longer be accepted.
        var edited = course.Course! with { Start = course.Course!.Start with { Obstacles = [] } };
        Assert.Contains("course", CoursePlay.Mismatch(kept, edited));

        // Taken after the drive, so the comparison at the end covers the viewing alone.
        var before = new Dictionary<string, PrefValue>(w.Prefs.Snapshot());
        Assert.True(CoursePlay.CanWatch(w.Host, course));
        CoursePlay.Watch(w.Host, course);
        w.Passes("wait-scene MainLevel 5");
        Assert.Equal(PlayKind.Replay, LevelPlay.For(w.Host).Kind);
        var request = ReplayRequest.For(w.Host);
        // Steps the world until the replay has won, or fails once the limit of 60 is reached.
        w.Runner.Register("until-won", "until-won", 0, 0, (c, _) => c.RunUntil(() => request.Won != null, 60, "the replay to win"));
        w.Passes("until-won");
        // Compared bit by bit and not within a tolerance: the replay has to end in exactly the
        // state that was recorded.
        Assert.True(request.Won!.Value.SameBits(kept.End), $"won at {request.Won} but recorded {kept.End}");
        // Leaving the viewer goes back to MY COURSES with everything as it was.
        ReplayViewing.Leave(w.Host);
        w.Passes("frames 2");
        // Looked at before the level selection opens, since the page takes the request as it
        // opens.
        Assert.True(Parkade.Game.Menus.MyCoursesReturn.For(w.Host).Pending);
        w.Passes("wait-scene LevelSelection 5\nframes 2");
        Assert.Equal(before, w.Prefs.Snapshot());
        Assert.Equal(PlayKind.Player, LevelPlay.For(w.Host).Kind);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("folder")]
    public void A_damaged_replay_offers_no_watch_and_the_course_plays_on(string damage)
    {
        var (w, course) = Start();
        using var _w = w;
        Play(w, course);
        Drive(w, 0);
        w.Passes("wait 0.6\nclick CourseCourses\nwait-scene LevelSelection 5");
        // The good bytes are read before the file goes, as the truncated case needs half of them.
        // The delete also clears the path for the folder case, which cannot make a folder where a
        // file stands.
        var good = File.ReadAllBytes(ReplayFilePath);
        File.Delete(ReplayFilePath);
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(ReplayFilePath, [.. "PKRP"u8, 1, 2, 3, 4, 5, 6, 7, 8]); break;
            case "truncated": File.WriteAllBytes(ReplayFilePath, good[..(good.Length / 2)]); break;
            case "folder": Directory.CreateDirectory(ReplayFilePath); break;
        }
        Assert.False(CoursePlay.CanWatch(w.Host, course));
        // The refusal is not silent: the log says why and names the file, so a player can find the
        // damaged one.
        Assert.Contains(w.Host.Log.Tail, l => l.Message.StartsWith("replay refused: ", StringComparison.Ordinal) && l.Message.Contains("side-cones.replay", StringComparison.Ordinal));
        // The ghost setting on: the ghost finds nothing to follow, and the play goes on to its win.
        Parkade.Game.Options.PlayerSettings.For(w.Host).Ghost = true;
        Play(w, course);
        Assert.Null(w.Host.Find(Ghost.ObjectName));
        // The drive is the real check here: it fails unless the course can still be won with the
        // damaged replay in place.
        Drive(w, 0);
    }

    [Fact]
    public void The_ghost_follows_the_courses_own_best_run()
    {
        var (w, course) = Start();
        using var _w = w;
        // Switched on before the first play, when there is no best run yet, so no ghost may appear
        // in it.
        Parkade.Game.Options.PlayerSettings.For(w.Host).Ghost = true;
        Play(w, course);
        Assert.Null(w.Host.Find(Ghost.ObjectName));
        Drive(w, 0);
        // The first drive has left a replay by now, and the retry loads the level again, which is
        // when the ghost can pick it up.
        w.Passes("wait 0.6\nclick CourseRetry\nwait-scene Loading 2\nwait-scene MainLevel 5\nwait 0.3");
        var ghost = w.Host.Scenes.FindAny("GhostRun")!.GetComponent<Ghost>()!;
        Assert.NotNull(ghost.Run);
        // The hash ties the run to this course; a replay of the shipped level in the same slot
        // would carry another.
        Assert.Equal(HashOfFile(course), ghost.Run!.Header.CourseHash);
        Assert.NotNull(w.Host.Find(Ghost.ObjectName));
    }

    private static uint HashOfFile(MyCourse course) => CoursePlay.HashOf(course.Course!);

    // A gap the car's width passes but whose corner it cannot turn: the plan searches to its bound, about a
    // second. The tile's press must not wait for it; the level, built behind the loading screen, does.
    [Fact]
    public void A_hopeless_plan_runs_behind_the_loading_screen_and_its_reason_reaches_the_pause_panel()
    {
        static PropSpec Wall(float x, float z, float width, float length) => new(PropKind.Wall, new FloorPose(x, z, 0), width, length, 0);
        // The walls at z 0 leave a gap from x -4 to 4. Behind it runs a lane from z 0.5 to 6,
        // closed at both ends, with the bay turned sideways at x 40, so the car would have to turn
        // a right angle inside 5.5 units.
        var hopeless = new Course(0, "Dead Corner", SettingKind.Lot,
            new Stage(new FloorPose(0, -60, 0), new BaySpec(new FloorPose(40, 3.25f, 90), 2f), [],
                [Wall(-47, 0, 86, 1), Wall(47, 0, 86, 1), Wall(-4.5f, 3.5f, 1, 6), Wall(28, 6.5f, 66, 1), Wall(61, 3.5f, 1, 6)]));
        var (w, course) = Start(text: CourseWriter.ToJson(hopeless));
        using var _w = w;
        // Only the call itself is timed. It has to return without having made the plan, which runs
        // while the level loads.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        CoursePlay.Begin(w.Host, course, 1);
        clock.Stop();
        Assert.True(clock.Elapsed.TotalMilliseconds < 300, $"the press waited {clock.Elapsed.TotalMilliseconds:0} ms for the plan");
        w.Passes("wait-scene MainLevel 10\nwait 0.3\nkey Escape\nwait 0.2\nexpect inactive ShowMe\nexpect active ShowMeUnavailable");
        // The reason names the planner's bound, which shows that the search ran out and did not
        // stop on some other error.
        Assert.Contains($"within {RoutePlanner.MaxExpansions} poses", CoursePlay.For(w.Host).NoRoute);
    }

    [Fact]
    public void Show_me_drives_a_planned_route_on_a_course_without_one_and_says_why_when_there_is_none()
    {
        var (w, course) = Start();
        // The first world is disposed at the end of this block, before the second one is started
        // on the same folder.
        using (w)
        {
            Play(w, course);
            Assert.Null(CoursePlay.For(w.Host).NoRoute);
            // The planned route is on the course in the slot, where Show Me can drive it.
            Assert.NotNull(w.Courses.Get(CoursePlay.Slot).Start.Route);
            // The file itself stays without a route.
            Assert.Null(Content.MyCourses.Read(course.Path).Course!.Start.Route);
            w.Passes("""
                key Escape
                wait 0.2
                expect active ShowMe
                click ShowMe
                wait-scene MainLevel 3
                wait 1
                expect active ShowMeBanner
                """);
            Assert.Equal(PlayKind.ShowMe, LevelPlay.For(w.Host).Kind);
        }

        // A bay walled in: no route, no button, and why in its place.
        File.Delete(course.Path);
        // The barrier is put at x 0, z 30, the centre of the bay itself, so no route can end
        // there. The replacement keeps the cones that follow it in the list.
        var walled = Own.Replace("\"obstacles\": [", "\"obstacles\": [ { \"kind\": \"barrier\", \"x\": 0, \"z\": 30, \"heading\": 90 },");
        var (w2, course2) = Start(text: walled);
        using var _w2 = w2;
        Play(w2, course2);
        // The reason is there as soon as the level is up; the pause panel then shows it in place
        // of the button.
        Assert.NotNull(CoursePlay.For(w2.Host).NoRoute);
        w2.Passes("""
            key Escape
            wait 0.2
            expect inactive ShowMe
            expect active ShowMeUnavailable
            """);
    }
}
