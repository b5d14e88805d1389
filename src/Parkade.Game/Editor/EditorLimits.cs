using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>How much a player's course may hold: the reader's own bounds, so that whatever the editor lets a
/// player make, the folder can save and read back.</summary>
public static class EditorLimits
{
    public const float HalfExtent = CourseReader.HalfExtent;
    public const int MaxObstacles = CourseReader.MaxItems;
    public const int MaxProps = CourseReader.MaxItems;
    public const int MaxZones = CourseReader.MaxZones;
    public const int MaxSignals = CourseReader.MaxSignals;
    public const int MaxPieces = CourseReader.MaxObjects;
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
