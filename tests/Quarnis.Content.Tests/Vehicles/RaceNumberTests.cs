/*
 * Compares livery textures pixel by pixel to show that a rider's back carries the number plate of
 * the bike. Both the suit and the body image go through Cells, which makes their regions
 * comparable. A second test then works on the built spine mesh, checking that its rear surface
 * samples that region of the suit.
 */
namespace Quarnis.Content.Tests;

public class RaceNumberTests : BikeTest
{
    /// <summary>
    /// Copies row by row, so pixel (x, y) of the region lands at y * w + x whatever its place in
    /// the image. Two regions of equal size can then be compared directly.
    /// </summary>
    static Color32[] Cells(PixelImage image, LiveryTextures.Region r)
    {
        var cells = new Color32[r.w * r.h];
        for (int y = 0; y < r.h; y++)
            for (int x = 0; x < r.w; x++) cells[y * r.w + x] = image.GetPixel(r.x + x, r.y + y);
        return cells;
    }

    [Fact]
    public void Every_racer_carries_its_own_number_on_its_back_as_on_its_bike()
    {
        var liveries = BikeLivery.Opponents.Append(BikeLivery.Player).ToArray();
        var backs = new List<Color32[]>();
        foreach (var livery in liveries)
        {
            var back = Cells(LiveryTextures.Suit(livery), LiveryTextures.SuitNumber);
            // The same plate the bike's number boards show, number and all.
            Assert.Equal(Cells(LiveryTextures.Body(livery), LiveryTextures.Plate), back);
            var (plate, digits, _) = LiveryTextures.PlateColours(livery);
            int ink = back.Count(c => LiveryTextures.Distance(c, digits) < 0.1f);
            // Just under 2 % of the pixels must be in the digit colour, so a blank plate cannot
            // pass.
            Assert.True(ink > back.Length / 60, $"{livery.name}: hardly any digits on the back ({ink} pixels)");
            backs.Add(back);
        }
        // No two racers' backs alike.
        for (int i = 0; i < backs.Count; i++)
            for (int j = i + 1; j < backs.Count; j++)
                Assert.False(backs[i].SequenceEqual(backs[j]), $"{liveries[i].name} and {liveries[j].name} wear the same back");
    }

    [Fact]
    public void The_riders_back_plate_faces_backwards_and_spans_the_number()
    {
        var bike = BikeTemplates.Build(BikeLivery.Opponents[1], player: false);
        var spine = bike.GetComponentsInChildren<MeshFilter>(true).Single(f => f.gameObject.name == RiderModel.BoneName(HumanBodyBones.Spine));
        var mesh = spine.sharedMesh!;
        var r = LiveryTextures.SuitNumber;
        // The limits start crossed over, so if no vertex qualifies the spans come out negative and
        // the final check fails.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < mesh.rawVertices.Length; i++)
        {
            // Keeps normals within about 26° of straight back.
            if (mesh.rawNormals[i].Z > -0.9f) continue;
            var uv = mesh.rawUv[i];
            // V runs opposite to the region's rows, hence 1 − V.
            float px = uv.X * LiveryTextures.SuitSize, py = (1f - uv.Y) * LiveryTextures.SuitSize;
            if (px < r.x || px > r.x + r.w || py < r.y || py > r.y + r.h) continue;
            (minX, maxX, minY, maxY) = (MathF.Min(minX, px), MathF.Max(maxX, px), MathF.Min(minY, py), MathF.Max(maxY, py));
        }
        // The back face reads the whole plate, not a corner of it.
        Assert.True(maxX - minX > r.w * 0.9f && maxY - minY > r.h * 0.9f, $"plate read over x {minX}..{maxX}, y {minY}..{maxY}");
    }
}
