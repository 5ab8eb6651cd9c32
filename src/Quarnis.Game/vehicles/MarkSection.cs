namespace Quarnis;

/// <summary>One section of a skid mark: its centre, edges and opacity, linked to the section before it.</summary>
[Serializable]
public class MarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Vector3 Posl;
    public Vector3 Posr;
    public byte Intensity;
    /// <summary>Ring index of the previous section of the same mark; -1 when this one starts a mark.</summary>
    public int LastIndex;
}
