using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Aids;

/// <summary>Which face of the car a sensor sector watches.</summary>
public enum SensorFace { Front, Rear, Left, Right }

/// <summary>Parking sensors: four sectors on each bumper (and two along each side of the truck and
/// of its trailer) cast a few rays each, level and low over the ground, for the nearest solid thing
/// within <see cref="Range"/>. The HUD shows the car from above ringed by one arc a sector, coloured
/// by distance; a pip repeats faster as the nearest falls and holds as a steady tone when almost
/// touching, while the car creeps or reverses.</summary>
public sealed class ParkingSensors : Component
{
    public const string ObjectName = "ParkingSensors";

    /// <summary>How far the sensors see: 3 m.</summary>
    public const float Range = 3f * LevelRecords.UnitsPerMetre;

    /// <summary>Closer than this (0.3 m) the pips run together into a steady tone.</summary>
    public const float ToneDistance = 0.3f * LevelRecords.UnitsPerMetre;

    /// <summary>Arcs turn yellow, then red, from these distances (1.5 m, 0.6 m).</summary>
    public const float YellowDistance = 1.5f * LevelRecords.UnitsPerMetre, RedDistance = 0.6f * LevelRecords.UnitsPerMetre;

    /// <summary>Walking pace, 1.4 m/s: driving forward faster than this, the sensors keep quiet.</summary>
    public const float WalkingPace = 1.4f * LevelRecords.UnitsPerMetre;

    /// <summary>Time between pips at the edge of the range and at the tone's edge.</summary>
    public const float SlowestBeep = 0.8f, FastestBeep = 0.12f;

    // Heights of the two layers of rays over the box's floor: under a kerb's top, and at the bumper.
    private const float LowRay = 0.3f, BumperRay = 1.1f;

    private const int RaysPerSector = 3;

    public SceneObject Display = null!;
    public Arc[] Arcs = [];
    public Panel CarIcon = null!;
    public Panel TrailerIcon = null!;
    public Label DistanceLabel = null!;

    private readonly SensedRig _rig = new();
    private readonly Sector[] _sectors = new Sector[16];
    private readonly char[] _text = new char[16];
    private int _count;
    private int _rigVersion = -1;
    private float _nearest = float.PositiveInfinity;
    private float _sinceBeep;
    private bool _shown;
    private AudioSource _beep = null!, _tone = null!;

    /// <summary>The car the sensors are on, once they have found it.</summary>
    public CarController? Car => _rig.Car;

    /// <summary>Sectors of the car in play: 8, or 16 for the truck and trailer.</summary>
    public int SectorCount => _count;

    /// <summary>Distance in world units from the sector's face to the nearest thing it sees; infinity when clear.</summary>
    public float Reading(int sector) => _sectors[sector].Reading;

    public SensorFace FaceOf(int sector) => _sectors[sector].Face;

    /// <summary>Whether the sector sits on the trailer.</summary>
    public bool OnTrailer(int sector) => _sectors[sector].OnTrailer;

    /// <summary>The nearest reading of all sectors; infinity when all are clear or the aid is not showing.</summary>
    public float Nearest => _nearest;

    /// <summary>The steady tone is sounding.</summary>
    public bool ToneOn => _tone.IsPlaying;

    /// <summary>Seconds between pips for a distance in world units: 0 for the steady tone, infinity out of range.</summary>
    public static float BeepInterval(float distance)
    {
        if (!(distance <= Range)) return float.PositiveInfinity;
        if (distance <= ToneDistance) return 0;
        float u = (distance - ToneDistance) / (Range - ToneDistance);
        return FastestBeep + (SlowestBeep - FastestBeep) * u;
    }

    /// <summary>The widget, bottom middle of the HUD between the pedals and the steering buttons, just
    /// above the banner; low and see-through, since the car itself is often drawn just above it.</summary>
    public static ParkingSensors Build(SceneObject hud)
    {
        var root = UiKit.Anchor(hud, ObjectName, 0, -355, 0, -1);
        var panel = UiKit.Panel(root, "SensorPanel", 0, 0, 330, 170, Palette.Navy.WithAlpha(140), 40);
        panel.RaycastTarget = false;
        var ring = UiKit.Node(panel.Object, "SensorRing", -70, 0);
        var arcs = new Arc[16];
        for (int i = 0; i < arcs.Length; i++)
        {
            var o = UiKit.Node(ring, $"SensorArc{i + 1}", 0, 0);
            arcs[i] = o.AddComponent(new Arc { InnerRadius = RingInner, OuterRadius = RingInner + 16, Color = Clear });
            o.SetActive(false);
        }
        var car = UiKit.Decoration(ring, "SensorCar", 0, 0, 40, 100, Palette.TextMuted);
        car.CornerRadius = 10;
        var trailer = UiKit.Decoration(ring, "SensorTrailer", 0, 0, 40, 100, Palette.TextMuted);
        trailer.CornerRadius = 6;
        trailer.Object.SetActive(false);
        var label = UiKit.Label(panel.Object, "SensorDistance", 88, 0, "", 40, Palette.Text, TextAlign.Center, 140, 50);
        label.Shadow = false;
        var sensors = root.AddComponent(new ParkingSensors { Display = panel.Object, Arcs = arcs, CarIcon = car, TrailerIcon = trailer, DistanceLabel = label });
        panel.Object.SetActive(false);
        return sensors;
    }

    // The ring's inside: the car's icon fits within it.
    private const float RingInner = 58, IconWidth = 40, IconLength = 106;

    private static readonly Color Clear = Color.White.WithAlpha(45);

    protected override void OnCreation()
    {
        _beep = Object.AddComponent(new AudioSource { Volume = 0.5f });
        _tone = Object.AddComponent(new AudioSource { Clip = GameClips.SensorTone, Loop = true, Volume = 0.4f });
    }

    protected override void EachFrame()
    {
        bool on = AidOptions.For(Host).Sensors && !AidOptions.Hidden(Host) && _rig.UpdateCar(Host);
        Show(on);
        if (!on)
        {
            _nearest = float.PositiveInfinity;
            Quiet();
            return;
        }
        if (_rig.Version != _rigVersion) Lay();
        Cast();
        Draw();
        Sound(Host.Clock.UnscaledDeltaTime);
    }

    /// <summary>One frame's work on its own, for tests that measure what it costs.</summary>
    internal void Tick() => EachFrame();

    private void Show(bool on)
    {
        if (on == _shown) return;
        _shown = on;
        Display.SetActive(on);
    }

    private void Quiet()
    {
        if (_tone.IsPlaying) _tone.Stop();
        // The first pip comes at once when the sensors wake.
        _sinceBeep = float.PositiveInfinity;
    }

    // ---- The sectors

    private struct Sector
    {
        public SensorFace Face;
        public bool OnTrailer;

        // In the box's object frame: where the rays start (at the box's floor) and which way they look.
        public Vector3 Origin;
        public Vector3 Dir0, Dir1, Dir2;
        public float Reading;
    }

    // Fractions across a bumper of its four sectors, left to right.
    private static readonly float[] Across = [-0.75f, -0.25f, 0.25f, 0.75f];

    /// <summary>Sets out the sectors for the car in play, and the icon and arcs that show them.</summary>
    private void Lay()
    {
        _rigVersion = _rig.Version;
        _count = 0;
        var carBox = _rig.CarBox;
        var trailerBox = _rig.TrailerBox;
        if (carBox == null) return;
        var rearBox = trailerBox ?? carBox;
        for (int i = 0; i < 4; i++) Bumper(carBox, SensorFace.Front, Across[i], false);
        if (trailerBox != null)
        {
            Side(carBox, SensorFace.Right, 0.5f, false);
            Side(carBox, SensorFace.Right, -0.5f, false);
            Side(trailerBox, SensorFace.Right, 0.5f, true);
            Side(trailerBox, SensorFace.Right, -0.5f, true);
        }
        // Rear sectors go right to left, so the ring runs clockwise seen from above.
        for (int i = 3; i >= 0; i--) Bumper(rearBox, SensorFace.Rear, Across[i], trailerBox != null);
        if (trailerBox != null)
        {
            Side(trailerBox, SensorFace.Left, -0.5f, true);
            Side(trailerBox, SensorFace.Left, 0.5f, true);
            Side(carBox, SensorFace.Left, -0.5f, false);
            Side(carBox, SensorFace.Left, 0.5f, false);
        }
        LayWidget(carBox, trailerBox);
    }

    private void Bumper(BoxCollider box, SensorFace face, float across, bool onTrailer)
    {
        var (c, half) = (box.Center, box.Size / 2);
        float ahead = face == SensorFace.Front ? 1 : -1;
        var origin = new Vector3(c.X + across * half.X, c.Y - half.Y, c.Z + ahead * half.Z);
        // The middle sectors look ahead; the corner ones sweep out round the corner.
        float side = MathF.Sign(across);
        bool corner = MathF.Abs(across) > 0.5f;
        float a0 = corner ? 0 : -12, a1 = corner ? 25 * side : 0, a2 = corner ? 50 * side : 12;
        _sectors[_count++] = new Sector
        {
            Face = face, OnTrailer = onTrailer, Origin = origin,
            Dir0 = Look(a0, ahead), Dir1 = Look(a1, ahead), Dir2 = Look(a2, ahead),
        };
    }

    private void Side(BoxCollider box, SensorFace face, float along, bool onTrailer)
    {
        var (c, half) = (box.Center, box.Size / 2);
        float out_ = face == SensorFace.Right ? 1 : -1;
        var origin = new Vector3(c.X + out_ * half.X, c.Y - half.Y, c.Z + along * half.Z);
        _sectors[_count++] = new Sector
        {
            Face = face, OnTrailer = onTrailer, Origin = origin,
            Dir0 = Out(-15, out_), Dir1 = Out(0, out_), Dir2 = Out(15, out_),
        };
    }

    // Ahead (or behind), turned by degrees towards +x.
    private static Vector3 Look(float degrees, float ahead)
    {
        float r = degrees * MathF.PI / 180;
        return new Vector3(MathF.Sin(r), 0, ahead * MathF.Cos(r));
    }

    // Out of a side, turned by degrees towards the nose.
    private static Vector3 Out(float degrees, float side)
    {
        float r = degrees * MathF.PI / 180;
        return new Vector3(side * MathF.Cos(r), 0, MathF.Sin(r));
    }

    private void Cast()
    {
        var physics = PhysicsWorld.For(Object.Scene);
        var body = _rig.Body;
        var trailer = _rig.TrailerBody;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _sectors[i];
            var box = s.OnTrailer ? _rig.TrailerBox! : _rig.CarBox!;
            var t = box.Transform;
            float bumper = MathF.Min(BumperRay, box.Size.Y * 0.5f);
            float best = float.PositiveInfinity;
            for (int layer = 0; layer < 2; layer++)
            {
                var from = t.TransformPoint(s.Origin + new Vector3(0, layer == 0 ? LowRay : bumper, 0));
                for (int r = 0; r < RaysPerSector; r++)
                {
                    var dir = t.TransformDirection(r == 0 ? s.Dir0 : r == 1 ? s.Dir1 : s.Dir2);
                    if (physics.Raycast(from, dir, out var hit, Range, body, trailer) && hit.Distance < best) best = hit.Distance;
                }
            }
            s.Reading = best;
            if (best < nearest) nearest = best;
        }
        _nearest = nearest;
    }

    // ---- The widget

    private void LayWidget(BoxCollider carBox, BoxCollider? trailerBox)
    {
        // The rig from above, nose up, scaled to sit inside the ring.
        float carLength = carBox.Size.Z, width = carBox.Size.X;
        float gap = 0, trailerLength = 0;
        if (trailerBox != null)
        {
            var carTail = carBox.Transform.TransformPoint(carBox.Center - new Vector3(0, 0, carLength / 2));
            var trailerNose = trailerBox.Transform.TransformPoint(trailerBox.Center + new Vector3(0, 0, trailerBox.Size.Z / 2));
            gap = Vector3.Distance(carTail, trailerNose);
            trailerLength = trailerBox.Size.Z;
            width = MathF.Max(width, trailerBox.Size.X);
        }
        float overall = carLength + gap + trailerLength;
        float k = MathF.Min(IconWidth / width, IconLength / overall);
        float top = overall * k / 2;
        CarIcon.Size = new Vector2(carBox.Size.X * k, carLength * k);
        CarIcon.Transform.LocalPosition = new Vector3(0, top - carLength * k / 2, 0);
        TrailerIcon.Object.SetActive(trailerBox != null);
        if (trailerBox != null)
        {
            TrailerIcon.Size = new Vector2(trailerBox.Size.X * k, trailerLength * k);
            TrailerIcon.Transform.LocalPosition = new Vector3(0, -top + trailerLength * k / 2, 0);
        }

        // Bumpers take wide arcs; sides, where there are any, narrower ones between them, with a
        // gap where the ring turns from one face to the next.
        bool sides = trailerBox != null;
        float bumperSweep = sides ? 22.5f : 30, sideSweep = sides ? 17.5f : 0;
        float gapAngle = sides ? 10 : 60;
        float at = -2 * bumperSweep;
        for (int i = 0; i < Arcs.Length; i++)
        {
            bool used = i < _count;
            Arcs[i].Object.SetActive(used);
            if (!used) continue;
            var face = _sectors[i].Face;
            float sweep = face is SensorFace.Front or SensorFace.Rear ? bumperSweep : sideSweep;
            if (i > 0 && face != _sectors[i - 1].Face) at += gapAngle;
            Arcs[i].StartAngle = at + 1;
            Arcs[i].Sweep = sweep - 2;
            at += sweep;
        }
    }

    /// <summary>The colour of a sector's arc at a distance.</summary>
    public static Color ColourFor(float distance) =>
        !(distance <= Range) ? Clear : distance <= RedDistance ? Palette.Red : distance <= YellowDistance ? Palette.Yellow : Palette.Green;

    private void Draw()
    {
        for (int i = 0; i < _count; i++) Arcs[i].Color = ColourFor(_sectors[i].Reading);
        // The nearest in metres, to a tenth below a metre and a half, or nothing when all is clear.
        Span<char> text = _text;
        int n = 0;
        if (_nearest <= Range)
        {
            float metres = _nearest / LevelRecords.UnitsPerMetre;
            metres.TryFormat(text, out n, "0.0", System.Globalization.CultureInfo.InvariantCulture);
            " m".AsSpan().CopyTo(text[n..]);
            n += 2;
        }
        DistanceLabel.SetText(text[..n]);
        DistanceLabel.Color = _nearest <= Range ? ColourFor(_nearest) : Palette.Text;
    }

    // ---- The pips

    private void Sound(float dt)
    {
        var car = _rig.Car!;
        bool creeping = MathF.Abs(car.Speed) < WalkingPace || car.Gear == Gear.Reverse;
        float interval = creeping ? BeepInterval(_nearest) : float.PositiveInfinity;
        if (interval == 0)
        {
            if (!_tone.IsPlaying) _tone.Play();
            _sinceBeep = 0;
            return;
        }
        if (_tone.IsPlaying) _tone.Stop();
        if (float.IsPositiveInfinity(interval))
        {
            _sinceBeep = float.PositiveInfinity;
            return;
        }
        _sinceBeep += dt;
        if (_sinceBeep < interval) return;
        // Keep the remainder, so the rate is the interval's and not rounded to whole frames.
        _sinceBeep -= interval;
        if (_sinceBeep > interval) _sinceBeep = 0;
        _beep.PlayOneShot(GameClips.Sensor);
    }
}
