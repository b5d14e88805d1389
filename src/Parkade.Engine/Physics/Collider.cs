using Parkade.Engine.Core;

namespace Parkade.Engine.Physics;

/// <summary>Layers of scene objects that physics queries look at.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Ray casts pass through objects on this layer.</summary>
    public const int IgnoreRaycast = 2;
}

/// <summary>A collision shape of a scene object. Solid colliders collide; trigger colliders
/// report what enters, stays and leaves.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The tag of the collider's own object.</summary>
    public string Tag => Object.Tag;
}
