using CsCheck;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Parkade.Desktop.Tests.Fuzz;

/// <summary>Runs a property over cases drawn from a generator with a fixed seed, one after another,
/// so a failure comes back the same every time. PARKADE_FUZZ_LONG=1 makes the run long.</summary>
public static class FuzzRun
{
    public static bool Long => Environment.GetEnvironmentVariable("PARKADE_FUZZ_LONG") == "1";

    public static int Cases(int quick, int longRun) => Long ? longRun : quick;

    public static void Check<T>(ITestOutputHelper output, string name, Gen<T> gen, ulong seed, int cases, Action<T> property, Func<T, string> print)
    {
        var pcg = new PCG(7, seed);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            var value = gen.Generate(pcg, null, out _);
            try { property(value); }
            catch (Exception e)
            {
                throw new XunitException($"{name}: case {i} of seed {seed} broke the property\n  input: {print(value)}\n{e}");
            }
        }
        output.WriteLine($"{name}: {cases} cases from seed {seed}, all held ({watch.Elapsed.TotalSeconds:0.0} s)");
    }

    /// <summary>A string shown with its control characters and surrogates escaped.</summary>
    public static string Show(string s)
    {
        var sb = new System.Text.StringBuilder("\"");
        foreach (char c in s)
        {
            if (c < ' ' || char.IsSurrogate(c) || c == '"' || c == '\\' || c > '~') sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}
