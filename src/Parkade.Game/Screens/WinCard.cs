using System.Globalization;
using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Screens;

/// <summary>The level's record on the win card. After a win the earned stars fill one by one, each
/// with a rising ding, then "NEW BEST" pops when a record fell; opened without a win (straight into
/// the scene) it shows the stored record as it stands, nothing filling.</summary>
public sealed class WinCard : Component
{
    public const int StarCount = 3;
    public static readonly string[] StarCaptions = ["PARKED", "NO HITS", "UNDER PAR"];

    /// <summary>Seconds of the screen shown (a full-screen ad over it does not count) before the
    /// first star fills: the jingle's arpeggio is over by then and its last chord rings under the dings.</summary>
    public const float FirstFill = 0.7f;
    public const float FillGap = 0.35f;
    public const float PopSeconds = 0.3f;
    public const float StarVolume = 1f;

    /// <summary>The ding climbs the jingle's own C major chord: E6, G6, then C7.</summary>
    public static readonly float[] Pitches = [1f, MathF.Pow(2, 3 / 12f), MathF.Pow(2, 8 / 12f)];

    public SceneObject[] Fills = [];
    public Label[] Captions = [];
    public Label[] TimeSlots = [];
    public Label Precision = null!;
    public SceneObject NewBest = null!;
    public AudioSource Sound = null!;

    private WinOutcome? _win;
    private readonly List<int> _toFill = new();
    private readonly List<(Transform What, float At)> _pops = new();
    private float _shown;
    private int _filled;
    private bool _badgeDue;

    /// <summary>The win this card shows, or null when it shows the stored record.</summary>
    public WinOutcome? Win => _win;

    public int Filled => _filled;

    protected override void OnCreation()
    {
        int level = Host.Preferences.GetInt(PrefKeys.CurrentLevel);
        _win = TakeWin(Host, level);
        NewBest.SetActive(false);
        foreach (var fill in Fills) fill.SetActive(false);

        if (_win is { } win)
        {
            bool[] earned = [win.ParkStar, win.HeartsStar, win.ParStar];
            for (int i = 0; i < StarCount; i++)
            {
                if (earned[i]) _toFill.Add(i);
                // Lit with its star, so the card does not tell before the show does.
                Captions[i].Color = Palette.TextMuted;
            }
            _badgeDue = win.NewBest;
            var times = new List<(string, Color)> { ("TIME " + LevelRecords.FormatTime(win.Run.TimeMs), win.ParStar ? Palette.Green : Palette.Text) };
            if (win.ParMs > 0) times.Add(("PAR " + FormatPar(win.ParMs), Palette.TextMuted));
            if (win.Before.HasTime && !win.NewBestTime) times.Add(("BEST " + LevelRecords.FormatTime(win.Before.BestTimeMs), Palette.TextMuted));
            ShowTimes(times);
            Precision.Text = LevelRecords.FormatPrecision(win.Run.OffCentreMetres, win.Run.OffSquareDegrees);
        }
        else
        {
            var record = LevelRecords.Read(Host.Preferences, level);
            for (int i = 0; i < StarCount; i++)
            {
                // The record keeps how many stars, not which: they stand filled from the left.
                Fills[i].SetActive(i < record.Stars);
                Captions[i].Color = Palette.TextMuted;
            }
            _filled = record.Stars;
            var times = new List<(string, Color)>
            {
                record.HasTime ? ("BEST " + LevelRecords.FormatTime(record.BestTimeMs), Palette.Text) : ("NO RECORD YET", Palette.TextMuted),
            };
            int par = ParMs(Host, level);
            if (par > 0) times.Add(("PAR " + FormatPar(par), Palette.TextMuted));
            ShowTimes(times);
            Precision.Text = record.HasPrecision
                ? LevelRecords.FormatPrecision(record.OffCentreMm / 1000f, record.OffSquareCentidegrees / 100f)
                : "";
        }
    }

    protected override void EachFrame()
    {
        if (_win == null) return;
        // Under a full-screen ad nothing would be seen: the show waits for it to close.
        if (!Host.Ads.Interstitial.IsShowing) _shown += Host.Clock.DeltaTime;

        while (_filled < _toFill.Count && _shown >= FirstFill + _filled * FillGap)
        {
            var fill = Fills[_toFill[_filled]];
            fill.SetActive(true);
            Captions[_toFill[_filled]].Color = Palette.Gold;
            _pops.Add((fill.Transform, FirstFill + _filled * FillGap));
            Sound.Pitch = Pitches[Math.Min(_filled, Pitches.Length - 1)];
            Sound.PlayOneShot(GameClips.Star, StarVolume);
            _filled++;
        }
        if (_badgeDue && _filled == _toFill.Count && _shown >= FirstFill + _toFill.Count * FillGap)
        {
            _badgeDue = false;
            NewBest.SetActive(true);
            _pops.Add((NewBest.Transform, FirstFill + _toFill.Count * FillGap));
        }

        for (int i = _pops.Count - 1; i >= 0; i--)
        {
            var (what, at) = _pops[i];
            float u = Math.Clamp((_shown - at) / PopSeconds, 0, 1);
            what.LocalScale = new Vector3(Pop(u), Pop(u), 1);
            if (u >= 1) _pops.RemoveAt(i);
        }
    }

    /// <summary>0 to 1 with a small overshoot past 1 on the way (ease-out-back).</summary>
    public static float Pop(float u)
    {
        const float c1 = 2.2f, c3 = c1 + 1;
        float x = Math.Clamp(u, 0, 1) - 1;
        return 1 + c3 * x * x * x + c1 * x * x;
    }

    /// <summary>The run's last win when it is of this level and no card has shown it yet: loading
    /// the screen again without a new win shows the record, not the same win twice.</summary>
    private static WinOutcome? TakeWin(GameHost host, int level)
    {
        var win = LastWin.For(host).Outcome;
        var shown = host.GetOrAdd(static _ => new ShownWin());
        if (win == null || win.Level != level || ReferenceEquals(shown.Outcome, win)) return null;
        shown.Outcome = win;
        return win;
    }

    private sealed class ShownWin
    {
        public WinOutcome? Outcome;
    }

    private static int ParMs(GameHost host, int level)
    {
        if (!LevelRecords.IsLevel(level)) return 0;
        return CourseLibrary.For(host).All[level - 1]?.Par is > 0 and var p ? (int)MathF.Round(p * 1000f) : 0;
    }

    /// <summary>"0:45" for a par of whole seconds (as course files set them), else the stopwatch's form.</summary>
    public static string FormatPar(int ms) => ms % 1000 == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{ms / 60000}:{ms / 1000 % 60:00}")
        : LevelRecords.FormatTime(ms);

    // One row, centred on the card: a lone text may take the card's width.
    private void ShowTimes(List<(string Text, Color Color)> items)
    {
        float slot = items.Count == 1 ? 870 : 290;
        float room = slot * items.Count;
        for (int i = 0; i < TimeSlots.Length; i++)
        {
            var label = TimeSlots[i];
            bool used = i < items.Count;
            label.Object.SetActive(used);
            if (!used) continue;
            label.Text = items[i].Text;
            label.Color = items[i].Color;
            label.Size = new Vector2(slot - 20, label.Size.Y);
            var p = label.Transform.LocalPosition;
            label.Transform.LocalPosition = new Vector3(-room / 2 + slot * (i + 0.5f), p.Y, p.Z);
        }
    }
}
