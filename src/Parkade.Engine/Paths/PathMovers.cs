using Parkade.Engine.Hosting;

namespace Parkade.Engine.Paths;

/// <summary>The movers of one host. The scripted traffic halts "the car that just pulled
/// out", which is whichever mover was created last.</summary>
public sealed class PathMovers
{
    private PathMover? _current;

    private PathMovers() { }

    public static PathMovers For(GameHost host) => host.GetOrAdd(static _ => new PathMovers());

    /// <summary>The most recently created mover, or null when there is none or it has been destroyed.</summary>
    public PathMover? Current => _current is { Destroyed: false } ? _current : null;

    /// <summary>Stops the current mover; with none, nothing happens.</summary>
    public void StopCurrent() => Current?.Stop();

    internal void Created(PathMover mover) => _current = mover;

    internal void Gone(PathMover mover)
    {
        if (_current == mover) _current = null;
    }
}
