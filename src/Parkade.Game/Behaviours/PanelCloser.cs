using Parkade.Engine.Core;

namespace Parkade.Game.Behaviours;

/// <summary>Hides its object; the close button of a panel.</summary>
public sealed class PanelCloser : Component
{
    public void Close() => Object.SetActive(false);
}
