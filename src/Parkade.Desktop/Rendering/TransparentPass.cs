using System.Numerics;

namespace Parkade.Desktop.Rendering;

/// <summary>Ground overlays and glass: the see-through shapes the camera can see. Overlays lying on
/// the ground (light pools, zone paint) go first, lowest first and without writing depth, so that
/// overlapping ones blend instead of fighting over the same depths; then the rest, far to near.</summary>
internal sealed class TransparentPass : IRenderPass
{
    private readonly DrawList _list;
    private readonly MeshCache _meshes;
    private readonly LitShader _lit;
    private readonly Comparison<int> _overlaysFirst;
    private int[] _seeThrough = new int[32];
    private int _seeThroughCount;
    private int[] _inView = new int[32];
    private int _inViewCount;

    public TransparentPass(DrawList list, MeshCache meshes, LitShader lit)
    {
        (_list, _meshes, _lit) = (list, meshes, lit);
        _overlaysFirst = (a, b) =>
        {
            ref readonly var x = ref _list.Items[a];
            ref readonly var y = ref _list.Items[b];
            bool ox = IsOverlay(x), oy = IsOverlay(y);
            if (ox != oy) return ox ? -1 : 1;
            if (!ox) return y.Distance.CompareTo(x.Distance);
            int c = x.Top.CompareTo(y.Top);
            return c != 0 ? c : a.CompareTo(b);
        };
    }

    /// <summary>Shapes passed over as out of view by the last camera.</summary>
    public int Culled { get; private set; }

    public void Gather(in RenderFrame frame)
    {
        _seeThroughCount = 0;
        var items = _list.Items;
        var order = _list.SmallFirst;
        for (int k = 0; k < order.Length; k++)
        {
            ref readonly var item = ref items[order[k]];
            if (item.Batched || item.Color.A == 255 || item.Ghost) continue;
            if (_seeThroughCount == _seeThrough.Length) Array.Resize(ref _seeThrough, _seeThrough.Length * 2);
            _seeThrough[_seeThroughCount++] = order[k];
        }
    }

    public int Draw(in RenderView view)
    {
        Culled = 0;
        _inViewCount = 0;
        var items = _list.Items;
        for (int k = 0; k < _seeThroughCount; k++)
        {
            int i = _seeThrough[k];
            ref var item = ref items[i];
            if (!view.Volume.Sees(item.Center, item.Reach))
            {
                Culled++;
                continue;
            }
            if (_inViewCount == _inView.Length) Array.Resize(ref _inView, _inView.Length * 2);
            item.Distance = Vector3.DistanceSquared(item.Center, view.Eye);
            _inView[_inViewCount++] = i;
        }
        _inView.AsSpan(0, _inViewCount).Sort(_overlaysFirst);
        bool masked = false;
        for (int i = 0; i < _inViewCount; i++)
        {
            ref readonly var item = ref items[_inView[i]];
            bool overlay = IsOverlay(item);
            if (overlay != masked)
            {
                if (overlay) Raylib_cs.Rlgl.DisableDepthMask();
                else Raylib_cs.Rlgl.EnableDepthMask();
                masked = overlay;
            }
            _lit.Draw(_meshes.Mesh(item.Mesh), item);
        }
        if (masked) Raylib_cs.Rlgl.EnableDepthMask();
        return _inViewCount;
    }

    /// <summary>Paint on the ground floor: nothing stands under it, so it needs no depth of its own.</summary>
    internal static bool IsOverlay(in DrawItem item) => item.Top < OverlayTop;

    /// <summary>World units above the ground below which a see-through shape counts as paint.</summary>
    public const float OverlayTop = 0.1f;
}
