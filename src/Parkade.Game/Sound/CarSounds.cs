using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Paths;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;

namespace Parkade.Game.Sound;

/// <summary>The player car's sounds: the engine hum, whose pitch and loudness follow the speed
/// and the pedal, tyre squeal while the car slides, and the beeper while it reverses. The three
/// sources are made once; the hum starts with the car and is only adjusted after that, the squeal
/// and the beeper start and stop with what they mark.</summary>
public sealed class CarSounds : Component
{
    public const float IdlePitch = 0.75f, TopPitch = 1.75f, PedalPitch = 0.25f;
    public const float IdleVolume = 0.3f, TopVolume = 0.55f, PedalVolume = 0.2f;

    /// <summary>Sideways speed (units a second) from which the tyres squeal.</summary>
    public const float SlipSpeed = 2.0f;

    /// <summary>Cornering (units a second squared, about half a g) from which the tyres squeal;
    /// a full-lock turn at top speed pulls about 17.</summary>
    public const float CorneringSqueal = 12f;

    /// <summary>Forward speed from which a pulled handbrake squeals.</summary>
    public const float HandbrakeSpeed = 4.0f;

    // A squeal or beep that drops out for less than this carries on: no stutter at the threshold.
    private const float Linger = 0.15f;

    // Pitch and volume follow their targets this fast (per real second), like an engine's inertia.
    private const float PitchRate = 2.5f, VolumeRate = 2.5f;

    private CarController _car = null!;
    private AudioSource _engine = null!, _skid = null!, _reverse = null!;
    private float _skidQuiet, _reverseQuiet;

    public AudioSource Engine => _engine;
    public AudioSource Skid => _skid;
    public AudioSource Reverse => _reverse;

    /// <summary>How hard the tyres slide, 0 to 1; 0 when they grip.</summary>
    public float Slide { get; private set; }

    protected override void OnCreation()
    {
        _car = GetComponent<CarController>()!;
        _engine = Object.AddComponent(new AudioSource { Clip = GameClips.Engine, Loop = true, Volume = IdleVolume, Pitch = IdlePitch, Group = AudioGroup.Engine });
        _skid = Object.AddComponent(new AudioSource { Clip = GameClips.Skid, Loop = true, Volume = 0.4f, Group = AudioGroup.Engine });
        _reverse = Object.AddComponent(new AudioSource { Clip = GameClips.Reverse, Loop = true, Volume = 0.35f, Group = AudioGroup.Engine });
    }

    protected override void OnEnable()
    {
        _engine.Pitch = IdlePitch;
        _engine.Volume = IdleVolume;
    }

    protected override void EachFrame()
    {
        if (_car?.Body is not { } body) return;
        // Started from the first frame the car is really in play: the level wakes all its cars
        // and keeps only the chosen one, and the others must not sound for that moment.
        if (!_engine.IsPlaying) _engine.Play();
        bool running = Host.Clock.TimeScale > 0;
        float dt = Host.Clock.UnscaledDeltaTime;
        var input = running ? _car.LastInput : DrivingInput.None;
        var tuning = _car.Tuning;

        // The pedal that drives: the throttle forward, the brake pedal in reverse.
        float pedal = _car.Gear == Gear.Forward ? input.Throttle : input.Brake;
        float speed = running ? MathF.Abs(_car.Speed) : 0;
        float load = Math.Clamp(speed / tuning.TopSpeed, 0, 1);
        float pitch = IdlePitch + (TopPitch - IdlePitch) * load + PedalPitch * pedal;
        float volume = IdleVolume + (TopVolume - IdleVolume) * load + PedalVolume * pedal;
        _engine.Pitch = Toward(_engine.Pitch, pitch, PitchRate * dt);
        _engine.Volume = Toward(_engine.Volume, volume, VolumeRate * dt);

        var fwd = _car.PlanarForward;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float sideways = MathF.Abs(Vector3.Dot(body.Velocity, right));
        float cornering = MathF.Abs(_car.Speed * body.AngularVelocity.Y);
        float slide = sideways > SlipSpeed ? Math.Clamp(0.3f + (sideways - SlipSpeed) / (2 * SlipSpeed), 0, 1) : 0;
        if (cornering > CorneringSqueal) slide = MathF.Max(slide, Math.Clamp(0.2f + (cornering - CorneringSqueal) / 8, 0, 1));
        if (input.Handbrake && speed > HandbrakeSpeed) slide = MathF.Max(slide, Math.Clamp(speed / tuning.TopSpeed + 0.3f, 0, 1));
        Slide = running ? slide : 0;
        _skidQuiet = Follow(_skid, Slide > 0, _skidQuiet, dt);
        if (Slide > 0) _skid.Volume = 0.25f + 0.45f * Slide;

        bool reversing = running && _car.Gear == Gear.Reverse && (pedal > 0.05f || _car.Speed < -CarController.StandstillSpeed);
        _reverseQuiet = Follow(_reverse, reversing, _reverseQuiet, dt);
    }

    /// <summary>Starts a loop when its cause begins and stops it once the cause has been gone a moment.</summary>
    private static float Follow(AudioSource source, bool on, float quiet, float dt)
    {
        if (on)
        {
            if (!source.IsPlaying) source.Play();
            return 0;
        }
        if (!source.IsPlaying) return 0;
        quiet += dt;
        if (quiet >= Linger)
        {
            source.Stop();
            return 0;
        }
        return quiet;
    }

    internal static float Toward(float v, float target, float step) =>
        v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
}

/// <summary>A traffic car's engine: quieter than the player's, heard from where the car is, and
/// its horn when the player's car runs into it.</summary>
public sealed class TrafficSound : Component
{
    public const float MovingVolume = 0.32f, StandingVolume = 0.14f;
    public const string PlayerTag = "Player";

    // One blast per bump, not one per contact of a scrape.
    private const double HornRest = 3.0;

    private PathMover? _mover;
    private AudioSource _engine = null!, _horn = null!;
    private double _hornAt = double.NegativeInfinity;

    public AudioSource Engine => _engine;

    protected override void OnCreation()
    {
        _mover = GetComponent<PathMover>();
        _engine = Object.AddComponent(new AudioSource
        {
            Clip = GameClips.Engine, Loop = true, SpatialBlend = 1, Volume = StandingVolume, Pitch = 0.7f,
            MinDistance = 14, MaxDistance = 140, Group = AudioGroup.Engine,
        });
        _horn = Object.AddComponent(new AudioSource { SpatialBlend = 1, Volume = 0.9f, MinDistance = 20, MaxDistance = 200 });
    }

    protected override void EachFrame()
    {
        if (!_engine.IsPlaying) _engine.Play();
        bool moving = Host.Clock.TimeScale > 0 && _mover is { IsMoving: true };
        float dt = Host.Clock.UnscaledDeltaTime;
        float speed = moving ? _mover!.Speed : 0;
        _engine.Volume = CarSounds.Toward(_engine.Volume, moving ? MovingVolume : StandingVolume, dt);
        _engine.Pitch = CarSounds.Toward(_engine.Pitch, 0.7f + Math.Clamp(speed / 30f, 0, 1) * 0.6f, dt);
    }

    protected override void OnCollision(SceneObject other)
    {
        if (other.Tag != PlayerTag || Host.Clock.Time - _hornAt < HornRest) return;
        _hornAt = Host.Clock.Time;
        _horn.PlayOneShot(GameClips.Horn);
    }
}

/// <summary>Keeps a looped source quiet while the game stands still (a siren under the pause panel)
/// and brings it back at its own volume when the game runs again.</summary>
public sealed class QuietWhilePaused : Component
{
    public AudioSource? Source;
    private float _volume;
    private bool _quiet;

    protected override void EachFrame()
    {
        if (Source == null) return;
        bool stopped = Host.Clock.TimeScale == 0;
        if (stopped == _quiet) return;
        _quiet = stopped;
        if (stopped) { _volume = Source.Volume; Source.Volume = 0; }
        else Source.Volume = _volume;
    }
}
