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
        // The hundredths change every frame: the label takes the characters, not a new string.
        Span<char> text = stackalloc char[32];
        if (text.TryWrite(CultureInfo.InvariantCulture, $"{minutes:00} : {seconds:00} : {fraction:00}", out int written))
            timerLabel.SetText(text[..written]);
        else timerLabel.Text = string.Create(CultureInfo.InvariantCulture, $"{minutes:00} : {seconds:00} : {fraction:00}");
    }
}
