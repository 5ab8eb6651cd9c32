/*
 * Holds a shader reference and the property values set on top of it, in one small list per kind of
 * value, keyed by the integer ids that Shader hands out. The string overloads turn a name into an
 * id and call the id overloads, which search the list in order. Setters overwrite a matching entry
 * or append one, while getters fall back to a built-in default without storing it. Copying and
 * cloning go through CopyFrom, which gives the receiver its own lists but shares the textures they
 * point to.
 */
namespace Quarnis.Platform;

public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>
/// A shader with its property values: colours, numbers, vectors and textures (each texture
/// with its own offset and scale). Unset colours read as the shader's default (white for
/// <c>_Color</c> and <c>_TintColor</c>).
/// </summary>
public sealed class Material : Object
{
    /// <summary>
    /// One texture property's state. Being a struct, it comes out of the list as a copy, so each
    /// setter must write the changed slot back.
    /// </summary>
    struct TextureSlot
    {
        public int id;
        public Texture? texture;
        public Vector2 offset;
        public Vector2 scale;
    }

    /// <summary>
    /// Never null: the constructor throws on null and the shader setter ignores it. The queue and
    /// HasProperty reads depend on this.
    /// </summary>
    Shader shaderValue;
    /// <summary>
    /// Each list holds an id at most once, since setters replace in place. The kinds are separate
    /// stores: a value set with SetVector is not seen by GetColor, even under the same name.
    /// </summary>
    List<(int id, Color value)> colorProps = new();
    List<(int id, float value)> floatProps = new();
    List<(int id, Vector4 value)> vectorProps = new();
    List<TextureSlot> textureProps = new();
    /// <summary>
    /// -1 means no override, so the shader's queue is read live and follows a change of shader.
    /// Zero and above count as overrides.
    /// </summary>
    int queueOverride = -1;

    public Material(Shader shader)
    {
        shaderValue = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader; Shader.Find returns null for unknown names.");
        name = shader.name;
    }

    /// <summary>A copy of another material: same shader, same values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        CopyFrom(source);
    }

    public Shader shader
    {
        get => shaderValue;
        // Swapping the shader keeps the stored values and any queue override; assigning null does
        // nothing.
        set { if (value is not null) shaderValue = value; }
    }

    /// <summary>The shader's queue unless set; -1 goes back to the shader's.</summary>
    public int renderQueue
    {
        get => queueOverride >= 0 ? queueOverride : shaderValue.renderQueue;
        // Folds every negative into the single "unset" value, so -5 is stored as -1.
        set => queueOverride = value < 0 ? -1 : value;
    }

    public Color color
    {
        get => GetColor(Shader.ColorId);
        set => SetColor(Shader.ColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(Shader.MainTexId);
        set => SetTexture(Shader.MainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(Shader.MainTexId);
        set => SetTextureOffset(Shader.MainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(Shader.MainTexId);
        set => SetTextureScale(Shader.MainTexId, value);
    }

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string propertyName) => shaderValue.Declares(propertyName);
    /// <summary>
    /// Asks the shader, not this material's lists: a value stored under an undeclared id can still
    /// be read back though this returns false.
    /// </summary>
    public bool HasProperty(int id) => shaderValue.Declares(Shader.IdName(id));

    // ---- colours ---------------------------------------------------------------------------

    public void SetColor(string propertyName, Color value) => SetColor(Shader.PropertyToID(propertyName), value);

    public void SetColor(int id, Color value)
    {
        for (int i = 0; i < colorProps.Count; i++)
            if (colorProps[i].id == id) { colorProps[i] = (id, value); return; }
        colorProps.Add((id, value));
    }

    public Color GetColor(string propertyName) => GetColor(Shader.PropertyToID(propertyName));

    public Color GetColor(int id)
    {
        for (int i = 0; i < colorProps.Count; i++)
            if (colorProps[i].id == id) return colorProps[i].value;
        return DefaultColor(id);
    }

    /// <summary>
    /// Values for colours never set on this material. Ids without a case of their own read as black
    /// with zero alpha.
    /// </summary>
    static Color DefaultColor(int id)
    {
        if (id == Shader.ColorId || id == Shader.TintColorId) return Color.white;
        if (id == Shader.ZenithColorId) return Color.FromHex("#8EC9F5");
        if (id == Shader.HorizonColorId) return Color.FromHex("#E9F4FF");
        if (id == Shader.GroundColorId) return Color.FromHex("#B9C4CC");
        if (id == Shader.RimColorId) return new Color(0.6f, 0.85f, 1f, 1f);
        return new Color(0f, 0f, 0f, 0f);
    }

    // ---- numbers and vectors ---------------------------------------------------------------

    public void SetFloat(string propertyName, float value) => SetFloat(Shader.PropertyToID(propertyName), value);

    public void SetFloat(int id, float value)
    {
        for (int i = 0; i < floatProps.Count; i++)
            if (floatProps[i].id == id) { floatProps[i] = (id, value); return; }
        floatProps.Add((id, value));
    }

    public float GetFloat(string propertyName) => GetFloat(Shader.PropertyToID(propertyName));

    public float GetFloat(int id)
    {
        for (int i = 0; i < floatProps.Count; i++)
            if (floatProps[i].id == id) return floatProps[i].value;
        // Unset culling has to be answered here, because the general fallback of 0 would read as
        // CullMode.Off and draw both sides.
        if (id == Shader.CullId) return (float)CullMode.Back;
        if (id == Shader.ExponentId) return 0.6f;
        return 0f;
    }

    /// <summary>
    /// Integers share the float list, so SetInt and SetFloat on one name overwrite each other.
    /// Whole numbers are exact only up to 16,777,216 in size.
    /// </summary>
    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);
    /// <summary>
    /// The cast drops the fraction: a stored 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetVector(string propertyName, Vector4 value) => SetVector(Shader.PropertyToID(propertyName), value);

    public void SetVector(int id, Vector4 value)
    {
        for (int i = 0; i < vectorProps.Count; i++)
            if (vectorProps[i].id == id) { vectorProps[i] = (id, value); return; }
        vectorProps.Add((id, value));
    }

    public Vector4 GetVector(string propertyName) => GetVector(Shader.PropertyToID(propertyName));

    public Vector4 GetVector(int id)
    {
        for (int i = 0; i < vectorProps.Count; i++)
            if (vectorProps[i].id == id) return vectorProps[i].value;
        return Vector4.Zero;
    }

    /// <summary>Which faces are skipped: back faces unless the material sets "_Cull".</summary>
    /// <summary>Which faces are culled (the _Cull property).</summary>
    public CullMode cull => (CullMode)(int)GetFloat(Shader.CullId);

    // ---- textures --------------------------------------------------------------------------

    public void SetTexture(string propertyName, Texture? value) => SetTexture(Shader.PropertyToID(propertyName), value);

    /// <summary>
    /// Assigning null empties the texture but keeps the slot, so its offset and scale survive for
    /// the next texture.
    /// </summary>
    public void SetTexture(int id, Texture? value)
    {
        int i = TextureIndex(id, true);
        var slot = textureProps[i];
        slot.texture = value;
        textureProps[i] = slot;
    }

    public Texture? GetTexture(string propertyName) => GetTexture(Shader.PropertyToID(propertyName));

    public Texture? GetTexture(int id)
    {
        int i = TextureIndex(id, false);
        if (i < 0) return null;
        var t = textureProps[i].texture;
        // A destroyed texture reads as null, so callers need only a null check. The slot itself is
        // left as it is.
        return t is null || t.destroyed ? null : t;
    }

    public void SetTextureOffset(string propertyName, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(propertyName), offset);

    /// <summary>
    /// Creates the slot if needed, so offset and scale may be set before any texture is.
    /// </summary>
    public void SetTextureOffset(int id, Vector2 offset)
    {
        int i = TextureIndex(id, true);
        var slot = textureProps[i];
        slot.offset = offset;
        textureProps[i] = slot;
    }

    public Vector2 GetTextureOffset(string propertyName) => GetTextureOffset(Shader.PropertyToID(propertyName));

    public Vector2 GetTextureOffset(int id)
    {
        int i = TextureIndex(id, false);
        return i < 0 ? Vector2.Zero : textureProps[i].offset;
    }

    public void SetTextureScale(string propertyName, Vector2 scale) => SetTextureScale(Shader.PropertyToID(propertyName), scale);

    public void SetTextureScale(int id, Vector2 scale)
    {
        int i = TextureIndex(id, true);
        var slot = textureProps[i];
        slot.scale = scale;
        textureProps[i] = slot;
    }

    public Vector2 GetTextureScale(string propertyName) => GetTextureScale(Shader.PropertyToID(propertyName));

    public Vector2 GetTextureScale(int id)
    {
        int i = TextureIndex(id, false);
        // The fallback matches the scale a new slot starts with, so creating a slot does not
        // change what is read.
        return i < 0 ? Vector2.One : textureProps[i].scale;
    }

    /// <summary>
    /// Finds the slot for an id. When none exists it returns -1, or with create set appends one and
    /// returns its index, so those callers need no range check.
    /// </summary>
    int TextureIndex(int id, bool create)
    {
        for (int i = 0; i < textureProps.Count; i++)
            if (textureProps[i].id == id) return i;
        if (!create) return -1;
        // Scale is set explicitly because a struct's default would be zero, which would shrink the
        // texture coordinates to a single point. The offset can stay at its zero default.
        textureProps.Add(new TextureSlot { id = id, scale = Vector2.One });
        return textureProps.Count - 1;
    }

    // ---- copies ----------------------------------------------------------------------------

    /// <summary>Takes every value of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyFrom(source);
    }

    /// <summary>
    /// Replaces the lists instead of merging, so values set here but not in the source are lost.
    /// The queue override comes along too, while the shader and name are left to the caller.
    /// Entries are value types, so later changes on either material do not reach the other.
    /// </summary>
    void CopyFrom(Material source)
    {
        colorProps = new List<(int, Color)>(source.colorProps);
        floatProps = new List<(int, float)>(source.floatProps);
        vectorProps = new List<(int, Vector4)>(source.vectorProps);
        textureProps = new List<TextureSlot>(source.textureProps);
        queueOverride = source.queueOverride;
    }

    protected internal override Object CloneAsset()
    {
        var m = (Material)base.CloneAsset();
        // Gives the clone lists of its own; with shared ones, setting a property on the clone
        // would change this material as well.
        m.CopyFrom(this);
        return m;
    }

    /// <summary>Blends colours and numbers of two materials with the same properties.</summary>
    public void Lerp(Material start, Material end, float t)
    {
        t = Mathf.Clamp01(t);
        // Walks only what start has stored: a property set only on end is not visited, and one
        // missing from end blends towards its default. Vectors, textures and the queue stay as
        // they are.
        foreach (var (id, _) in start.colorProps) SetColor(id, Color.Lerp(start.GetColor(id), end.GetColor(id), t));
        // For example, 2 and 6 at t = 0.25 give 2 + 4 * 0.25 = 3. The blend applies to every
        // stored number, including ones that stand for a mode, such as culling.
        foreach (var (id, _) in start.floatProps) SetFloat(id, start.GetFloat(id) + (end.GetFloat(id) - start.GetFloat(id)) * t);
    }
}
