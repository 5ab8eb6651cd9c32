namespace Quarnis.Platform;

/// <summary>View frustum tests: the renderer's culling and any component that asks what a camera sees.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes (inside is positive) of an OpenGL view-projection in row-vector form.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 viewProjection, Vector4[] into)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = c4 + c1;
        into[1] = c4 - c1;
        into[2] = c4 + c2;
        into[3] = c4 - c2;
        into[4] = c4 + c3;
        into[5] = c4 - c3;
    }

    /// <summary>False only when the box (centre and half extents) is wholly outside one plane.</summary>
    public static bool TestPlanesAABB(Vector4[] planes, Vector3 centre, Vector3 extents)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W;
            float r = MathF.Abs(p.X) * extents.X + MathF.Abs(p.Y) * extents.Y + MathF.Abs(p.Z) * extents.Z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    public static bool TestPlanesAABB(Vector4[] planes, Bounds bounds) => TestPlanesAABB(planes, bounds.center, bounds.extents);
}
