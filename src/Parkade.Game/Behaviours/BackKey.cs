using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Game.Behaviours;

/// <summary>Esc on the keyboard or B on the pad presses the screen's way back.</summary>
public sealed class BackKey : Component
{
    public Button? Target;

    protected override void EachFrame()
    {
        var input = Host.Input;
        if (Target == null || !Target.IsActive) return;
        if (InputBindings.For(Host).WentDown(input, GameAction.MenuBack)) Target.Click();
    }
}
