using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Audio;

/// <summary>A sound by name; the program makes the samples, the engine only names them.</summary>
public sealed record AudioClip(string Name, float Length = 1f)
{
    public override string ToString() => Name;
}

public enum AudioEventKind { Play, OneShot, Stop }

/// <summary>Which volume slider a source follows.</summary>
public enum AudioGroup { Effects, Music, Engine }

/// <summary>One thing the audio model did, as the headless host records it.</summary>
public readonly record struct AudioEvent(long Frame, double Time, AudioEventKind Kind, string Clip, float Volume, float ListenerVolume, string Source);

/// <summary>Where sound goes: the program's sound device, or nowhere.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    void SetListenerVolume(float volume);
}

/// <summary>The global listener volume and the record of what played.</summary>
public sealed class AudioSystem
{
    private readonly Timing.GameClock _clock;
    private readonly List<AudioEvent> _record = new();
    private readonly List<AudioListener> _listeners = new();
    private float _listenerVolume = 1f;

    internal AudioSystem(Timing.GameClock clock) => _clock = clock;

    public IAudioOutput? Output { get; set; }

    /// <summary>Record every play and stop (headless hosts and tests).</summary>
    public bool Recording { get; set; }

    public IReadOnlyList<AudioEvent> Record => _record;

    /// <summary>0 silences everything, 1 plays at full volume; lasts across scenes.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Output?.SetListenerVolume(_listenerVolume);
        }
    }

    private float _master = 1f;
    private readonly float[] _groups = [1f, 1f, 1f];

    /// <summary>The player's master volume, 0 to 1, over every group; the listener volume (the sound
    /// toggle) still silences all on its own.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Volume(value);
    }

    public float GroupVolume(AudioGroup group) => _groups[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume) => _groups[(int)group] = Volume(volume);

    /// <summary>What a source of this group is multiplied by: the master volume times the group's.</summary>
    public float Gain(AudioGroup group) => _master * _groups[(int)group];

    private static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Where positioned sounds are heard from: the most recently enabled listener, if any.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void AddListener(AudioListener listener) => _listeners.Add(listener);

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>How loud a source is heard at the listener, 0 to 1, before its own volume: flat
    /// sources and a scene without a listener give 1. A positioned source is at full strength
    /// within <see cref="AudioSource.MinDistance"/>, falls off as the inverse of the distance
    /// beyond, and fades out to silence by <see cref="AudioSource.MaxDistance"/>.</summary>
    public float Audibility(AudioSource source)
    {
        float blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        if (blend <= 0 || Listener is not { } listener || source.Object == null) return 1f;
        float d = Vector3.Distance(source.Transform.Position, listener.Transform.Position);
        float near = MathF.Max(0.01f, source.MinDistance), far = MathF.Max(near, source.MaxDistance);
        float gain = d <= near ? 1f : near / d;
        // The last third of the way out fades smoothly, so a sound never stops on a step.
        float fadeFrom = near + (far - near) * 2f / 3f;
        if (d >= far) gain = 0;
        else if (d > fadeFrom)
        {
            float u = (d - fadeFrom) / (far - fadeFrom);
            gain *= 1 - u * u * (3 - 2 * u);
        }
        return float.IsFinite(gain) ? 1 - blend + blend * gain : 1 - blend;
    }

    internal void Note(AudioEventKind kind, AudioSource source, AudioClip? clip, float volume)
    {
        if (!Recording) return;
        _record.Add(new AudioEvent(_clock.FrameCount, _clock.UnscaledTime, kind, clip?.Name ?? "", volume, _listenerVolume, source.Object.Name));
    }

    internal double Now => _clock.UnscaledTime;
}

/// <summary>Plays clips from a scene object. Sound runs in real time: pausing the game
/// does not pause it.</summary>
public sealed class AudioSource : Component
{
    private double _endsAt;
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    /// <summary>The volume slider this source follows (music, engine or, by default, effects).</summary>
    public AudioGroup Group { get; set; }
    public bool Loop { get; set; }

    /// <summary>0 plays flat, 1 fully positioned in the world.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Positioned sounds are at full strength up to this far from the listener (world units).</summary>
    public float MinDistance { get; set; } = 12f;

    /// <summary>Positioned sounds are silent from this far on.</summary>
    public float MaxDistance { get; set; } = 160f;

    public bool PlayOnCreation { get; set; }

    public bool IsPlaying => _playing && (Loop || Host.Audio.Now < _endsAt);

    protected internal override void OnCreation()
    {
        if (PlayOnCreation) Play();
    }

    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        _endsAt = Host.Audio.Now + Clip.Length / Math.Max(0.01f, Pitch);
        Host.Audio.Note(AudioEventKind.Play, this, Clip, Volume);
        Host.Audio.Output?.Play(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Host.Audio.Note(AudioEventKind.OneShot, this, clip, Volume * volumeScale);
        Host.Audio.Output?.PlayOneShot(this, clip, Volume * volumeScale);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Host.Audio.Note(AudioEventKind.Stop, this, Clip, Volume);
        Host.Audio.Output?.Stop(this);
    }
}

/// <summary>The ears of the scene, usually on the main camera; positioned sources are heard from here.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Host.Audio.AddListener(this);

    protected internal override void OnDisable() => Host.Audio.RemoveListener(this);
}
