using Parkade.Engine.Diagnostics;
using Parkade.Game.Options;

namespace Parkade.Desktop.Window;

/// <summary>The window run's <see cref="ISettingsStore"/>: settings.json beside the preferences.
/// A size or fullscreen forced by the command line lasts that run only: while the player keeps it,
/// the file keeps its own.</summary>
public sealed class SettingsFile(string path, WindowSettings loaded, DebugLog log,
    (int Width, int Height)? forcedSize = null, bool forcedFullscreen = false) : ISettingsStore
{
    public string Path { get; } = path;

    /// <summary>What the file holds (or will, once saved).</summary>
    public WindowSettings Current { get; private set; } = loaded;

    public void Save(PlayerSettings settings) => Write(Next(settings));

    /// <summary>The file's next content for these settings.</summary>
    public WindowSettings Next(PlayerSettings settings)
    {
        var next = Current.With(settings);
        if (forcedSize is { } size && (settings.WindowWidth, settings.WindowHeight) == size)
            next = next with { WindowWidth = Current.WindowWidth, WindowHeight = Current.WindowHeight };
        if (forcedFullscreen && settings.Fullscreen) next = next with { Fullscreen = Current.Fullscreen };
        return next;
    }

    /// <summary>Writes when something changed, and always when there is no file yet (so there is one to edit).</summary>
    public void Write(WindowSettings next)
    {
        if (next == Current && File.Exists(Path)) return;
        if (next.Save(Path, log)) Current = next;
    }
}
