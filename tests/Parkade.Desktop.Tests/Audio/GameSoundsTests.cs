using Parkade.Desktop.Audio;
using Parkade.Engine.Audio;
using Parkade.Game.Content;

namespace Parkade.Desktop.Tests.Audio;

public sealed class GameSoundsTests
{
    private const int FullScale = short.MaxValue;

    public static TheoryData<string> Names => new(GameSounds.Names);

    public static TheoryData<string> Loops => new(GameSounds.Names.Where(GameSounds.IsLoopable));

    [Fact]
    public void Every_clip_of_the_game_has_a_recipe_of_its_length_and_kind_and_nothing_else_is_made()
    {
        var problems = new List<string>();
        foreach (var row in GameClips.Table)
        {
            var name = row.Clip.Name;
            if (!GameSounds.Contains(name)) { problems.Add($"{name}: no recipe"); continue; }
            int want = (int)Math.Round(row.Clip.Length * GameSounds.SampleRate), made = GameSounds.Synthesize(name).Length;
            if (Math.Abs(want - made) > 1) problems.Add($"{name}: the table says {want} samples, the recipe makes {made}");
            if (GameSounds.IsLoopable(name) != row.Loops) problems.Add($"{name}: the table says loops={row.Loops}");
        }
        foreach (var name in GameSounds.Names)
            if (GameClips.Find(name) == null) problems.Add($"{name}: a recipe the game never names");
        Assert.Empty(problems);
        Assert.Equal(GameClips.Table.Count, GameClips.Table.Select(r => r.Clip.Name).Distinct().Count());

        Assert.False(GameSounds.Contains("Engine"));
        Assert.Throws<ArgumentException>(() => GameSounds.Synthesize("siren"));
        Assert.Throws<ArgumentException>(() => GameSounds.IsLoopable(""));
    }

    /// <summary>Every clip handle the game's code holds (a static field or property, or one a
    /// component is built with) is a row of the table, the same object: a clip made up on the
    /// side would have no recipe.</summary>
    [Fact]
    public void The_game_holds_no_clip_that_is_not_in_its_table()
    {
        var table = GameClips.Table.Select(r => r.Clip).ToHashSet(ReferenceEqualityComparer.Instance);
        var strays = new List<string>();
        const System.Reflection.BindingFlags Static = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var type in typeof(GameClips).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(Static))
                if (f.FieldType == typeof(AudioClip) && f.GetValue(null) is AudioClip c && !table.Contains(c)) strays.Add($"{type.Name}.{f.Name} ({c.Name})");
            foreach (var p in type.GetProperties(Static))
                if (p.PropertyType == typeof(AudioClip) && p.GetIndexParameters().Length == 0 && p.GetValue(null) is AudioClip c && !table.Contains(c)) strays.Add($"{type.Name}.{p.Name} ({c.Name})");
        }
        Assert.Empty(strays);
    }

    [Fact]
    public void The_tunes_are_a_whole_number_of_bars_long()
    {
        foreach (var (clip, tempo) in new[] { (GameClips.Music, GameClips.MenuTempo), (GameClips.LevelMusic, GameClips.LevelTempo) })
        {
            double bars = GameSounds.Seconds(clip.Name) * tempo / 60.0 / 4;
            Assert.Equal(GameClips.TuneBars, bars, 9);
        }
    }

    // The bass plays each bar's root on the downbeat: C Am F G twice, and Am F C G Am F Dm E.
    [Theory]
    [InlineData("music", 100, new[] { 48, 45, 41, 43, 48, 45, 41, 43 })]
    [InlineData("music-level", 90, new[] { 45, 41, 48, 43, 45, 41, 50, 40 })]
    public void A_tune_moves_through_its_chords(string name, int tempo, int[] roots)
    {
        var s = GameSounds.Synthesize(name);
        double bar = 4 * 60.0 / tempo;
        for (int b = 0; b < roots.Length; b++)
        {
            double want = 440 * Math.Pow(2, (roots[b] - 69) / 12.0);
            double found = Dominant(s, b * bar + 0.02, b * bar + 0.6 * 60 / tempo, maxHz: 160);
            Assert.True(Math.Abs(found - want) / want < 0.03, $"{name} bar {b + 1}: the bass is at {found:F1} Hz, the root at {want:F1} Hz");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_is_clearly_audible_and_never_touches_full_scale(string name)
    {
        var s = GameSounds.Synthesize(name);
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, FullScale / 4, FullScale * 95 / 100);
        Assert.True(Rms(s, 0, s.Length) > FullScale * 0.05, $"{name} is too quiet overall");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_starts_at_silence_and_a_one_shot_dies_away_to_silence(string name)
    {
        var s = GameSounds.Synthesize(name);
        Assert.InRange(s[0], -FullScale / 100, FullScale / 100);
        if (GameSounds.IsLoopable(name)) return;
        Assert.InRange(s[^1], -FullScale / 200, FullScale / 200);
        int lastTwoMs = GameSounds.SampleRate / 500;
        Assert.True(Rms(s, s.Length - lastTwoMs, s.Length) < FullScale * 0.002, $"{name} is still sounding at its end");
        // A fade-in worth the name: the first sample step is small next to the loudest one.
        Assert.True(Math.Abs(s[1] - s[0]) < FullScale / 50, $"{name} jumps at its first sample");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_its_end_to_its_start_without_a_seam(string name)
    {
        var s = GameSounds.Synthesize(name);
        Assert.True(Seamless(s, out var why), $"{name}: {why}");
    }

    [Fact]
    public void The_seam_check_sees_a_loop_cut_a_little_short()
    {
        // The loops with a tone to follow; a bed of noise is too rough for this check to see a
        // cut, and the beeper is silent round its join.
        foreach (var name in new[] { "engine", "alarm", "skid", "music", "music-level" })
        {
            var s = GameSounds.Synthesize(name);
            // Cut off 0.3 ms or 2.5 ms: neither is a whole cycle of anything in the sound.
            Assert.False(Seamless(s[..^13], out _), $"{name} cut by 13 samples");
            Assert.False(Seamless(s[..^111], out _), $"{name} cut by 111 samples");
        }
    }

    // Where the strongest partial sits, window by window: each sound keeps to its tune.
    [Theory]
    [InlineData("engine", 0.0, 1.0, 55, 65)]
    [InlineData("hit", 0.0, 0.05, 80, 160)]
    [InlineData("hit", 0.15, 0.3, 55, 75)]
    [InlineData("click", 0.0, 0.05, 1700, 1900)]
    [InlineData("countdown", 0.02, 0.17, 870, 890)]
    [InlineData("tick", 0.0, 0.03, 1300, 1500)]
    [InlineData("skid", 0.0, 1.0, 820, 980)]
    [InlineData("reverse", 0.02, 0.4, 1090, 1110)]
    [InlineData("win", 0.0, 0.1, 515, 530)]
    [InlineData("win", 0.12, 0.21, 650, 668)]
    [InlineData("win", 0.23, 0.32, 775, 793)]
    [InlineData("win", 0.4, 0.9, 1035, 1058)]
    [InlineData("fail", 0.0, 0.1, 360, 400)]
    [InlineData("fail", 0.8, 0.95, 125, 140)]
    [InlineData("alarm", 0.0, 1.0, 540, 1460)]
    [InlineData("chime", 0.02, 0.15, 775, 793)]
    [InlineData("chime", 0.3, 0.8, 1035, 1058)]
    [InlineData("star", 0.005, 0.15, 1300, 1340)]
    [InlineData("horn", 0.05, 0.55, 405, 530)]
    public void A_sound_has_its_pitch_where_it_should(string name, double from, double to, double minHz, double maxHz)
    {
        var s = GameSounds.Synthesize(name);
        double hz = Dominant(s, from, to);
        Assert.InRange(hz, minHz, maxHz);
    }

    [Fact]
    public void The_fail_tone_falls_all_the_way_and_the_alarm_sweeps_up_and_down()
    {
        var fail = GameSounds.Synthesize("fail");
        var falling = Enumerable.Range(0, 8).Select(i => Dominant(fail, i * 0.1, i * 0.1 + 0.1)).ToArray();
        for (int i = 1; i < falling.Length; i++) Assert.True(falling[i] < falling[i - 1], $"fail rises at {i * 0.1:F1} s: {string.Join(", ", falling)}");

        var alarm = GameSounds.Synthesize("alarm");
        var sweep = Enumerable.Range(0, 20).Select(i => Dominant(alarm, i * 0.05, i * 0.05 + 0.05)).ToArray();
        Assert.True(sweep.Max() - sweep.Min() > 600, $"the alarm barely sweeps: {string.Join(", ", sweep)}");
    }

    /// <summary>A loop repeats end to start, so it must be smooth all the way round. Each
    /// sample is compared with what its two neighbours each side predict (cubic interpolation);
    /// a click or a kink anywhere on the circle, the join included, stands far out of the
    /// loop's own roughness (its 99th percentile).</summary>
    private static bool Seamless(short[] s, out string why)
    {
        int n = s.Length;
        var miss = new double[n];
        for (int i = 0; i < n; i++)
            miss[i] = Math.Abs(s[i] - (-s[(i + n - 2) % n] + 4.0 * s[(i + n - 1) % n] + 4.0 * s[(i + 1) % n] - s[(i + 2) % n]) / 6);
        int worstAt = Array.IndexOf(miss, miss.Max());
        double typical = miss.Order().ElementAt(n * 99 / 100);
        why = $"sample {worstAt} of {n} is {miss[worstAt]:F0} off its neighbours' curve; the loop's 99th percentile is {typical:F0}";
        return miss[worstAt] <= 3 * typical;
    }

    private static double Rms(short[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>The strongest frequency between 30 Hz and 6 kHz in a Hann-windowed stretch:
    /// zero-padded FFT, to a fraction of a hertz.</summary>
    private static double Dominant(short[] s, double fromSeconds, double toSeconds, double maxHz = 6000)
    {
        int a = (int)(fromSeconds * GameSounds.SampleRate), b = Math.Min(s.Length, (int)(toSeconds * GameSounds.SampleRate));
        int n = b - a, size = 1;
        while (size < 4 * n || size < 1 << 16) size <<= 1;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < n; i++) re[i] = s[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        Fft(re, im);
        double binHz = (double)GameSounds.SampleRate / size;
        int best = 0;
        for (int k = (int)(30 / binHz); k < maxHz / binHz; k++)
            if (re[k] * re[k] + im[k] * im[k] > re[best] * re[best] + im[best] * im[best]) best = k;
        return best * binHz;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int k = 0; k < len / 2; k++)
            {
                double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                for (int i = 0; i < n; i += len)
                {
                    int p = i + k, q = p + len / 2;
                    double xr = re[q] * wr - im[q] * wi, xi = re[q] * wi + im[q] * wr;
                    re[q] = re[p] - xr; im[q] = im[p] - xi;
                    re[p] += xr; im[p] += xi;
                }
            }
        }
    }
}
