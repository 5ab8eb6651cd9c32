using System.Runtime.InteropServices;

namespace Quarnis.Platform;

/// <summary>
/// The window-independent half of drawing a camera: which renderers it sees (enabled, on a
/// layer in its culling mask, inside its frustum and cull distances), the
/// <see cref="MonoBehaviour.OnWillRenderObject"/> callbacks on their objects, and the order
/// to draw in (opaque queues first, then blended ones back to front). Without a renderer (no
/// window) the same steps run and nothing is drawn, so the model can be tested headless.
/// A callback may render another camera (a mirror's reflection); that nests. Each camera's
/// list goes to the current runtime's <see cref="RuntimeOptions.Renderer"/>.
/// </summary>
internal static class RenderPipeline
{
    internal static Camera? currentCamera;

    const int MaxNesting = 4;
    static readonly List<DrawList> pool = new();
    static int nesting;
    static readonly List<Camera> frameCameras = new();
    // Sorting through a Comparison made once: List.Sort(IComparer) would wrap the comparer in a
    // new delegate on every call.
    static readonly Comparison<DrawItem> itemOrder = new ItemOrder().Compare;
    static readonly Vector4[] planes = new Vector4[6];

    internal static void Reset()
    {
        currentCamera = null;
        nesting = 0;
        frameCameras.Clear();
    }

    /// <summary>The enabled cameras by depth (ties keep the order they were enabled in); a snapshot.</summary>
    internal static List<Camera> CamerasInOrder()
    {
        RenderWorld.Sync();
        frameCameras.Clear();
        frameCameras.AddRange(RenderWorld.cameras);
        // Insertion sort: few cameras, and it keeps equal depths stable.
        for (int i = 1; i < frameCameras.Count; i++)
        {
            var c = frameCameras[i];
            int j = i - 1;
            while (j >= 0 && frameCameras[j].depth > c.depth)
            {
                frameCameras[j + 1] = frameCameras[j];
                j--;
            }
            frameCameras[j + 1] = c;
        }
        return frameCameras;
    }

    /// <summary>
    /// The frame's rendering step, after LateUpdate: the renderer's frame around every camera
    /// by depth, then the UI painted over them.
    /// </summary>
    internal static void RenderFrame(IRenderBackend renderer, IUiPainter? ui)
    {
        renderer.BeginFrame();
        RenderAll();
        renderer.EndCameras();
        if (ui is not null)
        {
            UIFrame.Build();
            ui.Paint(CollectionsMarshal.AsSpan(UIFrame.graphics), UIEventSystem.currentSelectable);
        }
        renderer.EndFrame();
    }

    /// <summary>Renders every enabled camera in depth order.</summary>
    internal static void RenderAll()
    {
        var cams = CamerasInOrder();
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.destroyed && c.isActiveAndEnabled) RenderCamera(c);
        }
    }

    internal static void RenderManually(Camera camera) => RenderCamera(camera);

    internal static void RenderCamera(Camera camera)
    {
        if (nesting >= MaxNesting) return;
        RenderWorld.Sync();
        while (pool.Count <= nesting) pool.Add(new DrawList());
        var list = pool[nesting];
        list.Clear();
        var previous = currentCamera;
        nesting++;
        currentCamera = camera;
        try
        {
            Collect(camera, list);
            GameRuntime.Current?.Options.Renderer?.DrawCamera(camera, list);
        }
        finally
        {
            list.Clear();
            currentCamera = previous;
            nesting--;
        }
    }

    internal static void Collect(Camera camera, DrawList list)
    {
        list.camera = camera;
        list.view = camera.worldToCameraMatrix;
        list.projection = camera.projectionMatrix;
        list.viewProjection = list.view * list.projection;
        list.cameraPosition = camera.transform.position;
        GeometryUtility.CalculateFrustumPlanes(list.viewProjection, planes);

        int mask = camera.cullingMask;
        var all = RenderWorld.renderers;
        var pos = list.cameraPosition;
        float far = camera.farClipPlane;
        var cullDistances = camera.layerCullDistances;
        // A top-down orthographic view shows far things as large as near ones.
        float smallest = camera.orthographic ? 0f : QualitySettings.smallestDrawn;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.destroyed || !r.isActiveAndEnabled) continue;
            if (!r.CullData(out int layer, out var b)) continue;
            if ((mask & (1 << layer)) == 0) continue;
            if (!GeometryUtility.TestPlanesAABB(planes, b)) continue;
            float limit = cullDistances is { Length: 32 } && cullDistances[layer] > 0f ? MathF.Min(cullDistances[layer], far) : far;
            float sqr = b.SqrDistance(pos);
            if (sqr > limit * limit) continue;
            // Too small to see from here (the camera inside the box is never too far).
            if (smallest > 0f && b.extents.LengthSquared() < sqr * smallest * smallest) continue;
            list.visible.Add(r);
        }

        // Callbacks may render other cameras, move or switch things off; what is still on is drawn.
        for (int i = 0; i < list.visible.Count; i++) CallWillRender(list.visible[i]);
        list.sun = Light.Sun();

        int frame = Time.frameCount;
        for (int i = 0; i < list.visible.Count; i++)
        {
            var r = list.visible[i];
            if (r.destroyed || !r.isActiveAndEnabled) continue;
            r.lastDrawnFrame = frame;
            // Again: a callback may have moved it.
            float distance = Vector3.Distance(r.WorldBounds().center, pos);
            int slots = r.materialCount;
            int batchKey = r.BatchKey;
            for (int s = 0; s < slots; s++)
            {
                var m = r.SlotMaterial(s);
                if (m is null || m.destroyed) continue;
                list.itemList.Add(new DrawItem(r, m, s, m.renderQueue, distance, batchKey));
            }
        }
        list.itemList.Sort(itemOrder);
    }

    static void CallWillRender(Renderer r)
    {
        if (r.destroyed) return;
        var comps = r.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].roles & ComponentRole.WillRender) == 0 || comps[i] is not MonoBehaviour mb || !mb.running) continue;
            try { mb.OnWillRenderObject(); }
            catch (Exception e)
            {
                if (GameRuntime.Current is { } rt) rt.ReportException(e);
                else throw;
            }
        }
    }

    /// <summary>
    /// Opaque queues first, roughly near to far so the depth test spares the pixels behind:
    /// by queue, distance band (each twice as far as the one before), material, mesh, then
    /// distance, so copies of one mesh in a band sit together and draw in one go. Blended
    /// queues far to near.
    /// </summary>
    sealed class ItemOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            bool at = a.queue > Shader.QueueAlphaTest + 50, bt = b.queue > Shader.QueueAlphaTest + 50;
            if (at != bt) return at ? 1 : -1;
            if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
            if (at) return b.distance.CompareTo(a.distance);
            int da = DistanceBand(a.distance), db = DistanceBand(b.distance);
            if (da != db) return da.CompareTo(db);
            int ma = a.material.GetInstanceID(), mb = b.material.GetInstanceID();
            if (ma != mb) return ma.CompareTo(mb);
            if (a.batchKey != b.batchKey) return a.batchKey.CompareTo(b.batchKey);
            if (a.slot != b.slot) return a.slot.CompareTo(b.slot);
            return a.distance.CompareTo(b.distance);
        }
    }

    /// <summary>0 within 16 m, then one more each time the distance doubles.</summary>
    internal static int DistanceBand(float distance) =>
        distance < 16f || !float.IsFinite(distance) ? (float.IsPositiveInfinity(distance) ? 31 : 0) : Math.Min(30, System.Numerics.BitOperations.Log2((uint)(distance / 16f)) + 1);
}
