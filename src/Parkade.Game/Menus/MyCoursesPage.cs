using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The level selection's third page: a tile for each of the player's own courses, in the
/// order of their names, with whether the autopilot has proven it and its best time; files that do
/// not load are named under the tiles. The page has its own way in and out (the arrows keep to the
/// two pages of levels).</summary>
public sealed class MyCoursesPage : Component
{
    public const int Tiles = 10;

    /// <summary>The panel's local x on this page.</summary>
    public const float PageX = Levelbtns.SecondPage * 2;

    public SceneObject? Panel;
    public Button?[] Tile = new Button?[Tiles + 1];
    public Label?[] Title = new Label?[Tiles + 1];
    public Label?[] Proof = new Label?[Tiles + 1];
    public Label?[] Best = new Label?[Tiles + 1];
    public Label? Empty;
    public Label? Errors;
    public Notice? Note;
    /// <summary>The way in, shown on the levels' pages, and the way back, shown on this one.</summary>
    public SceneObject? Enter, Leave;
    /// <summary>The page arrows, which act on the levels' pages only, so this page hides them.</summary>
    public SceneObject?[] Arrows = [];

    private IReadOnlyList<MyCourse> _shown = [];

    /// <summary>The courses on the tiles, <c>MyCourse1</c> first.</summary>
    public IReadOnlyList<MyCourse> Shown => _shown;

    protected override void OnStart() => Fill();

    /// <summary>Reads the folder again and puts the courses on the tiles.</summary>
    public void Fill()
    {
        var courses = Content.MyCourses.For(Host);
        courses.Reload();
        var playable = courses.Playable;
        _shown = [.. playable.Take(Tiles)];
        for (int i = 1; i <= Tiles; i++)
        {
            var tile = Tile[i];
            if (tile == null) continue;
            bool on = i <= _shown.Count;
            tile.Object.SetActive(on);
            if (!on) continue;
            var c = _shown[i - 1];
            var record = Content.MyCourses.RecordOf(c.Path);
            if (Title[i] != null) Title[i]!.Text = Scenes.UiKit.Wrap(c.Title, 14);
            if (Proof[i] != null)
            {
                Proof[i]!.Text = record.Proven ? "PROVEN" : "UNPROVEN";
                Proof[i]!.Color = record.Proven ? Palette.Green : Palette.TextMuted;
            }
            if (Best[i] != null) Best[i]!.Text = record.BestTimeMs > 0 ? LevelRecords.FormatTime(record.BestTimeMs) : "";
        }
        if (Empty != null)
        {
            Empty.Object.SetActive(playable.Count == 0);
            Empty.Text = courses.Folder is { } folder
                ? Scenes.UiKit.Wrap($"No courses of your own yet. Course files go in {folder}", 60)
                : "This run keeps no course folder.";
        }
        var bad = courses.All.Where(c => c.Error != null).ToList();
        var lines = new List<string>();
        if (playable.Count > Tiles)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{playable.Count - Tiles} more courses in the folder are not shown"));
        if (bad.Count > 0)
            lines.Add(bad.Count == 1 ? $"Not loaded: {bad[0].Error}" : string.Create(CultureInfo.InvariantCulture, $"{bad.Count} files not loaded; first: {bad[0].Error}"));
        if (Errors != null)
        {
            Errors.Text = string.Join("\n", lines.Select(l => l.Length > 110 ? l[..107] + "..." : l));
            Errors.Object.SetActive(lines.Count > 0);
        }
    }

    public void MyCourses()
    {
        if (Panel != null && Panel.Transform.LocalPosition.X is 0 or Levelbtns.SecondPage) Levelbtns.Turn(Panel, PageX);
    }

    public void BackToLevels()
    {
        if (Panel != null && Panel.Transform.LocalPosition.X == PageX) Levelbtns.Turn(Panel, 0);
    }

    /// <summary>A course tile's press: the course opens in the editor, whose test drive plays it.</summary>
    public void Open(int tile)
    {
        if (tile < 1 || tile > _shown.Count || _shown[tile - 1] is not { Course: { } course } mine) return;
        Editor.EditorSession.For(Host).Open(Editor.CourseDraft.From(course), mine.Path);
        Loading.GoTo(Host, SceneNames.Editor);
    }

    /// <summary>A new course in the editor, saved into the folder under its name.</summary>
    public void NewCourse()
    {
        if (Content.MyCourses.For(Host).Folder == null)
        {
            Note?.Show("This run keeps no course folder");
            return;
        }
        Editor.EditorSession.For(Host).Open();
        Loading.GoTo(Host, SceneNames.Editor);
    }

    protected override void EachFrame()
    {
        if (Panel == null) return;
        // Which way is offered follows the page the panel is nearer to.
        bool here = Panel.Transform.LocalPosition.X < (Levelbtns.SecondPage + PageX) / 2;
        Enter?.SetActive(!here);
        Leave?.SetActive(here);
        foreach (var a in Arrows) a?.SetActive(!here);
    }
}
