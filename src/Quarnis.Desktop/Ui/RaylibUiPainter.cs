using Raylib_cs;
using Color = Quarnis.Platform.Color;
using FontStyle = Quarnis.Platform.FontStyle;
using Image = Quarnis.Platform.Image;
using RlColor = Raylib_cs.Color;
using Text = Quarnis.Platform.Text;

namespace Quarnis.Desktop;

/// <summary>
/// Draws every active screen-space canvas over the cameras, bottom to top: images (plain,
/// textured, rounded, outlined, filled), raw textures and text with its outline or shadow,
/// the caret of the field being typed into and a ring round the control the keyboard is on.
/// Called inside the frame's drawing, after the cameras. Its fonts measure the text laid out.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    readonly UiGeometry geometry = new();
    // The mask whose scissor is on while a run of graphics under it draws.
    RectTransform? mask;
    // The font atlas the batch last drew from, when it has a white block (0 otherwise): plain
    // shapes then sample that block and stay in the batch instead of switching textures.
    uint atlas;
    Rect atlasWhite;
    // Faces are found now and rasterised on first use.
    UiFonts Fonts { get; } = new();

    public ITextMeasurer TextMeasurer => Fonts;

    public void Paint(ReadOnlySpan<Graphic> graphics, Selectable? focus)
    {
        if (!Raylib.IsWindowReady() || graphics.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var focusGraphic = focus is not null && focus.IsInteractable() ? focus.targetGraphic : null;
        mask = null;
        atlas = 0;
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            var clip = g.clipRect;
            if (!ReferenceEquals(clip, mask))
            {
                if (mask is not null) Raylib.EndScissorMode();
                mask = clip;
                if (clip is not null) BeginMask(clip);
            }
            switch (g)
            {
                case Image img: DrawImage(img); break;
                case RawImage raw: DrawRaw(raw); break;
                case Text text: DrawText(text); break;
            }
            if (focusGraphic is not null && ReferenceEquals(g, focusGraphic)) DrawFocus(focus!, g);
        }
        if (mask is not null) Raylib.EndScissorMode();
        mask = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    static RlColor ToRaylib(Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    static uint TextureId(Texture? t) => t is null ? Rlgl.GetTextureIdDefault() : RaylibTextures.Get(t).Id;

    /// <summary>The texture a shape draws with: plain white comes from the last atlas's white block when there is one.</summary>
    uint Bind(uint texture, ref Rect uv)
    {
        if (texture == Rlgl.GetTextureIdDefault())
        {
            if (atlas != 0)
            {
                uv = atlasWhite;
                return atlas;
            }
            return texture;
        }
        atlas = 0;
        return texture;
    }

    // ---- images -------------------------------------------------------------------------

    void DrawImage(Image img)
    {
        var rt = img.rectTransform!;
        var color = img.drawColor;
        if (color.a <= 0.002f) return;
        var r = rt.rect;
        var sprite = img.sprite;
        var uv = sprite is not null ? sprite.textureRect01 : new Rect(0, 0, 1, 1);
        if (img.preserveAspect && sprite is not null && sprite.rect.height > 0 && r.height > 0)
        {
            float aspect = sprite.rect.width / sprite.rect.height;
            if (r.width / r.height > aspect)
            {
                float w = r.height * aspect;
                r = new Rect(r.center.X - w / 2f, r.y, w, r.height);
            }
            else
            {
                float h = r.width / aspect;
                r = new Rect(r.x, r.center.Y - h / 2f, r.width, h);
            }
        }
        uint tex = Bind(TextureId(sprite?.texture), ref uv);
        var effect = img.GetComponent<Shadow>();
        if (effect is not null && effect.isActiveAndEnabled)
        {
            var ec = effect.effectColor;
            if (effect.useGraphicAlpha) ec.a *= color.a;
            Span<Vector2> offsets = stackalloc Vector2[4];
            int n = Offsets(effect, offsets);
            for (int i = 0; i < n; i++)
            {
                geometry.Begin(rt.localToWorldMatrix, Screen.height, tex, r, uv, ToRaylib(ec));
                geometry.Offset(offsets[i]);
                ImageShape(img, r);
            }
        }
        geometry.Begin(rt.localToWorldMatrix, Screen.height, tex, r, uv, ToRaylib(color));
        ImageShape(img, r);
    }

    /// <summary>Where an effect draws its copies: once for a shadow, towards the four diagonals for an outline.</summary>
    static int Offsets(Shadow effect, Span<Vector2> into)
    {
        var d = effect.effectDistance;
        if (effect is not Outline)
        {
            into[0] = d;
            return 1;
        }
        into[0] = new Vector2(d.X, d.Y);
        into[1] = new Vector2(-d.X, d.Y);
        into[2] = new Vector2(d.X, -d.Y);
        into[3] = new Vector2(-d.X, -d.Y);
        return 4;
    }

    void ImageShape(Image img, Rect r)
    {
        if (img.type != Image.Type.Filled)
        {
            Shape(img, r);
            return;
        }
        float f = img.fillAmount;
        if (f <= 0f) return;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Horizontal:
                Shape(img, img.fillOrigin == 1 ? Rect.MinMaxRect(r.xMax - r.width * f, r.yMin, r.xMax, r.yMax) : Rect.MinMaxRect(r.xMin, r.yMin, r.xMin + r.width * f, r.yMax));
                break;
            case Image.FillMethod.Vertical:
                Shape(img, img.fillOrigin == 1 ? Rect.MinMaxRect(r.xMin, r.yMax - r.height * f, r.xMax, r.yMax) : Rect.MinMaxRect(r.xMin, r.yMin, r.xMax, r.yMin + r.height * f));
                break;
            default:
                if (f >= 1f) { Shape(img, r); break; }
                Radial(img, r, f);
                break;
        }
    }

    void Shape(Image img, Rect r)
    {
        if (img.borderWidth > 0f) geometry.StrokeRect(r, img.cornerRadius, img.borderWidth);
        else geometry.FillRect(r, img.cornerRadius);
    }

    void Radial(Image img, Rect r, float f)
    {
        // Angles in degrees, counter-clockwise from +x; a clockwise fill sweeps negatively.
        float cw = img.fillClockwise ? -1f : 1f;
        Vector2 centre;
        float start, total;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Radial90:
            {
                int o = ((img.fillOrigin % 4) + 4) % 4;
                centre = o switch { 0 => new(r.xMin, r.yMin), 1 => new(r.xMin, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.yMin) };
                float from = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                total = 90f;
                start = img.fillClockwise ? from : from - 90f;
                break;
            }
            case Image.FillMethod.Radial180:
            {
                int o = ((img.fillOrigin % 4) + 4) % 4;
                centre = o switch { 0 => new(r.center.X, r.yMin), 1 => new(r.xMin, r.center.Y), 2 => new(r.center.X, r.yMax), _ => new(r.xMax, r.center.Y) };
                float from = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                total = 180f;
                start = img.fillClockwise ? from : from - 180f;
                break;
            }
            default:
            {
                int o = ((img.fillOrigin % 4) + 4) % 4;
                centre = r.center;
                start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                total = 360f;
                break;
            }
        }
        geometry.FillSector(r, img.cornerRadius, centre, start, cw * total * f);
    }

    void DrawRaw(RawImage raw)
    {
        var color = raw.drawColor;
        if (color.a <= 0.002f) return;
        var rt = raw.rectTransform!;
        var r = rt.rect;
        var uv = raw.uvRect;
        uint tex = Bind(TextureId(raw.texture ?? Quarnis.Platform.Texture2D.whiteTexture), ref uv);
        geometry.Begin(rt.localToWorldMatrix, Screen.height, tex, r, uv, ToRaylib(color));
        geometry.FillRect(r, 0f);
    }

    void DrawFocus(Selectable s, Graphic g)
    {
        var rt = g.rectTransform;
        if (rt is null) return;
        var r = rt.rect;
        float radius = g is Image img ? img.cornerRadius : 6f;
        var uv = new Rect(0, 0, 1, 1);
        uint white = Bind(Rlgl.GetTextureIdDefault(), ref uv);
        float px = MathF.Max(0.01f, new Vector2(rt.localToWorldMatrix.M11, rt.localToWorldMatrix.M12).Length());
        // Sizes in window pixels, so the ring reads the same at any scale.
        float gap = 5f / px, ring = 3f / px, edge = 2f / px;
        var inner = Grow(r, gap);
        var outer = Grow(r, gap + ring);
        geometry.Begin(rt.localToWorldMatrix, Screen.height, white, r, uv, new RlColor(0, 0, 0, 150));
        geometry.StrokeRect(Grow(outer, edge), radius + gap + ring + edge, edge);
        geometry.SetColor(new RlColor(255, 255, 255, 240));
        geometry.StrokeRect(outer, radius + gap + ring, ring);
        geometry.SetColor(new RlColor(0, 0, 0, 150));
        geometry.StrokeRect(inner, radius + gap, edge);
        _ = s;
    }

    static Rect Grow(Rect r, float by) => Rect.MinMaxRect(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    // ---- text ---------------------------------------------------------------------------

    void DrawText(Text text)
    {
        var color = text.drawColor;
        if (color.a <= 0.002f || text.text.Length == 0 && text.owningField is not { isFocused: true }) return;
        var rt = text.rectTransform!;
        var layout = text.GetLayout();
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var o3 = Vector3.Transform(Vector3.Zero, m);
        var ex3 = Vector3.TransformNormal(Vector3.UnitX, m);
        var ey3 = Vector3.TransformNormal(Vector3.UnitY, m);
        var origin = new Vector2(o3.X, Screen.height - o3.Y);
        var ex = new Vector2(ex3.X, -ex3.Y);
        var ey = new Vector2(ey3.X, -ey3.Y);
        float sx = ex.Length(), sy = ey.Length();
        if (sx < 1e-4f || sy < 1e-4f) return;

        int a = (int)text.alignment;
        int h = a % 3, v = a / 3;
        float total = layout.height;
        float top = v == 0 ? r.yMax : v == 1 ? r.center.Y + total * 0.5f : r.yMin + total;

        bool mono = text.font?.monospace ?? false;
        int face = UiFonts.FaceOf(text.fontStyle, mono);
        var font = Fonts.Get(text.fontStyle, mono, layout.fontSize * sy, out var white);
        atlas = white.HasValue ? font.Texture.Id : 0;
        if (white is { } corner) atlasWhite = new Rect(corner.X, corner.Y, 0f, 0f);

        var field = text.owningField;
        bool editing = field is not null && field.isFocused;
        float shift = 0f;
        int caretLine = -1;
        float caretX = 0f;
        if (editing)
        {
            int caret = Math.Min(field!.caretPosition, text.text.Length);
            for (int i = 0; i < layout.lines.Count; i++)
            {
                var line = layout.lines[i];
                if (caret >= line.start && (caret <= line.start + line.length || i == layout.lines.Count - 1))
                {
                    caretLine = i;
                    caretX = LineX(layout, i, h, r) + MeasureRun(text.text, line.start, Math.Min(caret, line.start + line.length), layout.fontSize, face);
                    break;
                }
            }
            if (caretLine < 0) { caretLine = 0; caretX = LineX(layout, 0, h, r); }
            if (caretX - shift > r.xMax - 2f) shift = caretX - (r.xMax - 2f);
        }
        bool clip = field is not null && (layout.width > r.width || shift > 0f);
        if (clip) BeginClip(rt, r);

        // Text frame: x along the local x axis, y down from the top of the first line.
        var t = origin + top * ey;
        var effect = text.GetComponent<Shadow>();
        bool hasEffect = effect is not null && effect.isActiveAndEnabled;
        Span<Vector2> offsets = stackalloc Vector2[4];
        int n = hasEffect ? Offsets(effect!, offsets) : 0;
        var ec = hasEffect ? effect!.effectColor : default;
        if (hasEffect && effect!.useGraphicAlpha) ec.a *= color.a;

        // Upright text at an even scale (nearly all of it) is placed glyph by glyph in window
        // pixels, so it joins the draw batch instead of ending it for a matrix of its own.
        bool upright = !editing && MathF.Abs(ex.Y) < 1e-4f && MathF.Abs(ey.X) < 1e-4f && ex.X > 0f && ey.Y > 0f && MathF.Abs(sx - sy) < 1e-3f * sx;
        if (upright)
        {
            for (int i = 0; i < n; i++) Glyphs(text, layout, font, face, h, r, -shift + offsets[i].X, -offsets[i].Y, ToRaylib(ec), t, sx);
            Glyphs(text, layout, font, face, h, r, -shift, 0f, ToRaylib(color), t, sx);
            if (clip) EndClip();
            return;
        }

        float angle = MathF.Atan2(ex.Y, ex.X) * 180f / MathF.PI;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(t.X, t.Y, 0f);
        Rlgl.Rotatef(angle, 0f, 0f, 1f);
        Rlgl.Scalef(sx, sy, 1f);

        // The text frame runs y down, so a shadow's downward offset is positive here.
        for (int i = 0; i < n; i++) Glyphs(text, layout, font, face, h, r, -shift + offsets[i].X, -offsets[i].Y, ToRaylib(ec), Vector2.Zero, 1f);
        Glyphs(text, layout, font, face, h, r, -shift, 0f, ToRaylib(color), Vector2.Zero, 1f);

        if (editing && CaretVisible(field!))
        {
            float w = MathF.Max(1f / sx, field!.caretWidth / sx);
            var cc = ToRaylib(field.caretColor);
            Raylib.DrawRectangleRec(new Rectangle(caretX - shift, caretLine * layout.lineHeight + layout.lineHeight * 0.08f, w, layout.lineHeight * 0.84f), cc);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        if (clip) EndClip();
    }

    static bool CaretVisible(InputField f)
    {
        if (f.caretBlinkRate <= 0f) return true;
        float period = 1f / f.caretBlinkRate;
        return (Time.unscaledTime - f.caretBlinkStart) % period < period * 0.5f;
    }

    static float LineX(TextLayout layout, int i, int h, Rect r)
    {
        float w = layout.lines[i].width;
        return h == 0 ? r.xMin : h == 1 ? r.center.X - w * 0.5f : r.xMax - w;
    }

    float MeasureRun(string s, int start, int end, float size, int face)
    {
        float w = 0f;
        for (int i = start; i < end;)
        {
            int cp = TextLayout.CodepointAt(s, i, out int n);
            w += Fonts.AdvanceIn(face, cp, size);
            i += n;
        }
        return w;
    }

    /// <summary>The text's glyphs in the text frame, placed at <paramref name="at"/> + frame position × <paramref name="scale"/>.</summary>
    void Glyphs(Text text, TextLayout layout, Raylib_cs.Font font, int face, int h, Rect r, float dx, float dy, RlColor color, Vector2 at, float scale)
    {
        string s = text.text;
        float size = layout.fontSize;
        float lh = layout.lineHeight;
        float pad = (lh - size) * 0.5f;
        bool truncate = text.verticalOverflow == VerticalWrapMode.Truncate;
        for (int li = 0; li < layout.lines.Count; li++)
        {
            if (truncate && li > 0 && (li + 1) * lh > r.height + 0.5f) break;
            var line = layout.lines[li];
            float x = LineX(layout, li, h, r) + dx;
            float y = li * lh + pad + dy;
            int end = line.start + line.length;
            for (int i = line.start; i < end;)
            {
                int cp = TextLayout.CodepointAt(s, i, out int n);
                if (cp != ' ' && cp != '\t') Glyph(font, cp, new Vector2(at.X + x * scale, at.Y + y * scale), size * scale, color);
                x += Fonts.AdvanceIn(face, cp, size);
                i += n;
            }
        }
    }

    // The atlas keeps a few empty texels round each glyph; one is all the filtering reaches into,
    // so the rest is left off the quad: the same letters, with a third to half fewer pixels blended.
    const int GlyphMargin = 1;

    /// <summary>One glyph as raylib places it, on a quad trimmed to the glyph and one texel round it.</summary>
    static void Glyph(Raylib_cs.Font font, int codepoint, Vector2 position, float fontSize, RlColor color)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        float k = fontSize / font.BaseSize;
        float pad = Math.Min(font.GlyphPadding, GlyphMargin);
        float x0 = position.X + (info.OffsetX - pad) * k, y0 = position.Y + (info.OffsetY - pad) * k;
        float x1 = x0 + (rec.Width + 2f * pad) * k, y1 = y0 + (rec.Height + 2f * pad) * k;
        float w = font.Texture.Width, h = font.Texture.Height;
        float u0 = (rec.X - pad) / w, v0 = (rec.Y - pad) / h;
        float u1 = (rec.X + rec.Width + pad) / w, v1 = (rec.Y + rec.Height + pad) / h;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void BeginClip(RectTransform rt, Rect r)
    {
        var m = rt.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        Raylib.BeginScissorMode(x0, Screen.height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Ends a text field's own clip, back to the mask's when one is on.</summary>
    void EndClip()
    {
        Raylib.EndScissorMode();
        if (mask is not null) BeginMask(mask);
    }

    /// <summary>Scissors to the pixels whose centres lie in a mask's rectangle, the ones a quad over it would cover.</summary>
    static void BeginMask(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        int x0 = (int)MathF.Ceiling(MathF.Min(a.X, b.X) - 0.5f), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) - 0.5f);
        int y0 = (int)MathF.Ceiling(MathF.Min(a.Y, b.Y) - 0.5f), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) - 0.5f);
        Raylib.BeginScissorMode(x0, Screen.height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Frees the font atlases; call before the window closes.</summary>
    public void Dispose() => Fonts.Dispose();
}
