using System.Globalization;
using Parkade.Engine.Preferences;
using Raylib_cs;

namespace Parkade.Desktop.Window;

/// <summary>Where F12 puts pictures, what they are called, and reading the frame being drawn.</summary>
public static class Screenshots
{
    public static string PicturesFolder(string dataFolder) => PicturesFolder(
        PreferencesPaths.CurrentPlatform, Environment.GetEnvironmentVariable, dataFolder, Directory.Exists, ReadOrNull,
        Environment.GetFolderPath(Environment.SpecialFolder.MyPictures));

    /// <summary>The user's pictures folder if there is one, else <paramref name="dataFolder"/>. On Linux:
    /// $XDG_PICTURES_DIR, then the entry in user-dirs.dirs, then ~/Pictures.</summary>
    public static string PicturesFolder(PreferencesPlatform platform, Func<string, string?> env, string dataFolder,
        Func<string, bool> folderExists, Func<string, string?> readFile, string? systemPictures = null)
    {
        var home = env("HOME");
        var candidates = new List<string?>();
        switch (platform)
        {
            case PreferencesPlatform.Windows:
                candidates.Add(systemPictures);
                break;
            case PreferencesPlatform.MacOS:
                candidates.Add(home is { Length: > 0 } ? home + "/Pictures" : null);
                break;
            default:
                candidates.Add(env("XDG_PICTURES_DIR"));
                var config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && c.StartsWith('/') ? c : home is { Length: > 0 } ? home + "/.config" : null;
                if (config != null && readFile(config + "/user-dirs.dirs") is { } dirs) candidates.Add(UserDirsPictures(dirs, home));
                candidates.Add(home is { Length: > 0 } ? home + "/Pictures" : null);
                break;
        }
        foreach (var c in candidates)
            if (!string.IsNullOrEmpty(c) && Path.IsPathFullyQualified(c) && folderExists(c)) return c;
        return dataFolder;
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs.dirs file, with $HOME put in.</summary>
    public static string? UserDirsPictures(string fileText, string? home)
    {
        foreach (var raw in fileText.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                if (string.IsNullOrEmpty(home)) return null;
                value = home + value["$HOME".Length..];
            }
            return value;
        }
        return null;
    }

    /// <summary>"parkade-2026-01-31-142503.png" in the folder, with "-2", "-3" … when that is taken.</summary>
    public static string NextPath(string folder, DateTime when, Func<string, bool>? fileExists = null)
    {
        fileExists ??= File.Exists;
        var stem = "parkade-" + when.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; fileExists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>Saves what has been drawn so far this frame. Call between BeginDrawing and EndDrawing.</summary>
    public static bool CaptureDrawnFrame(string path, out string? problem)
    {
        problem = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        // Shapes and text wait in the batch until the frame ends; the picture must have them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            problem = "the image could not be written";
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? ReadOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
