using System.Numerics;
using System.Reflection;

namespace Parkade.Desktop.Tests;

/// <summary>The program's rendering code, loaded from the copy of the program beside the tests:
/// this project runs the program rather than referencing it. Nothing here opens a window.</summary>
internal static class RenderingAssembly
{
    private static readonly Lazy<Assembly> Program = new(() =>
        Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "parkade", "Parkade.dll")));

    public static Type Type(string fullName) => Program.Value.GetType(fullName, throwOnError: true)!;

    public static object? Call(string type, string method, params object?[] args)
    {
        var m = Type(type).GetMethod(method, BindingFlags.Public | BindingFlags.Static, args.Select(a => a!.GetType()).ToArray())
            ?? throw new MissingMethodException(type, method);
        try { return m.Invoke(null, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    /// <summary>A type of the engine, from the same copy the program's code binds to.</summary>
    public static Type EngineType(string fullName)
    {
        _ = Program.Value;
        var engine = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "parkade", "Parkade.Engine.dll"));
        return engine.GetType(fullName, throwOnError: true)!;
    }
}

/// <summary>A built mesh copied out of the program's own type.</summary>
internal sealed record BuiltMesh(Vector3[] Positions, Vector3[] Normals, byte[] Hub, ushort[] Indices)
{
    public static BuiltMesh From(object? data)
    {
        dynamic d = data!;
        return new BuiltMesh(
            ((IReadOnlyList<Vector3>)d.Positions).ToArray(),
            ((IReadOnlyList<Vector3>)d.Normals).ToArray(),
            ((IReadOnlyList<byte>)d.Hub).ToArray(),
            ((IReadOnlyList<ushort>)d.Indices).ToArray());
    }

    public static BuiltMesh Shape(string name, params object[] args) =>
        From(RenderingAssembly.Call("Parkade.Desktop.Rendering.ShapeMeshes", name, args));

    public IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)> Triangles()
    {
        for (int i = 0; i < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            yield return (Positions[a], Positions[b], Positions[c], Normals[a] + Normals[b] + Normals[c]);
        }
    }

    public (Vector3 Min, Vector3 Max) Bounds() =>
        (Positions.Aggregate(Vector3.Min), Positions.Aggregate(Vector3.Max));
}
