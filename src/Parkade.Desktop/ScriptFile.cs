using System.Text;

namespace Parkade.Desktop;

/// <summary>Reads a script file for --script, up to a size no real script comes near: a device such
/// as /dev/zero would otherwise be read until memory runs out. A pipe still works.</summary>
public static class ScriptFile
{
    public const int MaxChars = 1 << 20;

    /// <summary>The text; an IOException when it cannot be read or is too long.</summary>
    public static string Read(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var buffer = new char[MaxChars + 1];
        int read = reader.ReadBlock(buffer, 0, buffer.Length);
        if (read > MaxChars) throw new IOException($"it is longer than {MaxChars} characters");
        return new string(buffer, 0, read);
    }
}
