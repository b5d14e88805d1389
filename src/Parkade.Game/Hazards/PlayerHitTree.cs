using Parkade.Engine.Core;

namespace Parkade.Game.Hazards;

/// <summary>Diagnostic: logs whatever touches it.</summary>
public sealed class PlayerHitTree : Component
{
    protected override void OnCollision(SceneObject other) => Host.Log.Log(other.Name ?? "");
}
