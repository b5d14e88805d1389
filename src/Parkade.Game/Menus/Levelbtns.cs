using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.Tweening;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The level selection screen: the 20 level buttons, the page arrows, home, store and more.</summary>
public sealed class Levelbtns : Component
{
    /// <summary>Local x of the level panel on its first and second page.</summary>
    public const float FirstPage = 0f;
    public const float SecondPage = -2350f;

    /// <summary>The level panel, found by name whenever an arrow is pressed.</summary>
    public const string PanelName = "Levels";

    public SceneObject? home;
    public SceneObject? more;

    /// <summary>Shows why a locked level's press did nothing; optional.</summary>
    public LevelTiles? tiles;

    protected override void OnStart()
    {
        Tween.MoveFrom(home!, Tween.Hash("y", -1500, "islocal", true, "delay", 0.2, "easetype", Ease.Spring));
        Tween.MoveFrom(more!, Tween.Hash("y", -1500, "islocal", true, "delay", 0.3, "easetype", Ease.Spring));
        Host.Ads.Banner.ShowBanner();
    }

    public void Level1() => Play(1);
    public void Level2() => Play(2);
    public void Level3() => Play(3);
    public void Level4() => Play(4);
    public void Level5() => Play(5);
    public void Level6() => Play(6);
    public void Level7() => Play(7);
    public void Level8() => Play(8);
    public void Level9() => Play(9);
    public void Level10() => Play(10);
    public void Level11() => Play(11);
    public void Level12() => Play(12);
    public void Level13() => Play(13);
    public void Level14() => Play(14);
    public void Level15() => Play(15);
    public void Level16() => Play(16);
    public void Level17() => Play(17);
    public void Level18() => Play(18);
    public void Level19() => Play(19);
    public void Level20() => Play(20);

    // Level 1 is always open; a locked level's press changes nothing but says what opens it.
    private void Play(int level)
    {
        if (level > 1 && Host.Preferences.GetInt(PrefKeys.LevelsUnlocked) < level)
        {
            tiles?.Refuse(level);
            return;
        }
        Host.Preferences.SetInt(PrefKeys.CurrentLevel, level);
        Loading.GoTo(Host, SceneNames.CarSelection);
    }

    public void RightArrow()
    {
        var panel = Host.Find(PanelName)!;
        Host.Log.Log("Position=" + panel.Transform.Position.X.ToString(CultureInfo.InvariantCulture));
        // Only a panel resting on the first page turns; mid-slide it is on neither page.
        if (panel.Transform.LocalPosition.X != FirstPage) return;
        // A lock's notice speaks of a tile on the page that goes.
        tiles?.Note?.Hide();
        Turn(panel, SecondPage);
    }

    public void LeftArrow()
    {
        var panel = Host.Find(PanelName)!;
        if (panel.Transform.LocalPosition.X != SecondPage) return;
        tiles?.Note?.Hide();
        Turn(panel, FirstPage);
    }

    /// <summary>The half-second linear slide to a page; it ends exactly on the page's x.</summary>
    internal static void Turn(SceneObject panel, float x) =>
        Tween.MoveTo(panel, Tween.Hash("x", x, "islocal", true, "time", 0.5, "easeType", Ease.Linear));

    public void Home() => Loading.GoTo(Host, SceneNames.Menu);

    public void Store() => Loading.GoTo(Host, SceneNames.Store);

    public void More()
    {
        Host.Log.Log("More.....");
        Host.Pages.Open(Host.Settings.StorePageUrl);
    }
}
