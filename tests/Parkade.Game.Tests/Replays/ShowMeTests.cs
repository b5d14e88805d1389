using System.Numerics;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Replays;

public class ShowMeTests
{
    private static readonly string[] GreenButtons = ["signalonegreenbtn", "signaltwogreenbtn", "signalthreegreenbtn", "signalfourgreenbtn"];

    public static TheoryData<int, int> Levels
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int n = 1; n <= CourseLibrary.Count; n++) data.Add(n, 1);
            // The truck and its trailer, on a level it drives itself (a second stage is a replacement's).
            data.Add(18, 8);
            return data;
        }
    }

    private static ShowMe Show(GameWorld w) => w.Host.Scenes.FindAny(ShowMe.ObjectName)!.GetComponent<ShowMe>()!;

    private static void PressShowMe(GameWorld w) => w.Passes("key Escape\nframes 2\nexpect active ResumeMenuParent\nclick ShowMe\nframes 3");

    /// <summary>The player's own drive to the help zone and its button, so the level is on its second stage.</summary>
    private static void DriveToSecondStage(GameWorld w, int level)
    {
        var course = w.Courses.Get(level);
        var script = new System.Text.StringBuilder("frames 30\n");
        if (level == 1) script.Append("click HelpStart\nframes 2\n");
        for (int i = 0; i < course.Start.Signals.Count; i++)
            if (course.Start.Signals[i].Red) script.Append($"click {GreenButtons[i]}\n");
        script.Append($"autodrive 90\nexpect timescale 0\nclick {LevelHelp.ButtonMethod(level)}\nframes 30\n");
        w.Passes(script.ToString());
    }

    /// <summary>Frames until the show's scene has gone and the next has set itself up; fails on a Win or Fail screen.</summary>
    private static void UntilShowEnds(GameWorld w, double seconds = 200)
    {
        var showScene = w.Host.Scenes.Active;
        for (int i = 0; i < seconds * 60 && w.Host.Scenes.Active == showScene; i++)
        {
            w.Headless.Frame();
            Assert.Equal(SceneNames.MainLevel, w.Host.Scenes.Active.Name);
        }
        Assert.NotSame(showScene, w.Host.Scenes.Active);
        w.Headless.Frame();
        w.Headless.Frame();
    }

    private static CarController Driven(GameWorld w) => AttemptRecording.Driven(w.Host.Scenes.Active)!;

    private static Dictionary<string, PrefValue> Prefs(GameWorld w) => new(w.Store.Snapshot());

    private static float Flat(Vector3 a, float x, float z) => new Vector2(a.X - x, a.Z - z).Length();

    // The show drives the stage the player is on, from that stage's start, and wins it at the bay
    // without the record, the win screen, a replay or a changed key; then the player has the stage.
    [Theory]
    [MemberData(nameof(Levels))]
    public void Show_me_wins_every_level_and_pays_nothing(int level, int car)
    {
        using var w = GameWorld.InLevel(level, car);
        var course = w.Courses.Get(level);
        bool second = course.Next != null;
        if (second) DriveToSecondStage(w, level);
        else w.Passes("frames 30");
        var stage = course.Goal;
        var before = Prefs(w);
        // The player's hits came before; the stage starts again with full hearts.
        before[PrefKeys.Health] = new PrefValue(3);
        int won = 0;
        LevelPlay.For(w.Host).Won += _ => won++;

        PressShowMe(w);
        var show = Show(w);
        Assert.True(show.Showing);
        Assert.Equal(second ? 2 : 1, show.Stage);
        Assert.Equal(PlayKind.ShowMe, LevelPlay.For(w.Host).Kind);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.NotNull(w.Host.Find(ShowMe.BannerName));
        Assert.Null(w.Host.Find("controls"));
        var shown = Driven(w);
        Assert.Null(shown.Recording);
        Assert.True(Flat(shown.Transform.Position, stage.Spawn.X, stage.Spawn.Z) < 1f, $"the show starts at {shown.Transform.Position}, not the stage's start");
        if (second) Assert.NotNull(w.Host.Find($"Level{level}new"));
        // The first course's hint goes with it, as when the zone is reached.
        if (second) Assert.Null(w.Host.Find(LevelNewActivate.HintButtonName));

        UntilShowEnds(w);
        Assert.Equal(1, won);
        Assert.Null(LastSaved.For(w.Host).Replay);
        Assert.Equal(before, Prefs(w));

        // A fresh attempt at the same stage, the player's own.
        Assert.False(LevelPlay.For(w.Host).ShowingMe);
        Assert.Equal(PlayKind.Player, LevelPlay.For(w.Host).Kind);
        Assert.False(Show(w).Showing);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.Null(w.Host.Find(ShowMe.BannerName));
        Assert.NotNull(w.Host.Find("controls"));
        Assert.Equal(second, w.Host.Find($"Level{level}new") != null);
        if (second) Assert.Null(w.Host.Find(LevelNewActivate.HintButtonName));
        var mine = Driven(w);
        Assert.NotNull(mine.Recording);
        Assert.True(Flat(mine.Transform.Position, stage.Spawn.X, stage.Spawn.Z) < 1f, $"the player starts at {mine.Transform.Position}");
        Assert.Null(mine.Controls.Override);
        Assert.InRange(w.Host.Scenes.FindAny("Timer")!.GetComponent<Parkade.Game.Level.Timer>()!.timecount, 0f, 0.2f);
    }

    // A first course's show ends in the help zone: its panel is seen, then the player has the first
    // course again, with the zone still to reach.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void On_a_first_course_the_show_ends_in_the_help_zone_and_the_player_starts_the_course_again(int level)
    {
        using var w = GameWorld.InLevel(level, 1);
        w.Passes(level == 1 ? "frames 30\nclick HelpStart\nframes 2" : "frames 30");
        PressShowMe(w);
        // Level 1's start panel is not in the show's way.
        Assert.Null(w.Host.Find(HintButton.StartPanelName));
        Assert.Equal(1, Show(w).Stage);
        var showScene = w.Host.Scenes.Active;
        for (int i = 0; i < 120 * 60 && Show(w).EndsAt == null; i++) w.Headless.Frame();
        Assert.NotNull(Show(w).EndsAt);
        Assert.Equal(0f, w.Host.Clock.TimeScale);
        Assert.NotNull(w.Host.Find($"Level{level}help"));
        // Held a moment where the player can see it.
        w.Passes("frames 60");
        Assert.Same(showScene, w.Host.Scenes.Active);

        UntilShowEnds(w, 5);
        var start = w.Courses.Get(level).Start.Spawn;
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.Null(w.Host.Find(HintButton.StartPanelName));
        Assert.Null(w.Host.Find($"Level{level}new"));
        Assert.Null(w.Host.Find($"Level{level}help"));
        Assert.True(Flat(Driven(w).Transform.Position, start.X, start.Z) < 1f);
        Assert.Equal(PlayKind.Player, LevelPlay.For(w.Host).Kind);
        // The zone is still to reach: the player drives into it and gets its panel.
        w.Passes("autodrive 90\nexpect timescale 0");
        Assert.NotNull(w.Host.Find($"Level{level}help"));
    }

    // Stopping the show, by the key or the pause button, gives the stage back at once and unpaused;
    // the key's second press pauses the player's own stage as usual.
    [Theory]
    [InlineData("key Escape", false)]
    [InlineData("click Pausemenu", false)]
    [InlineData("key Escape\nframes 1\nkey Escape", true)]
    public void Stopping_the_show_gives_the_stage_back(string stop, bool pausedAfter)
    {
        using var w = GameWorld.InLevel(16, 1);
        w.Passes("frames 30");
        PressShowMe(w);
        var showScene = w.Host.Scenes.Active;
        w.Passes("wait 3");
        var moved = Driven(w).Transform.Position;
        var spawn = w.Courses.Get(16).Start.Spawn;
        Assert.True(Flat(moved, spawn.X, spawn.Z) > 2f, "the show has not driven");

        w.Passes(stop + "\nframes 3");
        Assert.NotSame(showScene, w.Host.Scenes.Active);
        Assert.Equal(SceneNames.MainLevel, w.Host.Scenes.Active.Name);
        Assert.False(LevelPlay.For(w.Host).ShowingMe);
        Assert.Equal(pausedAfter ? 0f : 1f, w.Host.Clock.TimeScale);
        Assert.Equal(pausedAfter, w.Host.Find("ResumeMenuParent") != null);
        Assert.True(Flat(Driven(w).Transform.Position, spawn.X, spawn.Z) < 1f);
        Assert.Equal(3, w.Store.GetInt(PrefKeys.Health));
        if (pausedAfter) w.Passes("key Escape\nframes 2\nexpect timescale 1");
        // The stage is the player's: the keys drive it.
        w.Passes("hold W 1.5");
        Assert.True(Flat(Driven(w).Transform.Position, spawn.X, spawn.Z) > 1f, "the player's keys do not drive");
    }

    // Three knocks in a show cost no heart and fail nothing; the player's stage after it has all three.
    [Fact]
    public void Hits_during_the_show_cost_no_hearts()
    {
        using var w = GameWorld.InLevel(16, 1);
        var course = w.Courses.Get(16);
        w.Courses.Substitute(course with
        {
            Start = course.Start with
            {
                Props = [],
                Obstacles = [.. new[] { -40f, 0f, 40f }.Select(x => new ObstacleSpec(ObstacleKind.Cone, new(x, 20, 0)))],
            },
        });
        w.Passes("frames 30");
        PressShowMe(w);
        var showScene = w.Host.Scenes.Active;
        var obstacles = w.Host.FindAllWithTag(Parkade.Game.Hazards.Playerhitobstacle.ArmedTag);
        Assert.Equal(3, obstacles.Count);
        var car = Driven(w);
        foreach (var cone in obstacles)
        {
            car.Place(cone.Transform.Position + new Vector3(0, 0, -8), 0);
            for (int f = 0; f < 60; f++)
            {
                car.Body!.Velocity = new Vector3(0, 0, 20);
                w.Headless.Frame();
            }
        }
        w.Passes("wait 2");
        Assert.Same(showScene, w.Host.Scenes.Active);
        Assert.Equal(3, w.Store.GetInt(PrefKeys.Health));
        Assert.Equal(0, LevelHits.For(showScene).Count);
        Assert.All(new[] { "Heart1", "Heart2", "Heart3" }, h => Assert.NotNull(w.Host.Find(h)));
        Assert.False(w.Host.Log.Contains("Level Fail here"));
    }

    // A replay being watched is not the player's stage: its HUD stands in for the pause panel, so
    // neither Esc nor the panel can start a show.
    [Fact]
    public void Show_me_during_a_replay_does_nothing()
    {
        var replay = RecordedWins.Win(16, 1);
        using var w = GameWorld.InLevel(16, 1);
        ReplayRequest.For(w.Host).Replay = replay;
        w.Passes("frames 30");
        var scene = w.Host.Scenes.Active;
        Assert.Null(w.Host.Find("ShowMe") is { ActiveInHierarchy: true } b ? b : null);
        // Pressed all the same (by a script, say): the replay plays on.
        Parkade.Game.Screens.pausemenu? menu = null;
        scene.Walk(o => menu ??= o.GetComponent<Parkade.Game.Screens.pausemenu>());
        menu!.OnButtonClick("ShowMe");
        w.Passes("frames 3");
        Assert.NotEqual(0f, w.Host.Clock.TimeScale);
        Assert.Same(scene, w.Host.Scenes.Active);
        Assert.Equal(PlayKind.Replay, LevelPlay.For(w.Host).Kind);
        Assert.False(LevelPlay.For(w.Host).ShowingMe);
    }

    // While the show drives, the player's keys do nothing to the car.
    [Fact]
    public void The_players_keys_do_not_steer_the_show()
    {
        Vector3 End(string keys)
        {
            using var w = GameWorld.InLevel(16, 1);
            w.Passes("frames 30");
            PressShowMe(w);
            w.Passes(keys);
            return Driven(w).Transform.Position;
        }
        Assert.Equal(End("wait 2"), End("hold D 2"));
    }

    // On disk: the show writes no replay and pays nothing; the player's win that follows pays, and
    // keeps its record and replay as any first win does unless it began on the second course: its
    // time covers one stage, and no replay (which starts at the level's start) could follow it.
    [Theory]
    [InlineData(16, true)]
    [InlineData(3, false)]
    public void After_the_show_the_players_win_pays_as_usual(int level, bool wholeLevel)
    {
        var dir = Directory.CreateTempSubdirectory("parkade-showme-");
        try
        {
            var prefs = new FilePreferences(Path.Combine(dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
            prefs.SetInt(PrefKeys.CurrentLevel, level);
            prefs.SetInt(PrefKeys.LevelsUnlocked, level);
            using var w = new GameWorld(prefs, SceneNames.MainLevel);
            GameplayManager.CurrentCarSelected = 1;
            w.Host.Scenes.LoadScene(SceneNames.MainLevel);
            var course = w.Courses.Get(level);
            if (course.Next != null) DriveToSecondStage(w, level);
            else w.Passes("frames 30");
            PressShowMe(w);
            UntilShowEnds(w);
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, AttemptRecording.FolderName)));
            Assert.False(LevelRecords.Read(prefs, level).HasTime);
            Assert.Equal(level, prefs.GetInt(PrefKeys.LevelsUnlocked));

            for (int i = 0; i < course.Goal.Signals.Count; i++)
                if (course.Goal.Signals[i].Red) w.Passes($"click {GreenButtons[i]}");
            w.Passes("autodrive 90\nwait-scene Win 6\nframes 5");
            Assert.Equal(level + 1, prefs.GetInt(PrefKeys.LevelsUnlocked));
            Assert.Equal(wholeLevel, LevelRecords.Read(prefs, level).HasTime);
            Assert.Equal(wholeLevel, LevelRecords.Read(prefs, level).Stars > 0);
            Assert.Equal(wholeLevel, File.Exists(AttemptRecording.PathFor(prefs, level)));
            Assert.Equal(wholeLevel, LastSaved.For(w.Host).Replay != null);
            prefs.Flush();
        }
        finally
        {
            RunState.Reset();
            dir.Delete(recursive: true);
        }
    }
}
