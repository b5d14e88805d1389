/*
 * Checks the replay file format by writing one sample, reading it back, and then expecting
 * refusals for damaged or foreign files. A test that damages a file takes the bytes from Write,
 * alters them and hands them to Refused, which reads them without an expected header and returns
 * the error to match. Where the content itself is to be judged, Reseal must run after the last
 * change, or the checksum would refuse the file first. The byte offsets are counted from what
 * Sample holds, so a change to its version text or to the format means counting them again.
 */
using System.Buffers.Binary;
using Parkade.Engine.Replays;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// Serves both as the header written and as the one expected on reading. The offsets in Forged
    /// count on the version having five characters.
    /// </summary>
    private static readonly ReplayHeader Here = new("1.4.0", 16, 3, 0xC0FFEE01, 0x7E57AB1E, new ReplayFeel(1.5f, 0.75f, true));

    /// <summary>
    /// Builds a new replay at each call, so a test may add to its track without touching another's.
    /// </summary>
    private static Replay Sample()
    {
        var rec = new InputRecording();
        // The input changes at steps 300, 500, 600, 700 and 851, which makes six stretches of 300,
        // 200, 100, 100, 151 and 49 steps, 900 in all.
        for (int i = 0; i < 900; i++)
            rec.Record(new DrivingInput(i < 300 ? 0 : i < 500 ? -1 : 0.4375f, i < 600 ? 1 : 0, i >= 600 ? 0.8f : 0, i > 850), i is >= 300 and < 700);
        rec.AddEvent(ReplayEventKind.Pause);
        rec.AddEvent(ReplayEventKind.Resume);
        rec.AddEvent(ReplayEventKind.SignalButton, -3);
        rec.AddEvent(ReplayEventKind.CameraSwitch, int.MaxValue);
        var track = new PoseTrack(4);
        for (int i = 0; i < 3; i++)
            track.Add(new TrackPose(new System.Numerics.Vector3(i, 0.5f, -i * 2.25f), System.Numerics.Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0, 0)));
        return new Replay(Here, rec, new ReplayEnd(-12.5f, 0.01f, 88.25f, -179.9f, true), track);
    }

    [Fact]
    public void A_written_replay_reads_back_whole()
    {
        var sample = Sample();
        var bytes = ReplayFile.Write(sample);
        var back = ReplayFile.TryRead(bytes, Here, out var error);

        Assert.True(back != null, error);
        Assert.Equal(sample.Header, back.Header);
        // The end is compared by its bits, so a float that came back merely close would fail,
        // unlike the poses below.
        Assert.True(sample.End.SameBits(back.End));
        Assert.Equal(sample.Steps.StepCount, back.Steps.StepCount);
        Assert.Equal(sample.Steps.Runs.ToArray(), back.Steps.Runs.ToArray());
        Assert.Equal(sample.Steps.Events.ToArray(), back.Steps.Events.ToArray());
        Assert.Equal(sample.Track!.Count, back.Track!.Count);
        for (int k = 0; k < sample.Track.Count; k++)
        {
            var (a, b) = (sample.Track.Poses[k], back.Track.Poses[k]);
            // Poses are stored with loss, so a position may be off by up to 1/1024 of a unit.
            Assert.True(System.Numerics.Vector3.Distance(a.Position, b.Position) <= 1f / 1024, $"pose {k} at {b.Position}, not {a.Position}");
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product; near 1 means hardly any turn between them.
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(a.Rotation, b.Rotation)) > 0.999999f, $"pose {k} turned {b.Rotation}, not {a.Rotation}");
        }
        // A run of keys is a flags byte and a count; analogue values add their bits; the feel is 9
        // bytes, and a pose the change from the last, a few bytes.
        Assert.True(bytes.Length < 140 + 3 * 20, $"{bytes.Length} bytes");
    }

    public static TheoryData<string, ReplayHeader, string> Mismatches() => new()
    {
        { "game version", Here with { GameVersion = "1.4.1" }, "game version 1.4.0, this is 1.4.1" },
        { "level", Here with { Level = 15 }, "level 16, not level 15" },
        { "car", Here with { Car = 4 }, "car 3, not car 4" },
        { "course", Here with { CourseHash = Here.CourseHash + 1 }, "another version of level 16's course" },
        { "tuning", Here with { TuningHash = Here.TuningHash ^ 0x80000000 }, "another tuning of car 3" },
    };

    /// <summary>
    /// Each row changes the header this run expects, never the file, so the message gives the
    /// file's value first: the file has level 16 while the run wants 15. The tuning row flips only
    /// the top bit, so a comparison of the lower bits alone would miss it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_header_that_does_not_match_this_run_is_refused_with_the_field(string field, ReplayHeader expected, string says)
    {
        var bytes = ReplayFile.Write(Sample());
        Assert.Null(ReplayFile.TryRead(bytes, expected, out var error));
        Assert.StartsWith("replay refused: ", error);
        Assert.Contains(says, error);
        Assert.DoesNotContain('\n', error);
        // The field only labels the case in the test list; the discard counts as a use of the
        // parameter.
        _ = field;
    }

    [Fact]
    public void Every_cut_and_every_flipped_bit_is_refused_with_one_line()
    {
        var bytes = ReplayFile.Write(Sample());
        // Lengths run from 0 to one byte short of the whole file.
        for (int len = 0; len < bytes.Length; len++)
            Refused(bytes.AsSpan(0, len).ToArray(), $"cut at {len}");
        for (int bit = 0; bit < bytes.Length * 8; bit++)
        {
            // A fresh copy each time keeps the damage to exactly one bit. Bit 13, for example, is
            // byte 1 with mask 0x20. The last 32 flips hit the stored checksum itself.
            var bad = (byte[])bytes.Clone();
            bad[bit / 8] ^= (byte)(1 << (bit % 8));
            Refused(bad, $"bit {bit}");
        }
    }

    // Damage a checksum would not see: a file written wrongly, its checksum made to fit.
    public static TheoryData<string, int, byte, string> Forged() => new()
    {
        { "format version", 4, 1, "format version 1" },
        { "level 0", 4 + 2 + 1 + 5, 0, "level or car 0" },
        { "steering sensitivity negative", 4 + 2 + 1 + 5 + 2 + 8 + 3, 0xbf, "steering feel" },
        { "assist neither on nor off", 4 + 2 + 1 + 5 + 2 + 8 + 8, 2, "steering feel" },
        { "won neither yes nor no", 4 + 2 + 1 + 5 + 2 + 8 + 9 + 16, 7, "won is neither" },
        { "more steps than the runs hold", 4 + 2 + 1 + 5 + 2 + 8 + 9 + 16 + 1, 0xff, "do not add up" },
        { "more runs than written", 4 + 2 + 1 + 5 + 2 + 8 + 9 + 16 + 1 + 4, 200, "cut short" },
    };

    /// <summary>
    /// The offsets walk the file: 4 bytes of mark, 2 of format version, then a length byte and five
    /// characters of game version put the level at 12. Level and car take 2, the hashes 8, the feel
    /// 9 and the end's four floats 16, followed by the won byte, the step count and the run count.
    /// Byte 0xbf on top of the sensitivity turns 1.5 into -1.5, and 0xff as the low byte of 900
    /// steps makes 1023.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forged))]
    public void A_file_with_a_valid_checksum_but_wrong_content_is_refused(string what, int offset, byte value, string says)
    {
        var bytes = ReplayFile.Write(Sample());
        bytes[offset] = value;
        Reseal(bytes);
        var error = Refused(bytes, what);
        Assert.Contains(says, error);
    }

    [Fact]
    public void Bytes_after_the_poses_a_bad_pose_and_an_input_out_of_range_are_refused()
    {
        // The pose count stands where a file without poses ends it, before the checksum.
        int poseCountAt = ReplayFile.Write(Sample() with { Track = null }).Length - 4 - 4;
        // The file has 900 steps and three poses: 901 is one above the steps, 4 asks for a pose
        // that was not written, and 2 leaves the third pose's bytes over.
        foreach (var (count, says) in new[] { (901u, "more poses than steps"), (4u, "cut short"), (2u, "bytes after the poses") })
        {
            var b = ReplayFile.Write(Sample());
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(poseCountAt), count);
            Reseal(b);
            Assert.Contains(says, Refused(b, $"{count} poses"));
        }
        var zero = Sample();
        // A default rotation is four zeros, of length 0. Write takes it as it is; the refusal
        // comes on reading.
        zero.Track!.Add(new TrackPose(default, default));
        Assert.Contains("rotation is not one", Refused(ReplayFile.Write(zero), "no rotation"));
        // A first pose a huge way out: its first varint's top bits all set.
        var far = ReplayFile.Write(Sample()).ToList();
        // The 4 steps over the pose count. Six bytes with the continue bit set and a closing 0x7f
        // give a varint of 49 one bits.
        far.InsertRange(poseCountAt + 4, [0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0x7f]);
        var farBytes = far.ToArray();
        Reseal(farBytes);
        Assert.Contains("out of range", Refused(farBytes, "far pose"));

        var extra = ReplayFile.Write(Sample()).ToList();
        // The bytes go in ahead of the checksum, so the last four bytes are still the ones Reseal
        // overwrites.
        extra.InsertRange(extra.Count - 4, [0, 0]);
        var bytes = extra.ToArray();
        Reseal(bytes);
        Assert.Contains("bytes after the poses", Refused(bytes, "extra"));

        var rec = new InputRecording();
        // An analogue steer of 0.5 has its four bytes in the file to overwrite, and a run of one
        // step needs a single byte for its count, which the sum below relies on.
        rec.Record(new DrivingInput(0.5f, 0, 0, false), false);
        var big = ReplayFile.Write(new Replay(Here, rec, default));
        // The steer's raw bits follow the first run's flags; then its count, the pose count, the checksum.
        int at = big.Length - 4 - 4 - 1 - 4;
        BinaryPrimitives.WriteInt32LittleEndian(big.AsSpan(at), BitConverter.SingleToInt32Bits(3f));
        Reseal(big);
        Assert.Contains("out of range", Refused(big, "steer 3"));
    }

    [Fact]
    public void A_file_too_big_or_not_a_replay_is_refused_before_it_is_read()
    {
        // One byte over the limit, and with the right mark in front, so that only the size can be
        // the reason.
        var huge = new byte[ReplayFile.MaxBytes + 1];
        "PKRP"u8.CopyTo(huge);
        Assert.Contains("too big", Refused(huge, "huge"));
        Assert.Contains("not a replay file", Refused("{\"json\": true}"u8.ToArray(), "json"));
    }

    [Fact]
    public void The_tuning_hash_changes_with_any_setting_and_not_otherwise()
    {
        var t = CarTunings.Van;
        // An unchanged copy must hash the same, so the hash has to come from the values and not
        // from the instance.
        Assert.Equal(ReplayFile.TuningHash(t), ReplayFile.TuningHash(t with { }));
        foreach (var changed in new[] { t with { Grip = t.Grip + 0.001f }, t with { Mass = t.Mass * 2 }, t with { Name = "Van2" }, t with { SteeringLock = -t.SteeringLock } })
            Assert.NotEqual(ReplayFile.TuningHash(t), ReplayFile.TuningHash(changed));
        Assert.NotEqual(ReplayFile.TuningHash(CarTunings.Van), ReplayFile.TuningHash(CarTunings.Truck));
    }

    /// <summary>
    /// Reads without an expected header, so no mismatch with this run can be the cause, and returns
    /// the error for the caller to match against its own reason.
    /// </summary>
    private static string Refused(byte[] bytes, string what)
    {
        Assert.True(ReplayFile.TryRead(bytes, out var error) == null, what + " was read");
        Assert.StartsWith("replay refused: ", error);
        Assert.DoesNotContain('\n', error);
        return error;
    }

    /// <summary>
    /// Recomputes the checksum over all but the last four bytes and stores it there, little-endian,
    /// in place. Bytes inserted or changed later need another call.
    /// </summary>
    private static void Reseal(byte[] bytes) =>
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), ReplayFile.Checksum(bytes.AsSpan(0, bytes.Length - 4)));
}
