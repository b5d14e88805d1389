/*
 * Puts together the course editor's scene: lot, camera, grid, live preview, and the tool panels
 * around a touch field. Build makes one CourseEditing, hands it the camera, labels, markers and
 * callbacks, and binds most buttons to its methods by name; palette and shape buttons go through
 * small helpers that point back to it. The draft lives in the editor held by the host's
 * EditorSession, not in the scene. When CourseEditing calls Redraw, Draw turns the draft into a
 * course, builds it as a level would and switches off what isn't drawing.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;
using Parkade.Game.Content;
using Parkade.Game.Editor;
using Parkade.Game.State;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes;

/// <summary>The course editor: the lot seen straight down with a grid, the course drawn as the level
/// draws it, the palette on the left, the selection's tools on the right and the file's along the top.</summary>
public static partial class EditorScreen
{
    // High enough for the whole lot, and a little north of its middle, so that its north edge clears the top bar.
    public const float CameraHeight = 244, CameraNorth = 5;
    /// <summary>
    /// Distance between grid lines, in world units.
    /// </summary>
    private const float LineStep = 5;

    public static void Build(Scene scene)
    {
        Level.TestDrive.Restore(scene.Host);
        var session = EditorSession.For(scene.Host);
        // An editor the session already holds is used again, draft and all; Open runs only when
        // there is none.
        var editor = session.Editor ?? session.Open();

        MainLevelScreen.BuildLot(scene);
        var camera = Cameras.LevelCameras.BuildMain(scene);
        camera.FieldOfView = 50;
        // Replaces the pose BuildMain gave the camera; a pitch of 90 degrees looks straight down.
        camera.Transform.SetWorldPose(new Vector3(0, CameraHeight, CameraNorth), Rotations.FromEuler(90, 0, 0));
        Grid(scene);

        var canvas = UiKit.Screen(scene, backdrop: false);
        var root = canvas.Object;
        var fieldObj = root.CreateChild("EditorGround");
        // The field for touches on the lot is made before the bars and panels, as the first child
        // here, so that they lie over it.
        var field = fieldObj.AddComponent(new TouchField { Size = Canvas.ReferenceSize });
        fieldObj.AddComponent(new FillCanvas());

        var editing = new CourseEditing { Editor = editor, View = camera, Field = field };
        var preview = scene.CreateObject("Preview");
        var hud = scene.CreateObject("PreviewHud");
        // Building a course needs HUD objects to attach to. This one stays inactive, so nothing
        // built on it shows over the editor.
        hud.SetActive(false);
        SceneObject? drawn = null;
        // The variable drawn is captured and outlives Build, so each call knows the picture it
        // replaces. The old one is switched off before Destroy, so the two can't show together
        // whenever the removal takes effect.
        editing.Redraw = d =>
        {
            // The course is built as the level builds it, and stays still: the editor steps no car.
            if (drawn != null)
            {
                drawn.SetActive(false);
                drawn.Destroy();
            }
            drawn = Draw(preview, d, hud);
        };
        editing.Marker = Ring(scene, "Selected", 9, Palette.Yellow);
        editing.Cursor = Ring(scene, "PadCursor", 5, Palette.Sky);
        // Hidden until a caller shows it, unlike the selection marker, which is left as made.
        editing.Cursor.SetActive(false);
        editing.Leave = () =>
        {
            // The request for the return to My Courses is made before the scene change starts, so
            // that it is in place when level selection loads.
            Menus.MyCoursesReturn.Ask(scene.Host);
            Loading.GoTo(scene.Host, SceneNames.LevelSelection);
        };
        // The draft is converted when the drive is asked for, not now, so the course driven
        // includes the edits made up to then.
        editing.TestDrive = () => Level.TestDrive.Begin(scene.Host, editor.Draft.ToCourse(), Level.GameplayManager.CurrentCarSelected);

        // The file: the name, the setting, history, save, drive, back.
        var top = UiKit.Anchor(root, "EditorTop", 0, 480, 0, 1);
        // The blank text still gives the button a Label, which is looked up here and handed to
        // editing; the setting button works the same way.
        var name = UiKit.Button(top, "EditorName", -560, 0, 480, 90, editing, nameof(CourseEditing.StartNaming), " ", null, Palette.NavyLight, 40);
        editing.NameText = name.Object.GetComponentInChildren<Label>();
        var setting = UiKit.Button(top, "EditorSetting", -200, 0, 220, 90, editing, nameof(CourseEditing.NextSetting), " ", null, Palette.Steel, 40);
        editing.SettingText = setting.Object.GetComponentInChildren<Label>();
        UiKit.Button(top, "EditorUndo", -15, 0, 140, 90, editing, nameof(CourseEditing.Undo), "UNDO", null, Palette.NavyLight, 34);
        UiKit.Button(top, "EditorRedo", 135, 0, 140, 90, editing, nameof(CourseEditing.Redo), "REDO", null, Palette.NavyLight, 34);
        UiKit.Button(top, "EditorSave", 305, 0, 170, 90, editing, nameof(CourseEditing.Save), "SAVE", Icons.Check, Palette.Green, 38);
        UiKit.Button(top, "EditorDrive", 495, 0, 190, 90, editing, nameof(CourseEditing.Drive), "DRIVE", Icons.Play, Palette.Yellow, 38);
        var back = UiKit.IconButton(top, "EditorBack", 870, 0, 90, editing, nameof(CourseEditing.Back), Icons.Close, Palette.Red);

        // The palette.
        var left = UiKit.Anchor(root, "EditorPalette", -755, 0, -1, 0);
        UiKit.Panel(left, "PaletteBack", 0, -40, 390, 880, Palette.Night.WithAlpha(210), 30).RaycastTarget = true;
        UiKit.Button(left, "PaletteSelect", 0, 340, 360, 70, editing, nameof(CourseEditing.Select), "PICK / DRAG", null, Palette.Sky, 32);
        for (int i = 0; i < PaletteEntry.All.Count; i++)
        {
            var entry = PaletteEntry.All[i];
            // Each entry gets its own choice object, because a button can name only a method, not
            // pass the entry to it.
            var choice = new PaletteChoice { Editing = editing, Entry = entry };
            var holder = UiKit.Node(left, "Palette" + entry.Name + "Choice", 0, 0);
            holder.AddComponent(choice);
            // Two columns, filled left then right. i / 2 is integer division and gives the row: i
            // = 5 lands in the right column, row 2, at y = 255 - 180 = 75. The back panel ends at
            // y = -480, so eight rows, or 16 entries, fit on it.
            UiKit.Button(left, "Palette" + entry.Name, i % 2 == 0 ? -92 : 92, 255 - i / 2 * 90, 176, 78, choice, nameof(PaletteChoice.Pick), entry.Label, null, Palette.NavyLight, 26);
        }

        // The selection, and below its turn and delete the tools for the kind selected: one set shows at a time.
        var right = UiKit.Anchor(root, "EditorTools", 755, 0, 1, 0);
        UiKit.Panel(right, "ToolsBack", 0, -40, 390, 880, Palette.Night.WithAlpha(210), 30).RaycastTarget = true;
        editing.Selection = UiKit.Label(right, "EditorSelection", 0, 345, "", 28, Palette.Text, TextAlign.Center, 370, 60);
        UiKit.Button(right, "EditorTurnLeft", -92, 265, 176, 80, editing, nameof(CourseEditing.TurnLeft), "TURN", Icons.ArrowLeft, Palette.NavyLight, 30);
        UiKit.Button(right, "EditorTurnRight", 92, 265, 176, 80, editing, nameof(CourseEditing.TurnRight), "TURN", Icons.ArrowRight, Palette.NavyLight, 30);
        var shaping = new ShapeTools { Editing = editing };
        // Editing and shaping refer to each other. The rows and texts that shaping switches are
        // filled in below as they are made.
        editing.Shaping = shaping;
        var shapeHolder = UiKit.Node(right, "EditorShapeTools", 0, 0);
        shapeHolder.AddComponent(shaping);
        UiKit.Button(right, "EditorDuplicate", -92, 175, 176, 80, shaping, nameof(ShapeTools.DuplicateSelected), "COPY", null, Palette.NavyLight, 30);
        UiKit.Button(right, "EditorDelete", 92, 175, 176, 80, editing, nameof(CourseEditing.DeleteSelected), "DELETE", null, Palette.Red, 30);

        // The room, size and model sets use the same place on the panel, so showing two together
        // would overlap them. Each has its own node so that it can be switched as one.
        var room = UiKit.Node(right, "EditorRoomTools", 0, 0);
        UiKit.Label(room, "RoomLabel", 0, 95, "BAY ROOM", 28, Palette.TextMuted, TextAlign.Center, 360, 40);
        UiKit.Button(room, "EditorRoomLess", -92, 30, 176, 80, editing, nameof(CourseEditing.RoomLess), null, Icons.Minus, Palette.NavyLight);
        UiKit.Button(room, "EditorRoomMore", 92, 30, 176, 80, editing, nameof(CourseEditing.RoomMore), null, Icons.Plus, Palette.NavyLight);
        shaping.RoomRow = room;

        var size = UiKit.Node(right, "EditorSizeTools", 0, 0);
        shaping.SizeText = UiKit.Label(size, "EditorSize", 0, 95, "", 28, Palette.TextMuted, TextAlign.Center, 360, 40);
        var width = UiKit.Node(size, "EditorWidthTools", 0, 0);
        UiKit.Button(width, "EditorNarrower", -92, 30, 176, 80, shaping, nameof(ShapeTools.Narrower), "NARROWER", null, Palette.NavyLight, 26);
        UiKit.Button(width, "EditorWider", 92, 30, 176, 80, shaping, nameof(ShapeTools.Wider), "WIDER", null, Palette.NavyLight, 26);
        var length = UiKit.Node(size, "EditorLengthTools", 0, 0);
        UiKit.Button(length, "EditorShorter", -92, -60, 176, 80, shaping, nameof(ShapeTools.Shorter), "SHORTER", null, Palette.NavyLight, 26);
        UiKit.Button(length, "EditorLonger", 92, -60, 176, 80, shaping, nameof(ShapeTools.Longer), "LONGER", null, Palette.NavyLight, 26);
        // A signal's one size is its arm's length.
        var arm = UiKit.Node(size, "EditorArmTools", 0, 0);
        // These call the same methods as the length buttons but stand where the width buttons do,
        // at y = 30. The arm row and the width row must therefore not show together.
        UiKit.Button(arm, "EditorArmShorter", -92, 30, 176, 80, shaping, nameof(ShapeTools.Shorter), "SHORTER", null, Palette.NavyLight, 26);
        UiKit.Button(arm, "EditorArmLonger", 92, 30, 176, 80, shaping, nameof(ShapeTools.Longer), "LONGER", null, Palette.NavyLight, 26);
        (shaping.SizeRow, shaping.WidthRow, shaping.LengthRow, shaping.ArmRow) = (size, width, length, arm);

        var model = UiKit.Node(right, "EditorModelTools", 0, 0);
        shaping.ModelText = UiKit.Label(model, "EditorModel", 0, 95, "", 28, Palette.TextMuted, TextAlign.Center, 360, 40);
        UiKit.Button(model, "EditorModelPrevious", -92, 30, 176, 80, shaping, nameof(ShapeTools.PreviousModel), "MODEL", Icons.ArrowLeft, Palette.NavyLight, 26);
        UiKit.Button(model, "EditorModelNext", 92, 30, 176, 80, shaping, nameof(ShapeTools.NextModel), "MODEL", Icons.ArrowRight, Palette.NavyLight, 26);
        shaping.ModelRow = model;

        UiKit.Label(right, "EditorKeys", 0, -330, "Q E / WHEEL TURN · DEL · TAB\nARROWS MOVE · CTRL Z / Y\n, .  WIDTH · - =  LENGTH\nCTRL D COPY · PAD: Y + D-PAD SIZE", 22, Palette.TextMuted, TextAlign.Center, 370, 130);

        var status = UiKit.Anchor(root, "EditorStatusBar", 0, -490, 0, -1);
        var drive = Level.TestDrive.For(scene.Host);
        // Under the line, a dark bar: it often stands over the lot's pale kerb.
        var statusBack = UiKit.Panel(status, "EditorStatusBack", 0, 0, 1040, 66, Palette.Night.WithAlpha(215), 33);
        // The last test drive's result is shown here once: it is cleared just below, so the next
        // visit starts with an empty line unless another drive has set it.
        editing.Status = UiKit.Label(status, "EditorStatus", 0, 0, drive.LastResult is { } r ? "TEST DRIVE: " + r : "", 36, Palette.Yellow, TextAlign.Center, 1000, 60);
        status.AddComponent(new BackdropWhileText { Label = editing.Status, Backdrop = statusBack.Object });
        drive.LastResult = null;

        // Leaving with unsaved edits asks first.
        var prompt = UiKit.Node(root, "EditorLeavePrompt", 0, 0);
        UiKit.Dim(prompt, "LeaveDim");
        var panel = UiKit.Panel(prompt, "LeavePanel", 0, 0, 900, 400, Palette.Navy.WithAlpha(245), 40);
        UiKit.Label(panel.Object, "LeaveText", 0, 80, "LEAVE WITHOUT SAVING?", 60, Palette.Text, TextAlign.Center, 860, 90);
        UiKit.Button(panel.Object, "EditorLeave", -190, -90, 320, 110, editing, nameof(CourseEditing.LeaveNow), "LEAVE", null, Palette.Red);
        UiKit.Button(panel.Object, "EditorStay", 190, -90, 320, 110, editing, nameof(CourseEditing.Stay), "STAY", null, Palette.Green);
        // The prompt starts hidden; editing receives it so that it can be shown when needed.
        prompt.SetActive(false);
        editing.Prompt = prompt;
        _ = back;
        // Runs before editing is added to the scene, so the save hooks it sets are there from the
        // component's first moment.
        BuildProving(scene, root, top, status, editing);

        var editingObject = scene.CreateObject("CourseEditing");
        // Added last, when the callbacks, labels and panels it relies on have been assigned.
        editingObject.AddComponent(editing);
        editingObject.AddComponent(new EditorSounds { Editor = editor });
    }

    /// <summary>
    /// Builds a still picture of the draft under a new child of parent and returns that child,
    /// which the caller must destroy before drawing again. The draft is wrapped as a one-stage
    /// course so that the level's own CourseBuilder can draw it.
    /// </summary>
    private static SceneObject Draw(SceneObject parent, CourseDraft d, SceneObject hud)
    {
        var holder = parent.CreateChild("Drawn");
        // A stage needs a start pose, so a draft without one is built with the origin. The arrow
        // below tests the draft itself and is left out in that case.
        var spawn = d.Spawn ?? new FloorPose(0, 0, 0);
        var course = new Course(CourseDraft.OneStageLevel, d.Name, d.Setting, new Stage(spawn, d.Bay, d.Obstacles, d.Props)
        {
            Zones = d.Zones, Signals = d.Signals, Traffic = d.Traffic, Probes = d.Probes,
        });
        // The same inactive object fills every HUD slot, all seven in the list included.
        var ctx = new CourseContext(hud, hud, [.. Enumerable.Range(0, 7).Select(i => hud)], 1);
        var built = CourseBuilder.Build(holder, course, ctx);
        // A picture only: the bay, hazards and signals must not run (they would write the hearts and
        // time the bay), and nothing needs a collider.
        var all = new List<Component>();
        // Inactive objects are searched too; otherwise parts that begin hidden would keep their
        // behaviour enabled.
        built.GetComponentsInChildren(all, includeInactive: true);
        // What stays enabled is whatever shares ShapeRenderer's exact namespace. A new drawing
        // component placed elsewhere, even in a nested namespace, would be missing from the
        // preview.
        foreach (var c in all)
            if (c.GetType().Namespace != typeof(ShapeRenderer).Namespace) c.Enabled = false;
        // Activated after the loop, so that the behaviours are already disabled when the object
        // becomes active.
        built.SetActive(true);
        if (d.Spawn is { } s) StartMark(holder, s);
        return holder;
    }

    // An arrow on the floor where the car starts, pointing the way it faces.
    private static void StartMark(SceneObject parent, FloorPose s)
    {
        var mark = parent.CreateChild("StartMark");
        // At 0.06 the mark lies above the grid lines, whose tops are at 0.025.
        mark.Transform.SetWorldPose(new Vector3(s.X, 0.06f, s.Z), Rotations.FromEuler(0, s.Heading, 0));
        // The arrow is stepped from unrotated boxes along local +z: the body runs from z = -5 to
        // 2, the two head pieces from 1.4 to 4.6 and the tip from 3.9 to 5.3. They overlap, so no
        // gaps show.
        Box(mark, "Body", new(0, 0, -1.5f), new(4.4f, 0.05f, 7), Palette.Sky);
        Box(mark, "HeadL", new(-1.4f, 0, 3f), new(1.4f, 0.05f, 3.2f), Palette.Sky);
        Box(mark, "HeadR", new(1.4f, 0, 3f), new(1.4f, 0.05f, 3.2f), Palette.Sky);
        Box(mark, "Tip", new(0, 0, 4.6f), new(1.4f, 0.05f, 1.4f), Palette.Sky);
    }

    /// <summary>
    /// Makes a square outline, not a circle, from four bars around the object's origin, so moving
    /// the object moves the whole frame. The size is measured between the bars' centre lines.
    /// </summary>
    private static SceneObject Ring(Scene scene, string name, float size, Color color)
    {
        var ring = scene.CreateObject(name);
        float t = 0.6f, h = size / 2;
        // The north and south bars are longer by one thickness to fill the corners: at size 9 they
        // reach 4.8 each way, level with the outer faces of the side bars at 4.5 + 0.3.
        Box(ring, "N", new(0, 0, h), new(size + t, 0.1f, t), color);
        Box(ring, "S", new(0, 0, -h), new(size + t, 0.1f, t), color);
        Box(ring, "E", new(h, 0, 0), new(t, 0.1f, size), color);
        Box(ring, "W", new(-h, 0, 0), new(t, 0.1f, size), color);
        return ring;
    }

    private static void Grid(Scene scene)
    {
        var grid = scene.CreateObject("Grid");
        float e = CourseReader.HalfExtent;
        var minor = Color.Hex(0x6E7683);
        var major = Color.Hex(0x9AA3B0);
        // The small margin keeps the last line if float steps end just past e. Lines are counted
        // from -e, so they fall on multiples of 5 only while HalfExtent is one.
        for (float v = -e; v <= e + 0.01f; v += LineStep)
        {
            // Every 30 units a line is wide and light. The remainder keeps the sign of v, hence
            // Abs: -35 gives -5 and a minor line, -30 gives 0 and a major one.
            bool big = MathF.Abs(v % 30) < 0.01f;
            float w = big ? 0.35f : 0.15f;
            var c = big ? major : minor;
            // Each step draws two lines, one at x = v running along z and one at z = v running
            // along x, both across the full extent.
            Box(grid, $"X{v}", new(v, 0.015f, 0), new(w, 0.02f, e * 2), c, 0);
            Box(grid, $"Z{v}", new(0, 0.015f, v), new(e * 2, 0.02f, w), c, 0);
        }
    }
}
