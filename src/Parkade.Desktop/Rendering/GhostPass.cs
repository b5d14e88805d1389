using Raylib_cs;

namespace Parkade.Desktop.Rendering;

/// <summary>Ghost shapes as one see-through silhouette: first their depth alone, then their colour
/// where they are the nearest thing, without writing depth. Each pixel then blends one ghost
/// surface, so a body's inner parts (cabin in body, wheels in arches) never stack into darker
/// patches, and the tint stays even. Drawn after the glass and smoke, which it lies over.</summary>
internal sealed class GhostPass(DrawList list, MeshCache meshes, LitShader lit) : IRenderPass
{
    private int[] _ghosts = new int[64];
    private int _count;
    private int[] _inView = new int[64];

    public int Culled { get; private set; }

    public void Gather(in RenderFrame frame)
    {
        _count = 0;
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            if (!items[i].Ghost || items[i].Batched) continue;
            if (_count == _ghosts.Length) Array.Resize(ref _ghosts, _ghosts.Length * 2);
            _ghosts[_count++] = i;
        }
    }

    public int Draw(in RenderView view)
    {
        Culled = 0;
        if (_count == 0) return 0;
        if (_inView.Length < _count) _inView = new int[_ghosts.Length];
        int seen = 0;
        var items = list.Items;
        for (int k = 0; k < _count; k++)
        {
            ref readonly var item = ref items[_ghosts[k]];
            if (view.Volume.Sees(item.Center, item.Reach)) _inView[seen++] = _ghosts[k];
            else Culled++;
        }
        if (seen == 0) return 0;
        Rlgl.ColorMask(false, false, false, false);
        for (int k = 0; k < seen; k++) lit.Draw(meshes.Mesh(items[_inView[k]].Mesh), items[_inView[k]]);
        Rlgl.ColorMask(true, true, true, true);
        // The depth test (less or equal) now lets through only the nearest ghost surface.
        Rlgl.DisableDepthMask();
        for (int k = 0; k < seen; k++) lit.Draw(meshes.Mesh(items[_inView[k]].Mesh), items[_inView[k]]);
        Rlgl.EnableDepthMask();
        return 2 * seen;
    }
}
