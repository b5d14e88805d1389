using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.Tweening;
using Parkade.Engine.UI;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The stars won over every level, "37 / 60", read once as the screen starts: nothing on
/// a menu can change the record.</summary>
public sealed class StarTotal : Component
{
    public Label Text = null!;

    /// <summary>When set, the display grows in after this delay, as the coin display beside it does.</summary>
    public double? ScaleInDelay;

    /// <summary>A pill with a gold star and the total, in the style of the menu's coin display,
    /// pinned to the canvas's top-left corner.</summary>
    public static StarTotal Build(SceneObject root, string name, float x, float y, float width, float height)
    {
        var pill = UiKit.Panel(root, name, x, y, width, height, Palette.Navy.WithAlpha(230), height / 2, Icons.Star);
        pill.IconColor = Palette.Gold;
        pill.Outline = Palette.NavyLight;
        pill.RaycastTarget = false;
        // Clear of the icon, which the renderer puts at the pill's left end.
        var text = UiKit.Label(pill.Object, name + "Text", height / 2 - 10, 0, Format(0), 46, Palette.Text, TextAlign.Center,
            width - height - 20, height * 0.9f);
        text.Shadow = false;
        UiKit.Pin(pill, -1, 1);
        return pill.Object.AddComponent(new StarTotal { Text = text });
    }

    public static string Format(int total) =>
        string.Create(CultureInfo.InvariantCulture, $"{total} / {LevelRecords.MaxTotalStars}");

    protected override void OnStart()
    {
        Text.Text = Format(LevelRecords.TotalStars(Host.Preferences));
        if (ScaleInDelay is double delay)
            Tween.ScaleFrom(Object, Tween.Hash("x", 0, "y", 0, "islocal", true, "delay", delay, "easetype", 22));
    }
}
