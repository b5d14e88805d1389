using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.Services;
using Parkade.Engine.Timing;
using Parkade.Engine.Tweening;
using Parkade.Engine.UI;

namespace Parkade.Engine.Hosting;

/// <summary>Fixed-step simulation that the host steps in frame step 4 (the physics world).</summary>
public interface IFixedStepSystem
{
    /// <summary>One step of <paramref name="step"/> scaled seconds, with its contact moments.</summary>
    void Step(float step);
}

/// <summary>One run of the game: clock, scenes, input, audio, preferences, log, ads and
/// the page opener. Nothing here is static; a test may make as many hosts as it likes.</summary>
public sealed class GameHost
{
    /// <summary>Physics catches up by at most this many steps a frame; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>Dropping steps is reported at most this often, in real seconds.</summary>
    public const double CannotKeepUpInterval = 15;

    /// <summary>The line logged when a frame drops steps.</summary>
    public const string CannotKeepUpLine = "cannot keep up";

    private readonly List<IFixedStepSystem> _fixedSystems = new();
    // Scaled time the clock has run past the last step; at most 0 after the frame's steps, as a
    // step runs as soon as the clock enters it.
    private double _fixedOwed;
    private double _lastCannotKeepUp = double.NegativeInfinity;

    public GameHost(SceneRegistry scenes, IPreferences? preferences = null, DebugLog? log = null, HostSettings? settings = null)
    {
        Log = log ?? new DebugLog();
        Preferences = preferences ?? new MemoryPreferences();
        Settings = settings ?? new HostSettings();
        Clock = new GameClock();
        Lifecycle = new Lifecycle(Log);
        Destroyer = new Destroyer(Clock);
        Sequences = new SequenceScheduler(Clock, Log);
        Deferred = new DeferredCalls(Clock, Log);
        Tweens = new TweenEngine(Clock, Log);
        Scenes = new SceneManager(this, scenes);
        Ui = new UiSystem();
        Audio = new AudioSystem(Clock);
        Ads = new Advertising(() => Clock.FrameCount);
        Pages = new WebPages(Log);
    }

    public DebugLog Log { get; }
    public IPreferences Preferences { get; }
    public HostSettings Settings { get; }
    public GameClock Clock { get; }
    public SceneManager Scenes { get; }
    public SequenceScheduler Sequences { get; }
    public DeferredCalls Deferred { get; }
    public TweenEngine Tweens { get; }
    public UiSystem Ui { get; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public Advertising Ads { get; }
    public WebPages Pages { get; }

    /// <summary>Per-host state that packages hang on the host (the path movers' registry, for one).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    /// <summary>The host's service of type <typeparamref name="T"/>, made by <paramref name="make"/> on
    /// first use, and made again when <paramref name="stillThere"/> says the one held is gone.</summary>
    public T GetOrAdd<T>(Func<GameHost, T> make, Func<T, bool>? stillThere = null) where T : class =>
        Services.GetOrAdd(this, make, stillThere);

    internal Lifecycle Lifecycle { get; }
    internal Destroyer Destroyer { get; }

    /// <summary>Components running each frame (for diagnostics and benchmarks).</summary>
    public int EachFrameCount => Lifecycle.UpdaterCount;

    /// <summary>Fixed steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>Fixed steps run since the run began.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>How far the clock stands from the step before the last one to the last one, in (0, 1]:
    /// 1 when the clock is on the last step (every frame of a whole number of steps).</summary>
    public float FixedStepAlpha { get; private set; } = 1f;

    /// <summary>Where this frame draws what the physics moves (drawing only; see <see cref="DrawnPoses"/>).</summary>
    public Rendering.DrawnPoses DrawnPoses => new(FixedStepAlpha, FixedStepCount);

    /// <summary>Runs when a scene has gone down, before the next one wakes (subsystems drop its state).</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The game asked to end the run (the menu's Quit). Whoever runs the frames stops
    /// after the current one, saves and exits with success, as when the window is closed.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Asks for the first scene; it loads at the start of the first frame.</summary>
    public void Start(string sceneName) => Scenes.LoadScene(sceneName);

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    public void RemoveFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Remove(system);

    /// <summary>First in step 1, before any widget or component reads the frame's input: an overlay
    /// that holds the keys while it is up (the program's full-screen ad) answers them and takes
    /// them (<see cref="InputState.Take(Key)"/>), so they do nothing beneath it.</summary>
    public event Action<InputState>? InputArrived;

    /// <summary>Most frames run unseen after one drawn frame; the rest wait for the next one.</summary>
    public const int MaxFramesAheadPerFrame = 900;

    /// <summary>Frames of 1/60 s the game asks to have run straight after this one, without drawing
    /// and with no new input (a replay's seek). Set it to 0 to stop early.</summary>
    public int FramesAhead { get; set; }

    private bool _runningAhead;

    /// <summary>In frame step 4: once before the frame's steps (due or not) and after each step. A
    /// replay presses the recorded buttons here, between the same two steps they were pressed between,
    /// however many steps the frame runs.</summary>
    public event Action? BetweenSteps;

    /// <summary>Runs the start moments of what became active since frame step 3 (a replayed press
    /// between two steps wakes what the player's press woke before the next step).</summary>
    public void RunStartsNow() => Lifecycle.RunStarts();

    /// <summary>One frame. The caller has fed <see cref="Input"/> for it; <paramref name="draw"/> is step 7.</summary>
    public void RunFrame(double unscaledStep, Action? draw = null)
    {
        RunOneFrame(unscaledStep, draw);
        if (FramesAhead > 0 && !_runningAhead) RunAhead();
    }

    // The same frames a headless run would have, so what they reach is what playing through reaches.
    private void RunAhead()
    {
        _runningAhead = true;
        try
        {
            for (int n = 0; n < MaxFramesAheadPerFrame && FramesAhead > 0 && !QuitRequested; n++)
            {
                FramesAhead--;
                Input.BeginFrame();
                RunOneFrame(HeadlessHost.FrameStep, null);
            }
        }
        finally
        {
            _runningAhead = false;
        }
    }

    private void RunOneFrame(double unscaledStep, Action? draw)
    {
        Clock.Advance(unscaledStep);
        // 1. input: an overlay takes its keys; presses and releases reach the widgets.
        InputArrived?.Invoke(Input);
        Ui.Process(Input);
        // 2. a requested scene load.
        Scenes.ApplyPending();
        // 3. start moments.
        Lifecycle.RunStarts();
        // 4. physics in fixed steps of scaled time.
        StepFixed();
        // 5. each-frame moments.
        Lifecycle.RunEachFrame();
        // 6. sequences, deferred calls, tweens.
        Sequences.ResumeDue();
        Deferred.RunDue();
        Tweens.Advance();
        // 7. draw.
        draw?.Invoke();
        // 8. end of frame.
        Sequences.ResumeEndOfFrame();
        Destroyer.Run();
        Preferences.EndFrame();
    }

    // A step runs as soon as the clock enters it, so the physics is less than a step ahead and
    // drawing can show the pose at the clock's own time, between the last two steps. A frame of a
    // whole number of steps runs them all and ends on the last one, as it always did.
    private void StepFixed()
    {
        LastFixedSteps = 0;
        // Stopped before the steps (a press in step 1, a start moment), the frame still runs the steps
        // its time was owed, as it always has.
        bool running = Clock.TimeScale != 0;
        _fixedOwed += Clock.DeltaTime;
        BetweenSteps?.Invoke();
        while (_fixedOwed > 1e-7)
        {
            // A step (the help zone) or a replayed press stopped the game among the steps: the frame's
            // other steps wait for it too, as they would have in frames of one step.
            if (running && Clock.TimeScale == 0)
            {
                _fixedOwed = 0;
                break;
            }
            if (LastFixedSteps == MaxFixedStepsPerFrame)
            {
                _fixedOwed = 0;
                CannotKeepUp();
                break;
            }
            _fixedOwed -= GameClock.FixedStep;
            LastFixedSteps++;
            FixedStepCount++;
            for (int i = 0; i < _fixedSystems.Count; i++) _fixedSystems[i].Step(GameClock.FixedStep);
            BetweenSteps?.Invoke();
        }
        // Within rounding of the last step (a frame of 0.05 s is not three float steps to the bit) is on it.
        double alpha = 1 + _fixedOwed / GameClock.FixedStep;
        FixedStepAlpha = alpha > 1 - 1e-5 ? 1f : (float)Math.Max(alpha, 0);
    }

    private void CannotKeepUp()
    {
        if (Clock.UnscaledTime - _lastCannotKeepUp < CannotKeepUpInterval) return;
        _lastCannotKeepUp = Clock.UnscaledTime;
        Log.Log(CannotKeepUpLine);
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        Ui.SceneChanged();
        SceneUnloaded?.Invoke(scene);
    }

    // Lookups among active objects of the loaded scenes.
    public SceneObject? Find(string name) => Scenes.Find(name);
    public SceneObject? FindWithTag(string tag) => Scenes.FindWithTag(tag);
    public List<SceneObject> FindAllWithTag(string tag) => Scenes.FindAllWithTag(tag);

    /// <summary>Creates an object in the active scene at run time (its moments run at once).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Scenes.Active.CreateObject(name, parent);

    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);
}
