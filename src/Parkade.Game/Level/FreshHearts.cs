using Parkade.Engine.Core;

namespace Parkade.Game.Level;

/// <summary>The second course's bay starts the hearts again at three; the hearts on show follow suit.</summary>
public sealed class FreshHearts : Component
{
    protected override void OnEnable()
    {
        for (int i = 1; i <= 3; i++)
            Host.Scenes.FindAny($"Heart{i}")?.SetActive(true);
    }
}
