using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Game.Screens;

namespace Parkade.Game.Level;

/// <summary>R (the retry binding) retries the level through the pause menu's own retry.</summary>
public sealed class RetryKey : Component
{
    public pausemenu Menu = null!;

    protected override void EachFrame()
    {
        if (InputBindings.For(Host).WentDown(Host.Input, GameAction.Retry)) Menu.OnButtonClick("Retry");
    }
}
