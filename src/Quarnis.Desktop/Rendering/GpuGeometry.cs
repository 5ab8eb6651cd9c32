using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Quarnis.Desktop;

/// <summary>One interleaved vertex as the GPU reads it (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public byte r, g, b, a;

    public void SetColor(Color32 c)
    {
        r = c.r;
        g = c.g;
        b = c.b;
        a = c.a;
    }

    public void SetColor(Color c)
    {
        r = ToByte(c.r);
        g = ToByte(c.g);
        b = ToByte(c.b);
        a = ToByte(c.a);
    }

    static byte ToByte(float f) => (byte)(f <= 0f ? 0 : f >= 1f ? 255 : f * 255f + 0.5f);
}

/// <summary>Per-copy data of an instanced draw: the model matrix and the normal matrix's rows.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuInstance
{
    public const uint FirstLocation = 4;
    public const uint Vec4Count = 7;
    public const int Size = 112;

    public Matrix4x4 model;
    public Vector4 normal0, normal1, normal2;
}

/// <summary>A buffer of per-copy data, filled once per camera pass.</summary>
internal sealed unsafe class GpuInstanceBuffer : IDisposable
{
    public uint vbo;
    int capacityBytes;

    public void Upload(ReadOnlySpan<GpuInstance> data)
    {
        int bytes = data.Length * GpuInstance.Size;
        if (bytes == 0) return;
        fixed (GpuInstance* p = data)
        {
            if (vbo == 0 || bytes > capacityBytes)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                capacityBytes = Math.Max(bytes * 2, 64 * GpuInstance.Size);
                vbo = Rlgl.LoadVertexBuffer(null, capacityBytes, true);
                Rlgl.DisableVertexBuffer();
            }
            Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
        }
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
    }
}

/// <summary>
/// A vertex array on the GPU holding triangles as a plain list (three vertices each), so meshes
/// of any size draw without 16-bit index limits. New data that fits is written into the
/// existing buffer; dynamic geometry keeps spare room so it rarely has to grow.
/// </summary>
internal sealed unsafe class GpuGeometry : IDisposable
{
    public static readonly int Stride = Marshal.SizeOf<GpuVertex>();

    uint vao, vbo;
    int capacityBytes;

    public int vertexCount;
    public int[] subStart = new int[1];
    public int[] subCount = new int[1];
    /// <summary>The version of the source this holds (mesh version, text stamp...).</summary>
    public int sourceVersion = int.MinValue;
    public int lastUsedFrame;
    /// <summary>The scene that last drew it: a mesh of the scene on show is kept however long unseen.</summary>
    public Scene? lastUsedScene;
    /// <summary>How many times the buffer had to be made anew (a dynamic mesh should stay at one).</summary>
    public int allocations;

    public void Upload(ReadOnlySpan<GpuVertex> vertices, bool dynamic)
    {
        vertexCount = vertices.Length;
        int bytes = vertices.Length * Stride;
        if (bytes == 0) return;
        fixed (GpuVertex* p = vertices)
        {
            if (vbo != 0 && bytes <= capacityBytes)
            {
                Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
                return;
            }
            Release();
            capacityBytes = dynamic ? bytes + bytes / 2 : bytes;
            allocations++;
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, capacityBytes, dynamic);
            Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, Stride, 12);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, 24);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 32);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.DisableVertexArray();
        }
    }

    public void Draw(int first, int count)
    {
        if (vao == 0 || count <= 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws <paramref name="instances"/> copies, each with the <see cref="GpuInstance"/> found in
    /// <paramref name="instanceBuffer"/> from <paramref name="byteOffset"/> on.
    /// </summary>
    public void DrawInstanced(int first, int count, uint instanceBuffer, int byteOffset, int instances)
    {
        if (vao == 0 || count <= 0 || instances <= 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint k = 0; k < GpuInstance.Vec4Count; k++)
        {
            uint loc = GpuInstance.FirstLocation + k;
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, GpuInstance.Size, byteOffset + (int)k * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayInstanced(first, count, instances);
        for (uint k = 0; k < GpuInstance.Vec4Count; k++) Rlgl.DisableVertexAttribute(GpuInstance.FirstLocation + k);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    void Release()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vbo = vao = 0;
        capacityBytes = 0;
    }

    public void Dispose() => Release();
}
