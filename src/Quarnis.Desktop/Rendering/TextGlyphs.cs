/*
 * Picks one font when constructed and turns text into textured triangles with it. The constructor
 * tries the system paths in order, falls back to raylib's built-in font and gives the chosen atlas
 * mipmaps. Build measures the lines, then writes six vertices per visible glyph into the caller's
 * buffer, with uvs into the texture that textureId names. Advance serves both passes, so measured
 * and placed widths agree. Raylib needs its window open for construction, and Dispose belongs
 * before the window closes.
 */
using Raylib = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Quarnis.Desktop;

/// <summary>
/// The font 3D text is drawn with (a system TrueType font, raylib's own when none is found)
/// and the glyph quads of a <see cref="TextMesh"/> in its local X/Y plane.
/// </summary>
internal sealed unsafe class TextGlyphs : IDisposable
{
    static readonly string[] FontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    public readonly RlFont font;
    /// <summary>
    /// True only for a font loaded from a file; raylib's default font belongs to raylib, so Dispose
    /// leaves it alone.
    /// </summary>
    readonly bool owned;

    public TextGlyphs()
    {
        foreach (var path in FontPaths)
        {
            if (!File.Exists(path)) continue;
            // Codepoints 32 to 255: ASCII from the space up, and Latin-1.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var f = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            font = f;
            owned = true;
            break;
        }
        if (!owned) font = Raylib.GetFontDefault();
        // Font and Texture are structs: the mipmap count is set on this copy, which must be stored
        // back.
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        font.Texture = tex;
    }

    public uint textureId => font.Texture.Id;

    /// <summary>What the quads were built from, to know when to rebuild.</summary>
    public static int Stamp(TextMesh t) => HashCode.Combine(t.version, t.characterSize, t.fontSize, t.anchor, t.alignment, t.lineSpacing, t.offsetZ, t.tabSize);

    /// <summary>
    /// Returns the number of vertices written; entries of scratch past that count are left over
    /// from earlier use. Empty text gives 0.
    /// </summary>
    public int Build(TextMesh t, ref GpuVertex[] scratch)
    {
        string s = t.text;
        int needed = s.Length * 6;
        // At least doubles, so slowly growing text seldom reallocates: 20 characters need 120, and
        // a buffer of 100 becomes 200.
        if (scratch.Length < needed) scratch = new GpuVertex[Math.Max(needed, scratch.Length * 2)];
        float lineHeight = t.LineHeight;
        // Font pixels to local units: at base size 64 and line height 1, a glyph 32 pixels high
        // comes out 0.5 high.
        float scale = lineHeight / Math.Max(1, font.BaseSize);
        float tab = t.tabSize * Advance(' ') * scale;

        // Measure the lines, then place them by alignment inside the block and the block by anchor.
        int lines = 1;
        float widest = 0f, run = 0f;
        foreach (char c in s)
        {
            if (c == '\n') { lines++; widest = MathF.Max(widest, run); run = 0f; continue; }
            run += c == '\t' ? tab : Advance(c) * scale;
        }
        // The last line has no newline to close it.
        widest = MathF.Max(widest, run);
        float step = lineHeight * t.lineSpacing;
        var size = new Vector2(widest, lineHeight + (lines - 1) * step);
        var topLeft = t.AnchorOffset(size);

        int w = 0, start = 0, line = 0;
        var white = Color.white;
        var tex = font.Texture;
        // Runs one past the end so that the end of the text closes a line too: "ab\ncd" is laid
        // out at i = 2 and i = 5.
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            float lineWidth = 0f;
            for (int k = start; k < i; k++) lineWidth += s[k] == '\t' ? tab : Advance(s[k]) * scale;
            // With a widest line of 10, a line of 6 starts 2 in when centred and 4 in when
            // right-aligned.
            float x = topLeft.X + t.alignment switch
            {
                TextAlignment.Center => (widest - lineWidth) / 2f,
                TextAlignment.Right => widest - lineWidth,
                _ => 0f,
            };
            float top = topLeft.Y - line * step;
            for (int k = start; k < i; k++)
            {
                char c = s[k];
                if (c == '\t') { x += tab; continue; }
                int g = Raylib.GetGlyphIndex(font, c);
                var info = font.Glyphs[g];
                var rec = font.Recs[g];
                // An empty glyph gets no quad but still advances x below.
                if (rec.Width > 0 && rec.Height > 0 && c != ' ')
                {
                    float x0 = x + info.OffsetX * scale, x1 = x0 + rec.Width * scale;
                    // Glyph offsets run down from the line's top while local Y runs up, hence the
                    // subtraction.
                    float y0 = top - info.OffsetY * scale, y1 = y0 - rec.Height * scale;
                    float u0 = rec.X / tex.Width, u1 = (rec.X + rec.Width) / tex.Width;
                    float v0 = rec.Y / tex.Height, v1 = (rec.Y + rec.Height) / tex.Height;
                    float z = t.offsetZ;
                    // Clockwise seen from -Z, the side the text reads from.
                    Put(ref scratch[w++], new(x0, y1, z), new(u0, v1));
                    Put(ref scratch[w++], new(x0, y0, z), new(u0, v0));
                    Put(ref scratch[w++], new(x1, y0, z), new(u1, v0));
                    Put(ref scratch[w++], new(x0, y1, z), new(u0, v1));
                    Put(ref scratch[w++], new(x1, y0, z), new(u1, v0));
                    Put(ref scratch[w++], new(x1, y1, z), new(u1, v1));
                }
                x += Advance(c) * scale;
            }
            start = i + 1;
            line++;
        }
        return w;

        void Put(ref GpuVertex v, Vector3 p, Vector2 uv)
        {
            v.position = p;
            v.normal = -Vector3.UnitZ;
            v.uv = uv;
            v.SetColor(white);
        }
    }

    float Advance(char c)
    {
        // In font pixels, so callers apply the scale. A glyph without an advance uses its atlas
        // width.
        int g = Raylib.GetGlyphIndex(font, c);
        var info = font.Glyphs[g];
        return info.AdvanceX > 0 ? info.AdvanceX : font.Recs[g].Width;
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
