using Parkade.Desktop.Audio;
using Parkade.Game.Screens;

namespace Parkade.Desktop.Tests.Audio;

/// <summary>The win card's dings against the win jingle they play over, mixed as the card times them.</summary>
public sealed class StarSoundTests
{
    private const int Rate = GameSounds.SampleRate;

    // The jingle starts as the countdown ends, a frame before the win screen's first frame.
    private static double DingAt(int star) => 1 / 60.0 + WinCard.FirstFill + star * WinCard.FillGap;

    [Fact]
    public void Each_ding_is_a_note_of_the_jingles_chord_and_rises()
    {
        var star = GameSounds.Synthesize("star");
        double last = 0;
        for (int k = 0; k < WinCard.Pitches.Length; k++)
        {
            var played = Pitched(star, WinCard.Pitches[k]);
            double hz = Strongest(played, 0.01, 0.12, 900, 3000);
            // C, E or G in some octave, within a quarter of a semitone.
            double semis = 12 * Math.Log2(hz / 261.63);
            double fromChord = new[] { 0, 4, 7 }.Min(n => Math.Abs(((semis - n) % 12 + 18) % 12 - 6));
            Assert.True(fromChord < 0.25, $"star {k + 1} at {hz:F1} Hz is {fromChord:F2} semitones off C major");
            Assert.True(hz > last * 1.05, $"star {k + 1} at {hz:F1} Hz does not rise from {last:F1}");
            last = hz;
        }
    }

    [Fact]
    public void Each_ding_stands_well_over_what_is_left_of_the_jingle()
    {
        var jingle = GameSounds.Synthesize("win");
        var star = GameSounds.Synthesize("star");
        for (int k = 0; k < WinCard.Pitches.Length; k++)
        {
            var ding = Pitched(star, WinCard.Pitches[k]);
            int at = (int)(DingAt(k) * Rate), span = Rate / 10;
            double dingRms = Rms(ding, 0, span) * WinCard.StarVolume;
            double under = at + span <= jingle.Length ? Rms(jingle, at, at + span) : 0;
            // 6 dB over it at least: heard clearly, the jingle's chord still ringing beneath.
            Assert.True(dingRms > 2 * under, $"star {k + 1}: ding {dingRms:F0}, jingle under it {under:F0}");
        }
    }

    /// <summary>Played at a pitch, as the device does it: read faster (linear between samples).</summary>
    private static double[] Pitched(short[] s, float pitch)
    {
        int n = (int)(s.Length / pitch);
        var o = new double[n];
        for (int i = 0; i < n; i++)
        {
            double p = i * pitch;
            int a = (int)p;
            double f = p - a;
            o[i] = a + 1 < s.Length ? s[a] * (1 - f) + s[a + 1] * f : s[a];
        }
        return o;
    }

    private static double Rms(short[] s, int from, int to) => Rms(s.Select(v => (double)v).ToArray(), from, to);

    private static double Rms(double[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>The strongest frequency in a band, by Goertzel's filter at every hertz.</summary>
    private static double Strongest(double[] s, double from, double to, int minHz, int maxHz)
    {
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        double best = 0, bestHz = 0;
        for (int hz = minHz; hz <= maxHz; hz++)
        {
            double w = 2 * Math.Cos(2 * Math.PI * hz / Rate), s1 = 0, s2 = 0;
            for (int i = a; i < b; i++)
            {
                double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - a) / (b - a - 1));
                double s0 = s[i] * win + w * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - w * s1 * s2;
            if (power > best) (best, bestHz) = (power, hz);
        }
        return bestHz;
    }
}
