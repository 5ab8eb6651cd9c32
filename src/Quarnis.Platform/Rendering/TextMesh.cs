namespace Quarnis.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text standing in the world, in the object's local X/Y plane, read from its -Z side (a
/// camera looking along the object's forward sees it the right way round). One line is
/// <c>characterSize × fontSize / 10</c> metres high (font size 0 counts as 10), so the defaults
/// make lines a metre high.
/// </summary>
public sealed class TextMesh : Renderer
{
    string content = "";
    public float characterSize = 1f;
    public int fontSize;
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public TextAlignment alignment = TextAlignment.Left;
    public Color color = Color.white;
    public float lineSpacing = 1f;
    public float offsetZ;
    public float tabSize = 4f;

    [NonSerialized] int changes;

    /// <summary>Bumped when the text changes, so the backend rebuilds its glyph quads.</summary>
    public int version => changes;

    public string text
    {
        get => content;
        set
        {
            var v = value ?? "";
            if (v == content) return;
            content = v;
            changes++;
        }
    }

    /// <summary>Metres per line.</summary>
    public float LineHeight => characterSize * (fontSize > 0 ? fontSize : 10) / 10f;

    internal override void OnAttached()
    {
        if (sharedMaterial is null) sharedMaterial = DefaultMaterial;
    }

    internal override bool HasSomethingToDraw => content.Length > 0;

    /// <summary>Estimated from the line count and longest line (glyphs about 0.6 of a line wide).</summary>
    public override Bounds bounds
    {
        get
        {
            var (size, offset) = LocalBlock();
            var local = new Bounds(new Vector3(offset.X + size.X / 2f, offset.Y - size.Y / 2f, offsetZ), new Vector3(size.X, size.Y, 0.01f));
            return TransformBounds(local, transform.localToWorldMatrix);
        }
    }

    /// <summary>The text block's estimated size and the local position of its top-left corner.</summary>
    internal (Vector2 size, Vector2 topLeft) LocalBlock()
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char c in content)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            run++;
            longest = Math.Max(longest, run);
        }
        float lh = LineHeight;
        var size = new Vector2(longest * lh * 0.6f, lh * (1 + (lines - 1) * lineSpacing));
        return (size, AnchorOffset(size));
    }

    /// <summary>Where the top-left corner of a block of this size goes for the anchor.</summary>
    public Vector2 AnchorOffset(Vector2 size)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float x = col switch { 0 => 0f, 1 => -size.X / 2f, _ => -size.X };
        float y = row switch { 0 => 0f, 1 => size.Y / 2f, _ => size.Y };
        return new Vector2(x, y);
    }

    static Material? defaultMaterial;

    public static Material DefaultMaterial => defaultMaterial ??= new Material(Shader.Get("GUI/Text Shader")) { name = "Font Material" };
}
