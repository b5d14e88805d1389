using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>One edit of a draft. <see cref="Apply"/> gives the draft after it, or null and why it cannot be made;
/// positions are snapped to the grid and headings to the turn step on the way in.</summary>
public abstract record CourseEdit
{
    public const float Grid = 1f;          // world units: about half a metre, fine enough to line cones up
    public const float TurnStep = 15f;

    public abstract CourseDraft? Apply(CourseDraft d, out string why);

    // Plus zero: a point just west of a line snaps to 0, not -0, which would show and be written as "-0".
    public static float Snap(float v) => MathF.Round(v / Grid) * Grid + 0f;

    public static float SnapHeading(float h)
    {
        float s = MathF.Round(h / TurnStep) * TurnStep % 360f;
        return s < 0 ? s + 360f : s;
    }

    protected static bool OnLot(FloorPose p) =>
        MathF.Abs(p.X) <= EditorLimits.HalfExtent && MathF.Abs(p.Z) <= EditorLimits.HalfExtent;

    /// <summary>Whether a piece with a size still lies wholly on the lot at <paramref name="to"/>; a piece
    /// already over the edge (a file may have one) may go on moving, as long as its middle stays on.</summary>
    protected static bool StaysOnLot(CourseDraft d, Piece piece, FloorPose to)
    {
        if (PieceSizes.SizeOf(d, piece) is not { } size) return true;
        var footprint = PieceSizes.Footprint(piece.Kind, size);
        return PieceSizes.OnLot(to, footprint) || !PieceSizes.OnLot(d.PoseOf(piece), footprint);
    }

    protected static FloorPose Snapped(FloorPose p) => new(Snap(p.X), Snap(p.Z), SnapHeading(p.Heading));

    protected static CourseDraft? Refuse(string reason, out string why)
    {
        why = reason;
        return null;
    }

    protected static CourseDraft? Ok(CourseDraft d, out string why)
    {
        why = "";
        return d;
    }
}

/// <summary>Puts a new piece down: a <see cref="FloorPose"/> is the spawn, a <see cref="BaySpec"/> the bay (either moves
/// the one there), else an obstacle, prop (parked cars among them), zone or signal.</summary>
public sealed record Place(object Spec) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        var (kind, pose) = Spec switch
        {
            FloorPose p => (PieceKind.Spawn, p),
            BaySpec b => (PieceKind.Bay, b.Pose),
            ObstacleSpec o => (PieceKind.Obstacle, o.Pose),
            PropSpec p => (PieceKind.Prop, p.Pose),
            ZoneSpec z => (PieceKind.Zone, z.Pose),
            SignalSpec s => (PieceKind.Signal, s.Pose),
            _ => throw new ArgumentException($"nothing to place in a {Spec.GetType().Name}"),
        };
        pose = Snapped(pose);
        if (!OnLot(pose)) return Refuse("outside the lot", out why);
        if (kind is not (PieceKind.Spawn or PieceKind.Bay) && d.Count(kind) >= EditorLimits.Max(kind))
            return Refuse($"no more than {EditorLimits.Max(kind)} of these", out why);
        if (kind is not (PieceKind.Spawn or PieceKind.Bay) && d.Objects >= EditorLimits.MaxPieces)
            return Refuse($"no more than {EditorLimits.MaxPieces} pieces in a course", out why);
        return Ok(Spec switch
        {
            FloorPose => d with { Spawn = pose },
            BaySpec b => b.Room is < EditorLimits.MinRoom or > EditorLimits.MaxRoom
                ? throw new ArgumentException($"room {b.Room} is outside {EditorLimits.MinRoom}..{EditorLimits.MaxRoom}")
                : d with { Bay = b with { Pose = pose } },
            ObstacleSpec o => d with { Obstacles = d.Obstacles.Add(o with { Pose = pose }) },
            PropSpec p => d with { Props = d.Props.Add(Plain(p) with { Pose = pose }) },
            ZoneSpec z => d with { Zones = d.Zones.Add(z with { Pose = pose }) },
            SignalSpec s => d with { Signals = d.Signals.Add(s with { Pose = pose }) },
            _ => d,
        }, out why);
    }

    // A prop keeps only the fields its kind has, as the reader makes it, so a saved course reads back equal.
    private static PropSpec Plain(PropSpec p)
    {
        bool sized = PieceSizes.Sized(p.Kind);
        bool modelled = p.Kind is PropKind.Car or PropKind.Container;
        if (sized && (p.Width is < CourseReader.MinPropSize or > CourseReader.MaxPropSize || p.Length is < CourseReader.MinPropSize or > CourseReader.MaxPropSize))
            throw new ArgumentException($"a {p.Kind} of {p.Width} x {p.Length}");
        if (modelled && p.Model is < CourseReader.MinModel or > CourseReader.MaxModel) throw new ArgumentException($"model {p.Model}");
        return p with
        {
            Width = sized ? p.Width : 0, Length = sized ? p.Length : 0, Model = modelled ? p.Model : 0,
            Alarm = p.Kind == PropKind.Car && p.Alarm,
        };
    }
}

/// <summary>Moves a piece to a floor point, keeping its heading.</summary>
public sealed record Move(Piece Piece, float X, float Z) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        if (!d.Has(Piece)) return Refuse("nothing there", out why);
        var pose = d.PoseOf(Piece) with { X = Snap(X), Z = Snap(Z) };
        if (!OnLot(pose)) return Refuse("outside the lot", out why);
        if (!StaysOnLot(d, Piece, pose)) return Refuse("that would reach off the lot", out why);
        return pose == d.PoseOf(Piece) ? Refuse("already there", out why) : Ok(d.WithPose(Piece, pose), out why);
    }
}

/// <summary>Turns a piece by whole steps of <see cref="CourseEdit.TurnStep"/> (positive: clockwise from above).</summary>
public sealed record Turn(Piece Piece, int Steps) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        if (!d.Has(Piece)) return Refuse("nothing there", out why);
        if (Steps % 24 == 0) return Refuse("a whole turn changes nothing", out why);
        var pose = d.PoseOf(Piece);
        var turned = pose with { Heading = SnapHeading(pose.Heading + Steps * TurnStep) };
        if (!StaysOnLot(d, Piece, turned)) return Refuse("that would reach off the lot", out why);
        return Ok(d.WithPose(Piece, turned), out why);
    }
}

public sealed record Delete(Piece Piece) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why) =>
        d.Has(Piece) ? Ok(d.Without(Piece), out why) : Refuse("nothing there", out why);
}

public sealed record SetSetting(SettingKind Setting) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why) =>
        d.Setting == Setting ? Refuse("already so", out why) : Ok(d with { Setting = Setting }, out why);
}

/// <summary>Names the course: trimmed, not empty, printable and within <see cref="EditorLimits.MaxName"/>.</summary>
public sealed record Rename(string Name) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        var name = Name.Trim();
        if (name.Length == 0) return Refuse("a course needs a name", out why);
        if (name.Length > EditorLimits.MaxName) return Refuse($"a name has at most {EditorLimits.MaxName} letters", out why);
        if (name.Any(char.IsControl)) return Refuse("a name is one line of text", out why);
        return name == d.Name ? Refuse("already so", out why) : Ok(d with { Name = name }, out why);
    }
}

/// <summary>The bay's room beyond the car's size, in half-unit steps.</summary>
public sealed record SetRoom(float Room) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        if (d.Bay == null) return Refuse("place the bay first", out why);
        float room = MathF.Round(Room * 2) / 2;
        if (room is < EditorLimits.MinRoom or > EditorLimits.MaxRoom)
            return Refuse($"room is from {EditorLimits.MinRoom} to {EditorLimits.MaxRoom}", out why);
        return room == d.Bay.Room ? Refuse("already so", out why) : Ok(d with { Bay = d.Bay with { Room = room } }, out why);
    }
}

/// <summary>Gives a wall, kerb, shed or damage zone a new width and length, or a signal a new arm (its width; the
/// length is ignored). A size that changes is snapped to the grid and kept within the reader's bounds; a piece
/// may not grow off the lot, though one already over its edge may shrink.</summary>
public sealed record Resize(Piece Piece, float Width, float Length) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        if (PieceSizes.SizeOf(d, Piece) is not { } old) return Refuse(d.Has(Piece) ? "this piece has no size to change" : "nothing there", out why);
        bool arm = Piece.Kind == PieceKind.Signal;
        var (min, max) = PieceSizes.RangeOf(Piece.Kind);
        float w = Width == old.Width ? old.Width : Snap(Width);
        float l = arm || Length == old.Length ? old.Length : Snap(Length);
        if ((w != old.Width && (w < min || w > max)) || (l != old.Length && (l < min || l > max)))
            return Refuse($"{(arm ? "an arm" : "a side")} is from {min:0} to {max:0} long", out why);
        var size = new PieceSize(w, l);
        if (size == old) return Refuse("already so", out why);
        bool grows = w > old.Width || l > old.Length;
        if (grows && !PieceSizes.OnLot(d.PoseOf(Piece), PieceSizes.Footprint(Piece.Kind, size))) return Refuse("that would reach off the lot", out why);
        return Ok(PieceSizes.WithSize(d, Piece, size), out why);
    }
}

/// <summary>Gives a parked car another of the car models (a container another paint), 1 to 7.</summary>
public sealed record SetModel(Piece Piece, int Model) : CourseEdit
{
    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        if (!d.Has(Piece)) return Refuse("nothing there", out why);
        if (Piece.Kind != PieceKind.Prop || d.Props[Piece.Index] is not { Kind: PropKind.Car or PropKind.Container } p)
            return Refuse("only a parked car or a container has a model", out why);
        if (Model is < CourseReader.MinModel or > CourseReader.MaxModel)
            return Refuse($"models are {CourseReader.MinModel} to {CourseReader.MaxModel}", out why);
        return p.Model == Model ? Refuse("already so", out why) : Ok(d with { Props = d.Props.SetItem(Piece.Index, p with { Model = Model }) }, out why);
    }

    /// <summary>The model after <paramref name="model"/> by <paramref name="by"/> steps, round the seven.</summary>
    public static int Step(int model, int by)
    {
        int count = CourseReader.MaxModel - CourseReader.MinModel + 1;
        return CourseReader.MinModel + (((model - CourseReader.MinModel + by) % count) + count) % count;
    }
}

/// <summary>Copies a piece one square of the drawn grid aside (to the right, else the first side with room on
/// the lot); the copy goes last in its list. The spawn and the bay are one each.</summary>
public sealed record Duplicate(Piece Piece) : CourseEdit
{
    public const float Aside = 5;   // one square of the grid drawn on the floor

    public override CourseDraft? Apply(CourseDraft d, out string why)
    {
        if (!d.Has(Piece)) return Refuse("nothing there", out why);
        if (Piece.Kind is PieceKind.Spawn or PieceKind.Bay) return Refuse($"a course has one {(Piece.Kind == PieceKind.Spawn ? "start" : "bay")}", out why);
        var pose = d.PoseOf(Piece);
        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(Aside, 0), (-Aside, 0), (0, -Aside), (0, Aside)])
        {
            var at = pose with { X = pose.X + dx, Z = pose.Z + dz };
            if (!OnLot(at) || !StaysOnLot(d, Piece, at)) continue;
            object copy = Piece.Kind switch
            {
                PieceKind.Obstacle => d.Obstacles[Piece.Index] with { Pose = at },
                PieceKind.Prop => d.Props[Piece.Index] with { Pose = at },
                PieceKind.Zone => d.Zones[Piece.Index] with { Pose = at },
                _ => d.Signals[Piece.Index] with { Pose = at },
            };
            return new Place(copy).Apply(d, out why);
        }
        return Refuse("no room beside it on the lot", out why);
    }
}
