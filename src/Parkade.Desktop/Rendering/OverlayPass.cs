using System.Numerics;
using Raylib_cs;

namespace Parkade.Desktop.Rendering;

/// <summary>A camera's own overlay (<see cref="Engine.Rendering.Camera.Overlay"/>): flat bands on the
/// ground, unlit and blended, in one draw. Depth-tested without writing depth, so a car or a wall in
/// front hides a band as it would paint, while the ground under it does not.</summary>
internal sealed class OverlayPass : IRenderPass
{
    // Over bay paint and blob shadows, under anything that stands.
    private const float Lift = 0.07f;

    public void Gather(in RenderFrame frame) { }

    public int Draw(in RenderView view)
    {
        var overlay = view.Camera.Overlay;
        if (overlay == null || overlay.Count == 0) return 0;
        // The bands were laid from the camera's stepped pose; it is drawn between steps, so they go with it.
        var shift = view.Eye - view.Camera.ViewPosition;
        shift.Y = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly var band in overlay.Bands)
        {
            var along = band.To - band.From;
            along.Y = 0;
            float length = along.Length();
            if (!(length > 1e-5f) || !(band.Width > 0)) continue;
            var side = new Vector3(along.Z, 0, -along.X) * (band.Width / 2 / length);
            var a = band.From + shift;
            var b = band.To + shift;
            a.Y += Lift;
            b.Y += Lift;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(band.Color.R, band.Color.G, band.Color.B, band.Color.A);
            Vertex(a - side);
            Vertex(b - side);
            Vertex(b + side);
            Vertex(a + side);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
