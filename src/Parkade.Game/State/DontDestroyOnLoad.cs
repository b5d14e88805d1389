using Parkade.Engine.Core;

namespace Parkade.Game.State;

/// <summary>Keeps its object (with its whole root) alive through every later scene load.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void OnCreation() => Host.KeepAcrossLoads(Object);
}
