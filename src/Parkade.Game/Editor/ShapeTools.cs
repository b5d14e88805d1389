using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Editor;

/// <summary>
/// The selection's shaping tools beside <see cref="CourseEditing"/>: resizing (handles at the corners or the arm's
/// ends, the panel's WIDER/NARROWER and LONGER/SHORTER, the keys , . for the width and - = for the length, the pad's
/// Y with the d-pad), a parked car's model (the panel, or Y with the shoulders) and duplicating (Ctrl+D, the
/// panel, or Y with A). Each is one edit; a handle's drag is one edit when it lets go.
/// </summary>
public sealed class ShapeTools : Component
{
    public CourseEditing Editing = null!;

    /// <summary>The panel's rows, shown only for a piece they work on.</summary>
    public SceneObject? SizeRow, WidthRow, LengthRow, ArmRow, ModelRow, RoomRow;
    public Label? SizeText, ModelText;

    /// <summary>How near a handle a press takes it, in canvas units (the handles are drawn a little smaller).</summary>
    public const float HandleReach = 22;

    // Above the tallest piece (a shed's roof), so nothing hides them.
    private const float Lift = 10.5f;
    private SceneObject _handles = null!, _outline = null!;
    private readonly List<ShapeRenderer> _handleShapes = [], _outlineShapes = [];

    private Piece? _grabbed;
    private Vector2 _grabCorner, _grabAt;   // the handle's side (±1, ±1) and the press, across/along the piece
    private PieceSize _dragSize;

    private CourseEditor Editor => Editing.Editor;

    /// <summary>Whether a handle is being dragged.</summary>
    public bool Dragging => _grabbed != null;

    protected override void OnStart()
    {
        _handles = Object.Scene.CreateObject("ResizeHandles");
        for (int i = 0; i < 4; i++)
            _handleShapes.Add(Box(_handles, $"Handle{i}", Vector3.Zero, Vector3.One, Color.White, 0).GetComponent<ShapeRenderer>()!);
        _outline = Object.Scene.CreateObject("ResizeOutline");
        for (int i = 0; i < 4; i++)
            _outlineShapes.Add(Box(_outline, $"Edge{i}", Vector3.Zero, Vector3.One, Palette.Sky, 0).GetComponent<ShapeRenderer>()!);
        _outline.SetActive(false);
        Refresh();
    }

    // ---- the buttons

    public void Wider() => Grow(1, 0);
    public void Narrower() => Grow(-1, 0);
    public void Longer() => Grow(0, 1);
    public void Shorter() => Grow(0, -1);

    /// <summary>Widens (or, for a signal, lengthens its arm: it has no other side) or lengthens by whole grid steps.</summary>
    public void Grow(int across, int along)
    {
        if (Selected is not { } p || PieceSizes.SizeOf(Editor.Draft, p) is not { } s)
        {
            Editing.Say("SELECT A WALL, KERB, SHED, ZONE OR SIGNAL TO RESIZE");
            return;
        }
        if (p.Kind == PieceKind.Signal) (across, along) = (across + along, 0);
        if (across == 0 && along == 0) return;
        Apply(new Resize(p, s.Width + across * CourseEdit.Grid, s.Length + along * CourseEdit.Grid));
    }

    public void NextModel() => StepModel(1);
    public void PreviousModel() => StepModel(-1);

    public void StepModel(int by)
    {
        if (Selected is not { Kind: PieceKind.Prop } p || Editor.Draft.Props[p.Index] is not { Kind: PropKind.Car or PropKind.Container } prop)
        {
            Editing.Say("SELECT A PARKED CAR TO CHANGE ITS MODEL");
            return;
        }
        Apply(new SetModel(p, SetModel.Step(prop.Model, by)));
    }

    public void DuplicateSelected()
    {
        if (Selected is not { } p) return;
        if (Apply(new Duplicate(p))) Editing.SelectPiece(new Piece(p.Kind, Editor.Draft.Count(p.Kind) - 1));
    }

    private bool Apply(CourseEdit edit)
    {
        if (Editor.Apply(edit)) return true;
        Editing.Say(Editor.LastRefusal.ToUpperInvariant());
        return false;
    }

    private Piece? Selected => Editing.Selected is { } s && Editor.Draft.Has(s) ? s : null;

    // ---- keys and pad, asked first by the editing each frame

    /// <summary>Handles this frame's shaping keys; true when it took the frame (the pad's Y is held, or a key acted).</summary>
    public bool TakeInput(InputState input)
    {
        bool ctrl = input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl);
        if (ctrl && input.WentDown(Key.D))
        {
            DuplicateSelected();
            return true;
        }
        int across = (input.WentDown(Key.Period) ? 1 : 0) - (input.WentDown(Key.Comma) ? 1 : 0);
        int along = (input.WentDown(Key.Equal) ? 1 : 0) - (input.WentDown(Key.Minus) ? 1 : 0);
        if (input.IsHeld(PadButton.Y))
        {
            across += (input.WentDown(PadButton.DPadRight) ? 1 : 0) - (input.WentDown(PadButton.DPadLeft) ? 1 : 0);
            along += (input.WentDown(PadButton.DPadUp) ? 1 : 0) - (input.WentDown(PadButton.DPadDown) ? 1 : 0);
            if (input.WentDown(PadButton.A)) DuplicateSelected();
            if (input.WentDown(PadButton.RightShoulder)) StepModel(1);
            if (input.WentDown(PadButton.LeftShoulder)) StepModel(-1);
        }
        if (across != 0 || along != 0) Grow(across, along);
        return across != 0 || along != 0 || input.IsHeld(PadButton.Y);
    }

    // ---- the handles

    /// <summary>Takes a press on a handle of the selection; false leaves it to the editing (a handle is taken
    /// only when the press is nearer it than the piece's middle, so a small piece still drags).</summary>
    public bool Press(Vector2 floor)
    {
        if (Selected is not { } p || PieceSizes.SizeOf(Editor.Draft, p) is not { } size) return false;
        var pose = Editor.Draft.PoseOf(p);
        float reach = HandleReach * FloorPerCanvas, centre = Vector2.Distance(floor, new Vector2(pose.X, pose.Z));
        foreach (var corner in Corners(p.Kind))
        {
            var at = PieceSizes.ToFloor(pose, corner.X * size.Width / 2, corner.Y * size.Length / 2);
            float d = Vector2.Distance(floor, at);
            if (d > reach || d >= centre) continue;
            (_grabbed, _grabCorner, _grabAt, _dragSize) = (p, corner, PieceSizes.ToPiece(pose, floor), size);
            return true;
        }
        return false;
    }

    /// <summary>Ends a handle's drag with one resize; false when no handle was held.</summary>
    public bool Release(Vector2 floor)
    {
        if (_grabbed is not { } p) return false;
        Drag(floor);
        _grabbed = null;
        _outline.SetActive(false);
        if (PieceSizes.SizeOf(Editor.Draft, p) is { } old && old != _dragSize) Apply(new Resize(p, _dragSize.Width, _dragSize.Length));
        Refresh();
        return true;
    }

    /// <summary>The size a handle's drag to <paramref name="floor"/> gives: the handle follows the pointer and the
    /// opposite one moves as far the other way, in whole grid steps, within the bounds.</summary>
    public static PieceSize DraggedSize(PieceKind kind, FloorPose pose, PieceSize from, Vector2 corner, Vector2 grabbedAt, Vector2 floor)
    {
        var moved = PieceSizes.ToPiece(pose, floor) - grabbedAt;
        var (min, max) = PieceSizes.RangeOf(kind);
        float w = Math.Clamp(CourseEdit.Snap(from.Width + 2 * corner.X * moved.X), min, max);
        float l = kind == PieceKind.Signal ? from.Length : Math.Clamp(CourseEdit.Snap(from.Length + 2 * corner.Y * moved.Y), min, max);
        // An axis not pulled keeps its size, even one off the grid.
        if (MathF.Abs(2 * moved.X) < CourseEdit.Grid / 2) w = from.Width;
        if (kind != PieceKind.Signal && MathF.Abs(2 * moved.Y) < CourseEdit.Grid / 2) l = from.Length;
        return new PieceSize(w, l);
    }

    private void Drag(Vector2 floor)
    {
        if (_grabbed is not { } p || PieceSizes.SizeOf(Editor.Draft, p) is not { } size) return;
        _dragSize = DraggedSize(p.Kind, Editor.Draft.PoseOf(p), size, _grabCorner, _grabAt, floor);
    }

    private static Vector2[] Corners(PieceKind kind) => kind == PieceKind.Signal
        ? [new(1, 0), new(-1, 0)]
        : [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];

    // Drawn high, a mark is pulled towards the eye so that it shows over its floor point, at its floor size.
    private float Shrink => (Editing.View.Transform.Position.Y - Lift) / Editing.View.Transform.Position.Y;

    private Vector3 Over(Vector2 floor)
    {
        var eye = Editing.View.Transform.Position;
        return new Vector3(eye.X + (floor.X - eye.X) * Shrink, Lift, eye.Z + (floor.Y - eye.Z) * Shrink);
    }

    private float FloorPerCanvas => Editing.View.Transform.Position.Y / Editing.View.CanvasUnitsPerSlope;

    protected override void EachFrame()
    {
        if (_grabbed != null)
        {
            if (!Editor.Draft.Has(_grabbed.Value)) _grabbed = null;
            else Drag(Editing.FloorAt(Host.Input.MousePosition));
            Refresh();
        }
    }

    /// <summary>Shows the handles and the rows that fit the selection: the editing calls it on every change of the
    /// draft or the selection.</summary>
    public void Refresh()
    {
        if (_handles == null) return;
        var sel = Selected;
        var d = Editor.Draft;
        var size = sel is { } p ? PieceSizes.SizeOf(d, p) : null;
        var prop = sel is { Kind: PieceKind.Prop } q ? d.Props[q.Index] : null;
        bool arm = sel is { Kind: PieceKind.Signal };
        SizeRow?.SetActive(size != null);
        WidthRow?.SetActive(size != null && !arm);
        LengthRow?.SetActive(size != null && !arm);
        ArmRow?.SetActive(size != null && arm);
        ModelRow?.SetActive(prop is { Kind: PropKind.Car or PropKind.Container });
        RoomRow?.SetActive(sel is { Kind: PieceKind.Bay });
        if (SizeText != null && size is { } z)
            SizeText.Text = sel!.Value.Kind == PieceKind.Signal ? $"ARM {z.Width:0.#}" : $"SIZE {z.Width:0.#} × {z.Length:0.#}";
        if (ModelText != null && prop is { } m)
            ModelText.Text = m.Kind == PropKind.Car ? $"{CarCatalog.Get(m.Model).Name.ToUpperInvariant()} · {CarCatalog.Get(m.Model).Kind.ToUpperInvariant()}" : $"PAINT {m.Model}";

        _handles.SetActive(size != null);
        _outline.SetActive(_grabbed != null && size != null);
        if (size is not { } s || sel is not { } piece) return;
        var pose = d.PoseOf(piece);
        var shown = _grabbed != null ? _dragSize : s;
        var corners = Corners(piece.Kind);
        float dot = 0.7f * HandleReach * FloorPerCanvas * Shrink;
        for (int i = 0; i < _handleShapes.Count; i++)
        {
            var h = _handleShapes[i].Object;
            h.SetActive(i < corners.Length);
            if (i >= corners.Length) continue;
            var at = PieceSizes.ToFloor(pose, corners[i].X * shown.Width / 2, corners[i].Y * shown.Length / 2);
            h.Transform.LocalPosition = Over(at);
            _handleShapes[i].Size = new Vector3(dot, 0.1f, dot);
        }
        if (_grabbed == null) return;
        _outline.Transform.SetWorldPose(Over(new Vector2(pose.X, pose.Z)), Rotations.FromEuler(0, pose.Heading, 0));
        _outline.Transform.LocalScale = new Vector3(Shrink, 1, Shrink);
        float w = shown.Width, l = piece.Kind == PieceKind.Signal ? 0.8f : shown.Length, t = 0.4f;
        (Vector3 at, Vector3 size)[] edges =
        [
            (new(0, 0, l / 2), new(w + t, 0.1f, t)), (new(0, 0, -l / 2), new(w + t, 0.1f, t)),
            (new(w / 2, 0, 0), new(t, 0.1f, l)), (new(-w / 2, 0, 0), new(t, 0.1f, l)),
        ];
        for (int i = 0; i < 4; i++)
        {
            _outlineShapes[i].Object.Transform.LocalPosition = edges[i].at;
            _outlineShapes[i].Size = edges[i].size;
        }
    }
}
