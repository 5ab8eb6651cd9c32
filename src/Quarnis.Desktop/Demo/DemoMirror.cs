/*
 * Draws a planar reflection just before the mirror's own renderer is drawn. OnWillRenderObject
 * copies the current camera's settings to a hidden camera, reflects its view through
 * ReflectionMatrix, renders into a texture of the same size and hands that to the material. The
 * hidden camera and texture are made on first use and kept between frames.
 */
namespace Quarnis.Desktop;

/// <summary>
/// A flat mirror facing along its object's up: before a camera draws it, a hidden camera draws
/// the world reflected in its plane (clipped at the plane) into a texture the mirror shader
/// samples in screen space.
/// </summary>
internal sealed class DemoMirror : MonoBehaviour
{
    public int textureSize = 512;
    public float clipPlaneOffset = 0.02f;

    [NonSerialized] Camera? reflection;
    [NonSerialized] RenderTexture? texture;
    /// <summary>
    /// Set while the hidden camera renders, so that a mirror it comes across doesn't start another
    /// reflection from inside this one.
    /// </summary>
    [NonSerialized] bool rendering;

    public override void OnWillRenderObject()
    {
        var cam = Camera.current;
        var renderer = GetComponent<MeshRenderer>();
        if (cam is null || renderer is null || rendering || cam == reflection) return;
        rendering = true;
        try
        {
            int w = Math.Max(16, cam.pixelWidth), h = Math.Max(16, cam.pixelHeight);
            // Follows the drawing camera's pixel size, at least 16 each way, and is remade only
            // when that size changes.
            if (texture is null || texture.width != w || texture.height != h)
            {
                if (texture is not null) Object.DestroyImmediate(texture);
                texture = new RenderTexture(w, h, 16) { name = "Mirror reflection" };
            }
            if (reflection is null)
            {
                var go = new GameObject("Mirror camera");
                reflection = go.AddComponent<Camera>();
                // Disabled so that it draws only through the explicit Render call below.
                reflection.enabled = false;
            }
            reflection.clearFlags = cam.clearFlags;
            reflection.backgroundColor = cam.backgroundColor;
            reflection.fieldOfView = cam.fieldOfView;
            reflection.nearClipPlane = cam.nearClipPlane;
            reflection.farClipPlane = cam.farClipPlane;
            reflection.orthographic = cam.orthographic;
            reflection.orthographicSize = cam.orthographicSize;
            reflection.aspect = cam.aspect;
            reflection.cullingMask = cam.cullingMask & ~(1 << 4); // the water layer holds mirrors
            reflection.targetTexture = texture;

            var normal = transform.up;
            var point = transform.position;
            // The plane is moved along the normal by the offset. A mirror at height 1 facing up
            // gives d = -1.02, so a camera at height 3 is reflected to -3 + 2.04 = -0.96.
            float d = -Vector3.Dot(normal, point) - clipPlaneOffset;
            var mirror = ReflectionMatrix(new Vector4(normal, d));
            reflection.transform.position = Vector3.Transform(cam.transform.position, mirror);
            // Vectors are rows here, so the left matrix applies first: reflect in the world, then
            // go to the camera's space.
            reflection.worldToCameraMatrix = mirror * cam.worldToCameraMatrix;

            // Keep only what is in front of the mirror.
            var view = reflection.worldToCameraMatrix;
            var eyePoint = Vector3.Transform(point + normal * clipPlaneOffset, view);
            var eyeNormal = Vector3.Normalize(Vector3.TransformNormal(normal, view));
            // The plain projection goes in first because the oblique one is derived from the
            // camera's current projection.
            reflection.projectionMatrix = cam.projectionMatrix;
            reflection.projectionMatrix = reflection.CalculateObliqueMatrix(new Vector4(eyeNormal, -Vector3.Dot(eyePoint, eyeNormal)));

            reflection.Render();
            renderer.sharedMaterial?.SetTexture("_ReflectionTex", texture);
        }
        finally { rendering = false; }
    }

    /// <summary>Mirrors points in the plane n·p + d = 0 (row-vector form).</summary>
    static Matrix4x4 ReflectionMatrix(Vector4 p)
    {
        // Holds only for a normal of length 1; the last row carries the shift for a plane away
        // from the origin.
        float x = p.X, y = p.Y, z = p.Z, d = p.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>
    /// Clearing the field makes the next draw create a new texture instead of using the destroyed
    /// one.
    /// </summary>
    public override void OnDisable()
    {
        if (texture is not null) Object.DestroyImmediate(texture);
        texture = null;
    }
}
