/*
 * Checks the replay and ghost files on disk through ReplayLibrary and ReplayFile: round trips,
 * refusal of spoilt files, and the names a player may give. The tests share one static setting,
 * ReplayLibrary.FolderOverride, which the constructor points at a temporary folder and Dispose
 * clears before deleting that folder. Sample builds the recording that gets saved, spoilt or cut
 * down to a ghost lap, and Angle measures how far a rotation has drifted after reading back.
 */
namespace Quarnis.Game.Tests;

public class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives every case its own folder,
    /// and List sees no files left by another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "quarnis-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => ReplayLibrary.FolderOverride = folder;

    public void Dispose()
    {
        // The override is static and outlives this instance, so leaving it set would send later
        // tests to a deleted folder.
        ReplayLibrary.FolderOverride = null;
        // A case that saves nothing may never create the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds the same recording on every call: the motion is computed from the frame index and the
    /// random source has a fixed seed. With the default three racers it covers a player with bike,
    /// paint and rims set, an opponent with chassis leans, and an opponent without them. Calls that
    /// need just a valid file ask for fewer racers and frames.
    /// </summary>
    static ReplayRecording Sample(int racers = 3, int frames = 500)
    {
        var rec = new ReplayRecording
        {
            Date = new DateTime(2025, 5, 4, 13, 30, 0, DateTimeKind.Utc),
            Level = 7,
            Scene = "DesertCanyon",
            Layout = "canyon-switchback",
            RaceType = RaceType.LapKnockout,
            Laps = 3,
            EndState = RaceState.KnockedOut,
            PlayerRank = 5,
            StepSeconds = 0.02f,
            FrameCount = frames,
        };
        var rng = new System.Random(4);
        for (int r = 0; r < racers; r++)
        {
            var racer = new RecordedRacer { Name = "Rider " + r, Vehicle = "Bike " + r, Model = "Opponent " + r, IsPlayer = r == 0 };
            // Racers after the first keep their default Bike, Paint and Rims, which the round trip
            // expects to come back as -1. The 0 for the player's rims shows that a real zero is
            // told apart from that.
            if (r == 0) (racer.Bike, racer.Paint, racer.Rims) = (3, 5, 0);
            for (int i = 0; i < frames; i++)
            {
                float t = i * 0.02f;
                racer.Frames.Add(new VehicleState
                {
                    Position = new Vector3(300f * MathF.Cos(t * 0.1f + r), 12f + MathF.Sin(t), -900f + 30f * t),
                    // Through a full turn and more, where the sign of the quaternion flips.
                    Rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(t * 1.7f, 0.1f * MathF.Sin(t), 0.05f)),
                    Velocity = new Vector3(30f, (float)rng.NextDouble(), -4f),
                    AngularVelocity = new Vector3(0f, 1.7f, 0.01f),
                    Throttle = (float)rng.NextDouble(),
                    Brake = i % 50 == 0 ? 1f : 0f,
                    Steer = MathF.Sin(t * 3f),
                    Effects = (byte)(RecordedEffects.Present | (i % 7 == 0 ? RecordedEffects.Nitro : 0)),
                });
                // Racer 2 gets no chassis frames, so the file must also carry a racer whose
                // chassis list is empty beside others whose list is full.
                if (r != 2) racer.Chassis.Add(new MotorbikeChassisState { chassisRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f * MathF.Sin(t)) });
            }
            rec.Racers.Add(racer);
        }
        return rec;
    }

    /// <summary>
    /// The angle in radians between two rotations. A quaternion and its negative are the same
    /// rotation, hence the absolute value of the dot product. The clamp matters because rounding
    /// can push the product just above 1, where Acos returns NaN and the comparison would fail.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));

    [Fact]
    public void A_saved_replay_reads_back_as_it_was_within_the_formats_precision()
    {
        var rec = Sample();
        string path = ReplayLibrary.Save(rec);
        Assert.StartsWith(folder, path);
        var back = ReplayLibrary.Load(path);

        // The header values must match exactly; tolerances apply further down, to the frame
        // values.
        Assert.Equal((rec.Date, rec.Level, rec.Scene, rec.Layout, rec.RaceType, rec.Laps, rec.EndState, rec.PlayerRank, rec.StepSeconds, rec.FrameCount),
            (back.Date, back.Level, back.Scene, back.Layout, back.RaceType, back.Laps, back.EndState, back.PlayerRank, back.StepSeconds, back.FrameCount));
        Assert.Equal(rec.Racers.Select(r => (r.Name, r.Vehicle, r.Model, r.IsPlayer, r.Chassis.Count, r.Bike, r.Paint, r.Rims)),
            back.Racers.Select(r => (r.Name, r.Vehicle, r.Model, r.IsPlayer, r.Chassis.Count, r.Bike, r.Paint, r.Rims)));
        Assert.Equal((-1, -1, -1), (back.Racers[1].Bike, back.Racers[1].Paint, back.Racers[1].Rims));
        for (int r = 0; r < rec.Racers.Count; r++)
            for (int i = 0; i < rec.FrameCount; i++)
            {
                var a = rec.Racers[r].Frames[i];
                var b = back.Racers[r].Frames[i];
                Assert.True(Vector3.Distance(a.Position, b.Position) < 1e-3f, $"racer {r} frame {i}");
                Assert.True(Angle(a.Rotation, b.Rotation) < 1e-3f, $"racer {r} frame {i} rotation");
                Assert.True(Vector3.Distance(a.Velocity, b.Velocity) < 0.01f);
                Assert.True(Vector3.Distance(a.AngularVelocity, b.AngularVelocity) < 0.001f);
                Assert.Equal(a.Throttle, b.Throttle, 3);
                Assert.Equal(a.Brake, b.Brake, 3);
                Assert.Equal(a.Steer, b.Steer, 3);
                Assert.Equal(a.Effects, b.Effects);
                // Racer 2 has no chassis frames, so indexing its list would throw.
                if (r != 2) Assert.True(Angle(rec.Racers[r].Chassis[i].chassisRot, back.Racers[r].Chassis[i].chassisRot) < 1e-3f);
            }

        var listed = Assert.Single(ReplayLibrary.List());
        // The listing's last field is made from the end state and the rank: KnockedOut with rank 5
        // reads "Lost, 5th".
        Assert.Equal(new ReplayListing(path, rec.Date, 7, "canyon-switchback", "Lost, 5th"), listed);
    }

    /// <summary>
    /// Each row holds a label, a function that turns the bytes of a good file into a bad one, and a
    /// piece of the message expected for it. Rows that edit a byte clone the array first, while the
    /// slices make new arrays. The "newer" row raises the byte at index 8, where the reader finds
    /// the format version, and must be refused for its version, not for its checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refusals => new()
    {
        { "empty", _ => [], "is empty" },
        { "cut in its header", f => f[..12], "is cut short" },
        { "cut in its frames", f => f[..(f.Length - 100)], "is cut short" },
        { "foreign", _ => "\u0089PNG\r\n\u001a\n and then some picture"u8.ToArray(), "is not a Quarnis replay" },
        { "a ghost, not a replay", _ => ReplayFile.Encode(new GhostLap { Layout = "x", Frames = { new VehicleState { Rotation = Quaternion.Identity } } }), "is not a Quarnis replay" },
        { "newer", f => { var g = (byte[])f.Clone(); g[8] = (byte)(ReplayFile.Version + 1); return g; }, "newer version of Quarnis" },
        { "a flipped byte", f => { var g = (byte[])f.Clone(); g[^40] ^= 0x10; return g; }, "damaged: its checksum" },
        { "bytes past its end", f => [.. f, 0, 0], "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_truncated_foreign_or_newer_file_is_refused_with_its_reason_and_nothing_else_changes(string what, Func<byte[], byte[]> spoil, string reason)
    {
        // The good file lies in the same folder as the spoilt one, so the listing at the end can
        // show that one bad file does not hide its neighbour.
        string good = ReplayLibrary.Save(Sample(), "good");
        string bad = Path.Combine(folder, "spoilt.qreplay");
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));
        // Kept to prove that a refused load leaves the file's bytes alone.
        byte[] before = File.ReadAllBytes(bad);

        var e = Assert.Throws<ReplayFileException>(() => ReplayLibrary.Load(bad));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("spoilt.qreplay", e.Message);
        Assert.Equal(before, File.ReadAllBytes(bad)); // what: {what}
        // The list shows the good one and leaves the spoilt one out.
        Assert.Equal(good, Assert.Single(ReplayLibrary.List()).Path);
        // The label is there to name the case in the test results; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    /// <summary>
    /// The second value is the expected file name, or null where nothing usable remains. Folders
    /// before the last slash or backslash are dropped, so "..\..\Windows\win.ini" gives
    /// "win.ini.qreplay". Leading dots and the characters *?&lt;&gt;|: are removed, and an
    /// extension already typed is not added twice.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd", "passwd.qreplay")]
    [InlineData("/tmp/elsewhere/my race", "my race.qreplay")]
    [InlineData("..\\..\\Windows\\win.ini", "win.ini.qreplay")]
    [InlineData("best lap.qreplay", "best lap.qreplay")]
    [InlineData("..hidden", "hidden.qreplay")]
    [InlineData("fast*?<>|:run", "fastrun.qreplay")]
    [InlineData("..", null)]
    [InlineData("/", null)]
    [InlineData("", null)]
    public void A_name_from_the_player_stays_in_the_replays_folder(string name, string? file)
    {
        string? path = ReplayLibrary.PathFor(name, ReplayFile.ReplayExtension);
        if (file is null)
        {
            Assert.Null(path);
            // PathFor reports an unusable name with null, while Save turns the same name into an
            // exception.
            Assert.Throws<ReplayFileException>(() => ReplayLibrary.Save(Sample(1, 2), name));
            return;
        }
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), file), path);
    }

    [Fact]
    public void A_kept_ghost_reads_back_and_a_spoilt_one_is_ignored_with_a_warning()
    {
        var lap = new GhostLap { Layout = "forest-run", Date = DateTime.UtcNow, LapSeconds = 61.25f, StepSeconds = 0.02f };
        // Chassis is left empty, as for a vehicle that does not lean, and must read back empty.
        foreach (var f in Sample(1, 200).Racers[0].Frames) lap.Frames.Add(f);
        ReplayLibrary.SaveGhost(lap);
        var back = ReplayLibrary.LoadGhost("forest-run")!;
        Assert.Equal(61.25f, back.LapSeconds);
        Assert.Equal(200, back.Frames.Count);
        Assert.Empty(back.Chassis);

        string path = ReplayLibrary.GhostPath("forest-run")!;
        var bytes = File.ReadAllBytes(path);
        // Inverting one byte near the end spoils the file without changing its length. LoadGhost
        // then answers null where Load would throw, so a bad ghost counts as no ghost.
        bytes[^5] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        Assert.Null(ReplayLibrary.LoadGhost("forest-run"));
    }
}
