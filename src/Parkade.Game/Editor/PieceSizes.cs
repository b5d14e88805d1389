using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>A piece's size on the floor: Width across its heading, Length along it (0 for a signal, whose arm is its width).</summary>
public readonly record struct PieceSize(float Width, float Length);

/// <summary>What may be resized, between which bounds, and where a piece lies on the floor.</summary>
public static class PieceSizes
{
    /// <summary>The piece's size, or null for one that has no size to change (the spawn, the bay, cones, lamps…).</summary>
    public static PieceSize? SizeOf(CourseDraft d, Piece p)
    {
        if (!d.Has(p)) return null;
        return p.Kind switch
        {
            PieceKind.Prop when Sized(d.Props[p.Index].Kind) => new PieceSize(d.Props[p.Index].Width, d.Props[p.Index].Length),
            PieceKind.Zone => new PieceSize(d.Zones[p.Index].Width, d.Zones[p.Index].Length),
            PieceKind.Signal => new PieceSize(d.Signals[p.Index].Width, 0),
            _ => null,
        };
    }

    public static bool Sized(PropKind kind) => kind is PropKind.Wall or PropKind.Kerb or PropKind.Shed;

    /// <summary>The smallest and largest size the piece may be given in the editor: the reader's bounds, on the grid.</summary>
    public static (float Min, float Max) RangeOf(PieceKind kind) => kind switch
    {
        PieceKind.Prop => OnGrid(CourseReader.MinPropSize, CourseReader.MaxPropSize),
        PieceKind.Zone => OnGrid(CourseReader.MinZoneSize, CourseReader.MaxZoneSize),
        PieceKind.Signal => OnGrid(CourseReader.MinSignalWidth, CourseReader.MaxSignalWidth),
        _ => (0, 0),
    };

    private static (float, float) OnGrid(float min, float max) =>
        (MathF.Ceiling(min / CourseEdit.Grid) * CourseEdit.Grid, MathF.Floor(max / CourseEdit.Grid) * CourseEdit.Grid);

    public static CourseDraft WithSize(CourseDraft d, Piece p, PieceSize s) => p.Kind switch
    {
        PieceKind.Prop => d with { Props = d.Props.SetItem(p.Index, d.Props[p.Index] with { Width = s.Width, Length = s.Length }) },
        PieceKind.Zone => d with { Zones = d.Zones.SetItem(p.Index, d.Zones[p.Index] with { Width = s.Width, Length = s.Length }) },
        PieceKind.Signal => d with { Signals = d.Signals.SetItem(p.Index, d.Signals[p.Index] with { Width = s.Width }) },
        _ => throw new ArgumentException($"a {p.Kind} has no size"),
    };

    /// <summary>The rectangle the piece covers, as its width and length: a signal's posts stand beyond its arm.</summary>
    public static Vector2 Footprint(PieceKind kind, PieceSize s) =>
        kind == PieceKind.Signal ? new Vector2(s.Width + 2.4f, 1.2f) : new Vector2(s.Width, s.Length);

    /// <summary>Whether every corner of the rectangle lies on the lot.</summary>
    public static bool OnLot(FloorPose pose, Vector2 footprint)
    {
        foreach (var sx in (ReadOnlySpan<float>)[-1, 1])
            foreach (var sz in (ReadOnlySpan<float>)[-1, 1])
            {
                var c = ToFloor(pose, sx * footprint.X / 2, sz * footprint.Y / 2);
                // A hair of slack: a rotated corner on the edge must not fall off it by rounding.
                if (MathF.Abs(c.X) > EditorLimits.HalfExtent + 1e-3f || MathF.Abs(c.Y) > EditorLimits.HalfExtent + 1e-3f) return false;
            }
        return true;
    }

    /// <summary>The floor point (x, z) of a point given across (+x) and along (+z) the piece's heading.</summary>
    public static Vector2 ToFloor(FloorPose pose, float across, float along)
    {
        var v = Vector3.Transform(new Vector3(across, 0, along), Rotations.FromEuler(0, pose.Heading, 0));
        return new Vector2(pose.X + v.X, pose.Z + v.Z);
    }

    /// <summary>The inverse of <see cref="ToFloor"/>: a floor point as (across, along) the piece.</summary>
    public static Vector2 ToPiece(FloorPose pose, Vector2 floor)
    {
        var v = Vector3.Transform(new Vector3(floor.X - pose.X, 0, floor.Y - pose.Z), Rotations.FromEuler(0, -pose.Heading, 0));
        return new Vector2(v.X, v.Z);
    }
}
