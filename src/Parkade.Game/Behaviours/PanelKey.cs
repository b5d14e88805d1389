using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Game.Behaviours;

/// <summary>Enter or pad A presses a level panel's button while no button has the menu focus: on a
/// panel just opened, and while the game runs under it (Escape lets it run on), when the arrows drive
/// and the focus is off. A focused button is the menu focus's to press, and a panel covered by
/// another (the pause panel) takes no press. A press in the first moment the panel shows is the
/// driver's (the pad's A is also the handbrake), not an answer to a panel not yet read.</summary>
public sealed class PanelKey : Component
{
    /// <summary>Real seconds the panel must have shown before a key presses its button.</summary>
    public const double ReadSeconds = 0.5;

    public Button? Target;

    private readonly List<Button> _buttons = new();
    private double _shownAt;

    protected override void OnEnable() => _shownAt = Host.Clock.UnscaledTime;

    protected override void EachFrame()
    {
        if (Target is not { IsActive: true } target || Host.Clock.UnscaledTime - _shownAt < ReadSeconds) return;
        var input = Host.Input;
        if (!InputBindings.For(Host).PressWentDown(input, GameAction.MenuSelect)) return;
        if (Host.Ui.HitTest(target.CanvasCenter) != target || AnyFocused()) return;
        target.Click();
    }

    private bool AnyFocused()
    {
        foreach (var canvas in Host.Ui.Canvases.ToArray())
        {
            _buttons.Clear();
            canvas.Object.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
                if (b.IsFocused) return true;
        }
        return false;
    }
}
