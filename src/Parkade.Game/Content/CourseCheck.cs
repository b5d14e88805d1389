using System.Text;
using System.Text.RegularExpressions;

namespace Parkade.Game.Content;

/// <summary>Checks course files on disk as the game reads its own: one line a file, "FILE: ok" or the error.</summary>
public static partial class CourseCheck
{
    /// <summary>Far above any real course (the largest is a few tens of KiB); a device or a huge file stops here.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>How long a file may take to open and read; a pipe with no writer never opens.</summary>
    public static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(3);

    /// <summary>Whether the file at <paramref name="path"/> is a good course; <paramref name="line"/> says so or why not.</summary>
    public static bool Check(string path, out string line)
    {
        line = Line(path);
        return line == $"{path}: ok";
    }

    private static string Line(string path)
    {
        string text;
        try
        {
            var reading = Task.Run(() => Read(path));
            if (!reading.Wait(ReadLimit)) return $"{path}: cannot read the file (nothing came in {ReadLimit.TotalSeconds:0.#} s; a pipe or a device?)";
            text = reading.Result;
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            return inner is InvalidDataException ? $"{path}: {inner.Message}" : $"{path}: cannot read the file ({inner.Message})";
        }
        try
        {
            // A file without a level is a course of one's own, read as the course folder reads it.
            var course = CourseReader.ParseAny(text, path);
            // A file named as the game names them must hold that level.
            if (LevelFile().Match(Path.GetFileName(path)) is { Success: true } m && course.Level != 0 && int.Parse(m.Groups[1].Value) != course.Level)
                return $"{path}: field \"level\" is {course.Level}, expected {m.Groups[1].Value}";
            return $"{path}: ok";
        }
        catch (CourseFormatException e)
        {
            return e.Message;
        }
    }

    private static string Read(string path)
    {
        if (Directory.Exists(path)) throw new InvalidDataException("is a folder, not a course file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, n);
            if (bytes.Length > MaxBytes) throw new InvalidDataException($"is larger than {MaxBytes >> 20} MiB, not a course file");
        }
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"^level([0-9]{1,2})\.json$")]
    private static partial Regex LevelFile();
}
