namespace Parkade.Desktop.Audio;

/// <summary>The game's two background tunes, rendered as loops: chords on a soft pad, a bass,
/// a melody and light percussion, every note laid onto a circle of a whole number of bars, so a
/// note that rings over the end sounds at the start and the loop has no seam.</summary>
internal static class Tunes
{
    public const int BeatsPerBar = 4;

    /// <summary>One bar's chord: the bass root and the pad's notes (MIDI numbers).</summary>
    public readonly record struct Chord(int Bass, int[] Pad);

    /// <summary>A melody note: where it starts and how long it lasts, in beats.</summary>
    public readonly record struct Note(double Beat, double Beats, int Pitch);

    public sealed record Tune(int Tempo, Chord[] Bars, Note[] Melody, bool Drums, bool Arpeggio, double MelodyGain, double Brightness);

    // C major, 100 a minute: C Am F G, twice, the second time reaching higher.
    public static readonly Tune Menu = new(100,
        [C(48, 60, 64, 67), C(45, 57, 60, 64), C(41, 57, 60, 65), C(43, 55, 59, 62),
         C(48, 60, 64, 67), C(45, 57, 60, 64), C(41, 57, 60, 65), C(43, 55, 59, 65)],
        [
            new(0, 1, 76), new(1, 1, 79), new(2, 1.5, 84), new(3.5, 0.5, 83),
            new(4, 1, 81), new(5, 1, 76), new(6, 2, 72),
            new(8, 1, 77), new(9, 1, 81), new(10, 1.5, 84), new(11.5, 0.5, 81),
            new(12, 1, 79), new(13, 0.5, 77), new(13.5, 0.5, 76), new(14, 2, 74),
            new(16, 1, 76), new(17, 1, 79), new(18, 1, 84), new(19, 1, 86),
            new(20, 1.5, 88), new(21.5, 0.5, 86), new(22, 2, 84),
            new(24, 1, 81), new(25, 1, 84), new(26, 1, 81), new(27, 1, 77),
            new(28, 1.5, 79), new(29.5, 0.5, 77), new(30, 1, 74), new(31, 1, 71),
        ],
        Drums: true, Arpeggio: false, MelodyGain: 0.34, Brightness: 1.0);

    // A minor, 90 a minute, calmer for driving: Am F C G Am F Dm E under a rolling arpeggio.
    public static readonly Tune Level = new(90,
        [C(45, 57, 60, 64), C(41, 57, 60, 65), C(48, 55, 60, 64), C(43, 55, 59, 62),
         C(45, 57, 60, 64), C(41, 57, 60, 65), C(50, 57, 62, 65), C(40, 56, 59, 64)],
        [
            new(0, 1.5, 76), new(1.5, 0.5, 74), new(2, 2, 72),
            new(4, 1, 69), new(5, 1, 72), new(6, 2, 77),
            new(8, 1.5, 76), new(9.5, 0.5, 74), new(10, 2, 72),
            new(12, 1, 71), new(13, 1, 74), new(14, 2, 79),
            new(16, 1.5, 81), new(17.5, 0.5, 79), new(18, 2, 76),
            new(20, 1, 77), new(21, 1, 76), new(22, 2, 72),
            new(24, 1, 74), new(25, 1, 77), new(26, 1, 76), new(27, 1, 74),
            new(28, 2, 71), new(30, 1, 68), new(31, 1, 71),
        ],
        Drums: false, Arpeggio: true, MelodyGain: 0.22, Brightness: 0.55);

    private static Chord C(int bass, params int[] pad) => new(bass, pad);

    /// <summary>Frames in one beat; the tempos are chosen so this is whole.</summary>
    public static int BeatFrames(Tune t) => Synth.Rate * 60 / t.Tempo;

    public static double Seconds(Tune t) => (double)t.Bars.Length * BeatsPerBar * BeatFrames(t) / Synth.Rate;

    public static double[] Render(Tune t, int frames)
    {
        int beat = BeatFrames(t);
        if (frames != t.Bars.Length * BeatsPerBar * beat) throw new ArgumentException("a tune renders to a whole number of its bars", nameof(frames));
        var x = new double[frames];
        double beatSeconds = (double)beat / Synth.Rate;
        for (int bar = 0; bar < t.Bars.Length; bar++)
        {
            var chord = t.Bars[bar];
            int at = bar * BeatsPerBar * beat;
            foreach (var note in chord.Pad) Pad(x, at, BeatsPerBar * beatSeconds, Synth.Midi(note));
            // Root on the downbeat, again on the third beat, the fifth to lead on.
            Bass(x, at, 1.5 * beatSeconds, Synth.Midi(chord.Bass));
            Bass(x, at + 2 * beat, beatSeconds, Synth.Midi(chord.Bass));
            Bass(x, at + 3 * beat, beatSeconds, Synth.Midi(chord.Bass + 7));
            if (t.Arpeggio)
            {
                int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
                for (int k = 0; k < 8; k++)
                    Pluck(x, at + k * beat / 2, 0.5 * beatSeconds, Synth.Midi(chord.Pad[order[k]] + 12), 0.085, 0.16);
            }
            if (t.Drums)
            {
                Kick(x, at);
                Kick(x, at + 2 * beat);
                for (int k = 0; k < BeatsPerBar; k++) Block(x, at + k * beat + beat / 2);
            }
            else Kick(x, at, 0.35);
        }
        foreach (var note in t.Melody)
            Lead(x, (int)Math.Round(note.Beat * beat), note.Beats * beatSeconds, Synth.Midi(note.Pitch), t.MelodyGain, t.Brightness);
        Synth.LoopLowPass(x, 6500);
        return x;
    }

    // A warm pad: two slightly detuned voices, slow in and out.
    private static void Pad(double[] x, int start, double seconds, double hz)
    {
        const double attack = 0.3, release = 0.45, gain = 0.075;
        int frames = Synth.Frames(seconds + release);
        var main = new Osc(hz, 0);
        var beside = new Osc(hz * 1.004, 1);
        Synth.AddAround(x, start, frames, i =>
        {
            double t = (double)i / Synth.Rate;
            double env = Synth.Ramp(t, attack) * (t < seconds ? 1 : Math.Max(0, 1 - (t - seconds) / release));
            main.Next(out double s1, out double c1);
            beside.Next(out double b1, out _);
            double s = s1 + b1 + 0.3 * Osc.Second(s1, c1) + 0.08 * Osc.Third(s1);
            return gain * env * s;
        });
    }

    private static void Bass(double[] x, int start, double seconds, double hz)
    {
        const double release = 0.08, gain = 0.42;
        int frames = Synth.Frames(seconds + release);
        var osc = new Osc(hz, 0);
        Synth.AddAround(x, start, frames, i =>
        {
            double t = (double)i / Synth.Rate;
            double env = Synth.Ramp(t, 0.006) * (0.45 + 0.55 * Math.Exp(-t / 0.25)) * (t < seconds ? 1 : Math.Max(0, 1 - (t - seconds) / release));
            osc.Next(out double s1, out double c1);
            return gain * env * (s1 + 0.4 * Osc.Second(s1, c1) + 0.12 * Osc.Third(s1));
        });
    }

    // The melody: a soft electric-piano tone whose overtones die before the note.
    private static void Lead(double[] x, int start, double seconds, double hz, double gain, double brightness)
    {
        const double release = 0.15;
        int frames = Synth.Frames(seconds + release + 0.4);
        // Upper overtones only where they stay mellow: none above about 4.5 kHz.
        double third = 3 * hz < 4500 ? 0.15 : 0, fourth = 4 * hz < 4500 ? 0.05 : 0;
        var osc = new Osc(hz, 0);
        Synth.AddAround(x, start, frames, i =>
        {
            double t = (double)i / Synth.Rate;
            double hold = t < seconds ? 1 : Math.Max(0, 1 - (t - seconds) / release);
            double env = Synth.Ramp(t, 0.008) * (0.5 + 0.5 * Math.Exp(-t / 0.5)) * hold;
            double shine = brightness * Math.Exp(-t / 0.25);
            osc.Next(out double s1, out double c1);
            double s2 = Osc.Second(s1, c1);
            double s = s1 + (0.15 + 0.35 * shine) * s2 + third * shine * Osc.Third(s1) + fourth * shine * Osc.Fourth(s1, c1, s2);
            return gain * env * s;
        });
    }

    private static void Pluck(double[] x, int start, double seconds, double hz, double gain, double tau)
    {
        int frames = Synth.Frames(seconds + 8 * tau);
        var osc = new Osc(hz, 0);
        Synth.AddAround(x, start, frames, i =>
        {
            double t = (double)i / Synth.Rate;
            osc.Next(out double s1, out double c1);
            return gain * Synth.Strike(t, 0.004, tau) * (s1 + 0.25 * Osc.Second(s1, c1));
        });
    }

    /// <summary>A sine by rotation, a multiply-add a sample instead of a sine; its overtones come
    /// from the same sine and cosine. Over a note's few seconds it drifts by far less than a sample.</summary>
    private sealed class Osc(double hz, double phase)
    {
        private readonly double _dc = Math.Cos(2 * Math.PI * hz / Synth.Rate), _ds = Math.Sin(2 * Math.PI * hz / Synth.Rate);
        private double _c = Math.Cos(phase), _s = Math.Sin(phase);

        public void Next(out double sin, out double cos)
        {
            sin = _s;
            cos = _c;
            (_c, _s) = (_c * _dc - _s * _ds, _s * _dc + _c * _ds);
        }

        public static double Second(double s, double c) => 2 * s * c;

        public static double Third(double s) => s * (3 - 4 * s * s);

        public static double Fourth(double s, double c, double second) => 2 * second * (1 - 2 * s * s);
    }

    private static void Kick(double[] x, int start, double gain = 0.55)
    {
        double phase = 0;
        int last = -1;
        // Long enough for the thump to die to nothing: a cut tail would click.
        Synth.AddAround(x, start, Synth.Frames(1.2), i =>
        {
            double t = (double)i / Synth.Rate;
            if (i != last + 1) phase = 0;
            last = i;
            phase += 2 * Math.PI * (45 + 70 * Math.Exp(-t / 0.03)) / Synth.Rate;
            return gain * Synth.Strike(t, 0.002, 0.11) * Math.Sin(phase);
        });
    }

    // A soft wood block on the off-beat: a short, round knock with nothing sharp in it.
    private static void Block(double[] x, int start)
    {
        Synth.AddAround(x, start, Synth.Frames(0.4), i =>
        {
            double t = (double)i / Synth.Rate;
            return 0.05 * Synth.Strike(t, 0.002, 0.025) * (Math.Sin(2 * Math.PI * 1250 * t) + 0.4 * Math.Sin(2 * Math.PI * 1875 * t));
        });
    }
}
