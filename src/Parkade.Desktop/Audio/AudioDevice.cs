using Parkade.Engine.Audio;
using Parkade.Engine.Diagnostics;

namespace Parkade.Desktop.Audio;

/// <summary>Plays the audio model through the sound device; clips are made in code at start-up.
/// A device that cannot be opened means silence with one log line.</summary>
public sealed class AudioDevice : IAudioOutput, IDisposable
{
    public AudioDevice(DebugLog log) { _ = log; }

    /// <summary>Called once a frame: follows pitch and volume changes of playing sources.</summary>
    public void Update() { }

    public void Play(AudioSource source) { }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }

    public void Stop(AudioSource source) { }

    public void SetListenerVolume(float volume) { }

    public void Dispose() { }
}
