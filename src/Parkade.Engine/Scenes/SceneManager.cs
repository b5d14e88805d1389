using Parkade.Engine.Core;
using Parkade.Engine.Hosting;

namespace Parkade.Engine.Scenes;

/// <summary>Loads scenes by name. A load requested during a frame is applied at the start of
/// the next frame, so the rest of the requesting handler runs on the old scene.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly SceneRegistry _registry;
    private string? _pendingImmediate;
    private long _pendingFrame;
    private SceneLoadOperation? _pendingAsync;

    internal SceneManager(GameHost host, SceneRegistry registry)
    {
        _host = host;
        _registry = registry;
        Active = new Scene(host, "") { IsLive = true };
        Kept = new Scene(host, "KeptAcrossLoads") { IsLive = true };
    }

    public SceneRegistry Registry => _registry;

    /// <summary>The loaded scene ("" before the first load).</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects kept across loads live here.</summary>
    public Scene Kept { get; }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Replaces the current scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!CheckKnown(name)) return;
        if (_pendingAsync != null) Overtake(_pendingAsync);
        // Dropped, or it would be built and wait for ever once its owner has gone with the old scene.
        _pendingAsync = null;
        _pendingImmediate = name;
        _pendingFrame = _host.Clock.FrameCount;
    }

    /// <summary>Starts building a scene; it replaces the current one once allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, _host.Clock.FrameCount);
        if (!CheckKnown(name))
        {
            op.Failed = true;
            return op;
        }
        if (_pendingAsync != null) Overtake(_pendingAsync);
        _pendingImmediate = null;
        _pendingAsync = op;
        return op;
    }

    /// <summary>How far the data of a scene is available: 1 for every registered scene.</summary>
    public float GetDataProgress(string name) => _registry.Contains(name) ? 1f : 0f;

    public bool IsLoadPending => _pendingImmediate != null || _pendingAsync != null;

    private bool CheckKnown(string name)
    {
        if (_registry.Contains(name)) return true;
        _host.Log.Error($"Cannot load scene \"{name}\": no scene of that name is registered; \"{Active.Name}\" keeps running");
        return false;
    }

    private static void Overtake(SceneLoadOperation op)
    {
        op.Failed = true;
        op.Built = null;
    }

    /// <summary>Frame step 2.</summary>
    internal void ApplyPending()
    {
        long frame = _host.Clock.FrameCount;
        if (_pendingImmediate != null && _pendingFrame < frame)
        {
            var name = _pendingImmediate;
            _pendingImmediate = null;
            Activate(Build(name));
            return;
        }
        if (_pendingAsync is { } op && op.RequestFrame < frame)
        {
            if (op.Built == null)
            {
                op.Built = Build(op.SceneName);
                op.Progress = SceneLoadOperation.HeldProgress;
            }
            if (op.AllowSceneActivation)
            {
                _pendingAsync = null;
                Activate(op.Built);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }

    private Scene Build(string name)
    {
        var scene = new Scene(_host, name);
        _registry.Builder(name)(scene);
        return scene;
    }

    private void Activate(Scene next)
    {
        var old = Active;
        Active = next;
        // The old scene goes down with everything it started.
        var roots = old.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) roots[i].DestroyNow(detach: false);
        old.IsLive = false;
        _host.OnSceneUnloaded(old);
        next.IsLive = true;
        var newRoots = next.Roots;
        for (int i = 0; i < newRoots.Count; i++) newRoots[i].WakeRecursive();
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Keeps the object (its whole root, in fact) alive through later loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == Kept) return;
        root.DetachForMove();
        Kept.AddRoot(root);
        root.MoveToScene(Kept);
    }

    /// <summary>Active objects of the loaded scenes by name (the active scene first).</summary>
    public SceneObject? Find(string name) => Active.Find(name, false) ?? Kept.Find(name, false);

    /// <summary>Any object of the loaded scenes by name, active or not.</summary>
    public SceneObject? FindAny(string name) => Active.Find(name, true) ?? Kept.Find(name, true);

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? hit = null;
        WalkLoaded(o => { if (hit == null && o.Tag == tag) hit = o; }, includeInactive: false);
        return hit;
    }

    /// <summary>Active objects with the tag, into a list the caller keeps (no garbage each frame).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        CollectTagged(Active.Roots, tag, into);
        CollectTagged(Kept.Roots, tag, into);
    }

    private static void CollectTagged(IReadOnlyList<SceneObject> objects, string tag, List<SceneObject> into)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.Tag == tag) into.Add(o);
            CollectTagged(o.Children, tag, into);
        }
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        WalkLoaded(o => { if (o.Tag == tag) list.Add(o); }, includeInactive: false);
        return list;
    }

    public List<SceneObject> FindAll(string name, bool includeInactive)
    {
        var list = new List<SceneObject>();
        WalkLoaded(o => { if (o.Name == name) list.Add(o); }, includeInactive);
        return list;
    }

    public void WalkLoaded(Action<SceneObject> visit, bool includeInactive)
    {
        Active.Walk(visit, includeInactive);
        Kept.Walk(visit, includeInactive);
    }

    /// <summary>Components of a type on active objects of the loaded scenes.</summary>
    public void FindComponents<T>(List<T> into) where T : class =>
        WalkLoaded(o => o.GetComponents(into), includeInactive: false);
}
