using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Tweening;

public enum TweenOperation { MoveFrom, MoveTo, ScaleFrom }

/// <summary>One animation of one object.</summary>
public sealed class Tween
{
    internal Tween(SceneObject target, TweenOperation op, TweenArgs args)
    {
        Target = target;
        Operation = op;
        Args = args;
    }

    public SceneObject Target { get; }
    public TweenOperation Operation { get; }
    public TweenArgs Args { get; }

    internal bool AnimX, AnimY, AnimZ;
    internal bool IsLocal;
    internal float Delay;
    internal float Duration;
    internal int EaseType;
    internal Vector3 Goal;
    internal Vector3 From;
    internal Vector3 To;
    // A move-from's place to return to, in the parent's space: a world-space move-from still lands
    // on it when the parent moves while it runs (a canvas resized by the window).
    internal Vector3 Rest;
    internal float Elapsed;

    /// <summary>Past its delay and moving.</summary>
    public bool IsMoving { get; internal set; }

    public bool IsFinished { get; internal set; }

    internal bool IsScale => Operation == TweenOperation.ScaleFrom;

    public void Cancel() => IsFinished = true;

    // Static entry points, as the screens call them.
    public static Tween MoveFrom(SceneObject target, TweenArgs args) => target.Host.Tweens.MoveFrom(target, args);
    public static Tween MoveTo(SceneObject target, TweenArgs args) => target.Host.Tweens.MoveTo(target, args);
    public static Tween ScaleFrom(SceneObject target, TweenArgs args) => target.Host.Tweens.ScaleFrom(target, args);

    public static TweenArgs Hash(params object[] keysAndValues) => TweenArgs.Hash(keysAndValues);
}
