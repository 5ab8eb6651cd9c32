namespace Quarnis.Platform;

/// <summary>
/// A height grid and per-cell texture-layer weights. Heights are stored normalised (0..1) and
/// scaled by <see cref="size"/>.y; the grid spans size.x by size.z in the terrain's local X/Z.
/// </summary>
public class TerrainData : Object
{
    int resolution = 33;
    Vector3 sizeValue = new(100f, 10f, 100f);
    float[,] heights = new float[33, 33];
    int alphaRes = 16;
    int layers = 1;
    float[,,] alphas = new float[16, 16, 1];

    /// <summary>Samples per side of the height grid.</summary>
    public int heightmapResolution
    {
        get => resolution;
        set { resolution = value; heights = new float[value, value]; }
    }

    public int heightmapWidth => resolution;
    public int heightmapHeight => resolution;

    public Vector3 size { get => sizeValue; set => sizeValue = value; }

    /// <summary>Normalised heights [y, x] of a block of samples.</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height) => new float[height, width];

    /// <summary>Writes normalised heights [y, x] starting at (xBase, yBase).</summary>
    public void SetHeights(int xBase, int yBase, float[,] values) { }

    /// <summary>Height in metres of one sample.</summary>
    public float GetHeight(int x, int y) => 0f;

    /// <summary>Height in metres at normalised coordinates (0..1 across X and Z).</summary>
    public float GetInterpolatedHeight(float x, float y) => 0f;

    /// <summary>Surface normal at normalised coordinates.</summary>
    public Vector3 GetInterpolatedNormal(float x, float y) => Vector3.UnitY;

    public int alphamapResolution
    {
        get => alphaRes;
        set { alphaRes = value; alphas = new float[value, value, layers]; }
    }

    public int alphamapWidth => alphaRes;
    public int alphamapHeight => alphaRes;

    public int alphamapLayers
    {
        get => layers;
        set { layers = value; alphas = new float[alphaRes, alphaRes, value]; }
    }

    /// <summary>Layer weights [y, x, layer] of a block of alphamap cells.</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height) => new float[height, width, layers];

    public void SetAlphamaps(int x, int y, float[,,] map) { }
}
