using Raylib_cs;

namespace Parkade.Desktop.Rendering;

/// <summary>The solid shapes, without blending: each one the camera can see, in the draw list's
/// order, then the merged batches in view.</summary>
internal sealed class OpaquePass(DrawList list, MeshCache meshes, LitShader lit) : IRenderPass
{
    /// <summary>Shapes passed over as out of view by the last camera.</summary>
    public int Culled { get; private set; }

    // The order comes with the draw list.
    public void Gather(in RenderFrame frame) { }

    public int Draw(in RenderView view)
    {
        int calls = 0;
        Rlgl.DisableColorBlend();
        Culled = 0;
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
            lit.Draw(meshes.Mesh(item.Mesh), item);
            calls++;
        }
        calls += list.Batches.Draw(view.Volume, lit);
        Rlgl.EnableColorBlend();
        return calls;
    }
}
