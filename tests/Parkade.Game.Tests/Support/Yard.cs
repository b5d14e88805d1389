using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Support;

/// <summary>A bare level scene: a flat ground (top at y = 0) and whatever the test builds on it.
/// The log is kept, so a test can also see that no moment threw.</summary>
internal sealed class Yard
{
    public Yard(Action<Scene> build, bool ground = true)
    {
        Prefs = new MemoryPreferences();
        var registry = new SceneRegistry().Register(SceneNames.MainLevel, s =>
        {
            if (ground)
            {
                var g = s.CreateObject("Ground");
                g.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0) });
            }
            build(s);
        });
        Headless = new HeadlessHost(registry, Prefs);
        Host.Log.Listen(line => Lines.Add(line));
        ParkadeGame.StartRun(Host, SceneNames.MainLevel);
        Headless.Frame();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferences Prefs { get; }
    public List<LogLine> Lines { get; } = new();

    public List<string> Log => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();

    public List<string> Errors => Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();

    public double Time => Host.Clock.Time;

    public SceneObject Get(string name) => Host.Scenes.FindAny(name) ?? throw new InvalidOperationException("no object " + name);

    public T Get<T>(string name) where T : class => Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    public void Frames(int count) => Headless.Frames(count);

    /// <summary>Runs frames until the condition holds; returns the scaled seconds it took.</summary>
    public double Until(Func<bool> condition, double maxRealSeconds = 10)
    {
        double start = Host.Clock.Time, realStart = Host.Clock.UnscaledTime;
        while (!condition())
        {
            if (Host.Clock.UnscaledTime - realStart > maxRealSeconds) throw new Xunit.Sdk.XunitException("timed out waiting");
            Headless.Frame();
        }
        return Host.Clock.Time - start;
    }

    /// <summary>A free box with a rigid body, gravity off so it stays where it is put.</summary>
    public static SceneObject Body(Scene s, string name, string tag, Vector3 position, float size = 1)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent(new RigidBody { UseGravity = false });
        o.AddComponent(new BoxCollider { Size = new Vector3(size) });
        return o;
    }

    /// <summary>A static trigger box.</summary>
    public static SceneObject Trigger(Scene s, string name, Vector3 position, float size = 4)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = new Vector3(size), IsTrigger = true });
        return o;
    }
}
