using Quarnis.Platform.Tests;

namespace Quarnis.Bench;

/// <summary>A rolling 20,000-triangle road with motorbikes circling on it, for measuring the physics step.</summary>
public static class PhysicsScene
{
    /// <summary>A square of gentle hills: <paramref name="cells"/>² quads, two triangles each.</summary>
    public static MeshCollider Hills(float size = 1000f, int cells = 100)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        float half = size / 2f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = -half + size * x / cells, pz = -half + size * z / cells;
                v[z * n + x] = new Vector3(px, 1.5f * MathF.Sin(px * 0.02f) * MathF.Cos(pz * 0.017f), pz);
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                t[k++] = i00; t[k++] = i01; t[k++] = i11;
                t[k++] = i00; t[k++] = i11; t[k++] = i10;
            }
        var go = new GameObject("Hills") { layer = LayerMask.NameToLayer("Track") };
        var mc = go.AddComponent<MeshCollider>();
        mc.SetTriangles(v, t);
        return mc;
    }

    /// <summary>The tests' 200 kg bike with its roll frozen, on the racers' "IgnoreCollision" layer, driving a wide circle.</summary>
    public static Rigidbody Bike(Vector3 at, Quaternion facing)
    {
        var rig = WheelRig.Bike(at, LayerMask.NameToLayer("IgnoreCollision"));
        rig.body.transform.rotation = facing;
        rig.Drive(motor: 120f, steer: 6f);
        return rig.body;
    }

    /// <summary>The road and eight bikes spread over it, already rolling.</summary>
    public static Rigidbody[] Build(int bikes = 8)
    {
        Hills();
        var list = new Rigidbody[bikes];
        for (int i = 0; i < bikes; i++)
        {
            float a = i * MathF.PI * 2f / bikes;
            var at = new Vector3(MathF.Cos(a) * 120f, 3f, MathF.Sin(a) * 120f);
            list[i] = Bike(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        return list;
    }
}
