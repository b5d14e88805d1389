using System.Numerics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>The meshes on the GPU, each made once: the unit shapes, and a rounded box or capsule
/// for each proportion seen (a curve keeps its radius only if built at its real size). Round shapes
/// have coarser meshes for far off (<see cref="MeshDetail"/>), each made the first time it is asked for.</summary>
internal sealed class MeshCache : IDisposable
{
    private const float SizeStep = 0.05f;

    private readonly List<Mesh> _meshes = new();

    // Each mesh's reach from its origin, for culling what a camera cannot see.
    private readonly List<float> _reach = new();
    private readonly List<MeshData> _data = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _bounds = new();

    // How each full-detail mesh is made again at a lower level, and the meshes made so far:
    // [id * Levels + level], 0 not made yet, else id + 1.
    private readonly List<Recipe> _recipes = new();
    private int[] _atLevel = new int[64 * MeshDetail.Levels];
    private readonly int[] _unitMesh = new int[Enum.GetValues<ShapeKind>().Length];
    private readonly Dictionary<RoundKey, int> _roundedMeshes = new();
    private readonly Dictionary<int, int> _capsuleMeshes = new();

    /// <summary>Needs an open window (a GL context).</summary>
    public MeshCache()
    {
        foreach (var kind in (ShapeKind[])[ShapeKind.Box, ShapeKind.Plane, ShapeKind.Cylinder, ShapeKind.Cone, ShapeKind.Sphere, ShapeKind.Wheel])
        {
            var recipe = new Recipe(kind, default, 0);
            _unitMesh[(int)kind] = Upload(recipe.Build(0), recipe);
        }
        _unitMesh[(int)ShapeKind.RoundedBox] = -1;
        _unitMesh[(int)ShapeKind.Capsule] = -1;
    }

    public int Count => _meshes.Count;

    public Mesh Mesh(int id) => _meshes[id];

    public float Reach(int id) => _reach[id];

    public MeshData Data(int id) => _data[id];

    /// <summary>The mesh's own bounds, before the shape's matrix.</summary>
    public (Vector3 Min, Vector3 Max) Bounds(int id) => _bounds[id];

    /// <summary>Whether the mesh is built coarser at lower levels (boxes and planes are the same at all).</summary>
    public bool HasLevels(int id) => _recipes[id].Kind is not (ShapeKind.Box or ShapeKind.Plane);

    /// <summary>The full-detail mesh <paramref name="id"/> at <paramref name="level"/> (0 is itself); made on first use.</summary>
    public int AtLevel(int id, int level)
    {
        if (level <= 0 || !HasLevels(id)) return id;
        level = Math.Min(level, MeshDetail.Levels - 1);
        int at = id * MeshDetail.Levels + level;
        if (at >= _atLevel.Length) Array.Resize(ref _atLevel, Math.Max(at + 1, _atLevel.Length * 2));
        if (_atLevel[at] == 0)
        {
            var recipe = _recipes[id];
            _atLevel[at] = Upload(recipe.Build(level), recipe) + 1;
        }
        return _atLevel[at] - 1;
    }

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
                    var recipe = new Recipe(ShapeKind.RoundedBox, key, 0);
                    id = Upload(recipe.Build(0), recipe);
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
                    var recipe = new Recipe(ShapeKind.Capsule, default, tenths);
                    id = Upload(recipe.Build(0), recipe);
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

    private int Upload(MeshData data, Recipe recipe)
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
        _bounds.Add(data.Bounds());
        _recipes.Add(recipe);
        _meshes.Add(mesh);
        return _meshes.Count - 1;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _reach.Clear();
        _data.Clear();
        _bounds.Clear();
        _recipes.Clear();
    }

    private readonly record struct RoundKey(int X, int Y, int Z, int R);

    private readonly record struct Recipe(ShapeKind Kind, RoundKey Round, int Tenths)
    {
        public MeshData Build(int level) => Kind switch
        {
            ShapeKind.Box => ShapeMeshes.Box(),
            ShapeKind.Plane => ShapeMeshes.Plane(),
            ShapeKind.Cylinder => ShapeMeshes.Cylinder(MeshDetail.RoundSegments(level)),
            ShapeKind.Cone => ShapeMeshes.Cone(MeshDetail.RoundSegments(level)),
            ShapeKind.Sphere => ShapeMeshes.Sphere(MeshDetail.SphereRings(level), MeshDetail.RoundSegments(level)),
            ShapeKind.Wheel => ShapeMeshes.Wheel(MeshDetail.RoundSegments(level)),
            ShapeKind.Capsule => ShapeMeshes.Capsule(Tenths / 10f, MeshDetail.CapsuleRings(level), MeshDetail.RoundSegments(level)),
            ShapeKind.RoundedBox => ShapeMeshes.RoundedBox(Vector3.Max(new Vector3(Round.X, Round.Y, Round.Z) * SizeStep, new Vector3(SizeStep)),
                Round.R * SizeStep, MeshDetail.CornerSegments(level)),
            _ => throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "no mesh for this shape"),
        };
    }
}
