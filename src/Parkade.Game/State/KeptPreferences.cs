using Parkade.Engine.Preferences;

namespace Parkade.Game.State;

/// <summary>Every preference key as it stood, to put back after a play that must leave no trace (a
/// watched replay, a test drive, a course of one's own): changed values are written back, keys added
/// since are deleted. The player's own choices made meanwhile (the sound toggle) stay as they are now.</summary>
public static class KeptPreferences
{
    /// <summary>Keys the player sets, not the play: the sound toggle on the pause panel, and the
    /// first-run mark that goes with it (put back to 0 it would turn the sound on again).</summary>
    public static readonly IReadOnlySet<string> PlayersOwn = new HashSet<string>
    {
        PrefKeys.Sound, PrefKeys.OneTimeSoundCheck, PrefKeys.Controll,
    };

    public static Dictionary<string, PrefValue> Take(IPreferences prefs) => new(prefs.Snapshot());

    public static void PutBack(IPreferences prefs, IReadOnlyDictionary<string, PrefValue> kept)
    {
        // The toggle's first-run step (the mark set, the sound on) is no choice of the player's: put
        // back, it runs again as a toggle first shows, to the same effect.
        bool firstRunOnly = !(kept.TryGetValue(PrefKeys.OneTimeSoundCheck, out var mark) && mark.IsInt && mark.Int == 1)
            && prefs.GetInt(PrefKeys.OneTimeSoundCheck) == 1 && prefs.GetString(PrefKeys.Sound) == PrefKeys.SoundOn;
        bool Own(string key) => PlayersOwn.Contains(key) && !(firstRunOnly && key != PrefKeys.Controll);
        foreach (var (key, value) in kept)
        {
            if (Own(key)) continue;
            if (value.IsInt) { if (!prefs.HasKey(key) || prefs.GetInt(key) != value.Int) prefs.SetInt(key, value.Int); }
            else if (!prefs.HasKey(key) || prefs.GetString(key) != value.Text) prefs.SetString(key, value.Text);
        }
        foreach (var key in prefs.Snapshot().Keys.ToArray())
            if (!kept.ContainsKey(key) && !Own(key)) prefs.DeleteKey(key);
    }
}
