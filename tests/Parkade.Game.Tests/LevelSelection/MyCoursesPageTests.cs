/*
 * Drives the page of the player's own courses on the level selection screen: listing, paging,
 * focus, playing, editing, replays, deleting and importing. A test writes course files into its
 * own temporary folder, points the screen at that folder before the first frame, then presses
 * buttons or runs script lines and checks the scene and the files on disk. Screen and Many prepare
 * the start, OnMyCourses turns to the page, and Source makes files to import from a sibling
 * folder. Tile numbers in object names count from 1, while Page and the indexes into Shown count
 * from 0.
 */
using System.Globalization;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.Menus;
using Parkade.Game.State;
using Parkade.Game.Tests.MyCourses;

namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public sealed class MyCoursesPageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("parkade-page-").FullName;

    public void Dispose()
    {
        RunState.Reset();
        Directory.Delete(_dir, recursive: true);
        // Only Source creates the sibling "-in" folder, and Directory.Delete throws on a folder
        // that does not exist, hence the check.
        if (Directory.Exists(_dir + "-in")) Directory.Delete(_dir + "-in", recursive: true);
    }

    /// <summary>
    /// The name goes into the JSON text as it is, so it must hold no character that JSON would need
    /// escaped. The replaced text has to match the name inside Own, or the courses would all keep
    /// that one name.
    /// </summary>
    private static string Course(string name) => CourseFolderTests.Own.Replace("Three Cones", name);

    private LevelScreen Screen(params (string File, string? Name)[] files) => Screen(null, files);

    /// <summary>
    /// Files are written first, then the folder is set, then the callback runs, and only then do
    /// frames pass, so the screen starts with all of it in place. A null name writes JSON cut off
    /// after the key, which gives a file that cannot be parsed.
    /// </summary>
    private LevelScreen Screen(Action<LevelScreen>? before, params (string File, string? Name)[] files)
    {
        foreach (var (file, name) in files)
            File.WriteAllText(Path.Combine(_dir, file), name == null ? "{ \"name\": " : Course(name));
        var screen = new LevelScreen();
        Content.MyCourses.UseFolder(screen.Host, _dir);
        before?.Invoke(screen);
        screen.Frames(2);
        return screen;
    }

    // Course files whose names sort as their numbers do ("Course 01" …), written in reverse so that
    // the order on the page comes from the names, not from the files.
    private LevelScreen Many(int count, Action<LevelScreen>? before = null) =>
        Screen(before, [.. Enumerable.Range(1, count).Reverse().Select(i => ($"f{count - i:00}.json", (string?)Name(i)))]);

    /// <summary>
    /// Two digits make text order equal number order up to 99. Beyond that it breaks, as "Course
    /// 100" sorts before "Course 11", so a test with more than 99 courses must not rely on which
    /// course a tile holds.
    /// </summary>
    private static string Name(int i) => "Course " + i.ToString("00", CultureInfo.InvariantCulture);

    private static string Text(LevelScreen s, string name) => s.Component<Label>(name).Text;

    private static MyCoursesPage Page(LevelScreen s) => s.Component<MyCoursesPage>("LevelSelect");

    private static void OnMyCourses(LevelScreen s)
    {
        // The 40 frames outlast the turn, so the exact comparison of X meets a panel at rest.
        s.Press("MyCourses");
        s.Frames(40);
        Assert.Equal(MyCoursesPage.PageX, s.X);
    }

    [Fact]
    public void The_tiles_follow_the_names_and_show_the_proof_and_a_bad_file_is_named()
    {
        // The record is found through the path of its course file, so it can be written before the
        // course itself exists. Its 61250 ms are one minute and 1.25 s, shown below as "1:01.25".
        Content.MyCourses.WriteRecord(Path.Combine(_dir, "z.json"), new(61_250, true, 40));
        // File order and name order disagree on purpose: a.json holds the last name and z.json the
        // first. The lower-case "middle" must come between the other two, which a plain comparison
        // of character codes would not give, as it puts "Z" before "m".
        var s = Screen(("z.json", "Alpha"), ("a.json", "Zebra Yard"), ("m.json", "middle"), ("bad.json", null));
        Assert.Equal("Alpha", Text(s, "MyCourse1Name"));
        Assert.Equal("middle", Text(s, "MyCourse2Name"));
        Assert.Equal("Zebra Yard", Text(s, "MyCourse3Name"));
        // The unreadable file gets no tile. It appears only in the error text.
        Assert.Null(s.Host.Scenes.FindAny("MyCourse4"));
        Assert.Equal(["PROVEN", "UNPROVEN", "UNPROVEN"], new[] { 1, 2, 3 }.Select(i => Text(s, $"MyCourse{i}ProofText")));
        Assert.Equal("1:01.25", Text(s, "MyCourse1Best"));
        Assert.Equal("", Text(s, "MyCourse2Best"));
        Assert.StartsWith("Not loaded: bad.json: not valid JSON", Text(s, "MyCoursesErrors"));
        Assert.False(s.Object("MyCoursesEmpty").ActiveSelf);
    }

    [Fact]
    public void An_empty_folder_says_where_courses_go()
    {
        var s = Screen();
        Assert.True(s.Object("MyCoursesEmpty").ActiveSelf);
        // The hint has to contain the folder in use, so a player can find where to put files.
        Assert.Contains(_dir, Text(s, "MyCoursesEmpty"));
        Assert.Null(s.Host.Scenes.FindAny("MyCourse1"));
        OnMyCourses(s);
        Assert.False(s.Object("CoursesLeft").ActiveSelf);
        Assert.False(s.Object("CoursesRight").ActiveSelf);
    }

    [Fact]
    public void The_page_has_its_own_way_in_and_out_and_the_arrows_keep_to_the_levels()
    {
        var s = Screen(("a.json", "Alpha"));
        // Starting from the second level page shows that the way back leads to the first page, X
        // 0, and not to the page the player came from.
        s.Press("RightArrow");
        s.Frames(40);
        Assert.Equal(-2350f, s.X);
        OnMyCourses(s);
        Assert.False(s.Object("RightArrow").ActiveSelf);
        Assert.False(s.Object("LeftArrow").ActiveSelf);
        Assert.True(s.Object("BackToLevels").ActiveSelf);
        // The title names the page it stands over, and the page counts its courses.
        Assert.Equal(MyCoursesPage.CoursesHeading, s.Object("Title").GetComponent<Label>()!.Text);
        Assert.Equal("1 COURSE", s.Object("Page3Caption").GetComponent<Label>()!.Text);
        // The arrows' own handlers, pressed some other way, leave this page where it is.
        s.Component<Levelbtns>("LevelSelect").LeftArrow();
        // Hiding the arrows is not enough, since their handlers can still be called directly.
        // Either one would otherwise slide the panel away from this page.
        s.Component<Levelbtns>("LevelSelect").RightArrow();
        s.Frames(40);
        Assert.Equal(MyCoursesPage.PageX, s.X);
        s.Press("BackToLevels");
        s.Frames(40);
        Assert.Equal(0f, s.X);
        Assert.True(s.Object("MyCourses").ActiveSelf);
        Assert.True(s.Object("RightArrow").ActiveSelf);
        Assert.Equal(MyCoursesPage.LevelsHeading, s.Object("Title").GetComponent<Label>()!.Text);
    }

    // The play itself is being built beside this page; a recorder stands in for it here.
    [Fact]
    public void A_tile_plays_its_own_course_with_the_chosen_car_on_every_page_and_edit_opens_that_course()
    {
        var played = new List<(string Name, int Car)>();
        var s = Many(25);
        // Begin is replaced before any tile is pressed, so the presses are recorded and no level
        // is started.
        Page(s).Begin = (_, c, car) => played.Add((c.Course!.Name, car));
        // The car is a static choice read when a tile is pressed. A value of 6 makes it visible
        // that the choice is passed on.
        GameplayManager.CurrentCarSelected = 6;
        OnMyCourses(s);
        s.Press("MyCourse1");
        s.Press("MyCourse10");
        s.Press("CoursesRight");
        s.Press("MyCourse14");
        s.Press("CoursesRight");
        s.Press("MyCourse25");
        // Tiles 1 and 10 are the ends of the first page, 14 lies on the second and 25 ends the
        // third, so a tile that used its place on the page instead of its place in the whole list
        // would be caught.
        Assert.Equal([(Name(1), 6), (Name(10), 6), (Name(14), 6), (Name(25), 6)], played);

        // One step back from the third page reaches the second, where tile 12 and its edit button
        // are.
        s.Press("CoursesLeft");
        s.Press("Edit12");
        var editor = Game.Editor.EditorSession.For(s.Host).Editor!;
        Assert.Equal(Name(12), editor.Draft.Name);
        // Tile 12 is index 11 in Shown. Comparing paths as well as names shows that the editor
        // holds the file itself and will not mistake it for a new draft.
        Assert.Equal(Page(s).Shown[11].Path, editor.Path);
        s.World.Passes("wait-scene Editor 10");
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(14, 2)]
    [InlineData(25, 3)]
    public void Courses_go_ten_to_a_page_with_arrows_and_dots_of_their_own(int count, int pages)
    {
        var s = Many(count);
        var page = Page(s);
        OnMyCourses(s);
        // The page count rounds up: 10 courses fill one page, 14 need two and 25 need three.
        Assert.Equal(pages, page.Pages);
        Assert.Equal("", Text(s, "MyCoursesErrors"));
        for (int p = 0; p < pages; p++)
        {
            Assert.Equal(p, page.Page);
            var shown = Enumerable.Range(1, count).Where(i => s.Object($"MyCourse{i}").ActiveSelf).ToList();
            // With 14 courses and p = 1 the range starts at 11 and has min(10, 4) = 4 tiles, so 11
            // to 14 are shown. All the tiles exist at once, and paging only switches them on and
            // off.
            Assert.Equal(Enumerable.Range(p * 10 + 1, Math.Min(10, count - p * 10)), shown);
            Assert.Equal(Name(shown[0]), Text(s, $"MyCourse{shown[0]}Name"));
            Assert.Equal(p > 0, s.Object("CoursesLeft").ActiveSelf);
            Assert.Equal(p + 1 < pages, s.Object("CoursesRight").ActiveSelf);
            var dots = Enumerable.Range(1, 10).Select(d => s.Object($"CoursePage{d}")).ToList();
            // Ten dot objects exist whatever the number of pages. A single page shows none of
            // them, as there is nowhere to turn.
            Assert.Equal(pages > 1 ? pages : 0, dots.Count(d => d.ActiveSelf));
            if (pages > 1) Assert.Equal(Palette.Yellow, dots[p].GetComponent<Panel>()!.Color);
            // The press is skipped on the last page, where the right arrow is hidden.
            if (p + 1 < pages) s.Press("CoursesRight");
        }
        // The level pages hide the course arrows; back on this page it is where it was left.
        s.Press("BackToLevels");
        s.Frames(40);
        Assert.False(s.Object("CoursesLeft").ActiveSelf || s.Object("CoursesRight").ActiveSelf);
        Assert.True(s.Object("RightArrow").ActiveSelf);
    }

    [Fact]
    public void Past_the_last_tile_of_a_page_the_focus_turns_to_the_next_and_back()
    {
        var s = Many(14);
        OnMyCourses(s);
        // Tile 11 is inactive while the first page shows, so focus cannot simply move to it.
        // FocusPast names the button to go to and carries the Turn that brings its page into view.
        var past = s.Object("MyCourse10").GetComponent<FocusPast>()!;
        Assert.Same(s.Component<Button>("MyCourse11"), past.Next);
        past.Turn!();
        Assert.True(s.Object("MyCourse11").ActiveSelf);
        Assert.False(s.Object("MyCourse10").ActiveSelf);
        var back = s.Object("MyCourse11").GetComponent<FocusPast>()!;
        // The first tile of a page leads back, so its direction points left, with X at -1.
        Assert.Equal(-1, back.Direction.X);
        Assert.Same(s.Component<Button>("MyCourse10"), back.Next);
        back.Turn!();
        Assert.True(s.Object("MyCourse10").ActiveSelf);
    }

    [Fact]
    public void Many_pages_show_a_count_in_place_of_the_dots()
    {
        // 115 courses make twelve pages, more than the ten dots can stand for, so the text takes
        // over.
        var s = Many(115);
        OnMyCourses(s);
        Assert.Equal(12, Page(s).Pages);
        Assert.All(Enumerable.Range(1, 10), d => Assert.False(s.Object($"CoursePage{d}").ActiveSelf));
        Assert.Equal("1 / 12", Text(s, "CoursePageCount"));
        s.Press("CoursesRight");
        Assert.Equal("2 / 12", Text(s, "CoursePageCount"));
    }

    [Fact]
    public void The_replay_button_shows_when_the_best_run_can_play_and_watches_that_course()
    {
        var watched = new List<string>();
        var s = Many(3);
        Page(s).CanWatch = (_, c) => c.Course!.Name == Name(2);
        Page(s).Watch = (_, c) => watched.Add(c.Course!.Name);
        // The tiles were already filled during the frames run by Many, before CanWatch was
        // replaced. Without this second Fill the replay buttons would still show the earlier
        // answer.
        Page(s).Fill();
        OnMyCourses(s);
        Assert.Equal([false, true, false], new[] { 1, 2, 3 }.Select(i => s.Object($"Watch{i}").ActiveSelf));
        s.Press("Watch2");
        Assert.Equal([Name(2)], watched);
    }

    // Opened after Ask, the page is there from the first frame, with no turn, even when progress
    // would turn the panel to the levels' second page.
    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    public void After_ask_the_screen_opens_on_my_courses_once(int unlocked)
    {
        var s = Screen(x =>
        {
            // Both the stored count and the request are in place before the first frame, so the
            // start code has to choose between them. With 14 levels unlocked the count alone would
            // slide the panel to the second page.
            x.World.Prefs.SetInt(LevelScreen.Unlocked, unlocked);
            MyCoursesReturn.Ask(x.Host);
        }, ("a.json", "Alpha"));
        Assert.Equal(MyCoursesPage.PageX, s.X);
        Assert.False(s.Host.Tweens.IsAnimating(s.Panel));
        // Sixty frames are twice the length of a page slide, so a late turn caused by the progress
        // would show up here.
        s.Frames(60);
        Assert.Equal(MyCoursesPage.PageX, s.X);
        Assert.True(s.Object("BackToLevels").ActiveSelf);
        Assert.False(s.Object("MyCourses").ActiveSelf);
        Assert.False(s.Object("RightArrow").ActiveSelf);

        // Taken once: the next visit opens on the levels as always.
        s.World.Passes("click home\nwait-scene Menu 10\nclick Playbtn\nwait-scene LevelSelection 10\nwait 1");
        Assert.Equal(unlocked >= 11 ? Levelbtns.SecondPage : 0f, s.X);
    }

    [Fact]
    public void Delete_asks_first_and_then_removes_the_course_with_its_record_and_replay()
    {
        var s = Many(3);
        // Index 1 is "Course 02", the course of tile 2. The paths are taken now, because the
        // course leaves Shown once it is deleted.
        var file = Page(s).Shown[1].Path;
        var record = Content.MyCourses.RecordPath(file);
        var replay = Content.MyCourses.ReplayPath(file);
        Content.MyCourses.WriteRecord(file, new(50_000, true, 30));
        // Only the presence of the replay matters here, so any bytes will do.
        File.WriteAllBytes(replay, [1, 2, 3]);
        OnMyCourses(s);

        s.Press("Delete2");
        Assert.True(s.Object("DeletePrompt").ActiveSelf);
        Assert.Equal($"DELETE \"{Name(2)}\"?", Text(s, "DeleteText"));
        // The question alone must not touch the file.
        Assert.True(File.Exists(file));
        s.Press("DeleteNo");
        Assert.False(s.Object("DeletePrompt").ActiveSelf);
        // Esc answers the question, and the screen stays.
        s.Press("Delete2");
        // Escape normally leaves this screen for the menu. While the prompt is open it must be
        // used up by the prompt, closing it as a "no" and leaving the three files in place.
        s.World.Passes("key Escape\nframes 2\nexpect inactive DeletePrompt\nexpect scene LevelSelection");
        Assert.True(File.Exists(file) && File.Exists(record) && File.Exists(replay));

        s.Press("Delete2");
        s.Press("DeleteYes");
        Assert.False(File.Exists(file) || File.Exists(record) || File.Exists(replay));
        // Three courses minus one leave two files, which also shows that nothing else was left
        // behind in the folder.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        Assert.Equal([Name(1), Name(3)], Page(s).Shown.Select(c => c.Course!.Name));
        Assert.Equal(Name(3), Text(s, "MyCourse2Name"));
        // The tiles close the gap: course 3 moves to tile 2, and the spare third tile is switched
        // off, not destroyed, so it can still be looked up.
        Assert.False(s.Object("MyCourse3").ActiveSelf);
    }

    // ---- Import

    private string Source(string file, string? name)
    {
        // A random folder for each source lets two files with the same name exist side by side, as
        // the drop test needs. They lie outside the course folder, so they are not listed before
        // they are imported.
        var dir = Directory.CreateDirectory(Path.Combine(_dir + "-in", Path.GetRandomFileName())).FullName;
        var path = Path.Combine(dir, file);
        File.WriteAllText(path, name == null ? "{ \"name\": " : Course(name));
        return path;
    }

    /// <summary>
    /// Quotes keep a path with spaces together in a script line, and a quote inside the path is
    /// escaped.
    /// </summary>
    private static string Quoted(string path) => "\"" + path.Replace("\"", "\\\"") + "\"";

    [Fact]
    public void A_typed_path_imports_on_enter_and_the_new_tile_is_shown()
    {
        var s = Many(12);
        var source = Source("shared.json", "Course 11b");
        OnMyCourses(s);
        // The two stray letters must be gone after two backspaces. If either stayed, the path
        // would be wrong and the import would fail.
        s.World.Passes($"click ImportCourse\nexpect active ImportPanel\ntype xy\nkey Backspace\nkey Backspace\ntype {Quoted(source)}\nkey Enter");
        var copy = Path.Combine(_dir, "shared.json");
        // The copy keeps the file name and the text of its source. The course's name does not
        // affect the file name.
        Assert.Equal(File.ReadAllText(source), File.ReadAllText(copy));
        // "Course 11b" sorts twelfth, on the second page, which comes into view.
        Assert.Equal("Imported \"Course 11b\": tile 12 of MY COURSES", Text(s, "ImportResult"));
        Assert.Contains(s.World.Host.Audio.Record, e => e.Clip == "chime");
        // Page counts from 0, so 1 is the second page. The import turned to it without a press on
        // the arrow.
        Assert.Equal(1, Page(s).Page);
        Assert.Equal("Course 11b", Text(s, "MyCourse12Name"));
        s.World.Passes("key Escape\nframes 2\nexpect inactive ImportPanel\nexpect scene LevelSelection\nexpect active MyCourse12");
    }

    [Fact]
    public void A_file_dropped_on_the_page_or_the_panel_is_imported()
    {
        var s = Many(2);
        OnMyCourses(s);
        // The first drop lands on the page and has to open the panel by itself. The second lands
        // on the panel that is already open.
        s.World.Passes($"drop {Quoted(Source("one.json", "Dropped One"))}\nframes 1\nexpect active ImportPanel");
        Assert.Equal("Imported \"Dropped One\": tile 3 of MY COURSES", Text(s, "ImportResult"));
        s.World.Passes($"drop {Quoted(Source("one.json", "Another"))}\nframes 1");
        // "Another" sorts before both "Course" names and "Dropped One", so the later import takes
        // tile 1.
        Assert.Equal("Imported \"Another\": tile 1 of MY COURSES", Text(s, "ImportResult"));
        // Never over a file already there: the second "one.json" takes a number.
        Assert.Equal(["f00.json", "f01.json", "one-2.json", "one.json"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        // Two courses from the start and two imports: the list is read again after each drop,
        // without leaving the screen.
        Assert.Equal(4, Page(s).Shown.Count);
    }

    [Fact]
    public void A_bad_file_is_refused_with_its_error_and_nothing_is_copied()
    {
        var s = Many(2);
        OnMyCourses(s);
        // The listing is taken before the three attempts and compared after them, so a partial
        // copy would be noticed too.
        var before = Directory.GetFiles(_dir).Order().ToList();
        s.World.Passes($"drop {Quoted(Source("broken.json", null))}\nframes 1");
        Assert.StartsWith("broken.json: not valid JSON", Text(s, "ImportResult"));
        Assert.Contains(s.World.Host.Audio.Record, e => e.Clip == "refuse");
        // The folder exists because Source made it for the broken file. Only the file itself is
        // missing, and the message still begins with its name.
        s.World.Passes($"type {Quoted(Path.Combine(_dir + "-in", "nowhere.json"))}\nkey Enter");
        Assert.StartsWith("nowhere.json: ", Text(s, "ImportResult"));
        // The button takes the same road as Enter, and a repeated attempt must not copy anything
        // either.
        s.World.Passes("click ImportGo");
        Assert.Equal(before, Directory.GetFiles(_dir).Order());
        Assert.Equal(2, Page(s).Shown.Count);
        s.World.Passes("click ImportClose\nframes 1\nexpect inactive ImportPanel");
    }

    /// <summary>
    /// Covers outer spaces, matching single or double quotes, a file URL with percent escapes and a
    /// leading "~". A quote without a partner is kept, since it may belong to the name.
    /// </summary>
    [Theory]
    [InlineData("  /tmp/a b.json  ", "/tmp/a b.json")]
    [InlineData("'/tmp/a b.json'", "/tmp/a b.json")]
    [InlineData("\"/tmp/a.json\"", "/tmp/a.json")]
    [InlineData("file:///tmp/a%20b.json", "/tmp/a b.json")]
    [InlineData("~/a.json", "HOME/a.json")]
    [InlineData("'unclosed.json", "'unclosed.json")]
    public void A_typed_path_is_read_as_the_system_reads_it(string typed, string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // HOME is a placeholder in the expected value, because attribute arguments must be
        // constants and the home folder is known only at run time.
        Assert.Equal(path.Replace("HOME", home), CourseImport.Clean(typed));
    }
}
