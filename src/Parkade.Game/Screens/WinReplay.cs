using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Screens;

/// <summary>The win screen's replay of the attempt just won, kept in memory whether or not it
/// was a new best; the button shows only when there is one for the level on the card.</summary>
public sealed class WinReplay : Component
{
    public Button Button = null!;

    protected override void OnStart() => Button.Object.SetActive(Won() != null);

    private Engine.Replays.Replay? Won() =>
        LastWon.For(Host).Replay is { } r && r.Header.Level == Host.Preferences.GetInt(PrefKeys.CurrentLevel) ? r : null;

    public void Replay()
    {
        if (Won() is { } replay) ReplayViewing.Open(Host, replay, SceneNames.Win);
    }
}
