using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Scenes;
using Parkade.Game.State;
using Parkade.Game.Traffic;

namespace Parkade.Game.Level;

/// <summary>The pause panel's "show me": the stage being played starts again from its start and the
/// autopilot drives it through the player's own controls while the player watches; at the stage's end
/// (the help zone on a first course, the win on the bay), after a moment, the stage starts again for
/// the player. Both restarts load the level scene afresh, so nothing of the show is left behind; what
/// the next scene is to do crosses the load as a <see cref="Handoff"/>.</summary>
public sealed class ShowMe : Component
{
    public const string ObjectName = "ShowMeDirector";
    public const string BannerName = "ShowMeBanner";
    public const string BannerText = "SHOW ME";

    /// <summary>Real seconds the stage's end stays on screen before the player gets the stage.</summary>
    public const double HoldSeconds = 2.0;

    /// <summary>Simulated seconds the autopilot may take before the show gives up and hands the stage back.</summary>
    public const float TimeLimit = 180f;

    /// <summary>The on-screen driving controls, hidden while the show drives.</summary>
    public SceneObject controls = null!;

    /// <summary>"SHOW ME" on the HUD while the show drives.</summary>
    public SceneObject Banner = null!;

    /// <summary>1 for the first course (or the only one), 2 for a two-stage level's second.</summary>
    public int Stage { get; private set; } = 1;

    /// <summary>True while this scene is a show.</summary>
    public bool Showing { get; private set; }

    /// <summary>Set once the stage's end was reached: the unscaled time at which the player gets it.</summary>
    public double? EndsAt { get; private set; }

    public Autopilot? Pilot { get; private set; }

    private bool _begun;
    private LevelNewActivate? _zone;
    private bool _handedOver;

    /// <summary>What the next level scene is to be: a show, or the player's fresh attempt, of a stage.</summary>
    public sealed class Handoff
    {
        public bool Pending;
        public int Stage = 1;
        public bool Show;

        public static Handoff For(GameHost host) => host.GetOrAdd(static _ => new Handoff());
    }

    /// <summary>The stage the player is on: the second once a help button has brought the new course.</summary>
    public static int CurrentStage(GameHost host)
    {
        int level = host.Preferences.GetInt(PrefKeys.CurrentLevel);
        var course = level is >= 1 and <= CourseLibrary.Count ? CourseLibrary.For(host).All[level - 1] : null;
        return course?.Next != null && host.Find($"Level{level}new") != null ? 2 : 1;
    }

    protected override void OnCreation()
    {
        var handoff = Handoff.For(Host);
        if (handoff.Pending)
        {
            _handedOver = true;
            Stage = handoff.Stage;
            Showing = handoff.Show;
            handoff.Pending = false;
        }
        LevelPlay.For(Host).ShowingMe = Showing;
        Banner.SetActive(false);
    }

    protected override void OnEnable() => LevelPlay.For(Host).Won += OnWon;

    protected override void OnDisable()
    {
        LevelPlay.For(Host).Won -= OnWon;
        // Left for anything but our own restart (a retry, the menu): the next scene is the player's.
        if (!Handoff.For(Host).Pending) LevelPlay.For(Host).ShowingMe = false;
    }

    /// <summary>The pause panel's button: the show of the stage being played. False when there is
    /// nothing to show: the round is over, or a replay is being watched.</summary>
    public bool Begin()
    {
        if (Host.Scenes.IsLoadPending || Showing) return false;
        if (ReplayRequest.For(Host).Replay != null) return false;
        Restart(CurrentStage(Host), show: true);
        return true;
    }

    /// <summary>Esc or the pause button during the show: the player gets the stage at once.</summary>
    public void Stop()
    {
        if (Showing && !Host.Scenes.IsLoadPending) Restart(Stage, show: false);
    }

    private void Restart(int stage, bool show)
    {
        var handoff = Handoff.For(Host);
        handoff.Pending = true;
        handoff.Stage = stage;
        handoff.Show = show;
        // Set before the next scene wakes, so its recording and its bay already know who drives.
        LevelPlay.For(Host).ShowingMe = show;
        Host.Clock.TimeScale = 1;
        Host.Scenes.LoadScene(SceneNames.MainLevel);
    }

    protected override void EachFrame()
    {
        if (!_begun)
        {
            // After every start of the scene has run: the help zone has found its car, level 1 its panel.
            _begun = true;
            Setup();
            return;
        }
        if (!Showing || Host.Scenes.IsLoadPending) return;
        if (EndsAt == null)
        {
            bool atHelp = Stage == 1 && _zone is { Fired: true };
            bool gaveUp = Pilot is { IsDone: true, Succeeded: false };
            if (atHelp || gaveUp) EndsAt = Host.Clock.UnscaledTime + HoldSeconds;
        }
        else if (Host.Clock.UnscaledTime >= EndsAt) Restart(Stage, show: false);
    }

    private void OnWon(ParkingManager bay)
    {
        if (Showing && EndsAt == null) EndsAt = Host.Clock.UnscaledTime + HoldSeconds;
    }

    private void Setup()
    {
        // Level 1's start panel is for a player coming to the level, not for a show or the player after one.
        if (_handedOver && Host.Find(HintButton.StartPanelName) != null)
            Host.Scenes.FindAny("helpnew")?.GetComponent<helpnew>()?.Help();
        _zone = HelpZone();
        if (Stage == 2)
        {
            _zone?.SkipToNewCourse();
            if (Object.Scene is { } scene) AttemptRecording.For(scene).BeganMidLevel = true;
        }
        if (!Showing) return;

        int level = Host.Preferences.GetInt(PrefKeys.CurrentLevel);
        var course = CourseLibrary.For(Host).All.ElementAtOrDefault(level - 1);
        var stage = Stage == 2 ? course?.Next : course?.Start;
        var car = Host.FindWithTag(LevelNewActivate.PlayerTag)?.GetComponent<CarController>();
        if (stage?.Route is not { } route || car == null)
        {
            Host.Log.Warning($"show me: level {level} has no route to show");
            EndsAt = Host.Clock.UnscaledTime;
            return;
        }
        OpenSignals(Host.Find(Stage == 2 ? $"Level{level}new" : $"Level{level}"));
        controls.SetActive(false);
        Banner.SetActive(true);
        Pilot = car.GetComponent<Autopilot>() ?? car.Object.AddComponent(new Autopilot { Enabled = false });
        Pilot.Car = car;
        Pilot.TimeLimit = TimeLimit;
        Pilot.Enabled = true;
        Pilot.Drive(route.Select(p => new RoutePoint(new Vector3(p.X, 0, p.Z), p.Reverse, p.Heading)));
    }

    // A driver waits for the green; the show presses the stage's green buttons as a player would.
    private static void OpenSignals(SceneObject? course)
    {
        if (course == null) return;
        var handlers = new List<SignalBtnsHandler>();
        course.GetComponentsInChildren(handlers);
        foreach (var s in handlers)
        {
            if (s.SignalOne != null && SignalBtnsHandler.IsRed(s.SignalOne)) s.signalonegreenbtn();
            if (s.SignalTwo != null && SignalBtnsHandler.IsRed(s.SignalTwo)) s.signaltwogreenbtn();
            if (s.SignalThree != null && SignalBtnsHandler.IsRed(s.SignalThree)) s.signalthreegreenbtn();
            if (s.SignalFour != null && SignalBtnsHandler.IsRed(s.SignalFour)) s.signalfourgreenbtn();
        }
    }

    private LevelNewActivate? HelpZone()
    {
        int level = Host.Preferences.GetInt(PrefKeys.CurrentLevel);
        LevelNewActivate? zone = null;
        Host.Scenes.WalkLoaded(o => zone ??= o.GetComponent<LevelNewActivate>() is { } z && z.Level == level ? z : null, includeInactive: false);
        return zone;
    }

    /// <summary>The banner under the stopwatch, hidden until a show drives.</summary>
    public static ShowMe Build(Scene scene, SceneObject hud, SceneObject controls)
    {
        var pill = UiKit.Panel(hud, BannerName, 0, 370, 420, 84, Palette.Gold.WithAlpha(235), 42, Icons.Car);
        pill.RaycastTarget = false;
        pill.IconColor = Palette.TextOnAccent;
        UiKit.Pin(pill, 0, 1);
        UiKit.Label(pill.Object, "ShowMeText", 30, 0, BannerText, 50, Palette.TextOnAccent, TextAlign.Center, 320, 76).Shadow = false;
        return scene.CreateObject(ObjectName).AddComponent(new ShowMe { controls = controls, Banner = pill.Object });
    }
}
