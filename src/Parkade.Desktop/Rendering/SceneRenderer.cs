using Parkade.Engine.Hosting;

namespace Parkade.Desktop.Rendering;

/// <summary>Draws the host's 3D scene from its enabled cameras into the current window.</summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Needs an open window (a GL context).</summary>
    public SceneRenderer() { }

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw colliders and trigger volumes as wire boxes (the debug overlay).</summary>
    public bool ShowColliders { get; set; }

    /// <summary>Called between BeginDrawing and EndDrawing; draws sky and scene, no UI.</summary>
    public void Draw(GameHost host, int width, int height) { _ = host; _ = width; _ = height; }

    public void Dispose() { }
}
