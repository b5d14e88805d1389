using System.Numerics;

namespace Parkade.Desktop.Rendering;

/// <summary>A mesh on the CPU side: positions, normals, a per-vertex hub mask and triangles.
/// Triangles are wound counter-clockwise as a viewer in our left-handed world sees their front,
/// which is clockwise by the right-hand rule: the cross product of the edges points inward.</summary>
public sealed class MeshData
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<byte> _hub = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>255 where the vertex belongs to a wheel hub (drawn light instead of the material colour).</summary>
    public IReadOnlyList<byte> Hub => _hub;

    public IReadOnlyList<ushort> Indices => _indices;

    public int Vertex(Vector3 position, Vector3 normal, bool hub = false)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        _hub.Add(hub ? (byte)255 : (byte)0);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle in either order: it is turned to face the way its vertex normals
    /// point, and dropped if it has no area.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        var n = _normals[a] + _normals[b] + _normals[c];
        // Our front faces have the right-hand cross product pointing away from the normal.
        if (Vector3.Dot(cross, n) > 0) (b, c) = (c, b);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
