using Parkade.Game.Content;

namespace Parkade.Game.Editor;

/// <summary>How much a player's course may hold, in one place so the reader's limits can take their place.</summary>
public static class EditorLimits
{
    public const float HalfExtent = CourseReader.HalfExtent;
    public const int MaxObstacles = 100;
    public const int MaxProps = 200;
    public const int MaxZones = 32;
    public const int MaxSignals = CourseReader.MaxSignals;
    public const int MaxName = 40;
    public const float MinRoom = 0.5f, MaxRoom = 8f;

    public static int Max(PieceKind kind) => kind switch
    {
        PieceKind.Spawn or PieceKind.Bay => 1,
        PieceKind.Obstacle => MaxObstacles,
        PieceKind.Prop => MaxProps,
        PieceKind.Zone => MaxZones,
        PieceKind.Signal => MaxSignals,
    };
}
