using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;

namespace Parkade.Engine.Rendering;

/// <summary>Lines the game draws for its developers: each lasts the frame it was added in, and the
/// program shows them only in its debug view.</summary>
public sealed class DebugLines
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    private readonly GameHost _host;
    private readonly List<Line> _lines = new();
    private long _frame = -1;

    private DebugLines(GameHost host) => _host = host;

    public static DebugLines For(GameHost host) => host.GetOrAdd(static h => new DebugLines(h));

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        Refresh();
        _lines.Add(new Line(from, to, color));
    }

    /// <summary>This frame's lines.</summary>
    public IReadOnlyList<Line> Current
    {
        get
        {
            Refresh();
            return _lines;
        }
    }

    // Last frame's lines go as soon as anything looks in a new frame.
    private void Refresh()
    {
        long frame = _host.Clock.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _lines.Clear();
    }
}
