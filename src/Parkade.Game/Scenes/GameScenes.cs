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
            .Register(SceneNames.Boot, WithMusic(BootScreen.Build))
            .Register(SceneNames.Loading, WithMusic(LoadingScreen.Build))
            .Register(SceneNames.Menu, WithMusic(MenuScreen.Build))
            .Register(SceneNames.LevelSelection, WithMusic(LevelSelectionScreen.Build))
            .Register(SceneNames.CarSelection, WithMusic(CarSelectionScreen.Build))
            .Register(SceneNames.Store, WithMusic(StoreScreen.Build))
            .Register(SceneNames.MainLevel, WithMusic(MainLevelScreen.Build))
            .Register(SceneNames.Win, WithMusic(WinScreen.Build))
            .Register(SceneNames.Fail, WithMusic(FailScreen.Build))
            .Register(SceneNames.Editor, WithMusic(EditorScreen.Build));
        // Not part of the game's flow: a scene for the window's tests and benchmarks.
        registry.Register(DemoScene.Name, DemoScene.Build);
        return registry;
    }

    // Each screen's tune is chosen by its name, in one table (see SceneMusic.Dress).
    private static Action<Scene> WithMusic(Action<Scene> build) => scene =>
    {
        build(scene);
        Sound.SceneMusic.Dress(scene);
    };

    // Until a screen is built, its scene holds a canvas with its name.
    internal static void Placeholder(Scene scene, string name)
    {
        var canvas = Canvas.Create(scene);
        var title = scene.CreateObject("Title", canvas.Object);
        title.AddComponent(new Label { Text = name, FontSize = 96, Size = new(1600, 160) });
    }
}
