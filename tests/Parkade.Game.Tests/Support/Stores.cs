using Parkade.Engine.Preferences;

namespace Parkade.Game.Tests.Support;

public static class Stores
{
    /// <summary>An in-memory store holding these members: an int value as an integer, anything else as text.</summary>
    public static MemoryPreferences With(params (string Key, object Value)[] members)
    {
        var prefs = new MemoryPreferences();
        foreach (var (key, value) in members)
        {
            if (value is int n) prefs.SetInt(key, n);
            else prefs.SetString(key, (string)value);
        }
        return prefs;
    }
}
