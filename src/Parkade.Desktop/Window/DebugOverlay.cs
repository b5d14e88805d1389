using System.Globalization;
using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Hosting;
using Parkade.Engine.UI;
using Raylib_cs;

namespace Parkade.Desktop.Window;

/// <summary>Frame times of about the last second, measured by the loop's stopwatch.</summary>
public sealed class FrameStats
{
    private const int Capacity = 1024;
    private readonly double[] _frame = new double[Capacity];
    private readonly double[] _work = new double[Capacity];
    private int _next;
    private int _count;

    /// <summary>One frame: the time since the last frame began, and the part of it spent working (not waiting for vsync).</summary>
    public void Add(double frameSeconds, double workSeconds)
    {
        _frame[_next] = frameSeconds;
        _work[_next] = workSeconds;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    /// <summary>Over the newest frames that add up to a second (or all there are).</summary>
    public (double Fps, double MeanMs, double MaxMs, double WorkMs) Summary()
    {
        double total = 0, max = 0, work = 0;
        int n = 0;
        for (int i = 0; i < _count && total < 1.0; i++)
        {
            int k = (_next - 1 - i + Capacity) % Capacity;
            total += _frame[k];
            work += _work[k];
            max = Math.Max(max, _frame[k]);
            n++;
        }
        if (n == 0 || total <= 0) return (0, 0, 0, 0);
        return (n / total, total / n * 1000, max * 1000, work / n * 1000);
    }
}

/// <summary>F3: frame rate, frame time, draw calls and physics steps in the top-left corner (below the
/// hearts when a level shows them), with the colliders drawn.</summary>
public sealed class DebugOverlay
{
    /// <summary>Widgets the overlay never covers: the player still needs them while developers look.</summary>
    public static readonly string[] KeepClearNames = ["Hearts"];

    private const double RefreshSeconds = 0.25;
    private const int FontSize = 20;
    private const int Margin = 8;
    private const int Padding = 8;
    private string[] _lines = [];
    private double _refreshedAt = double.NegativeInfinity;

    private readonly List<Rectangle> _keepClear = new();

    public bool Visible { get; set; }

    /// <summary>The window rectangles of the active widgets named in <see cref="KeepClearNames"/>.</summary>
    public static void KeepClearOf(GameHost host, UiLayout layout, List<Rectangle> into)
    {
        into.Clear();
        foreach (var name in KeepClearNames)
        {
            if (host.Scenes.Find(name)?.GetComponent<Widget>() is not { IsActive: true } w) continue;
            var centre = layout.ToWindow(w.CanvasCenter);
            var size = w.CanvasSize * layout.Scale;
            into.Add(new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y));
        }
    }

    /// <summary>The top-left corner of a box of <paramref name="size"/>: the window's top-left corner,
    /// moved down below whatever of <paramref name="keepClear"/> it would cover.</summary>
    public static Vector2 Place(Vector2 size, IReadOnlyList<Rectangle> keepClear)
    {
        var at = new Vector2(Margin, Margin);
        for (bool moved = true; moved;)
        {
            moved = false;
            foreach (var r in keepClear)
                if (at.X < r.X + r.Width && r.X < at.X + size.X && at.Y < r.Y + r.Height && r.Y < at.Y + size.Y)
                {
                    at.Y = MathF.Ceiling(r.Y + r.Height) + Margin;
                    moved = true;
                }
        }
        return at;
    }

    /// <summary>Inside the frame's drawing, after the UI. Text is refreshed a few times a second so it can be read.</summary>
    public void Draw(double now, FrameStats stats, int drawCalls, int physicsSteps, bool colliders, GameHost host, UiLayout layout)
    {
        if (!Visible) return;
        if (now - _refreshedAt >= RefreshSeconds)
        {
            _refreshedAt = now;
            var (fps, mean, max, work) = stats.Summary();
            var c = CultureInfo.InvariantCulture;
            _lines =
            [
                string.Format(c, "{0:0} fps", fps),
                string.Format(c, "frame {0:0.0} ms (max {1:0.0}), work {2:0.0} ms", mean, max, work),
                string.Format(c, "draw calls {0}", drawCalls),
                string.Format(c, "physics steps {0}", physicsSteps),
                colliders ? "colliders shown (F3 hides)" : "colliders hidden",
            ];
        }
        int width = 0;
        foreach (var line in _lines) width = Math.Max(width, Raylib.MeasureText(line, FontSize));
        int height = _lines.Length * (FontSize + 4) - 4;
        KeepClearOf(host, layout, _keepClear);
        var at = Place(new Vector2(width + 2 * Padding, height + 2 * Padding), _keepClear);
        int x = (int)at.X, y = (int)at.Y;
        Raylib.DrawRectangle(x, y, width + 2 * Padding, height + 2 * Padding, new Color(0, 0, 0, 190));
        for (int i = 0; i < _lines.Length; i++)
            Raylib.DrawText(_lines[i], x + Padding, y + Padding + i * (FontSize + 4), FontSize, i == 0 ? Color.Yellow : Color.RayWhite);
    }
}
