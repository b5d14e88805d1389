/*
 * Exercises the course editor without a screen. Edits are values given to CourseEditor.Apply,
 * which takes one and returns true, or refuses it, returns false and leaves the reason in
 * LastRefusal. Drafts compare by value, so tests keep earlier ones and compare them after undo,
 * redo, refusals and a trip through a saved file. A Piece names its target by kind and position in
 * that kind's list, so the order in which a test places things decides what its later edits act
 * on.
 */
using Parkade.Game.Content;
using Parkade.Game.Editor;

namespace Parkade.Game.Tests.Editor;

public class CourseEditorTests
{
    /// <summary>
    /// A course has at most one spawn and one bay, so the kind alone identifies them and no index
    /// is given.
    /// </summary>
    private static readonly Piece Spawn = new(PieceKind.Spawn), Bay = new(PieceKind.Bay);
    /// <summary>
    /// The index counts all obstacles, not just cones: in the Edits sequence Cone(1) is the
    /// bollard.
    /// </summary>
    private static Piece Cone(int i) => new(PieceKind.Obstacle, i);

    /// <summary>
    /// Both placements are ordinary edits and stay in the history, so one undo too many in a test
    /// takes the bay away.
    /// </summary>
    private static CourseEditor Started()
    {
        var e = new CourseEditor(CourseDraft.Empty());
        Assert.True(e.Apply(new Place(new FloorPose(0, -40, 0))));
        Assert.True(e.Apply(new Place(new BaySpec(new FloorPose(0, 30, 180), 4))));
        return e;
    }

    // Every kind of edit, on every kind of piece, in one sequence.
    private static readonly CourseEdit[] Edits =
    [
        new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(4, 0, 0))),
        new Place(new ObstacleSpec(ObstacleKind.Bollard, new FloorPose(-4, 0, 0))),
        new Place(new PropSpec(PropKind.Car, new FloorPose(-9, 30, 180), 0, 0, 3)),
        new Place(new PropSpec(PropKind.Wall, new FloorPose(9, 30, 0), 1, 14, 0)),
        new Place(new ZoneSpec(ZoneKind.Oil, new FloorPose(0, 10, 0), 8, 6)),
        new Place(new SignalSpec(new FloorPose(0, 20, 0), 12, true)),
        new Move(Cone(0), 6, 2),
        new Move(Spawn, -2, -44),
        new Move(Bay, 1, 31),
        new Turn(Cone(1), 1),
        new Turn(Bay, -3),
        new Turn(new Piece(PieceKind.Prop, 1), 6),
        new Resize(new Piece(PieceKind.Prop, 1), 3, 20),
        new Resize(new Piece(PieceKind.Zone, 0), 12, 4),
        new Resize(new Piece(PieceKind.Signal, 0), 16, 0),
        new SetModel(new Piece(PieceKind.Prop, 0), 7),
        new Duplicate(new Piece(PieceKind.Prop, 1)),
        new Duplicate(Cone(1)),
        new Delete(Cone(0)),
        new Delete(new Piece(PieceKind.Zone, 0)),
        new SetSetting(SettingKind.Night),
        new Rename("  Tight Squeeze  "),
        new SetRoom(2.5f),
        new Delete(Bay),
    ];

    [Fact]
    public void Each_edit_undone_gives_the_draft_before_it_and_redone_the_draft_after()
    {
        var e = Started();
        // states[i] is the draft after i edits and states[0] the one before them, so the list ends
        // one longer than Edits.
        var states = new List<CourseDraft> { e.Draft };
        // The order of Edits is part of the test, because indexes refer to the lists as they stand
        // at that moment: prop 1 is the wall only because the parked car was placed first.
        foreach (var edit in Edits)
        {
            Assert.True(e.Apply(edit), $"{edit} was refused: {e.LastRefusal}");
            // An edit that changed nothing would let the undo and redo comparisons pass without
            // proving anything.
            Assert.NotEqual(states[^1], e.Draft);
            states.Add(e.Draft);
        }
        // Undoing edit number i must land on states[i - 1]. The loop stops at the starting draft,
        // although the placements made by Started could still be undone.
        for (int i = Edits.Length; i > 0; i--)
        {
            Assert.True(e.Undo());
            Assert.Equal(states[i - 1], e.Draft);
        }
        for (int i = 1; i <= Edits.Length; i++)
        {
            Assert.True(e.Redo());
            Assert.Equal(states[i], e.Draft);
        }
        Assert.False(e.Redo());

        // Back three, then something new: what was undone is gone, what came before stays.
        e.Undo(); e.Undo(); e.Undo();
        Assert.True(e.Apply(new Rename("Other")));
        Assert.False(e.CanRedo);
        Assert.False(e.Redo());
        Assert.True(e.Undo());
        // With 24 edits, three undos lead to states[21]. The rename went on top of that draft, so
        // undoing the rename has to give it back.
        Assert.Equal(states[Edits.Length - 3], e.Draft);
    }

    [Fact]
    public void Edits_the_draft_cannot_take_are_refused_and_leave_draft_and_history_alone()
    {
        var e = Started();
        // Fills the signals to their limit, so the further signal in the refused list, which
        // stands well inside the lot, can only fail on the count.
        for (int i = 0; i < EditorLimits.MaxSignals; i++)
            Assert.True(e.Apply(new Place(new SignalSpec(new FloorPose(i * 10, 0, 0), 12, true))));
        // Once this cone is undone the draft holds no obstacle, so the refused edits on Cone(0)
        // find nothing to act on.
        e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(4, 0, 0))));
        e.Undo(); // something to redo, which a refusal must not clear
        var before = e.Draft;

        // Some entries are refused because they change nothing: the spawn already stands at (0,
        // −40), and 24 steps of 15 degrees are a full circle. The 0.6 past the edge matters too,
        // since −90.6 snaps to −91 and stays off the lot.
        CourseEdit[] refused =
        [
            new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(EditorLimits.HalfExtent + 1, 0, 0))),
            new Place(new FloorPose(0, -EditorLimits.HalfExtent - 0.6f, 0)),
            new Place(new SignalSpec(new FloorPose(0, 50, 0), 12, true)),
            new Move(Spawn, 0, EditorLimits.HalfExtent + 2),
            new Move(Spawn, 0, -40),
            new Move(Cone(0), 1, 1),
            new Turn(Cone(0), 1),
            new Turn(Spawn, 24),
            new Delete(new Piece(PieceKind.Prop, 0)),
            new Rename("   "),
            new Rename(new string('a', EditorLimits.MaxName + 1)),
            new Rename("two\nlines"),
            new SetRoom(EditorLimits.MaxRoom + 1),
            new SetRoom(0),
            new SetSetting(SettingKind.Lot),
        ];
        // One editor serves all entries, so each refusal has to leave it untouched for the next
        // one to be tested fairly.
        foreach (var edit in refused)
        {
            Assert.False(e.Apply(edit), $"{edit} was taken");
            Assert.NotEmpty(e.LastRefusal);
            Assert.Equal(before, e.Draft);
            Assert.True(e.CanRedo, $"{edit} cleared the redo");
        }
    }

    // A wall is its whole length, not its middle: moving, turning or copying it may not push an end off the
    // lot. One a file left over the edge may still move about.
    [Fact]
    public void A_long_piece_keeps_both_ends_on_the_lot_when_it_moves_turns_or_is_copied()
    {
        var e = Started();
        var wall = new Piece(PieceKind.Prop, 0);
        // At heading 0 the length runs along z, so this wall covers z −10 to 10 and, being 1 wide,
        // x 84.5 to 85.5.
        Assert.True(e.Apply(new Place(new PropSpec(PropKind.Wall, new FloorPose(85, 0, 0), 1, 20, 0))));
        var before = e.Draft;
        Assert.False(e.Apply(new Turn(wall, 6)), "turned across, its ends would stand at x 75 and 95");
        Assert.False(e.Apply(new Move(wall, 85, 82)), "moved north, its end would stand at z 92");
        Assert.Equal(before, e.Draft);
        // 80 plus half the length of 20 puts the end at exactly 90, and the edge itself still
        // counts as on the lot.
        Assert.True(e.Apply(new Move(wall, 85, 80)), e.LastRefusal);
        Assert.True(e.Apply(new Duplicate(wall)), e.LastRefusal);
        // The copy goes 5 to the left, because 5 to the right its middle would be at 90 and half
        // its width would stick out.
        Assert.Equal(new FloorPose(80, 80, 0), e.Draft.Props[1].Pose);

        // Lying across at x 89, this wall reaches x 99. Moving it to 88 still leaves it 8 over the
        // edge, but no further out than before, and so it is taken.
        var overEdge = new CourseEditor(CourseDraft.Empty() with
        {
            Props = [new PropSpec(PropKind.Wall, new FloorPose(89, 0, 90), 1, 20, 0)],
        });
        Assert.True(overEdge.Apply(new Move(wall, 88, 0)), overEdge.LastRefusal);
    }

    [Fact]
    public void The_edge_of_the_lot_is_on_it_and_the_count_limit_is_reached_exactly()
    {
        var e = Started();
        Assert.True(e.Apply(new Move(Spawn, -EditorLimits.HalfExtent, EditorLimits.HalfExtent)));
        // Rows of 50 cones, 3 units apart: i = 50 starts the second row at (0, 3).
        for (int i = 0; i < EditorLimits.MaxObstacles; i++)
            Assert.True(e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(i % 50, i / 50 * 3, 0)))), $"cone {i + 1}");
        // (0, 60) is on the lot, so only the count can be the reason.
        Assert.False(e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(0, 60, 0)))));
    }

    /// <summary>
    /// Each row gives x, z and heading, then the pose expected. Positions round to whole units and
    /// headings to steps of 15 within 0 to 345: −10 goes to −15 and so to 345, while 352.6 is
    /// nearer to 360 than to 345 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(3.4f, -7.6f, 22f, 3f, -8f, 15f)]
    [InlineData(-0.4f, 0.49f, -10f, 0f, 0f, 345f)]
    [InlineData(89.6f, -89.6f, 367f, 90f, -90f, 0f)]
    [InlineData(10f, 10f, 352.6f, 10f, 10f, 0f)]
    public void Placing_snaps_to_the_grid_and_the_turn_step(float x, float z, float h, float sx, float sz, float sh)
    {
        var e = new CourseEditor(CourseDraft.Empty());
        Assert.True(e.Apply(new Place(new FloorPose(x, z, h))));
        Assert.Equal(new FloorPose(sx, sz, sh), e.Draft.Spawn);
        // Equal as numbers is not enough: a -0 would be shown and written with its sign.
        Assert.Equal((float.IsNegative(sx), float.IsNegative(sz)), (float.IsNegative(e.Draft.Spawn!.Value.X), float.IsNegative(e.Draft.Spawn!.Value.Z)));
    }

    /// <summary>
    /// 25 steps are 375 degrees: 90 + 375 = 465, less a full circle is 105. −13 steps are −195: 90
    /// − 195 = −105, plus a full circle is 255.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 15f)]
    [InlineData(0f, -1, 345f)]
    [InlineData(345f, 1, 0f)]
    [InlineData(90f, 25, 105f)]
    [InlineData(90f, -13, 255f)]
    public void Turns_go_in_steps_and_stay_within_a_circle(float from, int steps, float to)
    {
        var e = new CourseEditor(CourseDraft.Empty());
        e.Apply(new Place(new FloorPose(0, 0, from)));
        Assert.True(e.Apply(new Turn(Spawn, steps)));
        Assert.Equal(to, e.Draft.Spawn!.Value.Heading);
    }

    [Fact]
    public void A_saved_course_reads_back_as_it_was_drawn_and_marks_the_draft_saved()
    {
        // The unique name keeps runs apart. The test never creates the folder itself, so that is
        // left to MyCourses.
        var folder = Path.Combine(Path.GetTempPath(), "parkade-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = new CourseEditor(CourseDraft.Empty());
            var courses = new Content.MyCourses(folder);
            // The editor writes no file itself but calls this delegate. The second argument is the
            // path to write over, or null for a free name, as the direct call at the end of the
            // test shows.
            Func<Course, string?, string?> save = (c, p) => courses.Save(c with { Level = 0 }, p);
            e.Apply(new Place(new FloorPose(0, -40, 0)));
            // With a start but no bay the save must fail, name what is missing and leave no file
            // behind.
            Assert.False(e.Save(save));
            Assert.Contains("bay", e.LastRefusal);
            Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any());

            // The pieces carry varied values, such as 3.5 here, a heading of 45 and an alarm set
            // to false, so a field lost in writing or reading shows up when the drafts are
            // compared.
            e.Apply(new Place(new BaySpec(new FloorPose(0, 30, 90), 3.5f)));
            foreach (var x in new[] { -3f, 0f, 3f })
                e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(x, 0, 0))));
            e.Apply(new Place(new PropSpec(PropKind.Car, new FloorPose(-9, 30, 180), 0, 0, 3, Alarm: false)));
            e.Apply(new Place(new PropSpec(PropKind.Kerb, new FloorPose(9, 30, 0), 1, 8, 0)));
            e.Apply(new Place(new ZoneSpec(ZoneKind.Gravel, new FloorPose(0, 10, 45), 8, 6)));
            e.Apply(new Place(new SignalSpec(new FloorPose(0, 20, 0), 12, false)));
            e.Apply(new Rename("Three Cones"));
            Assert.True(e.Unsaved);

            Assert.True(e.Save(save));
            Assert.False(e.Unsaved);
            Assert.Equal(Path.Combine(folder, "three-cones.json"), e.Path);
            var read = CourseReader.ParseOwn(File.ReadAllText(e.Path!), "three-cones.json");
            Assert.Equal(e.Draft, CourseDraft.From(read));
            Assert.Equal(3, read.Start.Obstacles.Count);

            // A second save goes over the same file; a new course of the same name gets a file of its own.
            e.Apply(new Delete(Cone(0)));
            Assert.True(e.Unsaved);
            e.Undo();
            // Unsaved depends on whether the draft differs from the last one saved, not on whether
            // edits were made since, so undoing the delete clears it.
            Assert.False(e.Unsaved);
            e.Apply(new Delete(Cone(0)));
            Assert.True(e.Save(save));
            Assert.Equal(2, CourseReader.ParseOwn(File.ReadAllText(e.Path!), "x").Start.Obstacles.Count);
            Assert.Single(Directory.EnumerateFiles(folder));
            // read still holds the three-cone course of the same name. With null for the path it
            // may not replace the existing file, so the name gets a -2.
            Assert.Equal(Path.Combine(folder, "three-cones-2.json"), courses.Save(read, null));
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, and that exception would hide
            // the failure that kept the folder from being made.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Every_shipped_course_written_out_reads_back_the_same()
    {
        // Shipped courses are numbered from 1, so the last number is Count itself.
        for (int n = 1; n <= CourseLibrary.Count; n++)
        {
            var c = CourseLibrary.Load(n);
            var json = CourseWriter.ToJson(c);
            var back = CourseReader.Parse(json, $"level{n}.json");
            // Equal texts show that nothing written is lost on reading. Something the writer left
            // out would be missing from both texts, which is why the course's own values are
            // compared as well.
            Assert.Equal(json, CourseWriter.ToJson(back));
            Assert.Equal(CourseDraft.From(c), CourseDraft.From(back));
            Assert.Equal(c.Par, back.Par);
            Assert.Equal(c.Help, back.Help);
            // The ?. lets a course without a route through, and its null has to come back as null
            // rather than as an empty route.
            Assert.Equal(c.Goal.Route?.Count, back.Goal.Route?.Count);
        }
    }

    /// <summary>
    /// Letters become lower case and a run of other characters between words becomes one hyphen,
    /// with none kept at the ends. É is dropped rather than turned into e, which gives "vian", and
    /// a name with nothing left becomes "course".
    /// </summary>
    [Theory]
    [InlineData("Three Cones", "three-cones.json")]
    [InlineData("  ../..//Évian Lot!! ", "vian-lot.json")]
    [InlineData("???", "course.json")]
    public void File_names_come_from_the_course_name_and_stay_in_the_folder(string name, string file)
    {
        // The folder does not exist, so FreePath has to manage without one.
        var folder = Path.Combine(Path.GetTempPath(), "nowhere-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(Path.Combine(folder, file), Content.MyCourses.FreePath(folder, name));
    }

    // ---- resizing, models and copies

    private static readonly Piece Wall = new(PieceKind.Prop, 0), Car = new(PieceKind.Prop, 1), Zone = new(PieceKind.Zone, 0), Arm = new(PieceKind.Signal, 0);

    // A wall across the middle at 45°, a parked car, an oil zone whose side is on the lot's edge, a signal.
    private static CourseEditor Shaped()
    {
        // The order of placing fixes the indexes that Wall, Car, Zone and Arm rely on: the wall is
        // prop 0 and the car prop 1.
        var e = Started();
        // The oil zone is 8 wide with its middle at edge − 4, so its side touches the edge and any
        // widening sticks out.
        float edge = EditorLimits.HalfExtent;
        Assert.True(e.Apply(new Place(new PropSpec(PropKind.Wall, new FloorPose(0, 0, 45), 1, 14, 0))));
        Assert.True(e.Apply(new Place(new PropSpec(PropKind.Car, new FloorPose(-9, 30, 180), 0, 0, 3))));
        Assert.True(e.Apply(new Place(new ZoneSpec(ZoneKind.Oil, new FloorPose(edge - 4, 0, 0), 8, 6))));
        Assert.True(e.Apply(new Place(new SignalSpec(new FloorPose(0, 20, 0), 12, true))));
        Assert.True(e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(4, 0, 0)))));
        return e;
    }

    /// <summary>
    /// Each row holds a label for the failure message, the edit, and a piece of the refusal text,
    /// so rewording a refusal in the editor breaks rows here. The sizes refer to the draft from
    /// Shaped: 8.3 by 5.8 snaps to the zone's present 8 by 6, and a width of 10 takes its side from
    /// 90 to 91.
    /// </summary>
    public static TheoryData<string, CourseEdit, string> RefusedShapes => new()
    {
        { "a side of 0", new Resize(Wall, 0, 14), "from 1 to 200" },
        { "a side past the reader's 200, though it would fit at 45°", new Resize(Wall, 1, CourseReader.MaxPropSize + 1), "from 1 to 200" },
        { "a zone past the reader's 60", new Resize(Zone, 2, CourseReader.MaxZoneSize + 1), "from 1 to 60" },
        { "a zone growing over the lot's edge", new Resize(Zone, 10, 6), "off the lot" },
        { "an arm under the reader's 2", new Resize(Arm, 1, 0), "from 2 to 40" },
        { "an arm past the reader's 40", new Resize(Arm, CourseReader.MaxSignalWidth + 1, 0), "from 2 to 40" },
        { "the same size", new Resize(Zone, 8, 6), "already" },
        { "a size that snaps to the same", new Resize(Zone, 8.3f, 5.8f), "already" },
        { "a cone has no size", new Resize(Cone(0), 4, 4), "no size" },
        { "nor has the spawn", new Resize(Spawn, 4, 4), "no size" },
        { "nothing there", new Resize(new Piece(PieceKind.Zone, 1), 4, 4), "nothing" },
        { "a wall has no model", new SetModel(Wall, 2), "only a parked car" },
        { "model 0", new SetModel(Car, 0), "1 to 7" },
        { "model 8 (the truck is no parked car)", new SetModel(Car, 8), "1 to 7" },
        { "the same model", new SetModel(Car, 3), "already" },
        { "a second spawn", new Duplicate(Spawn), "one start" },
        { "a second bay", new Duplicate(Bay), "one bay" },
        { "a copy of nothing", new Duplicate(Cone(1)), "nothing" },
    };

    [Theory]
    [MemberData(nameof(RefusedShapes))]
    public void Shaping_edits_the_draft_cannot_take_are_refused_and_leave_draft_and_history_alone(string what, CourseEdit edit, string reason)
    {
        var e = Shaped();
        // Undoing this cone leaves a redo that a refusal could wrongly clear, and it makes Cone(1)
        // name nothing, as the last row of RefusedShapes needs.
        e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(8, 0, 0))));
        e.Undo();
        var before = e.Draft;
        Assert.False(e.Apply(edit), $"{what}: taken");
        Assert.Contains(reason, e.LastRefusal);
        Assert.Equal(before, e.Draft);
        Assert.True(e.CanRedo, $"{what}: the redo was cleared");
    }

    /// <summary>
    /// The wall may be 200 long because it lies at 45 degrees: half of it, 100, reaches only about
    /// 71 along each axis, well within 90. The 99 given as the arm's length is ignored and reads
    /// back as 0.
    /// </summary>
    [Theory]
    // piece, width and length asked, the size got (null: refused)
    [InlineData("wall", 2.4f, 14f, 2f, 14f)]
    [InlineData("wall", 1f, 199.6f, 1f, 200f)]       // the reader's largest, on the lot at 45°
    [InlineData("zone", 8f, 60f, 8f, 60f)]           // longer along the edge is fine
    [InlineData("zone", 7f, 6f, 7f, 6f)]             // narrower away from the edge too
    [InlineData("arm", 40f, 99f, 40f, 0f)]           // an arm has no length to set
    [InlineData("arm", 2f, 0f, 2f, 0f)]
    public void A_resize_snaps_what_changes_to_the_grid_within_the_bounds(string which, float w, float l, float gotW, float gotL)
    {
        var e = Shaped();
        var piece = which switch { "wall" => Wall, "zone" => Zone, _ => Arm };
        var before = e.Draft;
        Assert.True(e.Apply(new Resize(piece, w, l)), e.LastRefusal);
        Assert.Equal(new PieceSize(gotW, gotL), PieceSizes.SizeOf(e.Draft, piece));
        // A piece is resized about its middle, so its pose must not shift.
        Assert.Equal(before.PoseOf(piece), e.Draft.PoseOf(piece));
        Assert.True(e.Undo());
        Assert.Equal(before, e.Draft);
    }

    [Fact]
    public void A_piece_already_over_the_lot_s_edge_may_shrink_but_not_grow()
    {
        var e = new CourseEditor(CourseDraft.Empty());
        // Across the edge, as a course from a file may have it: only its middle must be on the lot.
        Assert.True(e.Apply(new Place(new PropSpec(PropKind.Kerb, new FloorPose(EditorLimits.HalfExtent, 0, 90), 0.5f, 8, 0))));
        var kerb = new Piece(PieceKind.Prop, 0);
        // The kerb lies across the edge, its 8 units reaching x 94. A length of 9 would take it to
        // 94.5 and is refused, while 4 brings it back to 92 and is taken although that is still
        // off the lot.
        Assert.False(e.Apply(new Resize(kerb, 0.5f, 9)));
        Assert.True(e.Apply(new Resize(kerb, 0.5f, 4)), e.LastRefusal);
        // The width it was given off the grid stays as it was while only the length changes.
        Assert.Equal(new PieceSize(0.5f, 4), PieceSizes.SizeOf(e.Draft, kerb));
    }

    [Fact]
    public void Stepping_a_parked_car_goes_round_the_seven_models_and_keeps_the_rest_of_it()
    {
        var e = Shaped();
        var car = e.Draft.Props[Car.Index];
        var seen = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            // SetModel takes the model itself and not a step, so the next one is worked out from
            // the draft on each round. Step wraps from 7 to 1 and, going back, from 1 to 7.
            Assert.True(e.Apply(new SetModel(Car, SetModel.Step(e.Draft.Props[Car.Index].Model, 1))));
            seen.Add(e.Draft.Props[Car.Index].Model);
        }
        Assert.Equal([4, 5, 6, 7, 1, 2, 3], seen);
        Assert.Equal(7, SetModel.Step(1, -1));
        // The car started as model 3 and is there again after seven steps. Comparing the whole
        // record shows that its pose and the rest were left alone.
        Assert.Equal(car, e.Draft.Props[Car.Index]);
        Assert.True(e.Apply(new SetModel(Car, 5)));
        Assert.Equal(car with { Model = 5 }, e.Draft.Props[Car.Index]);
    }

    [Fact]
    public void A_copy_goes_a_grid_square_aside_onto_the_lot_and_last_in_its_list()
    {
        var e = Shaped();
        Assert.True(e.Apply(new Duplicate(Wall)));
        var copy = e.Draft.Props[^1];
        // The wall stands at x 0, so the copy's x is simply Duplicate.Aside.
        Assert.Equal(e.Draft.Props[0] with { Pose = e.Draft.Props[0].Pose with { X = Duplicate.Aside } }, copy);

        // At the right edge the copy goes to the left; in the corner, down.
        float edge = EditorLimits.HalfExtent;
        // Shaped has placed one cone, so this barrier is obstacle 1, its copy 2, the corner cone 3
        // and that cone's copy 4.
        Assert.True(e.Apply(new Place(new ObstacleSpec(ObstacleKind.Barrier, new FloorPose(edge, 10, 30)))));
        Assert.True(e.Apply(new Duplicate(new Piece(PieceKind.Obstacle, 1))));
        Assert.Equal(new FloorPose(edge - Duplicate.Aside, 10, 30), e.Draft.Obstacles[^1].Pose);
        Assert.True(e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, new FloorPose(edge, edge, 0)))));
        Assert.True(e.Apply(new Duplicate(new Piece(PieceKind.Obstacle, 3))));
        // The corner copy also lands to the left, with its z still on the edge.
        Assert.Equal(new FloorPose(edge - Duplicate.Aside, edge, 0), e.Draft.Obstacles[^1].Pose);

        // A copy counts against the list's limit.
        for (int i = e.Draft.Signals.Length; i < EditorLimits.MaxSignals; i++) Assert.True(e.Apply(new Duplicate(Arm)));
        var full = e.Draft;
        Assert.False(e.Apply(new Duplicate(Arm)));
        Assert.Equal(full, e.Draft);
    }

    [Fact]
    public void A_course_with_resized_pieces_and_stepped_models_saves_and_reads_back_the_same()
    {
        var folder = Path.Combine(Path.GetTempPath(), "parkade-shapes-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = Shaped();
            // The wall and car from Shaped are props 0 and 1, so the shed, kerb and container
            // become 2, 3 and 4, the indexes used in the edits below.
            Assert.True(e.Apply(new Place(new PropSpec(PropKind.Shed, new FloorPose(-40, -40, 15), 10, 8, 0))));
            Assert.True(e.Apply(new Place(new PropSpec(PropKind.Kerb, new FloorPose(40, -40, 0), 1, 8, 0))));
            Assert.True(e.Apply(new Place(new PropSpec(PropKind.Container, new FloorPose(40, 40, 90), 0, 0, 1))));
            // SetModel is taken for a container as well as for a parked car. The zone is made
            // narrower, which its place against the edge allows.
            CourseEdit[] edits =
            [
                new Resize(Wall, 4, 31), new Resize(Zone, 5, 17), new Resize(Arm, 23, 0), new SetModel(Car, 6),
                new Resize(new Piece(PieceKind.Prop, 2), 13, 21), new Resize(new Piece(PieceKind.Prop, 3), 2, 3),
                new SetModel(new Piece(PieceKind.Prop, 4), 4), new Duplicate(Zone),
            ];
            foreach (var edit in edits) Assert.True(e.Apply(edit), $"{edit}: {e.LastRefusal}");
            var courses = new Content.MyCourses(folder);
            Assert.True(e.Save((c, p) => courses.Save(c with { Level = 0 }, p)), e.LastRefusal);
            var read = CourseReader.ParseOwn(File.ReadAllText(e.Path!), "x.json");
            Assert.Equal(e.Draft, CourseDraft.From(read));
            // The comparison of drafts would also pass if Resize had put width and length the
            // wrong way round, so the shed's numbers are checked as they were asked for.
            Assert.Equal((13f, 21f), (read.Start.Props[2].Width, read.Start.Props[2].Length));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_course_filled_to_the_reader_s_bound_on_objects_saves_and_one_more_is_refused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "parkade-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = Started();
            // Lays pieces out 40 to a row and 4 units apart, starting at x −80: i = 41 gives (−76,
            // z0 + 4). A row ends at x 76, inside the lot.
            FloorPose At(int i, float z0) => new(-80 + i % 40 * 4, z0 + i / 40 * 4, 0);
            for (int i = 0; i < EditorLimits.MaxProps; i++)
                Assert.True(e.Apply(new Place(new PropSpec(PropKind.Lamp, At(i, -80), 0, 0, 0))), $"lamp {i + 1}: {e.LastRefusal}");
            // Signals take every eighth place, which sets them 32 units apart.
            for (int i = 0; i < EditorLimits.MaxSignals; i++)
                Assert.True(e.Apply(new Place(new SignalSpec(At(i * 8, 60), 4, true))));
            // The cones make up whatever is left to the overall bound. This works only while that
            // number stays within the obstacle limit, or a cone in the loop would be refused
            // early.
            int room = CourseReader.MaxObjects - e.Draft.Objects;
            for (int i = 0; i < room; i++)
                Assert.True(e.Apply(new Place(new ObstacleSpec(ObstacleKind.Cone, At(i, 0)))), $"cone {i + 1}: {e.LastRefusal}");
            Assert.Equal(CourseReader.MaxObjects, e.Draft.Objects);

            var full = e.Draft;
            // No zone has been placed, so the limit on zones cannot be the reason, and the refusal
            // has to speak of the total.
            Assert.False(e.Apply(new Place(new ZoneSpec(ZoneKind.Oil, new FloorPose(0, 40, 0), 8, 6))));
            Assert.Contains("400 pieces", e.LastRefusal);
            // Copying adds a piece by another way than placing and has to meet the same bound.
            Assert.False(e.Apply(new Duplicate(Cone(0))));
            Assert.Equal(full, e.Draft);

            // Whatever the editor lets a player make, the folder saves and reads back.
            var courses = new Content.MyCourses(folder);
            Assert.True(e.Save((c, p) => courses.Save(c with { Level = 0 }, p)), e.LastRefusal);
            Assert.Equal(full, CourseDraft.From(CourseReader.ParseOwn(File.ReadAllText(e.Path!), "full.json")));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
