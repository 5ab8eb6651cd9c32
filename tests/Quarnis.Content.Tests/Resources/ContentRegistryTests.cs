/*
 * Checks that content registered by ContentRegistry can be loaded by name through Resources. xUnit
 * creates the class anew for each test, so the constructor registers before every test and Dispose
 * takes the racer names, clips and textures out again. The loaded objects must be the very ones
 * the shared libraries hold.
 */
namespace Quarnis.Content.Tests;

public class ContentRegistryTests : IDisposable
{
    public ContentRegistryTests() => ContentRegistry.RegisterResources();

    public void Dispose()
    {
        Resources.Unregister(RacerNames.ResourceName);
        foreach (string name in SoundLibrary.Names) Resources.Unregister(ContentRegistry.AudioResourcePrefix + name);
        foreach (string name in TextureLibrary.Names) Resources.Unregister(ContentRegistry.TextureResourcePrefix + name);
    }

    [Fact]
    public void RacerNames_holds_forty_distinct_names_one_per_line()
    {
        var text = Resources.Load<TextAsset>("RacerNames");
        Assert.NotNull(text);
        // The race session takes every line as a name, blank or not, untrimmed.
        var lines = new List<string>();
        // ReadLine gives an empty string for a blank line and null only at the end, so blank lines
        // reach the checks below.
        using (var reader = new StringReader(text.text))
            for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine()) lines.Add(line);

        Assert.True(lines.Count >= 40, $"only {lines.Count} names");
        Assert.All(lines, l =>
        {
            Assert.False(string.IsNullOrWhiteSpace(l));
            Assert.Equal(l.Trim(), l);
            Assert.InRange(l.Length, 3, 20);
        });
        // Names that differ only in case count as duplicates.
        Assert.Equal(lines.Count, lines.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // ReadLine swallows the '\r' of a "\r\n" ending, so the line checks above would miss it.
        Assert.DoesNotContain('\r', text.text);
    }

    [Fact]
    public void Generated_clips_and_textures_load_by_name_through_resources()
    {
        var clip = Resources.Load<AudioClip>("Audio/" + SoundNames.Checkpoint);
        Assert.NotNull(clip);
        Assert.Equal(SoundNames.Checkpoint, clip.name);
        Assert.Same(clip, SoundLibrary.Shared.Get(SoundNames.Checkpoint));
        Assert.Null(Resources.Load<AudioClip>("Audio/NoSuchClip"));

        var kerb = Resources.Load<Texture2D>("Textures/" + TextureNames.Kerb);
        Assert.NotNull(kerb);
        Assert.Same(kerb, TextureLibrary.Shared.GetTexture(TextureNames.Kerb));
    }
}
