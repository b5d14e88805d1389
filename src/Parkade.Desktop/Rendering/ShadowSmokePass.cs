/*
 * Turns the registry's shadows and particles into blended quads in two stages. Gather copies them
 * once into arrays that only grow, with counts marking the part in use; Draw then emits them for
 * one view, so it shows whatever the last Gather left. The gathered puffs stay untouched while
 * Draw sorts a copy by distance from its own eye, which lets several views share one Gather. Draw
 * changes the depth mask, culling and shader, and switches them back before it returns.
 */
using System.Numerics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>Blob shadows flat on the ground and smoke puffs facing the camera: soft-edged quads,
/// blended without writing depth, in one draw.</summary>
internal sealed class ShadowSmokePass : IRenderPass, IDisposable
{
    // Shadows sit just above the ground so they win the depth test over bay paint.
    private const float ShadowLift = 0.05f;

    private readonly Shader _shader;
    /// <summary>
    /// True when the registry holds a shadow or an emitter, even if none passes the filters below:
    /// Draw can run with both counts at zero and still report one draw.
    /// </summary>
    private bool _any;
    private ShadowQuad[] _shadows = new ShadowQuad[32];
    private int _shadowCount;
    private Puff[] _gathered = new Puff[128];
    private Puff[] _puffs = new Puff[128];
    private int _puffCount;

    /// <summary>Needs an open window (a GL context).</summary>
    public ShadowSmokePass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SoftVertex, Shaders.SoftFragment);
    }

    /// <summary>Whether the shader compiled (the renderer checks it with the others).</summary>
    public bool Compiled => LitShader.Compiled(_shader);

    public void Gather(in RenderFrame frame)
    {
        var shadows = frame.Registry.Shadows;
        var emitters = frame.Registry.Emitters;
        _shadowCount = 0;
        _puffCount = 0;
        _any = shadows.Count > 0 || emitters.Count > 0;
        if (!_any) return;
        var poses = frame.Host.DrawnPoses;
        for (int i = 0; i < shadows.Count; i++)
        {
            var shadow = shadows[i];
            float dark = Math.Clamp(shadow.Darkness, 0, 1);
            if (dark <= 0) continue;
            var t = shadow.Transform;
            // Under the car as it is drawn, between physics steps.
            var at = poses.Position(t);
            var scale = t.LossyScale;
            // Flat on the ground, turned with the object's heading only.
            var forward = Vector3.Transform(Vector3.UnitZ, poses.Rotation(t));
            forward.Y = 0;
            // An object pointing straight up or down has no heading left once the height is
            // dropped; UnitZ is handed over for that case.
            forward = RenderMath.SafeNormalize(forward, Vector3.UnitZ);
            // A quarter turn in the ground plane: forward (0, 0, 1) gives side (1, 0, 0), already
            // of unit length.
            var side = new Vector3(forward.Z, 0, -forward.X);
            var halfX = side * (shadow.Size.X * MathF.Abs(scale.X) / 2);
            var halfZ = forward * (shadow.Size.Y * MathF.Abs(scale.Z) / 2);
            at.Y += ShadowLift;
            if (_shadowCount == _shadows.Length) Array.Resize(ref _shadows, _shadows.Length * 2);
            _shadows[_shadowCount++] = new ShadowQuad(at, halfX, halfZ, new RayColor((byte)0, (byte)0, (byte)0, (byte)(dark * 255)));
        }

        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            var color = emitter.Color;
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float alpha = Math.Clamp(ParticleEmitter.Fade(p), 0, 1) * color.A;
                // Alpha is in byte units here, so anything under 1 would be cast to 0 and cost an
                // invisible quad.
                if (alpha < 1 || p.Size <= 0) continue;
                if (_puffCount == _gathered.Length) Array.Resize(ref _gathered, _gathered.Length * 2);
                _gathered[_puffCount++] = new Puff
                {
                    Position = p.Position,
                    Size = p.Size,
                    Color = new RayColor(color.R, color.G, color.B, (byte)alpha),
                };
            }
        }
    }

    public int Draw(in RenderView view)
    {
        if (!_any) return 0;
        // Rlgl queues vertices, so what is already waiting must go out before the depth and
        // culling states change under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < _shadowCount; i++)
        {
            ref readonly var s = ref _shadows[i];
            // Shadows take u from 2 to 3 and puffs from 0 to 1, so u alone tells the two kinds
            // apart in the one shader. Shadows go first so that smoke blends over them.
            Quad(s.At, s.HalfX, s.HalfZ, s.Color, 2);
        }

        // Puffs face the camera and are blended far to near.
        if (_puffs.Length < _puffCount) _puffs = new Puff[_gathered.Length];
        for (int i = 0; i < _puffCount; i++)
        {
            _puffs[i] = _gathered[i];
            _puffs[i].Distance = Vector3.DistanceSquared(_gathered[i].Position, view.Eye);
        }
        _puffs.AsSpan(0, _puffCount).Sort();
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        for (int i = 0; i < _puffCount; i++)
        {
            ref var puff = ref _puffs[i];
            Quad(puff.Position, right * (puff.Size / 2), up * (puff.Size / 2), puff.Color, 0);
        }
        Rlgl.End();
        // Sent while the states above still hold; restoring them first would draw these quads with
        // depth writes and culling on.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    private static void Quad(Vector3 centre, Vector3 halfU, Vector3 halfV, RayColor color, float u0)
    {
        // Quads can fill the batch; Raylib flushes it when they would not fit.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(centre - halfU - halfV, u0, 0);
        Vertex(centre + halfU - halfV, u0 + 1, 0);
        Vertex(centre + halfU + halfV, u0 + 1, 1);
        Vertex(centre - halfU + halfV, u0, 1);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    private readonly record struct ShadowQuad(Vector3 At, Vector3 HalfX, Vector3 HalfZ, RayColor Color);

    private struct Puff : IComparable<Puff>
    {
        /// <summary>
        /// Compares in reverse so that an ascending sort puts the farthest first: with distances 4
        /// and 9, the 9 comes before the 4.
        /// </summary>
        public readonly int CompareTo(Puff other) => other.Distance.CompareTo(Distance);

        public Vector3 Position;
        public float Size;
        public RayColor Color;
        /// <summary>
        /// Squared, which keeps the order without a root, and filled in only by Draw, since it
        /// depends on the view's eye.
        /// </summary>
        public float Distance;
    }
}
