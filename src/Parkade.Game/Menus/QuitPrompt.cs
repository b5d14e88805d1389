using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Game.Menus;

/// <summary>The main menu's way out: Esc (or pad B) opens the quit dialog, and Esc again is Stay.
/// An open panel of the menu with a close button is closed by Esc first.</summary>
public sealed class QuitPrompt : Component
{
    /// <summary>The dialog, an object named "QuitDialog", saved hidden.</summary>
    public SceneObject Dialog = null!;

    /// <summary>The close button of a panel that Esc closes before it opens the dialog.</summary>
    public Button? Back;

    protected override void EachFrame()
    {
        var input = Host.Input;
        if (!InputBindings.For(Host).WentDown(input, GameAction.MenuBack)) return;
        if (Dialog.ActiveSelf) Stay();
        else if (Back is { IsActive: true }) Back.Click();
        else Open();
    }

    public void Open() => Dialog.SetActive(true);

    /// <summary>Ends the run: the program stops after this frame, saves the preferences and exits with success.</summary>
    public void Quit()
    {
        Host.Log.Log("Quit");
        Host.RequestQuit();
    }

    public void Stay() => Dialog.SetActive(false);
}
