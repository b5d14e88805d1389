using Parkade.Engine.Hosting;

namespace Parkade.Engine.Rendering;

/// <summary>What is on view this frame: the active cameras, shapes, shadows, lights and emitters
/// of the host's loaded scenes, kept up to date by the components themselves so the renderer
/// never walks the scene.</summary>
public sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = new();
    public List<ShapeRenderer> Shapes { get; } = new();
    public List<BlobShadow> Shadows { get; } = new();
    public List<PointLight> Lights { get; } = new();
    public List<ParticleEmitter> Emitters { get; } = new();
    public SceneLook? Look { get; set; }

    public static RenderRegistry For(GameHost host) => host.GetOrAdd(static _ => new RenderRegistry());

    /// <summary>The cameras that draw, in drawing order (lowest depth first).</summary>
    public void DrawingCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Cameras) into.Add(c);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }
}
