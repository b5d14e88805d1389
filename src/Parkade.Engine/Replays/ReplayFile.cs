using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using System.Text;
using Parkade.Engine.Core;
using Parkade.Engine.Preferences;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Replays;

/// <summary>The player's steering feel as the attempt was driven; a replay steers with it again.</summary>
public readonly record struct ReplayFeel(float Sensitivity, float Return, bool Assist)
{
    public static ReplayFeel AsTuned => new(1, 1, false);

    public static ReplayFeel Of(SteeringFeel feel) => new(feel.Sensitivity, feel.Return, feel.Assist);

    public SteeringFeel ToFeel() => new() { Sensitivity = Sensitivity, Return = Return, Assist = Assist };
}

/// <summary>Who drove what: a replay plays only on the same game, level, car, course and tuning.
/// <see cref="Feel"/> is not a match: it is how the recording is steered back.</summary>
public readonly record struct ReplayHeader(
    string GameVersion, int Level, int Car, uint CourseHash, uint TuningHash, ReplayFeel Feel)
{
    public ReplayHeader(string gameVersion, int level, int car, uint courseHash, uint tuningHash)
        : this(gameVersion, level, car, courseHash, tuningHash, ReplayFeel.AsTuned) { }

    /// <summary>Why this header cannot play where <paramref name="expected"/> is wanted, or null.</summary>
    public string? Mismatch(ReplayHeader expected)
    {
        if (GameVersion != expected.GameVersion) return $"recorded by game version {GameVersion}, this is {expected.GameVersion}";
        if (Level != expected.Level) return $"recorded on level {Level}, not level {expected.Level}";
        if (Car != expected.Car) return $"recorded with car {Car}, not car {expected.Car}";
        if (CourseHash != expected.CourseHash) return $"recorded on another version of level {Level}'s course";
        if (TuningHash != expected.TuningHash) return $"recorded with another tuning of car {Car}";
        return null;
    }
}

/// <summary>Where the run ended: the car's position and heading, compared by their bits.</summary>
public readonly record struct ReplayEnd(float X, float Y, float Z, float Heading, bool Won)
{
    public bool SameBits(ReplayEnd o) =>
        Bits(X) == Bits(o.X) && Bits(Y) == Bits(o.Y) && Bits(Z) == Bits(o.Z) && Bits(Heading) == Bits(o.Heading) && Won == o.Won;

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"x={X:R} y={Y:R} z={Z:R} heading={Heading:R} won={(Won ? "yes" : "no")}");
}

/// <summary>A recorded attempt; <see cref="Track"/>, the car's pose after each step, is what a ghost
/// draws, and may be absent.</summary>
public sealed record Replay(ReplayHeader Header, InputRecording Steps, ReplayEnd End, PoseTrack? Track = null);

/// <summary>The replay file: "PKRP", the format version, the header (with the steering feel), the
/// end, the steps a run per change and the events, the pose track (a count, then each pose as the
/// change from the one before: position in 1/1024 units and rotation in 1/32767ths, as variable-length
/// numbers, so a step costs about a dozen bytes), and a checksum over everything before it.
/// Little-endian throughout.</summary>
public static class ReplayFile
{
    public const int FormatVersion = 2;
    /// <summary>The longest recording at its worst (18 bytes a step, and up to 41 for its pose) fits; anything bigger is not ours.</summary>
    public const int MaxBytes = 24 * 1024 * 1024;
    /// <summary>A pose's position is kept to this fraction of a unit (under half a millimetre), its
    /// rotation's parts to 1/<see cref="RotationScale"/>: plenty for a ghost, and a third of the floats' size.</summary>
    public const float PositionScale = 1024f, RotationScale = 32767f;
    private const int LeastPoseBytes = 7;
    public const int MaxVersionLength = 64;
    private static ReadOnlySpan<byte> Magic => "PKRP"u8;

    // Each axis: 0, 1, -1 or the float's bits after the flags.
    private const int Zero = 0, One = 1, MinusOne = 2, Raw = 3;

    /// <summary>The hash of a car's tuning: every setting's name and bits, in name order, so a
    /// change to any of them (or a new one) tells an old replay apart.</summary>
    public static uint TuningHash(CarTuning tuning)
    {
        var sb = new StringBuilder();
        foreach (var p in typeof(CarTuning).GetProperties(BindingFlags.Public | BindingFlags.Instance)
                     .Where(p => p.CanWrite).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var v = p.GetValue(tuning);
            sb.Append(p.Name).Append('=');
            sb.Append(v switch
            {
                float f => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture),
                IFormattable fmt => fmt.ToString(null, CultureInfo.InvariantCulture),
                null => "",
                _ => v.ToString(),
            });
            sb.Append(';');
        }
        return StableHash.Of(sb.ToString());
    }

    public static uint CourseHash(string courseText) => StableHash.Of(courseText);

    public static byte[] Write(Replay replay)
    {
        var h = replay.Header;
        var version = Encoding.UTF8.GetBytes(h.GameVersion);
        if (version.Length > MaxVersionLength) throw new ArgumentException("game version too long");
        if (h.Level is < 1 or > 255 || h.Car is < 1 or > 255) throw new ArgumentException("level or car out of range");
        var ms = new MemoryStream();
        ms.Write(Magic);
        U16(ms, FormatVersion);
        ms.WriteByte((byte)version.Length);
        ms.Write(version);
        ms.WriteByte((byte)h.Level);
        ms.WriteByte((byte)h.Car);
        U32(ms, h.CourseHash);
        U32(ms, h.TuningHash);
        F32(ms, h.Feel.Sensitivity);
        F32(ms, h.Feel.Return);
        ms.WriteByte(h.Feel.Assist ? (byte)1 : (byte)0);
        var e = replay.End;
        F32(ms, e.X); F32(ms, e.Y); F32(ms, e.Z); F32(ms, e.Heading);
        ms.WriteByte(e.Won ? (byte)1 : (byte)0);
        var steps = replay.Steps;
        U32(ms, (uint)steps.StepCount);
        U32(ms, (uint)steps.RunCount);
        U32(ms, (uint)steps.EventCount);
        foreach (var run in steps.Runs)
        {
            var i = run.Input;
            int flags = Code(i.Steer) | Code(i.Throttle) << 2 | Code(i.Brake) << 4
                | (i.Handbrake ? 1 << 6 : 0) | (run.SteerHeld ? 1 << 7 : 0);
            ms.WriteByte((byte)flags);
            if (Code(i.Steer) == Raw) F32(ms, i.Steer);
            if (Code(i.Throttle) == Raw) F32(ms, i.Throttle);
            if (Code(i.Brake) == Raw) F32(ms, i.Brake);
            VarUInt(ms, (uint)run.Count);
        }
        int lastStep = 0;
        foreach (var ev in steps.Events)
        {
            VarUInt(ms, (uint)(ev.Step - lastStep));
            lastStep = ev.Step;
            ms.WriteByte((byte)ev.Kind);
            VarUInt(ms, (uint)((ev.Arg << 1) ^ (ev.Arg >> 31)));
        }
        var track = replay.Track;
        int poses = track == null ? 0 : Math.Min(track.Count, steps.StepCount);
        U32(ms, (uint)poses);
        Span<long> last = stackalloc long[7];
        Span<long> q = stackalloc long[7];
        last.Clear();
        for (int k = 0; k < poses; k++)
        {
            Quantize(track!.Poses[k], q);
            for (int c = 0; c < 7; c++)
            {
                long d = q[c] - last[c];
                VarULong(ms, (ulong)((d << 1) ^ (d >> 63)));
                last[c] = q[c];
            }
        }
        U32(ms, Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>Reads a file's bytes; on any damage, null and one line saying what is wrong.</summary>
    public static Replay? TryRead(ReadOnlySpan<byte> bytes, out string error)
    {
        try
        {
            return Read(bytes, out error);
        }
        catch (Damaged d)
        {
            error = d.Message;
            return null;
        }
    }

    /// <summary>Reads a replay file from disk: a regular file within <see cref="MaxBytes"/>, never anything
    /// else (a pipe could block the frame). Null with one line why when there is a file that will not do;
    /// <paramref name="kind"/> says what stood at the path, so a caller can pass over a missing one quietly.</summary>
    public static Replay? ReadFile(string path, out string error, out FileSystemChecks.EntryKind kind)
    {
        error = "";
        byte[] bytes;
        try
        {
            kind = FileSystemChecks.KindOf(path, out long size);
            if (kind == FileSystemChecks.EntryKind.Missing) return null;
            if (kind != FileSystemChecks.EntryKind.Regular) { error = $"replay refused: is {FileSystemChecks.Describe(kind)}"; return null; }
            if (size > MaxBytes) { error = $"replay refused: too big ({size} bytes, at most {MaxBytes})"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kind = FileSystemChecks.EntryKind.Unknown;
            error = $"replay refused: cannot read it: {e.Message}";
            return null;
        }
        return TryRead(bytes, out error);
    }

    /// <summary>Reads and checks against what this run would record; null with the reason when it
    /// cannot play here.</summary>
    public static Replay? TryRead(ReadOnlySpan<byte> bytes, ReplayHeader expected, out string error)
    {
        var r = TryRead(bytes, out error);
        if (r == null) return null;
        if (r.Header.Mismatch(expected) is { } why) { error = "replay refused: " + why; return null; }
        return r;
    }

    private static Replay? Read(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        if (bytes.Length > MaxBytes) throw new Damaged($"too big ({bytes.Length} bytes, at most {MaxBytes})");
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new Damaged("not a replay file");
        if (bytes.Length < 4 + 2 + 4) throw new Damaged("cut short");
        var body = bytes[..^4];
        uint sum = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        var r = new Reader(body) { Pos = Magic.Length };
        int format = r.U16();
        if (format != FormatVersion) throw new Damaged($"format version {format}, this game reads {FormatVersion}");
        if (Checksum(body) != sum) throw new Damaged("damaged (checksum does not match)");
        int vlen = r.Byte();
        if (vlen > MaxVersionLength) throw new Damaged("damaged (game version too long)");
        string version;
        try { version = new UTF8Encoding(false, true).GetString(r.Take(vlen)); }
        catch (DecoderFallbackException) { throw new Damaged("damaged (game version is not text)"); }
        int level = r.Byte(), car = r.Byte();
        if (level < 1 || car < 1) throw new Damaged("damaged (level or car 0)");
        uint course = r.U32(), tuning = r.U32();
        float sensitivity = r.F32(), back = r.F32();
        int assist = r.Byte();
        if (!float.IsFinite(sensitivity) || sensitivity <= 0 || !float.IsFinite(back) || back <= 0 || assist > 1)
            throw new Damaged("damaged (steering feel out of range)");
        var feel = new ReplayFeel(sensitivity, back, assist == 1);
        var end = new ReplayEnd(r.F32(), r.F32(), r.F32(), r.F32(), r.Byte() switch
        {
            0 => false,
            1 => true,
            _ => throw new Damaged("damaged (won is neither yes nor no)"),
        });
        uint stepCount = r.U32(), runCount = r.U32(), eventCount = r.U32();
        if (stepCount > InputRecording.MaxSteps) throw new Damaged($"too many steps ({stepCount})");
        if (runCount > stepCount) throw new Damaged("damaged (more runs than steps)");
        if (eventCount > InputRecording.MaxEvents) throw new Damaged($"too many events ({eventCount})");
        // Every run takes at least two bytes: a count that cannot fit is damage, not a buffer to make.
        if (runCount * 2L + eventCount * 3L > r.Left) throw new Damaged("cut short");
        var steps = new InputRecording((int)Math.Max(1, runCount), (int)Math.Max(1, eventCount));
        for (uint k = 0; k < runCount; k++)
        {
            int flags = r.Byte();
            float steer = Axis(ref r, flags & 3), throttle = Axis(ref r, flags >> 2 & 3), brake = Axis(ref r, flags >> 4 & 3);
            var input = new DrivingInput(steer, throttle, brake, (flags & 1 << 6) != 0);
            if (!InputRecording.SameBits(input.Clamped(), input)) throw new Damaged("damaged (an input out of range)");
            uint count = r.VarUInt();
            if (count == 0 || steps.StepCount + (long)count > stepCount) throw new Damaged("damaged (the runs do not add up to the steps)");
            steps.AddRun(new InputRun(input, (flags & 1 << 7) != 0, (int)count));
        }
        if (steps.StepCount != stepCount) throw new Damaged("damaged (the runs do not add up to the steps)");
        long step = 0;
        for (uint k = 0; k < eventCount; k++)
        {
            step += r.VarUInt();
            if (step > stepCount) throw new Damaged("damaged (an event after the last step)");
            int kind = r.Byte();
            if (kind < (int)ReplayEventKind.HelpButton || kind > (int)ReplayEventKind.Resume) throw new Damaged($"damaged (unknown event {kind})");
            uint z = r.VarUInt();
            int arg = (int)(z >> 1) ^ -(int)(z & 1);
            steps.AddEvent(new ReplayEvent((int)step, (ReplayEventKind)kind, arg));
        }
        uint poseCount = r.U32();
        if (poseCount > stepCount) throw new Damaged("damaged (more poses than steps)");
        if (poseCount * (long)LeastPoseBytes > r.Left) throw new Damaged("cut short");
        PoseTrack? track = null;
        if (poseCount > 0)
        {
            track = new PoseTrack((int)poseCount);
            Span<long> v = stackalloc long[7];
            v.Clear();
            for (uint k = 0; k < poseCount; k++)
            {
                for (int c = 0; c < 7; c++)
                {
                    ulong z = r.VarULong();
                    long d = (long)(z >> 1) ^ -(long)(z & 1);
                    v[c] += d;
                    if (Math.Abs(v[c]) > (c < 3 ? MaxPosition : (long)RotationScale)) throw new Damaged("damaged (a pose out of range)");
                }
                var rot = new System.Numerics.Quaternion(v[3] / RotationScale, v[4] / RotationScale, v[5] / RotationScale, v[6] / RotationScale);
                if (rot.LengthSquared() < 0.25f) throw new Damaged("damaged (a pose's rotation is not one)");
                var pos = new System.Numerics.Vector3(v[0] / PositionScale, v[1] / PositionScale, v[2] / PositionScale);
                track.Add(new TrackPose(pos, System.Numerics.Quaternion.Normalize(rot)));
            }
        }
        if (r.Left != 0) throw new Damaged("damaged (bytes after the poses)");
        return new Replay(new ReplayHeader(version, level, car, course, tuning, feel), steps, end, track);
    }

    // A million units either way: far past any course, and exact in a float's steps of 1/1024 near it.
    private const long MaxPosition = 1_000_000L * 1024;

    private static void Quantize(in TrackPose p, Span<long> q)
    {
        q[0] = Fixed(p.Position.X, PositionScale, MaxPosition);
        q[1] = Fixed(p.Position.Y, PositionScale, MaxPosition);
        q[2] = Fixed(p.Position.Z, PositionScale, MaxPosition);
        var r = p.Rotation;
        q[3] = Fixed(r.X, RotationScale, (long)RotationScale);
        q[4] = Fixed(r.Y, RotationScale, (long)RotationScale);
        q[5] = Fixed(r.Z, RotationScale, (long)RotationScale);
        q[6] = Fixed(r.W, RotationScale, (long)RotationScale);
    }

    private static long Fixed(float v, float scale, long max) =>
        float.IsFinite(v) ? Math.Clamp((long)Math.Round((double)v * scale), -max, max) : 0;

    private static float Axis(ref Reader r, int code) => code switch
    {
        Zero => 0f,
        One => 1f,
        MinusOne => -1f,
        _ => r.F32(),
    };

    private static int Code(float v) =>
        BitConverter.SingleToInt32Bits(v) == 0 ? Zero : v == 1f ? One : v == -1f ? MinusOne : Raw;

    /// <summary>FNV-1a over the bytes: any one flipped bit changes it.</summary>
    internal static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h;
    }

    private static void U16(Stream s, int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); s.Write(b); }
    private static void U32(Stream s, uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); s.Write(b); }
    private static void F32(Stream s, float v) => U32(s, (uint)BitConverter.SingleToInt32Bits(v));

    private static void VarULong(Stream s, ulong v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    private static void VarUInt(Stream s, uint v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    private sealed class Damaged(string message) : Exception("replay refused: " + message);

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        public int Pos;
        public readonly int Left => _data.Length - Pos;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n > Left) throw new Damaged("cut short");
            var s = _data.Slice(Pos, n);
            Pos += n;
            return s;
        }

        public int Byte() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public float F32() => BitConverter.Int32BitsToSingle((int)U32());

        public ulong VarULong()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                int b = Byte();
                if (shift == 63 && b > 1) throw new Damaged("damaged (a count too large)");
                v |= (ulong)(b & 0x7f) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new Damaged("damaged (a count too large)");
        }

        public uint VarUInt()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                int b = Byte();
                if (shift == 28 && b > 0x0f) throw new Damaged("damaged (a count too large)");
                v |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new Damaged("damaged (a count too large)");
        }
    }
}
