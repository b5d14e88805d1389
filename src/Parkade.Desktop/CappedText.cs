using System.Text;

namespace Parkade.Desktop;

/// <summary>Reads a small text file (a script, settings.json) up to a size no real one comes near:
/// a device such as /dev/zero would otherwise be read until memory runs out. A pipe still works.</summary>
public static class CappedText
{
    /// <summary>The text; an IOException when it cannot be read or is longer than <paramref name="maxChars"/>.</summary>
    public static string Read(string path, int maxChars)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var buffer = new char[maxChars + 1];
        int read = reader.ReadBlock(buffer, 0, buffer.Length);
        if (read > maxChars) throw new IOException($"it is longer than {maxChars} characters");
        return new string(buffer, 0, read);
    }
}
