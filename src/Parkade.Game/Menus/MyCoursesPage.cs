using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>One course's tile: its face plays the course; the small buttons edit, watch its best run
/// and delete it.</summary>
public sealed class CourseTile
{
    public required Button Face;
    public required Label Title, Proof, Best;
    public required Button Edit, Watch, Delete;
}

/// <summary>The level selection's third page: a tile for each of the player's own courses, in the
/// order of their names, ten to a page of their own, with whether the autopilot has proven it and
/// its best time; files that do not load are named under the tiles. The page has its own way in and
/// out (the level arrows keep to the two pages of levels) and its own arrows between its pages.</summary>
public sealed class MyCoursesPage : Component
{
    public const int PerPage = 10;

    /// <summary>The panel's local x on this page.</summary>
    public const float PageX = Levelbtns.SecondPage * 2;

    public SceneObject? Panel;

    /// <summary>Builds tile n (from 1) on the panel; the tiles are made as the folder needs them.</summary>
    public Func<int, CourseTile>? MakeTile;

    public readonly List<CourseTile> Tiles = [];
    public Label? Empty;
    /// <summary>The screen's title, which names this page while it is shown, and the page's count of courses.</summary>
    public Label? Heading, Caption;
    public const string LevelsHeading = "CHOOSE A LEVEL", CoursesHeading = "MY COURSES";
    public Label? Errors;
    public Notice? Note;
    /// <summary>The way in, shown on the levels' pages, and the way back, shown on this one.</summary>
    public SceneObject? Enter, Leave;
    /// <summary>The level arrows, which act on the levels' pages only, so this page hides them.</summary>
    public SceneObject?[] Arrows = [];
    /// <summary>This page's own arrows and dots between its pages of ten.</summary>
    public SceneObject? PageLeft, PageRight;
    public Panel?[] Dots = [];
    /// <summary>"3 / 12" in place of the dots when there are more pages than dots.</summary>
    public Label? PageCount;
    /// <summary>The yes/no question before a course is deleted.</summary>
    public SceneObject? DeletePrompt;
    public Label? DeleteText;
    public CourseImport? Import;

    // How a tile plays and watches; a test may put a recorder here.
    internal Action<GameHost, MyCourse, int> Begin = CoursePlay.Begin;
    internal Func<GameHost, MyCourse, bool> CanWatch = CoursePlay.CanWatch;
    internal Action<GameHost, MyCourse> Watch = CoursePlay.Watch;

    private IReadOnlyList<MyCourse> _shown = [];
    private MyCourse? _deleting;

    /// <summary>The courses on the tiles, <c>MyCourse1</c> first.</summary>
    public IReadOnlyList<MyCourse> Shown => _shown;

    /// <summary>The page of ten on show, from 0.</summary>
    public int Page { get; private set; }

    public int Pages => Math.Max(1, (_shown.Count + PerPage - 1) / PerPage);

    /// <summary>Whether the panel stands nearer this page than the levels' second.</summary>
    public bool Here => Panel != null && Panel.Transform.LocalPosition.X < (Levelbtns.SecondPage + PageX) / 2;

    protected override void OnEnable() => Host.InputArrived += OnInput;

    protected override void OnDisable() => Host.InputArrived -= OnInput;

    protected override void OnStart()
    {
        Fill();
        if (MyCoursesReturn.Take(Host)) Land();
    }

    /// <summary>Reads the folder again and puts the courses on the tiles.</summary>
    public void Fill()
    {
        var courses = Content.MyCourses.For(Host);
        courses.Reload();
        _shown = courses.Playable;
        if (Caption != null)
            Caption.Text = _shown.Count switch { 0 => "NONE YET", 1 => "1 COURSE", var n => string.Create(CultureInfo.InvariantCulture, $"{n} COURSES") };
        while (Tiles.Count < _shown.Count && MakeTile != null) Add(MakeTile(Tiles.Count + 1));
        for (int i = 0; i < Tiles.Count && i < _shown.Count; i++)
        {
            var t = Tiles[i];
            var c = _shown[i];
            var record = Content.MyCourses.RecordOf(c.Path);
            t.Title.Text = Scenes.UiKit.Wrap(c.Title, 14);
            t.Proof.Text = record.Proven ? "PROVEN" : "UNPROVEN";
            t.Proof.Color = record.Proven ? Palette.Green : Palette.TextMuted;
            t.Best.Text = record.BestTimeMs > 0 ? LevelRecords.FormatTime(record.BestTimeMs) : "";
            t.Watch.Object.SetActive(CanWatch(Host, c));
        }
        if (Empty != null)
        {
            Empty.Object.SetActive(_shown.Count == 0);
            Empty.Text = courses.Folder is { } folder
                ? Scenes.UiKit.Wrap($"No courses of your own yet: make one with NEW COURSE, or IMPORT a file. Course files go in {folder}", 60)
                : "This run keeps no course folder.";
        }
        var bad = courses.All.Where(c => c.Error != null).ToList();
        if (Errors != null)
        {
            string line = bad.Count switch
            {
                0 => "",
                1 => $"Not loaded: {bad[0].Error}",
                _ => string.Create(CultureInfo.InvariantCulture, $"{bad.Count} files not loaded; first: {bad[0].Error}"),
            };
            Errors.Text = line.Length > 110 ? line[..107] + "..." : line;
            Errors.Object.SetActive(line.Length > 0);
        }
        ShowPage(Math.Min(Page, Pages - 1));
    }

    // Keyboard and pad focus walks on from a page's last tile to the next page's first, turning the
    // page as its arrows do, and back.
    private void Add(CourseTile tile)
    {
        int n = Tiles.Count + 1;
        if (n > PerPage && (n - 1) % PerPage == 0)
        {
            var last = Tiles[^1];
            last.Face.Object.AddComponent(new FocusPast { Direction = Vector2.UnitX, Next = tile.Face, Turn = NextPage });
            tile.Face.Object.AddComponent(new FocusPast { Direction = -Vector2.UnitX, Next = last.Face, Turn = PreviousPage });
        }
        Tiles.Add(tile);
    }

    private void ShowPage(int page)
    {
        Page = Math.Max(0, page);
        for (int i = 0; i < Tiles.Count; i++)
        {
            bool on = i < _shown.Count && i / PerPage == Page;
            Tiles[i].Face.Object.SetActive(on);
            // A link past the last course leads nowhere.
            if (Tiles[i].Face.GetComponent<FocusPast>() is { } past && past.Direction.X > 0) past.Enabled = i + 1 < _shown.Count;
        }
        bool paged = Pages > 1, dots = paged && Pages <= Dots.Length;
        for (int d = 0; d < Dots.Length; d++)
        {
            if (Dots[d] is not { } dot) continue;
            dot.Object.SetActive(dots && d < Pages);
            dot.Color = d == Page ? Palette.Yellow : Palette.Steel;
        }
        if (PageCount != null)
        {
            PageCount.Object.SetActive(paged && !dots);
            PageCount.Text = string.Create(CultureInfo.InvariantCulture, $"{Page + 1} / {Pages}");
        }
    }

    public void NextPage()
    {
        if (Page + 1 < Pages) ShowPage(Page + 1);
    }

    public void PreviousPage()
    {
        if (Page > 0) ShowPage(Page - 1);
    }

    public void MyCourses()
    {
        if (Panel != null && Panel.Transform.LocalPosition.X is 0 or Levelbtns.SecondPage) Levelbtns.Turn(Panel, PageX);
    }

    public void BackToLevels()
    {
        if (Panel != null && Panel.Transform.LocalPosition.X == PageX) Levelbtns.Turn(Panel, 0);
    }

    // Straight onto this page, without the turn: the way back from the editor or a course's play.
    // The turn the locks start towards the levels' second page (their start runs first, on the
    // same object) gives way.
    private void Land()
    {
        if (Panel == null) return;
        Host.Tweens.Stop(Panel);
        var at = Panel.Transform.LocalPosition;
        Panel.Transform.LocalPosition = new Vector3(PageX, at.Y, at.Z);
    }

    /// <summary>A tile's press: its course plays with the chosen car.</summary>
    public void Play(int tile)
    {
        if (Course(tile) is { } mine) Begin(Host, mine, GameplayManager.CurrentCarSelected);
    }

    /// <summary>A tile's Edit: the course opens in the editor on its file.</summary>
    public void Edit(int tile)
    {
        if (Course(tile) is not { Course: { } course } mine) return;
        Editor.EditorSession.For(Host).Open(Editor.CourseDraft.From(course), mine.Path);
        Loading.GoTo(Host, SceneNames.Editor);
    }

    /// <summary>A tile's replay button: the course's best run.</summary>
    public void WatchBest(int tile)
    {
        if (Course(tile) is { } mine && CanWatch(Host, mine)) Watch(Host, mine);
    }

    /// <summary>A tile's Delete asks first.</summary>
    public void Delete(int tile)
    {
        if (Course(tile) is not { } mine || DeletePrompt == null) return;
        _deleting = mine;
        if (DeleteText != null) DeleteText.Text = $"DELETE \"{mine.Title}\"?";
        DeletePrompt.SetActive(true);
    }

    /// <summary>Yes: the course's file goes, with its record and replay.</summary>
    public void DeleteYes()
    {
        var mine = _deleting;
        DeleteNo();
        if (mine == null) return;
        if (Content.MyCourses.For(Host).Delete(mine.Path, out var error)) Note?.Show($"Deleted {mine.Title}");
        else
        {
            Host.Log.Warning("courses: " + error);
            Note?.Show(error ?? "The course could not be deleted");
        }
        Fill();
    }

    public void DeleteNo()
    {
        _deleting = null;
        DeletePrompt?.SetActive(false);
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

    /// <summary>Shows the page of <paramref name="path"/>'s tile; its number, or 0 when it is not listed.</summary>
    public int Reveal(string path)
    {
        for (int i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].Path != path) continue;
            ShowPage(i / PerPage);
            return i + 1;
        }
        return 0;
    }

    private MyCourse? Course(int tile) => tile >= 1 && tile <= _shown.Count ? _shown[tile - 1] : null;

    private void OnInput(InputState input)
    {
        if (DeletePrompt is not { ActiveSelf: true }) return;
        if (CourseImport.TakeBack(Host, input)) DeleteNo();
    }

    protected override void EachFrame()
    {
        if (Panel == null) return;
        bool here = Here;
        Heading?.Text = here ? CoursesHeading : LevelsHeading;
        Enter?.SetActive(!here);
        Leave?.SetActive(here);
        foreach (var a in Arrows) a?.SetActive(!here);
        PageLeft?.SetActive(here && Page > 0);
        PageRight?.SetActive(here && Page + 1 < Pages);
        // A file dropped on this page is imported at once.
        if (here && Import != null && Host.Input.DroppedFiles.Count > 0 && !Import.IsOpen && DeletePrompt is not { ActiveSelf: true })
            Import.Open(Host.Input.DroppedFiles);
    }
}
