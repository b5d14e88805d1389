using Parkade.Engine.UI;
using Raylib_cs;

namespace Parkade.Desktop.Ui;

public sealed partial class UiRenderer
{
    private void DrawArc(Arc a, Inherited inherited)
    {
        if (!Box(a, inherited, out var c, out var half, out float unit)) return;
        var color = Fade(a.Color, inherited.Fade);
        if (color.A == 0 || !(a.Sweep > 0) || !(a.OuterRadius > a.InnerRadius)) return;
        // Plain triangles with the default shader.
        _shapes.Suspend();
        SetPremultiplied(false);
        float outer = a.OuterRadius * unit, inner = MathF.Max(0, a.InnerRadius) * unit;
        // Raylib turns clockwise on the screen from the right; ours from the top.
        float start = a.StartAngle - 90, sweep = MathF.Min(a.Sweep, 360);
        int segments = Math.Clamp((int)(sweep / 6) + 1, 2, 64);
        Raylib.DrawRing(c, inner, outer, start, start + sweep, segments, Rl(color));
    }
}
