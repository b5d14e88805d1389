using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Timing;

namespace Parkade.Engine.Core;

/// <summary>Behaviour attached to a scene object. The engine calls the moments below;
/// a component is active when it is enabled and its object is active in a loaded scene.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public GameHost Host => Object.Host;

    public string Name => Object.Name;

    /// <summary>The component's own switch; an object's activity gates it too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True between the enable and the disable moment.</summary>
    public bool IsActive { get; internal set; }

    public bool Created { get; internal set; }
    public bool Started { get; internal set; }
    public bool Destroyed { get; internal set; }

    // Moments. Each runs with the engine's exception guard around it.
    protected internal virtual void OnCreation() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void EachFrame() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollision(SceneObject other) { }
    protected internal virtual void OnDestroy() { }

    // Lookups, forwarded to the object.
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    // Timed sequences.

    /// <summary>Starts a sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, string? name = null) =>
        Host.Sequences.Start(this, routine, name);

    /// <summary>Starts the sequence returned by this component's method of that name.</summary>
    public Sequence? StartSequence(string methodName) => Host.Sequences.Start(this, methodName);

    public void StopSequence(string name) => Host.Sequences.Stop(this, name);

    public void StopSequence(Sequence sequence) => sequence.Stop();

    public void StopAllSequences() => Host.Sequences.StopAll(this);

    // Deferred calls.

    /// <summary>Calls this component's method of that name after a delay in scaled seconds.</summary>
    public void CallLater(string methodName, double seconds) => Host.Deferred.Schedule(this, methodName, seconds);

    public void CancelCallLater(string? methodName = null) => Host.Deferred.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => Host.Deferred.IsPending(this, methodName);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
