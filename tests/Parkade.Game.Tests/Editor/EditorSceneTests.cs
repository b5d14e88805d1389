/*
 * Drives the course editor with scripts of clicks, keys, drags and ground presses in a GameWorld,
 * then checks the draft that EditorSession holds for that world's host. The script comes first and
 * the state is read after it, because the draft, the scene objects and the sound record change
 * only as frames run. Ground positions are floor coordinates, which CourseEditing.CanvasAt turns
 * into canvas points where a drag needs them. Three groups cover placing, saving and leaving, then
 * resizing and copying, and last the test drive, which must leave preferences, the shipped course
 * and the draft as they were.
 */
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Game.Content;
using Parkade.Game.Editor;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Editor;

public class EditorSceneTests
{
    /// <summary>
    /// Looks through the log's tail for a line at Warning or above. Messages that start with
    /// "Sound" are let through, so a sound warning does not fail an editor test. Call it last,
    /// since it sees only what has been logged by then.
    /// </summary>
    private static void NoErrors(GameWorld w) =>
        Assert.DoesNotContain(w.Host.Log.Tail, l => l.Level >= LogLevel.Warning && !l.Message.StartsWith("Sound", StringComparison.Ordinal));

    // MY COURSES opens the editor: NEW COURSE on an empty course, a course's tile on that course and its file.
    [Fact]
    public void My_courses_opens_the_editor_on_a_new_course_and_on_a_tile_s_course()
    {
        var dir = Directory.CreateTempSubdirectory("parkade-editor-");
        try
        {
            // The preferences file sits in the temporary folder, and the game looks for the
            // player's courses in a folder beside it. Both using variables live inside the try, so
            // the world and then the preferences are disposed before the finally block deletes the
            // folder.
            using var prefs = new FilePreferences(Path.Combine(dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
            var courses = Path.Combine(dir.FullName, Content.MyCourses.FolderName);
            Directory.CreateDirectory(courses);
            var mine = CourseLibrary.Load(16) with { Level = 0, Name = "Alpha" };
            var file = Path.Combine(courses, "alpha.json");
            // The file has to be there before the script opens MY COURSES. It is the only course
            // in the folder, so its tile is the first and the script can click Edit1.
            File.WriteAllText(file, CourseWriter.ToJson(mine with { Start = mine.Start with { Route = null } }));
            using var w = new GameWorld(prefs, SceneNames.LevelSelection);
            w.Passes("wait 0.2\nclick MyCourses\nwait 1\nclick Edit1\nwait-scene Editor 10\nwait 0.2");
            var editor = EditorSession.For(w.Host).Editor!;
            Assert.Equal(file, editor.Path);
            Assert.Equal("Alpha", editor.Draft.Name);
            Assert.Equal(mine.Spawn, editor.Draft.Spawn);

            // The way back lands on MY COURSES, without a turn.
            w.Passes("key Escape\nwait-scene LevelSelection 10\nframes 2\nexpect active BackToLevels\nexpect inactive MyCourses");
            // Only two frames have run since the scene came up, so the page must already stand at
            // its final position rather than be sliding there.
            Assert.Equal(Game.Menus.MyCoursesPage.PageX, w.Host.Find("Levels")!.Transform.LocalPosition.X);
            w.Passes("click NewCourse\nwait-scene Editor 10");
            // A new course has no file until it is saved and no spawn until one is placed. This
            // also shows that nothing of Alpha stayed behind in the session.
            Assert.Null(EditorSession.For(w.Host).Editor!.Path);
            Assert.Null(EditorSession.For(w.Host).Editor!.Draft.Spawn);
            NoErrors(w);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Checks the round trip: what the clicks drew is written to disk, read back with the course
    /// reader and compared with the positions clicked. The world gets file preferences because the
    /// save needs a real folder to go to.
    /// </summary>
    [Fact]
    public void A_course_made_by_clicks_is_saved_where_the_reader_takes_it_as_drawn()
    {
        var dir = Directory.CreateTempSubdirectory("parkade-editor-");
        try
        {
            using var prefs = new FilePreferences(Path.Combine(dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
            using var w = new GameWorld(prefs, SceneNames.Editor);
            // A palette choice stays in hand after a placement, so one click on PaletteCone serves
            // three ground presses. The file name comes from the course's default name, My Course,
            // which becomes my-course.json.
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
            // The third cone was pressed at 3.2, 0.4 and lands on the grid at 3, 0. The list also
            // fixes the order: obstacles are saved in the order they were placed.
            Assert.Equal([-3f, 0f, 3f], course.Start.Obstacles.Select(o => o.Pose.X));
            Assert.All(course.Start.Obstacles, o => Assert.Equal((ObstacleKind.Cone, 0f), (o.Kind, o.Pose.Z)));
            // Saving clears the unsaved mark.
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

    // Every edit is heard as it lands: a knock for a piece set down or moved, a whistle for one taken away,
    // a tick for a turn and for undo, and a low "no" for an edit the lot cannot take.
    [Fact]
    public void Each_edit_is_heard_and_a_refused_one_says_no()
    {
        using var w = new GameWorld(SceneNames.Editor);
        w.Passes("wait 0.2");
        var heard = new List<string>();
        // Marks how far the sound record has been read. Step moves it on, so a sound from an
        // earlier step cannot satisfy a later one.
        int from = w.Host.Audio.Record.Count;
        // Runs one edit and one more frame, then looks for the clip among the sounds recorded
        // since the last step. Other clips may play as well; the named one only has to be among
        // them.
        void Step(string script, string clip)
        {
            w.Passes(script + "\nframes 1");
            // The palette buttons make a "click" of their own, which is left out so that the list
            // holds the sounds of the edits.
            var played = w.Host.Audio.Record.Skip(from).Where(e => e.Kind == Engine.Audio.AudioEventKind.OneShot && e.Clip != "click").Select(e => e.Clip).ToList();
            from = w.Host.Audio.Record.Count;
            Assert.True(played.Contains(clip), $"{script}: heard {string.Join(", ", played)}, not {clip}");
        }
        float edge = EditorLimits.HalfExtent;
        Step("click PaletteCone\nground 10 10", "place");
        Step("key E", "tick");
        Step("key Right", "place");
        Step("key Delete", "remove");
        Step("down LeftControl\nkey Z\nup LeftControl", "tick");
        // The cone is still in hand, so the first press sets one down on the edge, and the select
        // tool then picks that same cone. The invariant format keeps a point as the decimal sign,
        // since a comma would change the script on some machines.
        Step(FormattableString.Invariant($"ground {edge} 0\nclick PaletteSelect\nground {edge} 0"), "place");
        // Past the lot's edge: refused, and heard as such.
        Step("key Right", "refuse");
        NoErrors(w);
    }

    /// <summary>
    /// Follows one cone through selection, moves, turns, undo and redo, using keys and buttons in
    /// turn to show that both act on the same history.
    /// </summary>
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
        // From 10, 10 two presses of Right give x 12, one of Up gives 11, and two of E turn it by
        // 15 degrees each to 30.
        Assert.Equal(new FloorPose(12, 11, 30), e.Draft.Obstacles[0].Pose);

        w.Passes("""
            down LeftControl
            key Z
            up LeftControl
            click EditorUndo
            """);
        // Ctrl+Z and the undo button took back one turn each, 30 to 15 to 0, and left the moves
        // alone. So each key press is an edit of its own in the history.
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
        // Dragging is scripted in canvas points, so the editing component is fetched to turn floor
        // positions into them.
        var from = w.Host.Find("CourseEditing")!.GetComponent<CourseEditing>()!;
        var a = from.CanvasAt(-40, -40);
        // Run gives back a code instead of asserting, and 0 means that the script passed.
        Assert.Equal(0, w.Run("ground 12 11"));
        var start = from.CanvasAt(12, 11);
        w.Passes($"drag {start.X} {start.Y} {a.X} {a.Y} 0.3");
        // The move keeps the heading of 30. One undo below then brings back the starting place,
        // which it could not do if the drag had left an edit for each frame.
        Assert.Equal(new FloorPose(-40, -40, 30), e.Draft.Obstacles.Single().Pose);
        w.Passes("click EditorUndo");
        Assert.Equal(new FloorPose(12, 11, 30), e.Draft.Obstacles.Single().Pose);
        NoErrors(w);
    }

    /// <summary>
    /// The name field takes the keyboard while it is open: Enter keeps the text and Esc drops it.
    /// </summary>
    [Fact]
    public void The_name_is_typed_in_place_and_Esc_while_typing_keeps_the_old_one()
    {
        using var w = new GameWorld(SceneNames.Editor);
        w.Passes("wait 0.2");
        var e = EditorSession.For(w.Host).Editor!;
        // N opens the field. My Course has nine characters, so seven backspaces leave "My", and
        // the space and three letters make "My Lot". No shift is pressed, yet the L is expected as
        // a capital.
        w.Passes(string.Join("\n", ["key N", .. Enumerable.Repeat("key Backspace", 7), "key Space", "key L", "key O", "key T", "key Enter"]));
        Assert.Equal("My Lot", e.Draft.Name);
        // The star after the name stands for unsaved edits.
        w.Passes("expect text EditorNameText \"My Lot *\"");
        // Typing does not reach the editor's own keys: the E would have turned something, Esc left.
        w.Passes("click EditorName\nkey E\nkey Escape\nexpect scene Editor");
        Assert.Equal("My Lot", e.Draft.Name);
        // A single undo returns to the first name, so the whole typing counts as one edit and the
        // typing dropped with Esc left none behind.
        w.Passes("click EditorUndo");
        Assert.Equal("My Course", e.Draft.Name);
    }

    /// <summary>
    /// Works the editor with the pad alone once the cone has been picked from the palette: stick to
    /// move, A to place, right shoulder to turn, X to delete.
    /// </summary>
    [Fact]
    public void The_pad_steers_a_cursor_that_places_and_deletes()
    {
        using var w = new GameWorld(SceneNames.Editor);
        w.Passes("wait 0.2\nclick PaletteCone");
        var e = EditorSession.For(w.Host).Editor!;
        var input = w.Host.Input;
        void Frames(int n) { for (int i = 0; i < n; i++) w.Headless.Frame(); }
        // Holds the button for one frame and lets go in the next, so the editor sees both the
        // press and the release.
        void Press(Engine.Input.PadButton b) { w.Headless.Frame(i => i.SetPadButton(b, true)); w.Headless.Frame(i => i.SetPadButton(b, false)); }

        input.LeftStick = new(1, 0);
        Frames(30);                        // half a second right at full tilt
        input.LeftStick = new(0, 0.5f);
        Frames(20);
        // The stick keeps its value until it is set again, so it is centred before A or the cursor
        // would drift on while the cone is placed.
        input.LeftStick = default;
        Press(Engine.Input.PadButton.A);
        var cone = Assert.Single(e.Draft.Obstacles);
        // Counted from the origin, 30 frames at full tilt are half a second and 30 units, or 60 a
        // second. Then 20 frames at half tilt are a third of a second at 30 a second, which is 10
        // units.
        Assert.Equal(new FloorPose(30, 10, 0), cone.Pose);
        Press(Engine.Input.PadButton.RightShoulder);
        Assert.Equal(15, e.Draft.Obstacles[0].Pose.Heading);
        Press(Engine.Input.PadButton.X);
        Assert.Empty(e.Draft.Obstacles);
    }

    /// <summary>
    /// Covers both ways out: without edits Esc leaves at once, with edits it asks first.
    /// </summary>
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
        // The first Esc opens the prompt and the second only closes it, so pressing Esc twice
        // cannot lose work. The back button raises the same question, and only EditorLeave answers
        // it.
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
        // Leaving for good drops the editor from the session. A test drive, by contrast, keeps it,
        // as TestDriveTests shows.
        Assert.Null(EditorSession.For(w.Host).Editor);
    }
}

/// <summary>
/// Covers the size, model and copy tools, through handles, panel buttons, keys and pad. Sizes are
/// checked in the draft, and the panel's text and visible tools through the script.
/// </summary>
public class EditorShapingTests
{
    /// <summary>
    /// Lets the scene run for 0.2 s before fetching the editing component, which converts points
    /// for Drag, and the editor, which holds the draft.
    /// </summary>
    private static (CourseEditing Editing, CourseEditor Editor) Open(GameWorld w)
    {
        w.Passes("wait 0.2");
        return (w.Host.Find("CourseEditing")!.GetComponent<CourseEditing>()!, EditorSession.For(w.Host).Editor!);
    }

    /// <summary>
    /// Takes both ends in floor coordinates, so tests can name a piece's corner directly. The
    /// points are written in invariant format to keep the script readable on any machine.
    /// </summary>
    private static void Drag(GameWorld w, CourseEditing editing, float x1, float z1, float x2, float z2)
    {
        var a = editing.CanvasAt(x1, z1);
        var b = editing.CanvasAt(x2, z2);
        w.Passes(FormattableString.Invariant($"drag {a.X} {a.Y} {b.X} {b.Y} 0.3"));
    }

    /// <summary>
    /// A new wall is 1 wide and 14 long with its centre at 0, 0, so its corners lie at 0.5 and 7
    /// from the centre. The drags below start from such corners and follow the wall's size as it
    /// changes.
    /// </summary>
    [Fact]
    public void A_drag_on_a_handle_resizes_by_whole_grid_steps_in_one_edit_and_a_drag_from_the_middle_still_moves()
    {
        using var w = new GameWorld(SceneNames.Editor);
        var (editing, e) = Open(w);
        w.Passes("click PaletteWall\nground 0 0\nclick PaletteSelect");
        // Reads the draft afresh at each call, so the asserts see the wall as it is after the
        // latest edit. Single also fails the test if a drag adds or loses a prop.
        PropSpec Wall() => e.Draft.Props.Single();
        Assert.Equal((1f, 14f), (Wall().Width, Wall().Length));

        // The top right corner, out and up: each side grows by twice the pull, to the nearest whole step.
        Drag(w, editing, 0.5f, 7, 3.3f, 12.6f);
        // The pull is 2.8 out and 5.6 up. Doubled and added, the width is 1 + 5.6 = 6.6, rounded
        // to 7, and the length 14 + 11.2 = 25.2, rounded to 25. The growth is shared by both
        // sides, so the pose stays put.
        Assert.Equal((7f, 25f, new FloorPose(0, 0, 0)), (Wall().Width, Wall().Length, Wall().Pose));
        w.Passes("click EditorUndo");
        Assert.Equal((1f, 14f), (Wall().Width, Wall().Length));

        // The bottom left corner pushed in along the wall shortens it and leaves its width.
        Drag(w, editing, -0.5f, -7, -0.6f, -3);
        // Pushing in by 4 takes 8 off the length, 14 to 6. The sideways slip of 0.1 would make the
        // width 1.2, which rounds back to 1.
        Assert.Equal((1f, 6f), (Wall().Width, Wall().Length));

        // Turned a quarter, the wall's handles turn with it: its end is now to the right.
        w.Passes(string.Join("\n", Enumerable.Repeat("key E", 6)));
        Assert.Equal(90, Wall().Pose.Heading);
        Drag(w, editing, 3, -0.5f, 8, -0.5f);
        // The wall is 6 long and now lies along x, so its end is at 3. Pulling it to 8 adds twice
        // 5 and gives 16.
        Assert.Equal((1f, 16f), (Wall().Width, Wall().Length));

        // Past the reader's largest zone the drag stops at it.
        w.Passes("click PaletteOil\nground 0 40\nclick PaletteSelect");
        var zone = e.Draft.Zones.Single().Pose;
        // ToFloor turns offsets from the zone's own pose into floor points. The corner is grabbed
        // at 4, 3, and a pull out to 40 would ask for a width of 80, so the limit has to step in.
        var (corner, far) = (PieceSizes.ToFloor(zone, 4, 3), PieceSizes.ToFloor(zone, 40, 3));
        Drag(w, editing, corner.X, corner.Y, far.X, far.Y);
        Assert.Equal(CourseReader.MaxZoneSize, e.Draft.Zones.Single().Width);

        // A press on the middle is the piece's, not a handle's.
        Drag(w, editing, 0, 0, -20, 10);
        // The wall is moved although the zone was the piece last selected, and both its heading
        // and its length survive the move.
        Assert.Equal((new FloorPose(-20, 10, 90), 16f), (Wall().Pose, Wall().Length));
    }

    /// <summary>
    /// Goes through wall, parked car, signal, cone and bay in turn, and checks for each which
    /// groups of tools the panel shows.
    /// </summary>
    [Fact]
    public void The_panel_keys_and_pad_resize_step_models_and_copy_with_the_tools_shown_only_for_their_pieces()
    {
        using var w = new GameWorld(SceneNames.Editor);
        var (_, e) = Open(w);
        w.Passes("""
            click PaletteWall
            ground 0 0
            expect active EditorWidthTools
            expect active EditorLengthTools
            expect inactive EditorArmTools
            expect inactive EditorModelTools
            expect inactive EditorRoomTools
            expect text EditorSize "SIZE 1 × 14"
            click EditorWider
            click EditorLonger
            expect text EditorSize "SIZE 2 × 15"
            key Period
            key Period
            key Equal
            key Minus
            key Minus
            key Comma
            """);
        var wall = new Piece(PieceKind.Prop, 0);
        // From 2 × 15, two presses of Period widen to 4 and Comma narrows to 3, while Equal
        // lengthens to 16 and two of Minus shorten to 14.
        Assert.Equal(new PieceSize(3, 14), PieceSizes.SizeOf(e.Draft, wall));

        // The pad: Y held turns the d-pad into the size, and the cursor stays where it was.
        void Frame(Engine.Input.PadButton b, bool down) => w.Headless.Frame(i => i.SetPadButton(b, down));
        Frame(Engine.Input.PadButton.Y, true);
        Frame(Engine.Input.PadButton.DPadUp, true);
        Frame(Engine.Input.PadButton.DPadUp, false);
        Frame(Engine.Input.PadButton.DPadLeft, true);
        Frame(Engine.Input.PadButton.DPadLeft, false);
        Frame(Engine.Input.PadButton.A, true);
        Frame(Engine.Input.PadButton.A, false);
        Frame(Engine.Input.PadButton.Y, false);
        // D-pad up lengthened 14 to 15 and left narrowed 3 to 2. Index 0 is still the first wall,
        // since a copy goes to the end of the list.
        Assert.Equal(new PieceSize(2, 15), PieceSizes.SizeOf(e.Draft, wall));
        w.Passes("expect inactive PadCursor");
        // Y and A copied it, and the copy is what is selected: Ctrl+D and the button copy the copy.
        Assert.Equal(2, e.Draft.Props.Length);
        w.Passes("down LeftControl\nkey D\nup LeftControl\nclick EditorDuplicate");
        // A copy is set 5 units along x from the piece it was made from. The positions rise evenly
        // because each copy is made from the one before it; copying the first wall again would
        // give 5 more than once.
        Assert.Equal([0f, 5f, 10f, 15f], e.Draft.Props.Select(p => p.Pose.X));
        Assert.All(e.Draft.Props, p => Assert.Equal((2f, 15f), (p.Width, p.Length)));

        // A parked car shows its model and steps through them, one edit each.
        w.Passes("""
            click PaletteParkedCar
            ground -20 30
            expect active EditorModelTools
            expect inactive EditorSizeTools
            """);
        // The four walls hold indexes 0 to 3, so the car is prop 4.
        var car = new Piece(PieceKind.Prop, 4);
        int model = e.Draft.Props[car.Index].Model;
        int next = SetModel.Step(model, 1);
        // The label joins the catalogue's name and kind in capitals, so it is built from the
        // catalogue here and does not depend on which car comes next.
        w.Passes($"click EditorModelNext\nexpect text EditorModel \"{CarCatalog.Get(next).Name.ToUpperInvariant()} · {CarCatalog.Get(next).Kind.ToUpperInvariant()}\"");
        Assert.Equal(next, e.Draft.Props[car.Index].Model);
        w.Passes("click EditorModelPrevious\nclick EditorModelPrevious");
        // The first step back undoes the step forward, and the second goes one below the starting
        // model. One undo then returns to the start, which shows that each step is its own edit.
        Assert.Equal(SetModel.Step(model, -1), e.Draft.Props[car.Index].Model);
        w.Passes("click EditorUndo");
        Assert.Equal(model, e.Draft.Props[car.Index].Model);
        // Y with a shoulder steps the model and does not turn the car.
        Frame(Engine.Input.PadButton.Y, true);
        Frame(Engine.Input.PadButton.RightShoulder, true);
        Frame(Engine.Input.PadButton.RightShoulder, false);
        Frame(Engine.Input.PadButton.Y, false);
        // The shoulder alone would turn the car by 15 degrees, so a heading of 0 shows that Y
        // changed what it does.
        Assert.Equal((next, 0f), (e.Draft.Props[car.Index].Model, e.Draft.Props[car.Index].Pose.Heading));

        // A signal has one size, its arm's length; a cone has nothing to resize.
        w.Passes("""
            click PaletteSignal
            ground 30 -30
            expect active EditorArmTools
            expect inactive EditorWidthTools
            expect inactive EditorLengthTools
            click EditorArmLonger
            key Equal
            expect text EditorSize "ARM 14"
            click PaletteCone
            ground 50 50
            expect inactive EditorSizeTools
            expect inactive EditorModelTools
            key Period
            expect text EditorStatus "SELECT A WALL, KERB, SHED, ZONE OR SIGNAL TO RESIZE"
            click PaletteBay
            ground 0 -30
            expect active EditorRoomTools
            """);
        // A signal keeps its arm's length in Width.
        Assert.Equal(14, e.Draft.Signals.Single().Width);
    }
}

/// <summary>
/// Covers the trip from the editor into the level and back, by parking, by Esc and by the back
/// button.
/// </summary>
public class TestDriveTests
{
    /// <summary>
    /// The level, the coins and the selected car are given values of their own first, so that a
    /// drive that overwrote them would show.
    /// </summary>
    [Fact]
    public void A_test_drive_plays_the_draft_pays_nothing_and_Esc_brings_back_the_course_as_it_was()
    {
        var prefs = new Engine.Preferences.MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 3);
        prefs.SetInt("Coins", 120);
        using var w = new GameWorld(SceneNames.Editor, prefs);
        // This is a static field shared by the whole process, not part of the world, so it is set
        // here rather than relied on. The drive must leave the choice alone.
        Parkade.Game.Level.GameplayManager.CurrentCarSelected = 2;
        // Copied into a dictionary of its own, so the baseline cannot change with the preferences.
        var before = new Dictionary<string, Engine.Preferences.PrefValue>(prefs.Snapshot());
        var shipped = w.Courses.Get(CourseDraft.OneStageLevel);
        // The first press of EditorDrive comes before there is a bay and is refused with a
        // message. Only with both spawn and bay placed does the second one start the level.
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
        // The cone from the draft stands in the level, so the drive plays what was drawn and not
        // the shipped course.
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
        // Compares by reference: after the drive, the library must hand out the very same course
        // object as before.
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
        // The cone was the last edit, as Tab only selects. That undo still removes it shows that
        // the history came through both drives.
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
        // The play kind must go back as well, or the next ordinary level would run as a test
        // drive.
        Assert.Equal(Parkade.Game.Level.PlayKind.Player, Parkade.Game.Level.LevelPlay.For(w.Host).Kind);
    }
}
