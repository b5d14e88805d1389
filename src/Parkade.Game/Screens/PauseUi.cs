using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Scenes;

namespace Parkade.Game.Screens;

/// <summary>The level's pause widgets: the in-play pause button ("Pausemenu", top right, on the
/// level's HUD) and the pause panel ("ResumeMenuParent") with "Resume", "ShowMe", "Retry" and "Home" and the
/// sound toggle, on a canvas of its own above the HUD. Every button but the toggle passes its own name to
/// <see cref="pausemenu.OnButtonClick"/>.</summary>
public static class PauseUi
{
    /// <summary>The pause panel's canvas sorts above every panel of the level (help, hints, countdown).</summary>
    public const int SortOrder = 100;

    public const string CanvasName = "PauseCanvas";

    public static (SceneObject PauseButton, SceneObject Panel) Build(SceneObject canvasRoot, pausemenu menu)
    {
        var pause = NamedButton(canvasRoot, "Pausemenu", 880, 460, 110, 110, menu, "Pause", null, Icons.Pause, Palette.NavyLight);
        UiKit.Pin(pause, 1, 1);

        // The panel's own canvas draws last and is hit first, so nothing under it can be pressed or
        // focused while it is up; its full-screen dimmer swallows presses outside its buttons.
        var top = Canvas.Create(canvasRoot.Scene, CanvasName, SortOrder);
        var panel = UiKit.Dim(top.Object, "ResumeMenuParent");
        // As much room under the last button as over the title; the record's line between them. The
        // card grows upwards only: a level's help panel button, under it, stays on the dimmer.
        var card = UiKit.Panel(panel.Object, "Card", 0, 122, 840, 748, Palette.Navy, 48);
        card.Outline = Palette.Steel;
        UiKit.Label(card.Object, "Title", 0, 284, "PAUSED", 84);
        var record = UiKit.Label(card.Object, "PauseRecord", 0, 198, "", 40, Palette.TextMuted, width: 740);
        record.Object.AddComponent(new PauseRecord { Line = record });
        // The sound can be switched in the middle of a level too. Beside the last row, so the focus
        // entering the panel from the top still lands on Resume.
        Menus.SoundToggle.Build(card.Object, 330, -262, 96);
        // Beside the row over the last: the focus entering from the bottom still lands on Home.
        Options.SettingsScreen.Opener(card.Object, "PauseSettings", -330, -142, 96);
        Row(card.Object, menu, "Resume", 98, Icons.Play, Palette.Green);
        Row(card.Object, menu, "ShowMe", -22, Icons.Car, Palette.Gold, "SHOW ME");
        Row(card.Object, menu, "Retry", -142, Icons.Retry, Palette.Yellow);
        Row(card.Object, menu, "Home", -262, Icons.Home, Palette.Sky);

        menu.Pausemenu = pause.Object;
        menu.ResumeMenuParent = panel.Object;
        return (pause.Object, panel.Object);
    }

    private static void Row(SceneObject card, pausemenu menu, string name, float y, string icon, Color face, string? text = null) =>
        NamedButton(card, name, 0, y, 480, 96, menu, name, text ?? name.ToUpperInvariant(), icon, face);

    // Like the kit's buttons, but bound to the one handler with a fixed argument.
    private static Button NamedButton(SceneObject parent, string name, float x, float y, float width, float height,
        pausemenu menu, string argument, string? text, string icon, Color face)
    {
        var o = UiKit.Node(parent, name, x, y);
        var b = Palette.Style(new Button { Size = new Vector2(width, height), CornerRadius = Math.Min(height / 2, 34) }, face);
        o.AddComponent(b);
        b.Bind(menu.OnButtonClick, nameof(pausemenu.OnButtonClick), argument);
        bool onAccent = face == Palette.Yellow || face == Palette.Gold || face == Palette.Green;
        var ink = onAccent ? Palette.TextOnAccent : Palette.Text;
        if (text == null)
        {
            b.Icon = icon;
            b.IconColor = ink;
            return b;
        }
        float s = height * 0.5f;
        float iconSpace = s + 18;
        UiKit.Decoration(o, name + "Icon", -width / 2 + 30 + s / 2, 0, s, s, Color.Clear, icon, ink);
        var label = UiKit.Label(o, name + "Text", iconSpace / 2, 0, text, 46, ink, TextAlign.Center, width - iconSpace - 24, height);
        label.Shadow = false;
        return b;
    }
}
