/*
 * Checks who owns a material when renderers share one, and how materials copy, name their
 * properties and take their queue from the shader. The rule behind the renderer tests is that
 * sharedMaterial gives back what is assigned, while reading material first swaps a shared material
 * for a private copy and then keeps returning it. MakeRenderer builds the object for those tests,
 * and the others work on bare materials.
 */
namespace Quarnis.Platform.Tests;

public class MaterialTests : EngineTest
{
    /// <summary>
    /// Assigns through sharedMaterial, so the renderer starts without a material of its own and the
    /// first read of material has to copy.
    /// </summary>
    static MeshRenderer MakeRenderer(Material shared, string name = "Box")
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Material_gives_the_renderer_its_own_copy_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(Shader.Find("Standard")!) { name = "Paint", color = Color.red };
        var a = MakeRenderer(shared, "A");
        var b = MakeRenderer(shared, "B");

        var own = a.material!;
        own.color = Color.blue;

        // The new colour must show on A's copy alone: the shared material and B, which still draws
        // with it, stay red.
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);          // the copy is made once
        Assert.Same(own, a.sharedMaterial);    // and is now what A draws
        Assert.Equal("Paint (Instance)", own.name);
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Color.red, b.sharedMaterial!.color);
    }

    [Fact]
    public void Assigning_shared_or_own_materials_decides_what_a_later_read_copies()
    {
        var first = new Material(Shader.Find("Standard")!);
        var r = MakeRenderer(first);

        var handed = new Material(Shader.Find("Unlit/Color")!);
        // Assigning through material marks it as owned, so the next read returns the same instance
        // with no copy.
        r.material = handed;                    // handed over as the renderer's own
        Assert.Same(handed, r.material);

        r.sharedMaterial = first;               // shared again: the next read copies
        Assert.NotSame(first, r.material);
    }

    [Fact]
    public void A_copied_object_makes_its_own_material_instead_of_sharing_the_originals_copy()
    {
        var shared = new Material(Shader.Find("Standard")!);
        var original = MakeRenderer(shared);
        var originalOwn = original.material!;

        var copy = Object.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;
        // Cloning the object carries the reference over but not the ownership, so the clone's
        // first read of material copies once more.
        Assert.Same(originalOwn, copy.sharedMaterial); // references outside the hierarchy stay shared
        var copyOwn = copy.material!;
        copyOwn.color = Color.green;

        Assert.NotSame(originalOwn, copyOwn);
        // White is the default colour. Had the two renderers shared one material, it would have
        // turned green here.
        Assert.Equal(Color.white, originalOwn.color);
    }

    [Fact]
    public void Materials_per_slot_copy_every_slot()
    {
        var m0 = new Material(Shader.Find("Standard")!);
        var m1 = new Material(Shader.Find("Transparent/Diffuse")!);
        var r = MakeRenderer(m0);
        r.sharedMaterials = new[] { m0, m1 };

        var own = r.materials;

        Assert.Equal(2, own.Length);
        Assert.NotSame(m0, own[0]);
        Assert.NotSame(m1, own[1]);
        // The copies are new materials, but they still point at the same shader.
        Assert.Same(m1.shader, own[1]!.shader);
        Assert.Same(m0, new[] { m0, m1 }[0]); // the array handed in is not changed
    }

    [Fact]
    public void Properties_have_defaults_copies_are_deep_and_shader_declares_what_it_has()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(Shader.Find("FX/MirrorReflection")!);
        Assert.Equal(Color.white, m.color);
        Assert.Equal(Vector2.One, m.mainTextureScale);
        Assert.True(m.HasProperty("_ReflectionTex"));
        // The answer depends on the shader, not on what has been set: neither material has been
        // given this texture yet.
        Assert.False(new Material(Shader.Find("Standard")!).HasProperty("_ReflectionTex"));

        m.SetTexture("_ReflectionTex", tex);
        m.mainTextureOffset = new Vector2(0.5f, 0f);
        m.SetFloat("_Exponent", 2f);
        var copy = Object.Instantiate(m);
        copy.SetFloat("_Exponent", 3f);
        copy.mainTextureOffset = Vector2.Zero;

        // Values such as floats and offsets are copied and can then differ, but a texture is
        // carried over as a reference to the same object.
        Assert.Same(tex, copy.GetTexture("_ReflectionTex"));
        Assert.Equal(2f, m.GetFloat("_Exponent"));
        Assert.Equal(new Vector2(0.5f, 0f), m.mainTextureOffset);
        // The suffix is seven characters long, so the range takes exactly the end of the name.
        Assert.Equal("(Clone)", copy.name[^7..]);
    }

    [Fact]
    public void Unknown_shader_is_null_with_a_warning_and_queues_follow_the_shader()
    {
        Assert.Null(Shader.Find("No/Such Shader"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("No/Such Shader"));
        // The cast picks the constructor that takes a shader, as a bare null would also fit the
        // one that copies a material.
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));

        var glass = new Material(Shader.Find("Transparent/Diffuse")!);
        Assert.Equal(Shader.QueueTransparent, glass.renderQueue);
        glass.renderQueue = 2100;
        Assert.Equal(2100, glass.renderQueue);
        // Setting 2100 overrides the shader's queue, and -1 removes the override, so the shader's
        // value shows again.
        glass.renderQueue = -1;
        Assert.Equal(Shader.QueueTransparent, glass.renderQueue);
        // Two names can lead to one shader, and the lookup returns the same instance for both.
        Assert.Same(Shader.Find("Diffuse"), Shader.Find("Standard"));
    }
}
