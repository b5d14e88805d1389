using System.Numerics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Rendering;
using Camera = Parkade.Engine.Rendering.Camera;

namespace Parkade.Desktop.Rendering;

/// <summary>One part of the 3D picture. <see cref="SceneRenderer"/> calls every pass's Gather once
/// a frame, before the first camera, and then Draw once for each camera, in the frame's order.</summary>
internal interface IRenderPass
{
    /// <summary>Takes what the pass draws out of the scene: the part that is the same for every camera.</summary>
    void Gather(in RenderFrame frame);

    /// <summary>Draws for one camera; returns the draw calls made.</summary>
    int Draw(in RenderView view);
}

/// <summary>What every pass sees of the frame: the scene's render model and its look, and the 3D picture's height in pixels.</summary>
internal readonly record struct RenderFrame(GameHost Host, RenderRegistry Registry, SceneLook Look, SkyColors Sky, float Aspect, float Band, int Height);

/// <summary>One camera's view, as the passes draw it, and the height in pixels of what it draws into.</summary>
internal readonly record struct RenderView(Camera Camera, Vector3 Eye, Quaternion Rotation, float TanHalf, float Aspect, ViewVolume Volume, int PixelsTall);
