using System.Diagnostics;
using System.Numerics;
using Parkade.Engine.Preferences;
using Raylib_cs;

namespace Parkade.Desktop.Ui;

/// <summary>The interface font: one TTF loaded at a few pixel sizes so that text is never drawn
/// more than about 1.6 times smaller than its atlas (bilinear filtering stays sharp), or the
/// built-in raylib font when no TTF can be found or loaded.</summary>
internal sealed class UiFont : IDisposable
{
    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    public static readonly int[] AtlasSizes = [24, 40, 64, 100, 160];

    /// <summary>Linux files tried after fontconfig, first found wins.</summary>
    public static readonly string[] LinuxPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
    ];

    /// <summary>Bold sans files in the Windows Fonts folder, best first.</summary>
    public static readonly string[] WindowsFiles = ["segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf"];

    /// <summary>Bold sans files in the macOS font folders, best first (the system's own faces are
    /// .ttc collections, which the loader cannot read).</summary>
    public static readonly string[] MacFiles = ["Arial Bold.ttf", "Verdana Bold.ttf", "Trebuchet MS Bold.ttf", "Tahoma Bold.ttf", "DejaVuSans-Bold.ttf"];

    private readonly Font[] _fonts;
    private readonly bool _builtIn;

    private UiFont(Font[] fonts, bool builtIn, string? path)
    {
        _fonts = fonts;
        _builtIn = builtIn;
        Path = path;
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public int AtlasCount => _fonts.Length;

    public Font Atlas(int index) => _fonts[index];

    /// <summary>Finds and loads the font; needs an open window.</summary>
    public static UiFont Load(Engine.Diagnostics.DebugLog log)
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var path in Candidates())
        {
            var fonts = new Font[AtlasSizes.Length];
            int loaded = 0;
            for (; loaded < AtlasSizes.Length; loaded++)
            {
                var f = Raylib.LoadFontEx(path, AtlasSizes[loaded], Codepoints, Codepoints.Length);
                // raylib hands back its built-in font when a file will not load.
                if (f.Texture.Id == 0 || f.Texture.Id == fallback.Texture.Id || f.GlyphCount == 0) break;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(f.Texture, TextureWrap.Clamp);
                fonts[loaded] = f;
            }
            if (loaded == AtlasSizes.Length) return new UiFont(fonts, false, path);
            for (int i = 0; i < loaded; i++) Raylib.UnloadFont(fonts[i]);
            log.Warning($"UI font \"{path}\" would not load; trying the next one");
        }
        log.Warning("No TTF font found for the interface; using raylib's built-in font");
        return new UiFont([fallback], true, null);
    }

    /// <summary>This system's candidates, existing files only.</summary>
    internal static List<string> Candidates() => Candidates(
        PreferencesPaths.CurrentPlatform, Environment.GetEnvironmentVariable, File.Exists, AskFontconfig,
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts));

    /// <summary>The files to try on <paramref name="platform"/>, existing ones only, no repeats: on Linux
    /// fontconfig's pick, then the known paths; on Windows the Fonts folder (%WINDIR%, else the system's
    /// answer, <paramref name="systemFonts"/>); on macOS the system, local and user font folders.</summary>
    internal static List<string> Candidates(PreferencesPlatform platform, Func<string, string?> env, Func<string, bool> exists,
        Func<string?> fontconfig, string? systemFonts = null)
    {
        var list = new List<string>();
        void Add(string? p)
        {
            if (string.IsNullOrWhiteSpace(p)) return;
            p = p.Trim();
            var ext = System.IO.Path.GetExtension(p);
            // stb_truetype reads TrueType outlines only.
            if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase)) return;
            if (!list.Contains(p) && exists(p)) list.Add(p);
        }
        switch (platform)
        {
            case PreferencesPlatform.Windows:
            {
                var windir = NonEmpty(env("WINDIR")) ?? NonEmpty(env("SystemRoot"));
                var folder = windir != null ? windir.TrimEnd('\\', '/') + @"\Fonts" : NonEmpty(systemFonts);
                if (folder != null)
                    foreach (var f in WindowsFiles) Add(folder.TrimEnd('\\', '/') + @"\" + f);
                break;
            }
            case PreferencesPlatform.MacOS:
            {
                var folders = new List<string> { "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts" };
                if (NonEmpty(env("HOME")) is { } home && home.StartsWith('/')) folders.Add(home.TrimEnd('/') + "/Library/Fonts");
                foreach (var f in MacFiles)
                    foreach (var folder in folders) Add(folder + "/" + f);
                break;
            }
            default:
                Add(fontconfig());
                foreach (var p in LinuxPaths) Add(p);
                break;
        }
        return list;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("DejaVu Sans:bold");
            using var p = Process.Start(start);
            if (p == null) return null;
            // One short line: it fits the pipe, so waiting first cannot deadlock, and a hung fc-match cannot hold the start.
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? p.StandardOutput.ReadToEnd() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>ASCII, Latin-1 and the punctuation and symbols house text uses.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }

    /// <summary>The atlas to draw text of this pixel height from: the smallest at least as big
    /// (a little upscaling allowed), else the biggest.</summary>
    public int PickAtlas(float pixelSize)
    {
        if (_builtIn) return 0;
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i].BaseSize >= pixelSize * 0.92f) return i;
        return _fonts.Length - 1;
    }

    /// <summary>Width of a null-terminated UTF-8 line at the atlas's own size.</summary>
    public unsafe float MeasureAtBase(int atlas, byte[] utf8)
    {
        var f = _fonts[atlas];
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(f, (sbyte*)p, f.BaseSize, Spacing(f.BaseSize)).X;
    }

    /// <summary>Letter spacing for the built-in font, which has none of its own.</summary>
    public float Spacing(float pixelSize) => _builtIn ? pixelSize / 10f : 0f;

    public unsafe void Draw(int atlas, byte[] utf8, Vector2 topLeft, float pixelSize, Color tint)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(_fonts[atlas], (sbyte*)p, topLeft, pixelSize, Spacing(pixelSize), tint);
    }

    public void Dispose()
    {
        if (_builtIn) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}
