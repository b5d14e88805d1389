using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>The three views a replay offers: the level's cameras as the player switched them, a
/// chase camera behind the car, and a fixed camera by the bay that turns to follow it.</summary>
public enum ReplayCamera
{
    Level,
    Chase,
    Tv,
}

/// <summary>How a replay is being watched, kept on the host across the scene loads a seek or a
/// "watch again" makes; and the way in and out, which leaves the player's progress as it was.</summary>
public sealed class ReplayViewing
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    public const int NormalSpeed = 1;

    public int SpeedIndex { get; set; } = NormalSpeed;
    public float Speed => Speeds[SpeedIndex];
    public bool Paused { get; set; }
    public ReplayCamera Camera { get; set; }

    /// <summary>The step a freshly loaded scene runs to unseen before it is shown; -1 for none.</summary>
    public int SeekTo { get; set; } = -1;

    /// <summary>The screen the replay was opened from, and goes back to.</summary>
    public string ReturnTo { get; private set; } = SceneNames.LevelSelection;

    /// <summary>The win screen is being shown again after a replay: it pays nothing this time.</summary>
    public bool WinRevisit { get; set; }

    // What the level scene writes (the level, the hearts) is put back on the way out.
    private Dictionary<string, PrefValue>? _kept;
    private int _keptCar;

    public bool Watching => _kept != null;

    public static ReplayViewing For(GameHost host) => host.GetOrAdd(static _ => new ReplayViewing());

    /// <summary>Opens <paramref name="replay"/> in the level scene; leaving goes back to <paramref name="returnTo"/>.</summary>
    public static void Open(GameHost host, Replay replay, string returnTo)
    {
        var v = For(host);
        if (!v.Watching)
        {
            v._kept = KeptPreferences.Take(host.Preferences);
            v._keptCar = GameplayManager.CurrentCarSelected;
        }
        v.ReturnTo = returnTo;
        v.SpeedIndex = NormalSpeed;
        v.Paused = false;
        v.Camera = ReplayCamera.Level;
        v.SeekTo = -1;
        host.Preferences.SetInt(PrefKeys.CurrentLevel, replay.Header.Level);
        GameplayManager.CurrentCarSelected = replay.Header.Car;
        var request = ReplayRequest.For(host);
        request.Replay = replay;
        request.Driving = null;
        request.Won = null;
        request.Speed = 1;
        request.Held = false;
        host.Clock.TimeScale = 1;
        Loading.GoTo(host, SceneNames.MainLevel);
    }

    /// <summary>Loads the level again with the same replay and runs it unseen to <paramref name="step"/>.</summary>
    public static void Restart(GameHost host, int step)
    {
        var v = For(host);
        v.SeekTo = step > 0 ? step : -1;
        var request = ReplayRequest.For(host);
        request.Driving = null;
        request.Won = null;
        host.FramesAhead = 0;
        host.Clock.TimeScale = 1;
        host.Scenes.LoadScene(SceneNames.MainLevel);
    }

    /// <summary>The run ends while a replay is watched (the window closed, a quit): every key goes back
    /// before the store is saved, so the level played, the hearts and the car are the player's own.</summary>
    public static void EndRun(GameHost host) => For(host).PutBack(host);

    // Every key and the chosen car as they were before watching; only the first call acts.
    private void PutBack(GameHost host)
    {
        if (_kept is not { } kept) return;
        KeptPreferences.PutBack(host.Preferences, kept);
        GameplayManager.CurrentCarSelected = _keptCar;
        _kept = null;
    }

    /// <summary>Back to where the replay was opened from, with every key as it was before.</summary>
    public static void Leave(GameHost host)
    {
        var v = For(host);
        var request = ReplayRequest.For(host);
        request.Replay = null;
        request.Driving = null;
        request.Won = null;
        request.Speed = 1;
        request.Held = false;
        host.FramesAhead = 0;
        host.Clock.TimeScale = 1;
        v.SeekTo = -1;
        v.PutBack(host);
        v.WinRevisit = v.ReturnTo == SceneNames.Win;
        Loading.GoTo(host, v.ReturnTo);
    }
}

/// <summary>The last attempt won in this run, whether or not it was a new best: the win screen's replay.</summary>
public sealed class LastWon
{
    public Replay? Replay { get; set; }

    public static LastWon For(GameHost host) => host.GetOrAdd(static _ => new LastWon());
}
