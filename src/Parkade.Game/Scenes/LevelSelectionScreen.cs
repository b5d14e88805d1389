/*
 * Builds the level grid and the player's own courses as one scene. The pages lie side by side on a
 * single panel, so a page comes into view when that panel shifts, while arrows, dots and corner
 * buttons hang on the root and stay put. Build puts the behaviours on one controller object; the
 * helpers make the widgets and hand them to those behaviours through fields and arrays. After that
 * the behaviours take the presses, and nothing here runs again except the factory for course
 * tiles. Levels and tiles are numbered from 1 throughout.
 */
using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;
using Parkade.Game.Menus;
using Parkade.Game.State;

namespace Parkade.Game.Scenes;

/// <summary>The level selection: 20 tiles on a two-page panel, the page arrows, home, store and more.</summary>
/// <remarks>Nothing is clipped. The pages are 2350 units apart and a page's tiles reach 675 units
/// either side of its centre, so the other page stays out of view up to a canvas about 3350 units
/// wide (a 3:1 window); the arrows and corner buttons are pinned to the sides.</remarks>
public static class LevelSelectionScreen
{
    /// <summary>
    /// Raising this takes more than a new number. SetLock has cases for levels 2 to 20, and the
    /// captions count whole pages: 25 levels would get two captions, and 21 to 25 would have no
    /// lock field to go into.
    /// </summary>
    public const int Levels = 20;
    /// <summary>
    /// Must equal Columns times the number of rows in RowY, here 5 × 2 = 10. With 11, the last slot
    /// of a page would ask for a third row and run past the array.
    /// </summary>
    public const int PerPage = 10;
    public const int Columns = 5;

    public const float TileSize = 230;
    /// <summary>
    /// 50 units more than a tile is wide, which is the gap between columns.
    /// </summary>
    public const float ColumnStep = 280;
    /// <summary>
    /// Upper row, then lower. They are 270 apart, so tiles 230 high leave a gap of 40.
    /// </summary>
    public static readonly float[] RowY = [115, -155];
    /// <summary>
    /// Midway between the rows, (115 - 155) / 2, so that the side arrows stand level with the
    /// middle of the grid.
    /// </summary>
    public const float GridCenterY = -20;

    // Room left under the buttons for the ad banner.
    public const float BannerHeight = 88;

    /// <summary>Local y of the home and more buttons at rest.</summary>
    public const float ButtonRowY = -540 + BannerHeight + 22 + 50;

    /// <summary>
    /// The order counts: the behaviours come before the buttons that call them, and the panel
    /// before the tiles and pages that hang on it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Screen(scene);
        var root = canvas.Object;
        Stripes(root);

        var controller = UiKit.Node(root, "LevelSelect", 0, 0);
        var buttons = controller.AddComponent(new Levelbtns());
        var locks = controller.AddComponent(new levellocksnew());
        var looks = controller.AddComponent(new LevelTiles());
        buttons.tiles = looks;

        var title = UiKit.Label(root, "Title", 0, 415, MyCoursesPage.LevelsHeading, 84, Palette.Text, width: 1100);
        UiKit.Pin(title, 0, 1);

        var panel = UiKit.Node(root, Levelbtns.PanelName, 0, 0);
        for (int page = 0; page < Levels / PerPage; page++)
        {
            // The panel has to stand at SecondPage to bring page 1 to the centre, so the page
            // itself lies at the negated offset. Page 0 is captioned "LEVELS 1 – 10", page 1
            // "LEVELS 11 – 20".
            float pageX = -Levelbtns.SecondPage * page;
            int first = page * PerPage + 1;
            UiKit.Label(panel, $"Page{page + 1}Caption", pageX, 305, $"LEVELS {first} – {first + PerPage - 1}", 38, Palette.TextMuted, width: 800);
        }
        var offers = controller.AddComponent(new ReplayOffers());
        // One slot more than there are levels, so that tiles[7] is level 7. Slot 0 stays null and
        // must not be read.
        var tiles = new Button[Levels + 1];
        for (int level = 1; level <= Levels; level++)
        {
            var tile = Tile(panel, level, buttons, looks);
            tiles[level] = tile.GetComponent<Button>()!;
            offers.Buttons[level] = ReplayButton(tile, level, offers);
            // Level 1 gets no lock, no shake and no entry in looks.Tiles. Its record and replay
            // button are set before this point, so it has those like the rest.
            if (level == 1) continue;
            SetLock(locks, level, LockOverlay(tile, level));
            tile.AddComponent(new Shake());
            looks.Tiles[level] = tiles[level];
        }
        // Needs the array filled, since it ties a page's last tile to the first tile of the page
        // after.
        LinkPages(tiles, buttons);

        var left = UiKit.Pin(UiKit.IconButton(root, "LeftArrow", -830, GridCenterY, 140, buttons, nameof(Levelbtns.LeftArrow), Icons.ArrowLeft, Palette.Sky), -1);
        var right = UiKit.Pin(UiKit.IconButton(root, "RightArrow", 830, GridCenterY, 140, buttons, nameof(Levelbtns.RightArrow), Icons.ArrowRight, Palette.Sky), 1);

        var dots = UiKit.Node(root, "PageDots", 0, -340).AddComponent(new PageDots());
        dots.Levels = panel;
        // Yellow marks the first page, matching a panel that starts at x 0. The third dot stands
        // for the player's own courses.
        dots.First = UiKit.Decoration(dots.Object, "PageDot1", -48, 0, 36, 14, Palette.Yellow);
        dots.Second = UiKit.Decoration(dots.Object, "PageDot2", 0, 0, 36, 14, Palette.Steel);
        dots.Third = UiKit.Decoration(dots.Object, "PageDot3", 48, 0, 36, 14, Palette.Steel);
        dots.First.CornerRadius = dots.Second.CornerRadius = dots.Third.CornerRadius = 7;

        // ButtonRowY comes to -540 + 88 + 22 + 50 = -380. With a height of 100 the lower edge is
        // at -430, 22 units above the banner's top at -452.
        var home = UiKit.Pin(UiKit.Button(root, "home", -760, ButtonRowY, 260, 100, buttons, nameof(Levelbtns.Home), "HOME", Icons.Home, Palette.NavyLight), -1, -1);
        var more = UiKit.Pin(UiKit.Button(root, "more", 760, ButtonRowY, 260, 100, buttons, nameof(Levelbtns.More), "MORE", Icons.Star, Palette.NavyLight), 1, -1);
        UiKit.Pin(UiKit.Button(root, "Store", 760, 415, 260, 100, buttons, nameof(Levelbtns.Store), "STORE", Icons.Cart, Palette.Yellow), 1, 1);
        // The stars won so far, in the corner facing the store.
        StarTotal.Build(root, "StarsTotal", -760, 415, 260, 100);
        buttons.home = home.Object;
        buttons.more = more.Object;

        // Under the page dots, between the home and more buttons, clear of the banner.
        looks.Note = UiKit.Notice(root, "LockNotice", 0, -400, 760, 60);
        // Comes after the notice, because the courses page and the level tiles share that one line
        // of text. The level arrows and the heading are handed over as well, so the page can reach
        // them.
        var own = OwnCourses(root, panel, controller, looks.Note);
        own.Arrows = [left.Object, right.Object];
        own.Heading = title;

        // Given the home button itself, so there is no second way out here to keep in step with
        // the first.
        controller.AddComponent(new BackKey { Target = home });
    }

    // The third page, beyond the levels' two, and the button that leads to it and back.
    private static MyCoursesPage OwnCourses(SceneObject root, SceneObject panel, SceneObject controller, Notice note)
    {
        var page = controller.AddComponent(new MyCoursesPage { Panel = panel, Note = note });
        float pageX = -MyCoursesPage.PageX;
        page.Caption = UiKit.Label(panel, "Page3Caption", pageX, 305, "", 38, Palette.TextMuted, width: 360);
        // Build makes no course tiles; this only hands the page the means to make tile n, with the
        // panel and pageX captured for later.
        page.MakeTile = n => CourseTile(panel, pageX, n, page);
        UiKit.Button(panel, "NewCourse", pageX - 330, 305, 260, 70, page, nameof(MyCoursesPage.NewCourse), "NEW COURSE", null, Palette.Green, 30);
        page.Empty = UiKit.Label(panel, "MyCoursesEmpty", pageX, 0, "", 36, Palette.TextMuted, width: 1300, height: 140);
        page.Errors = UiKit.Label(panel, "MyCoursesErrors", pageX, -290, "", 24, Palette.TextMuted, width: 1400, height: 60);
        page.Enter = UiKit.Pin(UiKit.Button(root, "MyCourses", 760, 290, 300, 80, page, nameof(MyCoursesPage.MyCourses), "MY COURSES", null, Palette.Sky, 34), 1, 1).Object;
        page.Leave = UiKit.Pin(UiKit.Button(root, "BackToLevels", 760, 290, 300, 80, page, nameof(MyCoursesPage.BackToLevels), "LEVELS", null, Palette.Sky, 34), 1, 1).Object;
        // Enter and Leave have the same place and size, so just one of them may be active at a
        // time. The scene opens on the levels, so Leave starts hidden.
        page.Leave.SetActive(false);

        // Its own pages of ten: arrows where the level arrows stand (hidden here), dots under the caption.
        page.PageLeft = UiKit.Pin(UiKit.IconButton(root, "CoursesLeft", -830, GridCenterY, 140, page, nameof(MyCoursesPage.PreviousPage), Icons.ArrowLeft, Palette.Sky), -1).Object;
        page.PageRight = UiKit.Pin(UiKit.IconButton(root, "CoursesRight", 830, GridCenterY, 140, page, nameof(MyCoursesPage.NextPage), Icons.ArrowRight, Palette.Sky), 1).Object;
        // The level arrows stand on exactly these spots and are the ones in use at first, so both
        // course arrows start hidden.
        page.PageLeft.SetActive(false);
        page.PageRight.SetActive(false);
        const int dots = 10;
        page.Dots = new Panel[dots];
        for (int d = 0; d < dots; d++)
        {
            // Centres the row on the page: the first of ten dots is 4.5 × 40 = 180 units left of
            // pageX, the last 180 right. The 2f matters, as whole-number division would give 4 and
            // push the row 20 units to the right.
            var dot = UiKit.Decoration(panel, "CoursePage" + (d + 1).ToString(CultureInfo.InvariantCulture), pageX + (d - (dots - 1) / 2f) * 40, 258, 28, 12, Palette.Steel);
            dot.CornerRadius = 6;
            dot.Object.SetActive(false);
            page.Dots[d] = dot;
        }
        // Shares its centre with the row of dots, so the two would overlap if shown together. Both
        // start hidden.
        page.PageCount = UiKit.Label(panel, "CoursePageCount", pageX, 258, "", 24, Palette.TextMuted, width: 200);
        page.PageCount.Object.SetActive(false);

        // Made before the IMPORT button, which takes page.Import as its target; the other way
        // round the button would be given a field not yet set.
        page.Import = ImportPanel(root, controller, page);
        UiKit.Button(panel, "ImportCourse", pageX + 330, 305, 260, 70, page.Import, nameof(CourseImport.Open), "IMPORT", null, Palette.Sky, 30);
        DeletePrompt(root, page);
        return page;
    }

    // Tile n of the courses: the face plays; EDIT, the best run and delete stand along its top.
    private static CourseTile CourseTile(SceneObject panel, float pageX, int n, MyCoursesPage page)
    {
        string id = n.ToString(CultureInfo.InvariantCulture);
        string name = "MyCourse" + id;
        // Folds the tile number onto one page. With ten to a page, tile 13 becomes 3, and
        // TilePosition(3) gives x 0, y 115, to which pageX is added. Tiles 3 and 13 thus share a
        // spot, so only one page of course tiles may be active at once.
        var at = TilePosition((n - 1) % MyCoursesPage.PerPage + 1);
        var o = UiKit.Node(panel, name, pageX + at.X, at.Y);
        var face = Palette.Style(new Button { Size = new Vector2(TileSize, TileSize), CornerRadius = 34 }, Palette.Sky);
        o.AddComponent(face);
        // A closure instead of a method name, because the number of courses is not fixed and each
        // tile has to carry its own n.
        face.Bind(() => page.Play(n), name);
        var title = UiKit.Label(o, name + "Name", 0, 10, "", 30, Palette.Text, width: TileSize - 24, height: 80);
        var best = UiKit.Label(o, name + "Best", 0, -52, "", 28, Palette.Text, width: TileSize - 40);
        var bar = UiKit.Panel(o, name + "Proof", 0, -94, 180, 40, Palette.Navy, 20);
        bar.RaycastTarget = false;
        var proof = UiKit.Label(bar.Object, name + "ProofText", 0, 0, "", 24, Palette.TextMuted, width: 170);
        foreach (var l in new[] { title, best, proof }) l.Shadow = false;
        // The three buttons along the top do not touch: EDIT spans x -108 to -4, watch 13 to 59
        // and delete 63 to 109, all within the tile's half width of 115.
        var edit = UiKit.Button(o, "Edit" + id, -56, 82, 104, 46, page, nameof(MyCoursesPage.NewCourse), "EDIT", null, Palette.Navy, 24)
            .Bind(() => page.Edit(n), "Edit" + id); // the kit binds by name; the tile's own number goes in here
        var watch = Small(o, "Watch" + id, 36, Icons.Play, Palette.Navy, () => page.WatchBest(n));
        watch.Object.SetActive(false);
        var delete = Small(o, "Delete" + id, 86, Icons.Close, Palette.Red, () => page.Delete(n));
        // The tile is handed over inactive and with blank texts. Its user has to fill the parts
        // returned below and then switch it on.
        o.SetActive(false);
        return new CourseTile { Face = face, Title = title, Proof = proof, Best = best, Edit = edit, Watch = watch, Delete = delete };
    }

    /// <summary>
    /// A disc at y 82, level with EDIT; the radius 23 is half the size of 46. It takes an Action so
    /// that the caller can close over the tile number.
    /// </summary>
    private static Button Small(SceneObject tile, string name, float x, string icon, Color face, Action handler)
    {
        var o = UiKit.Node(tile, name, x, 82);
        var b = o.AddComponent(Palette.Style(new Button { Size = new Vector2(46, 46), CornerRadius = 23, Icon = icon, IconColor = Palette.Text }, face));
        b.Bind(handler, name);
        return b;
    }

    // Drop a file or type its path; one line says what came of it.
    private static CourseImport ImportPanel(SceneObject root, SceneObject controller, MyCoursesPage page)
    {
        // Sits on the controller and not on the holder, so the component is not on the object that
        // is switched off while the panel is shut.
        var import = controller.AddComponent(new CourseImport { Page = page });
        var holder = UiKit.Node(root, "ImportPanel", 0, 0);
        // A child of the holder, so the dim comes and goes with the box.
        UiKit.Dim(holder, "ImportDim");
        var box = UiKit.Panel(holder, "ImportBox", 0, 0, 1240, 560, Palette.Navy.WithAlpha(245), 40).Object;
        UiKit.Label(box, "ImportTitle", 0, 205, "IMPORT A COURSE", 56, Palette.Text, TextAlign.Center, 1100, 80);
        UiKit.Label(box, "ImportHint", 0, 128, "Drop a course file on the window, or type or paste its path (Ctrl+V) and press Enter.",
            28, Palette.TextMuted, TextAlign.Center, 1160, 44);
        var field = UiKit.Panel(box, "ImportField", 0, 40, 1140, 80, Palette.Night, 20);
        field.Outline = Palette.Sky;
        import.Field = UiKit.Label(field.Object, "ImportPath", 0, 0, "_", 30, Palette.Text, TextAlign.Left, 1100, 70);
        import.Result = UiKit.Label(box, "ImportResult", 0, -60, "", 30, Palette.Yellow, TextAlign.Center, 1160, 50);
        import.Go = UiKit.Button(box, "ImportGo", -180, -185, 320, 100, import, nameof(CourseImport.ImportTyped), "IMPORT", null, Palette.Green);
        import.Close = UiKit.Button(box, "ImportClose", 180, -185, 320, 100, import, nameof(CourseImport.Shut), "CLOSE", null, Palette.NavyLight);
        import.Root = holder;
        // Hidden once all its parts are wired. CourseImport.Root is the handle for showing it
        // again.
        holder.SetActive(false);
        return import;
    }

    /// <summary>
    /// Builds the delete question, hidden, and gives the page its root and its empty headline.
    /// Neither answer button carries a course number, so the page has to remember which course was
    /// asked about.
    /// </summary>
    private static void DeletePrompt(SceneObject root, MyCoursesPage page)
    {
        var prompt = UiKit.Node(root, "DeletePrompt", 0, 0);
        UiKit.Dim(prompt, "DeleteDim");
        var box = UiKit.Panel(prompt, "DeleteBox", 0, 0, 1000, 420, Palette.Navy.WithAlpha(245), 40).Object;
        page.DeleteText = UiKit.Label(box, "DeleteText", 0, 110, "", 52, Palette.Text, TextAlign.Center, 940, 80);
        UiKit.Label(box, "DeleteHint", 0, 30, "Its file goes, with its best time and replay.", 30, Palette.TextMuted, TextAlign.Center, 940, 44);
        UiKit.Button(box, "DeleteYes", -190, -100, 320, 110, page, nameof(MyCoursesPage.DeleteYes), "DELETE", null, Palette.Red);
        UiKit.Button(box, "DeleteNo", 190, -100, 320, 110, page, nameof(MyCoursesPage.DeleteNo), "KEEP", null, Palette.Green);
        prompt.SetActive(false);
        page.DeletePrompt = prompt;
    }

    /// <summary>Where level <paramref name="level"/>'s tile sits on the panel (local to it).</summary>
    public static Vector2 TilePosition(int level)
    {
        // Counts from 0 inside, so level must be 1 or more. Level 13 gives index 12: page 1, slot
        // 2, row 0, column 2, hence x = -SecondPage and y = 115. Level 6 gives slot 5: row 1,
        // column 0, hence x = -560 and y = -155.
        int index = level - 1;
        int page = index / PerPage, slot = index % PerPage;
        int row = slot / Columns, column = slot % Columns;
        // Taking off (5 - 1) / 2 = 2 centres the columns, so columns 0 to 4 land at -560, -280, 0,
        // 280 and 560.
        return new Vector2(-Levelbtns.SecondPage * page + (column - (Columns - 1) / 2f) * ColumnStep, RowY[row]);
    }

    /// <summary>
    /// Builds one level's tile and files its record in LevelTiles under the level number, level 1
    /// included.
    /// </summary>
    private static SceneObject Tile(SceneObject panel, int level, Levelbtns handlers, LevelTiles tiles)
    {
        string name = "Level" + level.ToString(CultureInfo.InvariantCulture);
        var at = TilePosition(level);
        var o = UiKit.Node(panel, name, at.X, at.Y);
        var face = Palette.Style(new Button { Size = new Vector2(TileSize, TileSize), CornerRadius = 34 }, Palette.Yellow);
        o.AddComponent(face);
        // The handler is given by name, so tile 7 needs a Level7 on Levelbtns. A rename on one
        // side alone breaks the press.
        face.Bind(handlers, name);
        var ink = Palette.TextOnAccent;
        var caption = UiKit.Label(o, name + "Caption", 0, 76, "LEVEL", 28, ink, width: TileSize - 30);
        var number = UiKit.Label(o, name + "Number", 0, 4, level.ToString(CultureInfo.InvariantCulture), 104, ink, width: TileSize - 30);
        number.Shadow = caption.Shadow = false;
        // Record needs this object too, because the car and the best time nearly share a spot (y
        // -80 and -66) and cannot both show.
        var car = UiKit.Decoration(o, name + "Car", 0, -80, 44, 44, Color.Clear, Icons.Car, Palette.Darken(Palette.Yellow, 0.35f));
        tiles.Records[level] = Record(o, name, car.Object);
        return o;
    }

    // Under the number the best time; the stars on a dark badge across the tile's lower edge, so
    // that gold reads against the yellow face. Shown instead of the car once the level is open.
    private static TileRecord Record(SceneObject tile, string name, SceneObject car)
    {
        var best = UiKit.Label(tile, name + "Best", 0, -66, TileRecord.NoTime, 30, Palette.TextOnAccent, width: TileSize - 40);
        best.Shadow = false;
        var bar = UiKit.Panel(tile, name + "Stars", 0, -112, 144, 42, Palette.Navy, 21);
        bar.Outline = Palette.Darken(Palette.Yellow, 0.35f);
        bar.RaycastTarget = false;
        var stars = new Panel[LevelRecords.MaxStars];
        // i - 1 puts the stars at x -40, 0 and 40, which centres a row of three. For another
        // MaxStars this offset would have to change.
        for (int i = 0; i < stars.Length; i++)
            stars[i] = UiKit.Decoration(bar.Object, name + "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), (i - 1) * 40, 0, 34, 34,
                Color.Clear, Icons.Star, LevelTiles.StarDim);
        return new TileRecord { Car = car, Stars = bar.Object, Star = stars, Best = best };
    }

    // In the tile's top corner, clear of the number; shown only for a best run that can play.
    private static Button ReplayButton(SceneObject tile, int level, ReplayOffers offers)
    {
        // Spans 48 to 112 on both axes, just inside the tile's edges at 115.
        var o = UiKit.Node(tile, ReplayOffers.ButtonName(level), 80, 80);
        var b = o.AddComponent(Palette.Style(new Button { Size = new Vector2(64, 64), CornerRadius = 32, Icon = Icons.Play, IconColor = Palette.Text }, Palette.Sky));
        // level is this method's own parameter, so each handler keeps its number. Capturing the
        // for variable in Build instead would leave the handlers sharing its final value.
        b.Bind(() => offers.Watch(level), ReplayOffers.ButtonName(level));
        b.Object.SetActive(false);
        return b;
    }

    // Keyboard and pad focus walks on from a page's last tile to the next page's first, turning
    // the page as the arrows do, and back the other way.
    private static void LinkPages(Button[] tiles, Levelbtns buttons)
    {
        // With 20 levels this runs once, for last = 10: right from tile 10 leads to 11, left from
        // 11 back to 10. At 20 the test fails, so tile 20 gets no link and tiles[21] is not read.
        for (int last = PerPage; last < Levels; last += PerPage)
        {
            tiles[last].Object.AddComponent(new FocusPast { Direction = Vector2.UnitX, Next = tiles[last + 1], Turn = buttons.RightArrow });
            tiles[last + 1].Object.AddComponent(new FocusPast { Direction = -Vector2.UnitX, Next = tiles[last], Turn = buttons.LeftArrow });
        }
    }

    // A dim veil over the whole tile with the lock on it; it lets presses through to the tile.
    private static SceneObject LockOverlay(SceneObject tile, int level)
    {
        string name = "Lock" + level.ToString(CultureInfo.InvariantCulture);
        var veil = UiKit.Panel(tile, name, 0, 0, TileSize, TileSize, Palette.Night.WithAlpha(170), 34);
        veil.RaycastTarget = false;
        veil.Outline = Palette.Steel;
        var badge = UiKit.Panel(veil.Object, name + "Badge", 0, -80, 60, 60, Palette.Navy, 30, Icons.Lock);
        // The badge is a panel of its own, so it needs this as well as the veil; otherwise presses
        // on the lock would not reach the tile.
        badge.RaycastTarget = false;
        badge.IconColor = Palette.TextMuted;
        // The badge is a child of the veil, so switching this one object off removes both.
        return veil.Object;
    }

    private static void SetLock(levellocksnew locks, int level, SceneObject icon)
    {
        // There is no default case, so a level outside 2 to 20 would be dropped without an error.
        // Level 1 does not get here, since Build skips it.
        switch (level)
        {
            case 2: locks.Lock2 = icon; break;
            case 3: locks.Lock3 = icon; break;
            case 4: locks.Lock4 = icon; break;
            case 5: locks.Lock5 = icon; break;
            case 6: locks.Lock6 = icon; break;
            case 7: locks.Lock7 = icon; break;
            case 8: locks.Lock8 = icon; break;
            case 9: locks.Lock9 = icon; break;
            case 10: locks.Lock10 = icon; break;
            case 11: locks.Lock11 = icon; break;
            case 12: locks.Lock12 = icon; break;
            case 13: locks.Lock13 = icon; break;
            case 14: locks.Lock14 = icon; break;
            case 15: locks.Lock15 = icon; break;
            case 16: locks.Lock16 = icon; break;
            case 17: locks.Lock17 = icon; break;
            case 18: locks.Lock18 = icon; break;
            case 19: locks.Lock19 = icon; break;
            case 20: locks.Lock20 = icon; break;
        }
    }

    // Faint parking-bay lines along the floor of the screen, wide enough for a 3:1 window.
    private static void Stripes(SceneObject root)
    {
        var floor = UiKit.Anchor(root, "Floor", 0, 0, 0, -1);
        for (int i = -9; i <= 9; i++)
            UiKit.Backdrop(UiKit.Decoration(floor, "Bay" + (i + 9).ToString(CultureInfo.InvariantCulture), i * 210, -400, 10, 170, Palette.NavyLight.WithAlpha(120)));
        // Lies at the top of the bay lines, -400 + 170 / 2 = -315, and closes them off. At 4000
        // wide it reaches past the outermost line on both sides.
        UiKit.Backdrop(UiKit.Decoration(floor, "BayLine", 0, -315, 4000, 8, Palette.NavyLight.WithAlpha(120)));
    }
}
