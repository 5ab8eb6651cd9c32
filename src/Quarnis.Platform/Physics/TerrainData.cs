using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// A height grid and per-cell texture-layer weights. Heights are stored normalised (0..1) and
/// scaled by <see cref="size"/>.y; the grid spans size.x by size.z along the terrain's local X
/// and Z. Arrays are indexed [y, x] (y runs along Z), alphamaps [y, x, layer].
/// </summary>
public class TerrainData : Object
{
    int resolution = 33;
    Vector3 sizeValue = new(100f, 10f, 100f);
    float[,] heights = new float[33, 33];
    int alphaRes = 16;
    int layers = 1;
    float[,,] alphas = NewAlphas(16, 1);
    [NonSerialized] TriangleTree? cooked;
    [NonSerialized] int cookedVersion = -1;
    [NonSerialized] int version;

    static float[,,] NewAlphas(int res, int layers)
    {
        var a = new float[res, res, layers];
        for (int y = 0; y < res; y++)
            for (int x = 0; x < res; x++) a[y, x, 0] = 1f;
        return a;
    }

    /// <summary>Samples per side of the height grid (at least 2); changing it clears the heights.</summary>
    public int heightmapResolution
    {
        get => resolution;
        set
        {
            int r = Math.Clamp(value, 2, 4097);
            resolution = r;
            heights = new float[r, r];
            version++;
        }
    }

    public int heightmapWidth => resolution;
    public int heightmapHeight => resolution;

    /// <summary>Width (x), greatest height (y) and length (z) in metres.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = new Vector3(MathF.Max(value.X, 1e-3f), value.Y, MathF.Max(value.Z, 1e-3f));
            version++;
        }
    }

    /// <summary>Distance between neighbouring samples along x (x) and z (z), height scale in y.</summary>
    public Vector3 heightmapScale => new(sizeValue.X / (resolution - 1), sizeValue.Y, sizeValue.Z / (resolution - 1));

    /// <summary>Normalised heights [y, x] of a block of samples.</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        CheckBlock(xBase, yBase, width, height, resolution, resolution);
        var result = new float[height, width];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) result[y, x] = heights[yBase + y, xBase + x];
        return result;
    }

    /// <summary>Writes normalised heights [y, x] starting at (xBase, yBase); values are clamped to 0..1.</summary>
    public void SetHeights(int xBase, int yBase, float[,] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int h = values.GetLength(0), w = values.GetLength(1);
        CheckBlock(xBase, yBase, w, h, resolution, resolution);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = values[y, x];
                heights[yBase + y, xBase + x] = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            }
        version++;
    }

    /// <summary>Height in metres of one sample (clamped to the grid).</summary>
    public float GetHeight(int x, int y) =>
        heights[Math.Clamp(y, 0, resolution - 1), Math.Clamp(x, 0, resolution - 1)] * sizeValue.Y;

    /// <summary>Height in metres at normalised coordinates (0..1 across X and Z), on the same triangles the collider uses.</summary>
    public float GetInterpolatedHeight(float x, float y)
    {
        Locate(x, y, out int cx, out int cy, out float fx, out float fy);
        float h00 = heights[cy, cx], h10 = heights[cy, cx + 1], h01 = heights[cy + 1, cx], h11 = heights[cy + 1, cx + 1];
        // Each cell is split along its (0,0)-(1,1) diagonal.
        float h = fx >= fy
            ? h00 + (h10 - h00) * fx + (h11 - h10) * fy
            : h00 + (h11 - h01) * fx + (h01 - h00) * fy;
        return h * sizeValue.Y;
    }

    /// <summary>Upward surface normal at normalised coordinates.</summary>
    public Vector3 GetInterpolatedNormal(float x, float y)
    {
        Locate(x, y, out int cx, out int cy, out float fx, out float fy);
        var s = heightmapScale;
        float h00 = heights[cy, cx] * s.Y, h10 = heights[cy, cx + 1] * s.Y, h01 = heights[cy + 1, cx] * s.Y, h11 = heights[cy + 1, cx + 1] * s.Y;
        float dx, dz;
        if (fx >= fy) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        return Vector3.Normalize(new Vector3(-dx / s.X, 1f, -dz / s.Z));
    }

    /// <summary>Steepness in degrees at normalised coordinates.</summary>
    public float GetSteepness(float x, float y) =>
        MathF.Acos(Math.Clamp(GetInterpolatedNormal(x, y).Y, -1f, 1f)) * (180f / MathF.PI);

    void Locate(float x, float y, out int cx, out int cy, out float fx, out float fy)
    {
        float gx = (float.IsFinite(x) ? Math.Clamp(x, 0f, 1f) : 0f) * (resolution - 1);
        float gy = (float.IsFinite(y) ? Math.Clamp(y, 0f, 1f) : 0f) * (resolution - 1);
        cx = Math.Min((int)gx, resolution - 2);
        cy = Math.Min((int)gy, resolution - 2);
        fx = gx - cx;
        fy = gy - cy;
    }

    /// <summary>Cells per side of the texture-layer weight grid; changing it resets the weights to the first layer.</summary>
    public int alphamapResolution
    {
        get => alphaRes;
        set
        {
            alphaRes = Math.Clamp(value, 1, 4096);
            alphas = NewAlphas(alphaRes, layers);
        }
    }

    public int alphamapWidth => alphaRes;
    public int alphamapHeight => alphaRes;

    /// <summary>Number of texture layers; changing it resets the weights to the first layer.</summary>
    public int alphamapLayers
    {
        get => layers;
        set
        {
            layers = Math.Clamp(value, 1, 32);
            alphas = NewAlphas(alphaRes, layers);
        }
    }

    /// <summary>Layer weights [y, x, layer] of a block of alphamap cells.</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        CheckBlock(x, y, width, height, alphaRes, alphaRes);
        var result = new float[height, width, layers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < layers; l++) result[j, i, l] = alphas[y + j, x + i, l];
        return result;
    }

    /// <summary>Weight of one layer at one cell, without allocating (for per-step queries such as the wheels').</summary>
    public float GetAlphamapWeight(int x, int y, int layer) =>
        alphas[Math.Clamp(y, 0, alphaRes - 1), Math.Clamp(x, 0, alphaRes - 1), Math.Clamp(layer, 0, layers - 1)];

    /// <summary>Writes layer weights [y, x, layer] starting at cell (x, y); the map's layer count must match.</summary>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int h = map.GetLength(0), w = map.GetLength(1);
        if (map.GetLength(2) != layers) throw new ArgumentException($"The map has {map.GetLength(2)} layers; the terrain has {layers}.", nameof(map));
        CheckBlock(x, y, w, h, alphaRes, alphaRes);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                for (int l = 0; l < layers; l++) alphas[y + j, x + i, l] = map[j, i, l];
    }

    static void CheckBlock(int x, int y, int w, int h, int maxW, int maxH)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > maxW || y + h > maxH)
            throw new ArgumentOutOfRangeException(nameof(x), $"The block {x},{y} of {w}x{h} is outside the {maxW}x{maxH} grid.");
    }

    /// <summary>The grid as triangles in the terrain's local space, rebuilt when heights or size change.</summary>
    internal TriangleTree Tree()
    {
        if (cooked is not null && cookedVersion == version) return cooked;
        int r = resolution;
        var s = heightmapScale;
        var v = new JVector[r * r];
        for (int y = 0; y < r; y++)
            for (int x = 0; x < r; x++) v[y * r + x] = new JVector(x * s.X, heights[y, x] * s.Y, y * s.Z);
        var idx = new int[(r - 1) * (r - 1) * 6];
        int k = 0;
        for (int y = 0; y < r - 1; y++)
            for (int x = 0; x < r - 1; x++)
            {
                int i00 = y * r + x, i10 = i00 + 1, i01 = i00 + r, i11 = i01 + 1;
                // Clockwise seen from above, so the faces point up.
                idx[k++] = i00; idx[k++] = i11; idx[k++] = i10;
                idx[k++] = i00; idx[k++] = i01; idx[k++] = i11;
            }
        cooked = GridTree(v, idx, r) ?? new TriangleTree(new TriangleMesh(v, idx, false), null);
        cookedVersion = version;
        return cooked;
    }

    /// <summary>
    /// The grid's tree without Jitter's cooking, whose vertex and edge tables cost a race's first
    /// step tens of milliseconds: a grid's vertices are all distinct and its neighbours follow
    /// from the layout (two triangles a cell, as built above). Normals are worked out as Jitter
    /// does. Null when a triangle is degenerate, which Jitter's cooking reports.
    /// </summary>
    internal static TriangleTree? GridTree(JVector[] v, int[] idx, int r)
    {
        int n = idx.Length / 3;
        var corners = new Vector3[idx.Length];
        var normals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = v[idx[3 * i]];
            var b = v[idx[3 * i + 1]];
            var c = v[idx[3 * i + 2]];
            var cross = (b - a) % (c - a);
            if (MathHelper.CloseToZero(in cross, 1e-12f)) return null;
            JVector.Normalize(in cross, out var normal);
            normals[i] = J.V(normal);
            corners[3 * i] = J.V(a);
            corners[3 * i + 1] = J.V(b);
            corners[3 * i + 2] = J.V(c);
        }
        // Cell k holds (00, 11, 10) as 2k and (00, 01, 11) as 2k + 1; across edges BC, CA, AB.
        int cells = r - 1;
        var neighbours = new int[3 * n];
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                int k = y * cells + x;
                int t0 = 6 * k, t1 = t0 + 3;
                neighbours[t0] = x + 1 < cells ? 2 * (k + 1) + 1 : -1;
                neighbours[t0 + 1] = y > 0 ? 2 * (k - cells) + 1 : -1;
                neighbours[t0 + 2] = 2 * k + 1;
                neighbours[t1] = y + 1 < cells ? 2 * (k + cells) : -1;
                neighbours[t1 + 1] = 2 * k;
                neighbours[t1 + 2] = x > 0 ? 2 * (k - 1) : -1;
            }
        return new TriangleTree(corners, normals, neighbours, null);
    }

    internal int Version => version;
}
