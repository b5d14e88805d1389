using Parkade.Engine.Audio;
using Parkade.Engine.Hosting;
using Parkade.Game.Options;

namespace Parkade.Game.Sound;

/// <summary>Puts the player's volume sliders on the run's audio as they move. The sound toggle
/// stays the listener volume, apart from these.</summary>
public sealed class SoundVolumes
{
    private SoundVolumes(GameHost host)
    {
        var settings = PlayerSettings.For(host);
        settings.Changed += s => Apply(host.Audio, s);
        Apply(host.Audio, settings);
    }

    /// <summary>Follows the run's settings from now on (once per run).</summary>
    public static void Follow(GameHost host) => host.GetOrAdd(static h => new SoundVolumes(h));

    public static void Apply(AudioSystem audio, PlayerSettings s)
    {
        audio.MasterVolume = s.MasterVolume;
        audio.SetGroupVolume(AudioGroup.Music, s.MusicVolume);
        audio.SetGroupVolume(AudioGroup.Effects, s.EffectsVolume);
        audio.SetGroupVolume(AudioGroup.Engine, s.EngineVolume);
    }
}
