using Parkade.Engine.Preferences;

namespace Parkade.Game.State;

/// <summary>Every preference key as it stood, to put back after a play that must leave no trace (a
/// watched replay, a test drive): changed values are written back, keys added since are deleted.</summary>
public static class KeptPreferences
{
    public static Dictionary<string, PrefValue> Take(IPreferences prefs) => new(prefs.Snapshot());

    public static void PutBack(IPreferences prefs, IReadOnlyDictionary<string, PrefValue> kept)
    {
        foreach (var (key, value) in kept)
        {
            if (value.IsInt) { if (!prefs.HasKey(key) || prefs.GetInt(key) != value.Int) prefs.SetInt(key, value.Int); }
            else if (!prefs.HasKey(key) || prefs.GetString(key) != value.Text) prefs.SetString(key, value.Text);
        }
        foreach (var key in prefs.Snapshot().Keys.ToArray())
            if (!kept.ContainsKey(key)) prefs.DeleteKey(key);
    }
}
