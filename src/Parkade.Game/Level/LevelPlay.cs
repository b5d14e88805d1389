using Parkade.Engine.Hosting;

namespace Parkade.Game.Level;

/// <summary>Who drives the level scene: the player, a replay, or the autopilot showing the player the way.</summary>
public enum PlayKind
{
    Player,
    Replay,
    ShowMe,
    /// <summary>A course from the editor, tried before it is saved.</summary>
    TestDrive,
    /// <summary>A course of one's own from MY COURSES: records and replays beside its file.</summary>
    MyCourse,
}

/// <summary>How the level scene is being played. Only the player's own play pays: coins, unlocks,
/// records and replays come from it alone. A win by anything else goes to <see cref="Won"/> in
/// place of the record and the win screen.</summary>
public sealed class LevelPlay
{
    private readonly GameHost _host;

    private LevelPlay(GameHost host) => _host = host;

    /// <summary>Set while the autopilot drives a stage for the player to watch.</summary>
    public bool ShowingMe { get; set; }

    public PlayKind Kind =>
        ReplayRequest.For(_host).Replay != null ? PlayKind.Replay : ShowingMe ? PlayKind.ShowMe
        : TestDrive.For(_host).Active ? PlayKind.TestDrive
        : CoursePlay.For(_host).Playing ? PlayKind.MyCourse : PlayKind.Player;

    public bool Pays => Kind == PlayKind.Player;

    /// <summary>Hears a win that does not pay, as the countdown ends, instead of the win screen.</summary>
    public event Action<ParkingManager>? Won;

    internal void OnWon(ParkingManager bay) => Won?.Invoke(bay);

    public static LevelPlay For(GameHost host) => host.GetOrAdd(static h => new LevelPlay(h));
}
