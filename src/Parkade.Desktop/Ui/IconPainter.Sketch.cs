using System.Numerics;
using Raylib_cs;

namespace Parkade.Desktop.Ui;

internal sealed partial class IconPainter
{
    /// <summary>Shapes in a unit square (y down) scaled to the texture, turned by quarter turns.</summary>
    private sealed class Sketch(float size)
    {
        private static readonly Color White = new(255, 255, 255, 255);
        private static readonly Color Grey = new(165, 165, 165, 255);
        private Color _ink = White;
        private bool _erasing;

        public int QuarterTurns { get; set; }

        public void Ink() { SetErase(false); _ink = White; }

        /// <summary>The second tone: it tints to a darker shade of the icon colour.</summary>
        public void Detail() { SetErase(false); _ink = Grey; }

        /// <summary>A colour of its own, for the logo, the one icon not tinted.</summary>
        public void Ink(Color colour) { SetErase(false); _ink = colour; }

        /// <summary>Shapes after this cut holes.</summary>
        public void Erase() => SetErase(true);

        public void Finish() => SetErase(false);

        private void SetErase(bool on)
        {
            if (on == _erasing) return;
            _erasing = on;
            if (on)
            {
                Rlgl.SetBlendFactors(Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD);
                Raylib.BeginBlendMode(BlendMode.Custom);
            }
            else Raylib.EndBlendMode();
        }

        private Color C => _erasing ? White : _ink;

        private Vector2 P(float x, float y) => P(new Vector2(x, y));

        private Vector2 P(Vector2 u)
        {
            var d = u - new Vector2(0.5f);
            for (int i = 0; i < (QuarterTurns & 3); i++) d = new Vector2(-d.Y, d.X);
            return (d + new Vector2(0.5f)) * size;
        }

        private float Angle(float degrees) => degrees + 90 * (QuarterTurns & 3);

        private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 24, 180);

        public void Disc(float x, float y, float r) =>
            Raylib.DrawCircleSector(P(x, y), r * size, 0, 360, Segments(r * size), C);

        public void Sector(float x, float y, float r, float from, float to) =>
            Raylib.DrawCircleSector(P(x, y), r * size, Angle(from), Angle(to), Segments(r * size), C);

        /// <summary>A ring along radius <paramref name="r"/>, <paramref name="w"/> thick, between two angles
        /// (degrees, clockwise from +x); a part arc gets round ends.</summary>
        public void Arc(float x, float y, float r, float w, float from, float to)
        {
            var c = P(x, y);
            Raylib.DrawRing(c, (r - w / 2) * size, (r + w / 2) * size, Angle(from), Angle(to), Segments(r * size), C);
            if (to - from >= 360) return;
            foreach (var a in (ReadOnlySpan<float>)[from, to])
            {
                float rad = a * MathF.PI / 180;
                Disc(x + r * MathF.Cos(rad), y + r * MathF.Sin(rad), w / 2);
            }
        }

        public void Rect(float x0, float y0, float x1, float y1) =>
            Fill(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1));

        public void RoundRect(float x0, float y0, float x1, float y1, float r) =>
            RoundPoly(r, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1));

        /// <summary>A line with round ends.</summary>
        public void Stroke(float x0, float y0, float x1, float y1, float w) => Stroke(new(x0, y0), new(x1, y1), w);

        private void Stroke(Vector2 a, Vector2 b, float w)
        {
            var d = b - a;
            if (d.LengthSquared() > 0)
            {
                var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (w / 2);
                Fill(a + n, b + n, b - n, a - n);
            }
            Disc(a.X, a.Y, w / 2);
            Disc(b.X, b.Y, w / 2);
        }

        public void Polyline(float w, params ReadOnlySpan<Vector2> pts)
        {
            for (int i = 0; i + 1 < pts.Length; i++) Stroke(pts[i], pts[i + 1], w);
        }

        /// <summary>A closed outline of round strokes through the points.</summary>
        public void Outline(ReadOnlySpan<Vector2> pts, float r)
        {
            for (int i = 0; i < pts.Length; i++) Stroke(pts[i], pts[(i + 1) % pts.Length], 2 * r);
        }

        /// <summary>A convex polygon with its corners rounded by <paramref name="r"/>, keeping its outline.</summary>
        public void RoundPoly(float r, params ReadOnlySpan<Vector2> pts)
        {
            var inset = Inset(pts, r);
            Fill(inset);
            Outline(inset, r);
        }

        /// <summary>A fan from a point that sees the whole outline (convex or star-shaped shapes).</summary>
        public void FillAround(Vector2 center, ReadOnlySpan<Vector2> pts)
        {
            for (int i = 0; i < pts.Length; i++) Tri(center, pts[i], pts[(i + 1) % pts.Length]);
        }

        public void Fill(params ReadOnlySpan<Vector2> pts)
        {
            var c = Vector2.Zero;
            foreach (var p in pts) c += p;
            FillAround(c / pts.Length, pts);
        }

        public void Star(float x, float y, float r)
        {
            Span<Vector2> pts = stackalloc Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float rr = i % 2 == 0 ? r : r * 0.45f;
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                pts[i] = new Vector2(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a));
            }
            FillAround(new Vector2(x, y), pts);
        }

        private void Tri(Vector2 a, Vector2 b, Vector2 c)
        {
            var pa = P(a);
            var pb = P(b);
            var pc = P(c);
            // raylib culls triangles wound the other way.
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (cross > 0) (pb, pc) = (pc, pb);
            Raylib.DrawTriangle(pa, pb, pc, C);
        }

        private static Vector2[] Inset(ReadOnlySpan<Vector2> pts, float r)
        {
            int n = pts.Length;
            float area = 0;
            for (int i = 0; i < n; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % n];
                area += a.X * b.Y - b.X * a.Y;
            }
            float inward = area > 0 ? 1 : -1;
            var result = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var prev = pts[(i + n - 1) % n];
                var cur = pts[i];
                var next = pts[(i + 1) % n];
                var n0 = InwardNormal(prev, cur, inward);
                var n1 = InwardNormal(cur, next, inward);
                // The corner moves along its bisector far enough to sit r from both edges.
                var bis = Vector2.Normalize(n0 + n1);
                float cos = Vector2.Dot(bis, n0);
                result[i] = cur + bis * (r / MathF.Max(cos, 0.1f));
            }
            return result;
        }

        private static Vector2 InwardNormal(Vector2 a, Vector2 b, float inward)
        {
            var d = Vector2.Normalize(b - a);
            // In y-down coordinates a positive shoelace area runs clockwise on screen.
            return new Vector2(-d.Y, d.X) * inward;
        }
    }
}
