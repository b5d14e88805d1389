using System.Numerics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>The meshes on the GPU, each made once: the unit shapes, and a rounded box or capsule
/// for each proportion seen (a curve keeps its radius only if built at its real size).</summary>
internal sealed class MeshCache : IDisposable
{
    private const float SizeStep = 0.05f;

    private readonly List<Mesh> _meshes = new();

    // Each mesh's reach from its origin, for culling what a camera cannot see.
    private readonly List<float> _reach = new();
    private readonly List<MeshData> _data = new();
    private readonly int[] _unitMesh = new int[Enum.GetValues<ShapeKind>().Length];
    private readonly Dictionary<RoundKey, int> _roundedMeshes = new();
    private readonly Dictionary<int, int> _capsuleMeshes = new();

    /// <summary>Needs an open window (a GL context).</summary>
    public MeshCache()
    {
        _unitMesh[(int)ShapeKind.Box] = Upload(ShapeMeshes.Box());
        _unitMesh[(int)ShapeKind.Plane] = Upload(ShapeMeshes.Plane());
        _unitMesh[(int)ShapeKind.Cylinder] = Upload(ShapeMeshes.Cylinder());
        _unitMesh[(int)ShapeKind.Cone] = Upload(ShapeMeshes.Cone());
        _unitMesh[(int)ShapeKind.Sphere] = Upload(ShapeMeshes.Sphere());
        _unitMesh[(int)ShapeKind.Wheel] = Upload(ShapeMeshes.Wheel());
        _unitMesh[(int)ShapeKind.RoundedBox] = -1;
        _unitMesh[(int)ShapeKind.Capsule] = -1;
    }

    public int Count => _meshes.Count;

    public Mesh Mesh(int id) => _meshes[id];

    public float Reach(int id) => _reach[id];

    public MeshData Data(int id) => _data[id];

    /// <summary>The mesh for a shape, and the scale that takes it to the shape's size.</summary>
    public int For(ShapeRenderer shape, ref Vector3 scale)
    {
        switch (shape.Shape)
        {
            case ShapeKind.RoundedBox:
            {
                // Curves keep their radius only if built at the real size: one mesh per size bucket.
                var s = Vector3.Abs(shape.Size);
                var key = new RoundKey(Steps(s.X), Steps(s.Y), Steps(s.Z), Steps(MathF.Max(0, shape.Rounding)));
                if (!_roundedMeshes.TryGetValue(key, out int id))
                {
                    var built = new Vector3(key.X, key.Y, key.Z) * SizeStep;
                    id = Upload(ShapeMeshes.RoundedBox(Vector3.Max(built, new Vector3(SizeStep)), key.R * SizeStep));
                    _roundedMeshes[key] = id;
                }
                var bucket = Vector3.Max(new Vector3(key.X, key.Y, key.Z) * SizeStep, new Vector3(SizeStep));
                scale = shape.Size / bucket;
                return id;
            }
            case ShapeKind.Capsule:
            {
                var s = shape.Size;
                float diameter = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                float ratio = diameter > 1e-5f ? MathF.Abs(s.Y) / diameter : 1f;
                int tenths = Math.Clamp((int)MathF.Round(ratio * 10), 10, 200);
                if (!_capsuleMeshes.TryGetValue(tenths, out int id))
                {
                    id = Upload(ShapeMeshes.Capsule(tenths / 10f));
                    _capsuleMeshes[tenths] = id;
                }
                scale = new Vector3(s.X, s.Y / (tenths / 10f), s.Z);
                return id;
            }
            default:
                return _unitMesh[(int)shape.Shape];
        }
    }

    private static int Steps(float v) => Math.Max(1, (int)MathF.Round(v / SizeStep));

    private int Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<RayColor>();
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            vertices[i] = data.Positions[i];
            normals[i] = data.Normals[i];
            colors[i] = new RayColor((byte)255, (byte)255, (byte)255, data.Hub[i]);
        }
        for (int i = 0; i < data.Indices.Count; i++) indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        float reach = 0;
        for (int i = 0; i < data.VertexCount; i++) reach = MathF.Max(reach, data.Positions[i].Length());
        _reach.Add(reach);
        _data.Add(data);
        _meshes.Add(mesh);
        return _meshes.Count - 1;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _reach.Clear();
        _data.Clear();
    }

    private readonly record struct RoundKey(int X, int Y, int Z, int R);
}
