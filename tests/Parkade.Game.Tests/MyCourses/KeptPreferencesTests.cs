using Parkade.Engine.Preferences;
using Parkade.Game.State;

namespace Parkade.Game.Tests.MyCourses;

/// <summary>The put-back every play that leaves no trace shares: the test drive, the replay viewer and a course of one's own.</summary>
public class KeptPreferencesTests
{
    // key, as kept (null: missing), as the play left it (null: deleted), as it must end (null: missing)
    public static TheoryData<string, object?, object?, object?> Keys => new()
    {
        { PrefKeys.CurrentLevel, 3, 16, 3 },
        { PrefKeys.Health, 2, 3, 2 },
        { PrefKeys.TotalCoins, 900, null, 900 },
        { "BestTime16", null, 12_000, null },
        { "Note", "kept", "changed", "kept" },
        // The player's own choices made meanwhile stay as the player left them.
        { PrefKeys.Sound, PrefKeys.SoundOn, PrefKeys.SoundOff, PrefKeys.SoundOff },
        { PrefKeys.Sound, null, PrefKeys.SoundOff, PrefKeys.SoundOff },
        { PrefKeys.Controll, 0, 1, 1 },
    };

    [Fact]
    public void The_toggles_first_run_step_is_put_back_and_a_choice_after_it_is_kept()
    {
        var prefs = new MemoryPreferences();
        var kept = KeptPreferences.Take(prefs);
        // A toggle showed for the first time: sound on and the mark set, the player chose nothing.
        prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOn);
        prefs.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        KeptPreferences.PutBack(prefs, kept);
        Assert.Empty(prefs.Snapshot());

        // Then switched off: that is the player's.
        prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOff);
        prefs.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        KeptPreferences.PutBack(prefs, kept);
        Assert.Equal(PrefKeys.SoundOff, prefs.GetString(PrefKeys.Sound));
        Assert.Equal(1, prefs.GetInt(PrefKeys.OneTimeSoundCheck));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Put_back_restores_the_play_s_writes_and_keeps_the_player_s_own(string key, object? kept, object? during, object? after)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Other", 7);
        Set(prefs, key, kept);
        var snapshot = KeptPreferences.Take(prefs);
        Set(prefs, key, during);
        prefs.SetInt("Other", 8);

        KeptPreferences.PutBack(prefs, snapshot);

        Assert.Equal(7, prefs.GetInt("Other"));
        if (after == null) Assert.False(prefs.HasKey(key));
        else if (after is int n) Assert.Equal(n, prefs.GetInt(key));
        else Assert.Equal((string)after, prefs.GetString(key));
    }

    private static void Set(MemoryPreferences prefs, string key, object? value)
    {
        if (value == null) prefs.DeleteKey(key);
        else if (value is int n) prefs.SetInt(key, n);
        else prefs.SetString(key, (string)value);
    }
}
