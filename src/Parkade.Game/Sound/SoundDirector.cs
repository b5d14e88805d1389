using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.UI;
using Parkade.Game.Content;

namespace Parkade.Game.Sound;

/// <summary>The sounds that outlive a scene: the music, the course's ambient bed and the buttons'
/// clicks. One per run, kept across loads, so a tune carries on from one menu screen to the next.
/// Its sources are made once; a change of tune fades the old one out and starts the new.</summary>
public sealed class SoundDirector : Component
{
    public const string ObjectName = "SoundDirector";

    public const float ClickVolume = 0.8f;
    public const float TickVolume = 0.35f;

    // Volume moves this much a second towards where it is wanted, so a tune never jumps in loudness.
    private const float FadeRate = 1.5f;

    private AudioSource _music = null!, _bed = null!, _ui = null!;
    private AudioClip? _wantedMusic;
    private float _musicVolume, _bedVolume;
    private double _musicFrom;
    private Action<Button>? _onClick, _onFocus;

    public AudioSource MusicSource => _music;
    public AudioSource BedSource => _bed;

    /// <summary>The tune the current scene asked for (it may still be waiting for its delay).</summary>
    public AudioClip? WantedMusic => _wantedMusic;

    /// <summary>The run's director, made on first use.</summary>
    public static SoundDirector For(GameHost host) =>
        host.GetOrAdd(static h => h.Scenes.Kept.CreateObject(ObjectName).AddComponent(new SoundDirector()), static d => !d.Destroyed);

    protected override void OnCreation()
    {
        _music = Source("Music");
        _bed = Source("Bed");
        _ui = Object.AddComponent(new AudioSource());
        _onClick = b => { if (!b.Held) _ui.PlayOneShot(GameClips.Click, ClickVolume); };
        _onFocus = _ => _ui.PlayOneShot(GameClips.Tick, TickVolume);
        Host.Ui.Clicked += _onClick;
        Host.Ui.Focused += _onFocus;
    }

    /// <summary>Plays a short interface sound at once, as the buttons' clicks play: not placed in the world.</summary>
    public void Cue(AudioClip clip, float volume = 1) => _ui.PlayOneShot(clip, volume);

    private AudioSource Source(string name) =>
        Object.CreateChild(name).AddComponent(new AudioSource { Loop = true, Volume = 0, Group = AudioGroup.Music });

    protected override void OnDestroy()
    {
        Host.Ui.Clicked -= _onClick;
        Host.Ui.Focused -= _onFocus;
    }

    /// <summary>Plays <paramref name="music"/> (none: silence) at that volume, after
    /// <paramref name="delay"/> real seconds. The tune that already plays only changes loudness.</summary>
    public void WantMusic(AudioClip? music, float volume, double delay = 0)
    {
        _musicVolume = volume;
        if (music != null && music == _wantedMusic && (_music.IsPlaying || _musicFrom > Host.Clock.UnscaledTime)) return;
        _wantedMusic = music;
        _music.Stop();
        _musicFrom = Host.Clock.UnscaledTime + delay;
        if (music != null && delay <= 0) StartMusic();
    }

    /// <summary>The course's bed of background sound; null for none.</summary>
    public void WantBed(AudioClip? bed, float volume)
    {
        _bedVolume = volume;
        if (bed == _bed.Clip && _bed.IsPlaying) return;
        _bed.Stop();
        _bed.Clip = bed;
        if (bed == null) return;
        _bed.Volume = 0;
        _bed.Play();
    }

    /// <summary>Stops the bed if it is this one (a course going away takes its own bed only).</summary>
    public void DropBed(AudioClip bed)
    {
        if (_bed.Clip == bed) WantBed(null, 0);
    }

    private void StartMusic()
    {
        _music.Clip = _wantedMusic;
        _music.Volume = 0;
        _music.Play();
    }

    protected override void EachFrame()
    {
        if (_wantedMusic != null && !_music.IsPlaying && Host.Clock.UnscaledTime >= _musicFrom) StartMusic();
        float step = FadeRate * Host.Clock.UnscaledDeltaTime;
        _music.Volume = Toward(_music.Volume, _musicVolume, step);
        _bed.Volume = Toward(_bed.Volume, _bedVolume, step);
    }

    private static float Toward(float v, float target, float step) =>
        v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
}
