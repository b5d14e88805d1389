/*
 * Builds the watcher's HUD over a replayed level and turns its buttons, keys and scrub bar into
 * changes of pace, view or position. Build fills the widgets before the component joins the scene,
 * OnStart picks between a seek and normal play, and EachFrame then ends the seek or reads keys,
 * refreshes the bar and places the camera. Pace, pause and view live in ReplayViewing, while
 * ReplayRequest carries the replay and its driving. Going to another step never rewinds this
 * scene: it asks ReplayViewing for a restart, and the next scene's OnStart finds the step in
 * SeekTo.
 */
using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Cameras;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>The level scene while a replay drives it: its own HUD in place of the driving
/// controls (tag, views, speeds, pause, scrub bar, the end's "watch again" and "back"), and the keys
/// and pad buttons for them. A seek loads the level again and runs the replay unseen to the step
/// wanted, a few hundred frames between drawn ones, so it lands where playing through lands.</summary>
public sealed class ReplayWatch : Component
{
    public const string ObjectName = "ReplayWatch";
    public const string TagText = "REPLAY";
    public const string SeekingText = "SEEKING…";

    /// <summary>A seek key's jump.</summary>
    public const int SeekSteps = 5 * 60;

    /// <summary>After the last step a win still takes its countdown.</summary>
    public const int SettleSteps = (int)(ReplayRun.SettleSeconds * 60);

    /// <summary>Above the level's cameras and the bird's-eye view.</summary>
    public const int CameraDepth = 6;

    public CameraManager? Manager;
    public CarController[] Cars = [];
    public SceneObject[] Hidden = [];
    public Camera View = null!;
    public Slider Bar = null!;
    public TouchField BarArea = null!;
    public Label Time = null!;
    public Label CameraText = null!;
    public Button PauseButton = null!;
    public Button[] SpeedButtons = [];
    public SceneObject Seeking = null!;
    public SceneObject End = null!;

    private ReplayViewing _viewing = null!;
    private ReplayRequest _request = null!;
    private bool _won, _seeking;
    /// <summary>
    /// The Host.FixedStepCount at which EachFrame first saw the driving finished, or -1 until then.
    /// </summary>
    private int _finishedAt = -1;
    /// <summary>
    /// Level cameras that this component switched off. Only the first _offCount entries count, and
    /// none is listed twice.
    /// </summary>
    private Camera?[] _off = new Camera?[4];
    private int _offCount;
    /// <summary>
    /// The TV view's standing place. It is kept for the scene once _tvPlaced is set, which happens
    /// only when a bay was found.
    /// </summary>
    private Vector3 _tvAt;
    private bool _tvPlaced;

    /// <summary>Steps the replay runs, for the bar: its input, then the countdown of its win.</summary>
    public int Length => _request.Replay?.Steps.StepCount ?? 0;

    /// <summary>
    /// Reads 0 while no driving exists yet, so the bar starts at its left end.
    /// </summary>
    public int Step => _request.Driving?.Step ?? 0;

    public bool IsSeeking => _seeking;

    public static ReplayWatch Build(Scene scene, SceneObject hud, CameraManager cameras, SceneObject[] drivable, SceneObject[] hidden)
    {
        var obj = scene.CreateObject(ObjectName);
        var view = obj.AddComponent(new Camera { Enabled = false, Depth = CameraDepth, FieldOfView = 50, Near = 0.5f });
        var w = new ReplayWatch { Manager = cameras, Hidden = hidden, View = view };
        // Inactive cars are included, since a car may be switched on later. A drivable without a
        // controller leaves a null here, which Driven skips.
        w.Cars = drivable.Select(c => c.GetComponentInChildren<CarController>(includeInactive: true)!).ToArray();

        var tag = UiKit.Panel(hud, "ReplayTag", 790, 460, 280, 96, Palette.Red.WithAlpha(230), 48, Icons.Play);
        tag.RaycastTarget = false;
        tag.Outline = Palette.Text;
        UiKit.Pin(tag, 1, 1);
        UiKit.Label(tag.Object, "ReplayTagText", 30, 0, TagText, 48, Palette.Text, TextAlign.Center, 190, 80).Shadow = false;

        var bar = UiKit.Anchor(hud, "ReplayBar", 0, -400, 0, -1);
        UiKit.Panel(bar, "ReplayBarBack", 0, -25, 1560, 230, Palette.Navy.WithAlpha(210), 40).RaycastTarget = false;
        w.PauseButton = UiKit.IconButton(bar, nameof(TogglePause), -690, 20, 104, w, nameof(TogglePause), Icons.Pause, Palette.Yellow);
        // The order must match ReplayViewing.Speeds: the same index gives the button its text, its
        // place in SpeedButtons and the SpeedIndex that ShowButtons highlights.
        string[] speedNames = [nameof(Speed05), nameof(Speed1), nameof(Speed2), nameof(Speed4)];
        w.SpeedButtons = new Button[speedNames.Length];
        for (int i = 0; i < speedNames.Length; i++)
            w.SpeedButtons[i] = UiKit.Button(bar, speedNames[i], -520 + i * 140, 20, 124, 90, w, speedNames[i], SpeedText(ReplayViewing.Speeds[i]), null, Palette.NavyLight, 40);
        var cam = UiKit.Button(bar, nameof(NextView), 180, 20, 380, 90, w, nameof(NextView), "VIEW: LEVEL", Icons.Camera, Palette.Sky, 38);
        // The label is found by the button's name plus "Text", so this lookup breaks if either
        // name changes.
        w.CameraText = cam.Object.FindChild(nameof(NextView) + "Text")!.GetComponent<Label>()!;
        UiKit.Button(bar, nameof(Back), 580, 20, 260, 90, w, nameof(Back), "BACK", Icons.Home, Palette.NavyLight, 40);

        w.Bar = UiKit.Node(bar, "ReplayScrub", -140, -85).AddComponent(new Slider { Size = new(1180, 24), Track = Palette.Night, Fill = Palette.Yellow });
        // Presses are read from this field, 76 high against the slider's 24. Fraction measures
        // along this field's width, and the slider's Value is only written, not read, here.
        w.BarArea = UiKit.Node(bar, "ReplayScrubArea", -140, -85).AddComponent(new TouchField { Size = new(1200, 76) });
        w.Time = UiKit.Label(bar, "ReplayTime", 600, -85, "0:00 / 0:00", 38, Palette.Text, TextAlign.Center, 300, 56);

        var seeking = UiKit.Panel(hud, "ReplaySeeking", 0, 260, 460, 96, Palette.Night.WithAlpha(235), 48);
        seeking.RaycastTarget = false;
        seeking.Outline = Palette.Yellow;
        UiKit.Label(seeking.Object, "ReplaySeekingText", 0, 0, SeekingText, 48, Palette.Yellow, TextAlign.Center, 420, 80).Shadow = false;
        seeking.Object.SetActive(false);
        w.Seeking = seeking.Object;

        var end = UiKit.Panel(hud, "ReplayEnd", 0, 80, 900, 360, Palette.Navy.WithAlpha(240), 48);
        end.Outline = Palette.Yellow;
        UiKit.Label(end.Object, "ReplayEndTitle", 0, 100, "REPLAY OVER", 72, Palette.Yellow, TextAlign.Center, 840, 100);
        UiKit.Button(end.Object, nameof(WatchAgain), -200, -70, 360, 120, w, nameof(WatchAgain), "WATCH AGAIN", Icons.Retry, Palette.Yellow, 40);
        UiKit.Button(end.Object, "ReplayEndBack", 200, -70, 300, 120, w, nameof(Back), "BACK", Icons.Home, Palette.Sky, 44);
        end.Object.SetActive(false);
        w.End = end.Object;

        // Added only after every widget is assigned, because OnStart and EachFrame use them
        // without null checks.
        obj.AddComponent(w);
        return w;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in every locale: 0.5 gives "×0.5" and 1 gives
    /// "×1".
    /// </summary>
    public static string SpeedText(float speed) => "×" + speed.ToString("0.#", CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        _viewing = ReplayViewing.For(Host);
        _request = ReplayRequest.For(Host);
        LevelPlay.For(Host).Won += OnWon;
    }

    /// <summary>
    /// Unmutes as well, because the group volumes belong to the host: leaving in the middle of a
    /// seek would otherwise carry the silence into the next scene.
    /// </summary>
    protected override void OnDisable()
    {
        LevelPlay.For(Host).Won -= OnWon;
        Unmute();
    }

    // The unseen frames of a seek would play their hits, beeps and engine all at once.
    private float _effects = -1, _engine = -1;

    private void Mute()
    {
        // A saved volume of 0 or more means already muted. Saving again would store the zeros and
        // lose the real volumes.
        if (_effects >= 0) return;
        _effects = Host.Audio.GroupVolume(Engine.Audio.AudioGroup.Effects);
        _engine = Host.Audio.GroupVolume(Engine.Audio.AudioGroup.Engine);
        Host.Audio.SetGroupVolume(Engine.Audio.AudioGroup.Effects, 0);
        Host.Audio.SetGroupVolume(Engine.Audio.AudioGroup.Engine, 0);
    }

    private void Unmute()
    {
        // Does nothing unless Mute has run, so both the end of a seek and OnDisable may call it.
        if (_effects < 0) return;
        Host.Audio.SetGroupVolume(Engine.Audio.AudioGroup.Effects, _effects);
        Host.Audio.SetGroupVolume(Engine.Audio.AudioGroup.Engine, _engine);
        _effects = _engine = -1;
    }

    private void OnWon(ParkingManager bay)
    {
        // A win passed during a seek is remembered too, and the end panel then shows in the frame
        // the seek finishes.
        _won = true;
        // The stopwatch stops on the win, as the win screen would have stopped it.
        if (Object.Scene?.Find("Timer", includeInactive: false)?.GetComponent<Timer>() is { } stopwatch) stopwatch.Enabled = false;
    }

    protected override void OnStart()
    {
        // The seek happens on release only, so dragging along the bar does not reload the level at
        // every move.
        BarArea.Released += (_, at) => SeekAt(at);
        if (_viewing.SeekTo > 0)
        {
            _seeking = true;
            // The recorded presses must keep up while it runs to the step, paused or not before.
            _request.Held = false;
            // Overrides the watcher's pace for the unseen run only; ApplyScale puts the chosen
            // speed and pause back on arrival.
            _request.Speed = 1;
            Mute();
            Seeking.SetActive(true);
            // One frame more than the step wanted, such as 301 for step 300. EachFrame sets it
            // back to 0 on arrival.
            Host.FramesAhead = _viewing.SeekTo + 1;
        }
        else ApplyScale();
        // On the seek path ApplyScale has not run, so this call is what paints the remembered
        // speed and view.
        ShowButtons();
    }

    protected override void EachFrame()
    {
        // Repeated each frame, so an object that the level switches on again does not stay on.
        foreach (var o in Hidden)
            if (o.ActiveSelf) o.SetActive(false);
        // The level makes its hint button as it goes.
        Host.Find(LevelNewActivate.HintButtonName)?.SetActive(false);

        // Until the step is reached the frame ends early: keys, bar, clock text and end panel
        // wait, and only the camera is placed. Reaching the replay's end also stops the seek, in
        // case the step wanted lies beyond it.
        if (_seeking)
        {
            // Each unseen frame is one step; stop on the step asked for.
            if (Step >= _viewing.SeekTo || _request.Driving is { Finished: true } && Step >= Length)
            {
                _seeking = false;
                Host.FramesAhead = 0;
                _viewing.SeekTo = -1;
                Seeking.SetActive(false);
                Unmute();
                ApplyScale();
            }
            else
            {
                Place();
                return;
            }
        }

        ReadKeys();
        // Under a press the bar follows the pointer; otherwise it shows the share played, so step
        // 450 of 1800 gives 0.25. A length of 0 gives 0 rather than a division by zero.
        if (BarArea.IsPressed && PointerAt(BarArea.PointerId) is { } p) Bar.Value = Fraction(p);
        else Bar.Value = Length > 0 ? Math.Clamp(Step / (float)Length, 0, 1) : 0;
        Time.Text = Clock(Step) + " / " + Clock(Length);

        // Something else stopped the clock (a help panel) or set it going again: keep the watcher's speed.
        if (Host.Clock.TimeScale == 1 && !_viewing.Paused && _viewing.Speed != 1) ApplyScale();

        if (_request.Driving is { Finished: true } && _finishedAt < 0) _finishedAt = (int)Host.FixedStepCount;
        // A win shows the panel at once. Without one, the panel waits SettleSteps fixed steps
        // after the input ran out, which leaves time for a win still counting down.
        bool over = _won || (_finishedAt >= 0 && Host.FixedStepCount - _finishedAt >= SettleSteps);
        if (over && !End.ActiveSelf) End.SetActive(true);
        Place();
    }

    private void ReadKeys()
    {
        var input = Host.Input;
        // Returns at once, so no seek or speed key in the same frame acts on a scene that is being
        // left.
        if (InputBindings.For(Host).WentDown(input, GameAction.MenuBack)) { Back(); return; }
        if (input.WentDown(Key.Space) || input.WentDown(PadButton.X)) TogglePause();
        // The jump may go below 0 or past the end, since SeekToStep clamps it: from step 120, back
        // 300 lands on 0.
        if (input.WentDown(Key.Comma) || input.WentDown(PadButton.LeftShoulder)) SeekToStep(Step - SeekSteps);
        if (input.WentDown(Key.Period) || input.WentDown(PadButton.RightShoulder)) SeekToStep(Step + SeekSteps);
        if (input.WentDown(Key.C)) NextView();
        Key[] speedKeys = [Key.D1, Key.D2, Key.D3, Key.D4];
        for (int i = 0; i < speedKeys.Length; i++)
            if (input.WentDown(speedKeys[i])) SetSpeed(i);
    }

    public void TogglePause()
    {
        _viewing.Paused = !_viewing.Paused;
        ApplyScale();
    }

    /// <summary>
    /// Build binds the speed buttons to these methods by name; each passes its index into
    /// ReplayViewing.Speeds.
    /// </summary>
    public void Speed05() => SetSpeed(0);
    public void Speed1() => SetSpeed(1);
    public void Speed2() => SetSpeed(2);
    public void Speed4() => SetSpeed(3);

    private void SetSpeed(int index)
    {
        _viewing.SpeedIndex = index;
        // Choosing a speed also resumes a paused replay.
        _viewing.Paused = false;
        ApplyScale();
    }

    /// <summary>
    /// Cycles level, chase, TV and back to level. Only the choice and the button text change here;
    /// Place switches the cameras when it next runs.
    /// </summary>
    public void NextView()
    {
        _viewing.Camera = _viewing.Camera switch
        {
            ReplayCamera.Level => ReplayCamera.Chase,
            ReplayCamera.Chase => ReplayCamera.Tv,
            _ => ReplayCamera.Level,
        };
        ShowButtons();
    }

    public void WatchAgain() => ReplayViewing.Restart(Host, 0);

    public void Back() => ReplayViewing.Leave(Host);

    /// <summary>Loads the replay again and runs it unseen to <paramref name="step"/>.</summary>
    public void SeekToStep(int step)
    {
        step = Math.Clamp(step, 0, Length);
        ReplayViewing.Restart(Host, step);
    }

    private void SeekAt(Vector2 at) => SeekToStep((int)MathF.Round(Fraction(at) * Length));

    private float Fraction(Vector2 at)
    {
        // Maps x from the field's left edge to its right edge onto 0 to 1. With centre 100 and
        // width 1200 the left edge is -500, so x = -200 gives 300 / 1200 = 0.25. A field without
        // width gives 0.
        float half = BarArea.CanvasSize.X / 2;
        return half > 0 ? Math.Clamp((at.X - (BarArea.CanvasCenter.X - half)) / (2 * half), 0, 1) : 0;
    }

    private Vector2? PointerAt(int id)
    {
        if (id == InputState.MousePointer) return Host.Input.MousePosition;
        foreach (var t in Host.Input.Touches)
            if (t.Id == id) return t.Position;
        // The touch is no longer listed, so EachFrame falls back to showing the played position.
        return null;
    }

    private void ApplyScale()
    {
        // The recorded presses keep this pace after a replayed resume, and wait while paused here.
        _request.Speed = _viewing.Speed;
        _request.Held = _viewing.Paused;
        // Pausing leaves _viewing.Speed alone, so resuming returns to it: at ×2 the scale goes
        // from 2 to 0 and back to 2.
        Host.Clock.TimeScale = _viewing.Paused ? 0 : _viewing.Speed;
        ShowButtons();
    }

    private void ShowButtons()
    {
        // The icon shows what a press will do, not the present state.
        PauseButton.Icon = _viewing.Paused ? Icons.Play : Icons.Pause;
        for (int i = 0; i < SpeedButtons.Length; i++)
            Palette.Style(SpeedButtons[i], i == _viewing.SpeedIndex ? Palette.Yellow : Palette.NavyLight);
        CameraText.Text = _viewing.Camera switch
        {
            ReplayCamera.Chase => "VIEW: CHASE",
            ReplayCamera.Tv => "VIEW: TV",
            _ => "VIEW: LEVEL",
        };
    }

    private static string Clock(int steps)
    {
        // Counts 60 steps to a second and drops the remainder: 4530 steps are 75 seconds, shown as
        // "1:15".
        int s = Math.Max(0, steps) / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    // ---- Views

    private CarController? Driven()
    {
        // The first enabled controller on an active object counts as the driven car. With none,
        // Place falls back to the level's cameras.
        foreach (var c in Cars)
            if (c != null && c.Enabled && c.Object.ActiveInHierarchy) return c;
        return null;
    }

    private void Place()
    {
        var car = Driven();
        if (_viewing.Camera == ReplayCamera.Level || car == null)
        {
            // Runs only on the change back from the watcher's view, so the level's own camera
            // switching is left alone afterwards.
            if (View.Enabled) LevelCamerasOn();
            return;
        }
        // Called every frame, because the level may enable one of its cameras while the watcher's
        // view is up.
        KeepLevelCamerasOff();
        View.Enabled = true;
        var poses = Host.DrawnPoses;
        var at = poses.Position(car.Transform);
        var f = Vector3.Transform(Vector3.UnitZ, poses.Rotation(car.Transform));
        // Flattening the heading keeps the chase camera's height and distance steady when the car
        // pitches. A car pointing straight up leaves almost no length to normalise, so +Z stands
        // in.
        f.Y = 0;
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var target = at + new Vector3(0, 2.5f, 0);
        if (_viewing.Camera == ReplayCamera.Chase)
        {
            // The distance grows with the car: a length of 4 puts the camera 4 × 1.9 + 6 = 13.6
            // behind and 8 up.
            View.Transform.Position = at - f * (car.Tuning.Length * 1.9f + 6) + new Vector3(0, 8, 0);
        }
        else
        {
            if (!_tvPlaced) PlaceTv(car);
            View.Transform.Position = _tvAt;
        }
        View.Transform.LookAt(target);
    }

    // Behind the bay's open end and off to one side, above the lamps and trees, so the car's
    // way in is seen at an angle and nothing tall stands between.
    private void PlaceTv(CarController car)
    {
        ParkingManager? bay = null;
        Object.Scene?.Walk(o =>
        {
            if (bay == null && o.GetComponent<ParkingManager>() is { } m && o.ActiveInHierarchy) bay = m;
        }, includeInactive: false);
        // _tvPlaced stays false here, so the next frame searches again, and until a bay turns up
        // the camera keeps this offset from the car.
        if (bay == null) { _tvAt = car.Transform.Position + new Vector3(20, 14, 20); return; }
        var t = bay.ParkRenderer != null ? bay.ParkRenderer.Transform : bay.Transform;
        _tvAt = t.Position + t.Right * 18 - t.Forward * 22 + new Vector3(0, 24, 0);
        _tvPlaced = true;
    }

    private void KeepLevelCamerasOff()
    {
        if (Manager == null) return;
        foreach (var cam in Manager.Cams)
        {
            if (cam is not { Enabled: true }) continue;
            cam.Enabled = false;
            // A camera that the level enabled again is switched off again but not recorded twice.
            if (Array.IndexOf(_off, cam, 0, _offCount) >= 0) continue;
            if (_offCount == _off.Length) Array.Resize(ref _off, _off.Length * 2);
            _off[_offCount++] = cam;
        }
    }

    /// <summary>
    /// Prefers the manager's current camera; if its index or entry is unusable, every camera
    /// recorded in _off comes back on. The uint cast rejects a negative CameraID together with one
    /// that is too large. The record is then emptied for the next change of view.
    /// </summary>
    private void LevelCamerasOn()
    {
        View.Enabled = false;
        // Back to the level's camera as its own switch left it, events while away included.
        if (Manager != null && (uint)Manager.CameraID < (uint)Manager.Cams.Length && Manager.Cams[Manager.CameraID] is { } cam) cam.Enabled = true;
        else for (int i = 0; i < _offCount; i++) if (_off[i] is { } c) c.Enabled = true;
        Array.Clear(_off, 0, _offCount);
        _offCount = 0;
    }
}
