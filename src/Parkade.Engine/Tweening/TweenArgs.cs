/*
 * Holds loosely typed tween settings and converts them when they are read. Tables are filled
 * through Hash, the indexer or a collection initializer, and in each case a repeated key
 * overwrites the earlier value. TryGetNumber does the numeric conversion that Number, Flag and
 * SameAs build on, so a value counts as a number by the same rules in all three.
 */
using System.Collections;
using System.Globalization;

namespace Parkade.Engine.Tweening;

/// <summary>A tween's parameter table. Keys match without regard to case
/// ("easeType" and "easetype" are one key); numbers may be whole or fractional.</summary>
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object>>
{
    private readonly Dictionary<string, object> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Builds a table from alternating keys and values.</summary>
    public static TweenArgs Hash(params object[] keysAndValues)
    {
        if (keysAndValues.Length % 2 != 0) throw new ArgumentException("Tween parameters come in key and value pairs", nameof(keysAndValues));
        var args = new TweenArgs();
        for (int i = 0; i < keysAndValues.Length; i += 2)
        {
            // The index reported is that of the pair, so a bad key at array position 4 is
            // parameter 2.
            if (keysAndValues[i] is not string key) throw new ArgumentException($"Tween parameter {i / 2} has a key that is not a string", nameof(keysAndValues));
            args[key] = keysAndValues[i + 1];
        }
        return args;
    }

    public object this[string key]
    {
        // Throws KeyNotFoundException for a missing key, unlike the readers below.
        get => _values[key];
        set => _values[key] = value;
    }

    /// <summary>
    /// Lets collection initializers work; a duplicate key replaces the value instead of throwing.
    /// </summary>
    public void Add(string key, object value) => _values[key] = value;

    public bool Contains(string key) => _values.ContainsKey(key);

    public int Count => _values.Count;

    public bool TryGetNumber(string key, out float value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var v)) return false;
        switch (v)
        {
            case float f: value = f; return true;
            case double d: value = (float)d; return true;
            case int n: value = n; return true;
            case long l: value = l; return true;
            // Invariant culture makes "0.5" read the same on every system. Text that fails here
            // falls to the default case, whose conversion also accepts thousands separators, so
            // "1,000" gives 1000.
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p): value = p; return true;
            default:
                // Covers the remaining convertible types, such as decimal, and bool as 1 or 0.
                if (v is IConvertible c)
                {
                    try { value = c.ToSingle(CultureInfo.InvariantCulture); return true; }
                    catch (FormatException) { }
                    catch (InvalidCastException) { }
                }
                return false;
        }
    }

    public float Number(string key, float fallback) => TryGetNumber(key, out var v) ? v : fallback;

    /// <summary>
    /// Text must spell true or false: "1" gives the fallback, whereas the number 1 gives true.
    /// </summary>
    public bool Flag(string key, bool fallback = false) => _values.TryGetValue(key, out var v) switch
    {
        false => fallback,
        true => v switch
        {
            bool b => b,
            string s => bool.TryParse(s, out var p) ? p : fallback,
            _ => TryGetNumber(key, out var n) ? n != 0 : fallback,
        },
    };

    /// <summary>Same keys with the same values (numbers compared as numbers).</summary>
    public bool SameAs(TweenArgs other)
    {
        // With equal counts and unique keys, finding each key in the other table proves that the
        // key sets match.
        if (other.Count != Count) return false;
        foreach (var (k, v) in _values)
        {
            if (!other._values.TryGetValue(k, out var ov)) return false;
            // Compares as floats, so 1, 1.0 and "1" are equal; if either side is not numeric,
            // Equals decides.
            if (TryGetNumber(k, out var a) && other.TryGetNumber(k, out var b)) { if (a != b) return false; }
            else if (!Equals(v, ov)) return false;
        }
        return true;
    }

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
