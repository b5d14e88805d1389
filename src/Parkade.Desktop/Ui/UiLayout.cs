using System.Numerics;
using Parkade.Engine.UI;

namespace Parkade.Desktop.Ui;

/// <summary>How the canvas sits in the window: scaled so the whole 1920 × 1080 reference rectangle
/// fits (<see cref="CanvasFit"/>), the canvas filling the window. Canvas y goes up, window y down.</summary>
public readonly record struct UiLayout(int Width, int Height, float Scale, Vector2 CanvasSize)
{
    /// <param name="uiScale">The player's interface scale: above 1 the interface is drawn larger.</param>
    public static UiLayout For(int width, int height, float uiScale = 1)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var fit = CanvasFit.For(width, height, uiScale);
        return new UiLayout(width, height, fit.Scale, fit.Size);
    }

    public Vector2 ToCanvas(Vector2 windowPixel) => new(windowPixel.X / Scale, (Height - windowPixel.Y) / Scale);

    public Vector2 ToWindow(Vector2 canvasPoint) => new(canvasPoint.X * Scale, Height - canvasPoint.Y * Scale);
}
