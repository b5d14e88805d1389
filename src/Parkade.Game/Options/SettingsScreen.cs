/*
 * Builds the settings overlay once per call and wires it to a SettingsPanel, which then runs it.
 * Opener calls Build and adds the gear that opens the result. Build lays out the card, fills the
 * pages through Slider, Toggle, Choice and BindRow, and finally hands the pages and tabs to the
 * panel. The rows hold delegates that look PlayerSettings up when they run, so what they show and
 * write is the live setting. The order in which pages are added matters, because tabs and sheet
 * buttons find their pages by index.
 */
using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.Scenes;

namespace Parkade.Game.Options;

/// <summary>Builds the settings screen, an overlay on a canvas of its own over everything in the scene
/// (the pause panel and the ad banner included), so the screen beneath stays exactly as it was. Its root,
/// "Settings", is a dimmer over the whole canvas holding a card with the tabs and one page at a time.
/// Every row is a button, so the mouse, the keys and the pad reach all of it.</summary>
public static class SettingsScreen
{
    public const string CanvasName = "SettingsCanvas";
    public const int SortOrder = 30100;

    // The card keeps clear of the bottom 88 units, which the ad banner may cover.
    private const float CardY = 30, CardW = 1600, CardH = 940;
    /// <summary>
    /// Positions are centres with y growing upwards, measured within the card, whose edges lie at
    /// 800 to either side and 470 above and below. The row pitch of 76 against a height of 66
    /// leaves a gap of 10.
    /// </summary>
    private const float TitleY = 410, TabY = 310, FirstRow = 220, RowStep = 76, RowH = 66;
    /// <summary>
    /// The row buttons run from -790 to -90 and the slider tracks from 30 to 650, so the two
    /// columns stay apart inside the card.
    /// </summary>
    private const float NameW = 700, NameX = -440, TrackX = 340, TrackW = 620;

    /// <summary>
    /// Must have as many entries, in the same order, as the tabPage.Add calls in Build: tab t opens
    /// tabPage[t], and a name without a page would fail there with an index out of range.
    /// </summary>
    public static readonly string[] TabNames = ["SOUND", "PICTURE", "CONTROLS", "CAMERA", "AIDS", "OTHER"];

    /// <summary>
    /// These exact strings are stored in the Graphics setting and matched by case; the row
    /// upper-cases them only for show.
    /// </summary>
    private static readonly string[] Presets = ["auto", "low", "medium", "high"];

    /// <summary>The controls pages: the actions of each.</summary>
    private static readonly GameAction[][] KeySheets =
    [
        [GameAction.SteerLeft, GameAction.SteerRight, GameAction.Throttle, GameAction.Brake, GameAction.Handbrake, GameAction.Camera, GameAction.BirdsEye, GameAction.Map],
        [GameAction.Pause, GameAction.Retry, GameAction.Horn],
        [GameAction.MenuUp, GameAction.MenuDown, GameAction.MenuLeft, GameAction.MenuRight, GameAction.MenuSelect, GameAction.MenuBack],
    ];

    /// <summary>
    /// Goes index by index with KeySheets: the page for KeySheets[i] is reached by the button that
    /// reads SheetNames[i].
    /// </summary>
    private static readonly string[] SheetNames = ["DRIVING", "MORE", "MENUS"];

    /// <summary>The screen, closed, in <paramref name="scene"/>, with a button that opens it: the button
    /// named <paramref name="openerName"/> under <paramref name="parent"/>, a gear.</summary>
    public static Button Opener(SceneObject parent, string openerName, float x, float y, float size)
    {
        // A call builds a whole screen of its own in the parent's scene, so two openers would have
        // two panels.
        var panel = Build(parent.Scene);
        var gear = UiKit.IconButton(parent, openerName, x, y, size, panel, nameof(SettingsPanel.RefreshAll), Icons.Gear);
        gear.CornerRadius = size / 2;
        // Bound after creation because the lambda needs the gear itself: the panel notes whether
        // it had the focus on opening and gives the focus back to it on closing.
        gear.Bind(() => panel.Open(gear), nameof(SettingsPanel.Open));
        return gear;
    }

    /// <summary>
    /// Creates the panel object first, since the row delegates capture it, but attaches it to the
    /// root only once its pages and tabs are filled in.
    /// </summary>
    public static SettingsPanel Build(Scene scene)
    {
        var canvas = Canvas.Create(scene, CanvasName, SortOrder);
        var dim = UiKit.Dim(canvas.Object, "Settings");
        var root = dim.Object;
        var panel = new SettingsPanel { Root = root };
        var card = UiKit.Panel(root, "SettingsCard", 0, CardY, CardW, CardH, Palette.Navy, 48);
        card.Outline = Palette.Steel;
        var c = card.Object;
        UiKit.Label(c, "SettingsTitle", -560, TitleY, "SETTINGS", 64, Palette.Yellow, TextAlign.Left, 400);
        UiKit.IconButton(c, "SettingsClose", CardW / 2 - 80, TitleY, 96, panel, nameof(SettingsPanel.Close), Icons.Close);

        var pages = new List<SceneObject>();
        // A page's place in this list is its index for ShowPage. Taking pages.Count just before a
        // tab's first NewPage therefore gives that tab's first page: 0, 1, 2, 5, 6 and 7 for the
        // six tabs, as CONTROLS owns pages 2 to 4. The numbers must rise, because ShowPage lights
        // a tab from its own first page up to the next tab's.
        SceneObject NewPage(string name)
        {
            var p = UiKit.Node(c, name, 0, 0);
            pages.Add(p);
            return p;
        }

        var s = (Func<PlayerSettings>)(() => PlayerSettings.For(panel.Host));
        var tabPage = new List<int>();

        // Sound: the toggle of the menus, the master volume under it, then the rest.
        tabPage.Add(pages.Count);
        var sound = NewPage("SoundPage");
                // The toggle leads the column, so the focus coming down from the tabs meets it first.
        SoundToggle.Build(sound, NameX - NameW / 2 + 36, Row(0), 72);
        // Labels are placed by their centre: at -490 with a width of 400, the text starts at -690,
        // to the right of the toggle.
        UiKit.Label(sound, "SoundToggleName", NameX - NameW / 2 + 100 + 200, Row(0), "SOUND", 36, Palette.Text, TextAlign.Left, 400, RowH).Shadow = false;
        Slider(panel, sound, "SetMasterVolume", 1, "MASTER", () => s().MasterVolume, v => s().MasterVolume = v, 0, 1, 0.05f, Percent);
        Slider(panel, sound, "SetMusicVolume", 2, "MUSIC", () => s().MusicVolume, v => s().MusicVolume = v, 0, 1, 0.05f, Percent);
        Slider(panel, sound, "SetEffectsVolume", 3, "EFFECTS", () => s().EffectsVolume, v => s().EffectsVolume = v, 0, 1, 0.05f, Percent);
        Slider(panel, sound, "SetEngineVolume", 4, "ENGINE", () => s().EngineVolume, v => s().EngineVolume = v, 0, 1, 0.05f, Percent);

        tabPage.Add(pages.Count);
        var picture = NewPage("PicturePage");
        // A stored preset that is not in the list counts as index 0, so a step up from it gives
        // "low", while the row goes on showing the stored text.
        Choice(panel, picture, "SetGraphics", 0, "PRESET (APPLIES AT NEXT START)", Presets.Length,
            () => Math.Max(0, Array.IndexOf(Presets, s().Graphics)), i => s().Graphics = Presets[i], () => s().Graphics.ToUpperInvariant());
        Toggle(panel, picture, "SetFullscreen", 1, "FULLSCREEN", () => s().Fullscreen, v => s().Fullscreen = v);
        // The number of sizes is asked at each step, and the floor of 1 keeps Choice from taking a
        // remainder by zero when the list is empty.
        Choice(panel, picture, "SetWindowSize", 2, "WINDOW SIZE", () => Math.Max(1, s().WindowSizes.Count),
            () => SizeIndex(s()), i =>
            {
                // With no sizes listed, the index that arrives is 0 and points at nothing, so the
                // width and height are left as they are.
                var sizes = s().WindowSizes;
                if (sizes.Count == 0) return;
                (s().WindowWidth, s().WindowHeight) = sizes[i];
            }, () => $"{s().WindowWidth} × {s().WindowHeight}");
        Toggle(panel, picture, "SetVSync", 3, "VSYNC", () => s().VSync, v => s().VSync = v);
        Choice(panel, picture, "SetFrameCap", 4, "FRAME CAP", PlayerSettings.FrameCaps.Length,
            () => Math.Max(0, Array.IndexOf(PlayerSettings.FrameCaps, s().FrameCap)), i => s().FrameCap = PlayerSettings.FrameCaps[i],
            () => s().FrameCap == 0 ? "OFF" : $"{s().FrameCap} FPS");
        Slider(panel, picture, "SetUiScale", 5, "UI SCALE", () => s().UiScale, v => s().UiScale = v,
            PlayerSettings.MinUiScale, PlayerSettings.MaxAppliedUiScale, 0.05f, Percent);
        // Only a positive offset needs its sign added; a negative one brings its own minus, and
        // zero reads "0°".
        Slider(panel, picture, "SetFieldOfViewOffset", 6, "FIELD OF VIEW", () => s().FieldOfViewOffset, v => s().FieldOfViewOffset = v,
            PlayerSettings.MinFovOffset, PlayerSettings.MaxFovOffset, 1, v => (v > 0 ? "+" : "") + Math.Round(v).ToString(CultureInfo.InvariantCulture) + "°");

        // One tab entry covers all the key sheets; the pages after the first are reached by the
        // sheet buttons on them.
        tabPage.Add(pages.Count);
        for (int sheet = 0; sheet < KeySheets.Length; sheet++)
        {
            var page = NewPage($"ControlsPage{sheet + 1}");
            int first = pages.Count - 1;
            for (int p = 0; p < SheetNames.Length; p++)
            {
                // Stepping back from this page by its sheet number gives the first controls page.
                // On MENUS (sheet 2, page 4) that is page 2, so MORE opens page 3. The local is
                // also what the lambda must capture: the loop variable p is shared and would have
                // run past the end by the time of a press.
                int target = first - sheet + p;
                var b = UiKit.Button(page, $"Keys{SheetNames[p][0]}{SheetNames[p][1..].ToLowerInvariant()}", -660 + p * 250, Row(0), 230, RowH,
                    panel, nameof(SettingsPanel.RefreshAll), SheetNames[p], face: p == sheet ? Palette.Sky : Palette.NavyLight, fontSize: 36);
                b.Bind(() => panel.ShowPage(target), "ShowPage");
            }
            // The same handler serves every sheet and takes no sheet number. It resets the
            // bindings, saves and redraws at once, without the yes/no dialog.
            UiKit.Button(page, "ResetBindings", 520, Row(0), 440, RowH, panel, nameof(SettingsPanel.ResetBindings), "RESET TO DEFAULTS",
                Icons.Retry, Palette.Orange, 34);
            // Row 0 holds the sheet buttons. The eight driving actions fill rows 1 to 8, the last
            // at -388; a ninth would sit at -464, with its lower edge at -497, beyond the card's
            // bottom at -470.
            int row = 1;
            foreach (var action in KeySheets[sheet]) BindRow(panel, page, action, row++);
            if (sheet == 1)
            {
                Slider(panel, page, "SetSteerSensitivity", row++, "STEERING SPEED", () => s().SteerSensitivity, v => s().SteerSensitivity = v,
                    PlayerSettings.MinSteer, PlayerSettings.MaxSteer, 0.05f, Times);
                Slider(panel, page, "SetSteerReturn", row++, "STEERING RETURN", () => s().SteerReturn, v => s().SteerReturn = v,
                    PlayerSettings.MinSteer, PlayerSettings.MaxSteer, 0.05f, Times);
                Toggle(panel, page, "SetSteerAssist", row++, "STEERING ASSIST", () => s().SteerAssist, v => s().SteerAssist = v);
                Toggle(panel, page, "SetShowPedals", row++, "ON-SCREEN PEDALS", () => s().ShowPedals, v => s().ShowPedals = v);
            }
        }

        tabPage.Add(pages.Count);
        var camera = NewPage("CameraPage");
        Slider(panel, camera, "SetDragSensitivity", 0, "DRAG SPEED", () => s().DragSensitivity, v => s().DragSensitivity = v,
            PlayerSettings.MinDrag, PlayerSettings.MaxDrag, 0.05f, Times);
        Toggle(panel, camera, "SetInvertDrag", 1, "INVERT DRAG", () => s().InvertDrag, v => s().InvertDrag = v);
        Toggle(panel, camera, "SetTurnWithCar", 2, "TURN WITH THE CAR", () => s().Aids.TurnWithCar, v => s().Aids.TurnWithCar = v);

        tabPage.Add(pages.Count);
        var aids = NewPage("AidsPage");
        (string Name, string Text)[] aidRows =
            [("Sensors", "PARKING SENSORS"), ("RearView", "REAR VIEW"), ("BirdsEye", "BIRD'S-EYE VIEW"), ("BayArrow", "ARROW TO THE BAY"),
             ("Minimap", "MINIMAP"), ("Alignment", "ALIGNMENT GAUGE")];
        for (int i = 0; i < aidRows.Length; i++)
        {
            // A fresh local for each pass, so each row's delegates keep their own name. The same
            // text is the key into Aids, so it has to be one that Aids accepts.
            string name = aidRows[i].Name;
            Toggle(panel, aids, "Set" + name, i, aidRows[i].Text, () => s().Aids[name], v => s().Aids[name] = v);
        }
        Toggle(panel, aids, "SetGhost", aidRows.Length, "GHOST OF THE BEST RUN", () => s().Ghost, v => s().Ghost = v);

        tabPage.Add(pages.Count);
        var other = NewPage("OtherPage");
        Toggle(panel, other, "SetAds", 0, "HOUSE ADS", () => s().Ads, v => s().Ads = v);
        var reset = UiKit.Button(other, "ResetProgress", NameX, Row(2), NameW, RowH + 10, panel, nameof(SettingsPanel.RefreshAll),
            "RESET PROGRESS", Icons.Close, Palette.Red, 40);
        // Passing the button lets the panel put the focus back on it when the questions are
        // answered no. Nothing is cleared until both questions have been accepted.
        reset.Bind(() => panel.AskResetProgress(reset), nameof(SettingsPanel.AskResetProgress));

        // Tabs, one per page group, across the top.
        var tabs = new List<Button>();
        var tabText = new List<Label>();
        float tabW = 236, tabStep = 250;
        for (int t = 0; t < TabNames.Length; t++)
        {
            int target = tabPage[t];
            string name = "Tab" + TabNames[t][0] + TabNames[t][1..].ToLowerInvariant();
            // Centres the strip on the card: with six tabs the factor runs from -2.5 to 2.5,
            // putting the centres at -625 to 625.
            var b = UiKit.Button(c, name, (t - (TabNames.Length - 1) / 2f) * tabStep, TabY, tabW, 80, panel, nameof(SettingsPanel.RefreshAll),
                TabNames[t], face: Palette.NavyLight, fontSize: 38);
            b.Bind(() => panel.ShowPage(target), "ShowPage");
            tabs.Add(b);
            // Relies on UiKit.Button naming its label child after the button plus "Text"; if that
            // changed, the build would stop here on a null. The list must stay in step with tabs,
            // as ShowPage colours both by one index.
            tabText.Add(b.Object.FindChild(name + "Text")!.GetComponent<Label>()!);
        }

        BuildConfirm(root, panel);

        // All the pages are still active at this point; Open calls ShowPage(0), which leaves just
        // the first one on.
        panel.Pages = pages.ToArray();
        panel.Tabs = tabs.ToArray();
        panel.TabText = tabText.ToArray();
        panel.TabPage = tabPage.ToArray();
        root.AddComponent(panel);
        // IsOpen reads the root's active flag and Open returns early when it is set, so a root
        // left active would make the gear's press do nothing.
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// One dialog serves the swap question and both reset questions; Ask fills in the text. It
    /// hangs from the root rather than the card, so closing the screen hides it too.
    /// </summary>
    private static void BuildConfirm(SceneObject root, SettingsPanel panel)
    {
        var dim = UiKit.Dim(root, "SettingsConfirm");
        var card = UiKit.Panel(dim.Object, "ConfirmCard", 0, 40, 1100, 440, Palette.Night, 48);
        card.Outline = Palette.Yellow;
        panel.ConfirmText = UiKit.Label(card.Object, "ConfirmText", 0, 90, "", 46, Palette.Text, TextAlign.Center, 1000, 160);
        // Shares its place and its handler with RESET below. Ask turns on exactly one of the two,
        // RESET when the question is final.
        panel.ConfirmYes = UiKit.Button(card.Object, "ConfirmYes", -200, -110, 320, 110, panel, nameof(SettingsPanel.Yes), "YES", Icons.Check, Palette.Green);
        // The last answer of reset progress has a name of its own, so tools that press buttons at random can leave it be.
        panel.ResetEverything = UiKit.Button(card.Object, "ResetEverything", -200, -110, 320, 110, panel, nameof(SettingsPanel.Yes), "RESET", Icons.Check, Palette.Red);
        panel.ConfirmNo = UiKit.Button(card.Object, "ConfirmNo", 200, -110, 320, 110, panel, nameof(SettingsPanel.No), "NO", Icons.Close, Palette.NavyLight);
        panel.Confirm = dim.Object;
        dim.Object.SetActive(false);
    }

    private static float Row(int i) => FirstRow - i * RowStep;

    /// <summary>
    /// Rounding hides the float error of the notches: 0.35 reads "35 %".
    /// </summary>
    private static string Percent(float v) => Math.Round(v * 100).ToString(CultureInfo.InvariantCulture) + " %";

    private static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Finds the current size by exact width and height. A size that is not listed counts as index
    /// 0, so a step up from it goes to the second size and a step down to the last.
    /// </summary>
    private static int SizeIndex(PlayerSettings s)
    {
        var sizes = s.WindowSizes;
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i] == (s.WindowWidth, s.WindowHeight)) return i;
        return 0;
    }

    /// <summary>A row button with the setting's name at the left and its value at the right.</summary>
    private static SettingsRow RowButton(SettingsPanel panel, SceneObject page, string name, int row, string text, float x, float width)
    {
        var o = UiKit.Node(page, name, x, Row(row));
        var b = Palette.Style(new Button { Size = new Vector2(width, RowH), CornerRadius = 24 }, Palette.NavyLight);
        o.AddComponent(b);
        // Name and value split the width inside margins of 24. At 700 the name is 434 wide, from
        // -326 to 108, and the value is 218 wide, from 108 to 326, so they meet without
        // overlapping.
        var label = UiKit.Label(o, name + "Name", -width / 2 + 24 + (width * 0.62f) / 2, 0, text, 36, Palette.Text, TextAlign.Left, width * 0.62f, RowH);
        label.Shadow = false;
        float valueW = width * 0.38f - 48;
        var value = UiKit.Label(o, name + "Value", width / 2 - 24 - valueW / 2, 0, "", 36, Palette.Yellow, TextAlign.Right, valueW, RowH);
        value.Shadow = false;
        // Saving hangs on Committed, which the row calls after a press, a step or a release, but
        // not while a slider is being dragged.
        var r = new SettingsRow { Button = b, Value = value, Committed = () => PlayerSettings.For(panel.Host).Save() };
        b.Bind(r.Press, nameof(SettingsRow.Press));
        o.AddComponent(new FocusAdjust { Adjust = r.Adjust });
        o.AddComponent(r);
        // RefreshAll redraws only what is listed here; a row left out would keep its old text
        // after a change made elsewhere.
        panel.Rows.Add(r);
        return r;
    }

    private static void Slider(SettingsPanel panel, SceneObject page, string name, int row, string text, Func<float> get, Action<float> set,
        float min, float max, float step, Func<float, string> show)
    {
        var r = RowButton(panel, page, name, row, text, NameX, NameW);
        r.Show = () => show(get());
        // Counts notches from min, not from zero, so min is itself a notch. With 0 to 1 by 0.05,
        // 0.37 is 7.4 notches, rounds to 7 and gives 0.35. The clamp holds the ends, also where
        // the range is no whole number of steps.
        float Snap(float v) => Math.Clamp(min + MathF.Round((v - min) / step) * step, min, max);
        // Left and right stop at the ends, because Snap clamps. The button's press wraps instead,
        // from half a notch below max: at 0.975 or more in a range of 0 to 1 by 0.05, it goes to
        // 0.
        r.Step = d => set(Snap(get() + d * step));
        // A press on the button itself moves a notch up and wraps to the bottom past the top.
        r.Button.Bind(() =>
        {
            set(get() >= max - step / 2 ? min : Snap(get() + step));
            // The lambda writes the value without going through SettingsRow.Press, so it has to
            // redraw and save for itself.
            r.Refresh();
            r.Committed!();
        }, nameof(SettingsRow.Press));
        // Maps the value onto 0 to 1 for the track, and Set01 maps it back; min and max must
        // differ, or this divides by zero.
        r.Get01 = () => (get() - min) / (max - min);
        // Snapping here means a drag changes the value notch by notch, and SetAt calls Moved only
        // when the notch has changed.
        r.Set01 = t => set(Snap(min + t * (max - min)));
        // Applies the setting during the drag without saving it; the save comes with the release.
        r.Moved = () => PlayerSettings.For(panel.Host).Apply();
        var track = UiKit.Node(page, name + "Track", TrackX, Row(row));
        r.Track = track.AddComponent(new Slider { Size = new Vector2(TrackW, 22), Track = Palette.Night, Fill = Palette.Yellow });
        // Taller than the bar (66 against 22) and 20 units longer at either end, so the pointer
        // need not hit the bar itself. Past the ends, SetAt clamps to 0 or 1.
        r.Area = track.AddComponent(new TouchField { Size = new Vector2(TrackW + 40, RowH) });
        r.Area.Released += r.Released;
    }

    private static void Toggle(SettingsPanel panel, SceneObject page, string name, int row, string text, Func<bool> get, Action<bool> set)
    {
        var r = RowButton(panel, page, name, row, text, NameX, NameW);
        r.Show = () => get() ? "ON" : "OFF";
        // The direction is ignored: with two states, left, right and a press all flip it.
        r.Step = _ => set(!get());
    }

    private static void Choice(SettingsPanel panel, SceneObject page, string name, int row, string text, int count,
        Func<int> get, Action<int> set, Func<string> show) =>
        Choice(panel, page, name, row, text, () => count, get, set, show);

    private static void Choice(SettingsPanel panel, SceneObject page, string name, int row, string text, Func<int> count,
        Func<int> get, Action<int> set, Func<string> show)
    {
        var r = RowButton(panel, page, name, row, text, NameX, NameW);
        r.Show = show;
        r.Step = d =>
        {
            // C#'s remainder keeps the sign of the left side, so n is added and the remainder
            // taken again. With 4 choices, a step of -1 from index 0 gives -1, then 3, the last
            // one. The count must be above zero.
            int n = count();
            set(((get() + d) % n + n) % n);
        };
    }

    /// <summary>
    /// Lays out one action: its name, then a cell for each key slot, then one for each pad slot.
    /// </summary>
    private static void BindRow(SettingsPanel panel, SceneObject page, GameAction action, int row)
    {
        var label = UiKit.Label(page, "Bind" + action + "Name", -560, Row(row), ActionName(action), 36, Palette.Text, TextAlign.Left, 360, RowH);
        label.Shadow = false;
        const float CellW = 230, CellStep = 245, FirstCell = -170;
        for (int cell = 0; cell < 2 * InputBindings.Slots; cell++)
        {
            bool pad = cell >= InputBindings.Slots;
            // Slots restart at 0 for the pad half. If Slots were 2, cells 0 and 1 would be key
            // slots 0 and 1, and cells 2 and 3 pad slots 0 and 1. The object names count from 1.
            int slot = cell % InputBindings.Slots;
            string name = $"Bind{action}{(pad ? "Pad" : "Key")}{slot + 1}";
            var o = UiKit.Node(page, name, FirstCell + cell * CellStep, Row(row));
            var b = Palette.Style(new Button { Size = new Vector2(CellW, RowH), CornerRadius = 20 }, pad ? Palette.Steel : Palette.NavyLight);
            o.AddComponent(b);
            var value = UiKit.Label(o, name + "Value", 0, 0, "", 32, Palette.Text, TextAlign.Center, CellW - 20, RowH);
            value.Shadow = false;
            // Has no Step or Committed, because a press starts a capture and the panel saves the
            // binding once it is settled.
            var r = new SettingsRow { Button = b, Value = value };
            // Reads the binding afresh each time, so a refresh replaces the "PRESS A KEY" prompt
            // when a capture ends, and a swap shows in both cells after RefreshAll.
            r.Show = () =>
            {
                var bindings = PlayerSettings.For(panel.Host).Bindings;
                return pad ? PadName(bindings.Pad(action, slot)) : KeyName(bindings.Key(action, slot));
            };
            b.Bind(() => panel.StartCapture(action, slot, pad, r), nameof(SettingsPanel.StartCapture));
            // Carries no Adjust action; it is here so that StartCapture can find it and set Holds
            // while the cell waits for its input, and EndCapture can clear it.
            o.AddComponent(new FocusAdjust());
            o.AddComponent(r);
            panel.Rows.Add(r);
        }
    }

    /// <summary>
    /// Used for the row names and in the swap question. An action without a case falls back to its
    /// enum name in capitals.
    /// </summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.SteerLeft => "STEER LEFT",
        GameAction.SteerRight => "STEER RIGHT",
        GameAction.Throttle => "THROTTLE",
        GameAction.Brake => "BRAKE / REVERSE",
        GameAction.Handbrake => "HANDBRAKE",
        GameAction.Camera => "CAMERA",
        GameAction.BirdsEye => "BIRD'S-EYE",
        GameAction.Map => "MAP",
        GameAction.Pause => "PAUSE",
        GameAction.Retry => "RETRY",
        GameAction.Horn => "HORN",
        GameAction.MenuUp => "MENU UP",
        GameAction.MenuDown => "MENU DOWN",
        GameAction.MenuLeft => "MENU LEFT",
        GameAction.MenuRight => "MENU RIGHT",
        GameAction.MenuSelect => "MENU SELECT",
        GameAction.MenuBack => "MENU BACK",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// The digit range must come before the fallback, which would show D7 as "D7" where the
    /// subtraction gives "7". That subtraction needs D0 to D9 to be consecutive in the enum.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DOWN",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// The "PAD" prefix tells a pad button from a key of the same letter: A reads "PAD A" here and
    /// "A" from KeyName.
    /// </summary>
    public static string PadName(PadButton b) => b switch
    {
        InputBindings.NoPad => "-",
        PadButton.LeftShoulder => "PAD LB",
        PadButton.RightShoulder => "PAD RB",
        PadButton.DPadUp => "D-PAD UP",
        PadButton.DPadDown => "D-PAD DOWN",
        PadButton.DPadLeft => "D-PAD LEFT",
        PadButton.DPadRight => "D-PAD RIGHT",
        _ => "PAD " + b.ToString().ToUpperInvariant(),
    };
}
