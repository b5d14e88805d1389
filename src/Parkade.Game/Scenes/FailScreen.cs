/*
 * Builds the scene for a lost level in one static call. The parked backdrop goes in first, then a
 * kit screen with the sign and the three buttons. The buttons call FailBtns, which also receives
 * the built objects in its fields, so the builder itself keeps no state.
 */
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.Screens;

namespace Parkade.Game.Scenes;

/// <summary>The fail screen: the crashed car askew beside a red bay under a grey sky, the title
/// sign above and three buttons to retry, go home or see more games.</summary>
public static class FailScreen
{
    private const float ButtonRow = -300;

    public static void Build(Scene scene)
    {
        var manager = scene.CreateObject("FailManager");
        var screen = new FailBtns();

        ParkedBackdrop.Build(scene, bayColor: Palette.Red, carModel: ParkedBackdrop.PlayedCar, dented: true);

        // The kit's own backdrop is left out, since the bay and car just built are what should
        // show behind the sign.
        var root = UiKit.Screen(scene, backdrop: false).Object;
        var sign = UiKit.Panel(root, nameof(FailBtns.Title), 0, 200, 980, 320, Palette.Navy.WithAlpha(236), 48);
        sign.Outline = Palette.Red;
        sign.RaycastTarget = false;
        var badge = UiKit.Decoration(sign.Object, "Hearts", 0, 95, 150, 150, Palette.Red, Icons.Heart, Palette.Text);
        // Half of 150, which turns the square badge into a disc.
        badge.CornerRadius = 75;
        UiKit.Label(sign.Object, "Heading", 0, -38, "LEVEL FAILED", 110, Palette.Red, TextAlign.Center, 920, 130);
        UiKit.Label(sign.Object, "Hint", 0, -122, "THREE HITS AND YOU'RE OUT. TRY AGAIN!", 38, Palette.TextMuted, TextAlign.Center, 920, 56);
        screen.Title = sign.Object;

        screen.home = UiKit.Button(root, nameof(FailBtns.home), -460, ButtonRow, 340, 120, screen, nameof(FailBtns.Home), "HOME", Icons.Home, Palette.Sky).Object;
        screen.retry = UiKit.Button(root, nameof(FailBtns.retry), 0, ButtonRow, 400, 130, screen, nameof(FailBtns.Retry), "RETRY", Icons.Retry, Palette.Yellow, 52).Object;
        screen.more = UiKit.Button(root, nameof(FailBtns.more), 460, ButtonRow, 340, 120, screen, nameof(FailBtns.More), "MORE", Icons.Plus, Palette.Orange).Object;

        // Attached last, once its title and three buttons are set, so the component joins the
        // scene with its fields filled.
        manager.AddComponent(screen);
    }
}
