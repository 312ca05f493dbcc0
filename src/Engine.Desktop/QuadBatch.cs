using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Quads of one texture written straight into vertex arrays of our own and sent with one upload and one draw call
/// per run, with the library's default shader. Going through the library's immediate calls costs a dozen calls into
/// native code per quad (or one DrawTexturePro, which makes them itself); here a quad is four vertices written in
/// managed code. The owner flushes before anything that changes what a draw means (blend, scissor, target, shader)
/// and before drawing through the library itself, so the order on the screen stays the order of the list.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads per draw call; their vertices are counted by 16-bit indices.</summary>
    public const int Capacity = 8192;
    const float Depth = -0.5f; // inside the 2D projection's near and far planes

    readonly float* pos, uv;
    readonly byte* col;
    readonly uint vao, vboPos, vboUv, vboCol, ebo;
    readonly uint shader;
    readonly int mvpLoc, colourLoc, samplerLoc;
    uint texture;
    int count;

    public bool Ready { get; }
    /// <summary>Quads waiting to be drawn.</summary>
    public int Pending => count;
    public uint Texture => texture;
    public int DrawCalls { get; private set; }

    public QuadBatch()
    {
        int verts = Capacity * 4;
        pos = (float*)NativeMemory.AllocZeroed((nuint)(verts * 3 * sizeof(float)));
        uv = (float*)NativeMemory.AllocZeroed((nuint)(verts * 2 * sizeof(float)));
        col = (byte*)NativeMemory.AllocZeroed((nuint)(verts * 4));
        var indices = (ushort*)NativeMemory.Alloc((nuint)(Capacity * 6 * sizeof(ushort)));
        for (int q = 0, k = 0; q < Capacity; q++)
        {
            // the library's own quad order: two triangles over the top-left to bottom-right diagonal
            ushort b = (ushort)(q * 4);
            indices[k++] = b; indices[k++] = (ushort)(b + 1); indices[k++] = (ushort)(b + 2);
            indices[k++] = b; indices[k++] = (ushort)(b + 2); indices[k++] = (ushort)(b + 3);
        }
        shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        colourLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        samplerLoc = locs[(int)ShaderLocationIndex.MapAlbedo];
        int posAt = locs[(int)ShaderLocationIndex.VertexPosition], uvAt = locs[(int)ShaderLocationIndex.VertexTexcoord01],
            colAt = locs[(int)ShaderLocationIndex.VertexColor];

        vao = Rlgl.LoadVertexArray();
        if (vao != 0 && posAt >= 0 && uvAt >= 0 && colAt >= 0 && mvpLoc >= 0)
        {
            Rlgl.EnableVertexArray(vao);
            vboPos = Rlgl.LoadVertexBuffer(pos, verts * 3 * sizeof(float), true);
            Rlgl.SetVertexAttribute((uint)posAt, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)posAt);
            vboUv = Rlgl.LoadVertexBuffer(uv, verts * 2 * sizeof(float), true);
            Rlgl.SetVertexAttribute((uint)uvAt, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)uvAt);
            vboCol = Rlgl.LoadVertexBuffer(col, verts * 4, true);
            Rlgl.SetVertexAttribute((uint)colAt, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
            Rlgl.EnableVertexAttribute((uint)colAt);
            ebo = Rlgl.LoadVertexBufferElement(indices, Capacity * 6 * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            Ready = vboPos != 0 && vboUv != 0 && vboCol != 0 && ebo != 0;
        }
        NativeMemory.Free(indices);
        if (!Ready) Log.Warning("Desktop: no vertex arrays; quads go through the library's own calls");
    }

    /// <summary>
    /// A textured parallelogram: p0 shows t0, p0 + across shows (t2.X, t0.Y), p0 + down shows (t0.X, t2.Y). The caller
    /// has flushed when the texture differs from the pending one (see <see cref="Texture"/>) or the batch is full.
    /// </summary>
    public void Add(uint tex, RlColor c, Vector2 p0, Vector2 across, Vector2 down, Vector2 t0, Vector2 t2)
    {
        if (count == Capacity || (count > 0 && tex != texture)) Flush();
        texture = tex;
        int v = count * 4;
        float* p = pos + v * 3;
        var p1 = p0 + down;
        var p2 = p1 + across;
        var p3 = p0 + across;
        p[0] = p0.X; p[1] = p0.Y; p[2] = Depth;
        p[3] = p1.X; p[4] = p1.Y; p[5] = Depth;
        p[6] = p2.X; p[7] = p2.Y; p[8] = Depth;
        p[9] = p3.X; p[10] = p3.Y; p[11] = Depth;
        float* t = uv + v * 2;
        t[0] = t0.X; t[1] = t0.Y;
        t[2] = t0.X; t[3] = t2.Y;
        t[4] = t2.X; t[5] = t2.Y;
        t[6] = t2.X; t[7] = t0.Y;
        uint rgba = (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
        uint* k = (uint*)(col + v * 4);
        k[0] = rgba; k[1] = rgba; k[2] = rgba; k[3] = rgba;
        count++;
    }

    /// <summary>Draws what is pending with the current target, blend, scissor and matrices.</summary>
    public void Flush()
    {
        if (count == 0) return;
        int verts = count * 4;
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Multiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (colourLoc >= 0)
        {
            var white = new Vector4(1, 1, 1, 1);
            Rlgl.SetUniform(colourLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (samplerLoc >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(samplerLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(vao);
        Rlgl.UpdateVertexBuffer(vboPos, pos, verts * 3 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(vboUv, uv, verts * 2 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(vboCol, col, verts * 4, 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArrayElements(0, count * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        count = 0;
        DrawCalls++;
    }

    public void Dispose()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        foreach (var b in new[] { vboPos, vboUv, vboCol, ebo }) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        NativeMemory.Free(pos); NativeMemory.Free(uv); NativeMemory.Free(col);
    }
}
