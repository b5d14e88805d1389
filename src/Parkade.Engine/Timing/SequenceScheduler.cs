/*
 * Drives routines that yield Wait values. Start runs a routine up to its first wait at once, and
 * each later step comes from a Pass, which runs twice a frame and resumes the entries that are
 * due. Step records the new wait together with the current frame and pass numbers, and Pass
 * compares these to decide what may resume. Stopping merely sets a flag; Compact drops flagged
 * entries when a pass ends, so the list can be walked by index while routines start or stop
 * others.
 */
using System.Reflection;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;

namespace Parkade.Engine.Timing;

/// <summary>Runs timed sequences: frame step 6 resumes those whose wait is over,
/// step 8 those waiting for the end of the frame.</summary>
public sealed class SequenceScheduler
{
    /// <summary>
    /// Clock times are sums of many frame steps, so rounding can leave one just short of ResumeAt;
    /// without this slack such a wait would last a frame longer.
    /// </summary>
    private const double Epsilon = 1e-9;
    /// <summary>
    /// Shared by every scheduler, hence the lock in FindRoutine; a null value records a failed
    /// lookup.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> RoutineMethods = new();

    private readonly GameClock _clock;
    private readonly DebugLog _log;
    private readonly List<Sequence> _sequences = new();
    /// <summary>
    /// Goes up by one per pass, so twice in a frame that runs both steps; it tells apart waits
    /// issued before and during an end-of-frame pass.
    /// </summary>
    private long _pass;

    internal SequenceScheduler(GameClock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Sequences not yet finished.</summary>
    public int Count => _sequences.Count;

    /// <summary>
    /// The first step runs before this returns, so the sequence may already be finished. With a
    /// destroyed owner nothing of the routine runs.
    /// </summary>
    public Sequence Start(Component owner, IEnumerator<Wait> routine, string? name = null)
    {
        var s = new Sequence(owner, routine, name);
        if (owner.Destroyed) { s.Finished = true; return s; }
        _sequences.Add(s);
        Step(s);
        return s;
    }

    public Sequence? Start(Component owner, string methodName)
    {
        var method = FindRoutine(owner.GetType(), methodName);
        if (method == null)
        {
            _log.Error($"Cannot start sequence \"{methodName}\" on {owner.GetType().Name}: it has no method of that name returning IEnumerator<Wait> without arguments");
            return null;
        }
        IEnumerator<Wait> routine;
        // For an iterator method this just creates the enumerator, and errors in its body surface
        // in Step; the catch serves methods that throw before returning one.
        try { routine = (IEnumerator<Wait>)method.Invoke(owner, null)!; }
        catch (TargetInvocationException e)
        {
            _log.Error($"Sequence \"{methodName}\" on {owner} failed to start: {e.InnerException}");
            return null;
        }
        // The method name becomes the sequence's name, which is what Stop and IsRunning look up.
        return Start(owner, routine, methodName);
    }

    public void Stop(Component owner, string name)
    {
        for (int i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (s.Owner == owner && s.Name == name) s.Finished = true;
        }
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _sequences.Count; i++)
            if (_sequences[i].Owner == owner) _sequences[i].Finished = true;
    }

    public bool IsRunning(Component owner, string name)
    {
        for (int i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            // A stopped entry stays listed until the next Compact, so a matching name alone does
            // not prove that it runs.
            if (s.Owner == owner && s.Name == name && s.IsRunning) return true;
        }
        return false;
    }

    /// <summary>Frame step 6.</summary>
    internal void ResumeDue() => Pass(endOfFrame: false);

    /// <summary>Frame step 8.</summary>
    internal void ResumeEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        long pass = ++_pass;
        long frame = _clock.FrameCount;
        double time = _clock.Time;
        double real = _clock.UnscaledTime;
        // Sequences started during the pass are appended and checked too; their waits were
        // issued in this pass, so none of them resumes before the next one.
        for (int i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (s.Finished || s.Owner.Destroyed || s.Stepping) continue;
            // An end-of-frame wait issued during pass 12 fails 12 < 12 and resumes at the next
            // end-of-frame pass, while one issued after pass 11 resumes in pass 12 of the same
            // frame. The other kinds need a later frame, so even Seconds(0) waits one frame.
            bool due = s.WaitKind switch
            {
                WaitKind.EndOfFrame => endOfFrame && s.IssuedPass < pass,
                WaitKind.NextFrame => !endOfFrame && s.IssuedFrame < frame,
                WaitKind.Seconds => !endOfFrame && s.IssuedFrame < frame && time + Epsilon >= s.ResumeAt,
                WaitKind.RealSeconds => !endOfFrame && s.IssuedFrame < frame && real + Epsilon >= s.ResumeAt,
                _ => false,
            };
            if (due) Step(s);
        }
        Compact();
    }

    private void Step(Sequence s)
    {
        bool more;
        s.Stepping = true;
        // An exception ends this sequence alone; the pass goes on with the others.
        try { more = s.Routine.MoveNext(); }
        catch (Exception e)
        {
            _log.Error($"Sequence {s.Name ?? "(unnamed)"} of {s.Owner} failed: {e}");
            more = false;
        }
        finally { s.Stepping = false; }
        // The routine may have stopped itself during the step, in which case its new wait is
        // ignored.
        if (!more || s.Finished) { s.Finished = true; return; }
        var w = s.Routine.Current;
        s.WaitKind = w.Kind;
        s.IssuedFrame = _clock.FrameCount;
        s.IssuedPass = _pass;
        // Measured from the clock at this step: Seconds(0.5) issued at 2.0 resumes from 2.5.
        s.ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => _clock.Time + w.Amount,
            WaitKind.RealSeconds => _clock.UnscaledTime + w.Amount,
            _ => 0,
        };
    }

    private void Compact()
    {
        // Closes gaps in place and keeps the order: with B finished, A, B, C becomes A, C and the
        // tail is cut.
        int w = 0;
        for (int r = 0; r < _sequences.Count; r++)
        {
            var s = _sequences[r];
            if (s.Finished || s.Owner.Destroyed) { s.Finished = true; continue; }
            _sequences[w++] = s;
        }
        if (w < _sequences.Count) _sequences.RemoveRange(w, _sequences.Count - w);
    }

    private static MethodInfo? FindRoutine(Type type, string name)
    {
        lock (RoutineMethods)
        {
            if (RoutineMethods.TryGetValue((type, name), out var m)) return m;
            // Reflection does not return private methods declared in a base class, so an inherited
            // routine must be at least protected.
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m != null && !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType)) m = null;
            RoutineMethods[(type, name)] = m;
            return m;
        }
    }
}
