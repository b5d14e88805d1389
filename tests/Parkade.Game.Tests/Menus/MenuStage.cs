using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.Scripting;
using Parkade.Engine.UI;

namespace Parkade.Game.Tests.Menus;

/// <summary>One screen on its own host, with the pose every object had when the scene was built,
/// before any moment ran: that is where the animations must bring things back to.</summary>
internal sealed class MenuStage
{
    public MenuStage(string scene, Action<Scene> build, MemoryPreferences? prefs = null, float volume = 0.5f)
    {
        Prefs = prefs ?? new MemoryPreferences();
        var registry = new SceneRegistry().Register(scene, s =>
        {
            build(s);
            s.Walk(o => Built.TryAdd(o.Name, (o.Transform.LocalPosition, o.Transform.LocalScale)));
        });
        Headless = new HeadlessHost(registry, Prefs);
        Host.Log.Listen(line => Log.Add(line.Message));
        Host.Audio.ListenerVolume = volume;
        ParkadeGame.StartRun(Host, scene);
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferences Prefs { get; }
    public List<string> Log { get; } = new();

    /// <summary>Local position and scale of each object as the builder left it.</summary>
    public Dictionary<string, (Vector3 Position, Vector3 Scale)> Built { get; } = new();

    public long Frame => Host.Clock.FrameCount;

    public void Step(int frames = 1) => Headless.Frames(frames);

    /// <summary>Runs until the given frame (frame 1 loads the scene and starts its components).</summary>
    public void StepTo(long frame)
    {
        while (Host.Clock.FrameCount < frame) Headless.Frame();
    }

    public SceneObject Get(string name) =>
        Host.Scenes.Active.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named {name}");

    public T Get<T>(string name) where T : class =>
        Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    public void Passes(string script)
    {
        var err = new StringWriter();
        int code = new ScriptRunner().Run(Script.Parse(script, "menu.txt"), new HeadlessDriver(Headless), TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());
    }

    /// <summary>Every active button of the loaded scene.</summary>
    public List<Button> Buttons()
    {
        var found = new List<Button>();
        Host.Scenes.Active.Walk(o =>
        {
            if (o.ActiveInHierarchy && o.GetComponent<Button>() is { } b) found.Add(b);
        }, includeInactive: false);
        return found;
    }
}
