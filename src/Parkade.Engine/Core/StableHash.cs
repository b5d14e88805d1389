namespace Parkade.Engine.Core;

/// <summary>A string hash that is the same in every process (FNV-1a, 32 bits). .NET's own string
/// hash is seeded anew in each process, so anything placed from it moved between runs.</summary>
public static class StableHash
{
    public static uint Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint h = 2166136261;
        foreach (char c in text)
        {
            // Both bytes of the UTF-16 unit, low first, so non-ASCII names hash apart too.
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return h;
    }
}
