using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Scenes;

namespace Parkade.Game.Level;

/// <summary>The level's hint button: made when the first course starts (a help panel removes it).
/// Pressed, it shows a line saying where to go.</summary>
public sealed class HintButton : Component
{
    public SceneObject Hud = null!;
    public string Hint = "";

    private SceneObject? _bubble;

    protected override void OnStart()
    {
        var b = UiKit.IconButton(Hud, LevelNewActivate.HintButtonName, 880, 320, 110, this, nameof(Toggle), Icons.Info, Palette.Steel);
        UiKit.Pin(b, 1, 1);
        // Beside its button, a little low, so that it keeps clear of the camera button above.
        var bubble = UiKit.Panel(b.Object, "HintBubble", -560, -15, 900, 150, Palette.Navy.WithAlpha(230), 40);
        bubble.RaycastTarget = false;
        UiKit.Label(bubble.Object, "HintText", 0, 0, UiKit.Wrap(Hint, 34), 46, Palette.Text, TextAlign.Center, 860, 130).Shadow = false;
        bubble.Object.SetActive(false);
        _bubble = bubble.Object;
        _button = b;
        _startPanel = Host.Scenes.FindAny(StartPanelName);
        EachFrame();
    }

    /// <summary>Level 1's controls panel, over which the bubble would open.</summary>
    public const string StartPanelName = "StartHelp";

    private Button? _button;
    private SceneObject? _startPanel;

    private bool StartPanelUp => _startPanel is { ActiveInHierarchy: true };

    // While the controls panel is up the button looks disabled and its bubble stays shut, so it
    // never opens over the panel; it stays in its place for the keyboard's and pad's focus.
    protected override void EachFrame()
    {
        if (_button is { Object.IsDestroyed: false } b) b.Dimmed = StartPanelUp;
    }

    public void Toggle()
    {
        if (StartPanelUp) return;
        if (_bubble is { IsDestroyed: false } b) b.SetActive(!b.ActiveSelf);
    }
}
