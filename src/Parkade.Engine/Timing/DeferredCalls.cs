/*
 * Keeps a list of one-time calls and runs each once the scaled game clock reaches its due time.
 * Schedule binds the named method to its owner and appends an entry. Cancel and the loop in RunDue
 * only mark entries, and the end of RunDue removes the marked ones, so a running call may schedule
 * or cancel others without shifting the list. Entries of destroyed owners are dropped there too.
 */
using System.Reflection;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;

namespace Parkade.Engine.Timing;

/// <summary>Calls of a component's own method by name after a delay in scaled seconds.</summary>
public sealed class DeferredCalls
{
    /// <summary>
    /// Lets a call run on time when summed frame steps fall just short: ten steps of 0.1 give
    /// 0.9999999999999999, not 1.
    /// </summary>
    private const double Epsilon = 1e-9;
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly GameClock _clock;
    private readonly DebugLog _log;
    private readonly List<Entry> _calls = new();

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public long IssuedFrame;
        public bool Cancelled;
    }

    internal DeferredCalls(GameClock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _calls.Count;

    public void Schedule(Component owner, string methodName, double seconds)
    {
        var method = Find(owner.GetType(), methodName);
        if (method == null)
        {
            _log.Error($"Deferred call \"{methodName}\" on {owner.GetType().Name} ignored: it has no method of that name without arguments");
            return;
        }
        if (owner.Destroyed) return;
        _calls.Add(new Entry
        {
            Owner = owner,
            Name = methodName,
            Call = method.CreateDelegate<Action>(owner),
            Due = _clock.Time + Math.Max(0, seconds),
            IssuedFrame = _clock.FrameCount,
        });
    }

    public void Cancel(Component owner, string? methodName)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var e = _calls[i];
            if (e.Owner == owner && (methodName == null || e.Name == methodName)) e.Cancelled = true;
        }
    }

    public bool IsPending(Component owner, string methodName)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var e = _calls[i];
            if (e.Owner == owner && e.Name == methodName && !e.Cancelled && !owner.Destroyed) return true;
        }
        return false;
    }

    /// <summary>Frame step 6: runs the calls that are due, oldest first.</summary>
    internal void RunDue()
    {
        double time = _clock.Time;
        long frame = _clock.FrameCount;
        int count = _calls.Count;
        // Entries run in the order they were scheduled, not by due time. Those added by a call lie
        // past count and wait for a later frame.
        for (int i = 0; i < count; i++)
        {
            var e = _calls[i];
            if (e.Cancelled || e.Owner.Destroyed) { e.Cancelled = true; continue; }
            // A call issued in frame 10 runs in frame 11 at the earliest, even with no delay.
            if (e.IssuedFrame >= frame || time + Epsilon < e.Due) continue;
            // Marked before the call, so IsPending does not count this entry inside it, and a call
            // that throws is not tried again.
            e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { _log.Error($"Deferred call {e.Name} of {e.Owner} failed: {ex}"); }
        }
        int w = 0;
        for (int r = 0; r < _calls.Count; r++)
            if (!_calls[r].Cancelled && !_calls[r].Owner.Destroyed) _calls[w++] = _calls[r];
        if (w < _calls.Count) _calls.RemoveRange(w, _calls.Count - w);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            // This look-up does not find private methods of a base class. A null result is cached
            // as well.
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m != null && m.ReturnType != typeof(void)) m = null;
            Methods[(type, name)] = m;
            return m;
        }
    }
}
