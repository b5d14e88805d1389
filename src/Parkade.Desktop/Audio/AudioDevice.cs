using System.Diagnostics;
using System.Runtime.InteropServices;
using Parkade.Engine.Audio;
using Parkade.Engine.Diagnostics;
using Raylib_cs;

namespace Parkade.Desktop.Audio;

/// <summary>What the game asked the device to play, as the device heard it: the clip, the volume
/// at the listener (a positioned source's distance included), the pitch, whether it loops, the
/// listener volume then, and whether a voice took it (false on a closed device or an unknown clip).</summary>
/// The volume includes the source's group gain (master × group), which is kept beside it.
public readonly record struct DevicePlay(string Clip, float Volume, float Pitch, bool Loop, float Listener, bool Sounded,
    AudioGroup Group = AudioGroup.Effects, float GroupGain = 1f);

/// <summary>Plays the audio model through the sound device; clips are made in code at start-up.
/// A device that cannot be opened means silence with one log line.</summary>
/// <remarks>Sources that loop play through a stream fed from <see cref="Update"/>, so the
/// loop has no gap; the rest play on a small pool of voices per clip, the oldest taken
/// when all are busy. Stopping fades out over a few frames instead of cutting the wave.</remarks>
public sealed unsafe class AudioDevice : IAudioOutput, IDisposable
{
    public const string SoundOffMessage = "Sound is off: no sound device could be opened";

    /// <summary>Voices per clip for sounds that do not loop.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>Looping sources that can play at once: music, a bed, the car's three, traffic and alarms.</summary>
    public const int LoopVoices = 16;

    /// <summary>The newest requests the device keeps (<see cref="Played"/>).</summary>
    public const int PlayedKept = 256;

    // A stream buffer half lasts 8192 frames: about 100 ms even at the engine's top pitch,
    // so a slow frame does not starve the loop. Start, stop and pitch do not wait for it.
    private const int StreamChunk = 8192;
    private const double FadeSeconds = 0.05;
    private const float MinPitch = 0.25f, MaxPitch = 4f;

    private readonly DebugLog _log;
    private readonly Dictionary<string, Bank> _banks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = new();
    private readonly List<Voice> _loops = new();
    private readonly short[] _chunk = new short[StreamChunk];
    private readonly Queue<DevicePlay> _played = new(PlayedKept + 1);
    private readonly bool _closeDevice;
    private float _listener = 1f;
    private long _serial;
    private bool _open;

    public AudioDevice(DebugLog log)
    {
        _log = log;
        try
        {
            QuietAlsa();
            bool already = Raylib.IsAudioDeviceReady();
            if (!already) OpenQuietly();
            if (!Raylib.IsAudioDeviceReady())
            {
                _log.Warning(SoundOffMessage);
                return;
            }
            _closeDevice = !already;
            _open = true;
            Load();
            Raylib.SetMasterVolume(_listener);
        }
        catch (Exception e)
        {
            // A missing native library or a device that fails while loading: the game plays on, silent.
            if (_open) Dispose();
            _open = false;
            _log.Warning($"{SoundOffMessage} ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>False when the device could not be opened: every call is then silent.</summary>
    public bool IsOpen => _open;

    /// <summary>The listener volume the device plays at (the master volume when open).</summary>
    public float ListenerVolume => _listener;

    /// <summary>The newest plays the game asked for, oldest first; kept whether or not a device is
    /// open, so a machine without sound can still show what it would have heard.</summary>
    public IReadOnlyCollection<DevicePlay> Played => _played;

    private void Remember(AudioSource source, AudioClip clip, float volume, float pitch, bool loop, bool sounded)
    {
        if (_played.Count == PlayedKept) _played.Dequeue();
        _played.Enqueue(new DevicePlay(clip.Name, volume, pitch, loop, _listener, sounded, source.Group, GainOf(source)));
    }

    /// <summary>Called once a frame: keeps loops fed, follows pitch and volume changes of
    /// playing sources, finishes fades and frees voices whose sound has ended.</summary>
    public void Update()
    {
        if (!_open) return;
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            if (!voice.Busy) continue;
            if (!voice.IsStream && !Raylib.IsSoundPlaying(voice.Sound)) { voice.Release(); continue; }

            // A fade that has run out halts before the stream is topped up: fresh samples queued
            // at the last volume would sound as a burst after the stop.
            if (voice.FadeFrom != 0)
            {
                double gain = 1 - Stopwatch.GetElapsedTime(voice.FadeFrom, now).TotalSeconds / FadeSeconds;
                if (gain <= 0) { Halt(voice); continue; }
                voice.SetVolume(voice.Volume * (float)gain);
            }
            if (voice.IsStream) Feed(voice);
            if (voice.FadeFrom == 0 && voice.Owner == null && voice.Audio is { } audio)
            {
                // A one-shot under way follows its slider too.
                float heard = voice.Base * audio.Gain(voice.Group);
                if (heard != voice.SourceVolume) voice.SetVolume(voice.Volume = ClampVolume(voice.SourceVolume = heard));
            }
            if (voice.FadeFrom == 0 && voice.Owner is { } owner)
            {
                float heard = Heard(owner, owner.Volume);
                if (heard != voice.SourceVolume) voice.SetVolume(voice.Volume = ClampVolume(voice.SourceVolume = heard));
                if (owner.Pitch != voice.SourcePitch) voice.SetPitch(ClampPitch(voice.SourcePitch = owner.Pitch));
            }
        }
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip) return;
        FollowListener(source);
        float volume = Heard(source, source.Volume);
        if (!_open)
        {
            Remember(source, clip, volume, source.Pitch, source.Loop, sounded: false);
            return;
        }
        var playing = VoiceOf(source);
        if (playing != null)
        {
            // A loop asked to play again is already doing so; restarting it would only click.
            if (playing.IsStream && source.Loop && playing.Bank!.Name == clip.Name) return;
            Halt(playing);
        }
        bool known = TryBank(clip.Name, out var bank);
        Remember(source, clip, volume, source.Pitch, source.Loop, known);
        if (!known) return;

        // Without a stream to spare a looping source still sounds, once; when every stream is
        // busy the quietest gives way.
        var voice = source.Loop && _loops.Count > 0 ? Take(CollectionsMarshal.AsSpan(_loops), quietest: true) : Take(bank.Voices);
        voice.Start(bank, source, volume, source.Pitch, ++_serial);
        if (voice.IsStream)
        {
            Feed(voice);
            Raylib.PlayAudioStream(voice.Stream);
        }
        else Raylib.PlaySound(voice.Sound);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        FollowListener(source);
        float unscaled = volume * Audibility(source);
        volume = Heard(source, volume);
        bool known = _open && TryBank(clip.Name, out _);
        Remember(source, clip, volume, source.Pitch, loop: false, known);
        if (!known) return;
        var bank = _banks[clip.Name];
        var voice = Take(bank.Voices);
        voice.Start(bank, owner: null, volume, source.Pitch, ++_serial);
        (voice.Audio, voice.Group, voice.Base) = (source.Object?.Host?.Audio, source.Group, unscaled);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_open) return;
        var voice = VoiceOf(source);
        if (voice == null) return;
        voice.Owner = null;
        voice.FadeFrom = Stopwatch.GetTimestamp();
    }

    public void SetListenerVolume(float volume)
    {
        _listener = ClampVolume(volume);
        if (_open) Raylib.SetMasterVolume(_listener);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var voice in _voices) if (voice.Busy) Halt(voice);
        foreach (var bank in _banks.Values)
        {
            for (int i = bank.Voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(bank.Voices[i].Sound);
            Raylib.UnloadSound(bank.Voices[0].Sound);
        }
        foreach (var loop in _loops) Raylib.UnloadAudioStream(loop.Stream);
        _banks.Clear();
        _loops.Clear();
        _voices.Clear();
        if (_closeDevice) Raylib.CloseAudioDevice();
    }

    private void Load()
    {
        // Synthesis is most of the start-up cost; the sounds are independent of each other.
        var names = GameSounds.Names;
        var made = new short[names.Count][];
        Parallel.For(0, names.Count, i => made[i] = GameSounds.Synthesize(names[i]));
        for (int n = 0; n < names.Count; n++)
        {
            var name = names[n];
            var pcm = made[n];
            Sound sound;
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = GameSounds.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(sound))
            {
                _log.Warning($"Sound \"{name}\" could not be loaded; it stays silent");
                _reported.Add(name);
                continue;
            }
            var voices = new Voice[VoicesPerClip];
            voices[0] = new Voice(sound);
            for (int i = 1; i < voices.Length; i++) voices[i] = new Voice(Raylib.LoadSoundAlias(sound));
            _voices.AddRange(voices);
            _banks.Add(name, new Bank(name, pcm, voices));
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        for (int i = 0; i < LoopVoices; i++)
        {
            var stream = Raylib.LoadAudioStream(GameSounds.SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(stream)) continue;
            _loops.Add(new Voice(stream));
        }
        _voices.AddRange(_loops);
        // Leave the default as raylib had it for anyone else's streams.
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    private bool TryBank(string name, out Bank bank)
    {
        if (_banks.TryGetValue(name, out bank!)) return true;
        if (_reported.Add(name))
            _log.Warning($"Sound \"{name}\" is not a sound of the game; it is not played (the sounds are {string.Join(", ", GameSounds.Names)})");
        return false;
    }

    private Voice? VoiceOf(AudioSource source)
    {
        foreach (var voice in _voices)
            if (voice.Busy && ReferenceEquals(voice.Owner, source)) return voice;
        return null;
    }

    /// <summary>A free voice of the pool, else one fading out, else the one that started first
    /// (or, for loops, the quietest).</summary>
    private Voice Take(ReadOnlySpan<Voice> pool, bool quietest = false)
    {
        Voice? fading = null, oldest = null;
        foreach (var voice in pool)
        {
            if (!voice.Busy || (!voice.IsStream && !Raylib.IsSoundPlaying(voice.Sound))) { voice.Release(); return voice; }
            if (voice.FadeFrom != 0 && fading == null) fading = voice;
            if (oldest == null || (quietest ? voice.Volume < oldest.Volume : voice.Serial < oldest.Serial)) oldest = voice;
        }
        var taken = fading ?? oldest!;
        Halt(taken);
        return taken;
    }

    private void Halt(Voice voice)
    {
        if (voice.IsStream) Raylib.StopAudioStream(voice.Stream);
        else Raylib.StopSound(voice.Sound);
        voice.Release();
    }

    /// <summary>Tops up a loop's stream with the next stretch of its clip, wrapping at the end.</summary>
    private void Feed(Voice voice)
    {
        var pcm = voice.Bank!.Pcm;
        for (int fill = 0; fill < 2 && Raylib.IsAudioStreamProcessed(voice.Stream); fill++)
        {
            int cursor = voice.Cursor;
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = pcm[cursor];
                if (++cursor == pcm.Length) cursor = 0;
            }
            voice.Cursor = cursor;
            fixed (short* data = _chunk) Raylib.UpdateAudioStream(voice.Stream, data, _chunk.Length);
        }
    }

    // The listener volume may have been set before this device became the output.
    private void FollowListener(AudioSource source)
    {
        float listener = source.Object?.Host?.Audio.ListenerVolume ?? _listener;
        if (listener != _listener) SetListenerVolume(listener);
    }

    // A source's volume as heard at the listener, its slider included.
    private static float Heard(AudioSource source, float volume) => volume * Audibility(source) * GainOf(source);

    private static float Audibility(AudioSource source) => source.Object?.Host is { } host ? host.Audio.Audibility(source) : 1f;

    private static float GainOf(AudioSource source) => source.Object?.Host is { } host ? host.Audio.Gain(source.Group) : 1f;

    private static float ClampVolume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static float ClampPitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, MinPitch, MaxPitch);

    /// <summary>Opens the device with raylib's own warnings held back: its trace may be routed
    /// into the log, and a failure is to make one line there, ours. Raylib cannot say what
    /// its trace level was, so it goes back to raylib's default.</summary>
    private static void OpenQuietly()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Info); }
    }

    /// <summary>Quiets ALSA: without a sound card its library prints pages of errors on
    /// stderr while the device is being looked for; the one log line says it better.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)set)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsa(byte* file, int line, byte* function, int error, byte* format) { }

    private sealed record Bank(string Name, short[] Pcm, Voice[] Voices);

    /// <summary>One thing that can sound at a time: a sound (or an alias of one) or a stream.</summary>
    private sealed class Voice
    {
        public Voice(Sound sound) => Sound = sound;

        public Voice(AudioStream stream)
        {
            Stream = stream;
            IsStream = true;
        }

        public readonly Sound Sound;
        public readonly AudioStream Stream;
        public readonly bool IsStream;

        public bool Busy;
        public Bank? Bank;
        public AudioSource? Owner;
        // A one-shot's volume before its group's gain, to follow the slider while it sounds.
        public AudioSystem? Audio;
        public AudioGroup Group;
        public float Base;
        public float Volume, SourceVolume, SourcePitch;
        public long Serial, FadeFrom;
        public int Cursor;

        public void Start(Bank bank, AudioSource? owner, float volume, float pitch, long serial)
        {
            Busy = true;
            Bank = bank;
            Owner = owner;
            Serial = serial;
            FadeFrom = 0;
            Cursor = 0;
            SourceVolume = volume;
            SourcePitch = pitch;
            SetVolume(Volume = ClampVolume(volume));
            SetPitch(ClampPitch(pitch));
        }

        public void Release()
        {
            Busy = false;
            Owner = null;
            Audio = null;
            FadeFrom = 0;
        }

        public void SetVolume(float v)
        {
            if (IsStream) Raylib.SetAudioStreamVolume(Stream, v);
            else Raylib.SetSoundVolume(Sound, v);
        }

        public void SetPitch(float p)
        {
            if (IsStream) Raylib.SetAudioStreamPitch(Stream, p);
            else Raylib.SetSoundPitch(Sound, p);
        }
    }
}
