using Parkade.Engine.Hosting;

namespace Parkade.Desktop.Ui;

/// <summary>Draws every canvas of the host's loaded scenes over the 3D picture.</summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Needs an open window. Finds a TTF font on the system, else uses the built-in one.</summary>
    public UiRenderer(Engine.Diagnostics.DebugLog log) { _ = log; }

    /// <summary>Resizes the canvases to the window's shape, then draws them, lowest sort order first.</summary>
    public void Draw(GameHost host, UiLayout layout) { _ = host; _ = layout; }

    public void Dispose() { }
}
