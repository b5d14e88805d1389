using Parkade.Engine.Core;

namespace Parkade.Engine.Timing;

/// <summary>A running timed sequence: a routine that steps, then waits.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal WaitKind WaitKind;
    internal double ResumeAt;
    internal long IssuedFrame;
    internal long IssuedPass;
    internal bool Stepping;

    /// <summary>False once its last step has run, it was stopped, or its object was destroyed.</summary>
    public bool IsRunning => !Finished && !Owner.Destroyed;

    internal bool Finished;

    public void Stop() => Finished = true;
}
