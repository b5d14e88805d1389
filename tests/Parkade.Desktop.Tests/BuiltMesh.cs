/*
 * Copies a mesh's vertices and indices into plain arrays, from which tests can walk its triangles
 * or measure its extent.
 */
using System.Numerics;
using Parkade.Desktop.Rendering;

namespace Parkade.Desktop.Tests;

/// <summary>A built mesh copied out of the program's own type.</summary>
internal sealed record BuiltMesh(Vector3[] Positions, Vector3[] Normals, byte[] Hub, ushort[] Indices)
{
    public static BuiltMesh From(MeshData d) =>
        new(d.Positions.ToArray(), d.Normals.ToArray(), d.Hub.ToArray(), d.Indices.ToArray());

    /// <summary>A unit shape by its name, as the theories list them.</summary>
    public static BuiltMesh Shape(string name) => From(name switch
    {
        "Box" => ShapeMeshes.Box(),
        "Plane" => ShapeMeshes.Plane(),
        "Cylinder" => ShapeMeshes.Cylinder(),
        "Cone" => ShapeMeshes.Cone(),
        "Sphere" => ShapeMeshes.Sphere(),
        "Wheel" => ShapeMeshes.Wheel(),
        _ => throw new ArgumentException($"no unit shape {name}", nameof(name)),
    });

    public IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)> Triangles()
    {
        for (int i = 0; i < Indices.Length; i += 3)
        {
            // Indices are taken in threes, so a count that is not a multiple of three runs off the
            // array here.
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // The normal is the plain sum of the corners' normals, not scaled to unit length: use
            // its direction only.
            yield return (Positions[a], Positions[b], Positions[c], Normals[a] + Normals[b] + Normals[c]);
        }
    }

    /// <summary>
    /// Aggregate has no seed here, so a mesh without positions throws.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds() =>
        (Positions.Aggregate(Vector3.Min), Positions.Aggregate(Vector3.Max));
}
