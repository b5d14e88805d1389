using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Game.Content;
using Parkade.Game.Editor;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Editor;

public class EditorSceneTests
{
    private static void NoErrors(GameWorld w) =>
        Assert.DoesNotContain(w.Host.Log.Tail, l => l.Level >= LogLevel.Warning && !l.Message.StartsWith("Sound", StringComparison.Ordinal));

    // MY COURSES opens the editor: NEW COURSE on an empty course, a course's tile on that course and its file.
    [Fact]
    public void My_courses_opens_the_editor_on_a_new_course_and_on_a_tile_s_course()
    {
        var dir = Directory.CreateTempSubdirectory("parkade-editor-");
        try
        {
            using var prefs = new FilePreferences(Path.Combine(dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
            var courses = Path.Combine(dir.FullName, Content.MyCourses.FolderName);
            Directory.CreateDirectory(courses);
            var mine = CourseLibrary.Load(16) with { Level = 0, Name = "Alpha" };
            var file = Path.Combine(courses, "alpha.json");
            File.WriteAllText(file, CourseWriter.ToJson(mine with { Start = mine.Start with { Route = null } }));
            using var w = new GameWorld(prefs, SceneNames.LevelSelection);
            w.Passes("wait 0.2\nclick MyCourses\nwait 1\nclick MyCourse1\nwait-scene Editor 10\nwait 0.2");
            var editor = EditorSession.For(w.Host).Editor!;
            Assert.Equal(file, editor.Path);
            Assert.Equal("Alpha", editor.Draft.Name);
            Assert.Equal(mine.Spawn, editor.Draft.Spawn);

            w.Passes("key Escape\nwait-scene LevelSelection 10\nwait 0.2\nclick MyCourses\nwait 1\nclick NewCourse\nwait-scene Editor 10");
            Assert.Null(EditorSession.For(w.Host).Editor!.Path);
            Assert.Null(EditorSession.For(w.Host).Editor!.Draft.Spawn);
            NoErrors(w);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_course_made_by_clicks_is_saved_where_the_reader_takes_it_as_drawn()
    {
        var dir = Directory.CreateTempSubdirectory("parkade-editor-");
        try
        {
            using var prefs = new FilePreferences(Path.Combine(dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
            using var w = new GameWorld(prefs, SceneNames.Editor);
            w.Passes("""
                wait 0.2
                click PaletteSpawn
                ground 0 -40
                click PaletteBay
                ground 0 30
                click PaletteCone
                ground -3 0
                ground 0 0
                ground 3.2 0.4
                click EditorSave
                expect log "Course saved: my-course.json"
                """);
            var file = Path.Combine(dir.FullName, Content.MyCourses.FolderName, "my-course.json");
            var course = CourseReader.ParseOwn(File.ReadAllText(file), "my-course.json");
            // Saved as a course of one's own: the folder lists it to play.
            Assert.Contains(Content.MyCourses.For(w.Host).Playable, c => c.Path == file);
            Assert.Equal(new FloorPose(0, -40, 0), course.Spawn);
            Assert.Equal(new FloorPose(0, 30, 0), course.Bay.Pose);
            Assert.Equal([-3f, 0f, 3f], course.Start.Obstacles.Select(o => o.Pose.X));
            Assert.All(course.Start.Obstacles, o => Assert.Equal((ObstacleKind.Cone, 0f), (o.Kind, o.Pose.Z)));
            Assert.False(EditorSession.For(w.Host).Editor!.Unsaved);
            // The drawn course is the level's own: its bay and cones stand in the scene.
            Assert.NotNull(w.Host.Find("L16-cone-3"));
            NoErrors(w);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Keys_and_buttons_select_move_turn_delete_undo_and_redo()
    {
        using var w = new GameWorld(SceneNames.Editor);
        var session = EditorSession.For(w.Host);
        w.Passes("""
            wait 0.2
            click PaletteSpawn
            ground 0 -40
            click PaletteCone
            ground 10 10
            ground 20 10
            click PaletteSelect
            ground 10 10
            key Right
            key Right
            key Up
            key E
            key E
            """);
        var e = session.Editor!;
        Assert.Equal(new FloorPose(12, 11, 30), e.Draft.Obstacles[0].Pose);

        w.Passes("""
            down LeftControl
            key Z
            up LeftControl
            click EditorUndo
            """);
        Assert.Equal(new FloorPose(12, 11, 0), e.Draft.Obstacles[0].Pose);
        w.Passes("""
            down LeftControl
            key Y
            up LeftControl
            click EditorRedo
            key Tab
            key Delete
            """);
        // Tab went on from the first cone to the second, which Del took away.
        Assert.Equal(new FloorPose(12, 11, 30), e.Draft.Obstacles.Single().Pose);
        w.Passes("drag 0 0 0 0 0"); // nothing: the corner is the palette's
        Assert.Single(e.Draft.Obstacles);

        // A drag moves a piece in one edit.
        w.Run("ground 12 11"); // select it
        var from = w.Host.Find("CourseEditing")!.GetComponent<CourseEditing>()!;
        var a = from.CanvasAt(-40, -40);
        Assert.Equal(0, w.Run("ground 12 11"));
        var start = from.CanvasAt(12, 11);
        w.Passes($"drag {start.X} {start.Y} {a.X} {a.Y} 0.3");
        Assert.Equal(new FloorPose(-40, -40, 30), e.Draft.Obstacles.Single().Pose);
        w.Passes("click EditorUndo");
        Assert.Equal(new FloorPose(12, 11, 30), e.Draft.Obstacles.Single().Pose);
        NoErrors(w);
    }

    [Fact]
    public void The_name_is_typed_in_place_and_Esc_while_typing_keeps_the_old_one()
    {
        using var w = new GameWorld(SceneNames.Editor);
        w.Passes("wait 0.2");
        var e = EditorSession.For(w.Host).Editor!;
        w.Passes(string.Join("\n", ["key N", .. Enumerable.Repeat("key Backspace", 7), "key Space", "key L", "key O", "key T", "key Enter"]));
        Assert.Equal("My Lot", e.Draft.Name);
        w.Passes("expect text EditorNameText \"My Lot *\"");
        // Typing does not reach the editor's own keys: the E would have turned something, Esc left.
        w.Passes("click EditorName\nkey E\nkey Escape\nexpect scene Editor");
        Assert.Equal("My Lot", e.Draft.Name);
        w.Passes("click EditorUndo");
        Assert.Equal("My Course", e.Draft.Name);
    }

    [Fact]
    public void The_pad_steers_a_cursor_that_places_and_deletes()
    {
        using var w = new GameWorld(SceneNames.Editor);
        w.Passes("wait 0.2\nclick PaletteCone");
        var e = EditorSession.For(w.Host).Editor!;
        var input = w.Host.Input;
        void Frames(int n) { for (int i = 0; i < n; i++) w.Headless.Frame(); }
        void Press(Engine.Input.PadButton b) { w.Headless.Frame(i => i.SetPadButton(b, true)); w.Headless.Frame(i => i.SetPadButton(b, false)); }

        input.LeftStick = new(1, 0);
        Frames(30);                        // half a second right at full tilt
        input.LeftStick = new(0, 0.5f);
        Frames(20);
        input.LeftStick = default;
        Press(Engine.Input.PadButton.A);
        var cone = Assert.Single(e.Draft.Obstacles);
        Assert.Equal(new FloorPose(30, 10, 0), cone.Pose);
        Press(Engine.Input.PadButton.RightShoulder);
        Assert.Equal(15, e.Draft.Obstacles[0].Pose.Heading);
        Press(Engine.Input.PadButton.X);
        Assert.Empty(e.Draft.Obstacles);
    }

    [Fact]
    public void Esc_with_unsaved_edits_asks_and_stays_until_told_to_leave()
    {
        using var w = new GameWorld(SceneNames.Editor);
        w.Passes("""
            wait 0.2
            key Escape
            wait-scene LevelSelection
            """);

        w.Host.Scenes.LoadScene(SceneNames.Editor);
        w.Passes("""
            wait 0.2
            click PaletteCone
            ground 5 5
            key Escape
            expect active EditorLeavePrompt
            key Escape
            expect inactive EditorLeavePrompt
            expect scene Editor
            click EditorBack
            click EditorLeave
            wait-scene LevelSelection
            """);
        Assert.Null(EditorSession.For(w.Host).Editor);
    }
}

public class TestDriveTests
{
    [Fact]
    public void A_test_drive_plays_the_draft_pays_nothing_and_Esc_brings_back_the_course_as_it_was()
    {
        var prefs = new Engine.Preferences.MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 3);
        prefs.SetInt("Coins", 120);
        using var w = new GameWorld(SceneNames.Editor, prefs);
        Parkade.Game.Level.GameplayManager.CurrentCarSelected = 2;
        var before = new Dictionary<string, Engine.Preferences.PrefValue>(prefs.Snapshot());
        var shipped = w.Courses.Get(CourseDraft.OneStageLevel);
        w.Passes("""
            wait 0.2
            click PaletteSpawn
            ground 0 -40
            click EditorDrive
            expect text EditorStatus "PLACE THE BAY FIRST"
            click PaletteBay
            ground 0 -10
            click PaletteCone
            ground 20 20
            key Tab
            click EditorDrive
            wait-scene MainLevel
            wait 0.5
            """);
        var session = EditorSession.For(w.Host);
        var draft = session.Editor!.Draft;
        Assert.Equal(Parkade.Game.Level.PlayKind.TestDrive, Parkade.Game.Level.LevelPlay.For(w.Host).Kind);
        Assert.NotNull(w.Host.Find("L16-cone-1"));
        Assert.Equal(2, Parkade.Game.Level.GameplayManager.CurrentCarSelected);

        // Into the bay: the win ends the drive and pays nothing.
        w.Passes("""
            park
            wait 5
            wait-scene Editor
            expect text EditorStatus "TEST DRIVE: PARKED"
            """);
        Assert.Equal(before, prefs.Snapshot());
        Assert.Same(shipped, w.Courses.Get(CourseDraft.OneStageLevel));
        Assert.Equal(draft, session.Editor!.Draft);

        // And Esc mid-drive; the history is kept too.
        w.Passes("""
            click EditorDrive
            wait-scene MainLevel
            wait 0.5
            key Escape
            wait-scene Editor
            expect text EditorStatus "TEST DRIVE: BACK"
            click EditorUndo
            """);
        Assert.Empty(session.Editor!.Draft.Obstacles);
        Assert.Equal(before, prefs.Snapshot());

        // The button where the pause button stands goes back the same way.
        w.Passes("""
            click EditorDrive
            wait-scene MainLevel
            wait 0.5
            click TestDriveBack
            wait-scene Editor
            """);
        Assert.Equal(before, prefs.Snapshot());
        Assert.Equal(Parkade.Game.Level.PlayKind.Player, Parkade.Game.Level.LevelPlay.For(w.Host).Kind);
    }
}
