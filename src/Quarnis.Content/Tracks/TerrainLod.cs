namespace Quarnis.Content.Tracks;

/// <summary>
/// How finely the terrain is drawn: every cell near the road, where wheels, shadows and the
/// camera are; cells joined two by two a little farther out; four by four on the far ground,
/// which only makes the skyline. Where a coarse block meets finer ground it takes the finer
/// side's points on that edge (a fan from its centre), so the surface never cracks. The grid
/// itself (what wheels and colliders read) keeps every sample.
/// </summary>
public sealed class TerrainLod
{
    /// <summary>Cells on a side of the squares the detail is chosen by.</summary>
    public const int Block = 4;
    /// <summary>Metres past the barriers drawn at full detail.</summary>
    public const float NearReach = 18f;
    /// <summary>Metres past the barriers drawn at half detail; farther ground is drawn at a quarter.</summary>
    public const float MidReach = 75f;
    /// <summary>
    /// The coarse terrain's reaches (the lowest quality): full detail only where a square
    /// reaches the barriers, so the ground by the road is still the ridden one, half detail to here.
    /// </summary>
    public const float CoarseNearReach = 0f, CoarseMidReach = 30f;

    readonly TerrainGrid grid;
    readonly int[,] step;
    readonly int blocks;
    /// <summary>Cells left out because the road strip covers them wholly, or null.</summary>
    readonly bool[,]? covered;

    // Reused by height queries, many to a scenery plan: one thread at a time asks one of these.
    List<(int x, int z)>? scratch, scratchLoop;

    /// <summary>Cells left out as lying wholly under the road strip.</summary>
    public int CoveredCells { get; }

    /// <summary>
    /// The detail by reach past the barriers; <paramref name="dropCovered"/> also leaves out the
    /// full-detail cells the road and its run-off cover wholly, which no camera sees.
    /// </summary>
    public TerrainLod(TerrainGrid grid, Centreline line, float nearReach = NearReach, float midReach = MidReach, bool dropCovered = false)
    {
        this.grid = grid;
        blocks = (grid.Cells + Block - 1) / Block;
        step = new int[blocks, blocks];
        float cell = grid.CellSize;
        float halfDiagonal = Block * cell * 0.7072f;
        for (int bz = 0; bz < blocks; bz++)
            for (int bx = 0; bx < blocks; bx++)
            {
                // A square cut short by the grid's edge stays whole-cell.
                if ((bx + 1) * Block > grid.Cells || (bz + 1) * Block > grid.Cells) { step[bz, bx] = 1; continue; }
                float cx = grid.Origin.X + (bx + 0.5f) * Block * cell, cz = grid.Origin.Y + (bz + 0.5f) * Block * cell;
                float past = midReach + 1f;
                if (line.TryProject(cx, cz, midReach + 40f + halfDiagonal, out var proj))
                    past = proj.Offset - line.Clearance(proj.Frame) - halfDiagonal;
                step[bz, bx] = past < nearReach ? 1 : past < midReach ? 2 : Block;
            }
        if (!dropCovered) return;
        // Corner by corner: on the road's own flattened ground and well inside the run-off's
        // edge (the strip reaches past it, dipping under the ground), so the strip hides it.
        int res = grid.Resolution;
        var under = new bool[res, res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                if (StepAt(x, z) != 1 && StepAt(x - 1, z) != 1 && StepAt(x, z - 1) != 1 && StepAt(x - 1, z - 1) != 1) continue;
                var p = grid.SamplePosition(x, z);
                if (!line.TryProject(p.X, p.Z, 60f, out var proj)) continue;
                var f = proj.Frame;
                under[z, x] = proj.Offset < line.KerbOuter(f) + line.Runoff * CoveredShare
                    && MathF.Abs(p.Y - line.TerrainTarget(f, proj.Lateral)) < 0.3f;
            }
        covered = new bool[grid.Cells, grid.Cells];
        for (int z = 0; z < grid.Cells; z++)
            for (int x = 0; x < grid.Cells; x++)
                if (StepAt(x, z) == 1 && under[z, x] && under[z, x + 1] && under[z + 1, x] && under[z + 1, x + 1])
                {
                    covered[z, x] = true;
                    CoveredCells++;
                }
    }

    /// <summary>How far out across the run-off a corner may lie and still count as under the strip.</summary>
    const float CoveredShare = 0.4f;

    /// <summary>Whether a cell is left out as lying under the road strip.</summary>
    public bool IsCovered(int cellX, int cellZ) => covered is not null && covered[cellZ, cellX];

    /// <summary>The coarser detail drawn at the lowest quality.</summary>
    public static TerrainLod Coarse(TerrainGrid grid, Centreline line) => new(grid, line, CoarseNearReach, CoarseMidReach, dropCovered: true);

    /// <summary>Metres on a side of the squares the detail is chosen by.</summary>
    public float BlockSize => Block * grid.CellSize;

    /// <summary>Cells per drawn block at a cell (1, 2 or 4).</summary>
    public int StepAt(int cellX, int cellZ) =>
        cellX < 0 || cellZ < 0 || cellX >= grid.Cells || cellZ >= grid.Cells ? int.MaxValue : step[cellZ / Block, cellX / Block];

    /// <summary>
    /// The drawn triangles as grid sample coordinates (x, z), each wound as the full grid's
    /// cells are, covering every cell exactly once.
    /// </summary>
    public void Triangles(List<(int x, int z)> corners)
    {
        var loop = new List<(int x, int z)>();
        for (int bz = 0; bz < blocks; bz++)
            for (int bx = 0; bx < blocks; bx++)
                BlockTriangles(bx, bz, corners, loop);
    }

    void BlockTriangles(int bx, int bz, List<(int x, int z)> corners, List<(int x, int z)> loop)
    {
        int k = step[bz, bx];
        int x0 = bx * Block, z0 = bz * Block;
        int xEnd = Math.Min(x0 + Block, grid.Cells), zEnd = Math.Min(z0 + Block, grid.Cells);
        for (int z = z0; z < zEnd; z += k)
            for (int x = x0; x < xEnd; x += k)
            {
                if (k == 1)
                {
                    if (!IsCovered(x, z)) Cell(corners, x, z, 1);
                    continue;
                }
                // Each edge keeps the points of the finer of the two blocks sharing it.
                int left = Math.Min(k, StepAt(x - 1, z)), right = Math.Min(k, StepAt(x + k, z));
                int below = Math.Min(k, StepAt(x, z - 1)), above = Math.Min(k, StepAt(x, z + k));
                if (left == k && right == k && below == k && above == k)
                {
                    Cell(corners, x, z, k);
                    continue;
                }
                loop.Clear();
                for (int i = 0; i < k; i += left) loop.Add((x, z + i));
                for (int i = 0; i < k; i += above) loop.Add((x + i, z + k));
                for (int i = k; i > 0; i -= right) loop.Add((x + k, z + i));
                for (int i = k; i > 0; i -= below) loop.Add((x + i, z));
                var centre = (x + k / 2, z + k / 2);
                for (int i = 0; i < loop.Count; i++)
                {
                    corners.Add(centre);
                    corners.Add(loop[i]);
                    corners.Add(loop[(i + 1) % loop.Count]);
                }
            }
    }

    /// <summary>A square of k cells split from its low corner to its high corner, as the grid's cells are.</summary>
    static void Cell(List<(int x, int z)> corners, int x, int z, int k)
    {
        corners.Add((x, z)); corners.Add((x, z + k)); corners.Add((x + k, z + k));
        corners.Add((x, z)); corners.Add((x + k, z + k)); corners.Add((x + k, z));
    }

    /// <summary>Height of the drawn surface at a point (the grid's own height near the road).</summary>
    public float DrawnHeightAt(float px, float pz)
    {
        float cell = grid.CellSize;
        float gx = Math.Clamp((px - grid.Origin.X) / cell, 0f, grid.Cells - 1e-4f);
        float gz = Math.Clamp((pz - grid.Origin.Y) / cell, 0f, grid.Cells - 1e-4f);
        int k = StepAt((int)gx, (int)gz);
        if (k == 1) return grid.HeightAt(px, pz);
        // The square holding the point, its triangles searched for the one under it.
        var tris = scratch ??= new List<(int x, int z)>();
        var loop = scratchLoop ??= new List<(int x, int z)>();
        tris.Clear();
        BlockTriangles((int)gx / Block, (int)gz / Block, tris, loop);
        for (int t = 0; t < tris.Count; t += 3)
        {
            var (ax, az) = tris[t]; var (bx2, bz2) = tris[t + 1]; var (cx, cz) = tris[t + 2];
            float d = (bz2 - cz) * (ax - cx) + (cx - bx2) * (az - cz);
            float l0 = ((bz2 - cz) * (gx - cx) + (cx - bx2) * (gz - cz)) / d;
            float l1 = ((cz - az) * (gx - cx) + (ax - cx) * (gz - cz)) / d;
            float l2 = 1f - l0 - l1;
            if (l0 < -1e-4f || l1 < -1e-4f || l2 < -1e-4f) continue;
            return l0 * grid.Heights[az, ax] + l1 * grid.Heights[bz2, bx2] + l2 * grid.Heights[cz, cx];
        }
        return grid.HeightAt(px, pz);
    }
}
