namespace Quarnis;

/// <summary>
/// A soft dark patch on the ground under a racer, so the bike sits on the road instead of
/// hovering over it: one flat quad with a blurred-disc texture, laid on what a short ray
/// straight down meets on the "Track" layer each frame, shrinking and fading out as the bike
/// leaves the ground. One ray and one small blended quad a racer, sharing one material.
/// </summary>
public class ContactShadow : MonoBehaviour
{
    /// <summary>The patch's material (blended, soft edged); the quad is made with it.</summary>
    public Material? material;
    /// <summary>Width and length of the patch on flat ground, metres.</summary>
    public Vector2 size = new(1.1f, 2.5f);
    /// <summary>Height above the ground at which the patch has gone.</summary>
    public float fadeHeight = 3f;
    /// <summary>Lift off the ground against depth fighting.</summary>
    public float lift = 0.04f;

    const float RayStart = 1.2f;
    static Mesh? quad;
    Transform? patch;
    int groundMask;

    public Transform? Patch => patch;

    public override void Awake()
    {
        groundMask = LayerMask.GetMask("Track");
        if (material == null) return;
        quad ??= PrimitiveMesh.Plane(1f, 1);
        var go = new GameObject("Contact Shadow");
        go.layer = gameObject.layer;
        patch = go.transform;
        patch.SetParent(transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = quad;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
    }

    public override void LateUpdate()
    {
        if (patch == null) return;
        var t = transform;
        var up = Vector3.UnitY;
        var from = t.position + up * RayStart;
        if (!Physics.Raycast(from, -up, out var hit, RayStart + fadeHeight, groundMask))
        {
            if (patch.gameObject.activeSelf) patch.gameObject.SetActive(false);
            return;
        }
        float height = MathF.Max(0f, hit.distance - RayStart);
        float k = Scale(height, fadeHeight);
        if (k <= 0f)
        {
            if (patch.gameObject.activeSelf) patch.gameObject.SetActive(false);
            return;
        }
        if (!patch.gameObject.activeSelf) patch.gameObject.SetActive(true);
        var n = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : up;
        // Along the bike's heading, laid into the ground's plane.
        var fwd = t.forward - n * Vector3.Dot(t.forward, n);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Cross(t.right, n);
        patch.SetPositionAndRotation(hit.point + n * lift, Quaternion.LookRotation(Vector3.Normalize(fwd), n));
        var s = t.lossyScale;
        patch.localScale = new Vector3(size.X * k / MathF.Max(1e-3f, s.X), 1f, size.Y * k / MathF.Max(1e-3f, s.Z));
    }

    /// <summary>The patch's size share at a height over the ground: whole on it, gone at the fade height.</summary>
    public static float Scale(float height, float fadeHeight)
    {
        if (!(fadeHeight > 0f) || !float.IsFinite(height)) return 0f;
        float t = Math.Clamp(height / fadeHeight, 0f, 1f);
        return 1f - t * t;
    }
}
