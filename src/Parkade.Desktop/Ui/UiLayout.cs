using System.Numerics;
using Parkade.Engine.UI;

namespace Parkade.Desktop.Ui;

/// <summary>How the canvas sits in the window: fit by height, so the canvas is 1080 units tall
/// and as wide as the window's shape makes it (1920 at 16:9). Canvas y goes up, window y down.</summary>
public readonly record struct UiLayout(int Width, int Height, float Scale, Vector2 CanvasSize)
{
    public static UiLayout For(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float scale = height / Canvas.ReferenceSize.Y;
        return new UiLayout(width, height, scale, new Vector2(width / scale, Canvas.ReferenceSize.Y));
    }

    public Vector2 ToCanvas(Vector2 windowPixel) => new(windowPixel.X / Scale, (Height - windowPixel.Y) / Scale);

    public Vector2 ToWindow(Vector2 canvasPoint) => new(canvasPoint.X * Scale, Height - canvasPoint.Y * Scale);
}
