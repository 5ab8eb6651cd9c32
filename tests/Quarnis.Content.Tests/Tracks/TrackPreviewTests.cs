/*
 * Puts each layout in TrackLibrary through the whole picture path: load, build the geometry,
 * render, encode to PNG, then decode the bytes again and look at the pixels. Layouts that fail to
 * load or show an odd share of road are gathered in a list and reported together at the end, while
 * a malformed PNG stops the test at once. Decode is a reader of its own that shares no code with
 * the encoder, so the two have to agree on the format. An environment variable switches the run
 * from small throwaway pictures to large ones saved on disk.
 */
using Quarnis.Content.Tracks;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>
/// Pictures of every layout: always encoded (so the picture code keeps working), and written
/// to disk with each layout's figures when QUARNIS_TRACK_PREVIEW_DIR names a folder.
/// </summary>
public sealed class TrackPreviewTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_layout_renders_to_a_png()
    {
        // Null when the variable is not set, which means small pictures and no files.
        string? folder = Environment.GetEnvironmentVariable("QUARNIS_TRACK_PREVIEW_DIR");
        var failures = new List<string>();
        foreach (var id in TrackLibrary.Ids)
        {
            if (!TrackLibrary.TryLoad(id, out var layout, out var error))
            {
                failures.Add(error!);
                continue;
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var geometry = TrackGeometryBuilder.Build(layout!);
            double buildMs = clock.Elapsed.TotalMilliseconds;
            int size = folder is null ? 128 : 1400;
            var png = TrackPreview.Render(geometry, size).ToPng();
            // The first four bytes of the PNG signature: 137, then the letters P, N and G.
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
            var (pw, ph, _) = Decode(png);
            Assert.Equal((size, size), (pw, ph));
            // Read back as written, a close view of the grid shows the road: a fair share of its
            // pixels in a road surface's colour.
            var grid = geometry.Markers.GridSlots[0].Position;
            var (w, h, rgba) = Decode(TrackPreview.Render(geometry, 256, new System.Numerics.Vector2(grid.X, grid.Z), 160f).ToPng());
            // Converted to Color32 so that they compare byte for byte with the decoded pixels.
            var surfaces = Enum.GetValues<RoadSurface>().Select(r => (Color32)geometry.Style.SurfaceColor(r)).ToArray();
            int road = 0;
            // Steps one RGBA pixel at a time and ignores alpha. The three channel differences are
            // summed: (110, 105, 108) against (100, 100, 100) gives 23 and counts as road, while
            // 10 in each channel gives 30 and does not.
            for (int i = 0; i < rgba.Length; i += 4)
                if (surfaces.Any(c => Math.Abs(rgba[i] - c.r) + Math.Abs(rgba[i + 1] - c.g) + Math.Abs(rgba[i + 2] - c.b) < 30)) road++;
            float share = road / (float)(w * h);
            // Of 65,536 pixels, about 1,967 to 45,875 may be road. The upper bound also fails a
            // picture flooded with one road-like colour.
            if (share is < 0.03f or > 0.7f) failures.Add($"{id}: {share:P1} of the view of the grid is road-coloured");
            if (folder is null) continue;
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, id + ".png"), png);
            var finish = geometry.Markers.GridSlots[0].Position;
            File.WriteAllBytes(Path.Combine(folder, id + "-start.png"),
                TrackPreview.Render(geometry, 1000, new System.Numerics.Vector2(finish.X, finish.Z), 160f).ToPng());
            var line = geometry.Centreline;
            output.WriteLine($"{id}: {geometry.Layout.Name}, {line.Length:0} m, {line.Spline.NodeCount} nodes, " +
                $"road {geometry.Road.TriangleCount} tris, barriers {geometry.Barriers.TriangleCount}, terrain {geometry.TerrainMesh.TriangleCount} " +
                $"({geometry.Terrain.Resolution}² at {geometry.Terrain.CellSize:0.0} m), total {geometry.TriangleCount}, " +
                $"scenery {geometry.Scenery.Count}, lap ~{new LapEstimator().FlyingLapSeconds(line):0.0} s, built in {buildMs:0} ms");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Reads back what our encoder writes: 8-bit RGBA, unfiltered rows, zlib-packed IDAT chunks.</summary>
    static (int width, int height, byte[] rgba) Decode(byte[] png)
    {
        int width = 0, height = 0;
        using var packed = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the step of 12 + length; the checksum is not compared.
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6 (RGBA), which the four bytes per pixel below rely
                // on.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT") packed.Write(data);
            at += 12 + length;
        }
        // Writing left the position at the end, so without this the decompressor would find
        // nothing to read.
        packed.Position = 0;
        using var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        // Each row has one filter byte in front of its pixels: a 2 by 2 picture unpacks to 2 * (8
        // + 1) = 18 bytes.
        Assert.Equal(height * (stride + 1), bytes.Length);
        var rgba = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as it is; another filter would have to be undone
            // before the copy.
            Assert.Equal(0, bytes[y * (stride + 1)]);
            Array.Copy(bytes, y * (stride + 1) + 1, rgba, y * stride, stride);
        }
        return (width, height, rgba);
    }
}
