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
}

/// <summary>The frame's shapes, gathered once for every camera: each visible shape with its mesh,
/// matrix and surface, the ones that stand still merged into <see cref="StaticBatches"/>, and the
/// order small to big that the passes walk.</summary>
internal sealed class DrawList : IDisposable
{
    private readonly MeshCache _meshes;
    private readonly StaticBatches _batches = new();
    private readonly Func<int, MeshData> _meshDataOf;
    private readonly Comparison<int> _smallFirst;
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private int[] _bySize = new int[256];

    public DrawList(MeshCache meshes)
    {
        _meshes = meshes;
        _meshDataOf = meshes.Data;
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
            item.Batched = _batches.Offer(shape, _count - 1, item);
        }
        _batches.EndFrame(_items, _meshDataOf);
        if (_bySize.Length < _count) _bySize = new int[_items.Length];
        for (int i = 0; i < _count; i++) _bySize[i] = i;
        _bySize.AsSpan(0, _count).Sort(_smallFirst);
    }

    public void Dispose() => _batches.Dispose();
}
