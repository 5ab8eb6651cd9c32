using Raylib_cs;
using RlFont = Raylib_cs.Font;
using FontStyle = Quarnis.Platform.FontStyle;

namespace Quarnis.Desktop;

/// <summary>
/// The system TrueType faces the UI draws with (DejaVu, else Liberation, else raylib's own
/// font), each rasterised at a few sizes on first use so text stays sharp from small labels to
/// the countdown. Layout measures with one reference size, so every size lines up the same.
/// </summary>
internal sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    static readonly string[] Dirs =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype/liberation", "/usr/share/fonts/liberation", "/usr/share/fonts/truetype/liberation2",
        "/usr/local/share/fonts", "/Library/Fonts", "C:/Windows/Fonts",
    };

    static readonly string[][] FaceFiles =
    {
        new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf" },
        new[] { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf" },
        new[] { "DejaVuSans-Oblique.ttf", "LiberationSans-Italic.ttf", "Arial Italic.ttf", "ariali.ttf" },
        new[] { "DejaVuSans-BoldOblique.ttf", "LiberationSans-BoldItalic.ttf", "Arial Bold Italic.ttf", "arialbi.ttf" },
        new[] { "DejaVuSansMono.ttf", "LiberationMono-Regular.ttf", "Courier New.ttf", "cour.ttf" },
    };

    static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 144, 216 };
    const int ReferenceSize = 64;
    const int LargeSize = 96;

    static readonly int[] AllGlyphs = BuildGlyphs(full: true);
    static readonly int[] BasicGlyphs = BuildGlyphs(full: false);

    sealed class Face
    {
        public string? path;
        public readonly RlFont?[] sizes = new RlFont?[Sizes.Length];
        /// <summary>Where each size's atlas has a white texel block, as texture coordinates of its middle; null where it has none.</summary>
        public readonly Vector2?[] white = new Vector2?[Sizes.Length];
        public float[] advance = Array.Empty<float>();
    }

    readonly Face[] faces = new Face[FaceFiles.Length];
    readonly ITextMeasurer fallback = new EstimatedTextMeasurer();

    public UiFonts()
    {
        for (int i = 0; i < faces.Length; i++) faces[i] = new Face { path = Find(FaceFiles[i]) };
        // Missing styles fall back to the regular face.
        for (int i = 1; i < faces.Length; i++) faces[i].path ??= faces[0].path;
        for (int i = 0; i < faces.Length; i++)
        {
            faces[i].advance = new float[0x3000];
            Array.Fill(faces[i].advance, float.NaN);
        }
    }

    public bool usingSystemFont => faces[0].path is not null;

    static string? Find(string[] names)
    {
        foreach (var dir in Dirs)
            foreach (var n in names)
            {
                var p = Path.Combine(dir, n);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    static int[] BuildGlyphs(bool full)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (full)
        {
            // Latin-1 and Latin Extended-A; J with circumflex overflows the em box and raylib warns about it.
            for (int c = 160; c < 384; c++) if (c is not (0x134 or 0x135)) list.Add(c);
            list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        }
        list.AddRange(new[] { 0xB0, 0xD7, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2713, 0x2714, 0x2716 });
        return list.Distinct().ToArray();
    }

    static int FaceIndex(FontStyle style, bool mono) => mono ? 4 : style switch
    {
        FontStyle.Bold => 1,
        FontStyle.Italic => 2,
        FontStyle.BoldAndItalic => 3,
        _ => 0,
    };

    /// <summary>The face rasterised near a pixel size.</summary>
    public RlFont Get(FontStyle style, bool mono, float pixelSize) => Get(style, mono, pixelSize, out _);

    /// <summary>
    /// The face rasterised near a pixel size, and where its atlas is solid white (null where it
    /// is not): plain shapes drawn from there share the text's draw batch.
    /// </summary>
    public RlFont Get(FontStyle style, bool mono, float pixelSize, out Vector2? white)
    {
        int si = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.95f) { si = i; break; }
        var face = faces[FaceIndex(style, mono)];
        var font = Load(face, si);
        white = face.white[si];
        return font;
    }

    /// <summary>
    /// raylib leaves a 3×3 white block in the bottom-right corner of the atlases it builds; read
    /// back once to be sure, as the shapes drawn from it must come out exactly as from white.
    /// </summary>
    static Vector2? WhiteCorner(RlFont font)
    {
        var tex = font.Texture;
        if (tex.Id == 0 || tex.Width < 3 || tex.Height < 3) return null;
        var image = Raylib.LoadImageFromTexture(tex);
        if (image.Width != tex.Width || image.Height != tex.Height) { Raylib.UnloadImage(image); return null; }
        bool solid = true;
        for (int y = tex.Height - 3; y < tex.Height && solid; y++)
            for (int x = tex.Width - 3; x < tex.Width && solid; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                solid = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        Raylib.UnloadImage(image);
        return solid ? new Vector2((tex.Width - 1.5f) / tex.Width, (tex.Height - 1.5f) / tex.Height) : null;
    }

    RlFont Load(Face face, int si)
    {
        if (face.sizes[si] is { } loaded) return loaded;
        RlFont font = default;
        if (face.path is not null)
        {
            var glyphs = Sizes[si] > LargeSize ? BasicGlyphs : AllGlyphs;
            font = Raylib.LoadFontEx(face.path, Sizes[si], glyphs, glyphs.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
            }
            else font = default;
        }
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        else face.white[si] = WhiteCorner(font);
        face.sizes[si] = font;
        return font;
    }

    RlFont Reference(int faceIndex)
    {
        int si = Array.IndexOf(Sizes, ReferenceSize);
        return Load(faces[faceIndex], si);
    }

    public float Advance(int codepoint, float fontSize, FontStyle style) => AdvanceIn(FaceIndex(style, false), codepoint, fontSize);

    public float AdvanceIn(int faceIndex, int codepoint, float fontSize)
    {
        var face = faces[faceIndex];
        float a = codepoint >= 0 && codepoint < face.advance.Length ? face.advance[codepoint] : float.NaN;
        if (float.IsNaN(a))
        {
            // After the window has closed the fonts are gone; measure roughly instead.
            if (!Raylib.IsWindowReady()) return fallback.Advance(codepoint, fontSize, faceIndex is 1 or 3 ? FontStyle.Bold : FontStyle.Normal);
            var f = Reference(faceIndex);
            int gi = Raylib.GetGlyphIndex(f, codepoint);
            var g = f.Glyphs[gi];
            float px = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width;
            a = px / f.BaseSize;
            if (codepoint >= 0 && codepoint < face.advance.Length) face.advance[codepoint] = a;
        }
        return a * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    public static int FaceOf(FontStyle style, bool mono) => FaceIndex(style, mono);

    public void Dispose()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var face in faces)
            for (int i = 0; i < face.sizes.Length; i++)
            {
                if (face.sizes[i] is { } f && f.Texture.Id != def && f.Texture.Id != 0)
                {
                    // Shared between styles that fell back to the same file: unload once.
                    bool seen = false;
                    foreach (var other in faces)
                    {
                        if (ReferenceEquals(other, face)) break;
                        if (other.sizes[i] is { } o && o.Texture.Id == f.Texture.Id) seen = true;
                    }
                    if (!seen) Raylib.UnloadFont(f);
                }
                face.sizes[i] = null;
                face.white[i] = null;
            }
    }
}
