/*
 * Turns recorded races and best-lap ghosts into compact byte arrays and back, and moves such
 * arrays to and from disk. Encode writes the facts with a BinaryWriter, lets WriteFrames and
 * WriteChassis append the motion to the same stream, then hands it to Wrap for compression and the
 * header. Decoding runs the other way: Unwrap checks and unpacks, then one PayloadReader is passed
 * along, so each method goes on at the byte where the last one stopped. Nothing in the payload
 * labels its fields, so writers and readers must agree on order, channel numbers and scales.
 */
using System.IO.Compression;
using System.Text;

namespace Quarnis;

/// <summary>
/// Our replay and ghost files. A 24-byte header (eight magic bytes naming the kind, the format
/// version, the payload's length before and after compression, and a CRC-32 of the compressed
/// bytes), then the Brotli-compressed payload: the race's facts first (so a list reads only
/// those), then each racer's frames channel by channel, every value quantised (positions to
/// the millimetre, rotations to 1/32767, speeds to the centimetre a second, inputs to a
/// thousandth) and written as the zig-zag varint of its change since the last frame. A file
/// that is short, foreign, from a newer version or damaged is refused with a message that says
/// which; reading never changes anything.
/// </summary>
public static class ReplayFile
{
    /// <summary>2: each racer also says which catalogue bike it rode, in which paint and rims.</summary>
    public const ushort Version = 2;
    /// <summary>
    /// Offsets, as Wrap writes them and Unwrap reads them: magic at 0, version at 8, two zero bytes
    /// at 10, payload length at 12, compressed length at 16, checksum at 20.
    /// </summary>
    public const int HeaderSize = 24;
    public const string ReplayExtension = ".qreplay";
    public const string GhostExtension = ".qghost";
    /// <summary>Larger than any race we record: a bigger file is not one of ours.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>
    /// 536,870,912 bytes. Unwrap allocates the payload from the length stated in the header, so
    /// this bounds that allocation.
    /// </summary>
    const int MaxPayloadBytes = 512 << 20;

    /// <summary>
    /// Both magics must stay eight bytes long, because the version follows at offset 8. They share
    /// their first four bytes and differ from the fifth on, so a ghost opened as a replay is
    /// refused as the wrong kind.
    /// </summary>
    static readonly byte[] ReplayMagic = "QRNSRPLY"u8.ToArray();
    static readonly byte[] GhostMagic = "QRNSGHST"u8.ToArray();

    /// <summary>
    /// Writing multiplies by these and reading divides by them. A changed scale would make files
    /// already saved decode to wrong values, unless the reader chose the scale by format version.
    /// </summary>
    const float PositionScale = 1000f, RotationScale = 32767f, VelocityScale = 100f, SpinScale = 1000f, InputScale = 1000f;
    /// <summary>
    /// Three for position, four for rotation, three each for velocity and spin, four inputs and one
    /// effects byte. The switches in WriteFrames and ReadFrames must cover the same numbers, and
    /// ReadReplay uses the count for its size check.
    /// </summary>
    const int StateChannels = 18;
    const int ChassisChannels = 4;

    // ---- writing ----------------------------------------------------------------------------

    public static byte[] Encode(ReplayRecording rec)
    {
        var payload = new MemoryStream();
        // The payload has to outlive the writer, since Wrap still reads it after the writer is
        // disposed.
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(rec.Scene);
            w.Write(rec.Layout);
            w.Write(rec.Date.ToUniversalTime().Ticks);
            w.Write(rec.Level);
            w.Write((int)rec.RaceType);
            w.Write(rec.Laps);
            w.Write((int)rec.EndState);
            w.Write(rec.PlayerRank);
            w.Write(rec.StepSeconds);
            w.Write(rec.FrameCount);
            w.Write(rec.Racers.Count);
            foreach (var r in rec.Racers)
            {
                w.Write(r.Name);
                w.Write(r.Vehicle);
                w.Write(r.Model);
                // Bit 1 marks the player and bit 2 says chassis frames follow, so a player with a
                // chassis gets 3. A chassis list shorter than FrameCount is left out whole, and
                // the cleared bit tells the reader not to look for it.
                w.Write((byte)((r.IsPlayer ? 1 : 0) | (r.Chassis.Count >= rec.FrameCount ? 2 : 0)));
                w.Write(r.Bike);
                w.Write(r.Paint);
                w.Write(r.Rims);
            }
            // A second pass, so that all racers' facts come before any frames and a list can stop
            // early. The frames go straight to the payload while the writer is open; that keeps
            // their order because BinaryWriter holds no bytes back. Each racer needs at least
            // FrameCount frames, or the indexing in WriteFrames throws.
            foreach (var r in rec.Racers)
            {
                WriteFrames(payload, r.Frames, rec.FrameCount);
                if (r.Chassis.Count >= rec.FrameCount) WriteChassis(payload, r.Chassis, rec.FrameCount);
            }
        }
        return Wrap(ReplayMagic, payload);
    }

    public static byte[] Encode(GhostLap lap)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(lap.Layout);
            w.Write(lap.Date.ToUniversalTime().Ticks);
            w.Write(lap.LapSeconds);
            w.Write(lap.StepSeconds);
            w.Write(lap.Frames.Count);
            // A ghost without frames is marked as having no chassis; otherwise the chassis list
            // must cover every frame to be written.
            bool chassis = lap.Chassis.Count >= lap.Frames.Count && lap.Frames.Count > 0;
            w.Write(chassis);
            WriteFrames(payload, lap.Frames, lap.Frames.Count);
            if (chassis) WriteChassis(payload, lap.Chassis, lap.Frames.Count);
        }
        return Wrap(GhostMagic, payload);
    }

    static byte[] Wrap(byte[] magic, MemoryStream payload)
    {
        var packed = new MemoryStream();
        // Disposing the Brotli stream flushes its last block, so packed.Length is complete only
        // after this statement.
        using (var z = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true)) payload.WriteTo(z);
        var file = new byte[HeaderSize + packed.Length];
        magic.CopyTo(file, 0);
        BitConverter.TryWriteBytes(file.AsSpan(8), Version);
        BitConverter.TryWriteBytes(file.AsSpan(10), (ushort)0);
        BitConverter.TryWriteBytes(file.AsSpan(12), (uint)payload.Length);
        BitConverter.TryWriteBytes(file.AsSpan(16), (uint)packed.Length);
        // GetBuffer returns the stream's whole backing array, which may be longer than what was
        // written, hence the slice.
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(HeaderSize));
        // Computed from the file's own bytes, so it must follow the copy above. The header is not
        // covered by it.
        BitConverter.TryWriteBytes(file.AsSpan(20), Crc32.Of(file.AsSpan(HeaderSize)));
        return file;
    }

    /// <summary>
    /// Goes through all frames once per channel, so values of one kind lie together and differ
    /// little from one to the next.
    /// </summary>
    static void WriteFrames(Stream s, List<VehicleState> frames, int count)
    {
        // Each rotation takes the sign nearer the one before, so the changes stay small.
        var rot = new Quaternion[count];
        var prevQ = Quaternion.Identity;
        for (int i = 0; i < count; i++) rot[i] = prevQ = Continuous(prevQ, frames[i].Rotation);
        for (int c = 0; c < StateChannels; c++)
        {
            // Starts again at 0 for each channel, so the first frame's change is its full value.
            // ReadFrames starts its sum at 0 to match.
            long prev = 0;
            for (int i = 0; i < count; i++)
            {
                var f = frames[i];
                long v = c switch
                {
                    0 => Q(f.Position.X, PositionScale), 1 => Q(f.Position.Y, PositionScale), 2 => Q(f.Position.Z, PositionScale),
                    3 => Q(rot[i].X, RotationScale), 4 => Q(rot[i].Y, RotationScale), 5 => Q(rot[i].Z, RotationScale), 6 => Q(rot[i].W, RotationScale),
                    7 => Q(f.Velocity.X, VelocityScale), 8 => Q(f.Velocity.Y, VelocityScale), 9 => Q(f.Velocity.Z, VelocityScale),
                    10 => Q(f.AngularVelocity.X, SpinScale), 11 => Q(f.AngularVelocity.Y, SpinScale), 12 => Q(f.AngularVelocity.Z, SpinScale),
                    13 => Q(f.Throttle, InputScale), 14 => Q(f.Brake, InputScale), 15 => Q(f.Handbrake, InputScale), 16 => Q(f.Steer, InputScale),
                    _ => f.Effects,
                };
                // An X of 1.234 and then 1.236 becomes 1234 and 1236. The changes 1234 and 2
                // zig-zag to 2468 and 4, which take two bytes and one.
                WriteVarint(s, ZigZag(v - prev));
                prev = v;
            }
        }
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, so a negative dot product with the
    /// previous one allows a flip. Without it, a sign change between frames would make four large
    /// jumps in the channels.
    /// </summary>
    static Quaternion Continuous(Quaternion prev, Quaternion q)
    {
        q = Quaternion.Normalize(Finite(q));
        return Quaternion.Dot(prev, q) < 0f ? Quaternion.Negate(q) : q;
    }

    /// <summary>
    /// The scheme of WriteFrames for a single rotation: four channels, each with its own running
    /// difference.
    /// </summary>
    static void WriteChassis(Stream s, List<MotorbikeChassisState> chassis, int count)
    {
        var rot = new Quaternion[count];
        var prevQ = Quaternion.Identity;
        for (int i = 0; i < count; i++) rot[i] = prevQ = Continuous(prevQ, chassis[i].chassisRot);
        for (int c = 0; c < ChassisChannels; c++)
        {
            long prev = 0;
            for (int i = 0; i < count; i++)
            {
                var q = rot[i];
                long v = Q(c switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W }, RotationScale);
                WriteVarint(s, ZigZag(v - prev));
                prev = v;
            }
        }
    }

    /// <summary>
    /// One NaN or infinite component makes the sum non-finite, so a single test covers all four. A
    /// rotation of nearly zero length has no direction to normalise and becomes the identity too.
    /// </summary>
    static Quaternion Finite(Quaternion q) =>
        float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-12f ? q : Quaternion.Identity;

    /// <summary>
    /// Multiplies in double, so the scaling adds no float rounding. A non-finite value is stored as
    /// 0 and one out of range is clamped to an int, so the difference of two results fits easily in
    /// a long.
    /// </summary>
    static long Q(float value, float scale)
    {
        if (!float.IsFinite(value)) return 0;
        double v = Math.Round((double)value * scale);
        return (long)Math.Clamp(v, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Moves the sign into the lowest bit so small changes of either sign stay small: 0, -1, 1, -2
    /// become 0, 1, 2, 3.
    /// </summary>
    static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 is written as
    /// 0xAC, 0x02.
    /// </summary>
    static void WriteVarint(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    // ---- reading ----------------------------------------------------------------------------

    public static ReplayRecording DecodeReplay(byte[] file, string name) => ReadReplay(Unwrap(file, name, ReplayMagic, "replay"), FormatOf(file), name, metaOnly: false);

    public static GhostLap DecodeGhost(byte[] file, string name)
    {
        // Outside the try, so a refusal from Unwrap keeps its own message. The version is not
        // consulted afterwards: each accepted version of a ghost is read alike.
        var payload = Unwrap(file, name, GhostMagic, "ghost");
        try
        {
            var r = new PayloadReader(payload);
            var lap = new GhostLap
            {
                Layout = r.String(),
                Date = new DateTime(r.Long(), DateTimeKind.Utc),
                LapSeconds = r.Float(),
                StepSeconds = r.Float(),
            };
            // At most 166,666 frames, checked before ReadFrames allocates its array from the
            // count.
            int frames = r.Count(10_000_000 / 60);
            bool chassis = r.Byte() != 0;
            // Written as a negated comparison so that NaN is refused along with zero and negative
            // steps.
            if (!(lap.StepSeconds > 0f) || !float.IsFinite(lap.LapSeconds)) throw new FormatException();
            lap.Frames = ReadFrames(r, frames);
            if (chassis) lap.Chassis = ReadChassis(r, frames);
            r.End();
            return lap;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or ArgumentOutOfRangeException)
        {
            throw Damaged(name, "its contents do not add up");
        }
    }

    /// <summary>Only the facts a list shows; the frames are not decoded.</summary>
    public static ReplayRecording DecodeReplayFacts(byte[] file, string name) => ReadReplay(Unwrap(file, name, ReplayMagic, "replay"), FormatOf(file), name, metaOnly: true);

    // Read once Unwrap has checked the header.
    static ushort FormatOf(byte[] file) => BitConverter.ToUInt16(file, 8);

    static ReplayRecording ReadReplay(byte[] payload, ushort format, string name, bool metaOnly)
    {
        try
        {
            var r = new PayloadReader(payload);
            // Initialisers run in the order written, so these lines must keep the order in which
            // Encode writes the fields.
            var rec = new ReplayRecording
            {
                Scene = r.String(),
                Layout = r.String(),
                Date = new DateTime(r.Long(), DateTimeKind.Utc),
                Level = r.Int(),
                RaceType = (RaceType)r.Int(),
                Laps = r.Int(),
                EndState = (RaceState)r.Int(),
                PlayerRank = r.Int(),
                StepSeconds = r.Float(),
                FrameCount = r.Count(int.MaxValue),
            };
            int racers = r.Count(ReplayManager.MaxRacers);
            if (!(rec.StepSeconds > 0f) || !Enum.IsDefined(rec.RaceType) || !Enum.IsDefined(rec.EndState)) throw new FormatException();
            var chassis = new bool[racers];
            for (int k = 0; k < racers; k++)
            {
                var racer = new RecordedRacer { Name = r.String(), Vehicle = r.String(), Model = r.String() };
                byte flags = r.Byte();
                racer.IsPlayer = (flags & 1) != 0;
                chassis[k] = (flags & 2) != 0;
                // Version 1 files do not hold these three numbers. Reading them there would
                // swallow the start of the next racer or of the frames.
                if (format >= 2)
                {
                    racer.Bike = r.Int();
                    racer.Paint = r.Int();
                    racer.Rims = r.Int();
                }
                rec.Racers.Add(racer);
            }
            // Leaves before End, as the frames are still unread. Unwrap has by then checked and
            // unpacked the entire file, so what is saved is the decoding of frames, not the
            // decompression.
            if (metaOnly) return rec;
            // Each frame takes at least a byte per channel: a count beyond that is not ours.
            if ((long)rec.FrameCount * racers * StateChannels > payload.Length) throw new FormatException();
            for (int k = 0; k < racers; k++)
            {
                rec.Racers[k].Frames = ReadFrames(r, rec.FrameCount);
                if (chassis[k]) rec.Racers[k].Chassis = ReadChassis(r, rec.FrameCount);
            }
            r.End();
            return rec;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or ArgumentOutOfRangeException)
        {
            throw Damaged(name, "its contents do not add up");
        }
    }

    /// <summary>
    /// Undoes WriteFrames by summing the changes of each channel: 1234 and then 2 give 1.234 and
    /// 1.236. It fills an array because a ref can set one field of a struct in place, which a
    /// List's indexer does not allow.
    /// </summary>
    static List<VehicleState> ReadFrames(PayloadReader r, int count)
    {
        var frames = new VehicleState[count];
        for (int c = 0; c < StateChannels; c++)
        {
            long v = 0;
            for (int i = 0; i < count; i++)
            {
                v += UnZigZag(r.Varint());
                ref var f = ref frames[i];
                switch (c)
                {
                    case 0: f.Position.X = v / PositionScale; break;
                    case 1: f.Position.Y = v / PositionScale; break;
                    case 2: f.Position.Z = v / PositionScale; break;
                    case 3: f.Rotation.X = v / RotationScale; break;
                    case 4: f.Rotation.Y = v / RotationScale; break;
                    case 5: f.Rotation.Z = v / RotationScale; break;
                    case 6: f.Rotation.W = v / RotationScale; break;
                    case 7: f.Velocity.X = v / VelocityScale; break;
                    case 8: f.Velocity.Y = v / VelocityScale; break;
                    case 9: f.Velocity.Z = v / VelocityScale; break;
                    case 10: f.AngularVelocity.X = v / SpinScale; break;
                    case 11: f.AngularVelocity.Y = v / SpinScale; break;
                    case 12: f.AngularVelocity.Z = v / SpinScale; break;
                    case 13: f.Throttle = v / InputScale; break;
                    case 14: f.Brake = v / InputScale; break;
                    case 15: f.Handbrake = v / InputScale; break;
                    case 16: f.Steer = v / InputScale; break;
                    case 17: f.Effects = (byte)v; break;
                }
            }
        }
        var list = new List<VehicleState>(count);
        for (int i = 0; i < count; i++)
        {
            // Rounding leaves the length slightly off 1, so it is normalised again. Four zeros
            // turn into NaN in Normalize, which Finite then replaces with the identity; hence this
            // order.
            frames[i].Rotation = Finite(Quaternion.Normalize(frames[i].Rotation));
            list.Add(frames[i]);
        }
        return list;
    }

    static List<MotorbikeChassisState> ReadChassis(PayloadReader r, int count)
    {
        var q = new Quaternion[count];
        for (int c = 0; c < ChassisChannels; c++)
        {
            long v = 0;
            for (int i = 0; i < count; i++)
            {
                v += UnZigZag(r.Varint());
                float x = v / RotationScale;
                switch (c)
                {
                    case 0: q[i].X = x; break;
                    case 1: q[i].Y = x; break;
                    case 2: q[i].Z = x; break;
                    default: q[i].W = x; break;
                }
            }
        }
        var list = new List<MotorbikeChassisState>(count);
        for (int i = 0; i < count; i++) list.Add(new MotorbikeChassisState { chassisRot = Finite(Quaternion.Normalize(q[i])) });
        return list;
    }

    /// <summary>
    /// Halves the number and flips all bits when the lowest was set: 4 gives 2, and 3 gives 1
    /// flipped, which is -2.
    /// </summary>
    static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>Checks the header and the checksum and returns the payload, or says what is wrong.</summary>
    static byte[] Unwrap(byte[] file, string name, byte[] magic, string kind)
    {
        if (file.Length == 0) throw new ReplayFileException($"{name} is empty.");
        // Compares only as many bytes as there are, so a file of five correct bytes is reported as
        // cut short, and one of five other bytes as foreign.
        int prefix = Math.Min(file.Length, magic.Length);
        if (!file.AsSpan(0, prefix).SequenceEqual(magic.AsSpan(0, prefix)))
            throw new ReplayFileException($"{name} is not a Quarnis {kind} file.");
        if (file.Length < HeaderSize) throw new ReplayFileException($"{name} is cut short: it ends inside its header.");
        ushort version = BitConverter.ToUInt16(file, 8);
        // Tested before the lengths and the checksum, so a newer file is reported as newer and not
        // as damaged.
        if (version > Version)
            throw new ReplayFileException($"{name} was saved by a newer version of Quarnis (format {version}; this one reads format {Version} and older).");
        if (version == 0) throw Damaged(name, "its header is broken");
        uint length = BitConverter.ToUInt32(file, 12);
        uint packed = BitConverter.ToUInt32(file, 16);
        // Added as a long, so a huge stated size cannot wrap round. With 1000 bytes stated, a file
        // of 900 is reported as holding 876 of them.
        long expected = HeaderSize + (long)packed;
        if (file.Length < expected) throw new ReplayFileException($"{name} is cut short: it holds {file.Length - HeaderSize} of its {packed} bytes.");
        if (file.Length > expected) throw Damaged(name, "it has bytes past its end");
        if (length > MaxPayloadBytes) throw Damaged(name, "its header is broken");
        if (Crc32.Of(file.AsSpan(HeaderSize)) != BitConverter.ToUInt32(file, 20)) throw Damaged(name, "its checksum does not match");
        var payload = new byte[length];
        try
        {
            using var z = new BrotliStream(new MemoryStream(file, HeaderSize, (int)packed), CompressionMode.Decompress);
            int read = 0;
            // A stream may return fewer bytes than asked for, so it reads on until the payload is
            // full or the data ends.
            while (read < payload.Length)
            {
                int n = z.Read(payload, read, payload.Length - read);
                if (n == 0) break;
                read += n;
            }
            // Catches both directions: too little data leaves read short, and too much makes
            // ReadByte return a byte instead of -1.
            if (read != payload.Length || z.ReadByte() >= 0) throw Damaged(name, "it does not unpack to its stated size");
        }
        catch (InvalidDataException)
        {
            throw Damaged(name, "it does not unpack");
        }
        return payload;
    }

    static ReplayFileException Damaged(string name, string why) => new($"{name} is damaged: {why}.");

    /// <summary>Reads a file, refusing one too large to be ours before reading it.</summary>
    public static byte[] ReadBytes(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ReplayFileException($"There is no file {path}.");
        if (info.Length > MaxFileBytes) throw new ReplayFileException($"{info.Name} is too large to be a Quarnis replay.");
        return File.ReadAllBytes(path);
    }

    /// <summary>Writes beside the target first and then moves it in, so a failed write leaves no half file.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        // In the target's own folder, so the move stays on one volume. A part file left by a
        // failed write is overwritten by the next save.
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// A cursor over the payload: each read checks that enough bytes remain, then moves on by what
    /// it used.
    /// </summary>
    sealed class PayloadReader(byte[] data)
    {
        int at;

        public byte Byte() => at < data.Length ? data[at++] : throw new EndOfStreamException();

        public ulong Varint()
        {
            ulong v = 0;
            // Ten bytes at most. If the tenth still has its high bit set, the number is refused.
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException();
        }

        public int Int()
        {
            if (at + 4 > data.Length) throw new EndOfStreamException();
            int v = BitConverter.ToInt32(data, at);
            at += 4;
            return v;
        }

        public long Long()
        {
            if (at + 8 > data.Length) throw new EndOfStreamException();
            long v = BitConverter.ToInt64(data, at);
            at += 8;
            // The only longs in the payload are dates, so the range of DateTime is checked here,
            // before its constructor sees the value.
            if (v < DateTime.MinValue.Ticks || v > DateTime.MaxValue.Ticks) throw new FormatException();
            return v;
        }

        public float Float()
        {
            if (at + 4 > data.Length) throw new EndOfStreamException();
            float v = BitConverter.ToSingle(data, at);
            at += 4;
            return v;
        }

        public int Count(int max)
        {
            int n = Int();
            if (n < 0 || n > max) throw new FormatException();
            return n;
        }

        // BinaryWriter's strings: a 7-bit length, then UTF-8.
        public string String()
        {
            int len = 0;
            for (int shift = 0; ; shift += 7)
            {
                // Five length bytes at most. The fifth can reach the sign bit, which is why a
                // negative length is tested below.
                if (shift > 28) throw new FormatException();
                byte b = Byte();
                len |= (b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            // The cap of 4096 bytes is tested before the sum, so at + len cannot overflow.
            if (len < 0 || len > 4096 || at + len > data.Length) throw new FormatException();
            string s = Encoding.UTF8.GetString(data, at, len);
            at += len;
            return s;
        }

        public void End()
        {
            // Bytes left over mean that the counts or flags did not match the contents, even if
            // every single read succeeded.
            if (at != data.Length) throw new FormatException();
        }
    }
}

/// <summary>CRC-32 (the polynomial of zip and PNG).</summary>
public static class Crc32
{
    static readonly uint[] Table = Build();

    /// <summary>
    /// Entry n is what eight single-bit steps make of the byte n, so Of can handle a byte with one
    /// lookup. For 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Starts from all ones and inverts at the end, as zip does; empty data therefore gives 0. Wrap
    /// and Unwrap both pass just the bytes after the header.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
