namespace Parkade.Engine.Preferences;

/// <summary>The persistent key-value store: 32-bit integers and strings by key.
/// A missing integer reads 0 and a missing string the empty string; a value stored
/// with the other type reads as missing.</summary>
public interface IPreferences
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Removes the key; a missing key does nothing.</summary>
    void DeleteKey(string key);

    /// <summary>Every stored member, for scripts, tests and tools.</summary>
    IReadOnlyDictionary<string, PrefValue> Snapshot();

    /// <summary>Called by the host at the end of each frame: hands the writes of the frame to storage.</summary>
    void EndFrame();

    /// <summary>Waits until everything handed to storage is written. Called at exit.</summary>
    void Flush();
}

/// <summary>One stored value: an integer or a string.</summary>
public readonly record struct PrefValue
{
    private readonly string? _text;

    public PrefValue(int value) { IsInt = true; Int = value; _text = null; }

    public PrefValue(string value) { IsInt = false; Int = 0; _text = value ?? string.Empty; }

    public bool IsInt { get; }
    public int Int { get; }
    public string Text => _text ?? string.Empty;

    public override string ToString() => IsInt ? Int.ToString(System.Globalization.CultureInfo.InvariantCulture) : Text;
}
