using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Game.Screens;

namespace Parkade.Game.Level;

/// <summary>R retries the level through the pause menu's own retry.</summary>
public sealed class RetryKey : Component
{
    public pausemenu Menu = null!;

    protected override void EachFrame()
    {
        if (Host.Input.WentDown(Key.R)) Menu.OnButtonClick("Retry");
    }
}
