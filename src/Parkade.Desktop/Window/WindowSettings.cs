using Parkade.Game.Aids;
using Parkade.Engine.Preferences;
using System.Text.Json;
using System.Text.Json.Serialization;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Services;
using Parkade.Engine.Input;
using Parkade.Game.Options;
using System.Globalization;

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

    // The player's settings (see PlayerSettings, which holds the ranges): sound 0..1, picture, controls, camera.
    public float MasterVolume { get; init; } = 1;
    public float MusicVolume { get; init; } = 1;
    public float EffectsVolume { get; init; } = 1;
    public float EngineVolume { get; init; } = 1;
    public bool VSync { get; init; } = true;
    /// <summary>Frames a second at most, one of <see cref="PlayerSettings.FrameCaps"/>; 0 is no cap.</summary>
    public int FrameCap { get; init; }
    public float UiScale { get; init; } = 1;
    public float FieldOfViewOffset { get; init; }
    public float SteerSensitivity { get; init; } = 1;
    public float SteerReturn { get; init; } = 1;
    public bool SteerAssist { get; init; }
    public bool ShowPedals { get; init; } = true;
    public float DragSensitivity { get; init; } = 1;
    public bool InvertDrag { get; init; }
    public bool Ghost { get; init; } = true;

    /// <summary>Action name → its two keys and two pad buttons (<see cref="InputBindings.Names"/>);
    /// a missing action keeps its default keys.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, string[]>? Bindings { get; init; }

    /// <summary>Members this build does not know, written back as they were (a newer build's, or the player's own).</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Others { get; init; }

    // By value, kept members too: a file read back after a save is the same settings.
    public bool Equals(WindowSettings? other) =>
        other is not null
        && (WindowWidth, WindowHeight, Fullscreen, Ads, StorePageUrl, Graphics, LastRenderer) == (other.WindowWidth, other.WindowHeight, other.Fullscreen, other.Ads, other.StorePageUrl, other.Graphics, other.LastRenderer)
        && (MasterVolume, MusicVolume, EffectsVolume, EngineVolume, VSync, FrameCap, UiScale, FieldOfViewOffset)
            == (other.MasterVolume, other.MusicVolume, other.EffectsVolume, other.EngineVolume, other.VSync, other.FrameCap, other.UiScale, other.FieldOfViewOffset)
        && (SteerSensitivity, SteerReturn, SteerAssist, ShowPedals, DragSensitivity, InvertDrag, Ghost)
            == (other.SteerSensitivity, other.SteerReturn, other.SteerAssist, other.ShowPedals, other.DragSensitivity, other.InvertDrag, other.Ghost)
        && AidsText(this) == AidsText(other)
        && BindingsText(this) == BindingsText(other)
        && OthersText(this).SequenceEqual(OthersText(other));

    public override int GetHashCode() => HashCode.Combine(WindowWidth, WindowHeight, Fullscreen, Ads, StorePageUrl, Graphics, LastRenderer, Others?.Count ?? 0);

    private static string AidsText(WindowSettings s) =>
        s.Aids == null ? "" : string.Join(",", s.Aids.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    private static string BindingsText(WindowSettings s) =>
        s.Bindings == null ? "" : string.Join(",", s.Bindings.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={string.Join(" ", kv.Value)}"));

    /// <summary>Puts everything the file holds on the run's settings (and their aids and bindings).</summary>
    public void ApplyTo(PlayerSettings p)
    {
        (p.MasterVolume, p.MusicVolume, p.EffectsVolume, p.EngineVolume) = (MasterVolume, MusicVolume, EffectsVolume, EngineVolume);
        (p.Graphics, p.Fullscreen, p.WindowWidth, p.WindowHeight) = (Graphics, Fullscreen, WindowWidth, WindowHeight);
        (p.VSync, p.FrameCap, p.UiScale, p.FieldOfViewOffset) = (VSync, FrameCap, UiScale, FieldOfViewOffset);
        (p.SteerSensitivity, p.SteerReturn, p.SteerAssist, p.ShowPedals) = (SteerSensitivity, SteerReturn, SteerAssist, ShowPedals);
        (p.DragSensitivity, p.InvertDrag, p.Ads, p.Ghost) = (DragSensitivity, InvertDrag, Ads, Ghost);
        ApplyAids(p.Aids);
        foreach (var (name, names) in Bindings ?? [])
            if (Enum.TryParse<GameAction>(name, out var action)) p.Bindings.TrySetNames(action, names);
    }

    /// <summary>These settings with the run's values in place (the store page, the last GL and
    /// members this build does not know stay as they were).</summary>
    public WindowSettings With(PlayerSettings p) => this with
    {
        MasterVolume = p.MasterVolume, MusicVolume = p.MusicVolume, EffectsVolume = p.EffectsVolume, EngineVolume = p.EngineVolume,
        Graphics = p.Graphics, Fullscreen = p.Fullscreen, WindowWidth = p.WindowWidth, WindowHeight = p.WindowHeight,
        VSync = p.VSync, FrameCap = p.FrameCap, UiScale = p.UiScale, FieldOfViewOffset = p.FieldOfViewOffset,
        SteerSensitivity = p.SteerSensitivity, SteerReturn = p.SteerReturn, SteerAssist = p.SteerAssist, ShowPedals = p.ShowPedals,
        DragSensitivity = p.DragSensitivity, InvertDrag = p.InvertDrag, Ads = p.Ads, Ghost = p.Ghost,
        Aids = AidOptions.Names.ToDictionary(n => n, n => p.Aids[n], StringComparer.Ordinal),
        Bindings = Actions.ToDictionary(a => a.ToString(), a => p.Bindings.Names(a), StringComparer.Ordinal),
    };

    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>().Where(a => a != GameAction.Count).ToArray();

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

    /// <summary>Reads the file; a missing file is the defaults. A file that is not a JSON object at
    /// all is moved aside (<c>settings.json.corrupt-UTC</c>, an error line) and the backup read instead.</summary>
    public static WindowSettings Load(string path, DebugLog log, TimeProvider? time = null)
    {
        if (ReadText(path, log) is not { } text) return new WindowSettings();
        if (IsObject(text)) return Parse(text, path, log);
        var aside = AtomicFile.CorruptName(path, (time ?? TimeProvider.System).GetUtcNow());
        try
        {
            File.Move(path, aside);
            log.Error($"settings: {path} is not a settings file (not a JSON object); moved it to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: {path} is not a settings file (not a JSON object), and it could not be moved aside ({e.Message}); it will be replaced at the next save");
        }
        var backup = BackupOf(path);
        if (ReadText(backup, log) is { } kept && IsObject(kept))
        {
            log.Warning($"settings: restored from the backup {backup}");
            return Parse(kept, backup, log);
        }
        log.Warning($"settings: no usable backup at {backup}; using the defaults");
        return new WindowSettings();
    }

    public static string BackupOf(string path) => path + ".bak";

    /// <summary>The file's text, or null (missing, or not a file to read: a warning says so).</summary>
    private static string? ReadText(string path, DebugLog log)
    {
        try
        {
            // Only a regular file is read: a named pipe there would hang the start, a device never end.
            var kind = FileSystemChecks.KindOf(path, out _);
            if (kind == FileSystemChecks.EntryKind.Missing) return null;
            if (kind is not (FileSystemChecks.EntryKind.Regular or FileSystemChecks.EntryKind.Unknown))
            {
                log.Warning($"settings: {path} is {FileSystemChecks.Describe(kind)}, not a settings file; using the defaults");
                return null;
            }
            // Where the kind cannot be asked, a missing file is still the defaults.
            if (kind == FileSystemChecks.EntryKind.Unknown && !File.Exists(path)) return null;
            return CappedText.Read(path, MaxChars);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot read {path} ({e.Message}); using the defaults");
            return null;
        }
    }

    private static bool IsObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is JsonException or ArgumentException) { return false; }
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Far above any real file: a device such as /dev/zero at that name would be read until memory runs out.</summary>
    public const int MaxChars = 1 << 20;

    public static WindowSettings Parse(string text, string source, DebugLog log)
    {
        var s = new WindowSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, ReadOptions); }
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
            void Number(string name, float min, float max, float fallback, Func<WindowSettings, float, WindowSettings> set) =>
                Member(name, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", fallback.ToString(CultureInfo.InvariantCulture), v =>
                {
                    // Compared as the float it becomes: 1.3 in the file is a shade above 1.3f.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !float.IsFinite((float)d) || (float)d < min || (float)d > max) return false;
                    s = set(s, (float)d);
                    return true;
                });
            void Switch(string name, bool fallback, Func<WindowSettings, bool, WindowSettings> set) =>
                Member(name, "true or false", fallback ? "true" : "false", v =>
                {
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                    s = set(s, v.GetBoolean());
                    return true;
                });
            Number(nameof(MasterVolume), PlayerSettings.MinVolume, PlayerSettings.MaxVolume, 1, (x, v) => x with { MasterVolume = v });
            Number(nameof(MusicVolume), PlayerSettings.MinVolume, PlayerSettings.MaxVolume, 1, (x, v) => x with { MusicVolume = v });
            Number(nameof(EffectsVolume), PlayerSettings.MinVolume, PlayerSettings.MaxVolume, 1, (x, v) => x with { EffectsVolume = v });
            Number(nameof(EngineVolume), PlayerSettings.MinVolume, PlayerSettings.MaxVolume, 1, (x, v) => x with { EngineVolume = v });
            Switch(nameof(VSync), true, (x, v) => x with { VSync = v });
            Member(nameof(FrameCap), $"one of {string.Join(", ", PlayerSettings.FrameCaps)}", "0", f =>
            {
                if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int n) || Array.IndexOf(PlayerSettings.FrameCaps, n) < 0) return false;
                s = s with { FrameCap = n };
                return true;
            });
            Number(nameof(UiScale), PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale, 1, (x, v) => x with { UiScale = v });
            Number(nameof(FieldOfViewOffset), PlayerSettings.MinFovOffset, PlayerSettings.MaxFovOffset, 0, (x, v) => x with { FieldOfViewOffset = v });
            Number(nameof(SteerSensitivity), PlayerSettings.MinSteer, PlayerSettings.MaxSteer, 1, (x, v) => x with { SteerSensitivity = v });
            Number(nameof(SteerReturn), PlayerSettings.MinSteer, PlayerSettings.MaxSteer, 1, (x, v) => x with { SteerReturn = v });
            Switch(nameof(SteerAssist), false, (x, v) => x with { SteerAssist = v });
            Switch(nameof(ShowPedals), true, (x, v) => x with { ShowPedals = v });
            Number(nameof(DragSensitivity), PlayerSettings.MinDrag, PlayerSettings.MaxDrag, 1, (x, v) => x with { DragSensitivity = v });
            Switch(nameof(InvertDrag), false, (x, v) => x with { InvertDrag = v });
            Switch(nameof(Ghost), true, (x, v) => x with { Ghost = v });
            Member(nameof(Bindings), "an object of actions and their keys", "the defaults", b =>
            {
                if (b.ValueKind != JsonValueKind.Object) return false;
                var bindings = new Dictionary<string, string[]>(StringComparer.Ordinal);
                var check = new InputBindings();
                foreach (var p in b.EnumerateObject())
                {
                    string name = p.Name;
                    if (!Enum.TryParse<GameAction>(name, out var action) || action == GameAction.Count || !Actions.Contains(action) || action.ToString() != name)
                    {
                        log.Warning($"settings: Bindings in {source} names \"{Cut(name)}\", which is not an action ({string.Join(", ", Actions)}); left out");
                        continue;
                    }
                    string[]? names = null;
                    if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2 * InputBindings.Slots
                        && p.Value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                        names = p.Value.EnumerateArray().Select(e => e.GetString()!).ToArray();
                    if (names == null || !check.TrySetNames(action, names))
                        log.Warning($"settings: Bindings.{name} in {source} is {Shown(p.Value)}, not two key names and two pad button names (\"-\" for none); using its default");
                    else bindings[name] = names;
                }
                s = s with { Bindings = bindings };
                return true;
            });
            Dictionary<string, JsonElement>? others = null;
            foreach (var (name, v) in members)
            {
                if (Known.Contains(name)) continue;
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

    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        nameof(WindowWidth), nameof(WindowHeight), nameof(Fullscreen), nameof(Ads), nameof(StorePageUrl), nameof(Graphics), nameof(LastRenderer), nameof(Aids),
        nameof(MasterVolume), nameof(MusicVolume), nameof(EffectsVolume), nameof(EngineVolume), nameof(VSync), nameof(FrameCap), nameof(UiScale),
        nameof(FieldOfViewOffset), nameof(SteerSensitivity), nameof(SteerReturn), nameof(SteerAssist), nameof(ShowPedals), nameof(DragSensitivity),
        nameof(InvertDrag), nameof(Ghost), nameof(Bindings),
    };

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

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>), the previous one kept as
    /// <c>settings.json.bak</c> when it was a settings file. Failing to save is a warning: the game has
    /// already been played.</summary>
    public bool Save(string path, DebugLog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot save {path}: {e.Message}");
            return false;
        }
        bool warned = false;
        bool saved = AtomicFile.Replace(path, new System.Text.UTF8Encoding(false).GetBytes(ToJson()), BackupOf(path), () => Previous(path), (step, e, lost) =>
        {
            if (warned) return;
            warned = true;
            log.Warning(lost ? $"settings: cannot save {path}: {e.Message}" : $"settings: saved {path}, but cannot {step} it: {e.Message}");
        });
        return saved;
    }

    // Only a whole settings file is worth keeping as the backup.
    private static byte[]? Previous(string path)
    {
        if (FileSystemChecks.KindOf(path, out long size) != FileSystemChecks.EntryKind.Regular || size > MaxChars) return null;
        var bytes = File.ReadAllBytes(path);
        try { return IsObject(new System.Text.UTF8Encoding(false, true).GetString(bytes)) ? bytes : null; }
        catch (ArgumentException) { return null; }
    }
}
