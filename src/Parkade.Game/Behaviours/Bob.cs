using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Game.Behaviours;

/// <summary>Bobs its object gently up and down.</summary>
public sealed class Bob : Component
{
    protected override void EachFrame() =>
        Transform.LocalPosition = new Vector3(0, 0.6f * MathF.Sin((float)Host.Clock.Time * 2.2f), 0);
}
