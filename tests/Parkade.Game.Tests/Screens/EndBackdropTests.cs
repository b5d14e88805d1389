using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Screens;

/// <summary>The car standing in the bay behind the Win and Fail screens is the one the level was played with.</summary>
public class EndBackdropTests
{
    [Theory]
    [InlineData(SceneNames.Win, 1, 1)]
    [InlineData(SceneNames.Win, 5, 5)]
    [InlineData(SceneNames.Win, 8, 8)]
    [InlineData(SceneNames.Fail, 3, 3)]
    [InlineData(SceneNames.Fail, 8, 8)]
    // Out of range (nothing was chosen): car 1 rather than a screen that fails to build.
    [InlineData(SceneNames.Win, 0, 1)]
    [InlineData(SceneNames.Fail, 9, 1)]
    public void The_backdrop_shows_the_car_that_was_played(string scene, int chosen, int shown)
    {
        var screen = new EndScreen(SceneNames.Menu, (PrefKeys.CurrentLevel, 3));
        using var world = screen.World;
        GameplayManager.CurrentCarSelected = chosen;
        var errors = new List<string>();
        using var _ = screen.World.Host.Log.Listen(l => { if (l.Level >= Engine.Diagnostics.LogLevel.Error) errors.Add(l.Message); });
        screen.World.Host.Scenes.LoadScene(scene);
        screen.Frames(2);
        Assert.Empty(errors);
        var models = screen.Get("Car").Children.Select(c => c.Name).Where(n => n.StartsWith("Model")).ToList();
        Assert.Equal([$"Model{shown}"], models);
    }
}
