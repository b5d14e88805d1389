using System.Numerics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>The sky behind a camera that clears to it, drawn after the solid shapes into what they
/// left, and the screen's clear to the haze below the horizon.</summary>
internal sealed class SkyPass : IRenderPass, IDisposable
{
    // Sky colours per vertex of a grid over the screen: the gradient is smooth, and the per-pixel
    // work is a plain fill (a full-screen sky shader cost a quarter of the frame on a software GL).
    private const int SkyColumns = 16, SkyRows = 32;
    private readonly RayColor[] _skyGrid = new RayColor[(SkyColumns + 1) * (SkyRows + 1)];
    private readonly bool[] _skyHazy = new bool[(SkyColumns + 1) * (SkyRows + 1)];
    private readonly Shader _shader;
    private SkyColors _colors;

    /// <summary>Needs an open window (a GL context).</summary>
    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
    }

    /// <summary>Whether the shader compiled (the renderer checks it with the others).</summary>
    public bool Compiled => LitShader.Compiled(_shader);

    public void Gather(in RenderFrame frame) => _colors = frame.Sky;

    public int Draw(in RenderView view)
    {
        if (!view.Camera.ClearsToSky) return 0;
        var rotation = view.Rotation;
        DrawGrid(_colors, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation) * view.TanHalf * view.Aspect,
            Vector3.Transform(Vector3.UnitY, rotation) * view.TanHalf);
        return 1;
    }

    /// <summary>Nothing looks at the scene: a level view whose bottom edge is the horizon.</summary>
    public int DrawBackdrop(in RenderFrame frame)
    {
        float half = MathF.Atan(MathF.Tan(55f * MathF.PI / 360f) * frame.Band);
        var forward = new Vector3(0, MathF.Sin(half), MathF.Cos(half));
        var up = new Vector3(0, MathF.Cos(half), -MathF.Sin(half));
        DrawGrid(frame.Sky, forward, Vector3.UnitX * MathF.Tan(half) * frame.Aspect, up * MathF.Tan(half));
        return 1;
    }

    // The whole screen starts as the haze below the horizon: a clear is nearly free, so the sky
    // need only draw where it differs.
    public static void ClearToHaze(in SkyColors sky)
    {
        var haze = sky.Haze;
        Rlgl.ClearColor(haze.R, haze.G, haze.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    private void DrawGrid(in SkyColors sky, Vector3 forward, Vector3 right, Vector3 up)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        // Just inside the far plane: it passes the depth test only where nothing was drawn.
        const float z = 0.99999f;
        for (int j = 0; j <= SkyRows; j++)
            for (int i = 0; i <= SkyColumns; i++)
            {
                float x = -1 + 2f * i / SkyColumns, y = -1 + 2f * j / SkyRows;
                var dir = Vector3.Normalize(forward + right * x + up * y);
                _skyGrid[j * (SkyColumns + 1) + i] = sky.Toward(dir);
                _skyHazy[j * (SkyColumns + 1) + i] = dir.Y <= -SkyColors.HazeDepth;
            }
        Rlgl.Begin((int)DrawMode.Quads);
        for (int j = 0; j < SkyRows; j++)
            for (int i = 0; i < SkyColumns; i++)
            {
                // Cells wholly in the haze are already the clear colour. A depth-tested full-screen
                // pass cost a software GL a tenth of the frame even where the ground hid it.
                int at = j * (SkyColumns + 1) + i;
                if (_skyHazy[at] && _skyHazy[at + 1] && _skyHazy[at + SkyColumns + 1] && _skyHazy[at + SkyColumns + 2]) continue;
                Rlgl.CheckRenderBatchLimit(4);
                SkyVertex(i, j, z);
                SkyVertex(i + 1, j, z);
                SkyVertex(i + 1, j + 1, z);
                SkyVertex(i, j + 1, z);
            }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SkyVertex(int i, int j, float z)
    {
        var c = _skyGrid[j * (SkyColumns + 1) + i];
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.Vertex3f(-1 + 2f * i / SkyColumns, -1 + 2f * j / SkyRows, z);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}

/// <summary>The sky's colour by direction: horizon to zenith, a haze below the horizon and a glow round the sun.</summary>
public readonly struct SkyColors
{
    /// <summary>How far below the horizon (the y of a unit direction) the haze is complete.</summary>
    public const float HazeDepth = 0.12f;

    private readonly Vector3 _top, _horizon, _below, _toSun, _glow;

    public SkyColors(SceneLook look)
    {
        _top = RenderMath.Linear(look.SkyTop);
        _horizon = RenderMath.Linear(look.SkyHorizon);
        _below = Vector3.Lerp(RenderMath.Linear(look.FogColor), RenderMath.Linear(look.AmbientGround), 0.3f);
        _toSun = -RenderMath.SafeNormalize(look.SunDirection, -Vector3.UnitY);
        _glow = RenderMath.Linear(look.SunColor) * MathF.Max(0, look.SunIntensity) * 0.3f;
    }

    public RayColor Toward(Vector3 dir)
    {
        float up = dir.Y;
        var c = Vector3.Lerp(_horizon, _top, MathF.Pow(Math.Clamp(up, 0, 1), 0.55f));
        float sun = MathF.Max(Vector3.Dot(dir, _toSun), 0);
        c += _glow * MathF.Pow(sun, 24);
        float below = Math.Clamp(-up / HazeDepth, 0, 1);
        c = Vector3.Lerp(c, _below, below * below * (3 - 2 * below));
        return Srgb(c);
    }

    /// <summary>The flat colour of everything well below the horizon.</summary>
    public RayColor Haze => Srgb(_below);

    private static RayColor Srgb(Vector3 c) => new(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z), (byte)255);

    private static byte ToSrgb(float v) => (byte)MathF.Round(MathF.Sqrt(Math.Clamp(v, 0, 1)) * 255);
}
