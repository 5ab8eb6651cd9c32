namespace Quarnis.Content.Scenes;

/// <summary>
/// The minimap square, drawn with the rest of the UI instead of by a camera of its own: the
/// layout's one-off picture turned and moved under the minimap camera's view, and a flat marker
/// image for each racer's pointer where the camera would have seen it, fogged as the camera saw
/// them. The camera only says where it looks; a camera pass into a texture of its own cost the
/// software renderer more than everything the square shows.
/// </summary>
public sealed class MinimapView : MonoBehaviour
{
    /// <summary>Texels along the fog overlay's side: the fog changes slowly across the square.</summary>
    const int FogTexels = 64;
    /// <summary>Texels along the marker picture's length (its width is four fifths of that).</summary>
    const int ArrowTexels = 80;
    /// <summary>A pointer's rim is this much longer than its face and sits this far back, in face lengths.</summary>
    const float RimScale = 1.22f, RimBack = 0.02f, RimDrop = 1f;
    /// <summary>The pointer's width across its head, in lengths.</summary>
    const float ArrowWidth = 0.8f;

    public Camera? view;
    public MinimapSnapshot? snapshot;
    /// <summary>The square the map shows in; it clips what it holds.</summary>
    public RectTransform? window;
    /// <summary>Shows the camera's background colour until there is a picture.</summary>
    public Image? ground;
    public RawImage? map;
    public Image? fog;
    /// <summary>The racers' markers are drawn in this, bottom to top as the camera saw them.</summary>
    public RectTransform? markers;

    sealed class Marker
    {
        public RacerPointer pointer = null!;
        public Image rim = null!, face = null!;
        public float length;
        public Color colour;
    }

    readonly List<Marker> shown = new();
    readonly List<Marker> spare = new();
    Texture2D? fogTexture;
    // What the fog overlay was drawn for; redrawn only when one of them changes.
    float fogHeight = float.NaN, fogReach = float.NaN;
    Vector4 fogSettings;
    Color fogColour;

    static Texture2D? arrow;

    public override void OnEnable() => FindMarkers();

    /// <summary>One marker per pointer in the scene, laid bottom to top by the pointers' heights.</summary>
    void FindMarkers()
    {
        if (markers is null) return;
        foreach (var m in shown)
        {
            m.rim.gameObject.SetActive(false);
            m.face.gameObject.SetActive(false);
            spare.Add(m);
        }
        shown.Clear();
        var pointers = FindObjectsByType<RacerPointer>();
        // Lowest first, as seen from above; a stable order for equal heights.
        var order = pointers.OrderBy(p => p.height).ToArray();
        foreach (var p in order)
        {
            var m = spare.Count > 0 ? spare[^1] : NewMarker();
            if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
            bool player = p.target != null && p.target.CompareTag("Player");
            m.pointer = p;
            m.length = player ? RacerLabels.PlayerPointerLength : RacerLabels.OpponentPointerLength;
            m.colour = player ? RacerLabels.PlayerColor : RacerLabels.OpponentColor;
            shown.Add(m);
        }
        // Every rim of a height under every face of it, as the depth test had them.
        for (int i = 0; i < shown.Count;)
        {
            int end = i;
            while (end < shown.Count && shown[end].pointer.height == shown[i].pointer.height) end++;
            for (int k = i; k < end; k++) shown[k].rim.transform.SetAsLastSibling();
            for (int k = i; k < end; k++) shown[k].face.transform.SetAsLastSibling();
            i = end;
        }
    }

    Marker NewMarker() => new() { rim = MarkerImage("Marker Rim"), face = MarkerImage("Marker") };

    Image MarkerImage(string name)
    {
        var image = UI.CreateImage(markers!, Color.white, name);
        image.sprite = Sprite.Create(Arrow());
        image.raycastTarget = false;
        UI.RectOf(image.gameObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        image.gameObject.SetActive(false);
        return image;
    }

    public override void LateUpdate()
    {
        if (view == null || window is null || map is null) return;
        var r = window.rect;
        float ortho = view.orthographicSize;
        var picture = snapshot != null ? snapshot.picture : null;
        bool placed = ortho > 0f && float.IsFinite(ortho) && r.height > 0f;
        float scale = placed ? r.height * 0.5f / ortho : 0f;

        // The view's axes on the ground: where world x and z go in the square.
        var camera = view.transform;
        var at = camera.position;
        var right = camera.right;
        var up = camera.up;
        // The camera's background shows wherever the picture does not reach.
        SetEnabled(ground, picture is null || !placed || !Covers(snapshot!, at, right, up, ortho));
        var toSquare = new Matrix3x2(right.X, up.X, right.Z, up.Z, 0f, 0f);
        Vector2 Place(Vector3 p) => Vector2.Transform(new Vector2(p.X - at.X, p.Z - at.Z), toSquare) * scale;

        bool showMap = placed && picture is not null;
        SetEnabled(map, showMap);
        if (showMap)
        {
            map.texture = picture;
            var rt = map.rectTransform!;
            float side = 2f * snapshot!.halfSize * scale;
            rt.anchoredPosition = Place(snapshot.centre);
            if (rt.sizeDelta != new Vector2(side, side)) rt.sizeDelta = new Vector2(side, side);
            rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(up.X, right.X));
        }
        bool fogged = showMap && UpdateFog(at.Y - snapshot!.groundHeight, ortho);
        SetEnabled(fog, fogged);

        float reach = r.height * 0.5f;
        foreach (var m in shown)
        {
            var pointer = m.pointer;
            bool visible = placed && pointer != null && pointer.isActiveAndEnabled;
            Vector2 centre = default, heading = default;
            Vector3 pos = default;
            float size = m.length * RimScale * scale;
            if (visible)
            {
                var p = pointer!.transform;
                pos = p.position;
                centre = Place(pos);
                var f = p.forward;
                heading = new Vector2(Vector3.Dot(f, right), Vector3.Dot(f, up));
                // Off the square altogether: nothing to draw.
                visible = MathF.Abs(centre.X) < reach + size && MathF.Abs(centre.Y) < reach + size && heading.LengthSquared() > 1e-8f;
            }
            SetActive(m.rim, visible);
            SetActive(m.face, visible);
            if (!visible) continue;
            heading = Vector2.Normalize(heading);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-heading.X, heading.Y));
            PlaceMarker(m.rim, centre - heading * (RimBack * m.length * scale), m.length * RimScale * scale, turn,
                Fogged(RacerLabels.PointerRim, Vector3.Distance(at, pos - new Vector3(0f, RimDrop, 0f))));
            PlaceMarker(m.face, centre, m.length * scale, turn, Fogged(m.colour, Vector3.Distance(at, pos)));
        }
    }

    /// <summary>True when the picture lies under the whole of the view's square.</summary>
    static bool Covers(MinimapSnapshot shot, Vector3 at, Vector3 right, Vector3 up, float ortho)
    {
        var c = shot.centre;
        float half = shot.halfSize;
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -ortho : ortho, sy = (i & 2) == 0 ? -ortho : ortho;
            float x = at.X + right.X * sx + up.X * sy - c.X, z = at.Z + right.Z * sx + up.Z * sy - c.Z;
            if (MathF.Abs(x) > half || MathF.Abs(z) > half) return false;
        }
        return true;
    }

    static void PlaceMarker(Image image, Vector2 position, float length, Quaternion turn, Color colour)
    {
        var rt = image.rectTransform!;
        rt.anchoredPosition = position;
        var size = new Vector2(length * ArrowWidth, length);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        rt.localRotation = turn;
        if (image.color != colour) image.color = colour;
    }

    static void SetEnabled(Behaviour? b, bool on)
    {
        if (b != null && b.enabled != on) b.enabled = on;
    }

    static void SetActive(Component c, bool on)
    {
        if (c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    // ---- fog ----------------------------------------------------------------------------

    /// <summary>How much of a colour the scene's fog keeps at a distance, as the world's shaders have it.</summary>
    public static float FogKeep(float distance)
    {
        if (!RenderSettings.fog) return 1f;
        switch (RenderSettings.fogMode)
        {
            case FogMode.Linear:
                float end = RenderSettings.fogEndDistance, start = RenderSettings.fogStartDistance;
                return Mathf.Clamp01((end - distance) / MathF.Max(end - start, 1e-4f));
            case FogMode.Exponential:
                return MathF.Exp(-RenderSettings.fogDensity * distance);
            default:
                float k = RenderSettings.fogDensity * distance;
                return MathF.Exp(-k * k);
        }
    }

    static Color Fogged(Color c, float distance)
    {
        float keep = FogKeep(distance);
        if (keep >= 1f) return c;
        var f = RenderSettings.fogColor;
        return new Color(f.r + (c.r - f.r) * keep, f.g + (c.g - f.g) * keep, f.b + (c.b - f.b) * keep, c.a);
    }

    /// <summary>
    /// Brings the fog overlay up to date for a camera this far above the picture's ground and
    /// seeing this far from the middle to an edge; false when there is no fog to draw.
    /// </summary>
    bool UpdateFog(float height, float reach)
    {
        if (fog is null || !RenderSettings.fog) return false;
        var settings = new Vector4((int)RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        var colour = RenderSettings.fogColor;
        if (height == fogHeight && reach == fogReach && settings == fogSettings && colour == fogColour) return fogTexture is not null;
        (fogHeight, fogReach, fogSettings, fogColour) = (height, reach, settings, colour);
        if (fogTexture is null)
        {
            fogTexture = new Texture2D(FogTexels, FogTexels, TextureFormat.RGBA32, false) { name = "Minimap Fog", wrapMode = TextureWrapMode.Clamp };
            fog.sprite = Sprite.Create(fogTexture);
        }
        // Texel centres span the square; the edge texels sit half a texel in, which the fog's slow change hides.
        for (int y = 0; y < FogTexels; y++)
            for (int x = 0; x < FogTexels; x++)
            {
                float gx = ((x + 0.5f) / FogTexels * 2f - 1f) * reach, gy = ((y + 0.5f) / FogTexels * 2f - 1f) * reach;
                float keep = FogKeep(MathF.Sqrt(height * height + gx * gx + gy * gy));
                fogTexture.SetPixel(x, y, new Color(colour.r, colour.g, colour.b, 1f - keep));
            }
        fogTexture.Apply(false);
        return true;
    }

    // ---- the marker picture -------------------------------------------------------------

    /// <summary>
    /// A pointer seen from above, in white: a broad head and a short tail, pointing up, filling
    /// its picture (width four fifths of the length). Soft edges, so it stays clean when small.
    /// </summary>
    public static Texture2D Arrow()
    {
        if (arrow) return arrow!;
        int w = (int)(ArrowTexels * ArrowWidth), h = ArrowTexels;
        var t = new Texture2D(w, h) { name = "Minimap Marker", wrapMode = TextureWrapMode.Clamp };
        const int Samples = 4;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                int inside = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // In lengths, centred: x across, z along (up in the picture).
                        float x = ((px + (sx + 0.5f) / Samples) / w - 0.5f) * ArrowWidth;
                        float z = (py + (sy + 0.5f) / Samples) / h - 0.5f;
                        if (InArrow(x, z)) inside++;
                    }
                t.SetPixel(px, py, new Color(1f, 1f, 1f, inside / (float)(Samples * Samples)));
            }
        t.Apply();
        arrow = t;
        return t;
    }

    /// <summary>The pointer's outline from above, in lengths with its middle at 0: a tail box, then a head tapering to the tip.</summary>
    public static bool InArrow(float x, float z)
    {
        const float Tail = 0.38f, TailWidth = 0.34f, TipWidth = 0.02f;
        float back = -0.5f, neck = back + Tail;
        if (z < back || z > 0.5f) return false;
        if (z <= neck + 0.02f && MathF.Abs(x) <= TailWidth / 2f) return true;
        if (z < neck) return false;
        float along = (z - neck) / (0.5f - neck);
        return MathF.Abs(x) <= (ArrowWidth + (TipWidth - ArrowWidth) * along) / 2f;
    }
}
