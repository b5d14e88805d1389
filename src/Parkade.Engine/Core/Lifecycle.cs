/*
 * Takes components through their creation, enable, start, each-frame, disable and destroy moments,
 * with the flags on each component deciding whether a call still has work to do. Enable queues a
 * component for RunStarts and gives it a slot in the updater list, which RunEachFrame walks,
 * skipping whatever has not started. Disable only blanks the slot, so indices hold during a walk,
 * and Compact closes the gaps afterwards.
 */
using System.Reflection;
using Parkade.Engine.Diagnostics;

namespace Parkade.Engine.Core;

/// <summary>Runs the moments of components, each behind a guard so that one faulty
/// component writes an error line instead of stopping the game.</summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Shared by all instances, hence the lock in RunsEachFrame.
    /// </summary>
    private static readonly Dictionary<Type, bool> HasEachFrame = new();

    private readonly DebugLog _log;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component?> _updaters = new();
    /// <summary>
    /// Index of each active updater in _updaters; compared by reference, so an Equals override
    /// cannot merge two components.
    /// </summary>
    private readonly Dictionary<Component, int> _updaterSlots = new(ReferenceEqualityComparer.Instance);
    private bool _holes;

    public Lifecycle(DebugLog log) => _log = log;

    /// <summary>Components that run each frame.</summary>
    public int UpdaterCount => _updaterSlots.Count;

    public void Create(Component c)
    {
        if (c.Created || c.Destroyed) return;
        // Set before the call, so a nested Create does nothing and a moment that throws is not
        // retried.
        c.Created = true;
        try { c.OnCreation(); }
        catch (Exception e) { Fault(c, "on creation", e); }
    }

    public void Enable(Component c)
    {
        if (c.IsActive || c.Destroyed || !c.Enabled || !c.Object.ActiveInHierarchy || !c.Object.IsLive) return;
        c.IsActive = true;
        try { c.OnEnable(); }
        catch (Exception e) { Fault(c, "on enable", e); }
        // OnEnable may have disabled or destroyed the component, which must then not be
        // registered.
        if (!c.IsActive) return;
        if (!c.Started) _pendingStart.Add(c);
        if (RunsEachFrame(c.GetType()) && !_updaterSlots.ContainsKey(c))
        {
            _updaterSlots[c] = _updaters.Count;
            _updaters.Add(c);
        }
    }

    public void Disable(Component c)
    {
        if (!c.IsActive) return;
        c.IsActive = false;
        if (_updaterSlots.Remove(c, out int slot))
        {
            _updaters[slot] = null;
            _holes = true;
        }
        try { c.OnDisable(); }
        catch (Exception e) { Fault(c, "on disable", e); }
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        Disable(c);
        c.Destroyed = true;
        // A component that was never created, such as one on an object that was never active, gets
        // no destroy moment.
        if (!c.Created) return;
        try { c.OnDestroy(); }
        catch (Exception e) { Fault(c, "on destroy", e); }
    }

    /// <summary>Frame step 3. Components enabled by a start moment start in the same pass.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // One disabled before its start is dropped here; Enable queues it again, as Started is
            // still false.
            if (c.Started || !c.IsActive) continue;
            c.Started = true;
            try { c.OnStart(); }
            catch (Exception e) { Fault(c, "on start", e); }
        }
        _pendingStart.Clear();
    }

    /// <summary>Frame step 5.</summary>
    public void RunEachFrame()
    {
        // Fixed up front, so components enabled during the pass wait for the next one.
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c == null || !c.Started || !c.IsActive) continue;
            try { c.EachFrame(); }
            catch (Exception e) { Fault(c, "each frame", e); }
        }
        if (_holes) Compact();
    }

    /// <summary>
    /// Keeps the order: [A, null, B] becomes [A, B], B's slot goes from 2 to 1, and one tail entry
    /// is cut.
    /// </summary>
    private void Compact()
    {
        _holes = false;
        int w = 0;
        for (int r = 0; r < _updaters.Count; r++)
        {
            var c = _updaters[r];
            if (c == null) continue;
            _updaters[w] = c;
            _updaterSlots[c] = w;
            w++;
        }
        _updaters.RemoveRange(w, _updaters.Count - w);
    }

    public void Fault(Component c, string moment, Exception e) =>
        _log.Error($"{c.GetType().Name} on \"{c.Object?.Name}\" failed {moment}: {e}");

    private static bool RunsEachFrame(Type type)
    {
        lock (HasEachFrame)
        {
            if (HasEachFrame.TryGetValue(type, out bool has)) return has;
            var m = type.GetMethod(nameof(Component.EachFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            // Without an override the lookup finds Component's own method, and the type takes no
            // updater slot.
            has = m != null && m.DeclaringType != typeof(Component);
            HasEachFrame[type] = has;
            return has;
        }
    }
}
