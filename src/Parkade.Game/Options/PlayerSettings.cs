using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;

namespace Parkade.Game.Options;

/// <summary>Where the player's settings are kept between runs. The program saves them in
/// settings.json beside the preferences; a headless run keeps them in memory.</summary>
public interface ISettingsStore
{
    /// <summary>Writes the settings as they stand now (atomically; a failure is one warning).</summary>
    void Save(PlayerSettings settings);
}

/// <summary>The player's settings: sound, picture, controls, camera, aids and ads. One per run, a
/// host service; the settings screen changes it and calls <see cref="Save"/>, the program applies
/// what it owns (window, sound device) when <see cref="Changed"/> fires, the game reads the rest
/// where it is used. Setters clamp to the ranges below, so a value in here is always usable.</summary>
public sealed class PlayerSettings
{
    public const float MinVolume = 0, MaxVolume = 1;
    public const float MinUiScale = 0.9f, MaxUiScale = 1.3f;
    /// <summary>The largest interface scale the screens can take today: above it the edge buttons of
    /// the menus come in over their middle. The file keeps up to <see cref="MaxUiScale"/>.</summary>
    public const float MaxAppliedUiScale = 1f;
    /// <summary>Degrees added to the driving cameras' own field of view.</summary>
    public const float MinFovOffset = -15, MaxFovOffset = 25;
    public const float MinSteer = 0.5f, MaxSteer = 2f;
    public const float MinDrag = 0.25f, MaxDrag = 3f;
    /// <summary>Frame caps the picture page offers; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    private float _master = 1, _music = 1, _effects = 1, _engine = 1, _uiScale = 1, _fov, _drag = 1;
    private int _frameCap;

    // Sound, 0..1; the sound toggle of the menus is the preferences' "Sound" key, as it always was.
    public float MasterVolume { get => _master; set => _master = Clamp(value, MinVolume, MaxVolume, 1); }
    public float MusicVolume { get => _music; set => _music = Clamp(value, MinVolume, MaxVolume, 1); }
    public float EffectsVolume { get => _effects; set => _effects = Clamp(value, MinVolume, MaxVolume, 1); }
    public float EngineVolume { get => _engine; set => _engine = Clamp(value, MinVolume, MaxVolume, 1); }

    // Picture. Graphics is "auto", "low", "medium" or "high"; a new preset takes effect at the next start
    // (multisampling is chosen before the window opens).
    public string Graphics { get; set; } = "auto";
    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool VSync { get; set; } = true;
    public int FrameCap { get => _frameCap; set => _frameCap = Array.IndexOf(FrameCaps, value) >= 0 ? value : 0; }
    public float UiScale { get => _uiScale; set => _uiScale = Clamp(value, MinUiScale, MaxUiScale, 1); }
    public float FieldOfViewOffset { get => _fov; set => _fov = Clamp(value, MinFovOffset, MaxFovOffset, 0); }

    /// <summary>Window sizes the monitor offers, largest first; the program fills it.</summary>
    public IReadOnlyList<(int Width, int Height)> WindowSizes { get; set; } = [(1280, 720)];

    // Controls.
    /// <summary>The run's bindings (the same object as <see cref="InputBindings.For"/>, which the cars read).</summary>
    public InputBindings Bindings { get; private set; } = new();

    /// <summary>The run's steering feel (the same object as <see cref="SteeringFeel.For"/>); the three below write it.</summary>
    public SteeringFeel Steering { get; private set; } = new();
    public float SteerSensitivity { get => Steering.Sensitivity; set => Steering.Sensitivity = Clamp(value, MinSteer, MaxSteer, 1); }
    public float SteerReturn { get => Steering.Return; set => Steering.Return = Clamp(value, MinSteer, MaxSteer, 1); }
    /// <summary>Eases the wheel back to straight when no steering key is held.</summary>
    public bool SteerAssist { get => Steering.Assist; set => Steering.Assist = value; }
    public bool ShowPedals { get; set; } = true;

    // Camera (the option that the camera turns with the car is AidOptions.TurnWithCar).
    public float DragSensitivity { get => _drag; set => _drag = Clamp(value, MinDrag, MaxDrag, 1); }
    public bool InvertDrag { get; set; }

    // Other.
    public bool Ads { get; set; } = true;

    /// <summary>The see-through car of the level's best run drives beside the player.</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>The run's aid switches (the same object as <see cref="AidOptions.For"/>).</summary>
    public AidOptions Aids { get; private set; } = new();

    /// <summary>Where <see cref="Save"/> writes; null keeps the settings in memory.</summary>
    public ISettingsStore? Store { get; set; }

    /// <summary>Raised by <see cref="Apply"/>: the program and the game apply what they own.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Tells everyone the settings changed (a slider moving calls this as it moves).</summary>
    public void Apply() => Changed?.Invoke(this);

    /// <summary>Applies and keeps the settings.</summary>
    public void Save()
    {
        Apply();
        Store?.Save(this);
    }

    public static PlayerSettings For(GameHost host) =>
        host.GetOrAdd(static h => new PlayerSettings
        {
            Aids = AidOptions.For(h), Bindings = InputBindings.For(h), Steering = SteeringFeel.For(h),
        });

    private static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
