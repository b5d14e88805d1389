using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Game.Menus;

/// <summary>MY COURSES' import panel: a course file dropped on the window, or a path typed or pasted
/// and Enter, is checked and copied into the course folder, and one line says what came of it.
/// Esc or pad B closes it.</summary>
public sealed class CourseImport : Component
{
    /// <summary>The longest path the field takes.</summary>
    public const int MaxPath = 1024;

    // What the field shows of a long path: its end, where the file's name is.
    private const int ShownChars = 64;

    public SceneObject? Root;
    public Label? Field, Result;
    /// <summary>The panel's own buttons: Enter on a focused one is its press, not an import.</summary>
    public Button? Go, Close;
    public MyCoursesPage? Page;

    private string _typed = "";

    public bool IsOpen => Root is { ActiveSelf: true };

    /// <summary>What has been typed or pasted so far.</summary>
    public string Typed => _typed;

    protected override void OnEnable() => Host.InputArrived += OnInput;

    protected override void OnDisable() => Host.InputArrived -= OnInput;

    /// <summary>The IMPORT button: the panel, empty.</summary>
    public void Open()
    {
        _typed = "";
        if (Result != null) Result.Text = "";
        Show();
        Root?.SetActive(true);
    }

    /// <summary>Opens the panel on files dropped on the page, importing them.</summary>
    public void Open(IReadOnlyList<string> dropped)
    {
        Open();
        ImportAll(dropped);
    }

    public void Shut() => Root?.SetActive(false);

    /// <summary>The panel's IMPORT: the typed path.</summary>
    public void ImportTyped()
    {
        var path = Clean(_typed);
        if (path.Length == 0)
        {
            Say("Type or paste the path of a course file, or drop one on the window");
            return;
        }
        ImportAll([path]);
    }

    private void ImportAll(IReadOnlyList<string> paths)
    {
        var courses = Content.MyCourses.For(Host);
        string? said = null;
        int done = 0;
        foreach (var path in paths)
        {
            var target = courses.Import(path, out var error);
            if (target == null)
            {
                said ??= error ?? $"{Path.GetFileName(path)}: cannot import it";
                Host.Log.Warning($"import refused: {error}");
                continue;
            }
            done++;
            Host.Log.Log($"imported {path} as {target}");
            Page?.Fill();
            int tile = Page?.Reveal(target) ?? 0;
            var title = courses.Playable.FirstOrDefault(c => c.Path == target)?.Title ?? Path.GetFileName(target);
            said = paths.Count == 1 || said == null ? $"Imported \"{title}\": tile {tile} of MY COURSES" : said;
            _typed = "";
        }
        if (done > 1 && done == paths.Count) said = $"Imported {done} courses";
        Sound.SoundDirector.For(Host).Cue(done > 0 ? Content.GameClips.Chime : Content.GameClips.Refuse, done > 0 ? 0.8f : 0.7f);
        Say(said ?? "");
        Show();
    }

    private void Say(string line)
    {
        if (Result != null) Result.Text = line.Length > 100 ? line[..97] + "..." : line;
    }

    private void Show()
    {
        if (Field == null) return;
        string shown = _typed.Length > ShownChars ? "..." + _typed[^(ShownChars - 3)..] : _typed;
        Field.Text = shown + "_";
    }

    /// <summary>A typed or pasted path as the system takes it: no quotes or spaces round it, a
    /// file manager's "file://" address read as its path, "~" as the home folder.</summary>
    public static string Clean(string typed)
    {
        var s = typed.Trim();
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1].Trim();
        if (s.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.IsFile)
            s = uri.LocalPath;
        if (s == "~" || s.StartsWith("~/", StringComparison.Ordinal))
            s = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + s[1..];
        return s;
    }

    /// <summary>Esc, pad B or the way back's own binding, taken so that the screen's way back
    /// beneath does not see it.</summary>
    internal static bool TakeBack(Engine.Hosting.GameHost host, InputState input)
    {
        var bindings = InputBindings.For(host);
        if (!input.WentDown(Key.Escape) && !input.WentDown(PadButton.B) && !bindings.WentDown(input, GameAction.MenuBack)) return false;
        input.Take(Key.Escape);
        input.Take(PadButton.B);
        for (int slot = 0; slot < InputBindings.Slots; slot++)
        {
            input.Take(bindings.Key(GameAction.MenuBack, slot));
            input.Take(bindings.Pad(GameAction.MenuBack, slot));
        }
        return true;
    }

    private void OnInput(InputState input)
    {
        if (!IsOpen) return;
        if (TakeBack(Host, input))
        {
            Shut();
            return;
        }
        if (input.DroppedFiles.Count > 0)
        {
            ImportAll([.. input.DroppedFiles]);
            return;
        }
        bool changed = false;
        foreach (char c in input.Text)
        {
            // A pasted line break ends nothing: the path is one line.
            if (char.IsControl(c) || _typed.Length >= MaxPath) continue;
            _typed += c;
            changed = true;
        }
        if (input.WentDown(Key.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
            changed = true;
        }
        if (changed) Show();
        bool enter = input.WentDown(Key.Enter) && Go is not { IsFocused: true } && Close is not { IsFocused: true };
        if (enter) ImportTyped();
    }
}
