using Parkade.Engine.Audio;
using Parkade.Game.Content;

namespace Parkade.Desktop.Audio;

/// <summary>The game's sounds, made in code: 16-bit mono PCM at 44.1 kHz. The game's table of
/// clips (<see cref="GameClips"/>) names them; here each name has its recipe.</summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    /// <summary>How a sound is made. <c>TurnWithin</c>: how far a loop may be turned to start at a
    /// zero crossing (a tune keeps its downbeat; a beeper starts on its beep).</summary>
    private sealed record Recipe(string Name, double Seconds, bool Loops, Func<int, double[]> Make, double Peak, int TurnWithin = int.MaxValue);

    // Loops of plain tones last a whole number of seconds so every whole-hertz partial ends where
    // it began; tunes and beds are laid on a circle and may be any length.
    private static readonly Recipe[] Recipes =
    [
        new("engine", 1.0, true, MakeEngine, 0.70),
        new("hit", 0.35, false, MakeHit, 0.90),
        new("click", 0.05, false, MakeClick, 0.50),
        new("tick", 0.03, false, MakeTick, 0.40),
        new("countdown", 0.22, false, MakeBeep, 0.60),
        new("win", 1.30, false, MakeWin, 0.70),
        new("fail", 1.00, false, MakeFail, 0.60),
        new("alarm", 1.0, true, MakeAlarm, 0.55),
        new("skid", 1.0, true, MakeSkid, 0.60),
        new("reverse", 1.0, true, MakeReverse, 0.55, TurnWithin: 0),
        new("horn", 0.60, false, MakeHorn, 0.80),
        new("horn-held", 1.0, true, MakeHornHeld, 0.80),
        new("chime", 1.20, false, MakeChime, 0.60),
        new("star", 0.60, false, MakeStar, 0.80),
        new("sensor", 0.07, false, MakeSensorBeep, 0.50),
        new("place", 0.14, false, MakePlace, 0.55),
        new("remove", 0.20, false, MakeRemove, 0.50),
        new("refuse", 0.32, false, MakeRefuse, 0.50),
        new("sensor-tone", 1.0, true, MakeSensorTone, 0.42),
        new("music", Tunes.Seconds(Tunes.Menu), true, n => Tunes.Render(Tunes.Menu, n), 0.60, TurnWithin: Synth.Rate / 50),
        new("music-level", Tunes.Seconds(Tunes.Level), true, n => Tunes.Render(Tunes.Level, n), 0.60, TurnWithin: Synth.Rate / 50),
        new("ambient-street", 12.0, true, Beds.Street, 0.50),
        new("ambient-harbour", 12.0, true, Beds.Harbour, 0.50),
        new("ambient-night", 12.0, true, Beds.Night, 0.50),
    ];

    private static readonly Dictionary<string, Recipe> ByName = Recipes.ToDictionary(r => r.Name, StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = Recipes.Select(r => r.Name).ToArray();

    /// <summary>The length a recipe makes, to the sample.</summary>
    public static double Seconds(string name) => Synth.Frames(Find(name).Seconds) / (double)SampleRate;

    public static bool Contains(string name) => ByName.ContainsKey(name);

    /// <summary>True for sounds made to repeat without a seam.</summary>
    public static bool IsLoopable(string name) => Find(name).Loops;

    /// <summary>Makes the samples of a sound afresh (a few milliseconds each; a tune takes longer).</summary>
    public static short[] Synthesize(string name)
    {
        var recipe = Find(name);
        var buffer = recipe.Make(Synth.Frames(recipe.Seconds));
        if (recipe.Loops) { if (recipe.TurnWithin > 0) Synth.RotateToZeroCrossing(buffer, recipe.TurnWithin); }
        else Synth.FadeEnds(buffer, 0.0005, 0.005);
        return Synth.ToPcm(buffer, recipe.Peak);
    }

    private static Recipe Find(string name) =>
        ByName.TryGetValue(name, out var r) ? r : throw new ArgumentException($"\"{name}\" is not a sound of the game ({string.Join(", ", Names)})", nameof(name));

    /// <summary>A four-cylinder hum at 60 firings a second: falling harmonics, a half-order
    /// rumble and a puff of noise on each firing. Whole-hertz partials over one second repeat exactly.</summary>
    private static double[] MakeEngine(int n)
    {
        const double firing = 60;
        var x = new double[n];
        var noise = Synth.Noise(n, 0xE9A1u);
        Synth.LowPass(noise, 900, passes: 2);
        double[] phase = [0.0, 1.3, 2.1, 0.4, 4.0, 2.9, 5.1, 1.7, 3.3, 0.9, 4.6, 2.4];
        var weight = new double[phase.Length];
        for (int k = 1; k <= phase.Length; k++) weight[k - 1] = 1 / Math.Pow(k, 1.25);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            double s = 0;
            for (int k = 1; k <= phase.Length; k++)
                s += weight[k - 1] * Math.Sin(2 * Math.PI * firing * k * t + phase[k - 1]);
            s += 0.25 * Math.Sin(2 * Math.PI * firing * 0.5 * t + 0.7);
            s += 0.15 * Math.Sin(2 * Math.PI * firing * 1.5 * t + 2.2);
            // Slow unevenness so the loop does not sound like a pure buzzer.
            s *= 1 + 0.06 * Math.Sin(2 * Math.PI * 3 * t) + 0.04 * Math.Sin(2 * Math.PI * 7 * t + 1);
            // Noise gated by the firing pulse: the gate is shut at each firing boundary,
            // the loop's ends included, so the noise never breaks the seam.
            double gate = Math.Pow(0.5 - 0.5 * Math.Cos(2 * Math.PI * firing * t), 3);
            x[i] = s + 4.0 * gate * noise[i];
        }
        Synth.LoopLowPass(x, 2200);
        return x;
    }

    /// <summary>A low thump: a falling sine body, a soft noise thud and a short knock on top.</summary>
    private static double[] MakeHit(int n)
    {
        var x = new double[n];
        var thud = Synth.Noise(n, 0x417u);
        Synth.LowPass(thud, 500, passes: 2);
        var knock = Synth.Noise(n, 0x4B0Cu);
        Synth.HighPass(knock, 1500);
        Synth.LowPass(knock, 3500);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            double f = 65 + 95 * Math.Exp(-t / 0.04);
            phase += 2 * Math.PI * f / Synth.Rate;
            x[i] = Synth.Strike(t, 0.002, 0.09) * Math.Sin(phase)
                 + 3.0 * Synth.Strike(t, 0.001, 0.025) * thud[i]
                 + 0.8 * Synth.Strike(t, 0.0005, 0.012) * knock[i];
        }
        Synth.FadeEnds(x, 0, 0.03);
        return x;
    }

    /// <summary>A short, bright tick.</summary>
    private static double[] MakeClick(int n)
    {
        var x = new double[n];
        Synth.AddPartials(x, 0, 1800, [1.0], t => Synth.Strike(t, 0.0004, 0.007));
        Synth.AddPartials(x, 0, 3700, [0.35], t => Synth.Strike(t, 0.0003, 0.003));
        var tick = Synth.Noise(n, 0xC11Cu);
        Synth.HighPass(tick, 2500);
        for (int i = 0; i < n; i++) x[i] += 0.25 * Synth.Strike((double)i / Synth.Rate, 0.0002, 0.0015) * tick[i];
        return x;
    }

    /// <summary>An A5 beep with a touch of overtones and soft edges.</summary>
    private static double[] MakeBeep(int n)
    {
        var x = new double[n];
        double length = (double)n / Synth.Rate;
        Synth.AddPartials(x, 0, 880, [1.0, 0.12, 0.05], t => Synth.Ramp(t, 0.006) * Synth.Ramp(length - t, 0.05));
        return x;
    }

    /// <summary>The parking sensor's pip: a short 1.5 kHz tone, higher and shorter than the countdown's beep.</summary>
    private static double[] MakeSensorBeep(int n)
    {
        var x = new double[n];
        double length = (double)n / Synth.Rate;
        Synth.AddPartials(x, 0, SensorHz, [1.0, 0.1], t => Synth.Ramp(t, 0.003) * Synth.Ramp(length - t, 0.02));
        return x;
    }

    /// <summary>The sensor's steady tone when an obstacle is all but touching: the pip's note held.
    /// Whole-hertz partials over one second meet themselves at the join.</summary>
    private static double[] MakeSensorTone(int n)
    {
        var x = new double[n];
        Synth.AddPartials(x, 0, SensorHz, [1.0, 0.1], _ => 1.0);
        return x;
    }

    private const double SensorHz = 1500;

    /// <summary>A rising C-major arpeggio that rings out on a chord.</summary>
    private static double[] MakeWin(int n)
    {
        var x = new double[n];
        double[] bell = [1.0, 0.35, 0.12, 0.04];
        (double At, double Hz, double Tau, double Gain)[] notes =
        [
            (0.00, 523.25, 0.22, 0.8),
            (0.11, 659.25, 0.22, 0.8),
            (0.22, 783.99, 0.25, 0.8),
            (0.33, 1046.50, 0.45, 1.0),
            (0.33, 783.99, 0.40, 0.35),
        ];
        foreach (var note in notes)
            Synth.AddPartials(x, note.At, note.Hz, bell, t => Synth.Strike(t, 0.004, note.Tau), note.Gain);
        Synth.FadeEnds(x, 0, 0.1);
        return x;
    }

    /// <summary>A soft square tone gliding down an octave and a half, with a sad wobble.</summary>
    private static double[] MakeFail(int n)
    {
        var x = new double[n];
        double length = (double)n / Synth.Rate;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            double f = Synth.Glide(392, 131, t, 0.85) * (1 + 0.015 * Math.Sin(2 * Math.PI * 5.5 * t));
            phase += 2 * Math.PI * f / Synth.Rate;
            double s = 0;
            for (int k = 1; k <= 9 && k * f < Synth.Rate * 0.45; k += 2) s += Math.Sin(k * phase) / (k * k * 0.6 + 0.4);
            x[i] = s * Synth.Ramp(t, 0.012) * (0.75 + 0.25 * Math.Exp(-t / 0.3)) * Synth.Ramp(length - t, 0.2);
        }
        Synth.LowPass(x, 3000);
        return x;
    }

    /// <summary>A whooping siren: 1 kHz swept ±450 Hz twice a second, with odd overtones.
    /// The sweep averages to exactly 1000 cycles over the second, so the phase meets itself at the join.</summary>
    private static double[] MakeAlarm(int n)
    {
        var x = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double f = 1000 + 450 * Math.Sin(2 * Math.PI * 2 * t);
            x[i] = Math.Sin(phase) + 0.3 * Math.Sin(3 * phase) + 0.12 * Math.Sin(5 * phase);
            phase += 2 * Math.PI * f / Synth.Rate;
        }
        return x;
    }

    /// <summary>A piece set down on the lot: a small wooden knock, a low body under a short bright tap.</summary>
    private static double[] MakePlace(int n)
    {
        var x = new double[n];
        Synth.AddPartials(x, 0, 420, [1.0, 0.45, 0.2], t => Synth.Strike(t, 0.001, 0.035));
        Synth.AddPartials(x, 0, 1650, [0.4], t => Synth.Strike(t, 0.0005, 0.008));
        var knock = Synth.Noise(n, 0x91ACu);
        Synth.LowPass(knock, 1800);
        for (int i = 0; i < n; i++) x[i] += 0.5 * Synth.Strike((double)i / Synth.Rate, 0.0004, 0.006) * knock[i];
        Synth.FadeEnds(x, 0, 0.03);
        return x;
    }

    /// <summary>A piece taken away: a quick falling whistle with a breath of air under it.</summary>
    private static double[] MakeRemove(int n)
    {
        var x = new double[n];
        var air = Synth.Noise(n, 0x3E70u);
        Synth.HighPass(air, 1200);
        double phase = 0, length = (double)n / Synth.Rate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            phase += 2 * Math.PI * Synth.Glide(900, 320, t, 0.07) / Synth.Rate;
            double env = Synth.Ramp(t, 0.004) * Synth.Ramp(length - t, 0.06);
            x[i] = env * (Math.Sin(phase) + 0.2 * Math.Sin(2 * phase) + 0.35 * air[i]);
        }
        return x;
    }

    /// <summary>An edit that cannot be made: two short low buzzes, a step down, that say no without alarm.</summary>
    private static double[] MakeRefuse(int n)
    {
        var x = new double[n];
        foreach (var (at, hz) in new[] { (0.0, 233.08), (0.14, 196.0) })
            Synth.AddPartials(x, at, hz, [1.0, 0.0, 0.33, 0.0, 0.2], t => t >= 0.11 ? 0 : Synth.Ramp(t, 0.005) * Synth.Ramp(0.11 - t, 0.02));
        return x;
    }

    /// <summary>A soft, short tick for a focus move: lower and gentler than the click.</summary>
    private static double[] MakeTick(int n)
    {
        var x = new double[n];
        Synth.AddPartials(x, 0, 1400, [1.0, 0.2], t => Synth.Strike(t, 0.0008, 0.005));
        return x;
    }

    /// <summary>Tyre squeal: a wavering 900 Hz whine over a band of rubbery hiss. The waver is
    /// whole cycles of a sine, so the loop still holds exactly 900 cycles.</summary>
    private static double[] MakeSkid(int n)
    {
        var x = new double[n];
        var hiss = Synth.Noise(n, 0x5C1Du);
        Synth.LoopLowPass(hiss, 2000);
        Synth.LoopLowPass(hiss, 2000);
        Synth.LoopHighPass(hiss, 700);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double f = 900 + 70 * Math.Sin(2 * Math.PI * 6 * t);
            double s = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.2 * Math.Sin(3 * phase + 0.5);
            double swell = 1 + 0.25 * Math.Sin(2 * Math.PI * 11 * t);
            x[i] = swell * s + 1.0 * hiss[i];
            phase += 2 * Math.PI * f / Synth.Rate;
        }
        return x;
    }

    /// <summary>The reverse beeper: 1.1 kHz for under half a second, then quiet, once a second.</summary>
    private static double[] MakeReverse(int n)
    {
        var x = new double[n];
        const double on = 0.45;
        Synth.AddPartials(x, 0, 1100, [1.0, 0.15, 0.12], t => t >= on ? 0 : Synth.Ramp(t, 0.008) * Synth.Ramp(on - t, 0.02));
        return x;
    }

    /// <summary>Two bell strikes rising a fourth (G5, then C6).</summary>
    private static double[] MakeChime(int n)
    {
        var x = new double[n];
        double[] bell = [1.0, 0.25, 0.08];
        foreach (var (at, hz) in new[] { (0.0, 783.99), (0.16, 1046.50) })
        {
            Synth.AddPartials(x, at, hz, bell, t => Synth.Strike(t, 0.003, 0.35));
            // A slightly inharmonic shimmer that dies first, as on a real bell.
            Synth.AddPartials(x, at, hz * 4.2, [0.06], t => Synth.Strike(t, 0.002, 0.08));
        }
        Synth.FadeEnds(x, 0, 0.1);
        return x;
    }

    /// <summary>A star filling on the win card: a bright E6 bell with a quick glint an octave and a
    /// fifth up. The card plays it higher for each star (G6, C7), so with the win jingle's last
    /// chord still ringing the dings stay in its key, and above its register so they carry.</summary>
    private static double[] MakeStar(int n)
    {
        var x = new double[n];
        const double hz = 1318.51;
        Synth.AddPartials(x, 0, hz, [1.0, 0.3, 0.1], t => Synth.Strike(t, 0.002, 0.16));
        Synth.AddPartials(x, 0, hz * 3, [0.35], t => Synth.Strike(t, 0.001, 0.03));
        // A short upward flick ahead of the bell: the pop of the star.
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            if (t > 0.06) break;
            phase += 2 * Math.PI * Synth.Glide(hz * 1.5, hz * 2, t, 0.04) / Synth.Rate;
            x[i] += 0.25 * Synth.Strike(t, 0.001, 0.015) * Math.Sin(phase);
        }
        Synth.FadeEnds(x, 0, 0.1);
        return x;
    }

    /// <summary>The horn held down, to loop: the same two tones and harmonics, steady, each a whole
    /// number of cycles in the clip (415 and 520 in one second) and starting from zero phase, so the
    /// end runs into the start. No filter: its lag would move the join off silence.</summary>
    private static double[] MakeHornHeld(int n)
    {
        var x = new double[n];
        foreach (var baseHz in new[] { 415.0, 520.0 })
        {
            int partials = (int)(8000 / baseHz);
            for (int k = 1; k <= partials; k++)
            {
                double weight = (1 + 1.5 * Math.Exp(-Math.Pow((k * baseHz - 2500) / 800, 2))) / k;
                for (int i = 0; i < n; i++)
                    x[i] += weight * Math.Sin(2 * Math.PI * k * baseHz * i / n);
            }
        }
        return x;
    }

    /// <summary>A dual-tone horn (about 415 and 520 Hz): buzzy harmonics with a bump near 2.5 kHz
    /// where a horn's diaphragm rings, a slight rise in pitch as it starts.</summary>
    private static double[] MakeHorn(int n)
    {
        var x = new double[n];
        double length = (double)n / Synth.Rate;
        foreach (var baseHz in new[] { 415.0, 520.0 })
        {
            int partials = (int)(8000 / baseHz);
            var weight = new double[partials + 1];
            for (int k = 1; k <= partials; k++)
                weight[k] = (1 + 1.5 * Math.Exp(-Math.Pow((k * baseHz - 2500) / 800, 2))) / k;
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Synth.Rate;
                double f = baseHz * (1 - 0.03 * Math.Exp(-t / 0.03));
                phase += 2 * Math.PI * f / Synth.Rate;
                double s = 0;
                for (int k = 1; k <= partials; k++) s += weight[k] * Math.Sin(k * phase);
                x[i] += s * Synth.Ramp(t, 0.012) * Synth.Ramp(length - t, 0.06);
            }
        }
        Synth.LowPass(x, 5000);
        return x;
    }
}
