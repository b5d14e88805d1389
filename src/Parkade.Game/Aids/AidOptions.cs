using Parkade.Engine.Hosting;
using Parkade.Game.Hazards;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Aids;

/// <summary>Which parking aids the player wants, one switch each. The program fills it from
/// settings.json before the first frame; a headless run keeps the defaults. The aids read it every
/// frame, so a switch thrown in play takes effect at once.</summary>
public sealed class AidOptions
{
    public bool Sensors { get; set; } = true;
    public bool RearView { get; set; } = true;
    public bool BirdsEye { get; set; } = true;
    public bool BayArrow { get; set; } = true;
    public bool Minimap { get; set; } = true;
    public bool Alignment { get; set; } = true;

    /// <summary>The orbit camera swings behind the car after a moment without dragging. Off by
    /// default: the level's camera behaves as it always has until the player asks.</summary>
    public bool TurnWithCar { get; set; }

    /// <summary>The names as settings.json spells them, with their defaults.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [nameof(Sensors), nameof(RearView), nameof(BirdsEye), nameof(BayArrow), nameof(Minimap), nameof(Alignment), nameof(TurnWithCar)];

    public bool this[string name]
    {
        get => name switch
        {
            nameof(Sensors) => Sensors,
            nameof(RearView) => RearView,
            nameof(BirdsEye) => BirdsEye,
            nameof(BayArrow) => BayArrow,
            nameof(Minimap) => Minimap,
            nameof(Alignment) => Alignment,
            nameof(TurnWithCar) => TurnWithCar,
            _ => throw new ArgumentException($"no aid is named \"{name}\"", nameof(name)),
        };
        set
        {
            switch (name)
            {
                case nameof(Sensors): Sensors = value; break;
                case nameof(RearView): RearView = value; break;
                case nameof(BirdsEye): BirdsEye = value; break;
                case nameof(BayArrow): BayArrow = value; break;
                case nameof(Minimap): Minimap = value; break;
                case nameof(Alignment): Alignment = value; break;
                case nameof(TurnWithCar): TurnWithCar = value; break;
                default: throw new ArgumentException($"no aid is named \"{name}\"", nameof(name));
            }
        }
    }

    public static AidOptions For(GameHost host) => host.GetOrAdd(static _ => new AidOptions());

    /// <summary>True while no aid may show: the game stopped (paused, a help or start panel open),
    /// the crash banner up, or the level won and on its way to the win screen.</summary>
    public static bool Hidden(GameHost host)
    {
        var o = For(host);
        // Several aids ask each frame: answer once a frame.
        long frame = host.Clock.FrameCount;
        if (o._hiddenFrame == frame) return o._hidden;
        o._hiddenFrame = frame;
        if (host.Clock.TimeScale == 0 || host.Scenes.Active.Name != SceneNames.MainLevel) return o._hidden = true;
        // The level builds its banner and bays as it loads: find them once a scene, not each frame.
        var scene = host.Scenes.Active;
        if (!ReferenceEquals(scene, o._scene)) o.Find(host, scene);
        if (o._crash is { Shown: true }) return o._hidden = true;
        foreach (var bay in o._bays)
            if (bay.FinisheD) return o._hidden = true;
        return o._hidden = false;
    }

    /// <summary>True while a bay's countdown is up (the car stands parked in it): an aid that would
    /// cover the countdown steps aside.</summary>
    public static bool BayCounting(GameHost host)
    {
        var o = For(host);
        var scene = host.Scenes.Active;
        if (!ReferenceEquals(scene, o._scene)) o.Find(host, scene);
        foreach (var bay in o._bays)
            if (bay.TimerCountMen is { ActiveInHierarchy: true }) return true;
        return false;
    }

    // Apart from Hidden: a lambda there would make its closure on every call.
    private void Find(GameHost host, Engine.Scenes.Scene scene)
    {
        _scene = scene;
        _crash = host.Scenes.FindAny(CrashFeedback.ObjectName)?.GetComponent<CrashFeedback>();
        _bays.Clear();
        host.Scenes.WalkLoaded(x => { if (x.GetComponent<ParkingManager>() is { } m) _bays.Add(m); }, includeInactive: true);
    }

    private Engine.Scenes.Scene? _scene;
    private CrashFeedback? _crash;
    private readonly List<ParkingManager> _bays = [];
    private long _hiddenFrame = -1;
    private bool _hidden;
}
