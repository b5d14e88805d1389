/*
 * Generates positions, normals and triangles into a fresh MeshData on each call, with no state
 * kept in between. Round shapes are described as a profile of (radius, height) points, and Band
 * sweeps one segment of it at a time around the y axis; the wheel also passes a rotation that lays
 * its axle along x. The box, plane and rounded box place their own quads. Bands and box faces that
 * meet do not share vertices, so a joint looks sharp or smooth by the normals given on its two
 * sides.
 */
using System.Numerics;

namespace Parkade.Desktop.Rendering;

/// <summary>Builds the meshes of the shape kinds. Unit shapes are centred at the origin with a
/// full size of 1 on each axis, so a model matrix scales them to any size; the rounded box and
/// the capsule are built at their real proportions, since scaling would squash their curves.</summary>
public static class ShapeMeshes
{
    public const int RoundSegments = 24;
    public const int CornerSegments = 3;

    public static MeshData Box()
    {
        var m = new MeshData();
        // Each of the six faces makes its own four vertices, 24 in all, so that the normals stay
        // flat right up to the edges.
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * 0.5f;
                var v = Axis((axis + 2) % 3) * 0.5f;
                var c = n * 0.5f;
                m.Quad(m.Vertex(c - u - v, n), m.Vertex(c + u - v, n), m.Vertex(c + u + v, n), m.Vertex(c - u + v, n));
            }
        return m;
    }

    /// <summary>A quad in x and z at y = 0, facing up.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        var up = Vector3.UnitY;
        m.Quad(m.Vertex(new(-0.5f, 0, -0.5f), up), m.Vertex(new(0.5f, 0, -0.5f), up),
               m.Vertex(new(0.5f, 0, 0.5f), up), m.Vertex(new(-0.5f, 0, 0.5f), up));
        return m;
    }

    public static MeshData Cylinder() => Cylinder(RoundSegments);

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        // A small bevel on both rims catches the sun.
        const float b = 0.04f;
        // The profile runs from the top centre to the bottom centre: cap out to radius 0.46,
        // bevel, side from height 0.46 down to -0.46, bevel, cap.
        Band(m, new(0, 0.5f), new(0.5f - b, 0.5f), Vector2.UnitY, Vector2.UnitY, segments: segments);
        var bevel = Vector2.Normalize(new Vector2(1, 1));
        Band(m, new(0.5f - b, 0.5f), new(0.5f, 0.5f - b), bevel, bevel, segments: segments);
        Band(m, new(0.5f, 0.5f - b), new(0.5f, -0.5f + b), Vector2.UnitX, Vector2.UnitX, segments: segments);
        bevel.Y = -bevel.Y;
        Band(m, new(0.5f, -0.5f + b), new(0.5f - b, -0.5f), bevel, bevel, segments: segments);
        Band(m, new(0.5f - b, -0.5f), new(0, -0.5f), -Vector2.UnitY, -Vector2.UnitY, segments: segments);
        return m;
    }

    /// <summary>Point up, base at y = -0.5.</summary>
    public static MeshData Cone() => Cone(RoundSegments);

    public static MeshData Cone(int segments)
    {
        var m = new MeshData();
        // At right angles to the slope, which runs (0.5, -1) in the profile: 1 * 0.5 + 0.5 * -1 =
        // 0.
        var side = Vector2.Normalize(new Vector2(1, 0.5f));
        Band(m, new(0, 0.5f), new(0.5f, -0.5f), side, side, segments: segments);
        Band(m, new(0.5f, -0.5f), new(0, -0.5f), -Vector2.UnitY, -Vector2.UnitY, segments: segments);
        return m;
    }

    public const int SphereRings = 12;

    public static MeshData Sphere() => Sphere(SphereRings, RoundSegments);

    public static MeshData Sphere(int rings, int segments)
    {
        var m = new MeshData();
        for (int i = 0; i < rings; i++)
        {
            // Angles from the top pole; 12 rings make steps of 15 degrees. The unit vector at an
            // angle serves as both direction and normal, so adjoining rings agree on their normals
            // and shade smoothly.
            float a0 = MathF.PI * i / rings, a1 = MathF.PI * (i + 1) / rings;
            var n0 = new Vector2(MathF.Sin(a0), MathF.Cos(a0));
            var n1 = new Vector2(MathF.Sin(a1), MathF.Cos(a1));
            Band(m, n0 * 0.5f, n1 * 0.5f, n0, n1, segments: segments);
        }
        return m;
    }

    public const int CapsuleRings = 6;

    /// <summary>Diameter 1 and total height <paramref name="height"/> (at least 1).</summary>
    public static MeshData Capsule(float height) => Capsule(height, CapsuleRings, RoundSegments);

    public static MeshData Capsule(float height, int rings, int segments)
    {
        var m = new MeshData();
        // Half the straight part: height 3 gives 1, and the cap radius of 0.5 brings the top to
        // 1.5. A height below 1 gives 0, a plain sphere.
        float c = MathF.Max(0, height - 1) / 2;
        for (int i = 0; i < rings; i++)
        {
            float a0 = MathF.PI / 2 * i / rings, a1 = MathF.PI / 2 * (i + 1) / rings;
            var n0 = new Vector2(MathF.Sin(a0), MathF.Cos(a0));
            var n1 = new Vector2(MathF.Sin(a1), MathF.Cos(a1));
            Band(m, n0 * 0.5f + new Vector2(0, c), n1 * 0.5f + new Vector2(0, c), n0, n1, segments: segments);
            // The lower cap mirrors the upper ring with its ends swapped, so that this segment too
            // runs from top to bottom.
            Band(m, new Vector2(n1.X, -n1.Y) * 0.5f - new Vector2(0, c), new Vector2(n0.X, -n0.Y) * 0.5f - new Vector2(0, c),
                new Vector2(n1.X, -n1.Y), new Vector2(n0.X, -n0.Y), segments: segments);
        }
        Band(m, new(0.5f, c), new(0.5f, -c), Vector2.UnitX, Vector2.UnitX, segments: segments);
        return m;
    }

    /// <summary>A tyre on an axle along x with a light, slightly sunken hub on both sides.</summary>
    public static MeshData Wheel() => Wheel(RoundSegments);

    public static MeshData Wheel(int segments)
    {
        var m = new MeshData();
        // Built around y, then turned so the axle lies along x.
        var toX = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        // tread and recess are heights along the axle, side and rim are radii. The hub face at
        // 0.44 lies 0.06 inside the sidewall at 0.5.
        const float tread = 0.36f, side = 0.44f, rim = 0.31f, recess = 0.44f;
        var shoulder = Vector2.Normalize(new Vector2(0.5f - tread, 0.5f - side));
        Band(m, new(0.5f, tread), new(0.5f, -tread), Vector2.UnitX, Vector2.UnitX, toX, segments: segments);
        for (int s = -1; s <= 1; s += 2)
        {
            var flip = new Vector2(1, s);
            Band(m, new Vector2(0.5f, tread) * flip, new Vector2(side, 0.5f) * flip, shoulder * flip, shoulder * flip, toX, segments: segments);
            Band(m, new Vector2(side, 0.5f) * flip, new Vector2(rim, 0.5f) * flip, Vector2.UnitY * flip, Vector2.UnitY * flip, toX, segments: segments);
            Band(m, new Vector2(rim, 0.5f) * flip, new Vector2(rim, recess) * flip, -Vector2.UnitX, -Vector2.UnitX, toX, hub: true, segments: segments);
            Band(m, new Vector2(rim, recess) * flip, new Vector2(0, recess) * flip, Vector2.UnitY * flip, Vector2.UnitY * flip, toX, hub: true, segments: segments);
        }
        return m;
    }

    /// <summary>A box of this full size with edges and corners rounded to <paramref name="radius"/>
    /// (at most half the smallest side).</summary>
    public static MeshData RoundedBox(Vector3 size, float radius, int cornerSegments = CornerSegments)
    {
        var h = Vector3.Max(size * 0.5f, new Vector3(1e-4f));
        // A radius too big for the box becomes its smallest half side: size (4, 2, 1) with radius
        // 0.8 gives 0.5.
        float r = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        // With r at 0, p and core below would coincide on the flat part and Normalize would give
        // NaN. Scaling the unit box along its own axes leaves its normals valid.
        if (r <= 1e-4f)
        {
            var box = Box();
            var scaled = new MeshData();
            for (int i = 0; i < box.VertexCount; i++) scaled.Vertex(box.Positions[i] * size, box.Normals[i]);
            for (int i = 0; i < box.Indices.Count; i += 3) scaled.Triangle(box.Indices[i], box.Indices[i + 1], box.Indices[i + 2]);
            return scaled;
        }
        // At least one step, because Coordinates divides by this.
        int k = Math.Max(1, cornerSegments);
        var inner = h - new Vector3(r);
        var m = new MeshData();
        Span<float> cu = stackalloc float[2 * (k + 1)];
        Span<float> cv = stackalloc float[2 * (k + 1)];
        for (int axis = 0; axis < 3; axis++)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            Coordinates(Get(h, ua), r, k, cu);
            Coordinates(Get(h, va), r, k, cv);
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int first = m.VertexCount;
                for (int i = 0; i < cu.Length; i++)
                    for (int j = 0; j < cv.Length; j++)
                    {
                        // p lies on the sharp box and core is the nearest point of the inner box;
                        // the surface is r away from core towards p. On the flat middle that gives
                        // p itself, while near edges and corners it pulls p inwards.
                        var p = Axis(axis) * (sign * Get(h, axis)) + Axis(ua) * cu[i] + Axis(va) * cv[j];
                        var core = Vector3.Clamp(p, -inner, inner);
                        var n = Vector3.Normalize(p - core);
                        m.Vertex(core + n * r, n);
                    }
                int w = cv.Length;
                for (int i = 0; i + 1 < cu.Length; i++)
                    for (int j = 0; j + 1 < w; j++)
                    {
                        int a = first + i * w + j;
                        m.Quad(a, a + w, a + w + 1, a + 1);
                    }
            }
        }
        return m;
    }

    // Grid lines across one face: the corner bands are spaced by equal angles of the rounding.
    private static void Coordinates(float half, float r, int k, Span<float> into)
    {
        // Fills 2 * (k + 1) values in ascending order: half 1, r 0.4 and k 2 give -1, -0.766,
        // -0.6, 0.6, 0.766, 1. The tangent spaces the lines evenly in angle up to 45 degrees,
        // where the neighbouring face takes over.
        float flat = half - r;
        for (int i = 0; i <= k; i++)
        {
            float t = flat + r * MathF.Tan(MathF.PI / 4 * i / k);
            into[k - i] = -t;
            into[k + 1 + i] = t;
        }
    }

    /// <summary>Sweeps the profile segment from <paramref name="a"/> to <paramref name="b"/>
    /// (radius, height) around the y axis.</summary>
    private static void Band(MeshData m, Vector2 a, Vector2 b, Vector2 na, Vector2 nb, Matrix4x4? turn = null, bool hub = false, int segments = RoundSegments)
    {
        int s = Math.Max(3, segments);
        int first = m.VertexCount;
        // Runs to s inclusive: the first column is repeated at the full turn, so the last quad
        // needs no wrapped index. 24 segments give 25 columns of two vertices.
        for (int i = 0; i <= s; i++)
        {
            float phi = MathF.Tau * i / s;
            float c = MathF.Cos(phi), sn = MathF.Sin(phi);
            for (int e = 0; e < 2; e++)
            {
                var p = e == 0 ? a : b;
                // The normals must come in at unit length, as nothing here normalises them.
                var n = e == 0 ? na : nb;
                var pos = new Vector3(p.X * c, p.Y, p.X * sn);
                var nor = new Vector3(n.X * c, n.Y, n.X * sn);
                if (turn is { } t)
                {
                    pos = Vector3.Transform(pos, t);
                    nor = Vector3.TransformNormal(nor, t);
                }
                m.Vertex(pos, nor, hub);
            }
        }
        for (int i = 0; i < s; i++)
        {
            // A column holds a then b, so v + 2 and v + 3 are the next column's a and b; the order
            // passed walks round the quad instead of crossing it.
            int v = first + i * 2;
            m.Quad(v, v + 1, v + 3, v + 2);
        }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
