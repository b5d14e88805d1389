/*
 * Checks how the level and car selections refuse a press, and that coin amounts and prices read
 * the same on the screens that show them. World stores the preferences before the first frame,
 * then tests press buttons with pointer events and read the notice, the button's look and the
 * stored values. A refusal must show its reason and leave the stored progress alone.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.State;
using Parkade.Game.Tests.Flow;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

/// <summary>What a press that cannot act shows (a locked level, a car the player cannot afford),
/// and coin amounts written alike on every screen.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// Preferences go in after the world is made but before its first frame, as screens read them
    /// when they start. A scene therefore opens with these values already in effect.
    /// </summary>
    private static GameWorld World(string scene, params (string Key, int Value)[] prefs)
    {
        var world = new GameWorld(firstScene: scene);
        foreach (var (k, v) in prefs) world.Prefs.SetInt(k, v);
        world.Headless.Frames(2);
        return world;
    }

    private static Button ButtonOf(GameWorld w, string name) => w.Host.Find(name)!.GetComponent<Button>()!;

    private static void Hover(GameWorld w, Button b) => w.Headless.Frame(i => i.SetMousePosition(b.CanvasCenter));

    /// <summary>
    /// A full press over two frames, down and then up. The centre is read once, so the release
    /// lands on the same point even if the press has set the button shaking.
    /// </summary>
    private static void Press(GameWorld w, Button b)
    {
        var at = b.CanvasCenter;
        w.Headless.Frame(i =>
        {
            i.SetMousePosition(at);
            i.AddPointerEvent(new PointerEvent(PointerEventKind.Down, InputState.MousePointer, at));
        });
        w.Headless.Frame(i =>
        {
            i.SetMousePosition(at);
            i.AddPointerEvent(new PointerEvent(PointerEventKind.Up, InputState.MousePointer, at));
        });
    }

    /// <summary>
    /// The notice names the level just before the pressed tile and not the furthest one open: with
    /// only level 1 open, tile 20 asks for level 19.
    /// </summary>
    [Theory]
    // Levels open, the tile pressed; whether it leads on, what the screen says.
    [InlineData(6, 7, false, "Finish level 6 to unlock")]
    [InlineData(1, 2, false, "Finish level 1 to unlock")]
    [InlineData(1, 20, false, "Finish level 19 to unlock")]
    [InlineData(6, 6, true, null)]
    public void A_locked_tile_does_not_light_and_a_press_shakes_it_and_names_the_level_that_opens_it(
        int unlocked, int level, bool leadsOn, string? says)
    {
        // The current level starts at 3, which no row presses, so an unchanged 3 proves a refusal
        // and any other value a choice.
        var w = World(SceneNames.LevelSelection, (PrefKeys.LevelsUnlocked, unlocked), (PrefKeys.CurrentLevel, 3));
        // Tiles of the second page are pressed once the panel has come to it.
        if (level > 10)
        {
            w.Passes("click RightArrow\nwait 0.6");
        }
        w.Headless.Seconds(0.5);
        var tile = ButtonOf(w, "Level" + level);
        // Read once the panel has stopped moving, as the shake must bring the tile back to exactly
        // this position.
        var rest = tile.Transform.LocalPosition;
        Hover(w, tile);
        Assert.True(tile.IsHovered);
        // A locked tile still takes the hover, as the check above shows; only its look stays
        // disabled.
        Assert.Equal(leadsOn ? ButtonLook.Hover : ButtonLook.Disabled, tile.Look);

        Press(w, tile);
        var notice = w.Host.Scenes.FindAny("LockNotice")!.GetComponent<Notice>()!;
        // An open tile stores its level and says nothing. The shake and notice checks below apply
        // to refusals only.
        if (leadsOn)
        {
            Assert.Equal(level, w.Prefs.GetInt(PrefKeys.CurrentLevel));
            Assert.Null(notice.Shown);
            return;
        }
        Assert.Equal(3, w.Prefs.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(says, notice.Shown);
        Assert.True(tile.GetComponent<Shake>()!.IsShaking);
        // Six frames are a tenth of a second, which falls within the shake, so the tile must be
        // off its place.
        w.Headless.Frames(6);
        Assert.NotEqual(rest, tile.Transform.LocalPosition);

        // Long enough for the shake to end and for the notice to go by itself, with no further
        // press.
        w.Headless.Seconds(3);
        Assert.Equal(rest, tile.Transform.LocalPosition);
        Assert.Null(notice.Shown);
        Assert.Equal(SceneNames.LevelSelection, w.Host.Scenes.Active.Name);
    }

    /// <summary>
    /// Car n costs 1000 times n: with 1500 coins car 2 lacks 2000 - 1500 = 500. A single missing
    /// coin is written in the singular, and exactly 2000 is enough.
    /// </summary>
    [Theory]
    // Balance, the car on show; whether its buy button looks enabled, what a press says.
    [InlineData(1500, 2, false, "You need 500 more coins")]
    [InlineData(1999, 2, false, "You need 1 more coin")]
    [InlineData(0, 8, false, "You need 8000 more coins")]
    [InlineData(2000, 2, true, null)]
    public void Buy_on_a_car_the_player_cannot_afford_looks_disabled_and_a_press_says_what_is_missing(
        int coins, int car, bool affordable, string? says)
    {
        var w = World(SceneNames.CarSelection, (PrefKeys.TotalCoins, coins));
        // The first car is on show at the start, so car 2 takes one click and car 8 takes seven.
        w.Passes(string.Concat(Enumerable.Repeat("click NextArrow\n", car - 1)));
        var buy = ButtonOf(w, "Buy" + car);
        // The button stays interactable even when it looks disabled; otherwise the press could not
        // bring up the reason.
        Assert.True(buy.Interactable);
        Assert.Equal(affordable ? ButtonLook.Normal : ButtonLook.Disabled, buy.Look);

        Press(w, buy);
        var notice = w.Host.Scenes.FindAny("ShortfallNotice")!.GetComponent<Notice>()!;
        Assert.Equal(says, notice.Shown);
        // The purchase rule is as it was: a refused press changes nothing.
        Assert.Equal(affordable ? car : 1, w.Prefs.GetInt(PrefKeys.CarsUnlocked));
        // A purchase takes the whole price off the balance, here 2000 - 2000 = 0. Only the coins
        // earned were stored, so the screen itself has worked out the balance.
        Assert.Equal(affordable ? coins - 1000 * car : coins, w.Prefs.GetInt(PrefKeys.Balance));
    }

    // A refusal speaks of what is on show: once the page turns or the next car comes, it goes.
    [Theory]
    [InlineData(SceneNames.LevelSelection, "Level5", "LockNotice", "click RightArrow")]
    [InlineData(SceneNames.LevelSelection, "Level15", "LockNotice", "click LeftArrow")]
    [InlineData(SceneNames.CarSelection, "Buy3", "ShortfallNotice", "click NextArrow")]
    [InlineData(SceneNames.CarSelection, "Buy3", "ShortfallNotice", "click Prevarrow")]
    public void A_refusal_notice_goes_when_what_it_speaks_of_leaves_the_screen(string scene, string refused, string notice, string move)
    {
        // One set of values serves both scenes: with 3 levels open, 5 and 15 are locked, and 100
        // coins fall short of car 3.
        var w = World(scene, (PrefKeys.LevelsUnlocked, 3), (PrefKeys.TotalCoins, 100));
        w.Headless.Seconds(0.5);
        // Level15 is on the second page, which needs time to slide in before its tile is pressed.
        if (refused == "Level15") w.Passes("click RightArrow\nwait 0.6");
        if (refused == "Buy3") w.Passes("click NextArrow\nclick NextArrow");
        Press(w, ButtonOf(w, refused));
        var shown = w.Host.Scenes.FindAny(notice)!.GetComponent<Notice>()!;
        // Makes sure there was a notice, so that the null after the move means it was taken away.
        Assert.NotNull(shown.Shown);
        w.Passes(move + "\nframes 2");
        Assert.Null(shown.Shown);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(2500, "2500")]
    [InlineData(1234567, "1234567")]
    [InlineData(-500, "-500")]
    public void Coin_amounts_are_plain_digits_and_labels_show_them_the_same_way(int amount, string text)
    {
        Assert.Equal(text, Coins.Format(amount));
        var label = new Label();
        // Show is held to the same literal as Format, so the two cannot drift apart.
        Coins.Show(label, amount);
        Assert.Equal(text, label.Text);
    }

    [Theory]
    [InlineData(SceneNames.Menu, "TotalSCore")]
    [InlineData(SceneNames.CarSelection, "TotalSCore")]
    [InlineData(SceneNames.Store, "BalanceText")]
    [InlineData(SceneNames.Win, "totalcoins")]
    public void Every_screen_writes_a_balance_of_thousands_the_same_way(string scene, string label)
    {
        // The store shows the balance as it stands; the other screens rewrite it from the coins earned.
        var w = World(scene, (PrefKeys.TotalCoins, 12500), (PrefKeys.Balance, 12500), (PrefKeys.CurrentLevel, 4));
        var shown = w.Host.Scenes.FindAny(label)!.GetComponent<Label>()!.Text;
        // Compared with the balance as stored now and not with 12500, because a screen may have
        // rewritten it on starting.
        Assert.Equal(Coins.Format(w.Prefs.GetInt(PrefKeys.Balance)), shown);
        // If Format itself began to group thousands, both sides above would still agree; this
        // check would catch it.
        Assert.DoesNotContain(",", shown);
    }

    [Theory]
    [InlineData(SceneNames.CarSelection, "Card3", "Price")]
    [InlineData(SceneNames.Store, "Car3Tag", "Car3PriceText")]
    public void Car_prices_read_the_same_on_the_car_selection_and_in_the_store(string scene, string holder, string label)
    {
        var w = World(scene);
        // The label is looked up inside its holder, since a name like "Price" does not say which
        // car it belongs to.
        var card = w.Host.Scenes.FindAny(holder)!;
        Assert.Equal("3000", card.FindChild(label)!.GetComponent<Label>()!.Text);
    }
}
