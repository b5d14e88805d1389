using System.Collections.Immutable;
using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>What the editor can pick: the spawn and the bay (one each), or an item of a list.</summary>
public enum PieceKind { Spawn, Bay, Obstacle, Prop, Zone, Signal }

/// <summary>One piece of a draft: its kind and, for a list, its index.</summary>
public readonly record struct Piece(PieceKind Kind, int Index = 0);

/// <summary>
/// A one-stage course being edited. Unlike <see cref="Course"/> it may lack its spawn or bay until the
/// player places them, and two drafts are equal when their contents are, so an undo can be checked.
/// </summary>
public sealed record CourseDraft(string Name, SettingKind Setting, FloorPose? Spawn, BaySpec? Bay)
{
    public ImmutableArray<ObstacleSpec> Obstacles { get; init; } = [];
    public ImmutableArray<PropSpec> Props { get; init; } = [];
    public ImmutableArray<ZoneSpec> Zones { get; init; } = [];
    public ImmutableArray<SignalSpec> Signals { get; init; } = [];

    // Not edited here, but kept so that editing a course loses none of it.
    public ImmutableArray<TrafficSpec> Traffic { get; init; } = [];
    public ImmutableArray<ProbeSpec> Probes { get; init; } = [];

    /// <summary>The level number a one-stage course is written with: levels from 16 on have no help zone.</summary>
    public const int OneStageLevel = 16;

    public static CourseDraft Empty(string name = "My Course") => new(name, SettingKind.Lot, null, null);

    /// <summary>A draft of <paramref name="course"/>'s stage with the bay; its route is dropped, since any
    /// edit may leave it short of the bay, and the par with it.</summary>
    public static CourseDraft From(Course course)
    {
        var s = course.Goal;
        return new CourseDraft(course.Name, course.Setting, s.Spawn, s.Bay)
        {
            Obstacles = [.. s.Obstacles], Props = [.. s.Props], Zones = [.. s.Zones], Signals = [.. s.Signals],
            Traffic = [.. s.Traffic], Probes = [.. s.Probes],
        };
    }

    /// <summary>Why the draft cannot become a course yet, or null when it can.</summary>
    public string? Missing => Spawn == null ? "place the spawn first" : Bay == null ? "place the bay first" : null;

    public Course ToCourse() => Missing is { } why
        ? throw new InvalidOperationException(why)
        : new Course(OneStageLevel, Name, Setting, new Stage(Spawn!.Value, Bay, Obstacles, Props)
        {
            Zones = Zones, Traffic = Traffic, Signals = Signals, Probes = Probes,
        });

    public int Count(PieceKind kind) => kind switch
    {
        PieceKind.Spawn => Spawn == null ? 0 : 1,
        PieceKind.Bay => Bay == null ? 0 : 1,
        PieceKind.Obstacle => Obstacles.Length,
        PieceKind.Prop => Props.Length,
        PieceKind.Zone => Zones.Length,
        PieceKind.Signal => Signals.Length,
    };

    /// <summary>What the draft counts against the reader's bound on a course's objects (traffic and probes kept from a file among them).</summary>
    public int Objects => CourseReader.ObjectCount(new Stage(default, Bay, Obstacles, Props)
    {
        Zones = Zones, Traffic = Traffic, Signals = Signals, Probes = Probes,
    });

    public bool Has(Piece p) => p.Index >= 0 && p.Index < Count(p.Kind);

    /// <summary>Every piece, in a fixed order (the order Tab walks).</summary>
    public IEnumerable<Piece> Pieces()
    {
        foreach (var kind in Enum.GetValues<PieceKind>())
            for (int i = 0; i < Count(kind); i++) yield return new Piece(kind, i);
    }

    public FloorPose PoseOf(Piece p) => p.Kind switch
    {
        PieceKind.Spawn => Spawn!.Value,
        PieceKind.Bay => Bay!.Pose,
        PieceKind.Obstacle => Obstacles[p.Index].Pose,
        PieceKind.Prop => Props[p.Index].Pose,
        PieceKind.Zone => Zones[p.Index].Pose,
        PieceKind.Signal => Signals[p.Index].Pose,
    };

    public CourseDraft WithPose(Piece p, FloorPose pose) => p.Kind switch
    {
        PieceKind.Spawn => this with { Spawn = pose },
        PieceKind.Bay => this with { Bay = Bay! with { Pose = pose } },
        PieceKind.Obstacle => this with { Obstacles = Obstacles.SetItem(p.Index, Obstacles[p.Index] with { Pose = pose }) },
        PieceKind.Prop => this with { Props = Props.SetItem(p.Index, Props[p.Index] with { Pose = pose }) },
        PieceKind.Zone => this with { Zones = Zones.SetItem(p.Index, Zones[p.Index] with { Pose = pose }) },
        PieceKind.Signal => this with { Signals = Signals.SetItem(p.Index, Signals[p.Index] with { Pose = pose }) },
    };

    public CourseDraft Without(Piece p) => p.Kind switch
    {
        PieceKind.Spawn => this with { Spawn = null },
        PieceKind.Bay => this with { Bay = null },
        PieceKind.Obstacle => this with { Obstacles = Obstacles.RemoveAt(p.Index) },
        PieceKind.Prop => this with { Props = Props.RemoveAt(p.Index) },
        PieceKind.Zone => this with { Zones = Zones.RemoveAt(p.Index) },
        PieceKind.Signal => this with { Signals = Signals.RemoveAt(p.Index) },
    };

    public bool Equals(CourseDraft? other) => other is not null && Name == other.Name && Setting == other.Setting
        && Spawn == other.Spawn && Bay == other.Bay
        && Obstacles.SequenceEqual(other.Obstacles) && Props.SequenceEqual(other.Props) && Zones.SequenceEqual(other.Zones)
        && Signals.SequenceEqual(other.Signals) && Traffic.SequenceEqual(other.Traffic, SameTraffic.Instance) && Probes.SequenceEqual(other.Probes);

    // A path is a list, which a record compares by reference.
    private sealed class SameTraffic : IEqualityComparer<TrafficSpec>
    {
        public static readonly SameTraffic Instance = new();

        public bool Equals(TrafficSpec? a, TrafficSpec? b) => a is not null && b is not null
            && (a with { Path = [] }) == (b with { Path = [] }) && a.Path.SequenceEqual(b.Path);

        public int GetHashCode(TrafficSpec t) => HashCode.Combine(t.Model, t.Speed, t.Path.Count);
    }

    public override int GetHashCode() => HashCode.Combine(Name, Setting, Spawn, Bay, Obstacles.Length, Props.Length, Zones.Length, Signals.Length);
}
