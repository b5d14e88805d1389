using System.Numerics;
using Parkade.Engine.Rendering;
using EngineColor = Parkade.Engine.Core.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>One shape as the passes draw it.</summary>
internal struct DrawItem
{
    public int Mesh;
    public Matrix4x4 Transform;
    public Vector3 Center;
    public bool Mirrored;
    public EngineColor Color;
    public Vector4 Surface;
    public Vector3 Emission;
    public float Distance;
    public float Extent;
    public float Reach;
    public bool Batched;
    /// <summary>A plane lying on the ground (the ground itself, paint): see <see cref="LitShader.Begin"/>.</summary>
    public bool Floor;

    /// <summary>A floor: lies flat, facing up, and is wider than a car each way (ground, slabs, big
    /// paint), so the solid draws go after it (see <see cref="OpaqueOrder"/>).</summary>
    public bool Flat;

    /// <summary>The height of the shape's top in the world.</summary>
    public float Top;

    /// <summary>Part of a ghost's silhouette (<see cref="GhostPass"/>), not glass.</summary>
    public bool Ghost;
}

/// <summary>The frame's shapes, gathered once for every camera: each visible shape with its mesh,
/// matrix and surface, the ones that stand still merged into <see cref="StaticBatches"/>, and the
/// order small to big that the passes walk.</summary>
internal sealed class DrawList : IDisposable
{
    private readonly MeshCache _meshes;
    private readonly StaticBatches _batches = new();
    private readonly Comparison<int> _smallFirst;
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private int[] _bySize = new int[256];

    public DrawList(MeshCache meshes)
    {
        _meshes = meshes;
        _smallFirst = (a, b) => _items[a].Extent.CompareTo(_items[b].Extent);
    }

    public StaticBatches Batches => _batches;

    public int Count => _count;

    /// <summary>The gathered items (the first <see cref="Count"/>); passes may note a camera's distance in them.</summary>
    public DrawItem[] Items => _items;

    /// <summary>Indices of the items, small things first: they stand in front of the big ones (the
    /// ground), whose hidden pixels then fail the depth test before any shading.</summary>
    public ReadOnlySpan<int> SmallFirst => _bySize.AsSpan(0, _count);

    /// <summary>Takes the shapes at their drawn poses (<paramref name="poses"/>: between the last two physics steps).</summary>
    public void Gather(RenderRegistry registry, in DrawnPoses poses)
    {
        _count = 0;
        _batches.BeginFrame();
        var shapes = registry.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var material = shape.Material;
            if (!shape.Visible || material == null || material.Color.A == 0) continue;
            var size = shape.Size;
            var scale = size;
            int mesh = _meshes.For(shape, ref scale);
            var world = poses.WorldMatrix(shape.Transform);
            var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset) * world;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            ref var item = ref _items[_count++];
            item.Mesh = mesh;
            item.Transform = Matrix4x4.Transpose(model);
            item.Center = Vector3.Transform(shape.Offset, world);
            item.Mirrored = model.GetDeterminant() < 0;
            item.Color = material.Color;
            item.Surface = new Vector4(Math.Clamp(material.Shininess, 0, 1), Math.Clamp(material.Emission, 0, 1), 0, 0);
            item.Emission = RenderMath.Linear(material.EmissionColor);
            float ax = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
            float ay = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
            float az = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
            item.Extent = ax + ay + az;
            item.Reach = _meshes.Reach(mesh) * MathF.Sqrt(MathF.Max(ax, MathF.Max(ay, az)));
            item.Floor = shape.Shape == ShapeKind.Plane && item.Center.Y < 0.1f;
            item.Ghost = material.Ghost;
            (item.Flat, item.Top) = Lying(model, _meshes.Bounds(mesh));
            item.Batched = _batches.Offer(shape, _count - 1, item);
        }
        _batches.EndFrame(_items, _meshes);
        if (_bySize.Length < _count) _bySize = new int[_items.Length];
        for (int i = 0; i < _count; i++) _bySize[i] = i;
        _bySize.AsSpan(0, _count).Sort(_smallFirst);
    }

    /// <summary>Whether a mesh under this matrix is a floor (its world box far wider than tall, facing
    /// up, at least <see cref="FloorSize"/> each way), and the height of its top.</summary>
    internal static (bool Flat, float Top) Lying(in Matrix4x4 model, (Vector3 Min, Vector3 Max) bounds)
    {
        var centre = Vector3.Transform((bounds.Min + bounds.Max) / 2, model);
        var half = (bounds.Max - bounds.Min) / 2;
        // Half extents of the world box: the absolute rows of the matrix weighted by the mesh's.
        var extent = new Vector3(
            half.X * MathF.Abs(model.M11) + half.Y * MathF.Abs(model.M21) + half.Z * MathF.Abs(model.M31),
            half.X * MathF.Abs(model.M12) + half.Y * MathF.Abs(model.M22) + half.Z * MathF.Abs(model.M32),
            half.X * MathF.Abs(model.M13) + half.Y * MathF.Abs(model.M23) + half.Z * MathF.Abs(model.M33));
        float across = MathF.Min(extent.X, extent.Z);
        bool flat = extent.Y * FlatRatio <= across && 2 * across >= FloorSize && model.M22 > 0;
        return (flat, centre.Y + extent.Y);
    }

    // A slab counts as flat when it is at least this many times wider than tall.
    private const float FlatRatio = 8;

    /// <summary>The least width and length of a floor; smaller flat things (lines, a cone's foot) draw as solids.</summary>
    public const float FloorSize = 20;

    public void Dispose() => _batches.Dispose();
}
