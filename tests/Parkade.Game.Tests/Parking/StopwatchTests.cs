/*
 * Checks the level timer's label against exact amounts of game time. The nested Stopwatch builds a
 * scene holding only a canvas, a label and the Timer, and steps the host itself, so each test
 * decides how much time passes. Run must be used for long spans, since it splits them into frames
 * the host accepts.
 */
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Timer = Parkade.Game.Level.Timer;

namespace Parkade.Game.Tests.Parking;

public class StopwatchTests
{
    private sealed class Stopwatch
    {
        public Stopwatch()
        {
            var registry = new SceneRegistry().Register("T", s =>
            {
                var canvas = Canvas.Create(s);
                var label = canvas.Object.CreateChild("timerLabel").AddComponent(new Label());
                Timer = canvas.Object.AddComponent(new Timer { timerLabel = label });
            });
            Headless = new HeadlessHost(registry);
            Headless.Host.Start("T");
            Headless.Host.RunFrame(0); // starts at game time 0, so the label reads the clock itself
        }

        public HeadlessHost Headless { get; }
        public Timer Timer { get; private set; } = null!;
        public string Label => Timer.timerLabel.Text;

        /// <summary>Advances game time by whole tenths (the longest frame the host takes), then the rest.</summary>
        public void Run(double seconds)
        {
            // 7.25 gives 72 tenths and a rest of 0.05. The added 1e-9 keeps a product that rounds
            // to just under a whole number from losing a tenth.
            long tenths = (long)(seconds * 10 + 1e-9);
            for (long i = 0; i < tenths; i++) Headless.Host.RunFrame(0.1);
            double rest = seconds - tenths / 10.0;
            // A smaller rest is only rounding error and gets no frame of its own.
            if (rest > 1e-9) Headless.Host.RunFrame(rest);
        }
    }

    /// <summary>
    /// 59.99 must not round up to a minute, and 6000 seconds give 100 minutes: the minutes grow a
    /// third digit rather than turning into hours.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00 : 00 : 00")]
    [InlineData(0.5, "00 : 00 : 50")]
    [InlineData(7.25, "00 : 07 : 25")]
    [InlineData(59.99, "00 : 59 : 99")]
    [InlineData(60.0, "01 : 00 : 00")]
    [InlineData(125.5, "02 : 05 : 50")]
    [InlineData(6000.0, "100 : 00 : 00")]
    public void The_label_shows_minutes_seconds_and_hundredths_of_game_time(double elapsed, string label)
    {
        var watch = new Stopwatch();
        watch.Run(elapsed);
        Assert.Equal(label, watch.Label);
    }

    [Fact]
    public void The_hundredths_count_in_the_first_frames()
    {
        var watch = new Stopwatch();
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Steps of 0.03 are far shorter than a second, so a label that refreshed only on whole
            // seconds would fail here.
            watch.Headless.Host.RunFrame(0.03);
            seen.Add(watch.Label);
        }
        Assert.Equal(["00 : 00 : 03", "00 : 00 : 06", "00 : 00 : 09", "00 : 00 : 12", "00 : 00 : 15"], seen);
    }

    [Fact]
    public void Ten_seconds_of_pause_leave_the_label_and_the_time_after_it_untouched()
    {
        var watch = new Stopwatch();
        watch.Run(7.25);
        watch.Headless.Host.Clock.TimeScale = 0;
        // At time scale 0 these hundred frames add nothing, so one more second gives 8.25.
        watch.Run(10);
        Assert.Equal("00 : 07 : 25", watch.Label);
        watch.Headless.Host.Clock.TimeScale = 1;
        watch.Run(1);
        Assert.Equal("00 : 08 : 25", watch.Label);
    }
}
