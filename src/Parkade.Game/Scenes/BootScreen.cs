using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Scenes;

/// <summary>The boot scene: the game's name over a row of parking bays, and the progress bar
/// that <see cref="PreLoader"/> fills while the main menu loads.</summary>
public static class BootScreen
{
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Screen(scene);
        var root = canvas.Object;

        // Bay lines across the lower half, one bay lit in the accent colour.
        var bays = UiKit.Node(root, "Bays", 0, -160);
        for (int i = -4; i <= 4; i++)
            UiKit.Backdrop(UiKit.Decoration(bays, $"BayLine{i + 5}", i * 230, 0, 12, 170, Palette.Steel with { A = 110 }));
        UiKit.Backdrop(UiKit.Decoration(bays, "BayStop", 0, -85, 9 * 230, 8, Palette.Steel with { A = 70 }));
        UiKit.Backdrop(UiKit.Decoration(bays, "LitBay", 115, 0, 206, 170, Palette.NavyLight));
        UiKit.Backdrop(UiKit.Decoration(bays, "LitBayCar", 115, 4, 130, 130, Color.Clear, Icons.Car, Palette.Yellow));

        var sign = UiKit.Panel(root, "Sign", 0, 390, 150, 150, Palette.Sky, 30, Icons.Parking);
        sign.Outline = Palette.Text;
        sign.IconColor = Palette.Text;
        sign.RaycastTarget = false;

        var title = UiKit.Label(root, "Title", 0, 205, "PARKADE", 210, Palette.Text, width: 1500);
        title.Shadow = true;
        UiKit.Label(root, "Tagline", 0, 72, "Park it straight. Hold it there. Win.", 50, Palette.TextMuted, width: 1400);

        // Hidden until the loader starts, so the bar never shows a stale value.
        var loaderUi = UiKit.Node(root, nameof(PreLoader.LoaderUI), 0, -350);
        var slider = UiKit.Node(loaderUi, nameof(PreLoader.progressSlider), 0, 0)
            .AddComponent(new Slider { Size = new(960, 34), Track = Palette.Night, Fill = Palette.Yellow });
        UiKit.Label(loaderUi, "LoaderText", 0, -62, "Warming up the engine…", 34, Palette.TextMuted);
        loaderUi.SetActive(false);

        var preLoader = scene.CreateObject(nameof(PreLoader)).AddComponent(new PreLoader());
        preLoader.LoaderUI = loaderUi;
        preLoader.progressSlider = slider;
    }
}
