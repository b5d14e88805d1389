using Parkade.Engine.Scenes;

namespace Parkade.Game.Scenes;

/// <summary>Builds the scene of this screen.</summary>
public static class MenuScreen
{
    public static void Build(Scene scene) => GameScenes.Placeholder(scene, scene.Name);
}
