namespace Parkade.Game.State;

/// <summary>Puts every static cross-scene field back to its initial value at the start of a run,
/// as a program start does.</summary>
public static class RunState
{
    private static readonly List<Action> Resets = new();

    /// <summary>Each class with cross-scene statics registers its reset here (from its static constructor).</summary>
    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void Reset()
    {
        // Touch every class with statics so its reset is registered even if it was never used.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Loading).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Level.GameplayManager).TypeHandle);
        lock (Resets) foreach (var r in Resets) r();
    }
}
