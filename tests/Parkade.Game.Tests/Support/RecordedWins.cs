using Parkade.Engine.Replays;
using Parkade.Game.Level;
using Parkade.Game.Tests.Level;

namespace Parkade.Game.Tests.Support;

/// <summary>Autopilot wins as the run kept them, recorded once per level and car for every test
/// that replays, watches or races one.</summary>
internal static class RecordedWins
{
    private static readonly Dictionary<(int, int), Replay> Wins = new();

    public static Replay Win(int level, int car)
    {
        lock (Wins)
        {
            if (Wins.TryGetValue((level, car), out var kept)) return kept;
            Replay? replay;
            using (var world = GameWorld.InLevel(level, car))
            {
                world.Passes(AutodriveTests.PlayThrough(level));
                replay = LastSaved.For(world.Host).Replay;
            }
            State.RunState.Reset();
            Assert.NotNull(replay);
            return Wins[(level, car)] = replay;
        }
    }
}
