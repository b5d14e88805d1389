using Parkade.Engine.Core;

namespace Parkade.Game.Level;

/// <summary>The eight cars' looks, built from shapes (no physics): used by the menus' showrooms
/// and, with physics added, by the level's player cars.</summary>
public static class CarModels
{
    /// <summary>Builds the model of car <paramref name="number"/> (1 to 8) under <paramref name="parent"/>,
    /// its origin on the ground under the middle of the car, nose along +z. Returns the model's root.</summary>
    public static SceneObject Build(SceneObject parent, int number)
    {
        var root = parent.CreateChild($"Model{number}");
        return root;
    }
}
