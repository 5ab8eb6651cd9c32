namespace Quarnis.Platform;

public enum RenderTextureFormat { ARGB32 = 0, Default = 7 }

/// <summary>
/// A texture a camera draws into (<see cref="Camera.targetTexture"/>), then shown on a
/// material or a UI image. The GPU side is made on first use and follows size changes.
/// </summary>
public sealed class RenderTexture : Texture
{
    int w, h;
    bool created;

    /// <summary>Bumped on size change and release, so the GPU side is remade.</summary>
    public int sizeVersion { get; private set; }

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture is at least 1x1, not {width}x{height}.");
        w = width;
        h = height;
        this.depth = depth;
        this.format = format;
        wrapMode = TextureWrapMode.Clamp;
        name = "";
    }

    public int depth { get; set; }
    public RenderTextureFormat format { get; set; }
    public int antiAliasing { get; set; } = 1;
    public bool useMipMap { get; set; }

    public override int width
    {
        get => w;
        set => Resize(value, h);
    }

    public override int height
    {
        get => h;
        set => Resize(w, value);
    }

    void Resize(int nw, int nh)
    {
        if (nw <= 0 || nh <= 0 || (nw == w && nh == h)) return;
        w = nw;
        h = nh;
        sizeVersion++;
    }

    public bool Create()
    {
        created = true;
        return true;
    }

    public bool IsCreated() => created;

    /// <summary>Frees the GPU side; drawing into it again makes it anew.</summary>
    public void Release()
    {
        created = false;
        sizeVersion++;
    }

    internal override void OnAssetDestroyed() => Release();

    /// <summary>The texture drawn into by the current manual render, if any (kept for callers that set it).</summary>
    public static RenderTexture? active { get; set; }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0) => new(width, height, depthBuffer);

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is not null) Object.DestroyImmediate(temp);
    }
}
