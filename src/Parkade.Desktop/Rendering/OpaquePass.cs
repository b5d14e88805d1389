using System.Numerics;
using Raylib_cs;

namespace Parkade.Desktop.Rendering;

/// <summary>The solid shapes and the merged batches, without blending, nearest first (see
/// <see cref="OpaqueOrder"/>), each at the level of detail its distance calls for.</summary>
internal sealed class OpaquePass(DrawList list, MeshCache meshes, LitShader lit) : IRenderPass
{
    private OpaqueOrder.Entry[] _draws = new OpaqueOrder.Entry[256];
    private float _pixelsTall = 720;

    /// <summary>Shapes passed over as out of view by the last camera.</summary>
    public int Culled { get; private set; }

    /// <summary>Shapes passed over by the last camera as too small on screen to draw.</summary>
    public int TooSmall { get; private set; }

    /// <summary>Triangles drawn by the last camera.</summary>
    public int Triangles { get; private set; }

    /// <summary>World units beyond which shapes take coarser meshes; NaN follows the preset.</summary>
    public float DetailDistance { get; set; } = float.NaN;

    /// <summary>Nearest first (on), or the gathering's order: small shapes, then the batches (to compare).</summary>
    public bool FrontToBack { get; set; } = true;

    public void Gather(in RenderFrame frame) => _pixelsTall = frame.Height;

    public int Draw(in RenderView view)
    {
        float detail = float.IsNaN(DetailDistance) ? GraphicsPreset.Current.DetailDistance : DetailDistance;
        Culled = 0;
        TooSmall = 0;
        int count = 0;
        var items = list.Items;
        var order = list.SmallFirst;
        for (int k = 0; k < order.Length; k++)
        {
            ref readonly var item = ref items[order[k]];
            // See-through shapes are the transparent pass's.
            if (item.Batched || item.Color.A < 255) continue;
            if (!view.Volume.Sees(item.Center, item.Reach))
            {
                Culled++;
                continue;
            }
            float distance = Vector3.Distance(item.Center, view.Eye);
            if (MeshDetail.TooSmall(distance, item.Reach, detail, view.TanHalf, _pixelsTall))
            {
                TooSmall++;
                continue;
            }
            float nearest = MathF.Max(0, distance - item.Reach);
            Add(ref count, new OpaqueOrder.Entry(order[k], nearest, item.Flat, item.Top, MeshDetail.For(nearest, detail)));
        }
        var batches = list.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            if (!batches.Sees(b, view.Volume)) continue;
            float nearest = batches.Nearest(b, view.Eye);
            Add(ref count, new OpaqueOrder.Entry(~b, nearest, batches.IsFlat(b), batches.Top(b), MeshDetail.For(nearest, detail)));
        }
        var draws = _draws.AsSpan(0, count);
        if (FrontToBack) OpaqueOrder.Sort(draws);

        int calls = 0, triangles = 0;
        Rlgl.DisableColorBlend();
        foreach (ref readonly var d in draws)
        {
            if (d.Index < 0)
            {
                calls += batches.Draw(~d.Index, d.Level, lit, ref triangles);
                continue;
            }
            ref readonly var item = ref items[d.Index];
            var mesh = meshes.Mesh(meshes.AtLevel(item.Mesh, d.Level));
            lit.Draw(mesh, item);
            triangles += mesh.TriangleCount;
            calls++;
        }
        Rlgl.EnableColorBlend();
        Triangles = triangles;
        return calls;
    }

    private void Add(ref int count, in OpaqueOrder.Entry entry)
    {
        if (count == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        _draws[count++] = entry;
    }
}

/// <summary>The order of the solid draws: what covers the most stands nearest, so it goes first and
/// the depth test drops the hidden pixels behind it before they are shaded. Solids go nearest first
/// (by the nearest point of their bounds, so a big batch is not put off by its far end); flat things
/// (ground, slabs, paint) follow, as they lie under the solids: higher layers first, since from above
/// they cover the lower. Paint laid closer than <see cref="LayerGap"/> over its floor can meet it at the
/// same depth far off, where the later draw wins: within such a layer the lowest goes first, so the
/// paint stays on top.</summary>
internal static class OpaqueOrder
{
    /// <summary>Flat things whose tops are within this height of each other are one layer.</summary>
    public const float LayerGap = 0.01f;

    /// <summary>One draw: an item (Index ≥ 0) or a batch (~Index), with its distance, whether it lies
    /// flat, the height of its top and the level of detail to draw it at.</summary>
    internal record struct Entry(int Index, float Nearest, bool Flat, float Top, int Level)
    {
        internal int Layer;
    }

    public static void Sort(Span<Entry> draws)
    {
        draws.Sort(default(ByHeight));
        int solids = 0;
        while (solids < draws.Length && !draws[solids].Flat) solids++;
        var flats = draws[solids..];
        int layer = 0;
        for (int i = 0; i < flats.Length; i++)
        {
            if (i > 0 && flats[i].Top - flats[i - 1].Top > LayerGap) layer++;
            flats[i].Layer = layer;
        }
        flats.Sort(default(ByLayer));
    }

    // Solids nearest first, then the flat things lowest first.
    private readonly struct ByHeight : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            if (a.Flat != b.Flat) return a.Flat ? 1 : -1;
            int c = a.Flat ? a.Top.CompareTo(b.Top) : a.Nearest.CompareTo(b.Nearest);
            if (c == 0) c = a.Flat ? a.Nearest.CompareTo(b.Nearest) : 0;
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    // The flat things: the top layer first, the lowest first within a layer.
    private readonly struct ByLayer : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            int c = b.Layer.CompareTo(a.Layer);
            if (c == 0) c = a.Top.CompareTo(b.Top);
            if (c == 0) c = a.Nearest.CompareTo(b.Nearest);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }
}
