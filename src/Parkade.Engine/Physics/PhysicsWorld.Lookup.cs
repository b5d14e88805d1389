using System.Diagnostics.CodeAnalysis;
using Parkade.Engine.Scenes;

namespace Parkade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The scene's physics world if something made one; unlike <see cref="For"/> it never
    /// makes one, so a view that only looks (the collider wires) leaves a scene without physics so.</summary>
    public static bool TryGet(Scene scene, [NotNullWhen(true)] out PhysicsWorld? world)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Services.TryGetValue(typeof(PhysicsWorld), out var w))
        {
            world = (PhysicsWorld)w;
            return true;
        }
        world = null;
        return false;
    }
}
