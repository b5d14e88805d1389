/*
 * Checks that the registry lists the names in SceneNames.All followed by the demo scene, in that
 * order, and that each one loads on a headless host and is still active two frames later.
 */
using Parkade.Engine.Hosting;
using Parkade.Game;
using Parkade.Game.State;

namespace Parkade.Game.Tests;

public class SceneRegistryTests
{
    [Fact]
    public void Every_scene_of_the_game_is_registered_and_loads()
    {
        var registry = ParkadeGame.CreateScenes();
        Assert.Equal([.. SceneNames.All, Scenes.DemoScene.Name], registry.Names);
        var headless = new HeadlessHost(registry);
        ParkadeGame.StartRun(headless.Host);
        headless.Frame();
        Assert.Equal(SceneNames.Boot, headless.Host.Scenes.Active.Name);
        foreach (var name in registry.Names)
        {
            headless.Host.Scenes.LoadScene(name);
            headless.Frames(2);
            Assert.Equal(name, headless.Host.Scenes.Active.Name);
        }
        // One look after the loop covers the scenes whose lines are still in the tail.
        Assert.DoesNotContain(headless.Host.Log.Tail, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
