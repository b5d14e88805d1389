namespace Parkade.Desktop.Audio;

/// <summary>Small building blocks for the game's sounds. Everything works in doubles on
/// whole buffers and is deterministic: the same call gives the same samples on every machine.</summary>
internal static class Synth
{
    public const int Rate = GameSounds.SampleRate;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Exponential glide between two frequencies.</summary>
    public static double Glide(double from, double to, double t, double duration) =>
        from * Math.Pow(to / from, Math.Clamp(t / duration, 0, 1));

    /// <summary>Raised-cosine ramp from 0 to 1 over <paramref name="length"/> seconds: smooth at both ends.</summary>
    public static double Ramp(double t, double length) =>
        t <= 0 ? 0 : t >= length ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / length);

    /// <summary>Attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Strike(double t, double attack, double tau) =>
        t < 0 ? 0 : Ramp(t, attack) * Math.Exp(-Math.Max(0, t - attack) / tau);

    /// <summary>Adds a tone with these harmonic weights, band-limited to below Nyquist.</summary>
    public static void AddPartials(double[] buffer, double start, double frequency, ReadOnlySpan<double> weights, Func<double, double> envelope, double gain = 1)
    {
        int first = Math.Max(0, (int)(start * Rate));
        for (int i = first; i < buffer.Length; i++)
        {
            double t = (double)i / Rate - start;
            double env = envelope(t);
            if (env == 0 && t > 0.05) continue;
            double s = 0;
            for (int k = 0; k < weights.Length; k++)
            {
                double f = frequency * (k + 1);
                if (f >= Rate * 0.45) break;
                s += weights[k] * Math.Sin(2 * Math.PI * f * t);
            }
            buffer[i] += gain * env * s;
        }
    }

    /// <summary>Deterministic white noise in -1..1 (xorshift; System.Random's sequence is not ours to rely on).</summary>
    public static double[] Noise(int frames, uint seed)
    {
        var noise = new double[frames];
        uint x = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < frames; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            noise[i] = x / (double)uint.MaxValue * 2 - 1;
        }
        return noise;
    }

    /// <summary>One-pole low-pass in place.</summary>
    public static void LowPass(double[] buffer, double cutoff, int passes = 1)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        for (int p = 0; p < passes; p++)
        {
            double y = 0;
            for (int i = 0; i < buffer.Length; i++) buffer[i] = y += a * (buffer[i] - y);
        }
    }

    /// <summary>One-pole high-pass in place.</summary>
    public static void HighPass(double[] buffer, double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Low-pass of a loop: the filter runs over the loop twice and keeps the second
    /// pass, so its state at the end matches the start and the join stays seamless.</summary>
    public static void LoopLowPass(double[] loop, double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double y = 0;
        for (int i = 0; i < loop.Length; i++) y += a * (loop[i] - y);
        for (int i = 0; i < loop.Length; i++) loop[i] = y += a * (loop[i] - y);
    }

    /// <summary>High-pass of a loop, seamless at the join like <see cref="LoopLowPass"/>.</summary>
    public static void LoopHighPass(double[] loop, double cutoff)
    {
        var low = (double[])loop.Clone();
        LoopLowPass(low, cutoff);
        for (int i = 0; i < loop.Length; i++) loop[i] -= low[i];
    }

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>Adds a sound to a loop from a start frame on, wrapping past the end, so a note
    /// that rings over the join comes out at the start.</summary>
    public static void AddAround(double[] loop, int start, int frames, Func<int, double> sample)
    {
        int n = loop.Length;
        int at = ((start % n) + n) % n;
        for (int i = 0; i < frames && i < n; i++)
        {
            loop[at] += sample(i);
            if (++at == n) at = 0;
        }
    }

    /// <summary>Turns a loop so it begins at its quietest rising zero crossing; a loop that
    /// starts at silence does not click when it starts. <paramref name="within"/> frames either
    /// side of the start bound the search (a tune keeps its downbeat where it is).</summary>
    public static void RotateToZeroCrossing(double[] loop, int within = int.MaxValue)
    {
        int best = 0;
        double bestScore = double.MaxValue;
        for (int i = 0; i < loop.Length; i++)
        {
            if (i > within && i < loop.Length - within) continue;
            double before = loop[(i + loop.Length - 1) % loop.Length];
            if (before >= 0 || loop[i] < 0) continue;
            double score = loop[i] - 0.1 * before;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best == 0) return;
        var turned = new double[loop.Length];
        Array.Copy(loop, best, turned, 0, loop.Length - best);
        Array.Copy(loop, 0, turned, loop.Length - best, best);
        turned.CopyTo(loop, 0);
    }

    /// <summary>Fades the first and last moments to silence so a one-shot never starts or stops on a step.</summary>
    public static void FadeEnds(double[] buffer, double fadeIn, double fadeOut)
    {
        int n = buffer.Length;
        int a = Math.Min(n, Frames(fadeIn)), b = Math.Min(n, Frames(fadeOut));
        for (int i = 0; i < a; i++) buffer[i] *= Ramp(i, a);
        for (int i = 0; i < b; i++) buffer[n - 1 - i] *= Ramp(i, b);
    }

    /// <summary>Scales to the given peak (a fraction of full scale) and rounds to 16-bit.</summary>
    public static short[] ToPcm(double[] buffer, double peak)
    {
        double max = 0;
        foreach (var v in buffer) max = Math.Max(max, Math.Abs(v));
        double scale = max > 0 ? peak * short.MaxValue / max : 0;
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(buffer[i] * scale), -short.MaxValue, short.MaxValue);
        return pcm;
    }
}
