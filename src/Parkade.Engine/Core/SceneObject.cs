using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;

namespace Parkade.Engine.Core;

/// <summary>An object of a scene: name, tag, activity, transform, children and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(2);
    private readonly List<SceneObject> _children = new(0);
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        if (parent == null) scene.AddRoot(this);
        else
        {
            Scene = parent.Scene;
            Parent = parent;
            parent._children.Add(this);
        }
        ActiveInHierarchy = _activeSelf && (parent?.ActiveInHierarchy ?? true);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Ray casts skip objects on <see cref="Layers.IgnoreRaycast"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public Scene Scene { get; internal set; }

    public GameHost Host => Scene.Host;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Destroy has run for it (it is gone from its scene).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marked for destruction at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsLive => Scene.IsLive && !IsDestroyed;

    public SceneObject CreateChild(string name) => new(Scene, name, this);

    public override string ToString() => Name;

    // ---- Components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (fields already set).
    /// On a live, active object its creation and enable moments run at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.Object.Name}");
        component.Object = this;
        _components.Add(component);
        if (IsLive && ActiveInHierarchy)
        {
            Host.Lifecycle.Create(component);
            if (component.Enabled) Host.Lifecycle.Enable(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first descendant with that name, at any depth, active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            if (c.FindChild(name) is { } deep) return deep;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    // ---- Activity

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        bool now = active && (Parent?.ActiveInHierarchy ?? true);
        if (now != ActiveInHierarchy) PropagateActivity(now);
    }

    /// <summary>Changes the parent; the world pose is kept when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent.Name}");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        long stamp = Transform.ChainStamp();
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        Transform.TouchParent(stamp);
        if (parent == null) Scene.AddRoot(this);
        else
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        if (keepWorldPose) Transform.SetWorldPose(pos, rot);
        bool now = _activeSelf && (parent?.ActiveInHierarchy ?? true);
        if (now != ActiveInHierarchy) PropagateActivity(now);
    }

    internal void MoveToScene(Scene scene)
    {
        bool wasLive = IsLive;
        SetSceneRecursive(scene);
        // Joining a live scene from a scene under construction wakes the object up.
        if (!wasLive && IsLive && ActiveInHierarchy) WakeRecursive();
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    internal void DetachForMove()
    {
        long stamp = Transform.ChainStamp();
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
        Transform.TouchParent(stamp);
    }

    private void PropagateActivity(bool active)
    {
        ActiveInHierarchy = active;
        if (IsLive)
        {
            var life = Host.Lifecycle;
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.Destroyed) continue;
                // A moment may switch the object off again; the rest then stay asleep.
                if (active != ActiveInHierarchy) return;
                if (active)
                {
                    life.Create(c);
                    if (c.Enabled) life.Enable(c);
                }
                else life.Disable(c);
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            if (active != ActiveInHierarchy) return;
            var child = _children[i];
            bool childActive = active && child._activeSelf;
            if (childActive != child.ActiveInHierarchy) child.PropagateActivity(childActive);
        }
    }

    /// <summary>Runs creation and enable for an active subtree of a scene that just went live.</summary>
    internal void WakeRecursive()
    {
        if (!ActiveInHierarchy || IsDestroyed) return;
        var life = Host.Lifecycle;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (!ActiveInHierarchy) return;
            life.Create(c);
            if (c.Enabled) life.Enable(c);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].WakeRecursive();
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!IsLive || !ActiveInHierarchy || c.Destroyed) return;
        var life = Host.Lifecycle;
        if (c.Enabled)
        {
            life.Create(c);
            life.Enable(c);
        }
        else life.Disable(c);
    }

    // ---- Destruction

    /// <summary>Marks the object (children included) for destruction at the end of the frame,
    /// or after a delay in scaled seconds.</summary>
    public void Destroy(double delaySeconds = 0) => Host.Destroyer.Mark(this, delaySeconds);

    /// <summary>Tears the subtree down now. Only the end-of-frame pass and scene unloads call this.</summary>
    internal void DestroyNow(bool detach)
    {
        if (IsDestroyed) return;
        // Children first go down with the parent, but the disable and destroy moments run parent first.
        bool live = IsLive;
        if (live)
        {
            var life = Host.Lifecycle;
            for (int i = 0; i < _components.Count; i++) life.Disable(_components[i]);
            for (int i = 0; i < _components.Count; i++) life.Destroy(_components[i]);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].DestroyNow(detach: false);
        IsDestroyed = true;
        ActiveInHierarchy = false;
        if (detach)
        {
            if (Parent != null) Parent._children.Remove(this);
            else Scene.RemoveRoot(this);
        }
    }
}
