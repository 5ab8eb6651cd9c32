using Raylib = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlTarget = Raylib_cs.RenderTexture2D;

namespace Quarnis.Desktop;

/// <summary>
/// The GPU copies of the game's textures. A <see cref="Quarnis.Platform.Texture2D"/> is uploaded
/// on first use and again after each <c>Apply</c>; a <see cref="RenderTexture"/> gets a frame
/// buffer, made again when its size changes. Textures not used for a while, or destroyed, are
/// freed. Every texture is stored bottom row first, as OpenGL keeps render targets (texture
/// coordinate v = 0 is the bottom), so raylib's 2D calls must draw them with a negative source
/// height to appear upright.
/// </summary>
public static unsafe class RaylibTextures
{
    sealed class Entry
    {
        public RlTexture texture;
        public RlTarget target;
        public bool isTarget;
        public int pixelVersion = int.MinValue;
        public int samplerVersion = int.MinValue;
        public int sizeVersion = int.MinValue;
        public int lastUsed;
    }

    static readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    static readonly List<Texture> stale = new();
    static int frame;

    /// <summary>The GPU texture for a texture (a render texture's colour buffer); made or refreshed as needed.</summary>
    public static RlTexture Get(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture switch
        {
            RenderTexture rt => Target(rt).Texture,
            Quarnis.Platform.Texture2D t => Upload(t == null ? Quarnis.Platform.Texture2D.whiteTexture : t),
            _ => Upload(Quarnis.Platform.Texture2D.whiteTexture),
        };
    }

    /// <summary>The frame buffer a camera draws into for this render texture.</summary>
    internal static RlTarget Target(RenderTexture rt)
    {
        if (!entries.TryGetValue(rt, out var e))
        {
            e = new Entry { isTarget = true };
            entries[rt] = e;
        }
        e.lastUsed = frame;
        if (e.sizeVersion != rt.sizeVersion || e.target.Id == 0)
        {
            if (e.target.Id != 0) Raylib.UnloadRenderTexture(e.target);
            e.target = Raylib.LoadRenderTexture(rt.width, rt.height);
            e.sizeVersion = rt.sizeVersion;
            e.samplerVersion = int.MinValue;
            rt.Create();
        }
        if (e.samplerVersion != rt.samplerVersion)
        {
            ApplySampler(e.target.Texture, rt);
            e.samplerVersion = rt.samplerVersion;
        }
        return e.target;
    }

    static RlTexture Upload(Quarnis.Platform.Texture2D t)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            e = new Entry();
            entries[t] = e;
        }
        e.lastUsed = frame;
        if (e.pixelVersion != t.pixelVersion || e.texture.Id == 0)
        {
            fixed (Color32* p = t.rawPixels)
            {
                bool sameSize = e.texture.Id != 0 && e.texture.Width == t.width && e.texture.Height == t.height && (e.texture.Mipmaps > 1) == (t.mipmapCount > 1);
                if (sameSize)
                {
                    Raylib_cs.Rlgl.UpdateTexture(e.texture.Id, 0, 0, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
                    var image = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    e.texture = Raylib.LoadTextureFromImage(image);
                }
                if (t.mipmapCount > 1) Raylib.GenTextureMipmaps(ref e.texture);
            }
            e.pixelVersion = t.pixelVersion;
            e.samplerVersion = int.MinValue;
        }
        if (e.samplerVersion != t.samplerVersion)
        {
            ApplySampler(e.texture, t);
            e.samplerVersion = t.samplerVersion;
        }
        return e.texture;
    }

    static void ApplySampler(RlTexture gpu, Texture t)
    {
        var filter = t.filterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear when gpu.Mipmaps > 1 => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(gpu, filter);
        Raylib.SetTextureWrap(gpu, t.wrapMode switch
        {
            TextureWrapMode.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Repeat,
        });
    }

    /// <summary>Called once a frame: frees what was destroyed or has not been used for ten seconds or so.</summary>
    internal static void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (t, e) in entries)
            if (!t || frame - e.lastUsed > 600) stale.Add(t);
        foreach (var t in stale)
        {
            Free(entries[t]);
            entries.Remove(t);
        }
        stale.Clear();
    }

    static void Free(Entry e)
    {
        if (e.isTarget) { if (e.target.Id != 0) Raylib.UnloadRenderTexture(e.target); }
        else if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
    }

    /// <summary>Frees everything (the window is closing).</summary>
    internal static void ReleaseAll()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
