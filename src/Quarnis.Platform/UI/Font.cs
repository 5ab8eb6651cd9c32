namespace Quarnis.Platform;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A typeface by name. The desktop draws a system TrueType font (DejaVu or Liberation) and
/// picks the monospaced face for names containing "Mono".</summary>
public sealed class Font : Object
{
    public Font(string name) => base.name = name ?? "";

    public bool monospace => name.Contains("Mono", StringComparison.OrdinalIgnoreCase);

    public static Font CreateDynamicFontFromOSFont(string fontName, int size) => new(fontName);
}
