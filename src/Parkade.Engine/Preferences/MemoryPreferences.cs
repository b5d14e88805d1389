namespace Parkade.Engine.Preferences;

/// <summary>An in-memory store, the shared base of the file store.</summary>
public class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public MemoryPreferences() { }

    public MemoryPreferences(IEnumerable<KeyValuePair<string, PrefValue>> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>True when a write happened since the last <see cref="EndFrame"/>.</summary>
    protected bool Dirty => _dirty;

    public int GetInt(string key) =>
        _values.TryGetValue(key, out var v) && v.IsInt ? v.Int : 0;

    public string GetString(string key) =>
        _values.TryGetValue(key, out var v) && !v.IsInt ? v.Text : string.Empty;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _dirty = true;
    }

    public void SetInt(string key, int value) => Set(key, new PrefValue(value));

    public void SetString(string key, string value) => Set(key, new PrefValue(value ?? string.Empty));

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);

    /// <summary>Replaces every value (used by stores that load from disk).</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PrefValue>> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
        _dirty = false;
    }

    public virtual void EndFrame()
    {
        if (!_dirty) return;
        _dirty = false;
        OnFrameWrites();
    }

    /// <summary>Runs at the end of a frame in which something was written.</summary>
    protected virtual void OnFrameWrites() { }

    public virtual void Flush() { }
}
