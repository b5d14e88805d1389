using Parkade.Engine.Core;

namespace Parkade.Game.Level;

/// <summary>The level stops the clock for its pause and help panels. However the level is left (the
/// win or the fail firing in the very frame of a pause, a load while a panel is up), the next scene
/// must not start with the clock stopped: the level puts it back as it goes down.</summary>
public sealed class LevelClock : Component
{
    protected override void OnDestroy() => Host.Clock.TimeScale = 1;
}
