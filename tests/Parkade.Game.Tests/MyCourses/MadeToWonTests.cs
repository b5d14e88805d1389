using System.Diagnostics;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Editor;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.MyCourses;

/// <summary>A course's whole life in one run, through the buttons a player presses: made in the editor,
/// saved, proved by the autopilot, listed on MY COURSES, played from its tile and won.</summary>
public sealed class MadeToWonTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("parkade-made-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void A_course_made_in_the_editor_loads_is_proven_plays_and_wins_and_no_progress_key_moves()
    {
        using var prefs = new FilePreferences(Path.Combine(_dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
        prefs.SetInt(PrefKeys.CurrentLevel, 5);
        prefs.SetInt(PrefKeys.LevelsUnlocked, 7);
        prefs.SetInt(PrefKeys.TotalCoins, 1500);
        prefs.SetInt(PrefKeys.Balance, 1500);
        prefs.SetInt(PrefKeys.CarsUnlocked, 3);
        prefs.SetInt(LevelRecords.BestTimeKey(16), 41_000);
        using var w = new GameWorld(prefs, SceneNames.LevelSelection);
        // The player's car, chosen before: the proof drives another and must hand this one back.
        GameplayManager.CurrentCarSelected = 2;
        w.Passes("wait 0.2");
        var before = new Dictionary<string, PrefValue>(prefs.Snapshot());

        // Made: the spawn, the bay and three cones, by clicks on the ground.
        w.Passes("""
            click MyCourses
            wait 1
            click NewCourse
            wait-scene Editor 10
            wait 0.2
            click PaletteSpawn
            ground 0 -40
            click PaletteBay
            ground 10 35
            click PaletteCone
            ground -4 0
            ground 4 0
            ground 0 12
            click EditorSave
            expect log "Course saved: my-course.json"
            click EditorProve
            """);
        var file = Path.Combine(_dir.FullName, Content.MyCourses.FolderName, "my-course.json");

        // Proven: the editor's frames go on while the autopilot drives, and the mark and par go with the file.
        var proving = w.Host.Find("EditorProving")!.GetComponent<EditorProving>()!;
        var wall = Stopwatch.StartNew();
        while (proving.Running != null)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 120, "the proof did not end");
            w.Headless.Frame();
        }
        w.Passes("frames 2");
        var proof = DraftProof.For(w.Host).Result!;
        Assert.True(proof.Won, proof.Why);
        Assert.Equal($"PROVEN · PAR {proof.Par} S", w.Host.Find("EditorProofMark")!.GetComponent<Label>()!.Text);
        var saved = Content.MyCourses.Read(file);
        Assert.Null(saved.Error);
        Assert.Equal(proof.Par, (int?)saved.Course!.Par);
        Assert.Equal(3, saved.Course.Start.Obstacles.Count(o => o.Kind == ObstacleKind.Cone));
        Assert.True(Content.MyCourses.RecordOf(file).Proven);

        // Loads: back on MY COURSES, its tile names it and says it is proven; the tile plays it.
        w.Passes("""
            key Escape
            wait-scene LevelSelection 10
            wait 1
            click MyCourse1
            wait-scene MainLevel 10
            wait 0.5
            """);
        Assert.Equal(PlayKind.MyCourse, LevelPlay.For(w.Host).Kind);
        Assert.Equal(2, GameplayManager.CurrentCarSelected);

        // Wins: the autopilot drives the course through the player's controls, the bay's countdown ends.
        w.Passes("""
            autodrive 60
            wait 5
            expect active CourseResultPanel
            expect text CourseResultOutcome PARKED
            wait 0.6
            click CourseCourses
            wait-scene LevelSelection 10
            wait 0.5
            """);
        var record = Content.MyCourses.RecordOf(file);
        Assert.True(record.BestTimeMs > 0, "the win's time is kept beside the file");
        Assert.True(record.Proven, "a win by the player keeps the proof");
        Assert.True(File.Exists(Content.MyCourses.ReplayPath(file)));
        Assert.True(CoursePlay.CanWatch(w.Host, Assert.Single(Content.MyCourses.For(w.Host).Playable)));

        // And nothing of the progress store moved: not a coin, a level, a record or the level being played.
        Assert.Equal(before, prefs.Snapshot());
        Assert.Equal(2, GameplayManager.CurrentCarSelected);
        Assert.DoesNotContain(w.Host.Log.Tail, l => l.Level >= LogLevel.Error);
    }
}
