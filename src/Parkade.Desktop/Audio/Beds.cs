namespace Parkade.Desktop.Audio;

/// <summary>Ambient beds for the course settings: filtered noise shaped by swells that repeat a
/// whole number of times over the loop, and a few events (a gull, a far horn, crickets) laid on
/// its circle, so the bed has no seam.</summary>
internal static class Beds
{
    /// <summary>A street heard from a car park: a low rumble, cars swishing past, a far-off horn.</summary>
    public static double[] Street(int n)
    {
        double length = (double)n / Synth.Rate;
        var rumble = Band(n, 0x57AEu, 40, 160);
        var swish = Band(n, 0x5715u, 250, 1400);
        var x = new double[n];
        (double At, double Gain)[] cars = [(1.4, 1.0), (4.9, 0.7), (8.1, 1.0), (10.5, 0.55)];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            double pass = 0.25;
            foreach (var (at, gain) in cars) pass += gain * Bump(t, at, 0.8, length);
            x[i] = 3.0 * rumble[i] * (0.8 + 0.2 * Math.Sin(2 * Math.PI * t * 3 / length)) + 2.0 * pass * swish[i];
        }
        // A far horn: two notes, softened by the distance.
        var horn = new double[Synth.Frames(0.5)];
        foreach (var hz in new[] { 349.0, 440.0 })
            Synth.AddPartials(horn, 0, hz, [1.0, 0.5, 0.3, 0.15], t => Synth.Ramp(t, 0.02) * Synth.Ramp(0.38 - t, 0.05) * (t < 0.38 ? 1 : 0));
        Synth.LowPass(horn, 1200);
        Synth.AddAround(x, Synth.Frames(6.6), horn.Length, i => 0.06 * horn[i]);
        return x;
    }

    /// <summary>A harbour: waves rolling in every four seconds, water lapping, and gulls.</summary>
    public static double[] Harbour(int n)
    {
        double length = (double)n / Synth.Rate;
        var surf = Band(n, 0x4A2Bu, 60, 700);
        var lap = Band(n, 0x1A9u, 500, 2200);
        var x = new double[n];
        int swells = (int)Math.Round(length / 4);
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            double swell = Math.Pow(0.5 - 0.5 * Math.Cos(2 * Math.PI * swells * u), 2);
            double ripple = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 17 * u);
            x[i] = 3.0 * surf[i] * (0.3 + 0.7 * swell) + 0.8 * lap[i] * ripple;
        }
        foreach (var (at, gain) in new[] { (2.3, 1.0), (2.75, 0.8), (8.6, 0.9) }) Gull(x, Synth.Frames(at), gain);
        return x;
    }

    /// <summary>A still night: a soft wind rising and falling, two crickets chirping out of step.</summary>
    public static double[] Night(int n)
    {
        double length = (double)n / Synth.Rate;
        var wind = Band(n, 0x71D0u, 70, 450);
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            x[i] = 3.0 * wind[i] * (0.55 + 0.45 * Math.Sin(2 * Math.PI * 2 * u));
        }
        Crickets(x, 4600, every: 0.5, offset: 0.05, pulses: 3, gain: 0.055, length);
        Crickets(x, 3900, every: 0.75, offset: 0.3, pulses: 4, gain: 0.04, length);
        return x;
    }

    private static void Crickets(double[] x, double hz, double every, double offset, int pulses, double gain, double length)
    {
        int chirps = (int)Math.Round(length / every);
        for (int c = 0; c < chirps; c++)
            for (int p = 0; p < pulses; p++)
            {
                int start = Synth.Frames(offset + c * every + p * 0.035);
                Synth.AddAround(x, start, Synth.Frames(0.025), i =>
                {
                    double t = (double)i / Synth.Rate;
                    return gain * Synth.Ramp(t, 0.004) * Synth.Ramp(0.025 - t, 0.008) * Math.Sin(2 * Math.PI * hz * t);
                });
            }
    }

    // A gull's cry: a falling, wavering call with a nasal edge.
    private static void Gull(double[] x, int start, double gain)
    {
        const double seconds = 0.38;
        double phase = 0;
        Synth.AddAround(x, start, Synth.Frames(seconds), i =>
        {
            double t = (double)i / Synth.Rate;
            double f = Synth.Glide(1500, 950, t, seconds) * (1 + 0.03 * Math.Sin(2 * Math.PI * 9 * t));
            phase += 2 * Math.PI * f / Synth.Rate;
            double s = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase);
            return 0.09 * gain * Synth.Ramp(t, 0.03) * Synth.Ramp(seconds - t, 0.1) * s;
        });
    }

    // Noise between two frequencies, filtered round the loop so its ends meet.
    private static double[] Band(int n, uint seed, double low, double high)
    {
        var noise = Synth.Noise(n, seed);
        Synth.LoopLowPass(noise, high);
        Synth.LoopLowPass(noise, high);
        Synth.LoopHighPass(noise, low);
        return noise;
    }

    // A smooth bump in time, measured round the loop so one near the end reaches over the join.
    private static double Bump(double t, double at, double width, double length)
    {
        double d = Math.Abs(t - at);
        d = Math.Min(d, length - d);
        return Math.Exp(-d * d / (2 * width * width));
    }
}
