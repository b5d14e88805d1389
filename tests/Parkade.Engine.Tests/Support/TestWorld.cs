/*
 * Gives the engine tests a running game without a window, and a component that records its own
 * lifecycle. TestWorld registers the scenes in the order given and starts the first one; after
 * that a test moves time on by asking for frames. Probes that share one journal list show the
 * order of moments across objects.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;

namespace Parkade.Engine.Tests.Support;

/// <summary>A headless host over scenes made from lambdas.</summary>
public sealed class TestWorld
{
    public TestWorld(params (string Name, Action<Scene> Build)[] scenes)
    {
        var registry = new SceneRegistry();
        foreach (var (name, build) in scenes) registry.Register(name, build);
        Headless = new HeadlessHost(registry);
        // With no scenes there is no first one to start, and scenes[0] would throw.
        if (scenes.Length > 0) Host.Start(scenes[0].Name);
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;

    public void Frame() => Headless.Frame();
    public void Frames(int n) => Headless.Frames(n);

    /// <summary>
    /// A missing name fails here with the name in the message, not later as a null reference.
    /// </summary>
    public SceneObject Obj(string name) => Host.Scenes.FindAny(name) ?? throw new InvalidOperationException($"no object {name}");
}

/// <summary>Writes every moment it sees into a shared journal as "id.moment".</summary>
public class Probe : Component
{
    public required string Id;
    public required List<string> Journal;

    private void Note(string moment) => Journal.Add($"{Id}.{moment}");

    protected internal override void OnCreation() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void EachFrame() => Note("frame");
    protected internal override void OnDestroy() => Note("destroy");
}
