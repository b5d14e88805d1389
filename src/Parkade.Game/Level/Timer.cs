using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.UI;

namespace Parkade.Game.Level;

/// <summary>The level's elapsed-time label, in scaled time so pauses do not count.</summary>
public sealed class Timer : Component
{
    public Label timerLabel = null!;
    public float timecount;
    public float time;
    public float starttime;
    public int fraction;
    public int minutes;
    public int seconds;

    protected override void OnStart() => starttime = (float)Host.Clock.Time;

    protected override void EachFrame()
    {
        timecount = (float)Host.Clock.Time - starttime;
        float t = timecount;
        minutes = (int)MathF.Floor(t / 60.0f);
        seconds = (int)MathF.Floor(t % 60.0f);
        fraction = (int)MathF.Floor(t * 100.0f % 100.0f);
        // The hundredths change every frame: the label takes the characters, not a new string. Each
        // number is formatted on its own: the interpolated form boxes them until the JIT optimises it.
        Span<char> text = stackalloc char[40];
        int n = Append(text, 0, minutes);
        n = Append(text, n, seconds);
        n = Append(text, n, fraction);
        timerLabel.SetText(text[..(n - Separator.Length)]);
    }

    private const string Separator = " : ";

    private static int Append(Span<char> text, int at, int value)
    {
        value.TryFormat(text[at..], out int written, "00", CultureInfo.InvariantCulture);
        at += written;
        Separator.CopyTo(text[at..]);
        return at + Separator.Length;
    }
}
