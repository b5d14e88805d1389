using Parkade.Game.Aids;
using Parkade.Engine.Preferences;
using System.Text.Json;
using System.Text.Json.Serialization;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Services;

namespace Parkade.Desktop.Window;

/// <summary>What the program remembers that is not the player's progress: the window, ads on or
/// off, the store page. A small JSON file beside the preferences that a person may edit; a value
/// that cannot be used falls back to its default with a log line.</summary>
public sealed record WindowSettings
{
    public const string FileName = "settings.json";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Ads { get; init; } = true;
    public string StorePageUrl { get; init; } = HostSettings.DefaultStorePageUrl;

    /// <summary>"auto" (high on a GPU, lighter on a software GL), "low", "medium" or "high".</summary>
    public string Graphics { get; init; } = Rendering.GraphicsChoice.Auto;

    /// <summary>The GL renderer string of the last window run: auto opens the window as that GL
    /// wants it (with or without multisampling), so only a changed GL costs a second opening.</summary>
    public string LastRenderer { get; init; } = "";

    public const int MaxRendererChars = 200;

    /// <summary>The parking aids' switches the file sets, by their names in <see cref="AidOptions.Names"/>;
    /// null or a missing name leaves that aid at its default.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, bool>? Aids { get; init; }

    /// <summary>Members this build does not know, written back as they were (a newer build's, or the player's own).</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Others { get; init; }

    // By value, kept members too: a file read back after a save is the same settings.
    public bool Equals(WindowSettings? other) =>
        other is not null
        && (WindowWidth, WindowHeight, Fullscreen, Ads, StorePageUrl, Graphics, LastRenderer) == (other.WindowWidth, other.WindowHeight, other.Fullscreen, other.Ads, other.StorePageUrl, other.Graphics, other.LastRenderer)
        && AidsText(this) == AidsText(other)
        && OthersText(this).SequenceEqual(OthersText(other));

    public override int GetHashCode() => HashCode.Combine(WindowWidth, WindowHeight, Fullscreen, Ads, StorePageUrl, Graphics, LastRenderer, Others?.Count ?? 0);

    private static string AidsText(WindowSettings s) =>
        s.Aids == null ? "" : string.Join(",", s.Aids.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    /// <summary>Puts the file's aid switches on the run's options.</summary>
    public void ApplyAids(AidOptions options)
    {
        foreach (var (name, on) in Aids ?? []) options[name] = on;
    }

    private static IEnumerable<(string, string)> OthersText(WindowSettings s) =>
        (s.Others ?? []).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, JsonSerializer.Serialize(kv.Value)));

    /// <summary>The settings file in the preferences file's folder.</summary>
    public static string PathBeside(string prefsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", FileName);

    /// <summary>Reads the file; a missing file is the defaults, a damaged one the defaults and a warning.</summary>
    public static WindowSettings Load(string path, DebugLog log)
    {
        string text;
        try
        {
            // Only a regular file is read: a named pipe there would hang the start, a device never end.
            var kind = FileSystemChecks.KindOf(path, out _);
            if (kind == FileSystemChecks.EntryKind.Missing) return new WindowSettings();
            if (kind is not (FileSystemChecks.EntryKind.Regular or FileSystemChecks.EntryKind.Unknown))
            {
                log.Warning($"settings: {path} is {FileSystemChecks.Describe(kind)}, not a settings file; using the defaults");
                return new WindowSettings();
            }
            // Where the kind cannot be asked, a missing file is still the defaults.
            if (kind == FileSystemChecks.EntryKind.Unknown && !File.Exists(path)) return new WindowSettings();
            text = CappedText.Read(path, MaxChars);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot read {path} ({e.Message}); using the defaults");
            return new WindowSettings();
        }
        return Parse(text, path, log);
    }

    /// <summary>Far above any real file: a device such as /dev/zero at that name would be read until memory runs out.</summary>
    public const int MaxChars = 1 << 20;

    public static WindowSettings Parse(string text, string source, DebugLog log)
    {
        var s = new WindowSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            log.Warning($"settings: {source} is not valid JSON ({e.Message}); using the defaults");
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"settings: {source} does not hold a JSON object; using the defaults");
                return s;
            }
            // Each member on its own: one that cannot be used (a lone surrogate in a string throws
            // from GetString, not from the parse) is one warning and its default, the others still count.
            // Names are read one by one too: a bad one would throw from every TryGetProperty.
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    log.Warning($"settings: a member name in {source} is not valid text ({Shown(p.Value)} left out)");
                    continue;
                }
                members[name] = p.Value; // the last of a repeated name counts, as before
            }
            void Member(string name, string want, object fallback, Func<JsonElement, bool> take)
            {
                if (!members.TryGetValue(name, out var v)) return;
                bool taken;
                try { taken = take(v); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException) { taken = false; }
                if (!taken) log.Warning($"settings: {name} in {source} is {Shown(v)}, not {want}; using {fallback}");
            }

            Member(nameof(WindowWidth), $"a whole number from {CommandLine.MinWidth} to {CommandLine.MaxSide}", s.WindowWidth, w =>
            {
                if (w.ValueKind != JsonValueKind.Number || !w.TryGetInt32(out int n) || n < CommandLine.MinWidth || n > CommandLine.MaxSide) return false;
                s = s with { WindowWidth = n };
                return true;
            });
            Member(nameof(WindowHeight), $"a whole number from {CommandLine.MinHeight} to {CommandLine.MaxSide}", s.WindowHeight, h =>
            {
                if (h.ValueKind != JsonValueKind.Number || !h.TryGetInt32(out int n) || n < CommandLine.MinHeight || n > CommandLine.MaxSide) return false;
                s = s with { WindowHeight = n };
                return true;
            });
            Member(nameof(Fullscreen), "true or false", "false", f =>
            {
                if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                s = s with { Fullscreen = f.GetBoolean() };
                return true;
            });
            Member(nameof(Ads), "true or false", "true", a =>
            {
                if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                s = s with { Ads = a.GetBoolean() };
                return true;
            });
            Member(nameof(StorePageUrl), "an http or https address", s.StorePageUrl, u =>
            {
                if (u.ValueKind != JsonValueKind.String || u.GetString() is not { } url || !IsWebAddress(url)) return false;
                s = s with { StorePageUrl = url };
                return true;
            });
            Member(nameof(Graphics), "low, medium, high or auto", Rendering.GraphicsChoice.Auto, g =>
            {
                if (g.ValueKind != JsonValueKind.String || Rendering.GraphicsChoice.Normalise(g.GetString()) is not { } name) return false;
                s = s with { Graphics = name };
                return true;
            });
            Member(nameof(LastRenderer), $"text of at most {MaxRendererChars} characters", "\"\"", r =>
            {
                if (r.ValueKind != JsonValueKind.String || r.GetString() is not { Length: <= MaxRendererChars } text) return false;
                s = s with { LastRenderer = text };
                return true;
            });
            Member(nameof(Aids), "an object of aid switches", "the defaults", a =>
            {
                if (a.ValueKind != JsonValueKind.Object) return false;
                var aids = new Dictionary<string, bool>(StringComparer.Ordinal);
                foreach (var p in a.EnumerateObject())
                {
                    string name = p.Name;
                    if (!AidOptions.Names.Contains(name))
                        log.Warning($"settings: Aids in {source} names \"{Cut(name)}\", which is not an aid ({string.Join(", ", AidOptions.Names)}); left out");
                    else if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        log.Warning($"settings: Aids.{name} in {source} is {Shown(p.Value)}, not true or false; using its default");
                    else aids[name] = p.Value.GetBoolean();
                }
                s = s with { Aids = aids };
                return true;
            });
            Dictionary<string, JsonElement>? others = null;
            foreach (var (name, v) in members)
            {
                if (name is nameof(WindowWidth) or nameof(WindowHeight) or nameof(Fullscreen) or nameof(Ads) or nameof(StorePageUrl) or nameof(Graphics) or nameof(LastRenderer) or nameof(Aids)) continue;
                var kept = v.Clone();
                // Kept only if it can be written back: a broken string in it would fail every save.
                try { JsonSerializer.Serialize(kept); }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
                {
                    log.Warning($"settings: {name} in {source} cannot be kept ({Shown(v)} left out)");
                    continue;
                }
                (others ??= new Dictionary<string, JsonElement>(StringComparer.Ordinal))[name] = kept;
            }
            if (others != null) s = s with { Others = others };
        }
        return s;
    }

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>The value as the file has it, cut short: a warning is one line.</summary>
    private static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length <= 80 ? raw : raw[..80] + "...";
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>Writes a temporary file and renames it over the old one, so a crash leaves a whole file.
    /// Failing to save is a warning: the game has already been played.</summary>
    public bool Save(string path, DebugLog log)
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            // A file or link already at the temporary name is never written through.
            FileSystemChecks.WriteNew(temp, new System.Text.UTF8Encoding(false).GetBytes(ToJson()));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot save {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the warning above says enough */ }
            return false;
        }
    }
}
