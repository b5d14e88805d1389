using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>One edit of a draft. <see cref="Apply"/> gives the draft after it, or null and why it cannot be made;
/// positions are snapped to the grid and headings to the turn step on the way in.</summary>
public abstract record CourseEdit
{
    public const float Grid = 1f;          // world units: about half a metre, fine enough to line cones up
    public const float TurnStep = 15f;

    public abstract CourseDraft? Apply(CourseDraft d, out string why);

    public static float Snap(float v) => MathF.Round(v / Grid) * Grid;

    public static float SnapHeading(float h)
    {
        float s = MathF.Round(h / TurnStep) * TurnStep % 360f;
        return s < 0 ? s + 360f : s;
    }

    protected static bool OnLot(FloorPose p) =>
        MathF.Abs(p.X) <= EditorLimits.HalfExtent && MathF.Abs(p.Z) <= EditorLimits.HalfExtent;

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
        bool sized = p.Kind is PropKind.Wall or PropKind.Kerb or PropKind.Shed;
        bool modelled = p.Kind is PropKind.Car or PropKind.Container;
        if (sized && (p.Width is < 0.2f or > 200 || p.Length is < 0.2f or > 200)) throw new ArgumentException($"a {p.Kind} of {p.Width} x {p.Length}");
        if (modelled && p.Model is < 1 or > 7) throw new ArgumentException($"model {p.Model}");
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
        return Ok(d.WithPose(Piece, pose with { Heading = SnapHeading(pose.Heading + Steps * TurnStep) }), out why);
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
