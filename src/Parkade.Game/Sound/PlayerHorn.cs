using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Game.Content;

namespace Parkade.Game.Sound;

/// <summary>The player car's horn on the horn binding (H, the pad's left shoulder): it sounds from
/// the car while held, and a tap still gives a short toot. Silent while the game stands still.</summary>
public sealed class PlayerHorn : Component
{
    /// <summary>Real seconds a tap sounds at the least: a one-frame press would be a click.</summary>
    public const double TootSeconds = 0.25;

    private AudioSource _horn = null!;
    private double _startedAt;

    public AudioSource Source => _horn;

    public bool Sounding { get; private set; }

    protected override void OnCreation() =>
        _horn = Object.AddComponent(new AudioSource
        {
            Clip = GameClips.HornHeld, Loop = true, SpatialBlend = 1, Volume = 0.9f, MinDistance = 40, MaxDistance = 300,
        });

    protected override void OnDisable() => Sounding = false;

    protected override void EachFrame()
    {
        if (Host.Clock.TimeScale <= 0 || Host.Scenes.IsLoadPending)
        {
            Silence();
            return;
        }
        var input = Host.Input;
        var bindings = InputBindings.For(Host);
        if (bindings.WentDown(input, GameAction.Horn))
        {
            _startedAt = Host.Clock.UnscaledTime;
            if (!Sounding) _horn.Play();
            Sounding = true;
        }
        else if (Sounding && !bindings.IsHeld(input, GameAction.Horn) && Host.Clock.UnscaledTime - _startedAt >= TootSeconds)
            Silence();
    }

    private void Silence()
    {
        if (!Sounding) return;
        Sounding = false;
        _horn.Stop();
    }
}
