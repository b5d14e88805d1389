namespace Parkade.Game.State;

/// <summary>Puts every static cross-scene field back to its initial value at the start of a run.</summary>
public static class RunState
{
    private static readonly List<Action> Resets = new();

    /// <summary>Each class with cross-scene statics registers its reset here.</summary>
    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void Reset()
    {
        lock (Resets) foreach (var r in Resets) r();
    }
}
