using Parkade.Engine.Core;
using Parkade.Engine.Hosting;

namespace Parkade.Engine.Scenes;

/// <summary>A set of root objects. A scene under construction is not live: its objects
/// get no moments until the scene manager makes it the active scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public GameHost Host { get; }

    public string Name { get; }

    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Per-scene data that engine subsystems hang on the scene (the physics world, for one).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    /// <summary>The scene's service of type <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<Scene, T> make) where T : class => Services.GetOrAdd(this, make, null);

    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        parent == null ? new SceneObject(this, name, null) : parent.CreateChild(name);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Every object, depth first in hierarchy order.</summary>
    public void Walk(Action<SceneObject> visit, bool includeInactive = true)
    {
        for (int i = 0; i < _roots.Count; i++) WalkFrom(_roots[i], visit, includeInactive);
    }

    private static void WalkFrom(SceneObject o, Action<SceneObject> visit, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        visit(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) WalkFrom(children[i], visit, includeInactive);
    }

    public SceneObject? Find(string name, bool includeInactive)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (FindFrom(_roots[i], name, includeInactive) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindFrom(SceneObject o, string name, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindFrom(children[i], name, includeInactive) is { } hit) return hit;
        return null;
    }

    public override string ToString() => Name;
}
