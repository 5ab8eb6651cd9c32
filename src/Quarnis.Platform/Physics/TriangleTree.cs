using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;

namespace Quarnis.Platform;

/// <summary>
/// A bounding-volume tree over the triangles of a static mesh or terrain, in its local space.
/// A track's road, barriers and terrain are tens of thousands of triangles; kept here, out of
/// the physics broadphase, they cost a box or ray walk down this tree instead of a proxy each.
/// Triangles are stored in tree order; a slot is a position in that order.
/// </summary>
internal sealed class TriangleTree
{
    struct Node
    {
        /// <summary>Bounds, grown by <see cref="Pad"/> so rays grazing an edge still reach its triangles.</summary>
        public float minX, minY, minZ, maxX, maxY, maxZ;
        /// <summary>Leaf: first slot. Inner: index of the left child (the right one follows it).</summary>
        public int first;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int count;
    }

    const int LeafSize = 4;
    const float Pad = 1e-4f;

    /// <summary>Per triangle, before tree order: its unit normal and the triangles across its three edges.</summary>
    readonly Vector3[] faceNormal;
    readonly int[] neighbours;
    readonly Node[] nodes;
    int nodeCount;
    /// <summary>Corners of each slot's triangle (front face clockwise seen from the front), local space.</summary>
    readonly Vector3[] va, vb, vc;
    /// <summary>The slot's triangle number before tree order.</summary>
    readonly int[] meshIndex;
    /// <summary>The slot's number in the owner's own triangle list.</summary>
    readonly int[] sourceIndex;

    /// <summary>
    /// A grid over the tree's local x-z extent. Each cell holds the deepest node that holds every
    /// triangle whose box reaches into the cell's column (-1: none does), so a short ray or a small
    /// box starts its walk there rather than at the root: the walk below that node is the same one,
    /// and nothing outside it can meet the ray or the box.
    /// </summary>
    int[] cellNode = [];
    /// <summary>Each node's parent (-1 for the root) and depth below the root.</summary>
    int[] parentOf = [], levelOf = [];
    int cellsX, cellsZ;
    float gridMinX, gridMinZ, inverseCell;
    /// <summary>A walk covering more cells than this starts at the root.</summary>
    const int MaxStartCells = 16;
    /// <summary>Cells along the grid's longer side at most.</summary>
    const int GridCells = 128;

    public int Count => meshIndex.Length;
    /// <summary>Levels below the root; a walk keeps at most this many nodes waiting.</summary>
    public int Depth { get; private set; }
    public Vector3 Min => Count == 0 ? Vector3.Zero : new Vector3(nodes[0].minX, nodes[0].minY, nodes[0].minZ) + new Vector3(Pad);
    public Vector3 Max => Count == 0 ? Vector3.Zero : new Vector3(nodes[0].maxX, nodes[0].maxY, nodes[0].maxZ) - new Vector3(Pad);

    /// <summary>The triangles of a mesh Jitter has cooked (shared vertices, degenerate ones dropped, neighbours found).</summary>
    public TriangleTree(TriangleMesh mesh, int[]? source) : this(Corners(mesh), Normals(mesh), Neighbours(mesh), source) { }

    /// <summary>
    /// Triangles given by their corners (three a triangle, front face clockwise), unit face normals,
    /// and for each the triangles across its edges BC, CA and AB (-1: none), as Jitter numbers them.
    /// </summary>
    public TriangleTree(Vector3[] corners, Vector3[] normals, int[] neighbours, int[]? source)
    {
        faceNormal = normals;
        this.neighbours = neighbours;
        int n = corners.Length / 3;
        var order = new int[n];
        var centre = new Vector3[n];
        var lo = new Vector3[n];
        var hi = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            var a = corners[3 * i];
            var b = corners[3 * i + 1];
            var c = corners[3 * i + 2];
            lo[i] = Vector3.Min(a, Vector3.Min(b, c));
            hi[i] = Vector3.Max(a, Vector3.Max(b, c));
            centre[i] = (a + b + c) / 3f;
        }
        nodes = new Node[Math.Max(1, 2 * n)];
        nodeCount = 1;
        if (n > 0) Build(0, 0, n, 0, order, centre, lo, hi);

        va = new Vector3[n];
        vb = new Vector3[n];
        vc = new Vector3[n];
        meshIndex = new int[n];
        sourceIndex = new int[n];
        for (int s = 0; s < n; s++)
        {
            int t = order[s];
            meshIndex[s] = t;
            sourceIndex[s] = source is null ? t : source[t];
            va[s] = corners[3 * t];
            vb[s] = corners[3 * t + 1];
            vc[s] = corners[3 * t + 2];
        }
        if (n > 0) BuildGrid();
    }

    static Vector3[] Corners(TriangleMesh mesh)
    {
        var tris = mesh.Indices;
        var verts = mesh.Vertices;
        var corners = new Vector3[3 * tris.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            corners[3 * i] = J.V(verts[tris[i].IndexA]);
            corners[3 * i + 1] = J.V(verts[tris[i].IndexB]);
            corners[3 * i + 2] = J.V(verts[tris[i].IndexC]);
        }
        return corners;
    }

    static Vector3[] Normals(TriangleMesh mesh)
    {
        var tris = mesh.Indices;
        var normals = new Vector3[tris.Length];
        for (int i = 0; i < tris.Length; i++) normals[i] = J.V(tris[i].Normal);
        return normals;
    }

    static int[] Neighbours(TriangleMesh mesh)
    {
        var tris = mesh.Indices;
        var result = new int[3 * tris.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            result[3 * i] = tris[i].NeighborA;
            result[3 * i + 1] = tris[i].NeighborB;
            result[3 * i + 2] = tris[i].NeighborC;
        }
        return result;
    }

    /// <summary>Unit normal of triangle <paramref name="t"/> (a number before tree order, see <see cref="MeshIndex"/>).</summary>
    public Vector3 FaceNormal(int t) => faceNormal[t];

    /// <summary>The triangle across edge BC (0), CA (1) or AB (2) of triangle <paramref name="t"/>; -1 for none.</summary>
    public int Neighbour(int t, int edge) => neighbours[3 * t + edge];

    void BuildGrid()
    {
        var parent = parentOf = new int[nodeCount];
        var level = levelOf = new int[nodeCount];
        parent[0] = -1;
        for (int i = 0; i < nodeCount; i++)
        {
            if (nodes[i].count > 0) continue;
            int l = nodes[i].first;
            parent[l] = parent[l + 1] = i;
            level[l] = level[l + 1] = level[i] + 1;
        }
        ref readonly var root = ref nodes[0];
        float sizeX = root.maxX - root.minX, sizeZ = root.maxZ - root.minZ;
        float cell = MathF.Max(MathF.Max(sizeX, sizeZ) / GridCells, 1e-3f);
        inverseCell = 1f / cell;
        gridMinX = root.minX;
        gridMinZ = root.minZ;
        cellsX = Math.Clamp((int)(sizeX * inverseCell) + 1, 1, GridCells + 1);
        cellsZ = Math.Clamp((int)(sizeZ * inverseCell) + 1, 1, GridCells + 1);
        cellNode = new int[cellsX * cellsZ];
        Array.Fill(cellNode, -1);
        for (int i = 0; i < nodeCount; i++)
        {
            ref readonly var leaf = ref nodes[i];
            if (leaf.count == 0) continue;
            for (int s = leaf.first; s < leaf.first + leaf.count; s++)
            {
                var lo = Vector3.Min(va[s], Vector3.Min(vb[s], vc[s]));
                var hi = Vector3.Max(va[s], Vector3.Max(vb[s], vc[s]));
                CellRange(lo.X, lo.Z, hi.X, hi.Z, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        ref int c = ref cellNode[z * cellsX + x];
                        c = c < 0 ? i : Common(c, i, parent, level);
                    }
            }
        }
    }

    static int Common(int a, int b, int[] parent, int[] level)
    {
        while (a != b)
        {
            if (level[a] >= level[b]) a = parent[a];
            else b = parent[b];
        }
        return a;
    }

    /// <summary>The cells an x-z box reaches, clamped to the grid (an empty range when it lies outside).</summary>
    void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        // Widened a little: a point on a cell's edge counts in both cells.
        x0 = Math.Max(0, (int)MathF.Floor((minX - gridMinX) * inverseCell - 1e-3f));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - gridMinZ) * inverseCell - 1e-3f));
        x1 = Math.Min(cellsX - 1, (int)MathF.Floor((maxX - gridMinX) * inverseCell + 1e-3f));
        z1 = Math.Min(cellsZ - 1, (int)MathF.Floor((maxZ - gridMinZ) * inverseCell + 1e-3f));
    }

    /// <summary>The node to walk from for an x-z box: -1 when no triangle reaches it.</summary>
    int StartNode(float minX, float minZ, float maxX, float maxZ)
    {
        if (!(maxX - minX < MaxStartCells / inverseCell && maxZ - minZ < MaxStartCells / inverseCell)) return 0;
        CellRange(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1);
        if (x0 > x1 || z0 > z1) return -1;
        if (x0 == x1 && z0 == z1) return cellNode[z0 * cellsX + x0];
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxStartCells) return 0;
        int start = -1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = cellNode[z * cellsX + x];
                if (c < 0 || c == start) continue;
                if (start < 0) { start = c; continue; }
                start = Common(start, c, parentOf, levelOf);
                if (start == 0) return 0;
            }
        return start;
    }

    void Build(int node, int first, int count, int depth, int[] order, Vector3[] centre, Vector3[] lo, Vector3[] hi)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = min;
        var cmax = max;
        for (int i = first; i < first + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, lo[t]);
            max = Vector3.Max(max, hi[t]);
            cmin = Vector3.Min(cmin, centre[t]);
            cmax = Vector3.Max(cmax, centre[t]);
        }
        min -= new Vector3(Pad);
        max += new Vector3(Pad);
        if (depth > Depth) Depth = depth;
        nodes[node].minX = min.X; nodes[node].minY = min.Y; nodes[node].minZ = min.Z;
        nodes[node].maxX = max.X; nodes[node].maxY = max.Y; nodes[node].maxZ = max.Z;
        if (count <= LeafSize)
        {
            nodes[node].first = first;
            nodes[node].count = count;
            return;
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float split = Axis(cmin, axis) + 0.5f * Axis(extent, axis);
        int mid = first;
        // Halve space; where that fails to split (or the tree grows deep), halve the count instead.
        if (depth < 48 && Axis(extent, axis) > 0f)
        {
            int j = first + count - 1;
            while (mid <= j)
            {
                if (Axis(centre[order[mid]], axis) < split) { mid++; continue; }
                int t = order[mid];
                order[mid] = order[j];
                order[j] = t;
                j--;
            }
        }
        if (mid == first || mid == first + count)
        {
            var keys = new float[count];
            var items = new int[count];
            for (int i = 0; i < count; i++)
            {
                items[i] = order[first + i];
                keys[i] = Axis(centre[items[i]], axis);
            }
            Array.Sort(keys, items);
            items.CopyTo(order, first);
            mid = first + count / 2;
        }
        int left = nodeCount;
        nodeCount += 2;
        nodes[node].first = left;
        nodes[node].count = 0;
        Build(left, first, mid - first, depth + 1, order, centre, lo, hi);
        Build(left + 1, mid, first + count - mid, depth + 1, order, centre, lo, hi);
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public void GetTriangle(int slot, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = va[slot];
        b = vb[slot];
        c = vc[slot];
    }

    public int MeshIndex(int slot) => meshIndex[slot];
    public int SourceIndex(int slot) => sourceIndex[slot];

    static bool Overlaps(in Node n, Vector3 min, Vector3 max) =>
        n.minX <= max.X && n.maxX >= min.X && n.minY <= max.Y && n.maxY >= min.Y && n.minZ <= max.Z && n.maxZ >= min.Z;

    /// <summary>Adds the slots of the triangles whose boxes overlap the box.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> slots, TreeWalk walk)
    {
        if (Count == 0) return;
        int start = StartNode(min.X, min.Z, max.X, max.Z);
        if (start < 0) return;
        var stack = walk.Nodes(Depth);
        int top = 0;
        stack[top++] = start;
        while (top > 0)
        {
            ref readonly var n = ref nodes[stack[--top]];
            if (!Overlaps(n, min, max)) continue;
            if (n.count > 0)
            {
                for (int s = n.first; s < n.first + n.count; s++)
                {
                    var a = va[s];
                    var b = vb[s];
                    var c = vc[s];
                    var tmin = Vector3.Min(a, Vector3.Min(b, c));
                    var tmax = Vector3.Max(a, Vector3.Max(b, c));
                    if (tmin.X <= max.X && tmax.X >= min.X && tmin.Y <= max.Y && tmax.Y >= min.Y && tmin.Z <= max.Z && tmax.Z >= min.Z)
                        slots.Add(s);
                }
                continue;
            }
            stack[top++] = n.first;
            stack[top++] = n.first + 1;
        }
    }

    /// <summary>Where a ray enters a node's box before <paramref name="reach"/>, or infinity when it misses it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Enter(in Node n, in Ray r, float reach)
    {
        // The slabs of all three axes at once; the fourth lane is masked to zero, which also keeps
        // the entry from going behind the origin.
        var lo = Vector128.LoadUnsafe(in n.minX) & XyzMask;
        var hi = Vector128.LoadUnsafe(in n.maxX) & XyzMask;
        var t1 = (lo - r.origin) * r.inverse;
        var t2 = (hi - r.origin) * r.inverse;
        var near = Vector128.MaxNative(Vector128.MinNative(t1, t2), Vector128<float>.Zero);
        var far = Vector128.MinNative(Vector128.MaxNative(t1, t2).WithElement(3, reach), Vector128.Create(reach));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
        float tn = near.ToScalar();
        return tn <= far.ToScalar() ? tn : float.PositiveInfinity;
    }

    static readonly Vector128<float> XyzMask = Vector128.Create(-1, -1, -1, 0).AsSingle();

    readonly struct Ray(Vector3 origin, Vector3 dir)
    {
        public readonly Vector128<float> origin = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        // Rays along an axis: a huge inverse keeps the slab test finite.
        public readonly Vector128<float> inverse = Vector128.Create(
            1f / (dir.X == 0f ? 1e-30f : dir.X), 1f / (dir.Y == 0f ? 1e-30f : dir.Y), 1f / (dir.Z == 0f ? 1e-30f : dir.Z), 0f);
    }

    /// <summary>The nearest front face the ray (unit direction) meets before <paramref name="reach"/>.</summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float reach, TreeWalk walk, out int slot, out float distance, out Vector3 normal)
    {
        slot = -1;
        distance = reach;
        normal = Vector3.Zero;
        if (Count == 0) return false;
        var ray = new Ray(origin, dir);
        if (float.IsPositiveInfinity(Enter(nodes[0], ray, reach))) return false;
        int start = 0;
        if (float.IsFinite(reach))
        {
            var end = origin + dir * reach;
            start = StartNode(MathF.Min(origin.X, end.X), MathF.Min(origin.Z, end.Z), MathF.Max(origin.X, end.X), MathF.Max(origin.Z, end.Z));
            if (start < 0) return false;
        }
        // Nodes waiting to be walked, with where the ray enters them.
        var stack = walk.Nodes(Depth);
        var entry = walk.Entries(Depth);
        int top = 0;
        stack[0] = start;
        entry[top++] = 0f;
        while (top > 0)
        {
            top--;
            if (entry[top] > distance) continue;
            ref readonly var n = ref nodes[stack[top]];
            if (n.count > 0)
            {
                for (int s = n.first; s < n.first + n.count; s++)
                {
                    if (!RayTriangle(va[s], vb[s], vc[s], origin, dir, out float d, out var nn) || d >= distance) continue;
                    distance = d;
                    normal = nn;
                    slot = s;
                }
                continue;
            }
            float l = Enter(nodes[n.first], ray, distance);
            float r = Enter(nodes[n.first + 1], ray, distance);
            // The nearer child goes on top, so it is walked first.
            if (l <= r)
            {
                if (r != float.PositiveInfinity) { stack[top] = n.first + 1; entry[top++] = r; }
                if (l != float.PositiveInfinity) { stack[top] = n.first; entry[top++] = l; }
            }
            else
            {
                if (l != float.PositiveInfinity) { stack[top] = n.first; entry[top++] = l; }
                if (r != float.PositiveInfinity) { stack[top] = n.first + 1; entry[top++] = r; }
            }
        }
        return slot >= 0;
    }

    /// <summary>Ray (unit direction) against the front face of a triangle, edges included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool RayTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        distance = 0f;
        if (Vector3.Dot(normal, dir) >= 0f) return false; // back face or edge-on
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float Slack = 1e-5f;
        if (u < -Slack || u > 1f + Slack) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -Slack || u + v > 1f + Slack) return false;
        distance = Vector3.Dot(e2, q) * inv;
        if (distance < 0f) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>The point of the mesh nearest to <paramref name="p"/>.</summary>
    public Vector3 ClosestPoint(Vector3 p, TreeWalk walk)
    {
        if (Count == 0) return p;
        float best = float.MaxValue;
        var result = p;
        var stack = walk.Nodes(Depth);
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var n = ref nodes[stack[--top]];
            var nearest = Vector3.Clamp(p, new Vector3(n.minX, n.minY, n.minZ), new Vector3(n.maxX, n.maxY, n.maxZ));
            if (Vector3.DistanceSquared(nearest, p) >= best) continue;
            if (n.count > 0)
            {
                for (int s = n.first; s < n.first + n.count; s++)
                {
                    var q = ClosestOnTriangle(p, va[s], vb[s], vc[s]);
                    float d = Vector3.DistanceSquared(p, q);
                    if (d < best) { best = d; result = q; }
                }
                continue;
            }
            stack[top++] = n.first;
            stack[top++] = n.first + 1;
        }
        return result;
    }

    /// <summary>The point of a triangle nearest to <paramref name="p"/> (by its Voronoi regions).</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}

/// <summary>Room for the nodes a tree walk keeps waiting; one per world, so walks never share it.</summary>
internal sealed class TreeWalk
{
    int[] nodes = new int[64];
    float[] entries = new float[64];

    public int[] Nodes(int depth)
    {
        if (nodes.Length < depth + 2) nodes = new int[depth + 2];
        return nodes;
    }

    public float[] Entries(int depth)
    {
        if (entries.Length < depth + 2) entries = new float[depth + 2];
        return entries;
    }
}
