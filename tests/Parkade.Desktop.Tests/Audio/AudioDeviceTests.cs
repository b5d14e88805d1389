using System.Runtime.InteropServices;
using Parkade.Desktop.Audio;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Game.Content;
using Raylib_cs;

namespace Parkade.Desktop.Tests.Audio;

/// <summary>Decides, on Linux, which sound device the process finds: the sound libraries are
/// pointed at a configuration file this class writes (ALSA) or at nothing (PulseAudio).
/// The device is reopened for each test, so each sees the file as it is then.</summary>
internal static class SoundCard
{
    private static string? _config;

    public static bool CanChoose => OperatingSystem.IsLinux();

    public static void None() => Write("\n");

    /// <summary>ALSA's null device: opens like a card and swallows what it is sent.</summary>
    public static void NullSink() => Write("pcm.!default { type null }\n");

    public static void Forget()
    {
        if (_config != null) File.Delete(_config);
    }

    private static void Write(string alsaConfig)
    {
        if (!CanChoose) return;
        if (_config == null)
        {
            _config = Path.Combine(Path.GetTempPath(), $"parkade-alsa-{Environment.ProcessId}.conf");
            // The native environment, which the sound libraries read; Environment.SetEnvironmentVariable would not reach them.
            SetEnv("ALSA_CONFIG_PATH", _config);
            SetEnv("PULSE_SERVER", "unix:/nonexistent/parkade-tests");
            SetEnv("JACK_NO_START_SERVER", "1");
        }
        File.WriteAllText(_config, alsaConfig);
    }

    private static void SetEnv(string name, string value)
    {
        if (setenv(Encoding(name), Encoding(value), 1) != 0) throw new InvalidOperationException($"setenv {name} failed");
    }

    private static byte[] Encoding(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");

    [DllImport("libc")]
    private static extern int setenv(byte[] name, byte[] value, int overwrite);
}

// The sound device and the sound libraries' settings are the process's own: one test at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}

[Collection(SoundDeviceCollection.Name)]
public sealed class AudioDeviceTests : IDisposable
{
    static AudioDeviceTests() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public void Dispose() => SoundCard.Forget();

    private sealed record World(HeadlessHost Headless, AudioSource Car, AudioSource Ui, AudioSource Stray)
    {
        public GameHost Host => Headless.Host;
    }

    private static World MakeWorld(AudioDevice device, DebugLog log)
    {
        var scenes = new SceneRegistry().Register("Lot", s =>
        {
            s.CreateObject("car").AddComponent(new AudioSource { Clip = GameClips.Engine, Loop = true, PlayOnCreation = true, Volume = 0.8f, Pitch = 0.8f });
            s.CreateObject("ui").AddComponent(new AudioSource { Clip = GameClips.Countdown });
            s.CreateObject("stray").AddComponent(new AudioSource { Clip = new AudioClip("siren", 2f), Loop = true });
        });
        var headless = new HeadlessHost(scenes, log: log);
        headless.Host.Audio.Output = device;
        headless.Host.Start("Lot");
        headless.Frame();
        AudioSource Find(string name) => headless.Host.Scenes.FindAny(name)!.GetComponent<AudioSource>()!;
        return new World(headless, Find("car"), Find("ui"), Find("stray"));
    }

    /// <summary>Everything the game can ask of the device, odd values included.</summary>
    private static void AskEverything(World w, AudioDevice device)
    {
        for (int i = 0; i < 12; i++) w.Ui.PlayOneShot(GameClips.Table[i % GameClips.Table.Count].Clip, 0.5f);
        w.Ui.PlayOneShot(new AudioClip("nope"), 1f);
        w.Ui.Play();
        w.Ui.Play();
        w.Stray.Play();
        w.Car.Pitch = float.NaN;
        w.Car.Volume = 7f;
        device.Update();
        w.Car.Pitch = -3f;
        w.Car.Volume = -1f;
        device.Update();
        w.Host.Audio.ListenerVolume = float.NaN;
        device.SetListenerVolume(float.PositiveInfinity);
        device.SetListenerVolume(-2f);
        w.Host.Audio.ListenerVolume = 0.6f;
        w.Car.Stop();
        w.Car.Stop();
        device.Stop(w.Ui);
        w.Car.Play();
        w.Car.Object.SetActive(false);
        for (int i = 0; i < 5; i++) { w.Headless.Frame(); device.Update(); }
    }

    [Fact]
    public void Without_a_sound_card_the_device_is_silent_logs_one_line_and_survives_every_call()
    {
        SoundCard.None();
        var log = new DebugLog();
        var device = new AudioDevice(log);
        if (SoundCard.CanChoose) Assert.False(device.IsOpen);
        if (device.IsOpen) { device.Dispose(); return; }

        var line = Assert.Single(log.Tail);
        Assert.StartsWith("Sound is off: no sound device could be opened", line.Message);

        var w = MakeWorld(device, log);
        AskEverything(w, device);
        device.Dispose();
        device.Dispose();
        device.Update();
        device.Play(w.Ui);
        device.PlayOneShot(w.Ui, GameClips.Horn, 1f);
        device.Stop(w.Ui);
        device.SetListenerVolume(0.5f);
        Assert.Equal(1, log.Count);

        // Opening again says it again: once per device, not once per process.
        using var again = new AudioDevice(log);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void On_a_device_the_loop_sounds_past_its_length_until_stopped_and_a_frame_allocates_nothing()
    {
        SoundCard.NullSink();
        var log = new DebugLog();
        using var device = new AudioDevice(log);
        if (SoundCard.CanChoose) Assert.True(device.IsOpen, string.Join("\n", log.Tail.Select(l => l.Message)));
        if (!device.IsOpen) return;
        Assert.Equal(0, log.Count);

        using var mix = new MixListener();
        var w = MakeWorld(device, log);

        // The null device takes whatever it is given at once, so the mix only ever holds what
        // the device was fed since the last frame: hearing the hum frame after frame, long
        // after one second of clip has been fed, shows the loop is refilled and wraps.
        for (int frame = 0; frame < 20; frame++)
        {
            mix.Reset();
            w.Car.Pitch = 0.8f + frame * 0.05f;
            device.Update();
            Assert.True(mix.WaitForSound(TimeSpan.FromSeconds(30)), $"no engine hum in the mix at frame {frame}");
        }

        // Unknown clips: one line for the name, however often it is asked for.
        w.Stray.Play();
        w.Ui.PlayOneShot(new AudioClip("siren"), 1f);
        var unknown = Assert.Single(log.Tail);
        Assert.Contains("\"siren\"", unknown.Message);

        // Voices in flight, pitch following: a frame still allocates nothing. The same frames run
        // once before they are counted, so that first calls are behind them.
        long allocated = 0;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 6; i++) w.Ui.PlayOneShot(GameClips.Hit, 0.7f);
            w.Ui.Play();
            device.Update();
            allocated = AllocatedByFrames(w, device, 600);
        }
        Assert.Equal(0, allocated);

        // Disabling the car stops its hum: after the short fade, frames feed the mix nothing. The
        // fade ends on the device's clock, seen by a frame: a loaded machine may hold this thread
        // back past it, so the frames go on until the mix stays silent through ten in a row.
        w.Car.Object.SetActive(false);
        Assert.True(mix.FallsSilent(device, TimeSpan.FromSeconds(30)), $"still sounding after the stop: peak {mix.Peak}");

        // Every other call on an open device, then the same after it has closed.
        AskEverything(w, device);
        Assert.Equal(2, log.Count);
        Assert.Contains("\"nope\"", log.Tail.Last().Message);
        device.Dispose();
        AskEverything(w, device);
        device.Update();
        Assert.Equal(2, log.Count);
    }

    /// <summary>Bytes this thread allocates in frames that follow the car's pitch and volume.
    /// Optimised from its first call, so the runtime never swaps its code under the count.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static long AllocatedByFrames(World w, AudioDevice device, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < frames; frame++)
        {
            w.Car.Pitch = 0.8f + frame % 100 * 0.01f;
            w.Car.Volume = 0.5f + frame % 7 * 0.05f;
            device.Update();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>Listens to the device's final mix (on the audio thread) and keeps its peak.</summary>
internal sealed class MixListener : IDisposable
{
    private static int _peakBits;
    private readonly AudioCallback<float> _listen = Listen;

    public MixListener() => Raylib.AttachAudioMixedProcessor(_listen);

    public float Peak => BitConverter.Int32BitsToSingle(Volatile.Read(ref _peakBits));

    public void Reset() => Volatile.Write(ref _peakBits, 0);

    public bool WaitForSound(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Peak < 0.05f)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the mix has stayed silent through ten of them (a frame every
    /// 10 ms), or the deadline passes.</summary>
    public bool FallsSilent(AudioDevice device, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            Reset();
            for (int frame = 0; frame < 10; frame++) { device.Update(); Thread.Sleep(10); }
            if (Peak == 0) return true;
        }
        while (DateTime.UtcNow < until);
        return false;
    }

    public void Dispose() => Raylib.DetachAudioMixedProcessor(_listen);

    private static void Listen(Span<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        int bits = BitConverter.SingleToInt32Bits(peak), seen;
        while (peak > BitConverter.Int32BitsToSingle(seen = Volatile.Read(ref _peakBits)))
            if (Interlocked.CompareExchange(ref _peakBits, bits, seen) == seen) break;
    }
}
