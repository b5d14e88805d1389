using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Game;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Support;

/// <summary>A headless run of the whole game on an in-memory store, driven by automation scripts.
/// Disposed, it puts the game's cross-scene statics (the chosen car, the loading hand-off) back as a
/// program start does, so whatever the test chose stays with it.</summary>
public sealed class GameWorld : IDisposable
{
    public GameWorld(string? firstScene = null, MemoryPreferences? prefs = null) : this(prefs ?? new MemoryPreferences(), firstScene) { }

    /// <summary>A run on any store, a file on disk included (<see cref="Prefs"/> is then null).</summary>
    public GameWorld(IPreferences store, string? firstScene)
    {
        Store = store;
        Prefs = (store as MemoryPreferences)!;
        Headless = new HeadlessHost(ParkadeGame.CreateScenes(), store);
        ParkadeGame.StartRun(Host, firstScene);
        Runner = new ScriptRunner();
        ParkadeGame.RegisterScriptCommands(Runner);
    }

    /// <summary>A run that starts in the level scene with that level and car. The car is set after the
    /// run's start, which puts the cross-scene statics back to their initial values.</summary>
    public static GameWorld InLevel(int level, int car)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, level);
        var world = new GameWorld(SceneNames.MainLevel, prefs);
        Parkade.Game.Level.GameplayManager.CurrentCarSelected = car;
        world.Host.Scenes.LoadScene(SceneNames.MainLevel);
        return world;
    }

    public void Dispose() => RunState.Reset();

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferences Prefs { get; }

    public IPreferences Store { get; }

    /// <summary>This run's courses: a test may substitute one here before the level scene is built (the first frame).</summary>
    public CourseLibrary Courses => CourseLibrary.For(Host);

    public ScriptRunner Runner { get; }
    public StringWriter Out { get; } = new();
    public StringWriter Err { get; } = new();

    /// <summary>Runs a script; returns its exit code (errors are in <see cref="Err"/>).</summary>
    public int Run(string script) => Runner.Run(Script.Parse(script, "test.txt"), new HeadlessDriver(Headless), Out, Err);

    /// <summary>Runs a script and fails the test with the runner's message unless it passes.</summary>
    public void Passes(string script)
    {
        int code = Run(script);
        Assert.True(code == 0, Err.ToString());
    }
}
