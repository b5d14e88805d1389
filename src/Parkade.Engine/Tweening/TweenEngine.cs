using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Timing;

namespace Parkade.Engine.Tweening;

/// <summary>Runs tweens in scaled time (frame step 6). A tween pauses while its object is
/// inactive and ends with its object.</summary>
public sealed class TweenEngine
{
    public const float DefaultDuration = 1f;

    // Frame steps summed in floats drift; a delay or duration within this of its end has ended.
    private const float TimeEpsilon = 1e-5f;

    private readonly GameClock _clock;
    private readonly DebugLog _log;
    private readonly List<Tween> _tweens = new();

    internal TweenEngine(GameClock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _tweens.Count;

    /// <summary>Puts the object at the given coordinates now, then moves it back to where it was.</summary>
    public Tween MoveFrom(SceneObject target, TweenArgs args)
    {
        var t = Make(target, TweenOperation.MoveFrom, args);
        var here = ReadPosition(t);
        t.To = here;
        t.Rest = target.Transform.LocalPosition;
        WritePosition(t, Pick(t, t.Goal, here));
        return t;
    }

    /// <summary>Moves the object from where it stands to the given coordinates.</summary>
    public Tween MoveTo(SceneObject target, TweenArgs args) => Make(target, TweenOperation.MoveTo, args);

    /// <summary>Sets the given axes of the object's scale now, then grows them back.</summary>
    public Tween ScaleFrom(SceneObject target, TweenArgs args)
    {
        var t = Make(target, TweenOperation.ScaleFrom, args);
        var scale = target.Transform.LocalScale;
        t.To = scale;
        target.Transform.LocalScale = Pick(t, t.Goal, scale);
        return t;
    }

    /// <summary>Cancels every tween of an object.</summary>
    public void Stop(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Target == target) t.IsFinished = true;
    }

    /// <summary>Moves the place that the object's move-froms return to by <paramref name="localDelta"/>
    /// (in its parent's space), and a local one already moving along with it: for layout that moves
    /// a widget in the middle of its fly-in.</summary>
    public void Shift(SceneObject target, Vector3 localDelta)
    {
        foreach (var t in _tweens)
        {
            if (t.Target != target || t.IsFinished || t.Operation != TweenOperation.MoveFrom) continue;
            t.Rest += localDelta;
            if (!t.IsLocal) continue;
            t.To += localDelta;
            if (t.IsMoving) t.From += localDelta;
        }
    }

    public bool IsAnimating(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Target == target && !t.IsFinished) return true;
        return false;
    }

    private Tween Make(SceneObject target, TweenOperation op, TweenArgs args)
    {
        var t = new Tween(target, op, args)
        {
            AnimX = args.TryGetNumber("x", out var x),
            AnimY = args.TryGetNumber("y", out var y),
            AnimZ = args.TryGetNumber("z", out var z),
            IsLocal = args.Flag("islocal"),
            Delay = Math.Max(0f, args.Number("delay", 0f)),
            Duration = Math.Max(0f, args.Number("time", DefaultDuration)),
            EaseType = (int)args.Number("easetype", Ease.Linear),
        };
        t.Goal = new Vector3(x, y, z);
        if (!Ease.IsKnown(t.EaseType))
        {
            _log.Warning($"Tween on \"{target.Name}\": ease type {t.EaseType} is not known; moving linearly");
            t.EaseType = Ease.Linear;
        }
        _tweens.Add(t);
        return t;
    }

    /// <summary>Frame step 6.</summary>
    internal void Advance()
    {
        float dt = _clock.DeltaTime;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsFinished) continue;
            if (t.Target.IsDestroyed) { t.IsFinished = true; continue; }
            if (!t.Target.ActiveInHierarchy || dt <= 0f) continue;
            float step = dt;
            if (!t.IsMoving)
            {
                if (t.Delay > step + TimeEpsilon) { t.Delay -= step; continue; }
                step = Math.Max(0f, step - t.Delay);
                t.Delay = 0;
                Begin(t);
                if (t.IsFinished) continue;
            }
            t.Elapsed += step;
            if (t.Operation == TweenOperation.MoveFrom && !t.IsLocal) t.To = Pick(t, RestInWorld(t), t.To);
            float u = t.Elapsed + TimeEpsilon >= t.Duration ? 1f : t.Elapsed / t.Duration;
            float e = Ease.Evaluate(t.EaseType, u);
            var v = t.From + (t.To - t.From) * e;
            if (u >= 1f) { v = t.To; t.IsFinished = true; }
            Apply(t, v);
        }
        _tweens.RemoveAll(static t => t.IsFinished);
    }

    private void Begin(Tween t)
    {
        // A new move (or scale) on an object takes over from one of the same kind already moving it.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var other = _tweens[i];
            if (other == t || other.IsFinished || !other.IsMoving || other.Target != t.Target || other.IsScale != t.IsScale) continue;
            if (other.Operation == t.Operation && other.Args.SameAs(t.Args))
            {
                t.IsFinished = true;
                return;
            }
            other.IsFinished = true;
        }
        t.IsMoving = true;
        var current = t.IsScale ? t.Target.Transform.LocalScale : ReadPosition(t);
        t.From = current;
        t.To = t.Operation switch
        {
            TweenOperation.MoveTo => Pick(t, t.Goal, current),
            TweenOperation.MoveFrom when !t.IsLocal => Pick(t, RestInWorld(t), current),
            _ => Pick(t, t.To, current),
        };
    }

    private static Vector3 RestInWorld(Tween t) => t.Target.Transform.Parent?.TransformPoint(t.Rest) ?? t.Rest;

    private static void Apply(Tween t, Vector3 v)
    {
        if (t.IsScale)
        {
            t.Target.Transform.LocalScale = Pick(t, v, t.Target.Transform.LocalScale);
            return;
        }
        WritePosition(t, Pick(t, v, ReadPosition(t)));
    }

    /// <summary>The animated axes from <paramref name="animated"/>, the rest from <paramref name="rest"/>.</summary>
    private static Vector3 Pick(Tween t, Vector3 animated, Vector3 rest) =>
        new(t.AnimX ? animated.X : rest.X, t.AnimY ? animated.Y : rest.Y, t.AnimZ ? animated.Z : rest.Z);

    private static Vector3 ReadPosition(Tween t) => t.IsLocal ? t.Target.Transform.LocalPosition : t.Target.Transform.Position;

    private static void WritePosition(Tween t, Vector3 v)
    {
        if (t.IsLocal) t.Target.Transform.LocalPosition = v;
        else t.Target.Transform.Position = v;
    }
}
