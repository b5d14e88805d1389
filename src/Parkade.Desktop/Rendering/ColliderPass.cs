/*
 * Draws physics colliders and the game's debug lines as coloured wires on top of the finished
 * picture. Gather must run first in each frame: it fills the lists that Draw then walks for a
 * view, without changing them. Both do nothing visible while Enabled is off.
 */
using System.Numerics;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>The debug overlay's view: colliders and trigger volumes as wire shapes over everything,
/// and the game's own debug lines.</summary>
internal sealed class ColliderPass : IRenderPass
{
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Scratch list for one scene at a time, reused to spare an allocation per frame.
    /// </summary>
    private readonly List<Collider> _scene = new();
    private IReadOnlyList<DebugLines.Line> _lines = [];

    /// <summary>Off, the pass neither looks at the physics nor draws.</summary>
    public bool Enabled { get; set; }

    public void Gather(in RenderFrame frame)
    {
        // Emptied before the Enabled test, so switching the pass off also drops the old shapes.
        _colliders.Clear();
        _lines = [];
        if (!Enabled) return;
        var scenes = frame.Host.Scenes;
        // The active scene first, then the kept one; a scene without a physics world is skipped.
        for (int pass = 0; pass < 2; pass++)
        {
            var scene = pass == 0 ? scenes.Active : scenes.Kept;
            if (!PhysicsWorld.TryGet(scene, out var world)) continue;
            world.GetColliders(_scene);
            _colliders.AddRange(_scene);
        }
        // The game's own debug lines (the traffic probe's heading).
        _lines = DebugLines.For(frame.Host).Current;
    }

    public int Draw(in RenderView view)
    {
        if (!Enabled) return 0;
        // Shapes already queued must be drawn before the depth test goes off, and the wires before
        // it comes back on, hence a flush at both ends.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin((int)DrawMode.Lines);
        for (int i = 0; i < _colliders.Count; i++) Wire(_colliders[i]);
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            Rlgl.Color4ub(l.Color.R, l.Color.G, l.Color.B, l.Color.A);
            Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
            Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        return 1;
    }

    private static void Wire(Collider c)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        // The pose leaves the scale out; the sizes below carry it, made positive so mirrored
        // shapes keep valid extents.
        var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.TransformPoint(c.Center));
        var color = c.IsTrigger ? new RayColor(255, 220, 40, 255) : new RayColor(40, 230, 255, 255);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (c is BoxCollider box)
        {
            var h = box.Size * scale / 2;
            for (int e = 0; e < 12; e++)
            {
                // Each edge runs along one axis between two corners that differ only there.
                int axis = e / 4, bits = e % 4;
                var a = Corner(h, axis, bits, -1);
                var b = Corner(h, axis, bits, 1);
                Line(Vector3.Transform(a, pose), Vector3.Transform(b, pose));
            }
        }
        else if (c is CylinderCollider cyl)
        {
            // The larger of the X and Z scales keeps the outline a circle: radius 0.5 under scale
            // (2, 1, 3) gives 1.5.
            float r = cyl.Radius * MathF.Max(scale.X, scale.Z), hh = cyl.Height * scale.Y / 2;
            const int n = 16;
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                var p0 = new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
                var p1 = new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
                var top = new Vector3(0, hh, 0);
                Line(Vector3.Transform(p0 + top, pose), Vector3.Transform(p1 + top, pose));
                Line(Vector3.Transform(p0 - top, pose), Vector3.Transform(p1 - top, pose));
                // Every fourth of the 16 segments adds an upright, four in all.
                if (i % 4 == 0) Line(Vector3.Transform(p0 + top, pose), Vector3.Transform(p0 - top, pose));
            }
        }
    }

    /// <summary>
    /// For edge 6, axis is 1 and bits is 2: the edge runs along Y at -h.X and +h.Z, with end
    /// picking the bottom or top.
    /// </summary>
    private static Vector3 Corner(Vector3 h, int axis, int bits, int end)
    {
        float s1 = (bits & 1) == 0 ? -1 : 1, s2 = (bits & 2) == 0 ? -1 : 1;
        return axis switch
        {
            0 => new Vector3(end * h.X, s1 * h.Y, s2 * h.Z),
            1 => new Vector3(s1 * h.X, end * h.Y, s2 * h.Z),
            _ => new Vector3(s1 * h.X, s2 * h.Y, end * h.Z),
        };
    }

    private static void Line(Vector3 a, Vector3 b)
    {
        // Makes room for both vertices first, so a full batch cannot split the pair.
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }
}
