/*
 * Checks how the car-selection screen is left: play, back and store all go to the Loading scene
 * first, with the scene to follow in Loading.levelName. Each script looks for Loading one frame
 * after the press and then waits for the target.
 */
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Tests.CarSelection;

public class TransitionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_play_button_chooses_its_car_and_hands_the_level_to_the_loading_screen(int car)
    {
        var screen = new CarScreen((PrefKeys.CarsUnlocked, 8), (PrefKeys.CurrentLevel, 4));
        screen.Passes("frames 1\n" + CarScreen.PageTo(car));
        var before = screen.World.Prefs.Snapshot().ToDictionary();
        // Paging does not choose a car: even with car 8 on show the selection stays at 1 until
        // play is pressed.
        Assert.Equal(1, GameplayManager.CurrentCarSelected);

        screen.Passes($"click play{car}\nframes 1\nexpect scene Loading");
        Assert.Equal(car, GameplayManager.CurrentCarSelected);
        Assert.Equal(SceneNames.MainLevel, Loading.levelName);
        // Play writes nothing: the level comes from "CurrentLevel" as it was.
        Assert.Equal(before, screen.World.Prefs.Snapshot().ToDictionary());

        // The loading screen must still stand after 1.9 seconds and give way within the next 0.5.
        screen.Passes("wait 1.9\nexpect scene Loading\nwait-scene MainLevel 0.5");
    }

    [Theory]
    [InlineData("click Back", SceneNames.LevelSelection)]
    [InlineData("key Escape", SceneNames.LevelSelection)]
    [InlineData("click Store", SceneNames.Store)]
    public void Back_and_store_go_through_the_loading_screen(string press, string target)
    {
        var screen = new CarScreen();
        screen.Passes($"frames 1\nclick NextArrow\n{press}\nframes 1\nexpect scene Loading");
        Assert.Equal(target, Loading.levelName);
        Assert.Equal(1, GameplayManager.CurrentCarSelected);
        screen.Passes($"wait-scene {target} 2.5");
    }
}
