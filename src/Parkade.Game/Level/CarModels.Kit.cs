using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;

namespace Parkade.Game.Level;

public static partial class CarModels
{
    /// <summary>The shared vocabulary of the models: materials and the parts every car has.</summary>
    private sealed class Kit
    {
        public Kit(SceneObject root, CarTuning tuning, Color paint)
        {
            Root = root;
            T = tuning;
            Paint = new Material(paint, 0.6f);
            Clearance = tuning.WheelRadius * 0.7f;
            // Slimmer than the track so the tyres stand proud under their arches.
            BodyWidth = tuning.Width - tuning.WheelRadius * 0.9f;
        }

        public SceneObject Root { get; }
        public CarTuning T { get; }
        public Material Paint { get; }
        public Material Dark { get; } = new(Color.Hex(0x2A2C33), 0.3f);
        public Material Chrome { get; } = new(Color.Hex(0xC9CED6), 0.95f);
        public Material GlassTint { get; } = new(Color.Hex(0x22384F), 0.95f);
        public Material HeadLamp { get; } = new(Color.Hex(0xFFF3C4), 0.6f) { Emission = 0.9f, EmissionColor = Color.Hex(0xFFF3C4) };
        public Material TailLamp { get; } = new(Color.Hex(0xE8262E), 0.6f) { Emission = 0.75f, EmissionColor = Color.Hex(0xFF3A3A) };
        public Material Tyre { get; } = new(Color.Hex(0x1B1B1E), 0.12f);
        public Material Hub { get; } = new(Color.Hex(0xB9BEC7), 0.8f);
        public Material Well { get; } = new(Color.Hex(0x15161A), 0.05f);
        public Material Plate { get; } = new(Color.Hex(0xF4F1E8), 0.3f);
        public float Clearance { get; }
        public float BodyWidth { get; }

        public SceneObject Part(string name, ShapeKind shape, Vector3 size, Vector3 center, Material material, float rounding = 0.3f, SceneObject? parent = null)
        {
            var o = (parent ?? Root).CreateChild(name);
            o.AddComponent(new ShapeRenderer { Shape = shape, Size = size, Offset = center, Material = material, Rounding = rounding });
            return o;
        }

        public SceneObject Glass(string name, Vector3 size, Vector3 center) => Part(name, ShapeKind.Box, size, center, GlassTint);

        /// <summary>A wheel object at its centre, axle along x, with a hub; turning it turns both.
        /// The wheel mesh lies along x, so its size is tread width, then diameter twice.</summary>
        public SceneObject Wheel(string name, Vector3 at, float radius, float widthScale)
        {
            var w = Root.CreateChild(name);
            w.Transform.LocalPosition = at;
            float width = radius * 0.9f * widthScale;
            w.AddComponent(new ShapeRenderer { Shape = ShapeKind.Wheel, Size = new(width, radius * 2, radius * 2), Material = Tyre });
            var hub = w.CreateChild(name + "Hub");
            hub.AddComponent(new ShapeRenderer { Shape = ShapeKind.Wheel, Size = new(width + 0.06f, radius * 0.95f, radius * 0.95f), Material = Hub });
            var cap = w.CreateChild(name + "Cap");
            cap.AddComponent(new ShapeRenderer { Shape = ShapeKind.Wheel, Size = new(width + 0.1f, radius * 0.4f, radius * 0.4f), Material = Dark });
            return w;
        }

        /// <summary>The four driven wheels where <see cref="CarBuilder"/> puts them.</summary>
        public void Wheels()
        {
            float r = T.WheelRadius, x = T.Width / 2 - r * 0.6f, z = T.Wheelbase / 2;
            Wheel("WheelFL", new(-x, r, z), r, 1f);
            Wheel("WheelFR", new(x, r, z), r, 1f);
            // A truck's rear wheels are doubled up.
            float rear = T.Mass > 5000 ? 1.45f : 1f;
            Wheel("WheelRL", new(-x, r, -z), r, rear);
            Wheel("WheelRR", new(x, r, -z), r, rear);
        }

        /// <summary>Top and edge radius of the body the lamps sit in.</summary>
        public float Belt { get; private set; }
        public float BodyRounding { get; private set; } = 0.3f;

        public void LowerBody(float belt, float rounding)
        {
            NoseAndTail(belt, rounding);
            Part("Body", ShapeKind.RoundedBox, new(BodyWidth, belt - Clearance, T.Length), new(0, (belt + Clearance) / 2, 0), Paint, rounding);
        }

        /// <summary>Where the lamps go, for a body whose nose and tail are not the lower body's.</summary>
        public void NoseAndTail(float belt, float rounding)
        {
            Belt = belt;
            BodyRounding = rounding;
        }

        /// <summary>The painted greenhouse with its windscreen, rear window and side panes.</summary>
        public void Cabin(float back, float front, float bottom, float top, float width, int panes, bool flatFront = false)
        {
            float len = front - back, mid = (front + back) / 2, h = top - bottom;
            float cr = MathF.Min(0.45f, h * 0.28f);
            Part("Cabin", ShapeKind.RoundedBox, new(width, h, len), new(0, bottom + h / 2, mid), Paint, cr);
            // Panes stay on the flat of each face, clear of the rounded edges.
            float gh = MathF.Min(h * 0.58f, h - 2 * cr - 0.12f), gy = bottom + 0.12f + (h - 0.12f) / 2;
            Glass("Windscreen", new(width - 2 * cr - 0.15f, flatFront ? gh * 1.1f : gh, 0.08f), new(0, gy, front));
            if (!flatFront) Glass("RearWindow", new(width - 2 * cr - 0.35f, gh * 0.9f, 0.08f), new(0, gy, back));
            float run = len - 2 * cr - 0.3f, pane = run / panes;
            foreach (float s in new[] { -1f, 1f })
                for (int i = 0; i < panes; i++)
                    Glass($"Window{(s < 0 ? "L" : "R")}{i + 1}", new(0.08f, gh, pane - (panes > 1 ? 0.28f : 0)),
                        new(s * width / 2, gy, front - cr - 0.15f - pane * (i + 0.5f)));
        }

        /// <summary>Lamps, a grille and a plate on the nose or the tail, set into the flat of the body's end.</summary>
        public void Face(bool front, float lampY, float lampWidth, float lampSpacing, bool round = false, bool tall = false, bool slim = false, bool onChassis = false)
        {
            float end = T.Length / 2 - 0.05f;
            float z = front ? end : -end;
            var lamp = front ? HeadLamp : TailLamp;
            string kind = front ? "Headlight" : "Taillight";
            float lh = tall ? 0.7f : slim ? 0.28f : 0.45f;
            if (round) lh = lampWidth * 0.8f;
            float flat = BodyWidth / 2 - (onChassis ? 0 : BodyRounding);
            float x = MathF.Min(BodyWidth * lampSpacing, flat - lampWidth / 2 - 0.05f);
            float lo = Clearance + BodyRounding + lh / 2, hi = Belt - BodyRounding - lh / 2;
            float y = onChassis || lo > hi ? lampY : Math.Clamp(lampY, lo, hi);
            foreach (float s in new[] { -1f, 1f })
            {
                string name = kind + (s < 0 ? "L" : "R");
                var at = new Vector3(s * x, y, z);
                if (!round)
                {
                    Part(name, ShapeKind.RoundedBox, new(lampWidth, lh, 0.14f), at, lamp, 0.06f);
                    continue;
                }
                // A wheel shape lies along x: turn the round lamp to face along z.
                var o = Part(name, ShapeKind.Wheel, new(0.14f, lh, lh), Vector3.Zero, lamp);
                o.Transform.LocalPosition = at;
                o.Transform.LocalEuler = new Vector3(0, 90, 0);
            }
            if (front && !onChassis)
                Part("Grille", ShapeKind.RoundedBox, new(MathF.Max(0.6f, 2 * x - lampWidth - 0.4f), 0.32f, 0.12f), new(0, y - 0.05f, z), Dark, 0.08f);
            Part(front ? "PlateFront" : "PlateBack", ShapeKind.Box, new(0.95f, 0.3f, 0.06f), new(0, Clearance + (onChassis ? 0.35f : 0.45f), front ? T.Length / 2 + 0.22f : -T.Length / 2 - 0.22f), Plate);
        }

        /// <summary>A dark well on the body's side around each driven wheel.</summary>
        public void WheelWells()
        {
            float r = T.WheelRadius, z = T.Wheelbase / 2, x = BodyWidth / 2 + 0.01f;
            foreach (var (name, sx, sz) in new[] { ("WellFL", -1f, 1f), ("WellFR", 1f, 1f), ("WellRL", -1f, -1f), ("WellRR", 1f, -1f) })
                Part(name, ShapeKind.Wheel, new(0.04f, r * 2.2f, r * 2.2f), new(sx * x, r * 1.1f, sz * z), Well);
        }

        /// <summary>Arches over a tractor's steered wheels (its rear ones have mudguards).</summary>
        public void FrontFenders()
        {
            float r = T.WheelRadius, x = T.Width / 2 - r * 0.6f, z = T.Wheelbase / 2;
            foreach (var (name, sx) in new[] { ("FenderFL", -1f), ("FenderFR", 1f) })
                Part(name, ShapeKind.RoundedBox, new(r * 1.1f, r * 0.6f, r * 2.5f), new(sx * x, r * 1.75f, z), Paint, r * 0.25f);
        }

        public void Bumpers(float height, Material? m = null, bool rear = true)
        {
            m ??= Dark;
            float y = Clearance + height / 2 - 0.05f;
            Part("BumperFront", ShapeKind.RoundedBox, new(BodyWidth * 1.02f, height, 0.45f), new(0, y, T.Length / 2 - 0.1f), m, 0.15f);
            if (rear) Part("BumperBack", ShapeKind.RoundedBox, new(BodyWidth * 1.02f, height, 0.45f), new(0, y, -T.Length / 2 + 0.1f), m, 0.15f);
        }

        public void SideTrim(float y, Material m, float height = 0.14f)
        {
            foreach (float s in new[] { -1f, 1f })
                Part(s < 0 ? "TrimL" : "TrimR", ShapeKind.Box, new(0.06f, height, T.Length * 0.62f), new(s * (BodyWidth / 2 + 0.02f), y, 0), m);
        }

        public void Mirrors(float y, float z, bool big = false)
        {
            var size = big ? new Vector3(0.25f, 0.9f, 0.35f) : new Vector3(0.45f, 0.3f, 0.25f);
            foreach (float s in new[] { -1f, 1f })
                Part(s < 0 ? "MirrorL" : "MirrorR", ShapeKind.RoundedBox, size, new(s * (BodyWidth / 2 + size.X / 2), y, z), Dark, 0.08f);
        }
    }
}
