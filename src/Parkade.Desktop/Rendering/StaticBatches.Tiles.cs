using System.Numerics;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Parkade.Desktop.Rendering;

internal sealed partial class StaticBatches
{
    internal struct Corner
    {
        public Vector3 P;
        public Vector3 N;
        public byte Hub;
    }

    // Room for a triangle clipped by four planes (3 + 4 corners) and the pass in between.
    [System.Runtime.CompilerServices.InlineArray(8)]
    internal struct Polygon
    {
        private Corner _c;
    }

    /// <summary>Adds the part of a member inside its batch's tile: triangles wholly inside as they
    /// are, the ones across the tile's edge clipped to it.</summary>
    private static void Cut(Batch b, List<Mesh> chunks, MeshData data, Matrix4x4 model, Matrix4x4 normalMatrix, in DrawItem item,
        List<Vector3> positions, List<Vector3> normals, List<RayColor> colors, List<ushort> indices, ref Vector3 min, ref Vector3 max)
    {
        var (x0, x1, z0, z1) = TileBounds(b.Key.X, b.Key.Z);
        var poly = new Polygon();
        var next = new Polygon();
        var idx = data.Indices;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            int n = 3;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                var nrm = Vector3.TransformNormal(data.Normals[v], normalMatrix);
                float len = nrm.Length();
                poly[k] = new Corner { P = Vector3.Transform(data.Positions[v], model), N = len > 1e-6f ? nrm / len : Vector3.UnitY, Hub = data.Hub[v] };
            }
            n = ClipTriangle(ref poly, ref next, x0, x1, z0, z1);
            if (n < 3) continue;
            if (positions.Count + n > ushort.MaxValue) Flush(chunks, positions, normals, colors, indices);
            int first = positions.Count;
            for (int k = 0; k < n; k++)
            {
                positions.Add(poly[k].P);
                normals.Add(poly[k].N);
                colors.Add(new RayColor(item.Color.R, item.Color.G, item.Color.B, poly[k].Hub));
                min = Vector3.Min(min, poly[k].P);
                max = Vector3.Max(max, poly[k].P);
            }
            for (int k = 1; k + 1 < n; k++)
            {
                indices.Add((ushort)first);
                indices.Add((ushort)(first + (item.Mirrored ? k + 1 : k)));
                indices.Add((ushort)(first + (item.Mirrored ? k : k + 1)));
            }
        }
    }

    /// <summary>The world rectangle of a tile, or of one of the four strips around the tiles.</summary>
    internal static (float X0, float X1, float Z0, float Z1) TileBounds(int x, int z)
    {
        const float edge = TileSpan * TileSize;
        const float inf = float.PositiveInfinity;
        if (z == -Strip) return (-inf, inf, -inf, -edge);
        if (z == Strip) return (-inf, inf, edge, inf);
        if (x == -Strip) return (-inf, -edge, -edge, edge);
        if (x == Strip) return (edge, inf, -edge, edge);
        return (x * TileSize, (x + 1) * TileSize, z * TileSize, (z + 1) * TileSize);
    }

    /// <summary>Clips the triangle in the first three corners of <paramref name="poly"/> to the
    /// tile [x0, x1] × [z0, z1]; returns the corners left (fewer than 3: nothing inside).</summary>
    internal static int ClipTriangle(ref Polygon poly, ref Polygon next, float x0, float x1, float z0, float z1)
    {
        int n = 3;
        float lo = MathF.Min(poly[0].P.X, MathF.Min(poly[1].P.X, poly[2].P.X)), hi = MathF.Max(poly[0].P.X, MathF.Max(poly[1].P.X, poly[2].P.X));
        float back = MathF.Min(poly[0].P.Z, MathF.Min(poly[1].P.Z, poly[2].P.Z)), front = MathF.Max(poly[0].P.Z, MathF.Max(poly[1].P.Z, poly[2].P.Z));
        if (hi < x0 || lo > x1 || front < z0 || back > z1) return 0;
        // An edge shared by two tiles is kept in both (a closed range): a seam drawn twice, never a gap.
        if (lo < x0) n = Clip(ref poly, n, ref next, 0, x0, 1);
        if (n > 0 && hi > x1) n = Clip(ref poly, n, ref next, 0, x1, -1);
        if (n > 0 && back < z0) n = Clip(ref poly, n, ref next, 2, z0, 1);
        if (n > 0 && front > z1) n = Clip(ref poly, n, ref next, 2, z1, -1);
        return n;
    }

    // Keeps the side of the plane (axis = at) where side * (p - at) >= 0; the result goes back into poly.
    private static int Clip(ref Polygon poly, int n, ref Polygon next, int axis, float at, int side)
    {
        int m = 0;
        for (int k = 0; k < n; k++)
        {
            var a = poly[k];
            var b = poly[(k + 1) % n];
            float da = side * (Axis(a.P, axis) - at), db = side * (Axis(b.P, axis) - at);
            if (da >= 0) next[m++] = a;
            if ((da >= 0) != (db >= 0))
            {
                // Worked out from the same end whichever way round the edge is walked, so the
                // neighbouring tile gets the very same point.
                bool flip = Axis(a.P, axis) > Axis(b.P, axis);
                var p = flip ? b : a;
                var q = flip ? a : b;
                float s = (at - Axis(p.P, axis)) / (Axis(q.P, axis) - Axis(p.P, axis));
                var pos = Vector3.Lerp(p.P, q.P, s);
                if (axis == 0) pos.X = at;
                else pos.Z = at;
                var nrm = p.N == q.N ? p.N : Vector3.Normalize(Vector3.Lerp(p.N, q.N, s));
                next[m++] = new Corner { P = pos, N = nrm, Hub = s < 0.5f ? p.Hub : q.Hub };
            }
        }
        for (int k = 0; k < m; k++) poly[k] = next[k];
        return m;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;
}
