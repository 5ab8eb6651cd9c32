namespace Quarnis;

/// <summary>
/// Where a mirror's surface actually lies, as a grid of boxes over its plane, so a mirror can
/// tell whether any of it is in a camera's view and how near. A mirror's bounds say little: the
/// harbour's sea is a disc 1.8 km across whose box is in almost every view, though the water
/// is off screen or far away most of the time.
/// <para>
/// Built from the mesh in its own space (the plane is local x/z, the mirror's up is local y):
/// a cell is kept when a triangle overlaps it. The world boxes are worked out again only when
/// the object moves; asking costs a plane test per kept cell and allocates nothing.
/// </para>
/// </summary>
internal sealed class ReflectionFootprint
{
    /// <summary>Cells along the longer side of the surface.</summary>
    public const int CellsPerSide = 32;

    readonly Vector3[] localCentres;
    readonly Vector3[] localExtents;
    readonly Vector3[] worldCentres;
    readonly Vector3[] worldExtents;
    readonly Vector4[] planes = new Vector4[6];
    Matrix4x4 placedWith;
    bool placed;

    /// <summary>The mesh and version this was built from.</summary>
    public Mesh mesh { get; }
    public int version { get; }
    public int cellCount => localCentres.Length;

    ReflectionFootprint(Mesh mesh, int version, List<Vector3> centres, List<Vector3> extents)
    {
        this.mesh = mesh;
        this.version = version;
        localCentres = centres.ToArray();
        localExtents = extents.ToArray();
        worldCentres = new Vector3[localCentres.Length];
        worldExtents = new Vector3[localCentres.Length];
    }

    /// <summary>The cells of the mesh's triangles (all submeshes) over its local x/z plane.</summary>
    public static ReflectionFootprint OfMesh(Mesh mesh)
    {
        var b = mesh.bounds;
        var verts = mesh.rawVertices;
        var centres = new List<Vector3>();
        var extents = new List<Vector3>();
        if (verts.Length == 0) return new ReflectionFootprint(mesh, mesh.version, centres, extents);

        var min = b.min;
        var size = b.size;
        float cell = MathF.Max(MathF.Max(size.X, size.Z) / CellsPerSide, 1e-3f);
        int nx = Math.Clamp((int)MathF.Ceiling(size.X / cell), 1, CellsPerSide);
        int nz = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 1, CellsPerSide);
        var kept = new bool[nx * nz];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.RawTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = verts[tris[t]];
                var c = verts[tris[t + 1]];
                var d = verts[tris[t + 2]];
                int x0 = Cell(MathF.Min(a.X, MathF.Min(c.X, d.X)), min.X, cell, nx);
                int x1 = Cell(MathF.Max(a.X, MathF.Max(c.X, d.X)), min.X, cell, nx);
                int z0 = Cell(MathF.Min(a.Z, MathF.Min(c.Z, d.Z)), min.Z, cell, nz);
                int z1 = Cell(MathF.Max(a.Z, MathF.Max(c.Z, d.Z)), min.Z, cell, nz);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        if (kept[z * nx + x]) continue;
                        var lo = new Vector2(min.X + x * cell, min.Z + z * cell);
                        if (Overlaps(new Vector2(a.X, a.Z), new Vector2(c.X, c.Z), new Vector2(d.X, d.Z), lo, lo + new Vector2(cell, cell)))
                            kept[z * nx + x] = true;
                    }
            }
        }
        // Each cell keeps the mesh's whole height: a mirror is flat, so that is next to nothing.
        float halfCell = cell * 0.5f;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                if (!kept[z * nx + x]) continue;
                centres.Add(new Vector3(min.X + (x + 0.5f) * cell, b.center.Y, min.Z + (z + 0.5f) * cell));
                extents.Add(new Vector3(halfCell, b.extents.Y, halfCell));
            }
        return new ReflectionFootprint(mesh, mesh.version, centres, extents);
    }

    static int Cell(float v, float min, float cell, int n) => Math.Clamp((int)((v - min) / cell), 0, n - 1);

    /// <summary>Whether triangle abc and the rectangle lo..hi share any area or edge (separating axes).</summary>
    static bool Overlaps(Vector2 a, Vector2 b, Vector2 c, Vector2 lo, Vector2 hi)
    {
        if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < lo.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > hi.X) return false;
        if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < lo.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > hi.Y) return false;
        return !Separates(a, b, c, lo, hi) && !Separates(b, c, a, lo, hi) && !Separates(c, a, b, lo, hi);
    }

    /// <summary>Whether the line through p and q has the rectangle wholly on the side away from r.</summary>
    static bool Separates(Vector2 p, Vector2 q, Vector2 r, Vector2 lo, Vector2 hi)
    {
        var n = new Vector2(q.Y - p.Y, p.X - q.X);
        float side = Vector2.Dot(n, r - p);
        if (side == 0f) return false;
        float s = MathF.Sign(side);
        // The rectangle's corner furthest towards r's side.
        var corner = new Vector2(n.X * s >= 0f ? hi.X : lo.X, n.Y * s >= 0f ? hi.Y : lo.Y);
        return Vector2.Dot(n, corner - p) * s < 0f;
    }

    /// <summary>
    /// Whether any cell is in the view of <paramref name="view"/> and <paramref name="projection"/>
    /// (row vectors, OpenGL eye space), and whether any of those starts nearer than
    /// <paramref name="reach"/> metres in front of the camera.
    /// </summary>
    public (bool inView, bool inReach) Look(Matrix4x4 localToWorld, Matrix4x4 view, Matrix4x4 projection, float reach)
    {
        Place(localToWorld);
        GeometryUtility.CalculateFrustumPlanes(view * projection, planes);
        // Eye space looks down -Z: a point's depth is minus its eye z.
        var depthAxis = new Vector3(-view.M13, -view.M23, -view.M33);
        var depthAbs = Vector3.Abs(depthAxis);
        float depthOffset = -view.M43;
        bool inView = false;
        for (int i = 0; i < worldCentres.Length; i++)
        {
            var c = worldCentres[i];
            var e = worldExtents[i];
            if (!GeometryUtility.TestPlanesAABB(planes, c, e)) continue;
            inView = true;
            float nearest = Vector3.Dot(depthAxis, c) + depthOffset - Vector3.Dot(depthAbs, e);
            if (nearest < reach) return (true, true);
        }
        return (inView, false);
    }

    void Place(Matrix4x4 m)
    {
        if (placed && m.Equals(placedWith)) return;
        var abs = new Matrix4x4(
            MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13), 0f,
            MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23), 0f,
            MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33), 0f,
            0f, 0f, 0f, 1f);
        for (int i = 0; i < localCentres.Length; i++)
        {
            worldCentres[i] = Vector3.Transform(localCentres[i], m);
            worldExtents[i] = Vector3.TransformNormal(localExtents[i], abs);
        }
        placedWith = m;
        placed = true;
    }
}
