namespace Quarnis.Content.Tracks;

/// <summary>
/// The terrain around a track as a square height grid with per-cell texture-layer weights,
/// ready for a terrain's data: heights [z, x] in metres, weights [z, x, layer] summing to 1.
/// The grid starts at <see cref="Origin"/> (its lowest x and z) and spans <see cref="Size"/> metres.
/// </summary>
public sealed class TerrainGrid
{
    public TerrainGrid(Vector2 origin, float size, int resolution, IReadOnlyList<TerrainLayer> layers)
    {
        Origin = origin;
        Size = size;
        Resolution = resolution;
        Heights = new float[resolution, resolution];
        Layers = layers;
        Weights = new float[resolution - 1, resolution - 1, layers.Count];
    }

    public Vector2 Origin { get; }
    public float Size { get; }
    /// <summary>Height samples per side; the weight maps have one cell fewer per side.</summary>
    public int Resolution { get; }
    public int Cells => Resolution - 1;
    public float CellSize => Size / (Resolution - 1);
    public float[,] Heights { get; }
    public float[,,] Weights { get; }
    public IReadOnlyList<TerrainLayer> Layers { get; }

    public float MinHeight
    {
        get
        {
            float m = float.MaxValue;
            foreach (float h in Heights) m = MathF.Min(m, h);
            return m;
        }
    }

    public float MaxHeight
    {
        get
        {
            float m = float.MinValue;
            foreach (float h in Heights) m = MathF.Max(m, h);
            return m;
        }
    }

    public Vector3 SamplePosition(int x, int z) =>
        new(Origin.X + x * CellSize, Heights[z, x], Origin.Y + z * CellSize);

    public bool Contains(float x, float z) =>
        x >= Origin.X && z >= Origin.Y && x <= Origin.X + Size && z <= Origin.Y + Size;

    /// <summary>
    /// Height on the terrain's triangles (each cell split from its low corner to its high corner,
    /// as the mesh is), clamped to the grid's edge.
    /// </summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp((x - Origin.X) / CellSize, 0f, Cells - 1e-4f);
        float gz = Math.Clamp((z - Origin.Y) / CellSize, 0f, Cells - 1e-4f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        float h00 = Heights[iz, ix], h10 = Heights[iz, ix + 1], h01 = Heights[iz + 1, ix], h11 = Heights[iz + 1, ix + 1];
        return fx >= fz
            ? h00 + (h10 - h00) * fx + (h11 - h10) * fz
            : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>Slope of the ground in degrees at a point.</summary>
    public float SlopeAt(float x, float z)
    {
        float e = CellSize;
        float dx = (HeightAt(x + e, z) - HeightAt(x - e, z)) / (2f * e);
        float dz = (HeightAt(x, z + e) - HeightAt(x, z - e)) / (2f * e);
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz)) * 180f / MathF.PI;
    }

    /// <summary>The weight cell under a point, as a wheel reads it (coordinates truncated).</summary>
    public (int x, int z) CellAt(float x, float z)
    {
        int cx = (int)((x - Origin.X) / Size * Cells);
        int cz = (int)((z - Origin.Y) / Size * Cells);
        return (Math.Clamp(cx, 0, Cells - 1), Math.Clamp(cz, 0, Cells - 1));
    }

    /// <summary>Index of the heaviest layer at a point; the lower index wins a tie.</summary>
    public int DominantLayer(float x, float z)
    {
        var (cx, cz) = CellAt(x, z);
        int best = 0;
        for (int l = 1; l < Layers.Count; l++)
            if (Weights[cz, cx, l] > Weights[cz, cx, best]) best = l;
        return best;
    }

    /// <summary>Heights scaled into 0..1 over <see cref="MinHeight"/>..<see cref="MaxHeight"/>, [z, x].</summary>
    public float[,] NormalisedHeights(out float baseHeight, out float heightRange)
    {
        baseHeight = MinHeight;
        heightRange = MathF.Max(1f, MaxHeight - baseHeight);
        var result = new float[Resolution, Resolution];
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
                result[z, x] = (Heights[z, x] - baseHeight) / heightRange;
        return result;
    }
}
