/*
 * Turns pointer, keyboard and pad input into edits of a course draft and keeps the scene in step
 * with it. A gesture becomes a CourseEdit record handed to Editor.Apply; on success the editor
 * raises Changed, which runs Refresh to redraw the course and rewrite the labels and marker. On
 * refusal the draft stays as it was and the reason waits in LastRefusal for Say. The open prompt,
 * name typing and the shaping tools get the input before the ordinary keys do. The selection is a
 * kind and an index rather than a reference, so it has to be tested against the draft whenever
 * that changes.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>What a palette button puts down: its label and the piece it makes at a pose.</summary>
public sealed record PaletteEntry(string Name, string Label, Func<FloorPose, object> Make)
{
    /// <summary>
    /// The poses arrive unsnapped; Place snaps them later. A parked car's model comes from its
    /// snapped position, so the same spot gives the same model: at (3.2, -12.4) the sum is 3 - 12 =
    /// -9, then 9 % 7 = 2 and 1 + 2 = model 3. The remainder keeps it within 1 to 7.
    /// </summary>
    public static readonly IReadOnlyList<PaletteEntry> All =
    [
        new("Spawn", "START", p => p),
        new("Bay", "BAY", p => new BaySpec(p, 4)),
        new("Cone", "CONE", p => new ObstacleSpec(ObstacleKind.Cone, p)),
        new("Bollard", "BOLLARD", p => new ObstacleSpec(ObstacleKind.Bollard, p)),
        new("Barrier", "BARRIER", p => new ObstacleSpec(ObstacleKind.Barrier, p)),
        new("ParkedCar", "PARKED CAR", p => new PropSpec(PropKind.Car, p, 0, 0, 1 + (int)MathF.Abs(CourseEdit.Snap(p.X) + CourseEdit.Snap(p.Z)) % 7)),
        new("Wall", "WALL", p => new PropSpec(PropKind.Wall, p, 1, 14, 0)),
        new("Kerb", "KERB", p => new PropSpec(PropKind.Kerb, p, 1, 8, 0)),
        new("Shed", "SHED", p => new PropSpec(PropKind.Shed, p, 10, 8, 0)),
        new("Container", "CONTAINER", p => new PropSpec(PropKind.Container, p, 0, 0, 1)),
        new("Planter", "PLANTER", p => new PropSpec(PropKind.Planter, p, 0, 0, 0)),
        new("Lamp", "LAMP", p => new PropSpec(PropKind.Lamp, p, 0, 0, 0)),
        new("Tree", "TREE", p => new PropSpec(PropKind.Tree, p, 0, 0, 0)),
        new("Oil", "OIL", p => new ZoneSpec(ZoneKind.Oil, p, 8, 6)),
        new("Gravel", "GRAVEL", p => new ZoneSpec(ZoneKind.Gravel, p, 8, 6)),
        new("Signal", "SIGNAL", p => new SignalSpec(p, 12, true)),
    ];
}

/// <summary>
/// The editor scene's hands: the pointer places (with a palette entry chosen), picks and drags; the wheel,
/// Q and E turn; Del or a right click deletes; arrows move the selection a grid step, Tab walks it;
/// Ctrl+Z and Ctrl+Y undo and redo; the pad steers a cursor (A acts, X deletes, shoulders turn).
/// Every change of the draft rebuilds the drawn course.
/// </summary>
public sealed class CourseEditing : Component
{
    /// <summary>
    /// Editor and Field must be set before OnStart, which subscribes to both; View is needed once a
    /// point is converted between canvas and floor. The nullable members may be left unset, and the
    /// code then skips what they would show or do.
    /// </summary>
    public CourseEditor Editor = null!;
    public Camera View = null!;
    public TouchField Field = null!;
    /// <summary>
    /// Called from Refresh, so it also runs when only the selection changed.
    /// </summary>
    public Action<CourseDraft>? Redraw;
    public Label? Status, NameText, SettingText, Selection;
    public SceneObject? Marker, Cursor, Prompt;
    public Action? Leave, TestDrive;
    /// <summary>
    /// Offered presses, releases and frame input first; when it answers true, the handling here
    /// stops for that event.
    /// </summary>
    public ShapeTools? Shaping;

    /// <summary>What a save writes in place of the draft's course (a proof's par added), and what follows a save.</summary>
    public Func<Course, Course>? Saving;
    /// <summary>
    /// Called with the written path, and only after a save that succeeded.
    /// </summary>
    public Action<string>? Saved;

    /// <summary>The chosen palette entry, or null to pick and drag.</summary>
    public PaletteEntry? Tool { get; private set; }

    public Piece? Selected { get; private set; }

    /// <summary>Whether letters go into the course's name.</summary>
    public bool Naming { get; private set; }

    /// <summary>
    /// The name while it is being typed; the draft keeps its old name until Enter applies a Rename.
    /// </summary>
    private string _typed = "";
    /// <summary>
    /// Set on press and cleared on release. In between the draft is untouched and only the marker
    /// follows the pointer.
    /// </summary>
    private Piece? _dragging;
    private Vector2 _cursor;   // the pad's cursor on the floor
    /// <summary>
    /// Stays true once the stick or D-pad has been used, so the cursor is hidden from those who
    /// never touch a pad.
    /// </summary>
    private bool _padMoved;

    protected override void OnStart()
    {
        Field.Pressed += Pressed;
        Field.Released += Released;
        Editor.Changed += Refresh;
        // Drive stores the selection in the session, and this picks it up again. The index is
        // checked because the draft may no longer hold such a piece.
        Selected = EditorSession.For(Host).Selected is { } s && Editor.Draft.Has(s) ? s : null;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // Without this the editor would go on calling Refresh on a destroyed component. The test
        // covers a component destroyed before it was given an editor.
        if (Editor != null) Editor.Changed -= Refresh;
    }

    // ---- the pointer

    /// <summary>The floor point under a canvas point, straight down from the camera.</summary>
    public Vector2 FloorAt(Vector2 canvasPoint)
    {
        // By similar triangles, an offset from the canvas centre divided by k is a slope, and
        // slope times camera height is a distance on the floor. With height 50 and k 500, a point
        // 100 units right of centre lies 10 units east of the camera. The Y of the result holds
        // the world's Z.
        var fromCentre = canvasPoint - Host.Ui.CanvasSize / 2;
        float height = View.Transform.Position.Y, k = View.CanvasUnitsPerSlope;
        var eye = View.Transform.Position;
        return new Vector2(eye.X + fromCentre.X * height / k, eye.Z + fromCentre.Y * height / k);
    }

    /// <summary>Where a floor point shows on the canvas (the inverse of <see cref="FloorAt"/>).</summary>
    public Vector2 CanvasAt(float x, float z)
    {
        View.ToCanvas(new Vector3(x, 0, z), out var fromCentre);
        return fromCentre + Host.Ui.CanvasSize / 2;
    }

    private void Pressed(int pointer, Vector2 at)
    {
        // A press must not edit the ground behind the prompt or in the middle of typing a name.
        if (Prompt is { ActiveSelf: true } || Naming) return;
        var floor = FloorAt(at);
        if (Shaping?.Press(floor) == true) return;
        // The tool stays chosen after placing, so repeated clicks put down more of the same.
        if (Tool != null)
        {
            PlaceAt(floor);
            return;
        }
        // Empty ground gives null, which clears the selection and starts no drag.
        Selected = PieceAt(floor);
        _dragging = Selected;
        Refresh();
    }

    private void Released(int pointer, Vector2 at)
    {
        if (Shaping?.Release(FloorAt(at)) == true) return;
        if (_dragging is not { } piece) return;
        _dragging = null;
        var floor = FloorAt(at);
        // One drag is one edit, however far it went.
        if (!Editor.Apply(new Move(piece, floor.X, floor.Y)) && Editor.LastRefusal != "already there") Say(Editor.LastRefusal);
        // A refused move raises no Changed, so this is what puts the marker back on the piece's
        // own position.
        Refresh();
    }

    private void PlaceAt(Vector2 floor)
    {
        // A new piece takes the heading of the selected one. As the new piece is then selected, a
        // row of pieces keeps facing the same way.
        float heading = Selected is { } s && Editor.Draft.Has(s) ? Editor.Draft.PoseOf(s).Heading : 0;
        var spec = Tool!.Make(new FloorPose(floor.X, floor.Y, heading));
        // Placing the bay again only moves it: a room already set to 5.5 is kept instead of the
        // palette's 4.
        if (spec is BaySpec b && Editor.Draft.Bay is { } old) spec = b with { Room = old.Room };
        var kind = spec switch { FloorPose => PieceKind.Spawn, BaySpec => PieceKind.Bay, ObstacleSpec => PieceKind.Obstacle,
            PropSpec => PieceKind.Prop, ZoneSpec => PieceKind.Zone, _ => PieceKind.Signal };
        if (!Editor.Apply(new Place(spec)))
        {
            Say(Editor.LastRefusal);
            return;
        }
        // Place appends to the list, so the new piece is the last one, counted after the edit: a
        // fourth cone has index 3. Apply has already refreshed with the old selection, hence the
        // second Refresh.
        Selected = new Piece(kind, kind is PieceKind.Spawn or PieceKind.Bay ? 0 : Editor.Draft.Count(kind) - 1);
        Refresh();
    }

    /// <summary>The piece nearest a floor point, within a car's width of it.</summary>
    public Piece? PieceAt(Vector2 floor)
    {
        Piece? best = null;
        // Squared, to match DistanceSquared: pieces up to 5 units away count, measured to their
        // middle whatever their size. A tie goes to the later piece in the order of Pieces, so a
        // zone wins over a cone at the same point.
        float bestD = 5f * 5f;
        foreach (var p in Editor.Draft.Pieces())
        {
            var pose = Editor.Draft.PoseOf(p);
            float d = Vector2.DistanceSquared(floor, new Vector2(pose.X, pose.Z));
            if (d <= bestD) (best, bestD) = (p, d);
        }
        return best;
    }

    // ---- each frame: keys, wheel, pad, the drag's marker

    protected override void EachFrame()
    {
        var input = Host.Input;
        if (Prompt is { ActiveSelf: true })
        {
            if (input.WentDown(Key.Escape) || input.WentDown(PadButton.B)) Stay();
            return;
        }
        // Must come before the shortcuts, or typing Q, E or N in a name would turn the piece or
        // restart the naming.
        if (Naming)
        {
            Type(input);
            return;
        }
        if (Shaping?.TakeInput(input) == true) return;
        bool ctrl = input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl);
        // One chain, so at most one of these actions runs in a frame, the earlier test winning.
        if (ctrl && input.WentDown(Key.Z)) Undo();
        else if (ctrl && input.WentDown(Key.Y)) Redo();
        else if (input.WentDown(Key.Escape) || input.WentDown(PadButton.B)) Back();
        else if (input.WentDown(Key.Tab)) Cycle(input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? -1 : 1);
        else if (input.WentDown(Key.Delete) || input.WentDown(Key.Backspace) || input.WentDown(PadButton.X)) DeleteSelected();
        else if (input.WentDown(Key.Q) || input.WentDown(PadButton.LeftShoulder)) TurnBy(-1);
        else if (input.WentDown(Key.E) || input.WentDown(PadButton.RightShoulder)) TurnBy(1);
        else if (input.WentDown(Key.N)) StartNaming();

        // A right click on a panel is not on the ground beneath it.
        if (input.WentDown(MouseButton.Right) && !ctrl && Host.Ui.HitTest(input.MousePosition) == Field)
        {
            var hit = PieceAt(FloorAt(input.MousePosition));
            // The piece is selected first because DeleteSelected works on the selection. A right
            // click on empty ground puts the tool away instead.
            if (hit is { } h)
            {
                Selected = h;
                DeleteSelected();
            }
            else Choose(null);
        }
        // One turn step a frame however far the wheel moved, and none during a drag.
        if (input.MouseWheel != 0 && _dragging == null && Shaping?.Dragging != true) TurnBy(input.MouseWheel > 0 ? -1 : 1);

        int dx = (input.WentDown(Key.Right) ? 1 : 0) - (input.WentDown(Key.Left) ? 1 : 0);
        int dz = (input.WentDown(Key.Up) ? 1 : 0) - (input.WentDown(Key.Down) ? 1 : 0);
        if ((dx != 0 || dz != 0) && Selected is { } sel && Editor.Draft.Has(sel))
        {
            // One grid step, or five with Shift. Move snaps the sum, so a piece off the grid at
            // 2.4 stepped right goes to 3.4 and lands on 3.
            float step = CourseEdit.Grid * (input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? 5 : 1);
            var pose = Editor.Draft.PoseOf(sel);
            if (!Editor.Apply(new Move(sel, pose.X + dx * step, pose.Z + dz * step))) Say(Editor.LastRefusal);
        }
        Pad(input);

        if (_dragging is { } drag && Marker != null)
        {
            // Snapped as Move will snap it, so the marker shows where the piece would land.
            var f = FloorAt(input.MousePosition);
            Marker.Transform.LocalPosition = new Vector3(CourseEdit.Snap(f.X), 0.08f, CourseEdit.Snap(f.Y));
        }
    }

    private void Pad(InputState input)
    {
        if (Cursor == null) return;
        var stick = input.LeftStick;
        if (input.IsHeld(PadButton.DPadLeft)) stick.X -= 1;
        if (input.IsHeld(PadButton.DPadRight)) stick.X += 1;
        if (input.IsHeld(PadButton.DPadUp)) stick.Y += 1;
        if (input.IsHeld(PadButton.DPadDown)) stick.Y -= 1;
        // The length is squared, so this is a dead zone of 0.2 that keeps a resting stick from
        // drifting.
        if (stick.LengthSquared() > 0.04f)
        {
            _padMoved = true;
            // At full tilt 60 units a second, in unscaled time so that the game's time scale does
            // not affect it.
            _cursor += stick * 60f * Host.Clock.UnscaledDeltaTime;
            _cursor = Vector2.Clamp(_cursor, new(-EditorLimits.HalfExtent), new(EditorLimits.HalfExtent));
        }
        Cursor.SetActive(_padMoved);
        // Only the shown position is snapped. Snapping _cursor itself would lose slow movement:
        // 0.3 units a frame would round back to 0 each time.
        Cursor.Transform.LocalPosition = new Vector3(CourseEdit.Snap(_cursor.X), 0.1f, CourseEdit.Snap(_cursor.Y));
        if (!input.WentDown(PadButton.A)) return;
        var at = new Vector2(CourseEdit.Snap(_cursor.X), CourseEdit.Snap(_cursor.Y));
        // A places when a tool is chosen. Otherwise it moves the selected piece to the cursor,
        // unless that piece is itself the nearest there; with nothing selected it picks.
        if (Tool != null) PlaceAt(at);
        else if (Selected is { } s && PieceAt(at) != s)
        {
            if (!Editor.Apply(new Move(s, at.X, at.Y))) Say(Editor.LastRefusal);
        }
        else
        {
            Selected = PieceAt(at);
            Refresh();
        }
    }

    private void Type(InputState input)
    {
        if (input.WentDown(Key.Escape) || input.WentDown(PadButton.B))
        {
            Naming = false;
            Refresh();
            return;
        }
        if (input.WentDown(Key.Enter) || input.WentDown(PadButton.A))
        {
            // Cleared before Apply, because the Refresh that Apply sets off leaves the name label
            // alone while Naming is true.
            Naming = false;
            if (!Editor.Apply(new Rename(_typed)) && Editor.LastRefusal != "already so") Say(Editor.LastRefusal);
            Refresh();
            return;
        }
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        if (input.WentDown(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        // Relies on the letter keys having consecutive values. A letter is a capital with Shift,
        // at the start or after a space, so typing "my lot" gives "My Lot".
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.WentDown(k)) Append((char)((shift || _typed.Length == 0 || _typed[^1] == ' ' ? 'A' : 'a') + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++)
            if (input.WentDown(k)) Append((char)('0' + (k - Key.D0)));
        if (input.WentDown(Key.Space)) Append(' ');
        if (input.WentDown(Key.Minus)) Append('-');
        if (NameText != null) NameText.Text = _typed + "_";
    }

    private void Append(char c)
    {
        // Characters past the limit are dropped, so Rename does not refuse the name for its
        // length.
        if (_typed.Length < EditorLimits.MaxName) _typed += c;
    }

    // ---- the buttons' handlers

    public void Choose(PaletteEntry? entry)
    {
        // Null returns to picking and dragging, and clears the status line.
        Tool = entry;
        if (entry != null) Say($"CLICK THE GROUND TO PLACE: {entry.Label}");
        else Say("");
    }

    public void Select() => Choose(null);

    public void Undo()
    {
        if (!Editor.Undo()) Say("NOTHING TO UNDO");
        KeepSelection();
    }

    public void Redo()
    {
        if (!Editor.Redo()) Say("NOTHING TO REDO");
        KeepSelection();
    }

    public void TurnLeft() => TurnBy(-1);

    public void TurnRight() => TurnBy(1);

    public void TurnBy(int steps)
    {
        if (Selected is not { } s) return;
        if (!Editor.Apply(new Turn(s, steps))) Say(Editor.LastRefusal);
    }

    public void DeleteSelected()
    {
        if (Selected is not { } s) return;
        // The index must not outlive the piece: after deleting obstacle 1 of three, index 1 would
        // name the one that used to be 2.
        if (Editor.Apply(new Delete(s))) Selected = null;
        Refresh();
    }

    /// <summary>
    /// Half a unit is the step SetRoom rounds to; a smaller one such as 0.2 would round from 4.2
    /// back to 4 and be refused.
    /// </summary>
    public void RoomMore() => Room(0.5f);

    public void RoomLess() => Room(-0.5f);

    private void Room(float by)
    {
        if (Editor.Draft.Bay is not { } bay || !Editor.Apply(new SetRoom(bay.Room + by))) Say(Editor.LastRefusal.ToUpperInvariant());
    }

    public void NextSetting()
    {
        var all = Enum.GetValues<SettingKind>();
        // The remainder wraps round: after the last setting comes the first.
        Editor.Apply(new SetSetting(all[(Array.IndexOf(all, Editor.Draft.Setting) + 1) % all.Length]));
    }

    public void StartNaming()
    {
        Naming = true;
        _typed = Editor.Draft.Name;
        if (NameText != null) NameText.Text = _typed + "_";
        Say("TYPE THE NAME, ENTER TO KEEP IT");
    }

    public void Save()
    {
        var saver = CourseFile.SaverFor(Host);
        if (saver == null)
        {
            Say("THIS RUN HAS NO DATA FOLDER TO SAVE IN");
            return;
        }
        var saving = Saving;
        // The hook changes only the course handed to the saver; the draft, and what Unsaved
        // compares it with, do not get the change.
        bool saved = Editor.Save(saving == null ? saver : (c, p) => saver(saving(c), p));
        Say(saved ? "SAVED" : Editor.LastRefusal.ToUpperInvariant());
        if (Editor.Path != null) Host.Log.Log($"Course saved: {Path.GetFileName(Editor.Path)}");
        if (saved && Editor.Path != null) Saved?.Invoke(Editor.Path);
    }

    public void Drive()
    {
        if (Editor.Draft.Missing is { } why)
        {
            Say(why.ToUpperInvariant());
            return;
        }
        if (TestDrive == null)
        {
            Say("TEST DRIVE IS NOT READY YET");
            return;
        }
        // Stored before TestDrive runs, so that OnStart can restore it when the editor comes back.
        EditorSession.For(Host).Selected = Selected;
        TestDrive();
    }

    public void Back()
    {
        // Asks only when there is something to lose; without a prompt object it leaves at once.
        if (Editor.Unsaved && Prompt != null) Prompt.SetActive(true);
        else LeaveNow();
    }

    public void Stay() => Prompt?.SetActive(false);

    public void LeaveNow()
    {
        Prompt?.SetActive(false);
        EditorSession.For(Host).Close();
        Leave?.Invoke();
    }

    private void Cycle(int by)
    {
        var all = Editor.Draft.Pieces().ToList();
        if (all.Count == 0) return;
        int i = Selected is { } s ? all.IndexOf(s) : -1;
        // With nothing selected i is -1, and Tab gives (-1 + 1 + n) % n = 0, the first piece.
        // Shift+Tab counts from 0 instead, giving n - 1, the last; from -1 it would skip to the
        // one before it.
        Selected = all[((i < 0 && by < 0 ? 0 : i) + by + all.Count) % all.Count];
        // Puts the tool away, so the next click picks instead of placing.
        Choose(null);
        Refresh();
    }

    // An undo may take away the selected piece.
    private void KeepSelection()
    {
        if (Selected is { } s && !Editor.Draft.Has(s)) Selected = null;
        Refresh();
    }

    public void SelectPiece(Piece piece)
    {
        Selected = piece;
        Refresh();
    }

    public void Say(string text)
    {
        if (Status != null) Status.Text = text;
    }

    private void Refresh()
    {
        var d = Editor.Draft;
        // Must precede Describe and PoseOf below, which index the lists without checking.
        if (Selected is { } gone && !d.Has(gone)) Selected = null;
        Redraw?.Invoke(d);
        if (NameText != null && !Naming) NameText.Text = d.Name + (Editor.Unsaved ? " *" : "");
        if (SettingText != null) SettingText.Text = d.Setting.JsonName().ToUpperInvariant();
        if (Selection != null)
            Selection.Text = Selected is { } s ? Describe(d, s) : "NOTHING SELECTED";
        if (Marker != null)
        {
            Marker.SetActive(Selected != null);
            if (Selected is { } p)
            {
                var pose = d.PoseOf(p);
                Marker.Transform.LocalPosition = new Vector3(pose.X, 0.08f, pose.Z);
            }
        }
        // Comes last, once the selection is known to exist in the draft.
        Shaping?.Refresh();
    }

    private static string Describe(CourseDraft d, Piece p)
    {
        // The piece must exist in the draft. A bay of room 4 at (12, -3) turned by 90 reads "BAY,
        // ROOM 4.0  12, -3  90°".
        var pose = d.PoseOf(p);
        string what = p.Kind switch
        {
            PieceKind.Spawn => "START",
            PieceKind.Bay => $"BAY, ROOM {d.Bay!.Room:0.0}",
            PieceKind.Obstacle => d.Obstacles[p.Index].Kind.JsonName().ToUpperInvariant(),
            PieceKind.Prop => d.Props[p.Index].Kind == PropKind.Car ? "PARKED CAR" : d.Props[p.Index].Kind.JsonName().ToUpperInvariant(),
            PieceKind.Zone => d.Zones[p.Index].Kind.JsonName().ToUpperInvariant(),
            PieceKind.Signal => "SIGNAL",
        };
        return $"{what}  {pose.X:0}, {pose.Z:0}  {pose.Heading:0}°";
    }
}

/// <summary>One palette button's choice.</summary>
public sealed class PaletteChoice : Component
{
    public CourseEditing Editing = null!;
    public PaletteEntry Entry = null!;

    /// <summary>
    /// Takes no arguments, so a button can call it; the entry to choose is held in the field, set
    /// beforehand along with Editing.
    /// </summary>
    public void Pick() => Editing.Choose(Entry);
}
