using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>How much a player's course may hold: the reader's own bounds wherever they are the same thing,
/// so that whatever the editor allows saves and reads back.</summary>
public static class EditorLimits
{
    public const float HalfExtent = CourseReader.HalfExtent;

    // Stricter than a list's bound, so that every list at its most stays within the course's objects.
    public const int MaxObstacles = 100;
    public const int MaxProps = CourseReader.MaxItems;
    public const int MaxZones = CourseReader.MaxZones;
    public const int MaxSignals = CourseReader.MaxSignals;
    public const int MaxName = CourseReader.MaxName;
    public const float MinRoom = CourseReader.MinRoom, MaxRoom = CourseReader.MaxRoom;

    public static int Max(PieceKind kind) => kind switch
    {
        PieceKind.Spawn or PieceKind.Bay => 1,
        PieceKind.Obstacle => MaxObstacles,
        PieceKind.Prop => MaxProps,
        PieceKind.Zone => MaxZones,
        PieceKind.Signal => MaxSignals,
    };
}
