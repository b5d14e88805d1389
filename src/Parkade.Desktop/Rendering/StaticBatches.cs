using System.Numerics;
using System.Runtime.CompilerServices;
using Parkade.Engine.Rendering;
using Raylib_cs;
using EngineColor = Parkade.Engine.Core.Color;
using RayColor = Raylib_cs.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>Merges opaque shapes that have stood still for a while into one mesh per neighbourhood
/// and surface, with their colours in the vertices: a parked car of forty parts and the kerbs
/// around it become a handful of draws. A shape that changes in any way (pose up its parent chain,
/// size, colour, visibility) drops out of its batch at once and is drawn on its own until it
/// settles again. While the scene has point lights, shapes larger than a tile (the ground, long
/// walls) are cut along a grid into tiles of their own, so that each piece takes only the lights
/// that reach it; without lights that would only add draws. Long flat strips (road lines) stay
/// whole: they cover few pixels, and each tile would cost a draw.</summary>
internal sealed partial class StaticBatches : IDisposable
{
    /// <summary>Frames a shape must stay the same before it is merged; longer than an alarm lamp's blink.</summary>
    public const int SettleFrames = 150;

    private const float CellSize = 48f;

    /// <summary>Shapes wider than this are cut into tiles of this size.</summary>
    public const float TileSize = 32f;

    // Tiles span this many either side of the origin (the lot and its lamps, with room); beyond,
    // a shape (the grass to the horizon) is cut into four strips only.
    internal const int TileSpan = 4;
    internal const int Strip = 1 << 20;

    private readonly record struct Signature(long Stamp, EngineColor Color, float Shininess, float Emission, EngineColor EmissionColor,
        Vector3 Size, Vector3 Offset, ShapeKind Shape, float Rounding);

    private sealed class Settle
    {
        public Signature Signature;
        public int Same;
        public long SeenFrame;
    }

    // Floors batch apart from solids: they draw first (see OpaqueOrder). Planes on the ground may
    // batch apart again when they take their lights differently (SplitFloors).
    private readonly record struct Key(int X, int Z, float Shininess, float Emission, EngineColor EmissionColor, bool Flat, bool Tile = false, bool Floor = false);

    // A member, and whether it is cut to its batch's tile.
    private readonly record struct Member(int Item, bool Cut);

    private sealed class Batch
    {
        public readonly List<Member> Members = new();
        public Key Key;
        public long Hash;
        public long BuiltHash = long.MinValue;
        // The merged meshes at each level of detail; the coarser ones are made when first drawn.
        public readonly List<Mesh>[] Chunks = [new(), new(), new()];
        public readonly bool[] Built = new bool[MeshDetail.Levels];
        public bool HasLevels;
        public bool Flat;
        public Vector3 Centre, Min, Max;
        public float Reach;
        public Vector4 Surface;
        public Vector3 Emission;
    }

    private readonly Dictionary<ShapeRenderer, Settle> _settle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, Batch> _batches = new();
    private readonly List<ShapeRenderer> _gone = new();
    private readonly List<Key> _goneBatches = new();
    private readonly List<Batch> _list = new();
    private DrawItem[] _items = [];
    private MeshCache? _meshes;
    private long _frame;

    public bool Enabled { get; set; } = true;

    /// <summary>Cut shapes larger than a tile into tiles (see the class).</summary>
    public bool Tiles { get; set; }

    /// <summary>Keep planes on the ground in batches of their own (when they light differently).</summary>
    public bool SplitFloors { get; set; }

    /// <summary>Shapes merged in the last frame.</summary>
    public int MergedShapes { get; private set; }

    public int BatchCount => _batches.Count;

    /// <summary>Batches with meshes this frame, for the passes to order (see the per-batch calls below).</summary>
    public int Count => _list.Count;

    public bool IsFlat(int batch) => _list[batch].Flat;

    /// <summary>The height of the batch's top.</summary>
    public float Top(int batch) => _list[batch].Max.Y;

    public bool Sees(int batch, in ViewVolume view) => view.Sees(_list[batch].Centre, _list[batch].Reach);

    /// <summary>Distance from the eye to the nearest point of the batch's bounds (0 inside them).</summary>
    public float Nearest(int batch, Vector3 eye)
    {
        var b = _list[batch];
        return Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max));
    }

    public void BeginFrame()
    {
        _frame++;
        MergedShapes = 0;
        foreach (var b in _batches.Values)
        {
            b.Members.Clear();
            b.Hash = 17;
        }
    }

    /// <summary>Whether the shape (already gathered as <paramref name="itemIndex"/>) goes into a batch this frame.</summary>
    public bool Offer(ShapeRenderer shape, int itemIndex, in DrawItem item)
    {
        var m = shape.Material;
        var sig = new Signature(shape.Transform.ChainStamp(), m.Color, m.Shininess, m.Emission, m.EmissionColor, shape.Size, shape.Offset, shape.Shape, shape.Rounding);
        if (!_settle.TryGetValue(shape, out var s))
        {
            s = new Settle { Signature = sig };
            _settle[shape] = s;
        }
        else if (s.Signature == sig) s.Same++;
        else
        {
            s.Signature = sig;
            s.Same = 0;
        }
        s.SeenFrame = _frame;
        if (!Enabled || s.Same < SettleFrames || item.Color.A < 255) return false;

        long hash = RuntimeHelpers.GetHashCode(shape) * 7 + sig.Stamp;
        MergedShapes++;
        if (Tiles && item.Reach > TileSize && Footprint(item) is var (hx, hy, hz)
            && MathF.Max(hx, hz) > TileSize * 0.75f && (MathF.Min(hx, hz) > TileSize / 2 || hy > 0.5f))
        {
            // Into every tile its bounds overlap; the tiles it does not touch stay empty.
            int x0 = (int)MathF.Floor((item.Center.X - hx) / TileSize), x1 = (int)MathF.Floor((item.Center.X + hx) / TileSize);
            int z0 = (int)MathF.Floor((item.Center.Z - hz) / TileSize), z1 = (int)MathF.Floor((item.Center.Z + hz) / TileSize);
            bool floor = SplitFloors && item.Floor;
            for (int x = Math.Max(x0, -TileSpan); x <= Math.Min(x1, TileSpan - 1); x++)
                for (int z = Math.Max(z0, -TileSpan); z <= Math.Min(z1, TileSpan - 1); z++)
                    Join(new Key(x, z, m.Shininess, m.Emission, m.EmissionColor, item.Flat, Tile: true, floor), new Member(itemIndex, true), item, hash);
            // The strips: beyond the tiles in z (all x), and beside them in x.
            if (z0 < -TileSpan) Join(new Key(0, -Strip, m.Shininess, m.Emission, m.EmissionColor, item.Flat, Tile: true, floor), new Member(itemIndex, true), item, hash);
            if (z1 >= TileSpan) Join(new Key(0, Strip, m.Shininess, m.Emission, m.EmissionColor, item.Flat, Tile: true, floor), new Member(itemIndex, true), item, hash);
            if (x0 < -TileSpan) Join(new Key(-Strip, 0, m.Shininess, m.Emission, m.EmissionColor, item.Flat, Tile: true, floor), new Member(itemIndex, true), item, hash);
            if (x1 >= TileSpan) Join(new Key(Strip, 0, m.Shininess, m.Emission, m.EmissionColor, item.Flat, Tile: true, floor), new Member(itemIndex, true), item, hash);
            return true;
        }
        var key = new Key((int)MathF.Floor(item.Center.X / CellSize), (int)MathF.Floor(item.Center.Z / CellSize), m.Shininess, m.Emission, m.EmissionColor, item.Flat, Floor: SplitFloors && item.Floor);
        Join(key, new Member(itemIndex, false), item, hash);
        return true;
    }

    // Half the world box of a unit shape under the item's matrix (a mesh built at its real size
    // reads small here, and is not cut).
    private static (float X, float Y, float Z) Footprint(in DrawItem item)
    {
        var m = item.Transform;
        return (0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M12) + MathF.Abs(m.M13)),
            0.5f * (MathF.Abs(m.M21) + MathF.Abs(m.M22) + MathF.Abs(m.M23)),
            0.5f * (MathF.Abs(m.M31) + MathF.Abs(m.M32) + MathF.Abs(m.M33)));
    }

    private void Join(Key key, Member member, in DrawItem item, long hash)
    {
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Surface = item.Surface, Emission = item.Emission, Key = key };
            _batches[key] = batch;
        }
        batch.Members.Add(member);
        batch.Hash = batch.Hash * 31 + hash;
    }

    /// <summary>After the gathering: forgets shapes that went, rebuilds batches whose members changed.</summary>
    public void EndFrame(DrawItem[] items, MeshCache meshes)
    {
        _items = items;
        _meshes = meshes;
        _list.Clear();
        _gone.Clear();
        foreach (var (shape, s) in _settle)
            if (s.SeenFrame != _frame) _gone.Add(shape);
        foreach (var shape in _gone) _settle.Remove(shape);

        _goneBatches.Clear();
        foreach (var (key, b) in _batches)
        {
            if (b.Members.Count == 0)
            {
                _goneBatches.Add(key);
                continue;
            }
            if (b.Hash != b.BuiltHash) Rebuild(b, items, meshes);
            if (b.Chunks[0].Count > 0) _list.Add(b);
        }
        foreach (var key in _goneBatches)
        {
            Unload(_batches[key]);
            _batches.Remove(key);
        }
    }

    private static void Rebuild(Batch b, DrawItem[] items, MeshCache meshes)
    {
        Unload(b);
        b.BuiltHash = b.Hash;
        b.HasLevels = false;
        b.Flat = false;
        foreach (var member in b.Members)
        {
            b.HasLevels |= meshes.HasLevels(items[member.Item].Mesh);
            b.Flat = items[member.Item].Flat;
        }
        Build(b, 0, items, meshes);
    }

    private static void Build(Batch b, int level, DrawItem[] items, MeshCache meshes)
    {
        b.Built[level] = true;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<RayColor>();
        var indices = new List<ushort>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var member in b.Members)
        {
            ref readonly var item = ref items[member.Item];
            var data = meshes.Data(meshes.AtLevel(item.Mesh, level));
            if (positions.Count + data.VertexCount > ushort.MaxValue) Flush(b.Chunks[level], positions, normals, colors, indices);
            var model = Matrix4x4.Transpose(item.Transform);
            var normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
            if (member.Cut)
            {
                Cut(b, b.Chunks[level], data, model, normalMatrix, item, positions, normals, colors, indices, ref min, ref max);
                continue;
            }
            int first = positions.Count;
            for (int v = 0; v < data.VertexCount; v++)
            {
                var p = Vector3.Transform(data.Positions[v], model);
                positions.Add(p);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var n = Vector3.TransformNormal(data.Normals[v], normalMatrix);
                float len = n.Length();
                normals.Add(len > 1e-6f ? n / len : Vector3.UnitY);
                colors.Add(new RayColor(item.Color.R, item.Color.G, item.Color.B, data.Hub[v]));
            }
            var idx = data.Indices;
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                // A mirrored shape's triangles turn the other way round once baked.
                indices.Add((ushort)(first + idx[t]));
                indices.Add((ushort)(first + (item.Mirrored ? idx[t + 2] : idx[t + 1])));
                indices.Add((ushort)(first + (item.Mirrored ? idx[t + 1] : idx[t + 2])));
            }
        }
        Flush(b.Chunks[level], positions, normals, colors, indices);
        if (level > 0 || b.Chunks[0].Count == 0) return;
        (b.Min, b.Max) = (min, max);
        b.Centre = (min + max) / 2;
        b.Reach = (max - min).Length() / 2;
    }

    private static void Flush(List<Mesh> chunks, List<Vector3> positions, List<Vector3> normals, List<RayColor> colors, List<ushort> indices)
    {
        if (positions.Count == 0) return;
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var mv = mesh.VerticesAs<Vector3>();
        var mn = mesh.NormalsAs<Vector3>();
        var mc = mesh.ColorsAs<RayColor>();
        var mi = mesh.IndicesAs<ushort>();
        for (int i = 0; i < positions.Count; i++)
        {
            mv[i] = positions[i];
            mn[i] = normals[i];
            mc[i] = colors[i];
        }
        for (int i = 0; i < indices.Count; i++) mi[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        chunks.Add(mesh);
        positions.Clear();
        normals.Clear();
        colors.Clear();
        indices.Clear();
    }

    private static void Unload(Batch b)
    {
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            foreach (var m in b.Chunks[level]) Raylib.UnloadMesh(m);
            b.Chunks[level].Clear();
            b.Built[level] = false;
        }
    }

    /// <summary>Draws one batch of this frame at a level of detail; returns the draw calls made.
    /// Its coarser meshes are merged the first time they are drawn.</summary>
    public int Draw(int batch, int level, LitShader lit, ref int triangles)
    {
        var b = _list[batch];
        if (!b.HasLevels) level = 0;
        if (!b.Built[level] && _meshes != null) Build(b, level, _items, _meshes);
        lit.BeginBaked();
        lit.Begin(b.Centre, b.Reach, b.Surface, b.Emission, b.Key.Floor);
        foreach (var chunk in b.Chunks[level])
        {
            lit.DrawBaked(chunk);
            triangles += chunk.TriangleCount;
        }
        return b.Chunks[level].Count;
    }

    public void Dispose()
    {
        foreach (var b in _batches.Values) Unload(b);
        _batches.Clear();
        _settle.Clear();
    }
}
