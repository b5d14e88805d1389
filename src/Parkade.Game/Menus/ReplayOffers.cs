using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The level selection's small replay button on each open level's tile, shown only when
/// the level's best run is on disk and this game can play it. A file it refuses says why in the log,
/// once a run, and the tile goes on as if there were none.</summary>
public sealed class ReplayOffers : Component
{
    /// <summary>Level n's button at index n (index 0 unused).</summary>
    public Button?[] Buttons = new Button?[LevelRecords.Levels + 1];

    private readonly Replay?[] _replays = new Replay?[LevelRecords.Levels + 1];

    public static string ButtonName(int level) => "Replay" + level.ToString(CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        var prefs = Host.Preferences;
        int unlocked = prefs.GetInt(PrefKeys.LevelsUnlocked);
        for (int level = 1; level <= LevelRecords.Levels; level++)
        {
            _replays[level] = level == 1 || unlocked >= level ? Readable(level) : null;
            Buttons[level]?.Object.SetActive(_replays[level] != null);
        }
    }

    public void Watch(int level)
    {
        if (LevelRecords.IsLevel(level) && _replays[level] is { } replay) ReplayViewing.Open(Host, replay, SceneNames.LevelSelection);
    }

    private Replay? Readable(int level)
    {
        if (AttemptRecording.PathFor(Host.Preferences, level) is not { } path) return null;
        var read = ReplayFile.ReadFile(path, out var why, out var kind);
        if (kind is FileSystemChecks.EntryKind.Missing or FileSystemChecks.EntryKind.Directory) return null;
        if (read == null) return Refuse(path, why);
        var h = read.Header;
        if (h.Car is < 1 or > CarCatalog.Count) return Refuse(path, $"replay refused: no car {h.Car} in this game");
        var courses = CourseLibrary.For(Host);
        if (courses.All[level - 1] is not { } course) return Refuse(path, $"replay refused: level {level} has no course");
        var expected = h with { GameVersion = AttemptRecording.GameVersion, Level = level, CourseHash = courses.TextHash(level) };
        if (h.Mismatch(expected) is { } m) return Refuse(path, "replay refused: " + m);
        if (AttemptRecording.TuningHashFor(course, h.Car) != h.TuningHash) return Refuse(path, $"replay refused: recorded with another tuning of car {h.Car}");
        return read;
    }

    private Replay? Refuse(string path, string line)
    {
        if (RefusedFiles.For(Host).Told.Add(path + "\n" + line)) Host.Log.Warning($"{line} ({path})");
        return null;
    }
}

/// <summary>Replay files already said to be refused in this run, so the log hears each once.</summary>
public sealed class RefusedFiles
{
    public HashSet<string> Told { get; } = new();

    public static RefusedFiles For(Engine.Hosting.GameHost host) => host.GetOrAdd(static _ => new RefusedFiles());
}
