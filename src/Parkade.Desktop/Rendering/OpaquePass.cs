using System.Numerics;
using Raylib_cs;

namespace Parkade.Desktop.Rendering;

/// <summary>The solid shapes and the merged batches, without blending: the floors, then the rest
/// nearest first (see <see cref="OpaqueOrder"/>), each at the level of detail its distance calls for,
/// leaving out what is too small on screen beyond the detail distance.</summary>
internal sealed class OpaquePass(DrawList list, MeshCache meshes, LitShader lit) : IRenderPass
{
    private OpaqueOrder.Entry[] _draws = new OpaqueOrder.Entry[256];

    /// <summary>Shapes passed over as out of view by the last camera.</summary>
    public int Culled { get; private set; }

    /// <summary>Shapes passed over by the last camera as too small on screen to draw.</summary>
    public int TooSmall { get; private set; }

    /// <summary>Triangles drawn by the last camera.</summary>
    public int Triangles { get; private set; }

    /// <summary>World units beyond which shapes take coarser meshes; NaN follows the preset.</summary>
    public float DetailDistance { get; set; } = float.NaN;

    /// <summary>Floors, then nearest first (on), or the gathering's order: small shapes, then the batches (to compare).</summary>
    public bool FrontToBack { get; set; } = true;

    public void Gather(in RenderFrame frame) { }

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
            if (MeshDetail.TooSmall(distance, item.Reach, detail, view.TanHalf, view.PixelsTall))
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

/// <summary>The order of the solid draws. The depth test is less-or-equal, so where two draws meet at
/// the same depth the later one shows: a solid's foot on the floor, and paint laid a few millimetres
/// over it, which far off share its depth. So the floors (<see cref="DrawItem.Flat"/>) go first: a
/// floor over another is drawn before it, which then fails the depth test where it is covered, but
/// floors closer than <see cref="LayerGap"/> in height are one layer, drawn lowest first, so paint
/// stays on top. Then the solids, nearest first (by the nearest point of their bounds, so a big batch
/// is not put off by its far end), so what stands in front hides what is behind before it is shaded.</summary>
internal static class OpaqueOrder
{
    /// <summary>Floors whose tops are within this height of each other are one layer.</summary>
    public const float LayerGap = 0.01f;

    /// <summary>One draw: an item (Index ≥ 0) or a batch (~Index), with its distance, whether it is a
    /// floor, the height of its top and the level of detail to draw it at.</summary>
    internal record struct Entry(int Index, float Nearest, bool Flat, float Top, int Level)
    {
        internal int Layer;
    }

    public static void Sort(Span<Entry> draws)
    {
        draws.Sort(ByHeight);
        int flatCount = 0;
        while (flatCount < draws.Length && draws[flatCount].Flat) flatCount++;
        var flats = draws[..flatCount];
        int layer = 0;
        for (int i = 0; i < flats.Length; i++)
        {
            if (i > 0 && flats[i].Top - flats[i - 1].Top > LayerGap) layer++;
            flats[i].Layer = layer;
        }
        flats.Sort(ByLayer);
    }

    // Cached delegates: a comparer struct would be boxed, and a method group made anew, at every sort.
    private static readonly Comparison<Entry> ByHeight = CompareByHeight, ByLayer = CompareByLayer;

    // The floors lowest first (to find the layers), then the solids nearest first.
    private static int CompareByHeight(Entry a, Entry b)
    {
        if (a.Flat != b.Flat) return a.Flat ? -1 : 1;
        int c = a.Flat ? a.Top.CompareTo(b.Top) : a.Nearest.CompareTo(b.Nearest);
        if (c == 0) c = a.Flat ? a.Nearest.CompareTo(b.Nearest) : 0;
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    // The floors: the top layer first, the lowest first within a layer.
    private static int CompareByLayer(Entry a, Entry b)
    {
        int c = b.Layer.CompareTo(a.Layer);
        if (c == 0) c = a.Top.CompareTo(b.Top);
        if (c == 0) c = a.Nearest.CompareTo(b.Nearest);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}
