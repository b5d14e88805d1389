using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Scenes;

/// <summary>The scene registry: every scene of the game with the builder that makes it.</summary>
public static class GameScenes
{
    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry()
            .Register(SceneNames.Boot, BootScreen.Build)
            .Register(SceneNames.Loading, LoadingScreen.Build)
            .Register(SceneNames.Menu, MenuScreen.Build)
            .Register(SceneNames.LevelSelection, LevelSelectionScreen.Build)
            .Register(SceneNames.CarSelection, CarSelectionScreen.Build)
            .Register(SceneNames.Store, StoreScreen.Build)
            .Register(SceneNames.MainLevel, MainLevelScreen.Build)
            .Register(SceneNames.Win, WinScreen.Build)
            .Register(SceneNames.Fail, FailScreen.Build);
        // Not part of the game's flow: a scene for the window's tests and benchmarks.
        registry.Register(DemoScene.Name, DemoScene.Build);
        return registry;
    }

    // Until a screen is built, its scene holds a canvas with its name.
    internal static void Placeholder(Scene scene, string name)
    {
        var canvas = Canvas.Create(scene);
        var title = scene.CreateObject("Title", canvas.Object);
        title.AddComponent(new Label { Text = name, FontSize = 96, Size = new(1600, 160) });
    }
}
